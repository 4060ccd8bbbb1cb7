/*
 * Generates simple meshes in code. Each Create method works out positions, normals and uvs and
 * feeds them to a fresh Builder, which numbers vertices in the order they arrive; the index
 * arithmetic of the grid shapes depends on that order. Build then turns the collected lists into a
 * Mesh. Triangles are wound clockwise as seen from the front, and a new shape has to keep to that.
 * Only the cached unit cube outlives a call.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Built-in shapes centred on the origin, with normals, tangents and uvs; front faces point outward.</summary>
public static partial class MeshPrimitives
{
    /// <summary>
    /// Made on first use and replaced once it is no longer alive, so later objects still get a
    /// usable mesh.
    /// </summary>
    private static Mesh? _unitCube;

    /// <summary>An object with a unit cube (one mesh shared by all such objects) and a mesh renderer without a material.</summary>
    public static SceneObject CreateCubeObject(string name = "Cube")
    {
        if (_unitCube is null || !_unitCube.IsAlive) _unitCube = CreateCube();
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = _unitCube;
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    /// <summary>A unit cube (side 1), 24 vertices so every face has its own normals and uvs.</summary>
    public static Mesh CreateCube(float size = 1f)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> normals = [MathEx.Right, MathEx.Left, MathEx.Up, MathEx.Down, MathEx.Forward, MathEx.Back];
        foreach (var n in normals)
        {
            // The cross product with up vanishes for the top and bottom faces, and normalising a
            // zero vector gives NaN, so those two take the right axis instead.
            var u = MathF.Abs(n.Y) > 0.5f ? MathEx.Right : Vector3.Normalize(Vector3.Cross(MathEx.Up, n));
            var v = Vector3.Cross(u, n);
            var c = n * h;
            // For the top face at size 1, u is +X and v is +Z, so the corners run (-0.5, 0.5,
            // -0.5), (-0.5, 0.5, 0.5), (0.5, 0.5, 0.5), (0.5, 0.5, -0.5).
            b.Quad(c - (u + v) * h, c + (v - u) * h, c + (u + v) * h, c + (u - v) * h, n,
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        }
        return b.Build("Cube");
    }

    /// <summary>A flat square in the XZ plane facing +Y, split into a grid of cells.</summary>
    public static Mesh CreatePlane(float size = 10f, int cells = 10) => CreatePlane(size, cells, null);

    /// <summary>
    /// A flat square grid as <see cref="CreatePlane(float, int)"/> whose cells (column along x, row along z, from the
    /// −x −z corner) are kept only where <paramref name="keepCell"/> says so, for ground with holes in it.
    /// </summary>
    public static Mesh CreatePlane(float size, int cells, Func<int, int, bool>? keepCell)
    {
        // The step and the uvs divide by this count, so it must not be zero.
        cells = Math.Max(1, cells);
        var b = new Builder();
        var step = size / cells;
        var half = size * 0.5f;
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j <= cells; j++)
                b.Vertex(new Vector3(-half + i * step, 0f, -half + j * step), MathEx.Up, new Vector2((float)i / cells, (float)j / cells));
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                // A dropped cell loses only its triangles; its vertices stay, so the indices below
                // hold for whatever pattern of holes.
                if (keepCell is not null && !keepCell(i, j)) continue;
                // Vertices lie in runs of cells + 1 along z. With 10 cells, cell (2, 3) has p0 = 2
                // * 11 + 3 = 25, p1 = 26, p3 = 36 and p2 = 37.
                var p0 = i * (cells + 1) + j;
                var p1 = p0 + 1;
                var p3 = (i + 1) * (cells + 1) + j;
                var p2 = p3 + 1;
                b.Triangle(p0, p1, p2);
                b.Triangle(p0, p2, p3);
            }
        return b.Build("Plane");
    }

    /// <summary>A square in the XY plane facing -Z, toward a camera that looks along +Z.</summary>
    public static Mesh CreateQuad(float size = 1f)
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Quad(new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0), MathEx.Back,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        return b.Build("Quad");
    }

    /// <summary>
    /// Stacks rings of vertices from the top pole down. Each ring repeats its first position at the
    /// end, so u can reach 1 there instead of jumping back to 0; the defaults give 17 * 33 = 561
    /// vertices.
    /// </summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Max(3, segments);
        // With a single ring both triangle conditions below would fail and the mesh would have no
        // faces.
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var p0 = r * row + s;
                var p1 = p0 + 1;
                var p3 = p0 + row;
                var p2 = p3 + 1;
                // At the top pole p0 and p1 fall on the same point, and at the bottom pole p2 and
                // p3 do, so the triangle without area is left out.
                if (r > 0) b.Triangle(p0, p1, p2);
                if (r < rings - 1) b.Triangle(p0, p2, p3);
            }
        return b.Build("Sphere");
    }

    /// <summary>An upright cylinder (axis Y) with caps.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 32)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var h = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var u = (float)s / segments;
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2(u, 1f));
            b.Vertex(n * radius - new Vector3(0, h, 0), n, new Vector2(u, 0f));
        }
        for (var s = 0; s < segments; s++)
        {
            // Side vertices come in pairs, tops even and bottoms odd: segment 0 uses 0, 2, 3 and
            // 0, 3, 1.
            var top0 = s * 2;
            var top1 = top0 + 2;
            b.Triangle(top0, top1, top1 + 1);
            b.Triangle(top0, top1 + 1, top0 + 1);
        }
        Cap(b, radius, h, segments, MathEx.Up);
        Cap(b, radius, -h, segments, MathEx.Down);
        return b.Build("Cylinder");
    }

    /// <summary>
    /// Builds a fan around a centre vertex. The rim gets its own vertices because the side's have
    /// outward normals; the angles match the side's, so the edges meet.
    /// </summary>
    private static void Cap(Builder b, float radius, float y, int segments, Vector3 normal)
    {
        var center = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2f * MathF.PI * s / segments;
            var c = MathF.Cos(phi);
            var sn = MathF.Sin(phi);
            b.Vertex(new Vector3(c * radius, y, sn * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + sn * 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            // Growing angles run from +X towards +Z, anticlockwise from above, so the upper cap
            // swaps its rim vertices to stay clockwise from outside.
            if (normal.Y > 0) b.Triangle(center, first + s + 1, first + s);
            else b.Triangle(center, first + s, first + s + 1);
        }
    }

    /// <summary>
    /// Positions, normals and uvs grow in step, so one index addresses the same vertex in the three
    /// lists.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _indices = [];

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        /// <summary>Four corners in clockwise order seen from the side the normal points to.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
        {
            var i = Vertex(p0, n, t0);
            Vertex(p1, n, t1);
            Vertex(p2, n, t2);
            Vertex(p3, n, t3);
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }

        /// <summary>
        /// Copies the lists into a new mesh; tangents are recalculated last, when vertices and
        /// triangles are both in place.
        /// </summary>
        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = [.. _positions],
                Normals = [.. _normals],
                Uv = [.. _uvs],
            };
            mesh.Triangles = [.. _indices];
            mesh.RecalculateTangents();
            return mesh;
        }
    }
}
