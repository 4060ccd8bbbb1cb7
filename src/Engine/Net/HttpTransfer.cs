using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>Which wait of a transfer ran out.</summary>
public enum TransferPhase { Response, Read }

/// <summary>No response within the response time-out, or no bytes within the read time-out.</summary>
public sealed class TransferTimeoutException(TransferPhase phase, int milliseconds)
    : TimeoutException(phase == TransferPhase.Response
        ? $"no response within {milliseconds} ms"
        : $"no data within {milliseconds} ms")
{
    public TransferPhase Phase { get; } = phase;
}

/// <summary>The transfer was aborted (from any thread) while it waited.</summary>
public sealed class TransferAbortedException() : OperationCanceledException("the request was aborted");

/// <summary>The response came, but its body could not be opened.</summary>
public sealed class TransferStreamException(string message, Exception inner) : IOException(message, inner);

/// <summary>
/// One blocking GET for a worker thread, on the shared handler of <see cref="HttpClients"/>: optional
/// <c>Range: bytes=N-</c>, keep-alive on or off, a time-out for the response and one for each read, and
/// <see cref="Abort"/> from another thread. It does not judge the status: the caller reads
/// <see cref="StatusCode"/>, <see cref="ContentLength"/> and the content range.
/// <para>
/// Failures, as thrown: the response time-out or a read time-out → <see cref="TransferTimeoutException"/>;
/// an abort → <see cref="TransferAbortedException"/>; connect, name, TLS and send failures → the runtime's
/// <see cref="HttpRequestException"/> with its <see cref="HttpRequestError"/>; a body that cannot be opened →
/// <see cref="TransferStreamException"/>; a body that breaks off or ends before its length →
/// <see cref="HttpIOException"/> (other I/O failures of the connection are wrapped into one); use after
/// <see cref="Dispose"/> → <see cref="ObjectDisposedException"/>.
/// </para>
/// </summary>
public sealed class HttpTransfer : IDisposable
{
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _abort = new();
    private CancellationTokenSource? _readTimer;
    private HttpResponseMessage? _response;
    private Stream? _body;
    private bool _disposed;

    public HttpTransfer(string url)
    {
        Url = url ?? string.Empty;
        Address = HttpClients.ParseAddress(url) ?? throw new ArgumentException($"not an http or https address: '{url}'", nameof(url));
    }

    public string Url { get; }
    public Uri Address { get; }

    /// <summary>Bytes to skip: above 0 asks for <c>bytes=N-</c>.</summary>
    public long RangeFrom { get; set; }

    public bool KeepAlive { get; set; } = true;

    /// <summary>Milliseconds until the response headers must have come.</summary>
    public int ResponseTimeout { get; set; } = 10000;

    /// <summary>Milliseconds each read may wait for data.</summary>
    public int ReadTimeout { get; set; } = 10000;

    public bool IsAborted { get; private set; }
    public int StatusCode { get; private set; }

    /// <summary>The body's length from the headers, -1 when not given.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>The first byte of a <c>Content-Range</c> answer, -1 without one (or for <c>bytes */N</c>).</summary>
    public long ContentRangeFrom { get; private set; } = -1;

    /// <summary>The whole length a <c>Content-Range</c> names, -1 when absent or unknown.</summary>
    public long ContentRangeLength { get; private set; } = -1;

    /// <summary>Sends the request and waits for the response headers.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsAborted) throw new TransferAbortedException();
        using var request = new HttpRequestMessage(HttpMethod.Get, Address);
        if (RangeFrom > 0) request.Headers.Range = new RangeHeaderValue(RangeFrom, null);
        if (!KeepAlive) request.Headers.ConnectionClose = true;
        using var timer = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _abort.Token);
        if (ResponseTimeout > 0) timer.CancelAfter(ResponseTimeout);
        HttpResponseMessage response;
        try
        {
            response = HttpClients.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, linked.Token);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            throw new TransferAbortedException();
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            throw new TransferTimeoutException(TransferPhase.Response, ResponseTimeout);
        }
        lock (_gate)
        {
            if (_disposed)
            {
                response.Dispose();
                throw new ObjectDisposedException(nameof(HttpTransfer));
            }
            _response = response;
        }
        StatusCode = (int)response.StatusCode;
        ContentLength = response.Content.Headers.ContentLength ?? -1;
        if (response.Content.Headers.ContentRange is { } range)
        {
            ContentRangeFrom = range.From ?? -1;
            ContentRangeLength = range.Length ?? -1;
        }
        if (IsAborted) throw new TransferAbortedException();
    }

    /// <summary>Reads body bytes into the buffer; 0 at the body's end.</summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        var body = OpenBody();
        var timer = _readTimer!;
        if (ReadTimeout > 0) timer.CancelAfter(ReadTimeout);
        try
        {
            return body.ReadAsync(buffer.AsMemory(offset, count), timer.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            throw new TransferAbortedException();
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            throw new TransferTimeoutException(TransferPhase.Read, ReadTimeout);
        }
        catch (HttpIOException)
        {
            if (IsAborted) throw new TransferAbortedException();
            throw;
        }
        catch (IOException e)
        {
            if (IsAborted) throw new TransferAbortedException();
            throw new HttpIOException(HttpRequestError.Unknown, e.Message, e);
        }
        catch (ObjectDisposedException) when (IsAborted)
        {
            throw new TransferAbortedException();
        }
        finally
        {
            try
            {
                if (!timer.IsCancellationRequested) timer.CancelAfter(Timeout.Infinite);
            }
            catch (ObjectDisposedException) { }
        }
    }

    private Stream OpenBody()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_body is not null) return _body;
            if (_response is null) throw new InvalidOperationException("Send the request before reading its body");
        }
        if (IsAborted) throw new TransferAbortedException();
        Stream body;
        try
        {
            body = _response!.Content.ReadAsStream(_abort.Token);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            throw new TransferAbortedException();
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            throw new TransferStreamException("the response body could not be obtained: " + e.Message, e);
        }
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _readTimer = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            _body = body;
            return body;
        }
    }

    /// <summary>Stops the transfer from any thread: a waiting or later send or read ends as aborted.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            IsAborted = true;
            if (_disposed) return;
            _abort.Cancel();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _body?.Dispose();
            _response?.Dispose();
            _readTimer?.Dispose();
            _abort.Dispose();
        }
    }
}
