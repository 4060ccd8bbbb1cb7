namespace Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a tag, a node (<see cref="Transform"/>) and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = Untagged;
    // The index that lists this object under its tag (the one of the loop it was tagged in), while tagged.
    private TagIndex? _tagIndex;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, new Transform()) { }

    /// <summary>Creates an object whose node is of a derived kind (for example a rect node for the interface).</summary>
    public SceneObject(string name, Transform transform, Transform? parent = null)
    {
        _name = name ?? string.Empty;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        if (parent is not null)
        {
            _layer = parent.SceneObject.Layer;
            transform.SetParent(parent, false);
        }
        else
        {
            Scene = SceneManager.ActiveScene;
            Scene.AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public static SceneObject Create<TNode>(string name, Transform? parent = null) where TNode : Transform, new()
        => new(name, new TNode(), parent);

    public override string Name
    {
        get => _name;
        set
        {
            var old = _name;
            _name = value ?? string.Empty;
            _tagIndex?.Rename(this, _tag, old, _name);
        }
    }

    public Transform Transform { get; }

    /// <summary>The object's tag; tagged objects are kept in an index, so finding them does not walk the scenes.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (string.Equals(value, _tag, StringComparison.Ordinal)) return;
            _tagIndex?.Remove(this, _tag);
            _tagIndex = null;
            _tag = value;
            if (!IsAlive || value == Untagged) return;
            _tagIndex = PlayerLoop.Current.Scenes.Tags;
            _tagIndex.Add(this, value);
        }
    }

    /// <summary>Layer 0..31; values out of range are refused with a log line.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error($"Layer {value} is out of range for '{_name}'");
                return;
            }
            if (_layer == value) return;
            _layer = value;
            Rendering.RenderWorld.LayerChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene of this object's root.</summary>
    public Scene? Scene
    {
        get
        {
            var root = Transform.Root.SceneObject;
            return root == this ? _scene : root._scene;
        }
        internal set => _scene = value;
    }

    private Scene? _scene;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the own active flag; enable/disable callbacks cascade through the subtree.</summary>
    public void SetActive(bool value)
    {
        if (!IsAlive || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    // --- components ---

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{_name}'");
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (_activeInHierarchy && component is Behaviour behaviour) behaviour.HandleActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Indexed: asked for many times a frame (canvases ask every node), an enumerator is measurable.
        var components = _components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    /// <summary>A component by its type's short or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (c.IsAlive && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    public int ComponentCount => _components.Count;

    /// <summary>First match in this object and its descendants, depth-first pre-order, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matches in this object and its descendants, depth-first pre-order, self first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    /// <summary>First match in this object, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj._activeInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (includeInactive || obj._activeInHierarchy) obj.GetComponents(results);
        }
    }

    // --- messages ---

    /// <summary>
    /// Calls the method of that name taking one text (or nothing) on every behaviour of this object.
    /// Returns false, with a warning, when no behaviour has such a method.
    /// </summary>
    public bool SendMessage(string methodName, string? argument = null)
    {
        var received = false;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b && b.IsAlive)
                received |= MessageDispatch.Deliver(b, methodName, argument);
        }
        if (!received) Log.Warning($"Message '{methodName}' to '{_name}' has no receiver");
        return received;
    }

    // --- lookups across loaded scenes ---

    /// <summary>An active object by name, or by a "root/child" path; null when none.</summary>
    public static SceneObject? Find(string name) => SceneManager.FindActive(name);

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(includeInactive, results);
        return results;
    }

    /// <summary>Appends every active object carrying <paramref name="tag"/> in the loaded scenes, in listing order (depth-first).</summary>
    public static void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (string.IsNullOrEmpty(tag)) return;
        var first = results.Count;
        PlayerLoop.Current.Scenes.Tags.CollectActive(tag, results);
        if (results.Count - first > 1) results.Sort(first, results.Count - first, TagIndex.ListingOrder);
    }

    /// <summary>
    /// The first active object carrying <paramref name="tag"/> in listing order (depth-first over the loaded scenes),
    /// among those named <paramref name="name"/> when one is given; null when none.
    /// </summary>
    public static SceneObject? FindWithTag(string tag, string? name = null)
        => string.IsNullOrEmpty(tag) ? null : PlayerLoop.Current.Scenes.Tags.FirstActive(tag, name);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>Keeps this root object (and its subtree) across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        SceneManager.MoveToScene(root, SceneManager.PersistentScene);
    }

    // --- internals ---

    internal IReadOnlyList<Component> Components => _components;

    internal void OnParentChanged()
    {
        // Only roots remember their scene; a child's scene is its root's.
        if (Transform.Parent is not null) _scene = null;
        RefreshActive();
    }

    private bool ComputeActiveInHierarchy()
        => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject._activeInHierarchy);

    private void RefreshActive()
    {
        var active = ComputeActiveInHierarchy();
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_activeInHierarchy != active) return; // a callback flipped us again; that call did the rest
            if (_components[i] is not Behaviour b || !b.IsAlive) continue;
            if (active) b.HandleActivated();
            else b.HandleDeactivated();
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (_activeInHierarchy != active) return;
            children[i].SceneObject.RefreshActive();
        }
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component is Engine.Transform)
        {
            Log.Error($"The node of '{_name}' cannot be destroyed on its own; destroy the object");
            return;
        }
        if (!component.IsAlive) return;
        component.Teardown();
        _components.Remove(component);
    }

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        var parent = Transform.Parent;
        var scene = Scene;
        TeardownTree();
        if (parent is not null)
        {
            parent.RemoveChildForDestroy(Transform);
            Transform.ClearParentForDestroy();
        }
        else
        {
            scene?.RemoveRoot(this);
        }
    }

    private void TeardownTree()
    {
        IsDestroyRequested = true;
        _tagIndex?.Remove(this, _tag);
        _tagIndex = null;
        // Children first, so a parent's destroy callback still sees a consistent (dead) subtree.
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            children[i].SceneObject.TeardownTree();
        }
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            if (i >= _components.Count) continue;
            var c = _components[i];
            if (c.IsAlive && c is not Engine.Transform) c.Teardown();
        }
        _activeInHierarchy = false;
        Transform.Teardown();
        IsAlive = false;
    }
}
