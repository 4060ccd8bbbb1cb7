using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace GameApp;

// The widget gallery (I), operated by real pointer input and typing through the input feed, as a player would: a
// toggle, the slider's handle, typed Chinese, the dropdown's list, the scroll view dragged (its bar shows) and at
// rest (its bar fades), a tap through the guide's hole, the joystick, the J key, a tap beside the panel that closes
// it, then input that no script may hear any more. The places of the widgets on the picture are logged as
// "drive: ui SHOT NAME X0 Y0 X1 Y1" (fractions from the top-left corner).
internal sealed partial class SceneDriver
{
    private const string GalleryPath = "UICanvas/Gallery";
    private readonly DriveInput _input = new();
    private Action? _feedWithoutWindow;

    private static readonly string[] GalleryMarks =
    [
        "Panel", "Panel/Modes/Easy/Box", "Panel/Modes/Hard/Box", "Panel/Volume", "Panel/Name", "Panel/Greeting", "Panel/Gem",
        "Panel/Article/Scrollbar", "Panel/Article", "Panel/Field", "Panel/Guide",
    ];

    private IEnumerator GallerySteps()
    {
        StartDriveInput();
        _uiRoot = GalleryPath;

        Press(KeyCode.I);
        yield return new WaitSeconds(0.6f);
        if (SceneObject.Find(GalleryPath) is null)
        {
            Log.Warning("drive: the gallery did not open");
            yield return EndGallery();
            yield break;
        }
        yield return GalleryShot("gallery-open");

        yield return Tap(At("Panel/Modes/Hard"));
        yield return new WaitSeconds(0.3f);
        yield return GalleryShot("gallery-toggle");

        var handle = At("Panel/Volume/Handle Area/Handle");
        yield return Drag(handle, handle + new Vector2(100f, 0f), 8, 0);
        yield return new WaitSeconds(0.2f);
        yield return GalleryShot("gallery-slider");

        yield return Tap(At("Panel/Name"));
        yield return Type("小明");
        yield return Type("和阿花");
        yield return new WaitSeconds(0.2f);
        yield return GalleryShot("gallery-typed");
        // A press on the panel's empty room ends the editing.
        yield return Tap(At("Panel/Hint") + new Vector2(200f, 40f));

        yield return Tap(At("Panel/Gem"));
        yield return new WaitSeconds(0.2f);
        yield return GalleryShot("gallery-dropdown");
        var second = FindUnder("Panel/Gem", "Item 1");
        yield return Tap(second is null ? At("Panel/Gem") : Centre(second));
        yield return new WaitSeconds(0.3f);

        // The article: dragged up and held (its bar shows), let go at rest, then left alone until the bar has faded.
        var article = At("Panel/Article");
        yield return Drag(article + new Vector2(0f, -100f), article + new Vector2(0f, 120f), 14, hold: 0);
        yield return GalleryShot("gallery-dragging");
        yield return Hold(18);
        yield return Release();
        yield return new WaitSeconds(1.6f);
        yield return GalleryShot("gallery-rest");

        // Through the guide's hole to the button under it, then on the guide beside the hole (nothing).
        yield return Tap(At("Panel/GuideButton"));
        yield return Tap(At("Panel/Guide") + new Vector2(-120f, 0f));

        var stick = At("Panel/Stick");
        yield return Drag(stick, stick + new Vector2(50f, 40f), 6, hold: 0);
        yield return Hold(6);
        yield return GalleryShot("gallery-stick");
        yield return Release();

        yield return Key(KeyCode.J);
        yield return new WaitSeconds(0.2f);

        // Beside the panel: the screen closes.
        yield return Tap(Pixel(0.02f, 0.5f));
        yield return new WaitSeconds(0.4f);
        yield return GalleryShot("gallery-closed");
        Log.Info(SceneObject.Find(GalleryPath) is null ? "drive: gallery gone" : "drive: gallery still there");

        // What the closed screen's scripts would have heard: none of it may reach them.
        yield return Key(KeyCode.J);
        yield return Tap(Pixel(0.5f, 0.5f));
        yield return EndGallery();
    }

    private IEnumerator EndGallery()
    {
        yield return StopDriveInput();
        Log.Info("drive: gallery steps done");
    }

    // The drive's pointer, keys and typing take over from the window's (the pointer resting near the top).
    private void StartDriveInput()
    {
        InputFeed.Injector = _input.Apply;
        if (Graphics.Device is RecordingDevice)
        {
            // No window feeds the input: the driver runs the feed itself, so the same gestures reach the interface.
            _feedWithoutWindow = () =>
            {
                InputFeed.BeginFrame(Time.RealtimeAsDouble);
                InputFeed.EndFrame();
            };
            PlayerLoop.Current.AddSystem(LoopPhase.Input, _feedWithoutWindow);
        }
        _input.Pointer = Pixel(0.5f, 0.08f);
        _input.Active = true;
    }

