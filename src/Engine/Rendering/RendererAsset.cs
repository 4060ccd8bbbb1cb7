/*
 * Turns renderer JSON into a list of live feature objects and counts changes to that list. Parse
 * checks the outer shape, asks RenderFeatureTypes to create a feature by name, then hands the
 * remaining keys to SettingsReader, which finds members by reflection and converts values to the
 * member's type. Nested settings recurse between SetMember and Read, carrying a path for error
 * messages and a depth. A feature type has to be registered before an asset naming it is parsed.
 * Malformed input ends in an AssetFormatException, so a caller gets a complete asset or none.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// The features a pipeline asset's renderer carries, in order, with their settings (<see cref="RenderPipelineAsset.Renderer"/>).
/// Stored as JSON of our own (".renderer"): {"features": [{"type": "PlanarShadow", "name": "Shadows", "active": true,
/// "settings": {"renderPassEvent": 400, "layerMask": ["Actor"], "overrideMaterial": {"asset": "…"}}}]}. Every other key of
/// a feature names one of the feature's public fields or properties; values are numbers, booleans, texts, enum names
/// (or their numbers), layer masks (a number or an array of layer names), queue ranges ("opaque", "transparent", "all"
/// or [min, max]), colours and vectors (arrays), references to other assets ({"asset"}) and objects for nested
/// settings. Feature types resolve only through <see cref="RenderFeatureTypes"/>; anything unknown or of the wrong
/// kind is refused with its place and reason, so the content builder stops a broken file.
/// </summary>
public sealed class RendererAsset : Asset
{
    public const string AssetTypeName = "RendererAsset";
    /// <summary>
    /// Parse accepts 64 features and refuses 65; the check runs before a feature is created.
    /// </summary>
    public const int MaxFeatures = 64;

    private readonly List<RenderFeature> _features = [];

    public RendererAsset(string name = "Renderer") => Name = name;

    /// <summary>
    /// A live view of the list, not a snapshot. Changes go through AddFeature and RemoveFeature so
    /// that Version moves with them.
    /// </summary>
    public IReadOnlyList<RenderFeature> Features => _features;

    /// <summary>Moves when the feature list or a feature's settings change (<see cref="MarkChanged"/>); the pipeline rebuilds then.</summary>
    public int Version { get; private set; }

    public void AddFeature(RenderFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        // An empty name falls back to the class name, whereas Parse falls back to the registered
        // type name; the two can differ.
        if (feature.Name.Length == 0) feature.Name = feature.GetType().Name;
        _features.Add(feature);
        Version++;
    }

    public bool RemoveFeature(RenderFeature feature)
    {
        // Version stays put when the feature was not in the list, so a removal that does nothing
        // causes no rebuild.
        if (!_features.Remove(feature)) return false;
        Version++;
        return true;
    }

    /// <summary>Says that settings changed: the features are created again before the next camera draws.</summary>
    public void MarkChanged() => Version++;

    public T? GetFeature<T>() where T : RenderFeature
    {
        // List order decides: the first feature that is a T or derives from it is returned, even
        // if a later one matches more exactly.
        foreach (var f in _features)
            if (f is T t) return t;
        return null;
    }

    internal static RendererAsset Decode(AssetDecodeContext context) => Parse(context.Name, context.Bytes, context.Resolve);

    /// <summary>Reads a renderer asset; references go through <paramref name="resolve"/> (none: they stay empty).</summary>
    public static RendererAsset Parse(string name, byte[] json, Func<AssetReference, object?>? resolve = null)
    {
        // The elements read below belong to this document and are invalid once it is disposed, so
        // settings must receive converted values, never a JsonElement.
        using var doc = Json.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException("a renderer asset is a JSON object");
        // Unknown top-level keys are refused before the list is read, so a misspelt "feature"
        // fails instead of giving an empty renderer.
        foreach (var p in root.EnumerateObject())
            if (p.Name != "features") throw new AssetFormatException($"unknown renderer field '{p.Name}'");
        var asset = new RendererAsset(name);
        // A missing list is valid and gives an asset without features; a present one of another
        // kind, null included, is an error.
        if (!root.TryGetProperty("features", out var features)) return asset;
        if (features.ValueKind != JsonValueKind.Array) throw new AssetFormatException("\"features\" must be an array");
        if (features.GetArrayLength() > MaxFeatures) throw new AssetFormatException($"more than {MaxFeatures} features");
        var index = 0;
        foreach (var f in features.EnumerateArray())
        {
            // The index moves on here, so messages count from zero: the second feature reports as
            // features[1].
            var where = $"features[{index++}]";
            if (f.ValueKind != JsonValueKind.Object || Json.String(f, "type") is not { } typeName)
                throw new AssetFormatException($"{where}: every feature needs a \"type\" name");
            var feature = RenderFeatureTypes.Create(typeName) ?? throw new AssetFormatException($"{where}: unknown feature type '{typeName}'");
            feature.Name = Json.String(f, "name") ?? typeName;
            foreach (var p in f.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Already used to create the feature. Without this case the key would reach
                    // SetMember and be treated as a setting.
                    case "type": break;
                    case "name":
                        // The name was assigned before this loop; this case only refuses a value
                        // that is not text.
                        if (p.Value.ValueKind != JsonValueKind.String) throw new AssetFormatException($"{where}.name must be a text");
                        break;
                    case "active":
                        feature.IsActive = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new AssetFormatException($"{where}.active must be true or false"),
                        };
                        break;
                    default:
                        // The current values of the new feature act as defaults: a key left out of
                        // the JSON leaves its member as the constructor set it.
                        SettingsReader.SetMember(feature, p.Name, p.Value, $"{where}.{p.Name}", resolve);
                        break;
                }
            }
            // Added straight to the list, bypassing AddFeature, so a freshly parsed asset starts
            // at Version 0 however many features it has.
            asset._features.Add(feature);
        }
        return asset;
    }
}

/// <summary>The feature kinds a renderer asset may name, by their names in the asset.</summary>
public static class RenderFeatureTypes
{
    /// <summary>
    /// Guards Types, so registering and looking up may happen on different threads.
    /// </summary>
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="type"/> (a feature with a parameterless constructor) nameable as <paramref name="name"/>.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // IsSubclassOf excludes RenderFeature itself, and GetConstructor finds public constructors
        // only. Checking here makes a bad type fail at registration rather than when an asset is
        // parsed.
        if (!type.IsSubclassOf(typeof(RenderFeature)) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type} is not a feature with a parameterless constructor", nameof(type));
        // Registering a name again replaces its earlier type; features already created keep
        // theirs.
        lock (Gate) Types[name] = type;
    }

    public static bool IsKnown(string name)
    {
        lock (Gate) return Types.ContainsKey(name);
    }

    public static RenderFeature? Create(string name)
    {
        Type? type;
        // Only the lookup holds the lock. The constructor runs after its release, so slow or
        // re-entrant feature code does not block other callers.
        lock (Gate) Types.TryGetValue(name, out type);
        return type is null ? null : (RenderFeature)Activator.CreateInstance(type)!;
    }
}

/// <summary>Writes JSON values into public fields and properties of settings objects, checking every kind.</summary>
internal static class SettingsReader
{
    /// <summary>
    /// A feature's own members are at depth 0 and each nested object adds one, so depth 8 is still
    /// read and depth 9 is refused. This bounds the recursion.
    /// </summary>
    private const int MaxDepth = 8;

    public static void SetMember(object target, string member, JsonElement value, string where, Func<AssetReference, object?>? resolve, int depth = 0)
    {
        if (depth > MaxDepth) throw new AssetFormatException($"{where}: settings nested too deeply");
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var type = target.GetType();
        // Names match case-sensitively, and a field is tried before a property. Readonly and const
        // fields do not qualify.
        if (type.GetField(member, flags) is { IsInitOnly: false, IsLiteral: false } field)
        {
            // The present value goes into Read so nested settings can build on it. Writing the
            // result back is essential for structs, where GetValue returned a boxed copy.
            field.SetValue(target, Read(field.FieldType, field.GetValue(target), value, where, resolve, depth));
            return;
        }
        // Both accessors are needed because the old value is read before the new one is written.
        // The public setter is checked separately, since CanWrite is also true for a private one;
        // indexers are left out.
        if (type.GetProperty(member, flags) is { CanWrite: true, CanRead: true } property && property.GetIndexParameters().Length == 0
            && property.SetMethod is { IsPublic: true })
        {
            property.SetValue(target, Read(property.PropertyType, property.GetValue(target), value, where, resolve, depth));
            return;
        }
        throw new AssetFormatException($"{where}: {type.Name} has no setting '{member}'");
    }

    private static object? Read(Type type, object? current, JsonElement v, string where, Func<AssetReference, object?>? resolve, int depth)
    {
        if (type == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new AssetFormatException($"{where} must be true or false"),
            };
        if (type == typeof(int))
        {
            // Fractions such as 1.5 and values beyond the int range, such as 3000000000, are
            // refused rather than rounded or clipped.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
            throw new AssetFormatException($"{where} must be a whole number");
        }
        if (type == typeof(float))
        {
            // A number too large for a float, such as 1e39, reads as infinity, which the finite
            // check turns into an error.
            if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) return v.GetSingle();
            throw new AssetFormatException($"{where} must be a number");
        }
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            throw new AssetFormatException($"{where} must be a text");
        }
        if (type.IsEnum) return ReadEnum(type, v, where);
        if (type == typeof(LayerMask)) return ReadLayerMask(v, where);
        if (type == typeof(QueueRange)) return ReadQueueRange(v, where);
        // Three numbers give an opaque colour: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        if (type == typeof(Color)) return (Color)ReadVector(v, where, 3, 4, 1f);
        if (type == typeof(Vector4)) return ReadVector(v, where, 4, 4, 0f);
        if (type == typeof(Vector3))
        {
            var x = ReadVector(v, where, 3, 3, 0f);
            return new Vector3(x.X, x.Y, x.Z);
        }
        if (type == typeof(Vector2))
        {
            var x = ReadVector(v, where, 2, 2, 0f);
            return new Vector2(x.X, x.Y);
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (Json.Reference(v) is not { } reference) throw new AssetFormatException($"{where} must be a reference {{\"asset\": …}}");
            // The reference's form is checked before this, so a malformed one fails even without a
            // resolver.
            if (resolve is null) return null;
            var found = resolve(reference);
            if (found is null)
            {
                // A missing asset only warns and sets the member to null, replacing any default,
                // while an asset of the wrong type below stops the parse.
                Log.Warning($"Renderer setting {where}: '{reference.Asset}' is missing; the setting stays empty");
                return null;
            }
            if (!type.IsInstanceOfType(found)) throw new AssetFormatException($"{where}: '{reference.Asset}' is not a {type.Name}");
            return found;
        }
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.IsClass) && type != typeof(object))
        {
            // An existing object is filled in place, so unnamed members keep their values; a new
            // one is made only when the member is null. A struct arrives boxed, and SetMember
            // changes that box, which the caller then stores.
            var target = current ?? (type.GetConstructor(Type.EmptyTypes) is not null || type.IsValueType
                ? Activator.CreateInstance(type)
                : throw new AssetFormatException($"{where}: {type.Name} cannot be made from settings"));
            foreach (var p in v.EnumerateObject()) SetMember(target!, p.Name, p.Value, $"{where}.{p.Name}", resolve, depth + 1);
            return target;
        }
        throw new AssetFormatException($"{where}: a setting of kind {type.Name} cannot be read from {v.ValueKind}");
    }

    private static object ReadEnum(Type type, JsonElement v, string where)
    {
        // TryParse also accepts digits and comma-separated names as text; IsDefined then lets
        // through only results that are declared values. Case must match.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out var named) && Enum.IsDefined(type, named!))
            return named!;
        // Numbers between the named values are keys too (pass events of 325 and the like).
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return Enum.ToObject(type, n);
        throw new AssetFormatException($"{where}: '{v}' is not a {type.Name}");
    }

    private static LayerMask ReadLayerMask(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var bits)) return bits;
        if (v.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"{where} must be a mask number or an array of layer names");
        var mask = 0;
        foreach (var item in v.EnumerateArray())
        {
            var layer = item.ValueKind == JsonValueKind.String ? Layers.NameToLayer(item.GetString()) : -1;
            if (layer < 0) throw new AssetFormatException($"{where}: '{item}' is not a layer name");
            // Layers combine by OR, so repeated names do no harm and an empty array gives 0.
            // Layers 3 and 5 give 8 | 32 = 40.
            mask |= 1 << layer;
        }
        return mask;
    }

    private static QueueRange ReadQueueRange(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
            return v.GetString() switch
            {
                "opaque" => QueueRange.Opaque,
                "transparent" => QueueRange.Transparent,
                "all" => QueueRange.All,
                _ => throw new AssetFormatException($"{where}: '{v.GetString()}' is not opaque, transparent or all"),
            };
        var f = ReadVector(v, where, 2, 2, 0f);
        // Equal ends are allowed, giving a range of one queue. Fractions pass this check and are
        // cut off below: [2000, 2500.9] becomes 2000 to 2500.
        if (f.X > f.Y || f.X < 0 || f.Y > 5000) throw new AssetFormatException($"{where}: a queue range is [min, max] within 0..5000");
        return new QueueRange((int)f.X, (int)f.Y);
    }

    private static Vector4 ReadVector(JsonElement v, string where, int min, int max, float w)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new AssetFormatException($"{where} must be an array of {(min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers");
        // Components missing from the array keep these starting values; w matters when a colour
        // gives three numbers. The length check above, with max at most 4, keeps the index inside
        // the span.
        Span<float> f = [0f, 0f, 0f, w];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle())) throw new AssetFormatException($"{where} must hold numbers");
            f[i++] = item.GetSingle();
        }
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
