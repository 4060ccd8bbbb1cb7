/*
 * Turns swipe deltas into a new position and rotation for a camera root that circles a follow
 * target. OpenPlayerInput must come first, since swipes and ticks are ignored until it sets the
 * limits and the active flag. SetPlayerInput then only accumulates an angle and a height, and
 * SetPlayerInputTrans consumes them tick by tick, orbit before height. PlayerInputEnd makes the
 * following ticks brake to a halt.
 */
using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The player's swipes on the follow rig: a horizontal swipe orbits the root round the target (the screen's width
/// is a full turn), accelerating and braking per tick so it stops on the angle asked for; a vertical swipe raises or
/// lowers it within the rig's height limits. The orbit speeds are per tick, not per second.
/// </summary>
public sealed class PlayerInputObj
{
    public float m_InputYFactor = -0.03f;
    public float m_InputAngleMax = 10f;
    public float m_InputAcc = 4f;
    public float m_InputDec = 5f;
    public float m_InputVelocityMax = 20f;
    public float m_InputX;
    /// <summary>
    /// Signed degrees asked for since the last clear; m_InputCurAngle is the part already turned,
    /// and zero here means no orbit is pending.
    /// </summary>
    public float m_InputTotalAngle;
    public float m_InputCurAngle;
    /// <summary>
    /// Degrees per tick, without a sign: the direction comes from the angle still remaining.
    /// </summary>
    public float m_InputXVelocity;
    public bool m_IsInputXDec;
    public bool m_IsInputEnd;
    public float m_InputHeight;
    /// <summary>
    /// Both limits are relative to the follow target's height, not world heights.
    /// </summary>
    public float m_MinHeight;
    public float m_MaxHeight;
    public float m_FocusHeight;
    public float m_Distance;
    public bool m_IsActive;

    private const float EndSpeed = 0.1f;

    public void OnCreate()
    {
        var data = CacheDataManager.Instance.GetCameraConstData();
        m_InputYFactor = data.m_InputYFactor;
        m_InputAngleMax = data.m_InputMaxAngle;
    }

    public void OpenPlayerInput(float minHeight, float maxHeight, float focusHeight, float distance)
    {
        ClearInput();
        m_MinHeight = minHeight;
        // Keeps the range from inverting, which the clamps in UpdateInputHeight rely on.
        m_MaxHeight = MathF.Max(minHeight, maxHeight);
        m_FocusHeight = focusHeight;
        m_Distance = distance;
        m_IsActive = true;
    }

    public void ClosePlayerInput()
    {
        ClearInput();
        m_IsActive = false;
    }

    private void ClearInput()
    {
        m_InputHeight = 0f;
        m_InputCurAngle = 0f;
        m_InputXVelocity = 0f;
        m_InputX = 0f;
        m_InputTotalAngle = 0f;
        m_IsInputXDec = false;
        m_IsInputEnd = false;
    }

    /// <summary>A swipe's pixel deltas this frame.</summary>
    public void SetPlayerInput(float x, float y)
    {
        // A zero width (a minimised window) would ask for an endless orbit.
        if (!m_IsActive || !float.IsFinite(x) || !float.IsFinite(y) || Screen.Width <= 0) return;
        // A swipe the other way drops the unfinished turn and its speed, so the root reverses
        // without first completing the old angle.
        if (m_InputX * x < 0f) ClearInputXData();
        m_InputX = x;
        m_InputHeight += m_InputYFactor * y;
        m_InputTotalAngle += x / Screen.Width * 360f;
        m_IsInputEnd = false;
    }

    /// <summary>
    /// Leaves the height offset alone, so the end of an orbit does not undo a vertical swipe.
    /// </summary>
    public void ClearInputXData()
    {
        m_InputTotalAngle = 0f;
        m_InputCurAngle = 0f;
        m_InputXVelocity = 0f;
        m_IsInputXDec = false;
    }

    public void PlayerInputEnd() => m_IsInputEnd = true;

