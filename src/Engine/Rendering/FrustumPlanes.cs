using System.Numerics;

namespace Engine.Rendering;

/// <summary>The six clip planes of a view-projection, for culling bounds against a camera or a light's box.</summary>
internal sealed class FrustumPlanes
{
    private readonly Vector4[] _planes = new Vector4[6];

    public void Set(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(in Bounds b)
    {
        var planes = _planes;
        var c = b.Center;
        var e = b.Extents;
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (c.X * p.X + c.Y * p.Y + c.Z * p.Z + p.W + r < 0f) return false;
        }
        return true;
    }

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var planes = _planes;
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var length = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            if (center.X * p.X + center.Y * p.Y + center.Z * p.Z + p.W + radius * length < 0f) return false;
        }
        return true;
    }
}
