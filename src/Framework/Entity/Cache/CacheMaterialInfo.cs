/*
 * Lets effects change a model's materials and later put back the values they started from. The
 * manager holds the renderer groups and answers with the current one; a group first collects its
 * renderers and then, at the first change, records an origin list and an instance list for each.
 * Both are keyed by scene object id like the renderer map, and slot i of one belongs to slot i of
 * the other. Set methods write the instances, and Revert methods copy back from the origin slot by
 * slot. Renderers have to be collected first: without a renderer map nothing is recorded and a
 * change is dropped.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>A model's material caches, one per renderer group, and the current group.</summary>
public sealed class CacheMaterialMgrInfo : IDataPool
{
    /// <summary>
    /// Null before OnCreate and after OnDestroy; in both states InitData returns without doing
    /// anything.
    /// </summary>
    public List<CacheMaterialInfo>? m_CacheMatInfoList;
    /// <summary>
    /// An index into m_CacheMatInfoList, or -1 while no group is chosen, in which case
    /// GetCurMatInfo answers null.
    /// </summary>
    public int m_CurGroupIndex = -1;
    public Transform? m_Root;

    /// <summary>
    /// Has to run before either InitData. Resetting the index to -1 matters for a reused record:
    /// with an old 0 left in place, OnLodGrounpChanged(0) would return as unchanged.
    /// </summary>
    public void OnCreate(Transform root)
    {
        m_CacheMatInfoList = ListPool<CacheMaterialInfo>.Get();
        m_CurGroupIndex = -1;
        m_Root = root;
    }

    /// <summary>
    /// Adds one group covering the whole model and selects group 0. On a fresh record that is the
    /// new group; on one that already has groups the new one goes to the end and group 0 is
    /// selected instead.
    /// </summary>
    public void InitData(bool isCacheParticleSystemRenderer)
    {
        if (m_CacheMatInfoList is null || m_Root is null) return;
        var info = DataPool<CacheMaterialInfo>.Get();
        info.UpdateRenderDicFromTransform(m_Root, isCacheParticleSystemRenderer);
        m_CacheMatInfoList.Add(info);
        OnLodGrounpChanged(0);
    }

    /// <summary>
    /// Adds one group per parent, after those already present, and curGroupIndex counts through the
    /// whole list. With one group there already and two parents given, the parents become 1 and 2,
    /// so index 1 selects the first parent.
    /// </summary>
    public void InitData(List<SceneObject> groupParentList, int curGroupIndex)
    {
        if (m_CacheMatInfoList is null) return;
        foreach (var parent in groupParentList)
        {
            var info = DataPool<CacheMaterialInfo>.Get();
            info.UpdateRenderDicFromTransform(parent.Transform, false);
            m_CacheMatInfoList.Add(info);
        }
        OnLodGrounpChanged(curGroupIndex);
    }

    /// <summary>
    /// Moves only the index. Changes made to the old group's materials stay there and are not
    /// carried over to the new group, so an effect that spans a switch has to be applied again.
    /// </summary>
    public void OnLodGrounpChanged(int index)
    {
        if (index == m_CurGroupIndex) return;
        // A bad index keeps the current group and logs a warning. With two groups, 2 and -1 are
        // both refused, though -1 passes silently at the line above while no group is chosen.
        if (index < 0 || m_CacheMatInfoList is null || index >= m_CacheMatInfoList.Count)
        {
            Log.Warning("CacheMaterialMgrInfo ChangeGrounp, 设置了错误的Lod组， 索引：" + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_CurGroupIndex = index;
    }

    public CacheMaterialInfo? GetCurMatInfo()
        => m_CurGroupIndex >= 0 && m_CacheMatInfoList is not null && m_CurGroupIndex < m_CacheMatInfoList.Count ? m_CacheMatInfoList[m_CurGroupIndex] : null;

    public void OnDestroy()
    {
        if (m_CacheMatInfoList is not null)
        {
            // The group records go back to their pool one by one before the list that holds them,
            // since releasing the list alone would lose them.
            foreach (var info in m_CacheMatInfoList) DataPool<CacheMaterialInfo>.Release(info);
            ListPool<CacheMaterialInfo>.Release(ref m_CacheMatInfoList);
        }
        m_CurGroupIndex = -1;
        m_Root = null;
    }
}

/// <summary>
/// One renderer group: its renderers, the instances they draw with and the origin state every revert copies
/// back. Changes go to the instances only; origin copies made here are owned here and destroyed with the record.
/// </summary>
public sealed class CacheMaterialInfo : IDataPool
{
    /// <summary>
    /// Scene object id to renderer. Its keys are the keys of both material maps as well, which is
    /// how the part filter gets from a material list to an object name.
    /// </summary>
    public Dictionary<int, Renderer>? m_RendererDict;
    /// <summary>
    /// The materials that Set methods write to. Null entries are left out when it is filled, so an
    /// index counts the materials present and need not equal the renderer's own slot number.
    /// </summary>
    public Dictionary<int, List<Material>>? m_MaterialDict;
    /// <summary>
    /// The values that reverts read. No Set method writes here; a write would change what every
    /// later revert restores.
    /// </summary>
    public Dictionary<int, List<Material>>? m_OriMaterialDict;
    // Origin copies this cache made (never shared materials of the content).
    private List<Material>? m_OwnedCopies;

    public void OnCreate(Transform node, bool isCacheParticleSystemRenderer) => UpdateRenderDicFromTransform(node, isCacheParticleSystemRenderer);

    /// <summary>
    /// Adds the renderers under the node, inactive objects included, to those already known;
    /// nothing is removed. It does not touch the material maps, so renderers added after a
    /// recording are missed by changes until ResetMaterials runs again.
    /// </summary>
    public void UpdateRenderDicFromTransform(Transform node, bool isCacheParticleSystemRenderer)
    {
        // Particle renderers are not renderers in this engine, so the flag selects nothing extra yet.
        _ = isCacheParticleSystemRenderer;
        m_RendererDict ??= DictionaryPool<int, Renderer>.Get();
        var renderers = ListPool<Renderer>.Get();
        node.SceneObject.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers)
        {
            // Keyed by the object and not by the renderer, so if one object carries two renderers
            // only the first found is kept and the second is logged and skipped.
            var key = r.SceneObject.InstanceId;
            if (m_RendererDict.ContainsKey(key))
            {
                LogUtil.Log("CacheMaterial : 相同instanceId" + r.SceneObject.Name);
                continue;
            }
            m_RendererDict[key] = r;
        }
        ListPool<Renderer>.Release(renderers);
    }

    /// <summary>
    /// Records origins and instances anew for every known renderer. What SharedMaterials shows at
    /// this moment becomes the origin that later reverts return to, so the time of the call decides
    /// what "back" means. Without a renderer map it returns early and HasCache may stay false.
    /// </summary>
    public void ResetMaterials()
    {
        if (m_RendererDict is null) return;
        // Both maps are emptied before the owned copies are destroyed, so no list still points to
        // a destroyed material. ClearLists also creates a missing map, which is why the loops
        // below can use them without a null check.
        ClearLists(ref m_OriMaterialDict);
        ClearLists(ref m_MaterialDict);
        DestroyOwnedCopies();
        // Origins are read for all renderers in a pass of their own, before Materials is read for
        // any of them.
        foreach (var (key, r) in m_RendererDict)
        {
            var list = ListPool<Material>.Get();
            foreach (var m in r.SharedMaterials) if (m is not null) list.Add(m);
            m_OriMaterialDict![key] = list;
        }
        foreach (var (key, r) in m_RendererDict)
        {
            var list = ListPool<Material>.Get();
            foreach (var m in r.Materials) if (m is not null) list.Add(m);
            m_MaterialDict![key] = list;
            var ori = m_OriMaterialDict![key];
            // If origin and instance are the same material, a write to the instance would change
            // the origin too and a revert would copy the changed value onto itself. The origin
            // list is then replaced by private copies taken before any change of this recording.
            if (!IsOriMatSame(ori, list)) continue;
            var copies = ListPool<Material>.Get();
            m_OwnedCopies ??= ListPool<Material>.Get();
            foreach (var m in ori)
            {
                var copy = new Material(m);
                copies.Add(copy);
                // Remembered apart from the origin map because that map can also hold materials
                // this record did not create, and only its own copies may be destroyed.
                m_OwnedCopies.Add(copy);
            }
            m_OriMaterialDict[key] = copies;
            // Only the list goes back to the pool; the materials in it are still the renderer's.
            ListPool<Material>.Release(ori);
        }
    }

    /// <summary>
    /// Leaves the map existing and empty in either case. The inner lists are pooled, so they are
    /// released before Clear drops the references to them.
    /// </summary>
    private static void ClearLists(ref Dictionary<int, List<Material>>? dict)
    {
        if (dict is null)
        {
            dict = DictionaryPool<int, List<Material>>.Get();
            return;
        }
        foreach (var l in dict.Values) ListPool<Material>.Release(l);
        dict.Clear();
    }

    /// <summary>
    /// Empties the list but keeps it for the next recording. Call it only once the origin map no
    /// longer refers to the copies.
    /// </summary>
    private void DestroyOwnedCopies()
    {
        if (m_OwnedCopies is null) return;
        foreach (var m in m_OwnedCopies) EngineObject.DestroyImmediate(m);
        m_OwnedCopies.Clear();
    }

    /// <summary>
    /// Records now instead of at the first change, so that the origin is taken at a moment the
    /// caller picks. Does nothing if a recording exists; ResetMaterials is the call that forces a
    /// new one.
    /// </summary>
    public void Cache()
    {
        if (!HasCache()) ResetMaterials();
    }

    /// <summary>
    /// Both maps are created together in ResetMaterials. True also for a model without renderers,
    /// whose maps are empty but recorded, so it is not recorded again on each change.
    /// </summary>
    public bool HasCache() => m_MaterialDict is not null && m_OriMaterialDict is not null;

    public Dictionary<int, Renderer>? GetRendererDict() => m_RendererDict;

    /// <summary>
    /// A part matches when it equals the name of the renderer's object exactly, case included. A
    /// null list or an unknown key gives false here; the "null means all" rule lives in Selected.
    /// </summary>
    public bool IsHadTag(int key, List<string>? matFxPart)
    {
        if (matFxPart is null || m_RendererDict is null || !m_RendererDict.TryGetValue(key, out var r)) return false;
        var name = r.SceneObject.Name;
        foreach (var part in matFxPart) if (part == name) return true;
        return false;
    }

    /// <summary>
    /// True as soon as one slot holds the same material in both lists, not only when all do: ids 5,
    /// 6 against 5, 9 give true, and 5, 6 against 6, 5 give false because slots are compared in
    /// place. Lists of different length are logged and count as not the same.
    /// </summary>
    public bool IsOriMatSame(List<Material>? oriMatList, List<Material>? matList)
    {
        if (oriMatList is null || matList is null) return false;
        if (oriMatList.Count != matList.Count)
        {
            LogUtil.LogErrorEx("传入对比的材质列表大小不一致，请检查");
            return false;
        }
        for (var i = 0; i < oriMatList.Count; i++)
            if (oriMatList[i] is { } a && matList[i] is { } b && a.InstanceId == b.InstanceId) return true;
        return false;
    }

    // ---------- changes ----------
    // Each change records first when the cache is not recorded yet, then writes every instance of every renderer
    // the part filter selects. Loops are spelled out: these run per frame for every playing material effect.

    private Dictionary<int, List<Material>>? Recorded()
    {
        // Can still leave the map null when no renderers were ever collected; callers test for
        // that and drop the change.
        if (!HasCache()) ResetMaterials();
        return m_MaterialDict;
    }

    /// <summary>
    /// Null selects every renderer, while an empty list selects none, since no name can match.
    /// </summary>
    private bool Selected(int key, List<string>? matFxPart) => matFxPart is null || IsHadTag(key, matFxPart);

    /// <summary>
    /// Takes no part filter and so writes to the whole group. Materials whose shader lacks the
    /// property are skipped, as in the other typed setters.
    /// </summary>
    public void SetInt(int propertyId, int value)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list)
                if (m.HasProperty(propertyId)) m.SetInt(propertyId, value);
    }

    public void SetFloat(int propertyId, float value, List<string>? matFxPart)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            if (!Selected(key, matFxPart)) continue;
            foreach (var m in list)
                if (m.HasProperty(propertyId)) m.SetFloat(propertyId, value);
        }
    }

    /// <summary>
    /// Channels come as 0 to 255 and are divided to 0 to 1 without clamping: 255, 128, 0, 255
    /// becomes about 1, 0.502, 0, 1.
    /// </summary>
    public void SetColor(int propertyId, int r, int g, int b, int a, List<string>? matFxPart)
        => SetColor(propertyId, new Color(r / 255f, g / 255f, b / 255f, a / 255f), matFxPart);

    public void SetColor(int propertyId, Color color, List<string>? matFxPart)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            if (!Selected(key, matFxPart)) continue;
            foreach (var m in list)
                if (m.HasProperty(propertyId)) m.SetColor(propertyId, color);
        }
    }

    public void SetVector(int propertyId, Vector4 v4, List<string>? matFxPart)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            if (!Selected(key, matFxPart)) continue;
            foreach (var m in list)
                if (m.HasProperty(propertyId)) m.SetVector(propertyId, v4);
        }
    }

    /// <summary>
    /// The filter needs the renderer's id, so the loop key is named rendererKey to keep it apart
    /// from key, the shader keyword.
    /// </summary>
    public void EnableKeyword(string key, bool enable, List<string>? matFxPart)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (rendererKey, list) in dict)
        {
            if (!Selected(rendererKey, matFxPart)) continue;
            foreach (var m in list) m.SetKeyword(key, enable);
        }
    }

    public void EnableTransparent(bool enable, List<string>? matFxPart)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            if (!Selected(key, matFxPart)) continue;
            foreach (var m in list)
            {
                if (enable) ShaderMgr.SetTransparent(m, 0f);
                else ShaderMgr.SetOpaque(m);
            }
        }
    }

    public void SetShaderPassEnabled(string key, bool enable)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list) m.SetShaderPassEnabled(key, enable);
    }

    /// <summary>Transparent with an opacity relative to each slot's origin opacity.</summary>
    public void SetRelativeTransparent(float opacity)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            // The origin opacity is read from the same slot of the origin list. A renderer or slot
            // without an origin passes null to GetFinalOpacity instead of being skipped, so it
            // turns transparent too.
            m_OriMaterialDict!.TryGetValue(key, out var ori);
            for (var i = 0; i < list.Count; i++)
                ShaderMgr.SetTransparent(list[i], ShaderMgr.GetFinalOpacity(ori is not null && i < ori.Count ? ori[i] : null, opacity));
        }
    }

    /// <summary>
    /// Writes the opacity as given, without relating it to the origin opacity as
    /// SetRelativeTransparent does.
    /// </summary>
    public void SetRelativeTransparentNoiseHole(float opacity, float transparency, float holeScale, float holeRadius)
    {
        if (Recorded() is not { } dict) return;
        // Each hole is on only if all its inputs are non-zero, and opacity 0 switches both off.
        // With opacity 0.5, transparency 0.3, holeScale 0 and holeRadius 2 the role hole is off
        // and the scene hole on. holeRadius only decides on or off; its size is not passed on.
        var roleHole = transparency != 0f && holeScale != 0f && opacity != 0f;
        var sceneHole = holeRadius != 0f && opacity != 0f;
        foreach (var list in dict.Values)
            foreach (var m in list)
            {
                ShaderMgr.SetTransparent(m, opacity);
                ShaderMgr.SetFxAlpha(m, opacity, 1f);
                ShaderMgr.SetRoleTransparency(m, transparency, holeScale, roleHole);
                ShaderMgr.SetSceneObjTransparency(m, sceneHole, 0f, 0.9f, 0f);
            }
    }

    public void SetRelativeRoleTransparency(float opacity, float minAlpha, float alphaMultiply)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list)
            {
                // Opacity 0 or below makes the material opaque again, yet the effect alpha and
                // role transparency are still written below, so they follow the opacity in both
                // cases.
                if (opacity > 0f) ShaderMgr.SetTransparent(m, opacity);
                else ShaderMgr.SetOpaque(m);
                ShaderMgr.SetFxAlpha(m, opacity, 1f);
                ShaderMgr.SetRoleTransparency(m, opacity, alphaMultiply);
            }
    }

    public void SetRelativeSceneObjTransparency(float opacity)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list)
            {
                // The surface opacity is capped at 0.5 while the effect alpha below gets the full
                // value: 0.8 gives 0.5 here and 0.8 there, and 0.3 gives 0.3 in both.
                if (opacity > 0f) ShaderMgr.SetTransparent(m, Math.Clamp(opacity, 0f, 0.5f));
                else ShaderMgr.SetOpaque(m);
                ShaderMgr.SetFxAlpha(m, opacity, 1f);
                // Opacity 0 switches the scene object effect off, together with the return to
                // opaque above.
                ShaderMgr.SetSceneObjTransparency(m, opacity != 0f, 0f, 0.9f, 0f);
            }
    }

    /// <summary>
    /// Writes only the effect alpha and leaves the surface type alone, so an opaque material is not
    /// made transparent by it.
    /// </summary>
    public void SetEffect(float opacity)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list) ShaderMgr.SetFxAlpha(m, opacity, 1f);
    }

    public void SetOutline(bool enable)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list) ShaderMgr.SetOutlineVisible(m, enable);
    }

    public void SetDissolve(bool enable, List<string>? matFxPart)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            if (!Selected(key, matFxPart)) continue;
            foreach (var m in list) ShaderMgr.SetDissolveVisible(m, enable);
        }
    }

    public void SetDestructableDissolve(bool enable)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list) ShaderMgr.SetDissolveOfBroken(m, enable);
    }

    public void EnableSpecialFx(bool enable, List<string>? matFxPart)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            if (!Selected(key, matFxPart)) continue;
            foreach (var m in list) ShaderMgr.SetRoleSpecialFx(m, enable, null);
        }
    }

    public void SetSpecialFxTex(Texture? tex, List<string>? matFxPart)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            if (!Selected(key, matFxPart)) continue;
            foreach (var m in list) ShaderMgr.SetSpecialFxTex(m, tex);
        }
    }

    /// <summary>On: drawn over walls (scan queue, depth test always); off: depth test and queue of the origin.</summary>
    public void EnablePerspective(bool enable)
    {
        if (Recorded() is not { } dict) return;
        foreach (var (key, list) in dict)
        {
            // Only switching off needs the origin; switching on writes every instance, whether or
            // not it has one.
            m_OriMaterialDict!.TryGetValue(key, out var ori);
            for (var i = 0; i < list.Count; i++)
            {
                var m = list[i];
                if (enable)
                {
                    ShaderMgr.SetScanObjectQueue(m);
                    ShaderMgr.SetZTest(m, false);
                    continue;
                }
                // Without an origin slot there is no depth test or queue to return to, so the
                // instance keeps the values it has.
                if (ori is null || i >= ori.Count) continue;
                // Read from the origin rather than set to a fixed default, because slots may
                // differ in depth test and queue, for example an opaque body beside a transparent
                // part.
                ShaderMgr.SetZTest(m, ShaderMgr.GetZtest(ori[i]));
                ShaderMgr.SetMaterialQueue(m, ori[i].RenderQueue);
            }
        }
    }

    public void SetMaskMapOffset(float z)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list)
            {
                // Read, change and write back, so that only Z changes and the other components
                // keep the value each instance has.
                var v = ShaderMgr.GetMaskMapOffset(m);
                v.Z = z;
                ShaderMgr.SetMaskMapOffset(m, v);
            }
    }

    /// <summary>
    /// Changes the alpha of each instance's present base color, so a tint set earlier through
    /// SetColor on that property is kept.
    /// </summary>
    public void SetBaseAlpha(float alpha)
    {
        if (Recorded() is not { } dict) return;
        foreach (var list in dict.Values)
            foreach (var m in list) ShaderMgr.SetBaseColor(m, ShaderMgr.GetBaseColor(m).WithAlpha(alpha));
    }

    // ---------- reverts ----------
    // A revert never records: before the first change there is nothing to undo. Every renderer takes part.

    public void RevertInt(int propertyId)
    {
        // HasCache is tested instead of calling Recorded, which would take a recording as a side
        // effect.
        if (!HasCache()) return;
        foreach (var (key, list) in m_MaterialDict!)
            if (m_OriMaterialDict!.TryGetValue(key, out var ori))
                for (var i = 0; i < list.Count && i < ori.Count; i++) ShaderMgr.RevertInt(list[i], ori[i], propertyId);
    }

    /// <summary>
    /// Restores one property for the whole group, also when the change was limited to some parts.
    /// If two effects use the same property, reverting one undoes the other as well.
    /// </summary>
    public void RevertFloat(int propertyId)
    {
        if (!HasCache()) return;
        foreach (var (key, list) in m_MaterialDict!)
            if (m_OriMaterialDict!.TryGetValue(key, out var ori))
                for (var i = 0; i < list.Count && i < ori.Count; i++) ShaderMgr.RevertFloat(list[i], ori[i], propertyId);
    }

    public void RevertColor(int propertyId)
    {
        if (!HasCache()) return;
        foreach (var (key, list) in m_MaterialDict!)
            if (m_OriMaterialDict!.TryGetValue(key, out var ori))
                for (var i = 0; i < list.Count && i < ori.Count; i++) ShaderMgr.RevertColor(list[i], ori[i], propertyId);
    }

    public void RevertVector(int propertyId)
    {
        if (!HasCache()) return;
        foreach (var (key, list) in m_MaterialDict!)
            if (m_OriMaterialDict!.TryGetValue(key, out var ori))
                for (var i = 0; i < list.Count && i < ori.Count; i++) ShaderMgr.RevertVector(list[i], ori[i], propertyId);
    }

    /// <summary>
    /// Puts the keyword back to its state on the origin, which is not the same as switching it off:
    /// a keyword the content had enabled is enabled again.
    /// </summary>
    public void RevertKeyword(string keyword)
    {
        if (!HasCache()) return;
        foreach (var (key, list) in m_MaterialDict!)
            if (m_OriMaterialDict!.TryGetValue(key, out var ori))
                for (var i = 0; i < list.Count && i < ori.Count; i++) ShaderMgr.RevertKeyword(list[i], ori[i], keyword);
    }

    /// <summary>
    /// These six share one loop because they need nothing beyond the pair of materials; the reverts
    /// above also take a property or keyword.
    /// </summary>
    public void RevertTransparent() => RevertPairs(RevertKind.Transparent);
    public void RevertDissolveVisible() => RevertPairs(RevertKind.DissolveVisible);
    public void RevertSpecialFx() => RevertPairs(RevertKind.SpecialFx);
    public void RevertSpecialFxTex() => RevertPairs(RevertKind.SpecialFxTex);
    public void RevertSurfaceType() => RevertPairs(RevertKind.SurfaceType);
    public void RevertRenderQueue() => RevertPairs(RevertKind.RenderQueue);

    /// <summary>
    /// Each value needs a case in the switch of RevertPairs; one without a case would loop over the
    /// materials and change nothing.
    /// </summary>
    private enum RevertKind { Transparent, DissolveVisible, SpecialFx, SpecialFxTex, SurfaceType, RenderQueue }

    private void RevertPairs(RevertKind kind)
    {
        if (!HasCache()) return;
        foreach (var (key, list) in m_MaterialDict!)
        {
            if (!m_OriMaterialDict!.TryGetValue(key, out var ori)) continue;
            // Stops at the shorter list: with three instances and two origins, slots 0 and 1 are
            // reverted and slot 2 keeps its changes.
            for (var i = 0; i < list.Count && i < ori.Count; i++)
            {
                var m = list[i];
                var o = ori[i];
                switch (kind)
                {
                    case RevertKind.Transparent: ShaderMgr.RevertTransparent(m, o); break;
                    case RevertKind.DissolveVisible: ShaderMgr.RevertDissolveVisible(m, o); break;
                    case RevertKind.SpecialFx: ShaderMgr.RevertSpecialFx(m, o); break;
                    case RevertKind.SpecialFxTex: ShaderMgr.RevertSpecialFxTex(m, o); break;
                    case RevertKind.SurfaceType: ShaderMgr.RevertSurfaceType(m, o); break;
                    // The queue is a plain number on the origin, so it is written directly. It
                    // restores the queue alone; the depth test changed by EnablePerspective is not
                    // touched.
                    case RevertKind.RenderQueue: ShaderMgr.SetMaterialQueue(m, o.RenderQueue); break;
                }
            }
        }
    }

    /// <summary>
    /// Gives back what this record holds and does not revert: the instances keep their last values,
    /// so a caller who wants the original look has to revert first, while the maps still exist.
    /// </summary>
    public void OnDestroy()
    {
        DictionaryPool<int, Renderer>.Release(ref m_RendererDict);
        if (m_OriMaterialDict is not null)
        {
            // Releasing the map alone would not return the pooled lists inside it, so they go
            // first.
            foreach (var l in m_OriMaterialDict.Values) ListPool<Material>.Release(l);
            DictionaryPool<int, List<Material>>.Release(ref m_OriMaterialDict);
        }
        if (m_MaterialDict is not null)
        {
            foreach (var l in m_MaterialDict.Values) ListPool<Material>.Release(l);
            DictionaryPool<int, List<Material>>.Release(ref m_MaterialDict);
        }
        // Comes after the origin lists are released, as those may refer to the copies. The
        // instances and the shared materials are not destroyed, since this record did not create
        // them.
        DestroyOwnedCopies();
        ListPool<Material>.Release(ref m_OwnedCopies);
    }
}
