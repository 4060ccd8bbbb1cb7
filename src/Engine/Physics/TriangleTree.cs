using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A static bounding-volume tree over a mesh's triangles in the mesh's own space, built once per mesh content
/// (it is built again when the mesh changes). Queries visit only the triangles whose boxes the ray crosses.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;   // leaf: first triangle in _order; inner: right child
        public int Count;   // leaf: triangle count; inner: 0
    }

    private static readonly ConditionalWeakTable<Mesh, TriangleTree> Cache = new();

    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly int[] _order;
    private readonly List<Node> _nodes = [];
    private readonly Node[] _tree = [];
    private int[] _stack = new int[64];

    public int Version { get; }

    public int TriangleCount => _order.Length;

    public Bounds Bounds { get; }

    private TriangleTree(Mesh mesh)
    {
        Version = mesh.Version;
        _vertices = mesh.VertexSpan.ToArray();
        var indices = new List<int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var d = mesh.GetSubMesh(s);
            if (d.Topology != MeshTopology.Triangles) continue;
            var all = mesh.IndexSpan;
            for (var i = d.IndexStart; i + 2 < d.IndexStart + d.IndexCount && i + 2 < all.Length; i += 3)
            {
                int a = all[i], b = all[i + 1], c = all[i + 2];
                if ((uint)a >= (uint)_vertices.Length || (uint)b >= (uint)_vertices.Length || (uint)c >= (uint)_vertices.Length) continue;
                indices.Add(a);
                indices.Add(b);
                indices.Add(c);
            }
        }
        _indices = [.. indices];
        _order = new int[_indices.Length / 3];
        for (var i = 0; i < _order.Length; i++) _order[i] = i;
        if (_order.Length == 0)
        {
            Bounds = default;
            return;
        }
        var centres = new Vector3[_order.Length];
        for (var i = 0; i < centres.Length; i++) centres[i] = (V(i, 0) + V(i, 1) + V(i, 2)) / 3f;
        Build(0, _order.Length, centres);
        _tree = [.. _nodes];
        _nodes.Clear();
        Bounds = Bounds.FromMinMax(_tree[0].Min, _tree[0].Max);
    }

    /// <summary>The tree of a mesh's current content (built on first use and after each change).</summary>
    public static TriangleTree Of(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var tree) && tree.Version == mesh.Version) return tree;
        tree = new TriangleTree(mesh);
        Cache.AddOrUpdate(mesh, tree);
        return tree;
    }

    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = V(triangle, 0);
        b = V(triangle, 1);
        c = V(triangle, 2);
    }

    private Vector3 V(int triangle, int corner) => _vertices[_indices[triangle * 3 + corner]];

    private int Build(int start, int count, Vector3[] centres)
    {
        var index = _nodes.Count;
        _nodes.Add(default);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (var i = start; i < start + count; i++)
        {
            var t = _order[i];
            for (var k = 0; k < 3; k++)
            {
                var v = V(t, k);
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Min = min, Max = max, Start = start, Count = count };
            return index;
        }
        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var half = count / 2;
        // Split at the median centre along the longest axis.
        Array.Sort(_order, start, count, Comparer<int>.Create((x, y) => centres[x][axis].CompareTo(centres[y][axis])));
        Build(start, half, centres);
        var right = Build(start + half, count - half, centres);
        _nodes[index] = new Node { Min = min, Max = max, Start = right, Count = 0 };
        return index;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> with each triangle whose box the local ray (origin, direction of any length,
    /// parameter up to the limit) crosses, boxes grown by <paramref name="inflate"/>; the visitor returns the new limit.
    /// </summary>
    public void Cast<TVisitor>(Vector3 origin, Vector3 direction, float limit, float inflate, ref TVisitor visitor)
        where TVisitor : struct, ITriangleVisitor
    {
        if (_order.Length == 0) return;
        var inverse = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        var grow = new Vector3(inflate);
        var top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            var index = _stack[--top];
            ref readonly var node = ref _tree[index];
            if (!AabbTree<object>.SlabHit(origin, inverse, node.Min - grow, node.Max + grow, limit)) continue;
            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++) limit = visitor.Visit(this, _order[i], limit);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            // The left child of an inner node is stored right after it.
            _stack[top++] = node.Start;
            _stack[top++] = index + 1;
        }
    }

    private static float Inverse(float v) => v == 0f ? float.PositiveInfinity : 1f / v;
}

/// <summary>Gets the candidate triangles of a tree query; returns the query's new limit.</summary>
internal interface ITriangleVisitor
{
    float Visit(TriangleTree tree, int triangle, float limit);
}
