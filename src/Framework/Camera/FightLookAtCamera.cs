using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// A combat rig that turns round the followed character until the combat camera's look-at point lies straight
/// ahead behind the character, at the look-at object's accelerating and braking turn speed (a speed of 0 snaps into
/// line); with the item's <c>m_LockTargetYAxis</c> it also pitches to the point's height. Without an active look-at
/// it holds its last pose.
/// </summary>
public sealed class FightLookAtCamera : FightCamera<CacheDataManager.FightCameraItemBase>
{
    public override void OnReset() => ResetFightExtentions(m_Data, m_DataItem);

    public override void OnUpdate(float deltaTime)
    {
        if (m_Data is null || m_DataItem is null || !CameraMath.Alive(m_FollowTrans)) return;
        UpdateTargetPosAndRot(deltaTime);
    }

    /// <summary>The look-at tick; false (nothing moves) without an active look-at point.</summary>
    public bool UpdateTargetPosAndRot(float deltaTime)
    {
        var data = m_Data!;
        var item = m_DataItem!;
        var root = m_RootTrans!;
        var follow = m_FollowTrans!;
        var r = root.Position;
        var e0 = root.EulerAngles;
        var f = follow.Position;
        var lookAt = CombatCameraManager.Instance.GetLookAtObj();
        if (lookAt is null) return false;
        lookAt.UpdatePointPos();
        var node = lookAt.TryGetLookAtPoint();
        var speed = lookAt.UpdateRotateSpeed(r, f, deltaTime);
        if (!lookAt.IsEnable() || node is null) return false;

        var p = node.Position;
        var toFollow = Direction(CameraMath.Flat(f - p), follow);
        var side = Direction(CameraMath.Flat(r - f), follow);
        var angle = MathEx.SignedAngle(side, toFollow, Vector3.UnitY);
        if (speed > 0f) angle = Math.Clamp(angle, -speed * deltaTime, speed * deltaTime);
        var d = MathEx.Rotate(MathEx.Euler(0f, angle, 0f), side);
        var dist = item.m_Distance;
        var n = f + d * dist;
        var targetY = FightHeight(data, item.m_Height, f.Y);
        var position = new Vector3(n.X, targetY, n.Z);
        var look = CameraMath.Flat(f - position);
        var yaw = MathEx.Approximately(Vessik_Math.XZSqrMagnitude(look), 0f) ? 0f : CameraMath.LookYaw(look);
        var pitch = item.m_LockTargetYAxis
            ? MathF.Atan2(targetY - p.Y, Vector3.Distance(p, position))
            : MathF.Atan2(targetY - f.Y - item.m_FocusHeight, dist);
        pitch *= CameraMath.Rad2Deg;
        root.SetPositionAndRotation(position, MathEx.Euler(pitch, yaw, e0.Z));
        m_ChildTrans!.LocalPosition = new Vector3(data.m_FocusOffsetX, 0f, 0f);
        m_ChildTrans.Rotation = MathEx.Euler(pitch, yaw + data.m_FocusAngle, e0.Z);
        return true;
    }

    // A horizontal direction, or the character's backward direction when there is none.
    private static Vector3 Direction(Vector3 flat, Transform follow)
        => MathEx.Approximately(flat.LengthSquared(), 0f) ? -follow.Forward : MathEx.SafeNormalize(flat);
}
