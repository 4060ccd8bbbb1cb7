using System.Diagnostics;
using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>
/// The engine log. Lines go to the console, to a log file in the persistent folder once one is opened,
/// and to listeners (tests capture lines this way). Safe to call from any thread.
/// A line that repeats (the same level and text, for example a script error every frame) is written whole once;
/// its repeats are counted and summarised at most once a second. The file is capped: past
/// <see cref="MaxFileBytes"/> it moves to "name.1.ext" (older ones to .2, .3 ...) and a new one starts.
/// Listeners hear every line.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<Action<LogLevel, string>> Listeners = [];
    private static Action<LogLevel, string>[] _snapshot = [];
    private static StreamWriter? _file;
    private static long _fileBytes;
    private static readonly Dictionary<(LogLevel, string), Repeat> Recent = [];

    /// <summary>How long after its last sighting a line still counts as a repeat.</summary>
    private static readonly long RepeatWindow = Stopwatch.Frequency * 10;
    private static readonly long SummaryInterval = Stopwatch.Frequency;
    private const int MaxRecent = 128;
    private const int SummaryTextLength = 160;

    private sealed class Repeat
    {
        public long LastSeen;
        public long LastSummary;
        public int Count;
    }

    /// <summary>Console echo; the game turns it off for quiet runs, tests keep it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level written to the console and the file (listeners always hear everything).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Size past which the log file is moved aside and a new one started.</summary>
    public static long MaxFileBytes { get; set; } = 4L << 20;

    /// <summary>How many moved-aside files are kept ("name.1.ext" is the newest).</summary>
    public static int KeptFiles { get; set; } = 3;

    public static string? FilePath { get; private set; }

    /// <summary>The clock of the repeat summaries, in <see cref="Stopwatch"/> ticks (tests set their own).</summary>
    internal static Func<long> Ticks { get; set; } = Stopwatch.GetTimestamp;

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

    /// <summary>Opens (appending) the log file; the previous file, if any, is closed. A file already over the cap is moved aside first.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                FilePath = full;
                if (File.Exists(full) && new FileInfo(full).Length >= MaxFileBytes) MoveAsideLocked();
                OpenWriterLocked();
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
        lock (Gate)
        {
            FlushRepeatsLocked(force: true);
            CloseFileLocked();
        }
    }

    /// <summary>Writes the pending repeat counts now (the game does so before it quits).</summary>
    public static void FlushRepeats()
    {
        lock (Gate) FlushRepeatsLocked(force: true);
    }

    /// <summary>The moved-aside file of a number: "game.log" → "game.1.log".</summary>
    public static string AsidePath(string path, int number)
        => Path.Combine(Path.GetDirectoryName(path) ?? string.Empty,
            Path.GetFileNameWithoutExtension(path) + "." + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(path));

    private static void OpenWriterLocked()
    {
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
        _fileBytes = 0;
    }

    // game.log → game.1.log, game.1.log → game.2.log ...; the oldest beyond the kept number goes.
    private static void MoveAsideLocked()
    {
        var path = FilePath!;
        var keep = Math.Max(1, KeptFiles);
        var oldest = AsidePath(path, keep);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var n = keep - 1; n >= 1; n--)
        {
            var from = AsidePath(path, n);
            if (File.Exists(from)) File.Move(from, AsidePath(path, n + 1), overwrite: true);
        }
        if (File.Exists(path)) File.Move(path, AsidePath(path, 1), overwrite: true);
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
        lock (Gate)
        {
            var now = Ticks();
            FlushRepeatsLocked(force: false, now);
            if (Recent.TryGetValue((level, message), out var repeat) && now - repeat.LastSeen < RepeatWindow)
            {
                repeat.LastSeen = now;
                repeat.Count++;
                if (now - repeat.LastSummary >= SummaryInterval) WriteSummaryLocked(level, message, repeat, now);
                return;
            }
            if (Recent.Count >= MaxRecent) TrimRecentLocked(now);
            Recent[(level, message)] = new Repeat { LastSeen = now, LastSummary = now };
            WriteLineLocked(level, message);
        }
    }

    private static void FlushRepeatsLocked(bool force, long now = 0)
    {
        if (Recent.Count == 0) return;
        if (force) now = Ticks();
        foreach (var ((level, message), repeat) in Recent)
            if (repeat.Count > 0 && (force || now - repeat.LastSummary >= SummaryInterval)) WriteSummaryLocked(level, message, repeat, now);
    }

    private static void WriteSummaryLocked(LogLevel level, string message, Repeat repeat, long now)
    {
        var count = repeat.Count;
        repeat.Count = 0;
        repeat.LastSummary = now;
        var firstLine = message;
        var end = firstLine.IndexOfAny(['\r', '\n']);
        if (end >= 0) firstLine = firstLine[..end];
        if (firstLine.Length > SummaryTextLength) firstLine = firstLine[..SummaryTextLength] + "…";
        WriteLineLocked(level, $"repeated {count} time{(count == 1 ? "" : "s")}: {firstLine}");
    }

    private static void TrimRecentLocked(long now)
    {
        FlushRepeatsLocked(force: true);
        var stale = new List<(LogLevel, string)>();
        foreach (var (key, repeat) in Recent)
            if (now - repeat.LastSeen >= RepeatWindow) stale.Add(key);
        foreach (var key in stale) Recent.Remove(key);
        if (Recent.Count >= MaxRecent) Recent.Clear();
    }

    private static void WriteLineLocked(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
        if (ConsoleEnabled)
        {
            var writer = level >= LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(line);
        }
        if (_file is null) return;
        try
        {
            var bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes)
            {
                _file.Dispose();
                _file = null;
                MoveAsideLocked();
                OpenWriterLocked();
            }
            _file!.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a file taken away must not take the game down; the console still has the line.
            if (_file is null && FilePath is not null)
            {
                try { OpenWriterLocked(); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { FilePath = null; }
            }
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
