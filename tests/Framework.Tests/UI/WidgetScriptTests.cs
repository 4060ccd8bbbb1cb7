/*
 * Tests the path between Lua scripts and widgets: binding, input, callbacks and release. The main
 * test instantiates a template, lets the script look up its widgets through the UIConfig table and
 * hook them, then feeds taps, frames and a key and compares the log the script kept.
 * HeldFunctionCount is taken before the script opens and must be the same after teardown, which
 * shows that no listener is left behind. The second test does the same on a smaller scale for taps
 * outside a panel. InputFeed is static, so both tests reset it at the start and at the end.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.UI;

/// <summary>
/// A screen template bound through its binding table and run from Lua: the script finds its widgets by name, hooks
/// them, sees real pointer and key input, and after the teardown holds nothing and hears nothing.
/// </summary>
public class WidgetScriptTests : HostTestBase
{
    /// <summary>
    /// The binding table covers several forms on purpose: toggle has a numeric type and a comp
    /// list, the others name their type and have compList alone, and keys binds a bare node without
    /// components. The names in list are what the script looks widgets up by.
    /// </summary>
    private const string Template = """
        {"name": "Screen", "rect": {"SizeDelta": [600, 400]}, "components": [
          {"type": "GameFramework.UIConfig", "fields": {"list": [
            {"go": {"node": "Toggle"}, "name": "toggle", "type": 131088,
             "compList": [{"m_Name": "ExToggle", "m_Type": "ExToggle", "m_Component": {"node": "Toggle", "component": "ExToggle"}},
                          {"m_Name": "RectTransform", "m_Type": "RectTransform", "m_Component": {"node": "Toggle", "component": "RectTransform"}}],
             "comp": [{"node": "Toggle", "component": "ExToggle"}, {"node": "Toggle", "component": "RectTransform"}]},
            {"go": {"node": "Slider"}, "name": "slider", "type": "ExSlider",
             "compList": [{"m_Name": "ExSlider", "m_Type": "ExSlider", "m_Component": {"node": "Slider", "component": "ExSlider"}}]},
            {"go": {"node": "Anim"}, "name": "anim", "type": "TweenAnimation",
             "compList": [{"m_Name": "TweenAnimation", "m_Type": "TweenAnimation", "m_Component": {"node": "Anim", "component": "TweenAnimation"}}]},
            {"go": {"node": "Keys"}, "name": "keys", "type": "None", "compList": []}
          ]}}],
         "children": [
          {"name": "Toggle", "rect": {"SizeDelta": [60, 60], "AnchoredPosition": [-200, 0]},
           "components": [{"type": "Engine.UI.Image"}, {"type": "GameFramework.ExToggle"}]},
          {"name": "Slider", "rect": {"SizeDelta": [200, 30], "AnchoredPosition": [100, 0]},
           "components": [{"type": "Engine.UI.Image"}, {"type": "GameFramework.ExSlider",
             "fields": {"MinValue": 0, "MaxValue": 100, "HandleRect": {"node": "Slider/Area/Handle"}}}],
           "children": [{"name": "Area", "rect": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]},
             "children": [{"name": "Handle", "rect": {"SizeDelta": [10, 30]}, "components": [{"type": "Engine.UI.Image"}]}]}]},
          {"name": "Anim", "rect": {}, "components": [{"type": "GameFramework.TweenAnimation",
             "fields": {"id": "pop", "kind": "Scale", "endValueV3": [2, 2, 2], "duration": 0.2, "autoPlay": false, "onComplete": {}}}]},
          {"name": "Keys", "components": [{"type": "GameFramework.Keypad"}]}
         ]}
        """;

    /// <summary>
    /// Reaches components in different ways so that each is tried: comp is indexed from 1 as a Lua
    /// table, while compList is a C# list read with get_Item from 0. Every callback writes to
    /// screen.log, which Close leaves in place so that the test can still read it afterwards.
    /// </summary>
    private const string Screen = """
        local screen = { log = {} }
        function screen.Open(root)
          local config = root:GetComponent("UIConfig")
          local nodes = {}
          for _, data in ipairs(config:GetData()) do nodes[data.name] = data end
          screen.nodes = nodes
          local toggle = nodes.toggle.comp[1]
          assert(nodes.toggle.compList.Count == 2 and nodes.toggle.comp[2].SizeDelta.X == 60)
          toggle:AddListener(function(on) table.insert(screen.log, "toggle " .. tostring(on)) end)
          local slider = nodes.slider:GetCompList():get_Item(0):GetComponent()
          slider.OnValueChanged:AddListener(function(v) table.insert(screen.log, string.format("slider %.0f", v)) end)
          local anim = nodes.anim.compList:get_Item(0).m_Component
          anim:OnComplete("pop", function() table.insert(screen.log, "popped") end)
          anim:PlayById("pop")
          local pad = nodes.keys.go:GetComponent("Keypad")
          pad:SetKeyCodeList({ 97, 98 })
          pad:AddKeyDownListener(function(k) table.insert(screen.log, "key " .. k) end)
          local events = CS.GameFramework.UIEventSystem.Get(nodes.toggle.go)
          events:AddEventListener(4, function(d) table.insert(screen.log, "click at " .. math.floor(d.Position.X)) end)
          screen.types = CS.GameFramework.LuaCallUtils.GetUICompTypes()
          screen.bits = { nodes.toggle.type, CS.GameFramework.EComponentType.DragMoveScrollView }
        end
        function screen.Close(root)
          CS.GameFramework.LuaCallUtils.ClearGameObject(root)
          screen.nodes = nil
        end
        return screen
        """;

    [Fact]
    public void A_script_binds_a_screen_by_its_table_hears_its_widgets_and_after_the_teardown_holds_nothing()
    {
        InputFeed.Reset();
        Write(InstallLua, "ui/screen", Screen);
        var screen = new TestScreen();
        var prefab = Prefab.Parse("screen", Encoding.UTF8.GetBytes(Template));
        var root = prefab.Instantiate(screen.Root)!;
        Frame();
        // Taken before the script is loaded, so that the listeners it adds are what makes the
        // count rise.
        var held = Env.HeldFunctionCount;
        Env.Global.Set("root", root);
        Env.DoString("ui = require('ui/screen') ui.Open(root)");
        Assert.True(Env.HeldFunctionCount > held);
        // The call hands out the static array itself, not a copy.
        Assert.Same(UIConfig.ComponentTypeStr, LuaCallUtils.GetUICompTypes());
        Assert.Equal([27L, "TweenAnimation", "ExShadow"], Env.DoString("return #ui.types, ui.types[1], ui.types[27]"));
        // DragMoveScrollView uses the sign bit of a 32-bit enum, so Lua sees -2147483648 rather
        // than a positive number.
        Assert.Equal([131088L, (long)int.MinValue], Env.DoString("return ui.bits[1], ui.bits[2]"));

        // The toggle's centre is 200 left of the screen's. With the centre at x = 640 this tap
        // lands at 440, the number in the click entry.
        screen.Tap(TestScreen.Centre + new Vector2(-200, 0));
        // The slider is 200 wide and centred at 100, so it spans 0 to 200 from the screen's
        // centre. A tap at 150 is three quarters along, which gives 75 on its range of 0 to 100.
        screen.Tap(TestScreen.Centre + new Vector2(150, 0));
        // Twenty frames of 0.02 make 0.4, twice the tween's duration of 0.2, so "popped" is in the
        // log before the key is pressed.
        for (var i = 0; i < 20; i++) Frame(0.02);
        // Key changes belong between BeginFrame and EndFrame; the Frame after them lets the
        // widgets see the change.
        InputFeed.BeginFrame(0);
        InputFeed.SetKey(KeyCode.B, true);
        InputFeed.EndFrame();
        Frame();
        // The order counts as well: the toggle's own listener hears the tap before the click
        // listener does. B is code 98 in the pad's list.
        Assert.Equal(["toggle true", "click at 440", "slider 75", "popped", "key 98"], Log());

        // The script clears its listeners while the objects still exist; only then is the root
        // destroyed.
        Env.DoString("ui.Close(root)");
        EngineObject.DestroyImmediate(root);
        Assert.Equal(held, Env.HeldFunctionCount);
        InputFeed.BeginFrame(0);
        InputFeed.SetKey(KeyCode.B, false);
        // A is the other key in the pad's list and was not pressed before, so a pad that still
        // listened would add a sixth entry.
        InputFeed.SetKey(KeyCode.A, true);
        InputFeed.EndFrame();
        Frame();
        Assert.Equal(5, Log().Count);
        InputFeed.Reset();
    }

    private List<string> Log()
    {
        // The view reads the global ui, which stays set after Close.
        var log = (ScriptTableView)new(Env, "ui.log");
        return log.Items;
    }

    /// <summary>
    /// Reads a Lua list of strings by its path. The path is pasted into the script text, so it must
    /// be a valid Lua expression, and an entry that is not a string fails the cast.
    /// </summary>
    private sealed class ScriptTableView(Engine.Scripting.ScriptEnvironment env, string path)
    {
        public List<string> Items
        {
            get
            {
                // Lua hands its integers over as long. The length is read afresh on every access,
                // so Items is a snapshot of that moment.
                var n = (long)env.DoString($"return #{path}")[0]!;
                var items = new List<string>();
                for (var i = 1; i <= n; i++) items.Add((string)env.DoString($"return {path}[{i}]")[0]!);
                return items;
            }
        }
    }

    [Fact]
    public void A_tap_beside_a_panel_reaches_the_script_unless_the_tutorial_forces_the_hand()
    {
        InputFeed.Reset();
        Write(InstallLua, "utils/callLuaUtils", "local M = { forced = false } function M.IsForceGuide() return M.forced end return M");
        Env.DoString("require('utils/callLuaUtils')");
        var screen = new TestScreen();
        // The panel is 200 by 200 in the middle of the screen, so the click at (10, 10) falls
        // beside it.
        var panel = TestScreen.Node("Panel", screen.Root, new Vector2(200, 200));
        var pass = panel.AddComponent<UITouchPass>();
        pass.m_IsPassEvent = true;
        Env.Global.Set("pass", pass);
        Env.DoString("taps = 0 pass:AddClickEvent(function() taps = taps + 1 end, nil)");
        void Click() => TestScreen.Click(new Vector2(10, 10), () => Frame());
        Click();
        // require returns the module table already loaded, so this changes the flag that
        // IsForceGuide reads.
        Env.DoString("require('utils/callLuaUtils').forced = true");
        Click();
        // Only the first click counts; the second came while the guide was forced.
        Assert.Equal(1L, Eval("return taps"));
        var held = Env.HeldFunctionCount;
        pass.Clear();
        // One function was passed and the second argument was nil, so Clear gives back exactly
        // one.
        Assert.Equal(held - 1, Env.HeldFunctionCount);
        InputFeed.Reset();
    }
}
