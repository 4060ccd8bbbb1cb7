using System.Numerics;
using Engine.Packages.Tween;
using Engine.UI;

namespace GameFramework;

// Scrollbars that show while the user drags and fade out once the content comes to rest. A bar fades with its track
// (the image on the bar's own object); a bar without a track image is left visible throughout.
public partial class ExScrollRect
{
    private const float ForcedBarAlpha = 0.4f;
    private const float ForcedTrackAlpha = 0.3f;
    private readonly List<Tween> _fades = new(4);
    private int _fadesRunning;

    private void HideBarsAtWake()
    {
        if (HorizontalScrollbar is { } h) HideAtWake(h, ref horizontalBarStartAlpha, ref horizontalBgStartAlpha, ref m_HorizontalScrollbarBgImg);
        if (VerticalScrollbar is { } v) HideAtWake(v, ref verticalBarStartAlpha, ref verticalBgStartAlpha, ref m_VerticalScrollbarBgImg);
    }

    // The alphas a bar and its track come back to, then both hidden (a bar without a track stays as it is).
    private void HideAtWake(Scrollbar bar, ref float barAlpha, ref float trackAlpha, ref Image? track)
    {
        barAlpha = m_ForceSlider ? ForcedBarAlpha : bar.HandleImage?.Color.A ?? 1f;
        track = bar.SceneObject.GetComponent<Image>();
        if (track is null) return;
        trackAlpha = m_ForceSlider ? ForcedTrackAlpha : track.Color.A;
        SetAlpha(track, 0f);
        SetAlpha(bar.HandleImage, 0f);
    }

    private void ScrollbarStep()
    {
        var v = Velocity;
        var resting = MathF.Abs(v.X) < RestSpeed && MathF.Abs(v.Y) < RestSpeed;
        if (!m_IsDragging && resting)
        {
            if (DragEndDirty && !m_ScrollBarFading && !m_ScrollBarFadeComplete) HideBars();
        }
        else if (m_IsDragging && !resting)
        {
            m_ScrollBarFading = false;
            m_ScrollBarFadeComplete = false;
            ShowBars();
        }
    }

    /// <summary>Each bar with a track takes its start alphas at once.</summary>
    public void ShowBars()
    {
        KillFades();
        if (HorizontalScrollbar is { } h && m_HorizontalScrollbarBgImg is { } ht)
        {
            SetAlpha(ht, horizontalBgStartAlpha);
            SetAlpha(h.HandleImage, horizontalBarStartAlpha);
        }
        if (VerticalScrollbar is { } v && m_VerticalScrollbarBgImg is { } vt)
        {
            SetAlpha(vt, verticalBgStartAlpha);
            SetAlpha(v.HandleImage, verticalBarStartAlpha);
        }
    }

    /// <summary>Each bar with a track fades out with it over <see cref="m_AutoHideTime"/>.</summary>
    public void HideBars()
    {
        KillFades();
        if (HorizontalScrollbar is { } h && m_HorizontalScrollbarBgImg is { } ht)
        {
            Fade(h.HandleImage);
            Fade(ht);
        }
        if (VerticalScrollbar is { } v && m_VerticalScrollbarBgImg is { } vt)
        {
            Fade(v.HandleImage);
            Fade(vt);
        }
        if (_fadesRunning == 0) return;
        m_ScrollBarFading = true;
        m_ScrollBarFadeComplete = false;
    }

    private void Fade(Image? image)
    {
        if (image is null || !image.IsAlive) return;
        _fadesRunning++;
        var tween = image.FadeTo(0f, m_AutoHideTime).SetEase(Ease.Linear).SetUnscaledTime();
        tween.OnComplete(FadeDone);
        _fades.Add(tween);
    }

    private void FadeDone()
    {
        if (--_fadesRunning > 0) return;
        _fadesRunning = 0;
        _fades.Clear();
        m_ScrollBarFading = false;
        m_ScrollBarFadeComplete = true;
    }

    private void KillFades()
    {
        foreach (var t in _fades) t.Kill();
        _fades.Clear();
        _fadesRunning = 0;
    }

    private static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic is null || !graphic.IsAlive) return;
        if (graphic is ExImage ex) ex.color = ex.linearColor.WithAlpha(alpha);
        else graphic.Color = graphic.Color.WithAlpha(alpha);
    }
}
