/*
 * Publishes a small tree of versions to a temporary folder, serves it on a local port and checks
 * the replies as a plain HTTP client sees them. The tests cover whole files and ranges, refused
 * paths, the version query, and the faults that spoil replies on purpose. Faults added to the
 * server are used up by matching requests in the order they were added, so requests must follow
 * the same order. The server's request log shows afterwards what it received and answered.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace ContentServer.Tests;

/// <summary>A published tree with two versions, a server on a free loopback port, a plain client.</summary>
public sealed class ServerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-server-tests", Guid.NewGuid().ToString("N"));
    private readonly ContentServerHost _server;
    private readonly HttpClient _client = new();
    /// <summary>
    /// The values step by 7 and wrap at 256, so index 37 holds 259 - 256 = 3. The pattern repeats
    /// only after 256 bytes, so a body served from offset 0 in place of 100 would not match.
    /// </summary>
    private readonly byte[] _file = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    public ServerTests()
    {
        Publish("1.0.0", "1ser/abcd", _file);
        Publish("1.0.0", PublishedFiles.ResourceListName, [1, 2, 3, 4, 5]);
        Publish("1.0.2", PublishedFiles.ResourceListName, [9, 8, 7]);
        // As a number 1.0.10 is above 1.0.2, so the query test would name it as newest if the
        // resource list were not required.
        Publish("1.0.10", "0aul/a.lua", [1]); // no list: not a published version
        // Sits directly in the root, next to the version folders, as the target of the climbing
        // paths.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside every version");
        _server = ContentServerHost.Start(new ContentServerOptions { Root = _root });
    }

    private void Publish(string version, string path, byte[] bytes)
    {
        var full = Path.Combine(_root, version, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// The range is added without validation, so the text reaches the server as the test wrote it.
    /// The caller disposes the response. With headersOnly the call returns before the body is read,
    /// which a broken body needs.
    /// </summary>
    private HttpResponseMessage Get(string path, string? range = null, bool headersOnly = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        return _client.Send(request, headersOnly ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead);
    }

    private static byte[] Body(HttpResponseMessage response) => response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    [Fact]
    public void Serves_a_whole_file_and_ranges_from_an_offset()
    {
        using var whole = Get("/a/1.0.0/1ser/abcd");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(_file, Body(whole));

        // An open range from 100 in a 1000-byte file covers bytes 100 to 999, since the end is
        // inclusive, and so returns 900 bytes.
        using var part = Get("/b/1.0.0/1ser/abcd", "bytes=100-");
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(100, 999, 1000), part.Content.Headers.ContentRange);
        Assert.Equal(_file[100..], Body(part));

        // The last byte has index 999, so offset 1000 is already past the end. The 416 reply still
        // gives the full size, which tells a client that its copy is complete.
        using var past = Get("/c/1.0.0/1ser/abcd", "bytes=1000-");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, past.StatusCode);
        Assert.Equal("bytes */1000", past.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>
    /// A literal ".." is folded by the client's Uri, so the first path is sent as /a/secret.txt;
    /// with %2f the climbing path itself reaches the server. The other rows are an unknown prefix,
    /// a version name that does not exist, and a missing file.
    /// </summary>
    [Theory]
    [InlineData("/a/1.0.0/../secret.txt")]
    [InlineData("/a/1.0.0/%2e%2e/secret.txt")]
    [InlineData("/a/1.0.0/..%2fsecret.txt")]
    [InlineData("/a/..%2f..%2f/secret.txt")]
    [InlineData("/z/1.0.0/1ser/abcd")]
    [InlineData("/a/latest/1ser/abcd")]
    [InlineData("/a/1.0.0/1ser/missing")]
    public void Paths_outside_a_version_or_unknown_prefixes_are_not_found(string path)
    {
        using var response = Get(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public void Faults_hit_their_prefix_and_path_for_their_count()
    {
        _server.Faults.Add(new Fault { Kind = FaultKind.NotFound, Prefix = "a", Path = "1ser/abcd", Count = 2 });
        // A request under prefix b does not match and does not use up the count, so both 404
        // replies are left for prefix a.
        using (var other = Get("/b/1.0.0/1ser/abcd")) Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        using (var first = Get("/a/1.0.0/1ser/abcd")) Assert.Equal(HttpStatusCode.NotFound, first.StatusCode);
        using (var second = Get("/a/1.0.0/1ser/abcd")) Assert.Equal(HttpStatusCode.NotFound, second.StatusCode);
        using (var third = Get("/a/1.0.0/1ser/abcd")) Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        Assert.Equal([200, 404, 404, 200], _server.Requests.Entries.Select(e => e.Status));
        Assert.Equal("/a/1.0.0/1ser/abcd", _server.Requests.Entries[^1].Path);
    }

    [Fact]
    public void Range_faults_change_how_a_range_is_answered()
    {
        // Each fault serves one request, in the order added: the first range request is ignored,
        // the second gets the wrong offset.
        _server.Faults.Add(new Fault { Kind = FaultKind.IgnoreRange, Count = 1 });
        _server.Faults.Add(new Fault { Kind = FaultKind.WrongOffset, Bytes = 10, Count = 1 });
        using var ignored = Get("/a/1.0.0/1ser/abcd", "bytes=100-");
        // Ignoring the range means a plain 200 with the whole file, so a client that appended it
        // to a partial download would spoil its copy.
        Assert.Equal(HttpStatusCode.OK, ignored.StatusCode);
        Assert.Equal(_file, Body(ignored));
        using var wrong = Get("/a/1.0.0/1ser/abcd", "bytes=100-");
        Assert.Equal(HttpStatusCode.PartialContent, wrong.StatusCode);
        // The reply honestly states the offset it used, 10, though 100 was asked for, so a client
        // can notice by reading Content-Range.
        Assert.Equal(10, wrong.Content.Headers.ContentRange!.From);
        // The log keeps the header as requested, whatever the fault did to the reply.
        Assert.Equal("bytes=100-", _server.Requests.Entries[1].Range);
    }

    [Fact]
    public void Body_faults_truncate_change_or_tamper_the_bytes()
    {
        // The four requests below meet these faults in this order: two for the ordinary file, then
        // two for the resource list.
        _server.Faults.Add(new Fault { Kind = FaultKind.Truncate, Bytes = 300, Count = 1 });
        _server.Faults.Add(new Fault { Kind = FaultKind.WrongBytes, Count = 1 });
        _server.Faults.Add(new Fault { Kind = FaultKind.TamperedList, Count = 1 });
        _server.Faults.Add(new Fault { Kind = FaultKind.WrongList, Version = "1.0.2", Count = 1 });
        using var truncated = Get("/a/1.0.0/1ser/abcd");
        // The body reads to its end without an exception, so the shortened reply is consistent in
        // itself and only the size gives it away.
        Assert.Equal(_file[..300], Body(truncated));
        using var changed = Get("/a/1.0.0/1ser/abcd");
        var bytes = Body(changed);
        // The length is unchanged, so a client comparing sizes alone would accept these bytes.
        Assert.Equal(_file.Length, bytes.Length);
        Assert.NotEqual(_file, bytes);
        using var tampered = Get("/a/1.0.0/" + PublishedFiles.ResourceListName);
        Assert.NotEqual(new byte[] { 1, 2, 3, 4, 5 }, Body(tampered));
        using var wrongList = Get("/a/1.0.0/" + PublishedFiles.ResourceListName);
        // Version 1.0.0 was asked for, but the bytes are the intact list of 1.0.2, named in the
        // fault's Version.
        Assert.Equal(new byte[] { 9, 8, 7 }, Body(wrongList));
    }

    [Fact]
    public void A_cut_announces_the_whole_body_and_breaks_off()
    {
        _server.Faults.Add(new Fault { Kind = FaultKind.Cut, Bytes = 200, Count = 1 });
        // Only the headers are awaited. Buffering the body inside Get would hit the break there,
        // before the length could be checked.
        using var response = Get("/a/1.0.0/1ser/abcd", headersOnly: true);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        using var body = response.Content.ReadAsStream();
        var buffer = new byte[4096];
        var received = 0;
        // The count lives outside the lambda so that it survives the exception. ThrowsAny also
        // accepts types derived from IOException.
        Assert.ThrowsAny<IOException>(() =>
        {
            int n;
            while ((n = body.Read(buffer, 0, buffer.Length)) > 0) received += n;
        });
        Assert.Equal(200, received);
    }

    [Fact]
    public void The_query_names_the_newest_version_and_three_templates_pointing_here()
    {
        var reply = Query();
        Assert.Equal(1, (int)reply["code"]!);
        var info = reply["data"]!["config_info"]!;
        var urls = info["hot_url"]!.AsArray().Select(u => (string)u!).ToArray();
        // The {0} and {2} are left unfilled in the reply, for the client to fill in; the three
        // addresses differ only in their prefix.
        Assert.Equal([_server.BaseUrl + "/a/{0}/{2}", _server.BaseUrl + "/b/{0}/{2}", _server.BaseUrl + "/c/{0}/{2}"], urls);
        // 1.0.10 has no resource list and does not count as published, which leaves 1.0.2 as the
        // newest.
        Assert.Equal("1.0.2", (string)info["data"]!["res_ver"]!);
        Assert.NotNull(info["puffer_url"]);
        Assert.Equal("POST", _server.Requests.Entries[0].Method);
        Assert.StartsWith("application/json", _server.Requests.Entries[0].Header("Content-Type"));
    }

    /// <summary>
    /// Each row gives the fault's field name, the path to the object that holds the field, and its
    /// key there. "config_info.data" is written out because "data" alone means the outer object.
    /// </summary>
    [Theory]
    [InlineData("data", "", "data")]
    [InlineData("config_info", "data", "config_info")]
    [InlineData("hot_url", "data.config_info", "hot_url")]
    [InlineData("puffer_url", "data.config_info", "puffer_url")]
    [InlineData("config_info.data", "data.config_info", "data")]
    [InlineData("res_ver", "data.config_info.data", "res_ver")]
    [InlineData("branch_dir", "data.config_info.data", "branch_dir")]
    [InlineData("hotfix_type", "data.config_info.data", "hotfix_type")]
    public void A_query_fault_drops_one_field(string field, string parent, string name)
    {
        // With a count of 1 the first query lacks the field and the second is whole, so the two
        // can be compared.
        _server.Faults.Add(new Fault { Kind = FaultKind.QueryMissingField, Field = field, Count = 1 });
        var broken = At(Query(), parent);
        var whole = At(Query(), parent);
        Assert.False(broken.ContainsKey(name));
        Assert.True(whole.ContainsKey(name));
        // Exactly one key is gone, so the fault did not take its neighbours along.
        Assert.Equal(whole.Count - 1, broken.Count);
    }

    /// <summary>
    /// Walks down a dotted path. An empty path has no parts once empty entries are removed, so it
    /// returns the reply itself.
    /// </summary>
    private static JsonObject At(JsonNode node, string path)
    {
        foreach (var part in path.Split('.', StringSplitOptions.RemoveEmptyEntries)) node = node[part]!;
        return node.AsObject();
    }

    [Fact]
    public void Query_faults_give_code_2_no_json_an_empty_reply_or_a_late_one()
    {
        // Four queries follow in this order, one per fault. The two replies that are not JSON are
        // read with QueryText, since Query would throw while parsing them.
        _server.Faults.Add(new Fault { Kind = FaultKind.QueryCode, Count = 1 });
        _server.Faults.Add(new Fault { Kind = FaultKind.QueryNotJson, Count = 1 });
        _server.Faults.Add(new Fault { Kind = FaultKind.QueryEmpty, Count = 1 });
        _server.Faults.Add(new Fault { Kind = FaultKind.QueryLate, DelayMs = 300, Count = 1 });
        Assert.Equal(2, (int)Query()["code"]!);
        Assert.StartsWith("<html>", QueryText());
        Assert.Equal("", QueryText());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(1, (int)Query()["code"]!);
        // The limit of 250 ms leaves room for timer inaccuracy below the 300 ms delay.
        Assert.True(clock.ElapsedMilliseconds >= 250);
    }

    /// <summary>
    /// An end of -1 stands for an open range. Ranges counted from the end, several ranges, other
    /// units and an empty header are refused.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-", true, 100, -1)]
    [InlineData("bytes=0-9", true, 0, 9)]
    [InlineData("bytes=-100", false, 0, -1)]
    [InlineData("bytes=1-2,5-6", false, 1, -1)]
    [InlineData("items=1-", false, 0, -1)]
    [InlineData("", false, 0, -1)]
    public void Range_headers_parse(string header, bool ok, long from, long to)
    {
        Assert.Equal(ok, Answers.TryParseRange(header, out var f, out var t));
        // For a refused header the from and to values are not checked, so those columns have no
        // meaning in the false rows.
        if (!ok) return;
        Assert.Equal(from, f);
        Assert.Equal(to, t);
    }

    /// <summary>
    /// Returns the raw text without checking the status, so empty and non-JSON replies can be
    /// examined too.
    /// </summary>
    private string QueryText()
    {
        using var content = new StringContent("{\"channel\":\"0\"}", System.Text.Encoding.UTF8, "application/json");
        using var response = _client.PostAsync(_server.QueryUrl, content).GetAwaiter().GetResult();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    private JsonNode Query() => JsonNode.Parse(QueryText())!;

    public void Dispose()
    {
        // Client and server are closed before the folder they use is deleted; an IOException
        // during the delete is ignored, since leftovers in the temp folder do not affect a result.
        _client.Dispose();
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
