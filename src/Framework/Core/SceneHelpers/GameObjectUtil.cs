using Engine;

namespace GameFramework;

/// <summary>Framework-side scene-object helpers: get-or-add of components and searches up and down the hierarchy.</summary>
public static partial class GameObjectUtil
{
    /// <summary>The object's <typeparamref name="T"/>, added when absent.</summary>
    public static T CheckAndAddComponent<T>(SceneObject go) where T : Component, new()
        => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>The first <typeparamref name="T"/> among the object's active descendants (itself first); else one added to the object.</summary>
    public static T CheckAndAddComponetInChildren<T>(SceneObject go) where T : Component, new()
        => go.GetComponentInChildren<T>() ?? go.AddComponent<T>();

    /// <summary>
    /// <typeparamref name="T"/> on the parent, the grandparent… up to <paramref name="depth"/> ancestors;
    /// the object itself is not searched. Null for a depth of 0 or less, at the root, or when none has one.
    /// </summary>
    public static T? GetComponetFromParent<T>(SceneObject go, int depth) where T : class
    {
        if (EngineObject.IsNull(go)) return null;
        var node = go.Transform.Parent;
        for (var level = 0; level < depth && node is not null; level++, node = node.Parent)
        {
            var found = node.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Parents the child's node under the parent's node, world pose kept.</summary>
    public static void AddChild(SceneObject parent, SceneObject child)
    {
        if (EngineObject.IsNull(parent) || EngineObject.IsNull(child)) return;
        child.Transform.SetParent(parent.Transform, true);
    }

    /// <summary>
    /// A descendant by name or relative path (inactive ones included): each level is looked up by path before
    /// any deeper level, child subtree by child subtree. Null when nothing matches.
    /// </summary>
    public static Transform? FindChildRecursive(Transform? node, string name)
    {
        if (EngineObject.IsNull(node) || string.IsNullOrEmpty(name)) return null;
        var hit = node!.Find(name);
        if (hit is not null) return hit;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            hit = FindChildRecursive(children[i], name);
            if (hit is not null) return hit;
        }
        return null;
    }
}
