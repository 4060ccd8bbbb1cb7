using System.Collections;
using System.Numerics;
using Engine;

namespace GameApp;

// The second panel of the lists screen, opened again at the end of the scene's steps (its half a minute would
// otherwise move every later step's world on): the banner strip left to advance by itself, a swipe on the pages and on the
// page display, the pooled list sent to item 150 by its button, flicked, and sent back to the top. The panel's
// state is logged as "drive: lists2 STEP BANNER PAGE DISPLAY GRIDROWS GRIDPLAYS POOLFIRST POOLLIVE POOLMADE".
internal sealed partial class SceneDriver
{
    private static readonly string[] StripNodes = ["Panel2/Banner", "Panel2/Pages", "Panel2/Display", "Panel2/Grid", "Panel2/Pooled"];

    private IEnumerator ListStripRun()
    {
        StartDriveInput();
        Lua("require('sample/lists').Open()");
        yield return new WaitSeconds(0.3f);
        if (ListsNode("Panel2") is null) Log.Warning("drive: the lists screen did not open again");
        else yield return ListStripSteps();
        Lua("require('sample/lists').Close()");
        yield return null;
        yield return StopDriveInput();
        Log.Info("drive: lists strip steps done");
    }

    private IEnumerator ListStripSteps()
    {
        foreach (var path in StripNodes)
            if (ListsNode(path) is { } node) LogRect("lists2", path, node);
        LogStripCounts("start");
        yield return Shot("lists2-start");

        // The banner advances by itself every two seconds.
        yield return new WaitSeconds(2.3f);
        LogStripCounts("banner");
        yield return Shot("lists2-banner");

        // A swipe to the left on the pages centres the next one, which grows as it comes.
        if (ListsNode("Panel2/Pages") is { } pages)
        {
            var at = Centre(pages);
            yield return Drag(at + new Vector2(40f, 0f), at - new Vector2(40f, 0f), 6);
        }
        yield return new WaitSeconds(0.4f);
        LogStripCounts("pages");
        yield return Shot("lists2-pages");

        // The page display follows the drag and snaps to the next card on release.
        if (ListsNode("Panel2/Display") is { } display)
        {
            var at = Centre(display);
            yield return Drag(at + new Vector2(40f, 0f), at - new Vector2(40f, 0f), 6);
        }
        yield return new WaitSeconds(0.4f);
        LogStripCounts("display");

        if (ListsNode("Panel2/To150") is { } to150) yield return Tap(Centre(to150));
        yield return new WaitSeconds(1.2f);
        LogStripCounts("pooled");
        yield return Shot("lists2-pooled");

        // A flick on the pooled list; its rows come and go through the pool.
        if (ListsNode("Panel2/Pooled") is { } pooled)
        {
            var at = Centre(pooled);
            yield return Drag(at - new Vector2(0f, 40f), at + new Vector2(0f, 40f), 4, hold: 0);
            yield return Release();
        }
        yield return new WaitSeconds(0.8f);
        LogStripCounts("flick");

        if (ListsNode("Panel2/ToTop") is { } top) yield return Tap(Centre(top));
        yield return new WaitSeconds(1.2f);
        LogStripCounts("top");
    }

    private static void LogStripCounts(string step)
        => Log.Info($"drive: lists2 {step} {LuaText("return require('sample/lists').StripCounts()")}");
}
