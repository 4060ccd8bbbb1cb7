/*
 * Covers what a model caches about itself: sockets on its skeleton, material values, the set of
 * caches built per group, and the shake offset. The Lua text passed to the base class supplies two
 * socket files and the cache groups. For sockets, TryGetBoneNode creates or finds a node by file
 * and name, and OnLateUpdate places it again after the model has moved. For materials, a cache
 * records the origin, writes changes to the renderers' own copies and can revert them.
 * CacheGameObject brings such caches together, from InitData until OnDestroy.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Entity;

/// <summary>
/// Both files define "hand" on different bones, so a position shows which file answered, and "lost"
/// names a bone the model lacks. INIT_COMP_GROUP lists, per group number, the caches that InitData
/// builds.
/// </summary>
public class ModelCacheTests() : EntityTestBase("""
    CFG = {
      ["bounding/a"] = {
        { Name = "flat", Position = { 0, 1, 0 } },
        { Name = "hand", Bone = "Hand", Position = { 0, 0, 1 } },
        { Name = "lost", Bone = "NoBone", RootPosition = { 0, 2, 0 } },
        { Name = "still", Bone = "Hand", IsNotRot = true, IsRootRot = true },
      },
      ["bounding/b"] = { { Name = "hand", Bone = "Bip001" } },
    }
    ALLSETTING.Combat_Define_Cfg.Const.CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 8, 7, 2 }, [2] = { 6 } } }
    """)
{
    /// <summary>
    /// At rest Bip001 is at (0, 1, 0) and Hand at (1, 1, 0), because neither parent is turned or
    /// scaled.
    /// </summary>
    private static (Transform Root, Transform Bip, Transform Hand) Model()
    {
        var root = new SceneObject("hero").Transform;
        var bip = new SceneObject("Bip001").Transform;
        bip.SetParent(root, false);
        bip.LocalPosition = new Vector3(0, 1, 0);
        var hand = new SceneObject("Hand").Transform;
        hand.SetParent(bip, false);
        hand.LocalPosition = new Vector3(1, 0, 0);
        return (root, bip, hand);
    }

    private static CacheSkinBoneInfo Skeleton(Transform root)
    {
        var cache = new CacheSkinBoneInfo();
        cache.OnCreate(root);
        return cache;
    }

    [Fact]
    public void Sockets_follow_their_rules_per_late_tick()
    {
        var (root, _, hand) = Model();
        var bones = Skeleton(root);
        bones.UpdateScale(2f);
        var flat = bones.TryGetBoneNode("a", "flat", out _)!;
        var handSocket = bones.TryGetBoneNode("a", "hand", out _)!;
        var still = bones.TryGetBoneNode("a", "still", out _)!;
        root.Position = new Vector3(10, 0, 0);
        root.Rotation = MathEx.Euler(0, 90, 0);
        hand.LocalRotation = MathEx.Euler(0, 0, 45);
        // The model was moved and turned after the sockets were created, so the poses below hold
        // only if this tick places them again.
        bones.OnLateUpdate();
        Assert.True(MathEx.Approximately(new Vector3(10, 2, 0), flat.Position));
        Assert.True(MathEx.Approximately(hand.TransformPoint(new Vector3(0, 0, 1)), handSocket.Position));
        Assert.True(MathEx.Angle(hand.Rotation, handSocket.Rotation) < 0.01f);
        // The "still" record sets both IsNotRot and IsRootRot; IsNotRot wins, so the 90 degree
        // turn of the root does not show.
        Assert.Equal(Quaternion.Identity, still.Rotation);
        Assert.Same(handSocket, bones.TryGetBoneNode("a", "hand", out _));
    }

    [Fact]
    public void Missing_bone_still_gives_a_socket_and_missing_names_log_once()
    {
        var (root, bip, _) = Model();
        var bones = Skeleton(root);
        // The record exists, so missing stays false although its bone does not. The socket falls
        // back to Bip001 with RootPosition: 1 + 2 puts it at height 3.
        var lost = bones.TryGetBoneNode("a", "lost", out var missing)!;
        Assert.False(missing);
        Assert.True(MathEx.Approximately(bip.TransformPoint(new Vector3(0, 2, 0)), lost.Position));
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("没找到对应的骨骼NoBone", StringComparison.Ordinal));
        Assert.Null(bones.TryGetBoneNode("a", "nothing", out missing));
        Assert.True(missing);
        // Asking again for an unknown name returns null once more but must not log again, as
        // sockets may be requested very often.
        Assert.Null(bones.TryGetBoneNode("a", "nothing", out _));
        Assert.Single(Logged, l => l.Text.Contains("SocketName: nothing", StringComparison.Ordinal));
        // No socket is called "Hand" with a capital, so the lookup falls through to the skeleton
        // and returns the bone node itself.
        Assert.Same(root.GetChild(0).GetChild(0), bones.TryGetBoneNode("a", "Hand", out _));
    }

    [Fact]
    public void Reused_model_under_another_socket_file_gets_that_file_answers()
    {
        var (root, bip, hand) = Model();
        var bones = Skeleton(root);
        Assert.Null(bones.TryGetBoneNode("a", "Bip001x", out _));
        var first = bones.TryGetBoneNode("a", "hand", out _)!;
        Assert.True(MathEx.Approximately(hand.TransformPoint(new Vector3(0, 0, 1)), first.Position));
        // The node is kept by socket name and bound again when the file changes. File b puts
        // "hand" on Bip001 without an offset, so the same node now sits exactly on that bone.
        var second = bones.TryGetBoneNode("b", "hand", out _)!;
        Assert.Same(first, second);
        Assert.True(MathEx.Approximately(bip.Position, second.Position));
    }

    [Fact]
    public void Socket_cache_destroy_removes_nodes_with_what_hangs_on_them()
    {
        var (root, _, _) = Model();
        var bones = Skeleton(root);
        var socket = bones.TryGetBoneNode("a", "flat", out _)!;
        // Whatever is parented to a socket is destroyed with it, so anything that should outlive
        // the cache must be detached first.
        var child = new SceneObject("fx");
        child.Transform.SetParent(socket, false);
        bones.OnDestroy();
        Assert.True(EngineObject.IsNull(child));
    }

    [Fact]
    public void Material_changes_follow_part_filter_and_revert_to_origin()
    {
        var shader = Shader.Register(new ShaderDescriptor("Test/CacheLit") { Properties = [new ShaderPropertyDescriptor("_Cutoff", ShaderPropertyType.Float)] });
        var id = Shader.PropertyToID("_Cutoff");
        var shared = new Material(shader, "m");
        shared.SetFloat(id, 0.25f);
        var root = new SceneObject("model").Transform;
        var renderers = new List<MeshRenderer>();
        foreach (var name in new[] { "body", "hair", "cape" })
        {
            var go = new SceneObject(name);
            go.Transform.SetParent(root, false);
            var r = go.AddComponent<MeshRenderer>();
            // All three renderers share one material, so a write that leaked into the shared asset
            // would show on the parts the filter excludes.
            r.SharedMaterials = [shared];
            renderers.Add(r);
        }
        var mgr = new CacheMaterialMgrInfo();
        mgr.OnCreate(root);
        mgr.InitData(false);
        var cache = mgr.GetCurMatInfo()!;
        // Reverting a value that was never changed must not record anything, so HasCache stays
        // false.
        cache.RevertFloat(id);
        Assert.False(cache.HasCache());
        // The filter goes by the name of the renderer's object: hair becomes 1 while body and cape
        // keep 0.25.
        cache.SetFloat(id, 1f, ["hair"]);
        Assert.Equal([0.25f, 1f, 0.25f], renderers.Select(r => r.Materials[0]!.GetFloat(id)));
        cache.SetFloat(id, 1f, []);
        // With null as the filter the change reaches all parts, and the shared material still
        // reads 0.25 because the writes go to the renderers' own copies.
        cache.SetFloat(id, 1f, null);
        Assert.All(renderers, r => Assert.Equal(1f, r.Materials[0]!.GetFloat(id)));
        Assert.Equal(0.25f, shared.GetFloat(id));
        cache.RevertFloat(id);
        Assert.All(renderers, r => Assert.Equal(0.25f, r.Materials[0]!.GetFloat(id)));
        cache.SetColor(Material.BaseColorId, 255, 128, 0, 255, null);
        // This model has no Lod group 1, so the call logs an error and the current cache stays
        // selected.
        mgr.OnLodGrounpChanged(1);
        Assert.Contains(Logged, l => l.Text == "CacheMaterialMgrInfo ChangeGrounp, 设置了错误的Lod组， 索引：1");
        Assert.Same(cache, mgr.GetCurMatInfo());
    }

    [Fact]
    public void Re_recording_destroys_the_copies_it_replaces()
    {
        var shader = Shader.Register(new ShaderDescriptor("Test/CacheLit2") { Properties = [new ShaderPropertyDescriptor("_Cutoff", ShaderPropertyType.Float)] });
        var id = Shader.PropertyToID("_Cutoff");
        var go = new SceneObject("model");
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = [new Material(shader, "m")];
        _ = r.Materials; // already draws with its own instance: origin copies are made
        var cache = new CacheMaterialInfo();
        cache.OnCreate(go.Transform, false);
        // The first recording makes copies of the origin materials, held in m_OriMaterialDict; the
        // cache owns them and has to destroy them itself.
        cache.ResetMaterials();
        var firstCopy = cache.m_OriMaterialDict!.Values.Single()[0];
        cache.SetFloat(id, 0.7f, null);
        // Recording again takes the present state as the origin. The 0.7 written just before
        // becomes the value to revert to, and the earlier copies must be destroyed because nothing
        // refers to them any more.
        cache.ResetMaterials();
        Assert.True(EngineObject.IsNull(firstCopy));
        cache.SetFloat(id, 0.1f, null);
        cache.RevertFloat(id);
        Assert.Equal(0.7f, r.Materials[0]!.GetFloat(id));
        var secondCopy = cache.m_OriMaterialDict!.Values.Single()[0];
        cache.OnDestroy();
        Assert.True(EngineObject.IsNull(secondCopy));
    }

    [Fact]
    public void Per_object_cache_builds_listed_caches_once()
    {
        var (root, _, _) = Model();
        var comp = root.SceneObject.AddComponent<CacheGameObject>();
        // Group 1 includes the material and skeleton caches but not the Lod one, which appears
        // only after GetLodInfo(true).
        comp.InitData(1);
        Assert.True(comp.IsAwake());
        Assert.NotNull(comp.GetMaterialMgrInfo());
        Assert.NotNull(comp.GetCacheSkinBoneInfo(false));
        Assert.Null(comp.GetPlayAnimInfo()); // no driver on the node
        Assert.Null(comp.GetLodInfo(false));
        var lod = comp.GetLodInfo(true);
        Assert.Same(lod, comp.GetLodInfo(false));
        // The component is already set up from group 1, so a second InitData with another group
        // leaves its type alone.
        comp.InitData(2);
        Assert.Equal(CacheGoType.MODEL, comp.m_CacheGoType);
        // TryDestroy leaves the caches in place here; OnDestroy releases them and lets the next
        // InitData take effect, this time with group 2 and its shake cache.
        comp.TryDestroy();
        Assert.NotNull(comp.GetMaterialMgrInfo());
        comp.OnDestroy();
        Assert.Null(comp.GetMaterialMgrInfo());
        comp.InitData(2);
        Assert.NotNull(comp.GetModelShakeInfo(false));
    }

    [Fact]
    public void Model_shake_ends_where_the_model_was()
    {
        var root = new SceneObject("m").Transform;
        // The start height is not zero, so a shake that ended at the local origin instead of the
        // saved position would fail the last check.
        root.LocalPosition = new Vector3(0, 1.5f, 0);
        var comp = root.SceneObject.AddComponent<CacheGameObject>();
        var shake = comp.GetModelShakeInfo(true)!;
        shake.StartModelShake(1, 0, 0.1f, 0.5f, 0.2f, 10);
        Assert.Equal(0.5f * 10f, shake.GetSpeedByTime(0.05f), 4);
        // The first 30 frames stop in the middle of the shake and the next 30 run past its end, so
        // both the moving and the restored state are seen.
        for (var i = 0; i < 30; i++) Frame();
        Assert.True(shake.m_IsMove);
        Assert.NotEqual(new Vector3(0, 1.5f, 0), root.LocalPosition);
        for (var i = 0; i < 30; i++) Frame();
        Assert.False(shake.m_IsMove);
        Assert.Equal(new Vector3(0, 1.5f, 0), root.LocalPosition);
    }
}
