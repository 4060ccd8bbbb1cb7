/*
 * Starts, stops and removes the HotfixCheckRes component through LuaCallUtils, then looks at its
 * outcome, its progress and its error list. The Lua callbacks write one word into the global
 * result, and pct appends to percents; WaitResult pumps frames until a word appears. Several tests
 * set the static hook s_BeforeFile, which receives a file's path before the check, to hold the
 * work at a chosen point or to make it fail. UpdateCheckList, tested first, chooses the files that
 * a check covers.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The repair check started, stopped and removed from Lua, on the host object, over a persistent tree.</summary>
public sealed class RepairCheckTests : HotUpdateTestBase
{
    private readonly SceneObject _host;

    public RepairCheckTests()
    {
        _host = new SceneObject(GameManager.HostObjectName);
        // The lists below use versions from 1_0_0 to 1_0_4, so 1_0_0 equals the base version and
        // the others are newer than it.
        Mgr.SetBaseResVersion("1.0.0");
        Mgr.SetCurResVersion("1.0.6");
        RunLua("""
            utils = CS.GameFramework.LuaCallUtils
            result, percents = nil, {}
            function ok() result = "ok" end
            function bad() result = "bad" end
            function stopped() result = "stopped" end
            function pct(p) percents[#percents + 1] = p end
            """);
    }

    public override void Dispose()
    {
        // The hook is static: left set, it would run in the next test's check with a gate that is
        // already disposed.
        HotfixCheckRes.s_BeforeFile = null;
        EngineObject.DestroyImmediate(_host);
        base.Dispose();
    }

    private string? Result() => RunLua("return result")[0] as string;

    /// <summary>
    /// Returns null when the time runs out, so a check that never reports shows up as a failed
    /// comparison rather than a hang.
    /// </summary>
    private string? WaitResult(int ms = 5000)
    {
        var until = Environment.TickCount64 + ms;
        while (Result() is null && Environment.TickCount64 < until)
        {
            Frame();
            Thread.Sleep(1);
        }
        return Result();
    }

    private static List<string> Errors()
    {
        // Copies under the list's own lock, because a check may still be adding to it.
        lock (HotfixCheckRes.m_LockErrorObj) return [.. HotfixCheckRes.m_ErrorList];
    }

    [Fact]
    public void The_lists_take_the_base_set_newer_scripts_downloaded_packages_and_newer_bundles()
    {
        WriteBaseList("1ser/base");
        Mgr.m_DownloadFinishSubHashSet.Add(3);
        // Worked through: base is taken because the base list names it, new.lua and newer because
        // they are above 1.0.0, and sub-done because package 3 is finished. sub-open is left out
        // in spite of its 1_0_4, as package 4 is not finished; old.lua and install are no newer
        // than the base.
        WriteList(
            Line(AnyMd5("a"), 1, "1ser/base", "1_0_0"),
            Line(AnyMd5("b"), 1, "0aul/new.lua", "1_0_2"),
            Line(AnyMd5("c"), 1, "0aul/old.lua", "1_0_0"),
            Line(AnyMd5("d"), 1, "1ser/sub-done", "1_0_0", "3", "1_0_0"),
            Line(AnyMd5("e"), 1, "1ser/sub-open", "1_0_4", "4", "1_0_4"),
            Line(AnyMd5("f"), 1, "1ser/newer", "1_0_4"),
            Line(AnyMd5("g"), 1, "1ser/install", "1_0_0"));
        Mgr.UpdateCheckList(out var lua, out var bundles);
        Assert.Equal(["0aul/new.lua"], lua);
        Assert.Equal(["1ser/base", "1ser/newer", "1ser/sub-done"], bundles.Order());
    }

    [Fact]
    public void A_wrong_script_and_a_missing_bundle_are_listed_and_the_repair_selection_takes_them()
    {
        WriteList(
            PersistentFile("0aul/good.lua", "good", "1_0_3"),
            Line(AnyMd5("changed"), 5, "0aul/bad.lua", "1_0_3"),
            PersistentFile("1ser/here", "bundle", "1_0_3"),
            Line(AnyMd5("gone"), 4, "1ser/gone", "1_0_3"));
        // "other" has five bytes, the same as the listed size, so only the digest can give this
        // script away. The simple check therefore does read scripts, while a bundle fails here for
        // being absent.
        File.WriteAllText(P("0aul", "bad.lua"), "other");
        RunLua("utils.StartSimpleCheckRes(ok, bad)");
        Assert.Equal("bad", WaitResult());
        Assert.Equal(["0aul/bad.lua", "1ser/gone"], Errors().Order());

        // Takes the error list over as the download selection and empties it, so the errors must
        // be read before this call.
        Mgr.UpdateDownloadResByError();
        Assert.Equal(["0aul/bad.lua", "1ser/gone"], Mgr.GetDownloadResList().Order());
        Assert.Empty(Errors());
        RunLua("utils.RemoveHotfixCheckRes()");
        Assert.Null(_host.GetComponent<HotfixCheckRes>());
    }

    [Fact]
    public void Nothing_wrong_calls_the_no_error_function_and_a_stop_calls_the_stop_function_whatever_was_found()
    {
        WriteList(PersistentFile("0aul/good.lua", "good", "1_0_3"), PersistentFile("1ser/here", "bundle", "1_0_3"));
        RunLua("utils.StartAllCheckRes(ok, bad, pct)");
        Assert.Equal("ok", WaitResult());
        // Without clearing result, the next WaitResult would return the old "ok" at once.
        RunLua("utils.RemoveHotfixCheckRes() result = nil");

        WriteList(Line(AnyMd5("gone"), 4, "1ser/gone", "1_0_3"), Line(AnyMd5("gone2"), 4, "0aul/gone.lua", "1_0_3"));
        using var gate = new ManualResetEventSlim();
        // Holds the check at its first file until the stop has been asked for, which removes the
        // race between them. Both listed files are missing, so an unstopped check would have said
        // "bad".
        HotfixCheckRes.s_BeforeFile = _ => gate.Wait(5000);
        RunLua("utils.StartAllCheckRes(ok, bad, pct) utils.StopAllCheckRes(stopped)");
        gate.Set();
        Assert.Equal("stopped", WaitResult());
    }

    [Fact]
    public void A_full_check_supersedes_the_existence_pass_which_never_reports()
    {
        WriteList(PersistentFile("0aul/good.lua", "good", "1_0_3"), PersistentFile("1ser/here", "bundle", "1_0_3"),
            Line(AnyMd5("gone"), 4, "1ser/gone", "1_0_3"));
        using var gate = new ManualResetEventSlim();
        // Only bundles wait at the gate, so scripts can finish while both bundle passes are held;
        // the result must still be empty at that point.
        HotfixCheckRes.s_BeforeFile = path => { if (path.StartsWith("1ser", StringComparison.Ordinal)) gate.Wait(5000); };
        RunLua("utils.StartSimpleCheckRes(ok, bad) utils.StartAllCheckRes(ok, bad, pct)");
        var check = _host.GetComponent<HotfixCheckRes>()!;
        Frames(3);
        Assert.Null(Result());
        gate.Set();
        Assert.Equal("bad", WaitResult());
        Assert.Equal(CheckResState.Finish, check.m_CheckBundleMd5State);
        Frames(3);
        // The superseded existence pass never reaches Finish, even after more frames, so "bad"
        // came from the full check. The missing bundle is also listed once, not once per pass.
        Assert.NotEqual(CheckResState.Finish, check.m_CheckBundleExistState);
        Assert.Equal(["1ser/gone"], Errors());
    }

    [Fact]
    public void Two_hundred_bundles_report_rising_percents_never_100_before_the_scripts_are_done()
    {
        var lines = new List<string> { PersistentFile("0aul/slow.lua", "slow", "1_0_3") };
        for (var i = 0; i < 200; i++) lines.Add(PersistentFile($"1ser/b{i:000}", "bundle" + i, "1_0_3"));
        WriteList([.. lines]);
        using var scripts = new ManualResetEventSlim();
        // Scripts are held back while all 200 bundles go through, which separates bundle progress
        // from the end of the whole check.
        HotfixCheckRes.s_BeforeFile = path => { if (path.StartsWith("0aul", StringComparison.Ordinal)) scripts.Wait(5000); };
        RunLua("utils.StartAllCheckRes(ok, bad, pct)");
        var check = _host.GetComponent<HotfixCheckRes>()!;
        var until = Environment.TickCount64 + 5000;
        while (check.m_CurCheckBundleMd5CountValue < 200 && Environment.TickCount64 < until)
        {
            Frame();
            Thread.Sleep(1);
        }
        Frames(3);
        // The number of percents reported before the scripts are let go; Take(seen) below uses it
        // to prove that 100 was not among them. With the bundles done, the last value stands at
        // 99.
        var seen = ((Engine.Scripting.ScriptTable)RunLua("return percents")[0]!).Length;
        Assert.Equal(99L, RunLua("return percents[#percents]")[0]);
        Assert.Null(Result());
        scripts.Set();
        Assert.Equal("ok", WaitResult());
        var all = RunLua("local t = {} for i, p in ipairs(percents) do t[i] = p end return table.concat(t, ',')")[0] as string;
        // int.Parse also demands whole numbers, as a Lua float would print as 99.0. Sorted and
        // distinct together mean strictly rising.
        var values = all!.Split(',').Select(int.Parse).ToList();
        Assert.Equal(values.Order(), values);
        Assert.Equal(values.Distinct(), values);
        Assert.DoesNotContain(100, values.Take(seen));
        Assert.Equal(100, values[^1]);
    }

    [Fact]
    public void A_file_that_fails_while_it_is_checked_counts_as_wrong_and_the_check_still_ends()
    {
        WriteList(PersistentFile("0aul/good.lua", "good", "1_0_3"), PersistentFile("1ser/here", "bundle", "1_0_3"));
        // An exception at one file must neither end the check nor lose the callback: that path
        // joins the error list and the good script stays out of it.
        HotfixCheckRes.s_BeforeFile = path => { if (path == "1ser/here") throw new IOException("vanished"); };
        RunLua("utils.StartAllCheckRes(ok, bad, pct)");
        Assert.Equal("bad", WaitResult());
        Assert.Equal(["1ser/here"], Errors());
    }

    [Fact]
    public void Without_the_host_object_nothing_starts()
    {
        // The component's host is found by its name, so renaming the object hides it; all three
        // calls must then return without raising an error.
        _host.Name = "Other";
        RunLua("utils.StartSimpleCheckRes(ok, bad) utils.StopAllCheckRes(stopped) utils.RemoveHotfixCheckRes()");
        Assert.Null(_host.GetComponent<HotfixCheckRes>());
    }
}
