/*
 * Drives GhostTrialComp through whole runs of afterimages and checks when ghosts appear, age,
 * retire and are freed. The constructor loads one ghost config into Lua, registers a small shader,
 * tags two materials and adds the settings object; Body then builds a skinned cube model and
 * registers both materials with the component. A test starts a run with ResetData and steps time
 * by hand with Frame. It then reads the two collections a ghost moves between: m_GhostList while
 * it is shown and m_CacheGhostQueue while it waits for reuse.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Framework.Tests.MaterialFx;
using GameFramework;

namespace Framework.Tests.Entity.Ghost;

/// <summary>Afterimages of one model: spawn interval, live limit, speed, fades and reuse, under a manual clock.</summary>
public class GhostTrialTests : MaterialTestBase
{
    /// <summary>
    /// GhostId must match the key of the row in GHOST_CFG; MatA and MatB are the numbers under
    /// which Body registers the materials, so that ResetData can pick one.
    /// </summary>
    private const int GhostId = 3, MatA = 9, MatB = 10;
    private static readonly int Alpha = Shader.PropertyToID("_Alpha");
    private static readonly int Tag = Shader.PropertyToID("_Tag");
    private readonly Shader _shader;
    private readonly Material _matA, _matB;
    private readonly AppSettings _settings;

    public GhostTrialTests()
    {
        PatchUtils();
        // With LiveTime 1 and a fade from 1 to 0, _Alpha equals one minus the ghost's age in
        // seconds. The second row repeats the name with a constant 5, so a test can tell which of
        // the two rows was kept.
        Env.DoString("""
            GHOST_CFG = {
              [3] = { Id = 3, LiveTime = 1, Params = {
                { Name = '_Alpha', ValueType = 'Float', StartValue = 1, OverValue = 0 },
                { Name = '_Alpha', ValueType = 'Float', StartValue = 5, OverValue = 5 },
              } },
            }
            """);
        _shader = Shader.Register(new ShaderDescriptor("Test/Ghost")
        {
            Properties =
            [
                new ShaderPropertyDescriptor("_Alpha", ShaderPropertyType.Float),
                new ShaderPropertyDescriptor("_Tag", ShaderPropertyType.Float),
            ],
            Passes = [new ShaderPassDescriptor("Forward")],
        });
        _matA = new Material(_shader, "a");
        // _Tag marks which source material a copy came from, since a copy can't be matched to its
        // source by reference.
        _matA.SetFloat(Tag, 1f);
        _matB = new Material(_shader, "b");
        _matB.SetFloat(Tag, 2f);
        _settings = new SceneObject("GameManager").AddComponent<AppSettings>();
    }

    private void Frames(int count, double seconds)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>
    /// The limit has to be set before OnCreate, because the component keeps the value it reads
    /// during setup. The body stands at x = 5, which makes the baked ghost positions recognisable.
    /// </summary>
    private GhostTrialComp Body(int maxCount = 3)
    {
        _settings.SetMaxGhostCount(maxCount);
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(5, 0, 0);
        var skin = new SceneObject("skin", new Transform(), body.Transform);
        skin.AddComponent<SkinnedMeshRenderer>().SharedMesh = MeshPrimitives.CreateCube();
        var comp = body.AddComponent<GhostTrialComp>();
        comp.OnCreate();
        comp.SetMat(MatA, _matA);
        comp.SetMat(MatB, _matB);
        return comp;
    }

    [Fact]
    public void A_run_spawns_at_once_then_every_interval_and_keeps_at_most_the_limit_alive()
    {
        var comp = Body();
        // Traced with interval 0.1 and limit 3: one ghost at the reset, two more after two frames.
        // The spawn in the third frame pushes the oldest into the queue, and the spawn in the
        // fourth takes it out again.
        comp.ResetData(GhostId, MatA, 1f, 0.1f, new Vector3(0, 0, 1));
        Assert.Single(comp.m_GhostList!);
        var first = comp.m_GhostList![0];
        Frame(0.1);
        Frame(0.1);
        Assert.Equal(3, comp.m_GhostList!.Count);
        Assert.Empty(comp.m_CacheGhostQueue!);
        Frame(0.1);
        Assert.Equal(3, comp.m_GhostList.Count);
        Assert.DoesNotContain(first, comp.m_GhostList);
        Assert.Equal([first], comp.m_CacheGhostQueue!);
        Frame(0.1);
        Assert.Contains(first, comp.m_GhostList); // the recycled one came back
        Assert.Equal(3, comp.m_GhostList.Count);
    }

    [Fact]
    public void Spawning_ends_at_the_run_time_and_the_last_ghosts_expire_into_the_reuse_queue()
    {
        var comp = Body();
        // Spawns fall at 0, 0.1 and 0.2; the frame that reaches 0.3 ends the run and adds none.
        comp.ResetData(GhostId, MatA, 0.3f, 0.1f, Vector3.Zero);
        Frames(3, 0.1);
        Assert.False(comp.IsCanCreateGhost);
        Assert.Equal(3, comp.m_GhostList!.Count);
        // Another 1.2 seconds outlast the one-second life of even the youngest ghost. Three queued
        // ghosts at the end also show that no fourth was ever built.
        Frames(12, 0.1);
        Assert.Empty(comp.m_GhostList!);
        Assert.Equal(3, comp.m_CacheGhostQueue!.Count);
    }

    [Fact]
    public void Half_speed_halves_the_spawn_rate_but_ghosts_age_by_the_frame()
    {
        var comp = Body(maxCount: 10);
        comp.ResetData(GhostId, MatA, 1f, 0.1f, Vector3.Zero);
        // Four frames of 0.1 move the spawn clock by only 0.2, giving ghosts at 0, 0.1 and 0.2,
        // while the first ghost ages the full 0.4. The limit of 10 keeps the cap from hiding extra
        // spawns.
        comp.SetSpeedRate(0.5f);
        Frames(4, 0.1);
        Assert.Equal(3, comp.m_GhostList!.Count);
        Assert.Equal(0.4f, comp.m_GhostList[0].m_TotalTime, 4);
    }

    [Fact]
    public void A_limit_of_zero_draws_nothing()
    {
        // Ghosts are still built with a limit of zero, but they go to the reuse queue instead of
        // staying in the live list.
        var comp = Body(maxCount: 0);
        comp.ResetData(GhostId, MatA, 1f, 0.1f, Vector3.Zero);
        Frames(3, 0.1);
        Assert.Empty(comp.m_GhostList!);
        Assert.NotEmpty(comp.m_CacheGhostQueue!);
    }

    [Fact]
    public void The_limit_is_read_when_the_component_is_set_up()
    {
        var comp = Body(maxCount: 2);
        _settings.SetMaxGhostCount(5);
        Assert.Equal(2, comp.m_MaxCount);
    }

    [Fact]
    public void A_ghost_bakes_its_own_mesh_where_the_body_stood_and_fades_its_material_copy()
    {
        var comp = Body();
        // The run of 0.05 is shorter than the interval of 1, so exactly one ghost exists to
        // inspect.
        comp.ResetData(GhostId, MatA, 0.05f, 1f, new Vector3(0, 0, 1));
        var ghost = comp.m_GhostList![0];
        var mesh = Assert.Single(ghost.m_MeshDict!.Values);
        // A cube with separate corners for its six faces has 6 * 4 = 24 vertices.
        Assert.Equal(24, mesh.VertexCount);
        // The body's position (5, 0, 0) plus the offset (0, 0, 1) passed to ResetData.
        Assert.Equal(new Vector3(5, 0, 1), Assert.Single(ghost.m_PosDict!.Values));
        Assert.NotSame(_matA, ghost.m_Mat);
        // a repeated parameter name keeps the first fade
        Assert.Single(ghost.m_MatParamDict!);
        // Half of the one-second life gives 0.5; had the repeated row replaced the first, the
        // value would be 5.
        Frames(2, 0.25);
        Assert.Equal(0.5f, ghost.m_Mat!.GetFloat(Alpha), 3);
        Frames(2, 0.25);
        Assert.InRange(ghost.m_Mat.GetFloat(Alpha), 0f, 0.01f);
        Assert.Equal(0f, _matA.GetFloat(Alpha)); // the loaded material itself is untouched
    }

    [Fact]
    public void A_reused_ghost_takes_a_copy_of_the_new_runs_material()
    {
        var comp = Body();
        comp.ResetData(GhostId, MatA, 0.05f, 1f, Vector3.Zero);
        var ghost = comp.m_GhostList![0];
        var firstCopy = ghost.m_Mat!;
        // The ghost must have expired into the queue before the second run starts, or that run
        // would have nothing to reuse; 1.2 seconds exceeds its life of 1.
        Frames(12, 0.1);
        Assert.Equal([ghost], comp.m_CacheGhostQueue!);
        comp.ResetData(GhostId, MatB, 0.05f, 1f, Vector3.Zero);
        Assert.Same(ghost, comp.m_GhostList![0]);
        Assert.Equal(2f, ghost.m_Mat!.GetFloat(Tag));
        // Reuse must destroy the material copy of the previous run, or each change of material
        // would leave one behind.
        Assert.True(EngineObject.IsNull(firstCopy));
    }

    [Fact]
    public void A_missing_config_logs_and_changes_nothing()
    {
        LogUtil.m_ShowLog = true;
        var comp = Body();
        // GHOST_CFG has no row 99, so the call must return before it starts a run or spawns a
        // ghost.
        comp.ResetData(99, MatA, 1f, 0.1f, Vector3.Zero);
        Assert.Empty(comp.m_GhostList!);
        Assert.False(comp.IsCanCreateGhost);
        Assert.Contains(Logged, l => l.Text.Contains("-----------请策划检查 没有残影配置:99", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabling_ends_the_run_and_keeps_the_live_ghosts_for_reuse_and_Destroy_frees_everything()
    {
        var comp = Body();
        comp.ResetData(GhostId, MatA, 1f, 0.1f, Vector3.Zero);
        Frame(0.1);
        // Two ghosts are alive here, one from the reset and one from the single frame; disabling
        // must move both into the queue rather than destroy them.
        comp.Enabled = false;
        Assert.Empty(comp.m_GhostList!);
        Assert.Equal(2, comp.m_CacheGhostQueue!.Count);
        Assert.Equal((false, 1f, 0f), (comp.IsCanCreateGhost, comp.m_SpeedRate, comp.m_GhostMaxTime));
        // The meshes are collected before Destroy, because the component lets go of its lists
        // there and the test needs its own references to see that they were freed.
        var meshes = comp.m_CacheGhostQueue.SelectMany(g => g.m_MeshDict!.Values).ToList();
        comp.Destroy();
        Assert.All(meshes, m => Assert.True(EngineObject.IsNull(m)));
        Assert.Null(comp.m_GhostList);
        Assert.Equal(-1, comp.m_EntityId);
    }

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(_settings.SceneObject);
        base.Dispose();
    }
}
