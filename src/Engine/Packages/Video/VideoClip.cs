using System.Text.Json;
using Engine.Assets;

namespace Engine.Packages.Video;

/// <summary>
/// A video as content knows it: its name and length in seconds (nothing here decodes pictures). Stored as JSON
/// {"length": seconds}; a length that is not a finite number of 0 or more is an <see cref="AssetFormatException"/>.
/// </summary>
public sealed class VideoClip : Asset
{
    /// <summary>The stored type name of video clips in bundles.</summary>
    public const string AssetTypeName = "VideoClip";

    public VideoClip(string name, double length)
    {
        Name = name ?? string.Empty;
        Length = double.IsFinite(length) && length >= 0 ? length : 0;
    }

    /// <summary>Seconds.</summary>
    public double Length { get; }

    public static VideoClip Parse(string name, byte[] json)
    {
        using var doc = Json.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("length", out var length) || length.ValueKind != JsonValueKind.Number
            || !double.IsFinite(length.GetDouble()) || length.GetDouble() < 0)
            throw new AssetFormatException($"video clip '{name}' needs a \"length\" in seconds, 0 or more");
        return new VideoClip(name, length.GetDouble());
    }
}
