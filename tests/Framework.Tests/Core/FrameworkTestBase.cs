/*
 * Gives derived tests a running PlayerLoop whose time moves only when they call Frame or Frames.
 * The log listener is attached before the loop starts and removed after it is disposed, so lines
 * from start-up and shutdown are captured too. The log switches are static, so Dispose has to set
 * them again for the next test.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Core;

/// <summary>
/// A fresh player loop on a manual clock for every test, the engine log captured, and the log switches
/// back at their start-up values.
/// </summary>
public abstract class FrameworkTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly PlayerLoop Loop;
    protected readonly string PersistentPath;
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    private readonly Action<LogLevel, string> _listener;

    protected FrameworkTestBase()
    {
        PersistentPath = Path.Combine(Path.GetTempPath(), "framework-tests", Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        // The listener and Lines take the same lock, so a line logged from another thread cannot
        // disturb a read.
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        Log.AddListener(_listener);
        Loop = PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = PersistentPath, InstallDataPath = PersistentPath });
        LogUtil.m_ShowLog = false;
        LogUtil.m_ShowError = true;
        LogUtil.ClearRecordMsgDic();
    }

    protected void Frame(double seconds = 1.0 / 60)
    {
        // The clock must move first, or the step would see no time pass.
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

    public virtual void Dispose()
    {
        Loop.Dispose();
        Log.RemoveListener(_listener);
        LogUtil.m_ShowLog = false;
        LogUtil.m_ShowError = true;
        LogUtil.ClearRecordMsgDic();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so ignored.
        try { Directory.Delete(PersistentPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
