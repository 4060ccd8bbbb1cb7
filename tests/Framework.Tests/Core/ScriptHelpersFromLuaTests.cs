/*
 * Calls the script-facing helpers through Lua chunks and checks the returned values or the engine
 * state they leave. The constructor publishes a fresh scene object as the Lua global `go`; tests
 * that need more objects set further globals before running their chunk. Key tests feed InputFeed
 * and then run a frame, because listeners see input only as the loop advances. Integers come back
 * from Lua as long and floats as double, which is why expectations are written as 1L or 2.5. Lua
 * globals such as `downs` and `ups` live on between chunks of one test, so later chunks can read
 * the counts.
 */
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.Particles;
using Engine.UI;
using Framework.Tests.Host;
using Framework.Tests.MaterialFx;
using GameFramework;
using GameLogic;

namespace Framework.Tests.Core;

/// <summary>The core helpers the scripts call, called from Lua: scene-object and node methods, logging, maths, language.</summary>
public sealed class ScriptHelpersFromLuaTests : HostTestBase
{
    private readonly SceneObject _go;

    public ScriptHelpersFromLuaTests()
    {
        // InputFeed is static, so a key left down by earlier code would otherwise look held to the
        // listeners of this test.
        InputFeed.Reset();
        _go = new SceneObject("probe");
        Env.Global.Set("go", _go);
    }

    public override void Dispose()
    {
        InputFeed.Reset();
        base.Dispose();
    }

    private object?[] Run(string chunk) => Env.DoString(chunk);

    /// <summary>
    /// Feeds one frame of input: true presses space, false releases it, and null sends no key
    /// event, so a held key simply stays held. The key must be set between BeginFrame and EndFrame,
    /// and Frame() then runs the loop so that components react before the caller asserts.
    /// </summary>
    private void KeyFrame(bool? space)
    {
        InputFeed.BeginFrame(0);
        if (space is { } down) InputFeed.SetKey(KeyCode.Space, down);
        InputFeed.EndFrame();
        Frame();
    }

    [Fact]
    public void Activity_and_null_tests_are_methods_of_objects_and_nodes()
    {
        // `off` is saved before the object is switched on again through its Transform, so the
        // chunk sees both states: false first, then 1 from the integer form.
        var result = Run("""
            go:SetActiveX(false)
            local off = go:IsActiveSelf()
            go.Transform:SetActiveX(true)
            return off, go:IsActiveSelfInt(), go:IsNull(), go.Transform:IsNull()
            """);
        Assert.Equal([false, 1L, false, false], result);
        EngineObject.DestroyImmediate(_go);
        // The Lua global still refers to the destroyed object, so the reference itself is not nil;
        // the helper has to report the engine's idea of null.
        Assert.Equal(true, Eval("return CS.GameFramework.EngineObjectExtention.IsNull(go)"));
    }

    [Fact]
    public void The_log_switch_is_the_scripts_to_turn_on()
    {
        // The order is the test: 'hidden' is logged before the switch is turned on and must be
        // dropped, 'shown' comes after it.
        Run("CS.GameFramework.LogUtil.Log('hidden') CS.GameFramework.LogUtil.EnableLog(true) CS.GameFramework.LogUtil.Log('shown')");
        lock (Logged)
        {
            Assert.DoesNotContain(Logged, l => l.Text == "hidden");
            Assert.Contains(Logged, l => l.Level == LogLevel.Info && l.Text == "shown");
        }
        Assert.True(LogUtil.m_ShowLog && LogUtil.m_ShowError);
    }

