using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>A clip of the post-process track: the scene volume it fades, by its name in the director's reference table.</summary>
public sealed class TimelinePostProcessAsset : PlayableAsset
{
    /// <summary>Authored; read by nothing here.</summary>
    public VolumeProfile? profileRef;

    /// <summary>Authored; read by nothing here.</summary>
    public long clipId;

    public ExposedReference<Volume> bindVolume;

    /// <summary>The volume resolved when the clip's playable was made.</summary>
    [NotStored] public Volume? volume;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var playable = Playable.Create(graph, new TimelinePostProcessBehaviour());
        volume = bindVolume.Resolve(graph.Resolver);
        if (playable.GetBehaviour<TimelinePostProcessBehaviour>() is { } behaviour && volume is not null)
        {
            behaviour.Volume = volume;
            volume.Enabled = true;
        }
        return playable;
    }
}

/// <summary>The running clip: its volume, disabled when the clip's playable goes.</summary>
public sealed class TimelinePostProcessBehaviour : PlayableBehaviour
{
    public Volume? Volume;

    public override void OnPlayableDestroy(Playable playable)
    {
        if (Volume is { IsAlive: true } v) v.Enabled = false;
    }
}

/// <summary>
/// Sets each volume's weight to its clips' blend weight every frame, enabled exactly while above 0. Clips that share
/// a volume give it the largest of their weights, written once, so an idle clip never switches off a volume that
/// another clip is fading.
/// </summary>
public sealed class TimelinePostProcessMixBehaviour : PlayableBehaviour
{
    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        var count = playable.InputCount;
        for (var i = 0; i < count; i++)
        {
            var volume = VolumeOf(playable, i);
            if (volume is null || WrittenBefore(playable, i, volume)) continue;
            var weight = 0f;
            for (var j = i; j < count; j++)
                if (ReferenceEquals(VolumeOf(playable, j), volume)) weight = MathF.Max(weight, playable.GetInputWeight(j));
            volume.Weight = weight;
            volume.Enabled = weight > 0f;
        }
    }

    private static Volume? VolumeOf(Playable mixer, int input)
        => mixer.GetInput(input)?.GetBehaviour<TimelinePostProcessBehaviour>()?.Volume is { IsAlive: true } v ? v : null;

    private static bool WrittenBefore(Playable mixer, int input, Volume volume)
    {
        for (var j = 0; j < input; j++)
            if (ReferenceEquals(VolumeOf(mixer, j), volume)) return true;
        return false;
    }
}

/// <summary>Fades the scene's post-process volumes in and out with its clips' blend weights.</summary>
[ScriptBound]
[TimelineTrack(nameof(TimelinePostProcessTrack), typeof(TimelinePostProcessAsset))]
public sealed class TimelinePostProcessTrack : TrackAsset
{
    protected override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
        => Playable.Create(graph, new TimelinePostProcessMixBehaviour(), inputCount);
}

/// <summary>Where the authoring tool keeps the clips' volume profiles.</summary>
public sealed class TimelinePostProcessUtil : Behaviour
{
    public const string TIME_LINE_VOLUME_PROFILE_SAVE_DIR = "Assets/Art/Story/TimelinePostData";
}
