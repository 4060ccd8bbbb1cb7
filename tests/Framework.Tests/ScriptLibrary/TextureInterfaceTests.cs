/*
 * Checks taking screenshots and putting image files onto interface components. A screenshot call
 * returns its texture and path at once, but the picture and the file are there only after the next
 * Frame, so the tests step the loop before reading them. The UiManager singleton outlives a test,
 * so it is torn down before and after each one.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.ScriptLibrary;

public sealed class TextureInterfaceTests : FrameworkTestBase
{
    public TextureInterfaceTests()
    {
        Graphics.Install(Loop, new RecordingDevice());
        UiManager.Instance.OnDestroy();
    }

    public override void Dispose()
    {
        UiManager.Instance.OnDestroy();
        base.Dispose();
    }

    private static Camera UiCamera()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        // Start is handed no camera, so the camera has to be in the scene before it runs.
        UiManager.Instance.Start();
        return camera;
    }

    /// <summary>
    /// Writes an image of a chosen size into the persistent folder, so that tests can tell the
    /// file's own size from the one they request.
    /// </summary>
    private string Png(string name, int width, int height)
    {
        var t = new Texture2D(width, height);
        var path = Path.Combine(PersistentPath, name);
        File.WriteAllBytes(path, t.EncodeToPng());
        return path;
    }

    [Theory]
    [InlineData("", "ScreenshotPic.jpg")]
    [InlineData("shots/first", "shots/first.jpg")]
    public void A_screenshot_is_the_whole_picture_on_the_screen_written_once_the_frame_is_drawn(string name, string file)
    {
        // The scene's camera fills the screen with the sky; the interface camera draws into a target of its own.
        var scene = new SceneObject("Main Camera").AddComponent<Camera>();
        scene.ClearFlags = CameraClearFlags.SolidColor;
        scene.BackgroundColor = new Color(0.2f, 0.6f, 0.9f, 1f);
        var ui = UiCamera();
        ui.ClearFlags = CameraClearFlags.SolidColor;
        ui.BackgroundColor = Color.Black;
        ui.Depth = 10;
        // Were this camera's black picture to reach the screenshot, its depth of 10 would put it
        // over the sky and the pixel check would fail.
        ui.TargetTexture = new RenderTexture(8, 8);
        Directory.CreateDirectory(Path.Combine(PersistentPath, "shots"));

        var shot = TextureUtil.Screenshot(name, 64.7f, 36f, out var path)!;
        // The width of 64.7 is cut to 64, not rounded to 65.
        Assert.Equal((64, 36, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
        Assert.Equal(Path.GetFullPath(Path.Combine(PersistentPath, file)), path);
        Frame();
        // A JPEG stream begins with the bytes FF D8.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(path)[..2]);
        var pixel = shot.GetPixel32(10, 10);
        // The sky colour in bytes: 0.2 * 255 = 51, 0.6 * 255 = 153, and 0.9 * 255 = 229.5, rounded
        // to 230.
        Assert.Equal((51, 153, 230), (pixel.R, pixel.G, pixel.B));
        Assert.Contains(Logged, l => l.Text == $"Screenshot saved: {path} (64x36)");
    }

    [Fact]
    public void ScreenshotNamesLeavingThePersistentFolderAreRefused()
    {
        // The picture itself is still returned; only the saving is refused, which the caller sees
        // from the empty path.
        Assert.NotNull(TextureUtil.Screenshot("../outside", 4, 4, out var path));
        Assert.Equal("", path);
        Frame();
        Assert.False(File.Exists(Path.Combine(Root, "outside.jpg")));
        Assert.True(HasLog(LogLevel.Error, "leaves the persistent folder"));
    }

    [Fact]
    public void A_screenshot_of_no_pixels_gives_nothing()
    {
        Assert.Null(TextureUtil.Screenshot("", 0, 4, out var path));
        Assert.Equal("", path);
    }

    [Fact]
    public void RawImageGetsTheFileAtItsOwnSize()
    {
        var raw = SceneObject.Create<RectTransform>("raw").AddComponent<RawImage>();
        TextureUtil.LoadImage(Png("a.png", 3, 5), raw, 512, 512);
        Assert.Equal((3, 5), (raw.Texture!.Width, raw.Texture.Height));
        // An empty path leaves the current texture in place and a missing target is accepted, so
        // the width is still 3 at the end.
        TextureUtil.LoadImage("", raw, 1, 1);
        TextureUtil.LoadImage(Png("b.png", 2, 2), null, 1, 1);
        Assert.Equal(3, raw.Texture!.Width);
    }

    [Fact]
    public void AsyncLoadCutsTheSpriteAtTheImagesSize()
    {
        var image = SceneObject.Create<RectTransform>("img").AddComponent<Image>();
        var task = TextureUtil.LoadByFSAsync(Png("c.png", 6, 4), image);
        // Frames keep running during the wait, since blocking on the task would stop the loop. The
        // limit of 200 rounds of 5 ms, about a second, makes a load that never ends fail at the
        // assertion instead of hanging.
        for (var i = 0; i < 200 && !task.IsCompleted; i++)
        {
            Frame();
            Thread.Sleep(5);
        }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new Rect(0, 0, 6, 4), image.Sprite!.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), image.Sprite.Pivot);
    }

    [Fact]
    public async Task AsyncLoadOfAMissingFileFails()
    {
        var image = SceneObject.Create<RectTransform>("img").AddComponent<Image>();
        // ThrowsAny also accepts types derived from IOException, such as the one for a file that
        // is not found.
        await Assert.ThrowsAnyAsync<IOException>(() => TextureUtil.LoadByFSAsync(Path.Combine(PersistentPath, "none.png"), image));
        Assert.Null(image.Sprite);
    }
}