    /// <summary>
    /// Rows worth tracing: turning (1000, 0) by 90 gives (0, -1000), so a positive angle turns
    /// clockwise. The direction (-1, -1) lies at -135 degrees and is reported as 225, and -30
    /// likewise becomes 330. MathShift(33) gives 2, as 1 &lt;&lt; 33 does in C#, where an int shift
    /// count is taken modulo 32. ReserveDecimals(2.5, 0) gives 2, so a half is not rounded up here.
    /// Angle 0 points along +Z.
    /// </summary>
    [Theory]
    [InlineData("return CS.GameFramework.IntMathUtil.Int2Rotate(1000, 0, 90)", new object[] { 0L, -1000L })]
    [InlineData("return CS.GameFramework.IntMathUtil.Int3Rotate(0, 1000, 0, 90, 0, 0)", new object[] { 0L, 0L, 1000L })]
    [InlineData("return CS.GameFramework.IntMathUtil.GetAngle(-1, -1)", new object[] { 225L })]
    [InlineData("return CS.GameFramework.MathUtil.MathShift(33)", new object[] { 2L })]
    [InlineData("return CS.GameFramework.MathUtil.MathXor(5, 3), CS.GameFramework.MathUtil.MathNot(0)", new object[] { 6L, -1L })]
    [InlineData("return CS.GameFramework.MathUtil.ReserveDecimals(2.5, 0), CS.GameFramework.MathUtil.Approximately(1, 1.0005)", new object[] { 2.0, true })]
    [InlineData("return CS.GameFramework.MathUtil.GetFinalAngle(-30)", new object[] { 330.0 })]
    [InlineData("return CS.GameFramework.MathUtil.GetEulerByDir(0, 0, 1)", new object[] { 0.0, 0.0, 0.0 })]
    [InlineData("local d = CS.GameFramework.MathUtil.GetDir(0) return d.X, d.Z", new object[] { 0.0, 1.0 })]
    [InlineData("local l = CS.GameFramework.LanguageManager.Instance l:SetLanguage(3) return l:GetLanguage()", new object[] { 3L })]
    public void Maths_and_language_helpers_answer_from_Lua(string chunk, object[] expected)
        => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void A_key_listener_follows_the_engine_key_input_and_lets_a_held_key_go()
    {
        // Code 32 is the space key that KeyFrame feeds. Both Lua functions are now held by the
        // listener, hence the count of 2.
        Run("downs, ups = 0, 0 go:AddKeyboardListenerComp(32, function() downs = downs + 1 end, function() ups = ups + 1 end)");
        Assert.Equal(2, Env.HeldFunctionCount);

        KeyFrame(true);
        Assert.Equal([1L, 0L], Run("return downs, ups"));
        // Losing focus reports an up for the held key at once, without a frame being run: ups goes
        // from 0 to 1.
        Loop.SendFocus(false); // released while the window is away
        Assert.Equal([1L, 1L], Run("return downs, ups"));
        Run("go:KeyboardListenerCompTryKeyUp()"); // no longer held: nothing
        KeyFrame(false); // the key-up event still reports
        // One press has now given two ups, one from the focus loss and one from the real release,
        // so script handlers must tolerate an up without a matching down.
        Assert.Equal([1L, 2L], Run("return downs, ups"));

        KeyFrame(true);
        // This time the key is held, so the call does report: the second press made downs 2, and
        // ups goes from 2 to 3.
        Run("go:KeyboardListenerCompTryKeyUp()");
        Assert.Equal([2L, 3L], Run("return downs, ups"));
        KeyFrame(null); // held: no new events
        Assert.Equal([2L, 3L], Run("return downs, ups"));
        // The release brings ups to 4 and the new press brings downs to 3; disabling the listener
        // then adds the fifth up.
        KeyFrame(false);
        KeyFrame(true);
        _go.GetComponent<KeyboardListener>()!.Enabled = false; // disabling lets the held key go
        Assert.Equal([3L, 5L], Run("return downs, ups"));

        // Adding again replaces the callbacks instead of stacking them. The old pair is let go and
        // nil holds nothing, so the count drops from 2 to 1.
        Run("go:AddKeyboardListenerComp(32, function() end, nil)"); // the replaced callbacks are released
        Assert.Equal(1, Env.HeldFunctionCount);
        // Destroying the object must free the last Lua function too, or the script environment
        // would keep it alive.
        EngineObject.DestroyImmediate(_go);
        Assert.Equal(0, Env.HeldFunctionCount);
    }

