/*
 * Compares result files of one combat through the Lua entry point and checks both the log and the
 * written report. Each file holds one Lua table per line: snapshots with _time, then possibly a
 * final line with PassTime. Fixture writes named variants of a base run, Compare starts the
 * comparison for combat 7, and ReportLines reads the report afresh after it. Files that cannot be
 * parsed are left out with a reason, and the others are still compared.
 */
using System.Text;
using Engine;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>Runs of one lockstep combat compared: who stayed in step, the first time two parted and the key paths.</summary>
public sealed class CompareCombatResultTests : RecordTestBase
{
    /// <summary>
    /// The blank line before the closing quotes gives the text a final line break, so the last
    /// record ends like the others.
    /// </summary>
    private const string A = """
        {_time=0.5,hp={[1]=100,[3]=100},pos={x=1,z=2}}
        {_time=12.5,hp={[1]=100,[3]=100},pos={x=2,z=2}}
        {_time=20,hp={[1]=90,[3]=80},pos={x=3,z=2}}
        {PassTime=30,win=1}

        """;

    private string Report => File.ReadAllText(Path.Combine(Combat(7), "CompareResult", "result.txt"));

    private string[] ReportLines => Report.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Variants c, f and g are made by replacing exact pieces of A. Replace leaves the text
    /// unchanged when a piece is not found, so an edit to A must be carried over here or a variant
    /// silently equals a.
    /// </summary>
    private void Fixture(string name) => Put(Combat(7), name + ".txt", name switch
    {
        "a" or "b" => A,
        "c" => A.Replace("{_time=12.5,hp={[1]=100,[3]=100}", "{_time=12.5,hp={[1]=100,[3]=90}").Replace("[3]=80", "[3]=70"),
        "d" => "{PassTime=30}\n",
        "e" => "{_time=0.5,hp={}}\nhp = 100\n",
        "f" => A.Replace("PassTime=30", "PassTime=31"),
        "g" => A.Replace("{_time=12.5,hp={[1]=100,[3]=100}", "{_time=12.5,mp=5,hp={[1]=100,[3]=100}"),
        _ => throw new ArgumentException(name),
    });

    /// <summary>
    /// The answer tells whether a comparison took place, not whether the runs agree: it is true for
    /// runs out of step as well, and false for a missing folder.
    /// </summary>
    private bool Compare(bool writeFile = true)
        => Env.DoString($"return CS.GameFramework.CompareCombatResult.CompareResult(7, {(writeFile ? "true" : "false")})")[0] is true;

    [Fact]
    public void Identical_runs_are_one_group_in_step()
    {
        Fixture("a");
        Fixture("b");
        File.Copy(Path.Combine(Combat(7), "a.txt"), Path.Combine(Combat(7), "a2.txt"));
        Assert.True(Compare());
        Assert.Contains("战斗7对比完成，结果为: 同步！", Infos());
        Assert.Equal(["战斗id：7", "总文件数：3, 有效文件数3, 无效文件0", "对比结果为: 同步！"], ReportLines);
    }

    /// <summary>
    /// Run c differs at both 12.5 and 20, and just the earlier time is reported. The path "hp -&gt;
    /// 3" leads to 100 against 90. Files d and e are counted as unreadable and do not stop the
    /// other three.
    /// </summary>
    [Fact]
    public void The_first_shared_time_that_differs_is_reported_with_the_key_path_and_both_values()
    {
        foreach (var f in "abcde") Fixture(f.ToString());
        Assert.True(Compare());
        // The trailing spaces belong to the expected text.
        const string record = "a.txt -> c.txt, hp -> 3 ->  ( a.txt数据为：100  ///////  c.txt 数据为：90  )   ";
        var infos = Infos();
        // Skips whatever was logged before the comparison, so the list can be matched exactly from
        // the first unreadable file on.
        Assert.Equal(["无效对比文件：d.txt", "无效对比文件：e.txt", "战斗7对比完成，结果为: 不同步！", "首次不同步的时间为：12.5", record],
            infos.SkipWhile(l => !l.StartsWith("无效对比文件", StringComparison.Ordinal)));
        Assert.Equal(["战斗id：7", "总文件数：5, 有效文件数3, 无效文件2", "不可对比文件有：d.txt，e.txt，", "对比结果为: 不同步！",
            "首次不同步的时间为：12.5", record], ReportLines);
        // Each unreadable file is named with its line and reason.
        Assert.Contains(Lines(LogLevel.Warning), l => l.EndsWith("d.txt cannot be compared: it holds no snapshot (no line with _time)", StringComparison.Ordinal));
        Assert.Contains(Lines(LogLevel.Warning), l => l.EndsWith("e.txt cannot be compared: line 2: column 1: expected a table constructor '{'", StringComparison.Ordinal));
    }

