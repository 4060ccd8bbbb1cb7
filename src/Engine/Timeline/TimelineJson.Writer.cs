/*
 * Writes a TimelineAsset as indented JSON in the form TimelineJson reads. Write goes down through
 * tracks, clips and markers, and WriteFields stores the members of each through WriteValue, which
 * picks a JSON form by the value's runtime type. Most clip settings are left out when they equal
 * the reader's fallback, so a fallback changed on one side must be changed on the other. Assets
 * are not stored by content but as references, using the names the asset remembered when it was
 * read.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Animation;
using Engine.Assets;

namespace Engine.Timeline;

internal static class TimelineJsonWriter
{
    /// <summary>The stored form of a timeline (what <see cref="TimelineJson.Read"/> reads back to the same timeline).</summary>
    public static string Write(TimelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed, and thereby flushed, before the
        // stream is copied below; otherwise the end of the text would be missing. The relaxed
        // encoder keeps characters such as < and accented letters readable instead of escaping
        // them.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("name", asset.Name);
            // The reader takes the mere presence of this key as a fixed length, so it may only be
            // written in that mode.
            if (asset.DurationMode == TimelineDurationMode.FixedLength) w.WriteNumber("duration", asset.FixedDuration);
            if (asset.MarkerTrackIfAny is { } markers && markers.GetMarkerCount() > 0) WriteMarkers(w, asset, markers);
            w.WriteStartArray("tracks");
            foreach (var track in asset.Tracks) WriteTrack(w, asset, track);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteTrack(Utf8JsonWriter w, TimelineAsset asset, TrackAsset track)
    {
        // The kind is looked up by the exact class, so a subclass of a registered track needs a
        // registration of its own. Without a kind the track is left out together with its clips
        // and markers.
        var kind = TimelineTypes.KindOf(track);
        if (kind is null)
        {
            Log.Warning($"Timeline '{asset.Name}': a {track.GetType().Name} has no kind a file can name; not written");
            return;
        }
        w.WriteStartObject();
        w.WriteString("type", kind);
        w.WriteString("name", track.Name);
        if (track.Muted) w.WriteBoolean("muted", true);
        WriteFields(w, asset, track);
        if (track.Clips.Count > 0)
        {
            w.WriteStartArray("clips");
            // The reader gives this type to clips that name none, so WriteClip only names the
            // others.
            var first = TimelineTypes.FindTrack(kind)?.ClipType;
            foreach (var clip in track.Clips) WriteClip(w, asset, clip, first);
            w.WriteEndArray();
        }
        if (track.GetMarkerCount() > 0) WriteMarkers(w, asset, track);
        w.WriteEndObject();
    }

    private static void WriteClip(Utf8JsonWriter w, TimelineAsset asset, TimelineClip clip, Type? firstClipType)
    {
        w.WriteStartObject();
        if (clip.Asset is { } kind && kind.GetType() != firstClipType) w.WriteString("type", kind.GetType().Name);
        w.WriteNumber("start", clip.Start);
        // Written even when it equals the asset's own length: the reader would otherwise take that
        // length, which may change later.
        w.WriteNumber("duration", clip.Duration);
        if (clip.DisplayName.Length > 0) w.WriteString("name", clip.DisplayName);
        if (clip.EaseInDuration > 0) w.WriteNumber("easeIn", clip.EaseInDuration);
        if (clip.EaseOutDuration > 0) w.WriteNumber("easeOut", clip.EaseOutDuration);
        if (clip.ClipIn != 0) w.WriteNumber("clipIn", clip.ClipIn);
        if (clip.TimeScale != 1) w.WriteNumber("timeScale", clip.TimeScale);
        if (clip.PreExtrapolation != ClipExtrapolation.None) w.WriteString("preExtrapolation", clip.PreExtrapolation.ToString());
        if (clip.PostExtrapolation != ClipExtrapolation.None) w.WriteString("postExtrapolation", clip.PostExtrapolation.ToString());
        if (clip.Asset is { } content) WriteFields(w, asset, content);
        w.WriteEndObject();
    }

    private static void WriteMarkers(Utf8JsonWriter w, TimelineAsset asset, TrackAsset track)
    {
        w.WriteStartArray("markers");
        for (var i = 0; i < track.GetMarkerCount(); i++)
        {
            // Markers without a registered kind are passed over without a log line. If that
            // happens to all of them, an empty array remains, which the reader accepts.
            if (track.GetMarker(i) is not Marker marker || TimelineTypes.KindOf(marker) is not { } kind) continue;
            w.WriteStartObject();
            w.WriteString("type", kind);
            w.WriteNumber("time", marker.Time);
            WriteFields(w, asset, marker);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteFields(Utf8JsonWriter w, TimelineAsset asset, object target)
    {
        // The same member list the reader searches, so the names written here are those it finds
        // again.
        var fields = TimelineJson.Fields(target.GetType());
        var any = false;
        foreach (var f in fields)
        {
            var value = f.Get(target);
            if (value is null) continue;
            // The object is opened at the first member that is not null, so a target with nothing
            // to store gets no "fields" key at all.
            if (!any)
            {
                w.WriteStartObject("fields");
                any = true;
            }
            w.WritePropertyName(f.Name);
            WriteValue(w, asset, value);
        }
        if (any) w.WriteEndObject();
    }

    /// <summary>
    /// Each form here must match what the reader's TryValue expects for the member's type. A filled
    /// nullable arrives boxed as its plain value and needs no case of its own.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, TimelineAsset asset, object? value)
    {
        switch (value)
        {
            // Reached only for null list items, which must keep their place; null members are
            // dropped before this call.
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            // Utf8JsonWriter throws ArgumentException for NaN and infinity, so such a value ends
            // the whole write.
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case int or long or short or byte or uint or ushort or sbyte: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            // Kept apart from the other whole numbers because Convert.ToInt64 overflows above
            // long.MaxValue.
            case ulong u: w.WriteNumberValue(u); return;
            case Vector2 v2: Floats(w, v2.X, v2.Y); return;
            case Vector3 v3: Floats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Floats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            // All four components are written, since the reader would take three numbers as
            // angles.
            case Quaternion q: Floats(w, q.X, q.Y, q.Z, q.W); return;
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ExposedReference<>))
        {
            w.WriteStringValue(type.GetField("Name")!.GetValue(value) as string ?? string.Empty);
            return;
        }
        if (TimelineJson.IsPlainValue(type))
        {
            w.WriteStartObject();
            foreach (var (name, member) in StoredMember.DiscoverPlain(type))
            {
                if (member.Get(value) is not { } v) continue;
                w.WritePropertyName(name);
                WriteValue(w, asset, v);
            }
            w.WriteEndObject();
            return;
        }
        // Strings are enumerable too, but the switch above has already handled them; here they
        // would come out as arrays of characters.
        if (value is IEnumerable list)
        {
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, asset, item);
            w.WriteEndArray();
            return;
        }
        WriteReference(w, asset, value);
    }

    private static void WriteReference(Utf8JsonWriter w, TimelineAsset asset, object value)
    {
        w.WriteStartObject();
        // Succeeds for assets the reader registered with RememberReference. A controller also gets
        // its "model" back, without which the reader refuses it.
        if (asset.TryGetReference(value, out var reference, out var clip, out var model))
        {
            WriteNames(w, reference);
            if (clip is not null) w.WriteString("clip", clip);
            if (model is not null)
            {
                w.WriteStartObject("model");
                WriteNames(w, model);
                w.WriteEndObject();
            }
        }
        else
        {
            // Set from code, not read from a file: named as it is known.
            w.WriteString("asset", value is EngineObject o ? o.Name : value.ToString());
            if (value is AnimationClip c) w.WriteString("clip", c.Name);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Used for the asset itself and for a controller's model, so both have the same shape. Empty
    /// type and bundle names are left out.
    /// </summary>
    private static void WriteNames(Utf8JsonWriter w, AssetReference reference)
    {
        w.WriteString("asset", reference.Asset);
        if (reference.TypeName.Length > 0) w.WriteString("type", reference.TypeName);
        if (!string.IsNullOrEmpty(reference.Bundle)) w.WriteString("bundle", reference.Bundle);
    }

    private static void Floats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