    private IEnumerator StopDriveInput()
    {
        _input.Active = false;
        yield return null;
        InputFeed.Injector = null;
        if (_feedWithoutWindow is not null) PlayerLoop.Current.RemoveSystem(LoopPhase.Input, _feedWithoutWindow);
        _feedWithoutWindow = null;
    }

    private IEnumerator GalleryShot(string name)
    {
        // The widgets stay where they are: their places are logged with the first picture.
        if (name == "gallery-open")
            foreach (var path in GalleryMarks) LogUi(name, path);
        yield return Shot(name);
    }

    // ---------- gestures ----------

    private IEnumerator Tap(Vector2 at)
    {
        _input.Pointer = at;
        _input.Down = false;
        yield return null;
        _input.Down = true;
        yield return null;
        yield return null;
        _input.Down = false;
        yield return null;
        yield return null;
    }

    private IEnumerator Drag(Vector2 from, Vector2 to, int steps, int hold = 2)
    {
        _input.Pointer = from;
        _input.Down = false;
        yield return null;
        _input.Down = true;
        yield return null;
        for (var i = 1; i <= steps; i++)
        {
            _input.Pointer = Vector2.Lerp(from, to, i / (float)steps);
            yield return null;
        }
        if (hold <= 0) yield break;
        yield return Hold(hold);
        yield return Release();
    }

    private static IEnumerator Hold(int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
    }

    private IEnumerator Release()
    {
        _input.Down = false;
        yield return null;
        yield return null;
    }

    private IEnumerator Type(string text)
    {
        _input.Text.Append(text);
        yield return null;
        yield return null;
    }

    private IEnumerator Key(KeyCode key)
    {
        _input.HeldKey = key;
        yield return null;
        yield return null;
        _input.HeldKey = KeyCode.None;
        _input.ReleasedKey = key;
        yield return null;
        yield return null;
    }

    // ---------- places ----------

    private static Vector2 Pixel(float x, float yFromTop) => new(x * Screen.Width, (1f - yFromTop) * Screen.Height);

    private static Camera? UiCamera => UiManager.HasInstance() ? UiManager.Instance.GetUiCamera() : null;

    // The screen whose nodes the gestures and places below name.
    private string _uiRoot = GalleryPath;

    private RectTransform? UiNode(string path)
        => SceneObject.Find(_uiRoot)?.Transform.Find(path) as RectTransform;

    private RectTransform? FindUnder(string path, string prefix)
    {
        if (UiNode(path) is not { } parent) return null;
        foreach (var t in parent.SceneObject.GetComponentsInChildren<RectTransform>(false))
            if (t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) return t;
        return null;
    }

    private Vector2 At(string path) => UiNode(path) is { } node ? Centre(node) : Pixel(0.5f, 0.5f);

    private static Vector2 Centre(RectTransform node)
    {
        var world = node.TransformPoint(new Vector3(node.Rect.Center, 0f));
        return RectTransformUtility.WorldToScreenPoint(CameraOf(node), world);
    }

    // Overlay canvases (the web view's) place in screen pixels, with no camera.
    private static Camera? CameraOf(RectTransform node)
        => node.GetComponentInParent<Canvas>()?.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : UiCamera;

    private void LogUi(string shot, string path) => LogUi(shot, path, UiNode(path));

    private static void LogUi(string shot, string path, RectTransform? node)
    {
        if (node is not null) LogRect(shot, path, node);
    }

    private static void LogRect(string shot, string path, RectTransform node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        float x0 = 1f, y0 = 1f, x1 = 0f, y1 = 0f;
        var camera = CameraOf(node);
        foreach (var c in corners)
        {
            var s = RectTransformUtility.WorldToScreenPoint(camera, c);
            var fx = s.X / Screen.Width;
            var fy = 1f - s.Y / Screen.Height;
            x0 = MathF.Min(x0, fx); x1 = MathF.Max(x1, fx);
            y0 = MathF.Min(y0, fy); y1 = MathF.Max(y1, fy);
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: ui {shot} {path} {x0:0.0000} {y0:0.0000} {x1:0.0000} {y1:0.0000}"));
    }

    /// <summary>The pointer, keys and typing the drive feeds, written over the device's state each frame.</summary>
    private sealed class DriveInput
    {
        public bool Active;
        public Vector2 Pointer;
        public bool Down;
        public readonly StringBuilder Text = new();
        public KeyCode HeldKey;
        public KeyCode ReleasedKey;

        public void Apply()
        {
            if (Active)
            {
                InputFeed.SetMouse(Pointer);
                InputFeed.SetMouseButton(0, Down);
            }
            for (var i = 0; i < Text.Length; i++) InputFeed.AddText(Text[i]);
            Text.Clear();
            if (HeldKey != KeyCode.None) InputFeed.SetKey(HeldKey, true);
            if (ReleasedKey != KeyCode.None)
            {
                InputFeed.SetKey(ReleasedKey, false);
                ReleasedKey = KeyCode.None;
            }
        }
    }
}
