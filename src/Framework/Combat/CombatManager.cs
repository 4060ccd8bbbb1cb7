using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The combat world. The host runs its late update while one exists; entity shapes register their
/// late-update callbacks (sockets, aim IK) with the late-update hub, which runs first.
/// </summary>
[Engine.Scripting.ScriptBound]
public partial class CombatManager : Singleton<CombatManager>
{
    private static readonly Engine.ProfilerMarker s_UpdateMarker = Engine.ProfilerMarkers.Register("Combat.Update");
    private bool m_IsCombating;
    // Particle play modes stepped by hand, by identity (hash codes can collide); exists only while the world is open.
    private HashSet<ParticlePlayMode>? m_ParticlePlayModelDict;
    // The debug drawing on the host object while the world is open.
    private DebugDrawMgr? m_DebugDrawMgr;

    public bool IsCombating => m_IsCombating;

    public void OnCreate()
    {
        m_IsCombating = true;
        CombatMonoLifeManager.Instance.OnCreate();
        WallCollisionManager.Instance.OnCreate();
        EntityManager.Instance.OnCreate();
        ModelShaderManager.Instance.OnCreate();
        TranslucenceManager.Instance.OnCreate();
        BindBoneUiManager.Instance.OnCreate();
        PlayStoryMgr.Instance.OnCreate();
        ScenePlayRateMgr.Instance.OnCreate();
        FloatTextManager.Instance.OnCreate();
        CameraDistanceManager.Instance.OnCreate();
        MotorShowMgr.Instance.OnCreate();
        CombatCameraManager.Instance.OnCreate();
        PostVolumeManager.Instance.OnCreate();
        SceneObjEffectManager.Instance.OnCreate();
        InterActiveManager.Instance.OnCreate();
        m_ParticlePlayModelDict ??= new HashSet<ParticlePlayMode>(ReferenceEqualityComparer.Instance);
        if (Engine.SceneObject.Find(GameManager.HostObjectName) is { } host) m_DebugDrawMgr = host.AddComponent<DebugDrawMgr>();
        else LogUtil.LogWarning("CombatManager.OnCreate 找不到宿主对象 " + GameManager.HostObjectName);
    }

    public void OnUpdate(float deltaTime)
    {
        s_UpdateMarker.Begin();
        try
        {
            if (m_ParticlePlayModelDict is { Count: > 0 } modes)
                foreach (var mode in modes) mode.UpdateByAuto(deltaTime);
            if (EntityManager.HasInstance()) EntityManager.Instance.OnUpdate(deltaTime);
            if (BindBoneUiManager.HasInstance()) BindBoneUiManager.Instance.OnUpdate(deltaTime);
            if (TranslucenceManager.HasInstance()) TranslucenceManager.Instance.OnUpdate(deltaTime);
            if (FloatTextManager.HasInstance()) FloatTextManager.Instance.OnUpdate(deltaTime);
            if (CameraDistanceManager.HasInstance()) CameraDistanceManager.Instance.OnUpdate(deltaTime);
            if (WallCollisionManager.HasInstance()) WallCollisionManager.Instance.OnUpdate(deltaTime);
            if (SceneObjEffectManager.HasInstance()) SceneObjEffectManager.Instance.OnUpdate(deltaTime);
            if (PostProcessEffectManager.HasInstance()) PostProcessEffectManager.Instance.OnUpdate(deltaTime);
            if (InterActiveManager.HasInstance()) InterActiveManager.Instance.OnUpdate(deltaTime);
        }
        finally { s_UpdateMarker.End(); }
    }

    public void OnDestroy()
    {
        // The wall manager closes first and then ignores the collider removals of the entities that follow.
        // Entities go while the late-update hub is still started, so their shapes' removals from it take effect,
        // and before the pool is cleared, so their models come back to it first.
        if (PostVolumeManager.HasInstance()) PostVolumeManager.Instance.OnDestroy();
        if (MotorShowMgr.HasInstance()) MotorShowMgr.Instance.OnDestroy();
        if (FloatTextManager.HasInstance()) FloatTextManager.Instance.OnDestroy();
        if (BindBoneUiManager.HasInstance()) BindBoneUiManager.Instance.OnDestroy();
        if (TranslucenceManager.HasInstance()) TranslucenceManager.Instance.OnDestroy();
        if (ModelShaderManager.HasInstance()) ModelShaderManager.Instance.OnDestroy();
        if (WallCollisionManager.HasInstance()) WallCollisionManager.Instance.OnDestroy();
        if (CombatCameraManager.HasInstance()) CombatCameraManager.Instance.OnDestroy();
        if (EntityManager.HasInstance()) EntityManager.Instance.OnDestroy();
        if (PlayStoryMgr.HasInstance()) PlayStoryMgr.Instance.OnDestroy();
        if (ScenePlayRateMgr.HasInstance()) ScenePlayRateMgr.Instance.OnDestroy();
        if (CameraDistanceManager.HasInstance()) CameraDistanceManager.Instance.OnDestroy();
        if (SceneObjEffectManager.HasInstance()) SceneObjEffectManager.Instance.OnDestroy();
        // The follower belongs to this world: the next one starts with nothing followed and both switches on.
        if (InterActiveManager.HasInstance())
        {
            InterActiveManager.Instance.OnDestroy();
            InterActiveManager.DestroyInstance();
        }
        CombatMonoLifeManager.Instance.OnDestroy();
        m_ParticlePlayModelDict = null;
        if (m_DebugDrawMgr is not null && !Engine.EngineObject.IsNull(m_DebugDrawMgr)) Engine.EngineObject.DestroyImmediate(m_DebugDrawMgr);
        m_DebugDrawMgr = null;
        GameObjectPool.Instance.Clear();
        m_IsCombating = false;
        if (AssetBundleManager.HasInstance()) AssetBundleManager.Instance.LogLeakReport("the combat world closed");
    }

