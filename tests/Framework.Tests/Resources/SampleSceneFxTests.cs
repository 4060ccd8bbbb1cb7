/*
 * Plays the sample's scene by sending key codes to its Lua scripts, then checks the engine
 * objects, log lines and load counts that result. The constructor starts the host, and a test
 * first waits for the scene to stand. Loads finish over several frames, so Press runs two frames
 * and StepUntil runs more until a condition holds. The key test depends on its order, because the
 * same key builds, moves or removes depending on what went before.
 */
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>The sample's scene effects and mini-games through its own scripts and content, headless.</summary>
public sealed class SampleSceneFxTests : SampleHostTestBase
{
    public SampleSceneFxTests() => StartHost();

    /// <summary>
    /// Evaluates the condition several times per frame and once more at the end, so it must have no
    /// side effects. The one millisecond sleep gives background loading time to progress; after
    /// 2000 frames the final assert fails.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            Frame();
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "condition not reached");
    }

    private void Press(int key)
    {
        Lua($"game.Press({key})");
        Frames(2);
    }

    [Fact]
    public void The_keys_slow_the_props_build_move_and_take_the_road_and_open_and_close_the_board_and_leave_nothing_loaded()
    {
        WaitScene();
        // The level's tagged pillar is a see-through candidate once the world has taken the level (no level here: one of its own).
        Assert.True(TranslucenceManager.Instance.IsOpen);

        // A char converts to its code, so 'r' reaches the scripts as game.Press(114).
        Press('r');
        Assert.Equal(0.3f, ScenePlayRateMgr.Instance.m_Rate);
        StepUntil(() => EntityManager.Instance.GetEntity(80)?.IsAllLoadEnd() == true);
        Frames(3);
        Assert.True(HasLog(LogLevel.Info, "scene audio 7 for ambience"));
        var dancer = EntityManager.Instance.GetEntity(80)!.GetModelTransform(out _)!.Find("dancer")!.SceneObject.GetComponent<Engine.Animation.Animator>()!;
        Assert.Equal(0.3f, dancer.Speed);
        Press('r');
        Assert.Equal(1f, dancer.Speed);

        Press('f');
        StepUntil(() => HasLog(LogLevel.Info, "motorbike road built: 3 segments, 6 coins"));
        var motor = MotorShowMgr.Instance;
        Press('f');
        // After the second press, segment 2 must begin where segment 1's Tail node ends, within a
        // thousandth of a unit.
        var tail = motor.GetMotorRoadObj(1)!.TryGetBoneNode("Tail")!;
        Assert.True(System.Numerics.Vector3.Distance(tail.Position, motor.GetMotorRoadObj(2)!.GetRootNode()!.Position) < 1e-3f);
        Press('f');
        Assert.Null(motor.GetMotorRoadObj(1));
        Assert.Empty(motor.Coins!);

        // The level's camera gives way to the board's while it is open.
        var level = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        Press('e');
        StepUntil(() => HasLog(LogLevel.Info, "board opened: 12 cells"));
        Assert.False(level.Enabled);
        Assert.NotNull(Engine.Rendering.Camera.Main!.SceneObject.GetComponent<MonopolyCamera>());
        Press('e');
        Assert.True(level.Enabled);
        Assert.Same(level, Engine.Rendering.Camera.Main);
        Assert.Equal(0, GameObjectPool.Instance.GetIdleCount(3118));

        Lua("require('sample/entities').Stop()");
        Frames(2);
        Assert.True(AssetBundleManager.Instance.IsEverythingReleased(), "something stayed loaded");
    }

    [Fact]
    public void The_shipped_curve_assets_load_through_the_bundles_and_give_their_keys_back_with_their_instances()
    {
        WaitScene();
        // The running scene holds keys of its own, so the counts below are relative to this one.
        var keys = AssetBundleManager.Instance.LiveLoadKeyCount;
        var line = MotorTrackPreview.FromBundles(MotorTrackPreview.LineCurvePath, null)!;
        var parabola = MotorTrackPreview.FromBundles(MotorTrackPreview.ParabolaCurvePath, null)!;
        Assert.Equal(0.3f, line.GetComponent<MotorCoinShowCurve>()!.GetValue(0.3f), 3);
        var curve = parabola.GetComponent<MotorCoinShowCurve>()!;
        Assert.Equal(1f, curve.GetValue(0.5f), 3);
        Assert.Equal(0f, curve.GetValue(1f), 3);
        // The samples fit 4t(1 - t): 0.25 gives 0.75, 0.5 gives 1 and 1 gives 0. Only one decimal
        // is compared here.
        Assert.Equal(0.75f, curve.GetValue(0.25f), 1);
        Assert.Equal(keys + 2, AssetBundleManager.Instance.LiveLoadKeyCount);
        Assert.Null(MotorTrackPreview.FromBundles("Art/Nowhere.prefab", null));
        EngineObject.DestroyImmediate(line);
        EngineObject.DestroyImmediate(parabola);
        // No frame runs after the destroys, so the keys must come back immediately. The failed
        // load above must not have kept one either.
        Assert.Equal(keys, AssetBundleManager.Instance.LiveLoadKeyCount);
    }
}
