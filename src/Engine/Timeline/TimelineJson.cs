using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Timeline;

/// <summary>
/// The stored form of timelines:
/// <code>
/// { "name": "intro", "duration": 6 (optional: fixes the length),
///   "markers": [ { "type": "Signal", "time": 1.5, "fields": { "Signal": "hit" } } ],
///   "tracks": [ { "type": "Animation", "name": "Hero", "muted": false, "fields": { },
///                 "clips": [ { "start": 0, "duration": 1.2, "name": "", "easeIn": 0, "easeOut": 0, "clipIn": 0, "timeScale": 1,
///                              "preExtrapolation": "None", "postExtrapolation": "None", "fields": { } } ],
///                 "markers": [ … ] } ] }
/// </code>
/// A track's "type" is a kind of <see cref="TimelineTypes"/>; "fields" set the public members of the track, of a
/// clip's asset (the kind's clip type) or of a marker: numbers, texts, booleans, enumeration names, arrays (vectors,
/// lists), a name for an exposed reference, and {"asset", "type", "bundle"} for another asset (with "clip": a clip of
/// that model, for an animation clip). Reading for the game logs and skips what it cannot use; the builder's check
/// refuses it.
/// </summary>
public static partial class TimelineJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };
    private static readonly ConcurrentDictionary<Type, StoredMember[]> FieldCache = new();

    /// <summary>Reads a timeline for the game: bad JSON or a wrong shape gives null with a log line; unknown kinds, fields and references are skipped with a warning.</summary>
    public static TimelineAsset? Read(string name, string json, Func<AssetReference, object?>? resolve = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            return new Reader(name, resolve, null).Read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error($"Timeline '{name}' not read: {e.Message}");
            return null;
        }
    }

    /// <summary>What is wrong with a stored timeline for the builder: unknown kinds and fields, bad values and shapes. Empty when it is sound.</summary>
    public static List<string> Check(string json)
    {
        var problems = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            new Reader("check", null, problems).Read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            problems.Add(e.Message);
        }
        return problems;
    }

    internal static TimelineAsset Decode(AssetDecodeContext context)
    {
        var text = new TextAsset(context.Bytes).Text;
        return Read(context.Name, text, context.Resolve) ?? throw new AssetFormatException($"timeline '{context.Name}' is not a timeline");
    }

    // ---------- members ----------

    // The public members declared below the engine's bases (the bases' own are stored by their own keys).
    internal static StoredMember[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
        [.. StoredMember.Discover(t, static b => b == typeof(TrackAsset) || b == typeof(PlayableAsset) || b == typeof(Marker)).Values]);

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    private static bool IsExposedReference(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ExposedReference<>);

    private static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    // A struct of plain values (not a number, vector or reference), stored as an object of its members.
    internal static bool IsPlainValue(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && t != typeof(decimal)
        && !StoredMember.IsVectorType(t) && !IsExposedReference(t) && Nullable.GetUnderlyingType(t) is null;

    // An asset member: any class the file cannot make itself, filled by a reference.
    private static bool IsAssetType(Type t) => t.IsClass && t != typeof(string) && ElementType(t) is null && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(SceneObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t);
}
