/*
 * Scatters grass blades over a terrain model from a JSON description and returns the result as
 * JSON bytes. Bake checks the description, loads the terrain through GltfImporter into a Ground,
 * lays out the empty blocks, then places each kind's blades and files them by cell. Ground answers
 * one question, the highest surface at (x, z), and its null is what leaves a blade out. One random
 * sequence runs through all kinds, so the order of kinds and of draws is part of the result.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using TerrainGrass;

namespace ContentBuilder;

/// <summary>
/// Bakes a ".grass" description into a terrain's grass data: JSON {"source": "ground.glb" (the terrain model beside
/// the file), "rect": [x min, z min, width, depth], "division": 4, "seed": 1, "kinds": [{"name", "id", "mesh",
/// "material", "count", "scale": [min, max]}]}. Each kind's blades are scattered over the rectangle by the seed,
/// stood on the highest ground under them (a point over no ground gets no blade), turned and stretched at random,
/// and filed into the block of the division × division grid under them. The result must hold one block per cell.
/// </summary>
internal static class GrassBake
{
    public const string TypeName = GrassData.AssetTypeName;
    /// <summary>
    /// These bound the work as well as the output: HeightAt goes through the whole triangle list
    /// for each blade, so time grows with blades times triangles.
    /// </summary>
    public const int MaxDivision = 64, MaxKinds = 16, MaxBladesPerKind = 200_000;

    public static byte[] Bake(string descriptionPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(descriptionPath));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a grass description is a JSON object");
        var source = root.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new InvalidDataException("grass needs a \"source\" terrain model");
        // The importer mirrors x, so "rect" is read in the engine's coordinates: a ground point at
        // x = 3 in the glTF scene is found at x = -3.
        var ground = Ground.Of(GltfImporter.Import(ModelTriangles.SourceBeside(descriptionPath, source, "grass")));
        var rect = Floats(root, "rect", 4);
        if (!(rect[2] > 0f && rect[3] > 0f)) throw new InvalidDataException("the grass \"rect\" needs a width and a depth above 0");
        var division = Int(root, "division", 4);
        if (division is < 1 or > MaxDivision) throw new InvalidDataException($"grass \"division\" {division} is not between 1 and {MaxDivision}");
        var seed = Int(root, "seed", 0);
        if (!root.TryGetProperty("kinds", out var kinds) || kinds.ValueKind != JsonValueKind.Array || kinds.GetArrayLength() == 0)
            throw new InvalidDataException("grass needs a \"kinds\" list");
        if (kinds.GetArrayLength() > MaxKinds) throw new InvalidDataException($"more than {MaxKinds} grass kinds");

        var data = new GrassData(Path.GetFileNameWithoutExtension(descriptionPath));
        // Row by row, so the block of cell (x, y) sits at y * division + x. The blade loop
        // computes the same index, and cells that get no grass keep their empty block.
        for (var y = 0; y < division; y++)
            for (var x = 0; x < division; x++)
                data.blocks.Add(new BlockData(true, new Vector2Int(x, y), 0, true));
        // Shared by the kinds in turn: changing one kind's count shifts the blades of the kinds
        // after it, but not of those before.
        var random = new Random(seed);
        var cellX = rect[2] / division;
        var cellZ = rect[3] / division;
        foreach (var k in kinds.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Object) throw new InvalidDataException("every grass kind is an object");
            var name = Str(k, "name");
            var id = Int(k, "id", 0);
            var count = Int(k, "count", 0);
            if (count is < 0 or > MaxBladesPerKind) throw new InvalidDataException($"grass kind '{name}': \"count\" {count} is not between 0 and {MaxBladesPerKind}");
            var scale = k.TryGetProperty("scale", out _) ? Floats(k, "scale", 2) : [1f, 1f];
            if (!(scale[0] > 0f && scale[1] >= scale[0])) throw new InvalidDataException($"grass kind '{name}': \"scale\" needs 0 < min ≤ max");
            var placed = 0;
            for (var i = 0; i < count; i++)
            {
                // All five draws happen before the ground is asked, so a blade dropped over a hole
                // uses as many numbers as one that stands, and reshaping the terrain does not move
                // the others.
                var px = (float)random.NextDouble() * rect[2];
                var pz = (float)random.NextDouble() * rect[3];
                var stretch = scale[0] + (scale[1] - scale[0]) * (float)random.NextDouble();
                var turn = (float)random.NextDouble() * MathF.PI;
                // The upper bound is exclusive, so this gives 0 to 100.
                var number = random.Next(0, 101);
                var x = rect[0] + px;
                var z = rect[1] + pz;
                if (ground.HeightAt(x, z) is not { } h) continue;
                // Applied left to right: stretch in height only, turn about the blade's own foot,
                // then move to the ground. Moving first would swing the blade around the world's
                // origin.
                var m = Matrix4x4.CreateScale(1f, stretch, 1f) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(x, h, z);
                // With division 4 and cells of 5 by 5, px 12.5 and pz 7 give column 2, row 1 and
                // block 6. The Min calls matter because a draw rounded to float can reach 1,
                // putting the blade on the far edge, in a cell past the last.
                var block = Math.Min(division - 1, (int)(pz / cellZ)) * division + Math.Min(division - 1, (int)(px / cellX));
                data.blocks[block].grassItems.Add(new GrassItem(id, number, m));
                placed++;
            }
            // Written even when no blade found ground; grassCount is the number placed, not the
            // number asked for.
            data.grassRenderDatas.Add(new GrassRenderData
            {
                name = name,
                id = id,
                grassCount = placed,
                meshName = Str(k, "mesh"),
                materialName = Str(k, "material"),
            });
        }
        if (data.CheckBlocks(division) is { } fault) throw new InvalidDataException($"baked grass: {fault}");
        return data.ToJson();
    }

    private static string Str(JsonElement e, string key)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    /// <summary>
    /// A missing key takes the fallback, but a value of the wrong kind, such as 2.5 or a string,
    /// throws. Str differs: it turns both cases into an empty string.
    /// </summary>
    private static int Int(JsonElement e, string key, int fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw new InvalidDataException($"grass \"{key}\" is not a whole number");
    }

    private static float[] Floats(JsonElement e, string key, int count)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"grass \"{key}\" needs {count} numbers");
        var values = new float[count];
        for (var i = 0; i < count; i++)
            values[i] = v[i].ValueKind == JsonValueKind.Number && float.IsFinite(v[i].GetSingle()) ? v[i].GetSingle() : throw new InvalidDataException($"grass \"{key}\" needs {count} numbers");
        return values;
    }

    /// <summary>The terrain's triangles in the world, asked for the highest point under a place.</summary>
    private sealed class Ground
    {
        private readonly List<(Vector3 A, Vector3 B, Vector3 C)> _triangles = [];

        public static Ground Of(Engine.Assets.ModelData model)
        {
            var g = new Ground();
            ModelTriangles.ForEachMesh(model, (positions, indices, world) =>
            {
                // Corners are moved into the world once here, so HeightAt needs no matrices. One
                // or two indices left over at the end are ignored.
                for (var t = 0; t + 2 < indices.Length; t += 3)
                    g._triangles.Add((Vector3.Transform(positions[indices[t]], world), Vector3.Transform(positions[indices[t + 1]], world),
                        Vector3.Transform(positions[indices[t + 2]], world)));
            });
            return g;
        }

        public float? HeightAt(float x, float z)
        {
            float? best = null;
            foreach (var (a, b, c) in _triangles)
            {
                // Barycentric weights of (x, z) in the triangle seen from above.
                var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                // d is twice the triangle's signed area seen from above. Near zero means a
                // vertical or collapsed triangle, which has no single height at a point and would
                // spoil the divisions below. Its sign cancels out, so winding does not matter.
                if (MathF.Abs(d) < 1e-9f) continue;
                var wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                var wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                var wc = 1f - wa - wb;
                // The small negative margin keeps a point on an edge shared by two triangles from
                // being missed by both through rounding.
                const float e = -1e-5f;
                if (wa < e || wb < e || wc < e) continue;
                // For corners (0, 0), (4, 0) and (0, 4) in x and z with heights 0, 4 and 8, the
                // point (1, 1) has weights 0.5, 0.25 and 0.25, so y is 3.
                var y = wa * a.Y + wb * b.Y + wc * c.Y;
                if (best is null || y > best) best = y;
            }
            return best;
        }
    }
}
