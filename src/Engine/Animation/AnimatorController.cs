/*
 * Holds the data that an animator plays from, without advancing time or blending anything itself.
 * A controller owns layers in order, each layer owns its states, and parameters sit beside them as
 * a flat list. States point back to their layer, so states and layers are created through AddState
 * and AddLayer, which keep both directions in agreement. FromJson goes through the same Add calls
 * as code does. Its helpers throw on malformed input and one catch turns that into a log line and
 * null, so a caller gets a whole controller or none.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool }

/// <summary>A named value of a controller, with its default.</summary>
public sealed class AnimatorParameter
{
    /// <summary>
    /// The default is normalised here, once, so later readers need no check by type. Truncation
    /// goes toward zero: an Int given 2.7 holds 2 and one given -2.7 holds -2. A Bool given 0.5
    /// holds 1, since anything other than zero counts as true.
    /// </summary>
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        DefaultValue = type switch
        {
            AnimatorParameterType.Int => MathF.Truncate(defaultValue),
            AnimatorParameterType.Bool => defaultValue != 0f ? 1f : 0f,
            _ => defaultValue,
        };
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The default as a float (ints truncated, bools 0 or 1).</summary>
    public float DefaultValue { get; }
}

/// <summary>A named state of a layer: the clip it plays, how fast, and whether it loops.</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// Internal because a state must also be entered in its layer's list and name table; AddState
    /// does all of it together.
    /// </summary>
    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, float speed, bool? loop)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        Speed = speed;
        _loop = loop;
    }

    /// <summary>
    /// Null means "not decided here", which is different from false: only null lets the clip's own
    /// flag through.
    /// </summary>
    private bool? _loop;

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; }

    /// <summary>As set on the state, else the clip's own flag.</summary>
    public bool Loop
    {
        // Evaluated on each read, so while the state has no setting of its own, replacing Clip can
        // change the answer. With neither a setting nor a clip the result is false. The setter
        // takes a plain bool, so once it is used the state no longer follows its clip.
        get => _loop ?? Clip?.Loop ?? false;
        set => _loop = value;
    }

    /// <summary>A float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Seconds of one pass at speed 1; a state without a (non-empty) clip counts as one second.</summary>
    public float ClipLength => Clip is { Length: > 0f } c ? c.Length : 1f;

    public string FullName => Layer.Name + "." + Name;
}

/// <summary>A layer of states; later layers override earlier ones by their weight.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = [];
    /// <summary>
    /// The same states as in the list, keyed by case-sensitive name. The list keeps the order of
    /// adding, on which the default state depends; this serves lookups. State names have no setter,
    /// so the keys cannot go stale.
    /// </summary>
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Only an explicit choice is stored; null means the first state is worked out on each read.
    /// </summary>
    private AnimatorState? _default;

    internal AnimatorLayer(string name, float weight)
    {
        Name = name;
        DefaultWeight = weight;
    }

    public string Name { get; }
    public float DefaultWeight { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state entered when the animator starts; the first state unless set.</summary>
    public AnimatorState? DefaultState
    {
        // Null only when nothing was chosen and the layer is empty, so callers must allow for a
        // layer without states.
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        // Null is accepted and returns the layer to its first state. Any other value must have
        // been created by this very layer; a state of the same name from another layer is refused.
        set => _default = value is null || value.Layer == this ? value : throw new ArgumentException("The state belongs to another layer", nameof(value));
    }

    /// <summary>
    /// Both checks come before any change, so a refused name leaves the list and the table in step.
    /// Leaving loop null defers to the clip's flag.
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'", nameof(name));
        var state = new AnimatorState(this, name, clip, speed, loop);
        _states.Add(state);
        _byName.Add(name, state);
        return state;
    }

    /// <summary>A state by its name or by "Layer.State"; null when absent.</summary>
    public AnimatorState? FindState(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // The plain name is tried first, so a state whose own name contains a dot is found before
        // the text is read as a qualified name.
        if (_byName.TryGetValue(name, out var state)) return state;
        // In layer "Base", "Base.idle" has a dot at index 4 and is looked up as "idle". The length
        // test comes first because it keeps the index in range, and it also rejects "Base." with
        // nothing after the dot.
        if (name.Length > Name.Length + 1 && name[Name.Length] == '.' && name.StartsWith(Name, StringComparison.Ordinal))
            return _byName.GetValueOrDefault(name[(Name.Length + 1)..]);
        return null;
    }
}

/// <summary>
/// The states, layers and parameters an <see cref="Animator"/> plays. Built in code or read from JSON:
/// <code>
/// { "name": "hero",
///   "parameters": [ { "name": "AnimRoll", "type": "float", "default": 0 } ],
///   "layers": [ { "name": "Base", "weight": 1, "defaultState": "idle",
///                 "states": [ { "name": "idle", "clip": "idle", "speed": 1, "loop": true, "speedParameter": "IdleSpeed" } ] } ] }
/// </code>
/// A single-layer controller may put "defaultState" and "states" at the top level instead of "layers".
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = [];
    private readonly List<AnimatorParameter> _parameters = [];

    public AnimatorController(string name = "") => Name = name ?? string.Empty;

    public string Name { get; set; }
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        // The count is taken before the layer is added, so the made-up name carries the layer's
        // own index: an unnamed third layer becomes "Layer2".
        var layer = new AnimatorLayer(string.IsNullOrEmpty(name) ? $"Layer{_layers.Count}" : name, weight);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) is not null) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'", nameof(name));
        var p = new AnimatorParameter(name, type, defaultValue);
        _parameters.Add(p);
        return p;
    }

    /// <summary>
    /// A linear, case-sensitive search; AddParameter relies on it to keep names unique.
    /// </summary>
    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>Every distinct clip used by a state, in layer and state order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips
    {
        get
        {
            // A new list is built on each read, so keep the result rather than reading this in a
            // loop. A clip stays at its first use: layers playing idle, run and then run, wave
            // give idle, run, wave.
            var clips = new List<AnimationClip>();
            foreach (var layer in _layers)
                foreach (var state in layer.States)
                    if (state.Clip is { } c && !clips.Contains(c)) clips.Add(c);
            return clips;
        }
    }

    /// <summary>
    /// Reads a controller from its JSON form; clips are looked up by name through <paramref name="clips"/>.
    /// Bad JSON gives null with a log line; an unknown clip leaves its state empty with a warning.
    /// </summary>
    public static AnimatorController? FromJson(string json, Func<string, AnimationClip?> clips)
    {
        // Outside the try on purpose: a missing lookup function is a caller's mistake and throws,
        // while bad content only gives null.
        ArgumentNullException.ThrowIfNull(clips);
        try
        {
            // Elements are views into this document and die with it, so only strings, numbers and
            // flags are carried into the controller.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var controller = new AnimatorController(GetString(root, "name") ?? string.Empty);

            if (root.TryGetProperty("parameters", out var parameters))
            {
                foreach (var p in Array(parameters, "parameters"))
                {
                    var name = GetString(p, "name");
                    if (string.IsNullOrEmpty(name)) throw new FormatException("a parameter has no name");
                    // A missing type means float, and case is ignored. Any unlisted word rejects
                    // the whole controller.
                    var type = (GetString(p, "type") ?? "float").ToLowerInvariant() switch
                    {
                        "float" => AnimatorParameterType.Float,
                        "int" or "integer" => AnimatorParameterType.Int,
                        "bool" or "boolean" => AnimatorParameterType.Bool,
                        var other => throw new FormatException($"parameter '{name}' has unknown type '{other}'"),
                    };
                    // Booleans become 1 or 0 whatever the declared type, and the parameter's
                    // constructor then fits the number to that type. A default of null is refused;
                    // leave the entry out to get 0.
                    var def = 0f;
                    if (p.TryGetProperty("default", out var d))
                        def = d.ValueKind switch
                        {
                            JsonValueKind.True => 1f,
                            JsonValueKind.False => 0f,
                            JsonValueKind.Number => d.GetSingle(),
                            _ => throw new FormatException($"parameter '{name}' has a default that is not a number or boolean"),
                        };
                    if (controller.FindParameter(name) is not null) throw new FormatException($"parameter '{name}' is declared twice");
                    controller.AddParameter(name, type, def);
                }
            }

            // When "layers" is present, "states" at the top level is ignored. With neither, the
            // controller is valid but has no layers.
            if (root.TryGetProperty("layers", out var layers))
            {
                foreach (var l in Array(layers, "layers")) ReadLayer(controller, l, clips);
            }
            else if (root.TryGetProperty("states", out _))
            {
                // The root doubles as the layer, so the layer takes the controller's name: in
                // "hero" a state's full name is "hero.idle".
                ReadLayer(controller, root, clips);
            }
            return controller;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Animator controller not read: {e.Message}");
            return null;
        }
    }

    private static void ReadLayer(AnimatorController controller, JsonElement l, Func<string, AnimationClip?> clips)
    {
        // A first layer without a name becomes "Base"; later ones pass an empty name, which
        // AddLayer turns into "Layer1" and so on. The layer joins the controller before its states
        // are read, which is harmless because a failure discards the controller.
        var layer = controller.AddLayer(GetString(l, "name") ?? (controller._layers.Count == 0 ? "Base" : string.Empty), GetFloat(l, "weight") ?? 1f);
        if (l.TryGetProperty("states", out var states))
        {
            foreach (var s in Array(states, "states"))
            {
                var name = GetString(s, "name");
                if (string.IsNullOrEmpty(name)) throw new FormatException($"a state of layer '{layer.Name}' has no name");
                if (layer.FindState(name) is not null) throw new FormatException($"layer '{layer.Name}' declares state '{name}' twice");
                var clipName = GetString(s, "clip");
                AnimationClip? clip = null;
                if (!string.IsNullOrEmpty(clipName))
                {
                    clip = clips(clipName);
                    if (clip is null) Log.Warning($"Animator controller '{controller.Name}': clip '{clipName}' of state '{name}' not found; the state is empty");
                }
                // Three outcomes: true, false, or null when the property is absent, which leaves
                // the choice to the clip. An explicit JSON null is an error here, unlike for
                // "speed" or "clip".
                bool? loop = s.TryGetProperty("loop", out var lp) ? lp.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException($"state '{name}': 'loop' is not a boolean"),
                } : null;
                var state = layer.AddState(name, clip, GetFloat(s, "speed") ?? 1f, loop);
                state.SpeedParameter = GetString(s, "speedParameter");
            }
        }
        // Must follow the loop over the states, since the name is resolved against those already
        // added. "Base.idle" works as well as "idle", and an unknown name only warns.
        var def = GetString(l, "defaultState");
        if (!string.IsNullOrEmpty(def))
        {
            var state = layer.FindState(def);
            if (state is null) Log.Warning($"Animator controller '{controller.Name}': default state '{def}' of layer '{layer.Name}' not found; the first state is used");
            else layer.DefaultState = state;
        }
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what)
        => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"'{what}' is not an array");

    /// <summary>
    /// Absent and null both give null, so callers can supply a fallback with ??. An empty string is
    /// returned as it is, hence the separate checks for empty names.
    /// </summary>
    private static string? GetString(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"'{name}' is not a string");
    }

    /// <summary>
    /// Follows the same rule for absent and null, so "speed": null yields the caller's 1. The
    /// finite check stops a number too large for a float from entering as infinity.
    /// </summary>
    private static float? GetFloat(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"'{name}' is not a number");
        var f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"'{name}' is not finite: {f.ToString(CultureInfo.InvariantCulture)}");
    }
}
