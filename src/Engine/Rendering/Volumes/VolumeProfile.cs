namespace Engine.Rendering;

/// <summary>The effects of a volume, at most one of each kind, found, added and removed by kind (an asset when loaded from a bundle).</summary>
public sealed class VolumeProfile : Assets.Asset
{
    private readonly List<VolumeComponent> _components = [];

    public VolumeProfile(string name = "VolumeProfile") => Name = name;

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Moves whenever an effect is added or removed.</summary>
    public int Version { get; private set; }

    public bool Has<T>() where T : VolumeComponent => Find(typeof(T)) is not null;

    public bool Has(Type type) => Find(type) is not null;

    public bool TryGet<T>(out T? component) where T : VolumeComponent
    {
        component = Find(typeof(T)) as T;
        return component is not null;
    }

    public bool TryGet(Type type, out VolumeComponent? component)
    {
        component = Find(type);
        return component is not null;
    }

    /// <summary>Adds an effect of this kind with its overrides as given (off by default); refused when one is there.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new() => (T)Add(typeof(T), overrides);

    public VolumeComponent Add(Type type, bool overrides = false)
    {
        if (!typeof(VolumeComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a volume effect", nameof(type));
        if (Find(type) is not null) throw new InvalidOperationException($"profile '{Name}' already has a {type.Name}");
        var component = (VolumeComponent)Activator.CreateInstance(type)!;
        component.SetAllOverridesTo(overrides);
        _components.Add(component);
        VolumeManager.RegisterType(type);
        Version++;
        return component;
    }

    /// <summary>Adds an effect made elsewhere (loaders); refused when one of its kind is there.</summary>
    public bool Add(VolumeComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (Find(component.GetType()) is not null) return false;
        _components.Add(component);
        VolumeManager.RegisterType(component.GetType());
        Version++;
        return true;
    }

    public bool Remove<T>() where T : VolumeComponent => Remove(typeof(T));

    public bool Remove(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i].GetType() != type) continue;
            _components.RemoveAt(i);
            Version++;
            return true;
        }
        return false;
    }

    /// <summary>A deep copy: every effect copied with its values, overrides and active switch.</summary>
    public VolumeProfile Clone(string? name = null)
    {
        var copy = new VolumeProfile(name ?? Name);
        foreach (var c in _components) copy._components.Add(c.Clone());
        copy.Version = 1;
        return copy;
    }

    private VolumeComponent? Find(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i].GetType() == type) return _components[i];
        return null;
    }

    public override string ToString() => Name;
}
