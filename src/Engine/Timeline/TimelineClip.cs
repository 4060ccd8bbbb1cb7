namespace Engine.Timeline;

/// <summary>What a clip that may extrapolate does outside its window.</summary>
public enum ClipExtrapolation
{
    /// <summary>Nothing: the clip is inactive there.</summary>
    None,
    /// <summary>It stays active at its first (before) or last (after) moment, up to the neighbouring clip.</summary>
    Hold,
}

/// <summary>
/// A stretch of a track: when it starts, how long it lasts, and what it plays. Its weight rises over its ease-in and
/// falls over its ease-out (eased, not linear); a clip whose asset blends also rises and falls over the overlaps with
/// its neighbours on the track.
/// </summary>
public sealed class TimelineClip
{
    private double _easeIn;
    private double _easeOut;
    private double _timeScale = 1.0;

    public TimelineClip(double start, double duration, PlayableAsset? asset = null, string displayName = "")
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

    /// <summary>The clip's content; it makes the clip's playable.</summary>
    public PlayableAsset? Asset { get; set; }

    /// <summary>The track that holds the clip (set when it is added).</summary>
    public TrackAsset? ParentTrack { get; internal set; }

    /// <summary>Seconds over which the weight rises from 0 at the start.</summary>
    public double EaseInDuration
    {
        get => _easeIn;
        set => _easeIn = double.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Seconds over which the weight falls to 0 at the end.</summary>
    public double EaseOutDuration
    {
        get => _easeOut;
        set => _easeOut = double.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Seconds into the content at the clip's start (assets with <see cref="Timeline.ClipCaps.ClipIn"/>).</summary>
    public double ClipIn { get; set; }

    /// <summary>Speed of the local time (assets with <see cref="Timeline.ClipCaps.SpeedMultiplier"/>).</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = double.IsFinite(value) && value > 0 ? value : 1.0;
    }

    public ClipExtrapolation PreExtrapolation { get; set; }
    public ClipExtrapolation PostExtrapolation { get; set; }

    public ClipCaps ClipCaps => Asset?.ClipCaps ?? ClipCaps.None;

    /// <summary>The overlap with the previous clip of the track (blending assets only), as the last graph build found it.</summary>
    public double BlendInDuration { get; internal set; }

    /// <summary>The overlap with the next clip of the track (blending assets only), as the last graph build found it.</summary>
    public double BlendOutDuration { get; internal set; }

    public bool Contains(double time) => time >= Start && time < End;

    /// <summary>The clip's own time at a timeline time: from its start, held at its ends, with clip-in, speed and loop as its asset allows.</summary>
    public double ToLocalTime(double time)
    {
        var caps = ClipCaps;
        var local = Math.Clamp(time - Start, 0.0, Math.Max(0.0, Duration));
        if ((caps & ClipCaps.SpeedMultiplier) != 0) local *= _timeScale;
        if ((caps & ClipCaps.ClipIn) != 0 && double.IsFinite(ClipIn)) local += ClipIn;
        if ((caps & ClipCaps.Looping) != 0 && Asset is { } asset && double.IsFinite(asset.Duration) && asset.Duration > 0 && local > asset.Duration)
        {
            local %= asset.Duration;
            // The last moment of a loop shows the end of the content, not its start again.
            if (local == 0 && time >= End) local = asset.Duration;
        }
        return local;
    }

    /// <summary>The weight at a timeline time: 0 outside the window (held clips keep their end's weight), eased over the mix in and out.</summary>
    public float EvaluateWeight(double time)
    {
        var inside = Math.Clamp(time, Start, End);
        if (inside != time && !Holds(time)) return 0f;
        var mixIn = Math.Max(_easeIn, BlendInDuration);
        var mixOut = Math.Max(_easeOut, BlendOutDuration);
        var w = 1.0;
        if (mixIn > 0 && inside - Start < mixIn) w = Smooth((inside - Start) / mixIn);
        if (mixOut > 0 && End - inside < mixOut) w = Math.Min(w, Smooth((End - inside) / mixOut));
        return (float)w;
    }

    private bool Holds(double time)
        => (ClipCaps & ClipCaps.Extrapolation) != 0 && (time < Start ? PreExtrapolation : PostExtrapolation) == ClipExtrapolation.Hold;

    private static double Smooth(double x)
    {
        x = Math.Clamp(x, 0.0, 1.0);
        return x * x * (3.0 - 2.0 * x);
    }

    public override string ToString() => $"{(DisplayName.Length > 0 ? DisplayName : Asset?.GetType().Name ?? "clip")} [{Start:0.###}, {End:0.###})";
}
