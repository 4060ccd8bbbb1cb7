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
        UiManager.Instance.Start();
        return camera;
    }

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
    public void ScreenshotWritesAJpegIntoThePersistentFolder(string name, string file)
    {
        var camera = UiCamera();
        var target = new RenderTexture(8, 8);
        camera.TargetTexture = target;
        Directory.CreateDirectory(Path.Combine(PersistentPath, "shots"));
        var shot = TextureUtil.Screenshot(name, 1280.7f, 720f, out var path)!;
        Assert.Equal((1280, 720, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
        Assert.Equal(Path.GetFullPath(Path.Combine(PersistentPath, file)), path);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(path)[..2]);
        Assert.Same(target, camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void ScreenshotNamesLeavingThePersistentFolderAreRefused()
    {
        UiCamera();
        Assert.NotNull(TextureUtil.Screenshot("../outside", 4, 4, out var path));
        Assert.Equal("", path);
        Assert.False(File.Exists(Path.Combine(Root, "outside.jpg")));
        Assert.True(HasLog(LogLevel.Error, "leaves the persistent folder"));
    }

    [Fact]
    public void ScreenshotWithoutInterfaceCameraGivesNothing()
    {
        Assert.Null(TextureUtil.Screenshot("", 4, 4, out var path));
        Assert.Equal("", path);
    }

    [Fact]
    public void RawImageGetsTheFileAtItsOwnSize()
    {
        var raw = SceneObject.Create<RectTransform>("raw").AddComponent<RawImage>();
        TextureUtil.LoadImage(Png("a.png", 3, 5), raw, 512, 512);
        Assert.Equal((3, 5), (raw.Texture!.Width, raw.Texture.Height));
        TextureUtil.LoadImage("", raw, 1, 1);
        TextureUtil.LoadImage(Png("b.png", 2, 2), null, 1, 1);
        Assert.Equal(3, raw.Texture!.Width);
    }

    [Fact]
    public void AsyncLoadCutsTheSpriteAtTheImagesSize()
    {
        var image = SceneObject.Create<RectTransform>("img").AddComponent<Image>();
        var task = TextureUtil.LoadByFSAsync(Png("c.png", 6, 4), image);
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
        await Assert.ThrowsAnyAsync<IOException>(() => TextureUtil.LoadByFSAsync(Path.Combine(PersistentPath, "none.png"), image));
        Assert.Null(image.Sprite);
    }
}
