using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>Which half of an image the picture keeps: the mirror fills the other.</summary>
[ScriptBound]
public enum MirrorDirection
{
    Right = 0,
    Left = 1,
    Down = 2,
}

/// <summary>
/// A symmetric image from half a picture: the image's mesh is squeezed into one half of its rectangle and a
/// mirrored copy fills the other (a sliced image is squeezed for <see cref="MirrorDirection.Right"/> only).
/// </summary>
[ScriptBound]
public class XMirrorImage : BaseMeshEffect
{
    private const int SlicedVertexCount = 36;

#pragma warning disable IDE1006 // the names the templates use
    public MirrorDirection m_MirrorDirection;
    public float m_Offset;
    public Image? m_TargetImage;
#pragma warning restore IDE1006

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var image = m_TargetImage is { IsAlive: true } target ? target : SceneObject.GetComponent<Image>();
        if (image is null || vertexHelper.CurrentVertCount == 0) return;
        var r = image.GetPixelAdjustedRect();
        var verts = vertexHelper.Vertices;
        var sliced = image.Type == ImageType.Sliced && verts.Count == SlicedVertexCount;
        if (sliced) ShrinkSliced(verts, r);
        else Shrink(verts, r);
        Mirror(vertexHelper, r);
    }

    private void Shrink(List<UIVertex> verts, Rect r)
    {
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var p = v.Position;
            switch (m_MirrorDirection)
            {
                case MirrorDirection.Right: p.X = (p.X + r.XMin) / 2f - m_Offset / 2f; break;
                case MirrorDirection.Left: p.X = m_Offset + (p.X + r.XMin) / 2f + r.Width / 2f; break;
                default: p.Y = m_Offset + (p.Y + r.YMin) / 2f + r.Height / 2f; break;
            }
            v.Position = p;
            verts[i] = v;
        }
    }

    // Nine quads of four vertices, column by column: the middle column's right edge and the right column's left edge
    // meet at the centre, and the right column keeps its width beside it.
    private void ShrinkSliced(List<UIVertex> verts, Rect r)
    {
        if (m_MirrorDirection != MirrorDirection.Right) return;
        var centre = r.XMin + r.Width / 2f;
        var rightWidth = verts[27].Position.X - verts[24].Position.X;
        ReadOnlySpan<int> toCentre = [14, 15, 18, 19, 22, 23, 25, 24, 29, 28, 33, 32];
        ReadOnlySpan<int> toRight = [26, 27, 30, 31, 34, 35];
        foreach (var i in toCentre) SetX(verts, i, centre);
        foreach (var i in toRight) SetX(verts, i, centre + rightWidth);
    }

    private static void SetX(List<UIVertex> verts, int i, float x)
    {
        var v = verts[i];
        v.Position = v.Position with { X = x };
        verts[i] = v;
    }

    private void Mirror(VertexHelper vh, Rect r)
    {
        var verts = vh.Vertices;
        var count = verts.Count;
        var vertical = m_MirrorDirection == MirrorDirection.Down;
        var axis = vertical ? r.Height / 2f : r.Width / 2f;
        var line = 2f * ((vertical ? r.YMin : r.XMin) + axis);
        for (var i = count - 1; i >= 0; i--)
        {
            var v = verts[i];
            var p = v.Position;
            if (vertical) p.Y = line - p.Y;
            else p.X = line - p.X;
            v.Position = p;
            verts.Add(v);
        }
        for (var start = count; start + 3 < verts.Count; start += 4)
        {
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start, start + 2, start + 3);
        }
    }
}

/// <summary>
/// Fits a full-screen background to the screen's shape: wider than 20:9 or between 4:3 and 16:9 it stretches,
/// far outside it scales evenly; between 16:9 and 20:9 it stays. It can load a shared backdrop behind itself.
/// </summary>
[ScriptBound]
public class FullImage : BundleHoldingBehaviour
{
#pragma warning disable IDE1006 // the names the templates use
    public int resId = 20000802;
    [NotStored] public RectTransform? rectTransform;
    public float baseWidth = 2.2222223f;
    public float baseHigh = 1.7777778f;
    public float maxWidth = 2.75f;
    public float maxHigh = 1.3333334f;
    public float basicWigth = 1280f;
    public float baseWigth = 1600f;
    public float baseHight = 720f;
    public float maxCount = 1980f;
    public float ratio = 1.333f;
    public bool isBlackBg = true;
    public bool isStretchHight = true;
    public bool isRatiotStretch;
    public bool isLessBase720;
    public bool isMoreBase720;
#pragma warning restore IDE1006

    /// <summary>The backdrop made by <see cref="ReplenishImg"/>, once loaded.</summary>
    public SceneObject? Backdrop { get; private set; }

    protected override void OnCreated() => rectTransform = Transform as RectTransform;

    protected override void OnStart() => Adapt(Screen.Width, Screen.Height);

