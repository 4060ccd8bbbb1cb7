/*
 * Runs CustomProfiler on a loop whose frame times the tests choose, then reads its label strings,
 * counters, recorded GUI commands and record file. Place builds the component, steps it once and
 * resets its counters, so the frames a test steps afterwards are counted from zero. Label and file
 * checks need at least one full second of stepped time, since the figures are produced once a
 * second. Target rate and record path are static and are put back in Dispose. A smaller class at
 * the end calls the profiling shim from Lua.
 */
using System.Globalization;
using Engine;
using Engine.Input;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;
using MyProfiler;

namespace Framework.Tests.DevTools;

/// <summary>The on-screen profiler fed with scripted marker values on a stepped loop.</summary>
public sealed class CustomProfilerTests : FrameworkTestBase
{
    /// <summary>
    /// Lives in the scene as a component so that the profiler's search can find it. It starts
    /// visible, which makes a hide observable.
    /// </summary>
    private sealed class Window : Behaviour, IInGameDebugWindow
    {
        public bool WindowVisible { get; set; } = true;
    }

    /// <summary>
    /// Tests attach these markers to profiler rows by name. The field shares its name with the
    /// engine type, but Window's base list still means the type, because C# ignores fields where a
    /// type is expected.
    /// </summary>
    private static readonly ProfilerMarker Behaviour = ProfilerMarkers.Register("Test.Profiler.Behaviour");
    private static readonly ProfilerMarker Loading = ProfilerMarkers.Register("Test.Profiler.Loading");

    /// <summary>
    /// The frame comes before the reset, so its time and count do not leak into a test's own
    /// second. With profilerPage false, the page and enable fields keep the values the component
    /// gave them.
    /// </summary>
    private CustomProfiler Place(bool profilerPage = true)
    {
        var profiler = new SceneObject("profiler").AddComponent<CustomProfiler>();
        Frame();
        if (profilerPage) (profiler.toolbarInt, profiler.m_ProfilerEnable) = (0, true);
        profiler.ResetCounters();
        return profiler;
    }

    public override void Dispose()
    {
        // Static values outlive the test instance, so a rate or path left set would reach the next
        // test.
        Application.TargetFrameRate = -1;
        CustomProfiler.RecordPath = null;
        base.Dispose();
    }

    /// <summary>
    /// Frame counts are powers of two, so 1/n is exact in binary and n frames add up to exactly one
    /// second. 1000/32 gives 31.25 ms, which is red against a target of 60 and white against 30.
    /// </summary>
    [Theory]
    [InlineData(60, 32, "<color=red>31.25</color>", "<color=red>32</color>")]
    [InlineData(30, 32, "<color=white>31.25</color>", "<color=white>32</color>")]
    [InlineData(60, 64, "<color=white>15.625</color>", "<color=white>64</color>")]
    [InlineData(45, 16, "<color=red>62.5</color>", "<color=red>16</color>")]
    public void The_main_loop_line_is_coloured_by_the_target_rate_limits(int rate, int framesPerSecond, string ms, string fps)
    {
        Application.TargetFrameRate = rate;
        var profiler = Place();
        Frames(framesPerSecond, 1.0 / framesPerSecond);
        Assert.Equal($"Global Main Loop:        {ms} ms  ({fps} FPS)", profiler.m_statsLabel4);
        Assert.Equal(framesPerSecond, profiler.fps, 3);
        // The second has just rolled over, so the running count starts again while fps keeps the
        // finished value.
        Assert.Equal(0, profiler.m_frameCount);
    }

