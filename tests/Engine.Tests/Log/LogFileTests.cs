/*
 * Tests how the log file folds repeated lines into summaries and stays under its size cap. Log
 * reads time through Log.Ticks, which is replaced by a counter that only Advance moves, so seconds
 * pass without waiting. The tests open the file at _path, log, close it, and then read it back
 * from disk. Clock, limits and open file are static state of Log, so they are put back in Dispose
 * and in a finally block.
 */
using System.Diagnostics;

namespace Engine.Tests.LogFile;

/// <summary>The log file: repeated lines summarised, the file capped and moved aside.</summary>
public sealed class LogFileTests : EngineTestBase
{
    private readonly string _path;
    private long _now = 1;

    public LogFileTests()
    {
        _path = Path.Combine(PersistentPath, "game.log");
        // The lambda reads the field at each call, so later calls to Advance are seen by Log.
        Log.Ticks = () => _now;
    }

    /// <summary>
    /// Converts seconds to Stopwatch ticks. The cast drops the fraction, so a step of 1/60 s is
    /// short by less than one tick.
    /// </summary>
    private void Advance(double seconds) => _now += (long)(seconds * Stopwatch.Frequency);

    private string[] FileLines()
    {
        // The wide sharing lets the file be read even if another handle still has it open for
        // writing.
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_once_then_summarised_at_most_once_a_second()
    {
        Log.OpenFile(_path);
        const string trace = "game.Update failed: main.lua:3: boom\nstack traceback:\n\tmain.lua:3: in function 'game.Update'";
        for (var frame = 0; frame < 300; frame++)
        {
            Log.Error(trace);
            Advance(1.0 / 60);
        }
        Log.Info("something else");
        Log.CloseFile();

        var lines = FileLines();
        // Summaries do not match, because they have "repeated" and a count between the level and
        // the text.
        Assert.Single(lines, l => l.EndsWith("[error] game.Update failed: main.lua:3: boom", StringComparison.Ordinal));
        var summaries = lines.Where(l => l.Contains("[error] repeated ", StringComparison.Ordinal)).ToList();
        // 300 frames at 60 a second last 5 seconds, so about five summaries are due, with one
        // either way for where the seconds fall.
        Assert.InRange(summaries.Count, 4, 6);
        Assert.All(summaries, s => Assert.EndsWith("times: game.Update failed: main.lua:3: boom", s));
        // Takes the number between "repeated " and the next space, so "repeated 59 times: ..."
        // gives 59.
        var counted = summaries.Sum(s => int.Parse(s.Split("repeated ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        // 300 calls less the one written whole. The sum only fits if the repeats still pending are
        // written out when another line comes or the file closes.
        Assert.Equal(299, counted);
        Assert.Contains(lines, l => l.EndsWith("[info] something else", StringComparison.Ordinal));
        // listeners still hear every line
        Assert.Equal(300, Logged.Count(l => l.Text == trace));
    }

    [Fact]
    public void Two_lines_taking_turns_are_each_summarised_and_a_line_after_a_long_pause_is_whole_again()
    {
        Log.OpenFile(_path);
        for (var i = 0; i < 120; i++)
        {
            Log.Warning(i % 2 == 0 ? "a" : "b");
            Advance(1.0 / 60);
        }
        Advance(30);
        Log.Warning("a");
        Log.CloseFile();
        var lines = FileLines();
        // Once at the start and once after the 30 second pause. "b" is not logged again after the
        // pause, so it appears whole only once.
        Assert.Equal(2, lines.Count(l => l.EndsWith("[warn] a", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.EndsWith("[warn] b", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("times: a", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("times: b", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_is_capped_and_moved_aside_keeping_a_few()
    {
        var saved = (Log.MaxFileBytes, Log.KeptFiles);
        try
        {
            Log.MaxFileBytes = 4000;
            Log.KeptFiles = 2;
            // Already over the cap before the log opens it, so opening alone has to move it aside.
            File.WriteAllText(_path, new string('x', 5000));
            Log.OpenFile(_path);
            Assert.True(File.Exists(Log.AsidePath(_path, 1)));
            // Each line has at least 49 characters, so 400 of them come to over 19,000 bytes and
            // the 4000 byte cap is reached more often than there are files to keep.
            for (var i = 0; i < 400; i++) Log.Info($"line {i:000} " + new string('y', 40));
            Log.CloseFile();

            Assert.True(new FileInfo(_path).Length <= 4000);
            Assert.True(new FileInfo(Log.AsidePath(_path, 1)).Length <= 4000);
            Assert.True(File.Exists(Log.AsidePath(_path, 2)));
            Assert.False(File.Exists(Log.AsidePath(_path, 3)));
            Assert.EndsWith("line 399 " + new string('y', 40), FileLines()[^1]);
        }
        finally
        {
            (Log.MaxFileBytes, Log.KeptFiles) = saved;
        }
    }

    public override void Dispose()
    {
        // Closes the file if a failed assert skipped the test's own call, before the real clock
        // returns and the base class tears down.
        Log.CloseFile();
        Log.Ticks = Stopwatch.GetTimestamp;
        base.Dispose();
    }
}
