using System.Collections;
using System.Globalization;
using Engine;
using Engine.Input;

namespace GameApp;

// The stage-result show (-): its first pass, its tail pictured at the same moment of two loops and half a loop
// later, then the skip (=) in the tail that ends it on its last frame, and the game's view once it has closed.
internal sealed partial class SceneDriver
{
    // Where in its tail the show is pictured, seconds on its timeline.
    private const double ShowTailMoment = 2.3;

    private IEnumerator ShowSteps()
    {
        // The characters hold still meanwhile: their head bars would move across the show's pictures.
        Press(KeyCode.P);
        yield return null;
        Press(KeyCode.Minus);
        yield return WaitShow(() => ShowTime() >= 0.6);
        yield return ShowShot("show-pass");
        // Past the end once (the tail has looped), then the same moment of two loops in a row.
        yield return WaitShow(() => ShowTime() >= 2.9);
        yield return WaitShow(() => ShowTime() is >= 0 and < ShowTailMoment);
        yield return WaitShow(() => ShowTime() >= ShowTailMoment);
        yield return ShowShot("show-loop-a");
        yield return WaitShow(() => ShowTime() >= ShowTailMoment + 0.5);
        yield return ShowShot("show-loop-half");
        yield return WaitShow(() => ShowTime() is >= 0 and < ShowTailMoment);
        yield return WaitShow(() => ShowTime() >= ShowTailMoment);
        yield return ShowShot("show-loop-b");
        Press(KeyCode.Equals);
        yield return null;
        yield return null;
        yield return ShowShot("show-end");
        yield return new WaitSeconds(0.5f);
        yield return ShowShot("show-rest");
        yield return WaitShow(() => LuaValue("return require('sample/show').IsPlaying()") is not true);
        yield return new WaitSeconds(0.2f);
        yield return Shot("show-closed");
        Press(KeyCode.P);
        yield return null;
    }

    private static double ShowTime() => LuaNumber("return require('sample/show').Time()");

    private static WaitUntil WaitShow(Func<bool> done)
    {
        var deadline = Time.RealtimeSinceStartup + 20f;
        return new WaitUntil(() => done() || Time.RealtimeSinceStartup > deadline);
    }

    // "drive: show NAME TIME FRAME": the show's time and the frame of its picture.
    private IEnumerator ShowShot(string name)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: show {name} {ShowTime():0.0000} {Time.FrameCount}"));
        yield return Shot(name);
    }
}
