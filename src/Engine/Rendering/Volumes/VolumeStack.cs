using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// What one camera sees of the volumes: one effect of every known kind, reset to its defaults and blended from the
/// volumes each frame (<see cref="VolumeManager.Resolve"/>). An effect counts as present when at least one volume
/// gave it (active, weight above 0, on a layer of the camera's mask); only present effects can draw.
/// </summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, int> _index = [];
    private VolumeComponent[] _components = [];
    private VolumeComponent[] _defaults = [];
    private bool[] _present = [];
    private readonly List<VolumeComponent> _drawn = [];
    private int _typeVersion = -1;
    private static readonly Comparison<VolumeComponent> ByOrder = static (a, b)
        => a.RenderOrder != b.RenderOrder ? a.RenderOrder.CompareTo(b.RenderOrder) : string.CompareOrdinal(a.GetType().Name, b.GetType().Name);

    /// <summary>The resolved effect of a kind, or null when the kind is unknown.</summary>
    public T? Get<T>() where T : VolumeComponent => _index.TryGetValue(typeof(T), out var i) ? (T)_components[i] : null;

    /// <summary>Whether a volume gave this kind in the last resolve.</summary>
    public bool IsPresent<T>() where T : VolumeComponent => _index.TryGetValue(typeof(T), out var i) && _present[i];

    /// <summary>The present effects that draw, in chain order (valid until the next resolve).</summary>
    public IReadOnlyList<VolumeComponent> DrawnEffects => _drawn;

    internal List<VolumeComponent> DrawnList => _drawn;

    internal bool NeedsDepth
    {
        get
        {
            for (var i = 0; i < _drawn.Count; i++)
                if (_drawn[i].NeedsDepth) return true;
            return false;
        }
    }

    internal void EnsureTypes()
    {
        if (_typeVersion == VolumeManager.TypeVersion) return;
        _typeVersion = VolumeManager.TypeVersion;
        var types = VolumeManager.ComponentTypes;
        if (types.Count == _components.Length) return;
        var components = new VolumeComponent[types.Count];
        var defaults = new VolumeComponent[types.Count];
        Array.Copy(_components, components, _components.Length);
        Array.Copy(_defaults, defaults, _defaults.Length);
        for (var i = _components.Length; i < types.Count; i++)
        {
            components[i] = (VolumeComponent)Activator.CreateInstance(types[i])!;
            defaults[i] = (VolumeComponent)Activator.CreateInstance(types[i])!;
            _index[types[i]] = i;
        }
        _components = components;
        _defaults = defaults;
        _present = new bool[types.Count];
    }

    internal void Reset()
    {
        for (var i = 0; i < _components.Length; i++)
        {
            var p = _components[i].ParameterArray;
            var d = _defaults[i].ParameterArray;
            for (var j = 0; j < p.Length; j++) p[j].SetValueFrom(d[j]);
            _present[i] = false;
        }
        _drawn.Clear();
    }

    internal void Blend(VolumeComponent from, float weight)
    {
        if (!_index.TryGetValue(from.GetType(), out var i)) return;
        _present[i] = true;
        var target = _components[i].ParameterArray;
        var source = from.ParameterArray;
        for (var j = 0; j < source.Length; j++)
            if (source[j].OverrideState) target[j].BlendTowards(source[j], weight);
    }

    internal void CollectDrawn()
    {
        for (var i = 0; i < _components.Length; i++)
            if (_present[i] && _components[i].IsDrawn) _drawn.Add(_components[i]);
        if (_drawn.Count > 1) _drawn.Sort(ByOrder);
    }
}

/// <summary>
/// The enabled volumes, the known effect kinds and each camera's stack. A camera's stack is resolved once per
/// frame before it draws: every effect back to its defaults, then the enabled, active volumes of weight above 0
/// whose layer the camera's volume mask takes, from the lowest priority to the highest (equal priorities in the order
/// the volumes were enabled), each blending its active effects' overridden parameters in by its weight.
/// Resolving allocates nothing once the stack knows every kind.
/// </summary>
public static class VolumeManager
{
    private static readonly List<Volume> Volumes = [];
    private static Volume[] _sorted = new Volume[16];
    private static readonly List<Type> Types = [];
    private static readonly ConditionalWeakTable<Camera, VolumeStack> Stacks = [];
    private static int _order;

    public static IReadOnlyList<Volume> EnabledVolumes => Volumes;

    /// <summary>Every effect kind that a profile has held (and those registered by hand), in order of arrival.</summary>
    public static IReadOnlyList<Type> ComponentTypes => Types;

    internal static int TypeVersion { get; private set; }

    /// <summary>Makes a kind known to every stack, so its defaults are in place before any volume holds it.</summary>
    public static void RegisterType(Type type)
    {
        if (!typeof(VolumeComponent).IsAssignableFrom(type) || type.IsAbstract || Types.Contains(type)) return;
        Types.Add(type);
        TypeVersion++;
    }

    internal static void Add(Volume volume)
    {
        if (Volumes.Contains(volume)) return;
        volume.RegistrationOrder = ++_order;
        Volumes.Add(volume);
    }

    internal static void Remove(Volume volume) => Volumes.Remove(volume);

    /// <summary>The camera's stack (made on first request), as last resolved.</summary>
    public static VolumeStack GetStack(Camera camera) => Stacks.GetValue(camera, static _ => new VolumeStack());

    /// <summary>Resolves the camera's stack now with its volume mask (see the type's summary) and returns it.</summary>
    public static VolumeStack Resolve(Camera camera)
    {
        var stack = GetStack(camera);
        Resolve(stack, VolumeMaskOf(camera));
        return stack;
    }

    /// <summary>Layers whose volumes a camera takes: its camera data's mask, or the default layer without one.</summary>
    public static int VolumeMaskOf(Camera camera) => camera.SceneObject.GetComponent<AdditionalCameraData>()?.VolumeLayerMask ?? 1;

    public static void Resolve(VolumeStack stack, int layerMask)
    {
        stack.EnsureTypes();
        stack.Reset();
        var n = 0;
        for (var i = 0; i < Volumes.Count; i++)
        {
            var v = Volumes[i];
            if (!v.IsAlive || !v.IsActiveAndEnabled || v.Weight <= 0f || v.ProfileRef is null) continue;
            if ((layerMask & (1 << v.SceneObject.Layer)) == 0) continue;
            if (n == _sorted.Length) Array.Resize(ref _sorted, n * 2);
            // Insertion by priority, then by the order of enabling: the list is short and mostly in order.
            var j = n++;
            while (j > 0 && Before(v, _sorted[j - 1]))
            {
                _sorted[j] = _sorted[j - 1];
                j--;
            }
            _sorted[j] = v;
        }
        for (var i = 0; i < n; i++)
        {
            var v = _sorted[i];
            _sorted[i] = null!;
            var components = v.ProfileRef!.Components;
            for (var c = 0; c < components.Count; c++)
                if (components[c].Active) stack.Blend(components[c], v.Weight);
        }
        stack.CollectDrawn();
    }

    private static bool Before(Volume a, Volume b) => a.Priority < b.Priority || (a.Priority == b.Priority && a.RegistrationOrder < b.RegistrationOrder);
}
