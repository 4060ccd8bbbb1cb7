using System.Numerics;
using Engine;
using Engine.UI;

namespace Framework.Tests.UI;

/// <summary>
/// A screen for widget tests: an event system fed by hand and an overlay canvas of the 1280 × 720 screen (canvas
/// units are pixels, the canvas centre is the screen centre), with pointer gestures through real raycasts.
/// </summary>
internal sealed class TestScreen
{
    public static readonly Vector2 Centre = new(640, 360);
    public readonly EventSystem Events;
    public readonly Canvas Canvas;
    private int _pointer = 1;

    public TestScreen()
    {
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Events.ProcessInput = false;
        var obj = SceneObject.Create<RectTransform>("Canvas");
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<GraphicRaycaster>();
        CanvasUpdate.UpdateLayout();
    }

    public Transform Root => Canvas.Transform;

    public static SceneObject Node(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    public static T Graphic<T>(string name, Transform parent, Vector2 size, Vector2 position = default) where T : Graphic, new()
        => Node(name, parent, size, position).AddComponent<T>();

    public int Press(Vector2 at)
    {
        var id = _pointer++;
        Events.ProcessPointer(id, at, true, false, Vector2.Zero);
        return id;
    }

    public void Move(int id, Vector2 at) => Events.ProcessPointer(id, at, false, false, Vector2.Zero);

    public void Release(int id, Vector2 at) => Events.ProcessPointer(id, at, false, true, Vector2.Zero);

    public void Tap(Vector2 at)
    {
        var id = Press(at);
        Release(id, at);
    }

    /// <summary>A mouse click fed through the input state (not the event system), a frame down and a frame up.</summary>
    public static void Click(Vector2 at, Action frame)
    {
        Engine.Input.InputFeed.BeginFrame(0);
        Engine.Input.InputFeed.SetMouse(at);
        Engine.Input.InputFeed.SetMouseButton(0, true);
        Engine.Input.InputFeed.EndFrame();
        frame();
        Engine.Input.InputFeed.BeginFrame(0);
        Engine.Input.InputFeed.SetMouseButton(0, false);
        Engine.Input.InputFeed.EndFrame();
        frame();
    }

    /// <summary>Screen point of a local point of a node (overlay: world units are pixels).</summary>
    public static Vector2 ScreenOf(Transform node, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), node.LocalToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }
}
