using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Animation;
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
public static class TimelineJson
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

    // An asset member: any class the file cannot make itself, filled by a reference.
    private static bool IsAssetType(Type t) => t.IsClass && t != typeof(string) && ElementType(t) is null && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(SceneObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t);

    // ---------- reading ----------

    private sealed class Reader(string name, Func<AssetReference, object?>? resolve, List<string>? problems)
    {
        private TimelineAsset _asset = null!;

        public TimelineAsset Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var timelineName = Json.String(root, "name") ?? name;
            _asset = new TimelineAsset(timelineName);
            if (root.TryGetProperty("duration", out var d))
            {
                if (d.ValueKind != JsonValueKind.Number || !double.IsFinite(d.GetDouble()) || d.GetDouble() < 0)
                    throw new FormatException("'duration' is not a number of seconds");
                _asset.DurationMode = TimelineDurationMode.FixedLength;
                _asset.FixedDuration = d.GetDouble();
            }
            if (root.TryGetProperty("markers", out var markers)) ReadMarkers(markers, _asset.MarkerTrack, "the timeline");
            if (root.TryGetProperty("tracks", out var tracks))
            {
                if (tracks.ValueKind != JsonValueKind.Array) throw new FormatException("'tracks' is not an array");
                var index = 0;
                foreach (var t in tracks.EnumerateArray()) ReadTrack(t, index++);
            }
            return _asset;
        }

        private void Problem(string message)
        {
            if (problems is not null) problems.Add(message);
            else Log.Warning($"Timeline '{_asset.Name}': {message}");
        }

        private void ReadTrack(JsonElement t, int index)
        {
            if (t.ValueKind != JsonValueKind.Object)
            {
                Problem($"track {index} is not an object; skipped");
                return;
            }
            var kindName = Json.String(t, "type") ?? string.Empty;
            var where = $"track {index} '{Json.String(t, "name") ?? string.Empty}'";
            var kind = TimelineTypes.FindTrack(kindName);
            if (kind is null || kind.TrackType == typeof(MarkerTrack))
            {
                Problem($"{where}: track type '{kindName}' is unknown; track skipped");
                return;
            }
            var track = (TrackAsset)Activator.CreateInstance(kind.TrackType)!;
            track.Name = Json.String(t, "name") ?? string.Empty;
            track.Muted = Json.Bool(t, "muted", false);
            ReadFields(t, track, where);
            _asset.AddTrack(track);
            if (t.TryGetProperty("clips", out var clips))
            {
                if (clips.ValueKind != JsonValueKind.Array) Problem($"{where}: 'clips' is not an array");
                else if (kind.ClipType is null) { if (clips.GetArrayLength() > 0) Problem($"{where}: a {kindName} track holds no clips; its clips are skipped"); }
                else
                {
                    var i = 0;
                    foreach (var c in clips.EnumerateArray()) ReadClip(c, track, kind.ClipType, $"{where} clip {i++}");
                }
            }
            if (t.TryGetProperty("markers", out var markers)) ReadMarkers(markers, track, where);
        }

        private void ReadClip(JsonElement c, TrackAsset track, Type clipType, string where)
        {
            if (c.ValueKind != JsonValueKind.Object)
            {
                Problem($"{where} is not an object; skipped");
                return;
            }
            var asset = (PlayableAsset)Activator.CreateInstance(clipType)!;
            ReadFields(c, asset, where);
            if (!TryNumber(c, "start", 0, where, out var start)) return;
            var length = asset.Duration;
            if (!TryNumber(c, "duration", double.IsFinite(length) && length > 0 ? length : PlayableAsset.DefaultLength, where, out var duration)) return;
            if (duration < 0)
            {
                Problem($"{where}: 'duration' is below 0; skipped");
                return;
            }
            var clip = new TimelineClip(start, duration, asset, Json.String(c, "name") ?? string.Empty);
            if (TryNumber(c, "easeIn", 0, where, out var easeIn)) clip.EaseInDuration = easeIn;
            if (TryNumber(c, "easeOut", 0, where, out var easeOut)) clip.EaseOutDuration = easeOut;
            if (TryNumber(c, "clipIn", 0, where, out var clipIn)) clip.ClipIn = clipIn;
            if (TryNumber(c, "timeScale", 1, where, out var scale)) clip.TimeScale = scale;
            clip.PreExtrapolation = Extrapolation(c, "preExtrapolation", where);
            clip.PostExtrapolation = Extrapolation(c, "postExtrapolation", where);
            track.AddClip(clip);
        }

        private ClipExtrapolation Extrapolation(JsonElement c, string key, string where)
        {
            if (!c.TryGetProperty(key, out var v)) return ClipExtrapolation.None;
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse<ClipExtrapolation>(v.GetString(), false, out var e) && Enum.IsDefined(e)) return e;
            Problem($"{where}: '{key}' is not None or Hold");
            return ClipExtrapolation.None;
        }

        private bool TryNumber(JsonElement o, string key, double fallback, string where, out double value)
        {
            value = fallback;
            if (!o.TryGetProperty(key, out var v)) return true;
            if (v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()))
            {
                value = v.GetDouble();
                return true;
            }
            Problem($"{where}: '{key}' is not a number; skipped");
            return false;
        }

        private void ReadMarkers(JsonElement markers, TrackAsset track, string where)
        {
            if (markers.ValueKind != JsonValueKind.Array)
            {
                Problem($"{where}: 'markers' is not an array");
                return;
            }
            var i = 0;
            foreach (var m in markers.EnumerateArray())
            {
                var at = $"{where} marker {i++}";
                if (m.ValueKind != JsonValueKind.Object)
                {
                    Problem($"{at} is not an object; skipped");
                    continue;
                }
                var kindName = Json.String(m, "type") ?? string.Empty;
                var type = TimelineTypes.FindMarker(kindName);
                if (type is null)
                {
                    Problem($"{at}: marker type '{kindName}' is unknown; skipped");
                    continue;
                }
                if (!TryNumber(m, "time", 0, at, out var time)) continue;
                var marker = (Marker)Activator.CreateInstance(type)!;
                marker.Time = time;
                ReadFields(m, marker, at);
                track.AddMarker(marker);
            }
        }

        private void ReadFields(JsonElement owner, object target, string where)
        {
            if (!owner.TryGetProperty("fields", out var fields)) return;
            if (fields.ValueKind != JsonValueKind.Object)
            {
                Problem($"{where}: 'fields' is not an object");
                return;
            }
            var members = Fields(target.GetType());
            foreach (var p in fields.EnumerateObject())
            {
                var member = Array.Find(members, m => m.Name == p.Name);
                if (member is null)
                {
                    Problem($"{where}: {target.GetType().Name} has no stored member '{p.Name}'; skipped");
                    continue;
                }
                if (!TryValue(p.Value, member.Type, 0, out var value, out var error))
                {
                    Problem($"{where}: {target.GetType().Name}.{p.Name}: {error}; skipped");
                    continue;
                }
                try { member.Set(target, value); }
                catch (Exception e) when (e is ArgumentException or TargetInvocationException)
                {
                    Problem($"{where}: {target.GetType().Name}.{p.Name}: {(e.InnerException ?? e).Message}; skipped");
                }
            }
        }

        private bool TryValue(JsonElement json, Type type, int depth, out object? value, out string error)
        {
            value = null;
            error = string.Empty;
            if (depth > 8) return Fail("nested too deeply", out error);
            var underlying = Nullable.GetUnderlyingType(type) ?? type;
            if (json.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) return Fail("null for a value", out error);
                return true;
            }
            if (underlying == typeof(string))
            {
                if (json.ValueKind != JsonValueKind.String) return Fail("expected a text", out error);
                value = json.GetString();
                return true;
            }
            if (underlying == typeof(bool))
            {
                if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail("expected true or false", out error);
                value = json.GetBoolean();
                return true;
            }
            if (underlying.IsEnum)
            {
                if (json.ValueKind == JsonValueKind.String && Enum.TryParse(underlying, json.GetString(), false, out var named) && Enum.IsDefined(underlying, named!)) value = named;
                else if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n)) value = Enum.ToObject(underlying, n);
                else return Fail($"expected a {underlying.Name} name", out error);
                return true;
            }
            if (IsNumber(underlying))
            {
                if (json.ValueKind != JsonValueKind.Number || !double.IsFinite(json.GetDouble())) return Fail("expected a number", out error);
                try { value = Convert.ChangeType(json.GetDouble(), underlying, CultureInfo.InvariantCulture); }
                catch (OverflowException) { return Fail($"a number out of the range of {underlying.Name}", out error); }
                return true;
            }
            if (underlying == typeof(Vector2) || underlying == typeof(Vector3) || underlying == typeof(Vector4) || underlying == typeof(Quaternion))
                return TryVector(json, underlying, out value, out error);
            if (IsExposedReference(underlying))
            {
                if (json.ValueKind != JsonValueKind.String) return Fail("expected the name of a reference", out error);
                var reference = Activator.CreateInstance(underlying)!;
                underlying.GetField("Name")!.SetValue(reference, json.GetString());
                value = reference;
                return true;
            }
            if (ElementType(underlying) is { } element)
            {
                if (json.ValueKind != JsonValueKind.Array) return Fail("expected an array", out error);
                var items = new List<object?>();
                foreach (var item in json.EnumerateArray())
                {
                    if (!TryValue(item, element, depth + 1, out var v, out var inner)) return Fail($"item {items.Count}: {inner}", out error);
                    items.Add(v);
                }
                if (underlying.IsArray)
                {
                    var array = Array.CreateInstance(element, items.Count);
                    for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                    value = array;
                }
                else
                {
                    var list = (IList)Activator.CreateInstance(underlying)!;
                    foreach (var v in items) list.Add(v);
                    value = list;
                }
                return true;
            }
            if (IsAssetType(underlying)) return TryAsset(json, underlying, out value, out error);
            return Fail($"a {underlying.Name} cannot be stored", out error);
        }

        private static bool TryVector(JsonElement json, Type type, out object? value, out string error)
        {
            value = null;
            error = string.Empty;
            if (json.ValueKind != JsonValueKind.Array) return Fail("expected an array of numbers", out error);
            var f = new List<float>();
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle())) return Fail("expected an array of numbers", out error);
                f.Add(item.GetSingle());
            }
            var want = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) ? 4 : f.Count == 3 ? 3 : 4;
            if (f.Count != want) return Fail($"expected {want} numbers", out error);
            value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : f.Count == 3 ? MathEx.Euler(new Vector3(f[0], f[1], f[2]))
                : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            return true;
        }

        private bool TryAsset(JsonElement json, Type type, out object? value, out string error)
        {
            value = null;
            error = string.Empty;
            var reference = json.ValueKind == JsonValueKind.Object ? Json.Reference(json) : null;
            if (reference is null) return Fail("expected a reference {\"asset\": …}", out error);
            var clipName = type == typeof(AnimationClip) ? Json.String(json, "clip") : null;
            if (type == typeof(AnimationClip) && string.IsNullOrEmpty(clipName)) return Fail("an animation clip reference needs the \"clip\" of its model", out error);
            // Checking for the builder: the builder resolves references itself.
            if (problems is not null || resolve is null)
            {
                if (problems is null) Log.Warning($"Timeline '{_asset.Name}': no bundle to find '{reference.Asset}' in; left empty");
                return true;
            }
            var found = resolve(reference);
            if (found is null) return Fail($"asset '{reference.Asset}' not found", out error);
            if (type == typeof(AnimationClip))
            {
                if (found is not ModelAsset model) return Fail($"'{reference.Asset}' is a {found.GetType().Name}, not a model with clips", out error);
                var clip = model.GetClip(clipName!);
                if (clip is null) return Fail($"the model '{reference.Asset}' has no clip '{clipName}'", out error);
                found = clip;
            }
            if (!type.IsInstanceOfType(found)) return Fail($"'{reference.Asset}' is a {found.GetType().Name}, not a {type.Name}", out error);
            _asset.RememberReference(found, reference, clipName);
            value = found;
            return true;
        }

        private static bool Fail(string message, out string error)
        {
            error = message;
            return false;
        }
    }
}
