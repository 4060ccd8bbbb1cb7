/*
 * Holds a scene's name, handle and ordered root objects; SceneManager and the scene objects add
 * and remove the roots, and children are reached through their root.
 */
namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private static int _nextHandle;

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => _roots.Count;

    /// <summary>The root objects in order. Do not modify the scene while iterating.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    public SceneObject[] GetRootObjects() => [.. _roots];

    /// <summary>
    /// Does not take the object out of another scene; MoveToScene does that first.
    /// </summary>
    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        // The index counts with the object already taken out: in A, B, C, moving A to 5 clamps to
        // 2 and gives B, C, A.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => $"Scene '{Name}'";
}
