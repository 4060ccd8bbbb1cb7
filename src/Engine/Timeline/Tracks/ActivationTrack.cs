namespace Engine.Timeline;

/// <summary>What an on/off track leaves its object as when the timeline stops.</summary>
public enum PostPlaybackState
{
    /// <summary>Active.</summary>
    Active,
    /// <summary>Inactive.</summary>
    Inactive,
    /// <summary>As it was before the timeline first set it.</summary>
    Revert,
    /// <summary>As the timeline last set it.</summary>
    LeaveAsIs,
}

/// <summary>A clip of an on/off track: its object is active within it.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph);
}

/// <summary>Makes the bound object active inside its clips and inactive outside them while the timeline plays.</summary>
[TimelineTrack("Activation", typeof(ActivationPlayableAsset))]
public sealed class ActivationTrack : TrackAsset
{
    public PostPlaybackState PostPlaybackState { get; set; } = PostPlaybackState.Revert;

    public override Type? BindingType => typeof(SceneObject);

    protected internal override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
        => Playable.Create(graph, new ActivationMixerBehaviour { Track = this }, inputCount);

    private sealed class ActivationMixerBehaviour : PlayableBehaviour
    {
        public ActivationTrack Track = null!;
        private SceneObject? _target;
        private bool _before;

        public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
        {
            var target = playerData as SceneObject;
            if (!ReferenceEquals(target, _target))
            {
                Leave();
                if (target is { IsAlive: true })
                {
                    _target = target;
                    _before = target.ActiveSelf;
                }
            }
            if (_target is not { IsAlive: true }) return;
            var on = false;
            for (var i = 0; i < playable.InputCount; i++)
                if (playable.GetInputWeight(i) > 0f) on = true;
            _target.SetActive(on);
        }

        public override void OnGraphStop(Playable playable) => Leave();

        private void Leave()
        {
            var target = _target;
            _target = null;
            if (target is not { IsAlive: true }) return;
            switch (Track.PostPlaybackState)
            {
                case PostPlaybackState.Active: target.SetActive(true); break;
                case PostPlaybackState.Inactive: target.SetActive(false); break;
                case PostPlaybackState.Revert: target.SetActive(_before); break;
            }
        }
    }
}
