using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>Marks where a skill timeline plays slower or faster: inside a clip the whole timeline plays at its factor.</summary>
[ScriptBound]
[TimelineTrack(nameof(TimeLineSpeedTrack), typeof(TimeLineSpeedClip))]
public sealed class TimeLineSpeedTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.Logic;
}

/// <summary>A window in which the timeline plays at <see cref="speed"/>.</summary>
public sealed class TimeLineSpeedClip : BaseCustomClip
{
    public bool Loop = true;
    public float speed = 1f;
    [NotStored] public TimeLineSpeedBehaviour? m_Behaviour;

    public override double Duration => 0.5;

    public override int GetUseType() => UseTypes.All;

    /// <summary>The behaviour, made once, with the clip's current speed and loop.</summary>
    public override BaseCustomBehavior GetCustomBehavior()
    {
        m_Behaviour ??= new TimeLineSpeedBehaviour();
        m_Behaviour.m_Speed = speed;
        m_Behaviour.m_IsLoop = Loop;
        return m_Behaviour;
    }

    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime) => new OrderedDictionary<string, object>
    {
        ["Loop"] = Loop,
        ["StartTime"] = new Fixed(start),
        ["EndTime"] = new Fixed(end),
        ["Speed"] = new Fixed(speed),
    };
}

/// <summary>
/// Puts its factor on the timeline's root speed while the clip plays and takes it off at the clip's pause or stop.
/// The factor is kept apart from the speed other parts set (the scene play rate): ending gives back the speed the
/// timeline would have without the clip, overlapping clips multiply, and nothing drifts. A factor of 0 or less is
/// never applied.
/// </summary>
public sealed class TimeLineSpeedBehaviour : BaseCustomBehavior
{
    public float m_Speed;
    public Director? m_Pd;
    public bool m_IsPlayed;
    private PlayableGraph? m_Graph;

    public override void OnPlayableCreate(Playable playable)
    {
        base.OnPlayableCreate(playable);
        m_Pd = m_RootObject is { IsAlive: true } root ? root.GetComponent<Director>() : null;
        m_Graph = playable.Graph;
    }

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        base.OnBehaviourPlay(playable, info);
        m_IsPlayed = true;
        if (m_Speed > 0f && m_Pd is { IsAlive: true } && m_Graph is { IsValid: true } graph) graph.GetRootPlayable(0).ApplySpeedFactor(this, m_Speed);
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        ResetTimelineSpeed();
        m_IsPlayed = false;
        base.OnBehaviourPause(playable, info);
    }

    /// <summary>Takes the clip's factor off the root speed again (when it was put on).</summary>
    public void ResetTimelineSpeed()
    {
        if (m_Pd is { IsAlive: true } && m_Speed > 0f && m_IsPlayed && m_Graph is { IsValid: true } graph) graph.GetRootPlayable(0).RemoveSpeedFactor(this);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_Pd = null;
        m_Graph = null;
        base.OnPlayableDestroy(playable);
    }
}
