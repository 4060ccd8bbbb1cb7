namespace Engine.Timeline;

/// <summary>
/// What a director builds from its timeline: the root playable (whose speed is the whole timeline's) and, for each
/// track that is not muted, an output with the track's mixer and one playable per clip, bound to the object the
/// director binds the track to. Destroyed by the director's stop; a destroyed graph is no longer valid.
/// <para>
/// An evaluation, per track in order: the clips that left their window are paused, those that entered are played
/// (a clip passed over within the step is played, given one frame and paused), the markers passed are sent, then the
/// active clips and the mixer get their frame. The moments are told on <see cref="PlayableBehaviour"/>.
/// </para>
/// </summary>
public sealed partial class PlayableGraph
{
    private readonly Director _director;
    private readonly Playable _root;
    private readonly List<Playable> _playables = [];
    private readonly TrackOutput[] _outputs;
    private readonly TrackOutput? _timelineMarkers;
    private bool _building;

    internal PlayableGraph(Director director, TimelineAsset asset)
    {
        _director = director;
        Asset = asset;
        IsValid = true;
        _building = true;
        _root = Playable.CreateRoot(this);
        var owner = director.SceneObject;
        var outputs = new List<TrackOutput>(asset.Tracks.Count);
        foreach (var track in asset.Tracks)
        {
            if (track.Muted) continue;
            var output = Build(track, owner);
            if (output is not null) outputs.Add(output);
        }
        _outputs = [.. outputs];
        if (asset.MarkerTrackIfAny is { } markers && markers.GetMarkerCount() > 0) _timelineMarkers = Build(markers, owner);
        _building = false;
        foreach (var output in _outputs) output.Bound = director.ResolveBinding(output.Track);
        FinishBuild();
        foreach (var p in _playables) Guard(p, static (b, pl) => b.OnGraphStart(pl));
    }

    private TrackOutput? Build(TrackAsset track, SceneObject owner)
    {
        var first = _playables.Count;
        try
        {
            var clips = track.Clips;
            FindBlends(clips);
            var mixer = track.CreateTrackMixer(this, owner, clips.Count);
            var slots = new ClipSlot[clips.Count];
            for (var i = 0; i < clips.Count; i++)
            {
                var clip = clips[i];
                var playable = track.CreateClipPlayable(this, owner, clip);
                playable.Duration = clip.Duration;
                mixer.ConnectInput(i, playable);
                var (from, to) = ActiveWindow(clips, clip);
                slots[i] = new ClipSlot(clip, playable, i, from, to);
            }
            return new TrackOutput(track, mixer, slots, MarkerSlots(track));
        }
        catch (Exception e)
        {
            // A track that cannot be built plays nothing; the others still do.
            Log.Error($"Timeline '{Asset.Name}': track '{track.Name}' ({track.GetType().Name}) was not built: {e.Message}");
            for (var i = _playables.Count - 1; i >= first; i--) _playables[i].IsDestroyed = true;
            _playables.RemoveRange(first, _playables.Count - first);
            return null;
        }
    }

    private static MarkerSlot[] MarkerSlots(TrackAsset track)
    {
        var count = 0;
        for (var i = 0; i < track.GetMarkerCount(); i++)
            if (track.GetMarker(i) is INotification) count++;
        var slots = new MarkerSlot[count];
        var n = 0;
        for (var i = 0; i < track.GetMarkerCount(); i++)
            if (track.GetMarker(i) is INotification) slots[n++] = new MarkerSlot(track.GetMarker(i), i);
        // Sent in time order; markers at the same time in the track's order.
        Array.Sort(slots, static (a, b) => a.Marker.Time != b.Marker.Time ? a.Marker.Time.CompareTo(b.Marker.Time) : a.Order.CompareTo(b.Order));
        return slots;
    }

    // Overlaps of blending clips with their neighbours (by start) become their blend in and out.
    private static void FindBlends(IReadOnlyList<TimelineClip> clips)
    {
        foreach (var c in clips)
        {
            c.BlendInDuration = 0;
            c.BlendOutDuration = 0;
        }
        for (var i = 0; i < clips.Count; i++)
        {
            var a = clips[i];
            if ((a.ClipCaps & ClipCaps.Blending) == 0) continue;
            for (var j = 0; j < clips.Count; j++)
            {
                var b = clips[j];
                if (i == j || (b.ClipCaps & ClipCaps.Blending) == 0) continue;
                // b starts inside a and ends after it: a blends out over the overlap, b blends in.
                if (b.Start > a.Start && b.Start < a.End && b.End > a.End)
                {
                    var overlap = a.End - b.Start;
                    a.BlendOutDuration = Math.Max(a.BlendOutDuration, overlap);
                    b.BlendInDuration = Math.Max(b.BlendInDuration, overlap);
                }
            }
        }
    }

