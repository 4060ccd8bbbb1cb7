using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>A label over a stretch of a timeline: its group name is the clip's name. It plays nothing.</summary>
public sealed class TimelineGroupAsset : PlayableAsset
{
    public string GroupName = string.Empty;
    public double m_Duration;
    [NotStored] public TimelineAsset? bindingTimelineAsset;
    [NotStored] public TimelineClip? bindingClip;

    public override double Duration => m_Duration;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph, new TimelineGroupBehavior());

    public void SetTimelineAndClip(TimelineAsset? asset, TimelineClip? clip)
    {
        bindingTimelineAsset = asset;
        bindingClip = clip;
        if (clip is not null) clip.DisplayName = GroupName;
    }
}

public sealed class TimelineGroupBehavior : PlayableBehaviour;

/// <summary>Labels stretches of a timeline; each clip's name and back references follow its group when it is made and at each build.</summary>
[ScriptBound]
[TimelineTrack(nameof(TimelineGroupTrack), typeof(TimelineGroupAsset))]
public sealed class TimelineGroupTrack : TrackAsset
{
    public void TrySetBindTimelinesAndClip(TimelineClip clip)
    {
        if (clip.Asset is not TimelineGroupAsset group) return;
        group.bindingTimelineAsset = clip.ParentTrack?.Timeline;
        group.bindingClip = clip;
        clip.DisplayName = group.GroupName;
    }

    protected override void OnClipCreated(TimelineClip clip)
    {
        base.OnClipCreated(clip);
        TrySetBindTimelinesAndClip(clip);
    }

    protected override Playable CreateClipPlayable(PlayableGraph graph, SceneObject owner, TimelineClip clip)
    {
        TrySetBindTimelinesAndClip(clip);
        return base.CreateClipPlayable(graph, owner, clip);
    }
}
