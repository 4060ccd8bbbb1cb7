/*
 * Checks how a grass description, a JSON file naming a ground model, a rectangle, a division and
 * the kinds of grass, is baked into blocks of placed blades. Three tests call GrassBake.Bake
 * directly, and two of them decode the bytes with Read; the last lets the builder bake the
 * description and loads the result back from its bundle. Descriptions made by the tests lie beside
 * a copy of the sample ground, because a source outside the description's folder is refused.
 */
using System.Numerics;
using System.Text;
using Engine;
using TerrainGrass;

namespace ContentBuilder.Tests;

public class GrassBakeTests : BuilderTestBase
{
    private static string SampleFile(string name)
    {
        // Climbs from the output folder until a parent contains the sample, so the test does not
        // depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "res", "Art", "Sample", name);
            if (File.Exists(path)) return path;
        }
        throw new InvalidOperationException($"the sample file {name} is not found");
    }

    private static GrassData Read(byte[] bytes) => GrassData.FromJson(Encoding.UTF8.GetString(bytes))!;

    // A description beside a copy of the sample ground, in a folder of its own.
    private string Description(string json)
    {
        // The unique folder lets one test bake several descriptions that share the file name
        // patch.grass.
        var folder = Path.Combine(Root, "grass-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.Copy(SampleFile("ground.glb"), Path.Combine(folder, "ground.glb"));
        var path = Path.Combine(folder, "patch.grass");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_sample_patch_is_scattered_over_the_ground_by_its_seed_into_one_block_per_cell()
    {
        var bytes = GrassBake.Bake(SampleFile("grass_patch.grass"));
        // Equal bytes from two bakes show that the seed alone decides the scatter, with no clock
        // or shared random state in it.
        Assert.Equal(bytes, GrassBake.Bake(SampleFile("grass_patch.grass")));
        var data = Read(bytes);
        // Null is the passing answer; the argument matches the four cells along each side of the
        // patch.
        Assert.Null(data.CheckBlocks(4));
        Assert.Equal(["tall:1:2400:GrassBlade:GrassTall", "short:2:2400:GrassBlade:GrassShort"],
            data.grassRenderDatas.Select(k => $"{k.name}:{k.id}:{k.grassCount}:{k.meshName}:{k.materialName}"));
        // Two kinds of 2400 blades give 4800, so none was dropped: there is ground under the whole
        // patch.
        Assert.Equal(4800, data.blocks.Sum(b => b.grassItems.Count));
        // Each blade stands on the flat ground inside its own block's cell (x −6..0, z −12..−6 in cells of 1.5).
        foreach (var block in data.blocks)
            foreach (var item in block.grassItems)
            {
                var p = item.matrix4x4.Translation;
                Assert.Equal(0f, p.Y, 4);
                // The cell index is the distance from the rectangle's corner divided by the cell
                // size: x = -2 gives 4 / 1.5 = 2.67, so cell 2. A blade on the far edge, x = 0,
                // would give 4, and Min puts it into the last cell, 3.
                Assert.Equal(block.blockIdx, new Vector2Int(Math.Min(3, (int)((p.X + 6f) / 1.5f)), Math.Min(3, (int)((p.Z + 12f) / 1.5f))));
                Assert.InRange(item.randNum, 0, 100);
            }
        // 4800 blades over 4 × 4 cells average 300 a block; the range leaves room for chance.
        Assert.InRange(data.blocks.Min(b => b.grassItems.Count), 200, 400);
    }

    [Fact]
    public void Another_seed_scatters_otherwise_and_no_blade_stands_over_the_pond()
    {
        // Shared by both descriptions, so that the seed is their one difference.
        const string kinds = """ "kinds": [{ "name": "g", "id": 3, "mesh": "m", "material": "t", "count": 500, "scale": [1, 2] }] """;
        // The rectangle is x, z, width and depth: -9..-3 by -1..3, which encloses the whole pond.
        // With $$ strings, single braces stay JSON and double ones insert the constant.
        var a = Read(GrassBake.Bake(Description($$"""{ "source": "ground.glb", "rect": [-9, -1, 6, 4], "division": 2, "seed": 1, {{kinds}} }""")));
        var b = Read(GrassBake.Bake(Description($$"""{ "source": "ground.glb", "rect": [-9, -1, 6, 4], "division": 2, "seed": 2, {{kinds}} }""")));
        Assert.NotEqual(a.blocks[0].grassItems[0].matrix4x4, b.blocks[0].grassItems[0].matrix4x4);
        var placed = a.grassRenderDatas[0].grassCount;
        // The stored count is the number of blades placed, not the 500 asked for.
        Assert.Equal(placed, a.blocks.Sum(x => x.grassItems.Count));
        // The pond (x −8..−4, z 0..2) covers about a third of the rectangle: those blades are left out.
        Assert.InRange(placed, 250, 420);
        // The tested area is 0.1 smaller than the pond on each side, so blades right at its edge
        // do not decide the result.
        Assert.DoesNotContain(a.blocks.SelectMany(x => x.grassItems), i => i.matrix4x4.Translation is { X: > -7.9f and < -4.1f, Z: > 0.1f and < 1.9f });
        // M22 carries the blade's vertical scale, which must stay within the described 1 to 2.
        Assert.All(a.blocks.SelectMany(x => x.grassItems), i => Assert.InRange(i.matrix4x4.M22, 1f, 2f));
    }

    /// <summary>
    /// Each row breaks one rule and leaves the rest valid, so the message can be traced to that
    /// rule. Division is tried at 0 and at 65, on both sides of what is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "rect": [0, 0, 1, 1], "kinds": [{ "count": 1 }] }""", "source")]
    [InlineData("""{ "source": "../ground.glb", "rect": [0, 0, 1, 1], "kinds": [{ "count": 1 }] }""", "inside its folder")]
    [InlineData("""{ "source": "ground.glb", "rect": [0, 0, 0, 1], "kinds": [{ "count": 1 }] }""", "width")]
    [InlineData("""{ "source": "ground.glb", "rect": [0, 0, 1], "kinds": [{ "count": 1 }] }""", "rect")]
    [InlineData("""{ "source": "ground.glb", "rect": [0, 0, 1, 1], "division": 0, "kinds": [{ "count": 1 }] }""", "division")]
    [InlineData("""{ "source": "ground.glb", "rect": [0, 0, 1, 1], "division": 65, "kinds": [{ "count": 1 }] }""", "division")]
    [InlineData("""{ "source": "ground.glb", "rect": [0, 0, 1, 1], "kinds": [] }""", "kinds")]
    [InlineData("""{ "source": "ground.glb", "rect": [0, 0, 1, 1], "kinds": [{ "count": -1 }] }""", "count")]
    [InlineData("""{ "source": "ground.glb", "rect": [0, 0, 1, 1], "kinds": [{ "count": 1, "scale": [2, 1] }] }""", "scale")]
    public void A_broken_description_stops_the_bake_with_its_reason(string json, string reason)
    {
        // Throws matches the exact exception type, so an index or parse error escaping from the
        // bake would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => GrassBake.Bake(Description(json)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_builder_puts_the_baked_grass_into_its_bundle_and_stops_at_a_broken_one()
    {
        // The builder takes its bundle rules per extension from this table, so .grass needs an
        // entry here beside the other kinds of content.
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".png": { "BuildLevel": 1, "BuildType": 1 }, ".glb": { "BuildLevel": 1, "BuildType": 0 },
                                 ".mat": { "BuildLevel": 1, "BuildType": 1 }, ".txt": { "BuildLevel": 1, "BuildType": 1 }, ".grass": { "BuildLevel": 1, "BuildType": 0 } },
              "PathData": { "Art/Atlas/common": { "BuildType": 1 } } }
            """);
        WriteBytes("res/Art/Grass/ground.glb", File.ReadAllBytes(SampleFile("ground.glb")));
        Write("res/Art/Grass/patch.grass", """{ "source": "ground.glb", "rect": [0, 0, 4, 4], "division": 2, "seed": 5, "kinds": [{ "name": "g", "id": 1, "count": 40 }] }""");
        BuildOk();
        // Registered before the load, so that the bundle's asset can be decoded as GrassData.
        GrassData.Register();
        var bundle = LoadStored("art@grass@patch#grass");
        var data = bundle.LoadAsset<GrassData>("patch");
        Assert.NotNull(data);
        // Division 2 gives 2 × 2 = 4 blocks, and the 40 blades all find ground.
        Assert.Equal((4, 40), (data.blocks.Count, data.blocks.Sum(b => b.grassItems.Count)));
        bundle.Unload(true);

        // The same file is now broken. The builder must turn the bake's exception into a report
        // entry that names both the file and the reason.
        Write("res/Art/Grass/patch.grass", """{ "source": "ground.glb", "rect": [0, 0, 4, 4], "division": 0, "kinds": [{ "count": 4 }] }""");
        var report = Build();
        Assert.Contains(report.Errors, e => e.Contains("patch.grass") && e.Contains("division"));
    }
}
