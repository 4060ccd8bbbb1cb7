using Engine;
using Engine.Assets;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>Starts sounds of the sound table at its clips' starts (see <see cref="AudioEventBehaviour"/>).</summary>
[TimelineTrack(nameof(AudioEventTrack), typeof(AudioEventClip))]
public sealed class AudioEventTrack : BaseCustomTrack
{
    public override bool IsForStory() => true;

    public override int GetUseType() => UseTypes.Show;
}

/// <summary>A sound at a moment of the timeline: its row id in the sound table, kept in the clip's behaviour.</summary>
public sealed class AudioEventClip : BaseCustomClip
{
    [NotStored] public AudioEventBehaviour? m_Behaviour;

    private AudioEventBehaviour Behaviour => m_Behaviour ??= new AudioEventBehaviour();

    /// <summary>The sound's row id; 0 or less plays and exports nothing.</summary>
    public int audioId
    {
        get => Behaviour.audioId;
        set => Behaviour.audioId = value;
    }

    public bool m_IsLoop
    {
        get => Behaviour.m_IsLoop;
        set => Behaviour.m_IsLoop = value;
    }

    /// <summary>Seconds into the sound at the clip's start, for the preview's seek.</summary>
    public double clipInTime
    {
        get => Behaviour.clipInTime;
        set => Behaviour.clipInTime = value;
    }

    public override double Duration => 1f / 6f;

    public override int GetUseType() => UseTypes.Show;

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;

    public override OrderedDictionary<string, object>? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        var behaviour = Behaviour;
        if (behaviour.audioId <= 0)
        {
            LogUtil.LogError("音效数据导出失败，使用了id为0的音效");
            return null;
        }
        return new()
        {
            ["StartTime"] = new Fixed(start),
            ["EndTime"] = new Fixed(end),
            ["Loop"] = behaviour.m_IsLoop,
            ["AudioId"] = behaviour.audioId,
        };
    }
}
