using System.Numerics;

namespace Engine.Particles;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space: in local space they are
/// relative to the node before its scale (see <see cref="ParticleSystem.SimulationToWorld"/>), in world space
/// they are world values.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    public float Size;
    /// <summary>Rotation around the view axis, degrees.</summary>
    public float Rotation;
    public Vector4 Color;
    public float GravityModifier;
    public uint RandomSeed;

    public readonly float RemainingLifetime => StartLifetime - Age;
    /// <summary>Age as a share of the lifetime, 0..1.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(Age / StartLifetime, 0f, 1f) : 1f;
}