    /// <summary>
    /// All snapshots agree, so the difference comes from the last lines alone: of 30 and 31 the
    /// smaller is reported.
    /// </summary>
    [Fact]
    public void Agreeing_snapshots_with_different_final_results_differ_at_the_smaller_pass_time()
    {
        Fixture("a");
        Fixture("f");
        Compare();
        Assert.Equal(["首次不同步的时间为：30", "a.txt -> f.txt, 通关结果不同！"], ReportLines[^2..]);
    }

    /// <summary>
    /// Only g has mp, at 12.5. The message names the file that lacks the key, here a.txt.
    /// </summary>
    [Fact]
    public void A_key_only_one_run_has_is_a_desync()
    {
        Fixture("a");
        Fixture("g");
        Compare();
        Assert.Equal("a.txt -> g.txt, mp -> (  a.txt 找不到key: mp  )     ", ReportLines[^1]);
        Assert.Contains("战斗7对比完成，结果为: 不同步！", Infos());
    }

    /// <summary>
    /// Run h ends after time 1 and agrees with both others there, so it cannot show where they
    /// part. The report must therefore use m1, the longest run, against m2, and finds 2 against 5
    /// at time 2.
    /// </summary>
    [Fact]
    public void A_short_run_agrees_with_the_head_and_the_longest_member_is_compared_with_the_others()
    {
        Put(Combat(7), "h.txt", "{_time=1,v=1}\n");
        Put(Combat(7), "m1.txt", "{_time=1,v=1}\n{_time=2,v=2}\n{_time=3,v=3}\n");
        Put(Combat(7), "m2.txt", "{_time=1,v=1}\n{_time=2,v=5}\n");
        Compare();
        Assert.Equal(["首次不同步的时间为：2", "m1.txt -> m2.txt, v ->  ( m1.txt数据为：2  ///////  m2.txt 数据为：5  )   "], ReportLines[^2..]);
    }

    /// <summary>
    /// As in Lua, 1 equals 1.0, the text '1' does not equal the number 1, and a positional entry
    /// equals one written with its index. A list that merely begins like a longer one is different.
    /// </summary>
    [Theory]
    [InlineData("{_time=1,hp=1}", "{_time=1,hp=1.0}", true)]
    [InlineData("{_time=1,hp={1,2}}", "{_time=1,hp={1,2,3}}", false)]
    [InlineData("{_time=1,hp={v=1}}", "{_time=1,hp=1}", false)]
    [InlineData("{_time=1,hp='1'}", "{_time=1,hp=1}", false)]
    [InlineData("{_time=1,[1]=true,[2]=false}", "{_time=1,true,false}", true)]
    public void Values_compare_as_Lua_compares_them_and_a_table_never_equals_a_plain_value(string a, string b, bool same)
    {
        Put(Combat(7), "a.txt", a + "\n");
        Put(Combat(7), "b.txt", b + "\n");
        Compare();
        Assert.Contains(same ? "战斗7对比完成，结果为: 同步！" : "战斗7对比完成，结果为: 不同步！", Infos());
    }

    /// <summary>
    /// One record line gathers every difference of the pair: first the keys of a.txt, hp and x,
    /// then y, which just b.txt has.
    /// </summary>
    [Fact]
    public void A_table_against_a_plain_value_and_keys_missing_on_either_side_are_described()
    {
        Put(Combat(7), "a.txt", "{_time=1,hp={v=1},x=1}\n");
        Put(Combat(7), "b.txt", "{_time=1,hp=1,y=2}\n");
        Compare();
        Assert.Equal("a.txt -> b.txt, hp ->  ( a.txt数据为：table  ///////  b.txt 数据为：1  )   x -> (  b.txt 找不到key: x  )     "
            + "y -> (  a.txt 找不到key: y  )     ", ReportLines[^1]);
    }

