using System.Collections;
using Engine;
using Engine.Input;

namespace GameApp;

// The replay form (F7) worked by real pointer input and typing: the recorded skirmish's combat id typed, three runs
// at random rates from 5 to 10, saved and compared; start clicked, the outcome line waited for; the close button clicked.
// Then the automatic-fight form (F8): its start button begins the automatic fight and closes the form. Places are
// logged as "drive: ui SHOT NAME X0 Y0 X1 Y1" like the gallery's.
internal sealed partial class SceneDriver
{
    private const string ReplayFormPath = "UICanvas/ReplayCombat";
    private const string AutoFormPath = "UICanvas/AutoFightTestView";

    private static readonly string[] ReplayFormMarks = ["Panel", "Panel/ReplayFileName", "Panel/ReplayCnt", "Panel/IsCompareResult/Box"];

    private IEnumerator DevFormSteps()
    {
        StartDriveInput();
        _uiRoot = ReplayFormPath;
        Press(KeyCode.F7);
        yield return new WaitSeconds(0.5f);
        if (SceneObject.Find(ReplayFormPath) is null)
        {
            Log.Warning("drive: the replay form did not open");
            yield return StopDriveInput();
            yield break;
        }
        foreach (var path in ReplayFormMarks) LogUi("replay-form", path);
        yield return Shot("replay-form");

        yield return Tap(At("Panel/ReplayFileName"));
        yield return Type("1");
        // The run count and the lowest rate hold a default: the caret goes behind it, a backspace takes it.
        yield return Tap(At("Panel/ReplayCnt"));
        yield return Key(KeyCode.Backspace);
        yield return Type("3");
        yield return Tap(At("Panel/MinRate"));
        yield return Key(KeyCode.Backspace);
        yield return Type("5");
        yield return Tap(At("Panel/IsCompareResult"));
        yield return Pick("Panel/SaveType");
        yield return Pick("Panel/RandomRate");
        yield return Shot("replay-filled");
        Log.Info("drive: replay status before [" + ReplayStatus() + "]");

        yield return Tap(At("Panel/Start"));
        var deadline = Time.RealtimeSinceStartup + 30f;
        yield return new WaitUntil(() => ReplayStatus().Contains("回放3次", StringComparison.Ordinal) || Time.RealtimeSinceStartup > deadline);
        Log.Info("drive: replay outcome " + ReplayStatus());
        yield return new WaitSeconds(0.2f);
        _uiRoot = "UICanvas";
        LogUi("replay-done", "ReplayStatus");
        _uiRoot = ReplayFormPath;
        yield return Shot("replay-done");

        yield return Tap(At("Panel/Close"));
        yield return new WaitSeconds(0.3f);
        yield return Shot("replay-closed");

        _uiRoot = AutoFormPath;
        Press(KeyCode.F8);
        yield return new WaitSeconds(0.5f);
        foreach (var path in new[] { "Panel", "Panel/MemberCntNode/MemberCnt", "Panel/LayerNode/Layer" }) LogUi("auto-form", path);
        yield return Shot("auto-form");
        yield return Tap(At("Panel/Start"));
        yield return new WaitSeconds(0.3f);
        var shown = LuaResults("return require('sample/devforms').IsShown()") is [true, ..];
        Log.Info(shown ? "drive: automatic-fight form still shows" : "drive: automatic-fight form closed");
        yield return Shot("auto-started");
        Lua("require('utils/callLuaUtils').CloseAutoFightTest()");
        _uiRoot = GalleryPath;
        yield return StopDriveInput();
        Log.Info("drive: developer forms done");
    }

    // A dropdown's second option, picked from its open list.
    private IEnumerator Pick(string dropdown)
    {
        yield return Tap(At(dropdown));
        yield return new WaitSeconds(0.2f);
        var second = FindUnder(dropdown, "Item 1");
        yield return Tap(second is null ? At(dropdown) : Centre(second));
        yield return new WaitSeconds(0.2f);
    }

    private static string ReplayStatus() => LuaResults("return require('sample/replay').Status()") is [string s, ..] ? s : string.Empty;
}
