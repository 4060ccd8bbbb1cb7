/*
 * Checks how the audio manager loads banks, posts events, places listeners and answers callbacks,
 * using small banks written to disk for each test. The constructor prepares the static audio
 * state, the bank files and their table before it creates the manager, and Dispose tears this down
 * because that state outlives a test. The tests call the manager, then compare its own lists with
 * what AudioSystem reports, since the two can differ while a load is on its way. An asynchronous
 * load ends in the next Frame(), so the place of that call decides what a test proves. Result
 * callbacks receive 1 for a loaded bank and 0 otherwise.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Audio;

/// <summary>
/// The manager over the audio system, with sample banks in the install folder: "CMD" (kept), "Battle" and "Story",
/// and "Ghost", listed in "SoundbanksInfo.xml" but without files.
/// </summary>
public class AudioManagerTests : FrameworkTestBase
{
    private readonly FakeEntities _entities = new();
    private readonly string _banks;
    private readonly AudioManager _audio;
    /// <summary>
    /// Collects the results handed to load callbacks in order, so a callback that is answered twice
    /// shows up as an extra entry.
    /// </summary>
    private readonly List<int> _answers = [];

    /// <summary>
    /// xUnit builds a new instance for each test case, so this setup runs before every one of them.
    /// The order matters: the banks and their info file must be on disk before OnCreate, which
    /// reads the table and loads the kept bank.
    /// </summary>
    public AudioManagerTests()
    {
        AudioCfgUtil.ResetForTests();
        // With a latency of one frame, a test can look at a load while it is pending and then
        // complete it with a single Frame().
        AudioSystem.LoadLatencyFrames = 1;
        AudioManager.EntitySource = _entities;
        _banks = Path.Combine(InstallPath, "Audio/GeneratedSoundBanks/Android");
        var banks = new[]
        {
            AudioFixtures.WriteBank(_banks, "CMD", ("Play_UI_Click", 0.1, false)),
            AudioFixtures.WriteBank(_banks, "Battle", ("Play_Hit", 0.2, false), ("Play_Amb", 1.0, true)),
            AudioFixtures.WriteBank(_banks, "Story", ("Play_Voice", 0.3, false)),
            AudioFixtures.WriteBank(_banks, "Ghost", ("Play_Ghost", 0.1, false)),
        };
        // The table is written from all four banks while Ghost is still among them, so Play_Ghost
        // resolves to a bank name.
        File.WriteAllText(Path.Combine(_banks, "SoundbanksInfo.xml"), SoundBankInfoFile.Write(banks));
        // Moving the folder away after the table is written makes a load of Ghost fail at the
        // files, not at the event lookup. RestoreGhost moves it back to let a later load succeed.
        Directory.Move(Path.Combine(_banks, "Ghost"), Path.Combine(Root, "Ghost"));
        _audio = AudioManager.Instance;
        _audio.EnableSound(true);
        _audio.OnCreate();
    }

    public override void Dispose()
    {
        // The manager goes first, while its entity source and bank roots are still set; the shared
        // statics are cleared after it, and the base class cleans up last.
        AudioManager.Instance.OnDestroy();
        AudioManager.EntitySource = null;
        AudioCfgUtil.ResetForTests();
        AudioSystem.BankRoots = [];
        base.Dispose();
    }

    private void RestoreGhost() => Directory.Move(Path.Combine(Root, "Ghost"), Path.Combine(_banks, "Ghost"));

    /// <summary>
    /// Assert.Single fails on no match as well as on two, so a bare call to this method is itself
    /// the check that the event plays exactly once.
    /// </summary>
    private AudioVoice VoiceOf(string eventName) => Assert.Single(AudioSystem.Voices, v => v.EventName == eventName);

    // --- creation and teardown ---

    [Fact]
    public void Creation_builds_the_audio_objects_reads_the_table_and_loads_the_kept_banks()
    {
        Assert.True(_audio.IsInit);
        var root = SceneObject.Find(AudioManager.AudioRootName)!;
        Assert.NotNull(root.GetComponent<AudioInitializer>());
        Assert.True(AudioSystem.IsInitialized);
        var player = root.Transform.Find(AudioManager.GlobalPlayerName)!.SceneObject.GetComponent<AudioEmitter>()!;
        var listener = root.Transform.Find(AudioManager.GlobalListenerName)!.SceneObject;
        // The global player has its position updates and default listeners switched off and hears
        // through the global listener alone, which is what keeps 2D sounds independent of where
        // anything stands.
        Assert.False(player.UpdatePosition);
        Assert.False(player.UseDefaultListeners);
        Assert.Same(listener.GetComponent<AudioListener>(), Assert.Single(player.Listeners));
        Assert.True(AudioSystem.IsRegistered(listener));
        Assert.Equal(["CMD"], _audio.m_LoadedSoundBank);
        Assert.Equal(["CMD"], AudioSystem.LoadedBanks);
        Assert.Equal("Battle", _audio.m_SoundBankDict!["Play_Amb"].SoundBnkName);
        Assert.True(_audio.m_SoundBankDict["Play_Amb"].IsLoop);
        Assert.Equal(0.2f, _audio.GetDuration("Play_Hit"), 4);
        // Creation also leaves the info file under the persistent path, not just in the install
        // folder.
        Assert.True(File.Exists(Path.Combine(PersistentPath, "Audio/GeneratedSoundBanks/Android/SoundbanksInfo.xml")));

        _audio.OnCreate(); // once until destroyed
        Assert.Single(root.Transform.Children, c => c.SceneObject.Name == AudioManager.GlobalPlayerName);
    }

    [Fact]
    public void Destruction_unloads_everything_answers_waiters_and_keeps_the_root()
    {
        // Leaves a load of Story pending, so that destruction has a waiter to answer.
        _audio.LoadSoundBankAsyncNew("Play_Voice", _answers.Add);
        _audio.PostEvent("Play_UI_Click");
        _audio.CreateAudio3dListener();
        _audio.OnDestroy();
        // The waiter gets its 0 inside OnDestroy, before any frame runs. The same list is compared
        // again after Frame() to show that the abandoned load does not answer a second time.
        Assert.Equal([0], _answers);
        Assert.False(_audio.IsInit);
        Assert.Empty(_audio.m_LoadedSoundBank);
        Assert.Empty(AudioSystem.LoadedBanks);
        Assert.Empty(AudioSystem.Voices);
        Assert.False(AudioCfgUtil.m_IsInit);
        Frame();
        var root = SceneObject.Find(AudioManager.AudioRootName)!;
        // The player and listener objects are looked for only after a frame has passed; the root
        // itself stays and is taken up again by the next OnCreate.
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Equal([0], _answers);
        Assert.False(AudioSystem.IsBankLoaded("Story"));

        _audio.OnCreate();
        Assert.True(_audio.IsInit);
        Assert.Same(root, _audio.m_AudioRoot);
    }

    // --- posting ---

    [Fact]
    public void A_2d_event_plays_on_the_global_player_at_full_volume()
    {
        _audio.PostEvent("Play_UI_Click");
        var voice = VoiceOf("Play_UI_Click");
        Assert.Same(_audio.m_AudioGlobalPlayer, voice.Emitter);
        Assert.Equal(1f, voice.Volume);
        Frames(3);
        // Three frames come to 50 ms, about 16.7 ms each. The event lasts 100 ms, so its voice is
        // still there to be measured.
        Assert.Equal(50, voice.PositionMs, 1);
    }

    [Fact]
    public void Posting_an_event_of_an_unloaded_bank_loads_it_first_and_an_unkept_one_is_unloaded_later()
    {
        _entities.Add(7, Vector3.Zero);
        // With 0 as the last argument, Battle is loaded within the call and also entered in
        // m_UnloadBnkSet, which marks it for the next DoUnLoadBnkSet.
        _audio.PostEventNew("Play_Hit", 7, 0);
        Assert.Equal(["CMD", "Battle"], _audio.m_LoadedSoundBank);
        Assert.Contains("Battle", _audio.m_UnloadBnkSet);
        Assert.Same(_entities.GetAudioPlayer(7), VoiceOf("Play_Hit").Emitter);

        // Takes effect within the call: bank and voice are gone without a Frame(), unlike with
        // UnLoadSoundBank, whose result is checked a frame later.
        _audio.DoUnLoadBnkSet();
        Assert.Equal(["CMD"], _audio.m_LoadedSoundBank);
        Assert.Equal(["CMD"], AudioSystem.LoadedBanks);
        Assert.Empty(_audio.m_UnloadBnkSet);
        Assert.Empty(AudioSystem.Voices);
    }

    /// <summary>
    /// Neither id was added to the entity source. The unchanged bank list shows that a post without
    /// a valid entity does not even load Battle.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void Posting_on_an_unknown_or_negative_entity_does_nothing(int entityId)
    {
        _audio.PostEvent("Play_Hit", entityId);
        Assert.Empty(AudioSystem.Voices);
        Assert.Equal(["CMD"], _audio.m_LoadedSoundBank);
    }

    [Fact]
    public void An_event_missing_from_the_table_is_reported_once_and_not_posted()
    {
        _audio.PostEvent("Play_Nothing");
        _audio.PostEvent("Play_Nothing");
        // Two posts, one error line: the missing event is remembered after the first report. The
        // text is compared literally, so a changed message breaks this test.
        Assert.Single(Lines(LogLevel.Error), l => l == "没有导出音效资源:Play_Nothing,请音效师重新导出!");
        Assert.Empty(AudioSystem.Voices);
        Assert.Equal(0f, _audio.GetDuration("Play_Nothing"));
    }

    [Fact]
    public void With_sound_switched_off_nothing_is_posted()
    {
        _audio.EnableSound(false);
        _audio.PostEvent("Play_UI_Click");
        _audio.PostEvent("Play_Hit", null, 1);
        Assert.Empty(AudioSystem.Voices);
        _audio.EnableSound(true);
        // Exactly one voice afterwards shows that posts made while sound is off are dropped, not
        // kept for later.
        _audio.PostEvent("Play_UI_Click");
        Assert.Single(AudioSystem.Voices);
    }

    [Fact]
    public void A_failed_synchronous_load_is_not_listed_so_a_later_post_tries_again()
    {
        // The load fails within the call. If Ghost were listed anyway, the second post would take
        // it for loaded and play nothing even after its files are back.
        _audio.PostEvent("Play_Ghost");
        Assert.DoesNotContain("Ghost", _audio.m_LoadedSoundBank);
        Assert.Empty(AudioSystem.Voices);
        RestoreGhost();
        _audio.PostEvent("Play_Ghost");
        Assert.Contains("Ghost", _audio.m_LoadedSoundBank);
        VoiceOf("Play_Ghost");
    }

    [Fact]
    public void Seeking_moves_the_2d_event()
    {
        _audio.PostEvent("Play_Amb");
        // Play_Amb lasts 1000 ms, so 750 lies inside it. No frame runs between the seek and the
        // check, so the position is still the one that was set.
        _audio.SeekOnEvent("Play_Amb", 750);
        Assert.Equal(750, VoiceOf("Play_Amb").PositionMs, 1);
    }

    [Fact]
    public void States_and_game_parameters_are_global()
    {
        _audio.SetState("Music", "Battle");
        _audio.SetRTPCValue("Volume_SFX", 40f);
        Assert.Equal("Battle", AudioSystem.GetState("Music"));
        Assert.Equal(40f, AudioSystem.GetGameParameter("Volume_SFX"));
    }

    // --- asynchronous loads ---

    [Fact]
    public void Concurrent_requests_for_one_bank_share_one_load_and_its_result()
    {
        var second = new List<int>();
        // Play_Hit and Play_Amb both live in Battle, so the second request finds that bank loading
        // and joins its waiters instead of starting another load.
        _audio.LoadSoundBankAsyncNew("Play_Hit", _answers.Add);
        _audio.LoadSoundBankAsyncNew("Play_Amb", second.Add);
        Assert.True(AudioSystem.IsBankLoading("Battle"));
        Assert.DoesNotContain("Battle", _audio.m_LoadedSoundBank); // listed only once loaded
        Frame();
        Assert.Equal([1], _answers);
        Assert.Equal([1], second);
        Assert.Equal(["CMD", "Battle"], _audio.m_LoadedSoundBank);
        Assert.Empty(_audio.m_LoadingBnk);
        // The bank is now listed, so this request is answered with 1 inside the call, with no
        // frame in between.
        _audio.LoadSoundBankAsyncNew("Play_Hit", _answers.Add);
        Assert.Equal([1, 1], _answers);
    }

    [Fact]
    public void A_failed_asynchronous_load_answers_0_from_then_on_while_posting_still_loads_synchronously()
    {
        _audio.LoadSoundBankAsyncNew("Play_Ghost", _answers.Add);
        Frame();
        Assert.Equal([0], _answers);
        // An asynchronous failure is remembered in m_ErrorBnk. While the bank is there, further
        // asynchronous requests get 0 at once, even with the files restored; a synchronous load by
        // PostEvent does not heed that entry.
        Assert.Contains("Ghost", _audio.m_ErrorBnk);
        Assert.DoesNotContain("Ghost", _audio.m_LoadedSoundBank);

        RestoreGhost();
        _audio.LoadSoundBankAsyncNew("Play_Ghost", _answers.Add);
        Assert.Equal([0, 0], _answers);
        _audio.PostEvent("Play_Ghost");
        VoiceOf("Play_Ghost");
    }

    [Fact]
    public void The_plain_asynchronous_load_lists_the_bank_at_once_and_calls_back_when_done()
    {
        var calls = 0;
        _audio.LoadSoundBankAsync("Play_Voice", () => calls++);
        // Unlike LoadSoundBankAsyncNew, this variant lists the bank before it is loaded. Being
        // listed therefore does not prove that AudioSystem has the bank.
        Assert.Contains("Story", _audio.m_LoadedSoundBank);
        _audio.LoadSoundBankAsync("Play_Voice", () => calls++); // listed: at once
        // This one call comes from the second request, which was answered at once because Story
        // was listed; the first request is still waiting for its load and brings the count to 2
        // after the frame.
        Assert.Equal(1, calls);
        Frame();
        Assert.Equal(2, calls);
        Assert.True(AudioSystem.IsBankLoaded("Story"));
    }

    [Fact]
    public void A_failed_plain_asynchronous_load_does_not_stay_listed()
    {
        var calls = 0;
        _audio.LoadSoundBankAsync("Play_Ghost", () => calls++);
        Frame();
        // The callback runs after a failure too. It takes no result, so it tells the caller that
        // the load has ended, not that the bank can be used.
        Assert.Equal(1, calls);
        Assert.DoesNotContain("Ghost", _audio.m_LoadedSoundBank);
        Assert.Contains("Ghost", _audio.m_ErrorBnk);
        RestoreGhost();
        _audio.PostEvent("Play_Ghost"); // loads it now instead of posting into nothing
        VoiceOf("Play_Ghost");
    }

    [Fact]
    public void Loading_for_an_event_missing_from_the_table_answers_at_once()
    {
        // Switched on before the requests because the test counts info lines below.
        LogUtil.m_ShowLog = true;
        var calls = 0;
        _audio.LoadSoundBankAsync("Play_Nothing", () => calls++);
        _audio.LoadSoundBankAsyncNew("Play_Nothing", _answers.Add);
        Assert.Equal(1, calls);
        Assert.Equal([0], _answers);
        // One line for each of the two requests: this message is repeated, unlike the error for
        // posting a missing event, which is logged once.
        Assert.Equal(2, Lines(LogLevel.Info).Count(l => l == "无法获取该Event:Play_Nothing,对应的soundBank"));
    }

    // --- unloading ---

    [Fact]
    public void Unloading_a_bank_on_its_way_answers_its_waiters_with_0_and_calls_off_the_load()
    {
        _audio.LoadSoundBankAsyncNew("Play_Voice", _answers.Add);
        _audio.LoadSoundBankAsyncNew("Play_Voice", _answers.Add);
        // Called before any frame, so the load is still pending. Both waiters get 0 within the
        // call, and the frame that follows must neither answer them again nor bring the bank in.
        _audio.UnLoadSoundBank("Story");
        Assert.Equal([0, 0], _answers);
        Assert.Empty(_audio.m_LoadingBnk);
        Frame();
        Assert.Equal([0, 0], _answers);
        Assert.DoesNotContain("Story", _audio.m_LoadedSoundBank);
        // Calling off a load is not a failure. An entry in m_ErrorBnk would make the repeated
        // request below answer 0 instead of 1.
        Assert.DoesNotContain("Story", _audio.m_ErrorBnk);
        Assert.False(AudioSystem.IsBankLoaded("Story"));

        _audio.LoadSoundBankAsyncNew("Play_Voice", _answers.Add); // and it can be asked for again
        Frame();
        Assert.Equal([0, 0, 1], _answers);
    }

    [Fact]
    public void Unloading_a_loaded_bank_stops_its_sounds_at_the_next_audio_frame()
    {
        _audio.PostEvent("Play_Amb");
        _audio.UnLoadSoundBank("Battle");
        // The manager drops the bank from its list within the call; the voice and the bank in
        // AudioSystem are checked only after a frame.
        Assert.Equal(["CMD"], _audio.m_LoadedSoundBank);
        Frame();
        Assert.Empty(AudioSystem.Voices);
        Assert.False(AudioSystem.IsBankLoaded("Battle"));
    }

    /// <summary>
    /// The flag decides whether CMD goes too: false leaves it loaded, true leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "CMD" })]
    [InlineData(true, new string[0])]
    public void Unloading_all_banks_spares_the_kept_ones_unless_asked(bool isContainIgnoreSet, string[] left)
    {
        _audio.LoadSoundBankSync("Battle", 1);
        _audio.LoadSoundBankSync("Story", 1);
        _audio.LoadSoundBankAsyncNew("Play_Hit", _answers.Add); // listed: answered at once
        _audio.UnLoadAllSoundBank(isContainIgnoreSet);
        Assert.Equal(left, _audio.m_LoadedSoundBank);
        Assert.Equal(left, AudioSystem.LoadedBanks); // carried out at once
        Assert.Equal([1], _answers);
    }

    [Fact]
    public void Resetting_reloads_the_kept_banks_answers_waiters_and_keeps_an_unchanged_table()
    {
        var hit = _audio.m_SoundBankDict!["Play_Hit"];
        // With 0 the bank is due for later unloading, which gives the reset an entry to clear from
        // m_UnloadBnkSet.
        _audio.LoadSoundBankSync("Battle", 0);
        _audio.LoadSoundBankAsyncNew("Play_Voice", _answers.Add);
        _audio.ResetData();
        Assert.Equal([0], _answers);
        Assert.Equal(["CMD"], _audio.m_LoadedSoundBank);
        Assert.Equal(["CMD"], AudioSystem.LoadedBanks);
        Assert.Empty(_audio.m_UnloadBnkSet);
        // The same entry object, not just an equal one, so a reset with an unchanged table keeps
        // the entries that were already read.
        Assert.Same(hit, _audio.m_SoundBankDict!["Play_Hit"]);
        Frame();
        Assert.Equal([0], _answers);
    }

    // --- listeners ---

    [Fact]
    public void The_positional_listener_follows_an_entity_only_once_created()
    {
        _entities.Add(3, new Vector3(10, 0, 0));
        // Nothing exists yet to attach, so the call has no effect and does not create the listener
        // either.
        _audio.SetListener(3);
        Assert.Null(_audio.m_Audio3dListener);

        _audio.CreateAudio3dListener();
        var listener = _audio.m_Audio3dListener!;
        Assert.Same(_audio.m_AudioRoot!.Transform, listener.Transform.Parent);
        Assert.False(listener.GetComponent<AudioListener>()!.IsDefaultListener);
        // A deliberate offset: SetListener must clear it while moving the listener to the entity,
        // or the listener would stand at (11, 2, 3) instead of (10, 0, 0).
        listener.Transform.LocalPosition = new Vector3(1, 2, 3);

        _audio.SetListener(3);
        Assert.Same(_entities.GetMainShapeNode(3), listener.Transform.Parent);
        Assert.Equal(Vector3.Zero, listener.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 0), listener.Transform.Position);
        // Entity 99 is unknown, and the listener stays where it was instead of falling back to the
        // root.
        _audio.SetListener(99);
        Assert.Same(_entities.GetMainShapeNode(3), listener.Transform.Parent);

        _audio.UnSetListener();
        Assert.Same(_audio.m_AudioRoot.Transform, listener.Transform.Parent);
        _audio.DestroyAudio3dListener();
        Assert.Null(_audio.m_Audio3dListener);
    }

    [Fact]
    public void An_entity_heard_by_the_positional_listener_is_attenuated_by_its_distance_and_volume()
    {
        var player = _entities.Add(5, new Vector3(0, 0, 7));
        _audio.CreateAudio3dListener();
        // Switches the entity's emitter from the default listeners to the positional one alone, so
        // that its volume depends on the distance.
        _audio.AddListenerByEntityId(5);
        var emitter = player.GetComponent<AudioEmitter>()!;
        Assert.False(emitter.UseDefaultListeners);
        Assert.Same(_audio.m_Audio3dListener!.GetComponent<AudioListener>(), Assert.Single(emitter.Listeners));

        _audio.PostEvent("Play_Amb", 5);
        var voice = VoiceOf("Play_Amb");
        Assert.Equal(0.5f, voice.Volume, 4); // 7 units from the listener at the root: half way from 2 to 12
        _audio.SetEntityVolume(5, 0.5f);
        Frame();
        // The two factors multiply: (12 - 7) / (12 - 2) = 0.5 for the distance, times the entity
        // volume of 0.5, gives 0.25. The voice takes this up in the frame after the change.
        Assert.Equal(0.25f, voice.Volume, 4);

        _audio.RemoveListenerByEntityId(5);
        Frame();
        Assert.Empty(emitter.Listeners);
        // Default listeners stay off after the removal, so nothing hears the emitter. The voice
        // goes on at volume 0 rather than ending.
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void An_inactive_emitter_is_not_added_to_the_positional_listener()
    {
        var player = _entities.Add(6, Vector3.Zero);
        _audio.CreateAudio3dListener();
        player.SetActive(false);
        _audio.AddListenerByGameObj(player);
        // The inactive object is turned away before an emitter component is added to it.
        Assert.Null(player.GetComponent<AudioEmitter>());
    }

    // --- script callbacks ---

    [Fact]
    public void Script_callbacks_are_released_once_answered()
    {
        using var env = ScriptEnvironment.Create(ExampleGenConfig.CreateBindings());
        env.DoString("answers = {} function answer(r) answers[#answers + 1] = r end");
        // Makes a fresh delegate at each call, so three requests hold three script functions
        // although they share one script body.
        Action<int> Answer() => env.GetFunction("answer")!.ToDelegate<Action<int>>();
        _audio.LoadSoundBankAsyncNew("Play_Hit", Answer());
        _audio.LoadSoundBankAsyncNew("Play_Amb", Answer());
        _audio.LoadSoundBankAsyncNew("Play_Voice", Answer());
        _audio.UnLoadSoundBank("Story");
        // Unloading Story has answered and released its callback already, which leaves the two
        // waiting for Battle.
        Assert.Equal(2, env.HeldFunctionCount);
        Frame();
        Assert.Equal(0, env.HeldFunctionCount);
        // The unload answered first with 0, then the finished load of Battle answered its two
        // waiters with 1, hence this order.
        Assert.Equal("0,1,1", env.DoString("return table.concat(answers, ',')")[0]);
    }

    [Fact]
    public void The_scripts_drive_the_manager()
    {
        using var env = ScriptEnvironment.Create(ExampleGenConfig.CreateBindings());
        env.Global.Set("audio", _audio);
        env.DoString("""
            audio:PostEvent("Play_UI_Click")
            audio:LoadSoundBankAsyncNew("Play_Voice", function(r) result = r end)
            duration = audio:GetDuration("Play_Hit")
            """);
        VoiceOf("Play_UI_Click");
        // Lets the load of Story finish, so the script function runs and sets result before it is
        // read.
        Frame();
        Assert.Equal(1L, env.Get<long>("result"));
        Assert.Equal(0.2, env.Get<double>("duration"), 4);
        Assert.Equal(0, env.HeldFunctionCount);
    }
}
