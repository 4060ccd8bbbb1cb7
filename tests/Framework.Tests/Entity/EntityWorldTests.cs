/*
 * Opens the combat world the entity tests run in, then checks the entity registry both from C# and
 * from Lua. The base constructor drops leftover singletons, writes the Lua helper to disk and only
 * then creates the cache and combat managers. Dispose closes the world first and drops the
 * singletons afterwards. As these singletons are static, both ends are needed to keep one test's
 * entities and pooled models out of the next.
 */
using DaruDaduzorevIdovazi;
using Engine;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Entity;

/// <summary>An open combat world over real bundles: the hero prefab (1001) loads, 999 has no resource.</summary>
public abstract class EntityWorldTestBase : ResourceTestBase
{
    protected EntityWorldTestBase()
    {
        StartManager();
        // The grouping nodes are expected to live in the scene of this name, so it is created
        // before the combat world opens.
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        // Drops whatever instances already exist, so the ones made on first use below start out
        // empty.
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        // The script utilities the configuration cache reads its combat constants through.
        var utils = Path.Combine(InstallPath, "0aul", "utils");
        // File.WriteAllText does not create missing folders, so this has to come first.
        Directory.CreateDirectory(utils);
        File.WriteAllText(Path.Combine(utils, "callLuaUtils.lua"), """
            local M = {}
            function M.LoadCfgFile(path) return nil end
            function M.GetCombatDefineConstCfg(key) return COMBAT_CONST and COMBAT_CONST[key] end
            return M
            """);
        // Comes after the helper file is written, because the configuration is read through it.
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();
    }

    protected static EntityManager Mgr => EntityManager.Instance;

    protected static GameObjectPool Pool => GameObjectPool.Instance;

    /// <summary>
    /// The sync flag is set before any placement, since placement starts the load; with true, a
    /// SetParentTo call returns with the model attached. For an id already in use the existing
    /// entity comes back and resId has no effect.
    /// </summary>
    protected static BaseEntity Add(int id, int resId = Hero, bool sync = true)
    {
        var e = Mgr.AddEntity(id, resId, "", 0, 0, false)!;
        e.SetSyncLoad(sync);
        return e;
    }

    /// <summary>
    /// Looks at the root's own active flag, not at its parents. A shape without a root counts as
    /// not shown, because null == true is false.
    /// </summary>
    protected static bool Shown(BaseShape shape) => shape.GetShapeTransform()?.SceneObject.ActiveSelf == true;

    protected static Transform Node(string name) => Mgr.GetParentNode(name);

    public override void Dispose()
    {
        // Runs while the entity manager and the pool are still there, as closing the world removes
        // the entities and clears the pool. The check avoids creating a manager through Instance
        // only to close it.
        if (CombatManager.HasInstance()) CombatManager.Instance.OnDestroy();
        CombatManager.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        GameObjectPool.DestroyInstance();
        CacheDataManager.DestroyInstance();
        base.Dispose();
    }
}

public class EntityRegistryTests : EntityWorldTestBase
{
    [Fact]
    public void Adding_a_known_id_returns_the_first_entity_and_logs_once_per_call()
    {
        // Logging is switched on so that the message about the known id can be counted below.
        LogUtil.m_ShowLog = true;
        var first = Add(7);
        var again = Mgr.AddEntity(7, 555, "x", 1, 2, true);
        Assert.Same(first, again);
        Assert.Equal(1, LogCount("AddEntity  已存在EntityId :7"));
        Assert.Single(Mgr.GetEntities()!);
        // The second call asked for resource 555, and its arguments must not reach the entity that
        // already exists.
        Assert.Equal(Hero, first.m_CurResId);
    }

    [Fact]
    public void The_entity_is_registered_before_its_set_up_and_gone_before_its_tear_down()
    {
        var e = Add(3);
        Assert.Same(e, Mgr.GetEntity(3));
        Assert.Equal(3, e.GetBaseShape()!.m_EntityId);
        Assert.Equal(1, e.WaitActiveCount); // the main shape reported itself to the registered entity
        Mgr.RemoveEntity(3);
        Assert.Null(Mgr.GetEntity(3));
        // After removal the entity id reads 0, while m_CurEntityId and m_CurResId still tell what
        // the entity last was.
        Assert.Equal(0, e.GetEntityId());
        Assert.Equal(3, e.m_CurEntityId);
        Assert.Equal(Hero, e.m_CurResId);
        Mgr.RemoveEntity(3); // unregistered: nothing
    }

    [Fact]
    public void Removing_releases_components_in_creation_order_before_the_main_shape()
    {
        var e = Add(1);
        e.SetActive(true); // outline first, then shadow
        // Copied to an array, because the asserts after the removal need the components themselves
        // and not the manager's live list.
        var comps = e.CompMgr!.Components.ToArray();
        Assert.Equal([EntityComponentType.Outline, EntityComponentType.Shadow], comps.Select(c => c.m_CompType));
        Assert.Same(e.CompMgr.GetFinalOutlineLodComponent(), comps[0]);
        // Asking for the outline above must return the existing component, so the count stays at
        // 2.
        Assert.Equal(2, e.CompMgr.Components.Count);
        // Kept in a local so the component manager can still be examined once the entity has been
        // torn down.
        var mgr = e.CompMgr;
        Mgr.RemoveEntity(1);
        Assert.All(comps, c => Assert.Null(c.Entity));
        Assert.Null(mgr.ShadowComponent);
        Assert.Null(mgr.OutlineLodComponent);
        Assert.Null(e.GetBaseShape());
    }

