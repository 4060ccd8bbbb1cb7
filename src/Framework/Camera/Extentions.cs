using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>An effect the combat camera adds after the blend; every slot is empty in the base.</summary>
public abstract class BaseExtention
{
    public virtual void OnCreate() { }
    public virtual void OnDestroy() { }
    public virtual void OnUpdate(float deltaTime) { }
    public virtual void OnCameraExit() { }
    public virtual bool IsAffetedBySpeedRate() => false;
}

/// <summary>A sinusoidal position offset per axis (the custom shake, and the sway); it runs until stopped.</summary>
public sealed class CustomShakeExtention : BaseExtention
{
    public Vector3 m_Amplitude;
    public Vector3 m_Frequency;
    public float m_CurTime;
    public Vector3 m_CurOffset;
    public bool m_IsStart;

    public override void OnCreate() => ResetData();

    public void ResetData()
    {
        m_Amplitude = Vector3.Zero;
        m_Frequency = Vector3.Zero;
        m_CurOffset = Vector3.Zero;
        m_CurTime = 0f;
        m_IsStart = false;
    }

    public void StopShake() => ResetData();

    /// <summary>Starts (or retunes) the shake; its elapsed time runs on.</summary>
    public void SetShakeData(Vector3 amplitude, Vector3 frequency)
    {
        if (!CameraMath.IsFinite(amplitude) || !CameraMath.IsFinite(frequency))
        {
            Log.Error("CustomShakeExtention.SetShakeData: amplitude and frequency must be numbers");
            return;
        }
        m_Amplitude = amplitude;
        m_Frequency = frequency;
        m_IsStart = true;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!m_IsStart) return;
        m_CurTime += deltaTime;
        var w = 2f * CameraMath.Pi * m_CurTime;
        m_CurOffset = new Vector3(
            0.5f * m_Amplitude.X * MathF.Cos(w * m_Frequency.X),
            0.5f * m_Amplitude.Y * MathF.Cos(w * m_Frequency.Y),
            0.5f * m_Amplitude.Z * MathF.Cos(w * m_Frequency.Z));
    }

    public Vector3 GetShakeOffset() => m_CurOffset;
}

/// <summary>A sinusoidal roll of the screen in degrees about the world's z axis; it runs until stopped.</summary>
public sealed class RotateScreenExtention : BaseExtention
{
    public float m_Amplitude;
    public float m_Frequency;
    public float m_CurTime;
    public float m_CurOffset;
    public bool m_IsStart;

    public override void OnCreate() => ResetData();

    public void ResetData()
    {
        m_Amplitude = 0f;
        m_Frequency = 0f;
        m_CurTime = 0f;
        m_CurOffset = 0f;
        m_IsStart = false;
    }

    public void StopShake() => ResetData();

    public void SetShakeData(float amplitude, float frequency)
    {
        if (!float.IsFinite(amplitude) || !float.IsFinite(frequency))
        {
            Log.Error("RotateScreenExtention.SetShakeData: amplitude and frequency must be numbers");
            return;
        }
        m_Amplitude = amplitude;
        m_Frequency = frequency;
        m_IsStart = true;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!m_IsStart) return;
        m_CurTime += deltaTime;
        m_CurOffset = 0.5f * m_Amplitude * MathF.Cos(2f * CameraMath.Pi * m_Frequency * m_CurTime);
    }

    /// <summary>The roll as a rotation about the fixed axis (0, 0, 1); applied on the left, it turns about world z.</summary>
    public Quaternion GetRotateOffset() => MathEx.AngleAxis(m_CurOffset, Vector3.UnitZ);
}

/// <summary>
/// The field of view: a rig's own one, blended in step with the rig blend, and a frame event's that holds it
/// meanwhile.
/// </summary>
public sealed class FovExtention : BaseExtention
{
    public bool m_IsFrameEvent;
    public float m_TargetFov;
    public float m_BlendStartFov;
    public float m_BlendEndFov;

    private static Engine.Rendering.Camera? BoundCamera()
    {
        if (!CombatCameraManager.HasInstance()) return null;
        var camera = CombatCameraManager.Instance.GetCamera();
        return camera is not null && !EngineObject.IsNull(camera) ? camera : null;
    }

    /// <summary>A rig's field of view: at once when the camera has it already (or none is bound), else blended.</summary>
    public void SetBlendFov(float fov)
    {
        if (!float.IsFinite(fov)) return;
        m_BlendStartFov = 0f;
        m_BlendEndFov = 0f;
        var camera = BoundCamera();
        if (camera is null || camera.FieldOfView == fov)
        {
            SetTargetFov(fov);
            return;
        }
        m_BlendStartFov = camera.FieldOfView;
        m_BlendEndFov = fov;
    }

    public void SetTargetFov(float fov)
    {
        if (!float.IsFinite(fov)) return;
        m_TargetFov = fov;
        if (m_IsFrameEvent) return;
        if (BoundCamera() is { } camera && camera.FieldOfView != fov) camera.FieldOfView = fov;
    }

    public void SetFovFromFrameEvent(float fov)
    {
        if (!float.IsFinite(fov)) return;
        if (BoundCamera() is { } camera && camera.FieldOfView != fov) camera.FieldOfView = fov;
        m_IsFrameEvent = true;
    }

    /// <summary>Ends a frame event's hold; the camera goes back to the target field of view at once.</summary>
    public void EndFovFromFrameEvent()
    {
        m_IsFrameEvent = false;
        // Without a running blend nothing else would set it again until the rig changes.
        if (m_TargetFov > 0f) SetTargetFov(m_TargetFov);
    }

    public float GetTargetFov() => m_TargetFov;

    public void CancelBlendFov()
    {
        m_BlendStartFov = 0f;
        m_BlendEndFov = 0f;
    }

    public override void OnCameraExit() => CancelBlendFov();

    public override void OnUpdate(float deltaTime)
    {
        if (!(m_BlendStartFov > 0f) || !(m_BlendEndFov > 0f)) return;
        var value = CombatCameraManager.HasInstance() ? CombatCameraManager.Instance.GetBlendObj()?.GetBlendValue() ?? 1f : 1f;
        SetTargetFov(MathEx.LerpUnclamped(m_BlendStartFov, m_BlendEndFov, value));
    }
}
