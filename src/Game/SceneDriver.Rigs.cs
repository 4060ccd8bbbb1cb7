using System.Collections;
using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

// The combat camera's other rigs on the paused hero and a role ahead of it, each through its key: the lock-on (;)
// and its steps, with a picture half way through the blend into it and the label over the locked role; the guide's
// swing and revert ([); the art world shot, then the authored timeline shot (]); the story shot handed to the brain
// (\) and the follow view after it.
internal sealed partial class SceneDriver
{
    private const int LockTarget = 5;

    private IEnumerator RigSteps()
    {
        Press(KeyCode.P);
        // Where the two stand now: they go back there afterwards, so the steps after these see the scene as before.
        var heroBefore = Placement(Near);
        var targetBefore = Placement(LockTarget);
        // The hero in the open corner facing away from the props, the target a few steps ahead and to its left.
        Lua("require('sample/entities').Place(" + Near + ", 9, -9, 45)");
        Lua("require('sample/entities').Place(" + LockTarget + ", 8.2, -4.6, 180)");
        yield return null;
        Press(KeyCode.V);
        yield return new WaitSeconds(1f);
        yield return RigShot("rig-follow");

        Press(KeyCode.Semicolon);
        yield return new WaitSeconds(0.25f);
        yield return RigShot("lock-blend");
        yield return new WaitSeconds(1.5f);
        yield return RigShot("lock");
        foreach (var step in new[] { "lock-keep", "lock-axis", "lock-look" })
        {
            Press(KeyCode.Semicolon);
            yield return new WaitSeconds(1.6f);
            yield return RigShot(step);
            if (step != "lock-axis") continue;
            // Behind the fixed view the role is out of sight: its label goes.
            Lua("require('sample/entities').Place(" + LockTarget + ", 4, -17, 180)");
            yield return new WaitSeconds(0.2f);
            LogLabel("lock-away");
            Lua("require('sample/entities').Place(" + LockTarget + ", 8.2, -4.6, 180)");
            yield return new WaitSeconds(0.2f);
        }
        Press(KeyCode.Semicolon);
        yield return new WaitSeconds(1.2f);
        yield return RigShot("unlocked");

        Press(KeyCode.LeftBracket);
        yield return new WaitSeconds(1.5f);
        yield return RigShot("guide");
        Press(KeyCode.LeftBracket);
        yield return new WaitSeconds(1.5f);
        yield return RigShot("guide-back");

        Press(KeyCode.RightBracket);
        yield return new WaitSeconds(1.4f);
        yield return RigShot("world");
        // The world shot held a while: the steps after these keep their clock.
        yield return new WaitSeconds(1.2f);

        Press(KeyCode.RightBracket);
        yield return new WaitSeconds(1.5f);
        yield return RigShot("timeline");
        yield return new WaitSeconds(3f);

        Press(KeyCode.Backslash);
        yield return new WaitSeconds(1.5f);
        yield return RigShot("story");
        yield return new WaitSeconds(4f);
        yield return RigShot("story-back");
        Place(Near, heroBefore);
        Place(LockTarget, targetBefore);
        Press(KeyCode.P);
        yield return null;
    }

    // A role's ground position and heading, or null without it.
    private static (float X, float Z, float Face)? Placement(int id)
    {
        if (Root(id) is not { } root) return null;
        return (root.Position.X, root.Position.Z, root.EulerAngles.Y);
    }

    private static void Place(int id, (float X, float Z, float Face)? at)
    {
        if (at is not { } p) return;
        Lua(string.Create(CultureInfo.InvariantCulture, $"require('sample/entities').Place({id}, {p.X:R}, {p.Z:R}, {p.Face:R})"));
    }

    private IEnumerator RigShot(string name)
    {
        LogCamera(name);
        LogLabel(name);
        yield return Shot(name, (Near, ""), (Near, "Head"), (LockTarget, ""), (LockTarget, "Head"));
    }

    // The lock label as the interface camera shows it: "drive: label NAME on X Y" (fractions from the top-left
    // corner) or "drive: label NAME off".
    private static void LogLabel(string shot)
    {
        var label = SceneObject.Find("LockLabel");
        var ui = UiManager.HasInstance() ? UiManager.Instance.GetUiCamera() : null;
        if (label is null || !label.ActiveInHierarchy || ui is null)
        {
            Log.Info($"drive: label {shot} off");
            return;
        }
        var v = ui.WorldToViewportPoint(label.Transform.Position);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: label {shot} on {v.X:0.0000} {1f - v.Y:0.0000}"));
    }
}
