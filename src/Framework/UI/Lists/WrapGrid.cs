using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// Lays the active children of a rectangle out in one row or one column of equal cells from one of seven anchor
/// corners, and sets the container's pivot and size to match: the layout half of the recycling strip, which reads
/// its cell step (<see cref="size"/>), axis and corner for every recycling decision.
/// </summary>
[ScriptBound]
public class WrapGrid : Behaviour
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Corner { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleCenter = 3, LowerLeft = 4, LowerCenter = 5, LowerRight = 6 }

#pragma warning disable IDE1006 // the stored and script-facing names
    public Axis m_startAxis = Axis.Horizontal;
    public Corner m_startCorner = Corner.UpperCenter;
    public bool m_modifyChildSize = true;
    public Vector2 m_size = new(100f, 100f);
    public Vector2 interval;
    public List<RectTransform> childList = [];
    public RectTransform? rectTransform;
    public ScrollRect? m_scrollRect;

    public Axis startAxis => m_startAxis;
    public Corner startCorner => m_startCorner;
    public RectTransform? rect => rectTransform;
    /// <summary>The step from one cell to the next: the cell and the gap.</summary>
    public Vector2 size => m_size + interval;
#pragma warning restore IDE1006

    protected override void OnCreated()
    {
        rectTransform = Transform as RectTransform;
        m_scrollRect = SceneObject.GetComponentInParent<ScrollRect>(true);
    }

    protected override void OnStart()
    {
        SetDirty();
        if (m_scrollRect is null) return;
        m_scrollRect.Horizontal = m_startAxis == Axis.Horizontal;
        m_scrollRect.Vertical = m_startAxis == Axis.Vertical;
    }

    /// <summary>Takes the active children again, in sibling order, and lays them out.</summary>
    public void SetDirty()
    {
        childList.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf) childList.Add(child);
        RePosition();
    }

    public void RePosition()
    {
        rectTransform ??= Transform as RectTransform;
        if (rectTransform is null) return;
        rectTransform.Pivot = GetPivot();
        rectTransform.SizeDelta = GetSize();
        var childPivot = GetChildPivot();
        for (var i = 0; i < childList.Count; i++)
        {
            var child = childList[i];
            if (!child.IsAlive) continue;
            if (m_modifyChildSize) child.SizeDelta = m_size;
            child.Pivot = childPivot;
            child.AnchorMin = childPivot;
            child.AnchorMax = childPivot;
            child.AnchoredPosition = GetOffset(i);
        }
    }

    public Vector2 GetPivot() => (m_startCorner, m_startAxis) switch
    {
        (Corner.UpperLeft, _) => new Vector2(0f, 1f),
        (Corner.UpperCenter, Axis.Horizontal) => new Vector2(1f, 0.5f),
        (Corner.UpperCenter, _) => new Vector2(0.5f, 1f),
        (Corner.UpperRight, _) => new Vector2(1f, 1f),
        (Corner.MiddleCenter, _) => new Vector2(0.5f, 0.5f),
        (Corner.LowerLeft, _) => new Vector2(0f, 0f),
        (Corner.LowerCenter, Axis.Horizontal) => new Vector2(0f, 0.5f),
        (Corner.LowerCenter, _) => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    public Vector2 GetChildPivot() => m_startCorner switch
    {
        Corner.UpperLeft => new Vector2(0f, 1f),
        Corner.UpperCenter or Corner.UpperRight => new Vector2(1f, 1f),
        Corner.MiddleCenter => new Vector2(0.5f, 0.5f),
        Corner.LowerRight => new Vector2(1f, 0f),
        _ => new Vector2(0f, 0f),
    };

    /// <summary>The container: one cell inside an unrestricted scroll view (the strip recycles), else the whole row or column.</summary>
    public Vector2 GetSize()
    {
        if (m_scrollRect is not null && m_scrollRect.MovementType == MovementType.Unrestricted) return size;
        var n = childList.Count;
        return m_startAxis == Axis.Horizontal ? new Vector2(size.X * n, m_size.Y) : new Vector2(m_size.X, size.Y * n);
    }

    public float GetDir()
    {
        if (m_startAxis == Axis.Vertical) return m_startCorner is Corner.UpperLeft or Corner.UpperCenter or Corner.UpperRight ? -1f : 1f;
        return m_startCorner is Corner.UpperCenter or Corner.UpperRight or Corner.LowerRight ? -1f : 1f;
    }

    public Vector2 GetOffset(int currIndex)
    {
        if (m_startCorner == Corner.MiddleCenter) return GetCenterOffset(currIndex);
        var d = GetDir();
        return m_startAxis == Axis.Horizontal ? new Vector2(-(size.X * currIndex) * d, 0f) : new Vector2(0f, -(size.Y * currIndex) * d);
    }

    public Vector2 GetCenterOffset(int currIndex)
    {
        var step = m_startAxis == Axis.Horizontal ? new Vector2(size.X, 0f) : new Vector2(0f, -size.Y);
        return currIndex * step - (childList.Count - 1) * step / 2f;
    }
}
