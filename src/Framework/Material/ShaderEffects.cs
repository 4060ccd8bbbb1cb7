using System.Globalization;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>One configured material effect.</summary>
public sealed class ModelMatCfg
{
    public int m_Id;
    public bool m_IsLoop;
    public string m_MutualTag;
    public int m_Priority;
    /// <summary>1: a new effect replaces a running one of the same tag; anything else: the new request is dropped.</summary>
    public int m_MutualType;

    public ModelMatCfg(int id, bool isLoop, string? mutualTag, int priority, int mutualType)
    {
        m_Id = id;
        m_IsLoop = isLoop;
        m_MutualTag = mutualTag ?? string.Empty;
        m_Priority = priority;
        m_MutualType = mutualType;
    }
}

/// <summary>The material-effect table of the open combat world, read from the scripts when the world opens.</summary>
[ScriptBound]
public class ModelShaderManager : Singleton<ModelShaderManager>
{
    public const string CfgPath = "ALLSETTING.ModelMaterialFx_Cfg.TabData";

    public Dictionary<int, ModelMatCfg>? m_ModelCfgDict;

    public void OnCreate()
    {
        m_ModelCfgDict ??= DictionaryPool<int, ModelMatCfg>.Get();
        m_ModelCfgDict.Clear();
        InitCfgData();
    }

    public void OnDestroy() => DictionaryPool<int, ModelMatCfg>.Release(ref m_ModelCfgDict);

    public Dictionary<int, ModelMatCfg>? GetModelMatCfgDict() => m_ModelCfgDict;

