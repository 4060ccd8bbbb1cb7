using System.Globalization;
using Engine.Scripting;

namespace GameFramework;

/// <summary>Reading one result file: each line a Lua table constructor, read as data (nothing in it runs).</summary>
public static partial class CompareCombatResult
{
    /// <summary>One result file as read: its snapshots by time (in the order read), its final result and its line count.</summary>
    internal sealed class ResultFile(string name)
    {
        public string Name { get; } = name;
        public readonly List<double> Times = [];
        public readonly Dictionary<double, LuaLiteralTable> Snapshots = [];
        public LuaLiteralTable? Final;
        public int LineCount;

        /// <summary>Why the file cannot take part (null when it can).</summary>
        public string? Invalid;

        public bool IsValid => Invalid is null;
    }

    /// <summary>
    /// Reads a result file through the result reader. A line that is not a table, a "_time" or "PassTime" that is no
    /// number, bytes that are not UTF-8 or an over-long line make the file invalid, with the line and the reason
    /// logged; so does a file without any snapshot. An empty line ends the records (the lines after it are counted).
    /// </summary>
    internal static ResultFile GetResultDict(int combatUid, string fileName)
    {
        var file = new ResultFile(fileName);
        var recorder = DataRecorderManager.Instance;
        var slot = recorder.SlotOf(DataRecordType.LockStepResult);
        var layout = recorder.ResolveLayout(DataRecordType.LockStepResult, combatUid, fileName, nameof(GetResultDict));
        if (layout is null || DataRecorderManager.BeginRead(slot, layout.Value.FilePath) != 1)
        {
            file.Invalid = "it cannot be opened";
            Report(combatUid, file);
            return file;
        }
        var ended = false;
        try
        {
            while (true)
            {
                if (!DataRecorderManager.TryReadLine(slot, out var line, out var error, log: false))
                {
                    if (!ended) file.Invalid = error;
                    break;
                }
                if (line is null) break;
                file.LineCount++;
                if (ended || file.Invalid is not null) continue;
                if (line.Length == 0)
                {
                    ended = true;
                    continue;
                }
                ReadLine(file, line);
            }
        }
        finally
        {
            DataRecorderManager.EndRead(slot);
        }
        if (file.IsValid && file.Snapshots.Count == 0)
            file.Invalid = file.LineCount == 0 ? "the file is empty" : "it holds no snapshot (no line with " + TimePropertyName + ")";
        if (!file.IsValid)
        {
            file.Snapshots.Clear();
            file.Times.Clear();
            file.Final = null;
            Report(combatUid, file);
        }
        return file;
    }

    private static void ReadLine(ResultFile file, string line)
    {
        var number = file.LineCount;
        if (ConventStrToLuaTab(line, out var error) is not { } table)
        {
            file.Invalid = string.Format(CultureInfo.InvariantCulture, "line {0}: {1}", number, error);
            return;
        }
        if (table.TryGetValue(TimePropertyName, out var time))
        {
            if (!TryNumber(time, out var t))
            {
                file.Invalid = string.Format(CultureInfo.InvariantCulture, "line {0}: {1} is {2}, not a number", number, TimePropertyName, Describe(time));
                return;
            }
            // The first snapshot of a time stays.
            if (file.Snapshots.TryAdd(t, table)) file.Times.Add(t);
            return;
        }
        if (table.TryGetValue(PassPropertyName, out var pass))
        {
            if (!TryNumber(pass, out _))
            {
                file.Invalid = string.Format(CultureInfo.InvariantCulture, "line {0}: {1} is {2}, not a number", number, PassPropertyName, Describe(pass));
                return;
            }
            file.Final = table;
        }
    }

    /// <summary>One line as a table of plain values, or null with the reason (the line is data: nothing in it runs).</summary>
    internal static LuaLiteralTable? ConventStrToLuaTab(string? str, out string error)
        => LuaLiteral.TryParse(str, out var table, out error) ? table : null;

    private static bool TryNumber(object? value, out double number)
    {
        switch (value)
        {
            case long l:
                number = l;
                return true;
            case double d when !double.IsNaN(d):
                number = d;
                return true;
            default:
                number = 0;
                return false;
        }
    }

    private static string Describe(object? value) => value switch
    {
        string s => "the text \"" + s + "\"",
        bool b => b ? "true" : "false",
        LuaLiteralTable => "a table",
        _ => LuaLiteral.ToText(value),
    };

    private static void Report(int combatUid, ResultFile file)
        => Engine.Log.Warning(string.Format(CultureInfo.InvariantCulture, "Combat {0}: the result file {1} cannot be compared: {2}", combatUid, file.Name, file.Invalid));
}
