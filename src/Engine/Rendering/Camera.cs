using System.Numerics;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears to the background colour (there is no sky drawing yet).</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Clears depth only: draws over what earlier cameras left.</summary>
    Depth = 3,
    Nothing = 4,
}

public enum CameraType { Game = 1, SceneView = 2, Preview = 4, Reflection = 16 }

/// <summary>
/// Looks along its node's +Z and draws the renderers of the layers in <see cref="CullingMask"/>, into the screen
/// or <see cref="TargetTexture"/>, in order of <see cref="Depth"/>.
/// Matrices use System.Numerics row vectors (<c>Vector4.Transform(p, m)</c>). The view matrix turns the
/// left-handed world into a right-handed view space looking down -Z, and the projection maps it to clip space
/// with depth -1..1, so a GPU backend uses them as they are.
/// Screen points are pixels from the bottom-left corner; viewport points are 0..1; z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;
    private float _aspect = -1f;
    private Rect _rect = new(0, 0, 1, 1);
    private Matrix4x4? _projection;
    private Matrix4x4? _worldToCamera;
    private RenderTexture? _target;
    internal int RegistryOrder;

    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.00001f, 179f);
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(1e-5f, value);
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = value;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Width over height; follows the pixel rectangle until set (see <see cref="ResetAspect"/>).</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0f) return _aspect;
            var r = PixelRect;
            return r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0f ? value : -1f;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>The part of the target drawn into, 0..1 from the bottom-left.</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>Order of drawing: lower depth first.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Layers drawn, one bit per layer; -1 draws all.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraType CameraType { get; set; } = CameraType.Game;

    /// <summary>Whether the camera may draw with multisampling (stored: the devices draw one sample).</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>Stored for the devices that cull hidden objects; the pipeline culls by view and layer only.</summary>
    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>Whether the camera may draw at a reduced resolution (stored for the quality settings).</summary>
    public bool AllowDynamicResolution { get; set; }

    /// <summary>Draws into this texture instead of the screen; a destroyed texture counts as none.</summary>
    public RenderTexture? TargetTexture
    {
        get => _target is not null && _target.IsAlive ? _target : null;
        set => _target = value;
    }

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The drawn rectangle in target pixels.</summary>
    public RectInt PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var x0 = MathEx.Clamp01(_rect.XMin);
            var y0 = MathEx.Clamp01(_rect.YMin);
            var x1 = MathEx.Clamp01(_rect.XMax);
            var y1 = MathEx.Clamp01(_rect.YMax);
            var px = (int)MathF.Round(x0 * w);
            var py = (int)MathF.Round(y0 * h);
            return new RectInt(px, py, Math.Max(0, (int)MathF.Round(x1 * w) - px), Math.Max(0, (int)MathF.Round(y1 * h) - py));
        }
    }

    public int PixelWidth => PixelRect.Width;
    public int PixelHeight => PixelRect.Height;

    // --- matrices ---

    /// <summary>World to view space (right-handed, looking down -Z). Settable; see <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } custom) return custom;
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation))
                * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var inverse);
            return inverse;
        }
    }

    /// <summary>View space to clip space (depth -1..1). Settable; see <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? CreateOrthographic(_orthographicSize, Aspect, _near, _far)
            : CreatePerspective(_fieldOfView, Aspect, _near, _far));
        set => _projection = value;
    }

    public bool HasCustomProjection => _projection is not null;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 CreatePerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathEx.Deg2Rad * 0.5f);
        var range = near - far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, -1,
            0, 0, 2f * far * near / range, 0);
    }

    /// <summary>An orthographic projection showing <paramref name="size"/> world units above and below the centre.</summary>
    public static Matrix4x4 CreateOrthographic(float size, float aspect, float near, float far)
    {
        var depth = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    // --- points and rays ---

    /// <summary>Viewport point (0..1) of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    /// <summary>Screen point (target pixels from the bottom-left) of a world point; z as for viewport points.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The world point at a viewport position, <c>z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, far) = Unproject(viewport.X, viewport.Y);
        var forward = Transform.Forward;
        var origin = Transform.Position;
        var dn = Vector3.Dot(near - origin, forward);
        var df = Vector3.Dot(far - origin, forward);
        var t = MathF.Abs(df - dn) < 1e-12f ? 0f : (viewport.Z - dn) / (df - dn);
        return near + (far - near) * t;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, far) = Unproject(viewport.X, viewport.Y);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    private (Vector3 Near, Vector3 Far) Unproject(float vx, float vy)
    {
        Matrix4x4.Invert(ViewProjectionMatrix, out var inverse);
        var x = vx * 2f - 1f;
        var y = vy * 2f - 1f;
        var n = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
        var f = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        return (new Vector3(n.X, n.Y, n.Z) / n.W, new Vector3(f.X, f.Y, f.Z) / f.W);
    }

    // --- drawing and lookup ---

    /// <summary>Draws this camera now (enabled or not), outside the frame's camera order.</summary>
    public void Render()
    {
        if (!IsAlive)
        {
            Log.Error("Render called on a destroyed camera");
            return;
        }
        Graphics.RenderCameraNow(this);
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderWorld.Cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag) && (best is null || c.RegistryOrder < best.RegistryOrder)) best = c;
            return best;
        }
    }

    /// <summary>The camera being drawn right now, or null between cameras.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>The enabled cameras in drawing order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = new List<Camera>();
            RenderWorld.CollectCameras(list);
            return [.. list];
        }
    }

    public static int AllCamerasCount
    {
        get
        {
            var n = 0;
            foreach (var c in RenderWorld.Cameras)
                if (c.IsActiveAndEnabled) n++;
            return n;
        }
    }

    internal override void OnAttached() => RenderWorld.Add(this);

    internal override void Teardown()
    {
        RenderWorld.Remove(this);
        base.Teardown();
    }
}