    [Fact]
    public void Rows_read_their_markers_once_a_second_with_stall_notes_and_missing_markers_at_zero()
    {
        var profiler = Place();
        // Rows are addressed by position: 2 is the BehaviourUpdate row and 15 the Loading row.
        // Changing the order of recordersList breaks these indexes.
        profiler.recordersList[2].recorder = ProfilerRecorder.Find(Behaviour.Name);
        profiler.recordersList[15].recorder = ProfilerRecorder.Find(Loading.Name);
        // Rows the engine does not know have no recorder.
        Assert.Null(profiler.recordersList[1].recorder);
        Assert.Null(profiler.recordersList[18].recorder);
        Assert.NotNull(profiler.recordersList[7].recorder);
        for (var i = 0; i < 32; i++)
        {
            // Samples are in nanoseconds: 1,500,000 is shown as 1.50ms. With 32 samples in the
            // second, the label gives a per-frame figure and not the 48 ms sum.
            Behaviour.AddSample(8_000_000);
            Loading.AddSample(1_500_000);
            Frame(1.0 / 32);
        }
        var label = profiler.m_statsLabel2;
        Assert.StartsWith("BehaviourUpdate: <color=red>", label);
        Assert.Contains("Loading: 1.50ms <color=red>(卡顿：触发同步加载)</color> \n", label);
        Assert.Contains("Shader Compiler: 0.00ms <color=red></color> \n", label);
        // Row 17 may hold a measured time, so its own formatted value is replaced by 0.00 before
        // the ending is compared. The invariant culture keeps the decimal point the label uses.
        Assert.EndsWith("ParticleSystemJob: 0.00ms", label.Replace(profiler.recordersList[17].accTime.ToString("F2", CultureInfo.InvariantCulture) + "ms", "0.00ms"));
        Assert.StartsWith("Culling： ", profiler.m_statsLabel);
        Assert.Contains("Draw calls: ", profiler.m_countersLabel);
        // The call count is cleared when the second closes, ready for the next one.
        Assert.Equal(0, profiler.recordersList[2].callCount);
    }

    /// <summary>
    /// The limit itself is red for FormatColorMax: 7 of 7 is red, 6.5 of 7 is white.
    /// </summary>
    [Theory]
    [InlineData(7f, 7f, "<color=red>7</color>")]
    [InlineData(6.5f, 7f, "<color=white>6.5</color>")]
    public void Colour_helpers_mark_values_from_the_limit_up(float value, float max, string expected)
    {
        Assert.Equal(expected, CustomProfiler.FormatColorMax(value, max));
        // FormatColorMin answers the other way round for the same pair, being red only below the
        // limit. Only the opening tag is compared: 13 characters for white, 11 for red.
        Assert.Equal(expected.Contains("red") ? "<color=white>" : "<color=red>", CustomProfiler.FormatColorMin(value, max)[..(expected.Contains("red") ? 13 : 11)]);
        Assert.Equal("<color=red>3</color>", CustomProfiler.FormatColorMin(3, 4));
        Assert.Equal("<color=white>3</color>", CustomProfiler.FormatColorValue(3));
    }

    [Fact]
    public void The_toggle_key_hides_the_overlay_and_the_debug_window_and_shows_both_again()
    {
        var window = new SceneObject("debug").AddComponent<Window>();
        var profiler = Place(profilerPage: false);
        Assert.False(profiler.isTryFindFail);
        // A press is two frames, key down and then up. Without the release the second Press would
        // not be a new key-down. The input is fed before Frame, so the profiler sees it in that
        // same step.
        void Press()
        {
            foreach (var down in new[] { true, false })
            {
                InputFeed.BeginFrame(0);
                InputFeed.SetKey(CustomProfiler.ToggleKey, down);
                InputFeed.EndFrame();
                Frame();
            }
        }
        Assert.True(window.WindowVisible);
        Press();
        Assert.False(profiler.m_EnableInfo);
        Assert.False(window.WindowVisible);
        Assert.Empty(Gui.Commands);
        Press();
        Assert.True(profiler.m_EnableInfo);
        Assert.True(window.WindowVisible);
        Assert.Contains(Gui.Commands, c => c.Text == "Debug");
    }

    [Fact]
    public void Without_a_debug_window_the_search_fails_once_and_is_not_repeated()
    {
        var profiler = Place(profilerPage: false);
        Frame();
        Assert.True(profiler.isTryFindFail);
        var window = new SceneObject("late").AddComponent<Window>();
        // Hidden on purpose: a repeated search that found this window could show it, so staying
        // hidden over three frames proves that the failed search is remembered.
        window.WindowVisible = false;
        Frames(3);
        Assert.False(window.WindowVisible);
        Assert.Null(profiler.DebuggerComponent);
    }

    [Fact]
    public void The_profiler_page_draws_its_window_and_the_debug_page_shows_the_debug_window()
    {
        var window = new SceneObject("debug").AddComponent<Window>();
        var profiler = Place(profilerPage: true);
        Frame();
        Assert.Contains(Gui.Commands, c => c.Text == "CPU Usage:");
        // The button names what a click would do, so it reads OFF while the tool is on and ON once
        // it is off.
        Assert.Contains(Gui.Commands, c => c.Text == "OFF");
        Assert.False(window.WindowVisible);
        profiler.toolbarInt = 1;
        Frame();
        Assert.DoesNotContain(Gui.Commands, c => c.Text == "CPU Usage:");
        Assert.True(window.WindowVisible);
        // The on/off toggle switched off hides the window and the debug window.
        profiler.toggleEnable = false;
        Frame();
        Assert.Contains(Gui.Commands, c => c.Text == "ON");
        Assert.False(window.WindowVisible);
    }