    [Fact]
    public void The_first_model_arrival_creates_shadow_then_outline()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        // The reverse of the order that SetActive gives before a model exists, so the creation
        // order depends on what comes first.
        Assert.Equal([EntityComponentType.Shadow, EntityComponentType.Outline], e.CompMgr!.Components.Select(c => c.m_CompType));
    }

    [Fact]
    public void Grouping_nodes_live_in_the_empty_scene_and_are_remade_after_a_reopen()
    {
        var node = Node("RoleNode");
        Assert.Same(node, Node("RoleNode"));
        Assert.Equal(EntityManager.EmptySceneName, node.SceneObject.Scene?.Name);
        Mgr.OnDestroy();
        Assert.Null(Mgr.GetEntity(1));
        Mgr.OnCreate();
        // Closing the registry gives up its nodes, so after a reopen the same name must lead to a
        // new transform.
        Assert.NotSame(node, Node("RoleNode"));
    }

    [Fact]
    public void Closing_the_registry_removes_entities_newest_first()
    {
        var older = Add(1);
        var newer = Add(2);
        Mgr.OnDestroy();
        // A closed registry answers null here, not an empty collection.
        Assert.Null(Mgr.GetEntities());
        Mgr.OnCreate();
        // The record pool hands back the last released record first: the oldest entity went last.
        Assert.Same(older, Add(3));
        Assert.Same(newer, Add(4));
    }

    [Fact]
    public void The_world_update_steps_every_entity_once_through_its_shapes()
    {
        var plays = new[] { Add(1), Add(2) }.Select(e => e.GetBaseShape()!.GetAnimPlay()!).ToArray();
        // There is no model yet, so the request only starts a recorded time that each update moves
        // forward.
        foreach (var p in plays) p.PlayAnimation("walk", 0f, 0f);
        CombatManager.Instance.OnUpdate(0.5f);
        // One update of 0.5 must add exactly 0.5; an entity stepped twice would show 1.
        Assert.All(plays, p => Assert.Equal(0.5f, p.m_RecordTime, 4));
    }

    [Fact]
    public void Scene_objects_map_to_their_first_entity_id()
    {
        var e = Add(5);
        e.SetParentToRoleNode();
        var model = e.GetModelTransform(out _)!.SceneObject;
        Assert.Equal(5, Mgr.GetEntityIdByGameObj(model));
        // The object is already mapped to 5, so this second mapping must have no effect.
        Mgr.AddGameObjEntityIdMap(model, 9);
        Assert.Equal(5, Mgr.GetEntityIdByGameObj(model));
        Assert.Equal(-1, Mgr.GetEntityIdByGameObj(null));
        Assert.Equal(-1, Mgr.GetEntityIdByGameObj(new SceneObject("other")));
        Mgr.RemoveEntity(5);
        // Removing the entity has to clear the mapping as well, since the pooled model lives on
        // and would otherwise still answer 5.
        Assert.Equal(-1, Mgr.GetEntityIdByGameObj(model));
    }

    [Fact]
    public void Position_of_an_unknown_entity_is_zero_with_an_error()
    {
        Assert.Equal(System.Numerics.Vector3.Zero, Mgr.GetEntityPosition(42));
        Assert.True(HasLog(LogLevel.Error, "EntityManager.GetEntityPosition entityId:42"));
        var e = Add(1);
        // The entity is neither placed nor loaded, yet its position can already be set and read
        // back.
        e.UpdatePosition(1, 2, 3);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), Mgr.GetEntityPosition(1));
    }

    [Fact]
    public void Closing_the_world_removes_every_entity_and_clears_the_pool()
    {
        var a = Add(1);
        a.SetParentToRoleNode();
        Add(2).SetParentToRoleNode();
        // Fetched before the world closes, so the old node itself can be checked for destruction
        // afterwards.
        var role = Node("RoleNode");
        CombatManager.Instance.OnDestroy();
        Assert.Equal(0, a.GetEntityId());
        Assert.Null(Mgr.GetEntity(2));
        Assert.Equal(0, Pool.GetIdleCount(Hero)); // models came back to the pool, then the pool was cleared
        Assert.False(CombatMonoLifeManager.Instance.m_IsStart);
        Assert.False(CombatManager.Instance.IsCombating);
        // The grouping node is only expected to be gone once a frame has passed.
        Frame();
        Assert.True(EngineObject.IsNull(role.SceneObject));
    }
}

/// <summary>
/// Runs a whole entity life in one Lua chunk and leaves the outcome in the global RESULT for the C#
/// asserts. The out parameters of GetWorldPos reach the script as three return values.
/// </summary>
public class EntityScriptTests : EntityWorldTestBase
{
    [Fact]
    public void Scripts_add_place_move_read_back_and_remove_an_entity()
    {
        Env.DoString("""
            local mgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
            local e = mgr:AddEntity(21, 1001, "", 0, 0, false)
            e:SetSyncLoad(true)
            e:SetParentToRoleNode()
            e:UpdatePosition(4, 5, 6)
            local x, y, z = e:GetWorldPos()
            RESULT = { x = x, y = y, z = z, id = e:GetEntityId(), again = mgr:AddEntity(21, 5, "", 0, 0, false) == e }
            mgr:RemoveEntity(21)
            RESULT.gone = mgr:GetEntity(21) == nil
            """);
        Assert.Equal(4f, Env.Get<float>("RESULT.x"));
        Assert.Equal(6f, Env.Get<float>("RESULT.z"));
        Assert.Equal(21, Env.Get<int>("RESULT.id"));
        Assert.True(Env.Get<bool>("RESULT.again"));
        Assert.True(Env.Get<bool>("RESULT.gone"));
        // The sync load finished inside the script's placement call, so the removal had a model to
        // give back to the pool.
        Assert.Equal(1, Pool.GetIdleCount(Hero));
    }
}
