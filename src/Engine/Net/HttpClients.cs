using System.Net;

namespace Engine.Net;

/// <summary>
/// The one HTTP connection handler that web requests and blocking transfers share: the platform's standard
/// certificate validation (no callback that could accept a bad certificate), no proxy, no automatic
/// decompression (ranges count stored bytes), a per-host connection limit and a connect time-out. Time-outs of
/// responses and reads belong to each request.
/// </summary>
public static class HttpClients
{
    /// <summary>The per-host limit a fresh process starts with.</summary>
    public const int DefaultConnectionLimit = 2;

    private static readonly Lock Gate = new();
    // Clients replaced by a limit change stay alive: requests still running on them must not be cut.
    private static readonly List<HttpClient> Retired = [];
    private static HttpClient? _client;
    private static int _connectionLimit = DefaultConnectionLimit;
    private static TimeSpan _connectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Connections per host at once. A change takes effect for requests sent after it.</summary>
    public static int ConnectionLimit
    {
        get { lock (Gate) return _connectionLimit; }
        set
        {
            var limit = Math.Max(1, value);
            lock (Gate)
            {
                if (limit == _connectionLimit) return;
                _connectionLimit = limit;
                Retire();
            }
        }
    }

    /// <summary>How long opening a connection may take.</summary>
    public static TimeSpan ConnectTimeout
    {
        get { lock (Gate) return _connectTimeout; }
        set
        {
            lock (Gate)
            {
                if (value == _connectTimeout) return;
                _connectTimeout = value;
                Retire();
            }
        }
    }

    internal static HttpClient Client
    {
        get
        {
            lock (Gate) return _client ??= Create(_connectionLimit, _connectTimeout);
        }
    }

    private static void Retire()
    {
        if (_client is null) return;
        Retired.Add(_client);
        _client = null;
    }

    private static HttpClient Create(int limit, TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = limit,
            ConnectTimeout = connectTimeout,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The address as an absolute http or https URI, or null.</summary>
    internal static Uri? ParseAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }
}