    [Fact]
    public void A_key_listener_needs_an_object()
    {
        // With no object to carry the listener, neither of the two functions passed in may stay
        // held.
        Run("CS.GameFramework.GameObjectExtendMethod.AddKeyboardListenerComp(nil, 32, function() end, function() end)");
        Assert.Equal(0, Env.HeldFunctionCount);
    }

    [Fact]
    public void Cache_and_animation_controller_lookups()
    {
        // The argument decides whether a missing cache component is created: false only looks and
        // gives nil, true makes one, and a later false finds that same one. The calls must run in
        // this order for `none` to be true.
        Assert.Equal([true, true, false], Run("""
            local none = go:TryGetCacheGameObject(false) == nil
            local made = go:TryGetCacheGameObject(true)
            return none, go:TryGetCacheGameObject(false) == made, go:TryGetAnimator()
            """));
        _go.AddComponent<Animator>();
        Assert.Equal(true, Eval("return go:TryGetAnimator()"));
    }

    [Fact]
    public void A_script_table_names_the_parts_a_cached_material_write_reaches()
    {
        var origin = new Engine.Rendering.Material(ContractShaders.Character());
        // Both parts start from the same source material, so a write that reached the wrong part
        // would show up as a changed value on the other renderer.
        var (root, renderers) = ContractShaders.Model(origin, "body", "hair");
        var cache = root.SceneObject.AddComponent<CacheGameObject>();
        cache.m_MaterialMgrInfo = new CacheMaterialMgrInfo();
        // The manager is bound to the model root before InitData, and both come before any script
        // write, since the writes below go through the cache to the materials of these renderers.
        cache.m_MaterialMgrInfo.OnCreate(root);
        cache.m_MaterialMgrInfo.InitData(false);
        Env.Global.Set("cache", cache);
        // Only SetFloat passes a table of part names, so it changes 'hair' and leaves 'body' at 1.
        // The two calls without a table reach both parts.
        Run("""
            local id = CS.Engine.Rendering.Shader.PropertyToID('_Opacity')
            cache:SetFloat(id, 0.25, { 'hair' })
            cache:SetBaseAlpha(0.5)
            cache:SetMaskMapOffset(3)
            """);
        Assert.Equal([1f, 0.25f], renderers.Select(r => r.Materials[0]!.GetFloat(ShaderIds._Opacity)));
        Assert.All(renderers, r => Assert.Equal(0.5f, ShaderMgr.GetBaseColor(r.Materials[0]).A));
        Assert.All(renderers, r => Assert.Equal(3f, ShaderMgr.GetMaskMapOffset(r.Materials[0]).Z));
    }

