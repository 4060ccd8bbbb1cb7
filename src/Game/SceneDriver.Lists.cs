using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameApp;

// The lists screen, opened by the drive (no key): ten thousand rows filled by the scripts, flicked and dragged with
// the pointer, then the button that jumps to row 9000 tapped. The live and made row counts are logged as
// "drive: lists STEP LIVE MADE FIRST" and the list's place as "drive: ui lists-open …".
internal sealed partial class SceneDriver
{
    private const string ListsPath = "UICanvas/Lists";

    private IEnumerator ListSteps()
    {
        StartDriveInput();
        Lua("require('sample/lists').Open()");
        yield return new WaitSeconds(0.3f);
        if (ListsNode("Panel/Rows") is not { } rows)
        {
            Log.Warning("drive: the lists screen did not open");
            yield return EndLists();
            yield break;
        }
        LogRect("lists-open", "Panel/Rows", rows);
        yield return Shot("lists-open");
        LogListCounts("open");

        // A flick up: the rows run on after the release and slow down.
        var at = Centre(rows);
        yield return Drag(at + new Vector2(0f, -150f), at + new Vector2(0f, 150f), 5, hold: 0);
        yield return Release();
        yield return new WaitSeconds(0.7f);
        yield return Shot("lists-flick");
        LogListCounts("flick");

        // A slow drag back down, held still before the release.
        yield return Drag(at, at + new Vector2(0f, -90f), 12, hold: 6);
        yield return new WaitSeconds(0.2f);
        LogListCounts("drag");

        if (ListsNode("Panel/Jump") is { } jump) yield return Tap(Centre(jump));
        yield return new WaitSeconds(0.8f);
        yield return Shot("lists-jump");
        LogListCounts("jump");
        yield return EndLists();
    }

    private IEnumerator EndLists()
    {
        Lua("require('sample/lists').Close()");
        yield return null;
        yield return StopDriveInput();
        Log.Info("drive: lists steps done");
    }

    private static RectTransform? ListsNode(string path) => SceneObject.Find(ListsPath)?.Transform.Find(path) as RectTransform;

    private static void LogListCounts(string step)
        => Log.Info($"drive: lists {step} {LuaText("return require('sample/lists').Counts()")}");
}
