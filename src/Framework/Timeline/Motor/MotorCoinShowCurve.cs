using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;

namespace DaruDaduzorevIdovazi;

public enum MotorAnimationCurveType
{
    None = 0,
    直线 = 1,
    抛物线 = 2,
    圆弧 = 3,
}

/// <summary>One laid-out coin of a coin clip: its monster id, turn (Euler degrees), place and size under the preview.</summary>
public struct MotorCoinData
{
    public int m_ObsId;
    public Vector3 m_Rotation;
    public Vector3 m_LocalPosition;
    public Vector3 m_LocalScale;
}

/// <summary>
/// A curve asset of the coin layout: a keyed curve over 0..1, stored as its keys (time, value, in and out tangent).
/// </summary>
public sealed class MotorCoinShowCurve : Behaviour
{
    /// <summary>The stored keys: x time, y value, z in-tangent, w out-tangent.</summary>
    public List<Vector4> m_Keys = [];

    [NotStored] public AnimationCurve? animationCurve;

    public float GetValue(float x)
    {
        animationCurve ??= new AnimationCurve([.. m_Keys.Select(k => new Keyframe(k.X, k.Y, k.Z, k.W))]);
        return animationCurve.Evaluate(x);
    }
}
