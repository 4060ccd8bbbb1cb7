using System.Numerics;

namespace Engine.Particles;

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard,
}

/// <summary>The four corners (counter-clockwise seen from the camera) and colour of one camera-facing particle quad.</summary>
public struct ParticleQuad
{
    public Vector3 BottomLeft;
    public Vector3 BottomRight;
    public Vector3 TopRight;
    public Vector3 TopLeft;
    public Vector4 Color;
}

/// <summary>
/// Draws the particle system on the same object. Until the rendering model exists this holds the material
/// as an opaque reference and turns the live particles into camera-facing quads in world space, which a
/// drawing backend can submit as they are.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    /// <summary>The material shared by every quad (a rendering-model material once it exists).</summary>
    public object? SharedMaterial { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    public bool CastShadows { get; set; }

    public ParticleSystem? System => GetComponent<ParticleSystem>();

    /// <summary>
    /// Writes one quad per live particle (up to the destination's length) facing a camera with the given
    /// world right and up directions; returns the number written.
    /// </summary>
    public int WriteQuads(Vector3 cameraRight, Vector3 cameraUp, Span<ParticleQuad> destination)
    {
        var system = System;
        if (system is null) return 0;
        var particles = system.Particles;
        var toWorld = system.SimulationToWorld;
        var sizeScale = system.RenderSizeScale;
        var right = MathEx.SafeNormalize(cameraRight);
        var up = MathEx.SafeNormalize(cameraUp);
        var n = Math.Min(particles.Length, destination.Length);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = Vector3.Transform(p.Position, toWorld);
            var half = 0.5f * p.Size * sizeScale;
            Vector3 r, u;
            if (p.Rotation != 0f)
            {
                var (sin, cos) = MathF.SinCos(p.Rotation * MathEx.Deg2Rad);
                r = (right * cos + up * sin) * half;
                u = (up * cos - right * sin) * half;
            }
            else
            {
                r = right * half;
                u = up * half;
            }
            ref var q = ref destination[i];
            q.BottomLeft = centre - r - u;
            q.BottomRight = centre + r - u;
            q.TopRight = centre + r + u;
            q.TopLeft = centre - r + u;
            q.Color = p.Color;
        }
        return n;
    }
}
