/*
 * Checks the binding records that link a screen's named nodes to component types, and the clearing
 * of a screen when it closes. The first tests compare the name table with the EComponentType
 * flags, since a record is filled by table index but stores its kinds as bits. The later ones
 * follow a UIData record from AddComp to OnDestroy, then run LuaCallUtils.ClearGameObject over a
 * screen holding a UIConfig, widgets and a raycaster.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class ScreenBindingTests : FrameworkTestBase
{
    // Table index → bit, as the binding vocabulary fixes them (the table order is not the bit order).
    public static TheoryData<int, string, int> Table => new()
    {
        { 0, "TweenAnimation", 0 }, { 1, "ExOutline", 3 }, { 2, "RectTransform", 4 }, { 3, "Canvas", 6 },
        { 4, "ToggleGroup", 7 }, { 5, "ContentSizeFitter", 8 }, { 6, "ExButton", 9 }, { 7, "PooledScrollList", 10 },
        { 8, "CanvasGroup", 12 }, { 9, "RawImage", 13 }, { 10, "ExImage", 14 }, { 11, "ExDropdown", 15 },
        { 12, "ExToggle", 17 }, { 13, "PageScroller", 18 }, { 14, "ExText", 19 }, { 15, "ExRichText", 21 },
        { 16, "ScriptListController", 22 }, { 17, "ExSkeletonGraphic", 23 }, { 18, "UITouchPass", 24 },
        { 19, "PageDisplay", 25 }, { 20, "ExInputField", 26 }, { 21, "ExSlider", 27 }, { 22, "ExScrollRect", 28 },
        { 23, "Outline", 29 }, { 24, "TextGradientColor", 30 }, { 25, "DragMoveScrollView", 31 }, { 26, "ExShadow", 5 },
    };

    /// <summary>
    /// Index and bit are separate numbers: index 1 is ExOutline, whose bit 3 gives the value 8.
    /// Enum.Parse throws on an unknown name, so renaming a member without its table entry fails
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_table_name_is_a_member_with_its_own_bit(int index, string name, int bit)
    {
        Assert.Equal(name, UIConfig.ComponentTypeStr[index]);
        Assert.Equal(1 << bit, (int)Enum.Parse<EComponentType>(name));
    }

    [Fact]
    public void The_table_has_27_names_bit_31_is_negative_and_bits_1_2_11_16_20_are_free()
    {
        Assert.Equal(27, UIConfig.ComponentTypeStr.Length);
        // 1 << 31 is int.MinValue, so code testing for this flag has to compare with != 0 and not
        // with > 0.
        Assert.True((int)EComponentType.DragMoveScrollView < 0);
        // The cast through int to uint keeps bit 31 as a plain bit, so the mask below can be
        // compared unsigned.
        var used = Enum.GetValues<EComponentType>().Aggregate(0u, (a, t) => a | (uint)(int)t);
        Assert.Equal(0u, used & ((1u << 1) | (1u << 2) | (1u << 11) | (1u << 16) | (1u << 20)));
        // The 27 table names plus None.
        Assert.Equal(28, Enum.GetValues<EComponentType>().Length);
        // Every name that is one of ours or a stock control resolves to its component type.
        foreach (var name in new[] { "ExButton", "ExToggle", "ExDropdown", "ExSlider", "ExInputField", "ExScrollRect", "UITouchPass", "TweenAnimation", "Canvas", "ToggleGroup", "ContentSizeFitter", "CanvasGroup", "RawImage", "ExImage", "ExText", "Outline", "ExSkeletonGraphic" })
            Assert.NotNull(Engine.Assets.ComponentTypes.Resolve(name));
    }

    [Fact]
    public void Records_bind_by_name_and_forget_everything_but_name_and_kinds_when_destroyed()
    {
        var node = SceneObject.Create<RectTransform>("Btn");
        var button = node.AddComponent<ExButton>();
        var data = new UIData { go = node, name = "btn", type = EComponentType.ExButton | EComponentType.RectTransform };
        // AddComp takes a table index, not a bit: 6 gives ExButton and 2 gives RectTransform. An
        // index of -1 yields a None entry instead of throwing, and 11 is a valid kind that the
        // node doesn't carry, so its entry exists with a null component.
        data.AddComp(6);
        data.AddComp(2);
        data.AddComp(-1);
        data.AddComp(11);
        Assert.Equal(["ExButton", "RectTransform", "None", "ExDropdown"], data.GetCompList()!.Select(c => c.GetCompName()));
        Assert.Same(button, data.compList![0].GetComponent());
        Assert.Same(node.Transform, data.compList[1].GetComponent());
        Assert.Equal(EComponentType.None, data.compList[2].GetCompType());
        Assert.Null(data.compList[2].GetComponent());
        Assert.Null(data.compList[3].GetComponent());
        data.DelComp(3);
        Assert.Equal(3, data.compList.Count);

        // Held before OnDestroy because the list is gone afterwards; it proves that the entries
        // themselves are emptied, not merely dropped from the list.
        var kept = data.compList[0];
        data.OnDestroy();
        Assert.Null(data.GetCompList());
        Assert.Null(data.go);
        Assert.Equal("btn", data.name);
        Assert.Equal(EComponentType.ExButton | EComponentType.RectTransform, data.type);
        Assert.Equal(string.Empty, kept.m_Name);
        Assert.Null(kept.m_Component);
    }

    [Fact]
    public void Closing_a_screen_clears_widgets_on_inactive_children_keeps_a_kept_binding_and_empties_raycaster_caches()
    {
        var screen = new TestScreen();
        var root = TestScreen.Node("Screen", screen.Root, new Vector2(400, 300));
        var config = root.AddComponent<UIConfig>();
        var hidden = TestScreen.Node("Hidden", root.Transform, new Vector2(50, 50));
        hidden.AddComponent<Image>();
        var toggle = hidden.AddComponent<ExToggle>();
        var anim = hidden.AddComponent<TweenAnimation>();
        // With automatic play off, the counters below move only when the clear raises the event.
        anim.autoPlay = false;
        anim.onComplete = new UIEvent();
        var authored = 0;
        var runtime = 0;
        anim.onComplete.AddPersistentListener(() => authored++);
        anim.onComplete.AddListener(() => runtime++);
        var states = new List<bool>();
        toggle.AddListener(states.Add);
        // Deactivated before the clear, so the widgets are reached only if the walk includes
        // inactive children.
        hidden.SetActive(false);
        config.GetList().Add(new UIData { go = hidden, name = "hidden", compList = [new UIComponent { m_Name = "ExToggle", m_Type = EComponentType.ExToggle, m_Component = toggle }] });
        TestScreen.Graphic<Image>("Pad", root.Transform, new Vector2(100, 100));
        // The tap raycasts onto Pad and fills the raycaster's cache; without it the later check
        // for an empty cache would prove nothing.
        screen.Tap(TestScreen.Centre);
        var raycaster = screen.Canvas.SceneObject.GetComponent<GraphicRaycaster>()!;
        Assert.NotEmpty(raycaster.CachedResults);

        Assert.True(config.GetNeedToClear());
        config.SetNeedToClear(false);
        // Clearing from the canvas covers the raycaster on it as well as the config and widgets
        // below. The flag set to false spares the binding records but not the widgets.
        LuaCallUtils.ClearGameObject(screen.Canvas.SceneObject);
        Assert.Single(config.GetData());
        Assert.Equal(0, toggle.OnValueChanged.RuntimeListenerCount);
        Assert.Empty(states); // the toggle's run-time listener is gone before the clear reports its state…
        Assert.Null(anim.onComplete); // …and the authored tween's events are raised once for the template, then dropped
        // The persistent listener ran once and the run-time one not at all, so run-time listeners
        // are removed before the event is raised.
        Assert.Equal((1, 0), (authored, runtime));
        Assert.Empty(raycaster.CachedResults);

        config.SetNeedToClear(true);
        LuaCallUtils.ClearGameObject(root);
        Assert.Empty(config.GetData());
        // The order of these checks matters: GetData leaves the field null, whereas GetList
        // creates a new list when there is none.
        Assert.Null(config.list);
        Assert.Empty(config.GetList());
        Assert.NotNull(config.list);
        // A null object is accepted; the test passes as long as nothing is thrown.
        LuaCallUtils.ClearGameObject(null);
    }
}
