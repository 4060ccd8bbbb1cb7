/*
 * Fetches one URL over HTTP into a file or stream and hands the outcome to a callback as a result
 * code. The path overload opens the file and passes it to the stream overload, which runs
 * ResetState, Download and Report in that order on the calling thread. Log, progress and size
 * callbacks survive ResetState, so they are set before the request and serve later ones too. The
 * running request and the abandon flag are the state through which another thread can interrupt
 * the blocking read. The stream handed in is owned here and closed before the result callback
 * runs.
 */
using System.Globalization;
using System.Net;
using Engine;
using Engine.Net;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// A resumable download of one file into a stream, blocking the calling thread: what the stream already holds
/// is kept and only the rest is asked for. A resume counts only when the server answers 206 from the stream's
/// length; a 200 (the range ignored) empties the stream and writes the whole body. A 416 succeeds only when its
/// <c>Content-Range: bytes */N</c> equals the stream's length (the stream already holds the whole file).
/// Keep-alive is off; standard certificate checks. <see cref="WaitToClear"/> may come from another thread.
/// </summary>
[ScriptBound]
public class HttpHelper
{
    public const int RESULT_FAIL = 0;
    public const int RESULT_SUCCES = 1;
    /// <summary>
    /// The body ended but the stream's length differs from TotalSize. Bytes already written stay,
    /// so a later request can resume from them.
    /// </summary>
    public const int RESULT_UNCOMPLETED = 2;
    public const int MinConnectionLimit = 10;

    public int TIME_OUT = 5000;
    /// <summary>
    /// Clamped to 4096..16777216 when the buffer is allocated; the default lies inside that range
    /// and is used as it is.
    /// </summary>
    public int READ_SIZE = 10485760;

    protected Stream? m_Cache;
    protected Action<HttpHelper, int>? m_CallBack;
    protected Action<HttpHelper, string>? m_LogCallback;
    protected Action<HttpHelper, string>? m_LogErrorCallback;
    /// <summary>
    /// Receives this response's body length and the bytes received from it, without the part held
    /// before a resume.
    /// </summary>
    protected Action<float, float>? m_ProgressCallback;
    /// <summary>
    /// Receives the full expected size and the bytes already held. Both are converted to float, so
    /// values above 16777216 may be rounded.
    /// </summary>
    protected Action<float, float>? m_NoticeSizeCallback;
    protected HttpTransfer? m_Request;
    /// <summary>
    /// Volatile because the read loop polls it while another thread may set it.
    /// </summary>
    private volatile bool m_IsWaitToClearFlag;

    protected bool m_IsWaitToClear
    {
        get => m_IsWaitToClearFlag;
        set => m_IsWaitToClearFlag = value;
    }

    /// <summary>
    /// Stays false for RESULT_UNCOMPLETED and for an abandoned download, so it can't stand in for
    /// the result code.
    /// </summary>
    public bool IsFail { get; private set; }
    public object? UserData { get; private set; }
    public string? URL { get; private set; }
    public bool IsDownloading { get; private set; }
    public long TotalSize { get; private set; }
    public long CurSize { get; private set; }
    /// <summary>
    /// Counts resumed bytes: with 300 held, 700 to come and 200 of them written, it gives 500 /
    /// 1000 = 0.5.
    /// </summary>
    public float Progress => CurSize == 0 ? 0f : TotalSize <= 0 ? 1f : (float)CurSize / TotalSize;

