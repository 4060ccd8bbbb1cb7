using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Moves the camera for tutorial and guide moments: over a duration from the pose it shows to a pose given
/// relative to the followed character (distance, height, a yaw from behind it), and back again on a revert. Both
/// poses are circle-blend settings round the character, so the move swings round it; once a move has finished the
/// rig holds its end pose relative to the character. It changes no extension when entered.
/// </summary>
public sealed class GuideCamera : BaseCustomCamera
{
    public float m_TotalTime;
    public float m_CurTime;
    public bool m_IsRevert;
    public CircleBlendType.BlendSetting m_StartSetting;
    public CircleBlendType.BlendSetting m_EndBlendSetting;
    /// <summary>The camera's bearing at the start, degrees from the character's forward.</summary>
    public float m_StartAngle;
    public float m_EndAngle;
    public bool m_HasData;

    public override void SetGuideArgs(float dist, float focusHeight, Vector3 angleOffset, float duration, Transform? follow, Transform? root, Transform? child)
    {
        if (!CameraMath.Alive(follow) || !CameraMath.Alive(root) || !CameraMath.Alive(child)) return;
        if (!float.IsFinite(dist) || !float.IsFinite(focusHeight) || !CameraMath.IsFinite(angleOffset) || !float.IsFinite(duration)) return;
        var dir = MathEx.SafeNormalize(CameraMath.Flat(MathEx.Rotate(MathEx.Euler(angleOffset), -follow!.Forward)));
        m_StartSetting = CircleBlendType.GetBlendSettingByTrans(follow, root!, child!);
        // The look point at the camera's own height above the character: a level view wherever the character stands.
        m_EndBlendSetting = new CircleBlendType.BlendSetting(focusHeight, focusHeight, 0f, dist, 0f, 0f);
        m_StartAngle = Bearing(follow, root!);
        m_EndAngle = MathEx.SignedAngle(follow.Forward, dir, Vector3.UnitY);
        m_IsRevert = false;
        m_CurTime = 0f;
        m_TotalTime = duration;
        m_HasData = true;
    }

    public override void SetGuideRevert(float duration, Transform? follow, Transform? root, Transform? child)
    {
        if (!CameraMath.Alive(follow) || !CameraMath.Alive(root) || !CameraMath.Alive(child) || m_IsRevert || !float.IsFinite(duration)) return;
        m_IsRevert = true;
        m_TotalTime = duration;
        m_CurTime = 0f;
        m_EndBlendSetting = CircleBlendType.GetBlendSettingByTrans(follow!, root!, child!);
        m_EndAngle = Bearing(follow!, root!);
    }

    // Where the camera stands round the character: the signed angle from its forward to the camera's negated view.
    private static float Bearing(Transform follow, Transform root)
        => MathEx.SignedAngle(follow.Forward, -CameraMath.Flat(root.Forward), Vector3.UnitY);

    public override void OnUpdate(float deltaTime)
    {
        if (!m_HasData || !CameraMath.Alive(m_FollowTrans)) return;
        UpdateGuide(deltaTime);
    }

    public override void OnExit()
    {
        m_IsRevert = false;
        m_HasData = false;
        base.OnExit();
    }

    /// <summary>One tick of the move (or of holding its end) round the character.</summary>
    public void UpdateGuide(float deltaTime)
    {
        var follow = m_FollowTrans!;
        m_CurTime += deltaTime;
        var v = m_TotalTime > 0f ? MathEx.Clamp01(m_CurTime / m_TotalTime) : 1f;
        var (from, to, a0, a1) = m_IsRevert
            ? (m_EndBlendSetting, m_StartSetting, m_EndAngle, m_StartAngle)
            : (m_StartSetting, m_EndBlendSetting, m_StartAngle, m_EndAngle);
        var s = CircleBlendType.BlendSetting.Lerp(from, to, v);
        var angle = a0 + MathEx.DeltaAngle(a0, a1) * v;
        var f = follow.Position;
        var fwd = follow.Forward;
        var c = f + MathEx.Rotate(MathEx.Euler(0f, angle, 0f), new Vector3(fwd.X, 0f, fwd.Z)) * s.m_Distance;
        c.Y = f.Y + s.m_Height;
        var e = MathEx.ToEuler(MathEx.LookRotation(new Vector3(f.X, f.Y + s.m_FocusHeight, f.Z) - c));
        m_RootTrans!.SetPositionAndRotation(c, MathEx.Euler(e.X, e.Y + s.m_FocusAngle, e.Z));
        m_ChildTrans!.LocalPosition = new Vector3(s.m_ChildOffsetX, 0f, 0f);
        m_ChildTrans.Rotation = MathEx.Euler(e.X, e.Y + s.m_FocusAngle + s.m_ChildFocusAngle, e.Z);
    }
}
