namespace Engine.Scripting;

/// <summary>
/// A table read by <see cref="LuaLiteral"/>: plain values only (<see cref="long"/>, <see cref="double"/>,
/// <see cref="string"/>, <see cref="bool"/> and nested tables). Entries come in a fixed order: the array part
/// (keys 1 to <see cref="Length"/>) first, then the other keys in the order the text first gave them. Keys are
/// normalised as Lua does: a float key with an integral value is that integer.
/// </summary>
public sealed class LuaLiteralTable
{
    // Small tables are searched; a larger one gets an index once it grows past this.
    private const int IndexFrom = 8;

    private readonly List<KeyValuePair<object, object>> _entries = [];
    private Dictionary<object, int>? _index;
    private bool _ordered = true;

    public int Count => _entries.Count;

    /// <summary>The length of the array part: the largest n with every key from 1 to n present (0 when key 1 is absent).</summary>
    public int Length { get; private set; }

    /// <summary>The entries in iteration order (array part first, then the other keys in text order).</summary>
    public IReadOnlyList<KeyValuePair<object, object>> Entries
    {
        get
        {
            if (!_ordered) Order();
            return _entries;
        }
    }

    public bool TryGetValue(object key, out object value)
    {
        var i = Find(key);
        value = i >= 0 ? _entries[i].Value : null!;
        return i >= 0;
    }

    public bool ContainsKey(object key) => Find(key) >= 0;

    public object? this[object key] => TryGetValue(key, out var v) ? v : null;

    /// <summary>Sets or, for a null value, removes an entry (the key already normalised).</summary>
    internal void Set(object key, object? value)
    {
        var i = Find(key);
        if (value is null)
        {
            if (i < 0) return;
            _entries.RemoveAt(i);
            _index = null;
            if (_entries.Count > IndexFrom) BuildIndex();
            _ordered = false;
            return;
        }
        if (i >= 0)
        {
            _entries[i] = new(key, value);
            return;
        }
        _entries.Add(new(key, value));
        if (_index is not null) _index[key] = _entries.Count - 1;
        else if (_entries.Count > IndexFrom) BuildIndex();
        if (key is long) _ordered = false;
    }

    private int Find(object key)
    {
        key = LuaLiteral.NormaliseKey(key);
        if (_index is not null) return _index.TryGetValue(key, out var i) ? i : -1;
        for (var j = 0; j < _entries.Count; j++)
            if (_entries[j].Key.Equals(key)) return j;
        return -1;
    }

    private void BuildIndex()
    {
        _index = new Dictionary<object, int>(_entries.Count * 2);
        for (var j = 0; j < _entries.Count; j++) _index[_entries[j].Key] = j;
    }

    // The array part to the front in key order; the rest keeps its text order.
    private void Order()
    {
        _ordered = true;
        var length = 0;
        while (Find((long)(length + 1)) >= 0) length++;
        Length = length;
        if (length == 0) return;
        var array = new KeyValuePair<object, object>[length];
        var rest = new List<KeyValuePair<object, object>>(_entries.Count - length);
        foreach (var e in _entries)
        {
            if (e.Key is long k && k >= 1 && k <= length) array[k - 1] = e;
            else rest.Add(e);
        }
        _entries.Clear();
        _entries.AddRange(array);
        _entries.AddRange(rest);
        if (_index is not null) BuildIndex();
    }

    /// <summary>Puts the entries in iteration order; called once the text is read.</summary>
    internal void Seal()
    {
        if (!_ordered) Order();
    }
}
