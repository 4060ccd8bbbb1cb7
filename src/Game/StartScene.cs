using Engine;
using Engine.Assets;
using Engine.UI;

namespace GameApp;

/// <summary>Loads the start scene file: a prefab whose root's children become root objects of the active scene.</summary>
internal static class StartScene
{
    public const string FileName = "Start.json";
    public const string FontFileName = "wqy-microhei.ttc";

    /// <summary>The first of the install folder's and the executable folder's copies of a content file.</summary>
    public static string? Locate(string folder, string file)
    {
        foreach (var root in new[] { Application.InstallDataPath, AppContext.BaseDirectory })
        {
            var path = Path.Combine(root, folder, file);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Makes the shipped CJK font the default font of texts.</summary>
    public static void LoadDefaultFont()
    {
        if (Font.Default is not null) return;
        var path = Locate("fonts", FontFileName);
        if (path is null)
        {
            Log.Error($"The font {FontFileName} is missing; texts draw nothing");
            return;
        }
        Font.Default = Font.Load(path);
    }

    /// <summary>Instantiates the scene's objects; false (with a log line) when the file is missing or unreadable.</summary>
    public static bool Load(string? path = null)
    {
        ComponentTypes.Register(typeof(PanelSprite));
        path ??= Locate("scenes", FileName);
        if (path is null)
        {
            Log.Error($"The start scene {FileName} is missing");
            return false;
        }
        Prefab prefab;
        try { prefab = Prefab.Parse("Start", File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetFormatException or System.Text.Json.JsonException)
        {
            Log.Error($"The start scene {path} cannot be read: {e.Message}");
            return false;
        }
        var container = prefab.Instantiate();
        if (container is null) return false;
        var children = container.Transform.Children.ToArray();
        foreach (var child in children) child.SetParent(null, false);
        EngineObject.DestroyImmediate(container);
        return true;
    }
}
