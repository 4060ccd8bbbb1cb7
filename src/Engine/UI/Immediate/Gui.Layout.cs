using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Automatic layout: groups stack their contents down (vertical) or across (horizontal) from where the group
/// begins; a window's contents start inside it, everything else at the screen's top-left.
/// </summary>
public static partial class Gui
{
    private struct Group
    {
        public Vector2 Origin;
        public Vector2 Cursor;
        public Vector2 Extent;
        public bool Horizontal;
        public bool IsArea;
    }

    private static Group[] _groups = new Group[16];
    private static int _depth;

    /// <summary>Pixels between laid-out items.</summary>
    public const float Spacing = 2f;

    private static void ResetLayout()
    {
        _depth = 1;
        _groups[0] = new Group { IsArea = true };
    }

    private static void PushArea(Rect area) => Push(new Group { Origin = area.Position, Cursor = area.Position, IsArea = true });

    private static void PopArea()
    {
        // Groups left open inside the area close with it.
        while (_depth > 1 && !_groups[_depth - 1].IsArea) _depth--;
        if (_depth > 1) _depth--;
    }

    private static void Push(Group group)
    {
        if (_depth == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        _groups[_depth++] = group;
    }

    public static void BeginHorizontal() => BeginGroup(true);
    public static void BeginVertical() => BeginGroup(false);
    public static void EndHorizontal() => EndGroup();
    public static void EndVertical() => EndGroup();

    private static void BeginGroup(bool horizontal)
    {
        if (_depth == 0) ResetLayout();
        var at = _groups[_depth - 1].Cursor;
        Push(new Group { Origin = at, Cursor = at, Horizontal = horizontal });
    }

    private static void EndGroup()
    {
        if (_depth <= 1 || _groups[_depth - 1].IsArea) return;
        var group = _groups[--_depth];
        Advance(group.Extent);
    }

    /// <summary>Takes a rectangle of <paramref name="size"/> at the current place of the layout.</summary>
    public static Rect GetLayoutRect(Vector2 size)
    {
        if (_depth == 0) ResetLayout();
        var rect = new Rect(_groups[_depth - 1].Cursor, size);
        Advance(size);
        return rect;
    }

    private static void Advance(Vector2 size)
    {
        ref var g = ref _groups[_depth - 1];
        if (g.Horizontal)
        {
            g.Cursor.X += size.X + Spacing;
            g.Extent = new Vector2(g.Cursor.X - g.Origin.X, MathF.Max(g.Extent.Y, size.Y));
        }
        else
        {
            g.Cursor.Y += size.Y + Spacing;
            g.Extent = new Vector2(MathF.Max(g.Extent.X, size.X), g.Cursor.Y - g.Origin.Y);
        }
    }

    /// <summary>A laid-out label of its own size.</summary>
    public static void Label(string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var rect = GetLayoutRect(MeasureLabel(text, style));
        Label(rect, text, style);
    }

    /// <summary>Empty room of <paramref name="pixels"/> along the group.</summary>
    public static void Space(float pixels)
    {
        if (_depth == 0) ResetLayout();
        var horizontal = _groups[_depth - 1].Horizontal;
        GetLayoutRect(horizontal ? new Vector2(pixels - Spacing, 0f) : new Vector2(0f, pixels - Spacing));
    }
}
