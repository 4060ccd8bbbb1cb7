using ContentBuilder;
using ContentServer;
using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// One scripted run of the sample scene in a window (--drive), shared by the tests that check its pictures, so the
/// run is paid once. Without a display nothing runs (those tests are skipped).
/// </summary>
public sealed class DrivenScene : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-scene", Guid.NewGuid().ToString("N"));
    private readonly Lazy<(int Code, string Output)> _run;
    private ContentServerHost? _server;

    public DrivenScene()
    {
        Shots = Path.Combine(_folder, "shots");
        Persistent = Path.Combine(_folder, "persistent");
        WorkingFolder = Path.Combine(_folder, "working");
        _run = new Lazy<(int, string)>(() =>
        {
            Directory.CreateDirectory(WorkingFolder);
            var environment = ServeNextVersion();
            // A guard against a hung run, not a speed check: on a busy machine the software renderer takes minutes.
            var run = GameProcess.RunIn(WorkingFolder, environment, TimeSpan.FromMinutes(40), "--drive", Shots, "--persistent", Persistent);
            // A failed check shows only the start of the log: a folder named here keeps the whole output and pictures.
            var keep = Environment.GetEnvironmentVariable("GAME_DRIVE_KEEP");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.WriteAllText(Path.Combine(keep, "output.txt"), run.Output);
                foreach (var shot in Directory.EnumerateFiles(Shots)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
            }
            return run;
        });
    }

    public string Shots { get; }

    /// <summary>The run's persistent folder (its screenshot, its log).</summary>
    public string Persistent { get; }

    /// <summary>The run's working folder, which the game must leave empty.</summary>
    public string WorkingFolder { get; }

    public int ExitCode => _run.Value.Code;

    /// <summary>The run's log, with the failures the launcher's steps provoke on purpose (the served 404, the damaged
    /// bundle's digest) marked "[provoked]" instead of "[error]", so that tests forbidding error lines judge the rest.</summary>
    public string Output => _output ??= MarkProvoked(RawOutput);

    /// <summary>The run's log as written.</summary>
    public string RawOutput => _run.Value.Output;

    private string? _output;

    private string MarkProvoked(string raw) => string.Join('\n', raw.Split('\n').Select(l =>
        l.Contains("[error]", StringComparison.Ordinal)
            && (l.Contains("m_ExceptionType:_404", StringComparison.Ordinal)
                || (Spoiled.Length > 0 && l.Contains("文件MD5值验证失败", StringComparison.Ordinal) && l.Contains(Spoiled, StringComparison.Ordinal)))
            ? l.Replace("[error]", "[provoked]", StringComparison.Ordinal) : l));

    public ImageResult Image(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Shots, name + ".png")), ColorComponents.RedGreenBlue);

    /// <summary>The changed files of the version the launcher's update fetches.</summary>
    public IReadOnlyList<string> Published { get; private set; } = [];

    /// <summary>The published files of content packs, with their pack id.</summary>
    public IReadOnlyDictionary<string, int> Packed { get; private set; } = new Dictionary<string, int>();

    /// <summary>The base file the drive damages before the repair (the one that trickles).</summary>
    public string Spoiled { get; private set; } = string.Empty;

    // The sample's next version with its content packs, published from the repository's content and served on a
    // loopback port for the launcher's update key. Its largest base file trickles twice (the update's progress
    // screen and the repair's are seen part-filled) and the first answer for a file of the last pack fetched is a
    // 404 (the message box, then the player's retry). The same server answers the launcher's notices and banners from
    // the sample's own (content/announce).
    private Dictionary<string, string> ServeNextVersion()
    {
        const string key = "drive-listkey";
        var content = Path.Combine(RepoRoot(), "content");
        var published = Path.Combine(_folder, "published");
        var errors = new List<string>();
        var report = ContentPublish.Run(new PublishOptions
        {
            ContentPath = content, RootPath = published, Version = "1.0.1",
            OverlayPath = Path.Combine(content, "updates", "1.0.1"), Key = key,
            Packs = ContentPack.ReadFile(Path.Combine(content, "updates", "packs.txt"), errors),
        });
        Assert.Empty(errors);
        Assert.True(report.Success, report.Summary());
        Published = report.Changed;
        Packed = report.Packed;
        _server = ContentServerHost.Start(new ContentServerOptions { Root = published, AnnounceRoot = Path.Combine(content, "announce") });
        // A bundle (not a script or table file) of the base download: fetched in the download stage, whose progress the screen shows.
        var largest = report.Changed.Where(p => p.StartsWith("1ser/", StringComparison.Ordinal) && !report.Packed.ContainsKey(p))
            .OrderByDescending(p => new FileInfo(Path.Combine(published, "1.0.1", p)).Length).First();
        var size = new FileInfo(Path.Combine(published, "1.0.1", largest)).Length;
        // Slow enough that the speed is known before the file is in, on a loaded machine too (the drive keeps a fixed-step clock).
        _server.Faults.Add(new Fault { Kind = FaultKind.Trickle, Path = largest, Count = 2, Bytes = Math.Max(1, size / 120), IntervalMs = 200 });
        // The message box comes in the stage that fetches the pre-download pack.
        var lastPack = report.Packed.Where(p => p.Value >= ContentPack.MinPreDownloadId).Select(p => p.Key).First();
        _server.Faults.Add(new Fault { Kind = FaultKind.NotFound, Path = lastPack, Count = 1 });
        Spoiled = largest;
        return new Dictionary<string, string>
        {
            ["GAME_LIST_KEY"] = key,
            ["GAME_HOTFIX_ALLOW_LOOPBACK_HTTP"] = "1",
            ["GAME_UPDATE_SERVER"] = _server.QueryUrl,
        };
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    public void Dispose()
    {
        _server?.Dispose();
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class DrivenSceneCollection : ICollectionFixture<DrivenScene>
{
    public const string Name = "driven scene";
}