    /// <summary>Applies this tick's orbit and the standing height offset to the root.</summary>
    public void SetPlayerInputTrans(Transform follow, Transform root)
    {
        if (!m_IsActive) return;
        var p0 = root.Position;
        var q0 = root.Rotation;
        var e0 = root.EulerAngles;
        var f = follow.Position;
        var p = p0;
        var qn = q0;
        if (!MathEx.Approximately(m_InputTotalAngle, 0f))
        {
            var v = m_InputXVelocity;
            var remaining = m_InputTotalAngle - m_InputCurAngle;
            if (m_IsInputEnd)
            {
                m_IsInputXDec = true;
                // EndSpeed is both the floor and the stop mark: from 20 with a braking of 5 the
                // speeds are 15, 10, 5, 0.1, and then the rest of the angle is dropped.
                v = MathF.Max(v - m_InputDec, EndSpeed);
            }
            else
            {
                var speed = MathF.Abs(v);
                // Equals speed² / (2 * m_InputDec): at speed 12 and braking 5 it is 14.4 degrees,
                // so with 12 degrees left the speed falls to 7.
                var stopping = speed / m_InputDec * (0.5f * m_InputDec * speed / m_InputDec);
                var braking = stopping > MathF.Abs(remaining);
                m_IsInputXDec = braking;
                v = braking ? MathF.Max(v - m_InputDec, EndSpeed) : MathF.Min(v + m_InputAcc, m_InputVelocityMax);
            }
            m_InputXVelocity = v;
            // Capped by the remaining angle, so a tick cannot overshoot. The local copy lets the
            // final step still be applied after the clear below.
            var step = MathF.Sign(remaining) * MathF.Min(MathF.Abs(remaining), v);
            m_InputCurAngle += step;
            if (MathEx.Approximately(m_InputCurAngle, m_InputTotalAngle) || (m_IsInputEnd && MathEx.Approximately(v, EndSpeed))) ClearInputXData();
            var offset = new Vector3(p0.X - f.X, 0f, p0.Z - f.Z);
            // A root straight above or below the target has no horizontal direction to turn.
            if (!MathEx.Approximately(step, 0f) && !MathEx.Approximately(offset.LengthSquared(), 0f))
            {
                var n = f + MathEx.Rotate(MathEx.Euler(0f, step, 0f), offset);
                var forward = MathEx.Rotate(q0, Vector3.UnitZ);
                // The yaw by which the root looks past the target is measured before the move and
                // added again after it, so a view 10 degrees off the target stays 10 degrees off.
                var alpha = MathEx.SignedAngle(-offset, new Vector3(forward.X, 0f, forward.Z), Vector3.UnitY);
                var toTarget = MathEx.Rotate(MathEx.Euler(0f, alpha, 0f), new Vector3(f.X - n.X, 0f, f.Z - n.Z));
                var yaw = MathEx.ToEuler(MathEx.LookRotation(toTarget)).Y;
                p = new Vector3(n.X, p0.Y, n.Z);
                qn = MathEx.Euler(e0.X, yaw, e0.Z);
            }
        }
        if (!MathEx.Approximately(m_InputHeight, 0f))
        {
            // Clamps the stored offset itself, so swiping beyond a limit builds up no excess that
            // a reverse swipe would have to undo first.
            UpdateInputHeight(p.Y, f.Y + m_MinHeight, f.Y + m_MaxHeight);
            p.Y += m_InputHeight;
            // Pitch follows from the height above the focus point over the configured distance: 2
            // above at distance 2 gives 45 degrees. The yaw from the orbit is kept.
            var pitch = MathF.Atan2(p.Y - f.Y - m_FocusHeight, m_Distance) * CameraMath.Rad2Deg;
            var e = MathEx.ToEuler(qn);
            qn = MathEx.Euler(pitch, e.Y, e.Z);
        }
        root.SetPositionAndRotation(p, qn);
    }

    /// <summary>Keeps the height offset within what the limits leave from <paramref name="nextPosY"/>.</summary>
    public void UpdateInputHeight(float nextPosY, float minHeight, float maxHeight)
    {
        // Outside the limits the offset may only lead back: with limits 1 and 3, a height of 0.5
        // allows 0 to 2.5, 4 allows -3 to 0, and 2 allows -1 to 1.
        var n = nextPosY;
        if (n < minHeight) m_InputHeight = CameraMath.Clamp(m_InputHeight, 0f, maxHeight - n);
        else if (n > maxHeight) m_InputHeight = CameraMath.Clamp(m_InputHeight, minHeight - n, 0f);
        else m_InputHeight = CameraMath.Clamp(m_InputHeight, minHeight - n, maxHeight - n);
    }
}
