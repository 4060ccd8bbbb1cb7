using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// The slot of each object the scripts hold, found by reference. Open addressing with linear probing over one array
/// of entries (the object, its slot and its hash side by side), so that finding an object pushed before reads one
/// entry where a dictionary reads a bucket and then an entry, and calls no comparer.
/// </summary>
internal sealed class ObjectHandles
{
    private struct Entry
    {
        public object? Key;
        public int Handle;
        public int Hash;
    }

    private Entry[] _entries = new Entry[256];
    private int _count;

    public int Count => _count;

    public bool TryGetValue(object key, out int handle)
    {
        var entries = _entries;
        var mask = entries.Length - 1;
        var hash = RuntimeHelpers.GetHashCode(key);
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref entries[i];
            if (ReferenceEquals(e.Key, key))
            {
                handle = e.Handle;
                return true;
            }
            if (e.Key is null)
            {
                handle = 0;
                return false;
            }
        }
    }

    /// <summary>Maps <paramref name="key"/> to <paramref name="handle"/>, replacing any slot it had.</summary>
    public void Set(object key, int handle)
    {
        // At most half full, so every probe ends at an empty entry soon.
        if ((_count + 1) * 2 > _entries.Length) Grow();
        var hash = RuntimeHelpers.GetHashCode(key);
        var mask = _entries.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref _entries[i];
            if (ReferenceEquals(e.Key, key))
            {
                e.Handle = handle;
                return;
            }
            if (e.Key is null)
            {
                e = new Entry { Key = key, Handle = handle, Hash = hash };
                _count++;
                return;
            }
        }
    }

    /// <summary>Forgets <paramref name="key"/> when it is mapped to <paramref name="handle"/> (a newer slot stays).</summary>
    public void RemoveIf(object key, int handle)
    {
        var entries = _entries;
        var mask = entries.Length - 1;
        var i = RuntimeHelpers.GetHashCode(key) & mask;
        while (true)
        {
            ref var e = ref entries[i];
            if (e.Key is null) return;
            if (ReferenceEquals(e.Key, key)) break;
            i = (i + 1) & mask;
        }
        if (entries[i].Handle != handle) return;
        entries[i] = default;
        _count--;
        // Entries after the hole that would no longer be found move back into it.
        for (var j = (i + 1) & mask; entries[j].Key is not null; j = (j + 1) & mask)
        {
            var home = entries[j].Hash & mask;
            var between = i <= j ? home > i && home <= j : home > i || home <= j;
            if (between) continue;
            entries[i] = entries[j];
            entries[j] = default;
            i = j;
        }
    }

    public void Clear()
    {
        Array.Clear(_entries);
        _count = 0;
    }

    private void Grow()
    {
        var old = _entries;
        _entries = new Entry[old.Length * 2];
        var mask = _entries.Length - 1;
        foreach (var e in old)
        {
            if (e.Key is null) continue;
            var i = e.Hash & mask;
            while (_entries[i].Key is not null) i = (i + 1) & mask;
            _entries[i] = e;
        }
    }
}
