/*
 * Checks how the cache manager turns script tables into typed records: which defaults fill missing
 * keys, what a missing row returns, and how long a record is kept. The Lua text given to the base
 * constructor is the input, and the tests read it back through Cache. Some tests change the script
 * tables partway with Env.DoString to see whether a lookup was remembered. The last two tests
 * cover the manager's lifetime: records survive OnDestroy followed by OnCreate, but are rebuilt
 * after a script restart.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Entity;

/// <summary>
/// Several rows leave keys out, and the tests read the defaults in their place: skin 10 has no
/// SocketPieceId or PieceScale, rule 1 has no deal type, and "weapon" gives two numbers for a
/// three-part RootPosition. Piece 21 has a follow rule that is too short.
/// </summary>
public class CacheDataManagerTests() : EntityTestBase("""
    CFG = {
      ["bounding/hero"] = {
        { Name = "Center", Bone = "Spine" },
        { Name = "weapon", Bone = "Hand", PieceId = 3, IsFollowRot = false, Position = { 1, 2, 3 }, RootPosition = { 1, 2 } },
      },
      ["bounding/empty"] = {},
    }
    ALLSETTING.Shape_Cfg = {
      SkinData = { [10] = { Id = 10, AttachPoint = "weapon", ModelResId = 500 } },
      AttachmentShapeData = {
        [20] = { Id = 20, ModelResId = 7, SocketPieceId = 4, PieceScale = 2, FollowRule = { { 2, 1, 0.2, 90, 0.3 }, { 1 } } },
        [21] = { Id = 21, FollowRule = { { 2, 1, 0.2 } } },
      },
    }
    ALLSETTING.Collision_Cfg = { RuleGroup = { [1] = { Id = 1, CollisionFlag = 4, CollisionMask = 6 } } }
    ALLSETTING.Combat_Define_Cfg.Const.CACHEGO_COMP = {
      INIT_COMP_GROUP = { [1] = { 1, 8, 9 }, [5] = { 7 } },
      ENTITY_CACHEGO_TYPE = { [100] = 1 },
    }
    ALLSETTING.Combat_Define_Cfg.Const.OBSTRUST_TRANSPAREN_CONST = {
      LAYER = { "Ignore Raycast", "Water", "NoSuchLayer" },
      EFFECT_TYPE = { Water = 7 },
      OPACITY = 0.5, SCENE_OBJ_TRANSLUCENCE_TAG = "SceneObj",
    }
    VIEW_LAYERS = { MainView = 3 }
    """)
{
    [Fact]
    public void Ground_offset_is_read_in_hundredths() => Assert.Equal(0.5f, Cache.m_LandNodeOffsetY, 5);

    /// <summary>
    /// The file's own "Center" on Spine wins over the built-in one on Bip001. Built-in sockets are
    /// added even when the file's table is empty, so "empty" still answers for "Center".
    /// </summary>
    [Fact]
    public void Socket_file_keeps_own_center_and_gains_builtin_shadow()
    {
        Assert.True(Cache.GetSocketData("hero", "Center", out var center));
        Assert.Equal("Spine", center!.m_BoneName);
        Assert.True(Cache.GetSocketData("hero", "shadow", out var shadow));
        Assert.Equal(("Bip001", true, false, true, true), (shadow!.m_BoneName, shadow.m_IsFollowPos, shadow.m_IsFollowRot, shadow.m_IsRootRot, shadow.m_IsRootPosY));
        Assert.True(Cache.GetSocketData("empty", "Center", out var builtIn));
        Assert.Equal(("Bip001", true, true, false), (builtIn!.m_BoneName, builtIn.m_IsFollowPos, builtIn.m_IsFollowRot, builtIn.m_IsFollowScale));
    }

    [Fact]
    public void Socket_keys_and_defaults()
    {
        Assert.True(Cache.GetSocketData("hero", "weapon", out var s));
        Assert.Equal(("Hand", 3, true, false, false), (s!.m_BoneName, s.m_PieceId, s.m_IsFollowPos, s.m_IsFollowRot, s.m_IsFollowScale));
        Assert.Equal(new Vector3(1, 2, 3), s.m_Position);
        Assert.Equal(Vector3.Zero, s.m_RootPos); // two numbers read as zero
        Assert.False(Cache.GetSocketData("hero", "nothing", out _));
        Assert.False(Cache.GetSocketData("", "Center", out _));
    }

    /// <summary>
    /// A failed lookup must not be remembered, or a socket table that appears later would stay
    /// invisible.
    /// </summary>
    [Fact]
    public void Socket_file_without_a_table_is_not_cached()
    {
        Assert.False(Cache.GetSocketData("late", "Center", out _));
        Env.DoString("CFG['bounding/late'] = { { Name = 'x' } }");
        Assert.True(Cache.GetSocketData("late", "x", out _));
    }

    [Fact]
    public void Piece_and_skin_rows()
    {
        // The flag picks the table: false reads SkinData, true reads AttachmentShapeData. Without
        // a SocketPieceId the row's own id is used, here 10, and the scale falls back to 1.
        Assert.True(Cache.GetPieceData(10, false, out var skin));
        Assert.Equal((10, "weapon", 500, 10, 1f), (skin!.m_PieceId, skin.m_AttachPoint, skin.m_ResId, skin.m_SocketPieceId, skin.m_PieceScale));
        Assert.True(Cache.GetPieceData(20, true, out var piece));
        // The four numbers after the leading 2 become move speed, move acceleration time, turn
        // speed and turn acceleration time.
        var spring = Assert.IsType<CacheDataManager.SpringFollowRuleData>(piece!.m_FollowRuleData);
        Assert.Equal((1f, 0.2f, 90f, 0.3f), (spring.m_MaxMoveSpeed, spring.m_MoveAcclerateTime, spring.m_MaxTurnSpeed, spring.m_TurnAcclerateTime));
        Assert.Equal((4, 2f), (piece.m_SocketPieceId, piece.m_PieceScale));
        // Piece 21 stops after three numbers, so its rule is null and a warning names the id, but
        // the row itself is still returned. Callers must therefore accept a piece without a follow
        // rule.
        Assert.True(Cache.GetPieceData(21, true, out var bad));
        Assert.Null(bad!.m_FollowRuleData);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text == "请策划检查，挂件跟随参数错误!21");
        Assert.False(Cache.GetPieceData(99, true, out _));
    }

    [Fact]
    public void Collision_rules_are_cached_and_missing_ones_asked_again()
    {
        Assert.True(Cache.GetCollisionRuleData(1, out var rule));
        Assert.Equal((4, 6, 0), (rule!.m_CollisionFlag, rule.m_CollisionMask, rule.m_DefaultDealType));
        Assert.True(Cache.GetCollisionRuleData(1, out var again));
        Assert.Same(rule, again);
        Assert.False(Cache.GetCollisionRuleData(2, out _));
    }

    /// <summary>
    /// The two lookups report a miss differently: an unknown cache kind gives null, an unknown
    /// entity type gives 0.
    /// </summary>
    [Fact]
    public void Cache_kinds_and_entity_types()
    {
        Assert.Equal([1, 8, 9], Cache.GetCacheGoInitCompDict(1));
        Assert.Null(Cache.GetCacheGoInitCompDict(3));
        Assert.Equal(1, Cache.GetEntityCacheGoType(100));
        Assert.Equal(0, Cache.GetEntityCacheGoType(101));
    }

    [Fact]
    public void Transparency_mask_sets_one_bit_per_known_layer()
    {
        // layers 2 and 4 give bits 2 and 4 (not 2 | 4 = 6); an unknown name adds nothing
        var data = Cache.GetTransparentConstData();
        Assert.Equal((1 << 2) | (1 << 4), data.m_CheckMask);
        // The script keys EFFECT_TYPE by layer name, whereas this dictionary is keyed by layer
        // number, and Water is 4.
        Assert.Equal(7, data.m_TransparentType[4]);
    }

    [Fact]
    public void Translucence_constants_take_defaults_for_missing_keys_and_are_read_once()
    {
        var data = Cache.GetTranslucenceConstData();
        Assert.Equal(0.5f, data.m_Opacity);
        Assert.Equal("SceneObj", data.m_SceneObjTranslucenceTag);
        Assert.Equal(1f, data.m_Duration);
        Assert.Equal(0.1f, data.m_HighFrequencyInterval);
        Assert.Equal(4f, data.m_AlphaMultiply);
        Assert.Same(data, Cache.GetTranslucenceConstData());
    }

    /// <summary>
    /// An unknown name does not throw; it yields layer 0 and a log line that ends with the name.
    /// </summary>
    [Fact]
    public void View_layers()
    {
        Assert.Equal(3, Cache.GetViewTypeLayer("MainView"));
        Assert.Equal(0, Cache.GetViewTypeLayer("Other"));
        Assert.Contains(Logged, l => l.Text == "请程序检查：GetViewTypeLayer 指定名字的层级在界面表中层级枚举中没有找到！Other");
    }

    [Fact]
    public void Destroy_without_clear_switch_keeps_records()
    {
        Assert.True(Cache.GetCollisionRuleData(1, out var rule));
        Cache.OnDestroy();
        Cache.OnCreate();
        // The same instance comes back, so the record was kept through OnDestroy and not read
        // again into a new object.
        Assert.True(Cache.GetCollisionRuleData(1, out var again));
        Assert.Same(rule, again);
    }

    [Fact]
    public void Script_restart_releases_handles_and_rebuilds_from_the_new_state()
    {
        // These reads fill the caches before the restart; with empty caches, the check for handles
        // still held would prove nothing.
        Assert.True(Cache.GetSocketData("hero", "weapon", out _));
        Assert.True(Cache.GetCollisionRuleData(1, out _));
        Assert.Equal(1, Cache.GetEntityCacheGoType(100));
        Lua.Restart();
        Assert.DoesNotContain(Logged, l => l.Text.Contains("still held", StringComparison.Ordinal));
        // After the restart the tables are assigned anew with different values, so a record left
        // from the old state would show up in the checks below.
        Env.DoString("""
            ALLSETTING = { Combat_Define_Cfg = { Const = { PLAYER_INDICATOR = { Y_OFFSET = 100 },
              CACHEGO_COMP = { INIT_COMP_GROUP = {}, ENTITY_CACHEGO_TYPE = { [100] = 3 } } } },
              Collision_Cfg = { RuleGroup = { [1] = { Id = 1, CollisionFlag = 9 } } } }
            CFG = { ["bounding/hero"] = { { Name = "weapon", Bone = "Other" } } }
            """);
        Assert.True(Cache.GetCollisionRuleData(1, out var rule));
        Assert.Equal(9, rule!.m_CollisionFlag);
        Assert.True(Cache.GetSocketData("hero", "weapon", out var socket));
        Assert.Equal("Other", socket!.m_BoneName);
        Assert.Equal(3, Cache.GetEntityCacheGoType(100));
        // Y_OFFSET 100 is in hundredths and reads as 1, where the old state gave 0.5.
        Assert.Equal(1f, Cache.m_LandNodeOffsetY, 5);
    }
}
