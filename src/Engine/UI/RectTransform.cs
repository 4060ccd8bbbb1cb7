using System.Numerics;

namespace Engine.UI;

/// <summary>Receives a note when the rectangle of its object's rect node changed.</summary>
public interface IRectChangedListener
{
    void OnRectChanged();
}

/// <summary>
/// A node of the interface: a rectangle placed by anchors (fractions of the parent rectangle), a pivot (a fraction
/// of its own), a size delta (its size beyond the anchor span) and an anchored position (the pivot relative to the
/// anchor reference point). The local position is kept in step; setting it moves the anchored position.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private readonly List<Vector2> _saved = [];

    /// <summary>Raised after the rectangle (size, anchors or pivot) changed, directly or through a parent.</summary>
    public event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeRect(value, _anchorMax, _pivot, _sizeDelta);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeRect(_anchorMin, value, _pivot, _sizeDelta);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeRect(_anchorMin, _anchorMax, value, _sizeDelta);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeRect(_anchorMin, _anchorMax, _pivot, value);
    }

    /// <summary>The pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference(_anchorMin, _anchorMax, _pivot);
        }
        set
        {
            var r = AnchorReference(_anchorMin, _anchorMax, _pivot) + value;
            LocalPosition = new Vector3(r, LocalPosition.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, LocalPosition.Z);
        set
        {
            var r = AnchorReference(_anchorMin, _anchorMax, _pivot) + new Vector2(value.X, value.Y);
            LocalPosition = new Vector3(r, value.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            var size = _sizeDelta - offset;
            var anchored = AnchoredPosition + offset * (Vector2.One - _pivot);
            ChangeRect(_anchorMin, _anchorMax, _pivot, size);
            AnchoredPosition = anchored;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            var size = _sizeDelta + offset;
            var anchored = AnchoredPosition + offset * _pivot;
            ChangeRect(_anchorMin, _anchorMax, _pivot, size);
            AnchoredPosition = anchored;
        }
    }

    /// <summary>The rectangle in local units, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size => ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The parent's rectangle (an empty one when the parent is not a rect node).</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect.Size;
        var d = _sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        ChangeRect(Vector2.Zero, Vector2.One, _pivot, Vector2.Zero);
        AnchoredPosition = Vector2.Zero;
    }

    protected override void OnHierarchyChanged()
    {
        base.OnHierarchyChanged();
        NotifyRectChanged();
    }

    private Vector2 AnchorReference(Vector2 min, Vector2 max, Vector2 pivot)
    {
        var parent = ParentRect;
        var anchor = new Vector2(min.X + (max.X - min.X) * pivot.X, min.Y + (max.Y - min.Y) * pivot.Y);
        return parent.Min + parent.Size * anchor;
    }

    private void ChangeRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta) return;
        // The anchored position is what stays when anchors move; the local position follows. Every rect node
        // below keeps its anchored position too: a stretched child changes size with this one, so its own
        // children are saved before anything changes and restored parents first.
        var anchored = AnchoredPosition;
        var before = _saved.Count;
        SaveSubtree(this, _saved);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        AnchoredPosition = anchored;
        var next = before;
        RestoreSubtree(this, _saved, ref next);
        _saved.RemoveRange(before, _saved.Count - before);
        NotifyRectChanged();
    }

    private static void SaveSubtree(RectTransform node, List<Vector2> saved)
    {
        for (var i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i) is RectTransform r)
            {
                saved.Add(r.AnchoredPosition);
                SaveSubtree(r, saved);
            }
    }

    private static void RestoreSubtree(RectTransform node, List<Vector2> saved, ref int next)
    {
        for (var i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i) is RectTransform r)
            {
                r.AnchoredPosition = saved[next++];
                r.NotifyRectChanged();
                RestoreSubtree(r, saved, ref next);
            }
    }

    private void NotifyRectChanged()
    {
        if (!IsAlive) return;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IRectChangedListener l && components[i].IsAlive) l.OnRectChanged();
        RectChanged?.Invoke(this);
    }
}

public enum Axis { Horizontal = 0, Vertical = 1 }
