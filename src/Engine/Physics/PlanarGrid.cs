namespace Engine.Physics;

/// <summary>What <see cref="PlanarGrid{T}.Query{TVisitor}"/> hands each item found to, with its point and extent.</summary>
public interface IPlanarGridVisitor<in T>
{
    void Visit(T value, float x, float z, float extent);
}

/// <summary>
/// A uniform grid of points on the ground plane (x, z), for crowds that move a little every frame: an item lives in
/// one square cell, a move that stays in its cell only updates its point and one that leaves it moves it to the other
/// cell's list, and a query hands back every item whose point lies in a rectangle (the caller tests the exact shape).
/// Each cell keeps its items' points and values side by side in one array, so a dense crowd's query reads them in a
/// row, and a cell is looked up once per query, not per item. The cells in use are hashed into a bucket table, so the
/// world needs no bounds; points too far out for a cell number (or not numbers at all) sit in one list that every query
/// hands back. Nothing is allocated once the tables have grown to the crowd.
/// </summary>
public sealed partial class PlanarGrid<T> where T : class
{
    private const int Null = -1;
    // Beyond this many cells a point has no cell number of its own and joins the far list.
    private const float CellLimit = 1 << 30;
    // The far list is cell 0, in no bucket; a free handle's cell.
    private const int FarCell = 0;
    private const int FreeCell = -2;

    private struct Item
    {
        public int Cell;
        // The item's place in its cell's entries; for a free handle, the next free one.
        public int Slot;
    }

    private struct Entry
    {
        public float X;
        public float Z;
        public int Handle;
        // The owner's number for the item (a radius, say), handed to a visitor with the point.
        public float Extent;
        public T Value;
    }

    private struct Cell
    {
        public int CX;
        public int CZ;
        // The next cell in its bucket, or in the free list.
        public int Next;
        public int Count;
        public Entry[] Entries;
    }

    private readonly float _inverseCell;
    private Item[] _items;
    private int _itemTop;
    private int _freeHead = Null;
    private Cell[] _cells;
    private int _cellTop = 1;
    private int _freeCell = Null;
    private int _cellsInUse;
    private int[] _buckets;
    private int _bucketMask;

