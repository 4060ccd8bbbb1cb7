using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One value of a volume effect with its override switch. A volume's effect takes part in a camera's blend only
/// with the parameters whose override is on. Blending moves a stack value towards an overriding one by the volume's
/// weight: numbers, vectors and colours interpolate; bools, ints and textures switch to the overriding value as soon
/// as its weight is above 0.
/// </summary>
public abstract class VolumeParameter
{
    public bool OverrideState { get; set; }

    /// <summary>Copies the value (not the override switch) of a parameter of the same kind.</summary>
    public abstract void SetValueFrom(VolumeParameter other);

    /// <summary>This value moves towards <paramref name="target"/>'s by <paramref name="t"/> (0..1).</summary>
    public abstract void BlendTowards(VolumeParameter target, float t);
}

/// <summary>A parameter of one value type; switches by default (see <see cref="VolumeParameter"/>).</summary>
public class VolumeParameter<T> : VolumeParameter
{
    protected T m_Value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        m_Value = value;
        OverrideState = overrideState;
    }

    public virtual T Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <summary>Sets the value and switches the override on.</summary>
    public void Override(T value)
    {
        Value = value;
        OverrideState = true;
    }

    public override void SetValueFrom(VolumeParameter other)
    {
        if (other is VolumeParameter<T> p) Value = p.m_Value;
    }

    public override void BlendTowards(VolumeParameter target, float t)
    {
        if (target is VolumeParameter<T> p) Value = Interp(m_Value, p.m_Value, t);
    }

    protected virtual T Interp(T from, T to, float t) => t > 0f ? to : from;

    public override string ToString() => $"{m_Value} ({(OverrideState ? "override" : "default")})";
}

public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);

public class IntParameter(int value, bool overrideState = false) : VolumeParameter<int>(value, overrideState);

/// <summary>An int kept in [min, max].</summary>
public sealed class ClampedIntParameter : IntParameter
{
    public ClampedIntParameter(int value, int min, int max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        Min = min;
        Max = max;
    }

    public int Min { get; }
    public int Max { get; }

    public override int Value
    {
        get => m_Value;
        set => m_Value = Math.Clamp(value, Min, Max);
    }
}

public class FloatParameter(float value, bool overrideState = false) : VolumeParameter<float>(value, overrideState)
{
    protected override float Interp(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>A float kept in [min, max]; a value that is not a number becomes min.</summary>
public sealed class ClampedFloatParameter : FloatParameter
{
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }

    public override float Value
    {
        get => m_Value;
        set => m_Value = float.IsNaN(value) ? Min : Math.Clamp(value, Min, Max);
    }
}

public sealed class Vector2Parameter(Vector2 value, bool overrideState = false) : VolumeParameter<Vector2>(value, overrideState)
{
    protected override Vector2 Interp(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);
}

public sealed class Vector3Parameter(Vector3 value, bool overrideState = false) : VolumeParameter<Vector3>(value, overrideState)
{
    protected override Vector3 Interp(Vector3 from, Vector3 to, float t) => Vector3.Lerp(from, to, t);
}

public sealed class Vector4Parameter(Vector4 value, bool overrideState = false) : VolumeParameter<Vector4>(value, overrideState)
{
    protected override Vector4 Interp(Vector4 from, Vector4 to, float t) => Vector4.Lerp(from, to, t);
}

public sealed class ColorParameter(Color value, bool overrideState = false) : VolumeParameter<Color>(value, overrideState)
{
    protected override Color Interp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);
}

/// <summary>A texture; a destroyed one reads as none.</summary>
public sealed class TextureParameter(Texture? value, bool overrideState = false) : VolumeParameter<Texture?>(value, overrideState)
{
    public override Texture? Value
    {
        get => m_Value is not null && !m_Value.IsAlive ? null : m_Value;
        set => m_Value = value;
    }
}
