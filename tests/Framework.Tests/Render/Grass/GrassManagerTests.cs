/*
 * Checks the grass rendering from the manager's register of terrains down to the recorded draws.
 * Tests add passes, a camera and terrains through the helpers of the base class, run a frame, and
 * read back what the device recorded in it. The manager is a singleton shared by the terrains, so
 * its shadow settings and draw switch act on each terrain registered with it. The last tests cover
 * the components around the grass: the touch bend, the follow camera and the culling sample.
 */
using Engine;
using Engine.Rendering;
using GameFramework;
using TerrainGrass;

namespace Framework.Tests.Render.Grass;

/// <summary>The grass manager, the grass pass and the terrain pre-pass.</summary>
public class GrassManagerTests : GrassTestBase
{
    private static GrassGPUInstancingManager Manager => GrassGPUInstancingManager.Instance;

    /// <summary>
    /// Adding the terrain also registers it with the manager, so callers need no Register call. The
    /// pass test expects a single draw of 10 instances from it, so changing the numbers here
    /// changes that result.
    /// </summary>
    private GrassGPUInstancing Terrain(bool lightMap = false, string name = "terrain")
    {
        var data = Data(4, (GrassMaterial(), Blade, 10));
        Fill(data, 0, 1, 10);
        return AddTerrain(data, setup: g => g.enableTerrainLightMap = lightMap, name: name);
    }

    /// <summary>
    /// Keeps the instanced draws recorded under the grass sampler in the last frame, so a Frame
    /// call must come first.
    /// </summary>
    private List<DrawCall> GrassDraws() => Device.LastFrame.DrawsIn(DrawGrassPassImpl.SamplerName).Where(d => d.Instances is not null).ToList();

    [Fact]
    public void The_grass_pass_draws_each_terrains_batches_and_nothing_without_grass_on_ui_cameras_or_without_instancing()
    {
        Add(new DrawGrassPass());
        Add(new DrawTerrainPrePass());
        var camera = AddCamera();
        Frame();
        Assert.Empty(Device.LastFrame.DrawsIn(DrawGrassPassImpl.SamplerName));
        Assert.Empty(Device.LastFrame.DrawsIn(DrawTerrainPrePass.ProfileTag));

        var grass = Terrain();
        grass.Transform.Position = new System.Numerics.Vector3(0, 0, 15);
        Frame();
        Assert.Equal([10], GrassDraws().Select(d => d.InstanceCount));

        camera.SceneObject.Layer = Layers.NameToLayer("UI");
        Frame();
        Assert.Empty(GrassDraws());
        // The layer goes back to 0 so that the next empty result can come only from the missing
        // instancing support, not from the UI layer.
        camera.SceneObject.Layer = 0;
        Device.SupportsInstancing = false;
        Frame();
        Assert.Empty(GrassDraws());
    }

    [Fact]
    public void The_pre_pass_runs_only_when_terrain_shadow_is_on_and_a_terrain_takes_its_light_map()
    {
        Add(new DrawTerrainPrePass());
        AddCamera();
        Terrain();
        // A registered terrain is not enough to ask for the pre-pass; one that takes the terrain
        // light map has to be there as well.
        Assert.False(Manager.requireTerrainPrePass);
        var lit = Terrain(lightMap: true, name: "lit");
        Assert.True(Manager.requireTerrainPrePass);
        Frame();
        // The target is recognised by its width, half the screen's, so the search relies on the
        // current down-sampling halving the size. First throws if no such clear was recorded.
        var target = Device.LastFrame.Commands.First(c => c.Kind == RecordedKind.Clear && c.Target is { } t && t.Width == Screen.Width / 2).Target!;
        Assert.Equal(16, target.DepthBits);
        // The lit terrain stays registered, so the shadow switch alone turns the requirement off,
        // and ShouldEnqueue follows it.
        Manager.m_GrassShadowQualitySettins.supportTerrainShadow = false;
        Assert.False(Manager.requireTerrainPrePass);
        Assert.False(DrawTerrainPrePass.ShouldEnqueue(lit.renderCamera!));
    }

