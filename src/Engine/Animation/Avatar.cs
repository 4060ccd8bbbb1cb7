namespace Engine.Animation;

/// <summary>
/// The skeleton an animator's clips are made for: a name and the paths of its nodes below the model's root, as a
/// model lists them. An animator keeps the avatar it was given; its clips still bind by path, node by node.
/// </summary>
public sealed class Avatar
{
    private readonly string[] _paths;

    public Avatar(string name, IEnumerable<string> paths)
    {
        Name = name ?? string.Empty;
        _paths = [.. paths ?? []];
    }

    public string Name { get; }

    /// <summary>The node paths of the skeleton, parents before their children.</summary>
    public IReadOnlyList<string> Paths => _paths;

    /// <summary>Whether it describes any node at all.</summary>
    public bool IsValid => _paths.Length > 0;

    public bool HasPath(string path) => Array.IndexOf(_paths, path) >= 0;

    public override string ToString() => $"Avatar '{Name}' ({_paths.Length} nodes)";
}
