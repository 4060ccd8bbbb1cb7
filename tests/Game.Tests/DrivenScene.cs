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

    public DrivenScene()
    {
        Shots = Path.Combine(_folder, "shots");
        Persistent = Path.Combine(_folder, "persistent");
        WorkingFolder = Path.Combine(_folder, "working");
        _run = new Lazy<(int, string)>(() =>
        {
            Directory.CreateDirectory(WorkingFolder);
            // A guard against a hung run, not a speed check: on a busy machine the software renderer takes minutes.
            return GameProcess.RunIn(WorkingFolder, TimeSpan.FromMinutes(16), "--drive", Shots, "--persistent", Persistent);
        });
    }

    public string Shots { get; }

    /// <summary>The run's persistent folder (its screenshot, its log).</summary>
    public string Persistent { get; }

    /// <summary>The run's working folder, which the game must leave empty.</summary>
    public string WorkingFolder { get; }

    public int ExitCode => _run.Value.Code;

    public string Output => _run.Value.Output;

    public ImageResult Image(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Shots, name + ".png")), ColorComponents.RedGreenBlue);

    public void Dispose()
    {
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class DrivenSceneCollection : ICollectionFixture<DrivenScene>
{
    public const string Name = "driven scene";
}
