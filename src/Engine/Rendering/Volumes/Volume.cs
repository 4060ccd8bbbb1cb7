namespace Engine.Rendering;

/// <summary>
/// A post-process volume: a profile of effects blended into the picture of every camera whose volume mask takes
/// the volume's layer (its scene object's), by <see cref="Priority"/> (higher over lower) and <see cref="Weight"/>,
/// while enabled and active. <see cref="SharedProfile"/> is the authored profile; <see cref="Profile"/> is this
/// volume's own copy, made from it on first access, which changes without touching the shared one.
/// </summary>
public sealed class Volume : Behaviour
{
    private VolumeProfile? _shared;
    private VolumeProfile? _instance;
    private float _weight = 1f;
    private float _priority;

    public float Priority
    {
        get => _priority;
        set => _priority = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>0..1; values out of range are clamped.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
    }

    public VolumeProfile? SharedProfile
    {
        get => _shared;
        set => _shared = value;
    }

    /// <summary>This volume's own profile: made from the shared one (or empty) on first access; settable (null: none).</summary>
    public VolumeProfile? Profile
    {
        get
        {
            if (_instance is null && !_profileCleared) _instance = _shared is null ? new VolumeProfile(Name + " Profile") : _shared.Clone(_shared.Name + " (Instance)");
            return _instance;
        }
        set
        {
            _instance = value;
            _profileCleared = value is null;
        }
    }

    private bool _profileCleared;

    public bool HasInstantiatedProfile => _instance is not null;

    /// <summary>What the blend reads: the own profile when made, else the shared one (never makes a copy).</summary>
    public VolumeProfile? ProfileRef => _instance ?? (_profileCleared ? null : _shared);

    internal int RegistrationOrder;

    protected override void OnEnabled() => VolumeManager.Add(this);

    protected override void OnDisabled() => VolumeManager.Remove(this);

    protected override void OnDestroyed() => VolumeManager.Remove(this);
}
