/*
 * Loads, unloads and searches scenes. SceneManager is a static front whose state, apart from its
 * two events, lives in the SceneRegistry of the current player loop. LoadScene unloads the old
 * scenes in single mode, creates the new one, makes it active while its builder runs and then
 * raises SceneLoaded. Objects created without a parent join the active scene, so this order
 * decides where a builder's objects end up. UnloadScene and SetActiveScene refuse the persistent
 * scene, which stays last in the list.
 */
namespace Engine;

public enum SceneLoadMode { Single, Additive }

/// <summary>
/// The loaded scenes. Scenes are built in code: a builder registered under a name fills a new scene when it loads.
/// One hidden scene holds the objects kept across loads.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "KeepAcrossLoads";

    private static SceneRegistry Registry => PlayerLoop.Current.Scenes;

    public static Scene ActiveScene => Registry.Active;

    /// <summary>The scene of objects kept across loads.</summary>
    public static Scene PersistentScene => Registry.Persistent;

    /// <summary>The loaded scenes, the kept-across-loads scene last.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Registry.Loaded;

    public static event Action<Scene, SceneLoadMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static void RegisterBuilder(string name, Action<Scene> builder) => Registry.Builders[name] = builder;

    /// <summary>Loads a scene now: single mode first destroys every scene but the kept one.</summary>
    public static Scene LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var registry = Registry;
        if (mode == SceneLoadMode.Single)
        {
            // Backwards, because Unload removes entries from the list being walked.
            for (var i = registry.Loaded.Count - 1; i >= 0; i--)
            {
                var old = registry.Loaded[i];
                if (old != registry.Persistent) Unload(old);
            }
        }
        var scene = registry.Create(name);
        if (mode == SceneLoadMode.Single || registry.Active == registry.Persistent) registry.Active = scene;
        if (registry.Builders.TryGetValue(name, out var builder))
        {
            // In single mode this is already the new scene, so only an additive load has an
            // earlier one to put back.
            var previous = registry.Active;
            registry.Active = scene;
            // A builder that throws leaves its scene loaded with whatever it had built, and
            // SceneLoaded is still raised.
            try { builder(scene); }
            catch (Exception e) { Log.Exception(e); }
            if (mode == SceneLoadMode.Additive) registry.Active = previous;
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Creates an empty loaded scene (additive).</summary>
    public static Scene CreateScene(string name)
    {
        var scene = Registry.Create(name);
        SceneLoaded?.Invoke(scene, SceneLoadMode.Additive);
        return scene;
    }

    public static bool UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null || scene == Registry.Persistent) return false;
        Unload(scene);
        return true;
    }

    public static Scene? GetSceneByName(string name)
    {
        // Names need not be unique, since Create accepts a repeated one; the first in list order
        // is returned.
        foreach (var scene in Registry.Loaded)
            if (scene.Name == name) return scene;
        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == Registry.Persistent) return false;
        Registry.Active = scene;
        return true;
    }

    /// <summary>Moves a root object into a loaded scene; a child object is refused with a log line.</summary>
    public static bool MoveToScene(SceneObject obj, Scene scene)
    {
        if (EngineObject.IsNull(obj) || !scene.IsLoaded) return false;
        if (obj.Transform.Parent is not null)
        {
            Log.Error($"Only root objects move between scenes: '{obj.Name}' has a parent");
            return false;
        }
        var current = obj.Scene;
        if (current == scene) return true;
        // Removed here first, because AddRoot only sets the new scene and appends.
        current?.RemoveRoot(obj);
        scene.AddRoot(obj);
        return true;
    }

    /// <summary>
    /// A plain name is searched for through the active trees; a path such as "Ship/Gun" matches an
    /// active root "Ship" and looks for "Gun" below it. If that fails, the next root of the same
    /// name is tried.
    /// </summary>
    internal static SceneObject? FindActive(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var slash = name.IndexOf('/');
        var rootName = slash < 0 ? name : name[..slash];
        foreach (var scene in Registry.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                if (slash < 0)
                {
                    var hit = FindActiveInTree(root, name);
                    if (hit is not null) return hit;
                }
                else if (root.Name == rootName && root.ActiveInHierarchy)
                {
                    var t = root.Transform.Find(name[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindActiveInTree(SceneObject obj, string name)
    {
        // An inactive object makes its whole subtree inactive, so nothing below it needs a visit.
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return null;
        if (obj.Name == name) return obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var hit = FindActiveInTree(children[i].SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static void Unload(Scene scene)
    {
        var registry = Registry;
        for (var i = scene.Roots.Count - 1; i >= 0; i--)
        {
            // Destroy callbacks may remove further roots, so the index is checked again before
            // use.
            if (i < scene.Roots.Count) EngineObject.DestroyImmediate(scene.Roots[i]);
        }
        scene.IsLoaded = false;
        registry.Loaded.Remove(scene);
        // The active scene has to be a loaded one: the first ordinary scene left takes over, or a
        // new empty one when none is left.
        if (registry.Active == scene)
            registry.Active = registry.Loaded.FirstOrDefault(s => s != registry.Persistent) ?? registry.Create("Untitled");
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>
    /// The events are static and not part of the registry, so a new player loop alone would not
    /// drop their subscribers.
    /// </summary>
    internal static void ResetEvents()
    {
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}

/// <summary>Per-loop scene state.</summary>
internal sealed class SceneRegistry
{
    public readonly List<Scene> Loaded = [];
    public readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    public Scene Active;
    public readonly Scene Persistent;
    public readonly TagIndex Tags = new();

    public SceneRegistry()
    {
        Persistent = new Scene(SceneManager.PersistentSceneName);
        Active = new Scene("Untitled");
        Loaded.Add(Active);
        // Has to be added last, because Create inserts new scenes before the last entry.
        Loaded.Add(Persistent);
    }

    /// <summary>
    /// Neither changes Active nor raises SceneLoaded; both are left to the callers.
    /// </summary>
    public Scene Create(string name)
    {
        var scene = new Scene(name);
        // keep the persistent scene last so lookups prefer ordinary scenes
        Loaded.Insert(Math.Max(0, Loaded.Count - 1), scene);
        return scene;
    }
}
