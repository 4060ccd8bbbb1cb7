using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;
using Engine.UI;

namespace GameFramework;

/// <summary>The kinds of quick-time events.</summary>
public enum QteType
{
    QteNone = 0,
    QteClick = 1,
    QteDrag = 2,
    QteMulClick = 3,
    QteLongPress = 4,
}

public class QteDefine;

/// <summary>
/// A track of one quick-time event (its row in the event table): its clips mark the windows of the event's results.
/// While one of its clips plays the track's view object shows (the behaviours of its clips report to it); a track
/// kind says which view object that is. The preview canvas and view are the authoring tool's and are not made here.
/// </summary>
public abstract class QteBaseTrack : BaseCustomTrack
{
    public int m_QteId;
    [NotStored] public ScriptTable? m_qteCfg;
    [NotStored] public int m_RecordQteId;
    [NotStored] public SceneObject? m_CanvasObj;
    [NotStored] public Canvas? m_Canvas;
    [NotStored] public SceneObject? m_QteView;
    [NotStored] public CanvasScaler? m_CanvasScaler;

    public override bool IsForStory() => true;

    public int GetQteId() => m_QteId;

    public ScriptTable? GetQteCfg() => m_qteCfg;

    public void InitQteCanvas() { }

    public void LoadBattleQteView() { }

    public virtual void Active() { }

    public virtual void Inactive() { }

    public virtual void Init() { }

    public virtual void Destroy() { }

    // The playing behaviour reports to this track.
    protected override Playable CreateClipPlayable(PlayableGraph graph, SceneObject owner, TimelineClip clip)
    {
        var playable = base.CreateClipPlayable(graph, owner, clip);
        playable.GetBehaviour<QteBaseBehaviour>()?.SetOwerTrack(this);
        return playable;
    }

    /// <summary>Shows or hides a view object (nothing without one).</summary>
    protected static void Show(SceneObject? view, bool active)
    {
        if (!EngineObject.IsNull(view)) view.SetActiveX(active);
    }
}

[TimelineTrack(nameof(QteClickTrack), typeof(QteClickPerfectClip), typeof(QteClickGreatClip), typeof(QteClickGoodClip), typeof(QteClickMissClip))]
public sealed class QteClickTrack : QteBaseTrack
{
    [NotStored] public SceneObject? m_ClickQte;

    public override void Active() => Show(m_ClickQte, true);

    public override void Inactive() => Show(m_ClickQte, false);
}

[TimelineTrack(nameof(QteDragTrack), typeof(QteDragPerfectClip), typeof(QteDragGreatClip), typeof(QteDragGoodClip), typeof(QteDragMissClip))]
public sealed class QteDragTrack : QteBaseTrack
{
    [NotStored] public SceneObject? m_DragQte;

    public override void Active() => Show(m_DragQte, true);

    public override void Inactive() => Show(m_DragQte, false);
}

[TimelineTrack(nameof(QtePressTrack), typeof(QtePressPerfectClip), typeof(QtePressGreatClip), typeof(QtePressGoodClip), typeof(QtePressMissClip))]
public sealed class QtePressTrack : QteBaseTrack
{
    [NotStored] public SceneObject? m_PressQte;

    public override void Active() => Show(m_PressQte, true);

    public override void Inactive() => Show(m_PressQte, false);
}

[TimelineTrack(nameof(QteMultClickTrack), typeof(QteMultClickClip))]
public sealed class QteMultClickTrack : QteBaseTrack
{
    [NotStored] public SceneObject? m_MultClickQte;

    public override void Active() => Show(m_MultClickQte, true);

    public override void Inactive() => Show(m_MultClickQte, false);
}
