/*
 * Turns the parsed JSON of a timeline into a TimelineAsset. Read works from the top down: each
 * track, clip and marker is made from a type that TimelineTypes knows, then ReadFields fills its
 * members, converting each JSON value by the member's type through TryValue. A root that is not an
 * object, a bad 'duration' or a 'tracks' that is not an array throws FormatException, which ends
 * the read; faults further down go to Problem and cost only the piece they sit in. With a problems
 * list the reader checks shapes and values but resolves no references; without one it logs
 * warnings and fetches assets through resolve.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Animation;
using Engine.Assets;

namespace Engine.Timeline;

public static partial class TimelineJson
{
    // ---------- reading ----------

    private sealed class Reader(string name, Func<AssetReference, object?>? resolve, List<string>? problems)
    {
        /// <summary>
        /// Set by Read as soon as the root is known to be an object. Problem and TryAsset use it,
        /// so neither may be called before that.
        /// </summary>
        private TimelineAsset _asset = null!;

        public TimelineAsset Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var timelineName = Json.String(root, "name") ?? name;
            _asset = new TimelineAsset(timelineName);
            if (root.TryGetProperty("duration", out var d))
            {
                // JSON allows a number such as 1e999, which GetDouble turns into infinity, so the
                // value is tested as well as the kind. Zero passes.
                if (d.ValueKind != JsonValueKind.Number || !double.IsFinite(d.GetDouble()) || d.GetDouble() < 0)
                    throw new FormatException("'duration' is not a number of seconds");
                // The presence of the key alone selects a fixed length; without it the asset keeps
                // the mode its constructor gave.
                _asset.DurationMode = TimelineDurationMode.FixedLength;
                _asset.FixedDuration = d.GetDouble();
            }
            if (root.TryGetProperty("markers", out var markers)) ReadMarkers(markers, _asset.MarkerTrack, "the timeline");
            if (root.TryGetProperty("tracks", out var tracks))
            {
                if (tracks.ValueKind != JsonValueKind.Array) throw new FormatException("'tracks' is not an array");
                var index = 0;
                // The index also counts entries that get skipped, so a message names the
                // zero-based place in the file's array.
                foreach (var t in tracks.EnumerateArray()) ReadTrack(t, index++);
            }
            return _asset;
        }

        /// <summary>
        /// Decides by mode where a fault goes: into the list when checking, to the log when reading
        /// for the game. It never throws, so each caller must itself skip the faulty piece or carry
        /// on with a default.
        /// </summary>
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
            // FindTrack gives null for an empty name, so a missing "type" is reported here as an
            // unknown one. MarkerTrack is turned down even if registered, because the timeline's
            // own markers come from the top-level "markers" key.
            var kind = TimelineTypes.FindTrack(kindName);
            if (kind is null || kind.TrackType == typeof(MarkerTrack))
            {
                Problem($"{where}: track type '{kindName}' is unknown; track skipped");
                return;
            }
            // Creation by reflection works because TimelineTypes only registers concrete types
            // with a public parameterless constructor.
            var track = (TrackAsset)Activator.CreateInstance(kind.TrackType)!;
            track.Name = Json.String(t, "name") ?? string.Empty;
            track.Muted = Json.Bool(t, "muted", false);
            ReadFields(t, track, where);
            _asset.AddTrack(track);
            if (t.TryGetProperty("clips", out var clips))
            {
                // A fault in the clips does not undo the track, which has already been added. For
                // a kind without clip types an empty array passes silently and only a filled one
                // is reported.
                if (clips.ValueKind != JsonValueKind.Array) Problem($"{where}: 'clips' is not an array");
                else if (kind.ClipType is null) { if (clips.GetArrayLength() > 0) Problem($"{where}: a {kindName} track holds no clips; its clips are skipped"); }
                else
                {
                    var i = 0;
                    foreach (var c in clips.EnumerateArray()) ReadClip(c, track, kind, $"{where} clip {i++}");
                }
            }
            if (t.TryGetProperty("markers", out var markers)) ReadMarkers(markers, track, where);
        }

        /// <summary>
        /// Builds the playable asset first and the clip around it, adding the clip to the track
        /// only at the end, so every early return leaves the track without it.
        /// </summary>
        private void ReadClip(JsonElement c, TrackAsset track, TimelineTypes.TrackKind kind, string where)
        {
            if (c.ValueKind != JsonValueKind.Object)
            {
                Problem($"{where} is not an object; skipped");
                return;
            }
            var clipType = kind.ClipType!;
            // A clip without a "type" gets the first clip type of its track kind. A named type
            // must be one of that kind's own clip types, matched by class name.
            if (Json.String(c, "type") is { } clipKind)
            {
                if (kind.FindClipType(clipKind) is not { } named)
                {
                    Problem($"{where}: a {kind.Name} track holds no clips of type '{clipKind}'; skipped");
                    return;
                }
                clipType = named;
            }
            var asset = (PlayableAsset)Activator.CreateInstance(clipType)!;
            // The fields must be filled before asset.Duration is read below, since an asset may
            // work out its length from them.
            ReadFields(c, asset, where);
            if (!TryNumber(c, "start", 0, where, out var start)) return;
            var length = asset.Duration;
            // A missing duration falls back to the asset's own length when that is finite and
            // above 0, otherwise to DefaultLength. An asset of 2.5 seconds gives a clip of 2.5,
            // while an endless one gets the default.
            if (!TryNumber(c, "duration", double.IsFinite(length) && length > 0 ? length : PlayableAsset.DefaultLength, where, out var duration)) return;
            if (duration < 0)
            {
                Problem($"{where}: 'duration' is below 0; skipped");
                return;
            }
            var clip = new TimelineClip(start, duration, asset, Json.String(c, "name") ?? string.Empty);
            // From here on a bad number costs only its own setting, whereas a bad start or
            // duration above drops the whole clip. A missing key still assigns, because TryNumber
            // then returns true with the fallback.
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
            // TryParse also accepts digits in a text, so "7" would parse; IsDefined turns down
            // values without a member. Case counts: "Hold" is read, "hold" is reported and gives
            // None.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse<ClipExtrapolation>(v.GetString(), false, out var e) && Enum.IsDefined(e)) return e;
            Problem($"{where}: '{key}' is not None or Hold");
            return ClipExtrapolation.None;
        }

        /// <summary>
        /// Returns true for a finite number and also for a missing key, with the fallback as value.
        /// Only a key that is present but unusable gives false, after the report is made, so
        /// callers need not report again.
        /// </summary>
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

        /// <summary>
        /// Serves both the timeline's own marker track and ordinary tracks. A faulty marker is
        /// skipped and the loop goes on; the counter moves before any test, so the numbers in
        /// messages match the file.
        /// </summary>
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
                // A missing time puts the marker at 0, while an unusable one drops the marker.
                if (!TryNumber(m, "time", 0, at, out var time)) continue;
                var marker = (Marker)Activator.CreateInstance(type)!;
                marker.Time = time;
                ReadFields(m, marker, at);
                track.AddMarker(marker);
            }
        }

        /// <summary>
        /// Sets the members named under "fields", each on its own: a member that fails keeps the
        /// value it had, and those already set stay set. Members the file does not name are left as
        /// the constructor made them.
        /// </summary>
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
                // Names must match exactly, case included. If a key occurs twice in the object,
                // both are applied in turn and the last one stays.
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
                // A setter may refuse a value of the right type. Reflection wraps such an
                // exception in TargetInvocationException, so the inner message is the one worth
                // reporting.
                try { member.Set(target, value); }
                catch (Exception e) when (e is ArgumentException or TargetInvocationException)
                {
                    Problem($"{where}: {target.GetType().Name}.{p.Name}: {(e.InnerException ?? e).Message}; skipped");
                }
            }
        }

        /// <summary>
        /// Converts one JSON value to the given type, choosing the branch by the type and not by
        /// the JSON. It calls itself for list items and, through TryPlain, for struct members. It
        /// reports nothing itself: on false the error text goes back up, gaining the item number or
        /// member name at each level, until ReadFields reports it.
        /// </summary>
        private bool TryValue(JsonElement json, Type type, int depth, out object? value, out string error)
        {
            value = null;
            error = string.Empty;
            // A member starts at depth 0 and each list or struct adds one. A list at depth 8 can
            // thus still be read when empty, but its items would be at depth 9 and fail.
            if (depth > 8) return Fail("nested too deeply", out error);
            // An int? is converted as an int. The null test below needs the declared type, since
            // null fits int? but not int.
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
                // A name must match a defined member, case included. A whole number is taken by
                // its value instead.
                if (json.ValueKind == JsonValueKind.String && Enum.TryParse(underlying, json.GetString(), false, out var named) && Enum.IsDefined(underlying, named!)) value = named;
                else if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n)) value = Enum.ToObject(underlying, n);
                else return Fail($"expected a {underlying.Name} name", out error);
                return true;
            }
            if (IsNumber(underlying))
            {
                if (json.ValueKind != JsonValueKind.Number || !double.IsFinite(json.GetDouble())) return Fail("expected a number", out error);
                // ChangeType rounds for whole-number types, halves to the even neighbour, so 2.5
                // becomes 2 for an int. A value such as 300 for a byte overflows and is reported.
                try { value = Convert.ChangeType(json.GetDouble(), underlying, CultureInfo.InvariantCulture); }
                catch (OverflowException) { return Fail($"a number out of the range of {underlying.Name}", out error); }
                return true;
            }
            if (underlying == typeof(Vector2) || underlying == typeof(Vector3) || underlying == typeof(Vector4) || underlying == typeof(Quaternion))
                return TryVector(json, underlying, out value, out error);
            if (IsExposedReference(underlying))
            {
                if (json.ValueKind != JsonValueKind.String) return Fail("expected the name of a reference", out error);
                // Only the name is stored; nothing is looked up here. The instance is held as
                // object so that SetValue writes to the same instance that is returned.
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
                    // One bad item fails the whole list. Items are added one by one, so
                    // items.Count is the index of the current one: a fault in the third gives
                    // "item 2: …".
                    if (!TryValue(item, element, depth + 1, out var v, out var inner)) return Fail($"item {items.Count}: {inner}", out error);
                    items.Add(v);
                }
                if (underlying.IsArray)
                {
                    // An array needs its length when created, which is why the items are collected
                    // in a list first.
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
            if (IsPlainValue(underlying)) return TryPlain(json, underlying, depth, out value, out error);
            if (IsAssetType(underlying)) return TryAsset(json, underlying, out value, out error);
            // Reached by types no branch takes, such as decimal, delegates, scene objects and
            // components.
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
            // A quaternion may have three numbers, passed as angles to MathEx.Euler, or four,
            // which are normalised: [0, 0, 0, 2] becomes [0, 0, 0, 1]. With any other count, want
            // is 4 and the message asks for four.
            var want = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) ? 4 : f.Count == 3 ? 3 : 4;
            if (f.Count != want) return Fail($"expected {want} numbers", out error);
            value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : f.Count == 3 ? MathEx.Euler(new Vector3(f[0], f[1], f[2]))
                : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            return true;
        }

        // A struct of plain values: an object of its public fields and settable properties.
        private bool TryPlain(JsonElement json, Type type, int depth, out object? value, out string error)
        {
            value = null;
            error = string.Empty;
            if (json.ValueKind != JsonValueKind.Object) return Fail($"expected an object of {type.Name} values", out error);
            var members = StoredMember.DiscoverPlain(type);
            // The struct stays boxed while it is filled. Unboxing it to a typed variable would
            // make each Set change a copy.
            var boxed = Activator.CreateInstance(type)!;
            foreach (var p in json.EnumerateObject())
            {
                // Stricter than ReadFields: one unknown or bad member fails the whole struct.
                // Members not named keep their initial values.
                if (!members.TryGetValue(p.Name, out var member)) return Fail($"a {type.Name} has no member '{p.Name}'", out error);
                if (!TryValue(p.Value, member.Type, depth + 1, out var v, out var inner)) return Fail($"{p.Name}: {inner}", out error);
                member.Set(boxed, v);
            }
            value = boxed;
            return true;
        }

        /// <summary>
        /// Turns a reference object into the loaded asset. The shape is tested before the mode, so
        /// the check also finds a malformed reference or a controller without its model; whether
        /// the asset exists and fits is only tested when reading for the game.
        /// </summary>
        private bool TryAsset(JsonElement json, Type type, out object? value, out string error)
        {
            value = null;
            error = string.Empty;
            var reference = json.ValueKind == JsonValueKind.Object ? Json.Reference(json) : null;
            if (reference is null) return Fail("expected a reference {\"asset\": …}", out error);
            // A clip is a model's (named by "clip") or a keyed clip file of its own.
            var clipName = type == typeof(AnimationClip) ? Json.String(json, "clip") : null;
            // A controller is the text of one, whose states play the clips of a model.
            var modelReference = type == typeof(AnimatorController) && json.TryGetProperty("model", out var m) && m.ValueKind == JsonValueKind.Object ? Json.Reference(m) : null;
            if (type == typeof(AnimatorController) && modelReference is null) return Fail("an animator controller reference needs the \"model\" whose clips it plays", out error);
            // Checking for the builder: the builder resolves references itself.
            if (problems is not null || resolve is null)
            {
                if (problems is null) Log.Warning($"Timeline '{_asset.Name}': no bundle to find '{reference.Asset}' in; left empty");
                return true;
            }
            var found = resolve(reference);
            if (found is null) return Fail($"asset '{reference.Asset}' not found", out error);
            // Without a clip name the found asset must itself be an AnimationClip, which the type
            // test near the end settles.
            if (type == typeof(AnimationClip) && !string.IsNullOrEmpty(clipName))
            {
                if (found is not ModelAsset model) return Fail($"'{reference.Asset}' is a {found.GetType().Name}, not a model with clips", out error);
                var clip = model.GetClip(clipName!);
                if (clip is null) return Fail($"the model '{reference.Asset}' has no clip '{clipName}'", out error);
                found = clip;
            }
            else if (type == typeof(Avatar))
            {
                if (found is not ModelAsset model) return Fail($"'{reference.Asset}' is a {found.GetType().Name}, not a model with a skeleton", out error);
                found = model.Avatar;
            }
            else if (type == typeof(AnimatorController))
            {
                if (found is not TextAsset text) return Fail($"'{reference.Asset}' is a {found.GetType().Name}, not the text of a controller", out error);
                if (resolve(modelReference!) is not ModelAsset model) return Fail($"the model '{modelReference!.Asset}' of the controller '{reference.Asset}' is not a model", out error);
                // The model's GetClip is passed as the lookup by which the controller text finds
                // its clips, so the model must be resolved first.
                var controller = AnimatorController.FromJson(text.Text, model.GetClip);
                if (controller is null) return Fail($"'{reference.Asset}' is not an animator controller", out error);
                found = controller;
            }
            // The common last test for every asset type; subclasses of the member's type pass.
            if (!type.IsInstanceOfType(found)) return Fail($"'{reference.Asset}' is a {found.GetType().Name}, not a {type.Name}", out error);
            // A clip, avatar or controller taken out of another asset does not show which names
            // led to it. They are kept under the found object so that the writer can store the
            // same reference again.
            _asset.RememberReference(found, reference, clipName, modelReference);
            value = found;
            return true;
        }

        /// <summary>
        /// Returns false so that callers can set the error and leave in one statement.
        /// </summary>
        private static bool Fail(string message, out string error)
        {
            error = message;
            return false;
        }
    }
}
