using System.Globalization;
using System.Text.Json;

namespace Engine.Timeline;

public enum TimelineDurationMode
{
    /// <summary>The end of the last clip of any track.</summary>
    BasedOnClips,
    /// <summary><see cref="TimelineAsset.FixedDuration"/>.</summary>
    FixedLength,
}

/// <summary>A stretch of a track: when it starts, how long it lasts, and what it plays.</summary>
public sealed class TimelineClip
{
    public TimelineClip(double start, double duration, object? asset = null, string displayName = "")
    {
        Start = start;
        Duration = duration;
        Asset = asset;
        DisplayName = displayName ?? string.Empty;
    }

    public double Start { get; set; }
    public double Duration { get; set; }
    public double End => Start + Duration;
    public string DisplayName { get; set; }

    /// <summary>The clip's content, read by the track that owns it.</summary>
    public object? Asset { get; set; }

    public bool Contains(double time) => time >= Start && time < End;
}

/// <summary>
/// A track of a timeline. Kinds of tracks derive from this and make the playable that runs them when a
/// director builds its graph; a track without one takes part in the duration only.
/// </summary>
public abstract class TrackAsset
{
    private readonly List<TimelineClip> _clips = [];

    protected TrackAsset(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }
    public bool Muted { get; set; }
    public IReadOnlyList<TimelineClip> Clips => _clips;

    public double End
    {
        get
        {
            var end = 0.0;
            foreach (var c in _clips) end = Math.Max(end, c.End);
            return end;
        }
    }

    public TimelineClip AddClip(TimelineClip clip)
    {
        _clips.Add(clip ?? throw new ArgumentNullException(nameof(clip)));
        return clip;
    }

    public TimelineClip AddClip(double start, double duration, object? asset = null, string displayName = "")
        => AddClip(new TimelineClip(start, duration, asset, displayName));

    public bool RemoveClip(TimelineClip clip) => _clips.Remove(clip);

    /// <summary>The runtime of this track inside <paramref name="director"/>'s graph, or null when it has nothing to run.</summary>
    protected internal virtual TrackPlayable? CreatePlayable(Director director) => null;
}

/// <summary>
/// A timeline: tracks of clips over time. Read from JSON as
/// <c>{ "name": "intro", "duration": 2.5, "tracks": [ { "type": "…", "name": "…", … } ] }</c>;
/// a "duration" fixes the length, otherwise it follows the clips. Track kinds register a reader for their
/// "type" with <see cref="RegisterTrackType"/>.
/// </summary>
public sealed class TimelineAsset
{
    private static readonly Dictionary<string, Func<JsonElement, TrackAsset?>> TrackReaders = new(StringComparer.Ordinal);
    private readonly List<TrackAsset> _tracks = [];
    private double _fixedDuration;

    public TimelineAsset(string name = "") => Name = name ?? string.Empty;

    public string Name { get; set; }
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
            var end = 0.0;
            foreach (var t in _tracks) end = Math.Max(end, t.End);
            return end;
        }
    }

    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    public T AddTrack<T>(T track) where T : TrackAsset
    {
        _tracks.Add(track ?? throw new ArgumentNullException(nameof(track)));
        return track;
    }

    public bool RemoveTrack(TrackAsset track) => _tracks.Remove(track);

    /// <summary>Registers (or replaces) the reader of a track "type" of the JSON form.</summary>
    public static void RegisterTrackType(string type, Func<JsonElement, TrackAsset?> reader)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(reader);
        lock (TrackReaders) TrackReaders[type] = reader;
    }

    /// <summary>Reads a timeline; bad JSON gives null with a log line, an unknown track type is skipped with a warning.</summary>
    public static TimelineAsset? FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var asset = new TimelineAsset(root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty);
            if (root.TryGetProperty("duration", out var d))
            {
                if (d.ValueKind != JsonValueKind.Number || !double.IsFinite(d.GetDouble()) || d.GetDouble() < 0)
                    throw new FormatException("'duration' is not a number of seconds");
                asset.DurationMode = TimelineDurationMode.FixedLength;
                asset.FixedDuration = d.GetDouble();
            }
            if (root.TryGetProperty("tracks", out var tracks))
            {
                if (tracks.ValueKind != JsonValueKind.Array) throw new FormatException("'tracks' is not an array");
                foreach (var t in tracks.EnumerateArray())
                {
                    var type = t.ValueKind == JsonValueKind.Object && t.TryGetProperty("type", out var ty) && ty.ValueKind == JsonValueKind.String ? ty.GetString()! : string.Empty;
                    Func<JsonElement, TrackAsset?>? reader;
                    lock (TrackReaders) TrackReaders.TryGetValue(type, out reader);
                    if (reader is null)
                    {
                        Log.Warning($"Timeline '{asset.Name}': track type '{type}' is unknown; track skipped");
                        continue;
                    }
                    if (reader(t) is { } track) asset.AddTrack(track);
                }
            }
            return asset;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error($"Timeline not read: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Duration.ToString(CultureInfo.InvariantCulture)} s, {_tracks.Count} tracks)";
}
