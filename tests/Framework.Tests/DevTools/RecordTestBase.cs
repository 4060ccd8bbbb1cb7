using System.Text;
using Engine;
using Engine.Storage;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>
/// A started Lua manager over private folders, the record manager fresh, and file creation times the test sets
/// (<see cref="Times"/>; files it did not set keep the system's).
/// </summary>
public abstract class RecordTestBase : HostTestBase
{
    protected readonly ControlledTimes Times = new();

    protected RecordTestBase()
    {
        DataRecorderManager.DestroyInstance();
        FileTimes.Source = Times;
    }

    protected static DataRecorderManager Recorder => DataRecorderManager.Instance;

    protected string Lockstep => Path.Combine(PersistentPath, "Lockstep");

    protected string Combat(int id) => Path.Combine(Lockstep, id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Writes a file (its folder too) and gives it a creation time <paramref name="age"/> seconds before a fixed start.</summary>
    protected string Put(string folder, string name, string text = "x\n", int age = 0)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        Times.Set(path, ControlledTimes.Start.AddSeconds(-age));
        return path;
    }

    protected static string[] Names(string folder)
        => Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    protected static string[] Folders(string folder)
        => Directory.Exists(folder) ? [.. Directory.GetDirectories(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    /// <summary>
    /// Stands a module in for the scripts' utility module: each named function keeps its call in CALLS as
    /// "Name|arg|…" (floats with "f", tables in braces); <paramref name="extra"/> runs with the module as M.
    /// </summary>
    protected void FakeUtilityModule(IEnumerable<string> names, string extra = "")
    {
        var list = string.Join(", ", names.Select(n => $"\"{n}\""));
        Env.DoString($$"""
            local M = {}
            CALLS = {}
            local function describe(v)
              if type(v) == "table" then
                local parts = {}
                for i = 1, #v do parts[i] = describe(v[i]) end
                return "{" .. table.concat(parts, ",") .. "}"
              elseif math.type(v) == "float" then return tostring(v) .. "f"
              else return tostring(v) end
            end
            local function keep(name, ...)
              local parts = { name }
              for i = 1, select("#", ...) do parts[#parts + 1] = describe((select(i, ...))) end
              CALLS[#CALLS + 1] = table.concat(parts, "|")
            end
            for _, name in ipairs({ {{list}} }) do
              M[name] = function(...) keep(name, ...) end
            end
            {{extra}}
            package.loaded["utils/callLuaUtils"] = M
            """);
    }

    /// <summary>The calls the stand-in module kept, in order.</summary>
    protected List<string> Calls()
    {
        var n = Convert.ToInt32(Env.DoString("return CALLS and #CALLS or 0")[0], System.Globalization.CultureInfo.InvariantCulture);
        return [.. Enumerable.Range(1, n).Select(i => (string)Env.DoString($"return CALLS[{i}]")[0]!)];
    }

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    protected List<string> Infos() => Logged.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();

    protected List<string> Errors() => Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public override void Dispose()
    {
        if (DataRecorderManager.HasInstance()) Recorder.CloseAll();
        DataRecorderManager.DestroyInstance();
        FileTimes.Source = SystemFileTimes.Instance;
        base.Dispose();
    }

    /// <summary>Creation times by path; a path without one reads as the start time plus its order of first asking.</summary>
    protected sealed class ControlledTimes : IFileTimeSource
    {
        public static readonly DateTime Start = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        private readonly Dictionary<string, DateTime> _times = new(StringComparer.Ordinal);

        public void Set(string path, DateTime time) => _times[Path.GetFullPath(path)] = time;

        public DateTime GetCreationTimeUtc(string path)
        {
            var full = Path.GetFullPath(path);
            if (!_times.TryGetValue(full, out var time))
            {
                // A file the code made itself is newer than every file the test put.
                time = Start.AddSeconds(1 + _times.Count);
                _times[full] = time;
            }
            return time;
        }
    }
}
