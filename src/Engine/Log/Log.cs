using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>
/// The engine log. Lines go to the console, to a log file in the persistent folder once one is opened,
/// and to listeners (tests capture lines this way). Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<Action<LogLevel, string>> Listeners = [];
    private static Action<LogLevel, string>[] _snapshot = [];
    private static StreamWriter? _file;

    /// <summary>Console echo; the game turns it off for quiet runs, tests keep it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level written to the console and the file (listeners always hear everything).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void AddListener(Action<LogLevel, string> listener)
    {
        lock (Gate)
        {
            Listeners.Add(listener);
            _snapshot = [.. Listeners];
        }
    }

    public static void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (Gate)
        {
            Listeners.Remove(listener);
            _snapshot = [.. Listeners];
        }
    }

    /// <summary>Opens (appending) the log file; the previous file, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                Console.Error.WriteLine($"[log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    private static void Write(LogLevel level, string message)
    {
        var listeners = Volatile.Read(ref _snapshot);
        foreach (var listener in listeners)
        {
            try { listener(level, message); }
            catch (Exception e) { Console.Error.WriteLine($"[log] listener failed: {e.Message}"); }
        }

        if (level < MinimumLevel) return;
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                var writer = level >= LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(line);
            }
            try { _file?.WriteLine(line); }
            catch (IOException) { /* a full disk must not take the game down */ }
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
