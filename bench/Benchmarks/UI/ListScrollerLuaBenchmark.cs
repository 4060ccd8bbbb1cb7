using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;
using GameFramework;

namespace Benchmarks.UI;

/// <summary>
/// The flick of <see cref="ListScrollerBenchmark"/> with the rows measured and filled by Lua through the binding, as
/// the sample's lists screen does: a script controller whose size callback gives three heights and whose fill sets
/// the row's label (a formatted Chinese line), its back colour and its icon colour. The list's own work and the full
/// player loop frame (layout and canvas batch included) are measured; a still frame is the baseline.
/// </summary>
[MemoryDiagnoser]
public class ListScrollerLuaBenchmark
{
    private const string Script = """
        local NAMES = { "晨雾", "松林", "溪水", "雪线", "木屋", "石阶", "山口" }
        local ICONS = { { 1, 0.6, 0.2 }, { 0.35, 0.7, 1 }, { 0.95, 0.4, 0.6 }, { 0.7, 0.5, 1 } }
        fills = 0
        local function fill(go, i)
          fills = fills + 1
          local t = go.Transform
          t:Find("Label").SceneObject:GetComponent("ExText").text = string.format("第 %d 行 · %s", i, NAMES[i % #NAMES + 1])
          local back = go:GetComponent("Image")
          if i % 2 == 0 then back:SetColor(0.2, 0.25, 0.4, 1) else back:SetColor(0.15, 0.19, 0.32, 1) end
          local c = ICONS[i % #ICONS + 1]
          t:Find("Icon").SceneObject:GetComponent("Image"):SetColor(c[1], c[2], c[3], 1)
        end
        list.differentCellSize = true
        list:SetCellFun(function(i, go, layout) return 60 + (i % 3) * 20 end)
        list:SetItemUpdate(fill)
        list:SetItemCount(10000, 1)
        """;

    private const string Row = """
        {"name": "Row", "rect": {"SizeDelta": [400, 60]}, "components": [{"type": "Engine.UI.Image"}, {"type": "GameFramework.ListScrollerCellView", "fields": {"cellSize": 60}}],
         "children": [{"name": "Icon", "rect": {"AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "SizeDelta": [36, 36], "AnchoredPosition": [28, 0]}, "components": [{"type": "Engine.UI.Image", "fields": {"RaycastTarget": false}}]},
           {"name": "Label", "rect": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-70, 0], "AnchoredPosition": [28, 0]}, "components": [{"type": "GameFramework.ExText", "fields": {"text": "行", "FontSize": 20, "Alignment": "MiddleLeft", "RaycastTarget": false}}]}]}
        """;

    private PlayerLoop _loop = null!;
    private ManualClock _clock = null!;
    private ScriptEnvironment _env = null!;
    private ListScroller _scroller = null!;
    private float _position;
    private float _step = 40f;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var root = SceneObject.Create<RectTransform>("Canvas");
        root.AddComponent<Canvas>();
        var obj = SceneObject.Create<RectTransform>("List", root.Transform);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(400, 720);
        obj.SetActive(false);
        obj.AddComponent<Image>();
        obj.AddComponent<ScrollRect>();
        _scroller = obj.AddComponent<ListScroller>();
        _scroller.spacing = 4f;
        var controller = obj.AddComponent<ScriptListController>();
        controller.cellViewPrefab = Prefab.Parse("row", Encoding.UTF8.GetBytes(Row));
        obj.SetActive(true);
        _env = ScriptEnvironment.Create(LuaManager.Bindings);
        _env.Global.Set("list", controller);
        _env.DoString(Script);
        // Warm: the pool holds every row a flick can need, every glyph is in the atlas.
        for (var i = 0; i < 300; i++) LuaFlickFrame();
    }

    /// <summary>Live rows, rows ever made and rows filled by the script, after the set-up's warm flick.</summary>
    public string Live => $"{_scroller.ActiveCellCount} live, {_scroller.CreatedCellCount} made, {_env.DoString("return fills")[0]} fills";

    [Benchmark(Baseline = true)]
    public int StillFrame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
        CanvasUpdate.Prepare();
        return _scroller.ActiveCellCount;
    }

    [Benchmark]
    public int LuaFlick()
    {
        _position += _step;
        if (_position > 400000f || _position < 0f) _step = -_step;
        _scroller.ScrollPosition = _position;
        _scroller.RefreshActive();
        return _scroller.ActiveCellCount;
    }

    [Benchmark]
    public int LuaFlickFrame()
    {
        _position += _step;
        if (_position > 400000f || _position < 0f) _step = -_step;
        _scroller.ScrollPosition = _position;
        _clock.Advance(1.0 / 60);
        _loop.Step();
        CanvasUpdate.Prepare();
        return _scroller.ActiveCellCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("list scroller, Lua fills: " + Live);
        // The controller gives the script's callbacks back, so the environment can close.
        _env.DoString("list:Clear()");
        _env.Dispose();
        _loop.Dispose();
    }
}
