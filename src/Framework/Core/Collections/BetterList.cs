using System.Collections;

namespace GameFramework;

/// <summary>
/// An array list whose backing array is public (<see cref="buffer"/>, the first <see cref="size"/> items
/// in use), whose <see cref="Clear"/> only resets the count, and which sorts with a compare callback.
/// <see cref="ToArray"/> hands the list's own array over without a copy.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    /// <summary>Above 0 when <paramref name="left"/> must come after <paramref name="right"/>.</summary>
    public delegate int CompareFunc(T left, T right);

    private const int MinimumCapacity = 32;

    /// <summary>The backing store: null until the first insertion and after <see cref="Release"/>.</summary>
    public T[]? buffer;

    private int _size;

    public int size => _size;

    /// <summary>Reads or writes the slot directly: keep <paramref name="i"/> below <see cref="size"/>.</summary>
    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(T item)
    {
        if (buffer is null || _size == buffer.Length) AllocateMore();
        buffer![_size++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/>; an index outside 0..size-1 appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer is null || _size == buffer.Length) AllocateMore();
        if (index > -1 && index < _size)
        {
            for (var i = _size; i > index; --i) buffer![i] = buffer[i - 1];
            buffer![index] = item;
            ++_size;
        }
        else
        {
            Add(item);
        }
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        if (buffer is null) return -1;
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < _size; ++i)
            if (comparer.Equals(buffer[i], item)) return i;
        return -1;
    }

    /// <summary>Removes the first equal item.</summary>
    public bool Remove(T item)
    {
        var index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= _size) return;
        --_size;
        buffer[index] = default!;
        for (var i = index; i < _size; ++i) buffer[i] = buffer[i + 1];
        buffer[_size] = default!;
    }

    /// <summary>Removes and returns the last item; the default value when empty.</summary>
    public T Pop()
    {
        if (buffer is null || _size == 0) return default!;
        var item = buffer[--_size];
        buffer[_size] = default!;
        return item;
    }

    /// <summary>Forgets the items but keeps the array (and the values in it) for reuse.</summary>
    public void Clear() => _size = 0;

    /// <summary>Forgets the items and drops the array.</summary>
    public void Release()
    {
        _size = 0;
        buffer = null;
    }

    /// <summary>
    /// The list's own array trimmed to <see cref="size"/> items (a hand-off without a copy): null for an empty
    /// list (the array is dropped), a full array as it is, else a new array of exactly the items in use that
    /// the list goes on using. The next <see cref="Add"/> on the then full list grows into a new array, so later
    /// insertions do not change the returned one; writes through the indexer before that do.
    /// </summary>
    public T[]? ToArray()
    {
        if (_size <= 0)
        {
            buffer = null;
            return null;
        }
        if (buffer!.Length != _size)
        {
            var trimmed = new T[_size];
            Array.Copy(buffer, trimmed, _size);
            buffer = trimmed;
        }
        return buffer;
    }

    /// <summary>Stable bubble sort; each pass restarts just before the first place that changed.</summary>
    public void Sort(CompareFunc comparer)
    {
        if (buffer is null) return;
        var start = 0;
        var max = _size - 1;
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = start; i < max; ++i)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }

    private void AllocateMore()
    {
        var capacity = buffer is null ? MinimumCapacity : Math.Max(buffer.Length << 1, MinimumCapacity);
        var grown = new T[capacity];
        if (buffer is not null && _size > 0) Array.Copy(buffer, grown, _size);
        buffer = grown;
    }

    /// <summary>Walks the items, reading the count afresh before each step; reset is not supported.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly BetterList<T> _list;
        private int _index;

        internal Enumerator(BetterList<T> list)
        {
            _list = list;
            _index = -1;
            Current = default!;
        }

        public T Current { get; private set; }

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_list.buffer is null || ++_index >= _list._size) return false;
            Current = _list.buffer[_index];
            return true;
        }

        public readonly void Reset() => throw new NotSupportedException();

        public readonly void Dispose() { }
    }
}
