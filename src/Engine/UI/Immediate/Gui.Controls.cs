using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Toggles, toolbars and windows of the immediate-mode GUI.</summary>
public static partial class Gui
{
    public static readonly Color ButtonColor = new(0.22f, 0.24f, 0.3f, 0.92f);
    public static readonly Color ButtonOnColor = new(0.36f, 0.5f, 0.78f, 0.95f);
    public static readonly Color WindowColor = new(0.05f, 0.06f, 0.1f, 0.78f);
    public static readonly Color TitleColor = new(0.16f, 0.2f, 0.32f, 0.95f);
    private static readonly GuiStyle ButtonText = new() { FontSize = 18 };
    private const float TitleHeight = 24f;
    private const float Padding = 8f;

    /// <summary>Numbers the controls of a pass in drawing order; the control the pointer went down on is hot.</summary>
    private static int NextControlId;

    /// <summary>The control the pointer went down on (0: none) until the pointer is up again.</summary>
    public static int HotControl { get; private set; }

    /// <summary>
    /// A control in <paramref name="rect"/> that is clicked when the pointer goes down and comes up inside it; the
    /// down and the up are used up.
    /// </summary>
    public static bool Clicked(Rect rect)
    {
        var id = ++NextControlId;
        var e = Current;
        var inside = rect.Contains(e.Position);
        if (e.Type == GuiEventType.PointerDown && inside)
        {
            HotControl = id;
            e.Use();
            return false;
        }
        if (e.Type == GuiEventType.PointerUp && HotControl == id)
        {
            HotControl = 0;
            e.Use();
            return inside;
        }
        return false;
    }

    /// <summary>A push button; true in the pass it is clicked.</summary>
    public static bool Button(Rect rect, string? text)
    {
        var clicked = Clicked(rect);
        DrawRect(rect, ButtonColor);
        CentredLabel(rect, text);
        return clicked;
    }

    /// <summary>A two-state button; gives the new value.</summary>
    public static bool Toggle(Rect rect, bool value, string? text)
    {
        if (Clicked(rect)) value = !value;
        DrawRect(rect, value ? ButtonOnColor : ButtonColor);
        CentredLabel(rect, text);
        return value;
    }

    /// <summary>A row of buttons of which one is selected; gives the selected index.</summary>
    public static int Toolbar(Rect rect, int selected, IReadOnlyList<string> texts)
    {
        if (texts.Count == 0) return selected;
        var width = rect.Width / texts.Count;
        for (var i = 0; i < texts.Count; i++)
        {
            var cell = new Rect(rect.X + i * width, rect.Y, width - 2f, rect.Height);
            if (Clicked(cell)) selected = i;
            DrawRect(cell, i == selected ? ButtonOnColor : ButtonColor);
            CentredLabel(cell, texts[i]);
        }
        return selected;
    }

    /// <summary>
    /// A titled window: its background and title bar, then <paramref name="body"/> (given the id) lays out its
    /// contents inside. Gives the window's rectangle.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> body, string? title)
    {
        DrawRect(rect, WindowColor);
        var bar = new Rect(rect.X, rect.Y, rect.Width, TitleHeight);
        DrawRect(bar, TitleColor);
        CentredLabel(bar, title);
        var inner = new Rect(rect.X + Padding, rect.Y + TitleHeight + Padding, rect.Width - 2 * Padding, rect.Height - TitleHeight - 2 * Padding);
        PushArea(inner);
        try { body(id); }
        finally { PopArea(); }
        return rect;
    }

    private static void CentredLabel(Rect rect, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var size = MeasureLabel(text, ButtonText);
        Label(new Rect(rect.X + (rect.Width - size.X) * 0.5f, rect.Y + (rect.Height - size.Y) * 0.5f + 2f, size.X, size.Y), text, ButtonText);
    }
}
