/*
 * Checks the grass component from its data asset to the recorded draws. Enabling it copies the
 * asset, checks the blocks against the grid and sorts blades into batches per kind; OnStateChanged
 * reports what a block's culling sphere sees, and the next draw rebuilds the batches from that.
 * Most tests fill a few blocks, report changes and count the instances Record returns. The last
 * ones leave the component out and check GrassData alone: its stored form and its block check.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;
using TerrainGrass;

namespace Framework.Tests.Render.Grass;

/// <summary>The grass component: its grid, batches, thinning, bend data and failures.</summary>
public class GrassInstancingTests : GrassTestBase
{
    [Fact]
    public void A_kind_of_2500_blades_draws_1023_1023_and_454_every_batch_with_the_bend_data()
    {
        var data = Data(4, (GrassMaterial(), Blade, 2500));
        // 1200 and 1300 blades make the 2500 the kind claims. A batch may hold blades of several
        // blocks, so the split follows the total and not the blocks.
        Fill(data, 0, 1, 1200);
        Fill(data, 5, 1, 1300);
        var grass = AddTerrain(data);
        Assert.Equal([1023, 1023, 454], Counts(grass, 1));
        var draws = Record(grass);
        Assert.Equal([1023, 1023, 454], draws.Select(d => d.Id));
        // The last partial batch bends too, before the player first moves.
        Assert.All(draws, d => Assert.True(d.Properties!.HasProperty(GrassGPUInstancing.InteractionPositionId)));
        Assert.Equal(new Vector4(0, 0, 0, 1), Bend(draws[2]));
        Assert.True(grass.grassData!.grassRenderDatas[0].material!.IsKeywordEnabled(GrassGPUInstancing.TouchBendKeyword));
    }

    private static Vector4 Bend(BufferCommand draw)
    {
        var values = ShaderValues.GetVectorArray(GrassGPUInstancing.InteractionPositionId, draw.Material!, draw.Properties);
        // The array has one entry per possible instance even for the batch of 454, so its length
        // does not depend on how full a batch is.
        Assert.Equal(GrassGPUInstancing.MaxBatch, values.Length);
        return values[0];
    }

    [Theory]
    [InlineData(0, 101)] // bands 0 and 1 keep every blade
    [InlineData(1, 101)]
    [InlineData(2, 51)] // level 1 at density 0.5: random numbers 0..50
    [InlineData(3, 26)] // level 2 at density 0.25: 0..25
    [InlineData(4, 0)] // beyond the fade distance
    public void A_block_keeps_the_blades_its_band_allows(int band, int kept)
    {
        var data = Data(4, (GrassMaterial(), Blade, 101));
        Fill(data, 0, 1, 101);
        var grass = AddTerrain(data);
        // The arguments used here are the block index, whether it is visible now, whether it was
        // before, and its distance band.
        grass.OnStateChanged(new VisibilityChange(0, true, true, band, 0));
        var draws = Record(grass);
        Assert.Equal(kept, draws.Sum(d => d.Id));
    }

    [Fact]
    public void A_block_that_leaves_the_view_stops_being_drawn_and_comes_back_when_seen()
    {
        var data = Data(4, (GrassMaterial(), Blade, 20));
        Fill(data, 0, 1, 10);
        Fill(data, 1, 1, 10);
        var grass = AddTerrain(data);
        grass.OnStateChanged(new VisibilityChange(0, false, true, 0, 0));
        Assert.Equal(10, Record(grass).Sum(d => d.Id));
        // Band 1 still keeps every blade, so the whole block returns.
        grass.OnStateChanged(new VisibilityChange(0, true, false, 1, 0));
        Assert.Equal(20, Record(grass).Sum(d => d.Id));
    }

    [Fact]
    public void Many_changes_before_a_draw_rebuild_once()
    {
        var data = Data(4, (GrassMaterial(), Blade, 101));
        Fill(data, 0, 1, 101);
        var grass = AddTerrain(data);
        var before = grass.SubmitBatches[1][0];
        // All 16 blocks change, but only block 0 holds blades.
        for (var i = 0; i < 16; i++) grass.OnStateChanged(new VisibilityChange(i, true, true, 3, 0));
        // Not yet rebuilt: the old layout still stands until the draw.
        Assert.Equal(101, Counts(grass, 1).Sum());
        Assert.Equal(26, Record(grass).Sum(d => d.Id));
        // The rebuild refills the existing batch object instead of making a new one.
        Assert.Same(before, grass.SubmitBatches[1][0]);
    }

    /// <summary>
    /// The role moves by the same amount on all three axes, which is 0.00087 or 0.0035 in a
    /// straight line. Both cases thus fall on the same side of 0.001 whether one axis or the
    /// distance is measured.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, false)]
    [InlineData(0.002f, true)]
    public void The_bend_data_is_refreshed_only_for_a_move_above_a_thousandth(float move, bool refreshed)
    {
        var data = Data(4, (GrassMaterial(), Blade, 10));
        Fill(data, 0, 1, 10);
        var grass = AddTerrain(data);
        grass.SetRolePosition(move, move, move);
        var expected = refreshed ? new Vector4(move, move, move, 1) : new Vector4(0, 0, 0, 1);
        Assert.Equal(expected, Bend(Record(grass)[0]));
    }

    /// <summary>
    /// 15 blocks cannot fill a 4 by 4 grid, and division 0 is no grid at all. Either sets isError,
    /// but the component stays in the manager's list, so drawing has to cope with it.
    /// </summary>
    [Theory]
    [InlineData(15, 4)]
    [InlineData(0, 0)]
    public void A_malformed_asset_or_grid_draws_nothing_and_stays_registered(int blocks, int division)
    {
        var data = Data(1, (GrassMaterial(), Blade, 10));
        data.blocks.Clear();
        for (var i = 0; i < blocks; i++) data.blocks.Add(new BlockData(true, new Vector2Int(i % 4, i / 4), 0, true));
        var grass = AddTerrain(data, division);
        Assert.True(grass.isError);
        Assert.Empty(Record(grass));
        Assert.Contains(grass, GrassGPUInstancingManager.Instance.m_GrassRenderers);
        // The message about the division belongs to the zero case; the case with 15 blocks must
        // not log it.
        Assert.Equal(division == 0, HasLog(LogLevel.Error, "division 0"));
        Assert.True(AddTerrain(null).isError);
    }

    [Fact]
    public void Disabling_and_enabling_rebuilds_the_batches_from_the_asset()
    {
        var data = Data(4, (GrassMaterial(), Blade, 30));
        Fill(data, 0, 1, 30);
        var grass = AddTerrain(data);
        grass.OnStateChanged(new VisibilityChange(0, false, true, 0, 0));
        Assert.Empty(Record(grass));
        // While enabled, grassData is the component's own copy; disabling destroys the copy and
        // puts the asset back in the field.
        var copy = grass.grassData;
        grass.SceneObject.SetActive(false);
        Assert.False(copy!.IsAlive);
        Assert.Same(data, grass.grassData);
        Assert.DoesNotContain(grass, GrassGPUInstancingManager.Instance.m_GrassRenderers);
        grass.SceneObject.SetActive(true);
        // The block hidden earlier is drawn again, because that state lived in the destroyed copy.
        Assert.Equal([30], Counts(grass, 1));
        Assert.True(data.blocks[0].isVisible); // the asset itself is never changed
    }

    /// <summary>
    /// An id of 0 means none was given. The kind then takes the material's instance id, and blades
    /// stored with id 0 must be moved to the same key or they would match no batch.
    /// </summary>
    [Fact]
    public void A_kind_without_an_id_takes_its_materials_and_its_blades_follow()
    {
        var material = GrassMaterial();
        var data = Data(4, (material, Blade, 5));
        data.grassRenderDatas[0].id = 0;
        Fill(data, 0, 0, 5);
        var grass = AddTerrain(data);
        Assert.Equal([5], Counts(grass, material.InstanceId));
        Assert.Single(Record(grass));
    }

    /// <summary>
    /// The stated count is a hint for the batches, not a limit: 1100 blades against a claim of 10
    /// still give 1023 + 77.
    /// </summary>
    [Fact]
    public void Blades_beyond_the_kinds_count_get_another_batch_instead_of_being_lost()
    {
        var data = Data(4, (GrassMaterial(), Blade, 10));
        Fill(data, 0, 1, 1100);
        var grass = AddTerrain(data);
        Assert.Equal([1023, 77], Counts(grass, 1));
    }

    [Fact]
    public void The_culling_group_has_one_sphere_per_cell_and_the_terrain_light_map_goes_global()
    {
        var data = Data(4, (GrassMaterial(), Blade, 1));
        Fill(data, 0, 1, 1);
        var grass = AddTerrain(data, setup: g =>
        {
            g.enableTerrainLightMap = true;
            g.lightMapMode = TerrainLightMode.Luminance;
            g.lightMapPow = 2f;
        });
        Assert.Equal(16, grass.BoundingSpheres.Length);
        // Cells of 10 m from (-20, -20): row 1 (z), column 2 (x).
        Assert.Equal(new BoundingSphere(new Vector3(5, 0, -5), 5f), grass.BoundingSpheres[1 * 4 + 2]);
        Assert.Equal(new CellIndex(2, 1), grass._GrassGrid!.IndexFromPosition(new Vector2(5, -5)));
        // Just inside the cell's far corner: 29.9 / 10 and 19.9 / 10 both round down, to column 2
        // and row 1.
        Assert.Equal("(2,1)", grass._GrassGrid.IndexFromPosition(new Vector2(9.9f, -0.1f)).ToString());
        Assert.Equal(new Vector2(-15, -15), grass._GrassGrid.CenterPos(new CellIndex(0, 0)));
        var cmd = new CommandBuffer();
        grass.DrawMeshInstanced(cmd);
        var global = cmd.Commands.Single(c => c.Kind == BufferCommandKind.SetGlobalVector && c.Id == GrassGPUInstancing.TerrainLightMapParamsId);
        Assert.Equal(new Vector4(1, 2, 1, 1), global.Vector);
        // No light map was assigned, so the white texture stands in for it.
        Assert.Same(Texture2D.WhiteTexture, Shader.GetGlobalTexture("_TerrainLightMap"));
        Assert.True(grass.grassData!.grassRenderDatas[0].material!.IsKeywordEnabled(GrassGPUInstancing.TerrainLightMapKeyword));
        // The switch is on the shared manager and takes effect at the next draw, without enabling
        // the component again.
        GrassGPUInstancingManager.Instance.m_GrassShadowQualitySettins.supportTerrainShadow = false;
        grass.DrawMeshInstanced(new CommandBuffer());
        Assert.False(grass.grassData.grassRenderDatas[0].material!.IsKeywordEnabled(GrassGPUInstancing.TerrainLightMapKeyword));
    }

    [Fact]
    public void The_stored_form_reads_back_and_bad_text_logs_and_gives_nothing()
    {
        var m = GrassMaterial("stored");
        // An item is 18 numbers: kind id, random number, then the matrix row by row, whose last
        // row 2, 0, 3, 1 holds the translation. The block states no visibility and reads back as
        // visible.
        var json = """
            {"kinds":[{"name":"tuft","id":7,"mesh":"blade","material":"stored","count":2}],
             "blocks":[{"x":1,"y":0,"lod":1,"items":[[7,30,1,0,0,0,0,1,0,0,0,0,1,0,2,0,3,1],[7,1]]}]}
            """;
        var data = GrassData.FromJson(json, n => n == "blade" ? Blade : null, n => n == "stored" ? m : null)!;
        Assert.Equal((7, 2), (data.grassRenderDatas[0].id, data.grassRenderDatas[0].grassCount));
        Assert.Same(Blade, data.grassRenderDatas[0].mesh);
        var block = Assert.Single(data.blocks);
        Assert.Equal((new Vector2Int(1, 0), 1, true), (block.blockIdx, block.lodLevel, block.isVisible));
        var item = Assert.Single(block.grassItems); // the short entry is skipped
        Assert.Equal(new Vector3(2, 0, 3), item.matrix4x4.Translation);
        // Unreadable text gives null and an error in the log, not an exception.
        Assert.Null(GrassData.FromJson("{ not json"));
        Assert.True(HasLog(LogLevel.Error, "not readable"));
    }

    [Fact]
    public void The_stored_form_written_reads_back_the_same_and_keeps_the_names_for_a_later_loader()
    {
        var data = new GrassData("patch");
        data.grassRenderDatas.Add(new GrassRenderData { name = "tuft", id = 7, mesh = Blade, material = GrassMaterial("stored"), grassCount = 2 });
        // Hidden, level 2 and not interactive, all unlike the plain block added below, so a field
        // missing from the stored form would show.
        var block = new BlockData(false, new Vector2Int(1, 0), 2, false);
        block.grassItems.Add(new GrassItem(7, 42, Matrix4x4.CreateScale(1f, 1.25f, 1f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(2.5f, 0.1f, -3f)));
        data.blocks.Add(block);
        data.blocks.Add(new BlockData(true, new Vector2Int(0, 0), 0, true));
        // Read without loaders, so mesh and material cannot be resolved; their names are kept for
        // that.
        var back = GrassData.FromJson(System.Text.Encoding.UTF8.GetString(data.ToJson()))!;
        var kind = Assert.Single(back.grassRenderDatas);
        Assert.Equal(("tuft", 7, 2, Blade.Name, "stored"), (kind.name, kind.id, kind.grassCount, kind.meshName, kind.materialName));
        Assert.Null(kind.mesh);
        Assert.Equal((false, new Vector2Int(1, 0), 2, false), (back.blocks[0].isVisible, back.blocks[0].blockIdx, back.blocks[0].lodLevel, back.blocks[0].interactive));
        // The whole item is compared with no tolerance, so the matrix's floats must survive the
        // text form exactly.
        Assert.Equal(block.grassItems[0], Assert.Single(back.blocks[0].grassItems));
        Assert.Empty(back.blocks[1].grassItems);
    }

    [Theory]
    [InlineData(4, 16, false, false, null)]
    [InlineData(4, 15, false, false, "15 blocks for division 4")]
    [InlineData(2, 4, true, false, "there twice")]
    [InlineData(2, 4, false, true, "outside")]
    [InlineData(0, 0, false, false, "not a grid")]
    public void The_block_check_wants_one_block_per_cell(int division, int blocks, bool twice, bool outside, string? fault)
    {
        var data = new GrassData();
        // Math.Max keeps the remainder and the division from dividing by zero when the division is
        // 0.
        for (var i = 0; i < blocks; i++) data.blocks.Add(new BlockData(true, new Vector2Int(i % Math.Max(1, division), i / Math.Max(1, division)), 0, true));
        // Replacing a block keeps the count right, so the check must look at the cells: (0, 0) is
        // there twice here, and in the next line (2, 0) lies past the last column of a 2 by 2
        // grid.
        if (twice) data.blocks[1] = data.blocks[0];
        if (outside) data.blocks[3] = new BlockData(true, new Vector2Int(division, 0), 0, true);
        var found = data.CheckBlocks(division);
        if (fault is null) Assert.Null(found);
        else Assert.Contains(fault, found);
    }
}
