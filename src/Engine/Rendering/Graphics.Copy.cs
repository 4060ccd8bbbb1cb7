namespace Engine.Rendering;

public static partial class Graphics
{
    /// <summary>
    /// Copies mip level <paramref name="mip"/> of <paramref name="source"/> into <paramref name="destination"/>, whose size
    /// must be that level's (each level halves the one above, at least 1) and whose format must be the source's. The
    /// level is built from the source's pixels by 2 × 2 averages, as the devices build their mip chains. False, with a
    /// log line, when the level does not exist, the sizes or formats differ, or either texture cannot be read.
    /// </summary>
    public static bool CopyMip(Texture2D source, int mip, Texture2D destination)
    {
        if (EngineObject.IsNull(source) || EngineObject.IsNull(destination)) return false;
        if ((uint)mip >= (uint)source.MipCount)
        {
            Log.Error($"CopyMip: '{source.Name}' has no mip level {mip} ({source.MipCount} levels)");
            return false;
        }
        var (w, h) = MipSize(source.Width, source.Height, mip);
        if (destination.Width != w || destination.Height != h || destination.Format != source.Format)
        {
            Log.Error($"CopyMip: '{destination.Name}' is {destination.Width}x{destination.Height} {destination.Format}; mip {mip} of '{source.Name}' is {w}x{h} {source.Format}");
            return false;
        }
        if (!source.IsReadable || !destination.IsReadable)
        {
            Log.Error($"CopyMip: '{(source.IsReadable ? destination.Name : source.Name)}' has no pixels to copy");
            return false;
        }
        var level = source.GetPixels32();
        int lw = source.Width, lh = source.Height;
        for (var i = 0; i < mip; i++) level = HalfLevel(level, ref lw, ref lh);
        destination.SetPixels32(level);
        return true;
    }

    /// <summary>The size of mip level <paramref name="mip"/> of a texture of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static (int Width, int Height) MipSize(int width, int height, int mip)
        => (Math.Max(1, width >> mip), Math.Max(1, height >> mip));

    // The next level down: each pixel the mean of the (up to) 2 × 2 pixels it covers.
    private static Color32[] HalfLevel(Color32[] pixels, ref int width, ref int height)
    {
        var w = Math.Max(1, width / 2);
        var h = Math.Max(1, height / 2);
        var result = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var y0 = Math.Min(2 * y, height - 1);
            var y1 = Math.Min(2 * y + 1, height - 1);
            for (var x = 0; x < w; x++)
            {
                var x0 = Math.Min(2 * x, width - 1);
                var x1 = Math.Min(2 * x + 1, width - 1);
                Color32 a = pixels[y0 * width + x0], b = pixels[y0 * width + x1], c = pixels[y1 * width + x0], d = pixels[y1 * width + x1];
                result[y * w + x] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
        width = w;
        height = h;
        return result;
    }
}
