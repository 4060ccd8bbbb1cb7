namespace Engine.Packages.Skeleton2D;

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
/// A handler whose target is <see cref="IDisposable"/> is disposed when <see cref="ClearListeners"/> drops it,
/// so a handler may own resources such as script function handles.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<SkeletonTrack?> _tracks = [];
    private readonly Queue<(Kind Kind, SkeletonTrack Entry)> _pending = new();
    private Action<SkeletonTrack>? _started, _completed, _interrupted, _ended;
    private bool _draining;

    private enum Kind { Start, Complete, Interrupt, End }

    public SkeletonAnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    /// <summary>Speed factor of every track.</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<SkeletonTrack> Started { add => _started += value; remove => _started -= value; }
    public event Action<SkeletonTrack> Completed { add => _completed += value; remove => _completed -= value; }
    public event Action<SkeletonTrack> Interrupted { add => _interrupted += value; remove => _interrupted -= value; }
    public event Action<SkeletonTrack> Ended { add => _ended += value; remove => _ended -= value; }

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
            _pending.Enqueue((Kind.Interrupt, old));
            _pending.Enqueue((Kind.End, old));
        }
        var entry = new SkeletonTrack(trackIndex, animation!, length, loop);
        _tracks[trackIndex] = entry;
        _pending.Enqueue((Kind.Start, entry));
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
            _pending.Enqueue((Kind.End, entry));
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

    /// <summary>Drops every event handler, disposing those that own resources.</summary>
    public void ClearListeners()
    {
        Dispose(ref _started);
        Dispose(ref _completed);
        Dispose(ref _interrupted);
        Dispose(ref _ended);
    }

    private void Complete(SkeletonTrack entry)
    {
        entry.Completions++;
        _pending.Enqueue((Kind.Complete, entry));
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
                    Kind.Start => _started,
                    Kind.Complete => _completed,
                    Kind.Interrupt => _interrupted,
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

    private static void Dispose(ref Action<SkeletonTrack>? handlers)
    {
        var list = handlers;
        handlers = null;
        if (list is null) return;
        foreach (var d in list.GetInvocationList()) (d.Target as IDisposable)?.Dispose();
    }
}
