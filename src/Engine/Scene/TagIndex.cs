namespace Engine;

/// <summary>
/// The tagged objects of a loop, by tag, kept up to date as tags change and objects go, so that a search by tag
/// looks at the objects of that tag only. Untagged objects are not listed.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, Tagged> _byTag = new(StringComparer.Ordinal);

    /// <summary>Orders objects as the scenes list them: scene order, then depth-first, a parent before its children.</summary>
    public static readonly IComparer<SceneObject> ListingOrder = new ListingComparer();

    // The objects of one tag, and the same objects by name, so a search by tag and name looks at that name's only.
    private sealed class Tagged
    {
        public readonly List<SceneObject> All = new(4);
        public readonly Dictionary<string, List<SceneObject>> ByName = new(StringComparer.Ordinal);
    }

    public void Add(SceneObject obj, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var tagged)) _byTag[tag] = tagged = new Tagged();
        tagged.All.Add(obj);
        AddName(tagged, obj, obj.Name);
    }

    public void Remove(SceneObject obj, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var tagged)) return;
        tagged.All.Remove(obj);
        RemoveName(tagged, obj, obj.Name);
    }

    /// <summary>A tagged object changes its name.</summary>
    public void Rename(SceneObject obj, string tag, string oldName, string newName)
    {
        if (string.Equals(oldName, newName, StringComparison.Ordinal) || !_byTag.TryGetValue(tag, out var tagged)) return;
        RemoveName(tagged, obj, oldName);
        AddName(tagged, obj, newName);
    }

    private static void AddName(Tagged tagged, SceneObject obj, string name)
    {
        if (!tagged.ByName.TryGetValue(name, out var list)) tagged.ByName[name] = list = new List<SceneObject>(1);
        list.Add(obj);
    }

    private static void RemoveName(Tagged tagged, SceneObject obj, string name)
    {
        if (!tagged.ByName.TryGetValue(name, out var list)) return;
        list.Remove(obj);
        if (list.Count == 0) tagged.ByName.Remove(name);
    }

    public int Count(string tag) => _byTag.TryGetValue(tag, out var tagged) ? tagged.All.Count : 0;

    public void CollectActive(string tag, List<SceneObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var tagged)) return;
        var list = tagged.All;
        for (var i = 0; i < list.Count; i++)
            if (IsListed(list[i])) results.Add(list[i]);
    }

    public SceneObject? FirstActive(string tag, string? name)
    {
        if (!_byTag.TryGetValue(tag, out var tagged)) return null;
        List<SceneObject>? list;
        if (name is null) list = tagged.All;
        else if (!tagged.ByName.TryGetValue(name, out list)) return null;
        SceneObject? best = null;
        for (var i = 0; i < list.Count; i++)
        {
            var obj = list[i];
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
