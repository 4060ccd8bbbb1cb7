namespace Engine;

/// <summary>
/// The behaviours registered for one callback. Removal leaves a hole that is closed after the next pass,
/// so behaviours can enable and disable each other from inside callbacks.
/// </summary>
internal sealed class CallbackList(CallbackKind kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private bool _holes;
    private int _depth;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (_count == _items.Length)
        {
            if (_holes && _depth == 0) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        }
        b.Slots[(int)kind] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = b.Slots[(int)kind];
        if (slot < 0) return;
        _items[slot] = null;
        b.Slots[(int)kind] = -1;
        _holes = true;
    }

    /// <summary>Calls every started behaviour registered when the pass began.</summary>
    public void Invoke()
    {
        var n = _count;
        _depth++;
        for (var i = 0; i < n; i++)
        {
            var b = _items[i];
            if (b is not null && b.Started) b.Invoke(kind);
        }
        _depth--;
        if (_holes && _depth == 0) Compact();
    }

    /// <summary>Calls every registered behaviour, started or not (application events).</summary>
    public void ForEach(Action<Behaviour> action)
    {
        var n = _count;
        _depth++;
        for (var i = 0; i < n; i++)
        {
            var b = _items[i];
            if (b is not null) action(b);
        }
        _depth--;
        if (_holes && _depth == 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            b.Slots[(int)kind] = write;
            _items[write++] = b;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = false;
    }
}
