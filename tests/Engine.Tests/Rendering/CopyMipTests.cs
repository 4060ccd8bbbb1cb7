/*
 * Checks Graphics.MipSize and Graphics.CopyMip, which copies one mip level of a texture into
 * another texture of that level's size. Numbered supplies sources whose neighbouring pixels
 * differ, so a mean over the wrong pixels shows. Valid copies are compared with the source's own
 * pixels, and refused ones must return false and log an error.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CopyMipTests : EngineTestBase
{
    /// <summary>
    /// The byte casts wrap in large textures: pixel 26 gets a red of 260 - 256 = 4. Red rises while
    /// green falls, so the two channels check the mean independently.
    /// </summary>
    private static Texture2D Numbered(int width, int height, bool mips)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mips, "src");
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 10), (byte)(255 - i), 0, 255);
        texture.SetPixels32(pixels);
        return texture;
    }

    [Theory]
    // Each level halves the one above (at least 1), odd edges dropping their last row or column.
    [InlineData(1024, 1024, 1, 512, 512)]
    [InlineData(5, 3, 1, 2, 1)]
    [InlineData(8, 2, 2, 2, 1)]
    [InlineData(4, 4, 0, 4, 4)]
    public void A_mip_level_is_the_2x2_mean_of_the_level_above(int width, int height, int mip, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), Graphics.MipSize(width, height, mip));
        var source = Numbered(width, height, true);
        var copy = new Texture2D(expectedWidth, expectedHeight, TextureFormat.RGBA32, false, "dst");
        Assert.True(Graphics.CopyMip(source, mip, copy));
        if (mip == 0) Assert.Equal(source.GetPixels32(), copy.GetPixels32());
        if (mip == 1)
        {
            Color32 a = source.GetPixel32(0, 0), b = source.GetPixel32(1, 0), c = source.GetPixel32(0, 1), d = source.GetPixel32(1, 1);
            // Adding 2 before dividing by 4 rounds to nearest with halves going up: a sum of 21
            // gives 5 and 22 gives 6.
            Assert.Equal((byte)((a.R + b.R + c.R + d.R + 2) / 4), copy.GetPixel32(0, 0).R);
            Assert.Equal((byte)((a.G + b.G + c.G + d.G + 2) / 4), copy.GetPixel32(0, 0).G);
        }
    }

    [Fact]
    public void A_missing_level_a_wrong_size_or_format_and_an_unreadable_texture_are_refused()
    {
        var source = Numbered(4, 4, true);
        // A 4x4 texture has levels 4, 2 and 1, numbered 0 to 2, so level 3 does not exist.
        Assert.False(Graphics.CopyMip(source, 3, new Texture2D(1, 1)));
        Assert.False(Graphics.CopyMip(Numbered(4, 4, false), 1, new Texture2D(2, 2)));
        Assert.False(Graphics.CopyMip(source, 1, new Texture2D(4, 4)));
        Assert.False(Graphics.CopyMip(source, 1, new Texture2D(2, 2, TextureFormat.RGB24)));
        var gone = Numbered(4, 4, true);
        gone.Apply(makeNoLongerReadable: true);
        Assert.False(Graphics.CopyMip(gone, 1, new Texture2D(2, 2)));
        // One error for each of the five refusals above.
        Assert.Equal(5, Logged.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("CopyMip", StringComparison.Ordinal)));
    }
}
