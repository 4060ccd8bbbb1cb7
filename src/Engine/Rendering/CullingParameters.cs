using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>Six planes (normal xyz, distance w; inside is where the normal points), held without an array.</summary>
[InlineArray(6)]
public struct PlaneSet
{
    private Vector4 _plane;
}

/// <summary>
/// What a culling keeps: renderers on the layers of <see cref="CullingMask"/> whose bounds lie inside all six
/// <see cref="Planes"/>. Taken from a camera (its frustum) and changed at will, for example to a decal's box.
/// </summary>
public struct CullingParameters
{
    public Camera Camera;
    public int CullingMask;
    public PlaneSet Planes;

    /// <summary>A camera's frustum and mask; false for a camera that cannot cull: an empty view or a projection that is not finite.</summary>
    public static bool TryFrom(Camera? camera, out CullingParameters parameters)
    {
        parameters = default;
        if (camera is null || !camera.IsAlive) return false;
        var rect = camera.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0 || !(camera.FarClipPlane > camera.NearClipPlane)) return false;
        var m = camera.ViewProjectionMatrix;
        if (!IsFinite(m)) return false;
        parameters.Camera = camera;
        parameters.CullingMask = camera.CullingMask;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        parameters.Planes[0] = c4 + c1;
        parameters.Planes[1] = c4 - c1;
        parameters.Planes[2] = c4 + c2;
        parameters.Planes[3] = c4 - c2;
        parameters.Planes[4] = c4 + c3;
        parameters.Planes[5] = c4 - c3;
        return true;
    }

    /// <summary>Replaces the six planes (for example by a decal's box).</summary>
    public void SetPlanes(ReadOnlySpan<Plane> planes)
    {
        if (planes.Length != 6) throw new ArgumentException("a culling takes six planes", nameof(planes));
        for (var i = 0; i < 6; i++) Planes[i] = new Vector4(planes[i].Normal, planes[i].D);
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        for (var i = 0; i < 6; i++)
        {
            var p = Planes[i];
            var r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (c.X * p.X + c.Y * p.Y + c.Z * p.Z + p.W + r < 0f) return false;
        }
        return true;
    }

    private static bool IsFinite(in Matrix4x4 m)
        => float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
            + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}

/// <summary>The renderers one culling kept, for <see cref="RenderContext.DrawRenderers(CullingResults, DrawFilter)"/>; reused after the camera is done.</summary>
public sealed class CullingResults
{
    internal readonly List<Renderer> List = new(32);
    internal CullEntry[] Entries = new CullEntry[32];
    internal int Count;

    public IReadOnlyList<Renderer> Renderers => List;

    internal void Reset()
    {
        Array.Clear(Entries, 0, Count);
        Count = 0;
        List.Clear();
    }

    internal ref CullEntry Next()
    {
        if (Count == Entries.Length) Array.Resize(ref Entries, Entries.Length * 2);
        return ref Entries[Count++];
    }
}

internal struct CullEntry
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Matrix4x4 Matrix;
    public float Depth;
    public int Layer;
}
