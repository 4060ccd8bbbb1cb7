using System.Numerics;

namespace Engine;

/// <summary>
/// The node of a scene object: parent, ordered children and a local pose. World values are computed on demand
/// and cached. A change marks only the node itself (a write of the value already held changes nothing) and the
/// time of the last change in its tree; a read of a node refreshed since that time costs nothing, otherwise it checks
/// the chain of parents, each node knowing which version of its parent's pose its own was made from. Nothing walks a
/// subtree on a pose change and a node nobody reads is never computed.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The local pose (or the parent) changed since the world pose was computed.
    private bool _dirty = true;
    private bool _inverseValid;
    // Moves each time the world pose is computed; children compare it with the one they were computed from.
    private int _poseVersion;
    private int _parentPoseVersion;
    // Moves on every change anywhere that can move a world pose.
    private static long s_changes;
    // The value of s_changes when this node was last refreshed. It is current while its tree has not changed since:
    // a change in another tree (another scene root) does not make the next read walk up to the root again, so a
    // frame that writes one tree and reads another in turn does not walk either.
    private long _currentAt = -1;
    // The top of this node's tree (itself for a root), kept on every change of parent, and, on a top, the value of
    // s_changes at the last change anywhere in its tree.
    private Transform _top;
    private long _treeChangedAt;
    // The pose version whoever reacts to changes last saw (-1: a change not yet seen, as when made).
    private int _seenPoseVersion = -1;
    private List<IPoseWatcher>? _poseWatchers;
    // Watchers on this node and below it: a change walks down only where someone listens.
    private int _watchedBelow;
    // This node's watchers were told of a change its pose has not been read since.
    private bool _watchersTold;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    public Transform() => _top = this;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in sibling order. Do not modify while iterating.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    // --- local pose ---

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    // --- world pose ---

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!_inverseValid)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Raised by every change of this node's pose, its parent or a parent's pose (true when made); whoever reacts to
    /// it clears it. One flag for all its readers.
    /// </summary>
    public bool HasChanged
    {
        get
        {
            Refresh();
            return _seenPoseVersion != _poseVersion;
        }
        set
        {
            Refresh();
            _seenPoseVersion = value ? -1 : _poseVersion;
        }
    }

    /// <summary>
    /// Moves on every change anywhere that can move a world pose: while it stands still, every world pose read
    /// before is still current (a cache of world values made from nodes can key on it).
    /// </summary>
    internal static long ChangeStamp => s_changes;

    /// <summary>Changes each time the world pose is computed anew: a cache of something placed by this node is stale when it differs.</summary>
    internal int PoseVersion
    {
        get
        {
            Refresh();
            return _poseVersion;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>World scale, exact without rotation or shear in the parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => MathEx.Rotate(Rotation, MathEx.Forward);
        set => Rotation = MathEx.LookRotation(value);
    }

    public Vector3 Right
    {
        get => MathEx.Rotate(Rotation, MathEx.Right);
        set => Rotation = MathEx.FromToRotation(MathEx.Right, value);
    }

    public Vector3 Up
    {
        get => MathEx.Rotate(Rotation, MathEx.Up);
        set => Rotation = MathEx.FromToRotation(MathEx.Up, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (position == _localPosition && q == _localRotation) return;
        _localPosition = position;
        _localRotation = q;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 TransformDirection(Vector3 direction) => MathEx.Rotate(Rotation, direction);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);
    public Vector3 InverseTransformDirection(Vector3 direction) => MathEx.Rotate(Quaternion.Inverse(Rotation), direction);

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathEx.AngleAxis(degrees, axis);
        Position = point + MathEx.Rotate(q, Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathEx.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f) Rotation = MathEx.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // --- hierarchy ---

    /// <summary>Moves this node under <paramref name="parent"/> (null: a root of its scene), keeping the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            for (var t = parent; t is not null; t = t._parent)
                if (t == this)
                {
                    Log.Error($"Cannot parent '{Name}' under its own descendant '{parent.Name}'");
                    return;
                }
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var owner = SceneObject;
        var oldScene = owner.Scene;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.CountWatchers(-_watchedBelow);
        }
        else oldScene?.RemoveRoot(owner);

        _parent = parent;
        SetTop(this, parent?._top ?? this);
        if (parent is not null)
        {
            parent._children.Add(this);
            parent.CountWatchers(_watchedBelow);
        }
        else (oldScene ?? SceneManager.ActiveScene).AddRoot(owner);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPosition);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        ForceDirty();
        owner.OnParentChanged();
        OnHierarchyChanged();
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by child name or by a "a/b/c" path, inactive children included; null when absent.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var child in current._children)
                {
                    if (child.IsAlive && part.SequenceEqual(child.SceneObject.Name))
                    {
                        next = child;
                        break;
                    }
                }
                if (next is null) return null;
                current = next;
            }
            start = end + 1;
        }
        return current == this ? null : current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    /// <summary>Called after the parent or the order of children changed.</summary>
    protected virtual void OnHierarchyChanged() { }

    internal void RemoveChildForDestroy(Transform child)
    {
        if (_children.Remove(child)) CountWatchers(-child._watchedBelow);
    }

    internal void ClearParentForDestroy()
    {
        _parent = null;
        SetTop(this, this);
        _treeChangedAt = ++s_changes;
    }

    private static void SetTop(Transform node, Transform top)
    {
        node._top = top;
        var children = node._children;
        for (var i = 0; i < children.Count; i++) SetTop(children[i], top);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        _top._treeChangedAt = ++s_changes;
        if (_watchedBelow > 0) ForceDirty();
        else _dirty = true;
    }

    private void ForceDirty()
    {
        _top._treeChangedAt = ++s_changes;
        _dirty = true;
        if (_watchedBelow > 0) TellWatchers(this);
    }

    // Watchers hear once per change until their node's pose is read again; the walk goes only into subtrees
    // that hold a watcher.
    private static void TellWatchers(Transform node)
    {
        if (node._poseWatchers is { Count: > 0 } watchers && !node._watchersTold)
        {
            node._watchersTold = true;
            for (var i = 0; i < watchers.Count; i++) watchers[i].OnPoseChanged();
        }
        var children = node._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i]._watchedBelow > 0) TellWatchers(children[i]);
    }

    /// <summary>
    /// Tells <paramref name="watcher"/> when this node's world pose may have changed. A node already marked changed
    /// tells nobody again until its pose is read, so a watcher reads the pose after each call it gets.
    /// </summary>
    internal void AddPoseWatcher(IPoseWatcher watcher)
    {
        (_poseWatchers ??= []).Add(watcher);
        _watchersTold = false;
        CountWatchers(1);
    }

    internal void RemovePoseWatcher(IPoseWatcher watcher)
    {
        if (_poseWatchers?.Remove(watcher) == true) CountWatchers(-1);
    }

    private void CountWatchers(int delta)
    {
        if (delta == 0) return;
        for (var t = this; t is not null; t = t._parent) t._watchedBelow += delta;
    }

    private void Refresh()
    {
        if (_currentAt >= _top._treeChangedAt) return;
        var changes = s_changes;
        var parent = _parent;
        if (parent is null)
        {
            if (_dirty) Recompute();
        }
        else
        {
            parent.Refresh();
            if (_dirty || parent._poseVersion != _parentPoseVersion) Recompute();
        }
        _currentAt = changes;
    }

    private void Recompute()
    {
        // Scale, then rotation, then translation, composed in place: the rows of the rotation scaled and the
        // translation as the last row.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        var parent = _parent;
        if (parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _parentPoseVersion = parent._poseVersion;
        }
        _inverseValid = false;
        _watchersTold = false;
        _poseVersion++;
        _dirty = false;
    }
}

/// <summary>Told when a watched node's world pose may have changed (the physics world keeps its bounds by it).</summary>
internal interface IPoseWatcher
{
    void OnPoseChanged();
}
