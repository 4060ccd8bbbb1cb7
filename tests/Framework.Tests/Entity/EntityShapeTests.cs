/*
 * Follows an entity's shapes from creation through placement, loading and showing to release,
 * including parents that are missing, failed or still loading. Adding an entity parks its root
 * under the temp node, and placing it starts a load that is needed. The entity shows itself when
 * the last shape counted in WaitActiveCount has ended, be it by load, failure or destruction. Sync
 * loads finish inside the placement call, while async ones need StepUntil. Released models go to a
 * shared pool together with their load key, so many tests compare keys and idle counts to tell
 * reuse from a new load.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Entity;

/// <summary>
/// The test runner makes a new instance for each test and each data row, so the world is opened and
/// torn down around every one and counts can be asserted as exact numbers.
/// </summary>
public class EntityShapeTests : EntityWorldTestBase
{
    [Fact]
    public void An_unplaced_entity_waits_unloaded_under_the_temp_node()
    {
        var e = Add(1);
        var shape = e.GetBaseShape()!;
        Assert.Same(Node("TempNode"), e.GetShapeTransform()!.Parent);
        Assert.Equal(LoadResState.NoStartLoad, shape.m_LoadResState);
        // Parent id 0 with an empty socket name is no placement: it must neither start the load
        // nor move the root.
        e.SetParent(0, "");
        Assert.False(shape.IsStartLoad);
        Assert.Same(Node("TempNode"), e.GetShapeTransform()!.Parent);
    }

    /// <summary>
    /// The method names are looked up by reflection, so a renamed method fails when the test runs,
    /// not when it compiles. The node names must match the keys of EntityManager exactly,
    /// ButtleNode included.
    /// </summary>
    [Theory]
    [InlineData("SetParentToRoleNode", "RoleNode")]
    [InlineData("SetParentToBulletNode", "ButtleNode")]
    [InlineData("SetParentToEffectNode", "EffectNode")]
    [InlineData("SetParentToSceneObjNode", "SceneObjNode")]
    [InlineData("SetParentToItemNode", "ItemNode")]
    [InlineData("SetParentToTriggerShapeNode", "TriggerShapeNode")]
    public void Placement_hangs_the_root_under_its_grouping_node_and_shows_inside_the_call(string method, string node)
    {
        var e = Add(1);
        // Add asks for a sync load, so everything below must hold as soon as this call returns,
        // without a frame in between.
        typeof(BaseEntity).GetMethod(method)!.Invoke(e, null);
        Assert.Same(Node(node), e.GetShapeTransform()!.Parent);
        Assert.Equal(LoadResState.LoadDone, e.GetBaseShape()!.m_LoadResState);
        Assert.True(e.IsAllLoadEnd());
        Assert.True(Shown(e.GetBaseShape()!));
        Assert.Same(e.GetShapeTransform(), e.GetModelTransform(out var noExist)!.Parent);
        Assert.False(noExist);
    }

    [Fact]
    public void A_second_placement_re_parents_without_a_second_load()
    {
        var e = Add(1, sync: false);
        e.SetParentToRoleNode();
        // Taken while the first load is still running; an unchanged key after the second placement
        // shows that this load was kept.
        var key = e.GetBaseShape()!.ResLoadKey;
        e.SetParentToSceneObjNode();
        Assert.Same(Node("SceneObjNode"), e.GetShapeTransform()!.Parent);
        Assert.Equal(key, e.GetBaseShape()!.ResLoadKey);
        StepUntil(() => e.IsAllLoadEnd());
        Assert.Same(e.GetShapeTransform(), e.GetModelTransform(out _)!.Parent);
    }

    [Fact]
    public void An_async_load_keeps_the_entity_hidden_until_the_model_arrives()
    {
        var e = Add(1, sync: false);
        var shape = e.GetBaseShape()!;
        e.SetParentToRoleNode();
        Assert.Equal(LoadResState.Loading, shape.m_LoadResState);
        Assert.Null(e.GetModelTransform(out var noExist));
        // A null model has two meanings: noExist false says it has not arrived yet, true says it
        // never will, as after a failed load.
        Assert.False(noExist);
        e.GetCenterWorldPos("", 0, 0, 0, out var hasPos, out _, out _, out _);
        Assert.False(hasPos); // nothing to give yet rather than the world origin
        StepUntil(() => shape.m_LoadResState == LoadResState.LoadDone);
        Assert.True(e.IsAllLoadEnd());
        Assert.True(Shown(shape));
    }

    [Fact]
    public void A_failed_load_counts_as_finished_and_reports_no_model()
    {
        var e = Add(1, Unknown);
        e.SetParentToRoleNode();
        Assert.Equal(LoadResState.LoadFail, e.GetBaseShape()!.m_LoadResState);
        // A failure has to end the wait as well, otherwise an entity with one bad resource would
        // stay unfinished for good.
        Assert.True(e.IsAllLoadEnd());
        Assert.Null(e.GetModelTransform(out var noExist));
        Assert.True(noExist);
        // The role node was asked for, yet the root of a failed shape is expected under the temp
        // node.
        Assert.Same(Node("TempNode"), e.GetShapeTransform()!.Parent);
        Assert.True(HasLog(LogLevel.Error, "BaseShape.GenerateModelCallBack资源加载失败 resId:999"));
        // no model will ever hold the failed load's key
        Assert.False(Abm.IsLoadKeyLive(e.GetBaseShape()!.ResLoadKey));
        Assert.Empty(Pool.m_LoadKeyDic);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shape_whose_model_was_destroyed_hands_its_key_back_when_it_goes(bool sync)
    {
        var e = Add(1, sync: sync);
        e.SetParentToRoleNode();
        // In the sync case the condition already holds, so only the async case steps here.
        StepUntil(() => e.GetBaseShape()!.m_LoadResState == LoadResState.LoadDone);
        var key = e.GetBaseShape()!.ResLoadKey;
        // With its model destroyed from outside, the shape has nothing to hand to the pool. It
        // must still return the load key itself, or the live count below would stay at 1.
        EngineObject.DestroyImmediate(e.GetModelTransform(out _)!.SceneObject);
        Mgr.RemoveEntity(1);
        Assert.False(Abm.IsLoadKeyLive(key));
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_entity_without_a_resource_is_shown_at_placement(int resId)
    {
        var e = Add(1, resId);
        Assert.Equal(LoadResState.NoNeedLoad, e.GetBaseShape()!.m_LoadResState);
        // Needing no load is not the same as being finished: the shape counts as waiting until
        // placement, which then brings WaitActiveCount to 0.
        Assert.False(e.IsAllLoadEnd());
        e.SetParentToRoleNode();
        Assert.True(e.IsAllLoadEnd());
        Assert.Equal(0, e.WaitActiveCount);
    }

    /// <summary>
    /// The ways in which the second shape can stop being waited for. DestroyBeforeStart skips its
    /// placement, so no load has begun when it is destroyed.
    /// </summary>
    public enum ExtraEnd { Load, Fail, Destroy, DestroyBeforeStart }

    [Theory]
    [InlineData(ExtraEnd.Load)]
    [InlineData(ExtraEnd.Fail)]
    [InlineData(ExtraEnd.Destroy)]
    [InlineData(ExtraEnd.DestroyBeforeStart)]
    public void The_entity_shows_all_at_once_when_the_last_counted_shape_ends(ExtraEnd end)
    {
        var e = Add(1);
        var main = e.GetBaseShape()!;
        var extra = new BaseShape();
        // The first argument is the entity id, through which the new shape reports itself to
        // entity 1. Main shape plus this one gives the count of 2.
        extra.OnCreate(1, end == ExtraEnd.Fail ? Unknown : Hero, 11, 0, 0, false);
        Assert.Equal(2, e.WaitActiveCount);
        var runs = 0;
        e.AddAllShapeLoadFinishCb(() => runs++);
        e.SetParentToRoleNode();
        // The main model is there, but the count is still 1, so the main shape has to stay hidden
        // and the callback must not have run.
        Assert.Equal(LoadResState.LoadDone, main.m_LoadResState);
        Assert.False(e.IsAllLoadEnd());
        Assert.False(Shown(main));
        if (end != ExtraEnd.DestroyBeforeStart) extra.SetParentToItemNode();
        switch (end)
        {
            case ExtraEnd.Load:
                StepUntil(() => extra.m_LoadResState == LoadResState.LoadDone);
                Assert.True(Shown(extra));
                break;
            case ExtraEnd.Fail:
                StepUntil(() => extra.m_LoadResState == LoadResState.LoadFail);
                break;
            // Covers both destroy cases; they differ only in whether a load was running at this
            // point.
            default:
                extra.OnDestroy();
                break;
        }
        Assert.True(e.IsAllLoadEnd());
        Assert.True(Shown(main));
        Assert.Equal(1, runs);
        Assert.Equal(0, e.WaitActiveCount);
        // Gives a load still under way for a destroyed shape time to arrive. If it were counted
        // again, the callback could run a second time.
        Frames(5);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_model_reaching_a_destroyed_shape_is_destroyed_and_not_counted_again()
    {
        var e = Add(1);
        var extra = new BaseShape();
        extra.OnCreate(1, Hero, 11, 0, 0, false);
        extra.SetParentToItemNode();
        extra.OnDestroy();
        // The count went from 2 to 1 when the extra shape was destroyed; the main shape is the one
        // still waited for.
        Assert.Equal(1, e.WaitActiveCount);
        var stray = new SceneObject("stray");
        // Calls the load callback by hand to play a model that arrives after the shape is gone.
        // Counting it would bring the wait to 0 and finish the entity before its main shape has
        // loaded.
        extra.GenerateModelCallBack(stray);
        Assert.True(EngineObject.IsNull(stray));
        Assert.Equal(1, e.WaitActiveCount);
        Assert.False(e.IsAllLoadEnd());
        e.SetParentToRoleNode();
        Assert.True(e.IsAllLoadEnd());
    }

    [Fact]
    public void A_model_keeps_its_prefab_root_scale_under_the_shape()
    {
        var e = Add(1);
        var model = new SceneObject("scaled");
        // Position, rotation and scale all start away from their defaults, so the asserts can tell
        // what is reset (position and rotation) from what is kept (scale).
        model.Transform.LocalPosition = new Vector3(1, 2, 3);
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        model.Transform.LocalScale = new Vector3(2, 3, 4);
        e.GetBaseShape()!.GenerateModelCallBack(model);
        Assert.Same(e.GetShapeTransform(), model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 3, 4), model.Transform.LocalScale);
    }

    [Fact]
    public void A_shape_joining_after_the_entity_is_shown_shows_by_itself_when_loaded()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        Assert.True(e.IsAllLoadEnd());
        var later = new BaseShape();
        later.OnCreate(1, Hero, 12, 0, 0, false);
        // The entity is already finished, so a late shape is not added to the count. Otherwise
        // IsAllLoadEnd would fall back to false while it loads.
        Assert.Equal(0, e.WaitActiveCount);
        later.SetParentToItemNode();
        StepUntil(() => later.m_LoadResState == LoadResState.LoadDone);
        Assert.True(Shown(later));
        // A shape that was never counted must not be subtracted when it goes, so the entity stays
        // finished.
        later.OnDestroy();
        Assert.True(e.IsAllLoadEnd());
    }

    [Fact]
    public void A_load_finish_callback_on_a_shown_entity_runs_at_once()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        var runs = 0;
        e.AddAllShapeLoadFinishCb(() => runs++);
        // No frame is stepped in between, so the callback must have run inside the call that added
        // it.
        Assert.Equal(1, runs);
    }

    [Fact]
    public void An_animation_asked_for_before_the_model_plays_when_it_arrives()
    {
        // The Lua helper written by the base class returns COMBAT_CONST[key], or nil while the
        // table is missing, so it is filled before the entity is added.
        Env.DoString("COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 2 } }, ENTITY_CACHEGO_TYPE = { [1] = 1 } } }");
        // An animated model sits idle in the pool under a real load key of the hero.
        SceneObject? clone = null;
        Pool.CreateObj(out var key, Hero, o => clone = o, false, true);
        // Only the key of this load is wanted. The clone goes so that the hand-made model can take
        // its place under that key.
        EngineObject.DestroyImmediate(clone!);
        var model = new SceneObject("hero");
        var c = new Engine.Animation.AnimatorController("hero");
        var layer = c.AddLayer("Base");
        layer.AddState("idle", new Engine.Animation.AnimationClip("idle"));
        layer.AddState("walk", new Engine.Animation.AnimationClip("walk"));
        var animator = model.AddComponent<Engine.Animation.Animator>();
        animator.UpdateMode = Engine.Animation.AnimatorUpdateMode.Manual;
        animator.Controller = c;
        // Were the pool to refuse the model, the entity below would load a hero from the bundle
        // instead and never meet this animator.
        Assert.True(Pool.RecycleObj(key, Hero, model, false, null, null));

        var e = Mgr.AddEntity(1, Hero, "", 1, 0, false)!;
        var play = e.GetBaseShape()!.GetAnimPlay()!;
        play.PlayAnimation("walk", 0f, 0f);
        // There is no animator yet, so the request can only be recorded; a play mode is settled
        // once the model is attached.
        Assert.Null(play.GetPlayMode());
        e.SetParentToRoleNode();
        // Placement hands the pooled model to the shape, and the recorded "walk" must then play
        // although the controller's first state is "idle".
        Assert.Same(animator, play.GetAnimator());
        Assert.True(animator.GetCurrentStateInfo(0).IsName("walk"));
        Assert.True(model.ActiveSelf);
    }

    [Fact]
    public void Hidden_requests_stay_hidden_after_the_load()
    {
        var e = Add(1, sync: false);
        // Hiding is asked for before the load, and the automatic showing at its end has to respect
        // it.
        e.SetActive(false);
        e.SetParentToRoleNode();
        StepUntil(() => e.IsAllLoadEnd());
        Assert.False(Shown(e.GetBaseShape()!));
        e.SetActive(true);
        Assert.True(Shown(e.GetBaseShape()!));
    }

    [Fact]
    public void Release_while_loading_destroys_the_root_and_leaves_the_model_idle_in_the_pool()
    {
        var e = Add(1, sync: false);
        e.SetParentToRoleNode();
        var shape = e.GetBaseShape()!;
        var root = e.GetShapeTransform()!;
        var key = shape.ResLoadKey;
        // The key is below zero while the load runs, and the asserts further down expect this very
        // number on the next shape.
        Assert.True(key < 0);
        // No model is attached yet, so the root has nothing to stay for and is destroyed. The load
        // itself goes on and delivers its model to the pool.
        Mgr.RemoveEntity(1);
        Assert.True(EngineObject.IsNull(root.SceneObject));
        StepUntil(() => Pool.GetIdleCount(Hero) == 1);

        var again = Add(2);
        var reused = again.GetBaseShape()!;
        Assert.Equal(key, reused.ResLoadKey); // the redirected load's key, no new load
        // The idle model is reserved as soon as the entity is added, before any placement.
        Assert.Equal(0, Pool.GetIdleCount(Hero));
        again.SetParentToRoleNode();
        Assert.Equal(LoadResState.LoadDone, reused.m_LoadResState);
        Assert.Equal(key, reused.ResLoadKey);
    }

    [Fact]
    public void A_released_model_keeps_its_root_cache_and_key_for_the_next_shape_of_its_resource()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        var root = e.GetShapeTransform()!;
        var model = e.GetModelTransform(out _)!;
        var cache = model.SceneObject.GetComponent<CacheGameObject>();
        var key = e.GetBaseShape()!.ResLoadKey;
        Mgr.RemoveEntity(1);
        Assert.Equal(1, Pool.GetIdleCount(Hero));
        // Unlike a release during loading, a loaded model takes its root along into the pool: the
        // root survives with the switched-off model still under it.
        Assert.False(EngineObject.IsNull(root.SceneObject));
        Assert.Same(root, model.Parent);
        Assert.False(model.SceneObject.ActiveSelf);

        var next = Add(2);
        // The next entity with the same resource takes over the pooled root instead of making one,
        // and the root is parked under the temp node until placement.
        Assert.Same(root, next.GetShapeTransform());
        Assert.Same(Node("TempNode"), root.Parent);
        next.SetParentToRoleNode();
        Assert.Same(model, next.GetModelTransform(out _));
        Assert.Same(cache, model.SceneObject.GetComponent<CacheGameObject>());
        Assert.Equal(key, next.GetBaseShape()!.ResLoadKey);
        Assert.True(Shown(next.GetBaseShape()!));
        // The scene object was mapped to entity 1 before; after reuse the lookup has to answer
        // with the new owner.
        Assert.Equal(2, Mgr.GetEntityIdByGameObj(model.SceneObject));
    }

    [Fact]
    public void A_model_released_from_an_arbitrary_node_goes_to_the_pool_node_and_its_root_is_destroyed()
    {
        // A plain transform outside the grouping nodes. A shape released from here may not leave
        // its root behind, so the model alone moves to the pool node.
        var holder = new SceneObject("holder").Transform;
        var e = Add(1);
        e.SetParentToTrans(holder);
        Assert.Same(holder, e.GetShapeTransform()!.Parent);
        var root = e.GetShapeTransform()!;
        var model = e.GetModelTransform(out _)!;
        Mgr.RemoveEntity(1);
        Assert.Same(Pool.m_PoolRootTrans, model.Parent);
        Assert.True(EngineObject.IsNull(root.SceneObject));
    }

    [Fact]
    public void A_child_on_a_loading_parent_waits_then_takes_its_socket_root_and_cached_pose()
    {
        var parent = Add(1, sync: false);
        parent.SetParentToRoleNode();
        parent.SetWorldScale(2, 2, 2);
        var child = Add(2);
        child.SetParent(1, "");
        child.SetLocalPosition(0, 1, 0);
        child.SetLocalScale(3, 3, 3);
        var childShape = child.GetBaseShape()!;
        Assert.Equal(LoadResState.LoadDone, childShape.m_LoadResState); // its own model loads meanwhile
        Assert.True(child.IsAllLoadEnd());
        // Being loaded is not enough for a child: it stays hidden, with its root under the temp
        // node, until the socket it should hang on exists.
        Assert.False(Shown(childShape)); // its parent entity still loads
        Assert.Same(Node("TempNode"), child.GetShapeTransform()!.Parent);
        // The position and scale set above are stored, not applied, because the socket they are
        // relative to is still missing.
        Assert.True(childShape.HasPendingLocalPose);

        StepUntil(() => parent.IsAllLoadEnd());
        // The empty socket name given to SetParent resolves to the parent model's root node.
        var socketRoot = parent.GetBaseShape()!.GetRootNode(out _)!;
        Assert.Same(socketRoot, child.GetShapeTransform()!.Parent);
        // The stored position is scaled on attaching: 1 times the parent's world scale 2 gives 2.
        // The child's own scale of 3 is taken over as it is.
        Assert.Equal(new Vector3(0, 2, 0), child.GetShapeTransform()!.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), child.GetShapeTransform()!.LocalScale);
        Assert.False(childShape.HasPendingLocalPose);
        Assert.True(Shown(childShape));
    }

    [Fact]
    public void Re_parenting_to_another_loading_entity_drops_the_old_wait()
    {
        var first = Add(1, sync: false);
        first.SetParentToRoleNode();
        var child = Add(2);
        child.SetParent(1, "");
        var second = Add(3, sync: false);
        // The child now turns to entity 3 while still waiting for entity 1. The wait on entity 1
        // must be dropped, or its load would pull the child over when it ends.
        child.SetParent(3, "land");
        second.SetParentToRoleNode();
        // Waits for both loads, so the result does not depend on which of them ends last.
        StepUntil(() => first.IsAllLoadEnd() && second.IsAllLoadEnd());
        var land = second.GetBaseShape()!.m_LandTrans;
        Assert.NotNull(land);
        Assert.Same(land, child.GetShapeTransform()!.Parent);
        Assert.False(child.GetBaseShape()!.IsKeepParent); // a ground node is of root kind
    }

    [Fact]
    public void A_child_of_a_failed_parent_hangs_on_its_root()
    {
        var parent = Add(1, Unknown);
        parent.SetParentToRoleNode();
        var child = Add(2);
        child.SetParent(1, "Bip001");
        // A failed parent has no model in which "Bip001" could be found, so its shape root takes
        // the place of the socket.
        Assert.Same(parent.GetShapeTransform(), child.GetShapeTransform()!.Parent);
        Assert.True(HasLog(LogLevel.Error, "BaseEntity.SetParent 父物体资源加载失败获取不需要加载资源 entityId:2 parentEntityId:1"));
    }

    [Fact]
    public void A_missing_parent_entity_parks_the_root_under_the_temp_node()
    {
        var child = Add(2);
        // Placed under the role node first, so that ending up under the temp node is a real move
        // and not merely the starting state.
        child.SetParentToRoleNode();
        child.SetParent(77, "Bip001");
        Assert.Same(Node("TempNode"), child.GetShapeTransform()!.Parent);
        Assert.True(HasLog(LogLevel.Error, "BaseEntity.SetParent 父物体不存在 entityId:2 parentEntityId:77"));
    }

    [Fact]
    public void World_scale_divides_by_the_parent_scale_and_marks_a_zero_divisor()
    {
        var holder = new SceneObject("holder").Transform;
        // The zero on y exercises the division: 1/2 gives 0.5, 1/4 gives 0.25, and the zero
        // divisor yields the marker 2147483648 instead of infinity.
        holder.LocalScale = new Vector3(2, 0, 4);
        var e = Add(1);
        e.SetParentToTrans(holder);
        e.SetWorldScale(1, 1, 1);
        e.GetLocalScale(out var x, out var y, out var z);
        Assert.Equal((0.5f, 2147483648f, 0.25f), (x, y, z));
    }

    [Fact]
    public void Transforms_read_back_what_was_set()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        e.UpdatePosition(1, 2, 3);
        e.UpdateFace(90);
        e.GetWorldPos(out var x, out var y, out var z);
        Assert.Equal((1f, 2f, 3f), (x, y, z));
        e.GetFace(out _, out var face, out _);
        Assert.Equal(90f, face, 3);
        e.GetCenterWorldPos("Bip001", 0, 1, 0, out var hasPos, out _, out var cy, out _);
        Assert.True(hasPos);
        // Root height 2 plus the offset 1 gives 3; the turn of 90 degrees about y leaves a
        // vertical offset alone.
        Assert.Equal(3f, cy, 3); // socket root at the root, plus the offset
    }
}
