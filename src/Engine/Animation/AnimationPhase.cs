namespace Engine.Animation;

/// <summary>
/// The animation phase of the player loop, run in a fixed order: timelines first (they may drive animators),
/// then animators, then particle systems. Each facility installs its stage on first use; the phase hooks
/// itself into whichever loop is current, again when a new loop has been started.
/// </summary>
internal static class AnimationPhase
{
    public const int TimelineStage = 0;
    public const int AnimatorStage = 1;
    public const int ParticleStage = 2;

    private static readonly Action?[] Stages = new Action?[3];
    private static PlayerLoop? _hooked;
    private static readonly Action TickAction = Tick;

    /// <summary>Installs a stage (idempotent) and makes sure the current loop runs the phase.</summary>
    public static void Require(int stage, Action tick)
    {
        Stages[stage] ??= tick;
        var loop = PlayerLoop.Current;
        if (ReferenceEquals(loop, _hooked)) return;
        _hooked = loop;
        loop.AddSystem(LoopPhase.Animation, TickAction);
    }

    private static void Tick()
    {
        for (var i = 0; i < Stages.Length; i++) Stages[i]?.Invoke();
    }
}

/// <summary>Something kept in an <see cref="ActiveList{T}"/>; the slot is owned by the list.</summary>
internal interface IActiveListItem
{
    int ActiveSlot { get; set; }
}

/// <summary>
/// The enabled components of one kind, ticked by the animation phase. Removal leaves a hole that is closed
/// outside iteration, so a tick may enable or disable others; items added during a pass wait for the next one.
/// </summary>
internal sealed class ActiveList<T> where T : class, IActiveListItem
{
    private T?[] _items = new T?[16];
    private int _count;
    private bool _holes;
    private int _depth;

    public int Count => _count;

    public void Add(T item)
    {
        if (item.ActiveSlot >= 0) return;
        if (_count == _items.Length)
        {
            if (_holes && _depth == 0) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        }
        item.ActiveSlot = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        var slot = item.ActiveSlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        item.ActiveSlot = -1;
        _holes = true;
    }

    /// <summary>Calls <paramref name="tick"/> for every item present when the pass began; a throwing item is logged and skipped.</summary>
    public void ForEach(Action<T> tick) => ForEach(tick, null, 0);

    /// <summary>
    /// As <see cref="ForEach(Action{T})"/>, calling <paramref name="ahead"/> before each tick for the next
    /// <paramref name="depth"/> items still to come, with their distance (1 for the next one).
    /// </summary>
    public void ForEach(Action<T> tick, Action<T, int>? ahead, int depth)
    {
        var n = _count;
        _depth++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                for (var d = 1; d <= depth && i + d < n; d++)
                    if (_items[i + d] is { } next) ahead!(next, d);
                var item = _items[i];
                if (item is null) continue;
                try { tick(item); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            _depth--;
        }
        if (_holes && _depth == 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item is null) continue;
            item.ActiveSlot = write;
            _items[write++] = item;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = false;
    }
}
