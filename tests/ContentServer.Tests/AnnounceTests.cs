/*
 * Starts a content server over a temporary announce folder and checks its notices, banners and
 * pictures over HTTP. Post and Send carry the requests and return plain values, so the tests hold
 * no open responses. Faults are added to the running server and change later replies that match
 * them, until their count is used up. The order of requests within a test therefore matters.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace ContentServer.Tests;

/// <summary>The notices and banners from a fixture folder, their faults, and the pictures.</summary>
public sealed class AnnounceTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test its own folder, so tests running side by side do not share
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-server-announce", Guid.NewGuid().ToString("N"));
    private readonly ContentServerHost _server;
    private readonly HttpClient _client = new();

    public AnnounceTests()
    {
        var announce = Path.Combine(_root, "announce");
        Directory.CreateDirectory(Path.Combine(announce, "pictures"));
        Directory.CreateDirectory(Path.Combine(_root, "versions"));
        // The two sort values are deliberately of different kinds, the string "2" and the number
        // 1, and the entries are not in sort order.
        File.WriteAllText(Path.Combine(announce, "login.json"),
            """{"code":1,"data":{"list":[{"title":"一","sort":"2","content":[{"content":"a"}]},{"title":"二","sort":1,"content":[]}]}}""");
        // One banner names a file in the pictures folder and the other a full address, so both
        // ways of handling a url are covered.
        File.WriteAllText(Path.Combine(announce, "hot.json"),
            """{"code":1,"data":{"detail":[{"z_index":"1","url":"b1.png"},{"z_index":2,"url":"https://elsewhere.test/b2.png"}]}}""");
        File.WriteAllBytes(Path.Combine(announce, "pictures", "b1.png"), [1, 2, 3]);
        // Lies one level above the pictures, as the target for the path that tries to climb out of
        // that folder.
        File.WriteAllText(Path.Combine(announce, "secret.txt"), "outside the pictures");
        _server = ContentServerHost.Start(new ContentServerOptions { Root = Path.Combine(_root, "versions"), AnnounceRoot = announce });
    }

    /// <summary>
    /// The body is parsed only on a 200, since a failed reply need not hold JSON. Reply is null for
    /// another status, or if the JSON is not an object.
    /// </summary>
    private (HttpStatusCode Status, JsonObject? Reply) Post(string kind)
    {
        var (status, body, _) = Send(HttpMethod.Post, _server.BaseUrl + "/announce/" + kind);
        return (status, status == HttpStatusCode.OK ? JsonNode.Parse(Encoding.UTF8.GetString(body)) as JsonObject : null);
    }

    /// <summary>
    /// The body is copied to an array before the response is disposed. Error statuses are returned
    /// and do not throw, so tests can compare them.
    /// </summary>
    private (HttpStatusCode Status, byte[] Body, string? Type) Send(HttpMethod method, string url)
    {
        using var request = new HttpRequestMessage(method, url);
        if (method == HttpMethod.Post) request.Content = new StringContent("{\"channel\":\"t\"}", Encoding.UTF8, "application/json");
        using var response = _client.Send(request);
        using var stream = response.Content.ReadAsStream();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return (response.StatusCode, copy.ToArray(), response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public void Notices_come_from_the_fixture_and_banner_pictures_become_addresses_of_the_server()
    {
        var (status, notices) = Post("login");
        Assert.Equal(HttpStatusCode.OK, status);
        // The notices keep the order of the file: "一" with sort 2 comes before "二" with sort 1, so
        // the server does not sort them.
        Assert.Equal(["一", "二"], notices!["data"]!["list"]!.AsArray().Select(n => n!["title"]!.GetValue<string>()));
        var (_, banners) = Post("hot");
        // Only the bare file name is turned into a server address; the full address passes through
        // unchanged.
        Assert.Equal([_server.PictureUrl("b1.png"), "https://elsewhere.test/b2.png"],
            banners!["data"]!["detail"]!.AsArray().Select(n => n!["url"]!.GetValue<string>()));
        var picture = Send(HttpMethod.Get, _server.PictureUrl("b1.png"));
        Assert.Equal((HttpStatusCode.OK, "image/png"), (picture.Status, picture.Type));
        Assert.Equal([1, 2, 3], picture.Body);
        // The log holds the requests in the order they arrived, with the path and the status sent.
        Assert.Equal(["POST /announce/login 200", "POST /announce/hot 200", "GET /announce/pictures/b1.png 200"],
            _server.Requests.Entries.Select(e => $"{e.Method} {e.Path} {e.Status}"));
    }

    /// <summary>
    /// The slash is escaped as %2F so that the client does not fold the ".." away, and the server
    /// receives the climbing path.
    /// </summary>
    [Theory]
    [InlineData("/announce/pictures/..%2Fsecret.txt")]
    [InlineData("/announce/pictures/missing.png")]
    public void A_picture_outside_the_folder_or_missing_is_not_found(string path)
    {
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, _server.BaseUrl + path).Status);
    }

    [Fact]
    public void Faults_fail_change_the_code_drop_the_list_spoil_a_sort_and_hit_only_their_kind()
    {
        _server.Faults.Add(new Fault { Kind = FaultKind.AnnounceFail, Path = "login", Count = 1 });
        Assert.Equal(HttpStatusCode.InternalServerError, Post("login").Status);
        Assert.Equal(1, Post("hot").Reply!["code"]!.GetValue<int>()); // the login fault leaves the banners alone
        Assert.Equal(HttpStatusCode.OK, Post("login").Status);       // spent

        // With no Path the fault takes whichever kind is asked for next, here the banners.
        _server.Faults.Add(new Fault { Kind = FaultKind.AnnounceCode, Count = 1 });
        Assert.Equal(2, Post("hot").Reply!["code"]!.GetValue<int>());
        // A count of 2 covers both requests. The list is called "list" for notices and "detail"
        // for banners, and the fault has to drop either.
        _server.Faults.Add(new Fault { Kind = FaultKind.AnnounceNoList, Count = 2 });
        Assert.Null(Post("login").Reply!["data"]!["list"]);
        Assert.Null(Post("hot").Reply!["data"]!["detail"]);
        // Bytes serves as the index of the entry to spoil: 1 is the second notice, while the first
        // keeps its "2".
        _server.Faults.Add(new Fault { Kind = FaultKind.AnnounceBadSort, Path = "login", Bytes = 1, Count = 1 });
        var list = Post("login").Reply!["data"]!["list"]!.AsArray();
        Assert.Equal(("2", "不是数字"), (list[0]!["sort"]!.ToString(), list[1]!["sort"]!.ToString()));
        // announce faults never reach the version query or the files
        _server.Faults.Add(new Fault { Kind = FaultKind.AnnounceFail });
        var query = Send(HttpMethod.Post, _server.QueryUrl);
        Assert.Equal(HttpStatusCode.OK, query.Status);
        Assert.Contains("\"code\":1", Encoding.UTF8.GetString(query.Body));
    }

    [Fact]
    public void A_slow_reply_comes_after_its_delay_and_a_picture_fault_applies_to_its_picture()
    {
        // The lower limit of 350 ms leaves some room for timer inaccuracy below the 400 ms delay.
        _server.Faults.Add(new Fault { Kind = FaultKind.AnnounceSlow, Path = "hot", DelayMs = 400, Count = 1 });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, Post("hot").Status);
        Assert.True(clock.ElapsedMilliseconds >= 350);
        // Pictures take the ordinary file faults, matched by the prefix "announce" and a path that
        // includes the pictures folder.
        _server.Faults.Add(new Fault { Kind = FaultKind.NotFound, Prefix = "announce", Path = "pictures/b1.png", Count = 1 });
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, _server.PictureUrl("b1.png")).Status);
    }

    [Fact]
    public void Without_a_fixture_folder_the_requests_are_not_found()
    {
        // AnnounceRoot is left unset, and the server still starts and answers 404 for announce
        // paths.
        using var bare = ContentServerHost.Start(new ContentServerOptions { Root = Path.Combine(_root, "versions") });
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Post, bare.BaseUrl + "/announce/login").Status);
    }

    public void Dispose()
    {
        // The server is stopped before its folder is deleted. A folder that cannot be removed
        // because of an IOException is left behind and does not fail the test.
        _server.Dispose();
        _client.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
