using System.Numerics;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Follows one entity the scripts choose: each combat frame its shape's position, when it moved, bends the grass
/// and stirs the water (the simulator's collider). It also holds the two grass switches. One per combat world.
/// </summary>
[ScriptBound]
public sealed class InterActiveManager : Singleton<InterActiveManager>
{
    private Transform? m_Target;
    private Vector3 m_LastPos = new(float.PositiveInfinity);
    private bool m_IsEnabled = true;
    private bool m_IsGrassEnabled = true;

    [ScriptHidden]
    public void OnCreate() { }

    [ScriptHidden]
    public void OnDestroy() { }

    /// <summary>The transform followed (null when none or gone).</summary>
    public Transform? Target => m_Target is { IsAlive: true } t ? t : null;

    public bool IsEnabled => m_IsEnabled;

    public bool IsGrassEnabled => m_IsGrassEnabled;

    public void SetEntityId(int entityId)
    {
        m_Target = null;
        m_LastPos = new Vector3(float.PositiveInfinity);
        if (entityId <= 0) return;
        var transform = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(entityId)?.GetShapeTransform() : null;
        if (transform is null || !transform.IsAlive)
        {
            Log.Error(string.Format("InterActiveManager SetEntityId 找不到目标 EntityId:{0}", entityId));
            return;
        }
        m_Target = transform;
    }

    public void SetEnable(bool isEnable)
    {
        m_IsEnabled = isEnable;
        UpdateGrassStatus();
    }

    public void SetGrassEnable(bool isEnable)
    {
        m_IsGrassEnabled = isEnable;
        UpdateGrassStatus();
    }

    [ScriptHidden]
    public void OnUpdate(float deltaTime)
    {
        if (!m_IsEnabled || Target is not { } target) return;
        var p = target.Position;
        if (p == m_LastPos) return;
        m_LastPos = p;
        var grass = GrassGPUInstancingManager.Instance;
        if (m_IsGrassEnabled && grass.hasGrass) grass.SetRolePosition(p.X, p.Y, p.Z);
        WaterWaveSimulator.Instance?.SetColliderPosition(p);
    }

    private void UpdateGrassStatus()
    {
        var grass = GrassGPUInstancingManager.Instance;
        if (grass.hasGrass) grass.SetDrawEnable(m_IsEnabled && m_IsGrassEnabled);
    }
}