    // Where a clip is active: its window, stretched to its neighbours where it holds its ends.
    private static (double From, double To) ActiveWindow(IReadOnlyList<TimelineClip> clips, TimelineClip clip)
    {
        double from = clip.Start, to = clip.End;
        if ((clip.ClipCaps & ClipCaps.Extrapolation) == 0) return (from, to);
        if (clip.PreExtrapolation == ClipExtrapolation.Hold)
        {
            from = double.NegativeInfinity;
            foreach (var c in clips)
                if (c != clip && c.End <= clip.Start) from = Math.Max(from, c.End);
        }
        if (clip.PostExtrapolation == ClipExtrapolation.Hold)
        {
            to = double.PositiveInfinity;
            foreach (var c in clips)
                if (c != clip && c.Start >= clip.End) to = Math.Min(to, c.Start);
        }
        return (from, to);
    }

    internal void Register(Playable playable)
    {
        if (!_building) throw new InvalidOperationException("playables are made only while the graph is being built");
        _playables.Add(playable);
        if (playable.Behaviour is { } behaviour)
        {
            try { behaviour.OnPlayableCreate(playable); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public bool IsValid { get; private set; }
    public TimelineAsset Asset { get; }
    public Director Director => _director;
    public int RootPlayableCount => IsValid ? 1 : 0;

    /// <summary>The director's reference table, through which clips resolve their exposed references.</summary>
    public IExposedPropertyTable Resolver => _director;

    public IExposedPropertyTable GetResolver() => _director;

    public Playable GetRootPlayable(int index)
        => index == 0 && IsValid ? _root : throw new ArgumentOutOfRangeException(nameof(index), "The graph has one root playable while it is valid");

    /// <summary>The number of playables made for mixers and clips.</summary>
    public int PlayableCount => _playables.Count;

    public int OutputCount => _outputs.Length;

    /// <summary>The track of an output, in track order.</summary>
    public TrackAsset GetOutputTrack(int index) => _outputs[index].Track;

    /// <summary>The mixer a track made in this graph, or null (muted, not built, or not of this timeline).</summary>
    public Playable? GetTrackMixer(TrackAsset track) => Find(track)?.Mixer;

    /// <summary>The object a track's output is bound to in this graph.</summary>
    public object? GetOutputTarget(TrackAsset track) => Find(track)?.Bound;

    /// <summary>Advances the director by <paramref name="deltaTime"/> × the root's effective speed (its wrap mode applies) and evaluates.</summary>
    public void Evaluate(float deltaTime = 0f)
    {
        if (!IsValid) return;
        _director.StepGraph(float.IsFinite(deltaTime) ? deltaTime : 0f);
    }

    internal double RootSpeed => _root.EffectiveSpeed;

    private TrackOutput? Find(TrackAsset track)
    {
        foreach (var o in _outputs)
            if (ReferenceEquals(o.Track, track)) return o;
        return null;
    }

    internal void Rebind(TrackAsset track)
    {
        var output = Find(track);
        if (output is not null) output.Bound = _director.ResolveBinding(track);
    }

    private static void Guard(Playable playable, Action<PlayableBehaviour, Playable> step)
    {
        if (playable.Behaviour is not { } behaviour) return;
        try { step(behaviour, playable); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal sealed class TrackOutput(TrackAsset track, Playable mixer, ClipSlot[] clips, MarkerSlot[] markers)
    {
        public readonly TrackAsset Track = track;
        public readonly Playable Mixer = mixer;
        public readonly ClipSlot[] Clips = clips;
        public readonly MarkerSlot[] Markers = markers;
        public object? Bound;
    }

    internal sealed class ClipSlot(TimelineClip clip, Playable playable, int input, double from, double to)
    {
        public readonly TimelineClip Clip = clip;
        public readonly Playable Playable = playable;
        public readonly int Input = input;
        public readonly double From = from;
        public readonly double To = to;
        public bool Active;

        public bool ActiveAt(double time) => time >= From && time < To;
    }

    internal struct MarkerSlot(IMarker marker, int order)
    {
        public readonly IMarker Marker = marker;
        public readonly int Order = order;
        public readonly bool Once = marker is INotificationOptions { EmitOnce: true };
        public readonly bool Retroactive = marker is INotificationOptions { Retroactive: true };
        public bool Fired;
        public bool FiredOnce;
    }
}
