/*
 * Tests timeline tracks that change something outside the timeline: a view's visibility, sounds
 * asked of Lua, and an animator's look-at. HelperFuncLibrary gets a data folder and a running
 * state that the tests control, and a Lua stub records sound requests in SOUNDS. Most tests build
 * a small TimelineAsset, give it to a Director and then move time, either with engine frames or by
 * setting Time and calling Evaluate. The audio preview and the look-at solver are also called
 * directly. Dispose puts the static settings back so that they do not leak into the next test.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Timeline;
using FixedDefine;
using Framework.Tests.Audio;
using Framework.Tests.Host;
using GameFramework;
using IKJob;

namespace Framework.Tests.Timeline;

/// <summary>The tracks that act while the game plays: quick-time events, audio events (and their preview), light and look-at.</summary>
public sealed class ActingTracksTests : HostTestBase
{
    private readonly string _data;
    private bool _running = true;

    public ActingTracksTests()
    {
        _data = Path.Combine(InstallPath, "authoring");
        // The library is static, so it is reset before the hooks are set. IsRunning reads the
        // field at each call, which lets a test leave the running game by changing _running alone.
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => _data;
        HelperFuncLibrary.IsRunning = () => _running;
        // The scripts' sound functions count what they are asked.
        Eval("""
            SOUNDS = {}
            package.loaded["utils/callLuaUtils"] = {
              PlaySound = function(id) SOUNDS[#SOUNDS + 1] = "play " .. id end,
              StopSound = function(id) SOUNDS[#SOUNDS + 1] = "stop " .. id end,
              IsLoopSound = function(id) return id == 2 end,
            }
            """);
    }

    public override void Dispose()
    {
        // The preview flag and bank folders are static too, and a preview test that fails midway
        // would otherwise leave them set.
        BaseCustomBehavior.IsAuthoringPreview = false;
        HelperFuncLibrary.Reset();
        AudioSystem.BankRoots = [];
        base.Dispose();
    }

    private string Sounds() => (string)Eval("return table.concat(SOUNDS, ',')")!;

    private static Director Director(TimelineAsset asset, string name = "cut")
    {
        var d = new SceneObject(name).AddComponent<Director>();
        // Playback starts only when a test asks for it, so references and update mode can be set
        // first.
        d.PlayOnAwake = false;
        d.Asset = asset;
        return d;
    }

    // ---------- quick-time events ----------

    [Fact]
    public void A_quick_time_event_clip_exports_its_window_and_kind_and_is_half_a_second_long()
    {
        // Times are exported as Fixed values and ClipType is the clip's class name, which the
        // scripts can use to tell the kinds apart. The keys are compared as a list, so their order
        // is part of the check.
        var record = new QteDragMissClip().GetLuaObj(1.5f, 2f, [])!;
        Assert.Equal(["StartTime", "EndTime", "ClipType"], record.Keys);
        Assert.Equal((new Fixed(1.5f), new Fixed(2f), "QteDragMissClip"), (record["StartTime"], record["EndTime"], record["ClipType"]));
        Assert.Equal("QteMultClickClip", new QteMultClickClip().GetLuaObj(0, 1, [])!["ClipType"]);
        Assert.Equal(0.5, new QteClickPerfectClip().Duration);
        var clip = new QteClickGoodClip();
        // The behaviour is made once per clip and then reused, so whatever is set on it is seen by
        // later callers.
        Assert.Same(clip.GetCustomBehavior(), clip.GetCustomBehavior());
        Assert.IsType<QtePressBehaviour>(new QtePressGreatClip().GetCustomBehavior());
        Assert.True(new QteClickTrack().IsForStory());
    }

    [Fact]
    public void A_track_s_view_shows_from_the_first_start_of_its_clips_to_the_first_stop()
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 4 };
        var view = new SceneObject("clickView");
        // The view starts hidden, so the first true below can only come from a clip starting.
        view.SetActive(false);
        var track = asset.AddTrack(new QteClickTrack { m_ClickQte = view });
        // AddClip takes a start and a duration: the clips cover 0.5 to 1.5 and 1.0 to 2.5 and
        // share the track's one view while they overlap.
        track.AddClip(0.5, 1.0, new QteClickPerfectClip());
        track.AddClip(1.0, 1.5, new QteClickMissClip());
        var d = Director(asset);
        // In manual mode the director does not advance with frames; each sample sets Time and
        // Evaluate then starts or stops the clips that the new time has entered or left.
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Play();
        var seen = new List<bool>();
        // The samples fall before both clips, in the first, in both, twice in the second alone,
        // and after both.
        foreach (var t in new[] { 0.2, 0.7, 1.2, 1.7, 2.2, 2.7 })
        {
            d.Time = t;
            d.Evaluate();
            seen.Add(view.ActiveSelf);
        }
        // Shown at 0.5; the first clip's stop at 1.5 hides it although the second plays on.
        Assert.Equal([false, true, true, false, false, false], seen);
    }

    [Fact]
    public void A_behaviour_without_a_track_does_nothing_visible()
    {
        var behaviour = new QteClickBehaviour();
        var view = new SceneObject("v");
        // The track is null and the playable is a default value, so each of the three callbacks
        // must return without touching either.
        behaviour.OnBehaviourPlay(default!, default);
        behaviour.OnBehaviourPause(default!, default);
        behaviour.OnPlayableDestroy(default!);
        Assert.True(view.ActiveSelf);
        Assert.Null(behaviour.m_OwerTrack);
    }

    // ---------- audio events ----------

    private static TimelineAsset SoundTimeline(int id) => TimelineAsset.FromJson($$"""
        { "name": "s", "duration": 3,
          "tracks": [ { "type": "AudioEventTrack", "name": "Sound", "clips": [ { "start": 0.5, "fields": { "audioId": {{id}} } }, { "start": 2.0, "fields": { "audioId": 0 } } ] } ] }
        """)!;

    /// <summary>
    /// SoundTimeline puts one clip with the given audioId at 0.5 s and one with audioId 0 at 2 s,
    /// in a timeline of 3 s.
    /// </summary>
    [Fact]
    public void In_the_game_an_audio_clip_asks_the_scripts_to_play_its_sound_once_per_start_and_never_stops_a_one_shot()
    {
        var d = Director(SoundTimeline(1));
        d.Play();
        // Twelve frames of 0.25 s play the whole 3 s. The clip with audioId 0 is passed as well
        // and asks for nothing, so a single request remains.
        for (var i = 0; i < 12; i++) Frame(0.25);
        Assert.Equal("play 1", Sounds());
        // Played again from the start: a second start, a second request.
        d.Stop();
        d.Play();
        // One second is enough to pass the clip's start at 0.5 s again.
        for (var i = 0; i < 4; i++) Frame(0.25);
        d.Stop();
        Assert.Equal("play 1,play 1", Sounds());
    }

    [Fact]
    public void A_looping_sound_is_stopped_when_its_timeline_stops()
    {
        // Id 2 is the one the stub reports as a loop, so unlike a one-shot it must be ended by a
        // stop request.
        var d = Director(SoundTimeline(2));
        d.Play();
        for (var i = 0; i < 4; i++) Frame(0.25);
        d.Stop();
        // Stopped again before any frame, the timeline has not reached the clip at 0.5 s. A sound
        // that was not started this time must not bring a second stop request.
        d.Play();
        d.Stop();
        Assert.Equal("play 2,stop 2", Sounds());
    }

    [Fact]
    public void Outside_the_running_game_an_audio_clip_does_not_call_the_scripts()
    {
        // The hook set in the constructor now answers false, and the clip's start at 0.5 s is
        // still passed, so only this state keeps the scripts from being called.
        _running = false;
        var d = Director(SoundTimeline(1));
        d.Play();
        for (var i = 0; i < 4; i++) Frame(0.25);
        Assert.Equal(string.Empty, Sounds());
    }

    [Fact]
    public void The_audio_clip_s_export_and_its_event_name_from_the_sound_table()
    {
        var path = _data + HelperFuncLibrary.lua_data_path + "sound_cfg.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // EventName is looked up by audioId in this Lua table: 12 gives Play_Hit. An id without a
        // row gives an empty name and an error, and 0 gives an empty name.
        File.WriteAllText(path, "return { SoundData = { [12] = { WiseEventName = \"Play_Hit\" } } }");
        var clip = new AudioEventClip { audioId = 12 };
        Assert.Equal("Play_Hit", ((AudioEventBehaviour)clip.GetCustomBehavior()).EventName);
        Assert.Equal(string.Empty, new AudioEventBehaviour { audioId = 13 }.EventName);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("no row 13"));
        Assert.Equal(string.Empty, new AudioEventBehaviour { audioId = 0 }.EventName);
        // The clip's own audioId goes into the record. A clip left without one exports null, so no
        // entry for a silent clip reaches the scripts.
        var record = clip.GetLuaObj(0.5f, 0.75f, [])!;
        Assert.Equal(["StartTime", "EndTime", "Loop", "AudioId"], record.Keys);
        Assert.Equal(12, record["AudioId"]);
        Assert.Null(new AudioEventClip().GetLuaObj(0, 1, []));
        Assert.Equal(1f / 6f, new AudioEventClip().Duration, 6);
        // The clip must hand its settings on to the behaviour it creates, since the behaviour is
        // what runs in the timeline.
        Assert.Equal(new Vector3(10, 20, 0), ((LightBehaviour)new LightClip { m_Rotation = new Vector3(10, 20, 0) }.GetCustomBehavior()).m_Rotation);
        Assert.False(new LightTrack().IsForStory());
    }

    [Fact]
    public void The_preview_posts_its_event_loads_the_bank_once_seeks_and_unloads_everything()
    {
        var banks = Path.Combine(Root(), "banks");
        AudioFixtures.WriteBank(banks, "Battle", ("Play_Hit", 3.0, false), ("Play_Amb", 3.0, true));
        // The folders are set before Initialize so that the bank written above can be found when
        // an event asks for it.
        AudioSystem.BankRoots = [banks];
        AudioSystem.Initialize();
        var path = _data + HelperFuncLibrary.lua_data_path + "sound_cfg.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Row 14 names an event that the configuration below leaves out, which gives a known id
        // with no bank to load.
        File.WriteAllText(path, "return { SoundData = { [12] = { WiseEventName = \"Play_Hit\" }, [14] = { WiseEventName = \"Play_Gone\" } } }");
        _running = false;
        // Preview needs the game not running and this flag on; the sounds are then posted straight
        // to AudioSystem and not asked of Lua.
        BaseCustomBehavior.IsAuthoringPreview = true;
        // Both events name the same bank, which makes the single load testable.
        var cfg = new Dictionary<string, AudioCfg> { ["Play_Hit"] = new() { m_SoundBnkName = "Battle" }, ["Play_Amb"] = new() { m_SoundBnkName = "Battle" } };
        var preview = new AudioEventBehaviour { audioId = 12, m_SoundBankDict = cfg };
        // OnCreate builds the root object and registers the player and listener; posting comes
        // after it because events are posted on that player.
        preview.OnCreate();
        Assert.Equal(AudioManager.AudioRootName, preview.m_AudioRoot!.Name);
        Assert.Same(preview.m_AudioRoot.Transform, preview.m_AudioGlobalPlayer!.Transform.Parent);
        Assert.True(AudioSystem.IsRegistered(preview.m_AudioGlobalPlayer) && AudioSystem.IsRegistered(preview.m_AudioGlobalListener));

        preview.PlayAudio();
        preview.PostEvent("Play_Amb", preview.m_AudioGlobalPlayer);
        Assert.True(preview.eventPlaying);
        // Two events were posted but the bank is listed once, while both voices play on the same
        // emitter.
        Assert.Equal(["Battle"], preview.m_LoadedSoundBank!);
        Assert.Equal(2, AudioSystem.Voices.Count(v => v.Emitter == preview.m_AudioGlobalPlayer));

        // 1.25 s into the clip's playable with 0.5 s clipped in: 1750 ms.
        preview.clipInTime = 0.5;
        // The flag is off while the director builds and plays its own graph, so the clips in it do
        // not act as previews beside the one under test.
        BaseCustomBehavior.IsAuthoringPreview = false;
        var d = Director(SoundTimeline(0));
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Play();
        // The graph is there only once Play has been called, so the playable is fetched after it.
        // Input 0 of the track's mixer is the first clip.
        var playable = d.Graph!.GetTrackMixer(d.Asset!.Tracks[0])!.GetInput(0)!;
        playable.Time = 1.25;
        preview.SyncAudioToPlayable(playable);
        Assert.Equal(1750, Assert.Single(AudioSystem.Voices, v => v.EventName == "Play_Hit").PositionMs, 0);
        d.Stop();
        BaseCustomBehavior.IsAuthoringPreview = true;

        // An event missing from the configuration has no bank to load, so it is reported by name
        // and not posted.
        preview.PostEvent("Play_Nothing", preview.m_AudioGlobalPlayer);
        Assert.Contains("没有导出音效资源:Play_Nothing,请音效师重新导出!", Lines(LogLevel.Error));
        // Two ways to fail: id 14 has an event name but no configuration entry, and id 0 has no
        // event name at all.
        new AudioEventBehaviour { audioId = 14, m_SoundBankDict = cfg }.PlayAudio();
        new AudioEventBehaviour { audioId = 0 }.PlayAudio();
        Assert.Contains("EventName is empty", Lines(LogLevel.Error));

        // Unloading has to clear the behaviour's own list as well as the bank in AudioSystem; a
        // name left in the list would count as loaded and not be loaded again.
        preview.UnLoadAllSoundBank();
        Assert.Empty(preview.m_LoadedSoundBank!);
        Assert.False(AudioSystem.IsBankLoaded("Battle"));
        AudioSystem.Shutdown();
    }

    private string Root() => Path.GetDirectoryName(InstallPath)!;

    // ---------- look-at ----------

    private sealed class LookRig
    {
        public required Director Director;
        public required Animator Animator;
        public required Transform Head;
        public required Transform Target;
        /// <summary>
        /// The controller the animator had before the clip, kept so that tests can check it is
        /// untouched or given back.
        /// </summary>
        public required AnimatorController Own;
    }

    /// <summary>
    /// Each flag leaves out one thing the clip needs. Controller and avatar are fields of the clip
    /// itself, while target, animator and joint are names that the director resolves, so leaving
    /// those out means not setting the reference.
    /// </summary>
    private static LookRig Rig(bool controller = true, bool avatar = true, bool target = true, bool joint = true, bool animator = true)
    {
        var model = new SceneObject("hero");
        var head = new SceneObject("Head", new Transform(), model.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var anim = model.AddComponent<Animator>();
        var own = new AnimatorController("own");
        anim.Controller = own;
        var friend = new SceneObject("friend");
        // The friend stands level with the head, 3 to the side and 3 ahead, which is 45 degrees
        // off and inside the 60 degree limit.
        friend.Transform.Position = new Vector3(3, 1.6f, 3);
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 3 };
        asset.AddTrack(new LookIKTrack()).AddClip(0.5, 1.0, new LookIKClip
        {
            m_TargetRef = new ExposedReference<Transform>("Target"),
            m_AnimatorRef = new ExposedReference<Animator>("Animator"),
            m_JointRef = new ExposedReference<Transform>("Joint"),
            m_Axis = LookAtIK.Axis.Forward,
            m_Controller = controller ? new AnimatorController("look") : null,
            m_Avatar = avatar ? new Avatar("hero", ["Head"]) : null,
        });
        var d = Director(asset, "story");
        // Scene objects are given where the clip expects a Transform or an Animator, so resolving
        // the name must also find the component on the object.
        if (target) d.SetReferenceValue("Target", friend);
        if (animator) d.SetReferenceValue("Animator", model);
        if (joint) d.SetReferenceValue("Joint", head);
        return new LookRig { Director = d, Animator = anim, Head = head.Transform, Target = friend.Transform, Own = own };
    }

    [Theory]
    [InlineData(false, true, true, true, true, "Animator == null ！！！")]
    [InlineData(true, false, true, true, true, "Target == null ！！！")]
    [InlineData(true, true, false, true, true, "Controller == null ！！！")]
    [InlineData(true, true, true, false, true, "Avatar == null ！！！")]
    [InlineData(true, true, true, true, false, "Joint == null ！！！")]
    public void A_look_at_clip_missing_a_reference_says_which_and_leaves_the_model_alone(bool animator, bool target, bool controller, bool avatar, bool joint, string line)
    {
        // The columns of the test data are in another order than Rig's parameters, so the flags
        // are passed by meaning and not by position.
        var rig = Rig(controller, avatar, target, joint, animator);
        rig.Director.Play();
        for (var i = 0; i < 4; i++) Frame(0.25);
        // Four frames of 0.25 s go past the clip's start at 0.5 s, yet the whole error log must be
        // this one line, so the missing reference is not reported again per frame.
        Assert.Equal([line], Lines(LogLevel.Error));
        Assert.Null(rig.Animator.SceneObject.GetComponent<LookAtIK>());
        Assert.Same(rig.Own, rig.Animator.Controller);
    }

    [Fact]
    public void A_look_at_clip_turns_the_head_to_the_target_and_gives_the_animator_back_its_own_controller_and_avatar()
    {
        var rig = Rig();
        var ownAvatar = new Avatar("own", ["Head"]);
        // An avatar other than the clip's is set before playing; without it, giving the avatar
        // back could not be told from never having one.
        rig.Animator.Avatar = ownAvatar;
        rig.Director.Play();
        // This stops at 1 s, in the middle of the clip, which runs from 0.5 to 1.5 s.
        for (var i = 0; i < 4; i++) Frame(0.25);
        var ik = rig.Animator.SceneObject.GetComponent<LookAtIK>()!;
        Assert.Same(rig.Target, ik.target);
        Assert.Equal((LookAtIK.Axis.Forward, -60f, 60f, 0.3f), (ik.axis, ik.minAngle, ik.maxAngle, ik.targetSwitchSmoothTime));
        Assert.Equal("look", rig.Animator.Controller!.Name);
        // The head turns towards the target, by at most the 60 degrees allowed (the target is 45 degrees off).
        var toTarget = Vector3.Normalize(rig.Target.Position - rig.Head.Position);
        // A dot product above 0.99 allows about 8 degrees of error, which leaves room for the
        // smoothing still under way.
        Assert.True(Vector3.Dot(rig.Head.Forward, toTarget) > 0.99f, $"head forward {rig.Head.Forward}, target {toTarget}");

        // Another second takes the time to 2 s, past the clip's end, where the target is cleared
        // and the animator gets its own parts back.
        for (var i = 0; i < 4; i++) Frame(0.25);
        Assert.Null(ik.target);
        Assert.Same(rig.Own, rig.Animator.Controller);
        Assert.Same(ownAvatar, rig.Animator.Avatar);
        Assert.Empty(Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each row holds the axis, the target as seen from a joint at the origin, and the expected
    /// turn in degrees. The target (1, 0, -1) lies 135 degrees off forward, so the limit of 60
    /// decides.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Solves => new()
    {
        // Inside the limits: straight at the target.
        { MathEx.Forward, new Vector3(1, 0, 1), 45f },
        // Past the limit: clamped to 60 degrees.
        { MathEx.Forward, new Vector3(1, 0, -1), 60f },
        // Along the axis already, and straight behind it: no axis to turn about, no turn and no NaN.
        { MathEx.Forward, MathEx.Forward * 2, 0f },
        { MathEx.Forward, -MathEx.Forward, 0f },
    };

    [Theory]
    [MemberData(nameof(Solves))]
    public void The_look_at_solver_turns_the_axis_towards_the_target_within_its_limits(Vector3 axis, Vector3 target, float expected)
    {
        // The job returns nothing; it writes its rotation into the first element of this array.
        var results = new Quaternion[1];
        new LookAtIKJob
        {
            // With the joint at the origin and not rotated, the target's position is also its
            // direction, and the result is the turn alone.
            jointPosition = Vector3.Zero, jointRotation = Quaternion.Identity, targetPosition = target,
            minAngle = -60f, maxAngle = 60f, jointAxis = axis, resultRotation = results,
        }.Execute();
        Assert.False(float.IsNaN(results[0].W));
        // Turning the axis by the result and measuring the angle between the two gives the turn
        // actually made, to one decimal.
        Assert.Equal(expected, MathEx.Angle(axis, MathEx.Rotate(results[0], axis)), 1);
    }

    [Fact]
    public void A_new_target_is_reached_smoothly_from_where_the_head_looked()
    {
        var model = new SceneObject("m");
        var head = new SceneObject("Head", new Transform(), model.Transform).Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        // Seen from the head at the origin, the two targets lie 45 degrees to either side of
        // forward, so the switch is a turn of 90 degrees.
        a.Position = new Vector3(-1, 0, 1);
        b.Position = new Vector3(1, 0, 1);
        var ik = model.AddComponent<LookAtIK>();
        ik.joint = head;
        ik.axis = LookAtIK.Axis.Forward;
        ik.target = a;
        // Two seconds of frames let the head settle on the first target, so the step measured
        // later comes from the switch alone.
        for (var i = 0; i < 60; i++) Frame(1.0 / 30);
        var before = head.Forward;
        ik.target = b;
        Frame(1.0 / 30);
        var step = MathEx.Angle(before, head.Forward);
        // After one frame the head must have moved, but by no more than half of the 90 degrees; a
        // jump straight to the new target would fail.
        Assert.InRange(step, 0.5f, 45f);
        for (var i = 0; i < 60; i++) Frame(1.0 / 30);
        // The head stands at the origin, so the target's normalized position is the direction it
        // should have reached after two more seconds.
        Assert.Equal(0f, MathEx.Angle(head.Forward, Vector3.Normalize(b.Position)), 1);
    }
}
