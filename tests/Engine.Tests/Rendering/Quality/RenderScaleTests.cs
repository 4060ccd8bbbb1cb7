/*
 * Checks which target the scene is drawn into when the render scale or the dynamic factors ask for
 * less than full resolution. The scale is set on the pipeline asset in use before Frame, and the
 * recorded draws then show the target and viewport of each step. The expected sizes assume a
 * screen of 1280 by 720.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Quality;

public sealed class RenderScaleTests : RenderingTestBase
{
    public override void Dispose()
    {
        // The tests change the scale on the shared asset, so it is reset here to keep later tests
        // at full size.
        QualitySettings.Reset();
        base.Dispose();
    }

    private Camera SceneCamera()
    {
        var camera = AddCamera("scene");
        AddRenderer("box", new Vector3(0, 0, 5), NewMaterial());
        return camera;
    }

    private List<RecordedCommand> Commands(RecordedKind kind) => Device.LastFrame.Commands.Where(c => c.Kind == kind).ToList();

    [Fact]
    public void AtFullScaleTheSceneDrawsStraightIntoTheScreen()
    {
        SceneCamera();
        Frame();
        // A single draw also proves that no blit is added at full scale.
        var draw = Assert.Single(Commands(RecordedKind.Draw));
        Assert.Null(draw.Target);
        Assert.Equal(new RectInt(0, 0, Screen.Width, Screen.Height), draw.Viewport);
    }

    [Fact]
    public void AScaledSceneDrawsIntoASmallerTargetThatIsStretchedOverTheScreen()
    {
        // The scene camera leaves out layer 5 and the interface camera sees nothing else, so each
        // object is drawn once.
        SceneCamera().CullingMask = ~(1 << 5);
        var ui = AddCamera("ui", depth: 1);
        // Clearing only depth keeps the stretched scene on the screen beneath the interface.
        ui.ClearFlags = CameraClearFlags.Depth;
        AddRenderer("button", new Vector3(0, 0, 5), NewMaterial(), layer: 5);
        ui.CullingMask = 1 << 5;
        QualitySettings.RenderPipeline.RenderScale = 0.5f;
        Frame();

        var draws = Commands(RecordedKind.Draw);
        Assert.Equal(3, draws.Count); // scene box, blit, interface
        var scene = draws[0];
        Assert.NotNull(scene.Target);
        Assert.Equal((640, 360), (scene.Target!.Width, scene.Target.Height));
        Assert.Equal(new RectInt(0, 0, 640, 360), scene.Viewport);

        var blit = draws[1];
        Assert.Null(blit.Target);
        Assert.Same(Graphics.FullScreenQuad, blit.Draw.Mesh);
        Assert.Equal(new RectInt(0, 0, 1280, 720), blit.Viewport);

        var button = draws[2];
        Assert.Null(button.Target); // the interface stays at full resolution
        Assert.Equal("button", button.Draw.Renderer!.SceneObject.Name);
    }

    [Fact]
    public void CamerasWithTheirOwnTargetAreNotScaled()
    {
        var rt = new RenderTexture(256, 128, 24);
        AddCamera("probe", target: rt);
        AddRenderer("box", new Vector3(0, 0, 5), NewMaterial());
        QualitySettings.RenderPipeline.RenderScale = 0.5f;
        Frame();
        var draw = Assert.Single(Commands(RecordedKind.Draw));
        // The scale of 0.5 is set, yet the probe draws straight into its own texture and no blit
        // follows.
        Assert.Same(rt, draw.Target);
    }

    [Fact]
    public void DynamicFactorsSizeOnlyCamerasThatAllowThem()
    {
        var camera = SceneCamera();
        QualitySettings.RenderPipeline.RenderScale = 0.5f;
        ScalableBuffers.ResizeBuffers(0.5f, 1f);
        Frame();
        // The camera has not opted in, so the width is 1280 times the render scale of 0.5.
        Assert.Equal(640, Commands(RecordedKind.Draw)[0].Target!.Width);

        camera.AllowDynamicResolution = true; // the dynamic factors replace the render scale
        Frame();
        var target = Commands(RecordedKind.Draw)[0].Target!;
        // 1280 × 0.5 by 720 × 1. Multiplying the factors with the render scale would give 320 by
        // 360 instead.
        Assert.Equal((640, 720), (target.Width, target.Height));
    }

    [Fact]
    public void TheScaledTargetIsReturnedToThePool()
    {
        SceneCamera();
        QualitySettings.RenderPipeline.RenderScale = 0.8f;
        Frame();
        var first = Commands(RecordedKind.Draw)[0].Target;
        Frame();
        // Getting the same texture in the second frame shows that the first frame gave it back;
        // otherwise each frame would take a new one.
        Assert.Same(first, Commands(RecordedKind.Draw)[0].Target);
    }
}
