using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a drawn interface tree. A root canvas in a screen mode sizes itself to the screen (through its
/// scaler); a nested canvas draws as its own batch, with its own order when it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static int _sequence;

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private int _sortingOrder;
    private bool _overrideSorting;
    /// <summary>The batched draws of the last frame.</summary>
    public CanvasBatch Batch { get; } = new();
    internal int EnableSequence;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera canvas in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Screen pixels per canvas unit (set by the scaler on a root canvas).</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above this one, or null for a root.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas draws at: its own when it is a root or overrides sorting, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var parent = ParentCanvas;
            return parent is null || _overrideSorting ? _sortingOrder : parent.EffectiveSortingOrder;
        }
    }

    /// <summary>The render mode of the root canvas (nested canvases follow their root).</summary>
    public RenderMode EffectiveRenderMode => RootCanvas._renderMode;

    /// <summary>The camera that draws this canvas and converts its points: null for overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
        }
    }

    public static IReadOnlyList<Canvas> AllEnabled => UiState.Canvases;

    internal static int EffectiveSortingOrderOf(Graphic g) => g.Canvas?.EffectiveSortingOrder ?? 0;

    protected override void OnEnabled()
    {
        EnableSequence = ++_sequence;
        UiState.Canvases.Add(this);
        CanvasUpdate.EnsureInstalled();
    }

    protected override void OnDisabled() => UiState.Canvases.Remove(this);

    protected override void OnDestroyed() => Batch.Dispose();

    /// <summary>Places a root canvas for the screen (size, scale, position) per its render mode.</summary>
    internal void UpdateRootPlacement()
    {
        if (RectTransform is not { } rt || !IsRootCanvas) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) scaler.Apply(this);
        if (_renderMode == RenderMode.WorldSpace) return;
        var camera = _renderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        float width = camera?.PixelWidth ?? Screen.Width, height = camera?.PixelHeight ?? Screen.Height;
        var scale = MathF.Max(ScaleFactor, 1e-4f);
        var size = new Vector2(width / scale, height / scale);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (camera is null || !camera.IsAlive)
        {
            // Overlay: canvas space is screen pixels, origin bottom-left of the screen.
            var pos = new Vector3(width * 0.5f, height * 0.5f, 0f);
            if (rt.Parent is null)
            {
                if (rt.LocalPosition != pos) rt.LocalPosition = pos;
                if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
                var s = new Vector3(scale, scale, 1f);
                if (rt.LocalScale != s) rt.LocalScale = s;
            }
            return;
        }
        // In front of the camera, facing it, scaled so the canvas fills the view at the plane distance.
        var ct = camera.Transform;
        var distance = PlaneDistance;
        var viewHeight = camera.Orthographic ? camera.OrthographicSize * 2f : 2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var unit = viewHeight / MathF.Max(size.Y, 1e-4f);
        var position = ct.Position + ct.Forward * distance;
        if (rt.Parent is null)
        {
            if (Vector3.DistanceSquared(rt.Position, position) > 1e-12f) rt.Position = position;
            if (rt.Rotation != ct.Rotation) rt.Rotation = ct.Rotation;
            var s = new Vector3(unit, unit, unit);
            if (rt.LocalScale != s) rt.LocalScale = s;
        }
    }

    /// <summary>Canvas space to clip space for drawing with this canvas's camera (or the screen for overlay).</summary>
    internal Matrix4x4 ViewProjection(Camera? drawing)
    {
        var root = RootCanvas;
        if (root._renderMode == RenderMode.ScreenSpaceOverlay || drawing is null
            || (root._renderMode == RenderMode.ScreenSpaceCamera && (root.WorldCamera is null || !root.WorldCamera.IsAlive)))
            return Matrix4x4.CreateOrthographicOffCenter(0f, Screen.Width, 0f, Screen.Height, -1000f, 1000f);
        return drawing.ViewProjectionMatrix;
    }
}

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>Sets a root canvas's scale factor from the screen: constant, or matched to a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, between blends them in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The scale for a screen of that size.</summary>
    public float ComputeScale(float width, float height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        var rx = ReferenceResolution.X <= 0 ? 1f : width / ReferenceResolution.X;
        var ry = ReferenceResolution.Y <= 0 ? 1f : height / ReferenceResolution.Y;
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var log = MathF.Log2(MathF.Max(rx, 1e-6f)) * (1f - match) + MathF.Log2(MathF.Max(ry, 1e-6f)) * match;
        return MathF.Pow(2f, log);
    }

    internal void Apply(Canvas canvas)
    {
        if (canvas.RenderMode == RenderMode.WorldSpace) return;
        var camera = canvas.RenderMode == RenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;
        canvas.ScaleFactor = ComputeScale(camera?.PixelWidth ?? Screen.Width, camera?.PixelHeight ?? Screen.Height);
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies, interactable and raycast blocking combine down the tree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the effect of groups further up.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined alpha of the groups over an object.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public static bool AllowsRaycasts(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Conversions between screen points and rect nodes.</summary>
public static class RectTransformUtility
{
    /// <summary>The world point under a screen point on the plane of <paramref name="rect"/>; false when the ray misses it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        var m = rect.LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        if (camera is null || !camera.IsAlive)
        {
            // Overlay: world space is screen pixels; project along z onto the plane.
            if (MathF.Abs(normal.Z) < 1e-6f) { world = default; return false; }
            var z = origin.Z - ((screenPoint.X - origin.X) * normal.X + (screenPoint.Y - origin.Y) * normal.Y) / normal.Z;
            world = new Vector3(screenPoint, z);
            return true;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        var denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-8f) { world = default; return false; }
        var t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0f) { world = default; return false; }
        world = ray.Origin + ray.Direction * t;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.Rect, local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null || !camera.IsAlive) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
