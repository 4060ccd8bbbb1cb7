using System.Collections;
using System.Globalization;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;

namespace GameApp;

// The cutscene on the hero (Z): the game's view before it, its three shots (the impact among sparks at the sword,
// slowed), the fade at its end, and the game's view and the hero's own animation after it.
internal sealed partial class SceneDriver
{
    private IEnumerator CutsceneSteps()
    {
        // The hero in the open corner with the game's camera behind it: the view the cutscene leaves and comes back to.
        Lua("require('sample/entities').Place(" + Near + ", 9, -9, 45)");
        Lua("require('sample/entities').Hold(" + Near + ", true)");
        yield return null;
        Press(KeyCode.V);
        yield return new WaitSeconds(0.8f);
        yield return Shot("cut-before", (Near, ""), (Near, "Head"));
        LogCamera("cut-before");

        Press(KeyCode.Z);
        yield return WaitCutscene(0.7);
        yield return CutShot("cut-a");
        // Half way through the eased blend from the first shot to the second.
        yield return WaitCutscene(1.25);
        LogCutsceneTime("cut-blend");
        LogCamera("cut-blend");
        yield return WaitCutscene(1.5);
        yield return CutShot("cut-impact", (Near, "Hand"), (Near, ""));
        // Inside the slowed moment: a few frames of game time move the director a quarter as far.
        LogCutsceneTime("slow-a");
        for (var i = 0; i < 3; i++) yield return null;
        LogCutsceneTime("slow-b");
        // The same shot once the sparks are over.
        yield return WaitCutscene(2.3);
        yield return CutShot("cut-calm", (Near, "Hand"), (Near, ""));
        yield return WaitCutscene(3.0);
        yield return CutShot("cut-c", (Near, ""), (Near, "Head"));
        yield return WaitCutscene(3.95);
        yield return CutShot("cut-fade", (Near, ""), (Near, "Head"));

        var deadline = Time.RealtimeSinceStartup + 20f;
        yield return new WaitUntil(() => LuaNumber("return require('sample/cutscene').Time()") < 0 || Time.RealtimeSinceStartup > deadline);
        // The cutscene lets the hero run on; it stays where it stood for the picture of the game's view.
        Lua("require('sample/entities').Hold(" + Near + ", true)");
        yield return new WaitSeconds(0.5f);
        yield return Shot("cut-after", (Near, ""), (Near, "Head"));
        LogCamera("cut-after");
        Log.Info("drive: cutscene hero " + HeroPose());
        Lua("require('sample/entities').Hold(" + Near + ", false)");
    }

    // Whose pose the hero shows: the cutscene's animation track's ("timeline") or its own animator's ("own").
    private static string HeroPose()
    {
        var animator = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(Near)?.GetBaseShape()?.GetAnimPlay()?.GetAnimator() : null;
        return animator is null ? "missing" : animator.HasTimelinePose ? "timeline" : "own";
    }

    private IEnumerator CutShot(string name, params (int Entity, string Socket)[] marks)
    {
        LogCutsceneTime(name);
        Log.Info($"drive: cutscene pose {name} {HeroPose()}");
        yield return Shot(name, marks);
        LogCamera(name);
    }

    private static WaitUntil WaitCutscene(double time)
    {
        var deadline = Time.RealtimeSinceStartup + 20f;
        return new WaitUntil(() => LuaNumber("return require('sample/cutscene').Time()") >= time || Time.RealtimeSinceStartup > deadline);
    }

    // "drive: cutscene NAME TIME FRAME GROUP": the director's time, the frame and the label of the cutscene's part.
    private static void LogCutsceneTime(string name)
    {
        var time = LuaNumber("return require('sample/cutscene').Time()");
        var group = LuaText("return require('sample/cutscene').Group()");
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: cutscene {name} {time:0.0000} {Time.FrameCount} {group}"));
    }

    private static double LuaNumber(string code)
        => LuaValue(code) switch { double d => d, long l => l, _ => double.NaN };

    private static string LuaText(string code) => LuaValue(code) as string ?? string.Empty;

    private static object? LuaValue(string code)
    {
        var env = GameFramework.LuaManager.HasInstance() ? GameFramework.LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed) return null;
        return env.DoString(code, "drive") is [var first, ..] ? first : null;
    }
}
