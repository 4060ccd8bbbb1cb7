/*
 * Builds one scene and one renderer in Setup, then times two things on it: a whole frame through
 * Graphics.RenderFrame, and a bare loop over DecalRenderPassImpl.Visible. Setup installs the loop
 * and the recording device first, registers shaders before making materials from them, and fills
 * the scene last. The frame case takes its state from the engine's globals, while the decal case
 * works from the stored camera, culling parameters and decal list. Neither steps the loop or
 * advances the clock, so the scene stands still between calls.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DecalSystem;
using Engine;
using Engine.Rendering;
using GameFramework;
using RendererFeature;

namespace Benchmarks.Render;

/// <summary>
/// CPU cost of one recorded frame with every renderer feature of the game: the sky quad, planar shadows of the actors,
/// the per-object bloom mask, the grab pass, 20 decals (10 of them behind the camera) and the post chain's masked
/// bloom and radial blur, over 200 renderers. PreTest is the decals' cheap test alone for 100 decals off screen.
/// </summary>
[MemoryDiagnoser]
public class RenderFeaturesBenchmark
{
    private const int Renderers = 200;
    private const int Actor = 8;
    private const int Bloom = 15;

    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private Camera _camera = null!;
    private readonly List<Decal> _offScreen = [];
    private CullingParameters _culling;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        Graphics.Install(_loop, new RecordingDevice());
        // One shader serves the plain draw, the shadow and the grab: the Planar and Grab passes
        // take their LightMode from the features' own constants, so the tags match what those
        // features define.
        var caster = Shader.Register(new ShaderDescriptor("Bench/Caster")
        {
            Passes = [Pass("Forward", "Forward"), Pass("Planar", PlanarShadow.CustomRenderPass.LightMode), Pass("Grab", GrabTexturePass.Tag)],
            Keywords = [PlanarShadow.CustomRenderPass.SunKeyword],
        });
        var flat = Shader.Register(new ShaderDescriptor("Bench/Flat") { Passes = [new ShaderPassDescriptor("Forward") { Program = "// bench" }] });
        // The names come from constants of the classes that own these shaders, so a renamed shader
        // is followed here without an edit.
        foreach (var name in (string[])[CustomBloomRenderer.BrightnessShader, CustomBloomRenderer.AdditiveShader, CommandBufferBlur.ShaderName, RadialBlurRenderer.ShaderName])
            Shader.Register(new ShaderDescriptor(name) { Passes = [new ShaderPassDescriptor("Post") { Program = "// bench" }] });

        var renderer = new RendererAsset("bench renderer");
        renderer.AddFeature(new FullScreenQuad { m_Settings = { material = new Material(flat, "sky") } });
        renderer.AddFeature(new PlanarShadow { settings = { overrideMaterial = new Material(caster, "shadow"), layerMask = 1 << Actor } });
        renderer.AddFeature(new DecalRenderPass());
        renderer.AddFeature(new PerObjectPass { settings = { layerMask = 1 << Bloom, overrideMaterial = new Material(flat, "mask"), resolution = 2 } });
        renderer.AddFeature(new GrabTexture());
        QualitySettings.RenderPipeline.Renderer = renderer;

        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        _camera = cameraObject.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.Transform.Position = new Vector3(0, 8, -12);
        _camera.Transform.LookAt(new Vector3(0, 0, 6));
        cameraObject.AddComponent<AdditionalCameraData>();
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = MathEx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;

        var profile = new SceneObject("post").AddComponent<Volume>().Profile!;
        profile.Add<CustomBloom>().threshold.Override(0.5f);
        profile.Add<RadialBlurSetting>().UpdateVector3(0.5f, 0.5f, 2f);

        var mesh = MeshPrimitives.CreateCube(0.5f);
        // Uses the same caster shader, Grab pass included, but in the transparent queue. It goes
        // to i % 20 == 7, which is ten blocks, none of them on the actor or bloom layer.
        var grabbed = new Material(caster, "haze") { RenderQueue = RenderQueue.Transparent };
        for (var i = 0; i < Renderers; i++)
        {
            // A block in view: a tenth actors, a tenth glowing, one in twenty bending the picture.
            var layer = i % 10 == 0 ? Actor : i % 10 == 1 ? Bloom : 0;
            var obj = new SceneObject("r" + i.ToString(CultureInfo.InvariantCulture)) { Layer = layer };
            // Integer division makes rows of 20: i = 45 gives x = 5 - 9.5 = -4.5 and z = 2 * 1.5 =
            // 3. The last row lies at z = 13.5.
            obj.Transform.Position = new Vector3(i % 20 - 9.5f, 0f, i / 20 * 1.5f);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = i % 20 == 7 ? grabbed : new Material(caster, obj.Name);
        }

        var ring = new DecalData("ring") { material = new Material(flat, "ring") };
        for (var i = 0; i < 20; i++)
        {
            // Half in view over the block, half behind the camera.
            var inView = i < 10;
            // i = 3 lands at x = -3, z = 4, ahead of the camera; i = 12 lands at x = -3, z = -30,
            // behind the camera at z = -12.
            AddDecal(ring, inView ? new Vector3(i * 2f - 9f, 1f, 4f) : new Vector3(i - 15f, 1f, -30f));
        }
        // The cheap test's 100 decals stay out of the frame: switched off, the manager no longer holds them.
        for (var i = 0; i < 100; i++) _offScreen.Add(AddDecal(ring, new Vector3(i % 10 - 5f, 1f, -40f - i / 10)));
        foreach (var decal in _offScreen) decal.SceneObject.SetActive(false);
        // Taken once, after the camera is placed. PreTest reuses it, so a camera moved later would
        // no longer match it.
        if (!CullingParameters.TryFrom(_camera, out _culling)) throw new InvalidOperationException("no culling parameters");
        // Warm-up, so that first-use work falls in the setup and not in the measured calls.
        for (var i = 0; i < 5; i++) Graphics.RenderFrame();
    }

    private static ShaderPassDescriptor Pass(string name, string mode)
        => new(name) { Tags = new Dictionary<string, string> { ["LightMode"] = mode }, Program = "// bench" };

    /// <summary>
    /// The object is inactive while the component is added and given its data, so the decal already
    /// has decalData when it is activated. UpdateFrustum comes after SetTransform so that it sees
    /// the final placement.
    /// </summary>
    private static Decal AddDecal(DecalData data, Vector3 position)
    {
        var obj = new SceneObject("decal");
        obj.SetActive(false);
        var decal = obj.AddComponent<Decal>();
        decal.decalData = data;
        obj.SetActive(true);
        decal.SetTransform(position, -Vector3.UnitY, new Vector2(2f, 2f));
        decal.UpdateFrustum();
        return decal;
    }

    [Benchmark(Description = "frame with every feature")]
    public void Frame() => Graphics.RenderFrame();

    [Benchmark(Description = "cheap test of 100 decals off screen")]
    public int PreTest()
    {
        // The count is returned so that the loop's work cannot be optimised away.
        var seen = 0;
        for (var i = 0; i < _offScreen.Count; i++)
            if (DecalRenderPassImpl.Visible(_offScreen[i], _camera, _culling, out _)) seen++;
        return seen;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
