namespace Engine.Packages.Video;

/// <summary>
/// Finds the decoding programs (ffmpeg and ffprobe) in <see cref="ProgramFolder"/> or else on PATH. Without them
/// video cannot play: the player reports an error, and the absence is logged once per run.
/// </summary>
public static class VideoTools
{
    public const string DecoderName = "ffmpeg";
    public const string ProbeName = "ffprobe";
    public const string MissingMessage = "the ffmpeg program (with ffprobe) was not found on PATH; install the ffmpeg package to play video";

    private static readonly object Gate = new();
    private static string? _folder;
    private static bool _searched;
    private static string? _decoder, _probe;
    private static bool _warned;

    /// <summary>A folder to take the programs from instead of PATH; null searches PATH.</summary>
    public static string? ProgramFolder
    {
        get => _folder;
        set
        {
            lock (Gate)
            {
                _folder = value;
                _searched = false;
                _warned = false;
            }
        }
    }

    /// <summary>Whether both programs are there.</summary>
    public static bool Available => Find(out _, out _);

    /// <summary>The full paths of ffmpeg and ffprobe; false (and one log line per run) when either is missing.</summary>
    public static bool Find(out string decoder, out string probe)
    {
        lock (Gate)
        {
            if (!_searched)
            {
                _decoder = Locate(DecoderName);
                _probe = Locate(ProbeName);
                _searched = true;
            }
            decoder = _decoder ?? string.Empty;
            probe = _probe ?? string.Empty;
            if (_decoder is not null && _probe is not null) return true;
            if (!_warned) Log.Warning("Video: " + MissingMessage);
            _warned = true;
            return false;
        }
    }

    private static string? Locate(string name)
    {
        var file = OperatingSystem.IsWindows() ? name + ".exe" : name;
        if (_folder is not null) return Executable(Path.Combine(_folder, file));
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;   // a relative PATH entry would follow the working folder
            if (Executable(Path.Combine(dir, file)) is { } found) return found;
        }
        return null;
    }

    private static string? Executable(string candidate)
    {
        try
        {
            if (!File.Exists(candidate)) return null;
            if (OperatingSystem.IsWindows()) return candidate;
            return (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0
                ? candidate : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
