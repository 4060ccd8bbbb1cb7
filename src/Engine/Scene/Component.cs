namespace Engine;

/// <summary>Something attached to a scene object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The object, or null when not attached (for reads that must not throw).</summary>
    internal SceneObject? AttachedObject => _sceneObject;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public int Layer => SceneObject.Layer;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Called once right after the component is attached, before any behaviour callback.</summary>
    internal virtual void OnAttached() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal override void DestroyNow() => _sceneObject?.RemoveComponentNow(this);

    /// <summary>Detach bookkeeping for the owner: callbacks, then the dead mark.</summary>
    internal virtual void Teardown() => IsAlive = false;
}
