using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The enabled colliders of a player loop in a broad phase. Colliders report moves and shape changes; the boxes
/// are brought up to date at the next query, so moving many objects costs nothing until someone asks.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly AabbTree<Collider> _tree = new();
    private readonly List<Collider> _moved = [];

    public int Count => _tree.Count;

    internal AabbTree<Collider> Tree
    {
        get
        {
            Sync();
            return _tree;
        }
    }

    public void Add(Collider collider)
    {
        if (collider.Proxy >= 0) return;
        var b = collider.ComputeBounds();
        collider.Proxy = _tree.Insert(b.Min, b.Max, collider);
    }

    public void Remove(Collider collider)
    {
        if (collider.Proxy < 0) return;
        _tree.Remove(collider.Proxy);
        collider.Proxy = -1;
    }

    public void MarkMoved(Collider collider)
    {
        if (collider.Moved || collider.Proxy < 0) return;
        collider.Moved = true;
        _moved.Add(collider);
    }

    private void Sync()
    {
        if (_moved.Count == 0) return;
        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.Moved = false;
            if (c.Proxy < 0) continue;
            var b = c.ComputeBounds();
            _tree.Move(c.Proxy, b.Min, b.Max);
        }
        _moved.Clear();
    }
}
