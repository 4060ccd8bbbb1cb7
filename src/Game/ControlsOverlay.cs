using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace GameApp;

/// <summary>The controls, listed in the bottom-left corner; H hides and shows them, Escape quits.</summary>
internal sealed class ControlsOverlay : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.H;

    /// <summary>One line per control, as the README lists them.</summary>
    public static readonly string[] Lines =
    [
        "N spawn a character   Backspace remove the last one   O obstacle on the way   G navigation overlay",
        "1 hit flash   2 dissolve   3 freeze   Space dash   L lightning line   P pause   X totem dissolve   Q effects panel",
        "F1-F4 quality tier   F5/F6 render scale   F7 replay form   F8 automatic fight   Tab hide / show the debug lines",
        "F9 restart scripts   F12 screenshot   C camera near / middle / far   V camera behind the hero",
        "; lock on / next lock rig   [ guide swing / back   ] art world shot, then timeline shot   \\ story shot",
        "mouse drag orbit and raise the camera   I widget gallery   H this help   Esc quit",
    ];

    public bool Visible { get; set; } = true;

    protected override void OnLateFrame()
    {
        // Keys typed into an input field of the interface are not the game's controls.
        var typing = Engine.UI.EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<Engine.UI.InputField>() is { IsFocused: true };
        if (!typing && Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        if (!typing && Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        if (!Visible) return;
        var y = 10f + Lines.Length * 22f;
        foreach (var line in Lines)
        {
            OverlayText.Draw(line, new Vector2(10f, y), 18);
            y -= 22f;
        }
    }
}
