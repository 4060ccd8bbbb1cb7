using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>Image files to and from CPU textures: PNG and JPEG decoding, JPEG encoding.</summary>
public static class ImageConversion
{
    /// <summary>
    /// Decodes PNG or JPEG bytes into <paramref name="texture"/>, which takes the image's own size (RGBA32 with
    /// alpha, RGB24 without). False, with a log line, for bytes that are not an image.
    /// </summary>
    public static bool LoadImage(Texture2D texture, ReadOnlySpan<byte> bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Error($"LoadImage: not a readable image ({e.Message})");
            return false;
        }
        var hasAlpha = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        texture.Reinitialize(image.Width, image.Height, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, false);
        var pixels = new Color32[image.Width * image.Height];
        // Files store the top row first; textures keep rows bottom to top.
        for (var y = 0; y < image.Height; y++)
        {
            var row = (image.Height - 1 - y) * image.Width * 4;
            for (var x = 0; x < image.Width; x++)
            {
                var i = row + x * 4;
                pixels[y * image.Width + x] = new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return true;
    }

    /// <summary>JPEG bytes of a readable texture at the given quality (1..100); empty when it cannot be encoded.</summary>
    public static byte[] EncodeToJpg(Texture2D texture, int quality = 75)
    {
        if (!texture.IsReadable)
        {
            Log.Error($"Texture '{texture.Name}' is not readable");
            return [];
        }
        return EncodeToJpg(texture.GetPixels32(), texture.Width, texture.Height, quality);
    }

    /// <summary>JPEG bytes (RGB) of pixels given bottom row first, as a texture or the screen read-back holds them.</summary>
    public static byte[] EncodeToJpg(ReadOnlySpan<Color32> pixels, int w, int h, int quality = 75)
    {
        var rgb = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            var source = (h - 1 - y) * w;
            for (var x = 0; x < w; x++)
            {
                var c = pixels[source + x];
                var i = (y * w + x) * 3;
                rgb[i] = c.R;
                rgb[i + 1] = c.G;
                rgb[i + 2] = c.B;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }
}
