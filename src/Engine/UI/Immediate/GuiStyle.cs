using Engine.Rendering;

namespace Engine.UI;

/// <summary>How an immediate-mode label draws its text: the size in pixels and the colour (before the GUI colour).</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 16;
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Tags "&lt;color=…&gt;" and "&lt;size=…&gt;" in the text take effect; otherwise they are drawn as written.</summary>
    public bool RichText { get; set; } = true;

    public static GuiStyle Default { get; } = new();
}

public enum GuiEventType { None, PointerDown, PointerUp, Drag, Used }

/// <summary>The pointer event of this GUI pass, in GUI coordinates (pixels, origin at the top-left).</summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }
    public System.Numerics.Vector2 Position { get; internal set; }

    /// <summary>The pointer's move since the pass before, in GUI coordinates (down is +y).</summary>
    public System.Numerics.Vector2 Delta { get; internal set; }

    /// <summary>Marks the event taken, so that controls drawn after this one do not act on it.</summary>
    public void Use() => Type = GuiEventType.Used;
}

/// <summary>Something that draws in the GUI pass (after the late callbacks, before rendering).</summary>
public interface IGuiClient
{
    void OnGui();
}

public enum GuiCommandKind { Rect, Text }

/// <summary>One primitive of a GUI pass as it was drawn, kept for tests and tools.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string? Text, Color Color, int Size, float Angle);
