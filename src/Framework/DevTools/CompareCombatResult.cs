using System.Globalization;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Whether several runs of one lockstep combat stayed in step. Each run left a result file ("*.txt") in the
/// combat's result folder: snapshots keyed by combat time ("_time") and a final result ("PassTime"). The runs
/// that cannot be read are named; the others are grouped by agreement, and the earliest time at which two runs
/// part is logged with the key paths that differ, and written to the combat's report "result.txt" when asked.
/// Each file is read once, as data: its lines are Lua table constructors read by a literal parser, never run.
/// Files are taken in name order. No state between calls.
/// </summary>
[ScriptBound]
public static partial class CompareCombatResult
{
    public const string TimePropertyName = "_time";
    public const string PassPropertyName = "PassTime";
    public const string ResultFileName = "result.txt";
    public const string PassDiffers = "通关结果不同！";

    /// <summary>
    /// Compares every "*.txt" file directly in the combat's result folder, logs the outcome and, with
    /// <paramref name="writeFile"/>, writes the report; false when the folder does not exist.
    /// </summary>
    public static bool CompareResult(int combatUid, bool writeFile)
    {
        var folder = PathUtil.CombinePath(PathUtil.GetLockstepCommandPath(), combatUid.ToString(CultureInfo.InvariantCulture));
        if (!Directory.Exists(folder))
        {
            Engine.Log.Warning("对比失败，文件夹内没有可对比的文件" + folder);
            return false;
        }
        string[] names;
        try
        {
            names = [.. Directory.GetFiles(folder)
                .Where(f => string.Equals(Path.GetExtension(f), ".txt", StringComparison.Ordinal))
                .Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];
        }
        catch (Exception e) when (DataRecorderManager.IsFileError(e))
        {
            Engine.Log.Warning("对比失败，文件夹内没有可对比的文件" + folder + " (" + e.Message + ")");
            return false;
        }
        var outcome = BeginCompare(combatUid, names);
        AnalyseResult(combatUid, outcome);
        if (writeFile) WriteCompareFile(combatUid, outcome);
        return true;
    }

    /// <summary>What a comparison found: every file with its validity, and the disagreements to report.</summary>
    internal sealed class Outcome
    {
        public readonly List<ResultFile> Files = [];
        public readonly List<CompareDiffeventInfo> Records = [];

        public IEnumerable<ResultFile> InvalidFiles => Files.Where(f => !f.IsValid);

        public int ValidCount => Files.Count(f => f.IsValid);

        /// <summary>The earliest disagreement time (the largest value when there is none).</summary>
        public double FirstTime => Records.Count == 0 ? double.MaxValue : Records.Min(r => r.m_DiffeventTime);
    }

    /// <summary>
    /// The grouping: each file not yet settled heads a group and is compared with every later file not yet
    /// settled; those that agree join it. The member with the most lines becomes the group's reference (the head
    /// on ties) and is compared with the other members, since a short run may agree with the head on the times it
    /// has and still differ from a longer member later. Files that disagreed with a head head their own groups.
    /// A file that cannot be read takes no part.
    /// </summary>
    internal static Outcome BeginCompare(int combatUid, IReadOnlyList<string> names)
    {
        var outcome = new Outcome();
        foreach (var name in names) outcome.Files.Add(GetResultDict(combatUid, name));
        var files = outcome.Files;
        var n = files.Count;
        if (n < 2) return outcome;
        var settled = new bool[n];
        var lineCount = new int[n];
        for (var i = 0; i < n; i++) settled[i] = !files[i].IsValid;
        var pending = new List<CompareDiffeventInfo>();
        for (var i = 0; i < n - 1; i++)
        {
            if (settled[i]) continue;
            settled[i] = true;
            lineCount[i] = files[i].LineCount;
            var reference = i;
            for (var m = i + 1; m < n; m++)
            {
                lineCount[m] = 0;
                if (settled[m]) continue;
                if (CompareFile(files[i], files[m], out var info))
                {
                    settled[m] = true;
                    lineCount[m] = files[m].LineCount;
                }
                else
                {
                    pending.Add(info);
                }
            }
            for (var m = i + 1; m < n; m++)
                if (lineCount[m] > lineCount[reference]) reference = m;
            if (reference == i)
            {
                outcome.Records.AddRange(pending);
            }
            else
            {
                for (var m = i + 1; m < n; m++)
                {
                    if (m == reference || lineCount[m] <= 0) continue;
                    if (!CompareFile(files[reference], files[m], out var info)) outcome.Records.Add(info);
                }
            }
            pending.Clear();
        }
        return outcome;
    }

