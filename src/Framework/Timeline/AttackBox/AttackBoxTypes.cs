/*
 * Names the box kinds and effects and computes where a thrown box's preview is at a given time.
 * BaseAttackBoxBehaviour builds a LineBulletPos from the preview volume's pose. It then calls
 * UpdateTrans with the time since the clip's start before it reads the final position and
 * rotation.
 */
using System.Numerics;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The numbers themselves are exported as BoxType and BulletBoxType, so renumbering a member
/// changes the exported data.
/// </summary>
public enum AttackBoxType
{
    None = 0, Normal = 1, Throw = 2, DangerousArea = 3, Dodge = 4, Hurt = 5, Collider = 6, Aoe = 7, SafeArea = 8, PushMonster = 9,
    Guide = 10, AoeHurt = 11, MotorObs = 12, OutputPoint = 13, DodgeCheck = 14, CameraObsturct = 15, ShadowSize = 16,
}

public enum AttackCombatType { None = 0, Damage = 1, Heal = 2 }

public enum AoeTargetType { Self = 0, Target = 1 }

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>The path of a thrown box's projectile; the base stays at its start pose.</summary>
public class BulletPos
{
    public ScriptTable? m_BulletData;
    public Vector3 m_InitPos, m_InitRotate, m_FinalPos, m_FinalRotate;

    public BulletPos(Vector3 initPos, Vector3 initRotate, ScriptTable? bulletData)
    {
        m_BulletData = bulletData;
        // Final starts equal to initial, so both getters return the start pose before the first
        // UpdateTrans.
        m_InitPos = m_FinalPos = initPos;
        m_InitRotate = m_FinalRotate = initRotate;
    }

    public virtual void UpdateTrans(float time) { }

    public Vector3 GetFinalPos() => m_FinalPos;

    public Vector3 GetFinalRotate() => m_FinalRotate;
}

/// <summary>A straight flight along the start pose's forward axis at "FlySpeed" (cm/s) for "MoveTime" (else "LifeTime").</summary>
public sealed class LineBulletPos : BulletPos
{
    public float m_Speed;
    public float m_Time;
    public Vector3 m_Dir;

    public LineBulletPos(Vector3 initPos, Vector3 initRotate, ScriptTable? bulletData) : base(initPos, initRotate, bulletData)
    {
        m_Dir = Vector3.Transform(Engine.MathEx.Forward, Engine.MathEx.Euler(initRotate));
        if (bulletData?.Get<object>("FlySpeed") is { } speed) m_Speed = AttackBoxExport.Float(speed) * 0.01f;
        m_Time = AttackBoxExport.Float(bulletData?.Get<object>("MoveTime") ?? bulletData?.Get<object>("LifeTime"));
    }

    public override void UpdateTrans(float time)
    {
        base.UpdateTrans(time);
        // Computed from the start pose each time and not accumulated, so the timeline can be
        // scrubbed backwards. FlySpeed 1000 and MoveTime 0.5 stop the box 10 * 0.5 = 5 units
        // ahead, even at time 2.
        m_FinalPos = m_InitPos + m_Dir * m_Speed * MathF.Min(time, m_Time);
    }
}
