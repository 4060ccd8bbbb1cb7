/*
 * Turns JSON bytes into volume profiles and height-fog settings for the asset decoders. Register
 * connects the two parsers; each opens the document through Parse, checks the root and then
 * matches JSON names to public members by reflection, with Number and Vector checking the numeric
 * values. Because class, parameter and field names are the storage keys, renaming one makes files
 * that use the old name fail. The effect table is built once from this assembly, keyed by short
 * class name, so two public effects sharing a short name would break the type's initialisation.
 * Refusals are raised as AssetFormatException, and no half-filled result is returned.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The stored forms of post-process profiles (".volume") and height-fog settings (".fog"), both JSON of our own.
/// A profile: {"effects": [{"type": "Vignette", "active": true, "values": {"intensity": 0.4, "color": [0, 0, 0, 1]}}]};
/// a named value is overridden, the others keep their defaults with their override off; bools are true/false,
/// numbers plain, vectors and colours arrays of 2 to 4 numbers. A fog setting: {"fogColor": [r, g, b, a],
/// "fogDensity": 0.02, …, "buildInFogMode": "Linear"} with the setting's field names. Anything unknown or of the
/// wrong kind is refused with the reason, so the content builder stops a broken file.
/// </summary>
public static class PostAssetFormats
{
    public const string VolumeProfileTypeName = "VolumeProfile";
    public const string HeightFogTypeName = "HeightFogSetting";
    /// <summary>
    /// Exactly 64 entries pass and 65 are refused, before any effect object is created.
    /// </summary>
    public const int MaxEffects = 64;

    /// <summary>The effect kinds a profile may name, by their short names.</summary>
    public static readonly IReadOnlyDictionary<string, Type> EffectTypes = typeof(CustomVolumeComponent).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(CustomVolumeComponent)) && !t.IsAbstract && t.IsPublic)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>
    /// Has to run before a profile or fog asset is decoded through AssetDecoders, since the parsers
    /// are hooked up here.
    /// </summary>
    public static void Register()
    {
        foreach (var t in EffectTypes.Values) VolumeManager.RegisterType(t);
        AssetDecoders.Register(VolumeProfileTypeName, c => ParseProfile(c.Name, c.Bytes));
        AssetDecoders.Register(HeightFogTypeName, c => ParseFog(c.Name, c.Bytes));
    }

    /// <summary>
    /// Builds the profile effect by effect in file order; the first bad entry throws and abandons
    /// the whole profile.
    /// </summary>
    public static VolumeProfile ParseProfile(string name, byte[] bytes)
    {
        // The elements read below belong to this document and die with it, so the values are
        // copied out before it is disposed.
        using var doc = Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException("a volume profile is a JSON object");
        var profile = new VolumeProfile(name);
        // Checked before "effects" is looked up, so a misspelt key such as "effect" fails instead
        // of yielding an empty profile.
        foreach (var property in root.EnumerateObject())
            if (property.Name != "effects") throw new AssetFormatException($"unknown profile field '{property.Name}'");
        // An object without "effects" is valid and gives a profile with none.
        if (!root.TryGetProperty("effects", out var effects)) return profile;
        if (effects.ValueKind != JsonValueKind.Array) throw new AssetFormatException("\"effects\" must be an array");
        if (effects.GetArrayLength() > MaxEffects) throw new AssetFormatException($"more than {MaxEffects} effects");
        foreach (var e in effects.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw new AssetFormatException("every effect needs a \"type\" name");
            // The lookup is ordinal, so "vignette" does not find Vignette.
            if (!EffectTypes.TryGetValue(typeName.GetString()!, out var type)) throw new AssetFormatException($"unknown effect type '{typeName.GetString()}'");
            // Needs a public parameterless constructor on every listed effect class; the fresh
            // instance supplies the defaults for values the file leaves out.
            var component = (CustomVolumeComponent)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type": break;
                    case "active":
                        // When the field is absent, the component keeps the Active state it was
                        // constructed with.
                        component.Active = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new AssetFormatException($"{type.Name}: \"active\" must be true or false"),
                        };
                        break;
                    case "values":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{type.Name}: \"values\" must be an object");
                        foreach (var v in p.Value.EnumerateObject()) SetParameter(component, v.Name, v.Value);
                        break;
                    default: throw new AssetFormatException($"{type.Name}: unknown field '{p.Name}'");
                }
            }
            // Add returning false is taken to mean that this effect type is already in the
            // profile.
            if (!profile.Add(component)) throw new AssetFormatException($"the profile names {type.Name} twice");
        }
        return profile;
    }

    public static HeightFogSetting ParseFog(string name, byte[] bytes)
    {
        using var doc = Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException("a height-fog setting is a JSON object");
        var setting = new HeightFogSetting { Name = name };
        foreach (var p in root.EnumerateObject())
        {
            // Finds public instance fields only, matching case exactly; a property of the same
            // name is not accepted.
            var field = typeof(HeightFogSetting).GetField(p.Name, BindingFlags.Instance | BindingFlags.Public)
                ?? throw new AssetFormatException($"unknown height-fog field '{p.Name}'");
            // SetValue needs a boxed value of the field's own type, hence the cast to Color: a
            // boxed Vector4 would be rejected. Three colour numbers get alpha 1. For the fog mode,
            // TryParse also accepts numeric text, so IsDefined is needed to refuse a number that
            // names no mode.
            object value = field.FieldType switch
            {
                var t when t == typeof(float) => Number(p.Value, p.Name),
                var t when t == typeof(Color) => (Color)Vector(p.Value, p.Name, 3, 4, 1f),
                var t when t == typeof(Vector3) => Vector3Of(Vector(p.Value, p.Name, 3, 3, 0f)),
                var t when t == typeof(FogMode) => p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<FogMode>(p.Value.GetString(), false, out var mode) && Enum.IsDefined(mode)
                    ? mode : throw new AssetFormatException($"'{p.Name}' must be one of {string.Join(", ", Enum.GetNames<FogMode>())}"),
                _ => throw new AssetFormatException($"'{p.Name}' cannot be stored"),
            };
            field.SetValue(setting, value);
        }
        return setting;
    }

    private static JsonDocument Parse(byte[] bytes)
    {
        // Converts the JSON reader's error into the format's own exception; nesting deeper than 16
        // levels fails the same way.
        try { return JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { throw new AssetFormatException("not valid JSON: " + e.Message); }
    }

    /// <summary>
    /// Finds the named parameter on the effect and overrides it with the JSON value, converted
    /// according to the parameter's class.
    /// </summary>
    private static void SetParameter(VolumeComponent component, string name, JsonElement json)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var member = (MemberInfo?)component.GetType().GetField(name, flags) ?? component.GetType().GetProperty(name, flags);
        // A member that exists but is not a VolumeParameter becomes null through the cast and is
        // refused like a missing one.
        var parameter = member switch
        {
            FieldInfo f => f.GetValue(component),
            PropertyInfo p => p.GetValue(component),
            _ => null,
        } as VolumeParameter ?? throw new AssetFormatException($"{component.GetType().Name} has no value '{name}'");
        var where = component.GetType().Name + "." + name;
        // Cases match by type, so a subclass of a listed parameter class takes its base's branch.
        // A new parameter kind needs its own case, or profiles naming it are refused.
        switch (parameter)
        {
            case BoolParameter b:
                b.Override(json.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new AssetFormatException($"{where} must be true or false"),
                });
                break;
            case IntParameter i:
                // TryGetInt32 fails on 1.5, on 1.0 and on 3000000000, which exceeds the int range.
                if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt32(out var n)) throw new AssetFormatException($"{where} must be a whole number");
                i.Override(n);
                break;
            case FloatParameter f: f.Override(Number(json, where)); break;
            case Vector2Parameter v2: { var v = Vector(json, where, 2, 2, 0f); v2.Override(new Vector2(v.X, v.Y)); break; }
            case Vector3Parameter v3: v3.Override(Vector3Of(Vector(json, where, 3, 3, 0f))); break;
            case Vector4Parameter v4: v4.Override(Vector(json, where, 4, 4, 0f)); break;
            case ColorParameter c: c.Override(Vector(json, where, 3, 4, 1f)); break;
            default: throw new AssetFormatException($"{where} cannot be stored in a profile");
        }
    }

    private static Vector3 Vector3Of(Vector4 v) => new(v.X, v.Y, v.Z);

    private static float Number(JsonElement json, string where)
    {
        // A number too large for a float, such as 1e39, reads as infinity, so the finite check
        // refuses it.
        if (json.ValueKind != JsonValueKind.Number || !float.IsFinite(json.GetSingle())) throw new AssetFormatException($"{where} must be a number");
        return json.GetSingle();
    }

    /// <summary>
    /// Reads min to max numbers into a Vector4, leaving missing components at 0 and a missing W at
    /// defaultW. With 3, 4 and 1, [0.2, 0.4, 0.6] becomes (0.2, 0.4, 0.6, 1).
    /// </summary>
    private static Vector4 Vector(JsonElement json, string where, int min, int max, float defaultW)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() < min || json.GetArrayLength() > max)
            throw new AssetFormatException(min == max ? $"{where} must be an array of {min} numbers" : $"{where} must be an array of {min} to {max} numbers");
        // Four slots, so max must not exceed 4; the length check above keeps the fill loop within
        // them.
        Span<float> v = [0f, 0f, 0f, defaultW];
        var i = 0;
        foreach (var item in json.EnumerateArray()) v[i++] = Number(item, where);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
}
