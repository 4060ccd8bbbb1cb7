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
    /// Renders the interface camera once into a width × height target and reads it back. The JPEG goes to the
    /// persistent folder as imgName + ".jpg" ("ScreenshotPic.jpg" for an empty name); the path is "" when nothing
    /// was encoded or the name would leave the persistent folder. Null texture when there is no interface camera.
    /// </summary>
    public static Texture2D? Screenshot(string? imgName, float width, float height, out string path)
    {
        path = string.Empty;
        var camera = UiManager.Instance.GetUiCamera();
        if (EngineObject.IsNull(camera))
        {
            Log.Error("Screenshot: no interface camera");
            return null;
        }
        var w = (int)width;
        var h = (int)height;
        if (w <= 0 || h <= 0)
        {
            Log.Error($"Screenshot: size {w}x{h} has no pixels");
            return null;
        }

        var shot = Capture(camera!, w, h);
        var bytes = ImageConversion.EncodeToJpg(shot, ScreenshotJpegQuality);
        shot.Apply();
        if (bytes.Length == 0) return shot;
        var name = (string.IsNullOrEmpty(imgName) ? DefaultScreenshotName : imgName) + ".jpg";
        var file = Engine.Scripting.ScriptPaths.InPersistent(name, nameof(Screenshot));
        if (file is null) return shot;
        File.WriteAllBytes(file, bytes);
        path = file;
        return shot;
    }

    private static Texture2D Capture(Camera camera, int w, int h)
    {
        var previousTarget = camera.TargetTexture;
        var previousActive = RenderTexture.Active;
        var temporary = RenderTexture.GetTemporary(w, h, 0);
        var shot = new Texture2D(w, h, TextureFormat.RGB24, false);
        try
        {
            camera.TargetTexture = temporary;
            RenderTexture.Active = temporary;
            camera.Render();
            shot.ReadPixels(new RectInt(0, 0, w, h), 0, 0);
            shot.Apply();
        }
        finally
        {
            RenderTexture.Active = previousActive;
            camera.TargetTexture = previousTarget;
            camera.Render();
            RenderTexture.ReleaseTemporary(temporary);
        }
        return shot;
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
