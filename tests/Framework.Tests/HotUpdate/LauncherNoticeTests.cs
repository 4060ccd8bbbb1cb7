/*
 * Tests the launcher's notice board and banner strip from the Lua call down to the HTTP request,
 * the parsed data and the objects on screen. The constructor copies two of the sample's Lua
 * modules into the install folder, starts GameManager to load them, builds both panels under a
 * UIHotfix host and points the scripts at a content server private to the test. Tests then either
 * open a panel through ui and pump frames with WaitFor until the reply is in, or hand a reply
 * directly to PostRequestSucc and skip the network. Server faults, the request log and the
 * captured log lines show what happened on the way. The browser launcher and the log switch are
 * static, so Dispose puts them back.
 */
using System.Diagnostics;
using Engine;
using Engine.Device;
using Engine.Net;
using Engine.UI;
using ContentServer;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// The notice board and the banner strip driven from Lua through the host, against the development content
/// server, with the sample's own "hotfix/hotfixMgr" and "utils/sysNoticeUtils" modules.
/// </summary>
public sealed class LauncherNoticeTests : HotUpdateTestBase
{
    // A server of its own per test: a picture still on its way from an earlier test never shows in this one's log.
    private readonly AnnounceServerFixture _cdn = new();
    private readonly UIHotfix _host;
    private readonly UIHotfixNotice _notice;
    private readonly UIHotfixHot _hot;
    /// <summary>
    /// Takes the place of the system browser, so a clicked link is written down instead of opened.
    /// </summary>
    private readonly RecordingBrowserLauncher _browser = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher that was in
    /// place before the constructor swaps it.
    /// </summary>
    private readonly IBrowserLauncher _previousBrowser = SystemBrowser.Launcher;

    /// <summary>
    /// The order matters: the Lua files must be on disk before GameManager is added, and a frame
    /// has to run before the first Script call, which needs the Lua environment.
    /// </summary>
    public LauncherNoticeTests()
    {
        // Several tests look for info lines, so logging is switched on here and off again in
        // Dispose.
        LogUtil.m_ShowLog = true;
        SystemBrowser.Launcher = _browser;
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        DeviceRuntime.SetInitialSdkState(2);
        // The modules come from the repository's own content folder, so a change to the sample
        // scripts is tested here as well.
        var repo = Framework.Tests.Resources.ResourceTestBase.RepoRoot();
        var lua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        foreach (var module in new[] { "hotfix/hotfixMgr.lua", "utils/sysNoticeUtils.lua" })
        {
            var target = Path.Combine(lua, module);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(repo, "content", "0aul", module), target);
        }
        // Keeps the hotfix module in a global, through which the tests set the hosts, read
        // hostIndex and replace a function.
        File.WriteAllText(Path.Combine(lua, "main.lua"), "hotfix = require 'hotfix/hotfixMgr' require 'utils/sysNoticeUtils' main = { Start = function() end } return main");
        new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();

