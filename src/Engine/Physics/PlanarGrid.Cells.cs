namespace Engine.Physics;

// The cells: made when an item first enters them, freed (their arrays kept for the next cell) when the last one leaves.
public sealed partial class PlanarGrid<T>
{
    private const int CellStartSize = 16;

    /// <summary>The cell of the point, made if none is in use there; the far list for a point without a cell number.</summary>
    private int CellFor(float x, float z)
    {
        if (!InCell(x, z, out var cx, out var cz)) return FarCell;
        var found = Find(cx, cz);
        if (found != Null) return found;
        int c;
        if (_freeCell != Null)
        {
            c = _freeCell;
            _freeCell = _cells[c].Next;
        }
        else
        {
            if (_cellTop == _cells.Length) Array.Resize(ref _cells, _cells.Length * 2);
            c = _cellTop++;
            // Room for a dense crowd's cell from the start: a freed cell's array serves any cell that reuses it, so
            // one that grew seldom has to grow again, and a cell made small would grow in a later frame.
            _cells[c].Entries = new Entry[CellStartSize];
        }
        _cellsInUse++;
        if (_cellsInUse > _buckets.Length) Rehash(_buckets.Length * 2);
        ref var cell = ref _cells[c];
        cell.CX = cx;
        cell.CZ = cz;
        cell.Count = 0;
        ref var head = ref _buckets[Hash(cx, cz) & _bucketMask];
        cell.Next = head;
        head = c;
        return c;
    }

    private int Find(int cx, int cz)
    {
        for (var c = _buckets[Hash(cx, cz) & _bucketMask]; c != Null; c = _cells[c].Next)
        {
            ref var cell = ref _cells[c];
            if (cell.CX == cx && cell.CZ == cz) return c;
        }
        return Null;
    }

    private void Insert(int handle, int c, float x, float z, T value, float extent)
    {
        ref var cell = ref _cells[c];
        if (cell.Count == cell.Entries.Length) Array.Resize(ref cell.Entries, cell.Entries.Length * 2);
        ref var item = ref _items[handle];
        item.Cell = c;
        item.Slot = cell.Count;
        cell.Entries[cell.Count++] = new Entry { X = x, Z = z, Handle = handle, Extent = extent, Value = value };
    }

    /// <summary>Takes the item out of its cell: the cell's last entry fills its place; an emptied cell is freed.</summary>
    private void Take(int handle)
    {
        ref var item = ref _items[handle];
        var c = item.Cell;
        ref var cell = ref _cells[c];
        var last = --cell.Count;
        if (item.Slot != last)
        {
            cell.Entries[item.Slot] = cell.Entries[last];
            _items[cell.Entries[item.Slot].Handle].Slot = item.Slot;
        }
        cell.Entries[last] = default;
        if (last == 0 && c != FarCell) Free(c);
    }

    private void Free(int c)
    {
        ref var cell = ref _cells[c];
        ref var link = ref _buckets[Hash(cell.CX, cell.CZ) & _bucketMask];
        while (link != c) link = ref _cells[link].Next;
        link = cell.Next;
        cell.Next = _freeCell;
        _freeCell = c;
        _cellsInUse--;
    }

    private void Rehash(int count)
    {
        _buckets = NewBuckets(count);
        _bucketMask = count - 1;
        for (var c = FarCell + 1; c < _cellTop; c++)
        {
            ref var cell = ref _cells[c];
            // In use: counted, or just made (the caller links it itself).
            if (cell.Count == 0) continue;
            ref var head = ref _buckets[Hash(cell.CX, cell.CZ) & _bucketMask];
            cell.Next = head;
            head = c;
        }
    }
}
