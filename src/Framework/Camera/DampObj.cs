using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// A dead-zone damper of a rig's position and rotation: inside the soft zone nothing moves, beyond the hard limit
/// the rig is dragged along, in between it catches up at a speed that grows with the distance.
/// </summary>
public sealed class DampObj
{
    public float m_DampDist;
    public float m_DampDistSpeed;
    public float m_DampSoftZoneAngle;
    public float m_DampAngle;
    public float m_DampAngleSpeed;
    public float m_DampSoftDist;

    public void OnCreate() { }

    public void SetDampData(float dampSoftDist, float dampDist, float dampDistSpeed, float dampSoftZoneAngle, float dampAngle, float dampAngleSpeed)
    {
        m_DampSoftDist = dampSoftDist;
        m_DampDist = dampDist;
        m_DampDistSpeed = dampDistSpeed;
        m_DampSoftZoneAngle = dampSoftZoneAngle;
        m_DampAngle = dampAngle;
        m_DampAngleSpeed = dampAngleSpeed;
    }

    public void SetDampData(CacheDataManager.DampCameraItemBase item)
        => SetDampData(item.m_DampSoftZoneDist, item.m_DampDist, item.m_DampDistSpeed, item.m_DampSoftZoneAngle, item.m_DampAngle, item.m_DampAngleSpeed);

    public void ClearDampData() => SetDampData(0f, 0f, 0f, 0f, 0f, 0f);

    /// <summary>The damped step from the root towards the target; returns the damping factor.</summary>
    public float GetDampDeltaPos(Vector3 targetPos, Vector3 rootPos, float deltaTime, out Vector3 dampDeltaPos)
    {
        dampDeltaPos = targetPos - rootPos;
        if (m_DampDistSpeed <= 0f || m_DampDist <= 0f) return 1f;
        var m = dampDeltaPos.Length();
        if (MathEx.Approximately(m, 0f)) return 1f;
        var k = Math.Clamp((m - m_DampSoftDist) / m_DampDist, 0f, 1f);
        var n = dampDeltaPos / m;
        if (m > m_DampDist) dampDeltaPos = n * MathF.Min(m, MathF.Max(m - m_DampDist, k * m_DampDistSpeed * deltaTime));
        else if (m > m_DampSoftDist) dampDeltaPos = n * MathF.Min(m - m_DampSoftDist, k * m_DampDistSpeed * deltaTime);
        else dampDeltaPos = Vector3.Zero;
        return k;
    }

    /// <summary>The damped turn from the current rotation towards the target; returns the damping factor.</summary>
    public float GetDampRot(Quaternion targetRot, Quaternion curRot, float deltaTime, out Quaternion finalRot)
    {
        finalRot = targetRot;
        if (m_DampAngleSpeed <= 0f || m_DampAngle <= 0f) return 1f;
        var angle = MathEx.Angle(curRot, targetRot);
        var k = Math.Clamp((angle - m_DampSoftZoneAngle) / m_DampAngle, 0f, 1f);
        var t = 0f;
        if (!MathEx.Approximately(angle, 0f))
        {
            float s;
            if (angle >= m_DampAngle) s = angle - m_DampAngle;
            else if (angle > m_DampSoftZoneAngle) s = MathF.Min(angle - m_DampSoftZoneAngle, angle * k * m_DampAngleSpeed * deltaTime);
            else s = 0f;
            t = Math.Clamp(s / angle, 0f, 1f);
        }
        finalRot = Quaternion.Slerp(curRot, targetRot, t);
        return k;
    }
}
