/*
 * Checks the record files that DataRecorderManager writes, reads and prunes, mostly by calling it
 * from Lua as the scripts do and then looking at the disk. Put lays down files of a chosen age,
 * since pruning removes the oldest first. Each record kind has its own open reader or writer, so a
 * test runs Begin, then line calls, then End, and several tests break that order on purpose. Calls
 * answer 1 or 0, and reads answer nil when there is nothing to give.
 */
using System.Text;
using Engine;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The record files the scripts write and read, their folders kept to a count, and names kept plain.</summary>
public sealed class DataRecorderTests : RecordTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the globals R and T that the chunks rely on
    /// are set again each time.
    /// </summary>
    public DataRecorderTests()
    {
        Env.DoString("""
            R = CS.GameFramework.DataRecorderManager.Instance
            T = CS.GameFramework.DataRecordType
            """);
    }

    /// <summary>
    /// Lua integers arrive as long and nil as null, which is why results are compared with 1L, 0L
    /// and null.
    /// </summary>
    private object?[] Run(string chunk) => Env.DoString(chunk);

    // Twenty files in "Lockstep", the oldest first: replay inputs (".log") among the command files, each with its result folder.
    private void TwentyCommandFiles()
    {
        // Age falls as the number rises: file 1 has age 99 and file 20 has age 80. Numbers 4, 8,
        // 12, 16 and 20 are the .log files.
        for (var i = 1; i <= 20; i++)
        {
            var name = i % 4 == 0 ? $"{i}.log" : $"{i}.txt";
            Put(Lockstep, name, age: 100 - i);
            Directory.CreateDirectory(Combat(i));
        }
    }

    /// <summary>
    /// Room is made before the write: one of the 20 goes, so the new file brings the count back to
    /// 20. The index names a command file and the name argument has no effect. Comparing bytes also
    /// pins plain \n endings and no byte order mark.
    /// </summary>
    [Fact]
    public void A_new_command_file_makes_room_by_deleting_the_oldest_file_and_its_result_folder()
    {
        TwentyCommandFiles();
        var r = Run("""
            local a = R:BeginWrite(T.LockStepCommand, 77, "ignored", true)
            local b = R:WriteLine(T.LockStepCommand, "{seed=5}")
            local c = R:WriteLine(T.LockStepCommand, "{frame=3,id=1,cmd=\"dash\"}")
            local d = R:EndWrite(T.LockStepCommand)
            return a, b, c, d
            """);
        Assert.Equal([1L, 1L, 1L, 1L], r);
        var names = Names(Lockstep);
        Assert.Equal(20, names.Length);
        Assert.DoesNotContain("1.txt", names);
        Assert.Contains("77.txt", names);
        Assert.Contains("4.log", names);
        Assert.False(Directory.Exists(Combat(1)));
        Assert.True(Directory.Exists(Combat(4)));
        Assert.Equal("{seed=5}\n{frame=3,id=1,cmd=\"dash\"}\n"u8.ToArray(), File.ReadAllBytes(Path.Combine(Lockstep, "77.txt")));
    }

    [Fact]
    public void An_existing_command_file_deletes_nothing_and_appending_follows_the_old_lines()
    {
        TwentyCommandFiles();
        // Age 200 makes 7.txt the oldest, so it would be the first to go if opening an existing
        // file pruned. The last argument, false, asks for appending.
        Put(Lockstep, "7.txt", "old\n", age: 200);
        Run("R:BeginWrite(T.LockStepCommand, 7, '', false) R:WriteLine(T.LockStepCommand, 'new') R:EndWrite(T.LockStepCommand)");
        Assert.Equal(20, Names(Lockstep).Length);
        Assert.Equal("old\nnew\n", File.ReadAllText(Path.Combine(Lockstep, "7.txt")));
    }

    /// <summary>
    /// These kinds prune to 20 before the new file is added and do not count it: 21 old files lose
    /// old00, then fresh.txt makes 21 again. ReadAllText answers nil for them even though the file
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("ResLoadRecord", "ResLoad")]
    [InlineData("OverDrawRecord", "OverDraw")]
    public void The_load_and_overdraw_folders_settle_one_above_the_keep_count(string type, string folder)
    {
        var dir = Path.Combine(PersistentPath, folder);
        for (var i = 0; i < 21; i++) Put(dir, $"old{i:00}.txt", age: 100 - i);
        Run($"R:BeginWrite(T.{type}, 0, 'fresh', true) R:WriteLine(T.{type}, 'line') R:EndWrite(T.{type})");
        var names = Names(dir);
        Assert.Equal(21, names.Length);
        Assert.Contains("fresh.txt", names);
        Assert.DoesNotContain("old00.txt", names);
        Assert.Null(Run($"return R:ReadAllText(T.{type}, 0, 'fresh')")[0]);
    }

    /// <summary>
    /// Here the new file is part of the count. With a limit of 3, two of the five old runs stay,
    /// the newest being run3 and run4, and file 7 is the third. An empty name when writing and nil
    /// when reading lead to the same file.
    /// </summary>
    [Fact]
    public void The_result_folder_keeps_its_count_and_an_empty_name_is_the_index_alone()
    {
        Recorder.BakResultCount = 3;
        for (var i = 0; i < 5; i++) Put(Combat(7), $"run{i}.txt", age: 10 - i);
        Assert.Equal(1L, Run("return R:BeginWrite(T.LockStepResult, 7, '', true)")[0]);
        Run("R:WriteLine(T.LockStepResult, '{_time=1}') R:EndWrite(T.LockStepResult)");
        Assert.Equal(["7", "run3.txt", "run4.txt"], Names(Combat(7)));
        Assert.Equal("{_time=1}\n", Run("return R:ReadAllText(T.LockStepResult, 7, nil)")[0]);
    }

    /// <summary>
    /// Ending a write that was not begun counts as success, while writing a line without one does
    /// not.
    /// </summary>
    [Fact]
    public void Writing_with_nothing_open_answers_0_and_creates_nothing()
    {
        Assert.Equal([0L, 1L], Run("return R:WriteLine(T.LockStepResult, 'x'), R:EndWrite(T.LockStepResult)"));
        Assert.False(Directory.Exists(Lockstep));
    }

    /// <summary>
    /// The old reader still had "two" to give. The final nil shows that a failed BeginRead does not
    /// fall back to it.
    /// </summary>
    [Fact]
    public void Reading_a_missing_file_closes_the_reader_the_kind_had_open()
    {
        Put(Combat(7), "a.txt", "one\ntwo\n");
        var r = Run("""
            local begun = R:BeginRead(T.LockStepResult, 7, 'a.txt')
            local first = R:ReadLine(T.LockStepResult)
            local missing = R:BeginRead(T.LockStepResult, 7, 'none.txt')
            return begun, first, missing, R:ReadLine(T.LockStepResult)
            """);
        Assert.Equal([1L, "one", 0L, null], r);
    }

    /// <summary>
    /// A kind is either writing or reading. BeginRead finishes the open write, so both lines can be
    /// read back, and the late WriteLine finds nothing open and answers 0.
    /// </summary>
    [Fact]
    public void Reading_while_the_kind_is_writing_ends_the_write_first_so_no_line_is_lost()
    {
        var r = Run("""
            R:BeginWrite(T.LockStepResult, 7, 'a.txt', true)
            R:WriteLine(T.LockStepResult, 'one')
            R:WriteLine(T.LockStepResult, 'two')
            local begun = R:BeginRead(T.LockStepResult, 7, 'a.txt')
            local lines = {}
            for i = 1, 3 do lines[i] = R:ReadLine(T.LockStepResult) end
            R:EndRead(T.LockStepResult)
            return begun, lines[1], lines[2], lines[3], R:WriteLine(T.LockStepResult, 'late')
            """);
        Assert.Equal([1L, "one", "two", null, 0L], r);
    }

    [Fact]
    public void Reopening_for_writing_puts_the_buffered_lines_in_the_old_file_first()
    {
        Run("""
            R:BeginWrite(T.LockStepResult, 7, 'a.txt', true)
            R:WriteLine(T.LockStepResult, 'for a')
            R:BeginWrite(T.LockStepResult, 7, 'b.txt', true)
            R:WriteLine(T.LockStepResult, 'for b')
            R:EndWrite(T.LockStepResult)
            """);
        Assert.Equal("for a\n", File.ReadAllText(Path.Combine(Combat(7), "a.txt")));
        Assert.Equal("for b\n", File.ReadAllText(Path.Combine(Combat(7), "b.txt")));
    }

    /// <summary>
    /// Until the write ends, the new text stays out of a.txt, so an interrupted overwrite leaves
    /// the old contents readable. CloseAll ends it, and no second file remains in the folder.
    /// </summary>
    [Fact]
    public void An_overwrite_left_open_keeps_the_old_file_until_it_ends_and_the_host_end_writes_it_out()
    {
        Put(Combat(7), "a.txt", "old\n");
        Run("R:BeginWrite(T.LockStepResult, 7, 'a.txt', true) R:WriteLine(T.LockStepResult, 'new')");
        Assert.Equal("old\n", File.ReadAllText(Path.Combine(Combat(7), "a.txt")));
        Recorder.CloseAll();
        Assert.Equal("new\n", File.ReadAllText(Path.Combine(Combat(7), "a.txt")));
        Assert.Equal(["a.txt"], Names(Combat(7)));
    }

    [Fact]
    public void Whole_files_come_for_the_lockstep_kinds_and_deleting_a_result_folder_keeps_its_report_folder()
    {
        Put(Lockstep, "7.txt", "a\nb\n");
        Put(Combat(7), "r1.txt");
        Put(Combat(7), "r2.txt");
        Put(Path.Combine(Combat(7), "CompareResult"), "result.txt");
        Assert.Equal([2L, "b"], Run("local lines = R:ReadAllLines(T.LockStepCommand, 7, nil) return #lines, lines[2]"));
        // Deletes the files directly in the folder and does not descend, so the compare report
        // needs its own call.
        Run("R:DeleteResultDirFiles(7)");
        Assert.Empty(Names(Combat(7)));
        Assert.Equal(["result.txt"], Names(Path.Combine(Combat(7), "CompareResult")));
        Run("R:DeleteFilterCmpDirFiles(7)");
        Assert.Empty(Names(Path.Combine(Combat(7), "CompareResult")));
    }

    [Fact]
    public void The_sweep_removes_folders_without_a_file_of_their_name_and_keeps_those_of_replay_inputs()
    {
        Put(Lockstep, "1.txt", age: 30);
        Put(Lockstep, "2.txt", age: 20);
        Put(Lockstep, "3.txt", age: 10);
        foreach (var d in new[] { "1", "2", "3", "8", "9" }) Directory.CreateDirectory(Path.Combine(Lockstep, d));
        // With two files kept, 1.txt goes and its folder with it; 8 and 9 go because no file bears
        // their name. Backslashes become slashes because Lua would read them as escapes.
        Run($"R:BakAndDel('{Lockstep.Replace('\\', '/')}', 2, true)");
        Assert.Equal(["2.txt", "3.txt"], Names(Lockstep));
        Assert.Equal(["2", "3"], Folders(Lockstep));

        // A replay input's results live in the folder of its name: it stays beside the command files.
        Put(Lockstep, "5.log", age: 5);
        Directory.CreateDirectory(Path.Combine(Lockstep, "5"));
        Directory.CreateDirectory(Path.Combine(Lockstep, "6"));
        // Three files fit the count, so no file goes. Folder 6 has no file and is removed, while
        // 5.log is enough to hold folder 5.
        Recorder.BakAndDel(Lockstep, 3, true);
        Assert.Equal(["2.txt", "3.txt", "5.log"], Names(Lockstep));
        Assert.Equal(["2", "3", "5"], Folders(Lockstep));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/a.txt")]
    [InlineData("sub\\\\a.txt")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("c:a.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\u{1}.txt")]
    public void Names_that_are_not_plain_file_names_are_refused_with_a_line(string name)
    {
        var r = Run($"""
            return R:BeginWrite(T.LockStepResult, 7, "{name}", true), R:BeginRead(T.LockStepFilterCmp, 7, "{name}"),
                R:ReadAllText(T.LockStepResult, 7, "{name}"), R:BeginWrite(T.ResLoadRecord, 0, "{name}", true)
            """);
        Assert.Equal([0L, 0L, null, 0L], r);
        Assert.Contains(Errors(), e => e.Contains("is not a plain file name", StringComparison.Ordinal));
        // This is where ../escape.txt would land from the ResLoad folder, one level below the
        // persistent path.
        Assert.False(File.Exists(Path.Combine(PersistentPath, "escape.txt")));
        Assert.False(Directory.Exists(Path.Combine(Combat(7), "sub")));
    }

    [Fact]
    public void A_link_out_of_the_record_folder_and_pruning_outside_the_record_folders_are_refused()
    {
        var outside = Path.Combine(PersistentPath, "0aul");
        Directory.CreateDirectory(Lockstep);
        Directory.CreateSymbolicLink(Combat(7), outside);
        Assert.Equal(0L, Run("return R:BeginWrite(T.LockStepResult, 7, 'a.txt', true)")[0]);
        Assert.False(File.Exists(Path.Combine(outside, "a.txt")));

        Put(outside, "keep.lua");
        // A keep count of 0 would empty the folder if either call were accepted. The second path
        // begins with the record folder and leaves it through "..", so comparing the start of the
        // text alone would not do.
        Run($"R:BakAndDel('{outside.Replace('\\', '/')}', 0, true) R:BakAndDel('{Lockstep.Replace('\\', '/')}/../0aul', 0, true)");
        Assert.Contains("keep.lua", Names(outside));
        Assert.Contains(Errors(), e => e.Contains("is not a record folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unknown kinds must answer quietly, without raising an error in the script.
    /// </summary>
    [Fact]
    public void An_undefined_kind_answers_0_and_null()
        => Assert.Equal([0L, 0L, null, 0L], Run("return R:BeginWrite(9, 1, 'a', true), R:WriteLine(9, 'x'), R:ReadLine(9), R:EndRead(9)"));

    [Fact]
    public void A_line_that_is_not_UTF8_or_is_too_long_ends_the_read_with_a_line_naming_it()
    {
        Directory.CreateDirectory(Combat(7));
        File.WriteAllBytes(Path.Combine(Combat(7), "bad.txt"), [.. "good\n"u8, 0xC3, 0x28, (byte)'\n']);
        // Two mebibytes without a line break exceed the limit of 1048576 bytes within the first
        // line. Both reads answer nil, as the failure ends the read.
        using (var f = File.Create(Path.Combine(Combat(7), "long.txt"))) f.Write(new byte[2 * 1024 * 1024].Select(_ => (byte)'x').ToArray());
        var r = Run("""
            R:BeginRead(T.LockStepResult, 7, 'bad.txt')
            local a, b = R:ReadLine(T.LockStepResult), R:ReadLine(T.LockStepResult)
            R:BeginRead(T.LockStepResult, 7, 'long.txt')
            return a, b, R:ReadLine(T.LockStepResult), R:ReadLine(T.LockStepResult)
            """);
        Assert.Equal(["good", null, null, null], r);
        Assert.Contains(Errors(), e => e.EndsWith("bad.txt: line 2 is not UTF-8 text", StringComparison.Ordinal));
        Assert.Contains(Errors(), e => e.EndsWith("long.txt: line 1 is longer than 1048576 bytes", StringComparison.Ordinal));
    }
}
