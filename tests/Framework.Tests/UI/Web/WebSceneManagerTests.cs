/*
 * Drives the web scene manager through real page loads and checks both the view's state and the
 * messages that reach Lua. The constructor writes the tables, overlay prefab, packaged page and
 * scripts, builds them, then starts Lua and the manager; the Lua handler appends each message to
 * the global RECEIVED. Tests load a page, run frames with Until until a message or a progress
 * value arrives, and then assert. The transport and the manager instance are static, so Dispose
 * resets both before the next test.
 */
using Engine;
using Engine.Packages.WebView;
using Engine.UI;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.UI.Web;

/// <summary>
/// In-game web pages on the web view stand-in: the overlay from its built template, packaged pages and a loopback
/// https server, the messages the scripts receive, and what is refused.
/// </summary>
public class WebSceneManagerTests : ResourceTestBase
{
    private readonly LoopbackHttps _server = new();

    /// <summary>
    /// The base is told not to build, because the files below must be written first; BuildOk then
    /// builds them and the scripts start on the result.
    /// </summary>
    public WebSceneManagerTests() : base(build: false)
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """{ "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": {} }""");
        Write("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 20003013, "LocalPath": "Art/UI/Web/web_bg.prefab" } ] }""");
        Write("res/Art/UI/Web/web_bg.prefab", """
            { "name": "WebBg", "rect": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
              "components": [ { "type": "GameFramework.ExImage", "fields": { "Color": { "R": 0, "G": 0, "B": 0, "A": 0.6 } } } ],
              "children": [ { "name": "WebPageView", "rect": {}, "components": [ { "type": "Engine.Packages.WebView.WebView" } ] } ] }
            """);
        Write("WebPages/notice.html", "<title>公告</title><p>维护。</p><a href=\"webmsg://claim?gift=%E9%87%91%20%E5%B8%81\">领取</a>");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        // Uses the repository's own settings script, so the tests begin with the origin list that
        // is really configured.
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
        Write("0aul/utils/webViewUtils.lua", """
            local M = {}
            function M.MessageReceivedModle(message) RECEIVED[#RECEIVED + 1] = message end
            return M
            """);
        BuildOk();
        StartLua();
        StartManager();
        // RECEIVED must exist before the first message, since the handler above indexes it.
        Env.DoString("RECEIVED = {} require 'utils/webViewUtils'");
        new SceneObject("Canvas", new RectTransform()).AddComponent<Canvas>();
        // The client accepts the loopback server's self-signed certificate, which the platform's
        // own checks would refuse.
        WebView.Transport = _server.TrustingClient();
    }

    public override void Dispose()
    {
        // The transport goes back to the default first, then the manager goes, and the server only
        // after both, so that nothing is left using it.
        WebView.Transport = null;
        WebSceneManager.DestroyInstance();
        _server.Dispose();
        base.Dispose();
    }

    private static WebSceneManager Web => WebSceneManager.Instance;

    private List<string> Received()
    {
        var result = new List<string>();
        // Lua lists start at 1. The first index past the end returns nil, which fails the string
        // pattern and ends the loop.
        for (var i = 1; Env.DoString($"return RECEIVED[{i}]") is [string s, ..]; i++) result.Add(s);
        return result;
    }

    /// <summary>
    /// Runs up to 3000 frames with a pause of a millisecond after each, which gives the server's
    /// tasks time to work between frames. The condition is evaluated once more for the assertion,
    /// so it must be free of side effects.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            Frame();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "not reached; received " + string.Join(" | ", Received()));
    }

    [Fact]
    public void The_overlay_comes_hidden_with_its_background_letting_taps_through()
    {
        var view = Web.CreateWeb(600, 400, 100, 50)!;
        Assert.NotNull(view);
        Assert.False(view.IsShowing);
        Assert.False(view.BackButtonEnabled);
        // The arguments are width, height, x and y, while Rect takes the position first: (600,
        // 400, 100, 50) becomes (100, 50, 600, 400).
        Assert.Equal(new Rect(100, 50, 600, 400), view.Frame);
        Assert.False(Web.m_EmptyImage!.RaycastTarget);
        Assert.NotEqual(0, Web.m_LoadKey);
    }

    [Fact]
    public void A_second_background_gives_the_first_ones_key_back()
    {
        Web.AssetLoad();
        Web.AssetLoad();
        // the first key went back before the second was issued (keys are reused)
        Assert.Single(Abm.GetIssuedLoadKeys());
        Assert.Equal(Web.m_LoadKey, Abm.GetIssuedLoadKeys()[0].Key);
        Web.Clear();
        Frames(2);
        Assert.True(Abm.IsEverythingReleased());
    }

    [Fact]
    public void A_page_shows_past_eighty_percent_again_when_finished_and_tells_the_scripts_once()
    {
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        var progress = new List<float>();
        view.OnLoadingProgress += (_, p) => progress.Add(p);
        Web.LoadWeb(view, _server.Url("/slow"));
        // While the page loads the background catches taps; it lets them through again once the
        // page shows.
        Assert.True(Web.m_EmptyImage!.RaycastTarget);
        // The first part is 104 of 208 bytes, or 0.5, which is enough for this threshold but too
        // little to show the page.
        Until(() => progress.Count > 0 && progress[^1] >= 0.45f);
        Assert.False(view.IsShowing);
        _server.SecondPart.Release();
        // With the second part 176 of 208 bytes are there, about 0.846.
        Until(() => progress[^1] >= 0.82f);
        Assert.True(view.IsShowing);
        Assert.False(Web.m_EmptyImage.RaycastTarget);
        // Hidden by hand so that the later IsShowing can only come from the finished load, not
        // from the eighty percent mark.
        view.Hide();
        _server.LastPart.Release();
        Until(() => Received().Count > 0);
        Assert.True(view.IsShowing);
        // Extra frames in which a second finish message would turn up.
        Frames(5);
        Assert.Equal([WebSceneManager.PageFinishMessage], Received());
        Assert.Equal("慢页", view.Page!.Title);
    }

    [Fact]
    public void Packaged_pages_may_send_messages_which_arrive_decoded()
    {
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        Web.LoadWeb(view, "package://notice.html");
        // The first message is the one for the finished page; the link's message comes after it.
        Until(() => Received().Count == 1);
        view.FollowLink(view.Page!.Links[0].Href);
        // The link carries %E9%87%91%20%E5%B8%81, and the script gets the UTF-8 text with its
        // space.
        Assert.Equal("webmsg://claim?gift=金 币", Received()[^1]);
    }

    [Fact]
    public void Messages_of_pages_from_origins_not_on_the_list_are_dropped()
    {
        _server.Page("/offer", "<title>外站</title><a href=\"webmsg://pay?all=1\">付</a>");
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        Web.LoadWeb(view, _server.Url("/offer"));
        Until(() => Received().Count == 1);
        view.FollowLink("webmsg://pay?all=1");
        // Still just the finish message: that one is the manager's own and arrives for any origin,
        // while the page's message is dropped.
        Assert.Single(Received());
        Assert.True(HasLog(LogLevel.Warning, "which is not an allowed origin, was dropped"));
        // once the configuration lists the origin
        Env.DoString($"ALLSETTING.WebView_Cfg = {{ AllowedOrigins = {{ '{_server.Origin}' }} }}");
        var allowed = Web.CreateWeb(600, 400, 0, 0)!;
        Web.LoadWeb(allowed, _server.Url("/offer"));
        // The second finish message; the page's own message then comes third.
        Until(() => Received().Count == 2);
        allowed.FollowLink("webmsg://pay?all=1");
        Assert.Equal("webmsg://pay?all=1", Received()[^1]);
    }

    [Fact]
    public void Errors_reach_the_scripts_with_their_values_encoded()
    {
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        // No page is registered under this path, so the server answers 404 with an empty body.
        Web.LoadWeb(view, _server.Url("/gone?a=1&b=2"));
        Until(() => Received().Count == 1);
        Assert.Equal("webmsg://errorClose?errorCode=404&errorMessage=HTTP%20404%20Not%20Found", Received()[0]);
    }

    [Fact]
    public void The_platforms_certificate_checks_refuse_a_server_they_do_not_trust()
    {
        // Without the test's client the self-signed certificate fails in the handshake, so no
        // request for /slow is ever read and no part is waited for.
        WebView.Transport = null;
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        Web.LoadWeb(view, _server.Url("/slow"));
        Until(() => Received().Count == 1);
        // A failed connection has no HTTP status, so the code is -2 where the missing page gives
        // 404.
        Assert.StartsWith("webmsg://errorClose?errorCode=-2&", Received()[0], StringComparison.Ordinal);
        Assert.Null(view.Page);
    }

    [Fact]
    public void Asking_to_close_on_the_first_page_tells_the_scripts_and_stays_open()
    {
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        Web.LoadWeb(view, "package://notice.html");
        Until(() => Received().Count == 1);
        // This is the view's first page, so there is none to go back to, and the manager leaves
        // the decision to the scripts.
        view.RequestClose();
        Assert.True(view.IsShowing);
        Assert.Equal(WebSceneManager.CloseMessage, Received()[^1]);
    }

    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("webmsg://close")]
    public void Addresses_other_than_https_and_packaged_pages_are_refused(string url)
    {
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        Web.LoadWeb(view, url);
        // Gives a load that had started by mistake the frames to show itself.
        Frames(3);
        Assert.Null(view.Url);
        Assert.False(Web.m_CheckShow);
        Assert.Empty(Received());
        Assert.True(HasLog(LogLevel.Error, "only https addresses and packaged pages open here"));
    }

    [Theory]
    [InlineData("https", false)]
    [InlineData("javascript", false)]
    [InlineData("file", false)]
    [InlineData("game", true)]
    public void Page_address_schemes_cannot_become_message_schemes(string scheme, bool added)
    {
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        Web.AddUrlScheme(view, scheme);
        // A scheme that already names page addresses stays out of the view's list; any other, such
        // as game, is added.
        Assert.Equal(added, view.UrlSchemes.Contains(scheme));
    }

    [Fact]
    public void Page_script_needs_a_function_name_and_is_answered_as_failed_here()
    {
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        // The third argument must be a plain function name; text with a call in front of it is
        // turned away with an error.
        Web.AddScript(view, "function f(d){}", "alert(1);window.f", "x");
        Assert.True(HasLog(LogLevel.Error, "is not a function name"));
        // The name is valid now, and the quotes in the argument do not stop the call from being
        // answered with -1.
        Web.AddScript(view, "function f(d){}", "window.f", "\"); alert(1); (\"");
        Assert.True(HasLog(LogLevel.Info, "-1"));
        Web.RunScript(view, "f()");
        Assert.True(HasLog(LogLevel.Info, "运行js函数失败：-1"));
    }

    [Fact]
    public void Hiding_loads_nothing_and_lets_taps_through_again()
    {
        var view = Web.CreateWeb(600, 400, 0, 0)!;
        Web.LoadWeb(view, "package://notice.html");
        // Comes before any frame has run, so the packaged page has had no chance to finish and
        // send its message.
        Web.OnHide(view, "about:blank");
        Frames(3);
        Assert.False(view.IsShowing);
        Assert.False(Web.m_EmptyImage!.RaycastTarget);
        Assert.Empty(Received());
        // With the events taken off, a load that runs its course no longer tells the scripts
        // anything.
        Web.DelectEvent(view);
        Web.LoadWeb(view, "package://notice.html");
        Frames(5);
        Assert.Empty(Received());
    }
}
