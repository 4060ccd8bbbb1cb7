using Engine;
using Engine.Assets;
using Engine.Packages.Video;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>Video clips on story timelines; nothing here plays them.</summary>
[ScriptBound]
[TimelineTrack(nameof(TimelineVideoTrack), typeof(TimelineVideoClip))]
public sealed class TimelineVideoTrack : BaseCustomTrack
{
    [NotStored] public SceneObject? m_VideoPreviewGo;
    [NotStored] public Director? playableDirector;

    public override bool IsForStory() => true;

    public override int GetUseType() => UseTypes.Show;
}

/// <summary>A video on a story timeline, as long as the video at its playback speed.</summary>
public sealed class TimelineVideoClip : BaseCustomClip
{
    [NotStored] public VideoPlayer? videoPlayer;
    public int StoryId;
    public float speed = 1f;
    public int storyId;
    [NotStored] public TimelineVideoTrack? track;
    public VideoClip? m_videoClip;
    [NotStored] public TimelineVideoBehaviour? m_Behaviour;
    private bool m_WarnedSpeed;

    public string? EventName => null;

    public VideoClip? VideoClip => m_videoClip;

    /// <summary>
    /// The video's length over the speed; without a video, the length of a clip without one. A speed of 0 or less would
    /// make the clip (and its timeline) last for ever: it counts as 1, with a warning.
    /// </summary>
    public override double Duration
    {
        get
        {
            if (m_videoClip is null) return DefaultLength;
            if (speed > 0f) return m_videoClip.Length / speed;
            if (!m_WarnedSpeed) Log.Warning($"Video clip '{m_videoClip.Name}': speed {speed} is not above 0; it plays at 1");
            m_WarnedSpeed = true;
            return m_videoClip.Length;
        }
    }
}

public sealed class TimelineVideoBehaviour : BaseCustomBehavior
{
    public VideoPlayer? videoPlayer;
    public VideoClip? videoClip;
    public string? eventName;
}
