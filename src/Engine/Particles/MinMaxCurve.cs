using Engine.Animation;

namespace Engine.Particles;

public enum MinMaxCurveMode { Constant, Curve, TwoCurves, TwoConstants }

/// <summary>
/// A particle value: a constant, a curve over the system's (or particle's) normalised time times a
/// multiplier, a random value between two curves, or a random value between two constants.
/// <see cref="Constant"/> and <see cref="ConstantMax"/> are the same number, as are <see cref="Curve"/> and <see cref="CurveMax"/>.
/// </summary>
public sealed class MinMaxCurve
{
    public MinMaxCurve(float constant)
    {
        Mode = MinMaxCurveMode.Constant;
        ConstantMax = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = MinMaxCurveMode.Curve;
        CurveMultiplier = multiplier;
        CurveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = MinMaxCurveMode.TwoCurves;
        CurveMultiplier = multiplier;
        CurveMin = min;
        CurveMax = max;
    }

    public MinMaxCurveMode Mode { get; set; }
    public float ConstantMin { get; set; }
    public float ConstantMax { get; set; }
    public float Constant { get => ConstantMax; set => ConstantMax = value; }
    public float CurveMultiplier { get; set; } = 1f;
    public AnimationCurve? CurveMin { get; set; }
    public AnimationCurve? CurveMax { get; set; }
    public AnimationCurve? Curve { get => CurveMax; set => CurveMax = value; }

    /// <summary>
    /// The scale of the value, as the module multipliers see it: the constant, the upper constant, or the
    /// curve multiplier. Setting it in two-constant mode scales both constants so the upper one becomes the value.
    /// </summary>
    public float Multiplier
    {
        get => Mode switch
        {
            MinMaxCurveMode.Constant or MinMaxCurveMode.TwoConstants => ConstantMax,
            _ => CurveMultiplier,
        };
        set
        {
            switch (Mode)
            {
                case MinMaxCurveMode.Constant:
                    ConstantMax = value;
                    break;
                case MinMaxCurveMode.TwoConstants:
                    if (ConstantMax != 0f) ConstantMin *= value / ConstantMax;
                    else ConstantMin = value;
                    ConstantMax = value;
                    break;
                default:
                    CurveMultiplier = value;
                    break;
            }
        }
    }

    /// <param name="time">Normalised time, 0..1, where curves are read.</param>
    /// <param name="lerp">Position between the minimum and the maximum, 0..1 (a random number for random modes).</param>
    public float Evaluate(float time, float lerp = 1f) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMax,
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * lerp,
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 0f) * CurveMultiplier,
        _ => MathEx.LerpUnclamped(CurveMin?.Evaluate(time) ?? 0f, CurveMax?.Evaluate(time) ?? 0f, lerp) * CurveMultiplier,
    };

    public MinMaxCurve Clone() => (MinMaxCurve)MemberwiseClone();

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}
