using Engine;
using Engine.Timeline;

namespace GameFramework;

/// <summary>The clip asset of a dialog plot kind: the authored values, and what the view does with them when the clip plays.</summary>
public abstract class DialogPlotClipAsset : PlayableAsset
{
    internal abstract void Act(DialogPlotUI view);
}

/// <summary>A dialog plot kind's asset that makes its behaviour with a copy of its values and the director's owner.</summary>
public abstract class DialogPlotClipAsset<TAsset, TBehavior> : DialogPlotClipAsset
    where TAsset : DialogPlotClipAsset<TAsset, TBehavior>
    where TBehavior : DialogPlotBehavior<TAsset>, new()
{
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        => Playable.Create(graph, new TBehavior { m_Data = (TAsset)MemberwiseClone(), m_Owner = owner });
}

/// <summary>
/// The running part of a dialog plot clip: when the clip starts playing in the running game (never in an authoring
/// preview), it calls the view on the director's owner; without a view nothing happens.
/// </summary>
public abstract class DialogPlotBehavior : PlayableBehaviour
{
    public SceneObject? m_Owner;

    /// <summary>The view on the owner, in the running game only.</summary>
    protected DialogPlotUI? View => Application.IsPlaying && m_Owner is { IsAlive: true } owner ? owner.GetComponent<DialogPlotUI>() : null;

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        base.OnBehaviourPlay(playable, info);
        if (View is { } view) OnPlay(view);
    }

    protected abstract void OnPlay(DialogPlotUI view);
}

public class DialogPlotBehavior<TAsset> : DialogPlotBehavior where TAsset : DialogPlotClipAsset
{
    /// <summary>The clip's authored values (a copy made when the graph was built).</summary>
    public TAsset? m_Data;

    protected override void OnPlay(DialogPlotUI view) => m_Data?.Act(view);
}

/// <summary>A dialogue line: typed when the clip plays; when it stops (its end passed, or a pause during it) the line is left.</summary>
public sealed class DialogPlotContentBehavior : DialogPlotBehavior<DialogPlotContentAsset>
{
    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        base.OnBehaviourPause(playable, info);
        View?.OnLeaveText();
    }
}

/// <summary>A narration: opened on the clip's first processed frame, once per built graph.</summary>
public sealed class DialogPlotDesContentBehavior : DialogPlotBehavior<DialogPlotDesContentAsset>
{
    public bool m_IsPlaying;

    protected override void OnPlay(DialogPlotUI view) { }

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        if (m_IsPlaying || m_Data is null || View is not { } view) return;
        m_IsPlaying = true;
        m_Data.Act(view);
    }
}