    public PlanarGrid(float cellSize, int capacity = 64)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "a cell's size is a positive number");
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
        _items = new Item[Math.Max(4, capacity)];
        _cells = new Cell[16];
        _cells[FarCell].Entries = new Entry[4];
        _buckets = NewBuckets(16);
        _bucketMask = _buckets.Length - 1;
    }

    public float CellSize { get; }

    /// <summary>The items in the grid.</summary>
    public int Count { get; private set; }

    /// <summary>Moves on every add, move, removal and clear: a query's result kept from before is current while it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Adds an item at (x, z); the handle names it for <see cref="Move"/> and <see cref="Remove"/>.</summary>
    public int Add(T value, float x, float z, float extent = 0f)
    {
        ArgumentNullException.ThrowIfNull(value);
        int handle;
        if (_freeHead != Null)
        {
            handle = _freeHead;
            _freeHead = _items[handle].Slot;
        }
        else
        {
            if (_itemTop == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            handle = _itemTop++;
        }
        Count++;
        Version++;
        Insert(handle, CellFor(x, z), x, z, value, extent);
        return handle;
    }

    /// <summary>Moves the item to (x, z); it changes lists only when it leaves its cell.</summary>
    public void Move(int handle, float x, float z)
    {
        ref var item = ref ItemOf(handle);
        Version++;
        ref var cell = ref _cells[item.Cell];
        ref var entry = ref cell.Entries[item.Slot];
        if (item.Cell != FarCell)
        {
            if (InCell(x, z, out var cx, out var cz) && cx == cell.CX && cz == cell.CZ)
            {
                entry.X = x;
                entry.Z = z;
                return;
            }
        }
        else if (!InCell(x, z, out _, out _))
        {
            entry.X = x;
            entry.Z = z;
            return;
        }
        var value = entry.Value;
        var extent = entry.Extent;
        Take(handle);
        Insert(handle, CellFor(x, z), x, z, value, extent);
    }

    /// <summary>Sets the number a visitor gets with the item; not a change of the grid's version, which is about points.</summary>
    public void SetExtent(int handle, float extent)
    {
        ref var item = ref ItemOf(handle);
        _cells[item.Cell].Entries[item.Slot].Extent = extent;
    }

    public void Remove(int handle)
    {
        ref var item = ref ItemOf(handle);
        Version++;
        Take(handle);
        item.Cell = FreeCell;
        item.Slot = _freeHead;
        _freeHead = handle;
        Count--;
    }

    public void Clear()
    {
        for (var c = 0; c < _cellTop; c++)
        {
            ref var cell = ref _cells[c];
            if (cell.Entries is not null) Array.Clear(cell.Entries, 0, cell.Count);
            cell.Count = 0;
        }
        // The cells' arrays stay for the next crowd, all free.
        _freeCell = Null;
        for (var c = _cellTop - 1; c > FarCell; c--)
        {
            _cells[c].Next = _freeCell;
            _freeCell = c;
        }
        _cellsInUse = 0;
        Array.Fill(_buckets, Null);
        _itemTop = 0;
        _freeHead = Null;
        Count = 0;
        Version++;
    }

    /// <summary>
    /// Appends to <paramref name="results"/> every item whose point lies in [minX, maxX] × [minZ, maxZ] (edges
    /// included), and every far item; a rectangle that is not a number or is too far out for a cell number hands back
    /// them all. Each item comes once.
    /// </summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<T> results)
    {
        var visitor = new ListVisitor(results);
        Query(minX, minZ, maxX, maxZ, ref visitor);
    }

    /// <summary><see cref="Query(float, float, float, float, List{T})"/> handing each item to a visitor, which must not change the grid.</summary>
    public void Query<TVisitor>(float minX, float minZ, float maxX, float maxZ, ref TVisitor visitor) where TVisitor : struct, IPlanarGridVisitor<T>
    {
        if (Count == 0) return;
        if (!(minX <= maxX) || !(minZ <= maxZ) || !Finite(minX, minZ, maxX, maxZ) || !InRange(minX, minZ) || !InRange(maxX, maxZ))
        {
            All(ref visitor);
            return;
        }
        var x0 = (int)MathF.Floor(minX * _inverseCell);
        var z0 = (int)MathF.Floor(minZ * _inverseCell);
        var x1 = (int)MathF.Floor(maxX * _inverseCell);
        var z1 = (int)MathF.Floor(maxZ * _inverseCell);
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > _cellsInUse)
        {
            // More cells asked for than there are in use: each cell in use is looked at once instead.
            for (var c = FarCell + 1; c < _cellTop; c++)
            {
                ref var cell = ref _cells[c];
                if (cell.Count > 0 && cell.CX >= x0 && cell.CX <= x1 && cell.CZ >= z0 && cell.CZ <= z1) VisitCell(ref cell, minX, minZ, maxX, maxZ, ref visitor);
            }
        }
        else
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                for (var cz = z0; cz <= z1; cz++)
                {
                    var c = Find(cx, cz);
                    if (c != Null) VisitCell(ref _cells[c], minX, minZ, maxX, maxZ, ref visitor);
                }
            }
        }
        ref var far = ref _cells[FarCell];
        for (var i = 0; i < far.Count; i++)
        {
            ref var e = ref far.Entries[i];
            visitor.Visit(e.Value, e.X, e.Z, e.Extent);
        }
    }

    private static void VisitCell<TVisitor>(ref Cell cell, float minX, float minZ, float maxX, float maxZ, ref TVisitor visitor) where TVisitor : struct, IPlanarGridVisitor<T>
    {
        var entries = cell.Entries;
        var count = cell.Count;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.X >= minX && e.X <= maxX && e.Z >= minZ && e.Z <= maxZ) visitor.Visit(e.Value, e.X, e.Z, e.Extent);
        }
    }

    private void All<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IPlanarGridVisitor<T>
    {
        for (var c = 0; c < _cellTop; c++)
        {
            ref var cell = ref _cells[c];
            for (var i = 0; i < cell.Count; i++)
            {
                ref var e = ref cell.Entries[i];
                visitor.Visit(e.Value, e.X, e.Z, e.Extent);
            }
        }
    }

    private struct ListVisitor(List<T> results) : IPlanarGridVisitor<T>
    {
        public readonly void Visit(T value, float x, float z, float extent) => results.Add(value);
    }

    private ref Item ItemOf(int handle)
    {
        if ((uint)handle >= (uint)_itemTop || _items[handle].Cell == FreeCell)
            throw new ArgumentOutOfRangeException(nameof(handle), "not an item of this grid");
        return ref _items[handle];
    }

    private bool InCell(float x, float z, out int cx, out int cz)
    {
        if (float.IsFinite(x) && float.IsFinite(z) && InRange(x, z))
        {
            cx = (int)MathF.Floor(x * _inverseCell);
            cz = (int)MathF.Floor(z * _inverseCell);
            return true;
        }
        cx = cz = 0;
        return false;
    }

    private bool InRange(float x, float z) => MathF.Abs(x * _inverseCell) < CellLimit && MathF.Abs(z * _inverseCell) < CellLimit;

    private static bool Finite(float a, float b, float c, float d) => float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) && float.IsFinite(d);

    private static int Hash(int cx, int cz) => (cx * 73856093) ^ (cz * 19349663);

    private static int[] NewBuckets(int count)
    {
        var buckets = new int[count];
        Array.Fill(buckets, Null);
        return buckets;
    }
}
