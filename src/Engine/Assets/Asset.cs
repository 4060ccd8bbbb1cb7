using System.Text;

namespace Engine.Assets;

/// <summary>
/// Base of the objects decoded from bundles. Unloading a bundle with its objects destroys them:
/// <see cref="EngineObject.IsAlive"/> turns false.
/// </summary>
public abstract class Asset : EngineObject
{
    private string _name = string.Empty;

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        IsDestroyRequested = true;
        IsAlive = false;
        OnDestroyed();
    }

    /// <summary>Called once when the asset is destroyed (its bundle unloaded with its objects, or a destroy call).</summary>
    protected virtual void OnDestroyed() { }
}

/// <summary>An entry whose type no decoder knows: its type name and bytes, for a later decoder to use.</summary>
public sealed class RawAsset : Asset
{
    public RawAsset(string name, string typeName, byte[] bytes)
    {
        Name = name;
        TypeName = typeName;
        Bytes = bytes;
    }

    public string TypeName { get; }
    public byte[] Bytes { get; }
}

/// <summary>Text or binary data from a bundle.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    /// <summary>The bytes as text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public string Text => _text ??= Decode(Bytes);

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>A reference from one asset to another: by asset name and type, in a named bundle (or the referring one).</summary>
public sealed record AssetReference(string Asset, string TypeName, string? Bundle);

/// <summary>What a decoder gets: the entry, its payload and a way to reach the assets it references.</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(AssetBundle bundle, BundleEntry entry, byte[] bytes)
    {
        Bundle = bundle;
        Entry = entry;
        Bytes = bytes;
    }

    public AssetBundle Bundle { get; }
    public BundleEntry Entry { get; }
    public string Name => Entry.Name;
    public string TypeName => Entry.TypeName;
    public byte[] Bytes { get; }

    /// <summary>
    /// Loads a referenced asset: from the named bundle when it is loaded (dependencies load first), else from
    /// the referring bundle. A missing reference is logged and gives null.
    /// </summary>
    public object? Resolve(AssetReference reference)
    {
        var bundle = Bundle;
        if (!string.IsNullOrEmpty(reference.Bundle) && reference.Bundle != Bundle.Name)
        {
            bundle = AssetBundle.GetLoaded(reference.Bundle)!;
            if (bundle is null)
            {
                Log.Warning($"Asset '{Name}' of bundle '{Bundle.Name}' references '{reference.Asset}' in bundle '{reference.Bundle}', which is not loaded");
                return null;
            }
        }
        var found = bundle.LoadAssetByTypeName(reference.Asset, reference.TypeName);
        if (found is null)
            Log.Warning($"Asset '{Name}' of bundle '{Bundle.Name}' references missing {reference.TypeName} '{reference.Asset}' in '{bundle.Name}'");
        return found;
    }
}

/// <summary>
/// Decoders from the stored type names of entries to objects. Built-in decoders give the engine's data forms;
/// another facility (rendering, animation) may register its own decoder for a type name, replacing the default.
/// An entry of an unknown type name decodes to a <see cref="RawAsset"/>.
/// </summary>
public static class AssetDecoders
{
    private sealed record Decoder(Type Type, Func<AssetDecodeContext, object?> Decode);

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Decoder> Decoders = new(StringComparer.Ordinal);

    static AssetDecoders() => RegisterDefaults();

    /// <summary>Registers (or replaces) the decoder of a stored type name.</summary>
    public static void Register<T>(string typeName, Func<AssetDecodeContext, T?> decode) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        lock (Gate) Decoders[typeName] = new Decoder(typeof(T), decode);
    }

    /// <summary>The object type that entries of a stored type name decode to (<see cref="RawAsset"/> for unknown names).</summary>
    public static Type TypeOf(string typeName)
    {
        lock (Gate) return Decoders.TryGetValue(typeName, out var d) ? d.Type : typeof(RawAsset);
    }

    public static bool IsKnown(string typeName)
    {
        lock (Gate) return Decoders.ContainsKey(typeName);
    }

    /// <summary>Puts the built-in decoders back (tests that replaced one call this).</summary>
    public static void RegisterDefaults()
    {
        Register(AssetTypeNames.Text, c => new TextAsset(c.Bytes));
        Register(AssetTypeNames.Texture, c => ImageData.Read(c.Bytes));
        Register(AssetTypeNames.Sprite, SpriteData.Decode);
        Register(AssetTypeNames.Material, MaterialData.Decode);
        Register(AssetTypeNames.Model, c => ModelData.Read(c.Bytes));
        Register(AssetTypeNames.Shader, c => new ShaderData(c.Name, Encoding.UTF8.GetString(c.Bytes)));
        Register(AssetTypeNames.ShaderVariants, c => ShaderVariantCollection.Parse(c.Name, c.Bytes));
        Register(AssetTypeNames.Manifest, c => BundleManifest.Parse(c.Bytes));
        Register(AssetTypeNames.Prefab, Prefab.Decode);
        Register(AssetTypeNames.Font, c => FontPayload.Read(c.Name, c.Bytes));
        Register(Packages.Skeleton2D.SkeletonData.AssetTypeName, c => Packages.Skeleton2D.SkeletonData.Parse(c.Name, c.Bytes, c.Resolve));
        Register(Packages.CameraRig.NoiseProfile.AssetTypeName, c => Packages.CameraRig.NoiseProfile.Parse(c.Name, c.Bytes));
        Register(Animation.ClipFile.AssetTypeName, c => Animation.ClipFile.Parse(c.Name, c.Bytes));
        Register(Timeline.TimelineAsset.AssetTypeName, Timeline.TimelineJson.Decode);
        Register(Packages.Video.VideoClip.AssetTypeName, c => Packages.Video.VideoClip.Parse(c.Name, c.Bytes));
    }

    internal static object? Decode(AssetDecodeContext context)
    {
        Decoder? decoder;
        lock (Gate) Decoders.TryGetValue(context.TypeName, out decoder);
        return decoder is null ? new RawAsset(context.Name, context.TypeName, context.Bytes) : decoder.Decode(context);
    }
}

/// <summary>The stored type names of the built-in asset kinds.</summary>
public static class AssetTypeNames
{
    public const string Text = "TextAsset";
    public const string Texture = "Texture2D";
    public const string Sprite = "Sprite";
    public const string Material = "Material";
    public const string Model = "Model";
    public const string Shader = "Shader";
    public const string ShaderVariants = "ShaderVariantCollection";
    public const string Manifest = "AssetBundleManifest";
    public const string Prefab = "Prefab";
    public const string Font = "Font";
}
