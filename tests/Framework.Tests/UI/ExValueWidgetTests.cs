/*
 * Tests the value widgets (toggle, dropdown, slider and input field) together with the guide image
 * and the video image marker. Toggle and Dropdown build the widgets that need several parts,
 * keeping them inactive until complete, and the tests then tap them through _screen or set their
 * values directly. The clearing test runs the widgets through IClear in one loop, so a rule about
 * clearing is checked on all four alike.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class ExValueWidgetTests : FrameworkTestBase
{
    private readonly TestScreen _screen;
    private static readonly Vector2 Centre = TestScreen.Centre;

    public ExValueWidgetTests() => _screen = new TestScreen();

    /// <summary>
    /// The node is inactive until the scale and image are in place, so the toggle wakes with its
    /// final scale and can return to it after a press.
    /// </summary>
    private ExToggle Toggle(Vector3? scale = null)
    {
        var node = TestScreen.Node("Toggle", _screen.Root, new Vector2(60, 60));
        node.SetActive(false);
        if (scale is { } s) node.Transform.LocalScale = s;
        node.AddComponent<Image>();
        var toggle = node.AddComponent<ExToggle>();
        node.SetActive(true);
        return toggle;
    }

    [Fact]
    public void A_toggle_that_refuses_clicks_while_on_still_turns_on_and_its_press_scale_returns_to_its_own_scale()
    {
        var toggle = Toggle(new Vector3(2, 2, 2));
        // The flag blocks only the click that would turn the toggle off. The first tap turns it
        // on, the second is ignored, and the third, with the flag cleared, turns it off.
        toggle.notPointerClickIfIsOn = true;
        _screen.Tap(Centre);
        Assert.True(toggle.IsOn);
        _screen.Tap(Centre);
        Assert.True(toggle.IsOn);
        toggle.notPointerClickIfIsOn = false;
        _screen.Tap(Centre);
        Assert.False(toggle.IsOn);

        var id = _screen.Press(Centre);
        Frames(20, 0.02);
        // The pressed scale is the fixed value 0.94, 0.94, 1, not a share of the toggle's own 2.
        // The way back must therefore use the remembered scale.
        Assert.Equal(new Vector3(0.94f, 0.94f, 1f), toggle.Transform.LocalScale);
        _screen.Release(id, Centre);
        Frames(20, 0.02);
        Assert.Equal(new Vector3(2, 2, 2), toggle.Transform.LocalScale);
    }

    private ExDropdown Dropdown()
    {
        var box = TestScreen.Graphic<Image>("Dropdown", _screen.Root, new Vector2(200, 40), new Vector2(0, 200));
        box.SceneObject.SetActive(false);
        var arrow = TestScreen.Graphic<Image>("Arrow", box.Transform, new Vector2(20, 20), new Vector2(80, 0));
        // The arrow is only decoration and must not take hits meant for the box under it.
        arrow.RaycastTarget = false;
        var template = TestScreen.Graphic<Image>("Template", box.Transform, new Vector2(200, 120), new Vector2(0, -80));
        var item = TestScreen.Graphic<Image>("Item", template.Transform, new Vector2(200, 40), new Vector2(0, 40));
        item.SceneObject.AddComponent<Toggle>();
        // The template is a pattern for the list and stays hidden itself. The dropdown is added
        // after it, and wakes only when the box is activated with Template and arrow set.
        template.SceneObject.SetActive(false);
        var dropdown = box.SceneObject.AddComponent<ExDropdown>();
        dropdown.Template = template.RectTransform;
        dropdown.arrowsRect = arrow.RectTransform;
        box.SceneObject.SetActive(true);
        return dropdown;
    }

    [Fact]
    public void A_dropdown_sets_its_list_order_once_turns_its_arrow_and_calls_its_listeners()
    {
        var dropdown = Dropdown();
        dropdown.SetOptions(["甲", "乙"]);
        dropdown.canvasSortOrder = 500;
        var calls = new List<string>();
        dropdown.AddClickEvent(() => calls.Add("click"));
        dropdown.AddCloseEvent(() => calls.Add("close"));
        LogUtil.m_ShowLog = true;
        // A null listener is refused with a log line and leaves the earlier one alone, so one
        // "click" is still expected below.
        dropdown.AddClickEvent(null);
        Assert.Contains(Logged, l => l.Text == "ExDropdown.AddClickEvent clickEvent为空");

        // The box sits 200 above the centre, so the tap is offset by the same amount.
        _screen.Tap(Centre + new Vector2(0, 200));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(500, dropdown.List!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(180f, dropdown.arrowsRect!.LocalEulerAngles.Z, 2);
        dropdown.Hide();
        Assert.Equal(0f, dropdown.arrowsRect.LocalEulerAngles.Z, 2);
        Assert.Equal(["click", "close"], calls);

        // The list order is taken on the first opening. Raising it to 800 afterwards has no
        // effect, and the second list still opens at 500.
        dropdown.canvasSortOrder = 800;
        _screen.Tap(Centre + new Vector2(0, 200));
        Assert.Equal(500, dropdown.List!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(180f, dropdown.arrowsRect.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Options_with_sprites_need_as_many_sprites_as_texts()
    {
        var dropdown = Dropdown();
        dropdown.SetOptions(["一", "二"]);
        var sprite = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, Texture2D.WhiteTexture.Width, Texture2D.WhiteTexture.Height), new Vector2(0.5f, 0.5f))!;
        // Two texts with one sprite is an error, and the old options must survive it untouched.
        dropdown.SetOptionsAndSprites(["三", "四"], [sprite]);
        Assert.True(HasLog(LogLevel.Error, "SetOptionsAndSprites 参数错误！"));
        Assert.Equal(["一", "二"], dropdown.Options.Select(o => o.Text));
        // The count is what matters: a null entry is allowed and yields an option without an
        // image.
        dropdown.SetOptionsAndSprites(["三", "四"], [sprite, null]);
        Assert.Equal([("三", true), ("四", false)], dropdown.Options.Select(o => (o.Text, o.Image is not null)));
        // A null list is ignored, not treated as empty, so both options remain.
        dropdown.SetOptions(null);
        Assert.Equal(2, dropdown.Options.Count);
    }

    [Fact]
    public void Clearing_value_widgets_removes_the_run_time_listeners_and_tells_the_authored_ones_the_real_value()
    {
        var toggle = Toggle();
        var slider = TestScreen.Node("Slider", _screen.Root, new Vector2(100, 20)).AddComponent<ExSlider>();
        // Raised first so that the 4 set below lies within the slider's range.
        slider.MaxValue = 10f;
        var input = TestScreen.Node("Input", _screen.Root, new Vector2(100, 20)).AddComponent<ExInputField>();
        var dropdown = Dropdown();
        dropdown.SetOptions(["a", "b", "c"]);
        slider.Value = 4f;
        input.Text = "你好";
        dropdown.Value = 2;
        // The listeners are attached after the values are set, so the lists hold only what Clear
        // itself sends.
        var authored = new List<string>();
        var runtime = new List<string>();
        toggle.OnValueChanged.AddPersistentListener(v => authored.Add("toggle " + v));
        toggle.AddListener(v => runtime.Add("toggle " + v));
        slider.OnValueChanged.AddPersistentListener(v => authored.Add("slider " + v));
        slider.OnValueChanged.AddListener(v => runtime.Add("slider " + v));
        input.OnValueChanged.AddPersistentListener(v => authored.Add("input " + v));
        input.OnValueChanged.AddListener(v => runtime.Add("input " + v));
        dropdown.OnValueChanged.AddPersistentListener(v => authored.Add("dropdown " + v));
        dropdown.AddListener(v => runtime.Add("dropdown " + v));

        // The order of this array is the order expected in authored. Each widget must report the
        // value it really holds and keep it through Clear.
        foreach (var w in new IClear[] { toggle, slider, input, dropdown }) { Assert.True(w.GetNeedToClear()); w.Clear(); }
        // The toggle is off: the authored listener hears "off", not a made-up "on".
        Assert.Equal(["toggle False", "slider 4", "input 你好", "dropdown 2"], authored);
        Assert.Empty(runtime);
        toggle.IsOn = true;
        Assert.Empty(runtime);
        // This bar is made with new and belongs to no scene object, and Clear must still run
        // without throwing.
        new ExScrollbar().Clear();
    }

    /// <summary>
    /// The hole is 100 by 100 around the middle, so it reaches 50 each way. 80 falls outside it,
    /// while -49 and 49 are just inside the corner.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(80f, 0f, false)]
    [InlineData(-49f, 49f, true)]
    public void A_guide_image_lets_touches_through_its_hole_only(float x, float y, bool passes)
    {
        // Created before the guide, so it lies under it and is clicked only when the guide lets
        // the touch through.
        var below = TestScreen.Graphic<Image>("Below", _screen.Root, new Vector2(400, 400)).SceneObject.AddComponent<ClickCounter>();
        var guide = TestScreen.Graphic<ExGuideImage>("Guide", _screen.Root, new Vector2(400, 400));
        guide.SetRect(0, 0, 100, 100);
        _screen.Tap(TestScreen.ScreenOf(guide.Transform, new Vector2(x, y)));
        Assert.Equal(passes ? 1 : 0, below.Count);
        Assert.Equal(passes, guide.inRect);
        // It draws around the hole: four bands.
        guide.Rebuild();
        // Each band is a rectangle with 4 corners, so four of them give 16 vertices.
        Assert.Equal(16, guide.Vertices.CurrentVertCount);
    }

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    [Fact]
    public void A_video_image_marker_warns_about_an_image_of_its_own_and_the_helper_about_a_missing_marker()
    {
        var pv = TestScreen.Node("Pv", _screen.Root, new Vector2(10, 10));
        pv.SetActive(false);
        pv.AddComponent<Image>();
        // The image is already there when the marker wakes on activation, which sets off the
        // warning. The marker still counts as initialised.
        var marker = pv.AddComponent<ExPvImage>();
        pv.SetActive(true);
        Assert.True(marker.isInit);
        Assert.True(HasLog(LogLevel.Warning, "pv渲染物体不能有自带的 Image 组件！请程序检查物体：Pv"));

        LogUtil.m_ShowLog = true;
        var plain = TestScreen.Node("Plain", _screen.Root, new Vector2(10, 10));
        // A node without the marker gets a warning that names it, not an exception.
        plain.TryInitPvObj();
        Assert.True(HasLog(LogLevel.Warning, "pv渲染物体没有 ExPvImage 组件！请程序检查物体！Plain"));
    }
}
