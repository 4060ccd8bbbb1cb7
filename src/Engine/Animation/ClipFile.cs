using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// An animation clip keyed by hand, stored as JSON: {"name", "length", "loop", "tracks": [{"path": "a/b", "property":
/// "position" | "rotation" | "scale" | a float property's name, "times": [...], "values": [...]}]}. Positions and
/// scales are [x, y, z], rotations Euler angles [x, y, z] in degrees, float values numbers; keys are linear. A float
/// property is animated on the components of the node that offer it (a virtual camera's lens, for one), so such a
/// clip can move nodes and drive properties that a model's clips cannot carry.
/// </summary>
public static class ClipFile
{
    /// <summary>The stored type name of keyed clips in bundles.</summary>
    public const string AssetTypeName = "AnimationClip";

    /// <summary>Reads a clip; a wrong shape or a track the clip refuses is an <see cref="AssetFormatException"/>.</summary>
    public static AnimationClip Parse(string name, byte[] json)
    {
        using var doc = Json.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"clip '{name}' is not an object");
        var clip = new AnimationClip(Json.String(root, "name") ?? name) { Loop = Json.Bool(root, "loop", false) };
        if (Json.TryGet(root, "length", out var length))
        {
            if (length.ValueKind != JsonValueKind.Number || !float.IsFinite(length.GetSingle()) || length.GetSingle() < 0f)
                throw new AssetFormatException($"clip '{name}': 'length' is not a number of seconds");
            clip.Length = length.GetSingle();
        }
        if (!Json.TryGet(root, "tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
            throw new AssetFormatException($"clip '{name}' needs a list of 'tracks'");
        var index = 0;
        foreach (var track in tracks.EnumerateArray())
        {
            ReadTrack(clip, name, track, index);
            index++;
        }
        return clip;
    }

    private static void ReadTrack(AnimationClip clip, string name, JsonElement track, int index)
    {
        var where = $"clip '{name}', track {index}";
        if (track.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{where} is not an object");
        var path = Json.String(track, "path") ?? string.Empty;
        var property = Json.String(track, "property");
        if (string.IsNullOrEmpty(property)) throw new AssetFormatException($"{where} needs a 'property'");
        if (!Json.TryGet(track, "times", out var timesJson) || timesJson.ValueKind != JsonValueKind.Array
            || !Json.TryGet(track, "values", out var valuesJson) || valuesJson.ValueKind != JsonValueKind.Array)
            throw new AssetFormatException($"{where} needs 'times' and 'values' lists");
        var times = Json.Floats(timesJson, timesJson.GetArrayLength(), $"{where}: times");
        if (valuesJson.GetArrayLength() != times.Length) throw new AssetFormatException($"{where} has {valuesJson.GetArrayLength()} values for {times.Length} times");
        bool added;
        switch (property)
        {
            case "position":
            case "scale":
            {
                var values = Vectors(valuesJson, where);
                added = property == "position" ? clip.AddPositionTrack(path, times, values) : clip.AddScaleTrack(path, times, values);
                break;
            }
            case "rotation":
            {
                var euler = Vectors(valuesJson, where);
                var values = new Quaternion[euler.Length];
                for (var i = 0; i < euler.Length; i++) values[i] = MathEx.Euler(euler[i]);
                added = clip.AddRotationTrack(path, times, values);
                break;
            }
            default:
            {
                var values = Json.Floats(valuesJson, times.Length, $"{where}: values");
                added = ValidTimes(times) && clip.AddFloatCurve(path, property, new AnimationCurve(LinearKeys(times, values)));
                break;
            }
        }
        // The clip logs why it refused the track; the file is refused with it.
        if (!added) throw new AssetFormatException($"{where} ('{path}' {property}) has keys the clip cannot take");
    }

    private static Vector3[] Vectors(JsonElement values, string where)
    {
        var result = new Vector3[values.GetArrayLength()];
        var i = 0;
        foreach (var v in values.EnumerateArray())
        {
            var f = Json.Floats(v, 3, $"{where}: value {i}");
            result[i++] = new Vector3(f[0], f[1], f[2]);
        }
        return result;
    }

    // Straight lines between the keys: each key's tangents are the slopes of its two segments.
    private static Keyframe[] LinearKeys(float[] times, float[] values)
    {
        var keys = new Keyframe[times.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var inSlope = i > 0 ? Slope(times[i - 1], values[i - 1], times[i], values[i]) : 0f;
            var outSlope = i < keys.Length - 1 ? Slope(times[i], values[i], times[i + 1], values[i + 1]) : 0f;
            keys[i] = new Keyframe(times[i], values[i], inSlope, outSlope);
        }
        return keys;
    }

    private static float Slope(float t0, float v0, float t1, float v1) => t1 > t0 ? (v1 - v0) / (t1 - t0) : 0f;

    private static bool ValidTimes(float[] times)
    {
        if (times.Length == 0) return false;
        for (var i = 0; i < times.Length; i++)
            if (!float.IsFinite(times[i]) || times[i] < 0f || (i > 0 && times[i] < times[i - 1])) return false;
        return true;
    }
}
