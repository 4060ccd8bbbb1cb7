using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// A web request that a routine waits on (yield it): GET or POST into a memory buffer, a raw upload, request
/// headers and a time-out in whole seconds. It runs on the shared handler of <see cref="HttpClients"/> off the
/// main thread and completes on the main thread, at the input phase of the first frame after the exchange
/// ended, with <see cref="Error"/> (null on success), <see cref="ResponseCode"/> and the body. A status of 400
/// or more is an error ("HTTP/1.1 404 Not Found"); so is a time-out ("Request timeout"), an abort, and a body
/// past <see cref="MaxResponseBytes"/> (read no further than the limit).
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string TooLargeError = "Response too large";

    private readonly List<(string Name, string Value)> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    private volatile bool _ended;
    private string? _pendingError;
    private WebRequestResult _pendingResult;
    private int _pendingCode;
    private byte[] _pendingData = [];

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST whose body is <paramref name="body"/> as it stands, with the given content type.</summary>
    public static WebRequest Post(string url, byte[]? body, string? contentType = null)
    {
        var request = new WebRequest(url, "POST") { UploadData = body };
        if (!string.IsNullOrEmpty(contentType)) request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Whole seconds the exchange may take; 0 or less waits without limit.</summary>
    public int Timeout { get; set; }

    public byte[]? UploadData { get; set; }

    /// <summary>The largest body accepted; 0 or less accepts any. A larger one is an error and its bytes are dropped.</summary>
    public long MaxResponseBytes { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }

    /// <summary>The body received (empty when none).</summary>
    public byte[] Data { get; private set; } = [];

    public string Text => Encoding.UTF8.GetString(Data);

    public bool IsSent => _task is not null;

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _headers.Add((name, value ?? string.Empty));
    }

    /// <summary>Starts the exchange (once); a routine then yields this request.</summary>
    public WebRequest Send()
    {
        if (_task is not null || IsDone) return this;
        WebRequestRuntime.Current.Add(this);
        var address = HttpClients.ParseAddress(Url);
        if (address is null)
        {
            End(WebRequestResult.ConnectionError, $"not an http or https address: '{Url}'", 0, []);
            _task = Task.CompletedTask;
            return this;
        }
        _task = Task.Run(() => RunAsync(address));
        return this;
    }

    /// <summary>Stops the exchange; it completes as aborted.</summary>
    public void Abort()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
        if (_ended) _cancel.Dispose();
    }

    private async Task RunAsync(Uri address)
    {
        using var timer = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _cancel.Token);
        if (Timeout > 0) timer.CancelAfter(TimeSpan.FromSeconds(Timeout));
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(Method), address);
            if (UploadData is not null) request.Content = new ByteArrayContent(UploadData);
            foreach (var (name, value) in _headers)
            {
                if (request.Headers.TryAddWithoutValidation(name, value)) continue;
                request.Content ??= new ByteArrayContent([]);
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)
                    && MediaTypeHeaderValue.TryParse(value, out var media))
                    request.Content.Headers.ContentType = media;
                else if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                    Log.Warning($"WebRequest: header '{name}' was not sent");
            }
            using var response = await HttpClients.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var data = await ReadBodyAsync(response.Content, linked.Token).ConfigureAwait(false);
            if (data is null)
            {
                End(WebRequestResult.ConnectionError, $"{TooLargeError} (over {MaxResponseBytes} bytes)", code, []);
                return;
            }
            if (code >= 400) End(WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}", code, data);
            else End(WebRequestResult.Success, null, code, data);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, AbortedError, 0, []);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, TimeoutError, 0, []);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or FormatException)
        {
            End(WebRequestResult.ConnectionError, e.Message, 0, []);
        }
    }

    // Null when the body passes the limit: a declared length is refused before reading, an undeclared one at the limit.
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        var limit = MaxResponseBytes;
        if (limit <= 0) return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        if (content.Headers.ContentLength is { } declared && declared > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private void End(WebRequestResult result, string? error, int code, byte[] data)
    {
        _pendingResult = result;
        _pendingError = error;
        _pendingCode = code;
        _pendingData = data;
        _ended = true;
    }

    /// <summary>Main thread: true when the exchange ended and the request has completed now.</summary>
    internal bool TryComplete()
    {
        if (!_ended) return false;
        Result = _pendingResult;
        Error = _pendingError;
        ResponseCode = _pendingCode;
        Data = _pendingData;
        Complete();
        return true;
    }
}

/// <summary>The requests of one player loop that have not completed; finished ones complete at the input phase.</summary>
internal sealed class WebRequestRuntime
{
    private static WebRequestRuntime? _current;
    private static PlayerLoop? _loop;

    private readonly List<WebRequest> _pending = [];

    public static WebRequestRuntime Current
    {
        get
        {
            var loop = PlayerLoop.Current;
            if (_current is null || _loop != loop)
            {
                var runtime = new WebRequestRuntime();
                _current = runtime;
                _loop = loop;
                loop.AddSystem(LoopPhase.Input, runtime.Tick);
            }
            return _current;
        }
    }

    public void Add(WebRequest request) => _pending.Add(request);

    private void Tick()
    {
        // In the order they were sent; a completion handler may send another request.
        for (var i = 0; i < _pending.Count;)
        {
            var request = _pending[i];
            if (request.TryComplete()) _pending.RemoveAt(i);
            else i++;
        }
    }
}
