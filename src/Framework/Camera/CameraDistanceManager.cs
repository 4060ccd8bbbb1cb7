using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Measures, every half second, how far the combat camera is from the entities that asked, and calls their
/// callbacks with that distance. Shadows and outline levels switch by it.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class CameraDistanceManager : Singleton<CameraDistanceManager>
{
    public const float PassInterval = 0.5f;

    private Camera? m_Camera;
    private Dictionary<int, Action<float>?>? m_EntityDict;
    private float m_Time;
    // The keys of one pass, so callbacks may register or withdraw while the pass runs.
    private readonly List<int> m_PassKeys = [];

    [Engine.Scripting.ScriptHidden]
    public Camera? BoundCamera => HasCamera ? m_Camera : null;

    private bool HasCamera => m_Camera is not null && !EngineObject.IsNull(m_Camera);

    [Engine.Scripting.ScriptHidden]
    public void OnCreate()
    {
        m_EntityDict ??= DictionaryPool<int, Action<float>?>.Get();
        m_Time = 0f;
    }

    [Engine.Scripting.ScriptHidden]
    public void OnDestroy()
    {
        DictionaryPool<int, Action<float>?>.Release(ref m_EntityDict);
        m_Camera = null;
        m_Time = 0f;
    }

    /// <summary>Binds the camera the distances are measured from.</summary>
    public void Init(Camera? cam) => m_Camera = cam;

    [Engine.Scripting.ScriptHidden]
    public void OnUpdate(float deltaTime)
    {
        var dict = m_EntityDict;
        if (!HasCamera || dict is null || dict.Count == 0) return;
        m_Time += deltaTime;
        if (!(m_Time > PassInterval)) return;
        m_Time = 0f;
        var p = m_Camera!.Transform.Position;
        m_PassKeys.Clear();
        foreach (var key in dict.Keys) m_PassKeys.Add(key);
        var entities = EntityManager.HasInstance() ? EntityManager.Instance : null;
        foreach (var key in m_PassKeys)
        {
            var root = entities?.GetEntity(key)?.GetShapeTransform();
            if (root is null || EngineObject.IsNull(root)) continue;
            if (!dict.TryGetValue(key, out var cb) || cb is null) continue;
            cb(System.Numerics.Vector3.Distance(p, root.Position));
        }
        m_PassKeys.Clear();
    }

    /// <summary>Adds cb to the entity's callbacks; a callback registered twice is called twice.</summary>
    [Engine.Scripting.ScriptHidden]
    public void Regist(int entityId, Action<float>? cb)
    {
        if (m_EntityDict is null || cb is null) return;
        m_EntityDict.TryGetValue(entityId, out var existing);
        m_EntityDict[entityId] = existing + cb;
    }

    /// <summary>Takes one registration of cb off the entity's callbacks; the key stays.</summary>
    [Engine.Scripting.ScriptHidden]
    public void UnRegist(int entityId, Action<float>? cb)
    {
        if (m_EntityDict is null || cb is null) return;
        if (m_EntityDict.TryGetValue(entityId, out var existing)) m_EntityDict[entityId] = existing - cb;
    }

    /// <summary>Camera-to-entity distance now; -1 without a camera or for an unknown entity.</summary>
    [Engine.Scripting.ScriptHidden]
    public float GetCamDis(int entityId)
    {
        if (!HasCamera || !EntityManager.HasInstance()) return -1f;
        var root = EntityManager.Instance.GetEntity(entityId)?.GetShapeTransform();
        if (root is null || EngineObject.IsNull(root)) return -1f;
        return System.Numerics.Vector3.Distance(m_Camera!.Transform.Position, root.Position);
    }
}
