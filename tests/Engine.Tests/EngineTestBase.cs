/*
 * Gives engine tests a player loop whose time moves only when Frame advances the clock and steps
 * the loop. Log output is collected in Logged, and Dispose takes the loop, the log listener and
 * the folder down again.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A fresh player loop on a manual clock and a private persistent folder for every test.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly PlayerLoop Loop;
    protected readonly string PersistentPath;
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    private readonly Action<LogLevel, string> _listener;

    protected EngineTestBase()
    {
        PersistentPath = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        // Added before the loop starts, so that messages from its start are collected too.
        Log.AddListener(_listener);
        Loop = PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = PersistentPath, InstallDataPath = PersistentPath });
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    protected void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Loop.Step();
    }

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    public virtual void Dispose()
    {
        // The loop goes first: its shutdown can still log to the listener, and its files are done
        // with before the folder is deleted.
        Loop.Dispose();
        Log.RemoveListener(_listener);
        try { Directory.Delete(PersistentPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
