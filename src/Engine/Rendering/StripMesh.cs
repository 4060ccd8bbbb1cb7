using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a line's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole length (u from 0 at the first point to 1 at the last).</summary>
    Stretch,
    /// <summary>Repeated every world unit of length.</summary>
    Tile,
}

/// <summary>
/// A camera-facing ribbon through a list of world points, two vertices a point, built into a private mesh in world
/// space. The capacity grows in powers of two and unused vertices collapse onto the first one, so nothing is
/// allocated while the point count stays under it. Width and colour go from the first point to the last.
/// </summary>
internal sealed class StripMesh
{
    private readonly string _name;
    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int _capacity;

    public StripMesh(string name) => _name = name;

    /// <summary>The mesh of the last build with at least two points, or null.</summary>
    public Mesh? Mesh => PointCount >= 2 ? _mesh : null;

    public int PointCount { get; private set; }

    /// <summary>
    /// Builds the ribbon for a camera at <paramref name="eye"/>; width and colour run from the start values at the
    /// first point to the end values at the last, by length. Returns the mesh, or null for fewer than two points.
    /// </summary>
    public Mesh? Build(ReadOnlySpan<Vector3> points, Vector3 eye, LineTextureMode textureMode, float startWidth, float endWidth,
        Color startColor, Color endColor)
    {
        var count = points.Length;
        PointCount = count;
        if (count < 2) return null;
        EnsureCapacity(count);
        var total = 0f;
        for (var i = 1; i < count; i++) total += Vector3.Distance(points[i - 1], points[i]);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var run = 0f;
        var lastSide = Vector3.UnitY;
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            if (i > 0) run += Vector3.Distance(points[i - 1], p);
            var along = MathEx.SafeNormalize(points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)]);
            var toEye = MathEx.SafeNormalize(eye - p);
            var side = MathEx.SafeNormalize(Vector3.Cross(along, toEye));
            // Seen end-on (or two points in one place) the side is undefined: keep the last one.
            if (side == Vector3.Zero) side = lastSide;
            lastSide = side;
            var t = total > 0f ? run / total : (float)i / (count - 1);
            var half = 0.5f * MathEx.LerpUnclamped(startWidth, endWidth, t);
            var a = p - side * half;
            var b = p + side * half;
            var v = i * 2;
            _vertices[v] = a;
            _vertices[v + 1] = b;
            var u = textureMode == LineTextureMode.Tile ? run : t;
            _uv[v] = new Vector2(u, 0f);
            _uv[v + 1] = new Vector2(u, 1f);
            var c = Color.LerpUnclamped(startColor, endColor, t);
            _colors[v] = c;
            _colors[v + 1] = c;
            min = Vector3.Min(min, Vector3.Min(a, b));
            max = Vector3.Max(max, Vector3.Max(a, b));
        }
        _vertices.AsSpan(count * 2).Fill(_vertices[0]);
        _mesh!.MarkRewritten(Bounds.FromMinMax(min, max));
        return _mesh;
    }

    private void EnsureCapacity(int count)
    {
        if (_mesh is not null && _mesh.IsAlive && _capacity >= count) return;
        _capacity = (int)Math.Max(8, BitOperations.RoundUpToPowerOf2((uint)count));
        _vertices = new Vector3[_capacity * 2];
        _uv = new Vector2[_capacity * 2];
        _colors = new Color[_capacity * 2];
        var indices = new int[(_capacity - 1) * 6];
        for (var i = 0; i < _capacity - 1; i++)
        {
            var v = i * 2;
            var k = i * 6;
            indices[k] = v; indices[k + 1] = v + 1; indices[k + 2] = v + 3;
            indices[k + 3] = v; indices[k + 4] = v + 3; indices[k + 5] = v + 2;
        }
        _mesh?.DestroyNow();
        _mesh = new Mesh(_name);
        _mesh.AdoptDynamicStreams(_vertices, _uv, _colors, indices);
    }

    public void Destroy()
    {
        _mesh?.DestroyNow();
        _mesh = null;
        _capacity = 0;
        PointCount = 0;
    }
}
