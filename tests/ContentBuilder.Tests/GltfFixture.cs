/*
 * Builds a glTF document in memory, piece by piece, and turns it into JSON text. The data methods
 * append bytes to one shared buffer, record a view and usually an accessor for them, and return an
 * index that callers place in primitives, skins or animation samplers. The remaining parts are
 * JSON arrays that callers fill themselves or through Node and Mesh, and an item's position in its
 * array is the index other parts refer to it by. ToJson comes last and gathers everything added so
 * far.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace ContentBuilder.Tests;

/// <summary>
/// Writes small glTF files for the import tests: one buffer embedded as a data URI (or in a .bin beside the file),
/// one buffer view per accessor, aligned, with the bounds and targets the validator asks for.
/// </summary>
internal sealed class GltfFixture
{
    /// <summary>
    /// Views store offsets into this list, so bytes may only be appended; inserting or removing
    /// some would shift data that is already described.
    /// </summary>
    private readonly List<byte> _buffer = [];
    private readonly JsonArray _views = [];
    private readonly JsonArray _accessors = [];

    public JsonArray Nodes { get; } = [];
    public JsonArray Meshes { get; } = [];
    public JsonArray Scenes { get; } = [];
    public JsonArray Skins { get; } = [];
    public JsonArray Animations { get; } = [];
    public JsonArray Materials { get; } = [];
    public JsonArray Textures { get; } = [];
    public JsonArray Images { get; } = [];
    public JsonArray Samplers { get; } = [];
    /// <summary>
    /// Index into Scenes; null leaves the "scene" property out of the file altogether.
    /// </summary>
    public int? Scene { get; set; } = 0;

    /// <summary>
    /// The bounds are taken per component over all points: (0,0,0), (1,0,0) and (0,1,0) give min
    /// (0,0,0) and max (1,1,0). At least one point is needed, as Aggregate without a seed throws on
    /// an empty array.
    /// </summary>
    public int Positions(params Vector3[] v)
    {
        var min = v.Aggregate(Vector3.Min);
        var max = v.Aggregate(Vector3.Max);
        return Accessor(v.SelectMany(p => new[] { p.X, p.Y, p.Z }).SelectMany(BitConverter.GetBytes).ToArray(), 5126, v.Length, "VEC3", 34962,
            new JsonArray(min.X, min.Y, min.Z), new JsonArray(max.X, max.Y, max.Z));
    }

    /// <summary>
    /// Same layout as Positions but without bounds, which glTF demands for POSITION and not for
    /// normals.
    /// </summary>
    public int Vec3(params Vector3[] v) => Accessor(v.SelectMany(p => new[] { p.X, p.Y, p.Z }).SelectMany(BitConverter.GetBytes).ToArray(), 5126, v.Length, "VEC3", 34962);

    public int Vec2(params Vector2[] v) => Accessor(v.SelectMany(p => new[] { p.X, p.Y }).SelectMany(BitConverter.GetBytes).ToArray(), 5126, v.Length, "VEC2", 34962);

    public int Vec4(params Vector4[] v) => Accessor(v.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W }).SelectMany(BitConverter.GetBytes).ToArray(), 5126, v.Length, "VEC4", 34962);

    /// <summary>Joint indices, four unsigned shorts per vertex.</summary>
    public int Joints(params ushort[] joints) => Accessor(joints.SelectMany(BitConverter.GetBytes).ToArray(), 5123, joints.Length / 4, "VEC4", 34962);

    public int Indices(params ushort[] indices) => Accessor(indices.SelectMany(BitConverter.GetBytes).ToArray(), 5123, indices.Length, "SCALAR", 34963);

    /// <summary>Key times of an animation sampler (with their bounds).</summary>
    public int Times(params float[] t)
        => Accessor(t.SelectMany(BitConverter.GetBytes).ToArray(), 5126, t.Length, "SCALAR", null, new JsonArray(t.Min()), new JsonArray(t.Max()));

    /// <summary>Sampler output values: <paramref name="type"/> "SCALAR", "VEC3" or "VEC4".</summary>
    public int Values(string type, params float[] v)
    {
        // The count is in elements, not floats: 18 floats as "VEC3" make 6. Division drops a
        // remainder, so the number of values must be a multiple of the width.
        var width = type switch { "VEC3" => 3, "VEC4" => 4, _ => 1 };
        return Accessor(v.SelectMany(BitConverter.GetBytes).ToArray(), 5126, v.Length / width, type, null);
    }

    /// <summary>A buffer view holding image bytes (for an image embedded in the buffer).</summary>
    public int ImageView(byte[] bytes)
    {
        // Returns a view index, not an accessor index. Each image adds a view without an accessor,
        // so the two numberings drift apart from here on.
        Align();
        _views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = _buffer.Count, ["byteLength"] = bytes.Length });
        _buffer.AddRange(bytes);
        return _views.Count - 1;
    }

    /// <summary>
    /// A JsonNode can have only one parent, so the object handed in belongs to the fixture and
    /// cannot be added a second time.
    /// </summary>
    public int Node(JsonObject node)
    {
        Nodes.Add(node);
        return Nodes.Count - 1;
    }

    public int Mesh(string name, params JsonObject[] primitives)
    {
        Meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray([.. primitives]) });
        return Meshes.Count - 1;
    }

    /// <summary>
    /// Optional parts left null are not written, so glTF's defaults apply: no indices means
    /// vertices in their stored order, no mode means triangles.
    /// </summary>
    public static JsonObject Primitive(int position, int? indices = null, int? mode = null, int? material = null, params (string Name, int Accessor)[] attributes)
    {
        var attrs = new JsonObject { ["POSITION"] = position };
        foreach (var (name, accessor) in attributes) attrs[name] = accessor;
        var p = new JsonObject { ["attributes"] = attrs };
        if (indices is { } i) p["indices"] = i;
        if (mode is { } m) p["mode"] = m;
        if (material is { } mat) p["material"] = mat;
        return p;
    }

    /// <summary>The glTF text; with <paramref name="binFile"/> the buffer is stored in that file name instead of a data URI.</summary>
    public string ToJson(string? binFile = null)
    {
        var bytes = _buffer.ToArray();
        var buffer = new JsonObject { ["byteLength"] = bytes.Length };
        // The + binds tighter than ??, so the whole data URI is the fallback. With a file name,
        // the caller must write Buffer to that file itself.
        buffer["uri"] = binFile ?? "data:application/octet-stream;base64," + Convert.ToBase64String(bytes);
        var root = new JsonObject { ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "import tests" } };
        if (Scene is { } s) root["scene"] = s;
        Put(root, "scenes", Scenes);
        Put(root, "nodes", Nodes);
        Put(root, "meshes", Meshes);
        Put(root, "skins", Skins);
        Put(root, "animations", Animations);
        Put(root, "materials", Materials);
        Put(root, "textures", Textures);
        Put(root, "images", Images);
        Put(root, "samplers", Samplers);
        // Cloned because the array already has a parent after being put into a document; without
        // the copy a second ToJson on the same fixture would throw.
        if (_accessors.Count > 0) root["accessors"] = _accessors.DeepClone();
        if (_views.Count > 0) root["bufferViews"] = _views.DeepClone();
        if (bytes.Length > 0) root["buffers"] = new JsonArray(buffer);
        return root.ToJsonString();
    }

    /// <summary>
    /// A copy of the bytes so far, to be taken after the last data method has run.
    /// </summary>
    public byte[] Buffer => [.. _buffer];

    /// <summary>
    /// Leaves empty arrays out, since glTF does not allow them, and clones the rest so that the
    /// fixture can be written again.
    /// </summary>
    private static void Put(JsonObject root, string key, JsonArray items)
    {
        if (items.Count > 0) root[key] = items.DeepClone();
    }

    /// <summary>
    /// Appends the bytes with a view of their own and describes them by an accessor. The accessor
    /// points at the view just added, by its own index and not the accessor's.
    /// </summary>
    private int Accessor(byte[] bytes, int componentType, int count, string type, int? target, JsonArray? min = null, JsonArray? max = null)
    {
        // Padding must come before the offset is read, or the view would start in the padding.
        Align();
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _buffer.Count, ["byteLength"] = bytes.Length };
        if (target is { } t) view["target"] = t;
        _views.Add(view);
        _buffer.AddRange(bytes);
        var accessor = new JsonObject { ["bufferView"] = _views.Count - 1, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (min is not null) accessor["min"] = min;
        if (max is not null) accessor["max"] = max;
        _accessors.Add(accessor);
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Pads with zeros to the next multiple of four: three ushort indices take 6 bytes, so 2 more
    /// are added and the next view starts at 8.
    /// </summary>
    private void Align()
    {
        while (_buffer.Count % 4 != 0) _buffer.Add(0);
    }
}
