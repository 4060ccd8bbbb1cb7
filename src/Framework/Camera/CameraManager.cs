using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The scene camera the scripts declare, and the projections the screen-space interface asks of it: whether a
/// world point is in view, where it falls on the screen and on the interface canvas, and where a screen point
/// falls in the interface canvas. Without a camera every answer is zero and "找不到Camera" goes to the info log.
/// </summary>
[Engine.Scripting.ScriptBound]
public class CameraManager : Singleton<CameraManager>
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

    private bool TryCamera(out Camera camera)
    {
        camera = m_Camera!;
        if (m_Camera is not null && !EngineObject.IsNull(m_Camera)) return true;
        LogUtil.Log(NoCameraMessage);
        return false;
    }

    /// <summary>In front of the camera and strictly inside its view (a point on the edge is out).</summary>
    public bool IsPositionInCamera(float x, float y, float z)
        => TryCamera(out var camera) && InView(camera, new Vector3(x, y, z), out _);

    private static bool InView(Camera camera, Vector3 point, out Vector3 viewport)
    {
        viewport = camera.WorldToViewportPoint(point);
        var t = camera.Transform;
        var toPoint = point - t.Position;
        return Vector3.Dot(t.Forward, toPoint) > 0f
            && viewport.X > 0f && viewport.X < 1f && viewport.Y > 0f && viewport.Y < 1f;
    }

    public bool IsPositionInScreen(float x, float y) => x > 0f && x < Screen.Width && y > 0f && y < Screen.Height;

    /// <summary>The canvas point of a world point that is in view (canvas-local units, origin at its centre).</summary>
    public void WorldToCanvasPoint(float posX, float posY, float posZ, out bool inCamera, out float x, out float y)
    {
        inCamera = false;
        x = y = 0f;
        if (!TryCamera(out var camera)) return;
        inCamera = InView(camera, new Vector3(posX, posY, posZ), out var viewport);
        if (inCamera) ToCanvas(viewport, out x, out y);
    }

    /// <summary>The canvas point of a world point, in view or not.</summary>
    public void WorldToRectanglePoint(float posX, float posY, float posZ, out float x, out float y)
    {
        x = y = 0f;
        if (!TryCamera(out var camera)) return;
        ToCanvas(camera.WorldToViewportPoint(new Vector3(posX, posY, posZ)), out x, out y);
    }

    private static void ToCanvas(Vector3 viewport, out float x, out float y)
    {
        x = y = 0f;
        var rect = UiManager.HasInstance() ? UiManager.Instance.GetUiCanvasRect() : null;
        if (rect is null || EngineObject.IsNull(rect)) return;
        var size = rect.Rect;
        x = (viewport.X - 0.5f) * size.Width;
        y = (viewport.Y - 0.5f) * size.Height;
    }

    /// <summary>
    /// The device screen pixels of a world point in view, through the viewport, so that a camera drawing into a
    /// texture of another size still gives screen pixels.
    /// </summary>
    public void WorldToScreenPointAdvance(float posX, float posY, float posZ, out bool inCamera, out float x, out float y)
    {
        inCamera = false;
        x = y = 0f;
        if (!TryCamera(out var camera)) return;
        if (!InView(camera, new Vector3(posX, posY, posZ), out var viewport)) return;
        var sx = viewport.X * Screen.Width;
        var sy = viewport.Y * Screen.Height;
        if (!IsPositionInScreen(sx, sy)) return;
        x = sx;
        y = sy;
        inCamera = true;
    }

    /// <summary>The point of the interface canvas under a screen point, seen through the interface camera.</summary>
    public void ScreenPointToLocalPointInRectangle(float screenX, float screenY, float screenZ, out float x, out float y)
    {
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
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screenX, screenY), uiCamera, out var local))
        {
            x = local.X;
            y = local.Y;
        }
    }
}
