using System.Text.Json;

namespace Engine.Assets;

/// <summary>A shader as stored: its name and source. The default decoding of "Shader" entries.</summary>
public sealed class ShaderData : Asset
{
    public ShaderData(string name, string source)
    {
        Name = name;
        Source = source;
    }

    public string Source { get; }
}

/// <summary>One variant to prepare: a shader, a pass and a keyword set.</summary>
public sealed record ShaderVariant(string Shader, string Pass, IReadOnlyList<string> Keywords);

/// <summary>
/// A list of shader variants to prepare ahead of use. <see cref="WarmUp"/> hands every variant to the
/// <see cref="Compiler"/> that the rendering side installs (without one, warming only marks the collection).
/// Payload: JSON {"variants": [{"shader", "pass", "keywords": []}]}.
/// </summary>
public sealed class ShaderVariantCollection : Asset
{
    public ShaderVariantCollection(string name, IReadOnlyList<ShaderVariant> variants)
    {
        Name = name;
        Variants = variants;
    }

    /// <summary>Prepares one variant; installed by the rendering backend.</summary>
    public static Action<ShaderVariant>? Compiler { get; set; }

    public IReadOnlyList<ShaderVariant> Variants { get; }
    public int VariantCount => Variants.Count;
    public int ShaderCount => Variants.Select(v => v.Shader).Distinct(StringComparer.Ordinal).Count();
    public bool IsWarmedUp { get; private set; }

    public void WarmUp()
    {
        var compiler = Compiler;
        if (compiler is not null)
        {
            foreach (var variant in Variants)
            {
                try { compiler(variant); }
                catch (Exception e) { Log.Error($"Shader variant {variant.Shader}/{variant.Pass} of '{Name}' failed to warm up: {e.Message}"); }
            }
        }
        IsWarmedUp = true;
    }

    public static ShaderVariantCollection Parse(string name, byte[] json)
    {
        using var doc = Json.Parse(json);
        var list = new List<ShaderVariant>();
        if (Json.TryGet(doc.RootElement, "variants", out var variants) && variants.ValueKind == JsonValueKind.Array)
        {
            foreach (var v in variants.EnumerateArray())
            {
                var shader = Json.String(v, "shader") ?? throw new AssetFormatException("shader variant without shader");
                list.Add(new ShaderVariant(shader, Json.String(v, "pass") ?? string.Empty, Json.Strings(v, "keywords")));
            }
        }
        return new ShaderVariantCollection(name, list);
    }
}

/// <summary>
/// The manifest of a build: every bundle in build order with its content hash and direct dependencies.
/// Payload: JSON {"bundles": [{"name", "hash", "dependencies": []}]}.
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _order = [];
    private readonly Dictionary<string, (int Index, string Hash, string[] Direct)> _bundles = new(StringComparer.Ordinal);

    public BundleManifest() => Name = AssetName;

    public void Add(string bundle, string hash, IEnumerable<string> directDependencies)
    {
        if (_bundles.ContainsKey(bundle)) throw new ArgumentException($"bundle '{bundle}' is listed twice");
        _bundles[bundle] = (_order.Count, hash, [.. directDependencies]);
        _order.Add(bundle);
    }

    public string[] GetAllAssetBundles() => [.. _order];

    public string GetAssetBundleHash(string bundle) => _bundles.TryGetValue(bundle, out var b) ? b.Hash : string.Empty;

    public string[] GetDirectDependencies(string bundle) => _bundles.TryGetValue(bundle, out var b) ? [.. b.Direct] : [];

    /// <summary>Every bundle reached through dependencies, in manifest order, without the bundle itself (cycles are cut).</summary>
    public string[] GetAllDependencies(string bundle)
    {
        if (!_bundles.ContainsKey(bundle)) return [];
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var stack = new Stack<string>();
        stack.Push(bundle);
        while (stack.Count > 0)
        {
            var current = stack.Pop();
            if (!_bundles.TryGetValue(current, out var info)) continue;
            foreach (var dep in info.Direct)
                if (seen.Add(dep)) stack.Push(dep);
        }
        seen.Remove(bundle);
        return [.. seen.OrderBy(n => _bundles.TryGetValue(n, out var b) ? b.Index : int.MaxValue).ThenBy(n => n, StringComparer.Ordinal)];
    }

    public byte[] ToPayload()
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _order)
            {
                var b = _bundles[name];
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("hash", b.Hash);
                w.WriteStartArray("dependencies");
                foreach (var d in b.Direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public static BundleManifest Parse(byte[] json)
    {
        using var doc = Json.Parse(json);
        var manifest = new BundleManifest();
        if (!Json.TryGet(doc.RootElement, "bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            throw new AssetFormatException("manifest without a bundle list");
        foreach (var b in bundles.EnumerateArray())
        {
            var name = Json.String(b, "name") ?? throw new AssetFormatException("manifest bundle without name");
            manifest.Add(name, Json.String(b, "hash") ?? string.Empty, Json.Strings(b, "dependencies"));
        }
        return manifest;
    }
}
