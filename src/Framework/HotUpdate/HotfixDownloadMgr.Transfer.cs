using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Engine;
using Engine.Net;
using Engine.Storage;

namespace GameFramework;

// The transfer worker: one GET into a local file, resuming what is there, ending in exactly one of two
// callbacks. The download manager runs it on pool threads for resource files; the hot-update manager on the
// calling thread for the list files.
public partial class HotfixDownloadMgr
{
    public const int READ_SIZE = 1048576;

    public const string EXCEPTION_TIME_OUT = "Timeout";
    public const string EXCEPTION_404 = "NotFound";
    public const string EXCEPTION_SEND_FAILURE = "SendFailure";
    public const string EXCEPTION_ORERATION_TIME_OUT = "OperationTimeout";
    public const string EXCEPTION_CONNECT_FAILURE = "ConnectFailure";
    public const string EXCEPTION_GETTING_RESPONSE_STREAM = "ErrorGetResponseStream";
    public const string EXCEPTION_ABORTED = "RequestCanceled";
    public const string EXCEPTION_DISK_FULL = "DiskFull";
    public const string EXCEPTION_OBJECT_DISPOSED = "ObjectDisposed";

    /// <summary>The whole transfer took longer than its time-out.</summary>
    public sealed class ResDownTimeoutException() : Exception("资源下载超时");

    /// <summary>The response ended before the file was complete.</summary>
    public sealed class ResIncompleteException() : Exception("资源下载不完整");

    /// <summary>A body that ended early while the application was in the background: a broken connection.</summary>
    public sealed class SocketException() : Exception("网络异常");

    // A range answer that does not start where the file ends cannot be appended.
    private sealed class RangeMismatchException(string message) : Exception(message);

    public readonly List<HttpTransfer> m_HttpWebRequestList = [];
    public readonly Stack<byte[]> m_ReadBytePool = new();
    public readonly List<string> m_DownloadingList = [];
    public readonly Dictionary<string, long> m_DownloadingSizeDict = new(StringComparer.Ordinal);

