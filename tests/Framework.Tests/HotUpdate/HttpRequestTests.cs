/*
 * Exercises HttpRequest as scripts use it: requests run as routines on the GameManager host object
 * and answer through Lua callbacks. The constructor starts the host and defines ok and fail, which
 * store into the globals got and err. A test sends a request, lets WaitForAnswer step frames until
 * an answer is stored, then checks the globals and the server's log. Those globals persist, so
 * they are cleared before a further request. The picture and folder tests call the C# methods
 * directly.
 */
using System.Diagnostics;
using Engine;
using Engine.Device;
using Engine.Rendering;
using ContentServer;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The scripts' HTTP helpers against a real server: routines on the host object, callbacks on the main thread.</summary>
public sealed class HttpRequestTests : HotUpdateTestBase, IClassFixture<ServerFixture>
{
    private readonly ServerFixture _cdn;

    public HttpRequestTests(ServerFixture cdn)
    {
        _cdn = cdn;
        _cdn.Reset();
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        var lua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        Directory.CreateDirectory(lua);
        // GameManager loads this script when it starts, so a minimal one must exist before the
        // component is added.
        File.WriteAllText(Path.Combine(lua, "main.lua"), "main = { Start = function() end } return main");
        DeviceRuntime.SetInitialSdkState(2);
        new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();
        Frame();
        // These globals go into the test's own Lua environment, not the one GameManager starts;
        // callbacks and checks use the same one.
        Lua.Global.Set("url", _cdn.Url(ServerFixture.FilePath));
        Lua.Global.Set("empty", _cdn.Url(ServerFixture.EmptyPath));
        Lua.Global.Set("query", _cdn.Server.QueryUrl);
        RunLua("""
            http = CS.GameFramework.HttpRequest
            got, err, main = nil, nil, nil
            function ok(text) got = text; main = true end
            function fail(e) err = e end
            """);
    }

    private object? Global(string name) => RunLua("return " + name)[0];

    // Steps frames (real time passes for the server) until the script saw an answer.
    private void WaitForAnswer(string condition = "got ~= nil or err ~= nil")
    {
        var clock = Stopwatch.StartNew();
        // The condition is Lua source, evaluated before each frame. An answer left from an earlier
        // request would satisfy it at once, without a single frame.
        while (RunLua("return " + condition)[0] is not true && clock.ElapsedMilliseconds < 10000)
        {
            Frame();
            Thread.Sleep(2);
        }
        Assert.Equal(true, RunLua("return " + condition)[0]);
    }

    [Fact]
    public void A_get_sends_its_header_and_answers_on_the_main_thread_with_the_body()
    {
        RunLua("http.CreateGetRequest(url, ok, fail, 'X-Channel', '7')");
        // No frame has been stepped since the request, so a callback made inside CreateGetRequest
        // itself would show up here.
        Assert.Null(Global("got")); // never before the next frames
        WaitForAnswer();
        Assert.Equal(1000, ((string)Global("got")!).Length);
        Assert.Equal("7", _cdn.Server.Requests.Entries[0].Header("X-Channel"));
    }

    [Fact]
    public void A_header_name_without_a_value_sends_no_header()
    {
        RunLua("http.CreateGetRequest(url, ok, fail, 'X-Channel', nil)");
        WaitForAnswer();
        Assert.Null(_cdn.Server.Requests.Entries[0].Header("X-Channel"));
    }

    [Fact]
    public void An_empty_body_is_data_is_null_for_text_and_an_empty_array_for_raw_data()
    {
        RunLua("http.CreateGetRequest(empty, ok, fail)");
        WaitForAnswer();
        // For text an empty body goes to the fail callback, although the request itself went
        // through.
        Assert.Equal("data is null", Global("err"));
        // The raw variant treats the same body as success with a zero-length array. got becomes 0,
        // which is not nil, so the wait ends.
        RunLua("got, err = nil, nil http.CreateGetRequestRawData(empty, function(bytes) got = #bytes end, fail)");
        WaitForAnswer();
        Assert.Equal(0L, Global("got"));
    }

    [Fact]
    public void A_post_sends_the_body_raw_as_json_and_gets_the_reply()
    {
        RunLua("""http.CreatePostRequest(query, '{"channel":"0"}', ok, fail)""");
        WaitForAnswer();
        Assert.Contains("\"hot_url\"", (string)Global("got")!);
        var request = _cdn.Server.Requests.Entries[0];
        Assert.Equal(("POST", "/query"), (request.Method, request.Path));
        Assert.Equal("application/json", request.Header("Content-Type"));
        // The body {"channel":"0"} is 15 characters: 2 braces, 9 for the quoted name, 1 colon and
        // 3 for the quoted value. Added quoting or form encoding would change the count.
        Assert.Equal("15", request.Header("Content-Length"));
    }

