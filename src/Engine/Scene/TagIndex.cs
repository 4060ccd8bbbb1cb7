namespace Engine;

/// <summary>
/// The tagged objects of a loop, by tag, kept up to date as tags change and objects go, so that a search by tag
/// looks at the objects of that tag only. Untagged objects are not listed.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    /// <summary>Orders objects as the scenes list them: scene order, then depth-first, a parent before its children.</summary>
    public static readonly IComparer<SceneObject> ListingOrder = new ListingComparer();

    public void Add(SceneObject obj, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>(4);
        list.Add(obj);
    }

    public void Remove(SceneObject obj, string tag)
    {
        if (_byTag.TryGetValue(tag, out var list)) list.Remove(obj);
    }

    public int Count(string tag) => _byTag.TryGetValue(tag, out var list) ? list.Count : 0;

    public void CollectActive(string tag, List<SceneObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        for (var i = 0; i < list.Count; i++)
            if (IsListed(list[i])) results.Add(list[i]);
    }

    public SceneObject? FirstActive(string tag, string? name)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        SceneObject? best = null;
        for (var i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            if (name is not null && !string.Equals(obj.Name, name, StringComparison.Ordinal)) continue;
            if (!IsListed(obj)) continue;
            if (best is null || ListingOrder.Compare(obj, best) < 0) best = obj;
        }
        return best;
    }

    // Alive, active in its hierarchy and in a loaded scene: what a walk of the loaded scenes would meet.
    private static bool IsListed(SceneObject obj) => obj.IsAlive && obj.ActiveInHierarchy && obj.Scene is { IsLoaded: true };

    private sealed class ListingComparer : IComparer<SceneObject>
    {
        public int Compare(SceneObject? x, SceneObject? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x is null) return -1;
            if (y is null) return 1;
            Transform a = x.Transform, b = y.Transform;
            int da = Depth(a), db = Depth(b);
            // An ancestor comes before its descendants.
            while (da > db) { a = a.Parent!; da--; if (ReferenceEquals(a, b)) return 1; }
            while (db > da) { b = b.Parent!; db--; if (ReferenceEquals(a, b)) return -1; }
            while (!ReferenceEquals(a.Parent, b.Parent))
            {
                a = a.Parent!;
                b = b.Parent!;
            }
            if (a.Parent is { } parent)
            {
                var children = parent.Children;
                return IndexOf(children, a).CompareTo(IndexOf(children, b));
            }
            // Two roots: by scene, then by place among the scene's roots.
            var sa = a.SceneObject.Scene;
            var sb = b.SceneObject.Scene;
            if (!ReferenceEquals(sa, sb))
            {
                var loaded = SceneManager.LoadedScenes;
                return IndexOf(loaded, sa).CompareTo(IndexOf(loaded, sb));
            }
            return (sa?.RootIndexOf(a.SceneObject) ?? 0).CompareTo(sa?.RootIndexOf(b.SceneObject) ?? 0);
        }

        private static int Depth(Transform t)
        {
            var d = 0;
            for (var p = t.Parent; p is not null; p = p.Parent) d++;
            return d;
        }

        private static int IndexOf<T>(IReadOnlyList<T> list, T? item) where T : class
        {
            for (var i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i], item)) return i;
            return -1;
        }
    }
}
