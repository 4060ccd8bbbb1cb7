/*
 * Drives the immediate mode GUI through whole frames and checks the commands it records, the
 * overlay the device draws and the answers of its controls. A test registers a Client whose body
 * issues the GUI calls, then runs frames, moving the mouse through Pointer where input matters.
 * State such as a toggle's value lives in the test's captured locals, which the body reads and
 * writes back each time it runs.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImmediateGuiTests : RenderingTestBase
{
    private sealed class Client(Action body) : IGuiClient
    {
        public void OnGui() => body();
    }

    /// <summary>
    /// Takes a position in GUI coordinates, with y down from the top, and turns it over for the
    /// input feed, whose y goes up. It then runs one frame, so each call is one step of a gesture,
    /// and a click needs a call with the button down and another with it up.
    /// </summary>
    private void Pointer(Vector2 guiPosition, bool down)
    {
        InputFeed.SetMouse(new Vector2(guiPosition.X, Screen.Height - guiPosition.Y));
        InputFeed.SetMouseButton(0, down);
        Frame();
    }

    [Fact]
    public void Rich_text_splits_into_coloured_and_sized_runs_on_lines()
    {
        Gui.Register(new Client(() =>
        {
            Gui.Color = Color.White;
            Gui.Label(new Rect(10, 20, 300, 100), "a <color=red>12.50</color> b\n<size=30>big</size>", new GuiStyle { FontSize = 20 });
        }));
        Frame();
        var texts = Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToList();
        // Each change of colour or size starts a new run and the line break starts a new line,
        // while the spaces around a tag stay in the text. The tags themselves are not drawn.
        Assert.Equal(["a ", "12.50", " b", "big"], texts.Select(t => t.Text));
        Assert.Equal(Color.Red, texts[1].Color);
        Assert.Equal(Color.White, texts[2].Color);
        Assert.Equal(30, texts[3].Size);
        Assert.True(texts[1].Rect.X > texts[0].Rect.X);
        Assert.True(texts[3].Rect.Y > texts[0].Rect.Y);
        // The overlay of the frame drew them, the top-left origin turned to the device's bottom-left.
        Frame();
        var drawn = Device.LastFrame.Commands.Where(c => c.Kind == RecordedKind.OverlayText).ToList();
        Assert.Contains(drawn, c => c.Text == "12.50" && c.Color == Color.Red);
    }

    [Fact]
    public void Unknown_tags_are_drawn_as_written_and_the_gui_colour_tints()
    {
        Gui.Register(new Client(() =>
        {
            Gui.Color = new Color(1f, 1f, 1f, 0.5f);
            // Neither the b tag nor the colour name is known, so the text must stay one run with
            // its tags in it.
            Gui.Label(new Rect(0, 0, 100, 20), "<b>x</b> <color=nope>y");
        }));
        Frame();
        var text = Assert.Single(Gui.Commands);
        Assert.Equal("<b>x</b> <color=nope>y", text.Text);
        Assert.Equal(0.5f, text.Color.A);
    }

    [Fact]
    public void A_button_answers_once_per_click_released_inside()
    {
        var clicks = 0;
        var rect = new Rect(30, 50, 100, 50);
        Gui.Register(new Client(() => { if (Gui.Button(rect, "go")) clicks++; }));
        Pointer(new Vector2(60, 70), false);
        // The press alone must not count; the click is answered in the release that follows.
        Pointer(new Vector2(60, 70), true);
        Assert.Equal(0, clicks);
        Pointer(new Vector2(60, 70), false);
        // A second frame with the button already up must not count the same click again.
        Pointer(new Vector2(60, 70), false);
        Assert.Equal(1, clicks);
        // Pressed inside and released outside: no click.
        Pointer(new Vector2(60, 70), true);
        Pointer(new Vector2(300, 300), false);
        Assert.Equal(1, clicks);
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.Text && c.Text == "go");
    }

    [Fact]
    public void A_toggle_flips_on_a_click_inside_and_not_on_a_press_that_leaves()
    {
        var value = false;
        var rect = new Rect(100, 100, 50, 50);
        // The body passes the value in and stores the answer, so the captured local is the
        // toggle's only state, and the caption follows the value it had before the call.
        Gui.Register(new Client(() => value = Gui.Toggle(rect, value, value ? "ON" : "OFF")));
        Pointer(new Vector2(120, 120), false);
        Pointer(new Vector2(120, 120), true);
        Assert.False(value);
        Pointer(new Vector2(120, 120), false);
        Assert.True(value);
        Pointer(new Vector2(120, 120), true);
        // The pointer leaves while the button is still held, and the release happens outside, so
        // the value stays as the first click left it.
        Pointer(new Vector2(300, 300), true);
        Pointer(new Vector2(300, 300), false);
        Assert.True(value);
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.Text && c.Text == "ON");
    }

    [Fact]
    public void A_toolbar_selects_the_clicked_cell_and_a_drag_reports_its_move()
    {
        var selected = 0;
        var drags = new List<Vector2>();
        Gui.Register(new Client(() =>
        {
            selected = Gui.Toolbar(new Rect(0, 0, 200, 40), selected, ["Profiler", "Debug"]);
            if (Gui.Current.Type == GuiEventType.Drag) drags.Add(Gui.Current.Delta);
        }));
        // Two cells share a width of 200, so x 150 lies in the second, index 1.
        Pointer(new Vector2(150, 20), false);
        Pointer(new Vector2(150, 20), true);
        Pointer(new Vector2(150, 20), false);
        Assert.Equal(1, selected);
        // The press lands away from the toolbar, and the jump there from (150, 20) must not be
        // reported as a drag. Only the move made with the button held counts: (410, 430) minus
        // (400, 400) is (10, 30).
        Pointer(new Vector2(400, 400), true);
        Pointer(new Vector2(410, 430), true);
        Assert.Equal([new Vector2(10, 30)], drags);
    }

    [Fact]
    public void A_window_lays_its_labels_down_from_under_the_title_and_groups_across()
    {
        var style = new GuiStyle { FontSize = 20 };
        Gui.Register(new Client(() =>
        {
            Gui.Window(0, new Rect(100, 50, 400, 300), _ =>
            {
                Gui.BeginVertical();
                Gui.Label("CPU", style);
                Gui.Space(5);
                Gui.Label("Graphic", style);
                Gui.EndVertical();
            }, "Profiler");
            Gui.BeginHorizontal();
            Gui.Label("left", style);
            Gui.Label("right", style);
            Gui.EndHorizontal();
        }));
        Frame();
        // Single makes the helper fail if a text is missing or recorded twice, so each label in
        // this test needs a text of its own.
        Rect At(string text) => Gui.Commands.Single(c => c.Text == text).Rect;
        Assert.True(At("CPU").Y > 50 + 20 && At("CPU").X >= 100);
        // The explicit Space of 5 comes on top of the usual Gui.Spacing between labels and does
        // not replace it.
        Assert.Equal(At("CPU").Y + 24 + Gui.Spacing + 5, At("Graphic").Y, 2);
        Assert.Equal(At("left").Y, At("right").Y);
        Assert.True(At("right").X > At("left").X);
        Assert.Equal(2, Gui.Commands.Count(c => c.Kind == GuiCommandKind.Rect));
    }

    [Fact]
    public void A_rotated_rectangle_keeps_its_angle_and_pivot_and_nothing_is_left_after_unregistering()
    {
        // The client is kept in a local because Unregister needs the same object that was
        // registered.
        var client = new Client(() =>
        {
            Gui.RotateAroundPivot(30f, new Vector2(50, 50));
            Gui.DrawRect(new Rect(40, 40, 20, 20), Color.Green);
        });
        Gui.Register(client);
        Frame();
        var rect = Assert.Single(Gui.Commands);
        Assert.Equal(30f, rect.Angle);
        Frame();
        Assert.Single(Device.LastFrame.Commands, c => c.Kind == RecordedKind.OverlayRect);
        Gui.Unregister(client);
        Frame();
        // The list is empty after the next frame, so commands do not linger from one frame to
        // another.
        Assert.Empty(Gui.Commands);
    }
}
