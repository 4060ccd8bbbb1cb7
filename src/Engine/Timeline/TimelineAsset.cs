using System.Globalization;
using Engine.Assets;

namespace Engine.Timeline;

public enum TimelineDurationMode
{
    /// <summary>The end of the last clip or marker of any track.</summary>
    BasedOnClips,
    /// <summary><see cref="TimelineAsset.FixedDuration"/>.</summary>
    FixedLength,
}

/// <summary>One output of a timeline: a track and what it binds to.</summary>
public readonly record struct PlayableBinding(TrackAsset SourceObject, string StreamName, Type? OutputTargetType);

/// <summary>
/// A timeline: tracks of clips and markers over time, and its own marker track. Stored in bundles as JSON (see
/// <see cref="TimelineJson"/>), with its references to other assets resolved when it is loaded; written back to the
/// same form with <see cref="ToJson"/>.
/// </summary>
public sealed partial class TimelineAsset : Asset
{
    /// <summary>The stored type name of timelines in bundles.</summary>
    public const string AssetTypeName = "Timeline";

    private readonly List<TrackAsset> _tracks = [];
    private MarkerTrack? _markerTrack;
    private double _fixedDuration;

    public TimelineAsset(string name = "") => Name = name ?? string.Empty;

    public TimelineDurationMode DurationMode { get; set; } = TimelineDurationMode.BasedOnClips;

    public double FixedDuration
    {
        get => _fixedDuration;
        set => _fixedDuration = double.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Seconds, 0 or more.</summary>
    public double Duration
    {
        get
        {
            if (DurationMode == TimelineDurationMode.FixedLength) return _fixedDuration;
            var end = _markerTrack?.End ?? 0.0;
            foreach (var t in _tracks) end = Math.Max(end, t.End);
            return end;
        }
    }

    /// <summary>The tracks in order (the marker track is not among them).</summary>
    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    public int OutputTrackCount => _tracks.Count;

    /// <summary>The tracks that make outputs, in order.</summary>
    public IReadOnlyList<TrackAsset> GetOutputTracks() => _tracks;

    public TrackAsset GetOutputTrack(int index) => _tracks[index];

    /// <summary>The timeline's own markers, made on first use.</summary>
    public MarkerTrack MarkerTrack
    {
        get
        {
            if (_markerTrack is null)
            {
                _markerTrack = new MarkerTrack();
                _markerTrack.Timeline = this;
            }
            return _markerTrack;
        }
    }

    internal MarkerTrack? MarkerTrackIfAny => _markerTrack;

    /// <summary>The outputs in track order: each track and the kind of object it binds.</summary>
    public IEnumerable<PlayableBinding> Outputs
    {
        get
        {
            foreach (var t in _tracks) yield return new PlayableBinding(t, t.Name, t.BindingType);
        }
    }

    public T AddTrack<T>(T track) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(track);
        if (track is MarkerTrack) throw new ArgumentException("the marker track is the timeline's own", nameof(track));
        track.Timeline?.RemoveTrack(track);
        _tracks.Add(track);
        track.Timeline = this;
        return track;
    }

    /// <summary>A new track of a kind, added at the end.</summary>
    public T CreateTrack<T>(string name = "") where T : TrackAsset, new()
    {
        var track = new T { Name = name ?? string.Empty };
        return AddTrack(track);
    }

    public bool RemoveTrack(TrackAsset track)
    {
        if (!_tracks.Remove(track)) return false;
        track.Timeline = null;
        return true;
    }

    /// <summary>The first track of that name, or null.</summary>
    public TrackAsset? FindTrack(string name)
    {
        foreach (var t in _tracks)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
        return null;
    }

    public override string ToString() => $"{Name} ({Duration.ToString(CultureInfo.InvariantCulture)} s, {_tracks.Count} tracks)";
}
