using System.Collections;
using Engine;
using GameFramework;

namespace GameApp;

// The launcher's message panel during the update (U): the download dialog's rows with their sizes, the choice of
// all content by a tap on its row and on the download button; later the message box of the pack whose first
// answer failed, and the retry by a tap. Logged as "drive: dialog ..." and "drive: alert ...".
internal sealed partial class SceneDriver
{
    private static UIHotfixPop? LauncherPop => SceneObject.Find(LauncherPath)?.GetComponent<UIHotfix>()?.m_UIHotfixPop;

    private IEnumerator DialogSteps(float deadline)
    {
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || LauncherPop is { m_IsOpen: true, m_DialogGo.ActiveSelf: true } || RoadEnded());
        var pop = LauncherPop;
        if (pop?.m_Items is not { } items)
        {
            Log.Warning("drive: dialog not shown");
            yield break;
        }
        // The rows settle in their layout over a frame.
        yield return null;
        yield return null;
        LogUi("launcher-dialog", "Pop/Dialog");
        LogUi("launcher-dialog", "Pop/Confirm");
        foreach (var item in items)
        {
            if (item.m_ItemGo?.Transform is not Engine.UI.RectTransform row) continue;
            LogRect("launcher-dialog", "row/" + item.ResType, row);
            if (item.m_Toggle?.Transform is Engine.UI.RectTransform box) LogRect("launcher-dialog", "toggle/" + item.ResType, box);
            Log.Info($"drive: dialog row {item.ResType} | {item.m_TitleText?.text} | {(item.m_Toggle?.IsOn == true ? "on" : "off")} | {(item.m_Choice?.ActiveSelf == true ? "marked" : "unmarked")}");
        }
        Log.Info($"drive: dialog button | {pop.m_ComfirmTxt?.text}");
        yield return Shot("launcher-dialog");

        if (items.Find(i => i.ResType == SelectType.All)?.m_Toggle?.Transform is Engine.UI.RectTransform all)
            yield return Tap(Centre(all));
        Log.Info($"drive: dialog chose {(SelectType)pop.m_SelectType}");
        yield return new WaitRealSeconds(0.3f);
        yield return Tap(At("Pop/Confirm"));
        yield return null;
        Log.Info("drive: dialog " + (pop.m_IsOpen ? "still open" : "closed"));
    }

    private IEnumerator AlertSteps(float deadline)
    {
        deadline = Math.Max(deadline, Time.RealtimeSinceStartup + 60f);
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || LauncherPop is { m_IsOpen: true, m_AlertGo.ActiveSelf: true } || RoadEnded());
        var pop = LauncherPop;
        if (pop is not { m_IsOpen: true })
        {
            Log.Warning("drive: alert not shown");
            yield break;
        }
        yield return null;
        LogUi("launcher-alert", "Pop/Alert");
        LogUi("launcher-alert", "Pop/Confirm");
        LogUi("launcher-alert", "Pop/Cancel");
        Log.Info($"drive: alert | {pop.m_AlertTitleTxt?.text} | {pop.m_AlertContentTxt?.text} | {pop.m_ComfirmTxt?.text} | {pop.m_CancelTxt?.text}");
        yield return Shot("launcher-alert");
        yield return Tap(At("Pop/Confirm"));
        yield return null;
        Log.Info("drive: alert " + (pop.m_IsOpen ? "still open" : "answered"));
    }
}