    /// <summary>Downloads into a persistent file (created when absent, its folder too), resuming what it holds.</summary>
    public void RequestDownLoad(string url, string savePath, Action<HttpHelper, int>? callBack, object? userData)
    {
        var path = Engine.Scripting.ScriptPaths.ForWrite(savePath, nameof(RequestDownLoad));
        Stream? stream = null;
        if (path is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // OpenOrCreate keeps the existing content, which is what makes a resume possible;
                // other handles may only read meanwhile.
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogError("HttpHelper 无法打开文件:" + savePath + " " + e.Message);
            }
        }
        if (stream is null)
        {
            // Registers the new callback before Report, so the failure reaches this request's
            // caller. It also clears IsFail, hence the assignment after it.
            ResetState(url, null, callBack, userData);
            IsFail = true;
            Report(RESULT_FAIL);
            return;
        }
        RequestDownLoad(url, stream, callBack, userData);
    }

    /// <summary>Downloads into the stream from its end, on the calling thread.</summary>
    [ScriptHidden]
    public void RequestDownLoad(string url, Stream stream, Action<HttpHelper, int>? callBack, object? userData)
    {
        ResetState(url, stream, callBack, userData);
        if (HttpClients.ConnectionLimit < MinConnectionLimit) HttpClients.ConnectionLimit = MinConnectionLimit;
        var result = Download(url, stream);
        // An abandoned download returns -1 and skips Report, so its stream stays in m_Cache until
        // OnDestroy or a request with another stream closes it.
        if (result >= 0) Report(result);
    }

    public void SetLogCallback(Action<HttpHelper, string>? logCallback, Action<HttpHelper, string>? errorCallback)
    {
        ReplaceCallback(ref m_LogCallback, logCallback);
        ReplaceCallback(ref m_LogErrorCallback, errorCallback);
    }

    public void SetProgress(Action<float, float>? progressCallback) => ReplaceCallback(ref m_ProgressCallback, progressCallback);

    public void SetNoticeSizeCallback(Action<float, float>? sizeCallback) => ReplaceCallback(ref m_NoticeSizeCallback, sizeCallback);

    /// <summary>Abandons the download: reading stops at the next read and no result is reported.</summary>
    public void WaitToClear()
    {
        // The flag goes up before the abort, so the exception the abort causes in Download is
        // recognised as an abandon, not a failure.
        m_IsWaitToClear = true;
        m_Request?.Abort();
    }

    /// <summary>Drops the user value and the callbacks, closes the stream and aborts the request.</summary>
    public virtual void OnDestroy()
    {
        UserData = null;
        ReplaceCallback(ref m_CallBack, null);
        ReplaceCallback(ref m_LogCallback, null);
        ReplaceCallback(ref m_LogErrorCallback, null);
        ReplaceCallback(ref m_ProgressCallback, null);
        ReplaceCallback(ref m_NoticeSizeCallback, null);
        CloseStream();
        var request = m_Request;
        m_Request = null;
        request?.Abort();
        request?.Dispose();
    }

    // ---------- the download ----------

    private void ResetState(string url, Stream? stream, Action<HttpHelper, int>? callBack, object? userData)
    {
        UserData = userData;
        URL = url;
        // Passing the same stream again must not dispose it just before it is used.
        if (!ReferenceEquals(m_Cache, stream)) CloseStream();
        m_Cache = stream;
        ReplaceCallback(ref m_CallBack, callBack);
        IsDownloading = false;
        // An abandon asked for before this point is forgotten; only a later one affects the new
        // download.
        m_IsWaitToClear = false;
        IsFail = false;
        TotalSize = 0;
        CurSize = 0;
    }

    // The result, or -1 when the download was abandoned (nothing is reported then).
    private int Download(string url, Stream stream)
    {
        HttpTransfer? request = null;
        try
        {
            stream.Seek(0, SeekOrigin.End);
            // The length is also the offset of the first missing byte: 300 bytes fill offsets 0 to
            // 299, so the request starts at 300.
            var range = stream.Length;
            request = new HttpTransfer(url) { RangeFrom = range, KeepAlive = false, ResponseTimeout = TIME_OUT, ReadTimeout = TIME_OUT };
            m_Request = request;
            // Catches a WaitToClear that came after ResetState but before m_Request was set, when
            // it had no request to abort.
            if (m_IsWaitToClear) request.Abort();
            try
            {
                request.Send();
            }
            catch (Exception e) when (e is HttpRequestException or TransferTimeoutException)
            {
                // No response at all.
                LogError(e.Message + " " + url);
                IsFail = true;
                return RESULT_FAIL;
            }
            var status = request.StatusCode;
            if (status == (int)HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The stream already holds the whole file only when the server's length says so.
                if (range > 0 && request.ContentRangeLength == range)
                {
                    TotalSize = CurSize = range;
                    return RESULT_SUCCES;
                }
                LogError($"416 with length {request.ContentRangeLength} for a stream of {range} bytes " + url);
                IsFail = true;
                return RESULT_FAIL;
            }
            if (status is < 200 or > 299)
            {
                LogError($"HTTP {status} {url}");
                IsFail = true;
                return RESULT_FAIL;
            }
            // With 300 bytes held, a 206 from 300 is appended, a 206 from 200 fails with the
            // stream untouched, and a 200 starts over.
            if (range > 0 && (status != (int)HttpStatusCode.PartialContent || request.ContentRangeFrom != range))
            {
                if (status == (int)HttpStatusCode.PartialContent)
                {
                    LogError($"206 from byte {request.ContentRangeFrom} for a stream of {range} bytes " + url);
                    IsFail = true;
                    return RESULT_FAIL;
                }
                // The range was ignored: the body is the whole file.
                stream.SetLength(0);
                stream.Seek(0, SeekOrigin.Begin);
                // Otherwise the discarded bytes would be counted again: 300 held and a 1000-byte
                // body would give 1300.
                range = 0;
            }
            var contentLength = Math.Max(0, request.ContentLength);
            TotalSize = range + contentLength;
            m_NoticeSizeCallback?.Invoke(TotalSize, range);
            m_ProgressCallback?.Invoke(contentLength, 0);
            LogInfo("文件总大小:" + (TotalSize >> 20).ToString(CultureInfo.InvariantCulture) + "MB");
            IsDownloading = true;
            var buffer = new byte[Math.Clamp(READ_SIZE, 4096, 16 << 20)];
            long received = 0;
            while (!m_IsWaitToClear)
            {
                var read = request.Read(buffer, 0, buffer.Length);
                if (read == 0) break;
                received += read;
                // Runs before the write, so CurSize and Progress still show the previous step
                // inside the callback.
                m_ProgressCallback?.Invoke(contentLength, received);
                stream.Write(buffer, 0, read);
                CurSize = stream.Length;
            }
            LogInfo(url + "下载结束:" + (CurSize >> 20).ToString(CultureInfo.InvariantCulture) + "MB");
            // Checked before the sizes, so an abandon during the last read goes unreported even if
            // the file is complete.
            if (m_IsWaitToClear) return -1;
            return TotalSize == CurSize ? RESULT_SUCCES : RESULT_UNCOMPLETED;
        }
        catch (Exception e) when (m_IsWaitToClear && e is TransferAbortedException or IOException or ObjectDisposedException)
        {
            // This handler must precede the general one, which also takes IOException and
            // ObjectDisposedException and would report a failure.
            return -1;
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TimeoutException or OperationCanceledException
                                   or ObjectDisposedException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError(e.Message);
            IsFail = true;
            return RESULT_FAIL;
        }
        finally
        {
            // Clears the field only if it still holds this request, leaving any other value alone.
            if (ReferenceEquals(m_Request, request)) m_Request = null;
            request?.Dispose();
        }
    }

    private void Report(int result)
    {
        // Closing first lets the callback open or move the finished file.
        CloseStream();
        IsDownloading = false;
        var callback = m_CallBack;
        callback?.Invoke(this, result);
    }

    private void CloseStream()
    {
        var stream = m_Cache;
        // Emptied before disposal, so a repeated call does nothing. An error on closing is only
        // logged and leaves the result code unchanged.
        m_Cache = null;
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { LogError(e.Message); }
    }

    private void LogInfo(string text) => m_LogCallback?.Invoke(this, text);

    private void LogError(string text)
    {
        if (m_LogErrorCallback is not null) m_LogErrorCallback(this, text);
        else Log.Warning("HttpHelper: " + text);
    }

    private static void ReplaceCallback<T>(ref T? slot, T? value) where T : Delegate
    {
        // Without this return, setting the same delegate again would release it and then keep it
        // in the slot.
        if (ReferenceEquals(slot, value)) return;
        ScriptFunction.Release(slot);
        slot = value;
    }
}
