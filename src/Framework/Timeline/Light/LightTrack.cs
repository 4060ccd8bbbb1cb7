using System.Numerics;
using Engine.Assets;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>Carries a light rotation for the combat data; it changes no light while the timeline plays.</summary>
[TimelineTrack(nameof(LightTrack), typeof(LightClip))]
public sealed class LightTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.Show;
}

public sealed class LightClip : BaseCustomClip
{
    [NotStored] public LightBehaviour? m_Behaviour;

    private LightBehaviour Behaviour => m_Behaviour ??= new LightBehaviour();

    /// <summary>The light's rotation, Euler degrees.</summary>
    public Vector3 m_Rotation
    {
        get => Behaviour.m_Rotation;
        set => Behaviour.m_Rotation = value;
    }

    public override int GetUseType() => UseTypes.Show;

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;

    public override OrderedDictionary<string, object>? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime) => new()
    {
        ["StartTime"] = new Fixed(start),
        ["EndTime"] = new Fixed(end),
        ["Rotation"] = new Fixed3d(Behaviour.m_Rotation),
    };
}

public sealed class LightBehaviour : BaseCustomBehavior
{
    public Vector3 m_Rotation;

    // The light clip only exports: not even the base's step.
    public override void OnBehaviourPlay(Playable playable, in FrameData info) { }
}
