using System.Numerics;
using System.Text.Json;
using Engine.UI;

namespace Engine.Packages.Automation;

/// <summary>
/// The hierarchy of every loaded scene for automation clients. The root is {"name": "", "children": scenes};
/// a scene is {"name", "scene": true, "children"}; a node is {"name", "id" (instance id), "components" (type
/// names), "active", "visible", "rect" (interface nodes only: x, y, width, height as fractions of the screen,
/// from its top-left), "text" (a text or input field's), "children"}. Visible-only leaves out nodes that are
/// not active in the hierarchy.
/// </summary>
public sealed class HierarchyDump(bool visibleOnly) : IJsonWritable
{
    public bool VisibleOnly { get; } = visibleOnly;

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", "");
        w.WriteStartArray("children");
        foreach (var scene in SceneManager.LoadedScenes)
        {
            if (!scene.IsLoaded) continue;
            w.WriteStartObject();
            w.WriteString("name", scene.Name);
            w.WriteBoolean("scene", true);
            w.WriteStartArray("children");
            foreach (var root in scene.Roots) WriteNode(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private void WriteNode(Utf8JsonWriter w, SceneObject obj)
    {
        if (!obj.IsAlive || (VisibleOnly && !obj.ActiveInHierarchy)) return;
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        w.WriteNumber("id", obj.InstanceId);
        w.WriteStartArray("components");
        foreach (var c in obj.Components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        w.WriteBoolean("active", obj.ActiveSelf);
        w.WriteBoolean("visible", obj.ActiveInHierarchy);
        if (obj.Transform is RectTransform rect) WriteRect(w, rect);
        if (TextOf(obj) is { } text) w.WriteString("text", text);
        w.WriteStartArray("children");
        foreach (var child in obj.Transform.Children) WriteNode(w, child.SceneObject);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteRect(Utf8JsonWriter w, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = rect.SceneObject.GetComponentInParent<Canvas>(true)?.RootCanvas.EventCamera;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in corners)
        {
            var p = RectTransformUtility.WorldToScreenPoint(camera, corner);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        w.WriteStartArray("rect");
        w.WriteNumberValue(MathF.Round(minX / sw, 5));
        w.WriteNumberValue(MathF.Round(1f - maxY / sh, 5));
        w.WriteNumberValue(MathF.Round((maxX - minX) / sw, 5));
        w.WriteNumberValue(MathF.Round((maxY - minY) / sh, 5));
        w.WriteEndArray();
    }

    private static string? TextOf(SceneObject obj)
    {
        if (obj.GetComponent<InputField>() is { } field) return field.Text;
        return obj.GetComponent<Text>()?.text;
    }

    /// <summary>Types a text into the input field of an active scene object with the instance id; false when none takes it.</summary>
    public static bool SetText(int instanceId, string? text)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
                if (FindActive(root, instanceId) is { } found)
                {
                    if (text is null || found.GetComponent<InputField>() is not { } field) return false;
                    field.Text = text;
                    return true;
                }
        return false;
    }

    private static SceneObject? FindActive(SceneObject obj, int id)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return null;
        if (obj.InstanceId == id) return obj;
        foreach (var child in obj.Transform.Children)
            if (FindActive(child.SceneObject, id) is { } found) return found;
        return null;
    }
}
