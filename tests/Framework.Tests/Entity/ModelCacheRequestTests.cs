/*
 * Exercises the caches that CacheGameObject hands out on request, and the ghost skins that
 * CacheSkinBoneInfo owns. Where a getter takes a flag, true lets it build the cache and false
 * returns just what already exists, so the tests pass false to prove absence. A test builds a
 * small node tree, asks for a cache and drives it through Frame or direct update calls. Release
 * differs by cache: volume info survives OnDestroy, bone chain and aim IK info do not, and the
 * feet info goes with OnBaseShapeDestroy.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using GameFramework;
using IKJob;

namespace Framework.Tests.Entity;

/// <summary>The caches a model gets only on request: volumes, bone chains, feet and aim IK, and the bound ghost skins.</summary>
public class ModelCacheRequestTests() : EntityTestBase
{
    /// <summary>
    /// The foot is parented without keeping its world pose, so its local height equals its world
    /// height as long as the root stays at y = 0.
    /// </summary>
    private static (CacheGameObject Cache, Transform Foot) FootModel(Vector3 at)
    {
        var root = new SceneObject("walker").Transform;
        root.Position = at;
        var foot = new SceneObject("L Foot").Transform;
        foot.SetParent(root, false);
        return (root.SceneObject.AddComponent<CacheGameObject>(), foot);
    }

    /// <summary>
    /// The sideways offset of 0.2 separates the foot from the root, so a report shows whose
    /// position was used.
    /// </summary>
    private static void Height(Transform foot, float y) => foot.LocalPosition = new Vector3(0.2f, y, 0);

    [Fact]
    public void Volumes_are_found_inactive_included_and_outlive_the_cache_release()
    {
        var root = new SceneObject("scene").Transform;
        var hidden = new SceneObject("fx");
        hidden.Transform.SetParent(root, false);
        var volume = hidden.AddComponent<Volume>();
        // The object is switched off before the cache is built, so a search limited to active
        // objects would miss the volume.
        hidden.SetActive(false);
        var comp = root.SceneObject.AddComponent<CacheGameObject>();
        var cache = comp.GetCacheVolumeInfo();
        Assert.Equal([volume], cache.GetVolumes());
        comp.OnDestroy();
        Assert.Same(cache, comp.GetCacheVolumeInfo());
    }

    [Fact]
    public void Bone_chains_are_found_on_active_objects_the_first_answers_and_the_switch_reaches_all()
    {
        var root = new SceneObject("hair").Transform;
        var off = new SceneObject("off");
        off.Transform.SetParent(root, false);
        var hidden = off.AddComponent<BoneChain>();
        // This chain is inactive when the cache is built, so it is left out of the list and the
        // later SetEnabled(false) must not reach it.
        off.SetActive(false);
        var on = new SceneObject("on");
        on.Transform.SetParent(root, false);
        var first = on.AddComponent<BoneChain>();
        var second = on.AddComponent<BoneChain>();
        var comp = root.SceneObject.AddComponent<CacheGameObject>();
        Assert.Null(comp.GetCacheDynamicBone(false));
        var cache = comp.GetCacheDynamicBone(true)!;
        Assert.Same(first, cache.GetDynamicBone());
        Assert.Equal([first, second], cache.m_DynamicBones);
        cache.SetEnabled(false);
        Assert.False(first.Enabled || second.Enabled);
        Assert.True(hidden.Enabled);
        comp.OnDestroy();
        Assert.Null(comp.GetCacheDynamicBone(false));
    }

    [Fact]
    public void A_foot_reports_each_landing_on_the_navigation_mesh_once()
    {
        // The ground covers the walker at (5, 5) but not the later spot at (50, 50).
        NavMesh.AddNavMeshData(NavMeshBuilder.FlatGround(new Vector2(0, 0), new Vector2(10, 10))!);
        var (comp, foot) = FootModel(new Vector3(5, 0, 5));
        var steps = new List<(int Mask, float X, float Z)>();
        var feet = comp.GetMapInteractionInfo(true)!;
        feet.SetInteractionData(NavMesh.AllAreas, foot, null, 0.2f, 0.1f, (mask, x, z, _) => steps.Add((mask, x, z)));
        // The entity applies its stored data again on every shape load: the feet are replaced, not added.
        feet.SetInteractionData(NavMesh.AllAreas, foot, null, 0.2f, 0.1f, (mask, x, z, _) => steps.Add((mask, x, z)));
        // A foot must rise above 0.2 before a drop below 0.1 counts as a landing. So 0.3 then 0.05
        // reports once, the second 0.05 and the 0.15 in between change nothing, and the next 0.3
        // then 0.05 reports again: two steps.
        foreach (var y in new[] { 0f, 0.3f, 0.05f, 0.05f, 0.15f, 0.3f, 0.05f })
        {
            Height(foot, y);
            Frame();
        }
        Assert.Equal(2, steps.Count);
        // The x of 5.2 is the root's 5 plus the foot's own offset of 0.2.
        Assert.Equal((1, 5.2f, 5f), (steps[0].Mask, steps[0].X, steps[0].Z));
        // Off the mesh a landing reports nothing but still counts as down.
        comp.Transform.Position = new Vector3(50, 0, 50);
        Height(foot, 0.3f);
        feet.OnUpdate();
        Height(foot, 0.05f);
        feet.OnUpdate();
        comp.Transform.Position = new Vector3(5, 0, 5);
        // The foot is still at 0.05 when the model returns to the mesh. If the landing off the
        // mesh had left it marked as up, this update would report a third step.
        feet.OnUpdate();
        Assert.Equal(2, steps.Count);
    }

    [Fact]
    public void Pausing_while_a_foot_is_up_needs_a_new_rise_before_the_next_report()
    {
        NavMesh.AddNavMeshData(NavMeshBuilder.FlatGround(new Vector2(0, 0), new Vector2(10, 10))!);
        var (comp, foot) = FootModel(new Vector3(5, 0, 5));
        var count = 0;
        var feet = comp.GetMapInteractionInfo(true)!;
        // The same node serves as both feet, so a report from either side would raise the count.
        feet.SetInteractionData(1, foot, foot, 0.2f, 0.1f, (_, _, _, _) => count++);
        Height(foot, 0.3f);
        feet.OnUpdate();
        // Switching off and on forgets that the foot was up; the drop to 0.05 that follows is then
        // no landing, because no rise came before it.
        feet.SetInteractionActive(false);
        feet.SetInteractionActive(true);
        Height(foot, 0.05f);
        feet.OnUpdate();
        Assert.Equal(0, count);
        comp.OnBaseShapeDestroy();
        Assert.Null(comp.GetMapInteractionInfo(false));
    }

    [Fact]
    public void Aim_ik_is_found_on_the_model_node_only_and_runs_first_in_the_late_step()
    {
        var root = new SceneObject("archer");
        // The root stays inactive until the AimIK has its aim transform, bones and weights, so it
        // first becomes active fully set up.
        root.SetActive(false);
        var child = new SceneObject("bow");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<AimIK>();
        var comp = root.AddComponent<CacheGameObject>();
        Assert.Null(comp.GetAimIKInfo(true));
        var ik = root.AddComponent<AimIK>();
        ik.aimTransform = child.Transform;
        ik.bones = [root.Transform];
        ik.boneWeights = [1f];
        root.SetActive(true);
        // The earlier request failed and stored nothing, and adding the component does not fill
        // the cache by itself; the next request with true searches again and finds it.
        Assert.Null(comp.GetAimIKInfo(false));
        Assert.Same(ik, comp.GetAimIKInfo(true));
        ik.SetIKPinPosition(new Vector3(0, 0, 5));
        ik.SetIKTargetPosition(new Vector3(5, 0, 0));
        // Resetting the rotation each pass undoes the previous solve, as an animation would, so
        // OnLateUpdate has to aim again from the rest pose. The target lies on +X from the origin,
        // hence the expected forward of MathEx.Right.
        for (var i = 0; i < 30; i++)
        {
            Frame();
            root.Transform.Rotation = Quaternion.Identity; // the animated pose
            comp.OnLateUpdate(0f);
        }
        Assert.True(MathEx.Approximately(MathEx.Right, child.Transform.Forward, 1e-3f));
        comp.OnDestroy();
        Assert.Null(comp.GetAimIKInfo(false));
    }

    [Fact]
    public void Bound_ghost_skins_go_with_the_skeleton_cache()
    {
        var model = new SceneObject("hero").Transform;
        var bones = new CacheSkinBoneInfo();
        bones.OnCreate(model);
        var ghost = new BaseShape();
        ghost.OnCreate(1, 0, 7, (int)CacheGoType.PIECE, 0, false);
        var lost = new BaseShape();
        lost.OnCreate(1, 0, 8, (int)CacheGoType.PIECE, 0, false);
        var root = ghost.m_Transform!.SceneObject;
        // This shape loses its object before the cache is destroyed, so OnDestroy meets one live
        // and one dead entry; it must log the dead one and still free the other.
        EngineObject.DestroyImmediate(lost.m_Transform!.SceneObject);
        bones.GetGhostDict()![7] = ghost;
        bones.GetGhostDict()![8] = lost;
        bones.OnDestroy();
        Assert.True(EngineObject.IsNull(root));
        Assert.Single(Logged, l => l.Level == LogLevel.Error && l.Text == "CacheSkinBoneInfo OnDestroy m_GhostDict 时物体为空！请程序检查~   资源id:0");
        Assert.Null(bones.GetGhostDict());
    }
}
