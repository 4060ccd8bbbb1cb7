/*
 * Checks that the scripts' mark configuration becomes visible markers in the scene, and that those
 * markers return to the object pool. The constructor writes a small content tree, builds it into
 * bundles, starts Lua and the resource manager, and creates the combat world. A test then calls
 * Show, which stores a configuration in the Lua global MARKS and begins drawing, and inspects the
 * resulting Marks. End, another draw type or the end of the combat world takes the markers away.
 * The pool and the combat manager are singletons, so they are renewed for each test.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>
/// Scene marks over real bundles: the scripts' mark configuration (GetSceneMarkConfig) shown by pooled copies of
/// the marker template 110001 when the scripts begin the scene-mark drawing, and given back when they end it.
/// </summary>
public sealed class SceneMarkTests : ResourceTestBase
{
    private readonly SceneObject _host;

    /// <summary>
    /// The base class must not build yet, because the files to be bundled are only written below.
    /// </summary>
    public SceneMarkTests() : base(build: false)
    {
        RenderingDecoders.Register();
        ShaderLibrary.LoadFile(Path.Combine(RepoRoot(), "content", "shaders", "simple_transparent.shader.json"));
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".mat": { "BuildLevel": 1, "BuildType": 1 } }, "PathData": {} }
            """);
        // Id 110001 is the resource the marks are made from; the tests find it in the pool as
        // SceneMarkDrawer.MarkResId.
        Write("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 110001, "LocalPath": "Art/Mark/mark.prefab" }, { "Id": 110002, "LocalPath": "Art/Mark/mark.mat" } ] }""");
        Write("res/Art/Mark/mark.mat", $$"""{ "shader": "{{DebugShapes.ShaderName}}", "colors": { "_Color": [1, 1, 1, 1] } }""");
        // Area starts with radius 0. The tests rely on this value to recognise an area that was
        // not shaped, or one that was reset on its return to the pool.
        Write("res/Art/Mark/mark.prefab", """
            { "name": "mark", "components": [ { "type": "SceneMarkDebugComp" } ],
              "children": [
                { "name": "Arrow", "components": [ { "type": "MeshFilter" },
                    { "type": "MeshRenderer", "fields": { "SharedMaterials": [ { "asset": "Art/Mark/mark.mat" } ] } }, { "type": "DrawMarkMesh" } ] },
                { "name": "Area", "components": [ { "type": "MeshFilter" },
                    { "type": "MeshRenderer", "fields": { "SharedMaterials": [ { "asset": "Art/Mark/mark.mat" } ] } },
                    { "type": "DrawEffectAreaMesh", "fields": { "radius": 0 } } ] } ] }
            """);
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
        // The function looks up the global MARKS at each call, so a test can change the
        // configuration without loading the module again.
        Write("0aul/utils/callLuaUtils.lua", """
            local M = {}
            function M.GetSceneMarkConfig() return MARKS end
            return M
            """);
        // The order matters: the bundles need the files above, and the manager needs the bundles
        // and a running Lua.
        BuildOk();
        StartLua();
        Env.DoString("require 'utils/callLuaUtils'");
        StartManager();
        // Drops the singletons an earlier test may have left, so that the pool counts start from
        // zero and the combat world is new.
        GameObjectPool.DestroyInstance();
        CombatManager.DestroyInstance();
        _host = new SceneObject(GameManager.HostObjectName);
        CombatManager.Instance.OnCreate();
        Frame();
    }

    public override void Dispose()
    {
        // The combat world goes first, because its end gives the marks back to the pool, which
        // must still exist then.
        CombatManager.Instance.OnDestroy();
        GameObjectPool.DestroyInstance();
        // Undoes the constructor's decoder registration, which is static and would carry over into
        // other tests.
        AssetDecoders.RegisterDefaults();
        base.Dispose();
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, because a test may destroy and create the
    /// combat world again.
    /// </summary>
    private static DebugDrawMgr Mgr => CombatManager.Instance.GetDebugDrawMgr()!;

    private static List<BaseSceneMark> Marks => Mgr.SceneMarks!.m_MarksObjList;

    /// <summary>Sets the scripts' mark configuration and begins the drawing with a draw type, from Lua.</summary>
    private void Show(string marks, string drawType = "OnlySceneMark")
    {
        // The text is a Lua expression, so "nil" stands for a missing configuration.
        Env.DoString("MARKS = " + marks);
        Env.DoString($"""
            local mgr = CS.DaruDaduzorevIdovazi.CombatManager.Instance:GetDebugDrawMgr()
            mgr:SetDrawType(CS.GameFramework.DrawType.{drawType})
            mgr:BeginDraw()
            """);
    }

    /// <summary>
    /// Drawing is ended by beginning it with the type None; BeginDraw acts on the type set just
    /// before it.
    /// </summary>
    private void End() => Env.DoString("""
        local mgr = CS.DaruDaduzorevIdovazi.CombatManager.Instance:GetDebugDrawMgr()
        mgr:SetDrawType(CS.GameFramework.DrawType.None)
        mgr:BeginDraw()
        """);

    private static DrawEffectAreaMesh Area(BaseSceneMark mark) => mark.m_MarkObj!.GetComponentInChildren<DrawEffectAreaMesh>(true)!;

    private static MeshRenderer Renderer(BaseSceneMark mark)
    {
        var area = mark.m_MarkObj!.Transform.Find("Area");
        Assert.NotNull(area);
        var r = area.SceneObject.GetComponent<MeshRenderer>();
        Assert.NotNull(r);
        Assert.NotNull(r.SharedMaterial);
        return r;
    }

    private static Color ColorOf(BaseSceneMark mark) => Renderer(mark).Material!.GetColor("_Color");

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value. The dot product
    /// is the cosine of half the angle between the turns, so 0.9999 allows about 1.6 degrees.
    /// Comparing turns also avoids the question of whether -150 is read back as 210.
    /// </summary>
    private static void SameTurn(float yaw, Quaternion rotation)
        => Assert.True(MathF.Abs(Quaternion.Dot(MathEx.Euler(0f, yaw, 0f), rotation)) > 0.9999f, $"turned {MathEx.ToEuler(rotation)}, not {yaw}");

    private static float Yaw(SceneObject obj) => obj.Transform.EulerAngles.Y;

    [Fact]
    public void Point_marks_are_placed_turned_shaped_and_green_under_the_mark_root()
    {
        // The entries cover a circle, a full rectangle, and a rectangle without its height. Only
        // the first has a Rotate.
        Show("""
            { PointMarkInfo = {
                [1] = { Pos = { 1, 0, 2 }, Rotate = { 0, 90, 0 }, TriggerAreaType = 0, AreaRadius = 2.5 },
                [2] = { Pos = { -3, 0, 4 }, TriggerAreaType = 1, AreaWidth = 4, AreaHeight = 2 },
                [3] = { Pos = { 5, 0, 5 }, TriggerAreaType = 1, AreaWidth = 4 },
              } }
            """);
        Assert.Equal(3, Marks.Count);
        var root = Mgr.DrawRoot!.Transform.Find(SceneMarkDrawer.RootName);
        Assert.NotNull(root);
        Assert.All(Marks, m => Assert.Same(root, m.m_MarkObj!.Transform.Parent));
        Assert.All(Marks, m => Assert.True(m.m_ResLoadKey < 0));
        Assert.All(Marks, m => Assert.Equal(PointMark.MarkColor, ColorOf(m)));

        var circle = Marks[0];
        Assert.Equal(new Vector3(1, 0, 2), circle.m_MarkObj!.Transform.Position);
        Assert.Equal(90f, Yaw(circle.m_MarkObj), 3);
        Assert.Equal(TriggerAreaType.CIRCLE, Area(circle).drawType);
        // Only the radius comes from the configuration; the 0.05 ring, the full 360 degrees and
        // the 120 segments are the mark's own values.
        Assert.Equal((2.5f, 0.05f, 360f, 120), (Area(circle).radius, Area(circle).intervalRadius, Area(circle).angledegree, Area(circle).segments));

        var rect = Marks[1];
        Assert.Equal(TriggerAreaType.RECTANGLE, Area(rect).drawType);
        Assert.Equal((4f, 2f), (Area(rect).width, Area(rect).height));

        // A rectangle needs both sizes: with only the width no area is shaped.
        var half = Marks[2];
        Assert.Equal(new Vector3(5, 0, 5), half.m_MarkObj!.Transform.Position);
        // Circle and radius 0 are the state of the untouched template, although the entry asked
        // for a rectangle.
        Assert.Equal(TriggerAreaType.CIRCLE, Area(half).drawType);
        Assert.Equal(0f, Area(half).radius);
        // Each renderer has its own copy of the template's material.
        Assert.NotSame(Renderer(circle).Material, Renderer(rect).Material);
    }

    /// <summary>
    /// A clockwise curve is turned back by half a circle, 30 - 180 = -150 and 200 - 180 = 20; the
    /// other direction keeps its angle.
    /// </summary>
    [Theory]
    [InlineData(true, 30f, -150f)]
    [InlineData(false, 30f, 30f)]
    [InlineData(true, 200f, 20f)]
    public void A_curve_is_turned_from_its_start_angle(bool clockwise, float curPointAngle, float expected)
    {
        Assert.Equal(expected, MotoWayMark.CurveTurn(curPointAngle, clockwise), 4);
        Show($$"""
            { MotoPointMarkInfo = { [1] = { CenterPointPos = { 2, 0, 3 }, IsCurve = true, IsClockwise = {{(clockwise ? "true" : "false")}},
                CurPointAngle = {{curPointAngle}}, Radius = 10, ArcLength = 31.415927, PathWidth = 2 } } }
            """);
        var mark = Assert.Single(Marks);
        var obj = mark.m_MarkObj!;
        Assert.Equal(MotoWayMark.MarkName, obj.Name);
        Assert.Equal(new Vector3(2, 0, 3), obj.Transform.Position);
        SameTurn(expected, obj.Transform.Rotation);
        Assert.Equal(Color.White, ColorOf(mark));
        // Radius 10 and an arc of 10π: half a circle, centred on the path.
        var area = Area(mark);
        Assert.Equal(TriggerAreaType.CIRCLE, area.drawType);
        Assert.Equal(180f, area.angledegree, 3);
        // The outer radius is the curve's radius plus half the path width, 10 + 2 / 2 = 11, and
        // the ring is as thick as the path, so it runs from 9 to 11.
        Assert.Equal((11f, 2f, 120), (area.radius, area.intervalRadius, area.segments));
        var warnings = Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // Radius, width and angle are logged in this order. Only the start is compared, which
        // leaves room for decimals after 180.
        Assert.Contains(warnings, w => w.StartsWith("绘制弧线:10  2   180", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("起始角度 起始角度切线角度:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_straight_piece_is_a_strip_turned_on_its_area_and_a_curve_without_radius_is_not_shaped()
    {
        Show("""
            { MotoPointMarkInfo = {
                [1] = { CenterPointPos = { 0, 0, 0 }, IsCurve = false, CurPointAngle = 45, PathWidth = 3, ArcLength = 8 },
                [2] = { CenterPointPos = { 4, 0, 0 }, IsCurve = true, CurPointAngle = 0, ArcLength = 5, PathWidth = 3 },
              } }
            """);
        Assert.Equal(2, Marks.Count);
        var strip = Area(Marks[0]);
        Assert.Equal(TriggerAreaType.RECTANGLE, strip.drawType);
        // The path width becomes the width of the strip and the arc length its height.
        Assert.Equal((3f, 8f), (strip.width, strip.height));
        // The 45 degrees are on the Area child only; the marker object itself stays unturned.
        Assert.Equal(45f, strip.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(0f, Yaw(Marks[0].m_MarkObj!), 3);
        var curve = Area(Marks[1]);
        // The angle is arc length over radius, which has no finite value for radius 0, so the area
        // is left alone. Shaping it would have given a radius of 0 + 3 / 2 = 1.5.
        Assert.Equal(0f, curve.radius);
        Assert.True(float.IsFinite(curve.angledegree));
        Assert.Contains(Logged, l => l.Text.Contains("curve without a radius", StringComparison.Ordinal));
    }

    [Fact]
    public void Ending_returns_every_marker_to_the_pool_and_a_second_begin_adds_no_second_set()
    {
        const string marks = """
            { PointMarkInfo = { [1] = { Pos = { 1, 0, 1 }, AreaRadius = 1 }, [2] = { Pos = { 2, 0, 2 }, AreaRadius = 1 } },
              MotoPointMarkInfo = { [1] = { CenterPointPos = { 0, 0, 5 }, IsCurve = true, IsClockwise = true, CurPointAngle = 30, Radius = 4, ArcLength = 3, PathWidth = 1 } } }
            """;
        Show(marks, "DrawAll");
        Assert.Equal(3, Marks.Count);
        // DrawAll again: the marks already out stay the only ones.
        Show(marks, "DrawAll");
        Assert.Equal(3, Marks.Count);
        // The pool's count would also reveal markers that were fetched a second time but are
        // missing from the list.
        Assert.Equal(3, GameObjectPool.Instance.InUseCount);
        // The objects are collected before End empties the list, so they can be examined after
        // their return.
        var objects = Marks.Select(m => m.m_MarkObj!).ToList();

        End();
        Assert.Empty(Marks);
        Assert.Null(Mgr.DrawRoot!.Transform.Find(SceneMarkDrawer.RootName));
        Assert.Equal(0, GameObjectPool.Instance.InUseCount);
        Assert.Equal(3, GameObjectPool.Instance.GetIdleCount(SceneMarkDrawer.MarkResId));
        // Returned markers are kept for reuse, not destroyed.
        Assert.All(objects, o => Assert.True(o.IsAlive));
        // Back as the template made them: name, turn and an empty area.
        Assert.All(objects, o => Assert.Equal("mark", o.Name));
        Assert.All(objects, o => Assert.Equal(Quaternion.Identity, o.Transform.Rotation));
        Assert.All(objects, o => Assert.Equal(0f, o.GetComponentInChildren<DrawEffectAreaMesh>(true)!.radius));

        // Shown again, the pooled markers come back, a curve taking the marker a circle had shows only its own turn.
        Show(marks, "OnlySceneMark");
        Assert.Equal(3, Marks.Count);
        // No idle marker is left, so all three came from the pool and none was made anew.
        Assert.Equal(0, GameObjectPool.Instance.GetIdleCount(SceneMarkDrawer.MarkResId));
        // Point marks come before curves in the list, so index 2 is the clockwise curve: 30 - 180
        // = -150.
        SameTurn(-150f, Marks[2].m_MarkObj!.Transform.Rotation);
        // OnlyCollision ends the marks.
        Show(marks, "OnlyCollision");
        Assert.Empty(Marks);
    }

    [Fact]
    public void Without_a_configuration_the_message_is_logged_and_no_mark_is_made()
    {
        // This static switch is on only while the message is expected; the finally block turns it
        // off even if Show throws.
        LogUtil.m_ShowLog = true;
        try
        {
            Show("nil");
        }
        finally
        {
            LogUtil.m_ShowLog = false;
        }
        Assert.Empty(Marks);
        Assert.Contains(Logged, l => l.Text.Contains(SceneMarkDrawer.NoConfigMessage, StringComparison.Ordinal));
        // The root is made even when there is nothing to put under it.
        Assert.NotNull(Mgr.DrawRoot!.Transform.Find(SceneMarkDrawer.RootName));
        // The marks destroyed with the combat world go back to the pool too.
        Show("{ PointMarkInfo = { [1] = { Pos = { 0, 0, 0 } } } }");
        Assert.Single(Marks);
        // The world ends here without End being called first, so its own clean-up has to return
        // the marker.
        CombatManager.Instance.OnDestroy();
        Assert.Equal(0, GameObjectPool.Instance.InUseCount);
        // Dispose ends the combat world again, so one is created for it.
        CombatManager.Instance.OnCreate();
    }
}
