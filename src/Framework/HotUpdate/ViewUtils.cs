using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// Sizing of the launcher screens, laid out for a 1280 × 720 reference canvas, on screens from 4:3 to beyond
/// 2:1: the main content node, the widened bars of wide screens and the video picture. Rectangles are in
/// reference units (as the canvas scaler gives them); the aspect bands come from the screen's pixel size.
/// </summary>
[ScriptBound]
public static class ViewUtils
{
    public const float SCREEN_WIDTH = 1280f;
    public const float SCREEN_HEIGHT = 720f;
    public const float SCREEN_MAXWIDTH = 1980f;
    public const float SCREEN_MAXHEIGHT = 960f;
    public const float SCREEN_WIDTHTHREE = 1360f;
    public const float SCREEN_WIDTHFOUR = 1440f;
    public const float SCREEN_WIDTHFIVE = 1520f;
    public const float SCREEN_WIDTHSIX = 1600f;
    public const float SCREEN_FITVAL = -40f;
    public const float ASPECT_RATIO = SCREEN_WIDTH / SCREEN_HEIGHT;
    public const float ASPECT_RATIO_THREE = SCREEN_WIDTHTHREE / SCREEN_HEIGHT;
    public const float ASPECT_RATIO_FOUR = SCREEN_WIDTHFOUR / SCREEN_HEIGHT;
    public const float ASPECT_RATIO_FIVE = SCREEN_WIDTHFIVE / SCREEN_HEIGHT;
    public const float ASPECT_RATIO_SIX = SCREEN_WIDTHSIX / SCREEN_HEIGHT;
    private const float PvWidth = 1600f;

    public static readonly Vector2 SCREEN_CENTER = new(SCREEN_WIDTH / 2, SCREEN_HEIGHT / 2);

    /// <summary>The width beyond the widest content (as a negative correction) on screens wider than 2.75:1.</summary>
    public static float GetOffNodeWidth(float width, float height) => width / height > SCREEN_MAXWIDTH / SCREEN_HEIGHT ? -(width - SCREEN_MAXWIDTH) : 0f;

    /// <summary>The height beyond the tallest content (as a negative correction) on screens narrower than 4:3.</summary>
    public static float GetOffNodeHeight(float width, float height) => width / height < SCREEN_WIDTH / SCREEN_MAXHEIGHT ? -(height - SCREEN_MAXHEIGHT) : 0f;

    /// <summary>The band correction of the screen's aspect: −30 per band from 1360:720 on, −120 at most.</summary>
    public static float ScreenFitAddFunc()
    {
        var aspect = Screen.Height == 0 ? 0f : (float)Screen.Width / Screen.Height;
        if (aspect >= ASPECT_RATIO_SIX) return -120f;
        if (aspect >= ASPECT_RATIO_FIVE) return -90f;
        if (aspect >= ASPECT_RATIO_FOUR) return -60f;
        if (aspect >= ASPECT_RATIO_THREE) return -30f;
        return 0f;
    }

    /// <summary>Sizes a content node to its rectangle: width and height corrections plus the fixed and band ones.</summary>
    public static void SetOffset(SceneObject? go)
    {
        if (Node(go, nameof(SetOffset)) is not { } rt) return;
        var rect = rt.Rect;
        var w = MathF.Floor(rect.Width);
        var h = MathF.Floor(rect.Height);
        rt.SizeDelta = new Vector2(GetOffNodeWidth(w, h) + SCREEN_FITVAL + ScreenFitAddFunc(), GetOffNodeHeight(w, h));
    }

    /// <summary>Widens a bar on wide screens by what its rectangle has beyond 1280, less the band correction (none with a tab).</summary>
    public static void SetControlsAddSize(Rect rect, RectTransform? rt, bool isHaveTab)
    {
        if (Missing(rt, nameof(SetControlsAddSize)) || MathF.Floor(rect.Width) <= SCREEN_WIDTH) return;
        var band = MathF.Abs(ScreenFitAddFunc());
        if (isHaveTab) band += ScreenFitAddFunc();
        var size = rt!.SizeDelta;
        rt.SizeDelta = new Vector2(size.X + GetOffNodeWidth(rect.Width, rect.Height) + (MathF.Floor(rect.Width) - SCREEN_WIDTH - band), size.Y);
    }

    /// <summary>Gives the video picture a 1600:720 shape that fills the height on wide screens and the width on narrow ones.</summary>
    public static void SetPvImgSize(SceneObject? go, RectTransform? rtf)
    {
        if (Node(go, nameof(SetPvImgSize)) is not { } rt || Missing(rtf, nameof(SetPvImgSize))) return;
        var rect = rt.Rect;
        rtf!.SizeDelta = rect.Width / rect.Height >= ASPECT_RATIO
            ? new Vector2(rect.Height * PvWidth / SCREEN_HEIGHT, rect.Height)
            : new Vector2(rect.Width / SCREEN_WIDTH * PvWidth, rect.Width / SCREEN_WIDTH * SCREEN_HEIGHT);
    }

    // A script may pass nil, a destroyed object or one without a rectangle node: a warning and nothing changes.
    private static RectTransform? Node(SceneObject? go, string caller)
    {
        if (!EngineObject.IsNull(go) && go!.Transform is RectTransform rt) return rt;
        Missing(null, caller);
        return null;
    }

    private static bool Missing(EngineObject? node, string caller)
    {
        if (!EngineObject.IsNull(node)) return false;
        Log.Warning($"ViewUtils.{caller}: no rectangle node");
        return true;
    }
}
