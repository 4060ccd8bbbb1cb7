using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ReportReceiver;

/// <summary>One request that arrived: method, path, content type and body text.</summary>
public sealed record Received(string Method, string Path, string? ContentType, string Body);

/// <summary>
/// A receiver of error reports on a loopback port, for trying the game's reports without a team chat: every request
/// is kept (and handed to <see cref="Arrived"/>) and answered 200. Loopback only: it never listens on the network.
/// </summary>
public sealed class Receiver : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<Received> _received = [];
    private readonly Task _loop;

    private Receiver(int port)
    {
        Port = port;
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    /// <summary>Starts listening on the port (0: a free one).</summary>
    public static Receiver Start(int port = 0) => new(port > 0 ? port : FreePort());

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>Called on the listener's thread for each request.</summary>
    public event Action<Received>? Arrived;

    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (_received) return [.. _received];
        }
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
            var received = new Received(context.Request.HttpMethod, context.Request.Url?.AbsolutePath ?? "/", context.Request.ContentType, body);
            lock (_received) _received.Add(received);
            Arrived?.Invoke(received);
            var answer = "{\"errcode\":0}"u8.ToArray();
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(answer).ConfigureAwait(false);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