    /// <summary>
    /// Settings 0, 3 and 5 divide each side by 2 to that power, rounding down: 3 gives 1920 / 8 =
    /// 240, and 5 gives 1080 / 32 = 33.75, so 33. The undefined setting 9 falls back to half size.
    /// </summary>
    [Theory]
    [InlineData(3, 240, 135)]
    [InlineData(0, 1920, 1080)]
    [InlineData(5, 60, 33)]
    [InlineData(9, 960, 540)]
    public void The_pre_pass_target_is_the_camera_target_scaled_by_the_down_sampling(int setting, int width, int height)
    {
        Manager.SetGrassShadowQuality(new GPUGrassShadowQualitySetting { TerrainLightDownSampling = (GPUGrassShadowQualitySetting.LightDownSampling)setting });
        Assert.Equal((width, height), DrawTerrainPrePass.TargetSize(1920, 1080));
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_the_draw_switch_holds_for_terrains_enabled_later()
    {
        var first = Terrain();
        // The helper has already registered this terrain, so this is the second registration and
        // must leave the list at one entry.
        Manager.Register(first);
        Assert.Single(Manager.m_GrassRenderers);
        Assert.True(Manager.hasGrass);
        Manager.SetDrawEnable(false);
        Assert.False(first.IsDrawing);
        Assert.Empty(Record(first));
        // Enabled while grass is hidden: it stays hidden rather than popping back.
        var later = Terrain(name: "later");
        Assert.False(later.IsDrawing);
        Manager.SetRolePosition(1, 2, 3);
        Manager.SetDrawEnable(true);
        Assert.True(first.IsDrawing && later.IsDrawing);
        Manager.Unregister(first);
        // The second call finds the terrain already gone and must leave the other entry alone.
        Manager.Unregister(first);
        Assert.Equal([later], Manager.m_GrassRenderers);
    }

    [Fact]
    public void The_touch_bend_follower_hands_its_position_to_the_grass_every_frame()
    {
        var grass = Terrain();
        var hero = new SceneObject("hero");
        hero.AddComponent<TouchBendGrassController>();
        hero.Transform.Position = new System.Numerics.Vector3(4, 0, 2);
        Frame();
        // The position arrives in the first slot of the array, with 1 as its fourth component.
        var bend = ShaderValues.GetVectorArray(GrassGPUInstancing.InteractionPositionId, grass.grassData!.grassRenderDatas[0].material!, Record(grass)[0].Properties)[0];
        Assert.Equal(new System.Numerics.Vector4(4, 0, 2, 1), bend);
    }

    [Fact]
    public void The_follow_camera_trails_its_target_behind_its_heading_and_looks_at_it()
    {
        var target = new SceneObject("target").Transform;
        target.Position = new System.Numerics.Vector3(2, 0, 3);
        target.Rotation = MathEx.Euler(0f, 90f, 0f);
        var follow = new SceneObject("cam").AddComponent<CameraFollow>();
        follow.target = target;
        // With such high damping a single step of one second brings the camera to its final place,
        // so the position can be compared directly.
        follow.rotationDamping = 1000f;
        follow.heightDamping = 1000f;
        follow.Follow(1f);
        // A heading of 90 degrees faces along +X, so the camera ends 10 behind at 2 - 10 = -8 and
        // 5 above, with Z unchanged.
        Assert.Equal(new System.Numerics.Vector3(-8, 5, 3), follow.Transform.Position, new Near3());
        Assert.Equal(0f, System.Numerics.Vector3.Cross(follow.Transform.Forward, System.Numerics.Vector3.Normalize(target.Position - follow.Transform.Position)).Length(), 3);
    }

    [Fact]
    public void The_sample_culler_files_its_objects_by_cell_and_names_the_ones_outside()
    {
        AddCamera();
        var root = new SceneObject("culled");
        var inside = new SceneObject("tree");
        inside.Transform.SetParent(root.Transform, false);
        inside.Transform.Position = new System.Numerics.Vector3(-60, 0, 10);
        var outside = new SceneObject("stray");
        outside.Transform.SetParent(root.Transform, false);
        outside.Transform.Position = new System.Numerics.Vector3(500, 0, 0);
        // The children are placed before the component is added, because the grid and log are read
        // straight afterwards without a frame.
        var sample = root.AddComponent<CullingGroupSample>();
        Assert.Equal(8f, sample.Grid!.cellSize.X);
        // The logged cells agree with a grid corner at -64 and cells of 8: X is (-60 + 64) / 8 =
        // 0.5, so 0, and Z is 74 / 8 = 9.25, so 9. The stray's X is 564 / 8 = 70.5, so 70, which
        // is reported as an illegal cell.
        Assert.Contains(Logged, l => l.Text == "name:tree grassIndex:(0,9)");
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "发现计算出不合法Cell:grassIndex:(70,8)");
    }

    private sealed class Near3 : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal within the tolerance can differ in their bits, so a constant
        /// is what keeps equal values on equal hash codes.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }
}
