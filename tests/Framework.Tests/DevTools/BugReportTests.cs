/*
 * Follows an error report from the Lua call to the HTTP request that a local receiver gets. The
 * constructor resets the static state, points the endpoint at the receiver, installs the scripts
 * and starts a GameManager, so reports pass through the real script that builds the body. Error
 * and Warning send from Lua, and Posted steps frames until the receiver holds enough requests.
 * Time for deduplication comes from a fake clock moved by hand, while waiting for the network uses
 * real time. Clock, settings and sent texts are static, so Dispose must put them back.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Device;
using Engine.Storage;
using GameFramework;
using ReportReceiver;

namespace Framework.Tests.DevTools;

/// <summary>Error reports from the scripts, tagged, deduplicated on a fake clock, composed, masked and posted to a local receiver.</summary>
public sealed class BugReportTests : FrameworkTestBase
{
    /// <summary>
    /// Drives the deduplication window, so five minutes pass without waiting.
    /// </summary>
    private readonly FakeClock _time = new();
    private readonly Receiver _receiver = Receiver.Start();

    /// <summary>
    /// Order matters: managers and sent texts are cleared first, then the scripts are put on disk,
    /// and only then is the GameManager added, because it loads them when the frame runs.
    /// </summary>
    public BugReportTests()
    {
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        HotfixMgr.DestroyInstance();
        BugReportUtils.ClearSent();
        BugReportUtils.Clock = _time;
        // The query holds a recognisable secret that tests can look for in the log.
        DevSettings.Current = new DevSettings { ReportEndpoint = _receiver.Url + "hook/send?key=secret-key" };
        var lua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        Directory.CreateDirectory(Path.Combine(lua, "utils"));
        // Uses the repository's own script, so the posted body is the one the game would send. The
        // main.lua below only loads it and offers an empty Start.
        File.Copy(RepoFiles.Content("0aul", "utils", "callLuaUtils.lua"), Path.Combine(lua, "utils", "callLuaUtils.lua"));
        File.WriteAllText(Path.Combine(lua, "main.lua"), "require 'utils/callLuaUtils' main = { Start = function() end } return main");
        DeviceRuntime.SetInitialSdkState(2);
        new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();
        Frame();
        // Preferences can outlive a test. Without an account the composed text has nothing between
        // "user:" and the spaces before appVer, which the expected bodies rely on.
        Preferences.DeleteKey("LasetUserAccount");
    }


    private static object?[] Lua(string chunk) => LuaManager.Instance.LuaEnv!.DoString(chunk);

    /// <summary>
    /// The Lua long bracket takes quotes and backslashes as they are, but the text must not contain
    /// "]]".
    /// </summary>
    private void Error(string text) => Lua($"CS.GameFramework.BugReportUtils.SendError([[{text}]])");

    private void Warning(string text) => Lua($"CS.GameFramework.BugReportUtils.SendWarning([[{text}]])");

    // Frames (real time passing for the receiver) until it holds the count of requests, or a few seconds.
    private IReadOnlyList<Received> Posted(int count)
    {
        // Real time, since the receiver answers on its own schedule. On time-out the requests so
        // far are returned and the caller's assertion fails on the count.
        var clock = Stopwatch.StartNew();
        while (_receiver.Requests.Count < count && clock.ElapsedMilliseconds < 5000)
        {
            Frame();
            Thread.Sleep(2);
        }
        // A few more frames give a surplus post the chance to appear, so Assert.Single means more
        // than "at least one".
        Frames(3);
        return _receiver.Requests;
    }

    /// <summary>
    /// The first text also names 策划, yet gets tag 4 and not 2, so the order in which keywords are
    /// tried matters. A text that matches no keyword falls to tag 1.
    /// </summary>
    [Theory]
    [InlineData("数值表 策划请检查", 4, "数值")]
    [InlineData("音效师 请看 资源", 3, "音效")]
    [InlineData("配置缺失", 2, "策划")]
    [InlineData("NullReference at Update", 1, "程序")]
    public void An_error_is_tagged_by_its_keywords_and_posted_as_the_scripts_body(string text, int tag, string group)
    {
        Error(text);
        var post = Assert.Single(Posted(1));
        Assert.Equal("POST", post.Method);
        Assert.Equal("/hook/send", post.Path);
        Assert.StartsWith("application/json", post.ContentType);
        Assert.Contains($"\"tag\":{tag},", post.Body);
        // The escaped backslash is intended: the body is JSON, where the line break appears as the
        // two characters \n.
        Assert.Contains($"\"content\":\"[{group}] {text} \\n user:    appVer:0.1.0  resVer:0\"", post.Body);
    }

    /// <summary>
    /// Both warnings are sent before waiting, so the single post shows that the plain one was
    /// dropped and not merely late.
    /// </summary>
    [Fact]
    public void A_warning_goes_out_only_when_it_concerns_the_designers()
    {
        Warning("a plain warning");
        Warning("导出的表缺一列");
        var post = Assert.Single(Posted(1));
        Assert.Contains("\"tag\":2,", post.Body);
        Assert.Contains("导出的表缺一列", post.Body);
    }

    /// <summary>
    /// The window includes its last second: a repeat at 300 is dropped, one at 301 goes. The
    /// dropped repeat does not restart the window, or 301 would be silent too. Changing the account
    /// alters the composed report, so the match must be on the raw text.
    /// </summary>
    [Fact]
    public void The_same_text_goes_once_in_300_seconds_even_after_the_account_changed_and_again_at_301()
    {
        Error("boom");
        _time.Advance(300);
        Preferences.SetString("LasetUserAccount", "someone else");
        Error("boom");
        Assert.Single(Posted(1));
        _time.Advance(1);
        Error("boom");
        Assert.Equal(2, Posted(2).Count);
    }

    [Fact]
    public void While_the_application_is_in_the_background_nothing_goes_and_nothing_is_remembered()
    {
        HotfixMgr.Instance.m_RunInBackground = true;
        Error("boom");
        Frames(5);
        Assert.Empty(_receiver.Requests);
        // A text dropped in the background must not count as sent, or its next occurrence within
        // the window would be lost as well.
        Assert.Equal(0, BugReportUtils.SentCount);
        Assert.Equal(false, Lua("return CS.GameFramework.BugReportUtils.IsOpenSendLog()")[0]);
    }

    /// <summary>
    /// The whole query is masked, not just the token, and so are the password value and the bearer
    /// token. The account appears as eight hex digits, which lets reports be grouped without naming
    /// the player.
    /// </summary>
    [Fact]
    public void The_report_carries_the_account_as_a_short_digest_and_masks_secrets()
    {
        Preferences.SetString("LasetUserAccount", "player-one@example.com");
        var composed = BugReportUtils.Compose("login failed https://api.example.com/v1/login?token=abc123&uid=9 password=hunter2 Authorization: Bearer eyJhbGciOi.x");
        Assert.Equal("login failed https://api.example.com/v1/login?*** password=*** Authorization: Bearer *** \n user:"
            + ReportText.AccountDigest("player-one@example.com") + "    appVer:0.1.0  resVer:0", composed);
        Assert.Matches("^[0-9a-f]{8}$", ReportText.AccountDigest("player-one@example.com"));
        Assert.DoesNotContain("player-one", composed);
        Assert.Equal("c4ca4238a0b923820dcc509a6f75849b", Lua("return CS.GameFramework.BugReportUtils.GetMD5('1')")[0]);
    }

    /// <summary>
    /// The three texts differ, so deduplication cannot be what stops them. Two reports meet the
    /// refused address but leave one log line, which gives scheme and host without path or query.
    /// </summary>
    [Fact]
    public void Without_an_endpoint_nothing_goes_and_plain_http_to_another_host_is_refused_by_its_host()
    {
        DevSettings.Current = new DevSettings();
        Error("first");
        DevSettings.Current = new DevSettings { ReportEndpoint = "http://chat.example.com/hook?key=secret-key" };
        Error("second");
        Error("third");
        Frames(5);
        Assert.Empty(_receiver.Requests);
        var refusal = Assert.Single(Logged, l => l.Text.Contains("is refused", StringComparison.Ordinal));
        Assert.Contains("http://chat.example.com is refused", refusal.Text);
        Assert.DoesNotContain(Logged, l => l.Text.Contains("secret-key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_post_names_the_host_only_and_its_line_is_not_reported_again()
    {
        LogUtil.m_ShowLog = true;
        // Port 0 lets the system pick a free port. It is read before Stop, and once the listener
        // is gone a connection there is refused quickly.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        DevSettings.Current = new DevSettings { ReportEndpoint = $"http://127.0.0.1:{port}/hook?key=secret-key" };
        Error("资源 missing");
        var clock = Stopwatch.StartNew();
        while (!Logged.Any(l => l.Text.StartsWith("Http Failed:", StringComparison.Ordinal)) && clock.ElapsedMilliseconds < 5000)
        {
            Frame();
            Thread.Sleep(2);
        }
        var failed = Assert.Single(Logged, l => l.Text.StartsWith("Http Failed:", StringComparison.Ordinal)).Text;
        Assert.StartsWith($"Http Failed:error report to http://127.0.0.1:{port} ", failed);
        Assert.DoesNotContain(Logged, l => l.Text.Contains("secret-key", StringComparison.Ordinal));
        // The scripts forwarding that line to the reports sends nothing.
        var before = BugReportUtils.SentCount;
        // Calls the C# methods directly with the logged line. Without this exclusion each failed
        // post would log an error that is reported, fails and is logged again.
        BugReportUtils.SendError(failed);
        BugReportUtils.SendWarning(failed + " 资源");
        Assert.Equal(before, BugReportUtils.SentCount);
    }

    /// <summary>
    /// The listener accepts the connection but nothing ever answers, so a post that blocked the
    /// loop would show as missing frames.
    /// </summary>
    [Fact]
    public void A_silent_endpoint_holds_no_frame()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            DevSettings.Current = new DevSettings { ReportEndpoint = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/hook" };
            Error("boom");
            // Returns once the post has connected, so the frames below run while it is really
            // under way. The using keeps the connection open until they are done.
            using var peer = silent.AcceptTcpClient();
            // Frames go on while the post waits for an answer that never comes (its time-out is 10 s).
            var before = Time.FrameCount;
            Frames(30);
            Assert.Equal(before + 30, Time.FrameCount);
            Assert.DoesNotContain(Logged, l => l.Text.StartsWith("Http Failed:", StringComparison.Ordinal));
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// All 80 texts are sent at the same fake second and so are all kept. The send at 301 removes
    /// them and leaves its own entry, which keeps the map from growing without end.
    /// </summary>
    [Fact]
    public void The_map_of_sent_texts_drops_those_past_the_window()
    {
        for (var i = 0; i < 80; i++) BugReportUtils.SendMsg("text " + i, BugReportUtils.InfoTag.ChengXu);
        Assert.Equal(80, BugReportUtils.SentCount);
        _time.Advance(301);
        BugReportUtils.SendMsg("later", BugReportUtils.InfoTag.ChengXu);
        Assert.Equal(1, BugReportUtils.SentCount);
    }

    /// <summary>
    /// The with expression keeps the endpoint. The keyword must occur whole in the message: 伤害 is
    /// just a part of 伤害公式 and does not match.
    /// </summary>
    [Fact]
    public void Further_numeric_keywords_are_a_developer_setting()
    {
        DevSettings.Current = DevSettings.Current with { ReportNumericKeywords = ["伤害公式"] };
        Assert.Equal(true, Lua("return CS.GameFramework.BugReportUtils.IsShuZhiMsg('伤害公式不对')")[0]);
        Assert.Equal(false, Lua("return CS.GameFramework.BugReportUtils.IsShuZhiMsg('伤害')")[0]);
    }

    /// <summary>
    /// Restores the system clock and drops the endpoint before the receiver closes, so nothing
    /// later posts to an address that is gone.
    /// </summary>
    public override void Dispose()
    {
        BugReportUtils.Clock = TimeProvider.System;
        BugReportUtils.ClearSent();
        DevSettings.Current = new DevSettings();
        HotfixMgr.DestroyInstance();
        EngineObject.DestroyImmediate(SceneObject.Find(GameManager.HostObjectName));
        LuaManager.DestroyInstance();
        _receiver.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Time stands still except in Advance, which makes the 300 and 301 second cases exact. Timers
    /// and timestamps of the base class stay real.
    /// </summary>
    private sealed class FakeClock : TimeProvider
    {
        private DateTimeOffset _now = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

        public void Advance(int seconds) => _now = _now.AddSeconds(seconds);

        public override DateTimeOffset GetUtcNow() => _now;
    }
}
