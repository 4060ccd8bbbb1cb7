/*
 * Tests how skins are chosen, loaded and bound onto an entity's main model, and how they are
 * released. AddSkin picks a resource for the shape id, and the skin then waits until the main
 * model is there. Once loaded, its renderers are pointed at the main model's bones and gathered
 * under a SkinNode holder. The binding is recorded both in the entity's SkinComponent and in a
 * cache on the main model, so destroying, pooling or failing to load that model has to clear up
 * its skins as well.
 */
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Entity.Component;

public class SkinTests : AttachmentTestBase
{
    private static SkinComponent Skins(BaseEntity e) => e.GetSkinComponent()!;

    private void LoadSkins(BaseEntity e) => StepUntil(() => Skins(e).GetSkinDict()!.Values.All(s => s.m_LoadResState == LoadResState.LoadDone));

    [Fact]
    public void A_skin_waits_unloaded_for_the_main_model_then_binds_onto_its_bones_under_SkinNode()
    {
        var e = Add(1);
        e.AddSkin(501, false, false);
        var skin = Skins(e).GetSkinById(501)!;
        // The skin must not begin to load before there are bones to bind to; SetParentToRoleNode
        // below brings the main model.
        Assert.Equal(LoadResState.NoStartLoad, skin.m_LoadResState);
        Assert.Null(Skins(e).m_CacheInfo);
        e.SetParentToRoleNode();
        LoadSkins(e);
        var hero = e.GetModelTransform(out _)!;
        var coat = skin.m_ModelTransform!;
        Assert.Same(hero, skin.m_Transform!.Parent);
        Frame(); // the coat's own skeleton goes at the end of the frame
        Assert.Equal(1, coat.ChildCount);
        var holder = coat.GetChild(0);
        Assert.Equal(CacheSkinBoneInfo.SkinNodeName, holder.SceneObject.Name);
        var mesh = holder.Find("CoatMesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The array is compared in order, because a skinned mesh refers to its bones by index: the
        // same bones in another order would deform it wrongly.
        Assert.Equal([hero.Find("Bip001"), hero.Find("Bip001/Spine"), hero.Find("Bip001/Spine/Hand")], mesh.Bones);
        Assert.Same(hero.Find("Bip001"), mesh.RootBone);
        // The main model's cache and the entity's component must hold the same skin object under
        // 501.
        Assert.Same(skin, e.GetBaseShape()!.GetCacheSkinBoneInfo(false)!.GetSkinDict()![501]);
        Assert.Equal([e.GetBaseShape()!, skin], e.GetAllShape()!);
        Assert.True(e.IsAllLoadEnd());
        Assert.True(Shown(skin));
    }

    [Fact]
    public void A_model_destroyed_with_skins_bound_takes_their_keys_and_late_updates_with_it()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        e.AddSkin(501, false, false);
        LoadSkins(e);
        var skin = Skins(e).GetSkinById(501)!;
        var skinKey = skin.ResLoadKey;
        var keys = Abm.LiveLoadKeyCount;
        // Counted before the model is destroyed. The later count is read through the delegate
        // again, which is null once its last subscriber leaves, so the test relies on at least one
        // other subscriber.
        var lateUpdates = CombatMonoLifeManager.Instance.m_LateUpdateCallBack!.GetInvocationList().Length;
        Assert.True(Abm.IsLoadKeyLive(skinKey));

        EngineObject.DestroyImmediate(e.GetModelTransform(out _)!.SceneObject);
        Assert.False(Abm.IsLoadKeyLive(skinKey));
        // Only the skin's key goes back at this point; the main model's own key stays live until
        // the entity is removed and the pool is cleared.
        Assert.Equal(keys - 1, Abm.LiveLoadKeyCount);
        Assert.Equal(lateUpdates - 1, CombatMonoLifeManager.Instance.m_LateUpdateCallBack!.GetInvocationList().Length);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("时物体为空"));

