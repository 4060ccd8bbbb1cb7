/*
 * Each test puts a starter component into a scene, runs frames and compares the calls kept by a
 * fixture utility module with exact strings. Starter<T> creates the component and fills its
 * fields, and LoadModule installs the module that records calls. The two can come in either order,
 * because a starter waits until the module is there and only then enters its scene. Frames drives
 * that wait, and Calls and Errors read back what happened.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>Test-scene starters against a fixture utility module: the scene "Start" beside them, the wait, the arguments.</summary>
public sealed class StarterTests : RecordTestBase
{
    // Each call of the fixture module is kept as "Name|arg|arg…": integers plain, floats with "f", lists in braces.
    private static readonly string[] Recorded =
    [
        "EnterPreviewScene", "EnterMpPreviewScene", "EnterReplayScene", "EnterReplaySceneFromServer", "EnterReplayDataScene",
        "EnterReplayDataSceneFromServer",
    ];

    /// <summary>
    /// PreviewScene is static and outlives a test, so it is cleared before each one. Only then does
    /// finding it true in the first test show that the starter set it.
    /// </summary>
    public StarterTests() => GameConst.PreviewScene = false;

    private void LoadModule() => FakeUtilityModule(Recorded);

    /// <summary>
    /// The fields are set after AddComponent and before the next frame, so code that runs while the
    /// component is being added still sees the default values.
    /// </summary>
    private static T Starter<T>(Action<T>? set = null) where T : BaseSceneStarter, new()
    {
        var starter = new SceneObject(typeof(T).Name).AddComponent<T>();
        set?.Invoke(starter);
        return starter;
    }

    [Fact]
    public void A_replay_starter_loads_Start_waits_for_the_scripts_and_hands_over_every_command_file_in_name_order()
    {
        // Two of the four files count: notes.txt is not a number, and 0.txt is left out as well.
        // The order is by name as text, so 12 comes before 7.
        Put(Lockstep, "7.txt");
        Put(Lockstep, "12.txt");
        Put(Lockstep, "notes.txt");
        Put(Lockstep, "0.txt");
        var starter = Starter<ReplayStart>(s =>
        {
            s.m_ReplayFileName = "all of them";
            s.m_PlayerIdx = 2;
            s.m_SkipFrame = 3;
            s.m_SaveType = ReplaySaveType.Result;
            s.m_Interval = 4;
            s.m_EndFrame = 5;
            s.m_ReplyCount = 6;
            s.m_DelPreData = true;
            s.m_SkipFrameType = SkipFrameType.Assign;
            s.m_RandomRateType = RandomRateType.Random;
            s.m_RateMin = 1.5f;
            s.m_PlayerIdxAdd = true;
        });
        // Without the module the starter gets as far as loading "Start" and moving into the
        // persistent scene. It then waits, with m_IsLoadFinish true, m_IsEnterScene false and no
        // error logged.
        Frames(5);
        Assert.True(GameConst.PreviewScene);
        Assert.NotNull(SceneManager.GetSceneByName("Start"));
        Assert.True(starter.m_IsLoadFinish);
        Assert.False(starter.m_IsEnterScene);
        Assert.Same(SceneManager.PersistentScene, starter.SceneObject.Scene);
        Assert.Empty(Errors());

        LoadModule();
        Frames(3);
        // After the list come player 2, skip frame 3, save type 2 (Result), interval 4, end frame
        // 5 and count 6. The 10.0f is the upper rate, which the test leaves at its default.
        Assert.Equal(["EnterReplayScene|{12,7}|2|3|2|4|5|6|true|false|2|1|1.5f|10.0f|true"], Calls());
        Assert.True(starter.m_IsEnterScene);
        Assert.Equal([12L, 7L], ReplayStart.GetCombatIdList());
    }

    [Fact]
    public void Rates_5_and_2_are_refused_every_frame_and_no_replay_starts()
    {
        LoadModule();
        // A lower rate of 5 above an upper rate of 2 does not end the wait: the check runs again
        // in each frame, so 4 frames give 4 errors.
        Starter<ReplayStart>(s =>
        {
            s.m_ReplayFileName = "7";
            s.m_RateMin = 5;
            s.m_RateMax = 2;
        });
        Frames(4);
        Assert.Empty(Calls());
        Assert.Equal(4, Errors().Count(e => e == ReplayStart.RateError));
    }

    [Fact]
    public void A_number_is_one_combat_and_without_command_files_nothing_starts()
    {
        LoadModule();
        Starter<ReplayStart>(s => s.m_ReplayFileName = "7");
        // This name is no number and there are no command files to list. Unlike a bad rate, this
        // marks the starter as entered, so three frames log one error.
        var none = Starter<ReplayDataStart>(s => s.m_ReplayFileName = "not a number");
        Frames(3);
        Assert.Equal(["EnterReplayScene|7|0|0|0|0|0|1|false|false|0|0|1.0f|10.0f|false"], Calls());
        Assert.True(none.m_IsEnterScene);
        Assert.Equal([ReplayStart.NoFileError], Errors());
    }

    [Fact]
    public void Replays_from_a_file_take_its_path_under_Lockstep_and_other_names_are_refused()
    {
        LoadModule();
        Starter<ReplayStart>(s =>
        {
            s.m_IsReplayFromServer = true;
            s.m_ReplayFileName = "battle";
        });
        Starter<ReplayDataStart>(s =>
        {
            s.m_IsReplayFromServer = true;
            s.m_ReplayFileName = "battle";
            s.m_SaveType = ReplayDataStart.ReplayDataSaveType.Result;
            s.m_CompareResult = true;
        });
        var refused = Starter<ReplayDataStart>(s =>
        {
            s.m_IsReplayFromServer = true;
            s.m_ReplayFileName = "../../secret";
        });
        Frames(3);
        // The bare name "battle" gets the ending ".log" and the Lockstep command folder in front.
        var path = PathUtil.CombinePath(PathUtil.GetLockstepCommandPath(), "battle.log");
        Assert.Equal([$"EnterReplaySceneFromServer|{path}|true|0|0|0|0|0|1|false|false|0|0|1.0f|10.0f|false",
            $"EnterReplayDataSceneFromServer|{path}|true|0|1|2|0|0|false|true|false"], Calls());
        Assert.True(refused.m_IsEnterScene);
        Assert.Contains(Errors(), e => e.Contains("is not a plain file name", StringComparison.Ordinal));
    }

    [Fact]
    public void The_previews_and_the_data_replay_hand_over_their_fields_in_order()
    {
        LoadModule();
        // 50010 and 11 in the expected calls are field defaults, as the test does not set them.
        // Four components give three calls, because GameStepDebug adds none.
        Starter<PreviewStart>(s => (s.m_HeroModuleId1, s.m_HeroModuleId2, s.m_HeroModuleId3, s.m_RobotId1, s.m_RobotId2) = (1, 2, 3, 4, 5));
        Starter<MpPreviewStart>();
        Starter<ReplayDataStart>(s => (s.m_ReplayFileName, s.m_PlayerIdx, s.m_ReplyCount, s.m_Interval, s.m_EndFrame, s.m_DelPreData, s.m_PlayerIdxAdd) = ("9", 1, 2, 3, 4, true, true));
        new SceneObject("Debug").AddComponent<GameStepDebug>();
        Frames(3);
        Assert.Equal(["EnterPreviewScene|50010|1|2|3|4|5", "EnterMpPreviewScene|11", "EnterReplayDataScene|9|1|2|1|3|4|true|false|true"], Calls());
    }

    [Fact]
    public void A_starter_made_from_a_test_scene_file_starts_the_same_way()
    {
        // The enum fields are written both ways, "Random" by name and 1 by number, and both must
        // arrive as numbers in the recorded call.
        var json = """
            { "name": "ReplayTest", "children": [ { "name": "Starter", "components": [ { "type": "GameFramework.ReplayStart",
              "fields": { "m_ReplayFileName": "3", "m_ReplyCount": 5, "m_RandomRateType": "Random", "m_SaveType": 1, "m_CompareResult": true } } ] } ] }
            """;
        Engine.Assets.Prefab.Parse("ReplayTest", System.Text.Encoding.UTF8.GetBytes(json)).Instantiate();
        LoadModule();
        Frames(3);
        Assert.Equal(["EnterReplayScene|3|0|0|1|0|0|5|false|true|0|1|1.0f|10.0f|false"], Calls());
    }
}
