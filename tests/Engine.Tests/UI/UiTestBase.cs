/*
 * Gives interface tests a scene with a camera and short ways to build a tree under a canvas. The
 * constructor adds a new camera for each test, while the font is static and outlives them. A test
 * normally calls OverlayCanvas first, then hangs nodes or graphics from the canvas transform.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A recording device, a camera, and helpers to build interface trees.</summary>
public abstract class UiTestBase : RenderingTestBase
{
    private static Font? _font;

    protected UiTestBase()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
    }

    /// <summary>The shipped CJK font (loaded once for the test run).</summary>
    protected static Font TestFont => _font ??= Font.Load(Path.Combine(RepoRoot(), "content", "fonts", "wqy-microhei.ttc"))!;

    protected static string RepoRoot()
    {
        // Climbs from the build output folder to the first ancestor that holds content/fonts, so
        // the depth of the output path does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "fonts"))) return d.FullName;
        throw new InvalidOperationException("content/fonts not found above the test folder");
    }

    protected static Canvas OverlayCanvas(string name = "Canvas", int order = 0)
    {
        var obj = SceneObject.Create<RectTransform>(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        obj.AddComponent<GraphicRaycaster>();
        // Layout runs at once, so a test can rebuild a graphic without running a frame first.
        CanvasUpdate.UpdateLayout();
        return canvas;
    }

    protected static SceneObject Node(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        // Creating the object with a RectTransform is what makes the cast on the next line valid.
        var obj = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    protected static T Graphic<T>(string name, Transform parent, Vector2 size, Vector2 position = default) where T : Graphic, new()
        => Node(name, parent, size, position).AddComponent<T>();
}
