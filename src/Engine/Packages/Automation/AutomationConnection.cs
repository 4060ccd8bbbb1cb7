using System.Net.Sockets;

namespace Engine.Packages.Automation;

/// <summary>
/// One client of the automation transport: its socket, its framing, and its replies written asynchronously in
/// order. A client that stops reading is dropped once its unsent replies pass the transport's cap, so the game
/// never waits on it.
/// </summary>
public sealed class AutomationConnection
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly AutomationTransport _owner;
    private readonly Queue<byte[]> _unsent = new();
    private readonly object _sendLock = new();
    private long _unsentBytes;
    private bool _writing;
    private int _closed;

    internal AutomationConnection(TcpClient client, AutomationTransport owner)
    {
        _client = client;
        _stream = client.GetStream();
        _owner = owner;
        EndPoint = client.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    /// <summary>The peer's end point text.</summary>
    public string EndPoint { get; }

    /// <summary>The complete messages received so far.</summary>
    public FrameBuffer Frames { get; } = new();

    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    /// <summary>Queues a reply text as one frame; false (and the client dropped) when its unsent replies pass the cap.</summary>
    public bool Send(string text) => SendFrame(FrameBuffer.Pack(text));

    /// <summary>Queues a packed frame (see <see cref="Send"/>).</summary>
    public bool SendFrame(byte[] frame)
    {
        if (!IsOpen) return false;
        lock (_sendLock)
        {
            if (_unsentBytes + frame.Length > _owner.MaxUnsentBytes)
            {
                Log.Warning($"TCP client {EndPoint} does not read its replies; dropped");
                Close();
                return false;
            }
            _unsent.Enqueue(frame);
            _unsentBytes += frame.Length;
            if (_writing) return true;
            _writing = true;
        }
        _ = Task.Run(WriteAllAsync);
        return true;
    }

    private async Task WriteAllAsync()
    {
        while (true)
        {
            byte[] frame;
            lock (_sendLock)
            {
                if (_unsent.Count == 0 || !IsOpen)
                {
                    _writing = false;
                    return;
                }
                frame = _unsent.Peek();
            }
            try { await _stream.WriteAsync(frame).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                lock (_sendLock) _writing = false;
                Close();
                return;
            }
            lock (_sendLock)
            {
                _unsent.Dequeue();
                _unsentBytes -= frame.Length;
            }
        }
    }

    internal async Task ReadAllAsync(CancellationToken stop)
    {
        var buffer = new byte[8192];
        try
        {
            while (IsOpen)
            {
                var n = await _stream.ReadAsync(buffer, stop).ConfigureAwait(false);
                if (n == 0) break;
                if (!Frames.Append(buffer.AsSpan(0, n)))
                {
                    Log.Warning($"TCP client {EndPoint} sent a frame length below 0 or above {FrameBuffer.MaxFrameBytes} bytes; closed");
                    break;
                }
                _owner.OnReceived(this, n);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or OperationCanceledException) { }
        Close();
    }

    /// <summary>Closes the socket; the transport reports the disconnect once.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try { _client.Close(); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _owner.OnClosed(this);
    }
}
