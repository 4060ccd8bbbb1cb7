namespace DecalSystem;

/// <summary>
/// The registered decals, in drawing order: by their data's sorting order, ascending; decals of equal order keep the
/// order they registered in, and decals without data go last.
/// </summary>
public static class DecalManager
{
    public static readonly List<Decal> decals = [];

    public static void RegisterDecal(Decal decal)
    {
        if (decal is null || decals.Contains(decal)) return;
        decals.Add(decal);
        Sort();
    }

    public static void UnregisterDecal(Decal decal)
    {
        if (!decals.Remove(decal)) return;
        Sort();
    }

    private static int Key(Decal d) => d.Data?.sortingOrder ?? int.MaxValue;

    // Insertion sort: stable, so equal orders keep their registration order.
    private static void Sort()
    {
        for (var i = 1; i < decals.Count; i++)
        {
            var d = decals[i];
            var key = Key(d);
            var j = i - 1;
            while (j >= 0 && Key(decals[j]) > key)
            {
                decals[j + 1] = decals[j];
                j--;
            }
            decals[j + 1] = d;
        }
    }
}
