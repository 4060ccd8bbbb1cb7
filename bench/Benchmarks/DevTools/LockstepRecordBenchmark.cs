/*
 * Times the reading, comparing and writing of lockstep records. Setup writes identical run files
 * for one combat under a temporary folder, checks that the comparison finds them, then prepares a
 * script function that writes the same line as the C# benchmark. The reading benchmarks use those
 * files, while the writing ones share one recorder slot that is opened before each iteration and
 * closed after it. The comparison uses that slot too, so it must not run while a writer is open.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace Benchmarks.DevTools;

/// <summary>
/// The lockstep records: the comparison of 20 runs of 3,600 snapshots each (a minute of a four-fighter combat at
/// 60 logic frames a second, read from their files, parsed and grouped; goal under 2 s), and one snapshot line of
/// that size written, from C# and from a script through the binding (goal under 20 µs). The baseline is reading
/// the same files' lines without parsing them.
/// </summary>
[MemoryDiagnoser]
public class LockstepRecordBenchmark
{
    public const int Runs = 20;
    public const int Snapshots = 3600;
    private const int Combat = 7;
    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default invokes the method once per iteration,
    /// so one invocation writes many lines to be long enough to time. OperationsPerInvoke divides
    /// the result back to a single line.
    /// </summary>
    private const int LinesPerWrite = 20_000;

    private string _root = null!;
    private string _line = null!;
    private DataRecorderManager _recorder = null!;
    private ScriptEnvironment _env = null!;
    private ScriptFunction _luaWrite = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // The new GUID gives each process its own folder, so runs cannot mix their files and
        // cleanup can delete the whole tree.
        _root = Path.Combine(Path.GetTempPath(), "bench-lockstep", Guid.NewGuid().ToString("N"));
        PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = _root, InstallDataPath = Path.Combine(_root, "install") });
        var folder = Path.Combine(_root, "Lockstep", Combat.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var text = new StringBuilder();
        for (var f = 1; f <= Snapshots; f++) text.Append(Snapshot(f)).Append('\n');
        // The closing line holds the combat's result instead of a snapshot, so each file has 3,601
        // lines.
        text.Append("{PassTime=59.4,winner=1,frames=3600,roles={[1]={hp=120,hits=40},[2]={hp=0,hits=31},[5]={hp=0,hits=35},[6]={hp=0,hits=30}}}\n");
        for (var r = 0; r < Runs; r++) File.WriteAllText(Path.Combine(folder, $"run{r:00}.txt"), text.ToString());
        _line = Snapshot(1234);
        _recorder = DataRecorderManager.Instance;
        // The comparison reads through the result slot (which ends a write of it): it runs before the writer opens.
        if (!CompareCombatResult.CompareResult(Combat, false)) throw new InvalidOperationException("the fixture is not there");
        _env = ScriptEnvironment.Create(LuaManager.Bindings);
        // The line is handed over once as a global, so the script benchmark does not convert it
        // from C# again for each write.
        _env.Global.Set("line", _line);
        _env.DoString("""
            local R, T = CS.GameFramework.DataRecorderManager.Instance, CS.GameFramework.DataRecordType.LockStepResult
            function write(n) for i = 1, n do R:WriteLine(T, line) end end
            """);
        _luaWrite = _env.GetFunction("write")!;
    }

    [IterationSetup(Targets = [nameof(WriteLine), nameof(WriteLineFromScript)])]
    public void OpenWriter()
    {
        // The writer takes combat 8, so its output stays apart from the combat 7 files that are
        // read and compared. A return value of 1 means the writer opened.
        if (_recorder.BeginWrite(DataRecordType.LockStepResult, Combat + 1, "write.txt", false) != 1) throw new InvalidOperationException("no writer");
    }

    [IterationCleanup(Targets = [nameof(WriteLine), nameof(WriteLineFromScript)])]
    public void CloseWriter()
    {
        if (_recorder.EndWrite(DataRecordType.LockStepResult) != 1) throw new InvalidOperationException("the writer did not close");
    }

    /// <summary>
    /// Builds one line from the frame number alone, so all runs agree. Frame 1234 gives
    /// _time=20.567 and, for role 1, x = 8638 % 5000 = 3638, z = -334 and hp = 1200 - 308 = 892.
    /// Division is whole-number, and at frame 3600 the falling hp values are still positive: 300,
    /// 180 and 100. The invariant culture keeps the decimal separator a point.
    /// </summary>
    private static string Snapshot(int frame)
    {
        var time = (frame / 60.0).ToString("0.###", CultureInfo.InvariantCulture);
        return $"{{_time={time},frame={frame},roles={{[1]={{x={frame * 7 % 5000},z=-{frame % 900},hp={1200 - frame / 4},state=\"run\"}},"
            + $"[2]={{x={frame * 3 % 4000},z={frame % 700},hp={900 - frame / 5},state=\"attack\"}},[5]={{x=-{frame % 3000},z=12,hp=800,state=\"idle\"}},"
            + $"[6]={{x=40,z=-{frame % 1300},hp={700 - frame / 6},state=\"run\"}}}}}}";
    }

    [Benchmark(Baseline = true, Description = "read 20 x 3,600 lines")]
    public int ReadLines()
    {
        var n = 0;
        // File.ReadLines streams the lines, and Count pulls each one through without keeping it:
        // 20 files of 3,601 lines give 72,020.
        foreach (var file in Directory.GetFiles(Path.Combine(_root, "Lockstep", Combat.ToString(CultureInfo.InvariantCulture)), "*.txt"))
            n += File.ReadLines(file).Count();
        return n;
    }

    [Benchmark(Description = "compare 20 runs x 3,600 snapshots")]
    public bool Compare() => CompareCombatResult.CompareResult(Combat, false);

    [Benchmark(Description = "write a snapshot line (C#)", OperationsPerInvoke = LinesPerWrite)]
    public int WriteLine()
    {
        var n = 0;
        // WriteLine returns 1 for a written line, so the sum equals the line count only if none
        // failed.
        for (var i = 0; i < LinesPerWrite; i++) n += _recorder.WriteLine(DataRecordType.LockStepResult, _line);
        if (n != LinesPerWrite) throw new InvalidOperationException("a line was not written");
        return n;
    }

    /// <summary>
    /// C# calls the script once; the loop inside it then crosses the binding for each line.
    /// </summary>
    [Benchmark(Description = "write a snapshot line (script)", OperationsPerInvoke = LinesPerWrite)]
    public void WriteLineFromScript() => _luaWrite.Call(LinesPerWrite);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The function belongs to the script environment, so it is released first.
        _luaWrite.Dispose();
        _env.Dispose(force: true);
        // A file still held open makes the delete fail; the folder is then left in the temporary
        // directory rather than failing the benchmark.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