    /// <summary>Fits the image to a screen of that size (its local scale).</summary>
    public void Adapt(float screenWidth, float screenHeight)
    {
        if (screenHeight <= 0f) return;
        var a = screenWidth / screenHeight;
        if (a >= baseHigh && a <= baseWidth) return;
        if (isLessBase720 && a < baseHigh) return;
        if (isMoreBase720 && a > baseHigh) return;
        if ((a > baseWidth && a <= maxWidth) || (a >= maxHigh && a < baseHigh))
        {
            Stretch(a, screenWidth, screenHeight, a > baseWidth);
            return;
        }
        var s = a < maxHigh ? ratio : maxCount / baseWigth;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    private void Stretch(float a, float screenWidth, float screenHeight, bool wide)
    {
        float sx;
        if (wide)
        {
            sx = a / (baseWigth / baseHight);
        }
        else
        {
            var h = isRatiotStretch ? baseHight : rectTransform?.SizeDelta.Y ?? 0f;
            var k = h / basicWigth;
            sx = k == 0f ? 1f : screenHeight / screenWidth / k;
        }
        Transform.LocalScale = new Vector3(sx, isStretchHight ? MathF.Max(sx, 1f) : 1f, 1f);
    }

    /// <summary>Loads the shared backdrop and puts it just behind this image.</summary>
    public void ReplenishImg()
    {
        Clear();
        AssetBundleManager.Instance.LoadResAsync(out loadKey, resId, typeof(EngineObject), (asset, _) =>
        {
            try
            {
                if (!IsAlive || asset is null) return;
                var parent = Transform.Parent;
                var made = asset switch
                {
                    Prefab prefab => prefab.Instantiate(parent),
                    SceneObject template => ObjectCopier.Copy(template, parent),
                    _ => null,
                };
                if (made is null) return;
                made.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
                Backdrop = made;
            }
            catch (Exception e)
            {
                LogUtil.LogError("CommonBg预制体加载回调报错！" + resId.ToString(CultureInfo.InvariantCulture) + e.Message);
            }
        });
    }
}

/// <summary>
/// The interface shader's looks an image takes on its own copy of its material (the default interface material
/// is shared by every image, so a look written there would show on all of them).
/// </summary>
internal static class OwnMaterial
{
    public static Material? Take(Graphic graphic, ref Material? own)
    {
        if (own is { IsAlive: true } && ReferenceEquals(graphic.CustomMaterial, own)) return own;
        own = new Material(graphic.Material) { Name = graphic.Material.Name + " (" + graphic.Name + ")" };
        graphic.Material = own;
        return own;
    }

    public static void Give(Graphic? graphic, ref Material? own, Material? original)
    {
        if (own is null) return;
        if (graphic is { IsAlive: true } && ReferenceEquals(graphic.CustomMaterial, own)) graphic.Material = original!;
        if (own.IsAlive) EngineObject.Destroy(own);
        own = null;
    }
}

/// <summary>Clips the image's material to a rectangle (its own world corners, or an authored one), hard or soft edged.</summary>
[ScriptBound]
public class ImageRectMask : Behaviour
{
    public const string ClipKeyword = "_UI_RECT_CLIP";
    public const string SoftClipKeyword = "_UI_RECT_CLIP_SOFT";

#pragma warning disable IDE1006 // the names the templates use
    public bool isSoftClip;
    public bool IsAutoFillClipRect = true;
    public Vector4 ClipRect = new(-20f, 20f, -20f, 20f);
    public static readonly int m_ClipRectId = Shader.PropertyToID("_ClipRect");
    [NotStored] public RectTransform? m_RectTransform;
    [NotStored] public RawImage? m_RawImage;
    [NotStored] public Image? m_Image;
#pragma warning restore IDE1006

    private Material? _own;
    private Material? _original;
    private Graphic? _graphic;

    protected override void OnFrame()
    {
        m_RectTransform ??= Transform as RectTransform;
        m_RawImage ??= SceneObject.GetComponent<RawImage>();
        m_Image ??= SceneObject.GetComponent<Image>();
        Graphic? graphic = m_RawImage is { IsAlive: true } raw ? raw : m_Image is { IsAlive: true } image ? image : null;
        if (graphic is null) return;
        if (_graphic != graphic)
        {
            _graphic = graphic;
            _original = graphic.CustomMaterial;
        }
        if (OwnMaterial.Take(graphic, ref _own) is not { } material) return;
        material.SetKeyword(ClipKeyword, !isSoftClip);
        material.SetKeyword(SoftClipKeyword, isSoftClip);
        if (!IsAutoFillClipRect || m_RectTransform is null)
        {
            material.SetVector(m_ClipRectId, ClipRect);
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        m_RectTransform.GetWorldCorners(corners);
        float l = float.MaxValue, r = float.MinValue, b = float.MaxValue, t = float.MinValue;
        foreach (var c in corners)
        {
            l = MathF.Min(l, c.X); r = MathF.Max(r, c.X);
            b = MathF.Min(b, c.Y); t = MathF.Max(t, c.Y);
        }
        material.SetVector(m_ClipRectId, new Vector4(l, r, b, t));
    }

    protected override void OnDestroyed()
    {
        _own?.DisableKeyword(ClipKeyword);
        _own?.DisableKeyword(SoftClipKeyword);
        OwnMaterial.Give(_graphic, ref _own, _original);
    }
}