    /// <summary>Whether two readable files agree: their snapshots at every shared time, then their final results.</summary>
    internal static bool CompareFile(ResultFile a, ResultFile b, out CompareDiffeventInfo info)
    {
        info = default;
        info.Init();
        if (!a.IsValid)
        {
            info.SetFileANotValid();
            return true;
        }
        if (!b.IsValid)
        {
            info.SetFileBNotValid();
            return true;
        }
        if (CompareDict(a, b) is { } time)
        {
            info.RecordDiffevent(time, a.Name, b.Name, GetDiffeventStr(a.Snapshots[time], a.Name, b.Snapshots[time], b.Name));
            return false;
        }
        if (a.Final is null || b.Final is null || CompareLuaTab(a.Final, b.Final)) return true;
        var passA = Number(a.Final[PassPropertyName]);
        var passB = Number(b.Final[PassPropertyName]);
        info.RecordDiffevent(Math.Min(passA, passB), a.Name, b.Name, PassDiffers);
        return false;
    }

    private static double Number(object? value) => value switch
    {
        long l => l,
        double d => d,
        _ => 0,
    };

    /// <summary>The outcome in the engine log (whatever the logging switches say).</summary>
    internal static void AnalyseResult(int combatUid, Outcome outcome)
    {
        foreach (var file in outcome.InvalidFiles) Engine.Log.Info("无效对比文件：" + file.Name);
        var valid = outcome.ValidCount;
        if (valid < 2)
        {
            Engine.Log.Info("对比完成，有效的对比文件数量不够, 数量:" + valid.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (outcome.Records.Count == 0)
        {
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "战斗{0}对比完成，结果为: 同步！", combatUid));
            return;
        }
        var first = outcome.FirstTime;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "战斗{0}对比完成，结果为: 不同步！", combatUid));
        Engine.Log.Info("首次不同步的时间为：" + TimeText(first));
        foreach (var line in RecordLines(outcome, first)) Engine.Log.Info(line);
    }

    private static IEnumerable<string> RecordLines(Outcome outcome, double first)
    {
        foreach (var r in outcome.Records)
            if (r.m_DiffeventTime <= first)
                yield return string.Format(CultureInfo.InvariantCulture, "{0} -> {1}, {2}", r.m_FileAName, r.m_FileBName, r.m_DiffeventLogStr);
    }

    /// <summary>A combat time as the log and the report write it: the shortest invariant form ("12.5").</summary>
    internal static string TimeText(double time) => time.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The report "result.txt" of the combat, overwritten.</summary>
    internal static void WriteCompareFile(int combatUid, Outcome outcome)
    {
        var recorder = DataRecorderManager.Instance;
        var slot = recorder.SlotOf(DataRecordType.LockStepFilterCmp);
        if (recorder.ResolveLayout(DataRecordType.LockStepFilterCmp, combatUid, ResultFileName, nameof(WriteCompareFile)) is not { } layout
            || recorder.BeginWrite(slot, layout, isOverride: true) != 1) return;
        var invalid = outcome.InvalidFiles.ToList();
        var valid = outcome.ValidCount;
        DataRecorderManager.WriteLine(slot, "战斗id：" + combatUid.ToString(CultureInfo.InvariantCulture));
        DataRecorderManager.WriteLine(slot, string.Format(CultureInfo.InvariantCulture, "总文件数：{0}, 有效文件数{1}, 无效文件{2}", outcome.Files.Count, valid, invalid.Count));
        if (invalid.Count > 0) DataRecorderManager.WriteLine(slot, "不可对比文件有：" + string.Concat(invalid.Select(f => f.Name + "，")));
        if (valid == 1)
        {
            DataRecorderManager.WriteLine(slot, "可对比文件数量不够");
        }
        else if (valid >= 2)
        {
            if (outcome.Records.Count == 0)
            {
                DataRecorderManager.WriteLine(slot, "对比结果为: 同步！");
            }
            else
            {
                var first = outcome.FirstTime;
                DataRecorderManager.WriteLine(slot, "对比结果为: 不同步！");
                DataRecorderManager.WriteLine(slot, "首次不同步的时间为：" + TimeText(first));
                foreach (var line in RecordLines(outcome, first)) DataRecorderManager.WriteLine(slot, line);
            }
        }
        DataRecorderManager.EndWrite(slot);
    }
}
