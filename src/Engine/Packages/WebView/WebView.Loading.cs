/*
 * Carries one page load from request to events. Load replaces the current LoadJob and starts a
 * worker, which records progress and outcome in the job under its Gate. Pump, run each frame from
 * OnFrame, reads them and raises the events on the main thread. Only the job held in _job is
 * reported, so clearing or replacing that field silences an older load even if its worker is still
 * running.
 */
using System.Globalization;
using Engine.Net;

namespace Engine.Packages.WebView;

// Fetching pages: https with the engine's shared client (standard certificate checks) or a packaged page, on a
// worker task; what happened reaches the main thread in the next frame.
public sealed partial class WebView
{
    /// <summary>
    /// Negative, so they stay apart from the HTTP statuses that OnPageErrorReceived also carries as
    /// codes.
    /// </summary>
    public const int UnsupportedAddress = -1, ConnectionFailed = -2, TimedOut = -3, OutsidePackagedPages = -10;

    /// <summary>Seconds a page may take.</summary>
    public const int TimeoutSeconds = 30;

    /// <summary>
    /// The client pages are fetched with; null, the default, is the engine's shared client with the platform's
    /// certificate checks. Tests of a loopback server give one that trusts their own certificate.
    /// </summary>
    public static HttpClient? Transport { get; set; }

    /// <summary>
    /// State shared by one worker and the main thread. The worker writes its results under Gate;
    /// StartReported and ReportedProgress belong to Pump alone. Once Pump has seen Done under the
    /// lock, it reads the outcome without it, as setting the outcome is the worker's last write.
    /// </summary>
    private sealed class LoadJob(string url)
    {
        public string Url = url;
        public readonly CancellationTokenSource Cancel = new();
        public readonly Lock Gate = new();
        public bool StartReported;
        public float Progress;
        public float ReportedProgress;
        public bool Done;
        public int Status;
        public byte[]? Body;
        public int ErrorCode;
        public string? Error;

        public void Fail(int code, string message)
        {
            lock (Gate)
            {
                ErrorCode = code;
                Error = message;
                Done = true;
            }
        }

        public void Finish(int status, byte[] body, string? finalUrl = null)
        {
            lock (Gate)
            {
                // After a redirect, relative links must resolve against the address that answered,
                // and the history must hold that one.
                if (finalUrl is not null) Url = finalUrl;
                Status = status;
                Body = body;
                Progress = 1f;
                Done = true;
            }
        }
    }

    private LoadJob? _job;

    /// <summary>
    /// Loads an address: https or a packaged page; an address of a message scheme is a page message instead; any
    /// other fails with <see cref="UnsupportedAddress"/>.
    /// </summary>
    public void Load(string? url)
    {
        // Null becomes an address without a scheme, which ends in the default case as
        // UnsupportedAddress.
        url ??= string.Empty;
        var scheme = SchemeOf(url);
        // Tested before Stop, so a page message leaves the current load and Url alone.
        if (IsMessageScheme(scheme))
        {
            OnMessageReceived?.Invoke(this, new WebViewMessage(url, scheme));
            return;
        }
        Stop();
        Url = url;
        var job = new LoadJob(url);
        _job = job;
        // An https address that does not parse fails the "when" and falls to the default case.
        // That failure is only recorded here; Pump reports it, after the start event, like any
        // other.
        switch (scheme)
        {
            case "https" when Uri.TryCreate(url, UriKind.Absolute, out var address):
                _ = Task.Run(() => FetchAsync(job, address));
                break;
            case PackagedScheme:
                _ = Task.Run(() => ReadPackaged(job, url));
                break;
            default:
                job.Fail(UnsupportedAddress, "only https addresses and packaged pages load here: " + url);
                break;
        }
    }

    /// <summary>Stops loading and shows an empty page (no events).</summary>
    public void LoadBlank()
    {
        // The history is kept, so the back link can still appear on the empty page.
        Stop();
        Url = null;
        Page = new WebPage();
        BuildView();
    }

