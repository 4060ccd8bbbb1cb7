namespace Engine.Timeline;

/// <summary>What a clip of an asset may do beyond playing in its window.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    /// <summary>The local time wraps at the asset's own length when the clip is longer.</summary>
    Looping = 1,
    /// <summary>The clip may hold its first or last moment outside its window (<see cref="TimelineClip.PreExtrapolation"/>).</summary>
    Extrapolation = 2,
    /// <summary><see cref="TimelineClip.ClipIn"/> starts the clip that far into its content.</summary>
    ClipIn = 4,
    /// <summary><see cref="TimelineClip.TimeScale"/> scales the clip's local time.</summary>
    SpeedMultiplier = 8,
    /// <summary>Overlapping clips of the track blend into each other over the overlap.</summary>
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>
/// The content of a clip: it makes the clip's playable when a director builds its graph, with the object that
/// owns the director. Kinds of clips derive from it; their public members are what a timeline file stores.
/// </summary>
public abstract class PlayableAsset
{
    /// <summary>The length of a new clip of an asset that has no length of its own, seconds.</summary>
    public const double DefaultLength = 5.0;

    /// <summary>The length a new clip of this asset gets, seconds.</summary>
    public virtual double Duration => DefaultLength;

    public virtual ClipCaps ClipCaps => ClipCaps.None;

    /// <summary>Makes the playable that runs this clip inside <paramref name="graph"/>.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
}
