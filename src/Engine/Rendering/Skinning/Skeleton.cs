namespace Engine.Rendering;

/// <summary>
/// The bone nodes of a model by name: every node under the model root (the root and inactive nodes included),
/// depth first, the first of a name winning. Skins re-bind to a skeleton through this table, so a skin file
/// and the body must share the body's bind space and bone names.
/// </summary>
public sealed class Skeleton
{
    /// <summary>The conventional name of a rig's root bone.</summary>
    public const string RootBoneName = "Bip001";

    private readonly Dictionary<string, Transform> _bones = new(StringComparer.Ordinal);

    private Skeleton(Transform modelRoot)
    {
        ModelRoot = modelRoot;
        Add(modelRoot);
        Root = _bones.GetValueOrDefault(RootBoneName) ?? modelRoot;
    }

    /// <summary>The node the table was built from.</summary>
    public Transform ModelRoot { get; }

    /// <summary>The node named "Bip001" when there is one, else the model root.</summary>
    public Transform Root { get; }

    public int Count => _bones.Count;

    /// <summary>Builds the table of <paramref name="modelRoot"/>'s nodes in one pass.</summary>
    public static Skeleton Of(Transform modelRoot)
    {
        ArgumentNullException.ThrowIfNull(modelRoot);
        return new Skeleton(modelRoot);
    }

    /// <summary>The node of that name, or null (also for a node destroyed since the table was built).</summary>
    public Transform? Find(string? name)
        => name is not null && _bones.TryGetValue(name, out var t) && t.IsAlive ? t : null;

    public bool Contains(string name) => Find(name) is not null;

    private void Add(Transform node)
    {
        _bones.TryAdd(node.SceneObject.Name, node);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Add(children[i]);
    }
}
