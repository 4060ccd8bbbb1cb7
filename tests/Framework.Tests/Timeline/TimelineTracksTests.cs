/*
 * Exercises the clip and behaviour bases and the speed, group, video and post-process tracks on
 * real Director graphs. The Director helper makes a manually updated director, so time moves only
 * when a test sets Time or calls Graph.Evaluate; the rewind test builds its own and runs on host
 * frames. SpeedTimeline and Fades wrap that helper, start playback and return the objects to
 * watch. HelperFuncLibrary holds static state, which is reset around each test and pointed at a
 * data folder under the test's root.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Video;
using Engine.Rendering;
using Engine.Timeline;
using FixedDefine;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>The bases of the game's tracks and the speed, group and video tracks.</summary>
public sealed class TimelineTracksTests : FrameworkTestBase
{
    private readonly string _data;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance per test. The data folder is not
    /// created here, so a test starts without configuration unless it writes one.
    /// </summary>
    public TimelineTracksTests()
    {
        _data = Path.Combine(Root, "data");
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => _data;
    }

    public override void Dispose()
    {
        // Drops the delegate to this test's folder before the base cleans up, so that later tests
        // don't inherit it.
        HelperFuncLibrary.Reset();
        base.Dispose();
    }

    private static Director Director(TimelineAsset asset)
    {
        var d = new SceneObject("skill").AddComponent<Director>();
        d.PlayOnAwake = false;
        // With Manual, setting Time and then calling Evaluate(0) applies the state at that time
        // without advancing it.
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Asset = asset;
        return d;
    }

    // ---------- bases ----------

    private sealed class PlainClip : BaseCustomClip;

    [Fact]
    public void A_clip_s_window_is_found_on_its_timeline_and_clamped_to_its_end()
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 };
        var track = asset.AddTrack(new TimeLineSpeedTrack());
        var inside = new PlainClip();
        var over = new PlainClip();
        track.AddClip(0.5, 0.25, inside);
        // Runs from 1.5 to 2.5 on a 2 s timeline, so its reported end is cut to 2.
        track.AddClip(1.5, 1.0, over);
        inside.GetTimeInfo(asset, out var s, out var e);
        Assert.Equal((0.5f, 0.75f), (s, e));
        over.GetTimeInfo(asset, out s, out e);
        Assert.Equal((1.5f, 2f), (s, e));
        // A clip that sits on no track of the timeline gets the window 0 to 0.
        new PlainClip().GetTimeInfo(asset, out s, out e);
        Assert.Equal((0f, 0f), (s, e));
        Assert.Equal(ClipCaps.None, inside.ClipCaps);
        Assert.Null(inside.AddSocketObj());
        Assert.Null(inside.GetLuaObj(0, 1, []));
    }

    [Fact]
    public void Building_a_clip_gives_its_behaviour_the_owner_and_the_window()
    {
        var asset = new TimelineAsset();
        var clip = new TimeLineSpeedClip { speed = 0.5f };
        asset.AddTrack(new TimeLineSpeedTrack()).AddClip(0.2, 0.6, clip);
        var d = Director(asset);
        d.Play();
        // The graph plays a copy of the clip's behaviour, so the window and director must be read
        // from the copy; the clip's own instance is given the root object as well.
        var copy = d.Graph!.GetTrackMixer(asset.Tracks[0])!.GetInput(0)!.GetBehaviour<TimeLineSpeedBehaviour>()!;
        Assert.NotSame(clip.m_Behaviour, copy);
        Assert.Same(d.SceneObject, copy.m_RootObject);
        Assert.Equal((0.2f, 0.8f), (copy.m_StartTime, copy.m_EndTime));
        Assert.Same(d, copy.m_PlayableDirector);
        Assert.Same(d, copy.m_Pd);
        Assert.Same(d.SceneObject, clip.m_Behaviour!.m_RootObject);
    }

    /// <summary>
    /// Times are whole milliseconds and the end is inclusive: 100 to 200 gives 100, 133, 166 and
    /// 199, as 232 is past the end, and a window of no length still gives its start. A reversed
    /// window adds no times, yet the socket gets its entry in the dictionary. Times already listed
    /// for a socket are kept and the new ones appended.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f, new[] { 100, 133, 166, 199 })]
    [InlineData(0.3f, 0.2f, new int[0])]
    [InlineData(1f, 1f, new[] { 1000 })]
    public void Socket_times_every_33_ms_of_a_window(float start, float end, int[] expected)
    {
        var times = new Dictionary<string, List<int>> { ["Head"] = [5] };
        BaseCustomClip.AddSocketTimes(times, "Hand", start, end);
        BaseCustomClip.AddSocketTimes(times, "Head", start, end);
        Assert.Equal(expected, times["Hand"]);
        Assert.Equal([5, .. expected], times["Head"]);
    }

    private sealed class MoveTrack : TrackAsset, IMovementTrack;

    /// <summary>
    /// Moves in a straight line, delta per second. A null start makes TryGetInitWorldPos return
    /// false, meaning the clip sets no starting position of its own.
    /// </summary>
    private sealed class MoveClip(Vector3 delta, Vector3? start) : PlayableAsset, IMovementClip
    {
        public readonly SceneObject Socket = new("socket");
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph);
        public SceneObject? GetSocketObj() => Socket;
        public Vector3 GetDeltaPosByTimelineTime(float time) => delta * time;
        public bool TryGetInitWorldPos(out Vector3 position)
        {
            position = start ?? default;
            return start is not null;
        }
    }

    [Fact]
    public void The_model_s_position_over_time_follows_the_first_unmuted_movement_track_with_clips()
    {
        var asset = new TimelineAsset();
        var muted = asset.AddTrack(new MoveTrack { Muted = true });
        // A delta far from the others, so that using the muted track would show at once in the
        // position.
        muted.AddClip(0, 1, new MoveClip(Vector3.UnitZ * 100, null));
        asset.AddTrack(new MoveTrack());
        var moving = new MoveClip(Vector3.UnitX, new Vector3(0, 0, 10));
        var used = asset.AddTrack(new MoveTrack());
        used.AddClip(0, 1, moving);
        var d = Director(asset);
        d.Transform.Position = new Vector3(3, 0, 0);
        d.Transform.EulerAngles = new Vector3(0, 90, 0);
        var behaviour = new BaseCustomBehavior();
        // Before InitBehaivor the behaviour has no root to look from, so it answers with zero and
        // null.
        Assert.Equal(Vector3.Zero, behaviour.GetModelPosByTimelineTime(1));
        Assert.Null(behaviour.GetMovementSocketObj());
        behaviour.InitBehaivor(d.SceneObject, 0, 1);
        // The clip's start (0, 0, 10) replaces the root's position, and 2 s of UnitX adds (2, 0,
        // 0). The root's 90 degree turn does not bend the path, and time 2 counts in full although
        // the window ends at 1.
        Assert.Equal(new Vector3(2, 0, 10), behaviour.GetModelPosByTimelineTime(2));
        Assert.Same(moving.Socket, behaviour.GetMovementSocketObj());
        Assert.Equal(90f, behaviour.GetModelRotateByTimelineTime(5).Y, 3);

        // The first movement track with a clip decides even when its clip is of another kind: the root's position then.
        used.RemoveClip(used.Clips[0]);
        used.AddClip(0, 1, new TimeLineSpeedClip());
        Assert.Equal(new Vector3(3, 0, 0), behaviour.GetModelPosByTimelineTime(2));
        Assert.Null(behaviour.GetMovementSocketObj());
    }

    [Fact]
    public void Use_types_come_from_the_frame_event_configuration_and_without_it_nothing_is_logic_or_show()
    {
        var track = new TimeLineSpeedTrack();
        var clip = new TimeLineSpeedClip();
        Assert.False(track.IsLogicClip());
        Assert.False(clip.IsShowClip());
        var path = _data + "/EditorTool/LuaData/tab/editor_frameevent_cfg.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "return { Define = { USE_TYPE = { LOGIC = 1, SHOW = 2, ALL = 3 } } }");
        // The questions above were asked with no file there, so Clear has to follow the write for
        // the new configuration to count.
        HelperFuncLibrary.Clear();
        Assert.Equal(1, track.GetUseType());
        Assert.True(track.IsLogicClip());
        Assert.False(track.IsShowClip());
        // The clip's type is ALL, which counts as both logic and show, while the track's LOGIC
        // counts as logic only.
        Assert.Equal(3, clip.GetUseType());
        Assert.True(clip.IsLogicClip() && clip.IsShowClip());
        Assert.False(new PlainClip().IsLogicClip());
        Assert.True(new TimelineVideoTrack().IsShowClip());
        Assert.False(track.IsForStory());
        Assert.True(new TimelineVideoTrack().IsForStory());
    }

    // ---------- speed ----------

    private static (Director Director, Playable Root) SpeedTimeline(params (double Start, double Length, float Speed)[] clips)
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 10 };
        var track = asset.AddTrack(new TimeLineSpeedTrack());
        foreach (var (start, length, speed) in clips) track.AddClip(start, length, new TimeLineSpeedClip { speed = speed });
        var d = Director(asset);
        d.Play();
        return (d, d.Graph!.GetRootPlayable(0));
    }

    [Fact]
    public void Overlapping_speed_clips_multiply_and_the_speed_comes_back_after_them()
    {
        // The clips cover 1 to 3 and 2 to 4, so both hold at 2.5 and give 0.5 * 0.2 = 0.1; at 3.5
        // only the second is left.
        var (d, root) = SpeedTimeline((1, 2, 0.5f), (2, 2, 0.2f));
        d.Graph!.Evaluate(1.5f);
        Assert.Equal(0.5, root.EffectiveSpeed, 9);
        d.Time = 2.5;
        d.Graph.Evaluate(0f);
        Assert.Equal(0.1, root.EffectiveSpeed, 6);
        d.Time = 3.5;
        d.Graph.Evaluate(0f);
        Assert.Equal(0.2, root.EffectiveSpeed, 6);
        d.Time = 5;
        d.Graph.Evaluate(0f);
        Assert.Equal(1.0, root.EffectiveSpeed);
        // Inside a clip the timeline's own time goes at the clip's factor.
        d.Time = 1.1;
        // Puts the factor 0.5 in force first. The next step of 0.2 s then moves the time by 0.1,
        // from 1.1 to 1.2.
        d.Graph.Evaluate(0f);
        d.Graph.Evaluate(0.2f);
        Assert.Equal(1.2, d.Time, 6);
    }

    [Fact]
    public void A_speed_of_0_changes_nothing()
    {
        // The clip covers the evaluated time, yet a factor of 0 is ignored: the root stays at 1
        // and 0.5 s of stepping moves the time by 0.5.
        var (d, root) = SpeedTimeline((0, 2, 0f));
        d.Graph!.Evaluate(0.5f);
        Assert.Equal(1.0, root.EffectiveSpeed);
        Assert.Equal(0.5, d.Time, 9);
    }

    [Fact]
    public void The_play_rate_set_during_a_clip_is_the_speed_after_it()
    {
        var (d, root) = SpeedTimeline((1, 1, 0.2f));
        // The model's play mode writes the play rate on the same root speed.
        var rate = new DaruDaduzorevIdovazi.TimeLinePlayMode();
        rate.OnCreate(d, 1f);
        d.Time = 0;
        d.Graph!.Evaluate(1.5f);
        // Set while the clip's 0.2 is in force, so the root shows 0.5 * 0.2 = 0.1, and the rate
        // alone returns once the clip is over.
        rate.SetSpeedRate(0.5f);
        Assert.Equal(0.1, root.EffectiveSpeed, 6);
        d.Time = 2.5;
        d.Graph.Evaluate(0f);
        Assert.Equal(0.5, root.EffectiveSpeed, 9);
        // Pausing takes off only a clip's factor. None is active at 2.5, so the play rate must
        // survive it.
        d.Pause();
        Assert.Equal(0.5, root.EffectiveSpeed, 9);
        rate.OnDestroy();
    }

    [Fact]
    public void A_paused_or_stopped_timeline_takes_the_factor_off()
    {
        var (d, root) = SpeedTimeline((0, 2, 0.25f));
        d.Graph!.Evaluate(0.1f);
        Assert.Equal(0.25, root.EffectiveSpeed, 9);
        // No Evaluate follows Pause, Resume or Stop, so the factor has to change within those
        // calls and not at the next step.
        d.Pause();
        Assert.Equal(1.0, root.EffectiveSpeed);
        d.Resume();
        Assert.Equal(0.25, root.EffectiveSpeed, 9);
        d.Stop();
        Assert.Equal(1.0, root.EffectiveSpeed);
    }

    [Fact]
    public void A_speed_clip_exports_its_window_and_factor_and_copies_its_values_at_each_build()
    {
        var clip = new TimeLineSpeedClip { speed = 0.3f, Loop = false };
        var record = (OrderedDictionary<string, object>)clip.GetLuaObj(0.5f, 0.8f, [])!;
        // The record is ordered, so the sequence of its keys is checked along with the names.
        Assert.Equal(["Loop", "StartTime", "EndTime", "Speed"], record.Keys);
        Assert.Equal(false, record["Loop"]);
        Assert.Equal(0.5f, ((Fixed)record["StartTime"]).m_Value);
        Assert.Equal(0.3f, ((Fixed)record["Speed"]).m_Value);
        Assert.Equal(0.5, clip.Duration);
        var behaviour = (TimeLineSpeedBehaviour)clip.GetCustomBehavior();
        clip.speed = 2f;
        // The behaviour object is reused, but each call copies the clip's current values into it,
        // which is how the speed of 2 gets there.
        Assert.Same(behaviour, clip.GetCustomBehavior());
        Assert.Equal((2f, false), (behaviour.m_Speed, behaviour.m_IsLoop));
    }

    [Fact]
    public void The_registry_takes_a_behaviour_once()
    {
        // The registry is static, so whatever earlier tests registered has to go first.
        TimeScaleManager.ClearManager();
        var b = new TimeLineSpeedBehaviour();
        Assert.True(TimeScaleManager.Register(b));
        Assert.False(TimeScaleManager.Register(b));
        Assert.True(TimeScaleManager.Release(b));
        Assert.False(TimeScaleManager.Release(b));
    }

    /// <summary>
    /// Steps go on until the time is at or below startTime, then it holds: from 3.0 with 1.1 the
    /// last step goes from 1.25 to 1.0, below the start time. Time itself stops at 0, so 0.1 - 0.25
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(3.0, 1.1, new[] { 2.75, 2.5, 2.25, 2.0, 1.75, 1.5, 1.25, 1.0, 1.0 })]
    [InlineData(0.6, 0.0, new[] { 0.35, 0.1, 0.0, 0.0 })]
    public void Rewinding_steps_back_by_the_frame_time_down_to_the_start_time(double from, float startTime, double[] times)
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 5 };
        var d = new SceneObject("story").AddComponent<Director>();
        d.PlayOnAwake = false;
        // This director keeps its default update mode instead of Manual, because the rewind is
        // driven by host frames.
        d.Asset = asset;
        var back = d.SceneObject.AddComponent<TimeLineBackwards>();
        Assert.Same(d, back.m_Director);
        d.Time = from;
        d.Play();
        back.startTime = startTime;
        back.SetBackwardStatus(true);
        var seen = new List<double>();
        foreach (var _ in times)
        {
            Frame(0.25);
            // Rounded because repeated subtraction, as from 0.6, leaves floating-point residue.
            seen.Add(Math.Round(d.Time, 6));
        }
        Assert.Equal(times, seen);
        Assert.Equal(PlayState.Paused, d.State);
    }

    // ---------- group and video ----------

    [Fact]
    public void A_group_clip_is_named_after_its_group_when_made_and_again_at_each_build()
    {
        var asset = new TimelineAsset();
        var track = asset.AddTrack(new TimelineGroupTrack());
        var group = new TimelineGroupAsset { GroupName = "出招", m_Duration = 1.5 };
        // CreateClip takes the length from m_Duration and the display name from GroupName, and it
        // also gives the group asset its links back to the timeline and clip.
        var clip = track.CreateClip(group, 0);
        Assert.Equal(1.5, clip.Duration);
        Assert.Equal("出招", clip.DisplayName);
        Assert.Same(asset, group.bindingTimelineAsset);
        Assert.Same(clip, group.bindingClip);
        group.GroupName = "收招";
        // Changing GroupName alone does not reach the clip; the name is copied again when Play
        // builds the graph.
        Assert.Equal("出招", clip.DisplayName);
        var d = Director(asset);
        d.Play();
        Assert.Equal("收招", clip.DisplayName);
        Assert.IsType<TimelineGroupBehavior>(d.Graph!.GetTrackMixer(track)!.GetInput(0)!.Behaviour);
        var other = new TimelineClip(0, 1, new TimeLineSpeedClip(), "kept");
        // The clip holds a speed asset and not a group, so the track leaves its name alone.
        // SetTimelineAndClip, called on a group asset directly, overwrites the name of whatever
        // clip it is given.
        track.TrySetBindTimelinesAndClip(other);
        Assert.Equal("kept", other.DisplayName);
        var moved = new TimelineGroupAsset { GroupName = "x" };
        moved.SetTimelineAndClip(asset, other);
        Assert.Equal("x", other.DisplayName);
    }

    /// <summary>
    /// The video is 10 s long, so speed 2 gives 10 / 2 = 5. Zero and negative speeds can't divide
    /// it: the clip keeps the full 10 s and logs a warning.
    /// </summary>
    [Theory]
    [InlineData(2f, 5.0, false)]
    [InlineData(1f, 10.0, false)]
    [InlineData(0f, 10.0, true)]
    [InlineData(-1f, 10.0, true)]
    public void A_video_clip_lasts_its_video_over_its_speed(float speed, double length, bool warned)
    {
        var clip = new TimelineVideoClip { m_videoClip = new VideoClip("intro", 10), speed = speed };
        Assert.Equal(length, clip.Duration, 9);
        // Read a second time on purpose: the count below must stay at one warning however often
        // the length is asked for.
        Assert.Equal(length, clip.Duration, 9);
        Assert.Equal(warned ? 1 : 0, Lines(LogLevel.Warning).Count(l => l.Contains("intro")));
        Assert.Same(clip.m_videoClip, clip.VideoClip);
        Assert.Null(clip.EventName);
    }

    // ---------- post-process ----------

    private static (Director Director, Volume Volume, TimelinePostProcessTrack Track) Fades(params (double Start, double Length, double EaseIn, string Volume)[] clips)
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 10 };
        var track = asset.AddTrack(new TimelinePostProcessTrack());
        foreach (var (start, length, easeIn, volume) in clips)
            track.AddClip(start, length, new TimelinePostProcessAsset { bindVolume = new ExposedReference<Volume>(volume) }).EaseInDuration = easeIn;
        var d = Director(asset);
        var v = new SceneObject("fade").AddComponent<Volume>();
        // Switched off at first, so that a volume found enabled later was enabled by a clip.
        v.Enabled = false;
        d.SetReferenceValue("Fade", v.SceneObject);
        d.Play();
        return (d, v, track);
    }

    [Fact]
    public void A_post_process_clip_fades_its_volume_in_and_switches_it_off_at_weight_0()
    {
        var (d, v, _) = Fades((1, 2, 1, "Fade"));
        // Play alone has switched the volume on; the first Evaluate, at 0.5 s and before the clip,
        // switches it off again.
        Assert.True(v.Enabled);
        d.Graph!.Evaluate(0.5f);
        Assert.False(v.Enabled);
        Assert.Equal(0f, v.Weight);
        var seen = new List<(float Weight, bool Enabled)>();
        for (var i = 0; i < 5; i++)
        {
            // Samples 0.75, 1.0, 1.25, 1.5 and 1.75 s. The ease-in takes 1 s and follows 3t² -
            // 2t³, so a quarter of the way in gives 0.1875 - 0.03125 = 0.15625.
            d.Graph.Evaluate(0.25f);
            seen.Add((v.Weight, v.Enabled));
        }
        // At 1 s, the clip's start, the weight is exactly 0: the volume is off; then it rises, eased.
        Assert.Equal([(0f, false), (0f, false), (0.15625f, true), (0.5f, true), (0.84375f, true)], seen);
        // Goes to 3.75 s, past the clip's end at 3.
        d.Graph.Evaluate(2f);
        Assert.False(v.Enabled);
        d.Stop();
        Assert.False(v.Enabled);
    }

    [Fact]
    public void Two_clips_on_one_volume_give_it_the_larger_weight_so_an_idle_one_does_not_switch_it_off()
    {
        // At 1 s the first clip weighs 1 and the second, starting at 5, weighs 0. The volume must
        // get the larger, whichever is handled last.
        var (d, v, _) = Fades((0, 2, 0, "Fade"), (5, 1, 0, "Fade"));
        d.Graph!.Evaluate(1f);
        Assert.True(v.Enabled);
        Assert.Equal(1f, v.Weight);
    }

    [Fact]
    public void An_unresolved_volume_leaves_the_clip_without_effect()
    {
        // "Nothing" has no entry in the director's table, so the behaviour's Volume stays null and
        // the real volume is never switched on.
        var (d, v, track) = Fades((0, 2, 0, "Nothing"));
        d.Graph!.Evaluate(1f);
        Assert.False(v.Enabled);
        Assert.Null(d.Graph.GetTrackMixer(track)!.GetInput(0)!.GetBehaviour<TimelinePostProcessBehaviour>()!.Volume);
    }

    [Fact]
    public void A_video_clip_without_a_video_has_the_default_length()
        => Assert.Equal(PlayableAsset.DefaultLength, new TimelineVideoClip().Duration);
}
