namespace Engine.Packages.Skeleton2D;

/// <summary>The track-entry events of a <see cref="SkeletonAnimationState"/>.</summary>
public enum SkeletonEventKind { Start, Complete, Interrupt, End }

/// <summary>One animation playing on one track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class SkeletonTrack
{
    internal SkeletonTrack(int index, string animation, float length, bool loop)
    {
        TrackIndex = index;
        Animation = animation;
        Length = length;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public string Animation { get; }

    /// <summary>Length of one pass in seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Seconds played since the track entry started.</summary>
    public float Time { get; internal set; }

    /// <summary>How many passes completed so far.</summary>
    public int Completions { get; internal set; }

    /// <summary>False once the entry was replaced or cleared.</summary>
    public bool IsCurrent { get; internal set; } = true;
}

/// <summary>
/// The animation state of a 2D skeleton: tracks that each play one animation, and the track-entry events.
/// <para>
/// Events of one operation are delivered in order after it has changed the state, on the caller's thread:
/// setting an animation on a busy track interrupts and ends the old entry, then starts the new one; an update
/// completes an entry each time a pass ends (once for an entry that does not loop, which then holds its last
/// pose); clearing ends every entry. A handler may set or clear animations; those events follow the current ones.
/// </para>
/// A handler added with <see cref="AddHandler"/> may come with resources it owns (script function handles,
/// say); <see cref="ClearListeners"/> drops the handlers and disposes those.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<SkeletonTrack?> _tracks = [];
    private readonly Queue<(SkeletonEventKind Kind, SkeletonTrack Entry)> _pending = new();
    private Action<SkeletonTrack>? _started, _completed, _interrupted, _ended;
    private readonly List<IDisposable> _owned = [];
    private bool _draining;

    public SkeletonAnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    /// <summary>Speed factor of every track.</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<SkeletonTrack> Started { add => _started += value; remove => _started -= value; }
    public event Action<SkeletonTrack> Completed { add => _completed += value; remove => _completed -= value; }
    public event Action<SkeletonTrack> Interrupted { add => _interrupted += value; remove => _interrupted -= value; }
    public event Action<SkeletonTrack> Ended { add => _ended += value; remove => _ended -= value; }

    /// <summary>Adds a handler to one event; <paramref name="owned"/> is disposed by <see cref="ClearListeners"/>.</summary>
    public void AddHandler(SkeletonEventKind kind, Action<SkeletonTrack> handler, IDisposable? owned = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        switch (kind)
        {
            case SkeletonEventKind.Start: _started += handler; break;
            case SkeletonEventKind.Complete: _completed += handler; break;
            case SkeletonEventKind.Interrupt: _interrupted += handler; break;
            case SkeletonEventKind.End: _ended += handler; break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
        if (owned is not null) _owned.Add(owned);
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public SkeletonTrack? GetCurrent(int trackIndex)
        => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays <paramref name="animation"/> on a track from its start, replacing what played there. An unknown
    /// animation or a negative track is logged and changes nothing (null).
    /// </summary>
    public SkeletonTrack? SetAnimation(int trackIndex, string? animation, bool loop)
    {
        if (trackIndex < 0)
        {
            Log.Error($"Skeleton '{Data.Name}': bad track {trackIndex}");
            return null;
        }
        if (!Data.TryGetAnimation(animation, out var length))
        {
            Log.Error($"Skeleton '{Data.Name}': no animation '{animation}'");
            return null;
        }
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        if (_tracks[trackIndex] is { } old)
        {
            old.IsCurrent = false;
            _pending.Enqueue((SkeletonEventKind.Interrupt, old));
            _pending.Enqueue((SkeletonEventKind.End, old));
        }
        var entry = new SkeletonTrack(trackIndex, animation!, length, loop);
        _tracks[trackIndex] = entry;
        _pending.Enqueue((SkeletonEventKind.Start, entry));
        Drain();
        return entry;
    }

    /// <summary>Ends and removes the entry of every track.</summary>
    public void ClearTracks()
    {
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            entry.IsCurrent = false;
            _pending.Enqueue((SkeletonEventKind.End, entry));
        }
        _tracks.Clear();
        Drain();
    }

    /// <summary>Advances every track by <paramref name="deltaSeconds"/> (times <see cref="TimeScale"/>).</summary>
    public void Update(float deltaSeconds)
    {
        var delta = deltaSeconds * TimeScale;
        if (!(delta > 0f)) return;
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            var before = entry.Time;
            entry.Time = before + delta;
            if (entry.Length <= 0f)
            {
                if (entry.Completions == 0 || entry.Loop) Complete(entry);
                continue;
            }
            if (!entry.Loop)
            {
                if (entry.Completions == 0 && entry.Time >= entry.Length) Complete(entry);
                continue;
            }
            var passes = (int)Math.Min(entry.Time / entry.Length, int.MaxValue) - (int)Math.Min(before / entry.Length, int.MaxValue);
            for (var i = 0; i < passes; i++) Complete(entry);
        }
        Drain();
    }

    /// <summary>Drops every event handler and disposes what the handlers own.</summary>
    public void ClearListeners()
    {
        _started = _completed = _interrupted = _ended = null;
        if (_owned.Count == 0) return;
        var owned = _owned.ToArray();
        _owned.Clear();
        foreach (var o in owned) o.Dispose();
    }

    private void Complete(SkeletonTrack entry)
    {
        entry.Completions++;
        _pending.Enqueue((SkeletonEventKind.Complete, entry));
    }

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            while (_pending.TryDequeue(out var e))
            {
                var handlers = e.Kind switch
                {
                    SkeletonEventKind.Start => _started,
                    SkeletonEventKind.Complete => _completed,
                    SkeletonEventKind.Interrupt => _interrupted,
                    _ => _ended,
                };
                handlers?.Invoke(e.Entry);
            }
        }
        finally
        {
            _draining = false;
        }
    }
}
