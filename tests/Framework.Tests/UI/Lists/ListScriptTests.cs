/*
 * Runs the list controller and the wrap strip from Lua, with C# stepping frames and reading
 * results back out of Lua tables. Scripts install callbacks first and then set the count or move
 * the strip, since those calls already trigger the callbacks. The tests also cover an error raised
 * inside a callback and the release of Lua functions on teardown.
 */
using System.Numerics;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.UI.Lists;

/// <summary>The lists as the scripts drive them: callbacks from Lua, counts, jumps and teardown through the binding.</summary>
public class ListScriptTests : HostTestBase
{
    /// <summary>
    /// Heights cycle through 40, 60 and 80. The size and fill callbacks must be set before
    /// SetItemCount, because the live count and first row are read right after it, with no frame
    /// between.
    /// </summary>
    private const string Script = """
        local list = list
        rows = { fills = 0, snaps = {}, done = false }
        list.differentCellSize = true
        list:SetCellFun(function(i, go, layout) return 40 + (i % 3) * 20 end)
        list:SetItemUpdate(function(go, i)
          rows.fills = rows.fills + 1
          go.Name = "行 " .. i
        end)
        list:SetScrollerSnappedCallback(function(cell, data) table.insert(rows.snaps, data) end)
        list:SetItemCount(10000, 1)
        rows.live = list:GetActiveCellCount()
        rows.first = list:GetFirstActiveItem()
        list:JumpToDataIndex(9000, 0, 0, false, CS.GameFramework.TweenType.easeOutQuad, 0.3, function() rows.done = true end)
        """;

    [Fact]
    public void A_script_fills_ten_thousand_rows_of_differing_heights_and_jumps_to_row_9000()
    {
        var f = new ListFixture(new Vector2(300, 720));
        // The baseline is taken before the script hands over any function, so the final comparison
        // shows whether all of them were given back.
        var held = Env.HeldFunctionCount;
        Env.Global.Set("list", f.Controller);
        Env.DoString(Script);
        Assert.Equal([0L], Env.DoString("return rows.first"));
        var live = Convert.ToInt32(Env.DoString("return rows.live")[0]);
        // Rows average 60 units, so a 720-unit view holds about 12; the range leaves room for part
        // rows.
        Assert.InRange(live, 12, 20);
        // Thirty frames of 1/30 s make one second, well past the 0.3 s jump.
        for (var i = 0; i < 30; i++) Frame(1.0 / 30);
        Assert.Equal([true], Env.DoString("return rows.done"));
        Assert.Equal("行 9000", f.Scroller.GetCellViewAtDataIndex(9000)!.SceneObject.Name);
        Assert.InRange(f.Scroller.CreatedCellCount, live, live + 3);
        var fills = Convert.ToInt64(Env.DoString("return rows.fills")[0]);
        // The jump passes thousands of rows, so a low fill count shows that it doesn't fill each
        // one on the way.
        Assert.True(fills < 200, $"{fills} fills");

        f.Scroller.endValue = 1f;
        f.Scroller.Snap();
        // The count is read again because the snap may have filled rows. After Clear, scrolling by
        // 500 must add none, which shows that the fill callback is detached.
        fills = Convert.ToInt64(Env.DoString("return rows.fills")[0]);
        Env.DoString("list:Clear()");
        f.Scroller.ScrollPosition += 500f;
        Frame();
        Assert.Equal(fills, Convert.ToInt64(Env.DoString("return rows.fills")[0]));
        Assert.Equal([1L], Env.DoString("return #rows.snaps"));
        // The jump's completion went back when it ran, the callbacks with the teardown.
        Assert.Equal(held, Env.HeldFunctionCount);
    }

    [Fact]
    public void A_script_error_in_a_fill_is_logged_and_the_list_goes_on()
    {
        var f = new ListFixture(new Vector2(300, 300));
        Env.Global.Set("list", f.Controller);
        Env.DoString("list:SetItemUpdate(function(go, i) if i == 2 then error('bad row') end end) list:SetItemCount(50, 1)");
        Frame();
        Assert.Contains(Logged, l => l.Text.Contains("bad row", StringComparison.Ordinal));
        // Row 2 raises the error, yet it stays live with its neighbours: 300 / 50 = 6 rows,
        // indices 0 to 5.
        Assert.Equal(Enumerable.Range(0, 6), f.Live());
    }

    [Fact]
    public void A_script_fills_the_strip_and_moves_it_through_the_scene_object_helpers()
    {
        var wrap = WrapContentTests.Build();
        Frame();
        Env.Global.Set("wrap", wrap);
        Env.Global.Set("go", wrap.SceneObject);
        // The strip reports its items while the script is still running, as the entries are
        // checked before another frame is stepped. Lua tables count from 1, so seen[5] is Item4.
        Env.DoString("""
            strip = { seen = {}, stops = 0, finished = 0 }
            wrap.OnValueChange = function(item, index, real) table.insert(strip.seen, item.SceneObject.Name .. ":" .. index .. ":" .. real) end
            wrap:SetDirty()
            go:SetCenterStopCB(function() strip.stops = strip.stops + 1 end)
            wrap:SetMoveFinishCB(function() strip.finished = strip.finished + 1 end)
            strip.start = go:GetWrapIndex()
            go:WrapMoveXToIndex(strip.start + 1, 5000)
            """);
        Assert.Equal(["Item0:0:0", "Item4:4:4"], Env.DoString("return strip.seen[1], strip.seen[5]"));
        for (var i = 0; i < 30; i++) Frame();
        Assert.Equal([1L, true], Env.DoString("return strip.finished, go:GetWrapIndex() == strip.start + 1"));
        // A drag that begins and ends without moving still settles the strip: it fires the
        // centre-stop callback once and the move-finish callback a second time.
        var e = new Engine.UI.PointerEventData(null);
        wrap.OnBeginDrag(e);
        wrap.OnEndDrag(e);
        for (var i = 0; i < 120; i++) Frame();
        Assert.Equal([1L, 2L], Env.DoString("return strip.stops, strip.finished"));
        // Without a strip the helpers do nothing and the getters answer 0.
        Assert.Equal([0L, 0L], Env.DoString("local plain = CS.Engine.SceneObject('plain') plain:WrapMoveXToIndex(2, 100) plain:ResetContent() return plain:GetWrapIndex(), plain:GetWrapRealIndex()"));
    }
}
