/*
 * Serves small https pages to tests from an accept loop that starts in the constructor and ends
 * with Dispose. Each connection runs in its own task: TLS handshake, one request read, a response
 * chosen by path, then the connection closes. Tests register a page before requesting it and fetch
 * with the client from TrustingClient, because the certificate is self-signed. The path /slow is
 * built in and pauses twice, each time until the test releases the matching semaphore.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Framework.Tests.UI.Web;

/// <summary>
/// A small https server on a free loopback port with a certificate made for the test: pages by path, one of them
/// sent in three parts that wait for the test's go.
/// </summary>
internal sealed class LoopbackHttps : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, byte[]> _pages = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts at zero, so /slow stops after its first part until the test calls Release or 20
    /// seconds pass. The result of the wait is not looked at, so a timeout sends the next part too.
    /// </summary>
    public readonly SemaphoreSlim SecondPart = new(0);
    public readonly SemaphoreSlim LastPart = new(0);

    public LoopbackHttps()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The round trip through PKCS#12 gives the field a certificate with a private key that
        // outlives made and rsa, which are both disposed when the constructor returns.
        _certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>
    /// The listener asks for port 0, so the system picks the number and it can be read only after
    /// Start.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Origin => $"https://127.0.0.1:{Port}";

    public string Url(string path) => Origin + path;

    public void Page(string path, string html) => _pages[path] = Encoding.UTF8.GetBytes(html);

    /// <summary>A client that trusts exactly this server's certificate (and nothing the platform would not).</summary>
    public HttpClient TrustingClient() => new(new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, errors) =>
                errors == SslPolicyErrors.None || cert?.GetCertHashString() == _certificate.GetCertHashString(),
        },
    });

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a /slow response waiting for its release does not keep further
            // connections from being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            await using var ssl = new SslStream(client.GetStream());
            await ssl.AuthenticateAsServerAsync(_certificate);
            var path = await ReadPathAsync(ssl);
            if (path == "/slow")
            {
                var body = Encoding.UTF8.GetBytes("<title>慢页</title><p>" + new string('字', 60) + "</p>");
                var half = body.Length / 2;
                // The body has 208 bytes, so the cuts fall at 104 (50%) and 176 (about 85%), on
                // either side of the eighty percent the progress test is about.
                var more = body.Length * 85 / 100;
                await Head(ssl, 200, body.Length);
                await Part(ssl, body, 0, half);
                await SecondPart.WaitAsync(TimeSpan.FromSeconds(20));
                await Part(ssl, body, half, more);
                await LastPart.WaitAsync(TimeSpan.FromSeconds(20));
                await Part(ssl, body, more, body.Length);
                return;
            }
            if (_pages.TryGetValue(path, out var page))
            {
                await Head(ssl, 200, page.Length);
                await Part(ssl, page, 0, page.Length);
                return;
            }
            await Head(ssl, 404, 0);
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or ObjectDisposedException or SocketException)
        {
        }
    }

    private static async Task<string> ReadPathAsync(Stream s)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (await s.ReadAsync(one) == 1)
        {
            buffer.Add(one[0]);
            if (buffer.Count >= 4 && buffer[^1] == '\n' && buffer[^2] == '\r' && buffer[^3] == '\n' && buffer[^4] == '\r') break;
            // Ends a request that never sends the blank line once it has passed 16384 bytes.
            if (buffer.Count > 16384) break;
        }
        // "GET /gone?a=1 HTTP/1.1" gives "/gone?a=1": the query stays in the path and so in the
        // page lookup. An empty request gives "/".
        var line = Encoding.ASCII.GetString([.. buffer]).Split("\r\n")[0].Split(' ');
        return line.Length > 1 ? line[1] : "/";
    }

    private static Task Head(Stream s, int status, int length)
        => s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n")).AsTask();

    private static async Task Part(Stream s, byte[] body, int from, int to)
    {
        await s.WriteAsync(body.AsMemory(from, to - from));
        // Without the flush a part could sit in a buffer while the server waits, and the client
        // would see no progress.
        await s.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Lets handlers still waiting in /slow go on at once instead of sitting out their 20
        // seconds.
        SecondPart.Release(10);
        LastPart.Release(10);
        _certificate.Dispose();
    }
}
