/*
 * Drives four list components from Lua scripts and checks what their callbacks hand back. A test
 * builds its component with the Build helper of the matching C# test class, publishes it as a
 * script global, and has the script set its callbacks before filling or playing, so the first
 * events are heard too. Script tables such as p and d collect those events. The test then advances
 * frames and reads the tables back through DoString, where whole Lua numbers arrive as long, hence
 * literals such as 4L.
 */
using System.Numerics;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.UI.Lists;

/// <summary>Pages, the page display, the pooled list and the entrance animation as the scripts drive them.</summary>
public class PagedListScriptTests : HostTestBase
{
    [Fact]
    public void A_script_fills_the_pages_hears_the_centre_and_weights_and_jumps()
    {
        var pages = PageScrollerTests.Build();
        // Baseline taken before the script assigns its functions. The later check that the count
        // has risen shows that the environment holds on to the callbacks while the component is
        // alive.
        var held = Env.HeldFunctionCount;
        Env.Global.Set("pages", pages);
        Env.DoString("""
            p = { filled = {}, selected = {}, weights = 0 }
            pages.itemUpdateDel = function(cell, i)
              cell.SceneObject.Name = "页 " .. i
              table.insert(p.filled, i)
              cell.weightDel = function(w) p.weights = p.weights + 1 end
            end
            pages.itemSelectDel = function(cell) table.insert(p.selected, cell.cellIndex) end
            pages:SetItemCount(4)
            pages:JumpToIndex(2, true)
            pages:JumpToIndex(9, false)
            """);
        for (var i = 0; i < 20; i++) Frame();
        // Four pages give four fills. Page 0 is selected first, then page 2 by the first jump;
        // index 9 lies outside 0 to 3, so page 2 stays current and a log line is left instead.
        Assert.Equal([4L, 0L, 2L], Env.DoString("return #p.filled, p.selected[1], p.selected[2]"));
        Assert.Equal("页 2", pages.CurrentCell!.SceneObject.Name);
        Assert.True(Convert.ToInt64(Env.DoString("return p.weights")[0]) > 0);
        Assert.Contains(Logged, l => l.Text.Contains("跳转失败，越界！ index:9", StringComparison.Ordinal));
        Assert.True(Env.HeldFunctionCount > held);
        Engine.EngineObject.Destroy(pages.SceneObject);
        Frame();
    }

    [Fact]
    public void A_script_drives_the_page_display_and_its_drag_status()
    {
        var display = PageDisplayTests.Build();
        Env.Global.Set("display", display);
        Env.DoString("""
            d = { status = {}, selected = -1 }
            display.scrollStatusDel = function(on) table.insert(d.status, on) end
            display.itemSelectDel = function(cell) d.selected = cell.cellIndex end
            display.itemUpdateDel = function(cell, i) cell.SceneObject.Name = "卡 " .. i end
            display:SetItemCount(5)
            display:JumpToIndex(3, true)
            """);
        for (var i = 0; i < 10; i++) Frame();
        Assert.Equal([3L], Env.DoString("return d.selected"));
        Assert.Equal(3f, display.CurPos, 0.001f);
        Assert.Equal("卡 3", display.CurrentCell!.SceneObject.Name);
        // 1.5 lies halfway between two pages and must survive a frame, so a position set directly
        // is not pulled to a whole page.
        Env.DoString("display:SetPos(1.5)");
        Frame();
        Assert.Equal(1.5f, display.CurPos);
    }

    [Fact]
    public void A_script_fills_a_pooled_list_and_scrolls_to_an_item()
    {
        var list = PooledScrollListTests.Build<PooledVerticalScrollList>(new Vector2(300, 200), PooledScrollListTests.Item(300, 50));
        Frame();
        Env.Global.Set("list", list);
        Env.DoString("""
            pl = { rows = {}, done = false, value = -1 }
            list:SetUpdateItemCallback(function(go, i) go.Name = "行 " .. i pl.rows[#pl.rows + 1] = i end)
            list:SetUpdateScrollValueCallback(function(v) pl.value = v end)
            list:SetItemCount(200)
            list:SrollToCell(150, 4000, function() pl.done = true end)
            """);
        for (var i = 0; i < 120; i++) Frame();
        Assert.Equal([true], Env.DoString("return pl.done"));
        Assert.Contains(list.GetShowItemList(), o => o.Name == "行 150");
        // Row 150 starts at 150 * 50 = 7500, and the scroll range is 200 * 50 - 200 = 9800, so the
        // last reported value should be near 7500 / 9800 = 0.765.
        Assert.InRange(Convert.ToDouble(Env.DoString("return pl.value")[0]), 0.7, 0.8);
        Env.DoString("list:AddItemCount(10) list:RemoveItemCount(5)");
        Assert.Equal(205, list.totalCount);
        Env.DoString("list:Clear()");
        // Counted after Clear and before the move, so an equal count afterwards means that
        // scrolling 500 units no longer reaches the script's item callback.
        var rows = Convert.ToInt64(Env.DoString("return #pl.rows")[0]);
        list.Content!.AnchoredPosition += new Vector2(0, 500);
        Frame();
        Assert.Equal(rows, Convert.ToInt64(Env.DoString("return #pl.rows")[0]));
    }

    [Fact]
    public void A_script_plays_the_entrance_animation_with_its_callbacks()
    {
        var (ctl, cells) = ScrollerAnimationTests.Build(3);
        Env.Global.Set("ctl", ctl);
        Env.Global.Set("cells", cells);
        Env.DoString("""
            a = { before = {}, after = 0, done = false }
            ctl.AnimationInterval = 0.1
            ctl:SetAfterCallBack(function(go) a.after = a.after + 1 end)
            ctl:TryPlayAnimation(cells, function(go) table.insert(a.before, go.Name) end, 0, function() a.done = true end)
            a.playing = ctl:GetIsPlaying()
            """);
        for (var i = 0; i < 30; i++) Frame(1.0 / 30);
        // a.playing was stored right after the play call, so it is true here although the play has
        // ended; the next line asks the controller again. Lua tables count from 1, so before[3] is
        // the third cell, Cell2.
        Assert.Equal(["Cell0", "Cell2", 3L, true, true], Env.DoString("return a.before[1], a.before[3], a.after, a.done, a.playing"));
        Assert.Equal([false, false], Env.DoString("return ctl:GetIsPlaying(), ctl:IsCanPlay()"));
    }
}
