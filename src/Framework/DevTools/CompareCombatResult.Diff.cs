using System.Globalization;
using System.Text;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Comparing two snapshot tables and describing where they differ. Both key sets count: a key that either side
/// lacks is a difference, and a table under a key where the other side has a plain value is one too.
/// </summary>
public static partial class CompareCombatResult
{
    public const string MissingKeyFormat = "(  {0} 找不到key: {1}  )  ";
    public const string ValueFormat = " ( {0}数据为：{1}  ///////  {2} 数据为：{3}  )";
    public const string PathSeparator = " -> ";
    public const string EntrySeparator = "   ";

    /// <summary>Whether two tables hold the same keys with equal values (numbers as Lua compares them: 1 equals 1.0).</summary>
    internal static bool CompareLuaTab(LuaLiteralTable tabA, LuaLiteralTable tabB)
    {
        if (tabA.Count != tabB.Count) return false;
        foreach (var (key, value) in tabA.Entries)
            if (!tabB.TryGetValue(key, out var other) || !ValuesEqual(value, other)) return false;
        return true;
    }

    private static bool ValuesEqual(object a, object b) => (a, b) switch
    {
        (LuaLiteralTable x, LuaLiteralTable y) => CompareLuaTab(x, y),
        (LuaLiteralTable, _) or (_, LuaLiteralTable) => false,
        _ => LuaLiteral.RawEquals(a, b),
    };

    /// <summary>The earliest time, in A's order, at which the snapshots of both files differ; null when all shared times agree.</summary>
    internal static double? CompareDict(ResultFile a, ResultFile b)
    {
        foreach (var time in a.Times)
        {
            if (!b.Snapshots.TryGetValue(time, out var other)) continue;
            if (!CompareLuaTab(a.Snapshots[time], other)) return time;
        }
        return null;
    }

    /// <summary>Every difference of two snapshot tables: each key path, then what differs, each entry followed by three spaces.</summary>
    internal static string GetDiffeventStr(LuaLiteralTable tabA, string nameA, LuaLiteralTable tabB, string nameB)
    {
        var text = new StringBuilder();
        var path = new List<string>();
        TryGetDiffevent(tabA, nameA, tabB, nameB, path, text);
        return text.ToString();
    }

    // One level: the table with the longer array part leads (the first on equal lengths), each name with its own table.
    private static void TryGetDiffevent(LuaLiteralTable tabA, string nameA, LuaLiteralTable tabB, string nameB, List<string> path, StringBuilder text)
    {
        if (tabB.Length > tabA.Length)
        {
            (tabA, tabB) = (tabB, tabA);
            (nameA, nameB) = (nameB, nameA);
        }
        foreach (var (key, value) in tabA.Entries)
        {
            path.Add(GetDiffeventPropertyName(key));
            if (!tabB.TryGetValue(key, out var other))
                Add(text, path, string.Format(CultureInfo.InvariantCulture, MissingKeyFormat, nameB, GetDiffeventPropertyName(key)));
            else if (value is LuaLiteralTable inner && other is LuaLiteralTable otherInner)
                TryGetDiffevent(inner, nameA, otherInner, nameB, path, text);
            else if (!ValuesEqual(value, other))
                Add(text, path, string.Format(CultureInfo.InvariantCulture, ValueFormat, nameA, LuaLiteral.ToText(value), nameB, LuaLiteral.ToText(other)));
            path.RemoveAt(path.Count - 1);
        }
        // The keys only the other side has.
        foreach (var (key, _) in tabB.Entries)
        {
            if (tabA.ContainsKey(key)) continue;
            path.Add(GetDiffeventPropertyName(key));
            Add(text, path, string.Format(CultureInfo.InvariantCulture, MissingKeyFormat, nameA, GetDiffeventPropertyName(key)));
            path.RemoveAt(path.Count - 1);
        }
    }

    private static void Add(StringBuilder text, List<string> path, string what)
    {
        foreach (var key in path) text.Append(key).Append(PathSeparator);
        text.Append(what).Append(EntrySeparator);
    }

    /// <summary>A key as the description writes it.</summary>
    internal static string GetDiffeventPropertyName(object key) => LuaLiteral.ToText(key);
}
