namespace Engine.Timeline;

/// <summary>
/// A track of a timeline: clips and markers over time. When a director builds its graph, the track makes its mixer
/// (one input per clip, in the clips' order) and, for each clip, the clip's playable; its output is bound to an object
/// through the director (<see cref="BindingType"/> says of what kind), which the mixer and the clips get as their
/// player data every frame. Kinds of tracks derive from it; their public members are what a timeline file stores.
/// </summary>
public abstract class TrackAsset
{
    private readonly List<TimelineClip> _clips = [];
    private readonly List<IMarker> _markers = [];

    protected TrackAsset() : this(string.Empty) { }

    protected TrackAsset(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }
    public bool Muted { get; set; }

    /// <summary>The timeline that holds the track (set when it is added).</summary>
    public TimelineAsset? Timeline { get; internal set; }

    public IReadOnlyList<TimelineClip> Clips => _clips;

    public int ClipCount => _clips.Count;

    /// <summary>A clip by its index in the track's order, or null.</summary>
    public TimelineClip? GetClip(int index) => (uint)index < (uint)_clips.Count ? _clips[index] : null;

    /// <summary>What the track's output binds to (a scene object, a component type), or null when it binds nothing.</summary>
    public virtual Type? BindingType => null;

    /// <summary>The end of its last clip or marker, seconds.</summary>
    public double End
    {
        get
        {
            var end = 0.0;
            foreach (var c in _clips) end = Math.Max(end, c.End);
            foreach (var m in _markers) end = Math.Max(end, m.Time);
            return end;
        }
    }

    public TimelineClip AddClip(TimelineClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.ParentTrack?.RemoveClip(clip);
        _clips.Add(clip);
        clip.ParentTrack = this;
        OnClipCreated(clip);
        return clip;
    }

    public TimelineClip AddClip(double start, double duration, PlayableAsset? asset = null, string displayName = "")
        => AddClip(new TimelineClip(start, duration, asset, displayName));

    /// <summary>A clip of <paramref name="asset"/> at <paramref name="start"/>, as long as the asset's own length.</summary>
    public TimelineClip CreateClip(PlayableAsset asset, double start)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var length = asset.Duration;
        return AddClip(start, double.IsFinite(length) && length > 0 ? length : PlayableAsset.DefaultLength, asset);
    }

    public bool RemoveClip(TimelineClip clip)
    {
        if (!_clips.Remove(clip)) return false;
        clip.ParentTrack = null;
        return true;
    }

    // --- markers ---

    public int GetMarkerCount() => _markers.Count;

    public IMarker GetMarker(int index) => _markers[index];

    public IReadOnlyList<IMarker> Markers => _markers;

    public T AddMarker<T>(T marker) where T : Marker
    {
        ArgumentNullException.ThrowIfNull(marker);
        marker.Parent?.RemoveMarker(marker);
        _markers.Add(marker);
        marker.Parent = this;
        return marker;
    }

    public bool RemoveMarker(Marker marker)
    {
        if (!_markers.Remove(marker)) return false;
        marker.Parent = null;
        return true;
    }

    // --- building ---

    /// <summary>After a clip is added to the track.</summary>
    protected virtual void OnClipCreated(TimelineClip clip) { }

    /// <summary>The track's mixer with one input per clip; by default a playable without behaviour.</summary>
    protected internal virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) => Playable.Create(graph, inputCount);

    /// <summary>The playable of one clip: by default the one its asset makes (an empty playable for a clip without asset).</summary>
    protected internal virtual Playable CreateClipPlayable(PlayableGraph graph, SceneObject owner, TimelineClip clip)
        => clip.Asset is { } asset ? asset.CreatePlayable(graph, owner) : Playable.Create(graph);

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
