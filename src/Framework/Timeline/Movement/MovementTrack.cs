/*
 * Works out how far a model has moved at a given timeline time and, in the authoring preview,
 * writes that to the root object's local position. The displacement has two sources: the recorded
 * path of the bound socket when that socket resolves, otherwise the sum of the move events on the
 * marker track. The clip holds one behaviour and forwards its settings and queries to it.
 * OnPlayableCreate fills the list for the source in use, ProcessFrame then samples it each frame,
 * and pausing or destroying puts the root back at local zero.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>Moves the previewed model: along a socket's recorded path, or by the move events of the timeline.</summary>
[TimelineTrack(nameof(MovementTrack), typeof(MovementClip))]
public sealed class MovementTrack : BaseCustomTrack, IMovementTrack
{
    public override bool IsForStory() => false;
}

public sealed class MovementClip : BaseCustomClip, IMovementClip
{
    [NotStored] public MovementBehaviour? m_Behaviour;

    /// <summary>
    /// Made on first use, so the forwarding properties can be set before anything asks for the
    /// behaviour.
    /// </summary>
    private MovementBehaviour Behaviour => m_Behaviour ??= new MovementBehaviour();

    public string m_BindObjcet { get => Behaviour.m_BindObjcet; set => Behaviour.m_BindObjcet = value ?? string.Empty; }
    public bool m_IsMixAnimation { get => Behaviour.m_IsMixAnimation; set => Behaviour.m_IsMixAnimation = value; }

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;

    /// <summary>No record: a socket-bound clip asks for its socket to be sampled across its window.</summary>
    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        if (string.IsNullOrEmpty(Behaviour.m_BindObjcet)) return null;
        AddSocketTimes(socketTime, Behaviour.m_BindObjcet, start, end);
        return null;
    }

    public SceneObject? GetSocketObj() => Behaviour.GetSocketObj();

    public Vector3 GetDeltaPosByTimelineTime(float time) => Behaviour.GetDeltaPosByTimelineTime(time);

    public bool TryGetInitWorldPos(out Vector3 position) => Behaviour.TryGetInitWorldPos(out position);
}

/// <summary>The displacement of the model over the timeline, and the preview that puts it on the model.</summary>
public sealed class MovementBehaviour : BaseCustomBehavior
{
    /// <summary>
    /// One sample of a socket's path: timeline time and displacement, already scaled from the
    /// file's integers.
    /// </summary>
    public struct SocketPos
    {
        public float m_Time;
        public Vector3 m_Pos;

        public void OnCreate(float time, Vector3 pos)
        {
            m_Time = time;
            m_Pos = pos;
        }
    }

    /// <summary>The cap of a lock move's distance (0: none), shared by all movement behaviours.</summary>
    public static float m_LockMoveMaxDist;

    public List<CustomSignal> m_signalList = [];
    public string m_BindObjcet = string.Empty;
    public bool m_IsMixAnimation = true;
    public List<SocketPos> m_PosList = [];
    public Vector3 m_InitWorldPos;
    /// <summary>
    /// Set by InitBehaivor and not cleared afterwards; it is also true when the root was null, in
    /// which case m_InitWorldPos is zero.
    /// </summary>
    public bool m_IsCreate;

    // The right-move event's line is written once per build of the clip, not on every frame.
    private bool m_RightMoveLogged;

    public override void InitBehaivor(SceneObject? rootObj, float startTime, float endTime)
    {
        base.InitBehaivor(rootObj, startTime, endTime);
        m_InitWorldPos = rootObj?.Transform.Position ?? Vector3.Zero;
        m_IsCreate = true;
        m_RightMoveLogged = false;
    }

    /// <summary>
    /// Null for an empty name or without a shape. The result picks the source of movement, both
    /// when the lists are filled and when they are sampled.
    /// </summary>
    public SceneObject? GetSocketObj()
        => string.IsNullOrEmpty(m_BindObjcet) ? null : m_ActionEditorShape?.TryCreateSocket(m_BindObjcet, true);

    public bool TryGetInitWorldPos(out Vector3 position)
    {
        position = m_InitWorldPos;
        return m_IsCreate;
    }

    public override void OnPlayableCreate(Playable playable)
    {
        base.OnPlayableCreate(playable);
        // Cleared before the preview check: a rebuilt playable does not add its events or samples
        // twice, and outside the preview both lists stay empty, so the displacement is zero.
        m_signalList.Clear();
        m_PosList.Clear();
        // The game's combat moves the model itself; the authoring tables are not read there.
        if (!IsAuthoringPreview) return;
        // There is no fallback: a socket that resolves but has no recorded rows gives zero
        // displacement, even if the timeline has move events.
        if (GetSocketObj() is null) InitSignalFrame();
        else InitSocketData();
        InitLockMoveCfg();
        if (m_RootObject is { IsAlive: true } root) root.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The move events of the timeline's marker track, in marker order.</summary>
    public void InitSignalFrame()
    {
        if (m_PlayableDirector?.Asset is not { } timeline) return;
        var markers = timeline.MarkerTrack;
        for (var i = 0; i < markers.GetMarkerCount(); i++)
            if (markers.GetMarker(i) is CustomSignal s && s.IsMoveEvent()) m_signalList.Add(s);
    }

    /// <summary>The socket's recorded path (height dropped) from the model's socket position file, by time.</summary>
    public void InitSocketData()
    {
        var shape = m_ActionEditorShape;
        if (shape is null || m_PlayableDirector?.Asset is not { } timeline) return;
        if (HelperFuncLibrary.GetSocketPosConfig(shape.GetModelType(), shape.GetModelId()) is not { } file) return;
        // The file is keyed by timeline name, then by socket name; a missing level leaves the list
        // empty.
        if (file.GetField<ScriptTable>(timeline.Name) is not { } entry || entry.GetField<ScriptTable>(m_BindObjcet) is not { } rows) return;
        foreach (var (_, value) in rows.Pairs())
        {
            if (value is not ScriptTable row || row.Get<ScriptTable>("Position") is not { } p) continue;
            var pos = new SocketPos();
            // Thousandths become whole units: Time 1500 with Position (2000, 500, -300) is stored
            // as 1.5 and (2, 0, -0.3).
            pos.OnCreate(HelperFuncLibrary.Integer(row.Get<object>("Time")) * 0.001f,
                new Vector3(HelperFuncLibrary.Integer(p.Get<object>(1)) * 0.001f, 0f, HelperFuncLibrary.Integer(p.Get<object>(3)) * 0.001f));
            m_PosList.Add(pos);
        }
        // GetDeltaPosByTimelineTime takes the first sample at or after the requested time, so the
        // list must be in ascending order.
        m_PosList.Sort(static (a, b) => a.m_Time.CompareTo(b.m_Time));
    }

    public void InitLockMoveCfg()
    {
        // Without the entry the shared cap keeps the value it had, which starts at 0, meaning no
        // cap.
        if (HelperFuncLibrary.GetCombatDefineConfig() is { } cfg && cfg.Get<object>("CHARACTER_MOVING_DATA.LOCK_MOVE_MAX_DIST") is { } v)
            m_LockMoveMaxDist = AttackBoxExport.Float(v);
    }

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        if (!IsAuthoringPreview) return;
        UpdatePos();
        UpdateSocket();
    }

    public void UpdatePos()
    {
        // Only move events shift the root here; with a resolved socket it stays where it is.
        if (GetSocketObj() is not null || m_RootObject is not { IsAlive: true } root) return;
        root.Transform.LocalPosition = GetDeltaPosByTimelineTime((float)(m_PlayableDirector?.Time ?? 0.0));
    }

    public void UpdateSocket() => m_ActionEditorShape?.UpdateSocketTrans();

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        if (IsAuthoringPreview && m_RootObject is { IsAlive: true } root) root.Transform.LocalPosition = Vector3.Zero;
        base.OnBehaviourPause(playable, info);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        if (IsAuthoringPreview && m_RootObject is { IsAlive: true } root) root.Transform.LocalPosition = Vector3.Zero;
        base.OnPlayableDestroy(playable);
    }

    /// <summary>The model's displacement at a timeline time: the socket path's sample, or the sum of the move events so far.</summary>
    public Vector3 GetDeltaPosByTimelineTime(float timelineTime)
    {
        if (GetSocketObj() is not null)
        {
            if (m_PosList.Count == 0) return Vector3.Zero;
            // Steps to the next sample without blending: with samples at 0, 0.5 and 1, time 0.6
            // returns the one at 1. Times past the end hold the last sample.
            foreach (var p in m_PosList)
                if (p.m_Time >= timelineTime) return p.m_Pos;
            return m_PosList[^1].m_Pos;
        }
        var total = Vector3.Zero;
        foreach (var s in m_signalList)
        {
            var diff = timelineTime - (float)s.Time;
            // An event adds nothing until its own time has passed.
            if (diff <= 0f) continue;
            if (!TryMove(s, out var v, out var dur)) continue;
            // Linear over the duration, then held in full, so successive or overlapping events add
            // up. A move of 2 units starting at 1.0 and lasting 0.5 gives 1 unit at 1.25 and 2
            // units from 1.5 on. A zero duration takes the first branch, since diff is above 0
            // here, so nothing is divided by zero.
            total += diff > dur ? v : v * (diff / dur);
        }
        return total;
    }

    /// <summary>
    /// Turns an event's text parameters into its full displacement and duration. Parameter
    /// positions differ by event id, and distances are hundredths of a unit. False, for an
    /// unhandled id or a missing or unreadable parameter, makes the caller skip the event.
    /// </summary>
    private bool TryMove(CustomSignal s, out Vector3 v, out float dur)
    {
        v = Vector3.Zero;
        dur = 0f;
        switch (s.m_EventId)
        {
            case 321 or 322:
                if (!Param(s, 0, out var d) || !Param(s, 1, out dur)) return false;
                v = MathEx.Forward * d * 0.01f;
                return true;
            case 315:
                if (!Param(s, 8, out var lockDist) || !Param(s, 0, out dur)) return false;
                // The cap applies before the 0.01 scaling, so it is in the parameter's own unit:
                // distance 800 with cap 500 moves 5 units.
                if (m_LockMoveMaxDist > 0f) lockDist = MathF.Min(lockDist, m_LockMoveMaxDist);
                v = MathEx.Forward * lockDist * 0.01f;
                return true;
            case 325:
                if (!Param(s, 0, out var right) || !Param(s, 1, out dur)) return false;
                v = MathEx.Right * right * 0.01f;
                if (!m_RightMoveLogged)
                {
                    m_RightMoveLogged = true;
                    Log.Info(v + ":" + dur.ToString(CultureInfo.InvariantCulture));
                }
                return true;
            case 310 or 311:
                if (s.m_ParamsList.Count < 1 || !Param(s, 1, out dur)) return false;
                // Here the first parameter is a whole vector, so this move can go along any axis,
                // height included.
                v = FunctionUtil.StringToVector3(s.m_ParamsList[0].value) * 0.01f;
                return true;
            default:
                return false;
        }
    }

    private static bool Param(CustomSignal s, int index, out float value)
    {
        value = 0f;
        // The index is checked first, so a short parameter list gives false instead of throwing.
        // The invariant culture reads "1.5" the same on every machine.
        return index < s.m_ParamsList.Count
            && float.TryParse(s.m_ParamsList[index].value, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
