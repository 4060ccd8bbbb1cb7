/*
 * Builds an entity's skin and ghost shapes and hands them to the main model's skeleton cache.
 * OnCreate takes the cache at once if the main model is loaded, and otherwise sets a callback that
 * takes it later. Until then AddSkin parks shapes in two pooled dictionaries keyed by shape id;
 * SetCacheSkinInfo empties them into the cache. From that point m_CacheInfo is set, new shapes go
 * straight to the cache, and the lookups read from it. A shape starts loading only once the cache
 * has accepted it.
 */
using System.Globalization;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The entity's skins: skin shapes wait here, unloaded, until the main model's skeleton cache is known; the
/// cache then binds them onto the main model's bones and keeps them.
/// </summary>
[Engine.Scripting.ScriptBound]
public class SkinComponent : BaseComponent
{
    /// <summary>
    /// Holds skins only while m_CacheInfo is null; they belong to this component until handed over
    /// or destroyed.
    /// </summary>
    public Dictionary<int, BaseShape>? m_TmpSkinDict;
    public Dictionary<int, BaseShape>? m_TmpGhostDict;
    public CacheSkinBoneInfo? m_CacheInfo;
    public bool m_IsHadGhost;
    private Action? m_OnMainLoaded;

    public SkinComponent() => m_CompType = EntityComponentType.Skin;

    public override void OnCreate(BaseEntity entity)
    {
        base.OnCreate(entity);
        m_IsHadGhost = entity.m_IsHadGhost;
        m_TmpSkinDict = DictionaryPool<int, BaseShape>.Get();
        m_TmpGhostDict = DictionaryPool<int, BaseShape>.Get();
        m_CacheInfo = null;
        var main = entity.GetBaseShape();
        if (main is null) return;
        // The callback is needed only while the load is still to finish, so a loaded model is used
        // directly.
        if (main.m_LoadResState == LoadResState.LoadDone)
        {
            SetCacheSkinInfo(main.GetCacheSkinBoneInfo(true));
            return;
        }
        m_OnMainLoaded ??= OnMainShapeLoaded;
        SetFinishLoadCallback(m_OnMainLoaded);
    }

    /// <summary>
    /// Per entity update: skins still waiting on a main model whose load failed are dropped, so they do not keep
    /// the entity from ever showing (they would wait for a skeleton that never comes).
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public void OnUpdate()
    {
        // Runs on every update, so it leaves early once the cache is known or nothing is waiting.
        if (m_CacheInfo is not null || (m_TmpSkinDict is not { Count: > 0 } && m_TmpGhostDict is not { Count: > 0 })) return;
        var main = m_Entity?.GetBaseShape();
        if (main is null || main.m_LoadResState is not (LoadResState.LoadFail or LoadResState.NoNeedLoad)) return;
        RemoveFinishLoadCallback();
        DestroyWaiting(m_TmpSkinDict);
        DestroyWaiting(m_TmpGhostDict);
    }

    private void OnMainShapeLoaded()
    {
        // The callback serves one load only and is taken off before the handover.
        RemoveFinishLoadCallback();
        SetCacheSkinInfo(m_Entity?.GetBaseShape()?.GetCacheSkinBoneInfo(true));
    }

    public override void OnDestroy()
    {
        // The callback goes first, so a main model finishing later can't reach a component that
        // has given up its dictionaries.
        RemoveFinishLoadCallback();
        DestroyWaiting(m_TmpSkinDict);
        DestroyWaiting(m_TmpGhostDict);
        DictionaryPool<int, BaseShape>.Release(ref m_TmpSkinDict);
        DictionaryPool<int, BaseShape>.Release(ref m_TmpGhostDict);
        // The bound skins leave with this entity: a pooled model must not carry them to its next entity.
        if (m_CacheInfo is not null && ReferenceEquals(m_Entity?.GetBaseShape()?.GetCacheGameObject()?.m_SkinBoneInfo, m_CacheInfo))
            m_CacheInfo.UnbindSkins();
        m_CacheInfo = null;
        m_IsHadGhost = false;
        base.OnDestroy();
    }

    public void SetCacheSkinInfo(CacheSkinBoneInfo? info)
    {
        // Without a cache the waiting shapes stay where they are, and m_CacheInfo keeps its value.
        if (info is null)
        {
            LogUtil.Log("SetCacheSkinInfo 没有skinInfo!");
            return;
        }
        // Set before the handover, so a lookup made while a shape is being added or loaded already
        // reads the cache.
        m_CacheInfo = info;
        var entityId = m_Entity?.GetEntityId() ?? 0;
        Hand(m_TmpSkinDict, shape => info.AddSkin(entityId, shape));
        Hand(m_TmpGhostDict, shape => info.AddGhost(entityId, shape));
    }

