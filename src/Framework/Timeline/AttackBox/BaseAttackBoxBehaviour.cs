/*
 * Holds the authored values of an attack box and drives its preview volume through the playable's
 * callbacks. While IsAuthoringPreview is set, OnPlayableCreate builds the volume, OnBehaviourPlay
 * shows and places it, and ProcessFrame keeps it moving; OnBehaviourPause hides it and
 * OnPlayableDestroy destroys it. UpdatePos places a box from the model or a socket, while a thrown
 * box follows m_BulletPos once it plays. A shape class overrides CreateGeometrics to supply its
 * own volume.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// What the sector, cube and cylinder attack boxes share: the box's kind, ids and placement, and the preview volume
/// that follows the model, a socket of it, or a thrown box's straight path.
/// </summary>
public class BaseAttackBoxBehaviour : BaseCustomBehavior
{
    public Vector3 m_Offset;
    public Vector3 m_Rotation;
    public string m_BindObjcet = string.Empty;
    public SceneObject? m_ShowGeometrics;
    public SceneObject? m_BulletObj;
    public AttackBoxType m_AttackType;
    public AttackCombatType m_CombatType;
    public int m_AttackID;
    public int m_BulletID;
    public bool m_IsUseAttackerPos;
    public int m_Count = 1;
    public float m_Interval;
    public int m_AoeID;
    public AoeTargetType m_AoeTargetType;
    public BulletPos? m_BulletPos;
    public AttackBoxType m_BulletBoxType = AttackBoxType.Normal;
    public int m_LockPointIndex;
    public float m_AIAreaTime;
    public bool m_IsUseSocketDir;
    public int m_BoxGroupId;

    public BaseAttackBoxBehaviour() => m_IsLoop = true;

    /// <summary>
    /// Throw, Aoe and the area types are left out, so their socket name isn't exported; FindParent
    /// still uses it for the preview.
    /// </summary>
    public bool NeedExportSocket() => m_AttackType is AttackBoxType.Normal or AttackBoxType.Dodge or AttackBoxType.Hurt or AttackBoxType.Collider
        or AttackBoxType.PushMonster or AttackBoxType.Guide or AttackBoxType.OutputPoint or AttackBoxType.DodgeCheck;

    public bool NeedExportCount() => m_AttackType == AttackBoxType.Normal;

    public SceneObject? GetBulletObj() => null;

    /// <summary>The preview volume; the base's is an empty object.</summary>
    public virtual SceneObject CreateGeometrics() => new("Timeline_AttackBox");

    /// <summary>The bound socket, made on demand, or null (an info line when it cannot be made).</summary>
    public virtual Transform? FindParent()
    {
        if (string.IsNullOrEmpty(m_BindObjcet)) return null;
        if (m_ActionEditorShape?.TryCreateSocket(m_BindObjcet, true) is { } socket) return socket.Transform;
        Log.Info("没有该挂点对象：" + m_BindObjcet);
        return null;
    }

    public override void OnPlayableCreate(Playable playable)
    {
        base.OnPlayableCreate(playable);
        if (!IsAuthoringPreview) return;
        m_ShowGeometrics = CreateGeometrics();
        m_BulletObj = null;
        // Hidden from creation until OnBehaviourPlay, as the volume exists before its clip is
        // active.
        m_ShowGeometrics.SetActive(false);
    }

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        if (IsAuthoringPreview && m_ShowGeometrics is { IsAlive: true } volume)
        {
            volume.SetActive(true);
            // UpdatePos must come first, because the bullet path starts at the pose it gives the
            // volume. The path is built only while m_BulletPos is null, so a replay keeps the
            // first one.
            UpdatePos();
            if (m_AttackType == AttackBoxType.Throw && m_BulletPos is null) m_BulletPos = GetBulletPosObj();
        }
        base.OnBehaviourPlay(playable, info);
    }

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        if (!IsAuthoringPreview || m_ShowGeometrics is not { IsAlive: true }) return;
        // Flight time counts from the clip's start: director time 2.5 with a start of 2 gives 0.5.
        // With no path, UpdateBullet does nothing and the box keeps the pose from OnBehaviourPlay.
        if (m_AttackType == AttackBoxType.Throw) UpdateBullet((float)(m_PlayableDirector?.Time ?? 0.0) - m_StartTime);
        else UpdatePos();
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        if (m_ShowGeometrics is { IsAlive: true } volume) volume.SetActive(false);
        base.OnBehaviourPause(playable, info);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        if (m_ShowGeometrics is { IsAlive: true } volume) EngineObject.DestroyImmediate(volume);
        m_ShowGeometrics = null;
        base.OnPlayableDestroy(playable);
    }

    /// <summary>Places the volume: on the socket's displacement from the model (or the model at the clip's start) plus the offset.</summary>
    public void UpdatePos()
    {
        if (m_ShowGeometrics is not { IsAlive: true } volume) return;
        var parent = FindParent();
        var socket = GetMovementSocketObj();
        var rootEuler = GetModelRotateByTimelineTime(0f);
        var yaw = rootEuler.Y;
        Vector3 basePos;
        Vector3 o;
        if (parent is null)
        {
            basePos = GetModelPosByTimelineTime(m_StartTime);
            o = m_Offset;
        }
        else
        {
            // The socket's displacement is measured from the movement socket, or from the root
            // object without one, and added to the model's position at the current time. With the
            // model at (2, 0, 0), the reference at (4, 0, 0) and the parent at (5, 1, 0), the base
            // is (3, 1, 0).
            var reference = socket ?? m_RootObject;
            basePos = GetModelPosByTimelineTime((float)(m_PlayableDirector?.Time ?? 0.0))
                + (parent.Position - (reference?.Transform.Position ?? Vector3.Zero));
            if (m_AttackType == AttackBoxType.Normal && m_IsUseSocketDir)
            {
                yaw = parent.EulerAngles.Y;
                var turn = MathEx.Euler(0f, yaw, 0f);
                var f = Vector3.Transform(MathEx.Forward, turn);
                var r = Vector3.Transform(MathEx.Right, turn);
                // X and Z of the offset are turned to the socket's heading and added here; o then
                // keeps only Y, so the sideways and forward parts aren't added a second time at
                // the end.
                basePos += f * (m_Offset.Z * 0.01f) + r * (m_Offset.X * 0.01f);
                o = new Vector3(0f, m_Offset.Y, 0f);
            }
            else o = m_Offset;
        }
        volume.Transform.Position = basePos + o * 0.01f;
        // A thrown box adds the model's angles and its own on all three axes; others stay upright
        // and take yaw only, from the socket in the branch above or else from the model's rotation
        // at time 0.
        volume.Transform.Rotation = m_AttackType == AttackBoxType.Throw
            ? MathEx.Euler(rootEuler + m_Rotation)
            : MathEx.Euler(0f, yaw + m_Rotation.Y, 0f);
    }

    /// <summary>A straight path from the volume's pose for a bullet that flies in a line, else null.</summary>
    public BulletPos? GetBulletPosObj()
    {
        if (m_BulletID <= 0 || HelperFuncLibrary.GetBulletConfig() is not { } cfg || HelperFuncLibrary.GetBulletFlyType() is not { } fly) return null;
        if (cfg.Get<ScriptTable>(m_BulletID) is not { } row) return null;
        // Both values pass through Integer before the comparison, since == on two objects would
        // compare references and not numbers.
        if (row.Get<object>("FlyingType") is not { } type || fly.Get<object>("LINE") is not { } line
            || HelperFuncLibrary.Integer(type) != HelperFuncLibrary.Integer(line)) return null;
        var t = m_ShowGeometrics?.Transform;
        return new LineBulletPos(t?.Position ?? Vector3.Zero, t?.EulerAngles ?? Vector3.Zero, row);
    }

    public void UpdateBullet(float time)
    {
        if (m_BulletPos is null || m_ShowGeometrics is not { IsAlive: true } volume) return;
        m_BulletPos.UpdateTrans(time);
        volume.Transform.Position = m_BulletPos.GetFinalPos();
        volume.Transform.Rotation = MathEx.Euler(m_BulletPos.GetFinalRotate());
    }
}
