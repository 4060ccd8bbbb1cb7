/*
 * Converts glTF materials into JSON material assets and decodes the images they use, gathering
 * both for the importer to put in the bundle. Use is the way in: it returns a cached index or has
 * Describe build the JSON, and Describe in turn calls NormalAndEmission and Texture. Results pile
 * up in three public lists, which the importer reads once the meshes are done, since each call to
 * Use may still add to them. One instance serves one model, because the caches are keyed by that
 * file's logical indices.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using SharpGLTF.Schema2;
using StbImageSharp;

namespace ContentBuilder;

/// <summary>
/// A model's metallic-roughness materials as material assets of its bundle, on the game's shaders: "Engine/Lit"
/// for rigid meshes (base colour and its texture, normal map, emission), "Game/Character" for skinned ones (base
/// colour and its texture), "Engine/Unlit" for unlit materials; alpha mode, cutoff and double-sided on every one.
/// Their images (embedded or beside the file) become textures of the bundle, one per image and sampler setting.
/// What the shaders cannot draw is reported as a warning.
/// </summary>
internal sealed class GltfMaterials(string model, List<string> warnings)
{
    public const string LitShader = "Engine/Lit";
    public const string CharacterShader = "Game/Character";
    public const string UnlitShader = "Engine/Unlit";

    /// <summary>
    /// Keyed by the kind of mesh as well as the material, so a material shared by a rigid and a
    /// skinned mesh gets two assets. The value is a position in References.
    /// </summary>
    private readonly Dictionary<(int Material, bool Character), int> _used = [];
    /// <summary>
    /// The key holds the sampler settings and the colour space, so one image used as base colour
    /// and as normal map becomes two textures. A null value records an image that could not be had,
    /// which spares a second decode and a repeated failure warning.
    /// </summary>
    private readonly Dictionary<(int Image, TextureWrap Wrap, TextureFilter Filter, bool Mipmaps, bool Srgb), string?> _textures = [];
    /// <summary>
    /// Materials and textures draw their names from this one set, so the two kinds cannot collide
    /// either. Upper and lower case count as different.
    /// </summary>
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>
    /// Grows in step with Materials: entry i of both describes the same asset, and i is what Use
    /// returns.
    /// </summary>
    public List<ModelMaterial> References { get; } = [];
    public List<(string Name, byte[] Json)> Materials { get; } = [];
    public List<(string Name, ImageData Image)> Textures { get; } = [];

    /// <summary>The index of the model material for a glTF material (-1 for none), made on first use.</summary>
    public int Use(Material? material, bool character)
    {
        if (material is null) return -1;
        if (_used.TryGetValue((material.LogicalIndex, character), out var index)) return index;
        var name = string.IsNullOrEmpty(material.Name) ? $"material{material.LogicalIndex}" : material.Name;
        // The suffix is added only when the rigid variant came first: "hero/Skin", then "hero/Skin
        // (skinned)". In the other order the skinned one takes the plain name and the rigid one
        // becomes "hero/Skin #2", so names depend on the order of the meshes.
        var asset = Unique($"{model}/{name}{(character && _used.ContainsKey((material.LogicalIndex, false)) ? " (skinned)" : "")}");
        var json = Describe(material, name, character);
        index = References.Count;
        References.Add(new ModelMaterial(name, asset));
        Materials.Add((asset, Encoding.UTF8.GetBytes(json.ToJsonString())));
        _used[(material.LogicalIndex, character)] = index;
        return index;
    }

    private JsonObject Describe(Material material, string name, bool character)
    {
        var shader = material.Unlit ? UnlitShader : character ? CharacterShader : LitShader;
        var colors = new JsonObject();
        var floats = new JsonObject();
        var ints = new JsonObject();
        var vectors = new JsonObject();
        var textures = new JsonObject();
        var keywords = new JsonArray();
        var where = $"material '{name}'";

        var baseColor = material.FindChannel("BaseColor");
        // A material without this channel counts as opaque white. Alpha stays linear below; only
        // the three colour parts are encoded.
        var factor = baseColor?.Color ?? Vector4.One;
        // The lighting works in gamma space: linear factors are turned into the same encoding as the textures.
        colors["_BaseColor"] = Color(new Vector4(ToGamma(factor.X), ToGamma(factor.Y), ToGamma(factor.Z), factor.W));
        if (baseColor is { Texture: not null } bc && Texture(bc, srgb: true, where, "base colour") is { } baseTexture)
        {
            textures["_MainTex"] = Reference(baseTexture);
            if (bc.TextureTransform is { } transform)
            {
                // Scale comes before offset: scale (2, 2) with offset (0.5, 0) is written as [2,
                // 2, 0.5, 0].
                vectors["_MainTex_ST"] = new JsonArray(transform.Scale.X, transform.Scale.Y, transform.Offset.X, transform.Offset.Y);
                if (transform.Rotation != 0f) warnings.Add($"{where}: the base colour texture's rotation is not drawn");
            }
        }

        if (!material.Unlit)
        {
            var mr = material.FindChannel("MetallicRoughness");
            var metallic = mr?.GetFactor("MetallicFactor") ?? 1f;
            var roughness = mr?.GetFactor("RoughnessFactor") ?? 1f;
            // A highlight in the place of metal and roughness: the Blinn-Phong power of the roughness, tinted by metal.
            var alpha = MathF.Max(roughness * roughness, 0.02f);
            // Roughness 0.5 gives alpha 0.25 and 2 / 0.0625 - 2 = 30. Roughness 1 gives 0, raised
            // to 1; roughness 0 would divide by zero without the floor of 0.02, and with it gives
            // 4998, cut to 256.
            floats["_Shininess"] = Math.Clamp(2f / (alpha * alpha) - 2f, 1f, 256f);
            // Non-metals start from a grey of 0.2 and full metals from the encoded base colour;
            // roughness then dims the result. Metallic 0 with roughness 0.5 gives 0.2 × 0.7 =
            // 0.14, and roughness 1 leaves 40 percent.
            var spec = Vector3.Lerp(new Vector3(0.2f), new Vector3(ToGamma(factor.X), ToGamma(factor.Y), ToGamma(factor.Z)), metallic) * (1f - 0.6f * roughness);
            colors["_SpecColor"] = Color(new Vector4(spec, 1f));
            if (mr?.Texture is not null) warnings.Add($"{where}: the metallic-roughness texture is not drawn (its factors are)");
            if (material.FindChannel("Occlusion")?.Texture is not null) warnings.Add($"{where}: the occlusion texture is not drawn");
            NormalAndEmission(material, character, where, floats, colors, textures, keywords);
        }

        // -1 means no override: an opaque material keeps it, and renderQueue is then left out of
        // the JSON.
        var queue = -1;
        var renderType = "Opaque";
        switch (material.Alpha)
        {
            case AlphaMode.MASK:
                keywords.Add("_ALPHATEST_ON");
                floats["_Cutoff"] = material.AlphaCutoff;
                queue = 2450;
                renderType = "TransparentCutout";
                break;
            case AlphaMode.BLEND:
                floats["_Surface"] = 1f;
                ints["_SrcBlend"] = 5;
                ints["_DstBlend"] = 10;
                ints["_ZWrite"] = 0;
                queue = 3000;
                renderType = "Transparent";
                break;
        }
        ints["_Cull"] = material.DoubleSided ? 0 : 2;

        var json = new JsonObject { ["shader"] = shader };
        if (queue >= 0) json["renderQueue"] = queue;
        json["keywords"] = keywords;
        json["floats"] = floats;
        json["ints"] = ints;
        json["colors"] = colors;
        if (vectors.Count > 0) json["vectors"] = vectors;
        json["textures"] = textures;
        json["tags"] = new JsonObject { ["RenderType"] = renderType };
        return json;
    }

    private void NormalAndEmission(Material material, bool character, string where, JsonObject floats, JsonObject colors, JsonObject textures, JsonArray keywords)
    {
        var normal = material.FindChannel("Normal");
        var emissive = material.FindChannel("Emissive");
        // Colour times strength, still linear. A black colour or a strength of 0 makes the product
        // zero, and the material then counts as not glowing.
        var emission = emissive is { } e ? new Vector3(e.Color.X, e.Color.Y, e.Color.Z) * StrengthOf(e) : Vector3.Zero;
        var glows = emission != Vector3.Zero;
        // Returns before Texture is called, so a normal or emission image used only by skinned
        // meshes is neither decoded nor added to the bundle.
        if (character)
        {
            if (normal?.Texture is not null) warnings.Add($"{where}: the character shader draws no normal map; it is left out");
            if (glows) warnings.Add($"{where}: the character shader draws no emission; it is left out");
            return;
        }
        if (normal is { Texture: not null } n && Texture(n, srgb: false, where, "normal") is { } normalTexture)
        {
            keywords.Add("_NORMALMAP");
            textures["_BumpMap"] = Reference(normalTexture);
            floats["_BumpScale"] = n.GetFactor("NormalScale");
        }
        // The emission texture is multiplied by the factor, so with a zero factor it would add
        // nothing and is not loaded. If the factor glows but the texture fails, the keyword and
        // colour still stand.
        if (!glows) return;
        keywords.Add("_EMISSION");
        colors["_EmissionColor"] = Color(new Vector4(ToGamma(emission.X), ToGamma(emission.Y), ToGamma(emission.Z), 1f));
        if (emissive is { Texture: not null } et && Texture(et, srgb: true, where, "emission") is { } emissionTexture)
            textures["_EmissionMap"] = Reference(emissionTexture);
    }

    private static float StrengthOf(MaterialChannel channel)
    {
        // A channel without the strength parameter gets 1, which leaves its colour unchanged.
        foreach (var p in channel.Parameters)
            if (p.Name == "EmissiveStrength" && p.Value is float f) return f;
        return 1f;
    }

    /// <summary>The texture asset of a channel's image with its sampler, or null (with a warning) when it cannot be had.</summary>
    private string? Texture(MaterialChannel channel, bool srgb, string where, string what)
    {
        var texture = channel.Texture;
        // This warning and the one about wrapping come before the cache lookup, so they are given
        // for each material that uses the texture, even when the image is already known.
        if (channel.TextureCoordinate != 0) warnings.Add($"{where}: the {what} texture reads texture coordinate set {channel.TextureCoordinate}; the shaders read set 0");
        var image = texture.PrimaryImage;
        if (image is null)
        {
            warnings.Add($"{where}: the {what} texture has no image; left out");
            return null;
        }
        var sampler = texture.Sampler;
        var wrapS = Wrap(sampler?.WrapS ?? TextureWrapMode.REPEAT);
        var wrapT = Wrap(sampler?.WrapT ?? TextureWrapMode.REPEAT);
        if (wrapS != wrapT) warnings.Add($"{where}: the {what} texture wraps differently across and down; both take the across mode");
        // A nearest magnification filter decides alone. Otherwise full trilinear filtering, a
        // default filter or a missing sampler gives Trilinear, and the rest Bilinear:
        // LINEAR_MIPMAP_NEAREST, for example, becomes Bilinear with mipmaps.
        var filter = sampler?.MagFilter == TextureInterpolationFilter.NEAREST ? TextureFilter.Point
            : sampler?.MinFilter == TextureMipMapFilter.LINEAR_MIPMAP_LINEAR || sampler is null || sampler.MinFilter == TextureMipMapFilter.DEFAULT ? TextureFilter.Trilinear
            : TextureFilter.Bilinear;
        // Only the two minification filters that name no mipmaps turn them off; an unset filter
        // keeps them.
        var mipmaps = sampler is null || sampler.MinFilter is not (TextureMipMapFilter.NEAREST or TextureMipMapFilter.LINEAR);
        // Only the across mode enters the key, because the down mode has been dropped by now.
        var key = (image.LogicalIndex, wrapS, filter, mipmaps, srgb);
        if (_textures.TryGetValue(key, out var known)) return known;
        string? asset = null;
        var content = image.Content;
        if (!content.IsPng && !content.IsJpg)
            warnings.Add($"{where}: the {what} image is {(content.IsValid ? content.MimeType : "not an image")}; only PNG and JPEG images are read; left out");
        else
        {
            // A damaged image costs only its texture: the listed exceptions become a warning and
            // asset stays null. Decoding comes before Unique, so an image that fails to decode
            // uses up no name.
            try
            {
                var decoded = ImageResult.FromMemory(content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha);
                // The image's own name wins, then the name of the file it came from, then its
                // index.
                var name = string.IsNullOrEmpty(image.Name) ? (string.IsNullOrEmpty(content.SourcePath) ? $"image{image.LogicalIndex}" : Path.GetFileNameWithoutExtension(content.SourcePath)) : image.Name;
                asset = Unique($"{model}/{name}{(srgb ? "" : " (linear)")}");
                Textures.Add((asset, new ImageData(decoded.Width, decoded.Height, decoded.Data) { Srgb = srgb, Wrap = wrapS, Filter = filter, Mipmaps = mipmaps }));
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or InvalidDataException)
            {
                warnings.Add($"{where}: the {what} image cannot be decoded ({ex.Message}); left out");
            }
        }
        _textures[key] = asset;
        return asset;
    }

    private string Unique(string name)
    {
        // The first taker keeps the plain name and later ones get #2, #3 and so on. Use names a
        // material before its images, so material "rock" becomes "m/rock" and its colour image
        // "rock" becomes "m/rock #2".
        var candidate = name;
        for (var i = 2; !_names.Add(candidate); i++) candidate = $"{name} #{i.ToString(CultureInfo.InvariantCulture)}";
        return candidate;
    }

    private static TextureWrap Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.CLAMP_TO_EDGE => TextureWrap.Clamp,
        TextureWrapMode.MIRRORED_REPEAT => TextureWrap.Mirror,
        _ => TextureWrap.Repeat,
    };

    private static JsonObject Reference(string texture) => new() { ["asset"] = texture, ["type"] = AssetTypeNames.Texture };

    private static JsonArray Color(Vector4 c) => new(Round(c.X), Round(c.Y), Round(c.Z), Round(c.W));

    private static float Round(float v) => MathF.Round(v, 5);

    /// <summary>
    /// The sRGB curve: a straight line near black, a power above it. 0.002 becomes 0.02584 and 0.5
    /// becomes about 0.73536; input outside 0 to 1 is clamped first.
    /// </summary>
    private static float ToGamma(float linear)
    {
        linear = Math.Clamp(linear, 0f, 1f);
        return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
    }
}
