using Engine;

namespace GameFramework;

/// <summary>
/// A dictionary the object serializer can store and restore through two parallel lists:
/// <see cref="OnBeforeSerialize"/> fills them from the dictionary, <see cref="OnAfterDeserialize"/> rebuilds
/// the dictionary from them (pairs up to the shorter list).
/// </summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> m_keys = [];
    public List<TValue> m_values = [];

    public void OnBeforeSerialize()
    {
        m_keys = new List<TKey>(Count);
        m_values = new List<TValue>(Count);
        foreach (var (key, value) in this)
        {
            m_keys.Add(key);
            m_values.Add(value);
        }
    }

    /// <summary>
    /// Empties the dictionary and adds the stored pairs. Stored data is authored by hand: a null or repeated
    /// key is logged and skipped (the first one of a key wins) instead of failing the whole restore.
    /// </summary>
    public void OnAfterDeserialize()
    {
        Clear();
        if (m_keys is null || m_values is null) return;
        var count = Math.Min(m_keys.Count, m_values.Count);
        for (var i = 0; i < count; i++)
        {
            var key = m_keys[i];
            if (key is null || !TryAdd(key, m_values[i]))
                LogUtil.LogError($"SerializableDictionary 键为空或重复，已跳过: {key}");
        }
    }
}

/// <summary>A stored list of scene objects.</summary>
public class GameObjectList
{
    public List<SceneObject> gameObjects = [];
}

/// <summary>Text keys to lists of scene objects (a scene component's tag-to-objects map).</summary>
public class DictionaryOfStringAndGameObjectList : SerializableDictionary<string, GameObjectList>;
