using Engine.Animation;

namespace Engine.Timeline;

/// <summary>A clip of a timeline's animation track: an animation clip (or one of the bound animator's own, by name).</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    /// <summary>The clip played; when empty, the bound animator's clip named <see cref="ClipName"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public string ClipName { get; set; } = string.Empty;

    /// <summary>Plays the clip round again when the timeline clip is longer; otherwise it holds its last frame.</summary>
    public bool Loop { get; set; }

    public override double Duration => Clip is { Length: > 0 } c ? c.Length : DefaultLength;

    public override ClipCaps ClipCaps => ClipCaps.Blending | ClipCaps.ClipIn | ClipCaps.SpeedMultiplier | ClipCaps.Extrapolation;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph);
}

/// <summary>
/// Plays clips on the bound animator: the active clips, weighted by their eases and overlaps, blend through one mixer
/// over the animator's own pose, which comes back when the timeline pauses, stops or is rebound.
/// </summary>
[TimelineTrack("Animation", typeof(AnimationPlayableAsset))]
public sealed class TimelineAnimationTrack : TrackAsset
{
    public override Type? BindingType => typeof(Animator);

    protected internal override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
        => Playable.Create(graph, new AnimationMixerBehaviour { Track = this }, inputCount);

    private sealed class AnimationMixerBehaviour : PlayableBehaviour
    {
        public TimelineAnimationTrack Track = null!;
        private Animator? _posed;

        public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
        {
            var animator = playerData as Animator;
            if (!ReferenceEquals(animator, _posed)) Release();
            if (animator is null || !animator.IsAlive) return;
            _posed = animator;
            animator.BeginTimelinePose();
            var clips = Track.Clips;
            for (var i = 0; i < playable.InputCount && i < clips.Count; i++)
            {
                var weight = playable.GetInputWeight(i);
                if (!(weight > 0f) || clips[i].Asset is not AnimationPlayableAsset asset) continue;
                var clip = asset.Clip ?? animator.FindClip(asset.ClipName);
                if (clip is null) continue;
                var time = (float)(playable.GetInput(i)?.Time ?? 0);
                if (asset.Loop && clip.Length > 0) time %= clip.Length;
                animator.AddTimelineClip(clip, time, weight);
            }
        }

        public override void OnBehaviourPause(Playable playable, in FrameData info) => Release();

        public override void OnGraphStop(Playable playable) => Release();

        private void Release()
        {
            if (_posed is { IsAlive: true }) _posed.ClearTimelinePose();
            _posed = null;
        }
    }
}
