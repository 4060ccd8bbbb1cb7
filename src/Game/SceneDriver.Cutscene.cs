using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;

namespace GameApp;

// The cutscene on the hero (Z): the game's view before it, its three shots (the impact among sparks at the sword,
// slowed), the fade at its end, and the game's view and the hero's own animation after it; the hero's head turned to
// the second character early on, the chest beside it lifted in the third shot and back afterwards, the banner that a
// frame event slides in and out.
internal sealed partial class SceneDriver
{
    // The character the hero looks at, held at its right hand during the cutscene.
    private const int LookTarget = 5;

    private IEnumerator CutsceneSteps()
    {
        // The hero in the open corner with the game's camera behind it: the view the cutscene leaves and comes back to.
        Lua("require('sample/entities').Place(" + Near + ", 9, -9, 45)");
        Lua("require('sample/entities').Hold(" + Near + ", true)");
        // The second character at the hero's right, 2.5 units away: the hero's head turns to it as far as it may.
        Lua(string.Create(CultureInfo.InvariantCulture, $"local e = require('sample/entities') e.Place({LookTarget}, {9 + 2.5 * MathF.Cos(MathF.PI / 4):0.000}, {-9 - 2.5 * MathF.Sin(MathF.PI / 4):0.000}, 0) e.Hold({LookTarget}, true)"));
        yield return null;
        Press(KeyCode.V);
        yield return new WaitSeconds(0.8f);
        yield return Shot("cut-before", (Near, ""), (Near, "Head"));
        LogCamera("cut-before");
        LogLook("cut-before");

        Press(KeyCode.Z);
        yield return WaitCutscene(0.7);
        LogLook("cut-a");
        LogProp("cut-a");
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
        // The same shot once the sparks are over (and the head turned back).
        yield return WaitCutscene(2.3);
        LogLook("cut-calm");
        yield return CutShot("cut-calm", (Near, "Hand"), (Near, ""));
        yield return WaitCutscene(3.0);
        LogProp("cut-c");
        yield return CutShot("cut-c", (Near, ""), (Near, "Head"));
        // The banner the line's frame event slid in holds in the middle.
        yield return WaitCutscene(3.4);
        LogBanner("banner-in");
        yield return Shot("banner-in");
        yield return WaitCutscene(3.95);
        yield return CutShot("cut-fade", (Near, ""), (Near, "Head"));

        var deadline = Time.RealtimeSinceStartup + 20f;
        yield return new WaitUntil(() => LuaNumber("return require('sample/cutscene').Time()") < 0 || Time.RealtimeSinceStartup > deadline);
        // The cutscene lets the hero run on; it stays where it stood for the picture of the game's view.
        Lua("require('sample/entities').Hold(" + Near + ", true)");
        yield return new WaitUntil(() => LuaValue("return require('sample/banner').IsPlaying()") is not true || Time.RealtimeSinceStartup > deadline);
        LogBanner("banner-out");
        yield return Shot("banner-out");
        yield return new WaitSeconds(0.5f);
        LogProp("cut-after");
        LogLook("cut-after");
        yield return Shot("cut-after", (Near, ""), (Near, "Head"));
        LogCamera("cut-after");
        Log.Info("drive: cutscene hero " + HeroPose());
        Lua("require('sample/entities').Hold(" + Near + ", false)");
        Lua("require('sample/entities').Hold(" + LookTarget + ", false)");
    }

    // How far the hero's head is turned from its body and from the character it looks at, degrees on the ground plane:
    // "drive: look NAME TURN TO-TARGET".
    private static void LogLook(string shot)
    {
        var entities = EntityManager.HasInstance() ? EntityManager.Instance : null;
        var hero = entities?.GetEntity(Near);
        var target = entities?.GetEntity(LookTarget);
        var head = hero?.GetBaseShape()?.GetBoneNode(hero.m_SocketFileName, "Head", out _);
        var targetHead = target?.GetBaseShape()?.GetBoneNode(target.m_SocketFileName, "Head", out _);
        if (head is null || targetHead is null || hero!.GetShapeTransform() is not { } body)
        {
            Log.Warning("drive: no heads to look with");
            return;
        }
        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
        var facing = Flat(head.Forward);
        var turn = MathEx.Angle(facing, Flat(body.Forward));
        var toTarget = MathEx.Angle(facing, Flat(targetHead.Position - head.Position));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: look {shot} {turn:0.0} {toTarget:0.0}"));
    }

    // The chest beside the hero: how high its body stands over its place and whether the cutscene's prop track is bound
    // to its animator: "drive: prop NAME HEIGHT bound|unbound".
    private static void LogProp(string shot)
    {
        if (LuaValue("return require('sample/cutscene').Prop()") is not SceneObject prop || prop.Transform.Find("story_prop") is not { } body)
        {
            Log.Warning("drive: no chest beside the hero");
            return;
        }
        var director = SceneObject.Find("Cutscene")?.GetComponent<Engine.Timeline.Director>();
        var track = director?.Asset?.FindTrack("Prop");
        var bound = track is not null && ReferenceEquals(director!.GetGenericBinding(track), prop.GetComponent<Engine.Animation.Animator>());
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: prop {shot} {body.Position.Y - prop.Transform.Position.Y:0.000} {(bound ? "bound" : "unbound")}"));
    }

    // Where the banner's slide stands (0 in the middle) and its line: "drive: banner NAME X LINE".
    private static void LogBanner(string shot)
    {
        var slide = SceneObject.Find("StoryBanner")?.Transform.Find("banner_slide");
        var line = slide?.Find("Line")?.SceneObject.GetComponent<Engine.UI.Text>()?.text ?? string.Empty;
        if (slide is null)
        {
            Log.Warning("drive: no banner");
            return;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: banner {shot} {slide.LocalPosition.X:0.0} {line}"));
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
