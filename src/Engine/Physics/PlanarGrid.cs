namespace Engine.Physics;

/// <summary>
/// A uniform grid of points on the ground plane (x, z), for crowds that move a little every frame: an item lives in
/// one square cell, a move that stays in its cell only updates its point and one that leaves it relinks two lists,
/// and a query hands back every item whose point lies in a rectangle (the caller tests the exact shape; a dense crowd
/// puts many items in each cell a query overlaps, so the points are tested here, next to each other in one array). The cells are hashed into a bucket table, so the world needs no bounds; points too far out for a
/// cell number (or not numbers at all) sit in one list that every query hands back. Nothing is allocated once the
/// tables have grown to the item count.
/// </summary>
public sealed class PlanarGrid<T> where T : class
{
    private const int Null = -1;
    // Beyond this many cells a point has no cell number of its own and joins the far list.
    private const float CellLimit = 1 << 30;
    private const int FarCell = int.MinValue;

    private struct Item
    {
        public T? Value;
        public float X;
        public float Z;
        public int CellX;
        public int CellZ;
        public int Next;
        public int Prev;
        // The bucket the item is linked in, the far list, or Free.
        public int Bucket;
    }

    private const int FarBucket = -2;
    private const int FreeBucket = -3;

    private readonly float _inverseCell;
    private Item[] _items;
    private int[] _buckets;
    private int _bucketMask;
    private int _itemTop;
    private int _freeHead = Null;
    private int _farHead = Null;

