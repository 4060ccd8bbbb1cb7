/*
 * Projects world points to viewport, screen and canvas positions through the CameraManager
 * singleton, and checks its answers when it has no camera. The constructor installs a recording
 * device and hands the manager a 60 degree camera. At turns a viewport position and depth into a
 * world point, so each expected value is a viewport fraction times a size. Tests that need the
 * interface build its roots with SetCanvas first. The singletons and the screen resolution outlive
 * a test, so Dispose takes them down or puts them back.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.Combat.Interface;

/// <summary>The scene camera's projections for the interface.</summary>
public class CameraManagerTests : FrameworkTestBase
{
    private readonly Camera _camera;

    public CameraManagerTests()
    {
        Graphics.Install(Loop, new RecordingDevice());
        _camera = new SceneObject("cam").AddComponent<Camera>();
        _camera.FieldOfView = 60;
        Cameras.Camera = _camera;
    }

    private static CameraManager Cameras => CameraManager.Instance;

    public override void Dispose()
    {
        CameraManager.DestroyInstance();
        UiManager.Instance.OnDestroy();
        // One test raises the resolution to 1920 x 1080; the screen point test below takes (640,
        // 360) as the centre, which holds only at 1280 x 720.
        Screen.SetResolution(1280, 720, false);
        base.Dispose();
    }

    // A world point at a viewport point, at a depth (negative: behind the camera).
    private Vector3 At(float vx, float vy, float depth)
    {
        // The camera stays at the origin, so negating a point in front mirrors it through the
        // camera. Both signs cancel in the perspective divide, so the mirrored point has the same
        // viewport x and y, and depth alone tells the two apart.
        var d = MathF.Abs(depth);
        var p = _camera.ViewportToWorldPoint(new Vector3(vx, vy, d));
        return depth >= 0 ? p : -p;
    }

    /// <summary>
    /// The borders are exclusive: 0 and 1 are out while 0.999 is in. The last row is centred but
    /// behind the camera.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 5f, true)]
    [InlineData(0f, 0.5f, 5f, false)]
    [InlineData(1f, 0.5f, 5f, false)]
    [InlineData(0.5f, 0.999f, 5f, true)]
    [InlineData(0.5f, 0.5f, -5f, false)]
    public void A_point_is_in_view_strictly_inside_and_in_front(float vx, float vy, float depth, bool expected)
    {
        var p = At(vx, vy, depth);
        Assert.Equal(expected, Cameras.IsPositionInCamera(p.X, p.Y, p.Z));
    }

    [Fact]
    public void Screen_points_go_through_the_viewport_in_device_pixels_also_for_a_camera_drawing_into_a_texture()
    {
        Screen.SetResolution(1920, 1080, false);
        // The texture is half the screen size, so the two possible scales give different results:
        // the centre is 0.5 * 1920 = 960 on the screen but would be 480 in the texture.
        _camera.TargetTexture = new RenderTexture(960, 540);
        var centre = At(0.5f, 0.5f, 5);
        Cameras.WorldToScreenPointAdvance(centre.X, centre.Y, centre.Z, out var inView, out var x, out var y);
        Assert.True(inView);
        Assert.Equal(960f, x, 0.5f);
        Assert.Equal(540f, y, 0.5f);
        var behind = At(0.5f, 0.5f, -5);
        Cameras.WorldToScreenPointAdvance(behind.X, behind.Y, behind.Z, out inView, out x, out y);
        Assert.Equal((false, 0f, 0f), (inView, x, y));
        // Screen bounds are exclusive too: x = 0 and x = 1920 are both out.
        Assert.True(Cameras.IsPositionInScreen(1, 1));
        Assert.False(Cameras.IsPositionInScreen(0, 1));
        Assert.False(Cameras.IsPositionInScreen(1920, 1));
    }

    [Fact]
    public void Canvas_points_are_centred_on_the_interface_canvas_and_only_for_points_in_view()
    {
        var canvas = new SceneObject("UICanvas", new RectTransform());
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(1280, 720);
        SetCanvas((RectTransform)canvas.Transform);
        var p = At(0.75f, 0.25f, 5);
        Cameras.WorldToCanvasPoint(p.X, p.Y, p.Z, out var inView, out var x, out var y);
        Assert.True(inView);
        // Offsets run from the canvas centre: (0.75 - 0.5) * 1280 = 320 and (0.25 - 0.5) * 720 =
        // -180.
        Assert.Equal(320f, x, 0.1f);
        Assert.Equal(-180f, y, 0.1f);
        var back = At(0.75f, 0.25f, -5);
        Cameras.WorldToCanvasPoint(back.X, back.Y, back.Z, out inView, out x, out y);
        Assert.Equal((false, 0f, 0f), (inView, x, y));
        // WorldToRectanglePoint has no in-view result and still projects the point behind the
        // camera, where WorldToCanvasPoint answers zeros.
        Cameras.WorldToRectanglePoint(back.X, back.Y, back.Z, out x, out y);
        Assert.NotEqual(0f, x);
    }

    [Fact]
    public void Without_a_camera_or_interface_every_answer_is_zero_and_the_camera_is_asked_for()
    {
        LogUtil.m_ShowLog = true;
        Cameras.UnInit();
        Assert.Null(Cameras.Camera);
        Assert.False(Cameras.IsPositionInCamera(0, 0, 5));
        Cameras.WorldToCanvasPoint(0, 0, 5, out var inView, out var x, out var y);
        Assert.Equal((false, 0f, 0f), (inView, x, y));
        Cameras.WorldToScreenPointAdvance(0, 0, 5, out inView, out x, out y);
        Assert.Equal((false, 0f, 0f), (inView, x, y));
        Cameras.ScreenPointToLocalPointInRectangle(10, 10, 0, out x, out y);
        Assert.Equal((0f, 0f), (x, y));
        Assert.True(HasLog(LogLevel.Info, CameraManager.NoCameraMessage));
        Cameras.Camera = _camera;
        Cameras.WorldToCanvasPoint(0, 0, 5, out inView, out x, out y);
        // The camera alone decides whether a point is in view, so the flag is true again although
        // this test starts no interface.
        Assert.Equal((true, 0f, 0f), (inView, x, y));
    }

    // The interface roots of a start scene: a camera canvas in front of its interface camera.
    private static void SetCanvas(RectTransform canvas)
    {
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.SceneObject.AddComponent<CameraExtraData>();
        canvas.SceneObject.Name = "UICanvas";
        var c = canvas.SceneObject.AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = ui;
        foreach (var name in new[] { "BlurCamera", "BlurCanvas", "BlurRawImage", "BlackImage", "SceneViewImg" }) new SceneObject(name, new RectTransform());
        // Start runs last, once the canvas, its camera and the other named roots exist.
        UiManager.Instance.Start();
    }

    [Fact]
    public void A_screen_point_falls_on_the_interface_canvas_through_the_interface_camera()
    {
        var canvas = new SceneObject("UICanvas", new RectTransform());
        SetCanvas((RectTransform)canvas.Transform);
        // No size is set on this canvas, so the layout pass has to run before a point is mapped
        // onto it.
        CanvasUpdate.UpdateLayout();
        Cameras.ScreenPointToLocalPointInRectangle(640 + 100, 360 + 50, 0, out var x, out var y);
        Assert.Equal(100f, x, 0.5f);
        Assert.Equal(50f, y, 0.5f);
    }
}
