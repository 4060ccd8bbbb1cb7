using System.Numerics;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The water plane's settings and the collider position as the scripts see them. It runs no simulation of its
/// own: the position it is given goes on to the plane's <see cref="WaterWaveSimulator"/> when there is one.
/// </summary>
[ScriptBound]
public sealed class WaterInteraction : Behaviour
{
    public static WaterInteraction? Instance { get; private set; }

    public SceneObject? WaterPlane;
    public float WaterPlaneWidth = 10f;
    public float WaterPlaneLength = 10f;
    public float WaveRadius = 0.01f;
    public float WaveSpeed = 0.5f;
    public float WaveViscosity = 0.15f;
    public float WaveAtten = 0.98f;
    public float WaveHeight = 0.999f;
    public int WaveTextureResolution = 128;
    public bool isDebug;

    private Vector3 m_ColPos;
    private Vector3 m_LastPos;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Hands the stored collider position to the simulator of the water plane (or of this object).</summary>
    public void OnWaterCollider()
    {
        if (m_ColPos == m_LastPos) return;
        m_LastPos = m_ColPos;
        Simulator()?.SetColliderPosition(m_ColPos);
    }

    public void SetColliderPosition(Vector3 colPos)
    {
        m_ColPos = colPos;
        OnWaterCollider();
    }

    public Vector3 GetColliderPosition() => m_ColPos;

    private WaterWaveSimulator? Simulator()
    {
        var plane = WaterPlane is { IsAlive: true } p ? p : SceneObject;
        return plane.GetComponent<WaterWaveSimulator>() ?? WaterWaveSimulator.Instance;
    }
}
