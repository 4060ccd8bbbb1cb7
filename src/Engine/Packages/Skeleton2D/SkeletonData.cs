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

    public bool TryGetAnimation(string? name, out float seconds)
    {
        seconds = 0f;
        return name is not null && _animations.TryGetValue(name, out seconds);
    }
}
