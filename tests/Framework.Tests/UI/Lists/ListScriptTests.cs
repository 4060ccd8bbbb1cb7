using System.Numerics;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.UI.Lists;

/// <summary>The lists as the scripts drive them: callbacks from Lua, counts, jumps and teardown through the binding.</summary>
public class ListScriptTests : HostTestBase
{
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
        var held = Env.HeldFunctionCount;
        Env.Global.Set("list", f.Controller);
        Env.DoString(Script);
        Assert.Equal([0L], Env.DoString("return rows.first"));
        var live = Convert.ToInt32(Env.DoString("return rows.live")[0]);
        Assert.InRange(live, 12, 20);
        for (var i = 0; i < 30; i++) Frame(1.0 / 30);
        Assert.Equal([true], Env.DoString("return rows.done"));
        Assert.Equal("行 9000", f.Scroller.GetCellViewAtDataIndex(9000)!.SceneObject.Name);
        Assert.InRange(f.Scroller.CreatedCellCount, live, live + 3);
        var fills = Convert.ToInt64(Env.DoString("return rows.fills")[0]);
        Assert.True(fills < 200, $"{fills} fills");

        f.Scroller.endValue = 1f;
        f.Scroller.Snap();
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
        Assert.Equal(Enumerable.Range(0, 6), f.Live());
    }
}