    public PlanarGrid(float cellSize, int capacity = 64)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "a cell's size is a positive number");
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
        _items = new Item[Math.Max(4, capacity)];
        _buckets = NewBuckets(BucketCountFor(_items.Length));
        _bucketMask = _buckets.Length - 1;
    }

    public float CellSize { get; }

    /// <summary>The items in the grid.</summary>
    public int Count { get; private set; }

    /// <summary>Moves on every add, move, removal and clear: a query's result kept from before is current while it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Adds an item at (x, z); the handle names it for <see cref="Move"/> and <see cref="Remove"/>.</summary>
    public int Add(T value, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(value);
        int handle;
        if (_freeHead != Null)
        {
            handle = _freeHead;
            _freeHead = _items[handle].Next;
        }
        else
        {
            if (_itemTop == _items.Length) Grow();
            handle = _itemTop++;
        }
        ref var item = ref _items[handle];
        item.Value = value;
        Count++;
        Version++;
        item.X = x;
        item.Z = z;
        Cell(x, z, out item.CellX, out item.CellZ);
        Link(handle);
        return handle;
    }

    /// <summary>Moves the item to (x, z); the lists change only when it leaves its cell.</summary>
    public void Move(int handle, float x, float z)
    {
        ref var item = ref ItemOf(handle);
        Version++;
        item.X = x;
        item.Z = z;
        Cell(x, z, out var cx, out var cz);
        if (cx == item.CellX && cz == item.CellZ) return;
        Unlink(handle);
        item.CellX = cx;
        item.CellZ = cz;
        Link(handle);
    }

    public void Remove(int handle)
    {
        ref var item = ref ItemOf(handle);
        Version++;
        Unlink(handle);
        item.Value = null;
        item.Bucket = FreeBucket;
        item.Next = _freeHead;
        _freeHead = handle;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _itemTop);
        Array.Fill(_buckets, Null);
        _itemTop = 0;
        _freeHead = Null;
        _farHead = Null;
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
        if (Count == 0) return;
        if (!(minX <= maxX) || !(minZ <= maxZ) || !Finite(minX, minZ, maxX, maxZ) || !InRange(minX, minZ) || !InRange(maxX, maxZ))
        {
            All(results);
            return;
        }
        var x0 = (int)MathF.Floor(minX * _inverseCell);
        var z0 = (int)MathF.Floor(minZ * _inverseCell);
        var x1 = (int)MathF.Floor(maxX * _inverseCell);
        var z1 = (int)MathF.Floor(maxZ * _inverseCell);
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > Count)
        {
            // More cells than items: each item is tested once instead.
            for (var i = 0; i < _itemTop; i++)
            {
                ref var item = ref _items[i];
                if (item.Bucket == FarBucket || (item.Bucket != FreeBucket && Inside(item, minX, minZ, maxX, maxZ))) results.Add(item.Value!);
            }
            return;
        }
        for (var cx = x0; cx <= x1; cx++)
        {
            for (var cz = z0; cz <= z1; cz++)
            {
                for (var i = _buckets[Hash(cx, cz) & _bucketMask]; i != Null; i = _items[i].Next)
                {
                    ref var item = ref _items[i];
                    // Other cells share buckets: only the items of this one, and of them those inside.
                    if (item.CellX == cx && item.CellZ == cz && Inside(item, minX, minZ, maxX, maxZ)) results.Add(item.Value!);
                }
            }
        }
        for (var i = _farHead; i != Null; i = _items[i].Next) results.Add(_items[i].Value!);
    }

    private static bool Inside(in Item item, float minX, float minZ, float maxX, float maxZ)
        => item.X >= minX && item.X <= maxX && item.Z >= minZ && item.Z <= maxZ;

    private void All(List<T> results)
    {
        for (var i = 0; i < _itemTop; i++)
            if (_items[i].Bucket != FreeBucket) results.Add(_items[i].Value!);
    }

    private ref Item ItemOf(int handle)
    {
        if ((uint)handle >= (uint)_itemTop || _items[handle].Bucket == FreeBucket)
            throw new ArgumentOutOfRangeException(nameof(handle), "not an item of this grid");
        return ref _items[handle];
    }

    private void Cell(float x, float z, out int cx, out int cz)
    {
        if (float.IsFinite(x) && float.IsFinite(z) && InRange(x, z))
        {
            cx = (int)MathF.Floor(x * _inverseCell);
            cz = (int)MathF.Floor(z * _inverseCell);
        }
        else cx = cz = FarCell;
    }

    private bool InRange(float x, float z) => MathF.Abs(x * _inverseCell) < CellLimit && MathF.Abs(z * _inverseCell) < CellLimit;

    private static bool Finite(float a, float b, float c, float d) => float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) && float.IsFinite(d);

    private static int Hash(int cx, int cz) => (cx * 73856093) ^ (cz * 19349663);

    private void Link(int handle)
    {
        ref var item = ref _items[handle];
        item.Bucket = item.CellX == FarCell ? FarBucket : Hash(item.CellX, item.CellZ) & _bucketMask;
        ref var head = ref item.Bucket == FarBucket ? ref _farHead : ref _buckets[item.Bucket];
        item.Prev = Null;
        item.Next = head;
        if (head != Null) _items[head].Prev = handle;
        head = handle;
    }

    private void Unlink(int handle)
    {
        ref var item = ref _items[handle];
        if (item.Prev != Null) _items[item.Prev].Next = item.Next;
        else if (item.Bucket == FarBucket) _farHead = item.Next;
        else _buckets[item.Bucket] = item.Next;
        if (item.Next != Null) _items[item.Next].Prev = item.Prev;
        item.Next = item.Prev = Null;
    }

    private void Grow()
    {
        Array.Resize(ref _items, _items.Length * 2);
        var buckets = BucketCountFor(_items.Length);
        if (buckets <= _buckets.Length) return;
        // Fewer items a bucket: relink everything into the larger table.
        _buckets = NewBuckets(buckets);
        _bucketMask = buckets - 1;
        _farHead = Null;
        for (var i = 0; i < _itemTop; i++)
            if (_items[i].Bucket != FreeBucket) Link(i);
    }

    private static int BucketCountFor(int capacity) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, capacity));

    private static int[] NewBuckets(int count)
    {
        var buckets = new int[count];
        Array.Fill(buckets, Null);
        return buckets;
    }
}