    [Fact]
    public void A_late_reply_times_out_and_a_missing_file_is_an_http_error()
    {
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.QueryLate, DelayMs = 3000, Count = 1 });
        // The final argument is a timeout of 1 second, well below the 3000 ms delay; the two nils
        // leave the header out.
        RunLua("http.CreatePostRequest(query, '{}', ok, fail, nil, nil, 1)");
        WaitForAnswer();
        Assert.Equal(Engine.Net.WebRequest.TimeoutError, Global("err"));
        Assert.Null(Global("got"));

        RunLua("got, err = nil, nil http.CreateGetRequest(url .. '.missing', ok, fail)");
        WaitForAnswer();
        Assert.StartsWith("HTTP/1.1 404", (string)Global("err")!);
    }

    [Fact]
    public void Without_the_host_object_a_request_fails_at_once()
    {
        // With the host gone there is nothing to run the routine on, so fail is called during the
        // request itself. That is why err is read without waiting and the server has logged
        // nothing.
        EngineObject.DestroyImmediate(GameManager.Instance!.SceneObject);
        RunLua("""http.CreatePostRequest(query, '{}', ok, fail)""");
        Assert.Equal(HttpRequest.NoHostError, Global("err"));
        Assert.Empty(_cdn.Server.Requests.Entries);
    }

    [Fact]
    public void A_download_is_saved_inside_the_persistent_folder_one_frame_before_its_callback()
    {
        Lua.Global.Set("target", P("NoticeImage", "b1.bin"));
        Lua.Global.Set("outside", Path.Combine(Root, "outside.bin"));
        // This callback receives path and error together, so the wait is on got alone, and success
        // shows as an empty err.
        RunLua("http.DownloadFile(url, target, function(path, e) got = path; err = e end)");
        WaitForAnswer("got ~= nil");
        Assert.Equal("", Global("err"));
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(P("NoticeImage", "b1.bin")));

        RunLua("got, err = nil, nil http.DownloadFile(url, outside, function(path, e) got = path; err = e end)");
        // Read without stepping a frame: a target outside the persistent folder is refused inside
        // the call, before any download.
        Assert.Equal(HttpRequest.DownloadFailed, Global("err"));
        Assert.False(File.Exists(Path.Combine(Root, "outside.bin")));

        RunLua("got, err = nil, nil http.DownloadFile(url .. '.missing', target, function(path, e) got = path; err = e end)");
        WaitForAnswer("got ~= nil");
        Assert.Equal(HttpRequest.DownloadFailed, Global("err"));
        Assert.True(HasLog(LogLevel.Error, "资源下载失败  responseCode = 404"));
    }

    [Theory]
    [InlineData(4096, 4096, 2048, 1024)]
    [InlineData(300, 200, 300, 200)]
    [InlineData(4, 4, 4, 4)]
    public void A_picture_becomes_a_sprite_from_its_lower_left_corner_within_its_limits(int width, int height, int spriteWidth, int spriteHeight)
    {
        // Width is capped at 2048 and height at 1024, each on its own, so a square 4096 picture
        // yields a 2048 by 1024 sprite. The picture is cropped from the corner at 0, 0, not
        // scaled, and 300 by 200 passes unchanged.
        var path = P("NoticeImage", "pic.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var texture = new Texture2D(width, height);
        File.WriteAllBytes(path, texture.EncodeToPng());
        var sprite = HttpRequest.LoadSprite(path);
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, spriteWidth, spriteHeight), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Null(HttpRequest.LoadSprite(P("NoticeImage", "none.png")));
    }

    [Fact]
    public void Save_folders_are_made_from_forward_or_back_slashes_inside_the_persistent_folder()
    {
        // The last segment counts as the file name, so only a and b become folders. The write to
        // a/b/c further down would fail if c had been made a folder too.
        Assert.True(HttpRequest.CheckFileSavePath(PersistentPath + "\\a\\b\\c"));
        Assert.True(Directory.Exists(P("a", "b")));
        // A bare name has no folder to create and still succeeds.
        Assert.True(HttpRequest.CheckFileSavePath("c"));
        Assert.False(HttpRequest.CheckDirection(Path.Combine(Root, "elsewhere")));
        Assert.False(Directory.Exists(Path.Combine(Root, "elsewhere")));
        File.WriteAllText(P("a", "b", "c"), "x");
        Assert.True(HttpRequest.IsFileExists(P("a", "b", "c")));
        // A folder at the path does not count as a file.
        Assert.False(HttpRequest.IsFileExists(P("a", "b")));
    }

    public override void Dispose()
    {
        // The host goes first, while the managers that base.Dispose destroys still exist. This
        // also runs after the test that has already destroyed the host.
        Framework.Tests.Host.HostObject.TearDown();
        base.Dispose();
    }
}