    /// <summary>The debug-drawing component, null outside a combat world.</summary>
    public DebugDrawMgr? GetDebugDrawMgr() => m_DebugDrawMgr;

    // The level's objects change with the scene: their see-through items and effect managers go as the change
    // begins, and the new level's tagged objects and tag map are found once it has loaded (the other way round the
    // new level would be left without a tag map).
    public void OnSceneChangedBegin()
    {
        if (TranslucenceManager.HasInstance()) TranslucenceManager.Instance.OnChangeSceneBegin();
        if (SceneObjEffectManager.HasInstance()) SceneObjEffectManager.Instance.ClearSceneObj();
    }

    public void OnSceneChangedEnd()
    {
        TranslucenceManager.Instance.OnChangeSceneEnd();
        SceneObjEffectManager.Instance.InitSceneObj();
    }

    [Engine.Scripting.ScriptHidden]
    public void AddParticlePlayMode(ParticlePlayMode playMode)
    {
        if (m_ParticlePlayModelDict is null) return;
        m_ParticlePlayModelDict.Add(playMode);
    }

    [Engine.Scripting.ScriptHidden]
    public void RemoveParticlePlayMode(ParticlePlayMode playMode) => m_ParticlePlayModelDict?.Remove(playMode);

    [Engine.Scripting.ScriptHidden]
    public bool IsParticlePlayModeStepped(ParticlePlayMode playMode)
        => m_ParticlePlayModelDict?.Contains(playMode) == true;

    /// <summary>The late-update callbacks first (sockets, aim IK), then the combat camera, so it sees this frame's poses.</summary>
    public void LateUpdate(float deltaTime)
    {
        if (CombatMonoLifeManager.HasInstance()) CombatMonoLifeManager.Instance.LateUpdate(deltaTime);
        if (CombatCameraManager.HasInstance()) CombatCameraManager.Instance.LateUpdate(deltaTime);
    }
}

/// <summary>
/// The combat world's late-update hub: one ordered list of callbacks, joined and left only while the world is open.
/// A run calls the callbacks that were joined when it began, like a multicast delegate would, but joining and
/// leaving make no new invocation list each time.
/// </summary>
public class CombatMonoLifeManager : Singleton<CombatMonoLifeManager>
{
    // How many callbacks ahead a run starts fetching a callback and its target, then, a step deeper each time
    // (each read of a field from what the step before fetched), what a shape's late update reads.
    private const int HintTargetAhead = 16;
    private static readonly int[] HintShapeAhead = [12, 8, 4];

    public bool m_IsStart;
    private readonly List<Entry> m_Callbacks = [];
    private Entry[] m_Running = [];

    // A joined callback and, when it is a shape's own late update, that shape (found once, on joining).
    private readonly struct Entry(Action<float> callback)
    {
        public readonly Action<float> Callback = callback;
        public readonly object? Target = callback.Target;
        public readonly BaseShape? Shape = callback.Target as BaseShape;
    }

    /// <summary>The joined callbacks as one delegate (made on each read; null when none).</summary>
    public Action<float>? m_LateUpdateCallBack
    {
        get
        {
            Action<float>? all = null;
            foreach (var e in m_Callbacks) all += e.Callback;
            return all;
        }
    }

    public void OnCreate()
    {
        m_IsStart = true;
        m_Callbacks.Clear();
    }

    public void OnDestroy()
    {
        m_Callbacks.Clear();
        m_IsStart = false;
    }

    public void AddLateUpdateCallBack(Action<float> cb)
    {
        if (m_IsStart && cb is not null) m_Callbacks.Add(new Entry(cb));
    }

    /// <summary>Takes the last joining of <paramref name="cb"/> out, as removing it from a delegate does.</summary>
    public void RemoveLateUpdateCallBack(Action<float> cb)
    {
        if (!m_IsStart || cb is null) return;
        for (var i = m_Callbacks.Count - 1; i >= 0; i--)
        {
            if (!m_Callbacks[i].Callback.Equals(cb)) continue;
            m_Callbacks.RemoveAt(i);
            return;
        }
    }

    public void LateUpdate(float deltaTime)
    {
        var n = m_Callbacks.Count;
        if (n == 0) return;
        if (m_Running.Length < n) m_Running = new Entry[Math.Max(n, m_Running.Length * 2)];
        m_Callbacks.CopyTo(m_Running);
        var running = m_Running;
        try
        {
            // The callbacks' objects lie scattered on the heap: fetching a few of them ahead lets the waits for
            // memory overlap. The hints read nothing the callbacks see and the callbacks run in joining order.
            for (var i = 0; i < n; i++)
            {
                if (i + HintTargetAhead < n)
                {
                    ref readonly var ahead = ref running[i + HintTargetAhead];
                    MemoryHint.Prefetch(ahead.Callback);
                    MemoryHint.Prefetch(ahead.Target);
                }
                for (var step = 0; step < HintShapeAhead.Length; step++)
                {
                    var j = i + HintShapeAhead[step];
                    if (j < n) running[j].Shape?.HintLateUpdate(step);
                }
                running[i].Callback(deltaTime);
            }
        }
        finally
        {
            Array.Clear(running, 0, n);
        }
    }
}
