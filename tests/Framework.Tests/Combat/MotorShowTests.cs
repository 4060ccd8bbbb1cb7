/*
 * Builds small road and coin bundles, loads them through the resource system and checks how road
 * segments chain to each other's sockets and how coins sit on them. The constructor writes the
 * content, builds it, starts Lua and the resource manager, and then opens the combat world that
 * MotorShowMgr lives in. Frames from the base class let the asynchronous loads finish, while
 * followers move when Late runs the combat tick. The managers are singletons, so Reset drops them
 * before and after each test.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Combat;

/// <summary>
/// The motorbike road over real bundles: a segment 10 units long whose tail socket ("Tail") turns the next one by
/// 30°, and a coin model, both loading asynchronously; the late tick is run by hand.
/// </summary>
public class MotorShowTests : ResourceTestBase
{
    /// <summary>
    /// These ids must match the Res_Cfg table written in the constructor.
    /// </summary>
    private const int RoadRes = 1001, CoinRes = 1002;
    private const string Sockets = "road";

    /// <summary>
    /// The base class is told not to build, because the tables, prefabs and scripts have to be
    /// written before BuildOk packs them. Lua, the manager and the scene follow the build, and the
    /// combat world is opened last, after Reset has dropped singletons from an earlier test.
    /// </summary>
    public MotorShowTests() : base(build: false)
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """{ "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": {} }""");
        Write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 1001, "LocalPath": "Art/M/road.prefab" }, { "Id": 1002, "LocalPath": "Art/M/coin.prefab" } ] }
            """);
        Write("res/Art/M/road.prefab", """
            { "name": "road", "children": [ { "name": "Tail", "position": [0, 0, 10], "rotation": [0, 30, 0] },
                                            { "name": "Mid", "position": [1, 0.5, 5] } ] }
            """);
        Write("res/Art/M/coin.prefab", """{ "name": "coin" }""");
        Write("res/Shaders/Lit.shader", "Shader \"Game/Lit\" { }");
        Write("res/Shaders/a.shadervariants", """{ "variants": [ { "shader": "Game/Lit", "pass": "Forward", "keywords": [] } ] }""");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
        BuildOk();
        StartLuaWithConfigTables();
        StartManager();
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        Reset();
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();
    }

    private static void Reset()
    {
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        MotorShowMgr.DestroyInstance();
        CombatCameraManager.DestroyInstance();
        CameraDistanceManager.DestroyInstance();
        PlayStoryMgr.DestroyInstance();
        CombatManager.DestroyInstance();
    }

    /// <summary>
    /// The world is closed before the singletons are dropped, so OnDestroy can still reach the
    /// managers it shuts down. Its instance is checked for first, since a constructor that failed
    /// early may not have made one.
    /// </summary>
    public override void Dispose()
    {
        if (CombatManager.HasInstance()) CombatManager.Instance.OnDestroy();
        Reset();
        CacheDataManager.DestroyInstance();
        base.Dispose();
    }

    private static MotorShowMgr Mgr => MotorShowMgr.Instance;

    /// <summary>
    /// Runs the late tick by hand, so a test decides exactly how many ticks a chain gets to catch
    /// up.
    /// </summary>
    private static void Late() => CombatManager.Instance.LateUpdate(1f / 30f);

    /// <summary>
    /// World position of a segment's root node. The segment must exist, whether or not its model
    /// has loaded.
    /// </summary>
    private static Vector3 At(int id) => Mgr.GetMotorRoadObj(id)!.GetRootNode()!.Position;

    /// <summary>
    /// Steps frames until each listed segment reports IsLoadFinish. The ids must be known, and a
    /// segment added without a socket file would never satisfy it.
    /// </summary>
    private void Loaded(params int[] ids) => StepUntil(() => ids.All(id => Mgr.GetMotorRoadObj(id)!.IsLoadFinish));

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>Segments 1, 2, 3 added front to back, each on the tail of the one before.</summary>
    private MotorRoadObj[] Chain()
    {
        // Ids start at 1 because 0 stands for following nothing. The links are made while the
        // models are still loading, which is allowed.
        var roads = new[] { Mgr.AddRoad(1, RoadRes, Sockets)!, Mgr.AddRoad(2, RoadRes, Sockets)!, Mgr.AddRoad(3, RoadRes, Sockets)! };
        roads[1].FollowObjMove(1, "Tail");
        roads[2].FollowObjMove(2, "Tail");
        Loaded(1, 2, 3);
        return roads;
    }

    [Fact]
    public void Moving_the_head_moves_a_chain_added_front_to_back_within_one_late_tick()
    {
        var roads = Chain();
        // With the head at (5, 0, 0) the second segment sits at z = 10, turned 30°. The third lies
        // 10 units along that heading, at about (10, 0, 18.66), and the two 30° turns add up to
        // 60°. One tick suffices only if each follower is placed after the segment it follows.
        roads[0].SetPosition(5f, 0f, 0f);
        roads[0].SetEulerAnglesY(0f);
        Late();
        Near(new Vector3(5f, 0f, 10f), At(2));
        // The second segment is turned 30° by the first one's tail, so its tail lies 10 units along that heading.
        Near(new Vector3(5f + 10f * MathF.Sin(MathF.PI / 6f), 0f, 10f + 10f * MathF.Cos(MathF.PI / 6f)), At(3));
        Assert.Equal(60f, roads[2].GetRootNode()!.EulerAngles.Y, 3);
        roads[0].SetPositionXZ(-5f, 2f);
        Late();
        Near(new Vector3(-5f, 0f, 12f), At(2));
    }

    [Fact]
    public void A_segment_on_a_loading_segment_stays_until_that_model_has_arrived_and_one_removed_leaves_its_followers()
    {
        // No frame runs between adding the segments and the first tick, so the head can't have
        // loaded and its tail socket is not there yet. The follower must keep its own z = −50
        // instead of snapping to the head's root.
        var head = Mgr.AddRoad(1, RoadRes, Sockets)!;
        var tail = Mgr.AddRoad(2, RoadRes, Sockets)!;
        tail.FollowObjMove(1, "Tail");
        tail.SetPosition(0f, 0f, -50f);
        Late();
        Assert.False(head.IsLoadFinish);
        Near(new Vector3(0f, 0f, -50f), At(2));
        Loaded(1, 2);
        Late();
        Near(new Vector3(0f, 0f, 10f), At(2));

        // The follower keeps its last place when the segment it followed disappears.
        Mgr.RemoveRoad(1);
        Assert.Null(Mgr.GetMotorRoadObj(1));
        Late();
        Near(new Vector3(0f, 0f, 10f), At(2));
        Mgr.RemoveRoad(1); // unknown: nothing
    }

    [Fact]
    public void Following_itself_or_closing_a_ring_is_refused_and_an_id_in_use_keeps_its_segment()
    {
        var roads = Chain();
        // Segment 3 follows 2 and 2 follows 1, so letting 1 follow 3 would close a ring. Both
        // refusals log the same message, hence the count of 2, and the follow id stays 0.
        roads[0].FollowObjMove(1, "Tail");
        roads[0].FollowObjMove(3, "Tail");
        Assert.Equal(0, roads[0].FollowRoadEntityId);
        Assert.Equal(2, LogCount("路段不能跟随自己或形成环"));
        roads[0].SetPosition(1f, 0f, 1f);
        // Two ticks, so that a head which did follow something would be seen to move.
        Late();
        Late();
        Near(new Vector3(1f, 0f, 1f), At(1));

        // Adding a used id returns the existing segment and logs it; the different resource id is
        // ignored and the count stays 3.
        Assert.Same(roads[0], Mgr.AddRoad(1, CoinRes, Sockets));
        Assert.Equal(1, LogCount("MotorShowMgr.AddRoad 已存在EntityId :1"));
        Assert.Equal(3, Mgr.Roads!.Count);
        // Following id 0 releases a segment from its leader.
        roads[2].FollowObjMove(0, "Tail");
        Assert.Equal(0, roads[2].FollowRoadEntityId);
    }

    [Fact]
    public void A_segment_without_a_socket_file_never_counts_as_loaded()
    {
        var road = Mgr.AddRoad(1, RoadRes, null!)!;
        // A fixed number of frames is used, as waiting for IsLoadFinish would never end. The model
        // itself does arrive: its state is LoadDone, but without the socket file the segment is
        // not finished and gives no sockets.
        Frames(10);
        Assert.Equal(LoadResState.LoadDone, road.m_Shape!.m_LoadResState);
        Assert.False(road.IsLoadFinish);
        Assert.Null(road.TryGetBoneNode("Tail"));
    }

    [Fact]
    public void Sockets_are_found_once_and_kept()
    {
        var road = Mgr.AddRoad(1, RoadRes, Sockets)!;
        // A lookup before the load finds nothing, and that miss must not be remembered, or the
        // same lookup after loading would still return null.
        Assert.Null(road.TryGetBoneNode("Tail"));
        Loaded(1);
        var tail = road.TryGetBoneNode("Tail")!;
        Assert.Same(tail, road.TryGetBoneNode("Tail"));
        Assert.Same(tail, road.m_BoneNodeDict!["Tail"]);
        Assert.Null(road.TryGetBoneNode(""));
        Assert.Null(road.TryGetBoneNode("Nowhere"));
    }

    [Fact]
    public void A_coin_never_parented_loads_nothing_and_one_on_a_socket_loads_and_sits_there()
    {
        // Loading starts with the parent: without one the shape stays at NoStartLoad and the
        // coin's bundle is not even opened.
        var idle = Mgr.AddCoin(10, CoinRes)!;
        Frames(5);
        Assert.Equal(LoadResState.NoStartLoad, idle.m_Shape!.m_LoadResState);
        Assert.False(IsLoaded("art@m@coin#prefab"));

        var road = Mgr.AddRoad(1, RoadRes, Sockets)!;
        Loaded(1);
        var coin = Mgr.AddCoin(11, CoinRes)!;
        // The transform is set before the model arrives and must survive the load. Mid is at (1,
        // 0.5, 5) on an unturned road, so an offset of 1 upwards gives (1, 1.5, 5).
        coin.SetParentToTrans(road.TryGetBoneNode("Mid")!);
        coin.SetLocalPosition(0f, 1f, 0f);
        coin.SetLocalScale(2f, 2f, 2f);
        StepUntil(() => coin.m_Shape!.m_LoadResState == LoadResState.LoadDone);
        Near(new Vector3(1f, 1.5f, 5f), coin.GetRootNode()!.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), coin.GetRootNode()!.LocalScale);
        Assert.Same(Mgr.AddCoin(11, RoadRes), coin);
        Mgr.RemoveCoin(11);
        Assert.Null(Mgr.GetMotorCoinObj(11));
        Assert.Null(coin.m_Shape);
    }

    [Fact]
    public void Closing_the_world_removes_every_segment_and_coin_and_the_manager_answers_nothing_then()
    {
        var roads = Chain();
        var coin = Mgr.AddCoin(10, CoinRes)!;
        // Closing the world clears the shapes of loaded segments and of a coin that never began to
        // load. AddRoad then returns null instead of opening anything.
        CombatManager.Instance.OnDestroy();
        Assert.All(roads, r => Assert.Null(r.m_Shape));
        Assert.Null(coin.m_Shape);
        Assert.Null(Mgr.GetMotorRoadObj(1));
        Assert.False(Mgr.IsOpen);
        Assert.Null(Mgr.AddRoad(4, RoadRes, Sockets));
        // Opens the world again, so that the OnDestroy in Dispose has a pair.
        CombatManager.Instance.OnCreate();
    }

    [Fact]
    public void The_scripts_build_and_move_a_road_with_a_coin_through_the_binding()
    {
        Env.DoString("""
            local m = CS.DaruDaduzorevIdovazi.MotorShowMgr.Instance
            m:AddRoad(1, 1001, "road")
            local second = m:AddRoad(2, 1001, "road")
            second:FollowObjMove(1, "Tail")
            m:AddCoin(5, 1002)
            """);
        // The script part is split in two because the second half asks for a socket, which is null
        // until the segments have loaded.
        Loaded(1, 2);
        Env.DoString("""
            local m = CS.DaruDaduzorevIdovazi.MotorShowMgr.Instance
            local head = m:GetMotorRoadObj(1)
            head:SetPosition(0, 0, 3)
            head:SetEulerAngles(0, 90, 0)
            local coin = m:GetMotorCoinObj(5)
            coin:SetParentToTrans(m:GetMotorRoadObj(2):TryGetBoneNode("Mid"))
            coin:SetLocalEulerAngles(0, 45, 0)
            ROOT_X = head:GetRootNode().Position.X
            """);
        // The head is turned 90°, so its tail lies along +X: the second segment lands at (0 + 10,
        // 0, 3).
        Late();
        Near(new Vector3(10f, 0f, 3f), At(2));
        // A whole Lua number may come back as an integer or a float, so it is converted before
        // comparing.
        Assert.Equal(0.0, Convert.ToDouble(Env.DoString("return ROOT_X")[0], System.Globalization.CultureInfo.InvariantCulture), 4);
        StepUntil(() => Mgr.GetMotorCoinObj(5)!.m_Shape!.m_LoadResState == LoadResState.LoadDone);
        Env.DoString("CS.DaruDaduzorevIdovazi.MotorShowMgr.Instance:RemoveRoad(2) CS.DaruDaduzorevIdovazi.MotorShowMgr.Instance:RemoveCoin(5)");
        Assert.Null(Mgr.GetMotorRoadObj(2));
    }
}
