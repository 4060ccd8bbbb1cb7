using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace GameApp;

/// <summary>
/// An interface banner of three 2D skeleton figures in a row whose material fades towards the banner's left and
/// right edges (the edge fade's rectangle from four edge nodes through the interface camera). It lives while it is
/// shown: its skeletons' loads go back when it is hidden.
/// </summary>
internal static class SampleBanner
{
    public const string Name = "SkeletonBanner";
    public const int SkeletonResId = 2707;
    public const float Width = 660f, Height = 320f;

    private static SceneObject? _banner;

    public static SkeletonAlphaFade? Fade => _banner is { IsAlive: true } b ? b.GetComponent<SkeletonAlphaFade>() : null;

    /// <summary>Puts the banner on the interface canvas (false without one).</summary>
    public static bool Show()
    {
        if (_banner is { IsAlive: true }) return true;
        if (!UiManager.HasInstance() || UiManager.Instance.GetUiCanvasTF() is not { } canvas) return false;
        var banner = new SceneObject(Name, new RectTransform());
        banner.SetActive(false);
        banner.Transform.SetParent(canvas, false);
        var rect = (RectTransform)banner.Transform;
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition) = (new(0.5f, 0.5f), new(0.5f, 0.5f), new(Width, Height), new(0f, 40f));
        var material = new Engine.Rendering.Material(Engine.Rendering.Shader.Find(UIMaterials.DefaultShaderName), "BannerFade");
        for (var i = -1; i <= 1; i++)
        {
            var figure = Node(banner, "Figure" + (i + 1), new Vector2(i * 220f, -Height / 2f + 10f), new Vector2(200f, 290f));
            ((RectTransform)figure.Transform).Pivot = new Vector2(0.5f, 0f);
            var graphic = figure.AddComponent<ExSkeletonGraphic>();
            graphic.RaycastTarget = false;
            graphic.Material = material;
            graphic.SetSkeletonByUI(SkeletonResId, () => graphic.AnimationState?.SetAnimation(0, "idle", true),
                () => Log.Warning("Sample banner: a figure's skeleton did not load"), false);
        }
        var fade = banner.AddComponent<SkeletonAlphaFade>();
        fade.XRangeLeft = Node(banner, "Left", new Vector2(-Width / 2f, 0f), Vector2.Zero).Transform;
        fade.XRangeRight = Node(banner, "Right", new Vector2(Width / 2f, 0f), Vector2.Zero).Transform;
        // The top and bottom edges sit well clear of the figures: the fade is across the row only.
        fade.YRangeTop = Node(banner, "Top", new Vector2(0f, Height), Vector2.Zero).Transform;
        fade.YRangeDown = Node(banner, "Down", new Vector2(0f, -Height), Vector2.Zero).Transform;
        (fade.alphaRangeX, fade.alphaPowX, fade.alphaRangeY) = (0.35f, 1.5f, 0f);
        fade.mats.Add(material);
        Vessik_Math.SetLayer(banner, "UI", false);
        banner.SetActive(true);
        _banner = banner;
        return true;
    }

    public static void Hide()
    {
        if (_banner is { IsAlive: true } b) EngineObject.Destroy(b);
        _banner = null;
    }

    private static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var node = new SceneObject(name, new RectTransform());
        node.Transform.SetParent(parent.Transform, false);
        var rect = (RectTransform)node.Transform;
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition) = (new(0.5f, 0.5f), new(0.5f, 0.5f), size, position);
        return node;
    }
}
