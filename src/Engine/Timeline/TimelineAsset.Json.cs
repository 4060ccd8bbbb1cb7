using Engine.Assets;

namespace Engine.Timeline;

public sealed partial class TimelineAsset
{
    // Where the assets read from the file came from, so that writing back names them the same way.
    private readonly Dictionary<object, (AssetReference Reference, string? Clip, AssetReference? Model)> _references = new(ReferenceEqualityComparer.Instance);

    /// <summary>Reads a timeline (see <see cref="TimelineJson"/>); bad JSON gives null with a log line.</summary>
    public static TimelineAsset? FromJson(string json, Func<AssetReference, object?>? resolve = null) => TimelineJson.Read("timeline", json, resolve);

    /// <summary>The stored form of this timeline.</summary>
    public string ToJson() => TimelineJsonWriter.Write(this);

    internal void RememberReference(object value, AssetReference reference, string? clip, AssetReference? model = null) => _references[value] = (reference, clip, model);

    internal bool TryGetReference(object value, out AssetReference reference, out string? clip, out AssetReference? model)
    {
        if (_references.TryGetValue(value, out var r))
        {
            reference = r.Reference;
            clip = r.Clip;
            model = r.Model;
            return true;
        }
        reference = null!;
        clip = null;
        model = null;
        return false;
    }
}
