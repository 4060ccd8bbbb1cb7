using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Packages.CameraRig;

/// <summary>
/// A camera noise: per axis of position (world units) and rotation (degrees) a sum of smooth noise layers, each of a
/// frequency (per second) and an amplitude; a layer marked "wave" is a plain sine instead. The signal is a function
/// of the elapsed time alone, so the same time always gives the same offsets.
/// </summary>
public sealed class NoiseProfile
{
    /// <summary>The stored type name of noise profiles in bundles.</summary>
    public const string AssetTypeName = "NoiseProfile";

    /// <summary>One layer of an axis.</summary>
    public readonly record struct Layer(float Frequency, float Amplitude, bool Wave = false);

    private static readonly string[] Axes = ["x", "y", "z"];

    // Position x, y, z, then rotation x, y, z.
    private readonly Layer[][] _channels = new Layer[6][];

    public NoiseProfile(string name)
    {
        Name = name;
        for (var i = 0; i < _channels.Length; i++) _channels[i] = [];
    }

    public string Name { get; }

    /// <summary>The layers of a channel: 0-2 position x, y, z; 3-5 rotation x, y, z.</summary>
    public IReadOnlyList<Layer> Channel(int index) => _channels[index];

    public NoiseProfile SetChannel(int index, params Layer[] layers)
    {
        _channels[index] = [.. layers];
        return this;
    }

    /// <summary>The position and rotation offsets at <paramref name="time"/> seconds.</summary>
    public void GetSignal(float time, out Vector3 position, out Quaternion rotation)
    {
        position = new Vector3(Sample(0, time), Sample(1, time), Sample(2, time));
        rotation = MathEx.Euler(Sample(3, time), Sample(4, time), Sample(5, time));
    }

    private float Sample(int channel, float time)
    {
        var layers = _channels[channel];
        var sum = 0f;
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            var x = l.Frequency * time;
            sum += l.Wave ? l.Amplitude * MathF.Sin(2f * MathF.PI * x) : l.Amplitude * Noise(x + 37.1f * (channel * 8 + i + 1));
        }
        return sum;
    }

    /// <summary>Smooth gradient noise of one variable in about [-1, 1], 0 at whole numbers.</summary>
    internal static float Noise(float x)
    {
        var i = MathF.Floor(x);
        var f = x - i;
        var n = (int)i;
        var g0 = Gradient(n);
        var g1 = Gradient(n + 1);
        var fade = f * f * f * (f * (f * 6f - 15f) + 10f);
        return 2f * MathEx.LerpUnclamped(g0 * f, g1 * (f - 1f), fade);
    }

    // A fixed hash of the lattice point to a slope in [-1, 1].
    private static float Gradient(int n)
    {
        var h = (uint)n * 0x9E3779B1u;
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>
    /// Reads the stored form: JSON {"position": {"x": [layer…], "y": […], "z": […]}, "rotation": {…}} where a layer is
    /// {"frequency": f, "amplitude": a, "wave": false}. Missing axes are still; a wrong shape is an <see cref="AssetFormatException"/>.
    /// </summary>
    public static NoiseProfile Parse(string name, byte[] json)
    {
        using var doc = Json.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"noise profile '{name}' is not an object");
        var profile = new NoiseProfile(name);
        ReadGroup(profile, name, root, "position", 0);
        ReadGroup(profile, name, root, "rotation", 3);
        return profile;
    }

    private static void ReadGroup(NoiseProfile profile, string name, JsonElement root, string key, int first)
    {
        if (!root.TryGetProperty(key, out var group)) return;
        if (group.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"noise profile '{name}': {key} is not an object");
        for (var a = 0; a < 3; a++)
        {
            if (!group.TryGetProperty(Axes[a], out var axis)) continue;
            if (axis.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"noise profile '{name}': {key}.{Axes[a]} is not a list of layers");
            var layers = new List<Layer>();
            foreach (var layer in axis.EnumerateArray())
            {
                if (layer.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"noise profile '{name}': a layer of {key}.{Axes[a]} is not an object");
                var frequency = Number(layer, "frequency", name);
                var amplitude = Number(layer, "amplitude", name);
                if (frequency < 0f) throw new AssetFormatException($"noise profile '{name}': a frequency of {key}.{Axes[a]} is below 0");
                var wave = layer.TryGetProperty("wave", out var w) && w.ValueKind == JsonValueKind.True;
                layers.Add(new Layer(frequency, amplitude, wave));
            }
            profile._channels[first + a] = [.. layers];
        }
    }

    private static float Number(JsonElement layer, string key, string name)
    {
        if (!layer.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new AssetFormatException($"noise profile '{name}': a layer needs a finite number '{key}'");
        return v.GetSingle();
    }
}
