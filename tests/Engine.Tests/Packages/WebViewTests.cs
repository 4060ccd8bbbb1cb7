/*
 * Loads small HTML pages from disk into a WebView and checks what it reports and shows. The
 * constructor writes the pages under the packaged folder, creates the view and turns each callback
 * into a line in _events. Tests call Load, FollowLink or GoBack, let Settle run frames until an
 * outcome is recorded, then compare _events and Page. Since Settle looks through the whole list, a
 * test that loads again has to clear the earlier outcome first.
 */
using Engine.Packages.WebView;

namespace Engine.Tests.Packages;

/// <summary>The web view stand-in on packaged pages: its events, what it shows, links, history and refusals.</summary>
public sealed class WebViewTests : EngineTestBase
{
    private readonly List<string> _events = [];
    private readonly WebView _view;

    public WebViewTests()
    {
        var pages = Path.Combine(PersistentPath, WebView.PackagedFolder);
        Directory.CreateDirectory(Path.Combine(pages, "news"));
        // The page mixes what the parser must separate: a style block that is not text, an &amp;
        // entity in both text and link, and links in double and single quotes.
        File.WriteAllText(Path.Combine(pages, "notice.html"), """
            <html><head><title>公告</title><style>p { color: red }</style></head>
            <body><h1>公告</h1><p>今天&amp;明天维护。</p><p>请留意。</p>
            <a href="news/second.html">下一页</a> <a href='webmsg://reward?id=7&amp;name=%E9%87%91'>领奖</a></body></html>
            """);
        File.WriteAllText(Path.Combine(pages, "news", "second.html"), "<title>第二页</title><p>完。</p>");
        // This file really exists one level above the packaged folder, so the refusals below come
        // from the path rule and not from a missing file.
        File.WriteAllText(Path.Combine(PersistentPath, "secret.txt"), "not a page");
        _view = new SceneObject("WebPageView").AddComponent<WebView>();
        _view.OnPageStarted += (_, url) => _events.Add("started " + url);
        _view.OnLoadingProgress += (_, p) => _events.Add($"progress {p:0.##}");
        _view.OnPageFinished += (_, status, url) => _events.Add($"finished {status} {url}");
        _view.OnPageErrorReceived += (_, code, message) => _events.Add($"error {code}");
        _view.OnMessageReceived += (_, m) => _events.Add("message " + m.RawMessage);
        _view.Frame = new Rect(100, 50, 600, 400);
    }

    /// <summary>
    /// Runs frames until a finished or error line appears, giving up after 200. The 1 ms sleep
    /// leaves real time for work that does not run on the frame loop. On giving up it does not
    /// fail; the assertions that follow do.
    /// </summary>
    private void Settle()
    {
        for (var i = 0; i < 200 && !_events.Any(e => e.StartsWith("finished", StringComparison.Ordinal) || e.StartsWith("error", StringComparison.Ordinal)); i++)
        {
            Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_packaged_page_loads_with_its_events_and_shows_its_title_text_and_links()
    {
        _view.Load("package://notice.html");
        Settle();
        Assert.Equal(["started package://notice.html", "progress 1", "finished 200 package://notice.html"], _events);
        var page = _view.Page!;
        Assert.Equal("公告", page.Title);
        // Only the p elements count as paragraphs, so the h1 is absent, and &amp; has become a
        // plain ampersand.
        Assert.Equal(["今天&明天维护。", "请留意。"], page.Paragraphs);
        // Links keep their address as written: entities are decoded, but percent escapes and
        // relative paths stay.
        Assert.Equal(["news/second.html", "webmsg://reward?id=7&name=%E9%87%91"], page.Links.Select(l => l.Href));
        _view.Show();
        var shown = _view.ShownTexts.Select(t => t.text).ToList();
        Assert.Contains("公告", shown);
        Assert.Contains("领奖", shown);
        Assert.Equal(new System.Numerics.Vector2(600, 400), _view.Sheet!.SizeDelta);
    }

    [Fact]
    public void Links_load_pages_or_send_messages_and_the_history_goes_back()
    {
        _view.Load("package://notice.html");
        Settle();
        // Without this, the finished line of the first load would make the next Settle return at
        // once.
        _events.Clear();
        _view.FollowLink("webmsg://reward?id=7&name=%E9%87%91");
        // A webmsg link is answered during the call, with no frame and no page load, so it adds
        // nothing to the history.
        Assert.Equal(["message webmsg://reward?id=7&name=%E9%87%91"], _events);
        _view.FollowLink("news/second.html");
        Settle();
        Assert.Equal("第二页", _view.Page!.Title);
        Assert.True(_view.CanGoBack);
        _events.Clear();
        Assert.True(_view.GoBack());
        Settle();
        Assert.Equal("finished 200 package://notice.html", _events[^1]);
        Assert.False(_view.CanGoBack);
    }

    [Theory]
    [InlineData("http://example.com/", WebView.UnsupportedAddress)]
    [InlineData("file:///etc/passwd", WebView.UnsupportedAddress)]
    [InlineData("javascript:alert(1)", WebView.UnsupportedAddress)]
    [InlineData("package://../secret.txt", WebView.OutsidePackagedPages)]
    [InlineData("package://%2e%2e/secret.txt", WebView.OutsidePackagedPages)]
    [InlineData("package://gone.html", 404)]
    public void Addresses_it_cannot_or_may_not_load_fail_with_an_error(string url, int code)
    {
        _view.Load(url);
        Settle();
        Assert.Equal($"error {code}", _events[^1]);
        Assert.Null(_view.Page);
    }

    [Fact]
    public void Page_scripts_are_answered_with_a_code_that_is_not_success()
    {
        var answers = new List<WebViewResult>();
        _view.AddJavaScript("function f(){}", answers.Add);
        _view.EvaluateJavaScript("f()", answers.Add);
        Assert.All(answers, a => Assert.NotEqual("0", a.ResultCode));
        // Assert.All passes on an empty list, so the count is what proves that both calls were
        // answered.
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void The_close_button_closes_only_on_a_yes()
    {
        var closed = 0;
        _view.OnClosed += _ => closed++;
        _view.Show();
        // OnShouldClose is asked on each request; a false answer leaves the sheet showing and
        // raises no OnClosed.
        _view.OnShouldClose = _ => false;
        _view.RequestClose();
        Assert.True(_view.IsShowing);
        _view.OnShouldClose = _ => true;
        _view.RequestClose();
        Assert.False(_view.IsShowing);
        Assert.Equal(1, closed);
    }
}
