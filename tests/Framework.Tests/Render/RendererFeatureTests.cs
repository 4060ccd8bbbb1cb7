/*
 * Runs renderer features through whole frames on a recording device and checks which draws, clears
 * and global shader values came out. The abstract base installs the device, registers one shader
 * with a pass per feature under test, and makes its own renderer asset the pipeline's. A test then
 * adds cameras, objects and features in code, steps the loop with Frame, and reads
 * Device.LastFrame, usually through Drawn. LastFrame covers the latest frame, so a change to a
 * feature's settings needs another Frame before it can be seen.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;
using RendererFeature;

namespace Framework.Tests.Render;

/// <summary>A recording device, a caster shader with forward, planar-shadow and grab passes, and a renderer asset to fill.</summary>
public abstract class RenderFeatureTestBase : FrameworkTestBase
{
    protected readonly RecordingDevice Device = new();
    protected readonly Shader Caster;
    protected readonly RendererAsset Renderer = new("test renderer");

    protected RenderFeatureTestBase()
    {
        // The device has to be in place before any frame runs, as the assertions read what it
        // recorded.
        Graphics.Install(Loop, Device);
        // A feature picks its pass by the LightMode tag, so one shader serves them all and the
        // name of the recorded pass tells which one was used. Forward comes first and is therefore
        // pass index 0.
        Caster = Shader.Register(new ShaderDescriptor("Test/Caster")
        {
            Passes =
            [
                Pass("Forward", "Forward"),
                Pass("Planar", PlanarShadow.CustomRenderPass.LightMode),
                Pass("Grab", GrabTexturePass.Tag),
            ],
            Keywords = [PlanarShadow.CustomRenderPass.SunKeyword],
        });
        // Hooks the asset into the pipeline; features passed to Add would otherwise never be run
        // by a frame.
        QualitySettings.RenderPipeline.Renderer = Renderer;
    }

    private static ShaderPassDescriptor Pass(string name, string mode)
        => new(name) { Tags = new Dictionary<string, string> { ["LightMode"] = mode }, Program = "// test" };

    protected static Camera AddCamera(string name = "cam", bool main = true, float depth = 0f, RenderTexture? target = null)
    {
        var obj = new SceneObject(name);
        if (main) obj.Tag = Camera.MainCameraTag;
        var c = obj.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.Depth = depth;
        c.TargetTexture = target;
        return c;
    }

    /// <summary>
    /// Gives the object a material of its own, named after it. A negative queue leaves the
    /// material's render queue untouched.
    /// </summary>
    protected MeshRenderer AddRenderer(string name, Vector3 position, int layer = 0, int queue = -1)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCube();
        var material = new Material(Caster, name);
        if (queue >= 0) material.RenderQueue = queue;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    protected T Add<T>(T feature) where T : RenderFeature
    {
        Renderer.AddFeature(feature);
        return feature;
    }

    /// <summary>
    /// Turned away from the axes, so the forward vector has three non-zero parts and a mixed-up
    /// component would show in a comparison.
    /// </summary>
    protected static Light AddSun()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        return light;
    }

    /// <summary>
    /// Lists what was drawn inside one profiling sample, in draw order. Draws without a renderer,
    /// such as a full-screen quad, are listed by material name; a null camera takes the draws of
    /// every camera.
    /// </summary>
    protected List<string> Drawn(string sample, Camera? camera = null) => Device.LastFrame.DrawsIn(sample)
        .Where(d => camera is null || d.Camera == camera)
        .Select(d => d.Renderer?.SceneObject.Name ?? d.Material.Name).ToList();
}

public class RendererFeatureTests : RenderFeatureTestBase
{
    /// <summary>
    /// A layer index, not a mask: objects take it as it is, and layer masks need 1 &lt;&lt; 8,
    /// which is 256.
    /// </summary>
    private const int Actor = 8;

    [Fact]
    public void PlanarShadowsDrawTheCastersOwnPassAndCarryTheSunWhileThereIsOne()
    {
        AddCamera();
        var material = new Material(Caster, "shadow");
        var feature = Add(new PlanarShadow { settings = { overrideMaterial = material, layerMask = 1 << Actor, useRealtimeShadowColor = true } });
        AddRenderer("hero", new Vector3(0, 0, 5), Actor);
        AddRenderer("prop", new Vector3(1, 0, 5));
        RenderSettings.RealtimeShadowColor = new Color(0.2f, 0.1f, 0.3f, 1f);
        Frame();
        Assert.Equal(RenderPassEvent.AfterSky, feature.scriptablePass!.Event);
        // The prop sits on layer 0, outside the mask, so only the hero casts a planar shadow.
        Assert.Equal(["hero"], Drawn("Planar Shadow"));
        Assert.Equal("Planar", Device.LastFrame.DrawsIn("Planar Shadow")[0].Pass.Name);
        // With no light in the scene the keyword is off both on the material and globally, yet the
        // shadow is still drawn, in the realtime shadow colour.
        Assert.False(material.IsKeywordEnabled("_SUN_ON"));
        Assert.False(Shader.IsKeywordEnabled("_SUN_ON"));
        Assert.Equal(new Color(0.2f, 0.1f, 0.3f, 1f), material.GetColor("_Color"));

        var sun = AddSun();
        Frame();
        Assert.True(material.IsKeywordEnabled("_SUN_ON"));
        // The light's forward goes in with w = 0, which marks a direction and not a point. It is
        // published twice, on the material and as a global.
        Assert.Equal(new Vector4(sun.Transform.Forward, 0f), material.GetVector("_PlanarLightDir"));
        Assert.Equal(new Vector4(sun.Transform.Forward, 0f), Shader.GetGlobalVector("_PlanarLightDir"));
        // A spare buffer in the pool shows that the pass gave its command buffer back after use.
        Assert.True(CommandBufferPool.SpareCount > 0);
    }

    [Fact]
    public void PlanarShadowsWithoutAMaterialDrawNothingAndSaySoOnce()
    {
        AddCamera();
        Add(new PlanarShadow { settings = { layerMask = 1 << Actor } });
        AddRenderer("hero", new Vector3(0, 0, 5), Actor);
        // Three frames with the same missing material: an error logged per frame would fail the
        // single-line check below.
        Frames(3);
        Assert.Empty(Drawn("Planar Shadow"));
        Assert.Single(Lines(LogLevel.Error), l => l.Contains("no shadow material"));
    }

    [Fact]
    public void TheFullScreenQuadDrawsItsMaterialWithIdentityMatricesWhileItHasOne()
    {
        var camera = AddCamera();
        var sky = new Material(Caster, "sky");
        var feature = Add(new FullScreenQuad { m_Settings = new FullScreenQuad.FullScreenQuadSettings { material = sky } });
        AddRenderer("prop", new Vector3(0, 0, 5));
        Frame();
        var draws = Device.LastFrame.DrawsIn("DrawFullScreenPass");
        Assert.Equal(["sky"], draws.Select(d => d.Material.Name));
        Assert.Same(Graphics.FullScreenQuad, draws[0].Mesh);
        // Before the opaque objects, and the camera's matrices come back after it.
        var order = Device.LastFrame.Draws().Select(d => d.Renderer?.SceneObject.Name ?? d.Material.Name).ToList();
        Assert.Equal(["sky", "prop"], order);
        // The quad is drawn with identity matrices, so the pass must restore the camera's;
        // otherwise the objects after it would be transformed wrongly.
        Assert.Equal(camera.ViewProjectionMatrix, Shader.GetGlobalMatrix("_MatrixVP"));

        // The settings are read again per frame, so clearing the material on the live feature is
        // enough. The sample itself vanishes too, not just its draw.
        feature.m_Settings.material = null;
        Frame();
        Assert.DoesNotContain("DrawFullScreenPass", Device.LastFrame.SampleNames());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheGrabPassDrawsTransparentGrabPassesOnlyForCamerasThatTakeTheTransparentTexture(bool distortion, bool drawn)
    {
        AddCamera();
        QualitySettings.RenderPipeline.m_RequireTransparentTexture = distortion;
        Add(new GrabTexture());
        // The shader's Grab pass is present on both objects; only the queue separates them, and
        // the opaque one must stay out in either case.
        AddRenderer("haze", new Vector3(0, 0, 5), queue: RenderQueue.Transparent);
        AddRenderer("opaque", new Vector3(0, 0, 6));
        Frame();
        // Enqueued either way; it draws only when the camera takes the texture.
        Assert.Contains(GrabTexturePass.Tag, Device.LastFrame.SampleNames());
        Assert.Equal(drawn ? ["haze"] : [], Drawn(GrabTexturePass.Tag));
    }

    [Fact]
    public void TheMaskIsMadeAndClearedForEveryCameraButOnlyTheMainCameraDrawsAndPublishesIt()
    {
        // A target of its own gives the main camera a mask size that can be told apart: at
        // resolution 4, 1920x1080 becomes 480x270, while the other camera's mask is a quarter of
        // the screen.
        var main = AddCamera("main", main: true, target: new RenderTexture(1920, 1080, 24));
        var other = AddCamera("other", main: false, depth: 1);
        Add(new PerObjectPass { settings = { layerMask = 1 << Actor, resolution = 4 } });
        AddRenderer("sword", new Vector3(0, 0, 5), Actor);
        AddRenderer("crate", new Vector3(1, 0, 5));
        Texture? seenByMainPost = null;
        Texture? seenByOther = null;
        // The global mask has to be sampled while a camera is rendering, since it is reset to
        // black by the end of the frame. The probe runs once per camera and keeps what each one
        // saw.
        Graphics.Pipeline.AddPass(RenderPass.Create("probe", RenderPassEvent.AfterTransparent, ctx =>
        {
            if (ctx.Camera == main) seenByMainPost = Shader.GetGlobalTexture("_PerObjectMask");
            else seenByOther = Shader.GetGlobalTexture("_PerObjectMask");
        }));
        Frame();

        // Picks the mask's clear out of the frame by target size alone, and Single also proves it
        // is cleared once.
        var mainMask = Device.LastFrame.Commands.Where(c => c.Kind == RecordedKind.Clear && c.Target is { Width: 480, Height: 270 }).ToList();
        Assert.Single(mainMask);
        Assert.True(mainMask[0].ClearColor && mainMask[0].ClearDepth && mainMask[0].Color == Color.Black);
        Assert.Equal(["sword"], Drawn(PerObjectPassImpl.Tag, main));
        Assert.Same(mainMask[0].Target, seenByMainPost);

        // The other camera draws into the screen: its mask is made and cleared, and stays unpublished.
        Assert.Contains(Device.LastFrame.Commands, c => c.Kind == RecordedKind.Clear && c.Target is { } t && t.Width == Screen.Width / 4 && t.Height == Screen.Height / 4);
        Assert.Empty(Drawn(PerObjectPassImpl.Tag, other));
        Assert.Same(Texture2D.BlackTexture, seenByOther);
        // Once the cameras are done the mask is given back and the global names black, not the stray temporary.
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture("_PerObjectMask"));
        // Zero temporaries in use means the masks of both cameras were released, including the one
        // that was never published.
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
    }

    /// <summary>
    /// In the first case the settings ask for Always, but with the override off they are ignored
    /// and the usual state stands: write on, LessEqual. The other two cases pass their own pair
    /// through.
    /// </summary>
    [Theory]
    [InlineData(false, CompareFunction.Always, true)]
    [InlineData(true, CompareFunction.Always, false)]
    [InlineData(true, CompareFunction.LessEqual, true)]
    public void TheMasksDepthStateIsTheOverrideWhenAsked(bool overrideDepth, CompareFunction test, bool write)
    {
        AddCamera();
        Add(new PerObjectPass { settings = { layerMask = 1 << Actor, overrideDepthState = overrideDepth, depthCompareFunction = test, enableWrite = write } });
        AddRenderer("front", new Vector3(0, 0, 4), Actor);
        // Placed behind the front object on the same line of sight. The device records draws, not
        // pixels, so it is listed even though the depth test could hide it.
        AddRenderer("hidden", new Vector3(0, 0, 8), Actor);
        Frame();
        var draws = Device.LastFrame.DrawsIn(PerObjectPassImpl.Tag);
        Assert.Equal(["front", "hidden"], draws.Select(d => d.Renderer!.SceneObject.Name));
        var expected = overrideDepth ? (write, test) : (true, CompareFunction.LessEqual);
        Assert.All(draws, d => Assert.Equal(expected, (d.State.ZWrite, d.State.ZTest)));
    }

    [Fact]
    public void AnOverrideMaterialDrawsEveryMaskedObjectWithItsPass()
    {
        AddCamera();
        var white = new Material(Caster, "white");
        // Index 0 selects the shader's Forward pass. The override replaces the material only, so
        // the recorded draw still names the sword as its renderer.
        Add(new PerObjectPass { settings = { layerMask = 1 << Actor, overrideMaterial = white, overrideMaterialPassIndex = 0 } });
        AddRenderer("sword", new Vector3(0, 0, 4), Actor);
        Frame();
        var draw = Device.LastFrame.DrawsIn(PerObjectPassImpl.Tag).Single();
        Assert.Same(white, draw.Material);
        Assert.Equal("sword", draw.Renderer!.SceneObject.Name);
    }
}
