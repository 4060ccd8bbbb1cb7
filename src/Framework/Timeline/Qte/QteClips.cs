using Engine.Assets;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>
/// The behaviour of a quick-time-event clip: it reports its clip's start and stop to its track (set when the clip's
/// playable is made). Without a track it does nothing visible.
/// </summary>
public class QteBaseBehaviour : BaseCustomBehavior
{
    public QteBaseTrack? m_OwerTrack;

    public void SetOwerTrack(QteBaseTrack? track) => m_OwerTrack = track;

    public virtual void Active() { }

    public virtual void Inactive() { }

    public virtual void Destroy() { }

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        base.OnBehaviourPlay(playable, info);
        m_OwerTrack?.Init();
        Active();
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        base.OnBehaviourPause(playable, info);
        Inactive();
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        base.OnPlayableDestroy(playable);
        m_OwerTrack?.Destroy();
        Destroy();
    }
}

/// <summary>The behaviours of the event kinds: their clip's start shows the track's view, its stop hides it.</summary>
public abstract class QteViewBehaviour : QteBaseBehaviour
{
    public override void Active() => m_OwerTrack?.Active();

    public override void Inactive() => m_OwerTrack?.Inactive();
}

public sealed class QteClickBehaviour : QteViewBehaviour;

public sealed class QteDragBehaviour : QteViewBehaviour;

public sealed class QtePressBehaviour : QteViewBehaviour;

public sealed class QteMultClickBehaviour : QteViewBehaviour;

/// <summary>
/// A window of a quick-time event's result. Its export names the window and, in "ClipType", the clip's own kind
/// (event and grade), which is all that tells the kinds apart in the combat data.
/// </summary>
public class QteBaseClip : BaseCustomClip
{
    public override double Duration => 0.5;

    public override int GetUseType() => UseTypes.Show;

    public override OrderedDictionary<string, object>? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime) => new()
    {
        ["StartTime"] = new Fixed(start),
        ["EndTime"] = new Fixed(end),
        ["ClipType"] = GetType().Name,
    };
}

/// <summary>A quick-time-event clip that keeps one behaviour of its kind, made on first use.</summary>
public abstract class QteBaseClip<TBehaviour> : QteBaseClip where TBehaviour : QteBaseBehaviour, new()
{
    [NotStored] public TBehaviour? m_Behaviour;

    public override BaseCustomBehavior GetCustomBehavior() => m_Behaviour ??= new TBehaviour();
}

public sealed class QteClickPerfectClip : QteBaseClip<QteClickBehaviour>;

public sealed class QteClickGreatClip : QteBaseClip<QteClickBehaviour>;

public sealed class QteClickGoodClip : QteBaseClip<QteClickBehaviour>;

public sealed class QteClickMissClip : QteBaseClip<QteClickBehaviour>;

public sealed class QteDragPerfectClip : QteBaseClip<QteDragBehaviour>;

public sealed class QteDragGreatClip : QteBaseClip<QteDragBehaviour>;

public sealed class QteDragGoodClip : QteBaseClip<QteDragBehaviour>;

public sealed class QteDragMissClip : QteBaseClip<QteDragBehaviour>;

public sealed class QtePressPerfectClip : QteBaseClip<QtePressBehaviour>;

public sealed class QtePressGreatClip : QteBaseClip<QtePressBehaviour>;

public sealed class QtePressGoodClip : QteBaseClip<QtePressBehaviour>;

public sealed class QtePressMissClip : QteBaseClip<QtePressBehaviour>;

public sealed class QteMultClickClip : QteBaseClip<QteMultClickBehaviour>;
