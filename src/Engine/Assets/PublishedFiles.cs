namespace Engine.Assets;

/// <summary>
/// Names shared by the game, the content builder's publish step and the content server: the list files of a
/// published version (stored in the protected form of <see cref="ProtectedForm"/>) and how versions are written.
/// A published version is a static tree "ROOT/a.b.c/…"; a list line names a file with the version it last
/// changed in, so the file is found under that version's folder.
/// </summary>
public static class PublishedFiles
{
    /// <summary>The resource list of a version: one line "md5,size,path,a_b_c,x,subIds,subVer" per file.</summary>
    public const string ResourceListName = "ddb4502f21d869c1059d4adba77bee6d";

    /// <summary>The revision file of a version; its text is for the scripts.</summary>
    public const string RevisionName = "f0e6af35100628b980f3024391f443ff";

    /// <summary>The base resource list of the install folder: files the game needs that the install does not carry.</summary>
    public const string BaseListName = "4f77a671b30e29c61f425128076adf25";

    /// <summary>The top folders whose files a hot update may replace.</summary>
    public static readonly string[] HotUpdateFolders = ["0aul", "1ser", "PV", "Audio"];

    /// <summary>Parses "a.b.c" (three non-negative integers) into its parts.</summary>
    public static bool TryParseVersion(string? text, out (int Major, int Middle, int Minor) version)
    {
        version = default;
        var parts = text?.Split('.');
        if (parts is not { Length: 3 }) return false;
        var values = new int[3];
        for (var i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out values[i])) return false;
        version = (values[0], values[1], values[2]);
        return true;
    }

    /// <summary>The version folders under <paramref name="root"/> that hold a resource list, oldest first.</summary>
    public static List<string> PublishedVersions(string root)
    {
        var found = new List<((int, int, int) Key, string Name)>();
        if (!Directory.Exists(root)) return [];
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            var name = Path.GetFileName(dir);
            if (TryParseVersion(name, out var v) && File.Exists(Path.Combine(dir, ResourceListName))) found.Add((v, name));
        }
        found.Sort((a, b) => a.Key.CompareTo(b.Key));
        return found.ConvertAll(f => f.Name);
    }
}
