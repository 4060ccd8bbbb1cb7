using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// A material description: shader name, render queue, keywords, typed properties, tags and switched-off passes.
/// The default decoding of "Material" entries; the rendering side builds its material from it.
/// Payload: JSON {"shader", "renderQueue", "keywords": [], "floats": {}, "ints": {}, "colors": {name: [r,g,b,a]},
/// "vectors": {name: [x,y,z,w]}, "textures": {name: {"asset", "type", "bundle"}}, "tags": {}, "disabledPasses": []}.
/// </summary>
public sealed class MaterialData : Asset
{
    public string Shader { get; init; } = string.Empty;
    /// <summary>-1: the shader's own queue.</summary>
    public int RenderQueue { get; init; } = -1;
    public List<string> Keywords { get; init; } = [];
    public Dictionary<string, float> Floats { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Ints { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Colors { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetReference> TextureReferences { get; init; } = new(StringComparer.Ordinal);
    /// <summary>The referenced textures as their decoder made them (null where missing).</summary>
    public Dictionary<string, object?> Textures { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Tags { get; init; } = new(StringComparer.Ordinal);
    public List<string> DisabledPasses { get; init; } = [];

    internal static MaterialData Decode(AssetDecodeContext context)
    {
        var material = Parse(context.Bytes);
        foreach (var (slot, reference) in material.TextureReferences)
            material.Textures[slot] = context.Resolve(reference);
        return material;
    }

    /// <summary>Parses the JSON form without resolving textures.</summary>
    public static MaterialData Parse(byte[] json)
    {
        using var doc = Json.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException("a material is a JSON object");
        var m = new MaterialData
        {
            Shader = Json.String(root, "shader") ?? throw new AssetFormatException("material without shader"),
            RenderQueue = Json.Int(root, "renderQueue", -1),
            Keywords = Json.Strings(root, "keywords"),
            DisabledPasses = Json.Strings(root, "disabledPasses"),
        };
        foreach (var (key, value) in Members(root, "floats"))
            m.Floats[key] = value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new AssetFormatException($"float '{key}' is not a number");
        foreach (var (key, value) in Members(root, "ints"))
            m.Ints[key] = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw new AssetFormatException($"int '{key}' is not an integer");
        foreach (var (key, value) in Members(root, "colors")) m.Colors[key] = Json.Vector4(value, key);
        foreach (var (key, value) in Members(root, "vectors")) m.Vectors[key] = Json.Vector4(value, key);
        foreach (var (key, value) in Members(root, "textures"))
            m.TextureReferences[key] = Json.Reference(value) ?? throw new AssetFormatException($"texture '{key}' is not a reference");
        foreach (var (key, value) in Members(root, "tags"))
            if (value.ValueKind == JsonValueKind.String) m.Tags[key] = value.GetString()!;
        return m;
    }

    private static IEnumerable<(string, JsonElement)> Members(JsonElement root, string key)
    {
        if (!Json.TryGet(root, key, out var obj) || obj.ValueKind != JsonValueKind.Object) yield break;
        foreach (var p in obj.EnumerateObject()) yield return (p.Name, p.Value);
    }
}
