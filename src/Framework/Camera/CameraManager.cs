using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The camera the scripts declare as the scene camera, and the projections the screen-space interface asks of it:
/// whether a world point is in view, and where it falls on the screen, in the viewport or on the interface canvas.
/// Without a camera (or with a destroyed one) every answer is zero and "找不到Camera" goes to the switchable log.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class CameraManager : Singleton<CameraManager>
{
    public const string NoCameraMessage = "找不到Camera";

    private Camera? m_Camera;

    public Camera? Camera
    {
        get => m_Camera;
        set => m_Camera = value;
    }

    public override void Init() { }

    public override void UnInit() => m_Camera = null;

    private bool TryGetCamera(out Camera camera)
    {
        camera = m_Camera!;
        if (m_Camera is not null && !EngineObject.IsNull(m_Camera)) return true;
        LogUtil.Log(NoCameraMessage);
        return false;
    }

    /// <summary>In front of the camera and strictly inside its view: a point on the edge is out.</summary>
    public bool IsPositionInCamera(float x, float y, float z)
        => TryGetCamera(out var camera) && InView(camera, new Vector3(x, y, z), out _);

    private static bool InView(Camera camera, Vector3 point, out Vector3 viewport)
    {
        viewport = camera.WorldToViewportPoint(point);
        var t = camera.Transform;
        var ahead = Vector3.Dot(t.Forward, MathEx.SafeNormalize(point - t.Position)) > 0f;
        return ahead && viewport.X > 0f && viewport.X < 1f && viewport.Y > 0f && viewport.Y < 1f;
    }

    /// <summary>Strictly inside the screen, in pixels.</summary>
    public bool IsPositionInScreen(float x, float y) => x > 0f && x < Screen.Width && y > 0f && y < Screen.Height;

    /// <summary>Where a world point in view falls on the interface canvas (canvas units from its centre).</summary>
    public void WorldToCanvasPoint(float posX, float posY, float posZ, out bool inCamera, out float x, out float y)
    {
        inCamera = false;
        x = y = 0f;
        if (!TryGetCamera(out var camera)) return;
        inCamera = InView(camera, new Vector3(posX, posY, posZ), out var viewport);
        if (inCamera) ViewportToCanvas(viewport, out x, out y);
    }

    /// <summary>Where a world point falls on the interface canvas, in view or not.</summary>
    public void WorldToRectanglePoint(float posX, float posY, float posZ, out float x, out float y)
    {
        x = y = 0f;
        if (!TryGetCamera(out var camera)) return;
        ViewportToCanvas(camera.WorldToViewportPoint(new Vector3(posX, posY, posZ)), out x, out y);
    }

    private static void ViewportToCanvas(Vector3 viewport, out float x, out float y)
    {
        x = y = 0f;
        var rect = UiManager.HasInstance() ? UiManager.Instance.GetUiCanvasRect() : null;
        if (rect is null || EngineObject.IsNull(rect)) return;
        var size = rect.Rect;
        x = (viewport.X - 0.5f) * size.Width;
        y = (viewport.Y - 0.5f) * size.Height;
    }

    /// <summary>
    /// The device screen pixels of a world point in view, through the viewport: a camera drawing into a texture
    /// of another size still gives screen pixels.
    /// </summary>
    public void WorldToScreenPointAdvance(float posX, float posY, float posZ, out bool inCamera, out float x, out float y)
    {
        inCamera = false;
        x = y = 0f;
        if (!TryGetCamera(out var camera) || !InView(camera, new Vector3(posX, posY, posZ), out var viewport)) return;
        var sx = viewport.X * Screen.Width;
        var sy = viewport.Y * Screen.Height;
        if (!IsPositionInScreen(sx, sy)) return;
        (x, y, inCamera) = (sx, sy, true);
    }

    /// <summary>The pixels of a world point in view on the camera's own target (its texture when it draws into one).</summary>
    public void WorldToScreenPoint(float posX, float posY, float posZ, out bool inCamera, out float x, out float y)
    {
        inCamera = false;
        x = y = 0f;
        if (!TryGetCamera(out var camera)) return;
        var point = new Vector3(posX, posY, posZ);
        if (!InView(camera, point, out _)) return;
        var screen = camera.WorldToScreenPoint(point);
        if (!IsPositionInScreen(screen.X, screen.Y)) return;
        (x, y, inCamera) = (screen.X, screen.Y, true);
    }

    /// <summary>The viewport point clamped to [0, 1]; a point out of view (behind, or off to a side) is mirrored.</summary>
    public void WorldToViewportPoint(float posX, float posY, float posZ, out float x, out float y)
    {
        x = y = 0f;
        if (!TryGetCamera(out var camera)) return;
        var point = new Vector3(posX, posY, posZ);
        var inView = InView(camera, point, out var viewport);
        x = MathEx.Clamp01(viewport.X);
        y = MathEx.Clamp01(viewport.Y);
        if (inView) return;
        x = 1f - x;
        y = 1f - y;
    }

    /// <summary>The point of the interface canvas under a screen point, seen through the interface camera; screenZ is not used.</summary>
    public void ScreenPointToLocalPointInRectangle(float screenX, float screenY, float screenZ, out float x, out float y)
    {
        _ = screenZ;
        x = y = 0f;
        var ui = UiManager.HasInstance() ? UiManager.Instance : null;
        var uiCamera = ui?.GetUiCamera();
        if (uiCamera is null || EngineObject.IsNull(uiCamera))
        {
            LogUtil.Log(NoCameraMessage);
            return;
        }
        var rect = ui!.GetUiCanvasRect();
        if (rect is null || EngineObject.IsNull(rect)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screenX, screenY), uiCamera, out var local)) return;
        (x, y) = (local.X, local.Y);
    }
}