    [Fact]
    public void A_rectangle_welds_to_its_parent_and_layout_rebuilds_at_once()
    {
        var parent = SceneObject.Create<RectTransform>("parent");
        var panel = SceneObject.Create<RectTransform>("panel", parent.Transform);
        var rect = (RectTransform)panel.Transform;
        // Starts with a non-zero offset so that the weld has something to clear.
        rect.OffsetMin = new(5, 5);
        var fitted = SceneObject.Create<RectTransform>("fitted", panel.Transform);
        // The fitter should take its width of 123 from the layout element, but only once layout
        // has run.
        fitted.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        fitted.AddComponent<LayoutElement>().PreferredWidth = 123;
        Env.Global.Set("panel", panel);
        Env.Global.Set("plain", new SceneObject("plain"));

        // `plain` is made without a RectTransform and shows that the weld tolerates such an
        // object. No frame runs between this chunk and the assertions, so the width can only come
        // from the immediate rebuild.
        Run("panel:WeltNormal() plain:WeltNormal() panel:ForceRebuildLayoutImmediate()");

        // Anchors from (0, 0) to (1, 1) with zero offsets make the rectangle fill its parent
        // exactly.
        Assert.Equal((new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (rect.OffsetMin, rect.OffsetMax));
        Assert.Equal(123f, ((RectTransform)fitted.Transform).SizeDelta.X);
    }

    [Fact]
    public void A_ring_is_drawn_on_any_object_through_one_scene_mark_component()
    {
        // The area mesh sits on a child, so drawing on `go` has to search below the object itself.
        var ring = new SceneObject("ring", new Transform(), _go.Transform);
        var area = ring.AddComponent<DrawEffectAreaMesh>();
        // Begins as a rectangle so that the switch to a circle is visible.
        area.drawType = TriggerAreaType.RECTANGLE;
        var plain = new SceneObject("plain");
        Env.Global.Set("plain", plain);

        // Calling twice on `go` shows that the component is reused and that the last values win:
        // radius 4, not 3.5.
        Run("go:TryDrawCircle(3.5, 0.2, 180, 60) go:TryDrawCircle(4, 0.1, 90, 30) plain:TryDrawCircle(1, 0.05, 360, 120)");

        Assert.Single(_go.GetComponents<SceneMarkDebugComp>());
        Assert.Equal((TriggerAreaType.CIRCLE, 4f, 0.1f, 90f, 30), (area.drawType, area.radius, area.intervalRadius, area.angledegree, area.segments));
        // Without an area mesh the component is still put on, and nothing else happens.
        Assert.NotNull(plain.GetComponent<SceneMarkDebugComp>());
        Assert.Null(Run("return CS.GameFramework.GameObjectExtendMethod.TryDrawCircle(nil, 1, 1, 1, 1)").FirstOrDefault());
    }

    /// <summary>
    /// Builds a child emitter. Its effect time is its start delay plus its duration, so (2, 0.5)
    /// counts as 2.5.
    /// </summary>
    private static SceneObject Emitter(SceneObject parent, string name, float duration, float delay)
    {
        var o = new SceneObject(name, new Transform(), parent.Transform);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.Duration = duration;
        ps.Main.StartDelay = new MinMaxCurve(delay);
        return o;
    }

    [Fact]
    public void Effect_times_of_a_node_from_its_emitters_or_its_authored_time()
    {
        _go.AddComponent<ParticleSystem>().Main.Duration = 9; // on the node itself: left out
        Emitter(_go, "a", 2, 0.5f);
        Emitter(_go, "b", 1, 0);
        Emitter(_go, "hidden", 5, 0).SetActive(false);
        // The longest active child emitter decides: 'a' gives 2 + 0.5 = 2.5 and 'b' gives 1, while
        // the inactive one of 5 is ignored. A nil node gives 0.
        Assert.Equal([2.5, 2.5, 0.0], Run("return go.Transform:GetParticleSystemTime(), go.Transform:GetChildrenParticleSystemTime(), CS.GameFramework.TransformExtendMethod.GetParticleSystemTime(nil)"));

        var child = new SceneObject("order", new Transform(), _go.Transform);
        // An authored time on a child affects only the children's query, where -1 is answered as
        // 0; the other query still reads the emitters.
        child.AddComponent<UIEffectOrder>().m_EffectTotalMinutes = -1;
        Assert.Equal([2.5, 0.0], Run("return go.Transform:GetParticleSystemTime(), go.Transform:GetChildrenParticleSystemTime()"));
        // An authored time on the node itself takes precedence in both queries, over the emitters
        // and over the child's -1.
        _go.AddComponent<UIEffectOrder>().m_EffectTotalMinutes = 4;
        Assert.Equal([4.0, 4.0], Run("return go.Transform:GetParticleSystemTime(), go.Transform:GetChildrenParticleSystemTime()"));
    }
}
