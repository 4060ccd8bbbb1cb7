using Engine;

namespace GameFramework;

/// <summary>A setting of a post-processing effect held by a volume profile.</summary>
public abstract class VolumeComponent
{
    public bool Active { get; set; } = true;
}

/// <summary>The effects of a volume.</summary>
public sealed class VolumeProfile
{
    public List<VolumeComponent> Components { get; } = [];

    public bool TryGet<T>(out T? component) where T : VolumeComponent
    {
        foreach (var c in Components)
            if (c is T t) { component = t; return true; }
        component = null;
        return false;
    }

    public T Add<T>() where T : VolumeComponent, new()
    {
        var c = new T();
        Components.Add(c);
        return c;
    }
}

/// <summary>Post-processing settings applied by the camera on the same object.</summary>
public sealed class Volume : Behaviour
{
    public VolumeProfile? Profile { get; set; } = new();

    /// <summary>Authored: a blur effect in the profile (start scenes have no profile assets yet).</summary>
    public bool HasBlur
    {
        get => Profile?.TryGet<Blur>(out _) ?? false;
        set
        {
            Profile ??= new VolumeProfile();
            if (value && !HasBlur) Profile.Add<Blur>();
        }
    }
}

/// <summary>The blur effect behind pop-up screens: radius and iteration count, each kept in its range.</summary>
public sealed class Blur : VolumeComponent
{
    public const float MaxRadius = 10f;
    public const int MaxIteration = 8;
    private float _blurRadius = 1f;
    private int _iteration = 2;
    private int _rtDownScaling = 2;

    public bool activeOn { get; set; } = true;

    public float blurRadius
    {
        get => _blurRadius;
        set => _blurRadius = Math.Clamp(value, 0f, MaxRadius);
    }

    public int iteration
    {
        get => _iteration;
        set => _iteration = Math.Clamp(value, 1, MaxIteration);
    }

    public int RTDownScaling
    {
        get => _rtDownScaling;
        set => _rtDownScaling = Math.Clamp(value, 1, 8);
    }
}
