/*
 * Checks where the ground node of an entity's main shape stands relative to the navigation mesh,
 * and how display settings made before a model exists take effect once it arrives. Each test adds
 * entities through the world base class, places them, changes something and reads the transforms
 * back. The constructor lays a flat mesh at height 0 and sets the land offset to 0.1, so a node
 * standing on that mesh is expected at y 0.1. Tests that add an entity with sync false must step
 * the world until the load ends before they can look at the model.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using GameFramework;

namespace Framework.Tests.Entity;

/// <summary>The ground node on the navigation mesh and the display controls of a shape.</summary>
public class EntityDisplayTests : EntityWorldTestBase
{
    public EntityDisplayTests()
    {
        // The mesh spans only -10 to 10 in x and z, so a test can leave it just by moving to 30.
        NavMesh.AddNavMeshData(NavMeshBuilder.FlatGround(new Vector2(-10, -10), new Vector2(10, 10), 0f)!);
        CacheDataManager.Instance.m_LandNodeOffsetY = 0.1f;
    }

    /// <summary>
    /// Goes through GetLandObj, which makes the node when it is first asked for, so the moment of
    /// this call matters in the tests below.
    /// </summary>
    private static Transform Land(BaseEntity e) => e.GetBaseShape()!.GetLandObj()!;

    [Fact]
    public void The_ground_node_stands_on_the_mesh_under_the_root_raised_by_the_offset()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        // The root's own height of 0.3 must not enter the result: mesh 0 plus offset 0.1 gives
        // 0.1, not 0.4.
        e.UpdatePosition(2, 0.3f, 3);
        var land = Land(e);
        Assert.Same(e.GetShapeTransform()!.Parent, land.Parent); // a sibling of the root
        Assert.Equal(new Vector3(2, 0.1f, 3), land.Position);
        e.UpdatePosition(4, 0.3f, -1);
        Assert.Equal(new Vector3(4, 0.1f, -1), land.Position);
    }

    [Fact]
    public void Without_mesh_below_the_ground_node_follows_in_x_and_z_and_keeps_its_height()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        e.UpdatePosition(1, 0, 1);
        var land = Land(e);
        // There is no mesh at (30, 30), so no new ground height can be found. The node keeps y 0.1
        // from the first position although the root rises to 8.
        e.UpdatePosition(30, 8, 30);
        Assert.Equal(new Vector3(30, 0.1f, 30), land.Position);
    }

    [Fact]
    public void A_vertical_move_leaves_the_ground_node_where_it_is()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        e.UpdatePosition(1, 0, 1);
        var land = Land(e);
        // A second floor at height 2 makes a fresh lookup visible: it would put the node near 2.1,
        // while an untouched node stays at 0.1.
        NavMesh.AddNavMeshData(NavMeshBuilder.FlatGround(new Vector2(-10, -10), new Vector2(10, 10), 2f)!);
        e.UpdatePosition(1, 3, 1);
        Assert.Equal(new Vector3(1, 0.1f, 1), land.Position);
    }

    [Fact]
    public void A_ground_node_made_right_below_the_root_is_still_put_on_the_mesh()
    {
        // The root stands at its grouping node's origin, where the new node starts too.
        var e = Add(1);
        e.SetParentToRoleNode();
        e.UpdatePosition(0, 1, 0);
        // The transform is written directly, after the last UpdatePosition, so the height 0.1 has
        // to come from the making of the node inside Land.
        e.GetShapeTransform()!.Position = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(0, 0.1f, 0), Land(e).Position);
    }

    [Fact]
    public void The_ground_node_keeps_its_active_choice_until_it_exists_and_others_hang_on_it()
    {
        var e = Add(1);
        // No ground node exists yet, so the choice has to be remembered and applied when the
        // child's SetParent brings the node into being.
        e.SetLandObjActive(false);
        e.SetParentToRoleNode();
        var child = Add(2);
        child.SetParent(1, BaseShape.LandNodeName);
        // Reads the field instead of calling GetLandObj, so the test cannot create the node it is
        // looking for.
        var land = e.GetBaseShape()!.m_LandTrans!;
        Assert.Same(land, child.GetShapeTransform()!.Parent);
        Assert.False(land.SceneObject.ActiveSelf);
        e.SetLandObjActive(true);
        Assert.True(land.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_local_position_under_a_loaded_parent_is_scaled_by_the_parent_world_scale()
    {
        var parent = Add(1);
        parent.SetParentToRoleNode();
        parent.SetWorldScale(2, 2, 2);
        var child = Add(2);
        child.SetParent(1, "");
        // The local height 1 times the parent's world scale 2 gives the 2 expected in
        // LocalPosition.
        child.SetLocalPosition(0, 1, 0);
        Assert.Equal(new Vector3(0, 2, 0), child.GetShapeTransform()!.LocalPosition);
    }

    [Fact]
    public void A_local_face_keeps_the_pending_rotation_pitch_and_roll()
    {
        // The parent is still loading, so the child's rotation is only held as pending when the
        // face is set. The face replaces the middle angle alone: (10, 20, 30) becomes (10, 90,
        // 30).
        var parent = Add(1, sync: false);
        parent.SetParentToRoleNode();
        var child = Add(2);
        child.SetParent(1, "");
        child.SetLocalRotation(10, 20, 30);
        child.SetLocalFace(90);
        StepUntil(() => parent.IsAllLoadEnd());
        child.GetLocalRotation(out var x, out var y, out var z);
        Assert.Equal(10f, x, 3);
        Assert.Equal(90f, y, 3);
        Assert.Equal(30f, z, 3);
    }

    [Fact]
    public void Layer_height_and_quality_asked_for_before_the_model_apply_on_arrival()
    {
        var e = Add(1, sync: false);
        e.SetLayer(9);
        e.SetModelHeight(0.5f);
        e.SetTempQuality((int)AppSettings.Quality.Low);
        e.SetParentToRoleNode();
        StepUntil(() => e.IsAllLoadEnd());
        var model = e.GetModelTransform(out _)!;
        // Passing true takes in inactive children too, so a hidden part left on its old layer
        // would fail here.
        Assert.All(model.GetComponentsInChildren<Transform>(true), t => Assert.Equal(9, t.SceneObject.Layer));
        Assert.Equal(new Vector3(0, 0.5f, 0), model.LocalPosition);
        // With the model present the height applies at once, and it replaces the old value: 0.25,
        // not 0.75.
        e.SetModelHeight(0.25f);
        Assert.Equal(0.25f, model.LocalPosition.Y);
    }

    [Fact]
    public void The_audio_player_is_made_once_under_the_root_and_goes_back_to_the_pool()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        var player = e.GetAudioPlayer()!;
        Assert.Same(player, e.GetAudioPlayer());
        Assert.Equal(BaseShape.AudioPlayerName, player.Name);
        Assert.Same(e.GetShapeTransform(), player.Transform.Parent);
        Mgr.RemoveEntity(1);
        // Getting the same instance back from the pool by name proves that the player was recycled
        // and not destroyed.
        Assert.Same(player, Pool.CreateObj(BaseShape.AudioPlayerName, true));
    }

    [Fact]
    public void Cache_accessors_answer_nothing_before_the_model_and_build_on_demand_after()
    {
        var e = Add(1, sync: false);
        var shape = e.GetBaseShape()!;
        e.SetParentToRoleNode();
        // Even with true, which asks for the cache to be built, the answer is null while there is
        // no model to build it from.
        Assert.Null(shape.GetCacheColliderInfo(true));
        Assert.Null(shape.GetCacheVolumeInfo());
        Assert.Null(shape.GetMapInteractionInfo(true));
        StepUntil(() => e.IsAllLoadEnd());
        // False only looks and true builds, so the false call has to come first to show that
        // nothing was built earlier.
        Assert.Null(shape.GetModelShakeInfo(false));
        Assert.NotNull(shape.GetModelShakeInfo(true));
        Assert.NotNull(shape.GetCacheColliderInfo(true));
        Assert.Null(shape.GetCacheDynamicBone(false));
        Assert.NotNull(shape.GetCacheDynamicBone(true));
        Assert.Empty(shape.GetCacheVolumeInfo()!.GetVolumes()!);
        Assert.Null(shape.GetAimIKInfo(true)); // the sample hero has no aim IK
    }
}