    /// <summary>Stops the load in progress; nothing more is reported of it.</summary>
    public void Stop()
    {
        var job = _job;
        _job = null;
        if (job is null) return;
        try { job.Cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private static async Task FetchAsync(LoadJob job, Uri address)
    {
        var client = Transport ?? HttpClients.Client;
        using var timer = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        // Either source ends the transfer. The handlers below tell them apart by job.Cancel: a
        // stopped load ends silently, any other cancellation counts as a timeout.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, job.Cancel.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            // Returning at the headers lets the loop below read the body piece by piece, so it can
            // report progress and give up on a page that is too large before all of it is in
            // memory.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            using var body = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await stream.ReadAsync(chunk, linked.Token).ConfigureAwait(false)) > 0)
            {
                body.Write(chunk, 0, n);
                // Counts the bytes received, since the declared length may be missing. At most one
                // chunk is held beyond the limit.
                if (body.Length > WebPage.MaxBytes)
                {
                    job.Fail(ConnectionFailed, "the page is larger than " + WebPage.MaxBytes + " bytes");
                    return;
                }
                // Stays below 1 until Finish sets it: with a length of 16384, the first 8192 bytes
                // give 0.5 and the full body 0.99. Without a declared length, progress stays 0
                // until the end.
                if (length > 0) lock (job.Gate) job.Progress = Math.Min(0.99f, body.Length / (float)length.Value);
            }
            var status = (int)response.StatusCode;
            if (status >= 400) job.Fail(status, string.Create(CultureInfo.InvariantCulture, $"HTTP {status} {response.ReasonPhrase}"));
            // A redirected page is known by where it came from in the end.
            else job.Finish(status, body.ToArray(), response.RequestMessage?.RequestUri?.AbsoluteUri);
        }
        catch (OperationCanceledException) when (job.Cancel.IsCancellationRequested)
        {
        }
        catch (OperationCanceledException)
        {
            job.Fail(TimedOut, "the page did not load in " + TimeoutSeconds + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            job.Fail(ConnectionFailed, e.Message);
        }
    }

    private static void ReadPackaged(LoadJob job, string url)
    {
        var relative = url[(PackagedScheme.Length + 1)..].TrimStart('/');
        var cut = relative.IndexOfAny(['?', '#']);
        if (cut >= 0) relative = relative[..cut];
        relative = Uri.UnescapeDataString(relative);
        var root = Path.GetFullPath(Path.Combine(Application.InstallDataPath, PackagedFolder));
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, relative)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            job.Fail(OutsidePackagedPages, "not a packaged page: " + url);
            return;
        }
        // GetFullPath has already resolved any "..", escaped ones included. The added separator
        // keeps a sibling such as "WebPagesOld" from matching, and also refuses an address that
        // names only the root folder.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            job.Fail(OutsidePackagedPages, "the address leaves the packaged pages: " + url);
            return;
        }
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) { job.Fail(404, "no packaged page " + relative); return; }
            if (info.Length > WebPage.MaxBytes) { job.Fail(ConnectionFailed, "the page is larger than " + WebPage.MaxBytes + " bytes"); return; }
            // The prefix test compares path text only, and a link's target may lie elsewhere.
            if (info.LinkTarget is not null) { job.Fail(OutsidePackagedPages, "a packaged page may not be a link: " + relative); return; }
            job.Finish(200, File.ReadAllBytes(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            job.Fail(ConnectionFailed, e.Message);
        }
    }

    // Main thread, once a frame: started, then progress, then finished or the error.
    private void Pump()
    {
        // Handlers may call Load or Stop, so the job is held locally and compared with _job after
        // the start and progress events; if it was replaced, the rest of its report is dropped.
        var job = _job;
        if (job is null) return;
        if (!job.StartReported)
        {
            job.StartReported = true;
            OnPageStarted?.Invoke(this, job.Url);
            if (_job != job) return;
        }
        float progress;
        bool done;
        lock (job.Gate)
        {
            progress = job.Progress;
            done = job.Done;
        }
        // Reports only the latest increase, so steps between frames are merged. A load that
        // finished before its first frame raises started, progress 1 and finished in one call.
        if (progress > job.ReportedProgress)
        {
            job.ReportedProgress = progress;
            OnLoadingProgress?.Invoke(this, progress);
            if (_job != job) return;
        }
        if (!done) return;
        // Cleared before the closing events, so a Load called from a handler is not overwritten.
        _job = null;
        job.Cancel.Dispose();
        // A failed load leaves Page and the history as they were, though Url already names the
        // failed address.
        if (job.Error is not null)
        {
            OnPageErrorReceived?.Invoke(this, job.ErrorCode, job.Error);
            return;
        }
        Page = WebPage.Parse(job.Body ?? []);
        Url = job.Url;
        // Only successful loads enter the history. GoBack removes both the current and the
        // previous entry before loading, and this puts the latter back: [a, b] becomes [], then
        // [a]. It must precede BuildView, which asks CanGoBack.
        _history.Add(job.Url);
        BuildView();
        OnPageFinished?.Invoke(this, job.Status, job.Url);
    }
}