        var canvas = new SceneObject(UIHotfix.CanvasName, new RectTransform());
        var root = Node(UIHotfix.ObjectName, canvas);
        _notice = BuildNotice(root);
        _hot = BuildHot(root);
        _host = root.AddComponent<UIHotfix>();
        _host.m_UIHotfixNotice = _notice;
        _host.m_UIHotfixHot = _hot;
        _notice.m_UIHotfix = _hot.m_UIHotfix = _host;
        Frame();
        // The first host is this test's server; the second is what the scripts should turn to
        // after a failure.
        Script($"hotfix.SetHttpHosts({{ '{_cdn.Server.BaseUrl}', 'http://127.0.0.1:9' }}) ui = CS.GameFramework.LuaCallUtils.GetUIHotfix()");
    }

    public override void Dispose()
    {
        SystemBrowser.Launcher = _previousBrowser;
        LogUtil.m_ShowLog = false;
        // The base tear-down runs while the server is still up, and the server goes last.
        base.Dispose();
        _cdn.Dispose();
    }

    /// <summary>
    /// Internal because the frame allocation test builds its scene with it too.
    /// </summary>
    internal static SceneObject Node(string name, SceneObject parent)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Builds the board closed. The scroll rect and the list controller sit on the same object, and
    /// the paragraph is an inactive template for the ones shown.
    /// </summary>
    private static UIHotfixNotice BuildNotice(SceneObject root)
    {
        var go = Node("Notice", root);
        var notice = go.AddComponent<UIHotfixNotice>();
        var list = Node("Titles", go);
        notice.m_ScrollRect = list.AddComponent<ExScrollRect>();
        notice.m_Sroller = list.AddComponent<ScriptListController>();
        notice.m_TitleTxt = Node("Title", go).AddComponent<ExText>();
        notice.m_CloseBtn = Node("Close", go).AddComponent<ExButton>();
        notice.m_NoticeContent = Node("Paragraphs", go).Transform;
        var paragraph = Node("Paragraph", go);
        paragraph.AddComponent<ExRichText>();
        paragraph.SetActive(false);
        notice.m_NoticeItem = paragraph;
        go.SetActive(false);
        return notice;
    }

    /// <summary>The banner strip panel, closed: dots, step buttons and a 200 x 100 strip of banner copies.</summary>
    internal static UIHotfixHot BuildHot(SceneObject root)
    {
        var go = Node("Hot", root);
        var hot = go.AddComponent<UIHotfixHot>();
        hot.m_Node = Node("Node", go);
        hot.m_CloseBtn = Node("Close", go).AddComponent<ExButton>();
        hot.m_LeftBtn = Node("Left", go).AddComponent<ExButton>();
        hot.m_RightBtn = Node("Right", go).AddComponent<ExButton>();
        // The same object is the parent of the dots and their toggle group, which is what keeps
        // one dot on at a time.
        var dots = Node("Dots", go);
        hot.m_ToggleParent = dots.Transform;
        hot.m_ToggleGroup = dots.AddComponent<ToggleGroup>();
        var dot = Node("Dot", go);
        dot.AddComponent<ExToggle>();
        dot.SetActive(false);
        hot.m_ToggleItem = dot;
        var view = Node("View", go);
        view.AddComponent<ScrollRect>();
        // The strip sits under the object with the scroll rect and carries both the grid, which
        // sets the banner size, and the wrapping content.
        var strip = Node("Strip", view);
        strip.AddComponent<WrapGrid>().m_size = new System.Numerics.Vector2(200, 100);
        hot.m_WrapContent = strip.AddComponent<WrapContent>();
        hot.m_BannerContent = strip;
        // Just the root goes into m_BannerItem, so the picture child's name has to stay as it is.
        var banner = Node("Banner", go);
        Node("ExImage", banner).AddComponent<ExImage>();
        banner.SetActive(false);
        hot.m_BannerItem = banner;
        go.SetActive(false);
        return hot;
    }

    /// <summary>
    /// Runs a chunk and hands back its return values as an array, hence the [0] where a single
    /// result is wanted.
    /// </summary>
    private object?[] Script(string chunk) => LuaManager.Instance.LuaEnv!.DoString(chunk);

    /// <summary>
    /// Pumps frames until the condition holds or the time is up, since replies are taken in while
    /// frames run. The condition is evaluated once more at the end, so it must have no side effects
    /// and must stay true once it has become true.
    /// </summary>
    private void WaitFor(Func<bool> done, int ms = 10000)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.ElapsedMilliseconds < ms)
        {
            Frame();
            Thread.Sleep(2);
        }
        Assert.True(done());
    }

    /// <summary>
    /// One line for each request the server received, such as "POST /announce/hot", so tests can
    /// filter by method.
    /// </summary>
    private List<string> Requests() => [.. _cdn.Server.Requests.Entries.Select(e => e.Method + " " + e.Path)];

    [Fact]
    public void The_board_fetches_the_notices_with_the_sample_request_sorts_them_and_shows_the_first_with_its_paragraphs()
    {
        Script("ui:OpenNotice()");
        // Read before any frame has run: the flag goes up within the call itself, not when the
        // request is sent or answered.
        Assert.True(_notice.m_Requesting);
        WaitFor(() => _notice.IsOpen);
        Assert.False(_notice.m_Requesting);

        var request = Assert.Single(_cdn.Server.Requests.Entries);
        Assert.Equal(("POST", "/announce/login", "application/json"), (request.Method, request.Path, request.Header("Content-Type")));
        Assert.Equal(_cdn.Server.BaseUrl + "/announce/login", _notice.m_ServerUrl);
        Assert.StartsWith("{\"channel\":\"sample\"", _notice.m_JsonBodyStr);
        // Reads the list from Lua the way scripts would. The .NET list counts from 0 and is
        // indexed with get_Item, while the Lua table it fills counts from 1.
        Assert.Equal(["更新", "活动", "维护"], Script("local l, t = ui.m_UIHotfixNotice.m_NoticeDataList, {} for i = 0, l.Count - 1 do t[#t + 1] = l:get_Item(i).m_Title end return table.unpack(t)"));
        Assert.Equal("更新", _notice.m_TitleTxt!.text);
        Assert.Equal(["第一段", "第二段 <ahref=0|https://notice.test/a>详情</a>"],
            _notice.m_NotieItemList!.Select(go => go.GetComponent<ExRichText>()!.text));
        Assert.Equal(MovementType.Clamped, _notice.m_ScrollRect!.MovementType);

        // A later open reuses the notices: no second request.
        Script("ui.m_UIHotfixNotice:Close() ui:OpenNotice()");
        // No frame runs between the call and this check, so an open with the notices at hand is
        // immediate.
        Assert.True(_notice.IsOpen);
        Assert.Single(_cdn.Server.Requests.Entries);
    }

    [Fact]
    public void Title_cells_show_their_notice_the_current_one_selected_and_a_click_shows_another()
    {
        // Loads the fixture's notices without a request; the board isn't opened by this and needs
        // the Open call below.
        Assert.True(_notice.PostRequestSucc(AnnounceServerFixture.Notices));
        var cells = new[] { NewCell(), NewCell() };
        Script("ui.m_UIHotfixNotice:Open()");
        // Does the list controller's part by hand: it fills a cell for a position counted from 0.
        // The first notice is the current one after opening, so the first cell is the selected
        // one.
        _notice.OnItemUpdate(cells[0], 0);
        _notice.OnItemUpdate(cells[1], 1);
        Assert.Equal("更新", _notice.m_CurNoticeData!.m_Title);
        Assert.Equal(["更新", "活动"], cells.Select(c => c.Transform.Find("ExText")!.SceneObject.GetComponent<ExText>()!.text));
        Assert.Equal([true, false], cells.Select(c => c.Transform.Find("ImgSelect")!.SceneObject.ActiveSelf));
        Assert.Equal([false, true], cells.Select(c => c.Transform.Find("ImgUnSelect")!.SceneObject.ActiveSelf));
        Assert.Equal((Color)ColorUtil.HexToColor("65308F"), cells[0].Transform.Find("ExText")!.SceneObject.GetComponent<ExText>()!.Color);

        var button = cells[1].GetComponent<ExButton>()!;
        // Lifts the wait between clicks, so the press counts at once.
        button.m_NextValidClickTime = 0;
        button.OnPointerClick(new PointerEventData(null));
        Assert.Equal("活动", _notice.m_CurNoticeData!.m_Title);
        Assert.Equal("活动", _notice.m_TitleTxt!.text);
        // OnItemUpdate isn't called again, so the click itself must have redrawn both cells, the
        // one that lost the selection included.
        Assert.Equal([false, true], cells.Select(c => c.Transform.Find("ImgSelect")!.SceneObject.ActiveSelf));
        Assert.Equal((Color)ColorUtil.HexToColor("e6b5ff"), cells[0].Transform.Find("ExText")!.SceneObject.GetComponent<ExText>()!.Color);
    }

    /// <summary>
    /// The cell parts are looked up by these child names, in the assertions as well, and the button
    /// on the root takes the click.
    /// </summary>
    private static SceneObject NewCell()
    {
        var cell = new SceneObject("Cell", new RectTransform());
        cell.AddComponent<ExButton>();
        Node("ExText", cell).AddComponent<ExText>();
        Node("ImgSelect", cell);
        Node("ImgUnSelect", cell);
        return cell;
    }

    /// <summary>
    /// Each row holds the panel, the reply and the whole expected log line. Lines are compared in
    /// full, so trailing spaces count. A code sent as text appears in the log with its quotes, and
    /// an empty detail list has a message of its own.
    /// </summary>
    public static TheoryData<string, string, string?> Replies => new()
    {
        { "notice", "<html>", "url: u HttpRequest error : 返回信息异常 " },
        { "notice", "[1,2]", "url: u HttpRequest error : 返回信息异常 " },
        { "notice", """{"data":{}}""", "url: u HttpRequest error : 返回信息异常 " },
        { "notice", """{"code":2}""", "url: u HttpRequest error : code返回值不正常 code: 2 " },
        { "notice", """{"code":1}""", "url: u HttpRequest error : 没有data信息 " },
        { "notice", """{"code":1,"data":{}}""", "url: u HttpRequest error : 没有list信息 " },
        { "notice", """{"code":1,"data":{"list":[{"title":"a","sort":"x","content":[]}]}}""", "url: u HttpRequest error : 公告信息解析失败 sort 不是整数: x " },
        { "notice", """{"code":1,"data":{"list":[{"title":"a","content":[]}]}}""", "url: u HttpRequest error : 公告信息解析失败 sort 缺失 " },
        { "notice", """{"code":1,"data":{"list":[{"title":"a","sort":1,"content":"text"}]}}""", "url: u HttpRequest error : 公告信息解析失败 content 不是数组 " },
        { "hot", "", "url: u HttpRequest error : 返回信息异常 " },
        { "hot", """{"code":"2"}""", "url: u HttpRequest error : code返回值不正常 code: \"2\"" },
        { "hot", """{"code":1,"data":5}""", "url: u HttpRequest error : 没有data信息 " },
        { "hot", """{"code":1,"data":{"list":[]}}""", "url: u HttpRequest error : 没有detail信息 " },
        { "hot", """{"code":1,"data":{"detail":[]}}""", "热点信息数据为0 url:u" },
        { "hot", """{"code":1,"data":{"detail":[{"z_index":"1.5","url":"a"}]}}""", "url: u HttpRequest error : 热点信息解析失败 z_index 不是整数: 1.5 " },
        { "hot", """{"code":1,"data":{"detail":[{"z_index":1}]}}""", "url: u HttpRequest error : 热点信息解析失败 url 缺失 " },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_refused_reply_logs_its_reason_with_the_address_and_opens_nothing(string panel, string reply, string? error)
    {
        // The short address 'u' is what appears after "url:" in each expected line.
        Script($"p = ui.m_UIHotfix{(panel == "hot" ? "Hot" : "Notice")} p.m_ServerUrl = 'u'");
        // Passed as a Lua global instead of being pasted into the chunk, so the quotes and
        // brackets in the reply need no escaping.
        LuaManager.Instance.LuaEnv!.Global.Set("reply", reply);
        Assert.Equal(false, Script("return p:PostRequestSucc(reply)")[0]);
        Assert.Contains(error, Lines(LogLevel.Error));
        Assert.False(_notice.IsOpen || _hot.IsOpen);
    }

    [Fact]
    public void Sort_keys_as_numbers_or_text_highest_first_equal_keys_in_arrival_order_and_only_the_last_content_element_counts()
    {
        // The keys come out as a 1, b 5, c 1 and d 5, the spaces around d's being ignored. Highest
        // first, with ties in arrival order, that makes b, d, a, c. The entry with sort 9 would
        // lead but has no content and is dropped.
        const string reply = """
            {"code":1,"data":{"list":[
              {"title":"a","sort":1,"content":[{"content":"a1"}]},
              {"title":"b","sort":"5","content":[{"content":"first"},{"other":1},{"content":"second\n---\nthird"}]},
              {"title":"skipped, no content","sort":9},
              {"title":"c","sort":1,"content":[]},
              {"title":"d","sort":" 5 ","content":[]}]}}
            """;
        Assert.True(_notice.PostRequestSucc(reply));
        Assert.Equal(["b", "d", "a", "c"], _notice.m_NoticeDataList!.Select(n => n.m_Title));
        // Of b's three content elements the last one counts, and its line of three dashes splits
        // it into two paragraphs; "first" is not used.
        Assert.Equal(["second", "third"], _notice.m_NoticeDataList![0].GetContents());
        Assert.Empty(_notice.m_NoticeDataList![3].GetContents());
    }

    [Fact]
    public void A_bad_sort_keeps_the_notices_read_before_it_and_they_open_without_a_new_request()
    {
        // Spoils the sort value of one notice in the reply, once.
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.AnnounceBadSort, Path = "login", Bytes = 2, Count = 1 });
        Script("ui:OpenNotice()");
        WaitFor(() => !_notice.m_Requesting);
        Assert.False(_notice.IsOpen);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("公告信息解析失败 sort 不是整数", StringComparison.Ordinal));
        // One of the three notices is missing and the other two are kept, although the reply as a
        // whole was refused and the board stayed closed.
        Assert.Equal(["更新", "维护"], _notice.m_NoticeDataList!.Select(n => n.m_Title));
        // The kept notices are enough for the board to open straight away, so the server still has
        // a single request on record.
        Script("ui:OpenNotice()");
        Assert.True(_notice.IsOpen);
        Assert.Single(_cdn.Server.Requests.Entries);
    }

    [Fact]
    public void A_second_open_while_the_request_is_in_flight_only_logs()
    {
        // The delay keeps the first request unanswered, though both opens share one chunk and no
        // frame runs between them anyway.
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.AnnounceSlow, Path = "hot", DelayMs = 300, Count = 1 });
        Script("ui:OpenHot() ui:OpenHot()");
        Assert.Contains("正在请求后台热点数据", Lines(LogLevel.Info));
        WaitFor(() => _hot.IsOpen);
        // Picture downloads are left out of the count, as they may have begun once the strip is
        // open.
        Assert.Equal(["POST /announce/hot"], Requests().Where(r => r.StartsWith("POST", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_request_switches_the_scripts_host_and_logs_and_the_next_open_asks_the_next_host()
    {
        // Count is 1, so a single request is made to fail.
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.AnnounceFail, Count = 1 });
        Script("ui:OpenNotice()");
        WaitFor(() => !_notice.m_Requesting);
        Assert.False(_notice.IsOpen);
        // Lua counts hosts from 1, so 2 is the second one. Lua integers arrive as long, hence 2L.
        Assert.Equal(2L, Script("return hotfix.hostIndex")[0]);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("公告获取失败:", StringComparison.Ordinal));
        Script("ui:OpenNotice()");
        // The address is set when the request starts, so there's no need to wait for an answer
        // from that host.
        Assert.Equal("http://127.0.0.1:9/announce/login", _notice.m_ServerUrl);
    }

    [Fact]
    public void Missing_request_data_is_logged_with_the_body_length_never_its_text()
    {
        // Replaces the sample's function with one that gives no address and a 24-character body.
        // Both panels draw on it, so both must report the length.
        Script("hotfix.GetLoginNoticeRequestData = function() return '', '{\"token\":\"secret-value\"}' end ui:OpenNotice() ui:OpenHot()");
        var errors = Lines(LogLevel.Error);
        Assert.Contains("获取请求公告参数失败 url: body:(24 chars)", errors);
        Assert.Contains("获取请求热点参数异常 url:  body:(24 chars)", errors);
        // Searches the log at every level, not just the errors, because the body may carry a login
        // token.
        Assert.DoesNotContain(Logged, l => l.Text.Contains("secret-value", StringComparison.Ordinal));
        Assert.Empty(_cdn.Server.Requests.Entries);
        // Both flags must be down again; one left up would make later opens report a request in
        // flight.
        Assert.False(_notice.m_Requesting || _hot.m_Requesting);
    }

    [Fact]
    public void A_silent_fetch_opens_nothing_and_downloads_only_the_pictures_not_cached()
    {
        // Puts b.png in the cache beforehand, so that a.png and c.png are the two left to fetch.
        var cached = UIHotfixHotItem.CachePath(_host.storePath, _cdn.Server.PictureUrl("b.png"));
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, AnnounceServerFixture.Picture(4, 4));
        Script("ui:RequestData()");
        WaitFor(() => Requests().Count(r => r.StartsWith("GET", StringComparison.Ordinal)) == 2);
        // A few more frames give an unwanted third download the chance to show up before the list
        // is compared.
        Frames(3);
        Assert.False(_notice.IsOpen || _hot.IsOpen);
        Assert.Equal(["GET /announce/pictures/a.png", "GET /announce/pictures/c.png"],
            Requests().Where(r => r.StartsWith("GET", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Equal([3, 2, 1], _hot.m_DataList!.Select(b => b.m_Index));
        Assert.Equal(3, _notice.m_NoticeDataList!.Count);
        // The server logs a request before the file is on disk, so the file has to be waited for
        // separately.
        WaitFor(() => File.Exists(UIHotfixHotItem.CachePath(_host.storePath, _cdn.Server.PictureUrl("a.png"))));

        // A second silent fetch has the data: no request at all.
        _cdn.Reset();
        Script("ui:RequestData()");
        Frames(3);
        Assert.Empty(_cdn.Server.Requests.Entries);
        Assert.False(_notice.IsOpen || _hot.IsOpen);
    }

    /// <summary>
    /// The name must come from a digest of the address, so no path in it can lead out of the
    /// folder. The extension is kept in lower case where it's a known picture type, and is .png
    /// otherwise: x.PNG gives .png, x.jpg gives .jpg, and x.exe or no extension gives .png.
    /// </summary>
    [Theory]
    [InlineData("../../x.png", ".png")]
    [InlineData("http://h.test/a/../../../x.jpg", ".jpg")]
    [InlineData("http://h.test/%2e%2e/%2e%2e/x.PNG", ".png")]
    [InlineData("http://h.test/..\\..\\x.exe", ".png")]
    [InlineData("http://h.test/pic", ".png")]
    [InlineData("/etc/passwd", ".png")]
    public void A_cache_file_is_a_digest_of_the_address_inside_the_store_folder(string url, string extension)
    {
        var path = UIHotfixHotItem.CachePath(_host.storePath, url);
        // The slash is added because storePath ends in one and GetFullPath keeps it.
        Assert.Equal(Path.GetFullPath(_host.storePath), Path.GetFullPath(Path.GetDirectoryName(path)! + "/"));
        Assert.Equal(extension, Path.GetExtension(path));
        // 32 lower-case hex digits, whatever the length or characters of the address.
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileNameWithoutExtension(path));
    }

    [Fact]
    public void Two_hosts_with_the_same_picture_name_get_two_cache_files()
        => Assert.NotEqual(UIHotfixHotItem.CachePath("s/", "http://a.test/1.png"), UIHotfixHotItem.CachePath("s/", "http://b.test/1.png"));

    /// <summary>
    /// A link value is a kind, a bar and an address. Only kind 0 with a full http or https address
    /// may reach the browser; a missing kind, another kind, a file address or one without a scheme
    /// opens nothing.
    /// </summary>
    [Theory]
    [InlineData("0|https://notice.test/a", "https://notice.test/a")]
    [InlineData("0|http://127.0.0.1/x", "http://127.0.0.1/x")]
    [InlineData("1|https://notice.test/a", null)]
    [InlineData("0", null)]
    [InlineData("https://notice.test/a", null)]
    [InlineData("0|file:///etc/passwd", null)]
    [InlineData("0|notice.test/a", null)]
    public void A_clicked_link_opens_only_an_absolute_http_or_https_address_given_after_0(string value, string? opened)
    {
        Assert.True(_notice.PostRequestSucc(AnnounceServerFixture.Notices));
        Script("ui.m_UIHotfixNotice:Open()");
        // The second paragraph is the one with a link in the fixture's notices.
        var text = _notice.m_NotieItemList![1].GetComponent<ExRichText>()!;
        text.onHrefClick!(value);
        Assert.Equal(opened is null ? [] : [opened], _browser.Opened);
        // The warning comes from SystemBrowser, so it's expected just for kind 0 values, which get
        // as far as its check.
        if (opened is null && value.StartsWith("0|", StringComparison.Ordinal)) Assert.True(HasLog(LogLevel.Warning, "SystemBrowser: refused"));
    }

    [Fact]
    public void The_strip_shows_its_pictures_dots_and_step_buttons_and_steps_to_the_next_banner()
    {
        Script("ui:OpenHot()");
        WaitFor(() => _hot.IsOpen);
        // The panel opens before its pictures have arrived, so they are waited for separately.
        WaitFor(() => _hot.m_HotItemDict!.Values.All(i => i.m_Img!.Sprite is not null));
        Assert.Equal(["bannerItem0", "bannerItem1", "bannerItem2"], _hot.m_HotItemDict!.OrderBy(p => p.Key).Select(p => p.Value.m_Obj!.Name));
        Assert.Equal(3, _hot.m_ToggleItemList!.Count);
        Assert.True(_hot.m_ToggleParent!.SceneObject.ActiveSelf && _hot.m_LeftBtn!.SceneObject.ActiveSelf && _hot.m_RightBtn!.SceneObject.ActiveSelf);
        Assert.Equal(16, _hot.m_HotItemDict![0].m_Img!.Sprite!.Rect.Width);
        // The dot of the centred banner is the one on, and the only one.
        Frame();
        var before = _hot.m_CurSelectIdx;
        // m_CurSelectIdx counts from 1, while GetCurIndex and the dot list count from 0: with 1
        // selected, dot 0 is on.
        Assert.Equal(_hot.m_WrapContent!.GetCurIndex() + 1, before);
        Assert.Equal([before - 1], _hot.m_ExToggleList!.Select((t, i) => (t, i)).Where(p => p.t.IsOn).Select(p => p.i));

        Script("ui.m_UIHotfixHot:MoveRight()");
        // A step takes several frames to bring the next banner to the centre, and the index
        // changes on the way.
        WaitFor(() => _hot.m_CurSelectIdx != before, 3000);
        Assert.Contains("UpdateIndex:" + _hot.m_CurSelectIdx, Lines(LogLevel.Info));
        Assert.Equal([_hot.m_CurSelectIdx - 1], _hot.m_ExToggleList!.Select((t, i) => (t, i)).Where(p => p.t.IsOn).Select(p => p.i));
    }

    [Fact]
    public void One_banner_has_no_dots_and_no_step_buttons()
    {
        _hot.m_ServerUrl = "u";
        // Feeds a reply with a single banner straight in, so there is nothing to step to and the
        // dots and both buttons must be hidden.
        Assert.True(_hot.PostRequestSucc("""{"code":1,"data":{"detail":[{"z_index":1,"url":"URL"}]}}""".Replace("URL", _cdn.Server.PictureUrl("a.png"), StringComparison.Ordinal)));
        Script("ui.m_UIHotfixHot:Open()");
        Assert.Single(_hot.m_HotItemDict!);
        Assert.False(_hot.m_ToggleParent!.SceneObject.ActiveSelf || _hot.m_LeftBtn!.SceneObject.ActiveSelf || _hot.m_RightBtn!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_picture_is_logged_and_the_strip_goes_on()
    {
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.NotFound, Prefix = "announce", Path = "pictures/c.png" });
        Script("ui:OpenHot()");
        WaitFor(() => _hot.IsOpen);
        // A failed download is logged as information, not as an error.
        WaitFor(() => HasLog(LogLevel.Info, "远程下载图片失败"));
        // The other two pictures still arrive; banner 2 is the one that shows c.png and stays
        // empty.
        WaitFor(() => _hot.m_HotItemDict!.Values.Count(i => i.m_Img!.Sprite is not null) == 2);
        Assert.Null(_hot.m_HotItemDict![2].m_Img!.Sprite);
    }

    [Fact]
    public void A_cached_picture_wider_than_the_limit_is_refused_before_its_pixels_are_read()
    {
        var url = _cdn.Server.PictureUrl("a.png");
        var cached = UIHotfixHotItem.CachePath(_host.storePath, url);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        // One pixel over the side limit and one pixel high, so the width alone has to cause the
        // refusal. The log line below gives the size as 4097x1, which puts the limit at 4096.
        File.WriteAllBytes(cached, AnnounceServerFixture.Picture(UIHotfixHotItem.MaxPictureSide + 1, 1));
        _hot.m_ServerUrl = "u";
        Assert.True(_hot.PostRequestSucc("{\"code\":1,\"data\":{\"detail\":[{\"z_index\":1,\"url\":\"" + url + "\"}]}}"));
        Script("ui.m_UIHotfixHot:Open()");
        Assert.Null(_hot.m_HotItemDict![0].m_Img!.Sprite);
        Assert.True(HasLog(LogLevel.Error, "picture refused, size 4097x1"));
        // A refused picture still counts as cached, so the refusal must not lead to a download.
        Assert.Empty(_cdn.Server.Requests.Entries); // cached: nothing fetched
    }

    [Fact]
    public void Closing_everything_at_the_end_of_the_update_closes_both_panels_and_tear_down_forgets_them()
    {
        Assert.True(_notice.PostRequestSucc(AnnounceServerFixture.Notices));
        // Opens just the board, from notices that are already loaded, so no request is involved.
        Script("ui.m_UIHotfixNotice:Open() ui:CloseAllUIByFinishHotfix()");
        Assert.False(_notice.IsOpen);
        Script("ui:OnDestroy()");
        // Tear-down goes down a level: the host lets go of both panels, and the board drops its
        // notices and its link back to the host.
        Assert.Null(_host.m_UIHotfixNotice);
        Assert.Null(_host.m_UIHotfixHot);
        Assert.Null(_notice.m_NoticeDataList);
        Assert.Null(_notice.m_UIHotfix);
    }
}
