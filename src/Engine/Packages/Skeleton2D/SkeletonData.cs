namespace Engine.Packages.Skeleton2D;

/// <summary>
/// A 2D skeleton's data asset as the animation state needs it: the animations by name with their lengths in
/// seconds. This stand-in carries no bones, slots or attachments; drawing comes with the rendering of 2D skeletons.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, float> _animations = new(StringComparer.Ordinal);

    public SkeletonData(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyDictionary<string, float> Animations => _animations;

    /// <summary>Adds or replaces an animation; lengths below zero count as zero.</summary>
    public SkeletonData AddAnimation(string name, float seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _animations[name] = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        return this;
    }

    /// <summary>The stored type name of skeleton-data entries in bundles.</summary>
    public const string AssetTypeName = "SkeletonData";

    /// <summary>
    /// Reads the stored form: JSON {"animations": {"name": seconds, …}}. A wrong shape is an
    /// <see cref="Assets.AssetFormatException"/>.
    /// </summary>
    public static SkeletonData Parse(string name, byte[] json)
    {
        using var doc = Assets.Json.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object) throw new Assets.AssetFormatException($"skeleton '{name}' is not an object");
        var data = new SkeletonData(name);
        if (!root.TryGetProperty("animations", out var animations)) return data;
        if (animations.ValueKind != System.Text.Json.JsonValueKind.Object) throw new Assets.AssetFormatException($"skeleton '{name}': animations is not an object");
        foreach (var a in animations.EnumerateObject())
        {
            if (a.Value.ValueKind != System.Text.Json.JsonValueKind.Number || a.Name.Length == 0)
                throw new Assets.AssetFormatException($"skeleton '{name}': animation '{a.Name}' needs a length in seconds");
            data.AddAnimation(a.Name, a.Value.GetSingle());
        }
        return data;
    }

    public bool TryGetAnimation(string? name, out float seconds)
    {
        seconds = 0f;
        return name is not null && _animations.TryGetValue(name, out seconds);
    }
}
