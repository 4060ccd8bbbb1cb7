/*
 * Builds the canvas and texts that the text tests share, all with one fixed-advance font, so that
 * expected positions can be worked out by hand. A test makes a canvas, puts texts on it, rebuilds
 * them, and may then read the laid-out lines back as strings.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Framework.Tests.UI.Texts;

/// <summary>Texts on a canvas with the fixed-advance font: size 20 makes every character 20 wide and every line 20 high.</summary>
internal static class TextKit
{
    private static Font? _font;

    /// <summary>
    /// The font is kept between tests but made again once it is no longer alive, so a test that
    /// destroys it does not break the next.
    /// </summary>
    public static Font Fixed => _font is { IsAlive: true } f ? f : _font = Font.CreateFixedAdvance("fixed");

    public static Canvas Canvas()
    {
        var obj = SceneObject.Create<RectTransform>("Canvas");
        var canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<GraphicRaycaster>();
        // Lays the canvas out before it is handed over, so that its size is settled when texts are
        // placed on it.
        CanvasUpdate.UpdateLayout();
        return canvas;
    }

    public static T Make<T>(Transform parent, float width, float height, int size = 20) where T : Engine.UI.Text, new()
    {
        var obj = SceneObject.Create<RectTransform>(typeof(T).Name, parent);
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(width, height);
        var text = obj.AddComponent<T>();
        text.Font = Fixed;
        text.FontSize = size;
        text.Color = Color.White;
        return text;
    }

    /// <summary>The texts of the laid-out lines of the last build.</summary>
    public static List<string> Lines(Engine.UI.Text text, string shown)
    {
        // These are the lines of the last build, so the text must have been rebuilt with exactly
        // the string passed in; otherwise the start indices cut it in the wrong places.
        var lines = text.CachedTextGenerator.Lines;
        var result = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            var start = lines[i].StartCharIdx;
            // A line ends where the next begins, and the last at the end of the string: 一二\n三 has
            // starts 0 and 3, and the break left on the first line is trimmed.
            var end = i + 1 < lines.Count ? lines[i + 1].StartCharIdx : shown.Length;
            result.Add(shown[start..end].TrimEnd('\n'));
        }
        return result;
    }
}