        // the entity goes later: its own model's key goes back too, once
        Mgr.RemoveEntity(1);
        Pool.Clear();
        Assert.Equal(0, Abm.LiveLoadKeyCount);
        // A key handed back a second time would log that no matching key was found, so zero such
        // lines shows that each was returned once.
        Assert.Equal(0, LogCount("找不到对应的LoadKey"));
    }

    [Fact]
    public void A_renderer_whose_root_bone_the_main_model_lacks_stays_behind_and_goes_with_the_skins_own_nodes()
    {
        LogUtil.m_ShowLog = true;
        var e = Add(1);
        e.SetParentToRoleNode();
        e.AddSkin(502, false, false);
        LoadSkins(e);
        Frame();
        var cape = Skins(e).GetSkinById(502)!.m_ModelTransform!;
        // After the frame only the holder is left. CollarMesh was moved into it, while CapeMesh,
        // which needs the missing bone Tail, went with the skin's own nodes.
        Assert.Equal(1, cape.ChildCount);
        Assert.NotNull(cape.Find("SkinNode/CollarMesh"));
        Assert.Null(cape.Find("SkinNode/CapeMesh"));
        Assert.Equal(2, LogCount("AddSkin 绑定骨骼失败，找不到骨骼, 模型名称：hero骨骼名称：Tail, 请检查骨骼文件（后缀Avatar）和蒙皮文件结构是否一致"));
    }

    [Theory]
    [InlineData(501, true, CapeRes)]
    [InlineData(501, false, CoatRes)]
    [InlineData(503, true, CoatRes)]
    public void The_team_variant_is_used_only_when_it_exists(int shapeId, bool isTeam, int resId)
    {
        var e = Add(1);
        // No model is needed here, since AddSkin settles the resource id at once. Shape 503 has no
        // team variant, so asking for one falls back to the ordinary coat.
        e.AddSkin(shapeId, isTeam, false);
        Assert.Equal(resId, Skins(e).GetSkinById(shapeId)!.m_ResId);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Ghost_skins_exist_only_on_entities_with_ghost_variants_and_stay_hidden(bool hasGhost, int ghosts)
    {
        var e = Add(1, ghost: hasGhost);
        e.SetParentToRoleNode();
        e.AddSkin(501, false, false);
        LoadSkins(e);
        var ghostDict = Skins(e).GetGhostDict()!;
        Assert.Equal(ghosts, ghostDict.Count);
        var skin = Skins(e).GetSkinById(501)!;
        // After the first entry, the list holds the ghost skin where the entity has ghost
        // variants, and otherwise the ordinary skin in its place.
        Assert.Equal([hasGhost ? ghostDict[501] : skin], e.GetGhostShape()!.Skip(1));
        if (hasGhost)
        {
            StepUntil(() => ghostDict[501].m_LoadResState == LoadResState.LoadDone);
            Assert.False(Shown(ghostDict[501]));
        }
    }

    [Fact]
    public void A_second_skin_of_the_same_shape_id_is_refused_waiting_or_bound()
    {
        var e = Add(1);
        e.AddSkin(501, false, false);
        e.AddSkin(501, false, false);
        Assert.Single(Skins(e).GetSkinDict()!);
        // The two are the main model and one skin. Without the counting off it would be 3, and the
        // entity would go on waiting for a shape that does not exist.
        Assert.Equal(2, e.WaitActiveCount); // the refused shape was counted off again
        e.SetParentToRoleNode();
        // The team variant of 501 would be another resource, so finding CoatRes afterwards proves
        // that the first skin was kept and not replaced.
        e.AddSkin(501, true, false);
        Assert.Equal(CoatRes, Skins(e).GetSkinById(501)!.m_ResId);
        Assert.Equal(2, e.GetAllShape()!.Count);
    }

    [Fact]
    public void A_missing_skin_row_logs_and_adds_nothing()
    {
        var e = Add(1);
        e.AddSkin(777, false, false);
        Assert.True(HasLog(LogLevel.Error, "加载皮肤失败，找不到造型数据：777"));
        Assert.Empty(Skins(e).GetSkinDict()!);
    }

    [Fact]
    public void A_pooled_model_comes_back_without_the_skins_of_its_former_entity()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        e.AddSkin(501, false, false);
        LoadSkins(e);
        var hero = e.GetModelTransform(out _)!.SceneObject;
        var coat = Skins(e).GetSkinById(501)!.m_ModelTransform!.SceneObject;
        Mgr.RemoveEntity(1);
        // The coat has to leave the hero before the hero is reused, or the next entity would wear
        // it.
        Assert.False(coat.Transform.IsChildOf(hero.Transform));
        Assert.Equal(1, Pool.GetIdleCount(CoatRes));

        var next = Add(2);
        next.SetParentToRoleNode();
        Assert.Same(hero, next.GetModelTransform(out _)!.SceneObject);
        // An entry left in this cache would make the later AddSkin of 501 look like a duplicate
        // and be refused.
        Assert.Empty(next.GetBaseShape()!.GetCacheSkinBoneInfo(false)!.GetSkinDict()!);
        Assert.DoesNotContain(hero.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => r.SceneObject.ActiveInHierarchy);
        Assert.Single(next.GetAllShape()!);

        // The same skin is taken again (from the pool) and bound afresh rather than refused.
        next.AddSkin(501, false, false);
        LoadSkins(next);
        var again = Skins(next).GetSkinById(501)!;
        Assert.Same(coat, again.m_ModelTransform!.SceneObject);
        Frame();
        var mesh = coat.Transform.Find("SkinNode/CoatMesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // Index 1 is the spine in the coat's bone order, so the reused mesh must follow the bones
        // of the hero that is now in use.
        Assert.Same(hero.Transform.Find("Bip001/Spine"), mesh.Bones[1]);
        Assert.True(Shown(again));
    }

    [Fact]
    public void Skins_waiting_on_a_main_model_that_fails_are_dropped_so_the_entity_still_shows()
    {
        var e = Add(1, MissingRes);
        e.AddSkin(501, false, false);
        e.SetParentToRoleNode();
        Assert.Equal(LoadResState.LoadFail, e.GetBaseShape()!.m_LoadResState);
        Assert.False(e.IsAllLoadEnd()); // the skin still waits
        // The waiting skin is dropped on a later tick and not at the moment of failure, so
        // IsAllLoadEnd is false before this line and true after it.
        Tick(0.1f);
        Assert.Empty(Skins(e).GetSkinDict()!);
        Assert.True(e.IsAllLoadEnd());
        // With the main model already failed, a new skin is dropped at once, with no tick needed.
        e.AddSkin(502, false, false);
        Assert.Empty(Skins(e).GetSkinDict()!);
        Assert.True(e.IsAllLoadEnd());
    }
}
