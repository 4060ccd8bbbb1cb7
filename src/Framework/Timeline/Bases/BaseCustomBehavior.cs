using System.Numerics;
using Engine;
using Engine.Timeline;

namespace GameFramework;

/// <summary>A track whose first clip moves the previewed model (the movement track).</summary>
public interface IMovementTrack;

/// <summary>A clip that moves the previewed model: where it puts the model over the timeline's time.</summary>
public interface IMovementClip
{
    /// <summary>The socket the clip is bound to, or null.</summary>
    SceneObject? GetSocketObj();

    /// <summary>The model's displacement at a timeline time, from where it stood when the clip was built.</summary>
    Vector3 GetDeltaPosByTimelineTime(float time);

    /// <summary>Where the model stood when the clip was built, when known.</summary>
    bool TryGetInitWorldPos(out Vector3 position);
}

/// <summary>
/// The base of the game's own behaviours: the object that owns the playing timeline, the clip's window, and the
/// previewed model's position over time. The families' preview halves (which log, make gizmo objects and move models)
/// run only while <see cref="IsAuthoringPreview"/> is set, which the game never does.
/// </summary>
public class BaseCustomBehavior : PlayableBehaviour
{
    /// <summary>Set by the authoring tool's preview and export; off in the game.</summary>
    public static bool IsAuthoringPreview { get; set; }

    public bool m_IsLoop = true;
    public SceneObject? m_RootObject;
    public float m_StartTime;
    public float m_EndTime;
    public Director? m_Director;

    /// <summary>The director on the root object, fetched and kept on first read (looked up again while there is none).</summary>
    public Director? m_PlayableDirector
    {
        get
        {
            if (m_Director is { IsAlive: true }) return m_Director;
            m_Director = m_RootObject is { IsAlive: true } root ? root.GetComponent<Director>() : null;
            return m_Director;
        }
    }

    /// <summary>The root's action-editor shape (the previewed model's sockets and pieces), fetched and kept on first read.</summary>
    public ActionEditorShape? m_ActionEditorShape
    {
        get
        {
            if (m_Shape is { IsAlive: true }) return m_Shape;
            m_Shape = m_RootObject is { IsAlive: true } root ? root.GetComponent<ActionEditorShape>() : null;
            return m_Shape;
        }
    }

    private ActionEditorShape? m_Shape;

    public virtual void InitBehaivor(SceneObject? rootObj, float startTime, float endTime)
    {
        m_RootObject = rootObj;
        m_StartTime = startTime;
        m_EndTime = endTime;
    }

    /// <summary>The socket of the timeline's movement clip, or null.</summary>
    public SceneObject? GetMovementSocketObj() => m_RootObject is null ? null : FindMovementClip()?.GetSocketObj();

    /// <summary>Where the model is at a timeline time: the movement clip's path, else where the root stands now.</summary>
    public Vector3 GetModelPosByTimelineTime(float time)
    {
        if (m_RootObject is not { IsAlive: true } root) return Vector3.Zero;
        var movement = FindMovementClip();
        if (movement is null) return root.Transform.Position;
        var delta = movement.GetDeltaPosByTimelineTime(time);
        return movement.TryGetInitWorldPos(out var start) ? start + delta : delta;
    }

    /// <summary>The root's world Euler angles now (the time is not used).</summary>
    public Vector3 GetModelRotateByTimelineTime(float time)
        => m_RootObject is { IsAlive: true } root ? root.Transform.EulerAngles : Vector3.Zero;

    // The first clip of the first unmuted movement track that has clips, when it is a movement clip.
    private IMovementClip? FindMovementClip()
    {
        if (m_PlayableDirector?.Asset is not { } timeline) return null;
        foreach (var track in timeline.GetOutputTracks())
        {
            if (track is not IMovementTrack || track.Muted || track.Clips.Count == 0) continue;
            return track.Clips[0].Asset as IMovementClip;
        }
        return null;
    }
}
