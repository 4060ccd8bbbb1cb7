using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The immediate-mode GUI: clients registered here draw each frame in one pass, after the late callbacks and
/// before rendering. Coordinates are pixels from the screen's top-left. What a pass draws becomes overlay
/// rectangles and text of the frame, and is kept in <see cref="Commands"/> for tests and tools. The pointer
/// (the mouse, or the first touch) gives one event per pass that controls hit-test and may use up.
/// </summary>
public static partial class Gui
{
    private static readonly List<IGuiClient> Clients = [];
    private static IGuiClient[] _passClients = new IGuiClient[8];
    private static readonly List<GuiCommand> Recorded = [];
    private static PlayerLoop? _installedOn;
    private static readonly Action PassAction = RunPass;
    private static Vector2 _lastPointer;
    private static bool _hadPointer;
    private static bool _pointerWasDown;

    /// <summary>The pointer event of the running pass.</summary>
    public static GuiEvent Current { get; } = new();

    /// <summary>Tint of everything drawn after it is set, within the pass (reset to white at each pass).</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>The rotation (degrees, clockwise on screen) and its pivot applied to what is drawn after it.</summary>
    public static float Angle { get; private set; }

    public static Vector2 Pivot { get; private set; }

    /// <summary>True while <see cref="RunPass"/> runs the clients.</summary>
    public static bool InPass { get; private set; }

    /// <summary>What the last pass drew, in order.</summary>
    public static IReadOnlyList<GuiCommand> Commands => Recorded;

    public static int ClientCount => Clients.Count;

    public static void Register(IGuiClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        var loop = PlayerLoop.Current;
        if (!ReferenceEquals(_installedOn, loop))
        {
            // A fresh loop forgets the clients of the one before.
            Clients.Clear();
            loop.AddSystem(LoopPhase.AfterLate, PassAction);
            _installedOn = loop;
        }
        if (!Clients.Contains(client)) Clients.Add(client);
    }

    public static void Unregister(IGuiClient client) => Clients.Remove(client);

    /// <summary>Turns what is drawn next about <paramref name="pivot"/> (GUI coordinates), adding to the current turn.</summary>
    public static void RotateAroundPivot(float angle, Vector2 pivot)
    {
        Angle += angle;
        Pivot = pivot;
    }

    public static void ResetRotation()
    {
        Angle = 0f;
        Pivot = default;
    }

    /// <summary>Runs every client's GUI once (the loop calls it each frame).</summary>
    public static void RunPass()
    {
        Recorded.Clear();
        ReadPointer();
        Color = Color.White;
        ResetRotation();
        ResetLayout();
        NextControlId = 0;
        var count = Clients.Count;
        if (_passClients.Length < count) _passClients = new IGuiClient[Math.Max(count, _passClients.Length * 2)];
        Clients.CopyTo(_passClients);
        InPass = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var client = _passClients[i];
                _passClients[i] = null!;
                if (!Clients.Contains(client)) continue;
                try { client.OnGui(); }
                catch (Exception e) { Log.Exception(e); }
                ResetRotation();
                ResetLayout();
            }
        }
        finally { InPass = false; }
    }

    private static void ReadPointer()
    {
        Vector2 position;
        bool down;
        if (Input.Input.TouchCount > 0)
        {
            var touch = Input.Input.GetTouch(0);
            position = touch.Position;
            down = true;
        }
        else
        {
            position = Input.Input.MousePosition;
            down = Input.Input.GetMouseButton(0);
        }
        var gui = new Vector2(position.X, Screen.Height - position.Y);
        Current.Delta = _hadPointer ? gui - _lastPointer : Vector2.Zero;
        Current.Position = gui;
        Current.Type = down && !_pointerWasDown ? GuiEventType.PointerDown
            : !down && _pointerWasDown ? GuiEventType.PointerUp
            : down && Current.Delta != Vector2.Zero ? GuiEventType.Drag
            : GuiEventType.None;
        _lastPointer = gui;
        _hadPointer = true;
        _pointerWasDown = down;
        if (!down && Current.Type != GuiEventType.PointerUp) HotControl = 0;
    }

    // --- primitives ---

    /// <summary>A filled rectangle (GUI coordinates), tinted by <see cref="Color"/> and turned by the current rotation.</summary>
    public static void DrawRect(Rect rect, Color color)
    {
        var tinted = color * Color;
        Recorded.Add(new GuiCommand(GuiCommandKind.Rect, rect, null, tinted, 0, Angle));
        Graphics.DrawOverlayRect(ToScreen(rect), tinted, Angle, new Vector2(Pivot.X, Screen.Height - Pivot.Y));
    }

    /// <summary>A label in <paramref name="rect"/> (top-left aligned; the text is not clipped).</summary>
    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        style ??= GuiStyle.Default;
        var rich = GuiRichText.Of(text, style.RichText);
        var y = rect.Y;
        var line = 0;
        var lineHeight = rich.LineHeight(0, style.FontSize);
        foreach (var run in rich.Runs)
        {
            while (line < run.Line)
            {
                y += lineHeight;
                line++;
                lineHeight = rich.LineHeight(line, style.FontSize);
            }
            var size = run.Size == 0 ? style.FontSize : run.Size;
            var color = (run.Color ?? style.TextColor) * Color;
            var at = Turn(new Vector2(rect.X + run.X(style.FontSize), y + (lineHeight - 4 - size)));
            Recorded.Add(new GuiCommand(GuiCommandKind.Text, new Rect(at.X, at.Y, run.Width(style.FontSize), size), run.Text, color, size, Angle));
            Graphics.DrawOverlayText(run.Text, new Vector2(at.X, Screen.Height - at.Y), size, color);
        }
    }

    /// <summary>The size a label of <paramref name="text"/> takes in <paramref name="style"/>.</summary>
    public static Vector2 MeasureLabel(string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        style ??= GuiStyle.Default;
        return GuiRichText.Of(text, style.RichText).Size(style.FontSize);
    }

    /// <summary>A point turned about the pivot by the current rotation (text is placed, not turned).</summary>
    private static Vector2 Turn(Vector2 p)
    {
        if (Angle == 0f) return p;
        var a = Angle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        var d = p - Pivot;
        return Pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    private static Rect ToScreen(Rect gui) => new(gui.X, Screen.Height - gui.Y - gui.Height, gui.Width, gui.Height);
}
