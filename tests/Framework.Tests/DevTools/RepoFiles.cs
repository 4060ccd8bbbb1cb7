namespace Framework.Tests.DevTools;

/// <summary>The repository's own files (the content's scripts and scenes) for tests that run them.</summary>
internal static class RepoFiles
{
    public static readonly string Root = Find();

    public static string Content(params string[] parts) => Path.Combine([Root, "content", .. parts]);

    private static string Find()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Game.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("no Game.slnx above the tests");
        return dir;
    }
}
