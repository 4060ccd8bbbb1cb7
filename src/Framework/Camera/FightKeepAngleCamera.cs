using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// A lock-on rig that keeps the camera on its side of the character and turns it towards a focus point between the
/// character and the target (placed by the item's weight). The point travels at a limited speed, the camera pulls
/// back when the target is far, and the yaw turns at a limited speed, or with the blend value while a rig blend runs.
/// </summary>
public sealed class FightKeepAngleCamera : FightCamera<CacheDataManager.KeepAngleCameraItem>
{
    /// <summary>Kept for the scripts; the tick does not read it.</summary>
    public bool m_IsLockAutoFix = true;
    /// <summary>The focus point of the last tick on the ground plane (height 0); zero when none is stored.</summary>
    public Vector3 m_LastPointPos;

    protected override bool TakesEditorLockTrans => true;

    public override void OnReset()
    {
        ResetFightExtentions(m_Data, m_DataItem);
        m_LastPointPos = Vector3.Zero;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_Data is null || m_DataItem is null || !CameraMath.Alive(m_FollowTrans) || !CameraMath.Alive(m_LockTrans)) return;
        UpdateTargetPosAndRot(deltaTime);
    }

    public override void SetLockAutoFix(bool isLockAutoFix) => m_IsLockAutoFix = isLockAutoFix;

    /// <summary>The keep-angle tick.</summary>
    public bool UpdateTargetPosAndRot(float deltaTime)
    {
        var data = m_Data!;
        var item = m_DataItem!;
        var root = m_RootTrans!;
        var follow = m_FollowTrans!;
        var r = root.Position;
        var cy = root.EulerAngles.Y;
        var f = follow.Position;
        var toLock = CameraMath.Flat(m_LockTrans!.Position - f);
        var k2 = Vessik_Math.XZSqrMagnitude(toLock);

        var point = MathEx.Approximately(k2, 0f) ? f : f + toLock * (1f - MathEx.Clamp01(item.m_PlayerWeight));
        var flatPoint = CameraMath.Flat(point);
        if (m_LastPointPos == Vector3.Zero) m_LastPointPos = flatPoint;
        var move = flatPoint - m_LastPointPos;
        var maxMove = item.m_PointMoveSpeed * deltaTime;
        if (Vessik_Math.XZMagnitude(move) > maxMove)
        {
            move = MathEx.SafeNormalize(move) * maxMove;
            point = m_LastPointPos + move;
        }

        var side = MathEx.SafeNormalize(CameraMath.Flat(r + move - f));
        // Straight above the character there is no side: behind it, as the other rigs fall back.
        if (side == Vector3.Zero) side = MathEx.SafeNormalize(CameraMath.Flat(-follow.Forward));
        var distance = item.m_Distance;
        if (k2 > item.m_BaseDist * item.m_BaseDist) distance += item.m_Multi * (MathF.Sqrt(k2) - item.m_BaseDist);
        var targetY = FightHeight(data, item.m_Height, f.Y);
        var position = new Vector3(f.X + side.X * distance, targetY, f.Z + side.Z * distance);

        var d = MathEx.DeltaAngle(cy, CameraMath.LookYaw(point - position));
        var blend = CombatCameraManager.Instance.GetBlendObj();
        var blendValue = blend?.m_CurCurveValue ?? 1f;
        if (blendValue < 1f) d *= blendValue;
        else d = MathF.Sign(d) * MathF.Min(item.m_RotSpeed * deltaTime, MathF.Abs(d));
        var pitch = MathF.Atan2(targetY - f.Y - item.m_FocusHeight, distance) * CameraMath.Rad2Deg;
        root.SetPositionAndRotation(position, MathEx.Euler(pitch, cy + d, 0f));
        PoseFightChild(data);
        m_LastPointPos = CameraMath.Flat(point);
        return true;
    }
}
