using Engine;

namespace GameFramework;

public static class SceneUtil
{
    /// <summary>Moves a root object into the loaded scene of that name; nothing when the object, the name or the scene is missing.</summary>
    public static void MoveGameObjectToScene(SceneObject? go, string? sceneName)
    {
        if (EngineObject.IsNull(go) || string.IsNullOrEmpty(sceneName)) return;
        var scene = SceneManager.GetSceneByName(sceneName);
        if (scene is not null) SceneManager.MoveToScene(go!, scene);
    }
}
