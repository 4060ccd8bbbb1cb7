/*
 * Shows effect clips of a skill timeline in the authoring preview and turns them into export
 * records. Each clip forwards its authored values to one behaviour made on first use, so preview
 * and export read the same settings. In preview, starting a clip builds a placed parent with the
 * effect instance under it, the inherited frame step scrubs the chosen driver, pausing hides the
 * parent and destroying the playable removes it. Export takes a separate path: it fits the time
 * range to the effect's speed scale and adds the clip's start to a socket table that is shared
 * between clips and sampled after all records are made.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>Places visual effects on a skill timeline: on the model, on one of its sockets, or in the world.</summary>
[TimelineTrack(nameof(EffectTrack), typeof(EffectClip))]
public sealed class EffectTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.Show;
}

/// <summary>An effect id, where it is shown and whether its playback stretches with the clip.</summary>
public sealed class EffectClip : BaseCustomClip
{
    [NotStored] public EffectBehaviour? m_Behaviour;
    [NotStored] public int m_RecordEffectId;
    [NotStored] public SceneObject? m_RecordGameObject;

    private EffectBehaviour Behaviour => m_Behaviour ??= new EffectBehaviour();

    // The authored values, stored with the clip and kept on its behaviour.
    public int m_EffectId { get => Behaviour.m_EffectId; set => Behaviour.m_EffectId = value; }
    public Vector3 m_Offset { get => Behaviour.m_Offset; set => Behaviour.m_Offset = value; }
    public Vector3 m_Rotation { get => Behaviour.m_Rotation; set => Behaviour.m_Rotation = value; }
    public Vector3 m_Size { get => Behaviour.m_Size; set => Behaviour.m_Size = value; }
    public string m_SocketName { get => Behaviour.m_SocketName; set => Behaviour.m_SocketName = value ?? string.Empty; }
    public bool m_DependCharactor { get => Behaviour.m_DependCharactor; set => Behaviour.m_DependCharactor = value; }
    public bool m_IsLoop { get => Behaviour.m_IsLoop; set => Behaviour.m_IsLoop = value; }

    public override int GetUseType() => UseTypes.Show;

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;

    /// <summary>The effect's own length (looked up again when the effect id changed), else 0.5 s.</summary>
    public override double Duration => EffectLength(m_Behaviour, ref m_RecordEffectId, ref m_RecordGameObject);

    internal static double EffectLength(EffectBehaviour? behaviour, ref int recordId, ref SceneObject? recordObject)
    {
        // Reads the field rather than the lazy property, so asking for a length creates no
        // behaviour.
        if (behaviour is null) return 0.5;
        // Both ids start at 0, so nothing is looked up until an id is set. A null result is
        // remembered as well, and the length stays 0.5 until the id changes.
        if (recordId != behaviour.m_EffectId)
        {
            recordId = behaviour.m_EffectId;
            recordObject = behaviour.GetEffectObj();
        }
        if (recordObject is { IsAlive: true } obj)
        {
            var length = GameObjectUtil.GetEffectTime(obj).m_Value;
            // Zero is accepted as a length; only a negative one falls through to the default.
            if (length >= 0f) return length;
        }
        return 0.5;
    }

    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        var b = m_Behaviour;
        if (b is not null)
        {
            // Must run before the record is built, which stores the adjusted times. The fixed-end
            // case may move both ends, the timeline case only the end.
            if (b.IsSpeedScale("FIXED_END_TIMING")) HelperFuncLibrary.CalcFixedEndData(AttachTimelineAsset, ref start, ref end);
            else if (b.IsSpeedScale("TIMELINE")) end = HelperFuncLibrary.CalcFixedStartEndData(AttachTimelineAsset, start, end);
        }
        b ??= new EffectBehaviour();
        // Centimetres become metres and percent becomes a factor, while rotation stays in degrees:
        // an offset of 150 is written as 1.5, a size of 50 as 0.5.
        var record = new OrderedDictionary<string, object>
        {
            ["StartTime"] = new Fixed(start),
            ["EndTime"] = new Fixed(end),
            ["Loop"] = b.m_IsLoop,
            ["Position"] = new Fixed3d(b.m_Offset * 0.01f),
            ["Rotation"] = new Fixed3d(b.m_Rotation),
            ["Scale"] = new Fixed3d(b.m_Size * 0.01f),
            ["EffectId"] = b.m_EffectId,
            ["DependOnAni"] = b.m_DependCharactor,
        };
        if (!string.IsNullOrEmpty(b.m_SocketName))
        {
            record["Socket"] = b.m_SocketName;
            if (!socketTime.TryGetValue(b.m_SocketName, out var times)) socketTime[b.m_SocketName] = times = [];
            // Milliseconds, with the fraction cut off: 1.2345 s is added as 1234. This is the
            // behaviour's own start, not the adjusted one in the record.
            times.Add((int)(b.m_StartTime * 1000f));
        }
        return record;
    }
}

/// <summary>The authored settings of an effect clip and its preview: the effect object placed and scrubbed.</summary>
public sealed class EffectBehaviour : EffectPreviewBehaviour
{
    /// <summary>Offset in centimetres.</summary>
    public Vector3 m_Offset;
    /// <summary>Euler degrees.</summary>
    public Vector3 m_Rotation;
    /// <summary>Size in percent.</summary>
    public Vector3 m_Size = new(100f, 100f, 100f);
    /// <summary>
    /// Zero or less resolves to an empty resource path, so no effect can be made for it.
    /// </summary>
    public int m_EffectId;
    public bool m_DependCharactor;
    public string m_SocketName = string.Empty;

    /// <summary>
    /// Asked when a director drives the effect. If true, a 2 s effect on a 4 s clip is evaluated at
    /// 0.5 s when the clip is 1 s in.
    /// </summary>
    protected override bool IsTimeLineScaleNow() => IsTimeLineScale();

    /// <summary>The effect's template (its row's resource), or null.</summary>
    public SceneObject? GetEffectObj() => SkillPreviewAssets.Template(SkillPreviewAssets.EffectPath(m_EffectId));

    public bool IsActorAttachType() => EffectRows.AttachIs(m_EffectId, "TO_ACTOR");

    public bool IsWorldAttachType() => EffectRows.AttachIs(m_EffectId, "TO_WORLD");

    public bool IsTimeLineScale() => EffectRows.SpeedScaleIs(m_EffectId, "TIMELINE");

    public bool IsSpeedScale(string typeStr) => EffectRows.SpeedScaleIs(m_EffectId, typeStr);

    /// <summary>The socket the effect belongs to, made on demand by the model's action-editor shape, or null.</summary>
    public Transform? GetSocketTrans()
        => string.IsNullOrEmpty(m_SocketName) ? null : m_ActionEditorShape?.TryCreateSocket(m_SocketName, true)?.Transform;

    /// <summary>
    /// Falls back to the model root when no socket is named or none can be made; null if there is
    /// no root either.
    /// </summary>
    public Transform? FindParent() => GetSocketTrans() ?? m_RootObject?.Transform;

    /// <summary>Where the model stood at the clip's start, moved by the socket's displacement from the model, plus the offset.</summary>
    public Vector3 GetEffectWorldPos()
    {
        var pos = GetModelPosByTimelineTime(m_StartTime);
        if (GetSocketTrans() is { } socket)
        {
            // Subtracting the reference leaves only the socket's displacement: start (2,0,0),
            // socket (5,1,0) and reference (4,0,0) give (3,1,0) before the offset.
            var reference = GetMovementSocketObj() ?? m_RootObject;
            if (reference is not null) pos += socket.Position - reference.Transform.Position;
        }
        return pos + m_Offset * 0.01f;
    }

    /// <summary>Makes the placed parent and the effect instance under it once; null (and an error line) without a template.</summary>
    public SceneObject? TryCreateEffectParent()
    {
        // A living parent is returned as it stands, so offset, rotation and size are read only
        // when it is built.
        if (m_EffectParent is { IsAlive: true }) return m_EffectParent;
        // With loading off this ends quietly, before the error line below.
        if (!SkillPreviewAssets.Loads) return null;
        var path = SkillPreviewAssets.EffectPath(m_EffectId);
        if (SkillPreviewAssets.Template(path) is null || SkillPreviewAssets.Instance(path) is not { } instance)
        {
            Log.Error(string.Format("找不到特效资源 EffectId:{0}", m_EffectId));
            return null;
        }
        m_EffectObject = instance;
        m_EffectParent = new SceneObject(instance.Name);
        // The instance's own root pose is reset, so placement, rotation and size come from the
        // parent alone.
        instance.Transform.SetParent(m_EffectParent.Transform, false);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
        var p = FindParent();
        // Attached to the actor, the effect follows the socket or model. Otherwise it stays
        // unparented at its world position, with the angles added per axis: a parent yaw of 90 and
        // a rotation of 30 give 120.
        if (IsActorAttachType() && p is not null)
        {
            m_EffectParent.Transform.SetParent(p, false);
            m_EffectParent.Transform.LocalPosition = m_Offset * 0.01f;
            m_EffectParent.Transform.LocalRotation = MathEx.Euler(m_Rotation);
        }
        else
        {
            m_EffectParent.Transform.Position = GetEffectWorldPos();
            m_EffectParent.Transform.Rotation = MathEx.Euler((p?.EulerAngles ?? Vector3.Zero) + m_Rotation);
        }
        m_EffectParent.Transform.LocalScale = m_Size * 0.01f;
        // Needs the instance set above, since the driver is searched for in it and its children.
        ChooseDriver();
        return m_EffectParent;
    }

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        if (!IsAuthoringPreview)
        {
            base.OnBehaviourPlay(playable, info);
            return;
        }
        TryCreateEffectParent();
        m_EffectParent?.SetActive(true);
        // The unset time makes the next particle scrub simulate again from zero instead of
        // stepping on from the last play.
        m_LastTime = kUnsetTime;
        base.OnBehaviourPlay(playable, info);
        Clear();
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        // Hidden, not destroyed, so the next play can reuse the same instance.
        if (IsAuthoringPreview && m_EffectParent is { IsAlive: true } parent) parent.SetActive(false);
        m_LastTime = kUnsetTime;
        base.OnBehaviourPause(playable, info);
        if (IsAuthoringPreview) Clear();
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        // The instance is a child of the parent and goes with it. With the field null, frame
        // processing stops early and a later play builds a new parent.
        if (m_EffectParent is { IsAlive: true } parent) EngineObject.DestroyImmediate(parent);
        m_EffectParent = null;
        base.OnPlayableDestroy(playable);
    }
}
