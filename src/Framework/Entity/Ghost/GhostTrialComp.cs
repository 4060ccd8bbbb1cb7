/*
 * Spawns fading copies of skinned meshes while a run lasts. OnCreate gathers the renderers,
 * ResetData begins a run, and OnFrame then ages the live ghosts before it tries to spawn another.
 * Ghosts move between m_GhostList, which holds the live ones, and m_CacheGhostQueue, which holds
 * those free for reuse. The material comes from an asynchronous load into m_MatDict, and spawn
 * attempts yield nothing until it is there. Destroy gives back what Init and InitMat took.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Leaves afterimages of an entity's skinned meshes behind at intervals while a run lasts, ages and draws the
/// live ones, and keeps expired ones for reuse. At most <see cref="m_MaxCount"/> live at once (the quality
/// setting when the component was set up); spawning runs on speed-scaled time, ageing on the frame's own.
/// </summary>
public sealed class GhostTrialComp : Behaviour
{
    public float m_GhostMaxTime;
    public float m_Interval;
    public Vector3 m_RelativePos;
    public float m_TotalTime;
    public float m_CurIntervalTime;
    public int m_MaxCount;
    public CacheDataManager.GhostData? m_GhostData;
    /// <summary>
    /// True while a run may spawn. TryCreateGhost clears it when the duration is used up; ghosts
    /// already live go on ageing after that.
    /// </summary>
    public bool m_IsCanCreateGhost;
    public float m_SpeedRate = 1f;
    /// <summary>
    /// Stays at -1 when set up without an entity, which turns off the shape tracking in
    /// ResetShapeIdList and IsShapeChange.
    /// </summary>
    public int m_EntityId = -1;
    /// <summary>
    /// Live ghosts, oldest first: new ones are appended and removals keep the order, so index 0 is
    /// the one to retire when the limit is passed.
    /// </summary>
    public List<Ghost>? m_GhostList;
    public SkinnedMeshRenderer[]? m_SkinMeshAttr;
    public int m_Layer;
    public Dictionary<int, Material>? m_MatDict;
    /// <summary>
    /// Maps each load key to its material id. Destroy walks the keys to unload the bundles.
    /// </summary>
    public Dictionary<int, int>? m_MatLoadIdDict;
    public int m_MatId;
    public Queue<Ghost>? m_CacheGhostQueue;
    /// <summary>
    /// Ids of the shapes that m_SkinMeshAttr was gathered from, so that a later run can tell
    /// whether the model has changed.
    /// </summary>
    public List<int>? m_ShapeIdList;

    public bool IsCanCreateGhost
    {
        get => m_IsCanCreateGhost;
        set => m_IsCanCreateGhost = value;
    }

    public void Init()
    {
        m_GhostList ??= ListPool<Ghost>.Get();
        m_MatDict ??= DictionaryPool<int, Material>.Get();
        m_MatLoadIdDict ??= DictionaryPool<int, int>.Get();
        m_CacheGhostQueue ??= QueuePool<Ghost>.Get();
        m_ShapeIdList ??= ListPool<int>.Get();
        m_Layer = SceneObject.Layer;
        // Falls back to 3 when there are no settings yet.
        m_MaxCount = AppSettings.Instance is { } settings ? settings.m_MaxGhostCount : 3;
    }

    /// <summary>Set-up for an entity's model: the renderers of its afterimage skin shapes.</summary>
    public void OnCreate(int entityId)
    {
        Init();
        m_EntityId = entityId;
        m_SkinMeshAttr = GetSkinedMeshRenders(entityId);
        ResetShapeIdList();
    }

    /// <summary>Set-up without an entity: the active skinned renderers under this node.</summary>
    public void OnCreate()
    {
        Init();
        m_SkinMeshAttr = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(false);
    }

    private static BaseEntity? Entity(int entityId) => EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(entityId) : null;

    /// <summary>
    /// Returns null when the entity or its ghost shapes are missing, and an empty array when the
    /// shapes hold no skinned renderer. CreateGhostObj treats both as nothing to copy.
    /// </summary>
    public SkinnedMeshRenderer[]? GetSkinedMeshRenders(int entityId)
    {
        var shapes = Entity(entityId)?.GetGhostShape();
        if (shapes is null) return null;
        var list = ListPool<SkinnedMeshRenderer>.Get();
        for (var i = 0; i < shapes.Count; i++)
        {
            // A shape whose model has not arrived has no material manager yet and is skipped.
            var renderers = shapes[i].GetCacheMaterialMgr()?.GetCurMatInfo()?.GetRendererDict();
            if (renderers is null) continue;
            foreach (var r in renderers.Values)
                if (r is SkinnedMeshRenderer skinned) list.Add(skinned);
        }
        // The array is a copy, so the pooled list can go back at once.
        var result = list.ToArray();
        ListPool<SkinnedMeshRenderer>.Release(list);
        return result;
    }

    public void ResetShapeIdList()
    {
        if (m_EntityId < 0 || m_ShapeIdList is null || Entity(m_EntityId)?.GetGhostShape() is not { } shapes) return;
        m_ShapeIdList.Clear();
        for (var i = 0; i < shapes.Count; i++) m_ShapeIdList.Add(shapes[i].m_ShapeId);
    }

    /// <summary>
    /// Compares the count first, then membership, so order does not matter: with 3 and 5 recorded,
    /// 5 and 3 is no change, while 3 and 7 is one. Without an entity or its shapes it reports no
    /// change, and the present renderers stay in use.
    /// </summary>
    public bool IsShapeChange()
    {
        if (m_EntityId < 0 || m_ShapeIdList is null || Entity(m_EntityId)?.GetGhostShape() is not { } shapes) return false;
        if (shapes.Count != m_ShapeIdList.Count) return true;
        for (var i = 0; i < shapes.Count; i++)
            if (!m_ShapeIdList.Contains(shapes[i].m_ShapeId)) return true;
        return false;
    }

    /// <summary>Starts a run: config, duration, interval and offset; the first ghost at once when the material is there.</summary>
    public void ResetData(int ghostId, int matId, float ghostMaxTime, float interval, Vector3 relativePos)
    {
        var data = CacheDataManager.HasInstance() ? CacheDataManager.Instance.GetGhostData(ghostId) : null;
        // Leaving here touches no field, so a run already under way carries on with its old
        // values.
        if (data is null)
        {
            LogUtil.Log("-----------请策划检查 没有残影配置:" + ghostId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Cached ghosts belong to the former meshes and are destroyed at once. Live ones are only
        // marked, so they can finish fading before UpdateGhost destroys them. The renderers are
        // gathered anew before the first spawn below.
        if (IsShapeChange())
        {
            ResetShapeIdList();
            DestroyAllCacheGhost();
            SetGhostListUseless();
            m_SkinMeshAttr = GetSkinedMeshRenders(m_EntityId);
        }
        m_GhostData = data;
        m_GhostMaxTime = ghostMaxTime;
        m_Interval = interval;
        m_RelativePos = relativePos;
        m_TotalTime = 0f;
        m_CurIntervalTime = 0f;
        m_MatId = matId;
        m_IsCanCreateGhost = true;
        // If the load has not finished by the next call, that first spawn is skipped and the
        // interval ticks try again.
        InitMat(matId);
        CreateGhostObj();
    }

    public void InitMat(int matId)
    {
        if (m_MatDict is null || m_MatLoadIdDict is null || m_MatDict.ContainsKey(matId)) return;
        AssetBundleManager.Instance.LoadResAsync(out var loadKey, matId, typeof(object), (asset, _) =>
        {
            // Tests the dictionary again because the load can finish after Destroy has given it
            // back.
            if (asset is Material mat && m_MatDict is not null) m_MatDict[matId] = mat;
        });
        m_MatLoadIdDict[loadKey] = matId;
    }

    public void SetMat(int matId, Material mat)
    {
        if (m_MatDict is not null) m_MatDict[matId] = mat;
    }

    public void CreateGhostObj()
    {
        if (m_GhostData is null || m_SkinMeshAttr is null || m_SkinMeshAttr.Length == 0 || m_GhostList is null) return;
        if (m_MatDict is null || !m_MatDict.TryGetValue(m_MatId, out var mat) || EngineObject.IsNull(mat)) return;
        // Reuse comes first. A ghost from the cache gets new data but no layer, which is passed
        // only when one is created.
        var ghost = GetGhostFormCache();
        if (ghost is not null) ghost.ResetData(m_GhostData, m_SkinMeshAttr, m_RelativePos, mat);
        else
        {
            ghost = new Ghost();
            ghost.OnCreate(mat, m_GhostData, m_SkinMeshAttr, m_Layer, m_RelativePos);
        }
        m_GhostList.Add(ghost);
        // The check follows the add, so the count passes the limit by one for a moment: with a
        // limit of 3, the fourth ghost sends the one at index 0 to the cache.
        if (m_GhostList.Count > m_MaxCount)
        {
            var oldest = m_GhostList[0];
            m_GhostList.RemoveAt(0);
            SetGhostToCache(oldest);
        }
    }

    protected override void OnFrame()
    {
        // Ageing runs first, so a ghost spawned in this frame gets its first step in the next.
        UpdateGhost();
        TryCreateGhost();
    }

    protected override void OnDisabled() => ClearGhost();

    private void UpdateGhost()
    {
        if (m_GhostList is null) return;
        var dt = Time.DeltaTime;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = m_GhostList.Count - 1; i >= 0; i--)
        {
            var ghost = m_GhostList[i];
            ghost.OnUpdate(dt);
            if (!ghost.IsOverTime()) continue;
            if (ghost.IsUseless) ghost.OnDestroy();
            else SetGhostToCache(ghost);
            m_GhostList.RemoveAt(i);
        }
    }

    private void TryCreateGhost()
    {
        if (!m_IsCanCreateGhost) return;
        var t = Time.DeltaTime * m_SpeedRate;
        m_TotalTime += t;
        // The frame that reaches the duration ends the run without spawning.
        if (m_TotalTime >= m_GhostMaxTime)
        {
            m_IsCanCreateGhost = false;
            return;
        }
        m_CurIntervalTime += t;
        if (m_CurIntervalTime < m_Interval) return;
        // Restarts from zero, dropping the excess. With an interval of 0.1, frames of 0.02 and a
        // speed rate of 2, each frame adds 0.04, so the third frame reaches 0.12 and spawns, and
        // the 0.02 left over is not carried on.
        m_CurIntervalTime = 0f;
        CreateGhostObj();
    }

    /// <summary>Ends the run: spawning off, speed back to 1, every live ghost kept for reuse.</summary>
    public void ClearGhost()
    {
        m_GhostMaxTime = 0f;
        m_IsCanCreateGhost = false;
        m_SpeedRate = 1f;
        if (m_GhostList is null) return;
        for (var i = 0; i < m_GhostList.Count; i++) SetGhostToCache(m_GhostList[i]);
        m_GhostList.Clear();
    }

    /// <summary>
    /// Scales both the run's duration and its interval: at 2 the run ends in half the time with the
    /// same spacing in scaled time.
    /// </summary>
    public void SetSpeedRate(float speedRate) => m_SpeedRate = speedRate;

    public void SetGhostToCache(Ghost ghost) => m_CacheGhostQueue?.Enqueue(ghost);

    public Ghost? GetGhostFormCache() => m_CacheGhostQueue is { Count: > 0 } q ? q.Dequeue() : null;

    public void DestroyAllCacheGhost()
    {
        if (m_CacheGhostQueue is null) return;
        foreach (var ghost in m_CacheGhostQueue) ghost.OnDestroy();
        m_CacheGhostQueue.Clear();
    }

    /// <summary>
    /// Marks the live ghosts so that UpdateGhost destroys them on expiry instead of queuing them
    /// for reuse with other meshes.
    /// </summary>
    public void SetGhostListUseless()
    {
        if (m_GhostList is null) return;
        for (var i = 0; i < m_GhostList.Count; i++) m_GhostList[i].IsUseless = true;
    }

    /// <summary>Destroys every ghost and gives back the pooled collections and every material load key.</summary>
    public void Destroy()
    {
        if (m_GhostList is not null)
            for (var i = 0; i < m_GhostList.Count; i++) m_GhostList[i].OnDestroy();
        DestroyAllCacheGhost();
        ListPool<Ghost>.Release(ref m_GhostList);
        ListPool<int>.Release(ref m_ShapeIdList);
        QueuePool<Ghost>.Release(ref m_CacheGhostQueue);
        // The keys have to be read before the dictionary goes back to its pool below.
        if (m_MatLoadIdDict is not null && AssetBundleManager.HasInstance())
            foreach (var key in m_MatLoadIdDict.Keys) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        DictionaryPool<int, int>.Release(ref m_MatLoadIdDict);
        DictionaryPool<int, Material>.Release(ref m_MatDict);
        m_SkinMeshAttr = null;
        m_GhostData = null;
        m_IsCanCreateGhost = false;
        m_EntityId = -1;
    }
}
