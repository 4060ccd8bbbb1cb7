/*
 * Runs HttpHelper against the in-process server to show when a download resumes, succeeds or
 * fails. Download fills a stream with the bytes already held, passes it to RequestDownLoad and
 * returns what the stream contained when it was closed. That call blocks until the transfer ends,
 * so tests check _results, _sizes and the server's request log straight after it. Faults must be
 * added before the call, and the expected numbers rest on a served file of 1000 bytes.
 */
using ContentServer;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The resumable downloader against a real server.</summary>
public sealed class HttpHelperTests : HotUpdateTestBase, IClassFixture<ServerFixture>
{
    private readonly ServerFixture _cdn;
    private readonly HttpHelper _helper = new();
    private readonly List<int> _results = [];
    private readonly List<(float Total, float Range)> _sizes = [];

    public HttpHelperTests(ServerFixture cdn)
    {
        _cdn = cdn;
        _cdn.Reset();
        _helper.SetNoticeSizeCallback((total, range) => _sizes.Add((total, range)));
    }

    // The helper closes the stream it reports on; keep a copy of what it held.
    private sealed class KeptStream : MemoryStream
    {
        public byte[] Kept { get; private set; } = [];

        protected override void Dispose(bool disposing)
        {
            // The copy is taken on disposal, so Kept stays empty if the helper never closes the
            // stream.
            if (disposing) Kept = ToArray();
            base.Dispose(disposing);
        }
    }

    private byte[] Download(int holding)
    {
        var stream = new KeptStream();
        // Up to the file's length the stream holds a true prefix, such as the first 300 bytes; a
        // larger count, such as 1200, gives that many zero bytes. Writing leaves the position at
        // the end, ready for appending.
        stream.Write(holding <= _cdn.Bytes.Length ? _cdn.Bytes.AsSpan(0, holding) : new byte[holding]);
        _helper.RequestDownLoad(_cdn.Url(ServerFixture.FilePath), stream, (_, result) => _results.Add(result), "mine");
        return stream.Kept;
    }

    [Fact]
    public void A_partial_stream_resumes_from_its_length()
    {
        var bytes = Download(300);
        Assert.Equal([HttpHelper.RESULT_SUCCES], _results);
        Assert.Equal(_cdn.Bytes, bytes);
        Assert.Equal((1000f, 300f), Assert.Single(_sizes));
        Assert.Equal((1000, 1000, 1f), (_helper.TotalSize, _helper.CurSize, _helper.Progress));
        // Bytes 0 to 299 are held, so the request asks for everything from index 300 on.
        Assert.Equal("bytes=300-", _cdn.Server.Requests.Entries[0].Range);
        Assert.Equal("close", _cdn.Server.Requests.Entries[0].Header("Connection"));
        Assert.Equal("mine", _helper.UserData);
        Assert.False(_helper.IsDownloading);
    }

    [Fact]
    public void A_complete_stream_gets_416_and_succeeds()
    {
        // A range starting at 1000 is one past the last byte, 999, hence the 416. It counts as
        // success because the held length equals the file's.
        Download(1000);
        Assert.Equal([HttpHelper.RESULT_SUCCES], _results);
        Assert.Equal(416, _cdn.Server.Requests.Entries[0].Status);
        Assert.False(_helper.IsFail);
    }

    [Fact]
    public void A_416_for_a_stream_longer_than_the_file_fails()
    {
        // The range again starts past the end, but 1200 held bytes against 1000 cannot be this
        // file, so the same status now means failure.
        Download(1200);
        Assert.Equal([HttpHelper.RESULT_FAIL], _results);
        Assert.True(_helper.IsFail);
    }

    [Fact]
    public void A_server_that_ignores_the_range_gives_the_whole_file_once_not_appended()
    {
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.IgnoreRange, Count = 1 });
        var bytes = Download(300);
        Assert.Equal([HttpHelper.RESULT_SUCCES], _results);
        Assert.Equal(_cdn.Bytes, bytes);
        // The resumed size is reported as 0, not 300: the held bytes are dropped, and the result
        // is 1000 bytes instead of 1300.
        Assert.Equal((1000f, 0f), Assert.Single(_sizes));
    }

    [Theory]
    [InlineData(FaultKind.WrongOffset, HttpHelper.RESULT_FAIL)]
    [InlineData(FaultKind.NotFound, HttpHelper.RESULT_FAIL)]
    [InlineData(FaultKind.Cut, HttpHelper.RESULT_FAIL)]
    public void Bad_answers_end_in_a_failure(FaultKind kind, int expected)
    {
        _cdn.Server.Faults.Add(new Fault { Kind = kind, Bytes = 100, Count = 1 });
        var errors = new List<string>();
        _helper.SetLogCallback(null, (_, text) => errors.Add(text));
        // Holding 300 bytes makes each row a resumed request, which is what gives a wrong offset
        // its meaning.
        Download(300);
        Assert.Equal([expected], _results);
        if (expected == HttpHelper.RESULT_FAIL) Assert.NotEmpty(errors);
    }

    [Fact]
    public void Abandoning_the_download_from_another_thread_reports_nothing()
    {
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.Trickle, Bytes = 10, IntervalMs = 50, Count = 1 });
        // Download blocks this thread, so the abandoning call comes from a timer. At 10 bytes
        // every 50 ms the file would need about 5 seconds, so 200 ms falls well inside the
        // transfer.
        using var clear = new Timer(_ => _helper.WaitToClear(), null, 200, Timeout.Infinite);
        Download(0);
        Assert.Empty(_results);
    }

    [Fact]
    public void Scripts_download_into_a_persistent_file()
    {
        Lua.Global.Set("url", _cdn.Url(ServerFixture.FilePath));
        Lua.Global.Set("path", P("Download", "file.bin"));
        Lua.Global.Set("outside", Path.Combine(Root, "file.bin"));
        // The first outcome is copied to locals because the second request overwrites result. That
        // second request targets a path outside the persistent folder and must report 0, the
        // failure value, without creating the file.
        var result = RunLua("""
            local h = CS.GameFramework.HttpHelper()
            local result, progress = nil, 0
            h:SetProgress(function(total, got) progress = got end)
            h:RequestDownLoad(url, path, function(helper, r) result = r end, nil)
            local first, firstProgress = result, progress
            h:RequestDownLoad(url, outside, function(helper, r) result = r end, nil)
            return first, firstProgress, result, h.IsFail
            """);
        Assert.Equal([1L, 1000.0, 0L, true], result);
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(P("Download", "file.bin")));
        Assert.False(File.Exists(Path.Combine(Root, "file.bin")));
    }

    public override void Dispose()
    {
        _helper.OnDestroy();
        base.Dispose();
    }
}
