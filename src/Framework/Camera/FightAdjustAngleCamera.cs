using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The lock-on rig that keeps the target in a cone in front of the camera: behind the followed character like the
/// follow rig, but when the target leaves half the cone (which narrows with the target's distance) the camera swings
/// round the character, at a limited turn speed, to the nearer edge of the cone. Position and rotation are damped;
/// <see cref="CombatCameraManager.m_IsNewCode"/> picks how the damped pose is applied.
/// </summary>
public sealed class FightAdjustAngleCamera : FightCamera<CacheDataManager.AdjustAngleCameraItem>
{
    public bool m_IsLockAutoFix = true;
    public Vector3 m_LastFollowPos;
    /// <summary>The cone edge chosen: 0 undecided, 1 the edge at +half the angle, -1 the one at -half.</summary>
    public int m_AdjustAngleDir;
    public DampObj? m_DampObj;
    public Vector3 m_TmpPos;

    public override void Init()
    {
        base.Init();
        m_DampObj = new DampObj();
    }

    protected override bool TakesEditorLockTrans => true;

    protected override void OnItemLoaded(CacheDataManager.AdjustAngleCameraItem item) => m_DampObj?.SetDampData(item);

    public override void OnReset()
    {
        ResetFightExtentions(m_Data, m_DataItem);
        m_AdjustAngleDir = 0;
        m_LastFollowPos = Vector3.Zero;
        m_TmpPos = Vector3.Zero;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_Data is null || m_DataItem is null || !CameraMath.Alive(m_FollowTrans) || !CameraMath.Alive(m_LockTrans)) return;
        UpdateTargetPosAndRot(deltaTime);
    }

    public override void OnExit()
    {
        m_DampObj?.ClearDampData();
        base.OnExit();
    }

    public override void SetLockTrans(Transform? trans)
    {
        base.SetLockTrans(trans);
        m_AdjustAngleDir = 0;
        m_LastFollowPos = Vector3.Zero;
    }

    public override void SetLockAutoFix(bool isLockAutoFix) => m_IsLockAutoFix = isLockAutoFix;

    public override bool TrySetBackViewImmediately()
    {
        m_LastFollowPos = Vector3.Zero;
        return base.TrySetBackViewImmediately();
    }

    /// <summary>The cone in degrees at a lock distance: the widest up to the near distance, the narrowest from the far one.</summary>
    public static float ConeAngle(CacheDataManager.AdjustAngleCameraItem item, float lockDistance)
    {
        var loAngle = MathF.Max(0f, item.m_LockMinBevelAngle);
        var loDist = MathF.Max(0f, item.m_LockMinBevelDist);
        var angle = MathF.Max(loAngle, item.m_LockMaxBevelAngle);
        var hiDist = MathF.Max(loDist, item.m_LockMaxBevelDist);
        if (!MathEx.Approximately(angle, loAngle) && !MathEx.Approximately(hiDist, loDist))
            angle -= (angle - loAngle) * MathEx.Clamp01((lockDistance - loDist) / (hiDist - loDist));
        return angle;
    }

    /// <summary>The lock-on tick: the goal side round the character, the turn limit, then the damped pose.</summary>
    public bool UpdateTargetPosAndRot(float deltaTime)
    {
        var data = m_Data!;
        var item = m_DataItem!;
        var root = m_RootTrans!;
        var follow = m_FollowTrans!;
        var r = root.Position;
        var q = root.Rotation;
        var f = follow.Position;
        var l = m_LockTrans!.Position;
        var dist = item.m_Distance;

        if (m_LastFollowPos == Vector3.Zero)
        {
            m_LastFollowPos = f;
            m_TmpPos = r;
        }
        else m_TmpPos += f - m_LastFollowPos;
        var t = m_TmpPos;

        var view = CombatCameraManager.m_IsNewCode ? f - r : f - t;
        var toLock = CameraMath.Flat(l - f);
        var cone = ConeAngle(item, toLock.Length());
        var side = CameraMath.Flat(t - f);

        Vector3 goal;
        var correct = m_IsLockAutoFix && Vessik_Math.XZSqrMagnitude(view) > 0f && Vessik_Math.XZSqrMagnitude(toLock) > 0f
                      && MathEx.Angle(CameraMath.Flat(view), toLock) > cone / 2f;
        if (correct)
        {
            goal = ConeGoal(cone, toLock, f, t, dist);
            goal = LimitTurn(side, goal, item.m_RotSpeed * deltaTime);
        }
        else
        {
            m_AdjustAngleDir = 0;
            goal = MathEx.Approximately(side.LengthSquared(), 0f) ? -follow.Forward : MathEx.SafeNormalize(side);
        }

        var targetY = FightHeight(data, item.m_Height, f.Y);
        var target = new Vector3(f.X + goal.X * dist, targetY, f.Z + goal.Z * dist);
        var pitch = MathF.Atan2(targetY - f.Y - item.m_FocusHeight, dist) * CameraMath.Rad2Deg;
        var targetRot = MathEx.Euler(pitch, CameraMath.LookYaw(f - target), 0f);
        var kp = m_DampObj!.GetDampDeltaPos(target, r, deltaTime, out var step);
        var kr = m_DampObj.GetDampRot(targetRot, q, deltaTime, out var damped);

        Vector3 position;
        Quaternion rotation;
        if (CombatCameraManager.m_IsNewCode)
        {
            var w = (kp + kr) / 2f;
            var d = target - r;
            var h = Vessik_Math.XZMagnitude(d);
            position = w > 0f && h > 0f ? r + MathEx.SafeNormalize(d) * h * w : r;
            rotation = w > 0f ? MathEx.Slerp(q, targetRot, w) : q;
        }
        else
        {
            position = new Vector3(r.X + step.X, targetY, r.Z + step.Z);
            rotation = damped;
        }
        root.SetPositionAndRotation(position, rotation);
        PoseFightChild(data);
        m_LastFollowPos = f;
        m_TmpPos = target;
        return true;
    }

    // The cone edge to go to (from the character towards the camera); the side is chosen once per correction run.
    private Vector3 ConeGoal(float cone, Vector3 toLock, Vector3 f, Vector3 t, float dist)
    {
        if (MathEx.Approximately(cone, 0f)) return MathEx.SafeNormalize(-toLock);
        var a = MathEx.SafeNormalize(MathEx.Rotate(MathEx.Euler(0f, cone / 2f, 0f), -toLock));
        var b = MathEx.SafeNormalize(MathEx.Rotate(MathEx.Euler(0f, -cone / 2f, 0f), -toLock));
        switch (m_AdjustAngleDir)
        {
            case 1: return a;
            case -1: return b;
        }
        if (Vector3.Distance(f + a * dist, t) < Vector3.Distance(f + b * dist, t))
        {
            m_AdjustAngleDir = 1;
            return a;
        }
        m_AdjustAngleDir = -1;
        return b;
    }

    // Turns from the current side towards the goal by at most maxStep degrees, the way the goal lies.
    private static Vector3 LimitTurn(Vector3 side, Vector3 goal, float maxStep)
    {
        var s = MathEx.SignedAngle(side, goal, Vector3.UnitY);
        if (MathEx.Approximately(s, 0f)) return goal;
        var sign = MathF.Sign(s);
        var gy = CameraMath.LookYaw(goal);
        var cy = CameraMath.LookYaw(side);
        var d = MathEx.DeltaAngle(cy, gy);
        float yaw;
        if (MathF.Abs(d) <= maxStep) yaw = gy;
        else
        {
            if (sign * d < 0f) d += d < 0f ? 360f : -360f;
            yaw = cy + sign * MathF.Min(maxStep, MathF.Abs(d));
        }
        return MathEx.Rotate(MathEx.Euler(0f, yaw, 0f), Vector3.UnitZ);
    }
}
