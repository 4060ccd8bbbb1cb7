using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Decoders that make real rendering objects from bundle entries: "Texture2D" → <see cref="Texture2D"/>,
/// "Material" → <see cref="Material"/> (its textures resolved the same way), "Model" → <see cref="ModelAsset"/>.
/// A game with a graphics device registers them once; <see cref="AssetDecoders.RegisterDefaults"/> puts the
/// data forms back.
/// </summary>
public static class RenderingDecoders
{
    public static void Register()
    {
        AssetDecoders.Register(AssetTypeNames.Texture, c => ToTexture(c.Name, ImageData.Read(c.Bytes)));
        AssetDecoders.Register(AssetTypeNames.Material, c => ToMaterial(c.Name, MaterialData.Decode(c)));
        AssetDecoders.Register(AssetTypeNames.Model, c => new ModelAsset(c.Name, ModelData.Read(c.Bytes), m => ResolveMaterial(c.Resolve, m, c.Bundle.Name)));
    }

    /// <summary>
    /// A referenced material as a rendering material, null when missing. One made here from its data (no rendering
    /// decoder ran) goes to <paramref name="made"/>, whose caller then owns it.
    /// </summary>
    public static Material? ResolveMaterial(Func<AssetReference, object?>? resolve, string name, string? bundle, Action<Material>? made = null, string? typeName = null)
    {
        switch (resolve?.Invoke(new AssetReference(name, string.IsNullOrEmpty(typeName) ? AssetTypeNames.Material : typeName, bundle)))
        {
            case Material material:
                return material;
            case MaterialData data:
                var m = ToMaterial(name, data);
                made?.Invoke(m);
                return m;
            default:
                return null;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SpriteData, Sprite> MadeSprites = new();

    /// <summary>The sprite of a sprite entry (made once per entry object); null when its texture is missing.</summary>
    public static Sprite? ToSprite(SpriteData data)
    {
        if (MadeSprites.TryGetValue(data, out var made) && made.IsAlive) return made;
        var texture = data.Texture switch
        {
            Texture2D { IsAlive: true } t => t,
            ImageData image => ToTexture(data.TextureName, image),
            _ => null,
        };
        if (texture is null) return null;
        var r = data.Rect;
        var rect = r.Z > 0f && r.W > 0f ? new Rect(r.X, r.Y, r.Z, r.W) : new Rect(0f, 0f, texture.Width, texture.Height);
        made = Sprite.Create(texture, rect, data.Pivot, data.PixelsPerUnit);
        if (made is null) return null;
        made.Name = data.Name;
        MadeSprites.AddOrUpdate(data, made);
        return made;
    }

    public static Texture2D ToTexture(string name, ImageData image)
    {
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, image.Mipmaps, name)
        {
            RowsFromTop = true,
            FilterMode = (FilterMode)(int)image.Filter,
            WrapMode = (TextureWrapMode)(int)image.Wrap,
        };
        texture.LoadRawTextureData(image.Pixels);
        texture.Apply(updateMipmaps: image.Mipmaps);
        return texture;
    }

    /// <summary>A material from its description; an unknown shader logs and draws with the error shader.</summary>
    public static Material ToMaterial(string name, MaterialData data)
    {
        var shader = Shader.Find(data.Shader);
        if (shader is null) Log.Warning($"Material '{name}': shader '{data.Shader}' is not loaded; it draws with the error shader");
        var m = new Material(shader, name);
        if (data.RenderQueue >= 0) m.RenderQueue = data.RenderQueue;
        foreach (var k in data.Keywords) m.EnableKeyword(k);
        foreach (var (key, v) in data.Floats) m.SetFloat(key, v);
        foreach (var (key, v) in data.Ints) m.SetInt(key, v);
        foreach (var (key, v) in data.Colors) m.SetColor(key, v);
        foreach (var (key, v) in data.Vectors) m.SetVector(key, v);
        foreach (var (key, v) in data.Textures)
        {
            switch (v)
            {
                case Texture t: m.SetTexture(key, t); break;
                case ImageData image: m.SetTexture(key, ToTexture(key, image)); break;
            }
        }
        foreach (var (key, v) in data.Tags) m.SetOverrideTag(key, v);
        foreach (var pass in data.DisabledPasses) m.SetShaderPassEnabled(pass, false);
        return m;
    }
}

/// <summary>The decoder of baked navigation meshes ("NavMesh" entries → <see cref="Navigation.NavMeshData"/>).</summary>
public static class NavigationDecoders
{
    public const string NavMeshTypeName = "NavMesh";

    public static void Register()
        => AssetDecoders.Register(NavMeshTypeName, c => Navigation.NavMeshData.FromBytes(c.Bytes)
            ?? throw new AssetFormatException($"navigation mesh '{c.Name}' is malformed"));
}
