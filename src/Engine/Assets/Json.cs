/*
 * Turns payload bytes into a JSON document and picks typed values out of its elements for the
 * decoders. Parse comes first, and its document must stay undisposed while elements are read from
 * it. Lookups by key treat an absent key, or a parent that is not an object, as missing. Scalar
 * readers also do so for a value of the wrong kind, while the fixed-length number readers throw.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>Small readers over parsed JSON for the asset formats; a wrong shape is an <see cref="AssetFormatException"/>.</summary>
internal static class Json
{
    public static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// The document reads from this same array, so the bytes must not change until the caller
    /// disposes it.
    /// </summary>
    public static JsonDocument Parse(byte[] bytes)
    {
        try { return JsonDocument.Parse(bytes, Options); }
        catch (JsonException e) { throw new AssetFormatException($"invalid JSON: {e.Message}"); }
    }

    /// <summary>
    /// The object check comes first because TryGetProperty throws on any other kind of element.
    /// </summary>
    public static string? String(JsonElement obj, string key)
        => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static float Float(JsonElement obj, string key, float fallback)
        => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// A number that is no 32-bit integer, such as 2.5 or 3000000000, also gives the fallback.
    /// </summary>
    public static int Int(JsonElement obj, string key, int fallback)
        => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public static bool Bool(JsonElement obj, string key, bool fallback)
        => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public static bool TryGet(JsonElement obj, string key, out JsonElement value)
    {
        // Needed because the && below can stop before TryGetProperty assigns the out value.
        value = default;
        return obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out value);
    }

    public static float[] Floats(JsonElement array, int count, string what)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count)
            throw new AssetFormatException($"{what} needs {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new AssetFormatException($"{what} needs {count} numbers");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>
    /// Only a missing key gives the fallback: a key holding null or two numbers reaches Floats and
    /// throws.
    /// </summary>
    public static Vector3 Vector3(JsonElement obj, string key, Vector3 fallback)
    {
        if (!TryGet(obj, key, out var v)) return fallback;
        var f = Floats(v, 3, key);
        return new Vector3(f[0], f[1], f[2]);
    }

    public static Vector4 Vector4(JsonElement array, string what)
    {
        var f = Floats(array, 4, what);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Skips items that are not strings, so ["a", 1, "b"] gives a and b.
    /// </summary>
    public static List<string> Strings(JsonElement obj, string key)
    {
        var list = new List<string>();
        if (!TryGet(obj, key, out var v) || v.ValueKind != JsonValueKind.Array) return list;
        foreach (var item in v.EnumerateArray())
            if (item.ValueKind == JsonValueKind.String) list.Add(item.GetString()!);
        return list;
    }

    /// <summary>
    /// Null unless the value is an object with a string "asset"; a missing type becomes empty, a
    /// missing bundle stays null.
    /// </summary>
    public static AssetReference? Reference(JsonElement value)
    {
        var asset = String(value, "asset");
        if (asset is null) return null;
        return new AssetReference(asset, String(value, "type") ?? string.Empty, String(value, "bundle"));
    }

    /// <summary>
    /// Round-trip format with a decimal point in every culture, so 0.5 never becomes "0,5".
    /// </summary>
    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>An asset payload of the wrong shape.</summary>
public sealed class AssetFormatException(string message) : Exception(message);
