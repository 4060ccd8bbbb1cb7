using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A dynamic bounding-volume tree of boxes: leaves hold an item inside a slightly fattened box, so small moves
/// change nothing; inserting picks the sibling that grows the tree least, and rotations keep it balanced. Queries
/// walk only the branches whose boxes the ray (or swept sphere) crosses.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    private const int Null = -1;
    private const float Margin = 0.1f;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public T? Item;

        public readonly bool IsLeaf => Left == Null;
    }

    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _free = Null;
    private int _next;
    private int[] _stack = new int[64];

    public int Count { get; private set; }

    /// <summary>Adds an item with its box; returns its proxy.</summary>
    public int Insert(Vector3 min, Vector3 max, T item)
    {
        var leaf = Allocate();
        ref var n = ref _nodes[leaf];
        n.Min = min - new Vector3(Margin);
        n.Max = max + new Vector3(Margin);
        n.Item = item;
        n.Height = 0;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        Count--;
    }

    /// <summary>Gives the item its new box; returns false when it still fits the old fattened one.</summary>
    public bool Move(int proxy, Vector3 min, Vector3 max)
    {
        ref var n = ref _nodes[proxy];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
            return false;
        RemoveLeaf(proxy);
        n = ref _nodes[proxy];
        n.Min = min - new Vector3(Margin);
        n.Max = max + new Vector3(Margin);
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for every item whose box the segment from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> crosses within the current limit, boxes grown by <paramref name="inflate"/>. The
    /// visitor returns the new limit (a nearest-hit query shrinks it as it finds hits).
    /// </summary>
    public void Cast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, ref TVisitor visitor)
        where TVisitor : struct, ICastVisitor<T>, allows ref struct
    {
        if (_root == Null) return;
        var inverse = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        var grow = new Vector3(inflate);
        var limit = maxDistance;
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var index = _stack[--top];
            ref var n = ref _nodes[index];
            if (!SlabHit(origin, inverse, n.Min - grow, n.Max + grow, limit)) continue;
            if (n.IsLeaf)
            {
                limit = visitor.Visit(n.Item!, limit);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Left;
            _stack[top++] = n.Right;
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every item whose box overlaps the given one.</summary>
    public void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, ICastVisitor<T>
    {
        if (_root == Null) return;
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var index = _stack[--top];
            ref var n = ref _nodes[index];
            if (n.Max.X < min.X || n.Min.X > max.X || n.Max.Y < min.Y || n.Min.Y > max.Y || n.Max.Z < min.Z || n.Min.Z > max.Z) continue;
            if (n.IsLeaf)
            {
                visitor.Visit(n.Item!, 0f);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Left;
            _stack[top++] = n.Right;
        }
    }

    /// <summary>The height of the tree (0 for one leaf, -1 when empty); a balanced tree of n leaves is about log2 n high.</summary>
    public int Height => _root == Null ? -1 : _nodes[_root].Height;

    private static float Inverse(float v) => v == 0f ? float.PositiveInfinity : 1f / v;

    /// <summary>Whether the ray enters the box before <paramref name="limit"/> (a ray starting inside counts).</summary>
    internal static bool SlabHit(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float limit)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // An axis the ray runs along gives NaN (0 × ∞) when the origin lies on a face: such an axis limits nothing.
        var enter = MathF.Max(MathF.Max(Finite(lo.X, float.NegativeInfinity), Finite(lo.Y, float.NegativeInfinity)), MathF.Max(Finite(lo.Z, float.NegativeInfinity), 0f));
        var exit = MathF.Min(MathF.Min(Finite(hi.X, float.PositiveInfinity), Finite(hi.Y, float.PositiveInfinity)), MathF.Min(Finite(hi.Z, float.PositiveInfinity), limit));
        return enter <= exit;
    }

    private static float Finite(float v, float fallback) => float.IsNaN(v) ? fallback : v;

    private int Allocate()
    {
        int index;
        if (_free != Null)
        {
            index = _free;
            _free = _nodes[index].Parent;
        }
        else
        {
            if (_next == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            index = _next++;
        }
        _nodes[index] = new Node { Parent = Null, Left = Null, Right = Null, Height = 0 };
        return index;
    }

    private void Release(int index)
    {
        _nodes[index] = new Node { Parent = _free, Left = Null, Right = Null, Height = -1 };
        _free = index;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var leafMin = _nodes[leaf].Min;
        var leafMax = _nodes[leaf].Max;
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            var area = Area(n.Min, n.Max);
            var combined = Area(Vector3.Min(n.Min, leafMin), Vector3.Max(n.Max, leafMax));
            var cost = 2f * combined;
            var inherited = 2f * (combined - area);
            var costLeft = ChildCost(n.Left, leafMin, leafMax) + inherited;
            var costRight = ChildCost(n.Right, leafMin, leafMax) + inherited;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? n.Left : n.Right;
        }

        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var parent = Allocate();
        ref var p = ref _nodes[parent];
        p.Parent = oldParent;
        p.Min = Vector3.Min(leafMin, _nodes[sibling].Min);
        p.Max = Vector3.Max(leafMax, _nodes[sibling].Max);
        p.Height = _nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        if (oldParent == Null) _root = parent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = parent;
        else _nodes[oldParent].Right = parent;
        Refit(_nodes[leaf].Parent);
    }

    private float ChildCost(int child, Vector3 leafMin, Vector3 leafMax)
    {
        ref var c = ref _nodes[child];
        var combined = Area(Vector3.Min(c.Min, leafMin), Vector3.Max(c.Max, leafMax));
        return c.IsLeaf ? combined : combined - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grand = _nodes[parent].Parent;
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
            return;
        }
        if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
        else _nodes[grand].Right = sibling;
        _nodes[sibling].Parent = grand;
        Release(parent);
        Refit(grand);
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            ref var l = ref _nodes[n.Left];
            ref var r = ref _nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    // One rotation at node a when its children's heights differ by more than one; returns the node now in a's place.
    private int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2) return a;
        var b = na.Left;
        var c = na.Right;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b);
        if (balance < -1) return Rotate(a, b, c);
        return a;
    }

    // Lifts the taller child 'up' of node a into a's place; 'other' is a's other child.
    private int Rotate(int a, int up, int other)
    {
        var f = _nodes[up].Left;
        var g = _nodes[up].Right;
        _nodes[up].Left = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        var upParent = _nodes[up].Parent;
        if (upParent == Null) _root = up;
        else if (_nodes[upParent].Left == a) _nodes[upParent].Left = up;
        else _nodes[upParent].Right = up;

        // The taller grandchild stays under 'up'; the shorter one moves under a, beside 'other'.
        var (keep, move) = _nodes[f].Height > _nodes[g].Height ? (f, g) : (g, f);
        _nodes[up].Right = keep;
        if (_nodes[a].Left == up) _nodes[a].Left = move;
        else _nodes[a].Right = move;
        _nodes[move].Parent = a;
        RefitOne(a);
        RefitOne(up);
        return up;
    }

    private void RefitOne(int index)
    {
        ref var n = ref _nodes[index];
        ref var l = ref _nodes[n.Left];
        ref var r = ref _nodes[n.Right];
        n.Min = Vector3.Min(l.Min, r.Min);
        n.Max = Vector3.Max(l.Max, r.Max);
        n.Height = 1 + Math.Max(l.Height, r.Height);
    }
}

/// <summary>Gets the candidates of a tree query; returns the query's new distance limit.</summary>
internal interface ICastVisitor<in T>
{
    float Visit(T item, float limit);
}