    /// <summary>Test seam: opens (or creates) the local file of a transfer for reading and writing.</summary>
    internal static Func<string, Stream> s_OpenTransferFile =
        static path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);

    /// <summary>
    /// Fetches <paramref name="url"/> into <paramref name="savePath"/>. Without isClear a non-empty file resumes
    /// with a range from its length: only a 206 starting there is appended; a 200 (the server ignored the range)
    /// rewrites the file from its first byte; a 206 elsewhere empties the file and fails, so the retry starts
    /// clean. Reading stops when the file has <paramref name="size"/> bytes (-1: when the body ends). A body
    /// that breaks off keeps the bytes received for the next resume. Exactly one callback is called.
    /// </summary>
    public void DownloadAction(string url, string savePath, string? encryptPath,
        Action<string, string>? finishAction, Action<string, string, DownloadExceptionType, string>? exceptionAction,
        int resDownTimeout, long size, bool isClear)
        => DownloadAction(url, savePath, encryptPath, finishAction, exceptionAction, resDownTimeout, size, isClear, forInstall: false);

    // A transfer for the install leaves its bytes to the install's one flush, and hashes them as they arrive so
    // the install need not read the file again (see StreamedDigest).
    private void DownloadAction(string url, string savePath, string? encryptPath,
        Action<string, string>? finishAction, Action<string, string, DownloadExceptionType, string>? exceptionAction,
        int resDownTimeout, long size, bool isClear, bool forInstall)
    {
        encryptPath ??= string.Empty;
        if (!IsAllowedAddress(url))
        {
            var refused = string.Format(CultureInfo.InvariantCulture, "路径:{0} 说明:refused address (https only)", HotfixPaths.Printable(url));
            Log.Error(refused);
            Callback(() => exceptionAction?.Invoke(savePath, encryptPath, DownloadExceptionType.Unknown, refused));
            return;
        }
        HttpTransfer? request = null;
        byte[]? buffer = null;
        Stream? file = null;
        IncrementalHash? digest = null;
        string? digestHex = null;
        long digestLength = 0;
        Exception? failure = null;
        var complete = false;
        // The file is about to change: what was known of its bytes no longer holds.
        if (forInstall) ForgetStreamedDigest(savePath);
        try
        {
            request = new HttpTransfer(url) { ResponseTimeout = m_RequestTimeout, ReadTimeout = resDownTimeout };
            lock (m_DownloadLockObj)
            {
                m_HttpWebRequestList.Add(request);
                buffer = m_ReadBytePool.Count > 0 ? m_ReadBytePool.Pop() : new byte[READ_SIZE];
            }
            // A stop that came before this request joined the list still ends it.
            if (m_IsStop) request.Abort();
            var folder = Path.GetDirectoryName(savePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            file = s_OpenTransferFile(savePath);
            if (isClear) file.SetLength(0);
            var existing = file.Length;
            file.Seek(0, SeekOrigin.End);
            if (existing > 0) request.RangeFrom = existing;
            UpdateDownloadingSize(encryptPath, existing);

            request.Send();
            AcceptStatus(request, file, existing);
            if (forInstall) digest = StartDigest(file, buffer);

            var clock = Stopwatch.StartNew();
            complete = size >= 0 && file.Length == size;
            while (!complete)
            {
                var read = request.Read(buffer, 0, buffer.Length);
                if (read == 0)
                {
                    // Without an expected size the end of the body completes the file.
                    complete = size < 0;
                    break;
                }
                file.Write(buffer, 0, read);
                digest?.AppendData(buffer, 0, read);
                UpdateDownloadingSize(encryptPath, file.Length);
                if (size >= 0 && file.Length == size)
                {
                    complete = true;
                    break;
                }
                if (clock.ElapsedMilliseconds >= resDownTimeout) throw new ResDownTimeoutException();
            }
            if (!m_IsStop && !complete && HotfixMgr.Instance.m_RunInBackground) throw new SocketException();
            // On the disk before anyone checks or installs it (or, for the manager's downloads, flushed together
            // by the install before its renames).
            if (!forInstall && file is FileStream onDisk) onDisk.Flush(true);
            else file.Flush();
            if (digest is not null && complete)
            {
                digestLength = file.Length;
                digestHex = Convert.ToHexStringLower(digest.GetHashAndReset());
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            Release(request, buffer, file);
            digest?.Dispose();
        }

        if (failure is null)
        {
            if (digestHex is not null && !m_IsStop) RememberStreamedDigest(savePath, digestHex, digestLength);
            if (m_IsStop) Callback(() => exceptionAction?.Invoke(savePath, encryptPath, DownloadExceptionType.StopDownload, string.Empty));
            else Callback(() => finishAction?.Invoke(savePath, encryptPath));
            return;
        }
        var type = m_IsStopByLua || m_IsStopByCheckSpeed ? DownloadExceptionType.StopDownload : ClassifyFailure(failure);
        var text = string.Format(CultureInfo.InvariantCulture, "路径:{0} 说明:{1}", url, Describe(failure));
        Callback(() => exceptionAction?.Invoke(savePath, encryptPath, type, text));
    }

    // Which bodies may be written to the file, and where.
    private static void AcceptStatus(HttpTransfer request, Stream file, long existing)
    {
        var status = request.StatusCode;
        if (status == (int)HttpStatusCode.NotFound) throw new HttpRequestException("404 Not Found", null, HttpStatusCode.NotFound);
        if (status is < 200 or > 299) throw new HttpRequestException($"HTTP {status}", null, (HttpStatusCode)status);
        if (status == (int)HttpStatusCode.PartialContent)
        {
            if (request.ContentRangeFrom == existing && existing > 0) return;
            file.SetLength(0);
            throw new RangeMismatchException($"206 from byte {request.ContentRangeFrom} for a file of {existing} bytes");
        }
        if (existing > 0)
        {
            // The server sent the whole file: start it again instead of appending.
            file.SetLength(0);
            file.Seek(0, SeekOrigin.Begin);
        }
    }

    /// <summary>
    /// The failure table, from what the transfer raised to the type the scripts see (before this runs, a stop by
    /// the scripts or by the speed check has made every failure <see cref="DownloadExceptionType.StopDownload"/>):
    /// <list type="table">
    /// <item><term>no response within the request time-out (<see cref="TransferTimeoutException"/>, response)</term><description>Timeout 3</description></item>
    /// <item><term>HTTP 404</term><description>_404 1</description></item>
    /// <item><term>any other status outside 2xx, an unreadable or wrong response (<see cref="HttpRequestException"/> with a status, or another error kind)</term><description>Unknown 100</description></item>
    /// <item><term>connect, name resolution, TLS or proxy failure (<see cref="HttpRequestError"/> ConnectionError, NameResolutionError, SecureConnectionError, ProxyTunnelError)</term><description>ConnectFailure 12</description></item>
    /// <item><term>the request could not be sent or the connection closed before a response (HttpRequestError Unknown, ResponseEnded)</term><description>SendFailure 10</description></item>
    /// <item><term>a read passed its time-out (<see cref="TransferTimeoutException"/>, read)</term><description>OperationTimeout 11</description></item>
    /// <item><term>the body could not be opened (<see cref="TransferStreamException"/>)</term><description>ErrorGetResponseStream 14</description></item>
    /// <item><term>the body broke off or ended before its length (<see cref="HttpIOException"/>)</term><description>ResIncomplete 15</description></item>
    /// <item><term>aborted (<see cref="TransferAbortedException"/>, other cancellations)</term><description>StopDownload 7</description></item>
    /// <item><term>a file write on a full disk (<see cref="DiskErrors.IsDiskFull"/>)</term><description>DownloadDiskFull 4</description></item>
    /// <item><term>any other file input or output failure</term><description>Unknown 100</description></item>
    /// <item><term>use of a released request, response or stream (<see cref="ObjectDisposedException"/>)</term><description>ObjectDisposed 8</description></item>
    /// <item><term>the worker's own kinds</term><description>ResDownTimeout 13, ResIncomplete 15, SocketError 16</description></item>
    /// <item><term>anything else (a range answer at the wrong offset included)</term><description>Unknown 100</description></item>
    /// </list>
    /// </summary>
    public static DownloadExceptionType ClassifyFailure(Exception e) => e switch
    {
        TransferTimeoutException { Phase: TransferPhase.Response } => DownloadExceptionType.Timeout,
        TransferTimeoutException => DownloadExceptionType.OperationTimeout,
        TransferAbortedException or OperationCanceledException => DownloadExceptionType.StopDownload,
        HttpRequestException { StatusCode: HttpStatusCode.NotFound } => DownloadExceptionType._404,
        HttpRequestException { StatusCode: not null } => DownloadExceptionType.Unknown,
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
            or HttpRequestError.SecureConnectionError or HttpRequestError.ProxyTunnelError } => DownloadExceptionType.ConnectFailure,
        HttpRequestException { HttpRequestError: HttpRequestError.Unknown or HttpRequestError.ResponseEnded } => DownloadExceptionType.SendFailure,
        HttpRequestException => DownloadExceptionType.Unknown,
        TransferStreamException => DownloadExceptionType.ErrorGetResponseStream,
        HttpIOException => DownloadExceptionType.ResIncomplete,
        IOException io when DiskErrors.IsDiskFull(io) => DownloadExceptionType.DownloadDiskFull,
        IOException or UnauthorizedAccessException => DownloadExceptionType.Unknown,
        ObjectDisposedException => DownloadExceptionType.ObjectDisposed,
        ResDownTimeoutException => DownloadExceptionType.ResDownTimeout,
        ResIncompleteException => DownloadExceptionType.ResIncomplete,
        SocketException => DownloadExceptionType.SocketError,
        _ => DownloadExceptionType.Unknown,
    };

    private static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;

    private void Release(HttpTransfer? request, byte[]? buffer, Stream? file)
    {
        lock (m_DownloadLockObj)
        {
            if (request is not null) m_HttpWebRequestList.Remove(request);
            if (buffer is not null) m_ReadBytePool.Push(buffer);
        }
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        request?.Dispose();
    }

    // A callback that throws must not become a second callback, nor end a pool thread.
    private static void Callback(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Records the length of a running transfer's file (entries only grow); a new entry joins the running list.</summary>
    public void UpdateDownloadingSize(string encryptPath, long length)
    {
        lock (m_DownloadLockObj)
        {
            if (m_DownloadingSizeDict.TryGetValue(encryptPath, out var known))
            {
                if (length > known) m_DownloadingSizeDict[encryptPath] = length;
                return;
            }
            m_DownloadingSizeDict[encryptPath] = length;
            m_DownloadingList.Add(encryptPath);
        }
    }

    /// <summary>Aborts every request in flight, the last one first (each ends as stopped).</summary>
    public void AbortAllRequests()
    {
        lock (m_DownloadLockObj)
        {
            for (var i = m_HttpWebRequestList.Count - 1; i >= 0; i--) m_HttpWebRequestList[i].Abort();
        }
    }
}