    private void InitCfgData()
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.GetLuaEnv() : null;
        if (env is null || env.IsDisposed || m_ModelCfgDict is null) return;
        try
        {
            using var table = env.GetTable(CfgPath);
            if (table is null) return;
            foreach (var (_, value) in table.Pairs())
            {
                if (value is ScriptTable row) AddRow(row);
                (value as IDisposable)?.Dispose();
            }
        }
        catch (ScriptException e)
        {
            Log.Error("ModelShaderManager.InitCfgData: " + e.Message);
        }
    }

    // A row without an id or a priority is skipped; of two rows with one id the first is kept.
    private void AddRow(ScriptTable row)
    {
        var id = row.Get<object>("Id");
        var priority = row.Get<object>("Prority");
        if (id is not (long or double) || priority is not (long or double))
        {
            LogUtil.LogError("请策划检查，材质效果配置缺少Id或Prority");
            return;
        }
        var cfg = new ModelMatCfg(Convert.ToInt32(id, CultureInfo.InvariantCulture), row.Get("IsLoop", false), row.Get<string>("MutualTag"),
            Convert.ToInt32(priority, CultureInfo.InvariantCulture), (int)row.Get("MutualType", -1.0));
        if (!m_ModelCfgDict!.TryAdd(cfg.m_Id, cfg))
            LogUtil.LogError("请策划检查，材质效果配置Id重复:" + cfg.m_Id.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The material effects running on one target: their priority order (the highest writes last each frame, so it
/// shows), mutual exclusion by tag, looping, a time rate, and their end. An effect is always taken out of the
/// running set before anything can call back into the scripts, so a callback may add or remove effects freely.
/// </summary>
public abstract class BaseShaderEffectMgr : IDataPool
{
    public Dictionary<int, BaseShaderEffectObj>? m_ShaderEffectDict;
    public Dictionary<int, ModelMatCfg>? m_MatCfgDict;
    /// <summary>Running effect ids, highest priority first; among equal priorities the newest first.</summary>
    public List<int>? m_PriorityUpdateList;
    public float m_Rate = 1f;

    public void OnCreate()
    {
        m_ShaderEffectDict = DictionaryPool<int, BaseShaderEffectObj>.Get();
        m_PriorityUpdateList = ListPool<int>.Get();
        m_MatCfgDict = ModelShaderManager.Instance.GetModelMatCfgDict();
        m_Rate = 1f;
    }

    /// <summary>Makes the running effect object of this manager's kind; null when it cannot.</summary>
    protected abstract BaseShaderEffectObj? GetShaderEffectObj(int effectId, ModelMatCfg cfg, List<string>? matFxPartTag, Action? endCb);

    public void AddEffect(int effectId, ScriptTable? matFxPartTag = null, Action? endCb = null)
    {
        var tags = ReadPartTags(matFxPartTag);
        AddEffect(effectId, tags, endCb);
        ListPool<string>.Release(tags);
    }

    [ScriptHidden]
    public void AddEffect(int effectId, List<string>? matFxPartTag, Action? endCb)
    {
        if (m_ShaderEffectDict is null)
        {
            DropCallback(endCb);
            return;
        }
        if (m_MatCfgDict is null || !m_MatCfgDict.TryGetValue(effectId, out var cfg))
        {
            LogUtil.LogErrorEx("请策划检查，没有材质效果配置:" + effectId.ToString(CultureInfo.InvariantCulture));
            DropCallback(endCb);
            return;
        }
        if (m_ShaderEffectDict.TryGetValue(effectId, out var running))
        {
            // The running effect keeps its own part tags and callback.
            running.Restart();
            DropCallback(endCb);
            return;
        }
        if (!string.IsNullOrEmpty(cfg.m_MutualTag) && FindMutual(cfg.m_MutualTag) is { } other)
        {
            if (cfg.m_MutualType != 1)
            {
                DropCallback(endCb);
                return;
            }
            Detach(other.GetEffectId());
            other.Recycle();
        }
        AddModelEffectObj(effectId, cfg, matFxPartTag, endCb);
    }

    private BaseShaderEffectObj? FindMutual(string tag)
    {
        foreach (var e in m_ShaderEffectDict!.Values)
            if (e.GetMutualTag() == tag) return e;
        return null;
    }

    private void AddModelEffectObj(int effectId, ModelMatCfg cfg, List<string>? matFxPartTag, Action? endCb)
    {
        // A callback fired by a replaced effect may have started this id, or torn the manager down, meanwhile.
        if (m_ShaderEffectDict is null || m_ShaderEffectDict.ContainsKey(effectId))
        {
            DropCallback(endCb);
            return;
        }
        var e = GetShaderEffectObj(effectId, cfg, matFxPartTag, endCb);
        if (e is null) return;
        if (!e.IsValid())
        {
            e.Recycle();
            return;
        }
        m_ShaderEffectDict[effectId] = e;
        InsertByPriority(effectId, cfg.m_Priority);
    }

    // Before the first id of lower or equal priority: a total order, with the newest of equal priorities writing last.
    private void InsertByPriority(int effectId, int priority)
    {
        var list = m_PriorityUpdateList!;
        var i = 0;
        while (i < list.Count && GetPriority(list[i]) > priority) i++;
        list.Insert(i, effectId);
    }

    public void RemoveEffect(int effectId)
    {
        if (Detach(effectId) is { } e) e.Recycle();
    }

    /// <summary>Ends every looping effect (they fire no callback); the others keep running.</summary>
    public void RemoveLoopEffect()
    {
        if (m_ShaderEffectDict is null || m_ShaderEffectDict.Count == 0) return;
        var loops = ListPool<BaseShaderEffectObj>.Get();
        foreach (var e in m_ShaderEffectDict.Values)
            if (e.IsLoop()) loops.Add(e);
        foreach (var e in loops) Detach(e.GetEffectId());
        foreach (var e in loops) e.Recycle();
        ListPool<BaseShaderEffectObj>.Release(loops);
    }

    public void OnUpdate(float deltaTime)
    {
        var list = m_PriorityUpdateList;
        var dict = m_ShaderEffectDict;
        if (list is null || dict is null || list.Count == 0) return;
        var dt = m_Rate * deltaTime;
        List<BaseShaderEffectObj>? ended = null;
        // Lowest priority first, so the highest writes last.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!dict.TryGetValue(list[i], out var e)) continue;
            e.OnUpdate(dt);
            // An effect still waiting for a target that will never come ends as if its time were up.
            if (!e.IsStarted())
            {
                if (e.IsTargetLost()) (ended ??= ListPool<BaseShaderEffectObj>.Get()).Add(e);
                continue;
            }
            if (!e.IsTimeEnd()) continue;
            if (e.IsLoop()) e.Restart();
            else (ended ??= ListPool<BaseShaderEffectObj>.Get()).Add(e);
        }
        if (ended is null) return;
        foreach (var e in ended) Detach(e.GetEffectId());
        // Ended by time: the callback first, then the restore.
        foreach (var e in ended)
        {
            e.TryExecuteEndCallback();
            e.Recycle();
        }
        ListPool<BaseShaderEffectObj>.Release(ended);
    }

    public void SetRate(float rate) => m_Rate = rate;

    public Dictionary<int, BaseShaderEffectObj>? GetModelShaderEffectDict() => m_ShaderEffectDict;

    public int GetPriority(int effectId) => m_MatCfgDict is not null && m_MatCfgDict.TryGetValue(effectId, out var cfg) ? cfg.m_Priority : -1;

    private BaseShaderEffectObj? Detach(int effectId)
    {
        if (m_ShaderEffectDict is null || !m_ShaderEffectDict.Remove(effectId, out var e)) return null;
        m_PriorityUpdateList?.Remove(effectId);
        return e;
    }

    /// <summary>Gives the manager back to the pool of its own kind (which ends every running effect).</summary>
    public abstract void Recycle();

    public virtual void OnDestroy()
    {
        // Taken out first: callbacks fired by the releases below find an empty manager.
        var dict = m_ShaderEffectDict;
        var list = m_PriorityUpdateList;
        m_ShaderEffectDict = null;
        m_PriorityUpdateList = null;
        if (dict is not null)
        {
            foreach (var e in dict.Values) e.Recycle();
            DictionaryPool<int, BaseShaderEffectObj>.Release(dict);
        }
        ListPool<int>.Release(list);
        m_MatCfgDict = null;
        m_Rate = 1f;
    }

    /// <summary>The renderer object names of a script array, or null for none.</summary>
    public static List<string>? ReadPartTags(ScriptTable? table)
    {
        if (table is null || !table.IsValid) return null;
        var tags = ListPool<string>.Get();
        var n = table.Length;
        for (var i = 1; i <= n; i++)
            if (table.Get<object>(i) is string name) tags.Add(name);
        return tags;
    }

    internal static void DropCallback(Action? endCb) => ScriptFunction.Release(endCb);
}

/// <summary>One running material effect: its curve graphs, clock and end, part tags and end callback.</summary>
public abstract class BaseShaderEffectObj : IDataPool
{
    public int m_EffectId = -1;
    public ModelMatCfg? m_Cfg;
    public List<CacheDataManager.BaseModelShaderInfo>? m_ModelShaderDataList;
    public List<BaseCurveGraph>? m_PropertyCurveGraph;
    public CacheMaterialInfo? m_CacheMaterialInfo;
    public List<string>? m_MatFxPartTagList;
    public float m_EndTime;
    public float m_TotalTime;
    public bool m_IsValid = true;
    public Action? m_EndCb;
    // Set once the target is there and the graphs were built (even none): only then the clock runs.
    protected bool m_IsStarted;

    public void OnCreate(int effectId, ModelMatCfg? cfg, List<string>? matFxPartTag, Action? endCb)
    {
        m_ModelShaderDataList = CacheDataManager.Instance.GetModelShaderDataList(effectId);
        m_IsValid = true;
        if (cfg is null || m_ModelShaderDataList is null)
        {
            m_IsValid = false;
            m_ModelShaderDataList = null;
            LogUtil.LogErrorEx("请策划检查，没有材质效果配置, Id:" + effectId.ToString(CultureInfo.InvariantCulture));
            BaseShaderEffectMgr.DropCallback(endCb);
            return;
        }
        m_EffectId = effectId;
        m_Cfg = cfg;
        m_PropertyCurveGraph = ListPool<BaseCurveGraph>.Get();
        if (matFxPartTag is not null)
        {
            m_MatFxPartTagList = ListPool<string>.Get();
            m_MatFxPartTagList.AddRange(matFxPartTag);
        }
        var end = 0f;
        foreach (var curve in m_ModelShaderDataList) end = MathF.Max(end, curve.GetEndTime());
        m_EndTime = end;
        m_EndCb = endCb;
    }

    public void OnUpdate(float deltaTime)
    {
        if (!m_IsStarted) return;
        var graphs = m_PropertyCurveGraph!;
        for (var i = 0; i < graphs.Count; i++) graphs[i].OnUpdate(deltaTime);
        m_TotalTime += deltaTime;
    }

    public void Restart()
    {
        if (!m_IsStarted) return;
        m_TotalTime = 0f;
        foreach (var g in m_PropertyCurveGraph!) g.Restart();
    }

    public bool IsTimeEnd() => m_TotalTime >= m_EndTime;
    public bool IsStarted() => m_IsStarted;
    /// <summary>Whether the effect waits for a target that will never arrive (its model failed to load).</summary>
    public virtual bool IsTargetLost() => false;
    public bool IsLoop() => m_Cfg?.m_IsLoop == true;
    public bool IsValid() => m_IsValid;
    public int GetEffectId() => m_EffectId;
    public string GetMutualTag() => m_Cfg?.m_MutualTag ?? string.Empty;
    public float GetEndTime() => m_EndTime;

    public void SetCacheMaterialInfo(CacheMaterialInfo? cache) => m_CacheMaterialInfo = cache;

    /// <summary>One graph per curve with a graph kind, bound to the current material cache; the clock starts.</summary>
    public void CreateAllCurveGraphs()
    {
        if (m_ModelShaderDataList is null || m_PropertyCurveGraph is null) return;
        // A second arrival binds to the new cache: the first set restores and goes.
        ReleaseGraphs();
        foreach (var curve in m_ModelShaderDataList)
        {
            var graph = CreateCurveGraph(curve.GetShaderType());
            if (graph is null)
            {
                LogUtil.Log("没有该ShaderType类型定义:" + curve.GetShaderType());
                continue;
            }
            graph.OnCreate(curve, m_CacheMaterialInfo, m_MatFxPartTagList);
            m_PropertyCurveGraph.Add(graph);
        }
        m_IsStarted = true;
    }

    public static BaseCurveGraph? CreateCurveGraph(ShaderType type) => type switch
    {
        ShaderType.SHADER_FLOAT => DataPool<FloatCurveGraph>.Get(),
        ShaderType.SHADER_VECT4 => DataPool<Vector4CurveGraph>.Get(),
        ShaderType.SHADER_COLOR => DataPool<ColorCurveGraph>.Get(),
        ShaderType.SHADER_KEYWORD => DataPool<KeyWordCurveGraph>.Get(),
        ShaderType.TRANSPARENT_OP => DataPool<TransparnetCurveGraph>.Get(),
        ShaderType.DISSOLVE_OP => DataPool<DissolveCurveGraph>.Get(),
        ShaderType.SPECIALFX_OP => DataPool<SpecialFxCurveGraph>.Get(),
        ShaderType.TEXTURE => DataPool<TextureCurveGraph>.Get(),
        ShaderType.DESTRUCTABLE_DISSOLVE_OP => DataPool<DestructableDissolveCurveGraph>.Get(),
        ShaderType.PERSPECTIVE_OP => DataPool<PerspectiveCurveGraph>.Get(),
        _ => null,
    };

    /// <summary>Calls the end callback once, if there is one, and forgets it; a script error is logged, not thrown.</summary>
    public void TryExecuteEndCallback()
    {
        var cb = m_EndCb;
        if (cb is null) return;
        m_EndCb = null;
        try
        {
            cb();
        }
        catch (ScriptException e)
        {
            Log.Error("BaseShaderEffectObj end callback: " + e.Message);
        }
        finally
        {
            ScriptFunction.Release(cb);
        }
    }

    private void ReleaseGraphs()
    {
        if (m_PropertyCurveGraph is null) return;
        foreach (var g in m_PropertyCurveGraph) g.Recycle();
        m_PropertyCurveGraph.Clear();
    }

    /// <summary>Gives the effect back to the pool of its own kind.</summary>
    public abstract void Recycle();

    public virtual void OnDestroy()
    {
        // Restore first; a removed effect's callback comes after its materials are back.
        ReleaseGraphs();
        ListPool<BaseCurveGraph>.Release(ref m_PropertyCurveGraph);
        if (m_IsValid && !IsLoop()) TryExecuteEndCallback();
        BaseShaderEffectMgr.DropCallback(m_EndCb);
        m_TotalTime = 0f;
        m_Cfg = null;
        m_ModelShaderDataList = null;
        m_IsValid = true;
        m_EndTime = 0f;
        m_EffectId = -1;
        ListPool<string>.Release(ref m_MatFxPartTagList);
        m_EndCb = null;
        m_CacheMaterialInfo = null;
        m_IsStarted = false;
    }
}

/// <summary>The material effects of one entity model shape.</summary>
public sealed class ModelShaderEffectMgr : BaseShaderEffectMgr
{
    public BaseShape? m_BaseShape;

    public void OnCreate(BaseShape baseShape)
    {
        OnCreate();
        m_BaseShape = baseShape;
    }

    protected override BaseShaderEffectObj? GetShaderEffectObj(int effectId, ModelMatCfg cfg, List<string>? matFxPartTag, Action? endCb)
    {
        var e = DataPool<ModelShaderEffectObj>.Get();
        e.OnCreate(effectId, m_BaseShape, cfg, matFxPartTag, endCb);
        return e;
    }

    public override void Recycle() => DataPool<ModelShaderEffectMgr>.Release(this);

    public override void OnDestroy()
    {
        base.OnDestroy();
        m_BaseShape = null;
    }
}

/// <summary>An effect on a model shape: it waits, clock stopped, until the model has arrived.</summary>
public sealed class ModelShaderEffectObj : BaseShaderEffectObj
{
    public BaseShape? m_Shape;
    private Action? m_ShapeLoadDoneCb;

    public void OnCreate(int effectId, BaseShape? shape, ModelMatCfg? cfg, List<string>? matFxPartTag, Action? endCb)
    {
        m_Shape = shape;
        OnCreate(effectId, cfg, matFxPartTag, endCb);
        if (!m_IsValid || shape is null) return;
        if (shape.m_LoadResState == LoadResState.LoadDone)
        {
            ShapeLoadDone();
            return;
        }
        m_ShapeLoadDoneCb ??= ShapeLoadDone;
        shape.AddFinishLoadCallback(m_ShapeLoadDoneCb);
    }

    public void ShapeLoadDone()
    {
        // Without a material manager (or a current group) the graphs write nothing, but the effect still ends.
        SetCacheMaterialInfo(m_Shape?.GetCacheMaterialMgr()?.GetCurMatInfo());
        CreateAllCurveGraphs();
    }

    public override bool IsTargetLost() => m_Shape is { m_LoadResState: LoadResState.LoadFail or LoadResState.NoNeedLoad };

    public override void Recycle() => DataPool<ModelShaderEffectObj>.Release(this);

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (m_ShapeLoadDoneCb is not null) m_Shape?.RemoveFinishLoadCallback(m_ShapeLoadDoneCb);
        m_Shape = null;
    }
}
