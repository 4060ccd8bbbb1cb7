/*
 * Describes a rig pose by six numbers relative to the follow target, interpolates them and
 * rebuilds a pose for the root and its child. SetBlendData measures the start pose once; each
 * SetBlendTrans measures the end rig afresh, lerps from the stored start and writes both nodes. As
 * the numbers are relative, the start pose travels with a moving target. Without a valid start the
 * end pose is copied unblended.
 */
using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Blends distance, heights and the two yaw offsets around the follow target, so the camera swings round it rather
/// than cutting through it. The direction round the target is the end rig's from the first blend frame.
/// </summary>
public sealed class CircleBlendType : BlendTypeInterface
{
    public readonly struct BlendSetting(float height, float focusHeight, float focusAngle, float distance, float childOffsetX, float childFocusAngle)
    {
        public readonly float m_Height = height;
        /// <summary>
        /// Height above the target's position at which the root's line of sight, its yaw offset
        /// left aside, crosses the target's vertical axis.
        /// </summary>
        public readonly float m_FocusHeight = focusHeight;
        public readonly float m_FocusAngle = focusAngle;
        public readonly float m_Distance = distance;
        public readonly float m_ChildOffsetX = childOffsetX;
        public readonly float m_ChildFocusAngle = childFocusAngle;

        public static readonly BlendSetting Default = default;

        /// <summary>Distances and heights straight, the two angles along the shorter arc.</summary>
        public static BlendSetting Lerp(in BlendSetting start, in BlendSetting end, float lerpValue)
        {
            // Values outside 0 to 1 give an end setting unchanged. In between, 350° and 10° are
            // 20° apart, so halfway gives 360°, not 180°.
            if (lerpValue <= 0f) return start;
            if (lerpValue >= 1f) return end;
            return new BlendSetting(
                MathEx.LerpUnclamped(start.m_Height, end.m_Height, lerpValue),
                MathEx.LerpUnclamped(start.m_FocusHeight, end.m_FocusHeight, lerpValue),
                start.m_FocusAngle + MathEx.DeltaAngle(start.m_FocusAngle, end.m_FocusAngle) * lerpValue,
                MathEx.LerpUnclamped(start.m_Distance, end.m_Distance, lerpValue),
                MathEx.LerpUnclamped(start.m_ChildOffsetX, end.m_ChildOffsetX, lerpValue),
                start.m_ChildFocusAngle + MathEx.DeltaAngle(start.m_ChildFocusAngle, end.m_ChildFocusAngle) * lerpValue);
        }
    }

    public BlendSetting m_StartSetting;
    public bool m_IsValid = true;

    /// <summary>The setting of a rig pose around the follow target.</summary>
    public static BlendSetting GetBlendSettingByTrans(Transform follow, Transform root, Transform child)
    {
        var f = follow.Position;
        var r = root.Position;
        var height = r.Y - f.Y;
        var distance = Vessik_Math.XZMagnitude(r, f);
        var toFollow = new Vector3(f.X - r.X, 0f, f.Z - r.Z);
        var forward = root.Forward;
        forward.Y = 0f;
        var focusAngle = MathEx.SignedAngle(toFollow, forward, Vector3.UnitY);
        var euler = root.EulerAngles;
        // Straight above the target the pitch is 90° and its tangent endless: with no distance the term is nothing.
        var focusHeight = height;
        if (!CameraMath.IsZero(distance))
        {
            // With height 4, distance 3 and a pitch of 45° the term is 3 and the focus height 1.
            // Near 90° the tangent can be huge yet finite, hence the size limit beside IsFinite.
            var term = distance * MathF.Tan(euler.X * MathEx.Deg2Rad);
            if (float.IsFinite(term) && MathF.Abs(term) < 1e6f) focusHeight = height - term;
        }
        // The child's yaw offset is not wrapped: child 5° and root 355° give -350°, which
        // DeltaAngle in Lerp treats as 10°.
        return new BlendSetting(height, focusHeight, focusAngle, distance, child.LocalPosition.X, child.EulerAngles.Y - euler.Y);
    }

    public void SetBlendData(Transform? follow, Transform? startRoot, Transform? startChild)
    {
        if (follow is null || startRoot is null || startChild is null)
        {
            m_IsValid = false;
            return;
        }
        m_IsValid = true;
        m_StartSetting = GetBlendSettingByTrans(follow, startRoot, startChild);
    }

    public void SetBlendTrans(float blendValue, Transform? follow, Transform endRoot, Transform endChild, Transform root, Transform child)
    {
        if (!m_IsValid || follow is null)
        {
            root.SetPositionAndRotation(endRoot.Position, endRoot.Rotation);
            child.SetPositionAndRotation(endChild.Position, endChild.Rotation);
            return;
        }
        var end = GetBlendSettingByTrans(follow, endRoot, endChild);
        var s = BlendSetting.Lerp(m_StartSetting, end, blendValue);
        var f = follow.Position;
        var e = endRoot.Position;
        var dir = new Vector3(e.X - f.X, 0f, e.Z - f.Z);
        if (dir.X == 0f && dir.Z == 0f)
        {
            // With the end rig exactly above the target there is no direction to read, so the
            // camera goes behind the target, or to world -Z when the target's forward is vertical.
            dir = -follow.Forward;
            dir.Y = 0f;
        }
        dir = MathEx.SafeNormalize(dir);
        if (dir == Vector3.Zero) dir = -Vector3.UnitZ;
        var c = f + dir * s.m_Distance;
        c.Y = f.Y + s.m_Height;
        var look = MathEx.ToEuler(MathEx.LookRotation(new Vector3(f.X, f.Y + s.m_FocusHeight, f.Z) - c));
        // The focus angle runs from the direction to the target towards the root's forward, so
        // adding it to the look yaw restores an aim beside the target.
        var rootRot = MathEx.Euler(look.X, look.Y + s.m_FocusAngle, look.Z);
        root.SetPositionAndRotation(c, rootRot);
        var re = root.EulerAngles;
        // The root must be posed before this: the child's offset is local to its parent, and its
        // world rotation is built from the root's new angles.
        child.LocalPosition = new Vector3(s.m_ChildOffsetX, 0f, 0f);
        child.Rotation = MathEx.Euler(re.X, re.Y + s.m_ChildFocusAngle, re.Z);
    }

    public void ClearBendData() => m_IsValid = false;

    public void OnDestroy() { }
}
