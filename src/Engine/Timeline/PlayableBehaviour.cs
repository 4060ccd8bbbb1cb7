namespace Engine.Timeline;

/// <summary>How the graph came to this evaluation.</summary>
public enum FrameEvaluation
{
    /// <summary>Time moved by a step of the playing (or manually stepped) director.</summary>
    Playback,
    /// <summary>The director was evaluated where it stands (after its time was set, or to show a paused frame).</summary>
    Evaluate,
}

/// <summary>What an evaluation tells a playable.</summary>
/// <param name="Time">The director's time of this evaluation, seconds.</param>
/// <param name="DeltaTime">Timeline seconds this evaluation moved (negative backwards; 0 for an evaluation in place).</param>
/// <param name="Weight">The clip's weight now (1 for a track's mixer).</param>
/// <param name="EffectiveSpeed">The whole timeline's speed: the root speed with its factors.</param>
/// <param name="Evaluation">A playback step or an evaluation in place.</param>
/// <param name="SeekOccurred">The time jumped since the last evaluation (set from outside, or an evaluation elsewhere).</param>
/// <param name="TimeLooped">The director wrapped from its end to its start in this step.</param>
/// <param name="Playing">Whether the director is playing.</param>
public readonly record struct FrameData(
    double Time,
    double DeltaTime,
    float Weight,
    double EffectiveSpeed,
    FrameEvaluation Evaluation,
    bool SeekOccurred,
    bool TimeLooped,
    bool Playing,
    Director Director)
{
    public bool Backwards => DeltaTime < 0;

    internal FrameData WithWeight(float weight) => this with { Weight = weight };
}

/// <summary>
/// The running part of a playable. Clips give a template behaviour; the playable runs a member-wise copy of it,
/// so lists and maps the template holds are shared with the copy. The steps, in the order a graph calls them:
/// <list type="bullet">
/// <item><see cref="OnPlayableCreate"/> when the playable is made, <see cref="OnGraphStart"/> once the graph is built;</item>
/// <item><see cref="OnBehaviourPlay"/> when the clip becomes active while the director plays: on entering its window, on the
/// director's play or resume inside it, after a jump into it; a clip passed over within one playback step is played and
/// paused in that step, with one frame at its last moment between;</item>
/// <item><see cref="PrepareFrame"/> then <see cref="ProcessFrame"/> at every evaluation while the clip is active (also
/// when the director is paused and evaluated by hand), with the local time on the playable and the bound object;</item>
/// <item><see cref="OnBehaviourPause"/> on leaving the window, on the director's pause or stop, and when the director wraps
/// from its end to its start (the clip is played again from there);</item>
/// <item><see cref="OnGraphStop"/> and <see cref="OnPlayableDestroy"/> when the graph ends.</item>
/// </list>
/// A track's mixer has the same steps: it plays while the director plays, and its frames come after its clips'.
/// </summary>
public class PlayableBehaviour
{
    public virtual void OnPlayableCreate(Playable playable) { }

    public virtual void OnGraphStart(Playable playable) { }

    public virtual void OnGraphStop(Playable playable) { }

    public virtual void OnBehaviourPlay(Playable playable, in FrameData info) { }

    public virtual void OnBehaviourPause(Playable playable, in FrameData info) { }

    public virtual void PrepareFrame(Playable playable, in FrameData info) { }

    public virtual void ProcessFrame(Playable playable, in FrameData info, object? playerData) { }

    public virtual void OnPlayableDestroy(Playable playable) { }

    internal PlayableBehaviour Copy() => (PlayableBehaviour)MemberwiseClone();
}
