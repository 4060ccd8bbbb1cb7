using System.Collections;
using System.Globalization;
using Engine;
using Engine.Input;
using GameFramework;

namespace GameApp;

// The repair (End) after the update: the drive damages the largest installed bundle of the base download, then
// the repair screen asks, checks (its percentages logged), reports the damage, downloads the file again with its
// bar part-filled while it trickles in, and asks for the restart, which brings the scene back on the mended file.
// Logged as "drive: repair STATE | TEXT | PROGRESS | TIME | FILL".
internal sealed partial class SceneDriver
{
    private static UIHotfixRepair? LauncherRepair => SceneObject.Find(LauncherPath)?.GetComponent<UIHotfix>()?.m_UIHotfixRepair;

    private static int RepairState()
        => int.TryParse(LuaText("return require('sample/repair').State()").Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : -1;

    private IEnumerator RepairSteps()
    {
        if (string.IsNullOrEmpty(DevSettings.Current.UpdateServer))
        {
            Log.Info("drive: repair skipped, no update server");
            yield break;
        }
        var spoiled = SpoilInstalledBundle();
        if (spoiled is null) yield break;
        Press(KeyCode.End);
        var deadline = Time.RealtimeSinceStartup + 60f;
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || RepairState() == 1);
        yield return null;
        StartDriveInput();
        _uiRoot = LauncherPath;
        LogUi("repair-ask", "Repair/Panel");
        LogUi("repair-ask", "Repair/Panel/Confirm");
        LogRepair("ask");
        yield return Shot("repair-ask");
        yield return Tap(At("Repair/Panel/Confirm"));

        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || RepairState() is 3 or 4);
        yield return null;
        Log.Info("drive: repair check " + LuaText("return require('sample/repair').State()"));
        LogRepair("found");
        yield return Shot("repair-found");
        yield return new WaitRealSeconds(0.6f);
        yield return Tap(At("Repair/Panel/Confirm"));

        // The file trickles in: the bar is part-filled and the time left known.
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || RepairState() == 6
            || (RepairState() == 5 && LauncherRepair?.m_RepairProgressBar?.FillAmount is > 0.05f and < 0.9f
                && LauncherRepair.m_RepairProgressTimeText?.text is { Length: > 0 } t && !t.Contains("01:00:00", StringComparison.Ordinal)));
        LogUi("repair-progress", "Repair/Panel/Progress/BarBg");
        LogRepair("progress");
        yield return Shot("repair-progress");

        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || RepairState() == 6);
        yield return null;
        LogUi("repair-done", "Repair/Panel/Progress/BarBg");
        LogRepair("done");
        yield return Shot("repair-done");
        yield return new WaitRealSeconds(0.6f);
        yield return Tap(At("Repair/Panel/Confirm"));
        yield return StopDriveInput();

        // The restart: the loading screen comes back and goes with the scene on the mended file.
        yield return new WaitUntil(() => Time.RealtimeSinceStartup > deadline || Loading is null || Loading.Showing);
        yield return WaitLoaded();
        HoldFades();
        if (Still is not null) Still.Hold = true;
        yield return new WaitRealSeconds(0.5f);
        var intact = HotfixMgr.Instance.GetResItemInfo(spoiled, out var info)
            && HotfixMgr.Instance.IsMd5Equal(Path.Combine(Application.PersistentDataPath, spoiled), info.m_Md5, info.m_Size, false);
        Log.Info($"drive: repair restarted, {spoiled} {(intact ? "intact" : "still damaged")}");
        yield return Shot("repair-after");
    }

    // The largest bundle of the base download installed in the persistent folder gets one byte changed (same
    // length, so only its digest tells).
    private static string? SpoilInstalledBundle()
    {
        var mgr = HotfixMgr.Instance;
        var persistent = Application.PersistentDataPath;
        if (mgr.GetResItemInfoCount() == 0) mgr.UpdateResItemData();
        var target = mgr.m_ResItemInfoDict.Values
            .Where(i => i.m_SubHashSet is null && i.m_EncryptPath.StartsWith("1ser/", StringComparison.Ordinal)
                && File.Exists(Path.Combine(persistent, i.m_EncryptPath)))
            .OrderByDescending(i => i.m_Size).ThenBy(i => i.m_EncryptPath, StringComparer.Ordinal).Take(1).ToList();
        if (target.Count == 0)
        {
            Log.Warning("drive: repair found no installed bundle to damage");
            return null;
        }
        var path = Path.Combine(persistent, target[0].m_EncryptPath);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
        Log.Info("drive: repair damaged " + target[0].m_EncryptPath);
        return target[0].m_EncryptPath;
    }

    private static void LogRepair(string step)
    {
        var r = LauncherRepair;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: repair {step} {RepairState()} | {(r?.m_RepairConfirmGo?.ActiveSelf == true ? r.m_RepairShowText?.text : r?.m_RepairProgressTitleText?.text)?.Replace("\n", "\\n", StringComparison.Ordinal)} | {r?.m_RepairProgerssText?.text} | {r?.m_RepairProgressTimeText?.text} | {r?.m_RepairProgressBar?.FillAmount:0.00} | {r?.m_RepairConfirmText?.text}"));
    }
}
