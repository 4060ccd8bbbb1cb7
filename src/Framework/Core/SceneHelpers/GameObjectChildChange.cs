using Engine;

namespace GameFramework;

/// <summary>
/// Keeps every node below it on its own object's layer. Once per frame it counts its subtree and, when the
/// count changed, sets every node's layer; a swap that keeps the count, or a later layer change on a child,
/// is left alone until the count changes.
/// </summary>
public class GameObjectChildChange : Behaviour
{
    public int oldLength;

    protected override void OnFrame()
    {
        var nodes = ListPool<Transform>.Get();
        SceneObject.GetComponentsInChildren(true, nodes);
        if (nodes.Count != oldLength)
        {
            var layer = SceneObject.Layer;
            for (var i = 0; i < nodes.Count; i++) nodes[i].SceneObject.Layer = layer;
            oldLength = nodes.Count;
        }
        ListPool<Transform>.Release(nodes);
    }
}
