/*
 * Runs the render pipeline against a recording device and checks the commands it leaves behind:
 * draws, clears, targets, viewports and render state. A test builds its scene first with the base
 * class's camera, renderer and material helpers, then calls Frame, then reads Device.LastFrame or
 * DrawnNames, so changes made after Frame show only in the next frame. The names given to
 * renderers, materials and passes matter, because many asserts identify draws by them. Cameras
 * stay at the origin looking along +Z unless a test moves them, so the Z of a renderer is its
 * distance.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PipelineTests : RenderingTestBase
{
    /// <summary>
    /// A mask of -1 has all bits set and lets the three layers through, while 0 matches no layer
    /// and must give an empty frame. (1 &lt;&lt; 8) | (1 &lt;&lt; 9) keeps layers 8 and 9 and drops
    /// the default one. The expected names run from near to far because the renderers share one
    /// opaque material.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "default", "actor", "particles" })]
    [InlineData(1 << 0, new[] { "default" })]
    [InlineData((1 << 8) | (1 << 9), new[] { "actor", "particles" })]
    [InlineData(0, new string[0])]
    public void CullsByLayerMask(int mask, string[] expected)
    {
        AddCamera(cullingMask: mask);
        var m = NewMaterial();
        AddRenderer("default", new Vector3(0, 0, 5), m, Layers.Default);
        AddRenderer("actor", new Vector3(0, 0, 6), m, 8);
        AddRenderer("particles", new Vector3(0, 0, 7), m, 9);
        Frame();
        Assert.Equal(expected, DrawnNames());
    }

    [Fact]
    public void ACameraOnFewLayersFollowsLayerChangesAndRenderersThatComeAndGo()
    {
        AddCamera(cullingMask: 1 << 8);
        var m = NewMaterial();
        var a = AddRenderer("a", new Vector3(0, 0, 5), m, 8);
        var b = AddRenderer("b", new Vector3(0, 0, 6), m, Layers.Default);
        AddRenderer("c", new Vector3(0, 0, 7), m, 8);
        Frame();
        Assert.Equal(["a", "c"], DrawnNames());
        // The two swap layers between frames without being added again, so the camera has to
        // notice the change itself: b at 6 now comes in before c at 7, and a drops out.
        b.SceneObject.Layer = 8;
        a.SceneObject.Layer = Layers.Default;
        Frame();
        Assert.Equal(["b", "c"], DrawnNames());
        // By now a sits on the default layer and b is gone. The new d at distance 4 sorts ahead of
        // c at 7, and e is nearer still but on layer 9, outside the mask.
        EngineObject.DestroyImmediate(b.SceneObject);
        AddRenderer("d", new Vector3(0, 0, 4), m, 8);
        AddRenderer("e", new Vector3(0, 0, 3), m, 9);
        Frame();
        Assert.Equal(["d", "c"], DrawnNames());
        // The same layer set again changes nothing; a disabled renderer on a seen layer is still left out.
        a.SceneObject.Layer = Layers.Default;
        a.SceneObject.Layer = 8;
        a.Enabled = false;
        Frame();
        Assert.Equal(["d", "c"], DrawnNames());
        // Its layer went back to 8 before it was disabled, so enabling is enough to bring it back,
        // sorted at distance 5 between d at 4 and c at 7.
        a.Enabled = true;
        Frame();
        Assert.Equal(["d", "a", "c"], DrawnNames());
    }

    /// <summary>
    /// Each extra renderer breaks a single condition for being drawn, so a name that turns up in
    /// the result points to the check that failed.
    /// </summary>
    [Fact]
    public void SkipsWhatCannotBeSeen()
    {
        AddCamera();
        var m = NewMaterial();
        AddRenderer("visible", new Vector3(0, 0, 5), m);
        AddRenderer("behind", new Vector3(0, 0, -5), m);
        AddRenderer("far", new Vector3(0, 0, 5000), m);
        AddRenderer("disabled", new Vector3(0, 0, 5), m).Enabled = false;
        AddRenderer("inactive", new Vector3(0, 0, 5), m).SceneObject.SetActive(false);
        AddRenderer("shadowOnly", new Vector3(0, 0, 5), m).ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        // The material is removed after the renderer was set up, so the pipeline meets a renderer
        // with nothing to draw with and must pass over it.
        AddRenderer("noMaterial", new Vector3(0, 0, 5), m).SharedMaterial = null;
        var destroyedMesh = MeshPrimitives.CreateCube();
        AddRenderer("deadMesh", new Vector3(0, 0, 5), m, mesh: destroyedMesh);
        // The renderer still refers to this mesh when the frame runs, so a destroyed mesh has to
        // be recognised at draw time.
        EngineObject.DestroyImmediate(destroyedMesh);
        Frame();
        Assert.Equal(["visible"], DrawnNames());
        Assert.True(SceneObject.Find("visible")!.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void OpaqueDrawsFrontToBackThenTransparentBackToFront()
    {
        AddCamera();
        var opaque = NewMaterial("opaque");
        var cutout = NewMaterial("cutout", RenderQueue.AlphaTest);
        var glass = NewMaterial("glass", RenderQueue.Transparent);
        var overlay = NewMaterial("overlay", RenderQueue.Transparent + 100);
        AddRenderer("glassNear", new Vector3(0, 0, 3), glass);
        AddRenderer("opaqueFar", new Vector3(0, 0, 20), opaque);
        AddRenderer("overlayFar", new Vector3(0, 0, 30), overlay);
        AddRenderer("glassFar", new Vector3(0, 0, 25), glass);
        AddRenderer("cutoutNear", new Vector3(0, 0, 2), cutout);
        AddRenderer("opaqueNear", new Vector3(0, 0, 4), opaque);
        Frame();
        // Queue decides first and distance only within a queue. The cutout is the nearest at 2 but
        // follows both opaques because its queue is later. Among the glass, 25 is drawn before 3
        // so that blending builds up from the back, and the overlay at 30 still comes last because
        // its queue is 100 higher.
        Assert.Equal(["opaqueNear", "opaqueFar", "cutoutNear", "glassFar", "glassNear", "overlayFar"], DrawnNames());
    }

    [Fact]
    public void SortingOrderComesBeforeDistanceAmongTransparents()
    {
        AddCamera();
        var glass = NewMaterial("glass", RenderQueue.Transparent);
        // By distance alone this one, at 30, would be drawn first. The sorting order of 1 is
        // higher than the one "near" is left with, and that pushes it to the end.
        AddRenderer("far", new Vector3(0, 0, 30), glass).SortingOrder = 1;
        AddRenderer("near", new Vector3(0, 0, 3), glass);
        Frame();
        Assert.Equal(["near", "far"], DrawnNames());
    }

    /// <summary>
    /// TransparentStart itself counts as transparent and the value one below it as opaque. The
    /// opaque box lies far behind at 30, yet it is drawn first because the opaque group is finished
    /// before the transparent one starts.
    /// </summary>
    [Fact]
    public void QueueAtTheBoundaryDrawsAsTransparent()
    {
        AddCamera();
        AddRenderer("boundary", new Vector3(0, 0, 3), NewMaterial("b", RenderQueue.TransparentStart));
        AddRenderer("opaque", new Vector3(0, 0, 30), NewMaterial("o", RenderQueue.TransparentStart - 1));
        Frame();
        Assert.Equal(["opaque", "boundary"], DrawnNames());
    }

    [Fact]
    public void CamerasDrawByDepthAndSwitchTargets()
    {
        var rt = new RenderTexture(64, 32, 24);
        // The screen camera is added first but has the higher depth, so the expected order can
        // come only from depth and not from the order of creation.
        var screen = AddCamera("screen", depth: 1);
        var offscreen = AddCamera("offscreen", depth: -1, target: rt);
        offscreen.BackgroundColor = Color.Red;
        screen.BackgroundColor = Color.Blue;
        AddRenderer("box", new Vector3(0, 0, 5), NewMaterial());
        Frame();

        var commands = Device.LastFrame.Commands;
        // Viewport and other commands are filtered out to leave a readable sequence. A null target
        // stands for the screen.
        var sequence = commands.Where(c => c.Kind is RecordedKind.SetRenderTarget or RecordedKind.Clear or RecordedKind.Draw)
            .Select(c => c.Kind switch
            {
                RecordedKind.SetRenderTarget => c.Target is null ? "target:screen" : "target:rt",
                RecordedKind.Clear => c.Target is null ? "clear:screen" : "clear:rt",
                _ => c.Target is null ? "draw:screen" : "draw:rt",
            }).ToList();
        // The last entry has no clear or draw after it: the pipeline sets the screen as target
        // once more when the cameras are done, so the frame does not end on some camera's texture.
        Assert.Equal(["target:rt", "clear:rt", "draw:rt", "target:screen", "clear:screen", "draw:screen", "target:screen"], sequence);

        // The viewport must take its size from the texture, 64 by 32, and not from the screen.
        var offscreenViewport = commands.First(c => c.Kind == RecordedKind.SetViewport && c.Target == rt).Viewport;
        Assert.Equal(new RectInt(0, 0, 64, 32), offscreenViewport);
        Assert.Equal(Color.Red, commands.First(c => c.Kind == RecordedKind.Clear && c.Target == rt).Color);
        // Nothing here creates the texture explicitly; drawing into it has to do that.
        Assert.True(rt.IsCreated);
    }

    /// <summary>
    /// Depth keeps the colours already in the target, which lets one camera draw over another,
    /// while the other two modes clear both. Assert.Single also proves that a camera's frame holds
    /// one clear and not an additional one for the screen.
    /// </summary>
    [Theory]
    [InlineData(CameraClearFlags.SolidColor, true, true)]
    [InlineData(CameraClearFlags.Skybox, true, true)]
    [InlineData(CameraClearFlags.Depth, false, true)]
    public void ClearFlagsDecideWhatIsCleared(CameraClearFlags flags, bool color, bool depth)
    {
        AddCamera().ClearFlags = flags;
        Frame();
        var clear = Assert.Single(Device.LastFrame.Commands, c => c.Kind == RecordedKind.Clear);
        Assert.Equal(color, clear.ClearColor);
        Assert.Equal(depth, clear.ClearDepth);
    }

    [Fact]
    public void ClearNothingIssuesNoClear()
    {
        AddCamera().ClearFlags = CameraClearFlags.Nothing;
        Frame();
        Assert.DoesNotContain(Device.LastFrame.Commands, c => c.Kind == RecordedKind.Clear);
    }

    [Fact]
    public void ViewportRectBecomesPixelViewport()
    {
        var cam = AddCamera();
        // The rectangle is in fractions of the target. On a 1280 by 720 screen, 0.5, 0, 0.5, 0.5
        // becomes x 640, y 0, width 640 and height 360.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Frame();
        var viewport = Device.LastFrame.Commands.First(c => c.Kind == RecordedKind.SetViewport).Viewport;
        Assert.Equal(new RectInt(Screen.Width / 2, 0, Screen.Width / 2, Screen.Height / 2), viewport);
    }

    [Fact]
    public void RenderStateComesFromMaterialProperties()
    {
        AddCamera();
        var plain = NewMaterial("plain");
        var blended = NewMaterial("blended", RenderQueue.Transparent);
        // One blend factor is set as an int and the other as a float on purpose of coverage: the
        // state must come out the same whichever setter was used.
        blended.SetInt("_SrcBlend", (int)BlendMode.SrcAlpha);
        blended.SetFloat("_DstBlend", (float)BlendMode.OneMinusSrcAlpha);
        blended.SetInt("_ZWrite", 0);
        blended.SetInt("_ZTest", (int)CompareFunction.Always);
        blended.SetInt("_Cull", (int)CullMode.Off);
        AddRenderer("plain", new Vector3(0, 0, 5), plain);
        AddRenderer("blended", new Vector3(0, 0, 6), blended);
        Frame();
        var draws = Device.LastFrame.Draws();
        // Index 0 is the plain material and index 1 the blended one, since opaque draws come
        // before transparent ones.
        Assert.Equal(RenderState.Opaque, draws[0].State);
        Assert.False(draws[0].State.BlendEnabled);
        Assert.Equal(new RenderState(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CompareFunction.Always, CullMode.Off), draws[1].State);
        Assert.True(draws[1].State.BlendEnabled);

        // The material has already been drawn once, so this checks that a later property change
        // reaches the state of the next frame and that no earlier state is kept.
        blended.SetInt("_ZWrite", 1);
        Frame();
        Assert.True(Device.LastFrame.Draws()[1].State.ZWrite);
    }

    [Fact]
    public void InjectedPassesRunAtTheirPoints()
    {
        AddCamera();
        AddRenderer("opaque", new Vector3(0, 0, 5), NewMaterial());
        AddRenderer("glass", new Vector3(0, 0, 6), NewMaterial("g", RenderQueue.Transparent));
        var marker = MeshPrimitives.CreateQuad();
        var markerMaterial = NewMaterial("marker");
        // The passes are added in reverse event order, so they can come out right only if the
        // pipeline sorts them by event.
        foreach (var e in Enum.GetValues<RenderPassEvent>().Reverse())
        {
            var name = e.ToString();
            Graphics.Pipeline.AddPass(RenderPass.Create(name, e, ctx =>
            {
                markerMaterial.Name = name;
                ctx.DrawMesh(marker, Matrix4x4.CreateTranslation(0, 0, 3), markerMaterial);
            }));
        }
        var order = new List<string>();
        Device.KeepHistory = true;
        Frame();
        // A mesh drawn by a pass has no renderer, so it is listed as "pass" and can be told apart
        // from the scene's own draws.
        foreach (var d in Device.LastFrame.Draws())
            order.Add(d.Renderer?.SceneObject.Name ?? "pass");
        // Seven passes draw: one before the opaque box, three between it and the glass, and three
        // after the glass. Adding a value to RenderPassEvent changes this list.
        Assert.Equal(["pass", "opaque", "pass", "pass", "pass", "glass", "pass", "pass", "pass"], order);
    }

    /// <summary>
    /// "late" is added first but has the latest event, so it runs last. "first" and "second" share
    /// an event and keep the order in which they were added.
    /// </summary>
    [Fact]
    public void PassOrderFollowsEventOrderAndInsertion()
    {
        var ran = new List<string>();
        AddCamera();
        Graphics.Pipeline.AddPass(RenderPass.Create("late", RenderPassEvent.AfterRendering, _ => ran.Add("late")));
        Graphics.Pipeline.AddPass(RenderPass.Create("first", RenderPassEvent.BeforeOpaque, _ => ran.Add("first")));
        Graphics.Pipeline.AddPass(RenderPass.Create("second", RenderPassEvent.BeforeOpaque, _ => ran.Add("second")));
        var off = RenderPass.Create("off", RenderPassEvent.AfterOpaque, _ => ran.Add("off"));
        off.Enabled = false;
        Graphics.Pipeline.AddPass(off);
        // This runs before "late", so finding "late" in the list proves that an exception in one
        // pass is logged and does not stop the passes after it.
        Graphics.Pipeline.AddPass(RenderPass.Create("throws", RenderPassEvent.AfterOpaque, _ => throw new InvalidOperationException("pass failed")));
        Frame();
        Assert.Equal(["first", "second", "late"], ran);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("pass failed"));
    }

    [Fact]
    public void CameraEventsFrameEachCamerasDraws()
    {
        var seen = new List<string>();
        AddCamera("a");
        AddCamera("b", depth: 1);
        Graphics.Pipeline.BeginCameraRendering += ctx => seen.Add("begin " + ctx.Camera.Name);
        Graphics.Pipeline.EndCameraRendering += ctx => seen.Add("end " + ctx.Camera.Name);
        Frame();
        // Each begin is closed by its end before the next camera starts, so a handler may keep
        // state for one camera between the two events.
        Assert.Equal(["begin a", "end a", "begin b", "end b"], seen);
    }

    [Fact]
    public void PassThatSwitchesTargetGetsTheCameraTargetBack()
    {
        var rt = new RenderTexture(16, 16);
        AddCamera();
        AddRenderer("glass", new Vector3(0, 0, 6), NewMaterial("g", RenderQueue.Transparent));
        Graphics.Pipeline.AddPass(RenderPass.Create("grab", RenderPassEvent.AfterOpaque, ctx =>
        {
            // The pass leaves its own target set. The glass is drawn after it, so its null target
            // shows that the pipeline puts the camera's target back between passes.
            ctx.SetRenderTarget(rt);
            ctx.Clear(true, false, Color.Green);
        }));
        Frame();
        var glassDraw = Device.LastFrame.Commands.Single(c => c.Kind == RecordedKind.Draw);
        Assert.Null(glassDraw.Target);
        Assert.Contains(Device.LastFrame.Commands, c => c.Kind == RecordedKind.Clear && c.Target == rt);
    }

    [Fact]
    public void BlitInAPassDrawsAFullScreenQuadIntoTheDestination()
    {
        var source = new RenderTexture(8, 8);
        var destination = RenderTexture.GetTemporary(8, 8);
        AddCamera();
        Graphics.Pipeline.AddPass(RenderPass.Create("copy", RenderPassEvent.AfterRendering, ctx => ctx.Blit(source, destination)));
        Frame();
        // Single holds because the scene has no renderers, which leaves the blit as the frame's
        // one draw.
        var blit = Device.LastFrame.Commands.Single(c => c.Kind == RecordedKind.Draw);
        Assert.Equal(destination, blit.Target);
        Assert.Same(Graphics.FullScreenQuad, blit.Draw.Mesh);
        Assert.Equal(Shader.BlitShaderName, blit.Draw.Pass.Shader.Name);
        // The source has to be bound as the main texture, whether through the material or the
        // property block, since the lookup is given both.
        Assert.Same(source, ShaderValues.GetTexture(Material.MainTexId, blit.Draw.Material, blit.Draw.Properties));
        // With a depth test of Always, whatever depth the destination holds cannot reject parts of
        // the quad.
        Assert.Equal(CompareFunction.Always, blit.Draw.State.ZTest);
        // The temporary texture goes back only after the asserts, which still compare against it.
        RenderTexture.ReleaseTemporary(destination);
    }

    [Fact]
    public void DrawRenderersFromAPassUsesItsFilter()
    {
        AddCamera();
        AddRenderer("opaque", new Vector3(0, 0, 5), NewMaterial());
        AddRenderer("actor", new Vector3(0, 0, 6), NewMaterial(), layer: 8);
        var outline = NewMaterial("outline");
        // The filter narrows the opaque set to layer 8 and swaps the material. The actor is
        // therefore drawn twice, once normally and once with the outline, which makes three draws
        // with the outline last.
        Graphics.Pipeline.AddPass(RenderPass.Create("outline", RenderPassEvent.AfterOpaque,
            ctx => ctx.DrawRenderers(DrawFilter.Opaque with { LayerMask = 1 << 8, OverrideMaterial = outline })));
        Frame();
        var draws = Device.LastFrame.Draws();
        Assert.Equal(3, draws.Count);
        Assert.Same(outline, draws[2].Material);
        Assert.Equal("actor", draws[2].Renderer!.SceneObject.Name);
    }

    [Fact]
    public void ImmediateDrawsLastOneFrameAndHonourLayerAndCamera()
    {
        var all = AddCamera("all");
        var onlyDefault = AddCamera("onlyDefault", depth: 1, cullingMask: 1 << 0);
        var m = NewMaterial();
        // The two draws are kept from the second camera for different reasons: this one names no
        // camera but is on layer 8, outside that camera's mask, and the next is on a visible layer
        // but bound to the first camera.
        Graphics.DrawMesh(Cube, Matrix4x4.CreateTranslation(0, 0, 5), m, 8);
        Graphics.DrawMesh(Cube, new Vector3(0, 0, 5), Quaternion.Identity, m, 0, camera: all);
        Frame();
        Assert.Equal(2, DrawnNames(all).Count);
        Assert.Empty(DrawnNames(onlyDefault));
        // No draw is requested again before this frame, so it must be empty: requests are dropped
        // once their frame is done.
        Frame();
        Assert.Empty(Device.LastFrame.Draws());
    }

    [Fact]
    public void ImmediateDrawCopiesItsPropertyBlock()
    {
        AddCamera();
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", Color.Red);
        Graphics.DrawMesh(Cube, Matrix4x4.CreateTranslation(0, 0, 5), NewMaterial(), 0, properties: block);
        // The block is changed between the request and the frame. Red in the recorded draw shows
        // that the values were taken at the call, so callers may reuse one block for many draws.
        block.SetColor("_BaseColor", Color.Blue);
        Frame();
        var draw = Device.LastFrame.Draws().Single();
        Assert.Equal((Vector4)Color.Red, ShaderValues.GetVector(Material.BaseColorId, draw.Material, draw.Properties));
    }

    [Fact]
    public void OnDemandRenderDrawsADisabledCameraIntoItsTarget()
    {
        var rt = new RenderTexture(32, 32);
        var cam = AddCamera(target: rt);
        cam.Enabled = false;
        AddRenderer("box", new Vector3(0, 0, 5), NewMaterial());
        Frame();
        Assert.Empty(Device.LastFrame.Draws());
        // This draw happens outside Frame, so its commands are read from Device.Current and not
        // from LastFrame, which holds the empty frame checked above.
        cam.Render();
        var draw = Assert.Single(Device.Current.Commands, c => c.Kind == RecordedKind.Draw);
        Assert.Equal(rt, draw.Target);
        // The current camera must be cleared after a draw on demand too.
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void DrawingACameraInsideAnotherIsRefused()
    {
        var inner = AddCamera("inner");
        // Disabled, so the frame does not draw it by itself and the nested Render call is the only
        // attempt.
        inner.Enabled = false;
        AddCamera("outer");
        Graphics.Pipeline.AddPass(RenderPass.Create("nested", RenderPassEvent.AfterOpaque, _ => inner.Render()));
        Frame();
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be drawn while camera 'outer'"));
        // The refusal must not leave the pipeline marked as busy after the frame.
        Assert.False(Graphics.Pipeline.IsRenderingCamera);
    }

    [Fact]
    public void DisabledPassesAreSkippedAndEveryForwardPassDraws()
    {
        // The shader gets three passes. Outline has no LightMode tag and is drawn along with
        // Forward, while the one tagged ShadowCaster is left out of the camera's draws.
        var shader = Shader.Register(BasicShader("Test/TwoPass", extraPasses:
        [
            new ShaderPassDescriptor("Outline") { Program = "// outline" },
            new ShaderPassDescriptor("Shadow") { Program = "// shadow", Tags = new Dictionary<string, string> { ["LightMode"] = "ShadowCaster" } },
        ]));
        AddCamera();
        var m = new Material(shader);
        AddRenderer("box", new Vector3(0, 0, 5), m);
        Frame();
        Assert.Equal(["Forward", "Outline"], Device.LastFrame.Draws().Select(d => d.Pass.Name));
        // Written in lower case here and read back as "Outline", because pass names match without
        // regard to case.
        m.SetShaderPassEnabled("outline", false);
        Assert.False(m.GetShaderPassEnabled("Outline"));
        Frame();
        Assert.Equal(["Forward"], Device.LastFrame.Draws().Select(d => d.Pass.Name));
    }

    [Fact]
    public void SubmeshesDrawWithTheirOwnMaterials()
    {
        // Four corners make two triangles that share the edge from 1 to 2, one triangle for each
        // submesh.
        var mesh = new Mesh("two") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0)] };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([1, 3, 2], 1);
        AddCamera();
        var r = AddRenderer("two", new Vector3(0, 0, 5), NewMaterial("a"), mesh: mesh);
        // A material's index selects its submesh. The second is transparent, so submesh 1 is also
        // the later draw.
        r.SharedMaterials = [NewMaterial("a"), NewMaterial("b", RenderQueue.Transparent)];
        Frame();
        var draws = Device.LastFrame.Draws();
        Assert.Equal([(0, "a"), (1, "b")], draws.Select(d => (d.SubMesh, d.Material.Name)));
    }

    [Fact]
    public void ShadersAboveTheMaximumLodAreNotDrawn()
    {
        AddCamera();
        AddRenderer("box", new Vector3(0, 0, 5), NewMaterial());
        // 150 is below the level of detail of the test shader, so nothing of it may be drawn.
        // Setting 0 afterwards lifts the limit and does not forbid all shaders.
        Shader.GlobalMaximumLod = 150;
        Frame();
        Assert.Empty(Device.LastFrame.Draws());
        Shader.GlobalMaximumLod = 0;
        Frame();
        Assert.Single(Device.LastFrame.Draws());
    }

    [Fact]
    public void CameraGlobalsAreSetPerCamera()
    {
        var cam = AddCamera();
        cam.Transform.Position = new Vector3(1, 2, 3);
        Frame();
        Assert.Equal(new Vector4(1, 2, 3, 1), Shader.GetGlobalVector("_WorldSpaceCameraPos"));
        Assert.Equal(cam.ViewProjectionMatrix, Shader.GetGlobalMatrix("_MatrixVP"));
    }

    [Fact]
    public void LightsFeedTheMainLightAndNearestPointLights()
    {
        AddCamera();
        // Both this light and the sun keep the default type and compete to be the main light; the
        // lower intensity here must lose, although it was added first.
        var dim = new SceneObject("dim").AddComponent<Light>();
        dim.Intensity = 0.2f;
        var sun = new SceneObject("sun").AddComponent<Light>();
        // A turn of 90 degrees about X points the light's forward axis straight down. The assert
        // compares approximately because the rotation leaves rounding errors.
        sun.Transform.Rotation = MathEx.Euler(90, 0, 0);
        sun.Color = new Color(1f, 0.5f, 0.25f);
        // Light i stands at distance 10 - i with range i + 1, so the range identifies the light.
        // Of the six, the four nearest are i = 5, 4, 3, 2 at distances 5 to 8, which gives the
        // ranges 6, 5, 4, 3 read from W.
        for (var i = 0; i < 6; i++)
        {
            var p = new SceneObject("p" + i).AddComponent<Light>();
            p.Type = LightType.Point;
            p.Range = i + 1;
            p.Transform.Position = new Vector3(0, 0, 10 - i);
        }
        Frame();
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 1f), Shader.GetGlobalVector("_MainLightColor"));
        var direction = Shader.GetGlobalVector("_MainLightDirection");
        Assert.True(MathEx.Approximately(new Vector3(direction.X, direction.Y, direction.Z), MathEx.Down));
        Assert.Equal(4, Shader.GetGlobalInt("_PointLightCount"));
        var ranges = ShaderValues.GetVectorArray(BuiltinIds.PointLightPosition, NewMaterial()).ToArray().Select(v => v.W);
        Assert.Equal([6f, 5f, 4f, 3f], ranges);
    }

    /// <summary>
    /// Without a camera nothing else would clear the screen, and the previous picture would stay on
    /// it.
    /// </summary>
    [Fact]
    public void NoCameraStillClearsTheScreenEachFrame()
    {
        Frame();
        Assert.Equal(1, Device.FramesRendered);
        var clear = Assert.Single(Device.LastFrame.Commands, c => c.Kind == RecordedKind.Clear);
        Assert.Null(clear.Target);
    }

    [Fact]
    public void RendererMovedBetweenFramesIsDrawnWhereItIsNow()
    {
        AddCamera();
        var r = AddRenderer("box", new Vector3(0, 0, 5), NewMaterial());
        Frame();
        // The first frame has already used the old position, so this fails if the object's matrix
        // is kept from then.
        r.Transform.Position = new Vector3(0, 0, 8);
        Frame();
        Assert.Equal(new Vector3(0, 0, 8), Device.LastFrame.Draws().Single().ObjectToWorld.Translation);
    }
}
