/*
 * Turns a media source into timed RGBA frames by driving two external programs from one background
 * thread. The constructor starts Work, which probes the media, creates the ring, and then loops:
 * wait for a run not yet decoded, decode it, wait again. Callers steer it only through numbers and
 * flags: Restart raises the requested run and kills the current program, and the worker drops what
 * it is doing once its own run number is out of date. _gate guards the process and the per-run
 * state, while the volatile fields let callers poll without it. Dispose must be called, since the
 * static Live set otherwise keeps the decoder referenced until the process exits.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Packages.Video;

/// <summary>What the probe found of the media's picture.</summary>
internal sealed record VideoMediaInfo(int SourceWidth, int SourceHeight, int Width, int Height, double FrameRate, double Duration);

/// <summary>
/// Decodes one media source on a worker thread: ffprobe reads its size, rate and length, then ffmpeg runs (from the
/// requested time, without sound) and writes raw RGBA frames to its output, which the worker reads into a
/// <see cref="VideoFrameRing"/>. A seek or a loop asks for a new run: the running program is killed and a new one
/// starts at the time asked; frames are tagged with their run. <see cref="Dispose"/> kills the program and joins
/// the worker. Every program is started with an argument list (no shell), the source as one argument.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    /// <summary>
    /// Limits what the scaler puts out, not what the source may be. At four bytes a pixel the
    /// largest frame takes 1280 * 720 * 4 = 3,686,400 bytes.
    /// </summary>
    public const int MaxWidth = 1280, MaxHeight = 720;
    private const int ProbeTimeoutMs = 20000;
    /// <summary>
    /// Kept as text because it goes straight into the argument list; it equals 15 seconds.
    /// </summary>
    private const string StreamTimeoutMicroseconds = "15000000";
    /// <summary>
    /// Decoders not yet disposed, so that process exit can stop their programs. The set is also the
    /// lock for itself and for _exitHooked.
    /// </summary>
    private static readonly HashSet<VideoDecoder> Live = [];
    private static bool _exitHooked;

    private readonly string _decoder, _probe;
    private readonly VideoSource _source;
    private readonly Thread _worker;
    /// <summary>
    /// Held while _process is set, killed or cleared, and pulsed when a new run or closing should
    /// wake the worker. Calls into the ring are made without holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Func<bool> _runWanted;
    private Process? _process;
    private string _lastErrorLine = string.Empty;
    private volatile bool _closing;
    private volatile VideoMediaInfo? _info;
    private volatile VideoFrameRing? _ring;
    private volatile string? _error;
    /// <summary>
    /// Starts one ahead of _decodingRun, so the worker decodes from time 0 without a Restart, and
    /// ahead of _endedRun, so RunEnded is false at first.
    /// </summary>
    private volatile int _requestedRun = 1;
    private volatile int _endedRun;
    private double _requestedStart;
    private int _decodingRun;
    private double _lastTime = double.NegativeInfinity;

    public VideoDecoder(string decoder, string probe, VideoSource source)
    {
        _decoder = decoder;
        _probe = probe;
        _source = source;
        // Made once and passed to the ring for each frame, which saves an allocation per frame.
        _runWanted = () => !_closing && _requestedRun == _decodingRun;
        lock (Live)
        {
            Live.Add(this);
            if (!_exitHooked) AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
            _exitHooked = true;
        }
        _worker = new Thread(Work) { IsBackground = true, Name = "Video decoder" };
        _worker.Start();
    }

    /// <summary>Size, rate and length, once probed; null before.</summary>
    public VideoMediaInfo? Info => _info;

    /// <summary>The frames, once probed; null before.</summary>
    public VideoFrameRing? Ring => _ring;

    /// <summary>Why decoding failed, or null.</summary>
    public string? Error => _error;

    /// <summary>The run whose frames are wanted now.</summary>
    public int Run => _requestedRun;

    /// <summary>True once the current run's program wrote its last frame.</summary>
    public bool RunEnded => _endedRun == _requestedRun;

    /// <summary>Where the current run started.</summary>
    public double RunStart
    {
        get { lock (_gate) return _requestedStart; }
    }

    /// <summary>The time of the last frame the current run published (negative infinity before its first).</summary>
    public double RunLastTime
    {
        // Between a Restart and the worker taking up the new run, _lastTime still belongs to the
        // old one; comparing the runs hides it.
        get { lock (_gate) return _decodingRun == _requestedRun ? _lastTime : double.NegativeInfinity; }
    }

    /// <summary>Whether a program of this decoder is running now (for tests of clean shutdown).</summary>
    public bool ProgramRunning
    {
        get
        {
            lock (_gate)
            {
                // HasExited throws once the Process object is disposed, which counts as not
                // running.
                try { return _process is { HasExited: false }; }
                catch (InvalidOperationException) { return false; }
            }
        }
    }

    /// <summary>Gives up the current run and starts decoding again at <paramref name="seconds"/>.</summary>
    public void Restart(double seconds)
    {
        lock (_gate)
        {
            // The start time and run number change under one lock, so the worker cannot pair a new
            // run with an old start.
            _requestedStart = Math.Max(0, seconds);
            _requestedRun++;
            KillProcess();
            Monitor.PulseAll(_gate);
        }
        // Comes after the run number has changed, so _runWanted already answers false when it is
        // asked again.
        _ring?.Wake();
    }

    public void Dispose()
    {
        if (_closing) return;
        // Set before the lock is taken: StartProcess checks it under the same lock, so a program
        // is either refused or already in _process for the kill below.
        _closing = true;
        lock (_gate)
        {
            KillProcess();
            Monitor.PulseAll(_gate);
        }
        _ring?.Close();
        // The worker cannot join itself, and the wait is limited so that a stuck thread cannot
        // hang the caller.
        if (Thread.CurrentThread != _worker && !_worker.Join(5000)) Log.Warning("Video: the decoder thread did not stop in time");
        lock (Live) Live.Remove(this);
    }

    /// <summary>
    /// Works on a copy because Dispose removes from Live, and changing a set while it is being
    /// enumerated throws. The lock is not held during the joins.
    /// </summary>
    private static void KillAll()
    {
        VideoDecoder[] live;
        lock (Live) live = [.. Live];
        foreach (var d in live) d.Dispose();
    }

    /// <summary>
    /// Call with _gate held. The program may exit between the check and the kill, so the exceptions
    /// that follow from that are swallowed.
    /// </summary>
    private void KillProcess()
    {
        try
        {
            if (_process is { HasExited: false } p) p.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    private void Work()
    {
        try
        {
            if (!Probe(out var info, out var error))
            {
                Fail(error);
                return;
            }
            // The ring is published before _info, so a caller that sees Info set also finds Ring
            // set.
            _ring = new VideoFrameRing(info.Width, info.Height);
            _info = info;
            while (!_closing)
            {
                int run;
                double start;
                // Only the latest request is taken: if runs 2, 3 and 4 are asked for while run 1
                // decodes, the next one decoded is 4. After a run ends or fails, the worker waits
                // here for another Restart.
                lock (_gate)
                {
                    while (!_closing && _decodingRun == _requestedRun) Monitor.Wait(_gate);
                    if (_closing) return;
                    run = _decodingRun = _requestedRun;
                    start = _requestedStart;
                    _lastTime = double.NegativeInfinity;
                }
                Decode(info, run, start);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException)
        {
            // Killing the program while closing can itself cause these exceptions, so they are
            // reported only when the decoder is still open.
            if (!_closing) Fail(e.Message);
        }
    }

    private void Fail(string message)
    {
        if (_closing) return;
        // A blank message is replaced, so a failure always leaves readable text in Error.
        _error = string.IsNullOrWhiteSpace(message) ? "the decoder stopped" : message.Trim();
    }

    /// <summary>
    /// Returns true with info filled, or false with the reason in error; info is null on false and
    /// must not be read then.
    /// </summary>
    private bool Probe(out VideoMediaInfo info, out string error)
    {
        info = null!;
        var start = new ProcessStartInfo(_probe) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", "-hide_banner", "-protocol_whitelist", _source.Protocols]) start.ArgumentList.Add(a);
        if (_source.IsStream) { start.ArgumentList.Add("-rw_timeout"); start.ArgumentList.Add(StreamTimeoutMicroseconds); }
        foreach (var a in (string[])["-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:format=duration",
                     "-of", "json", "-i", _source.Input])
            start.ArgumentList.Add(a);
        string output, errors;
        using (var p = StartProcess(start))
        {
            if (p is null)
            {
                error = "cannot start " + VideoTools.ProbeName;
                return false;
            }
            // Both pipes are drained while waiting. A program that fills an unread pipe blocks and
            // would never exit.
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ProbeTimeoutMs))
            {
                lock (_gate) KillProcess();
                error = "probing the media took too long: " + _source.Shown;
                return false;
            }
            output = outTask.Result;
            errors = errTask.Result;
            // Cleared before the using block disposes p, so other threads do not reach a disposed
            // process through the field.
            lock (_gate) _process = null;
            // Checked before the exit code, because a program killed by Dispose would otherwise
            // look like unreadable media.
            if (_closing)
            {
                error = "closed";
                return false;
            }
            if (p.ExitCode != 0)
            {
                error = "cannot read " + _source.Shown + ": " + LastLine(errors);
                return false;
            }
        }
        return ParseProbe(output, out info, out error);
    }

    internal static bool ParseProbe(string json, out VideoMediaInfo info, out string error)
    {
        info = null!;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
            {
                error = "the media has no picture";
                return false;
            }
            // The probe was asked for v:0 only, so the first entry is the first video stream.
            var s = streams[0];
            var w = s.TryGetProperty("width", out var wv) && wv.TryGetInt32(out var wi) ? wi : 0;
            var h = s.TryGetProperty("height", out var hv) && hv.TryGetInt32(out var hi) ? hi : 0;
            if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
            {
                error = $"the picture has no usable size ({w}x{h})";
                return false;
            }
            // The average rate is preferred, then r_frame_rate, then 30. The clamp also sets the
            // output rate: a 120/1 source is decoded at 60.
            var rate = Rate(s, "avg_frame_rate") is var r and > 0 ? r : Rate(s, "r_frame_rate");
            if (!(rate > 0)) rate = 30;
            rate = Math.Clamp(rate, 1, 60);
            var duration = Seconds(s, "duration");
            // The container's length stands in when the stream has none; if both are missing, the
            // stored duration is 0.
            if (!(duration > 0) && doc.RootElement.TryGetProperty("format", out var format)) duration = Seconds(format, "duration");
            var (ow, oh) = Fit(w, h);
            info = new VideoMediaInfo(w, h, ow, oh, rate, duration > 0 ? duration : 0);
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            error = "unreadable probe answer: " + e.Message;
            return false;
        }
    }

    // Within the largest frame, aspect kept, even sizes (the scaler's chroma wants them).
    internal static (int Width, int Height) Fit(int width, int height)
    {
        // Never enlarges, as the scale stops at 1. For 1080x1920 the scale is 0.375, giving
        // 405x720; half of 405 is 202.5, which Math.Round takes to the even 202, so the result is
        // 404x720.
        var scale = Math.Min(1.0, Math.Min(MaxWidth / (double)width, MaxHeight / (double)height));
        var w = Math.Max(2, (int)Math.Round(width * scale / 2) * 2);
        var h = Math.Max(2, (int)Math.Round(height * scale / 2) * 2);
        return (w, h);
    }

    /// <summary>
    /// Reads a plain number or a fraction: "30000/1001" gives about 29.97. "0/0" gives 0 because
    /// the divisor must be positive, which sends the caller to its fallback.
    /// </summary>
    private static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.GetString() is not { } text) return 0;
        var slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : 0;
        return double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 ? n / d : 0;
    }

    /// <summary>
    /// Accepts only a JSON string holding a finite number; a missing value or text such as "N/A"
    /// gives 0.
    /// </summary>
    private static double Seconds(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x) ? x : 0;

    private void Decode(VideoMediaInfo info, int run, double start)
    {
        var ring = _ring!;
        var psi = new ProcessStartInfo(_decoder) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in (string[])["-hide_banner", "-nostdin", "-v", "error", "-protocol_whitelist", _source.Protocols]) psi.ArgumentList.Add(a);
        if (_source.IsStream) { psi.ArgumentList.Add("-rw_timeout"); psi.ArgumentList.Add(StreamTimeoutMicroseconds); }
        // Placed before -i, so ffmpeg seeks in the input rather than decoding and discarding up to
        // that point. The invariant culture keeps the decimal point: 12.3456 becomes "12.346".
        if (start > 0) { psi.ArgumentList.Add("-ss"); psi.ArgumentList.Add(start.ToString("0.###", CultureInfo.InvariantCulture)); }
        var rate = info.FrameRate.ToString("0.###", CultureInfo.InvariantCulture);
        // The fps filter spaces the frames evenly, which is what lets the loop below work out
        // times by counting frames.
        foreach (var a in (string[])["-i", _source.Input, "-an", "-sn", "-dn",
                     "-vf", $"fps={rate},scale={info.Width}:{info.Height}:flags=bilinear", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"])
            psi.ArgumentList.Add(a);
        lock (_gate)
        {
            // A Restart may have come since the worker took this run; then no program needs to
            // start.
            if (_closing || run != _requestedRun) return;
            _lastErrorLine = string.Empty;
        }
        using var p = StartProcess(psi);
        if (p is null)
        {
            Fail("cannot start " + VideoTools.DecoderName);
            return;
        }
        p.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) lock (_gate) _lastErrorLine = e.Data;
        };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.BaseStream;
        var step = 1.0 / info.FrameRate;
        var index = 0;
        var complete = true;
        while (true)
        {
            // Without a buffer the loop ends while the program may still be writing, so complete
            // goes false and the program is killed below.
            var buffer = ring.BeginWrite(_runWanted);
            if (buffer is null)
            {
                complete = false;
                break;
            }
            // A short read means the output has ended; a partial last frame is not published.
            if (output.ReadAtLeast(buffer.AsSpan(0, ring.FrameBytes), ring.FrameBytes, throwOnEndOfStream: false) < ring.FrameBytes) break;
            // Counted from the start rather than summed, so rounding errors do not build up. From
            // 2 seconds at 25 frames a second the times are 2, 2.04, 2.08.
            var time = start + index++ * step;
            lock (_gate) if (run == _decodingRun) _lastTime = time;
            ring.EndWrite(time, run);
        }
        lock (_gate)
        {
            // Must come before the wait: with nobody reading its output, a live program would
            // block on a full pipe and never exit.
            if (!complete || _closing || run != _requestedRun) KillProcess();
        }
        // Also waits for the error lines to arrive, so _lastErrorLine is final. It must stay
        // outside _gate, because the error handler takes that lock and would deadlock.
        p.WaitForExit();
        lock (_gate)
        {
            _process = null;
            // The exit code of a killed or outdated run says nothing about the media, so it sets
            // neither an error nor the end of the run.
            if (_closing || run != _requestedRun) return;
            if (p.ExitCode != 0) Fail("cannot decode " + _source.Shown + ": " + _lastErrorLine);
            else _endedRun = run;
        }
    }

    /// <summary>
    /// Returns null when closing as well as when nothing started; callers report a failure either
    /// way, and Fail ignores it while closing. Standard input is closed at once, so the program
    /// cannot wait on it.
    /// </summary>
    private Process? StartProcess(ProcessStartInfo start)
    {
        lock (_gate)
        {
            if (_closing) return null;
            var p = Process.Start(start);
            _process = p;
            p?.StandardInput.Close();
            return p;
        }
    }

    /// <summary>
    /// The last non-empty line, trimmed, so that Windows line ends leave no stray character in the
    /// message.
    /// </summary>
    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no reason given" : lines[^1];
    }
}
