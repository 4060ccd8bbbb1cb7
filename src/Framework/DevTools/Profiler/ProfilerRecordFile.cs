using System.Globalization;
using System.Text;
using Engine;
using GameFramework;

namespace MyProfiler;

/// <summary>
/// The profiler's record: a line a second of "key=value" fields apart by tabs: the second's frames, the mean
/// frame time (ms), the frame rate, every row's time (ms, as "row:name=value") and the counters. Lines are
/// appended and flushed one by one, as a log is, so a run that ends at any time leaves whole lines behind.
/// </summary>
public sealed class ProfilerRecordFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly StringBuilder _line = new(512);

    private ProfilerRecordFile(StreamWriter writer) => _writer = writer;

    public string Path { get; private init; } = string.Empty;

    /// <summary>Starts a fresh record at <paramref name="path"/>; null with a log line when it cannot be written.</summary>
    public static ProfilerRecordFile? Open(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            if (System.IO.Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new ProfilerRecordFile(new StreamWriter(stream, new UTF8Encoding(false))) { Path = full };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogUtil.LogError($"Profiler record {path} cannot be written: {e.Message}");
            return null;
        }
    }

    internal void WriteLine(CustomProfiler profiler)
    {
        var c = CultureInfo.InvariantCulture;
        var frames = profiler.m_frameCount;
        var ms = profiler.m_AccDeltaTime * 1000.0 / Math.Max(1, frames);
        _line.Clear();
        _line.Append(c, $"frames={frames}\tms={ms:F2}\tfps={profiler.fps:F1}");
        foreach (var entry in profiler.recordersList)
            if (entry.recorder is not null) _line.Append(c, $"\trow:{entry.name}={entry.accTime:F3}");
        _line.Append(c, $"\tdrawCalls={profiler.DrawCallsPerFrame}\ttriangles={profiler.TrianglesPerFrame}");
        _line.Append(c, $"\tentities={CustomProfiler.EntityCounter?.Invoke() ?? 0}\tmemoryMB={GC.GetTotalMemory(false) / 1_000_000.0:F1}");
        try
        {
            _writer.WriteLine(_line);
            _writer.Flush();
        }
        catch (IOException e) { LogUtil.LogError($"Profiler record {Path}: {e.Message}"); }
    }

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