    private static void Hand(Dictionary<int, BaseShape>? waiting, Func<BaseShape, bool> add)
    {
        if (waiting is null || waiting.Count == 0) return;
        // The shapes are copied out and the dictionary emptied first, so adding, loading or
        // destroying a shape can't disturb a running enumeration.
        var shapes = ListPool<BaseShape>.Get();
        shapes.AddRange(waiting.Values);
        waiting.Clear();
        foreach (var shape in shapes)
        {
            // The answer decides ownership: an accepted shape stays with the cache and begins to
            // load, a refused one is destroyed here.
            if (add(shape)) shape.StartLoad();
            else shape.OnDestroy();
        }
        ListPool<BaseShape>.Release(shapes);
    }

    public void AddSkin(int shapeId, bool isTeam, bool isWeapon)
    {
        var entity = m_Entity;
        if (entity is null) return;
        if (!CacheDataManager.Instance.GetPieceData(shapeId, isWeapon, out var info) || info is null)
        {
            LogUtil.LogError("加载皮肤失败，找不到造型数据：" + shapeId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        BaseShape? skin = null;
        // A team member without a team model falls back to the ordinary one: m_TeamResId 0 and
        // m_ResId 5 give 5. With neither above zero, no skin is made, though a ghost still may be.
        if (isTeam && info.m_TeamResId > 0) skin = CreateShape(info.m_TeamResId, shapeId);
        else if (info.m_ResId > 0) skin = CreateShape(info.m_ResId, shapeId);
        BaseShape? ghost = null;
        if (entity.m_IsHadGhost && info.m_GhostResId > 0)
        {
            ghost = CreateShape(info.m_GhostResId, shapeId);
            // The ghost shape starts hidden.
            ghost.SetActive(false);
        }
        var main = entity.GetBaseShape();
        if (m_CacheInfo is null && main is { m_LoadResState: LoadResState.LoadFail or LoadResState.NoNeedLoad })
        {
            // Nothing to dress: the skins would wait for a skeleton that never comes.
            skin?.OnDestroy();
            ghost?.OnDestroy();
            return;
        }
        var entityId = entity.GetEntityId();
        // The lambda may rely on m_CacheInfo, since Place calls it only after checking that the
        // cache is there.
        if (skin is not null) Place(skin, m_TmpSkinDict, s => m_CacheInfo!.AddSkin(entityId, s));
        if (ghost is not null) Place(ghost, m_TmpGhostDict, s => m_CacheInfo!.AddGhost(entityId, s));
    }

    private void Place(BaseShape shape, Dictionary<int, BaseShape>? waiting, Func<BaseShape, bool> add)
    {
        if (m_CacheInfo is not null)
        {
            if (add(shape)) shape.StartLoad();
            else shape.OnDestroy();
            return;
        }
        // A second shape with an id already waiting is destroyed and the first one stays.
        if (waiting is not null && waiting.TryAdd(shape.m_ShapeId, shape)) return;
        shape.OnDestroy();
    }

    /// <summary>A skin shape of the entity; nothing is placed or loaded yet.</summary>
    public BaseShape CreateShape(int resId, int shapeId)
    {
        var shape = new BaseShape();
        shape.OnCreate(m_Entity?.GetEntityId() ?? 0, resId, shapeId, (int)CacheGoType.PIECE, 0, false);
        return shape;
    }

    public Dictionary<int, BaseShape>? GetSkinDict() => m_CacheInfo is not null ? m_CacheInfo.GetSkinDict() : m_TmpSkinDict;

    public Dictionary<int, BaseShape>? GetGhostDict() => m_CacheInfo is not null ? m_CacheInfo.GetGhostDict() : m_TmpGhostDict;

    public BaseShape? GetSkinById(int shapeId) => GetSkinDict() is { } dict && dict.TryGetValue(shapeId, out var shape) ? shape : null;

    /// <summary>
    /// Appends to both lists without clearing them. Skins 1 and 2 with a ghost for 1 only add both
    /// skins to the first list and that single ghost to the second. With no ghosts at all, the
    /// skins stand in for them and go into both lists.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public void CollectShapes(List<BaseShape> all, List<BaseShape> ghost)
    {
        var skins = GetSkinDict();
        if (skins is null) return;
        var ghosts = GetGhostDict();
        foreach (var (shapeId, skin) in skins)
        {
            all.Add(skin);
            if (ghosts is not null && ghosts.TryGetValue(shapeId, out var g)) ghost.Add(g);
            else if (ghosts is null || ghosts.Count == 0) ghost.Add(skin);
        }
    }

    private static void DestroyWaiting(Dictionary<int, BaseShape>? waiting)
    {
        if (waiting is null || waiting.Count == 0) return;
        var shapes = ListPool<BaseShape>.Get();
        shapes.AddRange(waiting.Values);
        waiting.Clear();
        foreach (var shape in shapes) shape.OnDestroy();
        ListPool<BaseShape>.Release(shapes);
    }
}
