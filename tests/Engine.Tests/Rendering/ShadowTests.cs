/*
 * Runs whole frames with a directional light and checks the shadow pass in the recorded commands:
 * whether it happens, which renderers it draws, and which values reach the receiving shaders. The
 * constructor installs a pipeline asset with known resolution and distance and builds a material
 * whose shader has a ShadowCaster pass; Dispose takes the asset out again. Tests add a camera, a
 * sun and renderers, call Frame, then compare shadow draws with scene draws. Receivers are checked
 * through the global shadow parameters, whose X is 1 when a map was drawn and 0 otherwise.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The main light's shadow map: when it is drawn, what casts into it and what the receivers are told.</summary>
public class ShadowTests : RenderingTestBase
{
    /// <summary>
    /// Tests depend on both numbers: 1024 gives the 1/1024 expected in the shadow parameters, and
    /// 30 leaves out the renderer placed at depth 400.
    /// </summary>
    private readonly RenderPipelineAsset _asset = new("shadows") { MainLightShadowmapResolution = 1024, ShadowDistance = 30f };
    private readonly Material _caster;

    public ShadowTests()
    {
        QualitySettings.RenderPipeline = _asset;
        // The extra pass is what lets a material cast. Materials from NewMaterial lack it, which
        // the noCasterPass case uses.
        var shader = Shader.Register(BasicShader("Test/Casting", extraPasses: new ShaderPassDescriptor("ShadowCaster")
        {
            Tags = new Dictionary<string, string> { ["LightMode"] = "ShadowCaster" },
            Program = "// caster",
        }));
        _caster = new Material(shader, "caster");
    }

    public override void Dispose()
    {
        // The setting is static, so it is cleared here to keep this asset from reaching the next
        // test.
        QualitySettings.RenderPipeline = null!;
        base.Dispose();
    }

    private static Light AddSun(LightShadows shadows = LightShadows.Soft)
    {
        var obj = new SceneObject("sun");
        // The light is tilted on two axes, so the map's matrix has to deal with a direction that
        // follows no world axis.
        obj.Transform.Rotation = MathEx.Euler(50f, -30f, 0f);
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = shadows;
        return light;
    }

    /// <summary>
    /// A draw without a renderer is listed as "immediate", so an unexpected one shows up in the
    /// comparison instead of failing on null.
    /// </summary>
    private List<string> CasterNames() => Device.LastFrame.ShadowDraws().Select(d => d.Renderer?.SceneObject.Name ?? "immediate").ToList();

    /// <summary>
    /// A global that was never set reads as zero, so X == 0 covers both "told there is no map" and
    /// "told nothing".
    /// </summary>
    private Vector4 ShadowParams() => Shader.Globals.TryGet(BuiltinIds.MainLightShadowParams, out var v) ? v.Vector : Vector4.Zero;

    [Theory]
    [InlineData(true, LightShadows.Soft, 1)]
    [InlineData(true, LightShadows.Hard, 1)]
    [InlineData(false, LightShadows.Soft, 0)]
    [InlineData(true, LightShadows.None, 0)]
    public void TheShadowPassRunsOnlyWhenShadowsAreSupportedAndTheLightCasts(bool supported, LightShadows shadows, int passes)
    {
        _asset.SupportsMainLightShadows = supported;
        AddCamera();
        AddSun(shadows);
        AddRenderer("hero", new Vector3(0, 0, 5), _caster);
        Frame();
        Assert.Equal(passes, Device.LastFrame.ShadowPassCount);
        Assert.Equal(passes == 1 ? ["hero"] : [], CasterNames());
        Assert.Equal(passes == 1 ? 1f : 0f, ShadowParams().X);
        // The scene itself draws the same either way.
        Assert.Equal(["hero"], Device.LastFrame.SceneDraws().Select(d => d.Renderer!.SceneObject.Name));
    }

    [Fact]
    public void NoDirectionalLightMeansNoShadowPass()
    {
        AddCamera();
        AddRenderer("hero", new Vector3(0, 0, 5), _caster);
        Frame();
        Assert.Equal(0, Device.LastFrame.ShadowPassCount);
        // Without a light no map may be left on the pipeline either, not just no pass in the
        // frame.
        Assert.Null(Graphics.Pipeline.MainLightShadowMap);
    }

    [Fact]
    public void OnlyCastersAreDrawnIntoTheMap()
    {
        AddCamera();
        AddSun();
        // Each renderer from here on differs from "on" in one respect, and its name says which, so
        // a wrong list of casters points straight at the rule that broke.
        AddRenderer("on", new Vector3(0, 0, 5), _caster);
        AddRenderer("off", new Vector3(1, 0, 5), _caster).ShadowCastingMode = ShadowCastingMode.Off;
        AddRenderer("twoSided", new Vector3(2, 0, 5), _caster).ShadowCastingMode = ShadowCastingMode.TwoSided;
        AddRenderer("shadowsOnly", new Vector3(3, 0, 5), _caster).ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        AddRenderer("disabled", new Vector3(0, 1, 5), _caster).Enabled = false;
        AddRenderer("noCasterPass", new Vector3(-1, 0, 5), NewMaterial());
        // The copy still has the caster pass, so its transparent queue is the one thing that can
        // keep it out of the map.
        var glass = new Material(_caster) { RenderQueue = RenderQueue.Transparent };
        AddRenderer("transparent", new Vector3(-2, 0, 5), glass);
        AddRenderer("beyondShadowDistance", new Vector3(0, 0, 400), _caster);
        Frame();

        // Names are sorted before comparing, so the test does not tie down the order in which
        // casters are drawn.
        Assert.Equal(["on", "shadowsOnly", "twoSided"], CasterNames().Order());
        Assert.Equal(["on", "shadowsOnly", "twoSided"], Graphics.Pipeline.ShadowCasters.Select(r => r.SceneObject.Name).Order());
        var draws = Device.LastFrame.ShadowDraws();
        Assert.All(draws, d => Assert.Equal("ShadowCaster", d.Pass.LightMode));
        // Two-sided casting must override the material's culling; the plain caster keeps Back,
        // which shows the change does not leak to other draws.
        Assert.Equal(CullMode.Off, draws.Single(d => d.Renderer!.SceneObject.Name == "twoSided").State.Cull);
        Assert.Equal(CullMode.Back, draws.Single(d => d.Renderer!.SceneObject.Name == "on").State.Cull);
        // Shadow-only renderers cast but are not seen; the caster pass never draws in the scene.
        var seen = Device.LastFrame.SceneDraws().Select(d => d.Renderer!.SceneObject.Name).ToList();
        Assert.DoesNotContain("shadowsOnly", seen);
        Assert.Contains("off", seen);
        Assert.All(Device.LastFrame.SceneDraws(), d => Assert.True(d.Pass.IsForward));
    }

    [Fact]
    public void WithoutCastersNoMapIsDrawnAndReceiversAreToldSo()
    {
        AddCamera();
        AddSun();
        // The light does cast here; the map is skipped because no renderer is left to draw into
        // it.
        AddRenderer("off", new Vector3(0, 0, 5), _caster).ShadowCastingMode = ShadowCastingMode.Off;
        Frame();
        Assert.Equal(0, Device.LastFrame.ShadowPassCount);
        Assert.Equal(0f, ShadowParams().X);
    }

    [Fact]
    public void TheMapIsDrawnFirstAtTheAssetsResolutionAndItsMatrixCoversTheCasters()
    {
        AddCamera();
        AddSun();
        var hero = AddRenderer("hero", new Vector3(0.5f, 0, 6), _caster);
        Frame();

        var commands = Device.LastFrame.Commands;
        var begin = commands.ToList().FindIndex(c => c.Kind == RecordedKind.BeginShadowPass);
        var firstSceneDraw = commands.ToList().FindIndex(c => c.Kind == RecordedKind.Draw && !c.InShadowPass);
        // FindIndex gives -1 when nothing matches, so the lower bound of 0 also proves that a
        // shadow pass was begun at all.
        Assert.InRange(begin, 0, firstSceneDraw);
        var map = Graphics.Pipeline.MainLightShadowMap!;
        Assert.Equal((1024, 1024), (map.Width, map.Height));
        Assert.Equal(FilterMode.Point, map.FilterMode);
        var shadowDraw = commands.First(c => c.Kind == RecordedKind.Draw && c.InShadowPass);
        Assert.Equal(map, shadowDraw.Target);
        Assert.Equal(new RectInt(0, 0, 1024, 1024), shadowDraw.Viewport);
        // The scene after it goes back to the screen.
        Assert.Null(commands[firstSceneDraw].Target);

        // The result is compared without dividing by W, so the matrix must map straight to the 0
        // to 1 range for X, Y and depth. A caster outside that range would fall off the map.
        var p = Vector4.Transform(new Vector4(hero.Transform.Position, 1f), commands[begin].WorldToShadow);
        foreach (var c in new[] { p.X, p.Y, p.Z }) Assert.InRange(c, 0f, 1f);
        var param = ShadowParams();
        Assert.Equal(1f / 1024, param.Z, 6);
        Assert.InRange(param.Y, 1e-6f, 0.01f);

        // A changed resolution must take effect on the next frame, so a map of the old size cannot
        // simply be reused.
        _asset.MainLightShadowmapResolution = 512;
        Frame();
        Assert.Equal(512, Graphics.Pipeline.MainLightShadowMap!.Width);
    }

    [Fact]
    public void ASkinnedRendererCastsFromItsPose()
    {
        AddCamera();
        AddSun();
        var model = new SceneObject("model");
        model.Transform.Position = new Vector3(0, 0, 6);
        var bone = new SceneObject("bone");
        bone.Transform.SetParent(model.Transform, false);
        var mesh = new Mesh("body")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            BindPoses = [model.Transform.LocalToWorldMatrix * bone.Transform.WorldToLocalMatrix],
            BoneWeights = [new(0, 1f), new(0, 1f), new(0, 1f)],
        };
        mesh.Triangles = [0, 1, 2];
        var body = new SceneObject("body");
        body.Transform.SetParent(model.Transform, false);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = [bone.Transform];
        skinned.SharedMaterial = _caster;
        // Every vertex hangs on this bone with weight 1, so vertex 0 goes from Y 0 to Y 2 in the
        // mesh that is cast.
        bone.Transform.LocalPosition = new Vector3(0, 2, 0);
        Frame();

        var cast = Device.LastFrame.ShadowDraws().Single();
        Assert.Equal(skinned, cast.Renderer);
        // The shadow draw must use a separate posed mesh; the shared one keeps its rest vertices.
        Assert.NotSame(mesh, cast.Mesh);
        Assert.Equal(2f, cast.Mesh.Vertices[0].Y, 4);
    }
}
