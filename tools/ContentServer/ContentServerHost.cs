using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ContentServer;

public sealed record ContentServerOptions
{
    /// <summary>The published versions: "ROOT/a.b.c/…", as the content builder's publish step writes them.</summary>
    public required string Root { get; init; }

    /// <summary>The listening address; loopback by default.</summary>
    public string Bind { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>Address prefixes the version query hands out as download templates, for rotation.</summary>
    public IReadOnlyList<string> Prefixes { get; init; } = ["a", "b", "c"];

    /// <summary>The version the query names; null: the newest published one.</summary>
    public string? Version { get; init; }

    public string BranchDir { get; init; } = "b";
    public string HotfixType { get; init; } = "0";

    /// <summary>
    /// The notices and banners: "login.json" and "hot.json" answer "POST /announce/login" and "/announce/hot", and
    /// "pictures/" holds the banner pictures; null answers those requests with 404.
    /// </summary>
    public string? AnnounceRoot { get; init; }

    /// <summary>Serves https with this certificate instead of http.</summary>
    public X509Certificate2? Certificate { get; init; }
}

/// <summary>
/// A development content server: the version query ("POST /query") and the files of published versions under
/// "GET /{prefix}/{version}/{path}" with ranges (206 and Content-Range, 416 past the end), plus injected faults
/// and a request log for tests; the operators' notices and banners under "/announce/" from fixture files. It runs in-process on a free loopback port or as a program. A published version
/// is a static tree that any static web host or content network serves as it is (ranges are all it needs);
/// this server is for development and tests.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private ContentServerHost(WebApplication app, ContentServerOptions options)
    {
        _app = app;
        Options = options;
    }

    public ContentServerOptions Options { get; }
    public FaultPlan Faults { get; } = new();
    public RequestLog Requests { get; } = new();

    /// <summary>"http://127.0.0.1:port" (or https), without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The download template of a prefix: {0} the version, {2} the file path.</summary>
    public string Template(string prefix) => BaseUrl + "/" + prefix + "/{0}/{2}";

    public string QueryUrl => BaseUrl + "/query";

    /// <summary>The address of a banner picture of the fixtures.</summary>
    public string PictureUrl(string name) => BaseUrl + "/announce/pictures/" + name;

    public static ContentServerHost Start(ContentServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Parse(options.Bind), options.Port, listen =>
            {
                if (options.Certificate is not null) listen.UseHttps(options.Certificate);
            });
        });
        var app = builder.Build();
        var host = new ContentServerHost(app, options);
        var answers = new Answers(host);
        app.MapPost("/query", answers.QueryAsync);
        app.MapGet("/{prefix}/{version}/{**path}", answers.FileAsync);
        var announce = new Announce(host);
        app.MapPost("/announce/{kind}", announce.ReplyAsync);
        app.MapGet("/announce/pictures/{name}", announce.PictureAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.BaseUrl = address.TrimEnd('/').Replace("[::]", options.Bind, StringComparison.Ordinal);
        return host;
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync() => await _app.DisposeAsync().ConfigureAwait(false);

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    internal void Log(HttpContext context, int status)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in context.Request.Headers) headers[name] = value.ToString();
        Requests.Add(new RequestLogEntry(context.Request.Method, context.Request.Path.Value ?? string.Empty,
            context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null, status, headers));
    }
}
