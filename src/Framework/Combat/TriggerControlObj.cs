using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// A level's tag map: per tag, the scene objects that scene-wide effects and the scripts address by tag and name.
/// Filled from the level's data (or by the scripts).
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class TriggerControlObj : Behaviour
{
    public DictionaryOfStringAndGameObjectList m_TagToGameObjectList = new();

    /// <summary>The first object of the tag's list whose name is exactly <paramref name="name"/>, or null.</summary>
    public SceneObject? GetGameObject(string? tag, string? name)
    {
        if (tag is null || !m_TagToGameObjectList.TryGetValue(tag, out var list) || list?.gameObjects is not { Count: > 0 } objects) return null;
        foreach (var obj in objects)
            if (!EngineObject.IsNull(obj) && string.Equals(obj.Name, name, StringComparison.Ordinal)) return obj;
        return null;
    }

    /// <summary>Adds an object to a tag's list (for levels built in code).</summary>
    public void AddToTag(string tag, SceneObject obj)
    {
        if (string.IsNullOrEmpty(tag) || EngineObject.IsNull(obj)) return;
        if (!m_TagToGameObjectList.TryGetValue(tag, out var list) || list is null) m_TagToGameObjectList[tag] = list = new GameObjectList();
        list.gameObjects.Add(obj);
    }
}
