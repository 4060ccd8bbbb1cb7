/*
 * Checks reading, encoding and saving of image files, and which paths may be read. Most tests
 * start from the small texture made by Checker, send it through files or encoders and compare what
 * comes back. A graphics device is installed in the constructor, before any texture is made.
 */
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.ScriptLibrary;

public sealed class TextureUtilTests : FrameworkTestBase
{
    public TextureUtilTests() => Graphics.Install(Loop, new RecordingDevice());

    private static Texture2D Checker()
    {
        var t = new Texture2D(4, 2);
        var pixels = new Color32[8];
        // The width is even, so both rows start with red and the picture has upright stripes
        // rather than a checker pattern. The alpha of 128 on blue lets the PNG round trip show
        // that transparency survives.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = i % 2 == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 128);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    [Fact]
    public void PngFilesLoadBackAtTheirOwnSize()
    {
        var path = Path.Combine(PersistentPath, "checker.png");
        File.WriteAllBytes(path, Checker().EncodeToPng());
        var loaded = TextureUtil.LoadImage(path, 512, 512)!;
        Assert.Equal((4, 2), (loaded.Width, loaded.Height));
        Assert.Equal(Checker().GetPixels32(), loaded.GetPixels32());
        Assert.Null(TextureUtil.LoadImage("", 1, 1));
        // ReadTexture gives the bytes of the file as stored, not decoded pixels.
        Assert.Equal(File.ReadAllBytes(path), TextureUtil.ReadTexture(path));
    }

    [Fact]
    public async Task ImageFilesOutsideTheApplicationsFoldersAreRefused()
    {
        var outside = Path.Combine(Path.GetTempPath(), "fw-tests", Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(outside, Checker().EncodeToPng());
        // The link lies inside the persistent folder but points out of it, so checking the path's
        // text alone would let it through.
        var link = Path.Combine(PersistentPath, "linked.png");
        File.CreateSymbolicLink(link, outside);
        try
        {
            foreach (var path in new[] { outside, link, Path.Combine(PersistentPath, "..", Path.GetFileName(outside)) })
            {
                Assert.Null(TextureUtil.ReadTexture(path));
                Assert.Null(TextureUtil.LoadImage(path, 4, 4));
                // The asynchronous load reports the refusal by throwing, where the other two calls
                // return null.
                await Assert.ThrowsAsync<UnauthorizedAccessException>(() => TextureUtil.LoadByFSAsync(path, null));
            }
            // Three paths with three calls each, and one logged refusal per call.
            Assert.Equal(9, Lines(LogLevel.Error).Count(l => l.Contains("refused", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void JpegEncodingGivesAJpegStream()
    {
        var bytes = ImageConversion.EncodeToJpg(Checker(), 75);
        Assert.True(bytes.Length > 100);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        // Starts at 1x1 so that the final 4x2 shows that loading resizes the texture. Pixels are
        // not compared, as JPEG does not keep them exactly.
        var back = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(back, bytes));
        Assert.Equal((4, 2), (back.Width, back.Height));
        Assert.False(ImageConversion.LoadImage(back, [1, 2, 3]));
    }

    [Fact]
    public void GalleryNamesCarryTheFullTimeAndNeverCollide()
    {
        var folder = Path.Combine(PersistentPath, "gallery");
        Directory.CreateDirectory(folder);
        var at = new DateTime(2026, 12, 5, 9, 3, 7);
        var first = TextureUtil.GalleryPath(folder, at);
        Assert.Equal("image20261205090307.png", Path.GetFileName(first));
        // The name counts as taken only once a file exists, so one is written before asking again
        // for the same second; the second name then gets _1.
        File.WriteAllBytes(first, []);
        Assert.Equal("image20261205090307_1.png", Path.GetFileName(TextureUtil.GalleryPath(folder, at)));
    }

    [Fact]
    public void SavingToTheGalleryAcceptsOnlyPlainTextures()
    {
        Assert.False(TextureUtil.SaveTexture2Png(null));
        Assert.False(TextureUtil.SaveTexture2Png(new RenderTexture(4, 4)));
        Assert.True(TextureUtil.SaveTexture2Png(Checker()));
        // A single file shows that the two refused calls wrote nothing.
        Assert.Single(Directory.GetFiles(TextureUtil.GalleryFolder, "image*.png"));
    }

    [Fact]
    public void ReadableCopyHasTheSourceSize()
    {
        var copy = TextureUtil.Texture2Texture2D(Checker());
        Assert.Equal((4, 2, TextureFormat.RGBA32), (copy.Width, copy.Height, copy.Format));
        Assert.True(copy.IsReadable);
    }
}
