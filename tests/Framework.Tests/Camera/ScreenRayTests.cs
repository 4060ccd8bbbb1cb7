/*
 * Compares ScreenPointToRayAdvance, which takes a point in screen pixels, with ScreenPointToRay,
 * which takes it in the pixels of what the camera draws into. One camera is tested without a
 * target texture, then with one of half the screen's size, and finally through the Lua binding.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Framework.Tests.Host;

namespace Framework.Tests.Cameras;

/// <summary>The ray of a screen point through a camera that may draw into a texture of another size.</summary>
public class ScreenRayTests : HostTestBase
{
    /// <summary>
    /// The screen size outlives the test, so it is put back for the tests that follow.
    /// </summary>
    public override void Dispose()
    {
        Screen.ReportSize(1280, 720);
        base.Dispose();
    }

    [Fact]
    public void A_camera_drawing_into_a_smaller_texture_takes_the_point_scaled_into_its_pixels()
    {
        Screen.ReportSize(1920, 1080);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        var onScreen = camera.ScreenPointToRayAdvance(new Vector3(960f, 540f, 0f));
        Assert.Equal(camera.ScreenPointToRay(new Vector3(960f, 540f, 0f)).Direction, onScreen.Direction);

        // The texture is half the screen each way, so (960, 540) must become (480, 270).
        camera.TargetTexture = new RenderTexture(960, 540);
        var scaled = camera.ScreenPointToRayAdvance(new Vector3(960f, 540f, 0f));
        var expected = camera.ScreenPointToRay(new Vector3(480f, 270f, 0f));
        Assert.Equal(expected.Origin, scaled.Origin);
        Assert.Equal(expected.Direction, scaled.Direction);
        // The centre of the texture: straight ahead.
        Assert.True(Vector3.Distance(Vector3.UnitZ, scaled.Direction) < 1e-5f, scaled.Direction.ToString());

        // Lua finds the same camera by its name and asks for the screen corner (1920, 1080), which
        // scales to the texture's corner (960, 540).
        var fromLua = Env.DoString("""
            local cam = CS.Engine.SceneObject.Find("cam"):GetComponent("Camera")
            local ray = cam:ScreenPointToRayAdvance(CS.System.Numerics.Vector3(1920, 1080, 0))
            return ray.Direction.X, ray.Direction.Y
            """);
        var corner = camera.ScreenPointToRay(new Vector3(960f, 540f, 0f)).Direction;
        Assert.Equal(corner.X, Convert.ToSingle(fromLua[0], System.Globalization.CultureInfo.InvariantCulture), 5);
        Assert.Equal(corner.Y, Convert.ToSingle(fromLua[1], System.Globalization.CultureInfo.InvariantCulture), 5);
        camera.TargetTexture = null;
    }
}
