/*
 * Gives a test a running player loop that it steps by hand. The constructor makes a temporary
 * folder tree, hooks the log and starts the loop; a test then calls Frame or Frames to move the
 * clock and run ticks, and reads the captured log through Lines and HasLog. Dispose undoes this,
 * including log switches that are static and would carry over.
 */
using Engine;
using GameFramework;

namespace Framework.Tests;

/// <summary>
/// A fresh player loop on a manual clock, private install and persistent folders, the engine log captured and
/// the log switches at their start-up values, for every test.
/// </summary>
public abstract class FrameworkTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly PlayerLoop Loop;
    protected readonly string Root;
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    private readonly Action<LogLevel, string> _listener;

    protected FrameworkTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "fw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentPath);
        Directory.CreateDirectory(InstallPath);
        Log.ConsoleEnabled = false;
        // Locked because a line may be logged from another thread while a test reads the list.
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        Log.AddListener(_listener);
        Loop = PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = PersistentPath, InstallDataPath = InstallPath });
        ResetLogSwitches();
    }

    private static void ResetLogSwitches()
    {
        LogUtil.m_ShowLog = false;
        LogUtil.m_ShowError = true;
        LogUtil.ClearRecordMsgDic();
    }

    protected string PersistentPath => Path.Combine(Root, "persistent");
    protected string InstallPath => Path.Combine(Root, "install");

    protected void Frame(double seconds = 1.0 / 60)
    {
        // The clock moves first, so the step sees the new time; stepping alone would run a frame
        // of zero length.
        Clock.Advance(seconds);
        Loop.Step();
    }

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    protected List<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    protected bool HasLog(LogLevel level, string fragment)
    {
        lock (Logged) return Logged.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public virtual void Dispose()
    {
        // The loop goes first, while the listener is still attached, so lines logged during its
        // shutdown are captured.
        Loop.Dispose();
        Log.RemoveListener(_listener);
        ResetLogSwitches();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
