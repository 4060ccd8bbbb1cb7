using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Packages.Automation;

namespace GameFramework;

/// <summary>
/// The automation server on the host object: an outside test driver reads the hierarchy, types into fields,
/// takes screenshots and runs GM commands over TCP (the first free port of <see cref="port"/> to port + 4).
/// It starts only when the developer setting "automationServer" is on; it listens on the loopback address unless
/// "automationAddress" names another, which also needs a token ("GAME_AUTOMATION_TOKEN"). Sockets work on
/// background tasks; every request is handled on the main thread, at most <see cref="MessagesPerFrame"/> a frame,
/// and its reply written asynchronously.
/// </summary>
public partial class AutomationServerComponent : Behaviour
{
    public const int versionCode = 6;
    public const int PortCount = 5;
    public const int MessagesPerFrame = 16;

    public int port = 5001;
    public bool mRunning;

    /// <summary>The last measured milliseconds of the dump, the screenshot and a request's handling, packing and sending.</summary>
    public readonly Dictionary<string, long> debugProfilingData = new(StringComparer.Ordinal)
    {
        ["dump"] = 0, ["screenshot"] = 0, ["handleRpcRequest"] = 0, ["packRpcResponse"] = 0, ["sendRpcResponse"] = 0,
    };

    private AutomationTransport? _server;
    private readonly JsonRpcDispatcher _rpc = new();
    private readonly ConcurrentDictionary<string, AutomationConnection> _inbox = new(StringComparer.Ordinal);
    private readonly List<AutomationConnection> _draining = [];
    private readonly List<string> _messages = [];

    /// <summary>The port listened on; 0 when the server is not running.</summary>
    public int ListeningPort => _server?.Port ?? 0;

    protected override void OnCreated()
    {
        Application.RunInBackground = true;
        SceneObject.KeepAcrossLoads(SceneObject);
        RegisterMethods();
        if (ListenAddress(DevSettings.Current) is not { } address) return;
        _rpc.Token = DevSettings.Current.AutomationToken;
        if (DevSettings.Current.AutomationPort is > 0 and <= 65535 - PortCount) port = DevSettings.Current.AutomationPort;
        for (var p = port; p < port + PortCount; p++)
        {
            var server = new AutomationTransport(address, p);
            server.Connected += c => Log.Info($"TCP client {c.EndPoint} has connected.");
            server.Disconnected += c => Log.Info($"TCP client {c.EndPoint} has disconnected.");
            server.Received += OnReceived;
            try
            {
                server.Start();
                _server = server;
                mRunning = true;
                Log.Info($"Tcp server started and listening at {p}");
                break;
            }
            catch (SocketException e)
            {
                Log.Info($"Tcp server bind to port {p} Failed!");
                Log.Info("--- Failed Trace Begin ---");
                Log.Error(e.Message);
                Log.Info("--- Failed Trace End ---");
                server.Dispose();
            }
        }
        if (_server is null) Log.Error($"Unable to find an unused port from {port} to {port + PortCount - 1}");
    }

    /// <summary>Where to listen, or null (with the reason logged) when the settings do not allow a start.</summary>
    internal static IPAddress? ListenAddress(DevSettings settings)
    {
        if (!settings.AutomationServer)
        {
            Log.Warning("Automation server not started: the developer setting 'automationServer' is off");
            return null;
        }
        if (string.IsNullOrWhiteSpace(settings.AutomationAddress)) return IPAddress.Loopback;
        if (!IPAddress.TryParse(settings.AutomationAddress.Trim(), out var address))
        {
            Log.Error($"Automation server not started: 'automationAddress' {settings.AutomationAddress} is not an address");
            return null;
        }
        if (!IPAddress.IsLoopback(address) && string.IsNullOrEmpty(settings.AutomationToken))
        {
            Log.Error("Automation server not started: an address other than the loopback needs a token (GAME_AUTOMATION_TOKEN)");
            return null;
        }
        return address;
    }

    private void OnReceived(AutomationConnection connection, int count)
    {
        Log.Info($"Client : {connection.EndPoint} --> {count}");
        _inbox[connection.EndPoint] = connection;
    }

    protected override void OnFrame() => Drain();

    /// <summary>Handles the messages received so far, up to the frame's budget; the rest waits for the next frame.</summary>
    internal void Drain()
    {
        if (_server is null || _inbox.IsEmpty) return;
        _draining.Clear();
        foreach (var entry in _inbox) _draining.Add(entry.Value);
        var budget = MessagesPerFrame;
        foreach (var connection in _draining)
        {
            _inbox.TryRemove(connection.EndPoint, out _);
            if (!connection.IsOpen) continue;
            _messages.Clear();
            var more = connection.Frames.Take(_messages, budget);
            budget -= _messages.Count;
            foreach (var message in _messages) Answer(connection, message);
            if (more) _inbox.TryAdd(connection.EndPoint, connection);
            if (budget <= 0) break;
        }
    }

    private void Answer(AutomationConnection connection, string message)
    {
        var watch = Stopwatch.StartNew();
        string? reply;
        reply = _rpc.Handle(message, later => Reply(connection, later, Stopwatch.StartNew()));
        debugProfilingData["handleRpcRequest"] = watch.ElapsedMilliseconds;
        if (reply is null) return;
        Reply(connection, reply, watch);
    }

    private void Reply(AutomationConnection connection, string reply, Stopwatch watch)
    {
        watch.Restart();
        var frame = FrameBuffer.Pack(reply);
        debugProfilingData["packRpcResponse"] = watch.ElapsedMilliseconds;
        watch.Restart();
        connection.SendFrame(frame);
        debugProfilingData["sendRpcResponse"] = watch.ElapsedMilliseconds;
    }

    /// <summary>The host object's automation server, added unless it carries one.</summary>
    public static AutomationServerComponent AddTo(SceneObject host)
        => host.GetComponent<AutomationServerComponent>() ?? host.AddComponent<AutomationServerComponent>();

    /// <summary>Marks the server stopped and frees its port.</summary>
    public void stopListening()
    {
        mRunning = false;
        _server?.Dispose();
        _server = null;
    }

    protected override void OnDestroyed() => stopListening();

    protected override void OnQuitting() => stopListening();
}
