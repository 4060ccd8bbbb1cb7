/*
 * Exercises FloatTextManager inside an open combat world: the cap on live numbers, one canvas for
 * each layer, pooled nodes, and caches that outlast a world. Number creates a floating number and
 * Live lists those on show, oldest first, so tests read age from the index. Closing and opening
 * worlds goes through CombatManager's OnDestroy and OnCreate; destroying the FloatTextManager
 * instance as well drops its caches, so the next world reads the configuration afresh. Tests that
 * change the Lua table rely on this difference to tell cached from newly read data.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.Combat.Interface;

/// <summary>The floating-number manager: caps, layers and their canvases, pooling, placement and its caches across worlds.</summary>
public class FloatTextManagerTests : CombatUiTestBase
{
    /// <summary>
    /// Looks the node up by layer number, not by font type; it throws for a layer without a node.
    /// </summary>
    private static Transform Layer(int layer) => Numbers.m_FloatTextNodeDict![layer];

    [Fact]
    public void A_41st_number_sends_the_oldest_back_and_the_40_newest_stay()
    {
        // Each number shows its own index, so the texts tell which ones are left: after the 41st,
        // 0 is gone and 1 to 40 remain.
        for (var i = 0; i < 40; i++) Number(1, i);
        var oldest = Live[0];
        Number(1, 40);
        Assert.Equal(40, Live.Count);
        Assert.Equal(Enumerable.Range(1, 40).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Live.Select(o => o.m_Text!.text));
        // The oldest went back to its pool first, so the new number is that same object again.
        Assert.Same(oldest, Live[^1]);
    }

    /// <summary>
    /// A count of 0 clears all five, 3 drops the two oldest, and 9 is above what is on show and
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 5)]
    public void Changing_the_count_keeps_the_newest(int cap, int left)
    {
        for (var i = 0; i < 5; i++) Number(1, i);
        Numbers.TryChangeCurFloatTextCount(cap);
        Assert.Equal(left, Live.Count);
        if (left > 0) Assert.Equal("4", Live[^1].m_Text!.text);
    }

    [Fact]
    public void Font_types_of_one_layer_share_its_canvas_and_each_layer_sorts_by_its_number()
    {
        // Types 1 and 3 are on layer 1 and type 2 is on layer 2. They are created in this order so
        // that the first two live numbers are the pair sharing a canvas.
        Number(1);
        Number(3);
        Number(2);
        var parent = SceneObject.Find(FloatTextManager.ParentNodeName)!.Transform;
        Assert.Same(Live[0].m_Text!.Transform.Parent, Live[1].m_Text!.Transform.Parent);
        Assert.Equal(["1", "2"], parent.Children.Select(c => c.SceneObject.Name).Order());
        foreach (var layer in new[] { 1, 2 })
        {
            var canvas = Layer(layer).SceneObject.GetComponent<Canvas>()!;
            Assert.True(canvas.OverrideSorting);
            // The base order is 1000, so the layers sort at 1001 and 1002.
            Assert.Equal(1000 + layer, canvas.SortingOrder);
            Assert.Equal(5, canvas.SceneObject.Layer);
        }
        // They draw over the interface canvas, in their order, each with the numbers it holds.
        Frame();
        var order = CanvasUpdate.LastDrawOrder.Select(c => c.SceneObject.Name).ToList();
        Assert.True(order.IndexOf("UICanvas") < order.IndexOf("1") && order.IndexOf("1") < order.IndexOf("2"), string.Join(",", order));
        Assert.True(Layer(1).SceneObject.GetComponent<Canvas>()!.Batch.SegmentCount > 0);
    }

    [Fact]
    public void A_number_of_a_type_that_does_not_follow_starts_without_its_entity()
    {
        Number(1, follow: 5);
        Number(2, follow: 5);
        // Both calls pass entity 5, but only type 2 has IsFollowTarget; type 1 stores 0 instead.
        Assert.Equal([0, 5], Live.Select(o => o.m_FollowEnityId));
        // The sign comes from the type's SymbolType: 0 gives none, 3 a minus and, for type 3
        // below, 2 a plus.
        Assert.Equal(["7", "-7"], Live.Select(o => o.m_Text!.text));
        Number(3);
        Assert.Equal("+7", Live[^1].m_Text!.text);
    }

    [Fact]
    public void The_random_offset_stays_within_its_ranges_above_the_default_height()
    {
        Numbers.SetRandomHalfWidth(20);
        Numbers.SetRandomHalfHeight(5);
        Numbers.SetDefaultOffsetY(30);
        for (var i = 0; i < 40; i++)
        {
            // Clearing first makes Live[0] the number created in this round.
            Numbers.TryChangeCurFloatTextCount(0);
            Number(1);
            var r = Live[0].m_RandomOffset;
            var p = ((RectTransform)Live[0].m_Text!.Transform).AnchoredPosition;
            Numbers.ScreenPointToLocalPointInRectangle(new Vector2(640, 360), out var centre);
            var offset = p - centre;
            Assert.InRange(offset.X, -20.01f, 20.01f);
            // The default height of 30 plus or minus 5 gives 25 to 35, with 0.01 on each side for
            // rounding.
            Assert.InRange(offset.Y, 24.99f, 35.01f);
            // For a type that doesn't follow, the random offset goes straight into the anchored
            // position, and the stored offset stays zero.
            Assert.Equal(Vector3.Zero, r);
        }
    }

    [Fact]
    public void Nodes_are_made_ahead_by_rate_and_none_more_in_steady_state()
    {
        // The stock is the layer's FloatNumRate times the cap of 40: 0.1 gives 4 nodes for layer 1
        // and 0.05 gives 2 for layer 2.
        Assert.Equal(4, Numbers.m_InitTransStackDict![1].Count);
        Assert.Equal(2, Numbers.m_InitTransStackDict[2].Count);
        Assert.Equal(4, Layer(1).Children.Count);
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 4; i++) Number(1, i);
            // These ticks add up to 2 s, well past the last key at 0.5 s, so each round ends with
            // its four numbers back in the pool.
            for (var i = 0; i < 40; i++) Tick(0.05f);
            Assert.Empty(Live);
        }
        // Each round used exactly the four nodes made ahead; a node that wasn't returned would
        // have forced a fifth.
        Assert.Equal(4, Layer(1).Children.Count);
        Assert.Equal(4, Numbers.m_FloatTextObjPool![1].Count);
    }

    [Fact]
    public void Set_active_shows_only_on_1()
    {
        var parent = SceneObject.Find(FloatTextManager.ParentNodeName)!.Transform;
        // Both 2 and 0 hide, so the value is compared with 1 rather than taken as nonzero. Hiding
        // sets the parent's scale to zero, which leaves the objects active.
        foreach (var (value, scale) in new[] { (2, 0f), (1, 1f), (0, 0f), (1, 1f) })
        {
            Numbers.SetActive(value);
            Assert.Equal(new Vector3(scale), parent.LocalScale);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_cap_below_one_is_refused_with_the_designers_message(int cap)
    {
        Numbers.SetMaxShowCount(cap);
        // A refused cap leaves the earlier one in force; it isn't raised to 1.
        Assert.Equal(40, Numbers.m_MaxShowCount);
        Assert.True(HasLog(LogLevel.Error, FloatTextManager.ZeroCountMessage));
        Numbers.SetMaxShowCount(2);
        for (var i = 0; i < 4; i++) Number(1, i);
        Assert.Equal(2, Live.Count);
    }

    [Fact]
    public void A_second_world_keeps_fonts_keys_canvases_and_idle_numbers_and_reads_no_new_configuration()
    {
        Number(1);
        var font = Numbers.m_FontDict![1];
        var keys = Numbers.m_FloatTextAnimDict![1];
        var canvas = Layer(1);
        // The edit is bait: had the second world read the table again, the sort order below would
        // be 7 instead of 1.
        Env.DoString("ALLSETTING.FloatText_Cfg.TabData.a.FloatTextLayer = 7");
        CombatManager.Instance.OnDestroy();
        Assert.Null(Numbers.m_FloatTextUpdateList);
        // The closed world gives up its live list and the key held in m_FloatTextLoadKey, unlike
        // the font keys checked below.
        Assert.Equal(0, Numbers.m_FloatTextLoadKey);
        // The fonts' keys are held for the run on purpose: the report of what is left leaves them out.
        var fontKeys = Numbers.m_FontLoadKeyList!;
        Assert.All(fontKeys, k => Assert.True(Abm.IsLoadKeyLive(k)));
        Assert.DoesNotContain(Abm.GetIssuedLoadKeys(), k => fontKeys.Contains(k.Key));
        Assert.DoesNotContain(Abm.GetCountedBundles(), b => b.BundleName.Contains("font", StringComparison.Ordinal));
        CombatManager.Instance.OnCreate();
        Assert.Same(font, Numbers.m_FontDict![1]);
        Assert.Same(keys, Numbers.m_FloatTextAnimDict![1]);
        Assert.Same(canvas, Layer(1));
        Assert.Equal(1, Numbers.m_SortOrderDict![1]);
        Number(1);
        Assert.Same(canvas, Live[0].m_Text!.Transform.Parent);
    }

    [Fact]
    public void Caches_whose_interface_is_gone_are_built_again_from_the_configuration()
    {
        Number(1);
        CombatManager.Instance.OnDestroy();
        Env.DoString("ALLSETTING.FloatText_Cfg.TabData.a.FloatTextLayer = 7");
        // The interface scene is built again: the old parent, canvases and numbers are gone with it.
        var old = SceneObject.Find(FloatTextManager.ParentNodeName)!;
        var parent = old.Transform.Parent;
        EngineObject.DestroyImmediate(old);
        // The new node has the old one's name and parent, so the manager finds it when the world
        // opens again. Its old caches point at destroyed objects, and this time the edited layer 7
        // does take effect.
        var fresh = new SceneObject(FloatTextManager.ParentNodeName, new RectTransform(), parent);
        CombatManager.Instance.OnCreate();
        Assert.Same(fresh.Transform, Numbers.m_FloatTextParent);
        Assert.Equal(7, Numbers.m_SortOrderDict![1]);
        Number(1);
        Assert.Equal("7", Live[0].m_Text!.Transform.Parent!.SceneObject.Name);
        Assert.Same(fresh.Transform, Live[0].m_Text!.Transform.Parent!.Parent);
    }

    private static LuaManager Lua => LuaManager.Instance;

    [Fact]
    public void Caches_of_an_earlier_script_layer_are_built_again_and_their_font_keys_handed_back()
    {
        var keys = Abm.LiveLoadKeyCount;
        CombatManager.Instance.OnDestroy();
        // Closing the world hands back one key; the font keys stay live until the caches are
        // rebuilt.
        Assert.Equal(keys - 1, Abm.LiveLoadKeyCount);
        // A restart of the script layer (the bundle data is cleared with it): a new environment reads the tables.
        Abm.ClearData(true);
        // The old environment is disposed before the new one starts, and the tables have to be
        // loaded before the world opens, because opening reads them.
        Lua.LuaEnv!.Dispose(force: true);
        Lua.Start();
        // Only type 1 has SymbolType 0, so its new plus sign proves that the rows were read from
        // the new environment.
        Env.DoString("require 'config/ALLSETTING'\n" + DefaultConfig.Replace("SymbolType = 0", "SymbolType = 2", StringComparison.Ordinal));
        StartManager();
        CombatManager.Instance.OnCreate();
        Number(1);
        Assert.Equal("+7", Live[0].m_Text!.text);
        // The bundle data was cleared, so a font kept from the old cache would no longer be alive.
        Assert.True(Live[0].m_Text!.Font!.IsAlive);
    }

    [Fact]
    public void A_repeated_font_type_keeps_its_first_row()
    {
        CombatManager.Instance.OnDestroy();
        // Without this the caches would survive and the added row would not be read.
        FloatTextManager.DestroyInstance();
        Env.DoString("ALLSETTING.FloatText_Cfg.TabData.z = { FloatTextId = 1, FontResId = 2601, AnimResId = 2603, FloatTextLayer = 9 }");
        CombatManager.Instance.OnCreate();
        Assert.True(HasLog(LogLevel.Error, "飘字配置FloatTextId重复:1"));
        // Four rows hold only the ids 1, 2 and 3, so the repeated one adds no entry.
        Assert.Equal(3, Numbers.m_FontTextDataDict!.Count);
    }

    [Fact]
    public void Without_its_parent_node_nothing_is_loaded_and_numbers_do_nothing_after_one_log_line()
    {
        CombatManager.Instance.OnDestroy();
        FloatTextManager.DestroyInstance();
        EngineObject.DestroyImmediate(SceneObject.Find(FloatTextManager.ParentNodeName)!);
        // The log is emptied so that the single line expected below comes from this opening alone.
        // The lock is needed because the list is shared with whoever writes the log.
        lock (Logged) Logged.Clear();
        GameFramework.LogUtil.m_ShowLog = true;
        var keys = Abm.LiveLoadKeyCount;
        CombatManager.Instance.OnCreate();
        lock (Logged) Assert.Single(Logged, l => l.Text.Contains(FloatTextManager.NoParentMessage, StringComparison.Ordinal));
        // The count was taken after the world closed, so an equal value means that opening without
        // the parent requested nothing.
        Assert.Equal(keys, Abm.LiveLoadKeyCount);
        // Creating, showing and closing must all pass quietly although nothing was set up.
        Number(1);
        Assert.Empty(Live);
        Numbers.SetActive(1);
        CombatManager.Instance.OnDestroy();
    }

    [Fact]
    public void A_type_without_font_or_keys_shows_nothing()
    {
        CombatManager.Instance.OnDestroy();
        FloatTextManager.DestroyInstance();
        // Type 4 names a plain text file as its font, and type 5 a key file with a single row,
        // where at least two keyframes are needed.
        Env.DoString("""
            ALLSETTING.FloatText_Cfg.TabData.d = { FloatTextId = 4, FontResId = 2610, AnimResId = 2603, FloatTextLayer = 1 }
            ALLSETTING.FloatText_Cfg.TabData.e = { FloatTextId = 5, FontResId = 2601, AnimResId = 2604, FloatTextLayer = 1 }
            """);
        CombatManager.Instance.OnCreate();
        Number(4);
        Number(5);
        // Type 9 has no row in the configuration at all.
        Number(9);
        Assert.Empty(Live);
        Assert.True(HasLog(LogLevel.Error, "少于两个关键帧，飘字类型5不可用"));
    }
}
