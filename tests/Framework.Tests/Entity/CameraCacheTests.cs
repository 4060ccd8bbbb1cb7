/*
 * Checks the camera records the cache manager builds from script files: fight cameras, which own a
 * free and a lock item, art cameras, and one set of camera constants. The tests follow a record
 * through its life, from reading with defaults, through copying, comparing and conversion to a
 * dictionary, to refilling in place and release to the pools. Item ownership matters throughout,
 * because a record gives its items back to the pool of their own class.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using GameFramework;
using static DaruDaduzorevIdovazi.CacheDataManager;

namespace Framework.Tests.Entity;

/// <summary>
/// The type numbers pick the item class: as the tests show, 1 gives FollowCameraItem, 2
/// LockAxisCameraItem, 10 AdjustAngleCameraItem and 11 KeepAngleCameraItem. "cam/odd" has lock type
/// 3 and no m_LockCameraData, and ends up without a lock item.
/// </summary>
public class CameraCacheTests() : EntityTestBase("""
    CFG = {
      ["cam/fight"] = { m_ClampHeight = { 1.5, 5 }, m_FreeCameraData = {}, m_LockCameraData = {} },
      ["cam/odd"] = { m_CameraId = "odd", m_CameraLockType = 3, m_CameraFreeType = 11,
                      m_FreeCameraData = { m_Fov = 40, m_Multi = 2 }, m_IsObstructTransparent = false },
      ["cam/art"] = { m_CameraId = "a1", m_ResId = 12, m_IsEnableShake = true, m_NearClip = 0.3 },
    }
    ALLSETTING.Combat_Define_Cfg.Const.CAMERA = { FREE_FOLLOW_FACTOR = 0.5, TURN_DATA = { 3 } }
    """)
{
    /// <summary>
    /// An empty item table still produces an item. With no type given, free falls back to 1 and
    /// lock to 10, and the two classes have different damping defaults, so both sets are spelled
    /// out.
    /// </summary>
    [Fact]
    public void Fight_file_with_empty_items_reads_every_default()
    {
        var data = Cache.GetFightCameraData("cam/fight")!;
        Assert.Equal((1.5f, 5f, true, true), (data.m_ClampHeightMin, data.m_ClampHeightMax, data.m_IsObstructTransparent, data.m_IsEnablePetTransparent));
        Assert.Equal((1, 10), (data.m_CameraFreeType, data.m_CameraLockType));
        var free = Assert.IsType<FollowCameraItem>(data.m_FreeCameraItem);
        Assert.Equal((50f, 8f, 3f, 1.98f), (free.m_Fov, free.m_Distance, free.m_Height, free.m_FocusHeight));
        Assert.Equal((0.3f, 5f, 5f, 5f, 30f, 10f), (free.m_DampSoftZoneDist, free.m_DampDist, free.m_DampDistSpeed, free.m_DampSoftZoneAngle, free.m_DampAngle, free.m_DampAngleSpeed));
        var locked = Assert.IsType<AdjustAngleCameraItem>(data.m_LockCameraItem);
        Assert.Equal((10f, 1f, 10f, 10f, 200f), (locked.m_LockMaxBevelAngle, locked.m_LockMinBevelAngle, locked.m_LockMaxBevelDist, locked.m_LockMinBevelDist, locked.m_RotSpeed));
        Assert.Equal((0.3f, 2f, 8f, 2f, 10f, 30f), (locked.m_DampSoftZoneDist, locked.m_DampDist, locked.m_DampDistSpeed, locked.m_DampSoftZoneAngle, locked.m_DampAngle, locked.m_DampAngleSpeed));
        Assert.Same(data, Cache.GetFightCameraData("cam/fight"));
    }

    [Fact]
    public void Unknown_item_type_gives_no_item_and_the_map_leaves_it_out()
    {
        var data = Cache.GetFightCameraData("cam/odd")!;
        Assert.Null(data.m_LockCameraItem);
        var keep = Assert.IsType<KeepAngleCameraItem>(data.m_FreeCameraItem);
        Assert.Equal((40f, 2f, 45f), (keep.m_Fov, keep.m_Multi, keep.m_MinFocusAngle));
        Assert.False(data.m_IsObstructTransparent);
        // A missing clamp height becomes a zero vector, but a null item leaves its key out, so
        // readers must test for the key. Items that exist are nested as dictionaries of their own.
        var dict = data.ConvertToDict();
        Assert.Equal("m_CameraId", dict.Keys.First());
        Assert.Equal(new Vector2(0, 0), dict["m_ClampHeight"]);
        Assert.False(dict.ContainsKey("m_LockCameraData"));
        Assert.Equal(2f, ((Dictionary<string, object>)dict["m_FreeCameraData"])["m_Multi"]);
    }

    [Fact]
    public void Copy_compares_equal_only_under_the_same_name()
    {
        var data = Cache.GetFightCameraData("cam/odd")!;
        var copy = new FightCameraData();
        // The name passed in replaces the source's camera id and takes part in IsEqual, which is
        // why "other" differs although the remaining values were copied.
        copy.OnCreate("other", data);
        Assert.NotSame(data.m_FreeCameraItem, copy.m_FreeCameraItem);
        Assert.False(copy.IsEqual(data));
        copy.OnCreate("odd", data);
        Assert.True(copy.IsEqual(data));
        ((KeepAngleCameraItem)copy.m_FreeCameraItem!).m_Multi = 3f;
        // Comparison reaches into the items. This also shows the copy owns its item: with a shared
        // one, the change to 3 would hit both records and they would still be equal.
        Assert.False(copy.IsEqual(data));
    }

    [Fact]
    public void Art_file_defaults_and_missing_files_are_not_cached()
    {
        var art = Cache.GetArtCameraData("cam/art")!;
        Assert.Equal(("a1", 12, true, 50f, 0.3f), (art.m_CameraId, art.m_ResId, art.m_IsEnableShake, art.m_Fov, art.m_NearClip));
        // The default here is false, unlike the fight record, where a missing key means true.
        Assert.False(art.m_IsObstructTransparent);
        Assert.Equal(28, art.ConvertToDict().Count);
        Assert.Null(Cache.GetArtCameraData(""));
        // The miss is not cached, so the table added on the next line is found.
        Assert.Null(Cache.GetArtCameraData("cam/late"));
        Env.DoString("CFG['cam/late'] = { m_Fov = 30 }");
        Assert.Equal(30f, Cache.GetArtCameraData("cam/late")!.m_Fov);
    }

    [Fact]
    public void Update_refills_the_cached_record_and_gives_its_items_back()
    {
        var data = Cache.GetFightCameraData("cam/fight")!;
        var oldFree = data.m_FreeCameraItem;
        Env.DoString("CFG['cam/fight'] = { m_CameraId = 'new', m_CameraFreeType = 2, m_FreeCameraData = { m_LockAxisAngle = 7 } }");
        // The cached object is refilled rather than replaced, so code already holding it sees the
        // new values. The free type changes from 1 to 2, which forces an item of another class.
        Cache.UpdateCameraData("cam/fight");
        Assert.Same(data, Cache.GetFightCameraData("cam/fight"));
        Assert.Equal("new", data.m_CameraId);
        Assert.Equal(7f, Assert.IsType<LockAxisCameraItem>(data.m_FreeCameraItem).m_LockAxisAngle);
        Assert.Same(oldFree, DataPool<FollowCameraItem>.Get()); // back in its own pool
        Cache.UpdateCameraData("cam/unknown");
        Assert.Null(Cache.m_ArtCameraDataDict!.GetValueOrDefault("cam/unknown"));
    }

    [Fact]
    public void Releasing_a_fight_record_returns_both_items_to_their_pools()
    {
        var data = new FightCameraData();
        // The table handle is disposed as soon as OnCreate returns, so the record must have copied
        // what it needs by then.
        using (var t = Env.GetTable("CFG")!.GetTable("cam/fight")) data.OnCreate(t);
        // The items are noted before the release, because releasing clears the record's reference
        // and they could not be compared with the pools afterwards.
        var (free, locked) = (data.m_FreeCameraItem, data.m_LockCameraItem);
        DataPool<FightCameraData>.Release(data);
        Assert.Null(data.m_FreeCameraItem);
        Assert.Same(free, DataPool<FollowCameraItem>.Get());
        Assert.Same(locked, DataPool<AdjustAngleCameraItem>.Get());
    }

    [Fact]
    public void Camera_constants_take_key_defaults_only_inside_a_table()
    {
        var c = Cache.GetCameraConstData();
        // A key missing from the table takes its own default, such as 0.2 for the lock smooth
        // time. TURN_DATA holds one number, so acceleration is 3 and deceleration 0.
        Assert.Equal((0.5f, 0.2f, 0f, 3f, 0f), (c.m_FreeFollowFactor, c.m_LockSmoothTime, c.m_InputYFactor, c.m_TurnVelocityAcc, c.m_TurnVelocityDec));
        Assert.Same(c, Cache.GetCameraConstData());
        var none = new CameraConstData();
        // With no table at all, the key defaults are not applied and the smooth time stays 0
        // instead of 0.2.
        none.OnCreate(null);
        Assert.Equal(0f, none.m_LockSmoothTime);
    }

    [Fact]
    public void Script_restart_drops_camera_records_and_reads_the_new_files()
    {
        // Both records are read first so that the restart has something to drop.
        Assert.Equal(12, Cache.GetArtCameraData("cam/art")!.m_ResId);
        Cache.GetCameraConstData();
        Lua.Restart();
        Env.DoString("""
            ALLSETTING = { Combat_Define_Cfg = { Const = { CAMERA = { LOCK_SMOOTH_TIME = 1 } } } }
            CFG = { ["cam/art"] = { m_ResId = 99 } }
            """);
        Assert.Equal(99, Cache.GetArtCameraData("cam/art")!.m_ResId);
        Assert.Equal(1f, Cache.GetCameraConstData().m_LockSmoothTime);
    }
}
