/*
 * Builds the terrain, grass data and draw recording that the grass tests share. A test makes data
 * with Data, puts blades in with Fill, and hands it to AddTerrain, which returns an enabled
 * component; Counts then looks at its batches and Record at its draws. The components register
 * with a manager that is one instance for the whole process, so it is reset before and after each
 * test.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;
using TerrainGrass;

namespace Framework.Tests.Render.Grass;

/// <summary>A 40 m terrain centred on the origin, a main camera, and grass data built in code.</summary>
public abstract class GrassTestBase : RenderFeatureTestBase
{
    protected const float TerrainSize = 40f;
    protected readonly Mesh Blade = MeshPrimitives.CreateQuad(0.2f);

    protected GrassTestBase()
    {
        ResetManager();
    }

    public override void Dispose()
    {
        ResetManager();
        base.Dispose();
    }

    private static void ResetManager()
    {
        var m = GrassGPUInstancingManager.Instance;
        m.m_GrassRenderers.Clear();
        m.SetDrawEnable(true);
        // A fresh object drops switches a test has turned off, such as supportTerrainShadow.
        m.m_GrassShadowQualitySettins = new GPUGrassShadowQualitySetting();
    }

    protected Material GrassMaterial(string name = "grass") => new(Caster, name);

    /// <summary>A square grid of empty blocks, one kind per material given (ids 1, 2, ...).</summary>
    protected static GrassData Data(int division, params (Material Material, Mesh Mesh, int Count)[] kinds)
    {
        var data = new GrassData();
        for (var k = 0; k < kinds.Length; k++)
            data.grassRenderDatas.Add(new GrassRenderData { name = "kind" + k, id = k + 1, material = kinds[k].Material, mesh = kinds[k].Mesh, grassCount = kinds[k].Count });
        for (var y = 0; y < division; y++)
            for (var x = 0; x < division; x++)
                data.blocks.Add(new BlockData(true, new Vector2Int(x, y), 0, true));
        return data;
    }

    /// <summary>Adds <paramref name="count"/> blades of <paramref name="id"/> to block <paramref name="block"/>, random numbers 0, 1, 2, ... (mod 101).</summary>
    protected static void Fill(GrassData data, int block, int id, int count)
    {
        var items = data.blocks[block].grassItems;
        for (var i = 0; i < count; i++) items.Add(new GrassItem(id, i % 101, Matrix4x4.CreateTranslation(i * 0.01f, 0, 0)));
    }

    protected GrassGPUInstancing AddTerrain(GrassData? data, int division = 4, Action<GrassGPUInstancing>? setup = null, string name = "terrain")
    {
        var obj = new SceneObject(name);
        // The component reads its data and division when enabled, so both are set, and setup has
        // run, before the object becomes active.
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(TerrainSize, 4);
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Caster, "ground");
        var grass = obj.AddComponent<GrassGPUInstancing>();
        grass.grassData = data;
        grass.division = division;
        setup?.Invoke(grass);
        obj.SetActive(true);
        return grass;
    }

    /// <summary>
    /// Reads the batches as they stand, without bringing them up to date; an unknown id gives an
    /// empty array.
    /// </summary>
    protected static int[] Counts(GrassGPUInstancing grass, int id)
        => grass.SubmitBatches.TryGetValue(id, out var list) ? list.Select(b => b.realMatrix4x4sCount).ToArray() : [];

    /// <summary>The instanced draws <paramref name="grass"/> records now.</summary>
    protected static List<BufferCommand> Record(GrassGPUInstancing grass)
    {
        var cmd = new CommandBuffer("test");
        grass.DrawMeshInstanced(cmd);
        return cmd.Commands.Where(c => c.Kind == BufferCommandKind.DrawMeshInstanced).ToList();
    }
}