    /// <summary>
    /// With one readable run the report closes with a line saying there are too few; with none that
    /// line is absent. The second comparison replaces the report, so the exact match holds no lines
    /// from the first.
    /// </summary>
    [Fact]
    public void One_readable_run_is_not_enough_and_with_none_the_report_ends_after_the_unreadable_ones()
    {
        Fixture("a");
        Fixture("d");
        Compare();
        Assert.Contains("对比完成，有效的对比文件数量不够, 数量:1", Infos());
        Assert.Equal("可对比文件数量不够", ReportLines[^1]);

        File.Delete(Path.Combine(Combat(7), "a.txt"));
        Fixture("e");
        Compare();
        Assert.Contains("对比完成，有效的对比文件数量不够, 数量:0", Infos());
        Assert.Equal(["战斗id：7", "总文件数：2, 有效文件数0, 无效文件2", "不可对比文件有：d.txt，e.txt，"], ReportLines);
    }

    /// <summary>
    /// Nothing is written beforehand, so the folder for combat 7 does not exist.
    /// </summary>
    [Fact]
    public void A_missing_folder_is_reported_and_answers_false()
    {
        Assert.False(Compare());
        Assert.Contains(Lines(LogLevel.Warning), l => l.StartsWith("对比失败，文件夹内没有可对比的文件", StringComparison.Ordinal) && l.EndsWith("Lockstep/7", StringComparison.Ordinal));
    }

    // The files are built when a case runs: theory data is serialised at discovery, and the long line is megabytes.
    static readonly Dictionary<string, Func<byte[]>> CorruptFiles = new()
    {
        ["truncated"] = () => "{_time=1,hp=1}\n{_time=2,hp="u8.ToArray(),
        ["utf8"] = () => [.. "{_time=1,hp=1}\n{_time=2,s='"u8, 0xFF, 0xFE, .. "'}\n"u8],
        ["binary"] = () => [.. "{_time=1,hp=1}\n"u8, 0, 1, 2, 3, 0x7F, 10],
        ["deep"] = () => Encoding.UTF8.GetBytes("{_time=1,hp=1}\n{_time=2,x=" + new string('{', 10_000) + new string('}', 10_000) + "}\n"),
        ["huge"] = () => Encoding.ASCII.GetBytes("{_time=1,hp=1}\n{_time=2,s='" + new string('x', 1024 * 1024 + 4096) + "'}\n"),
        ["time"] = () => "{_time=1,hp=1}\n{_time='soon',hp=1}\n"u8.ToArray(),
        ["pass"] = () => "{_time=1,hp=1}\n{PassTime=true}\n"u8.ToArray(),
    };

    /// <summary>
    /// Each name is a key of CorruptFiles. Columns count from 1: "{_time=2,hp=" has 12 characters,
    /// so the missing value is at 13. In the deep case 11 characters come before the nested braces
    /// and the outer table is level 1, so the brace at column 111 opens level 101.
    /// </summary>
    public static TheoryData<string, string> Corrupt => new()
    {
        { "truncated", "line 2: column 13: the text ends where a value goes" },
        { "utf8", "line 2 is not UTF-8 text" },
        { "binary", "line 2: column 1: expected a table constructor '{'" },
        { "deep", "line 2: column 111: tables nested deeper than 100" },
        { "huge", "line 2 is longer than 1048576 bytes" },
        { "time", "line 2: _time is the text \"soon\", not a number" },
        { "pass", "line 2: PassTime is true, not a number" },
    };

    /// <summary>
    /// Two good runs stand beside the corrupt file, so the result must still be in step, with
    /// exactly one warning for the combat.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_files_are_data_the_file_is_refused_with_its_line_and_reason(string name, string reason)
    {
        var bytes = CorruptFiles[name]();
        Fixture("a");
        Fixture("b");
        Directory.CreateDirectory(Combat(7));
        // Written as raw bytes, because invalid UTF-8 would not survive being passed as a string.
        File.WriteAllBytes(Path.Combine(Combat(7), name + ".txt"), bytes);
        Assert.True(Compare());
        Assert.Contains($"无效对比文件：{name}.txt", Infos());
        Assert.Contains("战斗7对比完成，结果为: 同步！", Infos());
        Assert.Equal($"Combat 7: the result file {name}.txt cannot be compared: {reason}",
            Assert.Single(Lines(LogLevel.Warning), l => l.StartsWith("Combat 7:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Evaluated as Lua, the first file would set ran to true. It must be refused as data instead,
    /// and the flag stays false.
    /// </summary>
    [Fact]
    public void Lines_never_run_as_code()
    {
        Env.DoString("ran = false");
        Put(Combat(7), "a.txt", "{_time=1,x=(function() ran = true end)()}\n");
        Put(Combat(7), "b.txt", "{_time=1}\n");
        Compare();
        Assert.Equal(false, Env.DoString("return ran")[0]);
        Assert.Contains("无效对比文件：a.txt", Infos());
    }
}
