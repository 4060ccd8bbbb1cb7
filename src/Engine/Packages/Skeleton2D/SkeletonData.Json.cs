/*
 * Builds a SkeletonData from its stored JSON, stopping at the first entry that breaks the format,
 * so a half-built skeleton is never returned. Parse is the way in: it settles the texture and its
 * size first, then reads regions, bones, slots, skin and animations, in that order. Each stage
 * looks up names the earlier ones registered, through FindBone, FindSlot or the region dictionary,
 * and stores indices or objects in their place. Regions are held only in a local dictionary, and
 * outlive the load through the attachments that use them. Small helpers at the end turn JSON
 * values into floats and colours for the stages above.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Packages.Skeleton2D;

// The stored form: our own JSON.
//   "atlas": {"asset": …} (the texture, resolved when the bundle loads), "regions": {name: [x, y, w, h]} in pixels
//   from the texture's top-left corner;
//   "bones": [{"name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length"}] (parents first);
//   "slots": [{"name", "bone", "attachment", "color": "RRGGBBAA"}] in draw order;
//   "skin": {slot: {attachment: {"region", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color"}}};
//   "mix": seconds; "animations": {name: seconds} or {name: {"duration"?, "bones": {bone: {"rotate": [{"time",
//   "angle"}], "translate"/"scale": [{"time", "x", "y"}]}}, "slots": {slot: {"color": [{"time", "color"}],
//   "attachment": [{"time", "name"}]}}}}; a key with "stepped": true holds until the next.
public sealed partial class SkeletonData
{
    /// <summary>Caps of the stored form, so that a bad file cannot make a huge skeleton.</summary>
    public const int MaxBones = 512, MaxSlots = 512, MaxKeys = 100000;

    /// <summary>Reads the stored form; a wrong shape is an <see cref="AssetFormatException"/>.</summary>
    public static SkeletonData Parse(string name, byte[] json, Func<AssetReference, object?>? resolve = null)
    {
        // The document is disposed on return, so whatever the skeleton keeps has to be copied out
        // as strings, numbers and objects, never as a JsonElement.
        using var doc = Json.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{name}' is not an object");
        var data = new SkeletonData(name);
        // Without this property DefaultMix keeps its initial 0.2. A negative value becomes 0, and
        // with 0 SkeletonAnimationState switches animations at once instead of blending.
        if (root.TryGetProperty("mix", out var mix)) data.DefaultMix = Math.Max(0f, Number(mix, name, "mix"));
        Vector2 textureSize = default;
        // Bundle textures keep the image file's rows from the top; ones made in code, from the bottom.
        var rowsFromTop = true;
        if (root.TryGetProperty("atlas", out var atlas) && Json.Reference(atlas) is { } reference)
        {
            // Without a resolver the texture stays null and no warning is logged further down, so
            // the data can be read where textures are not available.
            data.AtlasTexture = resolve?.Invoke(reference);
            // False only for a Texture2D that says its rows start at the bottom; image data, other
            // textures and null all count as rows from the top.
            rowsFromTop = data.AtlasTexture is not Rendering.Texture2D { RowsFromTop: false };
            // The size turns region pixels into 0..1 coordinates. Anything but a texture or image
            // data leaves it at zero, which ReadRegions takes as unknown.
            textureSize = data.AtlasTexture switch
            {
                Rendering.Texture t => new Vector2(t.Width, t.Height),
                ImageData image => new Vector2(image.Width, image.Height),
                _ => default,
            };
            // A missing atlas is only logged: loading goes on, and bones, slots and animation
            // events work without it.
            if (data.AtlasTexture is null && resolve is not null) Log.Warning($"Skeleton '{name}': its atlas '{reference.Asset}' is missing");
        }
        // This order is needed: slots look up bones, the skin looks up slots and regions, and
        // animation keys look up bones and slots.
        var regions = ReadRegions(root, name, textureSize, rowsFromTop);
        ReadBones(root, data);
        ReadSlots(root, data);
        ReadSkin(root, data, regions);
        if (root.TryGetProperty("animations", out var animations))
        {
            if (animations.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{name}': animations is not an object");
            foreach (var a in animations.EnumerateObject())
            {
                if (a.Name.Length == 0) throw new AssetFormatException($"skeleton '{name}': an animation without a name");
                // The short form gives a length without keys, so it changes no pose but still
                // plays and raises its events. AddAnimation raises a negative length to 0.
                if (a.Value.ValueKind == JsonValueKind.Number) data.AddAnimation(a.Name, a.Value.GetSingle());
                else if (a.Value.ValueKind == JsonValueKind.Object) data.AddAnimation(ReadAnimation(a.Name, a.Value, data));
                else throw new AssetFormatException($"skeleton '{name}': animation '{a.Name}' needs a length in seconds or keys");
            }
        }
        return data;
    }

    /// <summary>
    /// Returns the regions by exact, case-sensitive name. Without a "regions" property the result
    /// is empty, and any attachment in the skin then fails its region lookup.
    /// </summary>
    private static Dictionary<string, AtlasRegion> ReadRegions(JsonElement root, string name, Vector2 size, bool rowsFromTop)
    {
        var result = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        if (!root.TryGetProperty("regions", out var regions)) return result;
        if (regions.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{name}': regions is not an object");
        foreach (var r in regions.EnumerateObject())
        {
            var f = Json.Floats(r.Value, 4, $"skeleton '{name}' region '{r.Name}'");
            // Width and height must be positive because they also become the default size of
            // attachments showing this region.
            if (f[2] <= 0 || f[3] <= 0) throw new AssetFormatException($"skeleton '{name}': region '{r.Name}' has no size");
            // Pixels from the image's top-left corner; the minimum corner of the uv rectangle is what the bottom-left of
            // the attachment samples (a negative height for rows from the top, so that the picture stands upright).
            var uv = size.X <= 0 || size.Y <= 0
                ? new Rect(0, 0, 1, 1)
                : rowsFromTop
                    ? new Rect(f[0] / size.X, (f[1] + f[3]) / size.Y, f[2] / size.X, -f[3] / size.Y)
                    : new Rect(f[0] / size.X, 1f - (f[1] + f[3]) / size.Y, f[2] / size.X, f[3] / size.Y);
            // With a 100 by 200 texture, region [10, 20, 30, 40] gives the uv (0.1, 0.3, 0.3,
            // -0.2) for rows from the top and (0.1, 0.7, 0.3, 0.2) for rows from the bottom. With
            // an unknown size it spans the whole texture. The region's Size stays in pixels either
            // way.
            result[r.Name] = new AtlasRegion(r.Name, uv, new Vector2(f[2], f[3]));
        }
        return result;
    }

    /// <summary>
    /// Bones get their index from their place in the list. As a parent must already be present, its
    /// index is always lower than its child's, so one forward pass can handle parents before
    /// children.
    /// </summary>
    private static void ReadBones(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("bones", out var bones)) return;
        if (bones.ValueKind != JsonValueKind.Array || bones.GetArrayLength() > MaxBones) throw new AssetFormatException($"skeleton '{data.Name}': bones must be a list of at most {MaxBones}");
        foreach (var b in bones.EnumerateArray())
        {
            var boneName = Json.String(b, "name");
            // Names must be unique because slots, child bones and animation keys refer to a bone
            // by name, and FindBone returns the first match.
            if (string.IsNullOrEmpty(boneName) || data.FindBone(boneName) >= 0) throw new AssetFormatException($"skeleton '{data.Name}': a bone needs a name of its own");
            var parent = Json.String(b, "parent");
            // Checked before AddBone, which would report the same mistake as an ArgumentException.
            // A bone naming itself as parent fails here too, since it has not been added yet.
            if (parent is not null && data.FindBone(parent) < 0) throw new AssetFormatException($"skeleton '{data.Name}': bone '{boneName}' names parent '{parent}' before it is listed");
            var bone = data.AddBone(boneName, parent);
            bone.X = Optional(b, "x", 0f, data.Name);
            bone.Y = Optional(b, "y", 0f, data.Name);
            bone.Rotation = Optional(b, "rotation", 0f, data.Name);
            bone.ScaleX = Optional(b, "scaleX", 1f, data.Name);
            bone.ScaleY = Optional(b, "scaleY", 1f, data.Name);
            bone.Length = Optional(b, "length", 0f, data.Name);
        }
    }

    /// <summary>
    /// The list order becomes the slot index, and with it the draw order, so reordering the entries
    /// changes what covers what.
    /// </summary>
    private static void ReadSlots(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("slots", out var slots)) return;
        if (slots.ValueKind != JsonValueKind.Array || slots.GetArrayLength() > MaxSlots) throw new AssetFormatException($"skeleton '{data.Name}': slots must be a list of at most {MaxSlots}");
        foreach (var s in slots.EnumerateArray())
        {
            var slotName = Json.String(s, "name");
            var bone = Json.String(s, "bone");
            if (string.IsNullOrEmpty(slotName) || data.FindSlot(slotName) >= 0) throw new AssetFormatException($"skeleton '{data.Name}': a slot needs a name of its own");
            // FindBone gives -1 for null as well, so a slot without a bone is refused here, and
            // the null-forgiving use of the name below relies on that.
            if (data.FindBone(bone) < 0) throw new AssetFormatException($"skeleton '{data.Name}': slot '{slotName}' names no bone of the skeleton");
            // The attachment name is not checked against the skin, which is read later.
            // GetAttachment returns null for a name the skin does not hold.
            var slot = data.AddSlot(slotName, bone!, Json.String(s, "attachment"));
            if (Json.String(s, "color") is { } color) slot.Color = ReadColor(color, data.Name);
        }
    }

    /// <summary>
    /// Fills the skin with one attachment per slot and name. The key includes the slot's index, so
    /// different slots can use the same attachment name for different pictures.
    /// </summary>
    private static void ReadSkin(JsonElement root, SkeletonData data, Dictionary<string, AtlasRegion> regions)
    {
        if (!root.TryGetProperty("skin", out var skin)) return;
        if (skin.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{data.Name}': skin is not an object");
        foreach (var slot in skin.EnumerateObject())
        {
            if (data.FindSlot(slot.Name) < 0) throw new AssetFormatException($"skeleton '{data.Name}': the skin names slot '{slot.Name}', which it does not have");
            if (slot.Value.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{data.Name}': skin slot '{slot.Name}' is not an object");
            foreach (var a in slot.Value.EnumerateObject())
            {
                // An attachment that names no region uses its own name, so "head" shows region
                // "head" without saying so.
                var regionName = Json.String(a.Value, "region") ?? a.Name;
                if (!regions.TryGetValue(regionName, out var region)) throw new AssetFormatException($"skeleton '{data.Name}': attachment '{a.Name}' names region '{regionName}', which the atlas does not have");
                // Width and height fall back to the region's pixel size, so an attachment that
                // sets neither is drawn one unit per pixel before its scale and its bone's.
                var attachment = new RegionAttachment(a.Name, region)
                {
                    X = Optional(a.Value, "x", 0f, data.Name),
                    Y = Optional(a.Value, "y", 0f, data.Name),
                    Rotation = Optional(a.Value, "rotation", 0f, data.Name),
                    ScaleX = Optional(a.Value, "scaleX", 1f, data.Name),
                    ScaleY = Optional(a.Value, "scaleY", 1f, data.Name),
                    Width = Optional(a.Value, "width", region.Size.X, data.Name),
                    Height = Optional(a.Value, "height", region.Size.Y, data.Name),
                };
                if (Json.String(a.Value, "color") is { } color) attachment.Color = ReadColor(color, data.Name);
                data.AddAttachment(slot.Name, attachment);
            }
        }
    }

    /// <summary>
    /// Turns each keyed property of a bone or slot into one timeline. The key count and latest key
    /// time are passed by reference through all ReadKeys calls, so both cover the whole animation;
    /// they start again for the next one, which makes MaxKeys a limit per animation.
    /// </summary>
    private static SkeletonAnimation ReadAnimation(string name, JsonElement json, SkeletonData data)
    {
        var timelines = new List<SkeletonTimeline>();
        var keyCount = 0;
        var end = 0f;
        if (json.TryGetProperty("bones", out var bones))
        {
            if (bones.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{data.Name}' animation '{name}': bones is not an object");
            foreach (var b in bones.EnumerateObject())
            {
                var bone = data.FindBone(b.Name);
                if (bone < 0) throw new AssetFormatException($"skeleton '{data.Name}' animation '{name}' keys bone '{b.Name}', which it does not have");
                if (b.Value.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{data.Name}' animation '{name}': the keys of bone '{b.Name}' are not an object");
                foreach (var t in b.Value.EnumerateObject())
                {
                    var kind = t.Name switch
                    {
                        "rotate" => SkeletonTimelineKind.Rotate,
                        "translate" => SkeletonTimelineKind.Translate,
                        "scale" => SkeletonTimelineKind.Scale,
                        _ => throw new AssetFormatException($"skeleton '{data.Name}' animation '{name}': bone keys '{t.Name}' are not rotate, translate or scale"),
                    };
                    // The second argument is a bone index here and a slot index in the loop
                    // further down; the kind tells which list it points into.
                    timelines.Add(new SkeletonTimeline(kind, bone, ReadKeys(t.Value, kind, data.Name, name, ref keyCount, ref end)));
                }
            }
        }
        if (json.TryGetProperty("slots", out var slots))
        {
            if (slots.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{data.Name}' animation '{name}': slots is not an object");
            foreach (var s in slots.EnumerateObject())
            {
                var slot = data.FindSlot(s.Name);
                if (slot < 0) throw new AssetFormatException($"skeleton '{data.Name}' animation '{name}' keys slot '{s.Name}', which it does not have");
                if (s.Value.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"skeleton '{data.Name}' animation '{name}': the keys of slot '{s.Name}' are not an object");
                foreach (var t in s.Value.EnumerateObject())
                {
                    var kind = t.Name switch
                    {
                        "color" => SkeletonTimelineKind.Color,
                        "attachment" => SkeletonTimelineKind.Attachment,
                        _ => throw new AssetFormatException($"skeleton '{data.Name}' animation '{name}': slot keys '{t.Name}' are not color or attachment"),
                    };
                    timelines.Add(new SkeletonTimeline(kind, slot, ReadKeys(t.Value, kind, data.Name, name, ref keyCount, ref end)));
                }
            }
        }
        // A stated duration wins, even if it is shorter than the last key. Otherwise the latest
        // key on any timeline decides: rotate keys up to 0.5 and colour keys up to 1.25 give 1.25.
        // With no keys it is 0, and such an animation completes on its first update.
        var duration = json.TryGetProperty("duration", out var d) ? Number(d, data.Name, "duration") : end;
        return new SkeletonAnimation(name, float.IsFinite(duration) ? Math.Max(0f, duration) : 0f, timelines);
    }

    private static List<SkeletonKey> ReadKeys(JsonElement keys, SkeletonTimelineKind kind, string skeleton, string animation, ref int count, ref float end)
    {
        if (keys.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"skeleton '{skeleton}' animation '{animation}': keys must be a list");
        var list = new List<SkeletonKey>(keys.GetArrayLength());
        foreach (var k in keys.EnumerateArray())
        {
            // Counted before the test, so key number 100000 is still accepted and the next one
            // throws.
            if (++count > MaxKeys) throw new AssetFormatException($"skeleton '{skeleton}': more than {MaxKeys} keys");
            var time = Optional(k, "time", 0f, skeleton);
            if (time < 0f) throw new AssetFormatException($"skeleton '{skeleton}' animation '{animation}': a key before time 0");
            // Takes the maximum, not the last key's time, so the derived duration does not depend
            // on the order of keys or timelines.
            end = MathF.Max(end, time);
            var stepped = k.TryGetProperty("stepped", out var st) && st.ValueKind == JsonValueKind.True;
            // Left-out values fall back to what suits the kind: 0 for angles and offsets, 1 for
            // scales, opaque white for colours. Attachment keys are stepped whatever the file
            // says, because there is nothing between two names to blend.
            list.Add(kind switch
            {
                SkeletonTimelineKind.Rotate => new SkeletonKey(time, Optional(k, "angle", 0f, skeleton), Stepped: stepped),
                SkeletonTimelineKind.Translate => new SkeletonKey(time, Optional(k, "x", 0f, skeleton), Optional(k, "y", 0f, skeleton), Stepped: stepped),
                SkeletonTimelineKind.Scale => new SkeletonKey(time, Optional(k, "x", 1f, skeleton), Optional(k, "y", 1f, skeleton), Stepped: stepped),
                SkeletonTimelineKind.Color => ColorKey(time, Json.String(k, "color") ?? "FFFFFFFF", skeleton, stepped),
                _ => new SkeletonKey(time, 0f, Name: Json.String(k, "name"), Stepped: true),
            });
        }
        return list;
    }

    /// <summary>
    /// Puts red, green, blue and alpha into the key's four number positions, the first of which
    /// hold the angle or x and y for other kinds.
    /// </summary>
    private static SkeletonKey ColorKey(float time, string hex, string skeleton, bool stepped)
    {
        var c = ReadColor(hex, skeleton);
        return new SkeletonKey(time, c.R, c.G, c.B, c.A, Stepped: stepped);
    }

    private static Color ReadColor(string hex, string skeleton)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // Six digits mean opaque: "#FF8000" becomes "FF8000FF", which gives red 1, green 128/255
        // (about 0.5), blue 0 and alpha 1.
        if (s.Length == 6) s += "FF";
        // The length test is needed because TryParse alone would accept fewer digits, and the
        // channels would then land in the wrong bytes.
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new AssetFormatException($"skeleton '{skeleton}': '{hex}' is not a colour RRGGBB or RRGGBBAA");
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// The fallback covers only an absent property. One that is present with another type, JSON
    /// null included, goes to Number and throws.
    /// </summary>
    private static float Optional(JsonElement obj, string property, float fallback, string skeleton)
        => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(property, out var v) ? Number(v, skeleton, property) : fallback;

    private static float Number(JsonElement v, string skeleton, string what)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new AssetFormatException($"skeleton '{skeleton}': {what} must be a number");
        var f = v.GetSingle();
        // A number too large for a float, such as 1e39, is read as infinity instead of failing, so
        // it has to be caught here before it reaches a transform or a key time.
        if (!float.IsFinite(f)) throw new AssetFormatException($"skeleton '{skeleton}': {what} must be finite");
        return f;
    }
}
