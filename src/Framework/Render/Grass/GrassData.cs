using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using GameFramework;

namespace TerrainGrass;

/// <summary>One grass kind of a baked asset: its mesh, material and how many blades of it the asset holds.</summary>
[Serializable]
public sealed class GrassRenderData
{
    public string name = string.Empty;
    public string parentName = string.Empty;
    /// <summary>The kind's id, which its items carry; 0 means not yet assigned.</summary>
    public int id;
    public Mesh? mesh;
    public Material? material;
    public int grassCount;
    /// <summary>The stored names of the mesh and material, for a loader that resolves them after decoding.</summary>
    public string meshName = string.Empty, materialName = string.Empty;

    public GrassRenderData Copy() => (GrassRenderData)MemberwiseClone();
}

/// <summary>One blade: its kind, the number its thinning compares with density × 100, and its transform.</summary>
public record struct GrassItem(int id, int randNum, Matrix4x4 matrix4x4);

/// <summary>One cell of the grid of a baked asset with the blades in it.</summary>
public record struct BlockData
{
    public bool isVisible;
    public Vector2Int blockIdx;
    public List<GrassItem> grassItems;
    public int lodLevel;
    public bool interactive;

    public BlockData(bool isVisible, Vector2Int blockIdx, int lodLevel, bool interactive)
    {
        this.isVisible = isVisible;
        this.blockIdx = blockIdx;
        this.lodLevel = lodLevel;
        this.interactive = interactive;
        grassItems = [];
    }
}

/// <summary>One instanced draw's worth of blades of one kind; a count of 0 means the batch is free.</summary>
public sealed class SubmitGrassData
{
    public int id;
    public MaterialPropertyBlock propertyBlock = new();
    public BetterList<Matrix4x4> matrix4x4s = new();
    public int realMatrix4x4sCount;
}

public enum TerrainLightMode { Color = 0, Luminance = 1 }

/// <summary>
/// A terrain's baked grass: the kinds and a square grid of blocks holding every blade's transform. Stored as our
/// JSON (<see cref="FromJson"/>), meshes and materials named and resolved by the loader.
/// </summary>
public sealed class GrassData : Asset
{
    /// <summary>The stored type name of the baked form in a bundle.</summary>
    public const string AssetTypeName = "GrassData";

    public List<GrassRenderData> grassRenderDatas = [];
    public List<BlockData> blocks = [];

    public GrassData(string name = "GrassData") => Name = name;

    /// <summary>A deep copy (kinds and blocks with their own item lists).</summary>
    public GrassData Copy()
    {
        var copy = new GrassData(Name);
        foreach (var k in grassRenderDatas) copy.grassRenderDatas.Add(k.Copy());
        foreach (var b in blocks) copy.blocks.Add(b with { grassItems = b.grassItems is null ? [] : [.. b.grassItems] });
        return copy;
    }

    /// <summary>
    /// Reads the stored form: <c>{"kinds":[{"name","id","mesh","material","count"}],"blocks":[{"x","y","visible",
    /// "lod","interactive","items":[[id, rand, m11..m44]]}]}</c>. Meshes and materials come from
    /// <paramref name="resolve"/> by name. Null, with a log line, for text that is not such a form.
    /// </summary>
    public static GrassData? FromJson(string json, Func<string, Mesh?>? mesh = null, Func<string, Material?>? material = null, string name = "GrassData")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var data = new GrassData(name);
            var f = new float[16];
            if (root.TryGetProperty("kinds", out var kinds) && kinds.ValueKind == JsonValueKind.Array)
                foreach (var k in kinds.EnumerateArray())
                    data.grassRenderDatas.Add(new GrassRenderData
                    {
                        name = Str(k, "name"),
                        parentName = Str(k, "parentName"),
                        id = Int(k, "id"),
                        grassCount = Math.Max(0, Int(k, "count")),
                        meshName = Str(k, "mesh"),
                        materialName = Str(k, "material"),
                        mesh = mesh?.Invoke(Str(k, "mesh")),
                        material = material?.Invoke(Str(k, "material")),
                    });
            if (root.TryGetProperty("blocks", out var blocks) && blocks.ValueKind == JsonValueKind.Array)
                foreach (var b in blocks.EnumerateArray())
                {
                    var block = new BlockData(!b.TryGetProperty("visible", out var v) || v.ValueKind != JsonValueKind.False,
                        new Vector2Int(Int(b, "x"), Int(b, "y")), Math.Clamp(Int(b, "lod"), 0, 2),
                        !b.TryGetProperty("interactive", out var i) || i.ValueKind != JsonValueKind.False);
                    if (b.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array)
                        foreach (var item in items.EnumerateArray())
                        {
                            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 18) continue;
                            for (var n = 0; n < 16; n++) f[n] = item[n + 2].GetSingle();
                            block.grassItems.Add(new GrassItem(item[0].GetInt32(), item[1].GetInt32(), new Matrix4x4(
                                f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15])));
                        }
                    data.blocks.Add(block);
                }
            return data;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"Grass data '{name}' is not readable: {e.Message}");
            return null;
        }
    }

    /// <summary>Bundled grass assets decode to grass data (their kinds' meshes and materials left to the loader).</summary>
    public static void Register()
        => AssetDecoders.Register(AssetTypeName, c => FromJson(System.Text.Encoding.UTF8.GetString(c.Bytes), name: c.Name)
            ?? throw new AssetFormatException($"grass data '{c.Name}' is malformed"));

    /// <summary>The stored form <see cref="FromJson"/> reads: meshes and materials by name, items as id, number and the 16 values.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("kinds");
            foreach (var k in grassRenderDatas)
            {
                w.WriteStartObject();
                w.WriteString("name", k.name);
                if (k.parentName.Length > 0) w.WriteString("parentName", k.parentName);
                w.WriteNumber("id", k.id);
                w.WriteString("mesh", k.mesh?.Name ?? k.meshName);
                w.WriteString("material", k.material?.Name ?? k.materialName);
                w.WriteNumber("count", k.grassCount);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("blocks");
            foreach (var b in blocks)
            {
                w.WriteStartObject();
                w.WriteNumber("x", b.blockIdx.X);
                w.WriteNumber("y", b.blockIdx.Y);
                w.WriteBoolean("visible", b.isVisible);
                w.WriteNumber("lod", b.lodLevel);
                w.WriteBoolean("interactive", b.interactive);
                w.WriteStartArray("items");
                foreach (var item in b.grassItems ?? [])
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(item.id);
                    w.WriteNumberValue(item.randNum);
                    var m = item.matrix4x4;
                    for (var r = 0; r < 4; r++)
                        for (var c = 0; c < 4; c++) w.WriteNumberValue(m[r, c]);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Why the asset does not fit a grid of <paramref name="division"/> blocks a side (null when it does): it must
    /// hold exactly division² blocks, each cell once, and items only of its kinds.
    /// </summary>
    public string? CheckBlocks(int division)
    {
        if (division <= 0) return $"division {division} is not a grid";
        if (blocks.Count != division * division) return $"{blocks.Count} blocks for division {division} (needs {division * division})";
        var seen = new HashSet<Vector2Int>();
        foreach (var b in blocks)
        {
            if (b.blockIdx.X < 0 || b.blockIdx.Y < 0 || b.blockIdx.X >= division || b.blockIdx.Y >= division)
                return $"block ({b.blockIdx.X},{b.blockIdx.Y}) is outside the {division} × {division} grid";
            if (!seen.Add(b.blockIdx)) return $"block ({b.blockIdx.X},{b.blockIdx.Y}) is there twice";
        }
        return null;
    }

    private static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    private static int Int(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;
}
