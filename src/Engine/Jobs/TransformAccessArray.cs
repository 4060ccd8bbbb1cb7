using System.Numerics;

namespace Engine.Jobs;

/// <summary>
/// Transforms for a transform job, one per entry; an entry may be empty (null), and an entry whose transform was
/// destroyed counts as empty. Changed only on the main thread while no job over it runs.
/// </summary>
public sealed class TransformAccessArray : IDisposable
{
    private Transform?[] _items;
    private int _length;

    public TransformAccessArray(int capacity, int desiredJobCount = -1)
    {
        _items = new Transform?[Math.Max(0, capacity)];
        DesiredJobCount = desiredJobCount;
        IsCreated = true;
    }

    /// <summary>Kept for callers that tune it; transform jobs run on the main thread in one piece.</summary>
    public int DesiredJobCount { get; }

    public bool IsCreated { get; private set; }

    public int Length => _length;

    public int Capacity => _items.Length;

    /// <summary>The entry's transform; null for an empty entry or a destroyed transform.</summary>
    public Transform? this[int index]
    {
        get
        {
            var t = GetRaw(index);
            return t is not null && t.IsAlive ? t : null;
        }
        set
        {
            CheckIndex(index);
            _items[index] = value;
        }
    }

    internal Transform? GetRaw(int index)
    {
        CheckIndex(index);
        return _items[index];
    }

    /// <summary>Appends a transform, or an empty entry for null.</summary>
    public void Add(Transform? transform)
    {
        if (_length == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        _items[_length++] = transform;
    }

    /// <summary>Removes an entry by moving the last one into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        CheckIndex(index);
        _items[index] = _items[_length - 1];
        _items[--_length] = null;
    }

    public void Dispose()
    {
        Array.Clear(_items, 0, _length);
        _length = 0;
        IsCreated = false;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_length) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} of {_length} entries");
    }
}

/// <summary>One transform as a transform job sees it (only ever on the main thread).</summary>
public readonly struct TransformAccess
{
    private readonly Transform? _transform;

    internal TransformAccess(Transform transform) => _transform = transform;

    public bool IsValid => _transform is not null && _transform.IsAlive;

    public Vector3 Position
    {
        get => _transform!.Position;
        set => _transform!.Position = value;
    }

    public Quaternion Rotation
    {
        get => _transform!.Rotation;
        set => _transform!.Rotation = value;
    }

    public Vector3 LocalPosition
    {
        get => _transform!.LocalPosition;
        set => _transform!.LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _transform!.LocalRotation;
        set => _transform!.LocalRotation = value;
    }

    public Vector3 LocalScale => _transform!.LocalScale;

    /// <summary>World scale of the transform (its parents' scales times its own).</summary>
    public Vector3 LossyScale => _transform!.LossyScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) => _transform!.SetPositionAndRotation(position, rotation);
}
