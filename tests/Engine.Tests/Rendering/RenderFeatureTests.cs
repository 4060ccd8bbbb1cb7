/*
 * Tests how passes get into a camera's frame and what they can do there, and how a renderer asset
 * is read from JSON. Small features and passes defined here log their calls into lists; a test
 * hangs them on the current pipeline asset or on the pipeline itself, runs frames, then compares
 * the lists with the commands the device recorded. Passes are looked up in the recording by name,
 * since their commands lie in a sample of that name. Assertions inside a pass's lambda run during
 * the frame, so results are carried out through captured locals. The last group parses JSON into a
 * feature whose public fields stand for the settings.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderFeatureTests : RenderingTestBase
{
    /// <summary>A feature that enqueues one pass per given event, each drawing a marker named after it.</summary>
    private sealed class MarkerFeature : RenderFeature
    {
        /// <summary>
        /// Read in Create, so a new array takes effect only when the feature is created again.
        /// </summary>
        public RenderPassEvent[] Events = [];
        public List<string> Ran = [];
        public int Created;
        public Func<CameraRenderData, bool> Accept = _ => true;
        private readonly List<RenderPass> _passes = [];

        public override void Create()
        {
            Created++;
            // Create runs again after a change of asset; without clearing, the passes made before
            // would be enqueued a second time.
            _passes.Clear();
            foreach (var e in Events)
            {
                // The number keeps events without a name of their own readable: AfterOpaque on
                // feature "a" gives "a:300", and the cast 325 gives "a:325".
                var name = $"{Name}:{(int)e}";
                _passes.Add(RenderPass.Create(name, e, _ => Ran.Add(name)));
            }
        }

        public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera)
        {
            // Asked once per camera and frame, so a feature can enqueue its passes for one camera
            // and stay out of another.
            if (!Accept(camera)) return;
            foreach (var p in _passes) queue.Enqueue(p);
        }
    }

    private static RendererAsset UseRenderer(params RenderFeature[] features)
    {
        var renderer = new RendererAsset("test");
        foreach (var f in features) renderer.AddFeature(f);
        // Goes through the pipeline asset of the current quality settings, so a test that swaps
        // that asset must give the new one a renderer itself.
        QualitySettings.RenderPipeline.Renderer = renderer;
        return renderer;
    }

    [Fact]
    public void PassesRunByEventKeyWithTiesInEnqueueOrderAroundThePipelinesSteps()
    {
        AddCamera();
        AddRenderer("opaque", new Vector3(0, 0, 5), NewMaterial());
        AddRenderer("glass", new Vector3(0, 0, 6), NewMaterial("g", RenderQueue.Transparent));
        var ran = new List<string>();
        // The events are listed out of order and 325 is used by both features and by the
        // pipeline's own pass, so the result shows sorting by key as well as the handling of ties.
        var a = new MarkerFeature { Name = "a", Events = [(RenderPassEvent)550, (RenderPassEvent)325, RenderPassEvent.AfterOpaque], Ran = ran };
        var b = new MarkerFeature { Name = "b", Events = [(RenderPassEvent)325, RenderPassEvent.BeforeOpaque, (RenderPassEvent)400], Ran = ran };
        UseRenderer(a, b);
        Graphics.Pipeline.AddPass(RenderPass.Create("pipeline:325", (RenderPassEvent)325, _ => ran.Add("pipeline:325")));
        Frame();
        // At the shared key 325 the pipeline's own pass comes first although it was added last,
        // then the features in the order of the renderer asset, a before b.
        Assert.Equal(["b:0", "a:300", "pipeline:325", "a:325", "b:325", "b:400", "a:550"], ran);
        // The pipeline's steps sit between them: opaque after the passes below 300, transparent after those below 450.
        var order = Device.LastFrame.Commands
            .Where(c => c.Kind == RecordedKind.BeginSample || c.Kind == RecordedKind.Draw)
            .Select(c => c.Kind == RecordedKind.Draw ? c.Draw.Renderer!.SceneObject.Name : c.Text!)
            .ToList();
        // One list of samples and draws shows both kinds of step: "opaque" falls between keys 0
        // and 300, "glass" between 400 and 550.
        Assert.Equal(["b:0", "opaque", "a:300", "pipeline:325", "a:325", "b:325", "b:400", "glass", "a:550"], order);
    }

    [Fact]
    public void FeaturesAreCreatedOnceAndAgainWhenTheAssetOrTheTierChanges()
    {
        AddCamera();
        AddCamera("second", depth: 1);
        var feature = new MarkerFeature { Events = [RenderPassEvent.AfterOpaque] };
        var renderer = UseRenderer(feature);
        Frames(3);
        Assert.Equal(1, feature.Created);
        // Two cameras over three frames give six runs from a single creation: the passes are
        // shared by the cameras and kept between frames.
        Assert.Equal(6, feature.Ran.Count);

        renderer.MarkChanged();
        Frame();
        Assert.Equal(2, feature.Created);

        // The renderer asset is the same object as before; the new pipeline asset around it is
        // enough to have the feature created again.
        var tier = new RenderPipelineAsset("other") { Renderer = renderer };
        QualitySettings.RenderPipeline = tier;
        Frame();
        Assert.Equal(3, feature.Created);

        // Without a renderer the pipeline must drop the features it holds, not go on running those
        // of the last one.
        tier.Renderer = null;
        feature.Ran.Clear();
        Frame();
        Assert.Empty(feature.Ran);
        Assert.Empty(Graphics.Pipeline.Features);
    }

    [Fact]
    public void APassIsConfiguredRightBeforeItRunsAndCleansUpAfterThePostChain()
    {
        var steps = new List<string>();
        AddCamera();
        var pass = new StepPass(steps);
        UseRenderer(new SinglePassFeature(pass));
        Frame();
        // The real screen size is replaced by a fixed text, so the expectation holds for whatever
        // size the screen has. The step before it proves that Configure gets the size of the
        // camera's target.
        Assert.Equal(["configure 64x32", "execute", "cleanup"], steps.Select(s => s.Replace($"{Screen.Width}x{Screen.Height}", "64x32")));
        // The configured target was bound and cleared before the pass ran; the camera's target came back after.
        var inPass = Device.LastFrame.CommandsIn(pass.Name);
        var bind = inPass.First(c => c.Kind == RecordedKind.SetRenderTarget);
        Assert.Equal(pass.Made, bind.Target);
        Assert.Contains(inPass, c => c.Kind == RecordedKind.Clear && c.Target == pass.Made && c.ClearColor && c.ClearDepth);
        // Zero shows that the temporary taken in Configure was given back in FrameCleanup.
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
    }

    /// <summary>
    /// Takes a temporary target in Configure and releases it in FrameCleanup under the same id; the
    /// two must stay paired or the count of temporaries in use does not return to zero. Made keeps
    /// the texture so that the test can find it in the recorded commands after the frame.
    /// </summary>
    private sealed class StepPass(List<string> steps) : RenderPass("step", RenderPassEvent.AfterOpaque)
    {
        private static readonly int Id = Shader.PropertyToID("_StepTarget");
        public RenderTexture? Made;

        public override void Configure(RenderContext context, in RenderTextureDescriptor cameraTarget)
        {
            steps.Add($"configure {cameraTarget.Width}x{cameraTarget.Height}");
            // Only the size differs from the camera's target; 8 by 8 sets the texture apart while
            // format and depth settings follow the camera.
            Made = context.GetTemporary(Id, cameraTarget with { Width = 8, Height = 8 });
            // The target is given by id, so the temporary has to be made under that id first.
            ConfigureTarget(TargetId.Named(Id));
            ConfigureClear(true, true, Color.Black);
        }

        public override void Execute(RenderContext context) => steps.Add("execute");

        public override void FrameCleanup(RenderContext context)
        {
            steps.Add("cleanup");
            context.ReleaseTemporary(Id);
        }
    }

    /// <summary>
    /// Enqueues the very pass it was given, so the test can keep hold of the instance and read its
    /// state afterwards; Create has nothing left to build.
    /// </summary>
    private sealed class SinglePassFeature(RenderPass pass) : RenderFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera) => queue.Enqueue(pass);
    }

    [Fact]
    public void CommandBuffersRunTheirCommandsInOrderWithNamedTemporaries()
    {
        AddCamera(target: new RenderTexture(32, 32, 24));
        var id = Shader.PropertyToID("_Half");
        var offsets = Shader.PropertyToID("offsets");
        var seen = new List<Vector4>();
        var material = NewMaterial("blit");
        RenderTexture? half = null;
        Graphics.Pipeline.AddPass(RenderPass.Create("buffer", RenderPassEvent.AfterOpaque, ctx =>
        {
            var cmd = CommandBufferPool.Get("buffer");
            cmd.GetTemporary(id, 16, 16);
            cmd.SetGlobalVector(offsets, new Vector4(1, 0, 0, 0));
            cmd.Blit(TargetId.CameraTarget, TargetId.Named(id), material);
            // The second write to the same global comes after the blit; reading it back as (2, 0,
            // 0, 0) shows that the later command ran last.
            cmd.SetGlobalVector(offsets, new Vector4(2, 0, 0, 0));
            ctx.ExecuteCommandBuffer(cmd);
            // Read while the temporary still exists, because the buffer executed next releases it.
            half = ctx.GetNamed(id);
            seen.Add(Shader.GetGlobalVector(offsets));
            // Executing a buffer does not empty it here: without this call the second execution
            // would repeat the blit, and the test expects a single draw.
            cmd.Clear();
            cmd.ReleaseTemporary(id);
            ctx.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }));
        Frame();
        Assert.NotNull(half);
        Assert.Equal((16, 16), (half!.Width, half.Height));
        var blit = Device.LastFrame.DrawsIn("buffer").Single();
        Assert.Same(material, blit.Material);
        Assert.Equal([new Vector4(2, 0, 0, 0)], seen);
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
    }

    [Fact]
    public void ACullingOfSixPlanesKeepsWhatLiesInsideThemAndFailsForACameraWithoutAView()
    {
        var camera = AddCamera();
        var m = NewMaterial();
        AddRenderer("inside", new Vector3(0, 0, 10), m);
        AddRenderer("outside", new Vector3(5, 0, 10), m);
        List<string>? kept = null;
        Graphics.Pipeline.AddPass(RenderPass.Create("cull", RenderPassEvent.AfterOpaque, ctx =>
        {
            // Inside the pass the context has a current camera to take the parameters from; the
            // six planes then replace those of its view.
            Assert.True(ctx.TryGetCullingParameters(out var p));
            // A box of 2 m round (0, 0, 10).
            p.SetPlanes(
            [
                new Plane(Vector3.UnitX, 1), new Plane(-Vector3.UnitX, 1), new Plane(Vector3.UnitY, 1),
                new Plane(-Vector3.UnitY, 1), new Plane(Vector3.UnitZ, -9), new Plane(-Vector3.UnitZ, 11),
            ]);
            // A point is inside a plane when normal · point + d is not negative, so the planes
            // bound x and y to -1..1 and z to 9..11. "outside" at x = 5 gives -5 + 1 = -4 against
            // the second plane and is dropped.
            var results = ctx.Cull(p);
            kept = results.Renderers.Select(r => r.SceneObject.Name).ToList();
            // Draws from the culling just made, so the recorded draws have to match its single
            // survivor.
            ctx.DrawRenderers(results, DrawFilter.Opaque);
        }));
        Frame();
        Assert.Equal(["inside"], kept);
        Assert.Equal(["inside"], Device.LastFrame.DrawsIn("cull").Select(d => d.Renderer!.SceneObject.Name));

        // A viewport without area has no view to cull by; this and a null camera are answered with
        // false, not with an exception.
        camera.Rect = new Rect(0, 0, 0, 0);
        Assert.False(CullingParameters.TryFrom(camera, out _));
        Assert.False(CullingParameters.TryFrom(null, out _));
    }

    [Fact]
    public void ACullingAfterTheCamerasSeesANodeMovedAndAMeshResizedInBetween()
    {
        AddCamera();
        var m = NewMaterial();
        var moved = AddRenderer("moved", new Vector3(0, 0, 10), m);
        var parent = new SceneObject("parent");
        var child = AddRenderer("child", new Vector3(5, 0, 10), m);
        // The parent stands at the origin here, so the child stays at (5, 0, 10), outside the box,
        // until the parent moves.
        child.Transform.SetParent(parent.Transform, true);
        // Two points are enough, since the culling goes by bounds. With the object at y = 3 they
        // span 2.9 to 3.1, above the box's top at 1.
        var grown = new Mesh { Vertices = [new Vector3(-0.1f), new Vector3(0.1f)], Triangles = [0, 1, 0] };
        AddRenderer("grown", new Vector3(0, 3, 10), m, mesh: grown);
        var kept = new List<List<string>>();
        Graphics.Pipeline.AddPass(RenderPass.Create("cull", RenderPassEvent.AfterOpaque, ctx =>
        {
            Assert.True(ctx.TryGetCullingParameters(out var p));
            // A box of 2 m round (0, 0, 10).
            p.SetPlanes(
            [
                new Plane(Vector3.UnitX, 1), new Plane(-Vector3.UnitX, 1), new Plane(Vector3.UnitY, 1),
                new Plane(-Vector3.UnitY, 1), new Plane(Vector3.UnitZ, -9), new Plane(-Vector3.UnitZ, 11),
            ]);
            // Sorted by name, because this test is about which renderers are kept and not about
            // their order.
            kept.Add(ctx.Cull(p).Renderers.Select(r => r.SceneObject.Name).Order().ToList());
            // Between two cullings of one frame: a node moves out, a parent brings its child in, a mesh grows into the box.
            moved.Transform.Position = new Vector3(0, 0, 30);
            parent.Transform.Position = new Vector3(-5, 0, 0);
            // The lowest vertex now lies at y = 3 - 2.5 = 0.5, inside the box, although the object
            // itself has not moved.
            grown.Vertices = [new Vector3(-0.1f, -2.5f, -0.1f), new Vector3(0.1f)];
            // The culling works from the mesh's bounds, so they must be brought up to date with
            // the new vertices before the next one.
            grown.RecalculateBounds();
            kept.Add(ctx.Cull(p).Renderers.Select(r => r.SceneObject.Name).Order().ToList());
            var results = ctx.Cull(p);
            // Entries and Renderers share their indices, so the child's place in one finds its
            // matrix in the other. That matrix must already hold the parent's move: 5 - 5 = 0 on
            // x.
            Assert.Equal(new Vector3(0, 0, 10), results.Entries[results.Renderers.ToList().IndexOf(child)].Matrix.Translation);
        }));
        Frame();
        Assert.Equal([["moved"], ["child", "grown"]], kept);
    }

    [Fact]
    public void LightModesInOrderPickEachMaterialsFirstPassAndAStateBlockReplacesDepth()
    {
        AddCamera();
        // This shader has a Forward pass from the helper and an Extra pass, while the test shader
        // has no Extra. The filter asks for Extra first, so "both" must be drawn once with Extra
        // and "forwardOnly" must fall back to Forward.
        var tagged = Shader.Register(BasicShader("Test/Tagged", RenderQueue.Geometry,
            new ShaderPassDescriptor("Extra") { Tags = new Dictionary<string, string> { ["LightMode"] = "Extra" }, Program = "// x" }));
        AddRenderer("both", new Vector3(0, 0, 5), new Material(tagged, "both"));
        AddRenderer("forwardOnly", new Vector3(0, 0, 6), NewMaterial());
        var filter = new DrawFilter
        {
            Queues = QueueRange.Opaque,
            LightModes = ["Extra", RenderPipeline.ForwardLightMode],
            State = new RenderStateBlock(RenderStateMask.Depth, new DepthState(false, CompareFunction.Always)),
        };
        Graphics.Pipeline.AddPass(RenderPass.Create("modes", RenderPassEvent.AfterOpaque, ctx => ctx.DrawRenderers(filter)));
        Frame();
        var draws = Device.LastFrame.DrawsIn("modes");
        Assert.Equal(["both:Extra", "forwardOnly:Forward"], draws.Select(d => $"{d.Renderer!.SceneObject.Name}:{d.Pass.Name}"));
        // The materials ask for depth writing by default, so these values can only come from the
        // filter's state block.
        Assert.All(draws, d => Assert.Equal((false, CompareFunction.Always), (d.State.ZWrite, d.State.ZTest)));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void TheTransparentTextureIsTakenAfterTransparentsWhenCameraAndPipelineAsk(bool pipeline, bool camera, bool expected)
    {
        var cam = AddCamera();
        cam.SceneObject.AddComponent<AdditionalCameraData>().RequiresTransparentTexture = camera;
        // The camera's wish alone or the pipeline's alone is not enough; the three cases cover
        // both on and each one off.
        QualitySettings.RenderPipeline.m_RequireTransparentTexture = pipeline;
        AddRenderer("glass", new Vector3(0, 0, 6), NewMaterial("g", RenderQueue.Transparent));
        Texture? during = null;
        Graphics.Pipeline.AddPass(RenderPass.Create("after", RenderPassEvent.AfterTransparent,
            _ => during = Shader.GetGlobalTexture("_CameraTransparentTexture")));
        Frame();
        Assert.Equal(expected, during is not null);
        // The global is set for the length of the camera's work only; after the frame it must be
        // gone in the expected case too.
        Assert.Null(Shader.GetGlobalTexture("_CameraTransparentTexture"));
        if (!expected) return;
        // The camera drew into a copy of its own, so its colour can be read, and that copy reaches the screen.
        var commands = Device.LastFrame.Commands.ToList();
        var glass = commands.FindIndex(c => c.Kind == RecordedKind.Draw && c.Draw.Renderer?.SceneObject.Name == "glass");
        // The search starts at the glass draw, so an earlier draw into the same texture cannot be
        // taken for the copy.
        var copy = commands.FindIndex(glass, c => c.Kind == RecordedKind.Draw && c.Target == during);
        // Also fails when no copy was found, as the index is then -1.
        Assert.True(copy > glass);
        // A null target is the screen: some draw after the copy has to bring the picture there.
        Assert.Contains(commands.Skip(copy), c => c.Kind == RecordedKind.Draw && c.Target is null);
    }

    /// <summary>
    /// An image effect that copies its source and counts its calls; the blit is what shows up as a
    /// draw in the recording.
    /// </summary>
    private sealed class Invert : Behaviour, ICameraImageEffect
    {
        public int Calls;

        public void OnRenderImage(RenderContext context, Texture source, RenderTexture? destination)
        {
            Calls++;
            context.Blit(source, destination);
        }
    }

    [Fact]
    public void ImageEffectsOnTheCameraRunAfterItsSceneIntoTheCamerasTarget()
    {
        // The scene holds no renderers, so the effect's blit accounts for the draws. That is why
        // the last draw can be checked for the camera's target, null for the screen, and why no
        // draw at all may remain once the effect is disabled.
        var camera = AddCamera();
        var effect = camera.SceneObject.AddComponent<Invert>();
        Frame();
        Assert.Equal(1, effect.Calls);
        Assert.Null(Device.LastFrame.Commands.Last(c => c.Kind == RecordedKind.Draw).Target);
        effect.Enabled = false;
        Frame();
        Assert.Equal(1, effect.Calls);
        Assert.DoesNotContain(Device.LastFrame.Commands, c => c.Kind == RecordedKind.Draw);
    }

    // --- the stored form ---

    private sealed class SettingsFeature : RenderFeature
    {
        /// <summary>
        /// The field names are the keys of the "settings" object in the JSON below, so renaming one
        /// breaks those texts. The initial values are what a setting keeps when its key is left
        /// out.
        /// </summary>
        public sealed class Inner
        {
            public RenderPassEvent renderPassEvent = RenderPassEvent.AfterOpaque;
            public LayerMask layerMask = LayerMask.Nothing;
            public QueueRange queues = QueueRange.Opaque;
            public Material? material = null;
            public float amount = 0f;
            public Color tint = Color.White;
        }

        public Inner settings = new();
        public bool flag = false;

        public override void Create() { }

        public override void AddRenderPasses(RenderPassQueue queue, CameraRenderData camera) { }
    }

    /// <summary>
    /// Registers the feature type under the name "Settings" before parsing, as the reader finds
    /// types by their registered name. The optional resolver turns a stored reference into an
    /// object, here a material.
    /// </summary>
    private static RendererAsset Parse(string json, Func<AssetReference, object?>? resolve = null)
    {
        RenderFeatureTypes.Register("Settings", typeof(SettingsFeature));
        return RendererAsset.Parse("r", Encoding.UTF8.GetBytes(json), resolve);
    }

    [Fact]
    public void TheStoredFormReadsFeaturesInOrderWithTheirSettings()
    {
        var material = NewMaterial("mask");
        var asset = Parse("""
            {"features": [
              {"type": "Settings", "name": "First", "active": false, "flag": true,
               "settings": {"renderPassEvent": 325, "layerMask": ["Actor", "Particles"], "queues": [2000, 2100],
                            "material": {"asset": "mask", "type": "Material"}, "amount": 0.5, "tint": [1, 0, 0]}},
              {"type": "Settings", "settings": {"renderPassEvent": "AfterSky", "layerMask": 6, "queues": "transparent"}}
            ]}
            """, r => r.Asset == "mask" ? material : null);
        var first = (SettingsFeature)asset.Features[0];
        Assert.Equal(("First", false, true), (first.Name, first.IsActive, first.flag));
        Assert.Equal((RenderPassEvent)325, first.settings.renderPassEvent);
        // Names in a list are layers, each giving one bit: Actor is layer 8 and Particles layer 9,
        // so the mask is 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), first.settings.layerMask.Value);
        Assert.Equal(new QueueRange(2000, 2100), first.settings.queues);
        Assert.Same(material, first.settings.material);
        // A colour of three numbers gets an alpha of 1.
        Assert.Equal((0.5f, new Color(1, 0, 0, 1)), (first.settings.amount, first.settings.tint));
        var second = (SettingsFeature)asset.Features[1];
        // The second feature has no "name" and takes that of its type. Its layerMask of 6 is the
        // mask itself, bits 1 and 2, and not layer number 6; the event and the queues are given by
        // name.
        Assert.Equal(("Settings", RenderPassEvent.AfterSky, 6, QueueRange.Transparent),
            (second.Name, second.settings.renderPassEvent, second.settings.layerMask.Value, second.settings.queues));
    }

    [Theory]
    [InlineData("""{"features": [{"type": "Nope"}]}""", "unknown feature type 'Nope'")]
    [InlineData("""{"features": [{"name": "x"}]}""", "needs a \"type\"")]
    [InlineData("""{"features": [{"type": "Settings", "settings": {"missing": 1}}]}""", "no setting 'missing'")]
    [InlineData("""{"features": [{"type": "Settings", "settings": {"layerMask": ["NoSuchLayer"]}}]}""", "not a layer name")]
    [InlineData("""{"features": [{"type": "Settings", "settings": {"amount": "much"}}]}""", "must be a number")]
    [InlineData("""{"features": [{"type": "Settings", "settings": {"renderPassEvent": "Soon"}}]}""", "is not a RenderPassEvent")]
    [InlineData("""{"features": [{"type": "Settings", "settings": {"material": "mask"}}]}""", "must be a reference")]
    [InlineData("""{"features": [{"type": "Settings", "settings": {"queues": [3000, 2000]}}]}""", "queue range")]
    [InlineData("""{"passes": []}""", "unknown renderer field 'passes'")]
    public void TheStoredFormRefusesWhatItCannotUseWithItsPlace(string json, string reason)
    {
        // The type is registered by Parse, so apart from the first two cases the failure comes
        // from the setting or field named in the JSON, and the message has to say which rule it
        // broke.
        var e = Assert.Throws<AssetFormatException>(() => Parse(json));
        Assert.Contains(reason, e.Message);
    }
}
