namespace Engine.Timeline;

public sealed partial class Director
{
    private readonly Dictionary<TrackAsset, object?> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object?> _references = new(StringComparer.Ordinal);
    private List<DirectorBinding> _storedBindings = [];
    private List<DirectorReference> _storedReferences = [];

    /// <summary>Stored bindings by track name (a prefab's); a binding set by <see cref="SetGenericBinding"/> comes first.</summary>
    public List<DirectorBinding> Bindings
    {
        get => _storedBindings;
        set
        {
            _storedBindings = value ?? [];
            RebindAll();
        }
    }

    /// <summary>Stored entries of the reference table (a prefab's); <see cref="SetReferenceValue"/> adds to and replaces them.</summary>
    public List<DirectorReference> References
    {
        get => _storedReferences;
        set
        {
            _storedReferences = value ?? [];
            _references.Clear();
            foreach (var r in _storedReferences)
                if (r is not null && !string.IsNullOrEmpty(r.Name)) _references[r.Name] = r.Target;
        }
    }

    /// <summary>Binds a track's output to an object (a scene object or a component); takes effect at once, also while playing.</summary>
    public void SetGenericBinding(TrackAsset? track, object? value)
    {
        if (track is null) return;
        _bindings[track] = value;
        Graph?.Rebind(track);
    }

    /// <summary>What a track's output is bound to: the binding set, else the stored binding of its name, else null.</summary>
    public object? GetGenericBinding(TrackAsset? track)
    {
        if (track is null) return null;
        if (_bindings.TryGetValue(track, out var value)) return value;
        foreach (var b in _storedBindings)
            if (b is not null && string.Equals(b.Track, track.Name, StringComparison.Ordinal)) return b.Target;
        return null;
    }

    public void ClearGenericBinding(TrackAsset? track)
    {
        if (track is null || !_bindings.Remove(track)) return;
        Graph?.Rebind(track);
    }

    /// <summary>Binds the first track of that name in the timeline; false (and a warning) when there is none.</summary>
    public bool SetBindingByName(string trackName, object? value)
    {
        var track = _asset?.FindTrack(trackName);
        if (track is null)
        {
            Log.Warning($"Director '{Name}': no track '{trackName}' to bind");
            return false;
        }
        SetGenericBinding(track, value);
        return true;
    }

    // The binding as the track wants it (a component of its kind on a bound scene object, say).
    internal object? ResolveBinding(TrackAsset track)
    {
        var value = GetGenericBinding(track);
        if (value is null) return null;
        if (value is EngineObject { IsAlive: false }) return null;
        return track.BindingType is { } type ? ExposedValues.As(value, type) : value;
    }

    /// <summary>Every output of the graph looks up its bound object again (a looped timeline that is driven by hand restarts its bindings).</summary>
    public void RebindPlayableGraphOutputs()
    {
        RebindCount++;
        RebindAll();
    }

    /// <summary>How many times <see cref="RebindPlayableGraphOutputs"/> ran.</summary>
    public int RebindCount { get; private set; }

    private void RebindAll()
    {
        if (Graph is not { } graph || _asset is null) return;
        foreach (var t in _asset.Tracks) graph.Rebind(t);
    }

    // --- reference table ---

    public object? GetReferenceValue(string name, out bool valid)
    {
        if (name is not null && _references.TryGetValue(name, out var value))
        {
            valid = value is not EngineObject { IsAlive: false };
            return valid ? value : null;
        }
        valid = false;
        return null;
    }

    /// <summary>Sets a named reference; clips resolve it when the graph is next built.</summary>
    public void SetReferenceValue(string name, object? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _references[name] = value;
    }

    public void ClearReferenceValue(string name)
    {
        if (name is not null) _references.Remove(name);
    }
}
