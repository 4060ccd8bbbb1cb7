using System.Globalization;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>Image work for the scripts: readable copies, screenshots, gallery pictures and image files.</summary>
[Engine.Scripting.ScriptBound]
public static partial class TextureUtil
{
    public const string DeviceGalleryFolder = "/storage/emulated/0/DCIM/Screenshots";
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>Where gallery pictures go: the device folder on a phone, "DCIM/Screenshots" in the persistent folder on the desktop.</summary>
    public static string GalleryFolder => Application.IsMobilePlatform
        ? DeviceGalleryFolder
        : Path.Combine(Application.PersistentDataPath, "DCIM", "Screenshots");

    /// <summary>A new readable RGBA32 texture with a copy of the texture's pixels.</summary>
    public static Texture2D Texture2Texture2D(Texture texture)
    {
        var copy = new Texture2D(texture.Width, texture.Height, TextureFormat.RGBA32, false);
        var previous = RenderTexture.Active;
        var temporary = RenderTexture.GetTemporary(texture.Width, texture.Height, 32);
        try
        {
            Graphics.Blit(texture, temporary);
            RenderTexture.Active = temporary;
            copy.ReadPixels(new RectInt(0, 0, texture.Width, texture.Height), 0, 0);
            copy.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(temporary);
        }
        return copy;
    }

    public static bool IsHasPermission() => SdkManager.Instance.CheckIsHaveAndroidPermission(WriteExternalStorage);

    public static string? RequestPemission(int requestCode)
    {
        var answer = LuaCallUtils.CallAndroidStaticMethod(SdkManager.UtilityClassName, "requestPermission", WriteExternalStorage, requestCode);
        Log.Info("权限请求结果:" + answer);
        return answer;
    }

    /// <summary>
    /// Saves a texture as PNG into the gallery folder and asks the device to show it. The name carries the full
    /// date and time with zero padding (and a counter when taken twice in a second), so pictures never overwrite
    /// each other.
    /// </summary>
    public static bool SaveTexture2Png(object? texture)
    {
        if (texture?.GetType() != typeof(Texture2D)) return false;
        var bytes = ((Texture2D)texture).EncodeToPng();
        try
        {
            var folder = GalleryFolder;
            Directory.CreateDirectory(folder);
            var path = GalleryPath(folder, DateTime.Now);
            Log.Info("路径：" + path);
            // Never over an existing picture, and never half a picture under its name.
            Engine.Storage.AtomicFile.Write(path, file => file.Write(bytes), overwrite: false);
            LuaCallUtils.CallAndroidStaticMethod(SdkManager.UtilityClassName, "scanMedia", path);
            return true;
        }
        catch (IOException e)
        {
            Log.Error("SaveTexture2Png: " + e.Message);
            return false;
        }
    }

    internal static string GalleryPath(string folder, DateTime now)
    {
        var stem = "image" + now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 1; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}_{n}.png");
        return path;
    }

    /// <summary>All bytes of an image file inside the application's folders; null (logged) for any other path.</summary>
    public static byte[]? ReadTexture(string? filePath)
    {
        var full = Engine.Scripting.ScriptPaths.ForRead(filePath, nameof(ReadTexture));
        return full is null ? null : File.ReadAllBytes(full);
    }

    /// <summary>A texture from a PNG or JPEG file, at the image's own size; null for an empty path or one outside the application's folders.</summary>
    public static Texture2D? LoadImage(string? path, int width, int height)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var full = Engine.Scripting.ScriptPaths.ForRead(path, nameof(LoadImage));
        if (full is null) return null;
        var bytes = File.ReadAllBytes(full);
        var texture = new Texture2D(Math.Max(1, width), Math.Max(1, height));
        ImageConversion.LoadImage(texture, bytes);
        return texture;
    }
}
