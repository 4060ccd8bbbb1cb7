/*
 * Checks the camera's conversions between world, viewport and screen space, its projection and
 * aspect, and the static list of cameras, on cameras made by AddCamera. The conversion tests place
 * points whose image can be worked out by hand, then compare through Near or to a fixed number of
 * decimals. The remaining tests change one setting at a time and read the camera back, so the
 * order of statements within them matters.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests : RenderingTestBase
{
    /// <summary>
    /// The tolerance absorbs the float rounding that matrix products and their inverses leave
    /// behind; exact equality would fail on correct results.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(MathEx.Approximately(expected, actual, tolerance), $"expected {expected}, got {actual}");

    [Fact]
    public void PointsAheadRightAndUpLandWhereALeftHandedViewPutsThem()
    {
        var cam = AddCamera();
        // Viewport x and y run from 0 to 1 with the centre at 0.5, while z is the distance along
        // the view direction in world units, not a depth-buffer value.
        Near(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(0, 0, 10)));
        var right = cam.WorldToViewportPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToViewportPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 0.5f);
        Assert.True(up.Y > 0.5f);
        // A point behind the camera keeps its sign in z, which lets a caller tell it from one
        // ahead.
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -3)).Z < 0f);

        var screen = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Near(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 10f), screen);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 30f, -45f, 10f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 20f, 120f, 0f)]
    public void ViewportAndWorldPointsRoundTrip(bool orthographic, float pitch, float yaw, float roll)
    {
        var cam = AddCamera();
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(3, 2, -4);
        cam.Transform.Rotation = MathEx.Euler(pitch, yaw, roll);
        // Off-centre on both axes, so a swapped or mirrored axis cannot go unnoticed. The right
        // and up offsets are perpendicular to forward, which leaves the depth at 12 in both
        // projections.
        var world = cam.Transform.Position + cam.Transform.Forward * 12f + cam.Transform.Right * 1.5f - cam.Transform.Up * 0.5f;
        var viewport = cam.WorldToViewportPoint(world);
        Assert.Equal(12f, viewport.Z, 3);
        Near(world, cam.ViewportToWorldPoint(viewport));
        Near(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)));
    }

    [Fact]
    public void ScreenCentreRayLooksForwardFromTheNearPlane()
    {
        var cam = AddCamera();
        cam.Transform.Rotation = MathEx.Euler(0, 90, 0);
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Near(MathEx.Right, ray.Direction);
        // The ray starts on the near plane, not at the camera's position. A yaw of 90 turns
        // forward from +z to +x.
        Near(MathEx.Right * cam.NearClipPlane, ray.Origin);

        cam.Orthographic = true;
        var edge = cam.ViewportPointToRay(new Vector3(1f, 0.5f, 0f));
        Near(MathEx.Right, edge.Direction);
        // Viewport x = 1 is the right edge, half the view width from the centre: OrthographicSize
        // * Aspect. After the yaw the camera's right is -z, hence the minus sign.
        Assert.Equal(-cam.OrthographicSize * cam.Aspect, edge.Origin.Z, 3);
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeight()
    {
        var cam = AddCamera();
        cam.Orthographic = true;
        cam.OrthographicSize = 2f;
        // With a size of 2 the view spans y from -2 to 2, so these two points land exactly on its
        // top and bottom edges.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 2, 5)).Y, 4);
        Assert.Equal(0f, cam.WorldToViewportPoint(new Vector3(0, -2, 5)).Y, 4);
    }

    [Fact]
    public void AspectFollowsTheTargetAndViewportUntilSet()
    {
        var cam = AddCamera();
        Assert.Equal((float)Screen.Width / Screen.Height, cam.Aspect, 4);
        cam.TargetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, cam.Aspect, 4);
        cam.Rect = new Rect(0, 0, 0.5f, 1f);
        // Half the width of the 200x100 target leaves 100x100 pixels, which brings the aspect from
        // 2 down to 1.
        Assert.Equal(new RectInt(0, 0, 100, 100), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect, 4);
        cam.Aspect = 1.5f;
        Assert.Equal(1.5f, cam.Aspect);
        // Resetting drops the fixed 1.5 and derives the aspect from the target and rect again,
        // both still in place.
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect, 4);
    }

    [Fact]
    public void ProjectionMatrixCanBeReplacedAndReset()
    {
        var cam = AddCamera();
        var normal = cam.ProjectionMatrix;
        var custom = Camera.CreatePerspective(30f, 2f, 1f, 50f);
        cam.ProjectionMatrix = custom;
        Assert.True(cam.HasCustomProjection);
        Assert.Equal(custom, cam.ProjectionMatrix);
        // A custom matrix hides the new field of view, but the value is kept and takes effect once
        // the matrix is reset.
        cam.FieldOfView = 90f;
        Assert.Equal(custom, cam.ProjectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.NotEqual(normal, cam.ProjectionMatrix);
        Assert.Equal(Camera.CreatePerspective(90f, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane), cam.ProjectionMatrix);
    }

    [Fact]
    public void PerspectiveMapsNearAndFarToTheClipRange()
    {
        var p = Camera.CreatePerspective(60f, 1f, 0.5f, 100f);
        // View space looks down -z, so the near plane lies at z = -0.5. Dividing by w gives the
        // depth that must fill -1 to 1.
        var near = Vector4.Transform(new Vector4(0, 0, -0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, -100f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCamera()
    {
        var a = AddCamera("a");
        var b = AddCamera("b", depth: -5);
        Assert.Null(Camera.Main);
        // Tagging b first, and giving it the lower depth, shows that neither of these makes a
        // camera the main one.
        b.SceneObject.Tag = Camera.MainCameraTag;
        a.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        Assert.Equal([b], Camera.AllCameras);
        a.Enabled = true;
        Assert.Equal([b, a], Camera.AllCameras);
        Assert.Equal(2, Camera.AllCamerasCount);
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Equal([a], Camera.AllCameras);
    }

    [Fact]
    public void DestroyedTargetTextureMeansTheScreen()
    {
        var rt = new RenderTexture(8, 8);
        var cam = AddCamera(target: rt);
        EngineObject.DestroyImmediate(rt);
        Assert.Null(cam.TargetTexture);
        Frame();
        Assert.All(Device.LastFrame.Commands.Where(c => c.Kind == RecordedKind.Clear), c => Assert.Null(c.Target));
    }
}
