using System.Numerics;
using Engine;
using Engine.Scripting;

namespace IKJob;

/// <summary>
/// Turns a chain of bones after animation so that <see cref="aimTransform"/> points its <see cref="axis"/>
/// at the IK position, which blends smoothly to each new target. It runs only when its model's component
/// cache calls <see cref="OnLateUpdate"/> (every late tick), whatever its enabled state; the pin enables it.
/// </summary>
[ScriptBound]
public sealed class AimIK : Behaviour
{
    public Transform? aimTransform;
    public Vector3 axis = MathEx.Forward;
    public float IKPositionWeight = 1f;
    public float tolerance = 10f;
    public int maxIterations = 4;
    public float clampWeight = 0.1f;
    public int clampSmoothing = 2;
    public Transform?[] bones = [];
    public float[] boneWeights = [];
    public Vector3 m_TargetPosition;
    public Vector3 m_PinPosition;
    public float m_Step;
    public Vector3 m_ClampedIKPosition;
    public Vector3 m_IKPosition;
    public bool m_IsPauseFollow;
    public float targetSwitchSmoothTime = 0.1f;
    public bool m_IsInSwitch;
    public float m_SwitchWeight;
    public float m_SwitchWeightV;
    public Vector3 m_LastPosistion;

    // The parameter error is told once until the parameters are sound again, not every late tick.
    private bool m_ParamErrorLogged;

    /// <summary>The aim transform's pointing axis in world space.</summary>
    public Vector3 transformAxis => aimTransform is null ? axis : MathEx.Rotate(aimTransform.Rotation, axis);

    /// <summary>Forward axis of the last bone in the first bone's local space.</summary>
    public Vector3 localDirection
    {
        get
        {
            if (bones.Length == 0 || bones[0] is not { } first || bones[^1] is not { } last) return Vector3.Zero;
            return first.InverseTransformDirection(last.Forward);
        }
    }

    protected override void OnCreated()
    {
        if (bones.Length == 0)
        {
            Log.Error("AimIK 初始化失败！ bones.Length == 0");
            return;
        }
        if (boneWeights.Length == 0 || boneWeights.Length != bones.Length)
        {
            Log.Error("AimIK 初始化失败！ boneWeights.Length == 0 || boneWeights.Length != bones.Length");
            return;
        }
        if (axis == Vector3.Zero)
        {
            Log.Error("AimIK 初始化失败！ axis == Vector3.zero");
            return;
        }
        if (aimTransform is null)
        {
            Log.Error("AimIK 初始化失败！ aimTransform == null");
            return;
        }
        Enabled = false;
        m_Step = 1f / bones.Length;
        axis = Vector3.Normalize(axis);
    }

    public void SetIKPinPosition(Vector3 pinPosition)
    {
        m_PinPosition = pinPosition;
        m_IKPosition = pinPosition;
        Enabled = true;
    }

    public void SetIKTargetPosition(Vector3 targetPosition)
    {
        m_TargetPosition = targetPosition;
        SetSwitch();
    }

    /// <summary>Starts a smooth switch from the IK position reached so far.</summary>
    public void SetSwitch()
    {
        m_LastPosistion = m_IKPosition;
        m_SwitchWeight = 0f;
        m_IsInSwitch = true;
    }

    public void OnLateUpdate()
    {
        if (aimTransform is null || EngineObject.IsNull(aimTransform) || axis == Vector3.Zero)
        {
            Enabled = false;
            if (!m_ParamErrorLogged) Log.Error("AimIK 参数错误 target == null || aimTransform == null || axis == Vector3.zero ！！！");
            m_ParamErrorLogged = true;
            return;
        }
        m_ParamErrorLogged = false;
        if (IKPositionWeight <= 0f) return;
        IKPositionWeight = MathF.Min(IKPositionWeight, 1f);
        if (!m_IsPauseFollow)
        {
            if (m_IsInSwitch)
            {
                m_SwitchWeight = MathEx.SmoothDamp(m_SwitchWeight, 1f, ref m_SwitchWeightV, targetSwitchSmoothTime, Time.DeltaTime);
                if (m_SwitchWeight >= 0.99f)
                {
                    m_SwitchWeight = 1f;
                    m_IsInSwitch = false;
                }
                m_IKPosition = Vector3.Lerp(m_LastPosistion, m_TargetPosition, m_SwitchWeight);
            }
            else
            {
                m_IKPosition = m_TargetPosition;
            }
        }
        aimTransform.LookAt(m_PinPosition);
        clampWeight = Math.Clamp(clampWeight, 0f, 1f);
        var aimPos = aimTransform.Position;
        var d = GetClampedIKPosition() - aimPos;
        d = MathEx.Slerp(transformAxis * d.Length(), d, IKPositionWeight);
        m_ClampedIKPosition = aimPos + d;
        var last = bones.Length - 1;
        if (last < 0 || boneWeights.Length != bones.Length) return;
        for (var i = 0; i < maxIterations; i++)
        {
            if (tolerance > 0f && GetAngle() < tolerance) break;
            for (var j = 0; j < last; j++) RotateToTarget(m_ClampedIKPosition, bones[j], m_Step * (j + 1) * IKPositionWeight * boneWeights[j]);
            RotateToTarget(m_ClampedIKPosition, bones[last], IKPositionWeight * boneWeights[last]);
        }
    }

    /// <summary>Degrees between the aim axis and the direction to the IK position.</summary>
    public float GetAngle() => aimTransform is null ? 0f : MathEx.Angle(transformAxis, m_IKPosition - aimTransform.Position);

    /// <summary>The IK position pulled toward the aim axis the more it lies behind the aim transform.</summary>
    public Vector3 GetClampedIKPosition()
    {
        if (aimTransform is null) return m_IKPosition;
        if (clampWeight <= 0f) return m_IKPosition;
        var aimPos = aimTransform.Position;
        var toTarget = m_IKPosition - aimPos;
        if (clampWeight >= 1f) return aimPos + transformAxis * toTarget.Length();
        var angle = MathEx.Angle(transformAxis, toTarget);
        var dot = 1f - angle / 180f;
        var t = dot >= 1f ? 1f : MathEx.Clamp01(1f - (clampWeight - dot) / (1f - dot));
        var s = MathEx.Clamp01(dot / clampWeight);
        for (var i = 0; i < clampSmoothing; i++) s = MathF.Sin(s * MathF.PI * 0.5f);
        return aimPos + MathEx.Slerp(transformAxis * 10f, toTarget, t * s);
    }

    public void RotateToTarget(Vector3 targetPosition, Transform? bone, float weight)
    {
        if (weight < 0f || bone is null || aimTransform is null) return;
        var r = MathEx.FromToRotation(transformAxis, targetPosition - aimTransform.Position);
        if (weight < 1f) r = Quaternion.Lerp(Quaternion.Identity, r, weight);
        bone.Rotation = r * bone.Rotation;
    }
}
