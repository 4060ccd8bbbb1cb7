using Engine;
using Engine.Rendering;
using GameFramework;

namespace MyProfiler;

/// <summary>
/// A snapshot of the interface: each time it is enabled the interface camera draws once into a platform-sized
/// buffer, and the picture becomes "_MainTex" of <see cref="mat"/>. The picture of the time before is freed.
/// </summary>
public sealed class GetScreenShot : Behaviour
{
    public Camera? uiCamera;
    public Material? mat;
    private Texture2D? _shot;

    /// <summary>The last picture taken (none before the first).</summary>
    public Texture2D? Shot => _shot is not null && _shot.IsAlive ? _shot : null;

    protected override void OnEnabled()
    {
        Log.Info("GetScreenShot");
        uiCamera = UiManager.HasInstance() ? UiManager.Instance.GetUiCamera() : null;
        var (width, height) = PlatformSize();
        var shot = CaptureByCamera(uiCamera, new Rect(0f, 0f, width, height), string.Empty);
        if (shot is not null && mat is not null && !IsNull(mat)) mat.SetTexture(Material.MainTexId, shot);
    }

    protected override void OnDestroyed()
    {
        if (_shot is not null) DestroyImmediate(_shot);
        _shot = null;
    }

    /// <summary>
    /// Draws <paramref name="camera"/> once into a temporary buffer of the rectangle's size (16-bit depth) and reads
    /// it into an RGB texture; the camera's target and the active target are put back. The file name is not used.
    /// </summary>
    public Texture2D? CaptureByCamera(Camera? camera, Rect rect, string? fileName)
    {
        if (camera is null || IsNull(camera))
        {
            Log.Warning("GetScreenShot: there is no interface camera");
            return null;
        }
        var width = (int)rect.Width;
        var height = (int)rect.Height;
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"GetScreenShot: a {width}x{height} picture has no pixels");
            return null;
        }
        var buffer = RenderTexture.GetTemporary(width, height, 16);
        var target = camera.TargetTexture;
        var active = RenderTexture.Active;
        Texture2D shot;
        try
        {
            camera.TargetTexture = buffer;
            camera.Render();
            RenderTexture.Active = buffer;
            shot = new Texture2D(width, height, TextureFormat.RGB24, false, "GetScreenShot");
            shot.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
            shot.Apply();
        }
        finally
        {
            camera.TargetTexture = target;
            RenderTexture.Active = active;
            RenderTexture.ReleaseTemporary(buffer);
        }
        if (_shot is not null) DestroyImmediate(_shot);
        _shot = shot;
        return shot;
    }

    private static (int Width, int Height) PlatformSize()
        => AppSettings.Instance is { PlatformWidth: > 0, PlatformHeight: > 0 } s ? (s.PlatformWidth, s.PlatformHeight) : (Screen.Width, Screen.Height);
}
