/*
 * Turns gyroscope rates into a small rotation each frame and pulls the result back towards
 * m_InitRotation. OnStart sets the tuning values and switches the gyroscope on; OnFrame then runs
 * CameraRotateControl, which clamps the rates, rotates the node and springs it back. limitState
 * chooses between one common spring and separate ones for the two axes.
 */
using System.Numerics;
using Engine;
using EngineInput = Engine.Input.Input;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Tilts and turns its object a little with the device's gyroscope and springs it back to a rest rotation, for
/// parallax views on phones. The step runs only on a mobile platform with the gyroscope on; its spring factors are
/// per frame.
/// </summary>
public sealed class CameraGyroController : Behaviour
{
    public Vector3 initEuler;
    public float vertRotateRateScale;
    public float horiRotateRateScale;
    public float restoreRate;
    public float restoreRateHori;
    public float speedRate;
    public bool limitState;
    public Transform? m_curTrans;
    public Quaternion m_InitRotation = Quaternion.Identity;
    public Vector3 m_LastInitEuler;
    public float m_MaxRotateRate = MathF.PI;
    public float m_Factor;
    public float m_VertRotateRate;
    public float m_HoriRotateRate;
    public Transform? m_Transform;
    public Quaternion quatVeri;
    public Quaternion quatHori;

    protected override void OnStart()
    {
        // Assigned at start, so values set on these fields earlier are overwritten.
        initEuler = new Vector3(0f, 180f, 0f);
        vertRotateRateScale = 0.007f;
        horiRotateRateScale = 0.04f;
        restoreRate = 0.08f;
        restoreRateHori = 0.006f;
        speedRate = 0.8f;
        limitState = false;
        // This is the quaternion of the 180 degree yaw in initEuler; the two must agree, since the
        // step recomputes it only after initEuler changes.
        m_InitRotation = new Quaternion(0f, 1f, 0f, 0f);
        m_LastInitEuler = initEuler;
        m_Factor = 0f;
        m_Transform = Transform;
        EngineInput.Gyro.Enabled = true;
    }

    protected override void OnFrame() => CameraRotateControl();

    /// <summary>
    /// Cubing keeps the sign but damps small jitter against strong turns: 0.5 becomes 0.125, 2
    /// becomes 8.
    /// </summary>
    public static float ChargeCal(float num) => num * num * num;

    public void CameraRotateControl()
    {
        if (!EngineInput.Gyro.Enabled || !Application.IsMobilePlatform || m_Transform is not { IsAlive: true } node) return;
        if (initEuler != m_LastInitEuler)
        {
            m_InitRotation = MathEx.Euler(initEuler);
            m_LastInitEuler = initEuler;
        }
        var g = EngineInput.Gyro.RotationRateUnbiased;
        // A limit of zero or less falls back to pi, which keeps the divisions by max valid.
        var max = m_MaxRotateRate > 0f ? m_MaxRotateRate : MathF.PI;
        m_VertRotateRate = MathF.Sign(g.X) * Math.Clamp(MathF.Abs(g.X), 0f, max);
        m_HoriRotateRate = MathF.Sign(g.Y) * Math.Clamp(MathF.Abs(g.Y), 0f, max);
        m_Factor = MathF.Max(MathF.Abs(m_VertRotateRate), MathF.Abs(m_HoriRotateRate)) / max;
        node.Rotate(new Vector3(vertRotateRateScale * ChargeCal(m_VertRotateRate), horiRotateRateScale * ChargeCal(m_HoriRotateRate), 0f));
        if (limitState)
        {
            // The spring stiffens with the turn: at half the maximum rate m_Factor is 0.5 and the
            // default 0.08 becomes 0.08 * 1.25 = 0.1.
            node.LocalRotation = MathEx.Slerp(node.LocalRotation, m_InitRotation, restoreRate * (1f + m_Factor * m_Factor));
            return;
        }
        var l = node.LocalRotation;
        // Each mix takes one component from the rest rotation, so tilt and turn can return at
        // their own rates before speedRate blends them.
        var i = m_InitRotation;
        // The mixes of components are not unit rotations: made unit before they are interpolated.
        quatVeri = Unit(new Quaternion(l.X, i.Y, l.Z, l.W), i);
        quatHori = Unit(new Quaternion(i.X, l.Y, l.Z, l.W), i);
        quatVeri = MathEx.Slerp(quatVeri, i, restoreRate * (1f + MathF.Abs(m_VertRotateRate) / max));
        quatHori = MathEx.Slerp(quatHori, i, restoreRateHori * (1f + MathF.Abs(m_HoriRotateRate) / max));
        node.LocalRotation = MathEx.Slerp(quatVeri, quatHori, speedRate);
    }

    /// <summary>
    /// A mix can lose all its length: rest (0, 1, 0, 0) with local (1, 0, 0, 0) makes quatHori all
    /// zero, which cannot be normalized, so the rest rotation stands in.
    /// </summary>
    private static Quaternion Unit(Quaternion q, Quaternion fallback)
    {
        var length = q.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : fallback;
    }
}
