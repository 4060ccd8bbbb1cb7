namespace Engine.Packages.Skeleton2D;

/// <summary>The track-entry events of a <see cref="SkeletonAnimationState"/>.</summary>
public enum SkeletonEventKind { Start, Complete, Interrupt, End }

/// <summary>One animation playing on one track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class SkeletonTrack
{
    internal SkeletonTrack(int index, SkeletonAnimation animation, bool loop)
    {
        TrackIndex = index;
        AnimationData = animation;
        Animation = animation.Name;
        Length = animation.Duration;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public string Animation { get; }

    /// <summary>The animation's keys.</summary>
    public SkeletonAnimation AnimationData { get; }

    /// <summary>The entry this one takes over from while <see cref="MixTime"/> is below <see cref="MixDuration"/>.</summary>
    public SkeletonTrack? MixingFrom { get; internal set; }

    public float MixTime { get; internal set; }
    public float MixDuration { get; internal set; }

    /// <summary>Where in its animation the entry is: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Loop ? (Length > 0f ? Time % Length : 0f) : MathF.Min(Time, Length);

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
/// <para>
/// A new animation on a busy track takes over from the old one over <see cref="SkeletonData.DefaultMix"/>
/// seconds; <see cref="SetEmptyAnimation"/> mixes a track out to what the tracks under it (or the setup pose)
/// say, and its entry never completes. <see cref="Apply"/> poses a skeleton: tracks in order, each over the ones
/// under it.
/// </para>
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
        if (Data.FindAnimation(animation) is not { } data)
        {
            Log.Error($"Skeleton '{Data.Name}': no animation '{animation}'");
            return null;
        }
        return Begin(trackIndex, data, loop, Data.DefaultMix);
    }

    /// <summary>Mixes a track out over <paramref name="mixDuration"/> seconds to what lies under it.</summary>
    public SkeletonTrack? SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        if (trackIndex < 0)
        {
            Log.Error($"Skeleton '{Data.Name}': bad track {trackIndex}");
            return null;
        }
        return Begin(trackIndex, SkeletonAnimation.Empty, false, float.IsNaN(mixDuration) ? 0f : MathF.Max(0f, mixDuration));
    }

    private SkeletonTrack Begin(int trackIndex, SkeletonAnimation animation, bool loop, float mix)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var entry = new SkeletonTrack(trackIndex, animation, loop);
        if (_tracks[trackIndex] is { } old)
        {
            old.IsCurrent = false;
            _pending.Enqueue((SkeletonEventKind.Interrupt, old));
            _pending.Enqueue((SkeletonEventKind.End, old));
            // One step of mixing: the old entry's own mix is cut short.
            old.MixingFrom = null;
            if (mix > 0f)
            {
                entry.MixingFrom = old;
                entry.MixDuration = mix;
            }
        }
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
            if (entry.MixingFrom is { } from)
            {
                from.Time += delta;
                entry.MixTime += delta;
                if (entry.MixTime >= entry.MixDuration) entry.MixingFrom = null;
            }
            var before = entry.Time;
            entry.Time = before + delta;
            if (entry.AnimationData == SkeletonAnimation.Empty) continue;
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

    /// <summary>Poses the skeleton: the setup pose, then each track's animation at its time over the ones before it.</summary>
    public void Apply(PosedSkeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var pose = skeleton.Pose;
        var data = skeleton.Data;
        pose.SetToSetup(data);
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0f)
            {
                _from ??= new SkeletonPose(data.Bones.Count, data.Slots.Count);
                _to ??= new SkeletonPose(data.Bones.Count, data.Slots.Count);
                _from.CopyFrom(pose);
                from.AnimationData.Apply(_from, data, from.AnimationTime);
                _to.CopyFrom(pose);
                entry.AnimationData.Apply(_to, data, entry.AnimationTime);
                pose.Mix(_from, _to, Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f));
            }
            else
            {
                entry.AnimationData.Apply(pose, data, entry.AnimationTime);
            }
        }
        skeleton.UpdateWorldTransform();
    }

    private SkeletonPose? _from, _to;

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
