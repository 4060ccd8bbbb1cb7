using System.Numerics;

namespace Engine.Packages.Skeleton2D;

/// <summary>A bone of a 2D skeleton in its setup pose, relative to its parent (degrees, counter-clockwise).</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, int parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }

    /// <summary>The parent bone's index, -1 for the root.</summary>
    public int Parent { get; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Length { get; set; }
}

/// <summary>A slot: a place on a bone where one attachment at a time is drawn, in draw order, tinted.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, int bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public int Bone { get; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The attachment shown in the setup pose, or null.</summary>
    public string? Attachment { get; set; }
}

/// <summary>A part of the atlas texture, in texture coordinates (0..1, y up) and in pixels.</summary>
public sealed record AtlasRegion(string Name, Rect Uv, Vector2 Size);

/// <summary>A picture attached to a slot: an atlas region placed on the slot's bone as a rectangle.</summary>
public sealed class RegionAttachment
{
    public RegionAttachment(string name, AtlasRegion region)
    {
        Name = name;
        Region = region;
        Width = region.Size.X;
        Height = region.Size.Y;
    }

    public string Name { get; }
    public AtlasRegion Region { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Width { get; set; }
    public float Height { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The rectangle's corners on its bone (bottom-left, top-left, top-right, bottom-right).</summary>
    public void LocalCorners(Span<Vector2> corners)
    {
        float hw = Width * ScaleX * 0.5f, hh = Height * ScaleY * 0.5f;
        var rad = Rotation * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        ReadOnlySpan<Vector2> local = [new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh)];
        for (var i = 0; i < 4; i++)
        {
            var p = local[i];
            corners[i] = new Vector2(X + p.X * c - p.Y * s, Y + p.X * s + p.Y * c);
        }
    }
}

/// <summary>
/// A 2D skeleton's data asset: bones, slots in draw order, the attachments of its skin (atlas regions on slots),
/// the atlas texture and the animations (their keys and lengths in seconds). A skeleton made of animation lengths
/// alone (no bones) still plays and reports its events; it draws nothing.
/// </summary>
public sealed partial class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private readonly List<BoneData> _bones = [];
    private readonly List<SlotData> _slots = [];
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _skin = [];

    public SkeletonData(string name) => Name = name;

    public string Name { get; }

    /// <summary>The animations' lengths by name.</summary>
    public IReadOnlyDictionary<string, float> Animations => _lengths;

    public IReadOnlyList<BoneData> Bones => _bones;
    public IReadOnlyList<SlotData> Slots => _slots;

    /// <summary>The atlas texture as loaded (a texture, or the image data a texture is made of); null without one.</summary>
    public object? AtlasTexture { get; set; }

    private Rendering.Texture2D? _texture;

    /// <summary>The atlas as a texture to draw with (made once from image data).</summary>
    public Rendering.Texture2D? Texture
    {
        get
        {
            if (_texture is { IsAlive: true }) return _texture;
            _texture = AtlasTexture switch
            {
                Rendering.Texture2D { IsAlive: true } t => t,
                Assets.ImageData image => Assets.RenderingDecoders.ToTexture(Name + " atlas", image),
                _ => null,
            };
            return _texture;
        }
    }

    /// <summary>Seconds over which a new animation on a busy track takes over from the old one.</summary>
    public float DefaultMix { get; set; } = 0.2f;

    /// <summary>Adds or replaces an animation of that length without keys; lengths below zero count as zero.</summary>
    public SkeletonData AddAnimation(string name, float seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return AddAnimation(new SkeletonAnimation(name, float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds)));
    }

    public SkeletonData AddAnimation(SkeletonAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        _animations[animation.Name] = animation;
        _lengths[animation.Name] = animation.Duration;
        return this;
    }

    public BoneData AddBone(string name, string? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var parentIndex = parent is null ? -1 : FindBone(parent);
        if (parent is not null && parentIndex < 0) throw new ArgumentException($"no bone '{parent}' before '{name}'", nameof(parent));
        var bone = new BoneData(_bones.Count, name, parentIndex);
        _bones.Add(bone);
        return bone;
    }

    public SlotData AddSlot(string name, string bone, string? attachment = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var b = FindBone(bone);
        if (b < 0) throw new ArgumentException($"no bone '{bone}' for slot '{name}'", nameof(bone));
        var slot = new SlotData(_slots.Count, name, b) { Attachment = attachment };
        _slots.Add(slot);
        return slot;
    }

    public void AddAttachment(string slot, RegionAttachment attachment)
    {
        var s = FindSlot(slot);
        if (s < 0) throw new ArgumentException($"no slot '{slot}'", nameof(slot));
        _skin[(s, attachment.Name)] = attachment;
    }

    public int FindBone(string? name)
    {
        if (name is null) return -1;
        for (var i = 0; i < _bones.Count; i++)
            if (_bones[i].Name == name) return i;
        return -1;
    }

    public int FindSlot(string? name)
    {
        if (name is null) return -1;
        for (var i = 0; i < _slots.Count; i++)
            if (_slots[i].Name == name) return i;
        return -1;
    }

    public RegionAttachment? GetAttachment(int slot, string? name)
        => name is not null && _skin.TryGetValue((slot, name), out var a) ? a : null;

    public SkeletonAnimation? FindAnimation(string? name) => name is not null && _animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>The stored type name of skeleton-data entries in bundles.</summary>
    public const string AssetTypeName = "SkeletonData";

    public bool TryGetAnimation(string? name, out float seconds)
    {
        seconds = 0f;
        return name is not null && _lengths.TryGetValue(name, out seconds);
    }
}