    [Fact]
    public void Disabled_by_the_automation_switch_it_stops_and_continues_where_it_was()
    {
        var profiler = Place();
        Frames(10, 1.0 / 32);
        profiler.DebugToolVisible = false;
        // 40 frames are 1.25 seconds, enough to roll the counter over if disabled time counted. It
        // stays at 10, and five more frames make 15.
        Frames(40, 1.0 / 32);
        Assert.Equal(10, profiler.m_frameCount);
        Assert.Empty(Gui.Commands);
        profiler.DebugToolVisible = true;
        Frames(5, 1.0 / 32);
        Assert.Equal(15, profiler.m_frameCount);
    }

    [Fact]
    public void A_record_file_gets_a_line_a_second_shown_or_not()
    {
        var path = Path.Combine(PersistentPath, "profile", "run.tsv");
        CustomProfiler.RecordPath = path;
        var profiler = Place(profilerPage: false);
        profiler.m_EnableInfo = false;
        // 96 frames of 1/32 second are three seconds, hence three lines. They are read while the
        // profiler is still alive, so a line must reach the file without waiting for a close.
        Frames(96, 1.0 / 32);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // A line is tab-separated key=value pairs. ToDictionary throws on a repeated key, so the
        // keys must also be unique.
        var fields = lines[1].Split('\t').Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
        Assert.Equal("32", fields["frames"]);
        Assert.Equal("31.25", fields["ms"]);
        Assert.Equal("32.0", fields["fps"]);
        Assert.True(fields.ContainsKey("row:RenderLoop.ScheduleDraw"));
        Assert.True(fields.ContainsKey("drawCalls") && fields.ContainsKey("triangles") && fields.ContainsKey("memoryMB"));
        EngineObject.DestroyImmediate(profiler.SceneObject);
    }

    [Fact]
    public void An_unwritable_record_path_logs_and_records_nothing()
    {
        // .NET refuses a path with a NUL character. The failure must end in a log line and leave
        // the labels working.
        CustomProfiler.RecordPath = Path.Combine(PersistentPath, "\0bad");
        var profiler = Place();
        Frames(40, 1.0 / 32);
        Assert.True(HasLog(LogLevel.Error, "Profiler record"));
        Assert.NotEmpty(profiler.m_statsLabel4);
    }

    /// <summary>
    /// Budgets are cut to one decimal, not rounded: 1000/60 is 16.67 and gives 16.6. A rate of -1
    /// gets the budget of 60.
    /// </summary>
    [Theory]
    [InlineData(60, 16.6f)]
    [InlineData(45, 22.2f)]
    [InlineData(30, 33.3f)]
    [InlineData(-1, 16.6f)]
    public void The_frame_budget_follows_the_target_rate(int rate, float expected)
    {
        Application.TargetFrameRate = rate;
        Assert.Equal(expected, CustomProfiler.GetMaxFPSTime());
    }

    [Fact]
    public void Frame_timings_are_kept_from_the_third_call_once_two_frames_are_there()
    {
        LogUtil.m_ShowLog = true;
        // Built without Place, which would step a frame and could supply timings too early. The
        // third call is the first to ask for them and logs that it has too few.
        var profiler = new SceneObject("p").AddComponent<CustomProfiler>();
        profiler.DetermineResolution();
        profiler.DetermineResolution();
        profiler.DetermineResolution();
        Assert.True(HasLog(LogLevel.Info, "Skipping frame 3, didn't get enough frame timings."));
        Frames(3);
        profiler.DetermineResolution();
        Assert.True(profiler.m_cpuFrameTime > 0);
    }
}

/// <summary>The profiling shim as the scripts reach it.</summary>
public sealed class ProfilerUtilScriptTests : HostTestBase
{
    [Fact]
    public void Scripts_call_the_profiling_shim_and_nothing_happens()
    {
        Env.DoString("""
            local P = CS.GameFramework.ProfilerUtil
            P.SetShow(true)
            P.BeginSample("a")
            P.BeginSample("b", 3)
            P.EndSample()
            P.EndSample()
            """);
        // SetShow(true) leaves the flag false, so scripts cannot switch the shim on.
        Assert.Equal(false, Eval("return CS.GameFramework.ProfilerUtil.m_ShowProfiler"));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }
}
