using DaruDaduzorevIdovazi;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Material effects on level objects: the scripts start an effect on every object of a tag in the level's tag map
/// (<see cref="TriggerControlObj"/>), optionally only on objects of given names; each object gets its own effect
/// manager with its own material cache, kept until the level is left.
/// </summary>
[ScriptBound]
public sealed class SceneObjEffectManager : Singleton<SceneObjEffectManager>
{
    public TriggerControlObj? m_TriggerControlObj;
    public Dictionary<int, SceneObjShaderEffectMgr>? m_SceneObjShaderEffectMgrDic;
    private readonly List<int> _gone = [];

    [ScriptHidden]
    public void OnCreate()
    {
        ReleaseAll();
        m_SceneObjShaderEffectMgrDic ??= DictionaryPool<int, SceneObjShaderEffectMgr>.Get();
    }

    [ScriptHidden]
    public void OnUpdate(float deltaTime)
    {
        var dict = m_SceneObjShaderEffectMgrDic;
        if (dict is null || dict.Count == 0) return;
        foreach (var (id, mgr) in dict)
        {
            // A manager whose object was destroyed stops here instead of writing on until the next clear.
            if (EngineObject.IsNull(mgr.m_Object)) _gone.Add(id);
            else mgr.OnUpdate(deltaTime);
        }
        if (_gone.Count == 0) return;
        foreach (var id in _gone)
            if (dict.Remove(id, out var mgr)) mgr.Recycle();
        _gone.Clear();
    }

    [ScriptHidden]
    public void OnDestroy()
    {
        ReleaseAll();
        DictionaryPool<int, SceneObjShaderEffectMgr>.Release(ref m_SceneObjShaderEffectMgrDic);
    }

    public void AddEffectToAll(string? tag, int effectId, ScriptTable? filterList = null, ScriptTable? matFxPartTag = null)
    {
        var filter = ReadFilter(filterList);
        var tags = BaseShaderEffectMgr.ReadPartTags(matFxPartTag);
        ForTag(tag, filter, create: true, mgr => mgr.AddEffect(effectId, tags, null));
        ListPool<string>.Release(tags);
        HashSetPool<string>.Release(filter);
    }

    public void RemoveEffectToAll(string? tag, int effectId) => ForTag(tag, null, create: false, mgr => mgr.RemoveEffect(effectId));

    public void RemoveLoopEffectToAll(string? tag) => ForTag(tag, null, create: false, static mgr => mgr.RemoveLoopEffect());

    public void SetEffectRate(float rate)
    {
        if (m_SceneObjShaderEffectMgrDic is null) return;
        foreach (var mgr in m_SceneObjShaderEffectMgrDic.Values) mgr.SetRate(rate);
    }

    public void InitSceneObj() => m_TriggerControlObj = SceneObject.FindFirst<TriggerControlObj>(includeInactive: true);

    public void ClearSceneObj()
    {
        ReleaseAll();
        m_TriggerControlObj = null;
    }

    /// <summary>The manager of an object, or null when it has none (for tests and tools).</summary>
    public SceneObjShaderEffectMgr? GetManager(SceneObject obj)
        => m_SceneObjShaderEffectMgrDic is not null && m_SceneObjShaderEffectMgrDic.TryGetValue(obj.InstanceId, out var m) ? m : null;

    private void ForTag(string? tag, HashSet<string>? filter, bool create, Action<SceneObjShaderEffectMgr> action)
    {
        var map = EngineObject.IsNull(m_TriggerControlObj) ? null : m_TriggerControlObj!.m_TagToGameObjectList;
        var dict = m_SceneObjShaderEffectMgrDic;
        if (map is null || dict is null || tag is null) return;
        if (!map.TryGetValue(tag, out var list) || list?.gameObjects is not { } objects) return;
        foreach (var obj in objects)
        {
            if (EngineObject.IsNull(obj)) continue;
            if (filter is not null && !filter.Contains(obj.Name)) continue;
            if (!dict.TryGetValue(obj.InstanceId, out var mgr))
            {
                if (!create) continue;
                mgr = DataPool<SceneObjShaderEffectMgr>.Get();
                mgr.OnCreate(obj.Transform);
                dict[obj.InstanceId] = mgr;
            }
            action(mgr);
        }
    }

    // The names whose value is true in a table from object name to bool; null for no table.
    private static HashSet<string>? ReadFilter(ScriptTable? table)
    {
        if (table is null || !table.IsValid) return null;
        var names = HashSetPool<string>.Get();
        foreach (var (key, value) in table.Pairs())
            if (key is string name && value is true) names.Add(name);
        return names;
    }

    private void ReleaseAll()
    {
        var dict = m_SceneObjShaderEffectMgrDic;
        if (dict is null || dict.Count == 0) return;
        // Emptied first: effect end callbacks that call back in find no managers.
        var managers = ListPool<SceneObjShaderEffectMgr>.Get();
        managers.AddRange(dict.Values);
        dict.Clear();
        foreach (var m in managers) m.Recycle();
        ListPool<SceneObjShaderEffectMgr>.Release(managers);
    }
}

/// <summary>The material effects of one level object, over its own material cache (all its renderers, particles excluded).</summary>
public sealed class SceneObjShaderEffectMgr : BaseShaderEffectMgr
{
    public CacheMaterialMgrInfo? m_MaterialMgrInfo;
    public SceneObject? m_Object;

    public void OnCreate(Transform node)
    {
        m_Object = node.SceneObject;
        m_MaterialMgrInfo = DataPool<CacheMaterialMgrInfo>.Get();
        m_MaterialMgrInfo.OnCreate(node);
        m_MaterialMgrInfo.InitData(false);
        OnCreate();
    }

    protected override BaseShaderEffectObj? GetShaderEffectObj(int effectId, ModelMatCfg cfg, List<string>? matFxPartTag, Action? endCb)
    {
        var e = DataPool<SceneObjShaderEffectObj>.Get();
        e.OnCreate(effectId, m_MaterialMgrInfo?.GetCurMatInfo(), cfg, matFxPartTag);
        return e;
    }

    public override void Recycle() => DataPool<SceneObjShaderEffectMgr>.Release(this);

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (m_MaterialMgrInfo is not null) DataPool<CacheMaterialMgrInfo>.Release(m_MaterialMgrInfo);
        m_MaterialMgrInfo = null;
        m_Object = null;
    }
}

/// <summary>An effect on a level object: the object is always there, so its curves start at once.</summary>
public sealed class SceneObjShaderEffectObj : BaseShaderEffectObj
{
    public void OnCreate(int effectId, CacheMaterialInfo? cache, ModelMatCfg? cfg, List<string>? matFxPartTag)
    {
        OnCreate(effectId, cfg, matFxPartTag, null);
        if (!m_IsValid) return;
        SetCacheMaterialInfo(cache);
        if (cache is not null) CreateAllCurveGraphs();
    }

    public override void Recycle() => DataPool<SceneObjShaderEffectObj>.Release(this);
}
