using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Engine.Packages.Automation;

/// <summary>
/// The automation package's TCP server: it accepts and reads on background tasks and only touches each
/// connection's framing; the events fire on those tasks. Connections past the cap are refused at once.
/// </summary>
public sealed class AutomationTransport : IDisposable
{
    public const int DefaultMaxConnections = 4;
    public const long DefaultMaxUnsentBytes = 8L << 20;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<AutomationConnection, byte> _connections = new();
    private bool _started;

    public AutomationTransport(IPAddress address, int port)
    {
        Address = address;
        _listener = new TcpListener(address, port);
    }

    public IPAddress Address { get; }

    public int MaxConnections { get; init; } = DefaultMaxConnections;

    /// <summary>Unsent reply bytes past which a client is dropped.</summary>
    public long MaxUnsentBytes { get; init; } = DefaultMaxUnsentBytes;

    /// <summary>The bound port (0 until started).</summary>
    public int Port => _started ? ((IPEndPoint)_listener.LocalEndpoint).Port : 0;

    public int ConnectionCount => _connections.Count;

    public event Action<AutomationConnection>? Connected;
    public event Action<AutomationConnection>? Disconnected;

    /// <summary>Bytes received (the connection's framing already has them) and their count.</summary>
    public event Action<AutomationConnection, int>? Received;

    /// <summary>Binds and listens; a port in use throws <see cref="SocketException"/>.</summary>
    public void Start()
    {
        _listener.Start();
        _started = true;
        _ = Task.Run(AcceptAllAsync);
    }

    private async Task AcceptAllAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { return; }
            if (_connections.Count >= MaxConnections)
            {
                Log.Warning($"TCP client {client.Client.RemoteEndPoint} refused: {MaxConnections} clients are connected");
                client.Close();
                continue;
            }
            client.NoDelay = true;
            var connection = new AutomationConnection(client, this);
            _connections[connection] = 0;
            Connected?.Invoke(connection);
            _ = Task.Run(() => connection.ReadAllAsync(_stop.Token));
        }
    }

    internal void OnReceived(AutomationConnection connection, int count) => Received?.Invoke(connection, count);

    internal void OnClosed(AutomationConnection connection)
    {
        if (_connections.TryRemove(connection, out _)) Disconnected?.Invoke(connection);
    }

    /// <summary>Stops listening and closes every connection; the port is free when it returns.</summary>
    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _listener.Stop(); } catch (SocketException) { }
        foreach (var connection in _connections.Keys) connection.Close();
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }
}
