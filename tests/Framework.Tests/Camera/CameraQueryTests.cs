/*
 * Checks the answers CameraManager gives about where a world point lies: in view, in screen
 * pixels, in the viewport and on the canvas. A second camera, apart from the base's main camera,
 * gets a fixed slanted pose and is bound to the manager before each test. Tests place world points
 * with At, which turns a wanted viewport point and depth into a position, then compare the
 * manager's answer with numbers worked out by hand. The last test asks the same questions from a
 * Lua script, with the UI canvas set up first. Dispose drops the manager, so no test inherits a
 * bound camera.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.Cameras;

/// <summary>The scene camera's projections (in view, screen, viewport, canvas), from C# and from the scripts.</summary>
public class CameraQueryTests : CameraTestBase
{
    private readonly Engine.Rendering.Camera _camera;

    /// <summary>
    /// The base constructor has already opened the combat world and its own main camera. The
    /// queries here use this camera only, so its pose is free of the combat rig and its late tick.
    /// </summary>
    public CameraQueryTests()
    {
        _camera = new SceneObject("scene camera").AddComponent<Engine.Rendering.Camera>();
        _camera.FieldOfView = 60f;
        _camera.Transform.SetPositionAndRotation(new Vector3(1f, 2f, -3f), MathEx.Euler(10f, 20f, 0f));
        Query.Camera = _camera;
    }

    private static CameraManager Query => CameraManager.Instance;

    public override void Dispose()
    {
        // The camera and UI singletons outlive a test instance, so they are closed here. The base
        // then closes the combat world and sets the screen back to 1280 by 720, which also undoes
        // the size one test reports.
        CameraManager.DestroyInstance();
        UiManager.Instance.OnDestroy();
        base.Dispose();
    }

    // A world point at a viewport point and depth; a negative depth mirrors it through the camera (behind it, with the
    // same viewport point).
    private Vector3 At(float vx, float vy, float depth)
    {
        // Mirroring negates the offset from the camera position c: c - (p - c) = 2c - p. Sideways
        // offset and depth both change sign, so their quotient, and with it the viewport point,
        // stays the same.
        var p = _camera.ViewportToWorldPoint(new Vector3(vx, vy, MathF.Abs(depth)));
        return depth >= 0f ? p : 2f * _camera.Transform.Position - p;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 5f, true)]
    [InlineData(0f, 0.5f, 5f, false)]
    [InlineData(1f, 0.5f, 5f, false)]
    [InlineData(0.5f, 0f, 5f, false)]
    [InlineData(0.5f, 1f, 5f, false)]
    [InlineData(0.125f, 0.875f, 5f, true)]
    [InlineData(0.5f, 0.5f, -5f, false)]
    public void A_point_is_in_view_only_in_front_and_strictly_inside(float vx, float vy, float depth, bool inView)
    {
        // Square and orthographic, 8 across, from the origin along +z: viewport points are exact, so the edge is the edge.
        _camera.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        _camera.Orthographic = true;
        // The size is half the height, so 4 gives 8 units from bottom to top, and aspect 1 gives
        // the same width. Viewport 0.125 is then x = (0.125 - 0.5) × 8 = -3, and viewport 0 is x =
        // -4, right on the edge.
        _camera.OrthographicSize = 4f;
        _camera.Aspect = 1f;
        var p = new Vector3((vx - 0.5f) * 8f, (vy - 0.5f) * 8f, depth);
        // Exact equality on purpose: the edge rows only prove a strict comparison if the camera
        // itself yields exactly 0 or 1. In the row with depth -5 the viewport point is still the
        // centre, so depth alone must reject it.
        Assert.Equal(vx, _camera.WorldToViewportPoint(p).X);
        Assert.Equal(vy, _camera.WorldToViewportPoint(p).Y);
        Assert.Equal(inView, Query.IsPositionInCamera(p.X, p.Y, p.Z));
    }

    [Theory]
    // viewport point and depth, expected clamped and mirrored viewport answer
    [InlineData(0.3f, 0.6f, 5f, 0.3f, 0.6f)]
    [InlineData(0.2f, 0.3f, -5f, 0.8f, 0.7f)]
    [InlineData(1.4f, 0.5f, 5f, 0f, 0.5f)]
    [InlineData(-0.5f, 1.2f, 5f, 1f, 0f)]
    public void The_viewport_answer_is_clamped_and_mirrored_out_of_view(float vx, float vy, float depth, float x, float y)
    {
        var p = At(vx, vy, depth);
        Near(vx, _camera.WorldToViewportPoint(p).X);
        // In view the point comes back unchanged. Otherwise it is clamped to 0..1 and then
        // flipped: (0.2, 0.3) behind the camera gives (0.8, 0.7), x = 1.4 becomes 1 and then 0,
        // and (-0.5, 1.2) becomes (0, 1) and then (1, 0).
        Query.WorldToViewportPoint(p.X, p.Y, p.Z, out var qx, out var qy);
        Near(x, qx);
        Near(y, qy);
    }

    [Fact]
    public void Through_the_viewport_a_camera_drawing_into_a_texture_still_gives_screen_pixels()
    {
        Screen.ReportSize(1920, 1080);
        _camera.TargetTexture = new RenderTexture(960, 540);
        var centre = At(0.5f, 0.5f, 5f);
        // Here the viewport fraction is scaled by the screen: 0.5 × 1920 = 960 and 0.5 × 1080 =
        // 540. WorldToScreenPoint below answers in pixels of the 960 by 540 texture instead, so
        // the same point gives 480 and 270.
        Query.WorldToScreenPointAdvance(centre.X, centre.Y, centre.Z, out var inView, out var x, out var y);
        Assert.True(inView);
        Near(960f, x, 0.01f);
        Near(540f, y, 0.01f);
        Query.WorldToScreenPoint(centre.X, centre.Y, centre.Z, out inView, out x, out y);
        Assert.True(inView);
        Near(480f, x, 0.01f);
        Near(270f, y, 0.01f);
        var behind = At(0.5f, 0.5f, -5f);
        Query.WorldToScreenPoint(behind.X, behind.Y, behind.Z, out inView, out x, out y);
        // Behind the camera this query gives zeros, not a mirrored point as the viewport query
        // does.
        Assert.Equal((false, 0f, 0f), (inView, x, y));
        // The screen bounds are strict too: 1079 is inside a height of 1080, while 1920 (the full
        // width) and 0 are outside.
        Assert.True(Query.IsPositionInScreen(1f, 1079f));
        Assert.False(Query.IsPositionInScreen(1920f, 10f));
        Assert.False(Query.IsPositionInScreen(10f, 0f));
    }

    [Fact]
    public void Without_a_camera_or_with_a_destroyed_one_every_answer_is_zero_and_the_camera_is_asked_for()
    {
        LogUtil.m_ShowLog = true;
        // Taken before the camera is destroyed, because At reads the camera.
        var p = At(0.5f, 0.5f, 5f);
        EngineObject.DestroyImmediate(_camera.SceneObject);
        Assert.False(Query.IsPositionInCamera(p.X, p.Y, p.Z));
        Query.WorldToCanvasPoint(p.X, p.Y, p.Z, out var inView, out var x, out var y);
        Assert.Equal((false, 0f, 0f), (inView, x, y));
        Query.WorldToScreenPointAdvance(p.X, p.Y, p.Z, out inView, out x, out y);
        Assert.Equal((false, 0f, 0f), (inView, x, y));
        Query.WorldToScreenPoint(p.X, p.Y, p.Z, out inView, out x, out y);
        Assert.Equal((false, 0f, 0f), (inView, x, y));
        Query.WorldToViewportPoint(p.X, p.Y, p.Z, out x, out y);
        Assert.Equal((0f, 0f), (x, y));
        Query.WorldToRectanglePoint(p.X, p.Y, p.Z, out x, out y);
        Assert.Equal((0f, 0f), (x, y));
        Query.ScreenPointToLocalPointInRectangle(10f, 10f, 0f, out x, out y);
        Assert.Equal((0f, 0f), (x, y));
        // One message for each of the seven queries above. A query added to this test raises the
        // count.
        Assert.Equal(7, LogCount(CameraManager.NoCameraMessage));
        Query.UnInit();
        Assert.Null(Query.Camera);
    }

    [Fact]
    public void The_scripts_get_canvas_points_as_extra_results_and_points_out_of_view_give_none()
    {
        var canvas = new SceneObject("UICanvas", new RectTransform());
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(1280f, 720f);
        var ui = new SceneObject("UICamera").AddComponent<Engine.Rendering.Camera>();
        var c = canvas.AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = ui;
        foreach (var name in new[] { "BlurCamera", "BlurCanvas", "BlurRawImage", "BlackImage", "SceneViewImg" }) _ = new SceneObject(name, new RectTransform());
        // The canvas, its camera and the five named objects must be in the scene before the UI
        // starts, so this call comes after them.
        UiManager.Instance.Start();
        var front = At(0.75f, 0.25f, 5f);
        var back = At(0.75f, 0.25f, -5f);
        // Out parameters reach Lua as further results after the return value.
        // WorldToRectanglePoint returns nothing itself, so its first result is already x.
        var result = Env.DoString($$"""
            local q = CS.DaruDaduzorevIdovazi.CameraManager.Instance
            local a, ax, ay = q:WorldToCanvasPoint({{F(front.X)}}, {{F(front.Y)}}, {{F(front.Z)}})
            local b, bx, by = q:WorldToCanvasPoint({{F(back.X)}}, {{F(back.Y)}}, {{F(back.Z)}})
            local rx, ry = q:WorldToRectanglePoint({{F(back.X)}}, {{F(back.Y)}}, {{F(back.Z)}})
            return a, ax, ay, b, bx, by, rx, q:IsPositionInCamera({{F(front.X)}}, {{F(front.Y)}}, {{F(front.Z)}}), q.Camera ~= nil
            """);
        Assert.Equal(true, result[0]);
        // Canvas points count from the centre of the 1280 by 720 canvas: (0.75 - 0.5) × 1280 = 320
        // and (0.25 - 0.5) × 720 = -180.
        Near(320f, Convert.ToSingle(result[1]), 0.01f);
        Near(-180f, Convert.ToSingle(result[2]), 0.01f);
        Assert.Equal((false, 0.0, 0.0), ((bool)result[3]!, Convert.ToDouble(result[4]), Convert.ToDouble(result[5])));
        // The rectangle query neither hides nor flips a point behind the camera: it gives the same
        // 320 as the point in front, where the canvas query gives zeros.
        Near(320f, Convert.ToSingle(result[6]), 0.01f);
        Assert.Equal(true, result[7]);
        Assert.Equal(true, result[8]);
    }

    /// <summary>
    /// Round-trip digits keep the script's point equal to the C# one. The invariant culture matters
    /// because a decimal comma would split one Lua argument into two.
    /// </summary>
    private static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
