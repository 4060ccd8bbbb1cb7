/*
 * Recycles item objects so that scrolling reuses them and makes a new one only when the queue is
 * empty. Init must run before InitPool, because it finds or creates the node that new and returned
 * items are parented to. GetObject hands an item out still parked and inactive, so the caller has
 * to parent and activate it, and ReturnObject reverses that.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The item objects of a pooled scroll list: made from one template, parked inactive under the list's "ObjectPool"
/// node and handed out oldest first.
/// </summary>
[ScriptBound]
public sealed class PooledScrollListPool
{
    public const string OBJECT_POOL_NODE_NAME = "ObjectPool";

#pragma warning disable IDE1006 // the stored names
    public Prefab? prefab;
    public int m_PoolSize = 5;
#pragma warning restore IDE1006
    private SceneObject? _list;
    private Transform? _node;
    private readonly Queue<Transform> m_Stack = new();

    /// <summary>Parked item objects now.</summary>
    public int ParkedCount => m_Stack.Count;

    /// <summary>Item objects made from the template so far.</summary>
    public int CreatedCount { get; private set; }

    public Transform? Node => _node;

    public void Init(Transform list)
    {
        if (prefab is null) LogUtil.Log("PooledScrollListPool: no item template on " + list.SceneObject.Name);
        _list = list.SceneObject;
        _node = list.Find(OBJECT_POOL_NODE_NAME);
        if (_node is not null) return;
        _node = SceneObject.Create<RectTransform>(OBJECT_POOL_NODE_NAME, list).Transform;
        _node.LocalScale = Vector3.One;
    }

    public void InitPool()
    {
        // Each new item passes through ReturnObject, so it starts inactive and queued; with no
        // template nothing is made.
        for (var i = 0; i < m_PoolSize; i++)
            if (Create() is { } item) ReturnObject(item);
    }

    public Transform? GetObject()
    {
        var item = m_Stack.Count > 0 ? m_Stack.Dequeue() : Create();
        if (item is null) return null;
        item.LocalScale = Vector3.One;
        return item;
    }

    /// <summary>
    /// Call once for each item taken: a second call would queue the same object twice.
    /// </summary>
    public void ReturnObject(Transform item)
    {
        m_Stack.Enqueue(item);
        item.SceneObject.SetActive(false);
        item.SetParent(_node, false);
        item.SetAsLastSibling();
        item.LocalPosition = Vector3.Zero;
    }

    private Transform? Create()
    {
        if (prefab?.Instantiate(_node) is not { } obj) return null;
        CreatedCount++;
        return obj.Transform;
    }

    /// <summary>
    /// Only references are dropped here; the item objects are not destroyed. With queue and
    /// template gone, GetObject returns null from then on.
    /// </summary>
    public void Destroy()
    {
        m_Stack.Clear();
        prefab = null;
        _list = null;
    }
}
