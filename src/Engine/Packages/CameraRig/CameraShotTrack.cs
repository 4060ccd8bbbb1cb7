using Engine.Timeline;

namespace Engine.Packages.CameraRig;

/// <summary>A shot of a camera-shot track: the virtual camera it shows, by its name in the director's reference table.</summary>
public sealed class CameraShotAsset : PlayableAsset
{
    public ExposedReference<VirtualCamera> VirtualCamera;

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var camera = VirtualCamera.Resolve(graph.Resolver);
        if (camera is null) Log.Warning($"Camera shot: no virtual camera '{VirtualCamera.Name}' in the reference table of '{owner.Name}'");
        return Playable.Create(graph, new CameraShotBehaviour { Camera = camera });
    }
}

/// <summary>The running shot: its virtual camera.</summary>
public sealed class CameraShotBehaviour : PlayableBehaviour
{
    public VirtualCamera? Camera;
}

/// <summary>
/// Shots on the bound camera brain: while a shot has weight the brain is enabled and shows it (two overlapping shots
/// blend by the later one's eased weight; a shot easing in alone blends from the camera's own view); outside the
/// shots, and when the timeline pauses, stops or is rebound, the brain is given back as it was (enabled or not), so
/// the game's own camera shows again.
/// </summary>
[TimelineTrack("CameraShot", typeof(CameraShotAsset))]
public sealed class CameraShotTrack : TrackAsset
{
    public override Type? BindingType => typeof(CameraBrain);

    protected internal override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
        => Playable.Create(graph, new CameraShotMixer { Track = this }, inputCount);

    private sealed class CameraShotMixer : PlayableBehaviour
    {
        public CameraShotTrack Track = null!;
        private CameraBrain? _brain;
        private bool _wasEnabled;

        public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
        {
            var brain = playerData as CameraBrain;
            if (!ReferenceEquals(brain, _brain)) Release();
            if (brain is not { IsAlive: true }) return;
            // The two shots of most weight, the one of them that starts later being the one blended to.
            int a = -1, b = -1;
            var clips = Track.Clips;
            for (var i = 0; i < playable.InputCount && i < clips.Count; i++)
            {
                if (!(playable.GetInputWeight(i) > 0f) || playable.GetInput(i)?.GetBehaviour<CameraShotBehaviour>()?.Camera is not { IsAlive: true }) continue;
                if (a < 0 || playable.GetInputWeight(i) > playable.GetInputWeight(a)) { b = a; a = i; }
                else if (b < 0 || playable.GetInputWeight(i) > playable.GetInputWeight(b)) b = i;
            }
            if (a < 0)
            {
                Release();
                return;
            }
            if (b >= 0 && clips[b].Start > clips[a].Start) (a, b) = (b, a);
            var to = playable.GetInput(a)!.GetBehaviour<CameraShotBehaviour>()!.Camera!;
            var from = b >= 0 ? playable.GetInput(b)!.GetBehaviour<CameraShotBehaviour>()!.Camera : null;
            var wTo = playable.GetInputWeight(a);
            var weight = from is null ? wTo : wTo / (wTo + playable.GetInputWeight(b));
            if (_brain is null)
            {
                _brain = brain;
                _wasEnabled = brain.Enabled;
                brain.Enabled = true;
            }
            brain.SetCameraOverride(from, to, weight);
        }

        public override void OnBehaviourPause(Playable playable, in FrameData info) => Release();

        public override void OnGraphStop(Playable playable) => Release();

        private void Release()
        {
            var brain = _brain;
            _brain = null;
            if (brain is not { IsAlive: true }) return;
            brain.ReleaseCameraOverride();
            brain.Enabled = _wasEnabled;
        }
    }
}
