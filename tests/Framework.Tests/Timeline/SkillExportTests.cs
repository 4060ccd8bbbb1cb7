/*
 * Checks the records that skill clips hand to the exporter through GetLuaObj: which keys they
 * hold, in what order, and how authored values are converted. The constructor writes small Lua
 * tables into a temporary data folder and points HelperFuncLibrary at it, so effect, warning and
 * bullet lookups read known rows. Each test then builds a clip, exports it for a start and end
 * time in seconds, and unpacks the record with Rec, F and V. The dictionary passed as the last
 * argument collects socket sample times in milliseconds. HelperFuncLibrary is static, so it is
 * reset before and after each test.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using FixedDefine;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>
/// The export records of the skill tracks, over authoring tables of effects 1 (timeline speed scale), 2 (fixed end),
/// 3 (no speed scale), warnings of kinds 1 and 2 and bullets 7 (a line: 500 cm/s for 2 s) and 8 (not a line).
/// </summary>
public sealed class SkillExportTests : FrameworkTestBase
{
    /// <summary>
    /// Root of the tables written by Tab; HelperFuncLibrary receives it through a delegate.
    /// </summary>
    private readonly string _data;

    public SkillExportTests()
    {
        _data = Path.Combine(Root, "data");
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => _data;
        // Rows 3 and 41 have no SpeedScaleType, which is a different case from a type of 0.
        // EditorEffectData lists warning type 2 twice, with effects 41 and 40, so that a test can
        // tell which row is chosen.
        Tab("effect_cfg.lua", """
            return {
              Define = { ATTACH_TYPE = { TO_ACTOR = 1, TO_WORLD = 2 }, SPEED_SCALE_TYPE = { NONE = 0, TIMELINE = 1, FIXED_END_TIMING = 2 } },
              EffectData = {
                [1] = { Id = 1, SpeedScaleType = 1, AttachType = 1 },
                [2] = { Id = 2, SpeedScaleType = 2 },
                [3] = { Id = 3 },
                [40] = { Id = 40, SpeedScaleType = 1, Scale = 2 },
                [41] = { Id = 41 },
              },
              EditorEffectData = {
                { WarningType = 1, WarningStyle = 1, EffectId = 41 },
                { WarningType = 2, WarningStyle = 1, EffectId = 41 },
                { WarningType = 2, WarningStyle = 1, EffectId = 40 },
                { WarningType = 4, WarningStyle = 1, EffectId = 41 },
                { WarningType = 7, WarningStyle = 1, EffectId = 41 },
              },
            }
            """);
        // LifeTime 9 differs from MoveTime 2 on purpose of the flight check: only one of them can
        // explain where the bullet stops.
        Tab("bullet_cfg.lua", "return { TabDefine = { FLY_TYPE = { LINE = 1, CURVE = 2 } }, TabData = { [7] = { FlyingType = 1, FlySpeed = 500, MoveTime = 2, LifeTime = 9 }, [8] = { FlyingType = 2 } } }");
    }

    /// <summary>
    /// Drops the delegate and whatever was read through it, so the next test class does not see
    /// these tables.
    /// </summary>
    public override void Dispose()
    {
        HelperFuncLibrary.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The sub-folders are the ones under which the library looks for tables, relative to its data
    /// folder, so a changed path here means rows that are not found.
    /// </summary>
    private void Tab(string name, string lua)
    {
        var path = Path.Combine(_data, "EditorTool", "LuaData", "tab", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, lua);
    }

    // A timeline with one speed clip [1, 2] at 0.5 that holds the clip.
    private static TimelineAsset WithSpeed(BaseCustomClip clip)
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 5 };
        // At half speed the second from 1 to 2 takes two seconds. A time of 2 therefore maps to 1
        // + 1 / 0.5 = 3, while times up to 1 stay as they are.
        asset.AddTrack(new TimeLineSpeedTrack()).AddClip(1, 1, new TimeLineSpeedClip { speed = 0.5f });
        // The clip under test sits on no track of this asset; it reaches the speed clip only
        // through this reference.
        clip.AttachTimelineAsset = asset;
        return asset;
    }

    /// <summary>
    /// IsType accepts only the exact type and fails on null, so this also asserts that a record was
    /// made. The ordered dictionary lets tests compare the key order.
    /// </summary>
    private static OrderedDictionary<string, object> Rec(object? o) => Assert.IsType<OrderedDictionary<string, object>>(o);

    /// <summary>
    /// Fails unless the value was stored as Fixed; a plain float in the record would not pass.
    /// </summary>
    private static float F(object o) => Assert.IsType<Fixed>(o).m_Value;

    private static Vector3 V(object o) => Assert.IsType<Fixed3d>(o).m_Value;

    // ---------- effect ----------

    [Theory]
    [InlineData(1, 0f, 3f)]    // timeline: only the end stretches
    [InlineData(2, 1f, 3f)]    // fixed end: the window moves
    [InlineData(3, 0f, 2f)]    // no speed scale
    [InlineData(9, 0f, 2f)]    // no row
    public void Effect_export_remaps_by_its_speed_scale_type(int effectId, float start, float end)
    {
        // Offsets and sizes are authored in centimetres and exported in metres, so 100 becomes 1
        // and 200 becomes 2. The rotation stays in degrees.
        var clip = new EffectClip { m_EffectId = effectId, m_Offset = new(100, 50, 0), m_Size = new(200, 100, 50), m_Rotation = new(0, 90, 0) };
        WithSpeed(clip);
        var r = Rec(clip.GetLuaObj(0f, 2f, []));
        Assert.Equal(["StartTime", "EndTime", "Loop", "Position", "Rotation", "Scale", "EffectId", "DependOnAni"], r.Keys);
        // For the window 0 to 2, type 1 remaps only the end, giving 0 to 3. Type 2 keeps the
        // length of 2 and ends at the remapped 3, so it starts at 1.
        Assert.Equal(start, F(r["StartTime"]), 5);
        Assert.Equal(end, F(r["EndTime"]), 5);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), V(r["Position"]));
        Assert.Equal(new Vector3(0, 90, 0), V(r["Rotation"]));
        Assert.Equal(new Vector3(2f, 1f, 0.5f), V(r["Scale"]));
        // An id without a row in the table, such as 9, is still exported, simply without
        // remapping.
        Assert.Equal(effectId, r["EffectId"]);
    }

    [Fact]
    public void An_absent_speed_scale_type_matches_no_type_valued_zero()
    {
        var b = new EffectBehaviour { m_EffectId = 3 };
        // NONE is defined as 0, so reading a missing type as 0 would wrongly match here. A missing
        // value has to be unequal to each defined type.
        Assert.False(b.IsSpeedScale("NONE"));
        Assert.False(new WarningBehaviour { effectId = 41 }.IsSpeedScale("NONE"));
        Assert.True(new EffectBehaviour { m_EffectId = 1 }.IsActorAttachType());
        Assert.False(new EffectBehaviour { m_EffectId = 1 }.IsWorldAttachType());
    }

    [Fact]
    public void A_socket_bound_effect_adds_one_socket_time_per_export_at_its_built_start()
    {
        var clip = new EffectClip { m_EffectId = 3, m_SocketName = "Hand" };
        ((EffectBehaviour)clip.GetCustomBehavior()).m_StartTime = 0.25f;
        var times = new Dictionary<string, List<int>>();
        // The export window starts at 1 s, but the socket time comes from m_StartTime: 0.25 s
        // gives 250. Exporting twice adds it twice, as entries are not merged.
        var r = Rec(clip.GetLuaObj(1f, 2f, times));
        Assert.Equal("Hand", r["Socket"]);
        clip.GetLuaObj(1f, 2f, times);
        Assert.Equal([250, 250], times["Hand"]);
    }

    // ---------- attack boxes ----------

    [Fact]
    public void Each_shape_keeps_its_key_order()
    {
        // Radii and heights are divided by 100 while the included angle is not. A Normal box adds
        // the two Reactive keys after the 14 keys that a sector has in common for its box types.
        var sector = Rec(new SectorClip { m_AttackType = AttackBoxType.Normal, m_Radius = 300, m_InnerRadius = 100, m_Height = 200, m_IncludedAngle = 60 }.GetLuaObj(0, 1, []));
        Assert.Equal(["Loop", "StartTime", "EndTime", "Position", "Rotation", "Radius", "Height", "IncludedAngle", "InnerRadius", "BoxType", "BoxEffect",
            "BoxId", "UseAttackerPos", "BoxGroupId", "ReactiveCount", "ReactiveInterval"], sector.Keys);
        Assert.Equal((3f, 2f, 60f, 1f), (F(sector["Radius"]), F(sector["Height"]), F(sector["IncludedAngle"]), F(sector["InnerRadius"])));
        // The bound socket adds Socket and UseSocketDir after the cube's 11 common keys.
        var cube = Rec(new CubeClip { m_AttackType = AttackBoxType.Dodge, m_Size = new(200, 100, 300), m_BindObjcet = "Hand" }.GetLuaObj(0, 0.1f, []));
        Assert.Equal(["StartTime", "EndTime", "Loop", "Position", "Rotation", "Scale", "BoxId", "BoxType", "BoxEffect", "UseAttackerPos", "BoxGroupId",
            "Socket", "UseSocketDir"], cube.Keys);
        Assert.Equal(new Vector3(2, 1, 3), V(cube["Scale"]));
        var cyl = Rec(new SphereClip { m_AttackType = AttackBoxType.Collider, m_Radius = 50, m_Height = 150 }.GetLuaObj(0, 1, []));
        Assert.Equal(["Loop", "StartTime", "EndTime", "Position", "Rotation", "Radius", "Height", "BoxType", "BoxEffect", "BoxId", "UseAttackerPos",
            "BoxGroupId"], cyl.Keys);
        Assert.Equal((0.5f, 1.5f), (F(cyl["Radius"]), F(cyl["Height"])));
    }

    [Theory]
    [InlineData("cube", 1)]
    [InlineData("sector", 2)]
    [InlineData("sphere", 2)]
    public void A_guide_box_with_heal_exports_its_effect_by_shape(string shape, int boxEffect)
    {
        // All three clips get the same box type and combat type, so the differing BoxEffect can
        // come only from the shape.
        BaseCustomClip clip = shape switch
        {
            "cube" => new CubeClip { m_AttackType = AttackBoxType.Guide, m_CombatType = AttackCombatType.Heal },
            "sector" => new SectorClip { m_AttackType = AttackBoxType.Guide, m_CombatType = AttackCombatType.Heal },
            _ => new SphereClip { m_AttackType = AttackBoxType.Guide, m_CombatType = AttackCombatType.Heal },
        };
        Assert.Equal(boxEffect, Rec(clip.GetLuaObj(0, 1, []))["BoxEffect"]);
    }

    [Theory]
    [InlineData(AttackBoxType.Normal, new[] { "BulletId", "LinkLockPointIndex" }, false)]
    [InlineData(AttackBoxType.Guide, new[] { "BulletId", "LinkLockPointIndex", "BulletBoxType" }, false)]
    [InlineData(AttackBoxType.Hurt, new[] { "BulletId", "LinkLockPointIndex" }, true)]
    public void A_thrown_cube_exports_its_bullet_block_and_no_socket(AttackBoxType carried, string[] tail, bool warns)
    {
        var times = new Dictionary<string, List<int>>();
        // The cube is also bound to a socket, yet a thrown box must export neither a Socket key
        // nor any socket time.
        var r = Rec(new CubeClip { m_AttackType = AttackBoxType.Throw, m_BulletID = 7, m_LockPointIndex = 2, m_BulletBoxType = carried, m_BindObjcet = "Hand" }
            .GetLuaObj(0, 1, times));
        // The first 11 keys are the ones common to cubes; only the bullet block may follow.
        // BulletBoxType appears for a carried Guide box alone, and an unsupported one such as Hurt
        // is logged and exported without it.
        Assert.Equal(tail, r.Keys.Skip(11));
        Assert.Empty(times);
        Assert.Equal(warns, HasWarning("飞行道具盒子类型不为攻击盒或引导盒，默认使用攻击盒！BulletId:7"));
        if (carried == AttackBoxType.Guide) Assert.Equal(10, r["BulletBoxType"]);
    }

    private bool HasWarning(string text) => HasLog(LogLevel.Warning, text);

    [Fact]
    public void Blocks_by_box_type_count_aoe_and_ai_time()
    {
        var normal = Rec(new SphereClip { m_AttackType = AttackBoxType.Normal, m_Count = 3, m_Interval = 0.2f }.GetLuaObj(0, 1, []));
        Assert.Equal(3f, F(normal["ReactiveCount"]));
        Assert.Equal(0.2f, F(normal["ReactiveInterval"]));
        var aoe = Rec(new SphereClip { m_AttackType = AttackBoxType.Aoe, m_Count = 3, m_AoeID = 12, m_AoeTargetType = AoeTargetType.Target }.GetLuaObj(0, 1, []));
        // Twelve is the number of common keys for this shape, 14 for the sector below, so what
        // remains is the block of the box type.
        Assert.Equal(["AoeId", "AoeTargetType"], aoe.Keys.Skip(12));
        Assert.Equal((12, 1), ((int)aoe["AoeId"], (int)aoe["AoeTargetType"]));
        var safe = Rec(new SectorClip { m_AttackType = AttackBoxType.SafeArea, m_AIAreaTime = 1.5f }.GetLuaObj(0, 1, []));
        Assert.Equal(["AIAreaTime"], safe.Keys.Skip(14));
        var hurt = new Dictionary<string, List<int>>();
        var hurtCube = Rec(new CubeClip { m_AttackType = AttackBoxType.Hurt, m_BindObjcet = "Body" }.GetLuaObj(0.1f, 0.2f, hurt));
        Assert.Equal("Body", hurtCube["Socket"]);
        // A hurt box bound to a socket is sampled in 33 ms steps through its window. From 100 to
        // 200 that gives 100, 133, 166 and 199; the next step, 232, lies outside.
        Assert.Equal([100, 133, 166, 199], hurt["Body"]);
    }

    [Fact]
    public void A_hurt_sector_gets_no_record_and_names_its_box()
    {
        // A null result means that nothing is exported for this clip, and the log carries the
        // attack id so that the box can be found.
        Assert.Null(new SectorClip { m_AttackType = AttackBoxType.Hurt, m_AttackID = 77 }.GetLuaObj(0, 1, []));
        Assert.True(HasLog(LogLevel.Error, "暂不支持扇形受击盒！请修改扇形攻击盒的 攻击盒类型  参数！ 攻击盒ID：77"));
    }

    [Fact]
    public void A_line_bullet_flies_at_its_speed_and_stops_at_its_move_time()
    {
        var b = new CubeBehaviour { m_BulletID = 7, m_ShowGeometrics = new SceneObject("v") };
        // A yaw of 90 degrees turns forward from +Z to +X, which is why the distances below are on
        // X.
        b.m_ShowGeometrics.Transform.Rotation = MathEx.Euler(0, 90, 0);
        var path = Assert.IsType<LineBulletPos>(b.GetBulletPosObj());
        path.UpdateTrans(1f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), path.GetFinalPos()) < 1e-4f, path.GetFinalPos().ToString());
        // At 5 m/s, three seconds would give 15 m; the flight stops at the 2 s move time, hence
        // 10.
        path.UpdateTrans(3f);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), path.GetFinalPos()) < 1e-4f);
        // There is no path for a bullet whose flying type is not LINE, nor for id 0, which has no
        // row.
        Assert.Null(new CubeBehaviour { m_BulletID = 8 }.GetBulletPosObj());
        Assert.Null(new CubeBehaviour { m_BulletID = 0 }.GetBulletPosObj());
        Assert.Equal(1f / 12f, new CubeClip().Duration, 6);
    }

    [Fact]
    public void A_shadow_size_cylinder_shows_a_flat_sphere()
    {
        var shadow = new SphereBehaviour { m_AttackType = AttackBoxType.ShadowSize, m_Radius = 50 }.CreateGeometrics();
        // The height of 0 on Y is what flattens the sphere.
        Assert.Equal(new Vector3(0.2f, 0f, 0.2f), shadow.Transform.LocalScale);
        var cyl = new SphereBehaviour { m_AttackType = AttackBoxType.Normal }.CreateGeometrics();
        Assert.Equal("Timeline_Cylinder", cyl.Name);
        Assert.NotNull(cyl.GetComponent<DrawSphere>());
    }

    // ---------- warnings ----------

    [Theory]
    [InlineData(WarningType.CIRCLE, 0, 41, 2f, 1f, 2f)]
    [InlineData(WarningType.SECTOR, 0, 40, 2f, 1f, 2f)]   // the last matching row wins
    [InlineData(WarningType.LINE, 0, 41, 1f, 1f, 3f)]
    [InlineData(WarningType.LINK, 0, 41, 0f, 0f, 0f)]
    public void A_warning_takes_the_effect_of_its_kind_and_style_plus_one(WarningType type, int style, int effectId, float x, float y, float z)
    {
        // The style is looked up as style + 1, so 0 matches the rows with WarningStyle 1. Sizes
        // become metres: radius 200 gives 2 on X and Z, length 300 gives 3 on Z. Effect 40's own
        // Scale of 2 is not multiplied into the exported value.
        var clip = new WarningClip { warningType = type, warningStyle = style, radius = 200, length = 300, includedAngle = 75 };
        var r = Rec(clip.GetLuaObj(0, 1, []));
        Assert.Equal(effectId, r["EffectId"]);
        Assert.Equal(new Vector3(x, y, z), V(r["Scale"]));
        var keys = new List<string> { "StartTime", "EndTime", "Loop", "Position", "Rotation", "Scale", "EffectId", "FollowTime", "LockPointIndex" };
        if (type == WarningType.SECTOR) keys.Add("IncludedAngle");
        Assert.Equal(keys, r.Keys);
    }

    [Fact]
    public void A_warning_without_an_effect_gets_no_record()
    {
        // Style 1 is looked up as 2, which no row has, so the export gives null and an error.
        Assert.Null(new WarningClip { warningType = WarningType.CIRCLE, warningStyle = 1 }.GetLuaObj(0, 1, []));
        Assert.True(HasLog(LogLevel.Error, "预警特效数据导出失败，在配置表中找不到对应配置的特效id！"));
    }

    [Fact]
    public void The_first_export_of_a_fresh_warning_is_remapped_by_the_effect_it_finds()
    {
        var clip = new WarningClip { warningType = WarningType.SECTOR };
        WithSpeed(clip);
        // The effect must be looked up before the times are remapped. If the order were reversed,
        // this first export would still have no effect type and would end at 2, and only the
        // second would give 3.
        var first = Rec(clip.GetLuaObj(0f, 2f, []));
        Assert.Equal(3f, F(first["EndTime"]), 5);
        Assert.Equal(2f, clip.m_Behaviour!.m_Scale);
        Assert.Equal(3f, F(Rec(clip.GetLuaObj(0f, 2f, []))["EndTime"]), 5);
    }

    // ---------- afterimages and guide effects ----------

    [Fact]
    public void The_afterimage_record_keeps_its_own_times_and_offset_plain()
    {
        var r = Rec(new GhostClip { m_GhostId = 3, m_GhostTime = 0.4f, m_IntervalTime = 0.1f, m_RelativePos = new(1, 2, 3) }.GetLuaObj(0, 1, []));
        Assert.Equal(["StartTime", "EndTime", "Loop", "GhostId", "GhostTime", "IntervalTime", "RelativePos"], r.Keys);
        // Times stay float and the offset stays a Vector3 with its authored numbers, unlike the
        // Fixed values in metres of the other records.
        Assert.IsType<float>(r["GhostTime"]);
        Assert.IsType<float>(r["IntervalTime"]);
        Assert.Equal(new Vector3(1, 2, 3), Assert.IsType<Vector3>(r["RelativePos"]));
        var g = Rec(new GuideEffectClip { m_Rotation = new(0, 45, 0) }.GetLuaObj(0, 1, []));
        Assert.Equal(["StartTime", "EndTime", "Rotation"], g.Keys);
        Assert.Equal(1f / 6f, new GhostClip().Duration, 6);
    }
}
