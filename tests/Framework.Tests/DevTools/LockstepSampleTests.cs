/*
 * Runs a sample fight from the repository's own Lua scripts and checks that one seed gives one
 * result, whatever the frame rate. Record plays a fight to its end and leaves its commands in
 * Lockstep/1.txt and its snapshots in the folder Lockstep/1 (for combat 1). A replay reads the
 * command file again and writes its snapshots into the same folder, where CompareCombatResult
 * compares the files with each other. So each test records first, changes or copies files if it
 * needs to, then replays or compares and checks the files and the log.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>
/// The sample's recordable skirmish with the content's own scripts: seeded, in logic frames, whatever the frame
/// rate; recorded, perturbed, replayed at random rates by the test scene's starter and compared.
/// </summary>
public sealed class LockstepSampleTests : RecordTestBase
{

    public LockstepSampleTests()
    {
        // The modules must be in the Lua folder before the require calls below can find them.
        foreach (var module in new[] { "sample/lockstep", "sample/replay", "config/Lockstep_Cfg", "utils/callLuaUtils" })
            Write(InstallLua, module, File.ReadAllText(RepoFiles.Content("0aul", module + ".lua")));
        Env.DoString("""
            replay = require "sample/replay"
            require "utils/callLuaUtils"
            -- Records combat `id` at a frame time of dt seconds until the fight ends (a dash of fighter 1 at frame 20).
            function record(id, seed, dt, name)
              replay.Record(id, seed, name, { [20] = { { cmd = "dash", id = 1 } } })
              local frames = 0
              while replay.IsRecording() and frames < 100000 do replay.Update(dt) frames = frames + 1 end
              return frames
            end
            """);
        // The flag is static and the scene test leaves it true, so it is cleared before each test.
        GameConst.PreviewScene = false;
    }


    /// <summary>
    /// Returns the number of updates the fight took. The invariant culture matters: with a decimal
    /// comma, Lua would read 0,016 as two arguments.
    /// </summary>
    private long Record(int id, int seed, double dt, string name = "record.txt")
        => Convert.ToInt64(Env.DoString($"return record({id}, {seed}, {dt.ToString(System.Globalization.CultureInfo.InvariantCulture)}, '{name}')")[0]);

    private void StepReplays(double dt = 1.0 / 60)
    {
        // The cap makes a replay that never ends fail in the caller's asserts instead of hanging
        // the run.
        for (var i = 0; i < 20000 && Env.DoString("return replay.IsReplaying()")[0] is true; i++)
        {
            Env.DoString($"replay.Update({dt.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
    }

    [Fact]
    public void Two_runs_of_one_seed_at_different_frame_rates_write_the_same_bytes_and_compare_in_step()
    {
        var fast = Record(1, 4242, 1.0 / 60);
        var slow = Record(2, 4242, 1.0 / 23);
        // 60 / 23 is about 2.6, so more than twice the updates shows that the two runs really were
        // stepped differently.
        Assert.True(fast > slow * 2, $"{fast} frames at 60 fps, {slow} at 23");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Lockstep, "1.txt")), File.ReadAllBytes(Path.Combine(Lockstep, "2.txt")));
        var a = File.ReadAllBytes(Path.Combine(Combat(1), "record.txt"));
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(Combat(2), "record.txt")));
        var lines = File.ReadAllLines(Path.Combine(Combat(1), "record.txt"));
        // A logic frame adds 0.033 s to _time, whatever dt the updates were given.
        Assert.StartsWith("{_time=0.033,frame=1,roles={[1]={x=", lines[0]);
        Assert.Matches(@"^\{PassTime=\d+\.\d{3},winner=[12],frames=\d+,roles=", lines[^1]);
        Assert.Contains("{frame=20,id=1,cmd=\"dash\"}", File.ReadAllText(Path.Combine(Lockstep, "1.txt")));

        // The comparison works on the files of one combat's folder, so the second run's record is
        // copied in beside the first.
        File.Copy(Path.Combine(Combat(2), "record.txt"), Path.Combine(Combat(1), "slow.txt"));
        Assert.Equal(true, Env.DoString("return CS.GameFramework.CompareCombatResult.CompareResult(1, true)")[0]);
        Assert.Contains("战斗1对比完成，结果为: 同步！", Infos());
    }

    [Fact]
    public void A_gm_entry_at_one_frame_parts_the_replay_from_the_recording_at_that_frame_and_field()
    {
        Record(1, 77, 1.0 / 60);
        // The command is added after the recording has ended, so only the replay carries it out;
        // the recorded snapshots still hold the unchanged hp.
        File.AppendAllText(Path.Combine(Lockstep, "1.txt"), "{frame=40,id=2,gm=\"hp\",value=1}\n");
        Env.DoString("replay.Start(1, { count = 1, saveType = 1, compare = true })");
        StepReplays();
        var infos = Infos();
        Assert.Contains("战斗1对比完成，结果为: 不同步！", infos);
        // Frame 40 at 0.033 s a frame is 1.32 s.
        Assert.Contains("首次不同步的时间为：1.32", infos);
        // The report names the path of keys down to the first differing value: role 2, then hp.
        Assert.Contains(infos, l => l.StartsWith("record.txt -> replay1_p0.txt, roles -> 2 -> hp ->  ( record.txt数据为：", StringComparison.Ordinal)
            && l.Contains("replay1_p0.txt 数据为：", StringComparison.Ordinal));
        Assert.Contains("不同步", (string)Env.DoString("return replay.Status()")[0]!);
    }

    [Fact]
    public void The_replay_test_scene_replays_the_recording_five_times_at_random_rates_and_finds_them_in_step()
    {
        Record(1, 9001, 1.0 / 60);
        var scene = File.ReadAllBytes(RepoFiles.Content("scenes", "ReplayStart.json"));
        Engine.Assets.Prefab.Parse("ReplayStart", scene).Instantiate();
        // The game's update steps the replays (game.Update is not bound here).
        for (var i = 0; i < 20000 && !Infos().Any(l => l.StartsWith("战斗1对比完成", StringComparison.Ordinal)); i++)
        {
            Frame();
            Env.DoString("replay.Update(1 / 60)");
        }
        Assert.True(GameConst.PreviewScene);
        Assert.Contains("战斗1对比完成，结果为: 同步！", Infos());
        // The recording itself is gone from the folder, so the five replays are compared with one
        // another.
        Assert.Equal(["replay1_p0.txt", "replay2_p0.txt", "replay3_p0.txt", "replay4_p0.txt", "replay5_p0.txt"], Names(Combat(1)));
        // The marker is four characters long, so +4 starts at the number and ^1 drops the closing
        // character: "(速率 2.5)" gives 2.5.
        var rates = Infos().Where(l => l.Contains("(速率 ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("(速率 ", StringComparison.Ordinal) + 4)..^1]).ToList();
        Assert.Equal(5, rates.Count);
        Assert.All(rates, r => Assert.InRange(double.Parse(r, System.Globalization.CultureInfo.InvariantCulture), 1.0, 10.0));
        // Five equal rates would pass the range check but would not show that the rates are
        // random.
        Assert.True(rates.Distinct().Count() > 1, string.Join(", ", rates));
        Assert.Equal("战斗1 回放5次, 对比结果为: 同步！", Env.DoString("return replay.Status()")[0]);
        // The live fight does not record in a test scene.
        Env.DoString("replay.StartLive()");
        Assert.Equal(false, Env.DoString("return replay.IsRecording()")[0]);
    }

    [Fact]
    public void Truncated_copies_give_clear_errors()
    {
        Record(1, 5, 1.0 / 60);
        var commands = File.ReadAllText(Path.Combine(Lockstep, "1.txt"));
        // "{frame=20" has nine characters, so 12 keeps "{frame=20,id" and the second line ends
        // without its brace.
        File.WriteAllText(Path.Combine(Lockstep, "3.txt"), commands[..(commands.IndexOf("{frame=20", StringComparison.Ordinal) + 12)]);
        Env.DoString("replay.Start(3, { count = 1, compare = true })");
        Assert.Contains("回放失败: 战斗3: line 2: the line is cut off (no closing '}')", Errors());

        var record = File.ReadAllText(Path.Combine(Combat(1), "record.txt"));
        // Three files are now in the folder: the cut one is reported and left out, and the two
        // whole ones still compare as equal.
        Put(Combat(1), "cut.txt", record[..(record.Length / 2)]);
        File.Copy(Path.Combine(Combat(1), "record.txt"), Path.Combine(Combat(1), "copy.txt"));
        Env.DoString("CS.GameFramework.CompareCombatResult.CompareResult(1, true)");
        Assert.Contains("无效对比文件：cut.txt", Infos());
        Assert.Contains(Lines(LogLevel.Warning), l => l.StartsWith("Combat 1: the result file cut.txt cannot be compared: line ", StringComparison.Ordinal));
        Assert.Contains("战斗1对比完成，结果为: 同步！", Infos());
    }

    [Fact]
    public void Only_results_or_every_nth_snapshot_are_kept_as_asked()
    {
        Record(1, 5, 1.0 / 60);
        Env.DoString("replay.Start(1, { count = 2, saveType = 2, delPreData = true, playerIdx = 3, playerIdxAdd = true })");
        StepReplays();
        // The player index starts at 3 and, with playerIdxAdd, grows by one with each replay: p3,
        // then p4.
        Assert.Equal(["replay1_p3.txt", "replay2_p4.txt"], Names(Combat(1)));
        Assert.Single(File.ReadAllLines(Path.Combine(Combat(1), "replay1_p3.txt")));
        Env.DoString("replay.Start(1, { count = 1, saveType = 1, interval = 10, delPreData = true })");
        StepReplays();
        var lines = File.ReadAllLines(Path.Combine(Combat(1), "replay1_p0.txt"));
        // With an interval of 10 the first line kept is frame 10, at 10 × 0.033 = 0.330 s.
        Assert.StartsWith("{_time=0.330,frame=10,", lines[0]);
        Assert.StartsWith("{_time=0.660,frame=20,", lines[1]);
    }
}
