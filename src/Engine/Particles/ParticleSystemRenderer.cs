using System.Numerics;
using Engine.Rendering;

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
/// Draws the particle system on the same object as camera-facing quads with its material (submesh 0), in the
/// material's queue (normally transparent). The quads are built per camera in world space into a private mesh
/// whose capacity grows in powers of two; unused quads are collapsed to a point so nothing is allocated while
/// the particle count moves. The material's colour (and its alpha) tints every particle. The system's first
/// custom-data stream goes to the shader in the tangent stream (<c>a_Tangent</c>), per particle.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;
    private Mesh? _mesh;
    private ParticleQuad[] _quads = [];
    // Shared with the mesh, which adopts them without copying.
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    private Vector4[] _custom = [];
    private int _quadCount;

    public ParticleSystemRenderer() => ShadowCastingMode = ShadowCastingMode.Off;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    public ParticleSystem? System
    {
        get
        {
            if (_system is null || !_system.IsAlive) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    /// <summary>Quads written by the last build for a camera.</summary>
    public int QuadCount => _quadCount;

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

    internal override bool DrawsInWorldSpace => true;

    internal override Mesh? DrawMesh => _quadCount > 0 ? _mesh : null;

    internal override Mesh? DrawMeshFor(Camera camera)
    {
        var system = System;
        var count = system is null ? 0 : system.Particles.Length;
        if (count == 0)
        {
            _quadCount = 0;
            return null;
        }
        EnsureCapacity(count);
        var t = camera.Transform;
        _quadCount = WriteQuads(t.Right, t.Up, _quads);
        WriteCustomData(system!);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _quadCount; i++)
        {
            ref readonly var q = ref _quads[i];
            var o = i * 4;
            _vertices[o] = q.BottomLeft;
            _vertices[o + 1] = q.BottomRight;
            _vertices[o + 2] = q.TopRight;
            _vertices[o + 3] = q.TopLeft;
            Color c = q.Color;
            _colors[o] = _colors[o + 1] = _colors[o + 2] = _colors[o + 3] = c;
            min = Vector3.Min(min, Vector3.Min(Vector3.Min(q.BottomLeft, q.BottomRight), Vector3.Min(q.TopRight, q.TopLeft)));
            max = Vector3.Max(max, Vector3.Max(Vector3.Max(q.BottomLeft, q.BottomRight), Vector3.Max(q.TopRight, q.TopLeft)));
        }
        // Unused quads collapse onto the first corner: zero area, nothing drawn.
        var rest = _vertices.AsSpan(_quadCount * 4);
        rest.Fill(_vertices[0]);
        _mesh!.MarkRewritten(Bounds.FromMinMax(min, max));
        return _mesh;
    }

    private void WriteCustomData(ParticleSystem system)
    {
        var data = system.CustomData;
        var particles = system.Particles;
        var on = data.Enabled && data.GetMode(ParticleCustomDataStream.Custom1) != ParticleCustomDataMode.Disabled;
        for (var i = 0; i < _quadCount; i++)
        {
            var v = on ? data.Evaluate(ParticleCustomDataStream.Custom1, particles[i]) : Vector4.Zero;
            var o = i * 4;
            _custom[o] = _custom[o + 1] = _custom[o + 2] = _custom[o + 3] = v;
        }
    }

    /// <summary>The first custom-data stream as the last build wrote it, one value per quad corner.</summary>
    public ReadOnlySpan<Vector4> CustomDataStream => _custom.AsSpan(0, _quadCount * 4);

    private void EnsureCapacity(int count)
    {
        if (_mesh is not null && _mesh.IsAlive && _quads.Length >= count) return;
        var capacity = (int)Math.Max(16, BitOperations.RoundUpToPowerOf2((uint)count));
        _quads = new ParticleQuad[capacity];
        _vertices = new Vector3[capacity * 4];
        var uv = new Vector2[capacity * 4];
        _colors = new Color[capacity * 4];
        _custom = new Vector4[capacity * 4];
        var indices = new int[capacity * 6];
        for (var i = 0; i < capacity; i++)
        {
            var v = i * 4;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(1, 0);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(0, 1);
            // Clockwise seen from the camera: the world's front faces.
            var k = i * 6;
            indices[k] = v; indices[k + 1] = v + 3; indices[k + 2] = v + 2;
            indices[k + 3] = v; indices[k + 4] = v + 2; indices[k + 5] = v + 1;
        }
        _mesh?.DestroyNow();
        _mesh = new Mesh(Name + " Particles");
        _mesh.AdoptDynamicStreams(_vertices, uv, _colors, indices, _custom);
    }

    internal override void Teardown()
    {
        _mesh?.DestroyNow();
        _mesh = null;
        base.Teardown();
    }
}
