using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

public static partial class TextureUtil
{
    public const string DefaultScreenshotName = "ScreenshotPic";
    public const int ScreenshotJpegQuality = 75;

    /// <summary>
    /// A screenshot of the whole picture the player sees (the scenes' cameras, the interface and the overlay
    /// lines), taken once this frame is drawn and fitted to width × height. The JPEG goes to the persistent folder
    /// as imgName + ".jpg" ("ScreenshotPic.jpg" for an empty name), whole or not at all; the path is "" when the
    /// name would leave the persistent folder. The texture gets the picture at the end of the frame too.
    /// </summary>
    public static Texture2D? Screenshot(string? imgName, float width, float height, out string path)
    {
        path = string.Empty;
        var w = (int)width;
        var h = (int)height;
        if (w <= 0 || h <= 0)
        {
            Log.Error($"Screenshot: size {w}x{h} has no pixels");
            return null;
        }
        var shot = new Texture2D(w, h, TextureFormat.RGB24, false);
        var name = (string.IsNullOrEmpty(imgName) ? DefaultScreenshotName : imgName) + ".jpg";
        var file = Engine.Scripting.ScriptPaths.InPersistent(name, nameof(Screenshot));
        ScreenCapture.CaptureScreenPixels((pixels, sw, sh) => Deliver(shot, file, pixels, sw, sh));
        if (file is not null) path = file;
        return shot;
    }

    private static void Deliver(Texture2D shot, string? file, Color32[] screen, int sw, int sh)
    {
        if (!shot.IsAlive) return;
        var w = shot.Width;
        var h = shot.Height;
        var fitted = w == sw && h == sh ? screen : Fit(screen, sw, sh, w, h);
        shot.SetPixels32(fitted);
        shot.Apply();
        if (file is null) return;
        var bytes = ImageConversion.EncodeToJpg(shot, ScreenshotJpegQuality);
        if (bytes.Length == 0) return;
        try
        {
            Engine.Storage.AtomicFile.WriteAllBytes(file, bytes);
            Log.Info($"Screenshot saved: {file} ({w}x{h})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot: " + file + " not saved: " + e.Message);
        }
    }

    // Nearest sample of the screen for each pixel of the requested size.
    private static Color32[] Fit(Color32[] screen, int sw, int sh, int w, int h)
    {
        var result = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Min(sh - 1, (int)((y + 0.5f) * sh / h));
            for (var x = 0; x < w; x++)
            {
                var sx = Math.Min(sw - 1, (int)((x + 0.5f) * sw / w));
                result[y * w + x] = screen[sy * sw + sx];
            }
        }
        return result;
    }

    /// <summary>Puts the image file as the raw image's texture; nothing for an empty path or a missing raw image.</summary>
    public static void LoadImage(string? path, RawImage? rawImage, int width, int height)
    {
        if (string.IsNullOrEmpty(path) || EngineObject.IsNull(rawImage)) return;
        rawImage!.Texture = LoadImage(path, width, height);
    }

    /// <summary>
    /// Reads the image file off the main thread, then decodes it and gives the image a sprite over the whole
    /// decoded picture (its own size), pivot at the centre. The task fails with the read or decode failure, or
    /// at once for a path outside the application's folders.
    /// </summary>
    public static Task LoadByFSAsync(string? path, Image? image)
    {
        if (string.IsNullOrEmpty(path)) return Task.FromException(new ArgumentException("empty image path", nameof(path)));
        var full = Engine.Scripting.ScriptPaths.ForRead(path, nameof(LoadByFSAsync));
        if (full is null) return Task.FromException(new UnauthorizedAccessException($"'{path}' is outside the application's folders"));
        path = full;
        var post = ResourceTasks.MainThreadPoster();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = ReadAsync(path, image, post, done);
        return done.Task;
    }

    private static async Task ReadAsync(string path, Image? image, Action<Action> post, TaskCompletionSource done)
    {
        byte[] bytes;
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            bytes = new byte[file.Length];
            await file.ReadExactlyAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            done.TrySetException(e);
            return;
        }
        post(() => ApplySprite(path, bytes, image, done));
    }

    private static void ApplySprite(string path, byte[] bytes, Image? image, TaskCompletionSource done)
    {
        try
        {
            var texture = new Texture2D(1, 1);
            if (!ImageConversion.LoadImage(texture, bytes)) throw new InvalidDataException("not a PNG or JPEG image: " + path);
            if (!EngineObject.IsNull(image))
                image!.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            done.TrySetResult();
        }
        catch (Exception e)
        {
            done.TrySetException(e);
        }
    }
}
