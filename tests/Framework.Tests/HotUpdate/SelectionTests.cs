/*
 * Checks how HotfixMgr decides which listed files to download. The constructor sets the current
 * version to 1.0.5 and registers Lua callbacks that count finishes and record progress. A test
 * writes a resource list, calls Select to load it and start the selection from Lua, and reads the
 * download list. When candidates must first be compared with the files on disk, they wait in
 * m_TempDownloadResList, and WaitForFinish ticks OnUpdate until the finish callback arrives.
 */
using System.Diagnostics;
using Engine;
using GameFramework;

namespace Framework.Tests.HotUpdate;

public sealed class SelectionTests : HotUpdateTestBase
{
    /// <summary>
    /// A digest for listed files that these tests never write to disk.
    /// </summary>
    private static readonly string Md5 = AnyMd5("other");

    public SelectionTests()
    {
        Mgr.SetCurResVersion("1.0.5");
        // Each progress call is packed into one number, all * 1000 + done, so one of three files
        // checked is stored as 3001.
        RunLua("""
            finished, progress = 0, {}
            mgr = CS.GameFramework.HotfixMgr.Instance
            function onFinish() finished = finished + 1 end
            mgr:SetCheckTempProcessLuaFunc(function(all, done) progress[#progress + 1] = all * 1000 + done end)
            """);
    }

    private long Finished => (long)RunLua("return finished")[0]!;

    /// <summary>
    /// The list is loaded here, so a test must write its list, and any base list or finished
    /// sub-packages, before this call.
    /// </summary>
    private void Select(bool isFirstOpen, bool isUpdateResVersion)
    {
        Mgr.UpdateResItemData();
        RunLua($"mgr:UpdateDownloadResByVersion({(isFirstOpen ? "true" : "false")}, {(isUpdateResVersion ? "true" : "false")}, onFinish)");
    }

    // Ticks the hand-off until the selection has called back (the on-disk check runs on a pool thread).
    private void WaitForFinish()
    {
        var clock = Stopwatch.StartNew();
        while (Finished == 0 && clock.ElapsedMilliseconds < 10000)
        {
            Mgr.OnUpdate();
            Thread.Sleep(2);
        }
        // Fails on a time-out, where the count is still 0, as well as on a second callback.
        Assert.Equal(1, Finished);
    }

    [Fact]
    public void Newer_files_and_base_files_are_chosen_and_the_finish_comes_at_once()
    {
        // With 1.0.5 current, new.lua is newer and old.lua is not. `1ser/base` is older but gets
        // chosen through the base list. `sub5` is newer, but its sub-package 5 was never
        // downloaded, while sub-package 0 needs no such record. Three files of size 1 make the
        // total of 3.
        WriteList(
            Line(Md5, 1, "0aul/new.lua", "1_0_6"),
            Line(Md5, 1, "0aul/old.lua", "1_0_5"),
            Line(Md5, 1, "1ser/base", "1_0_4"),
            Line(Md5, 1, "1ser/sub5", "1_0_6", "5", "1_0_6"),
            Line(Md5, 1, "1ser/sub0", "1_0_6", "0", "1_0_6"));
        WriteBaseList("1ser/base");
        Mgr.UpdateBaseResHashSet();
        Select(isFirstOpen: false, isUpdateResVersion: true);
        Assert.Equal(1, Finished);
        Assert.Equal(["0aul/new.lua", "1ser/base", "1ser/sub0"], Mgr.GetDownloadResList());
        Assert.Equal(3, Mgr.GetDownloadResTotalSize());
        Mgr.OnUpdate();
        Assert.Equal(1, Finished); // the finish function was released after its one call
    }

    [Fact]
    public void Downloaded_sub_packages_are_checked_on_disk_and_only_wrong_copies_are_chosen()
    {
        // Marks sub-package 5 as downloaded, which makes its files candidates; without this they
        // would be passed over as `sub5` is in the test above.
        Mgr.AddDownloadFinishSub([5]);
        var right = PersistentFile("1ser/right", "right bytes", "1_0_4", "5", "1_0_6");
        PersistentFile("1ser/wrong", "changed on the device", "1_0_4", "5", "1_0_6");
        // All four have the file version 1_0_4, below the current 1.0.5, so the last value
        // decides: 1_0_6 makes a file a candidate and 1_0_5 leaves `older` out.
        WriteList(
            right,
            Line(AnyMd5("the listed bytes"), 21, "1ser/wrong", "1_0_4", "5", "1_0_6"),
            Line(Md5, 3, "1ser/missing", "1_0_4", "5", "1_0_6"),
            Line(Md5, 3, "1ser/older", "1_0_4", "5", "1_0_5"));
        Select(isFirstOpen: false, isUpdateResVersion: true);
        Assert.Equal(["1ser/right", "1ser/wrong", "1ser/missing"], Mgr.m_TempDownloadResList);
        // The temporary list holds candidates, not the result, so the finish must not have come
        // before the disk check is over.
        Assert.Equal(0, Finished);
        WaitForFinish();
        Assert.Equal(["1ser/wrong", "1ser/missing"], Mgr.GetDownloadResList());
        Assert.Equal(3, Mgr.m_CurTempTesCount);
        Assert.False(Mgr.m_CheckTempRes);
        // Integer division recovers the total from the packed number: 3002 / 1000 is 3.
        Assert.All((object?[])RunLua("return table.unpack(progress)"), p => Assert.Equal(3, (long)p! / 1000));
        Assert.True(HasLog(LogLevel.Error, "文件MD5值验证失败"));
    }

    [Fact]
    public void A_file_that_vanishes_or_breaks_during_the_check_is_a_logged_mismatch_and_the_finish_still_comes()
    {
        Mgr.AddDownloadFinishSub([5]);
        var lines = new List<string>();
        for (var i = 0; i < 6; i++) lines.Add(PersistentFile($"1ser/f{i}", "bytes " + i, "1_0_4", "5", "1_0_6"));
        WriteList([.. lines]);
        // The hook runs on the checking thread just before a file's digest. Files 0, 2, 4 and 5
        // pass untouched, so whatever ends up chosen comes from the deletion or the exception.
        HotfixMgr.s_BeforeDigest = path =>
        {
            if (path.EndsWith("f1", StringComparison.Ordinal)) File.Delete(path);
            if (path.EndsWith("f3", StringComparison.Ordinal)) throw new IOException("the device went away");
        };
        Select(isFirstOpen: false, isUpdateResVersion: true);
        WaitForFinish();
        Assert.Equal(["1ser/f3"], Mgr.GetDownloadResList()); // an open file reads on after its name is gone
        Assert.True(HasLog(LogLevel.Error, "the device went away"));
    }

    [Fact]
    public void An_install_over_an_older_one_cleans_old_downloads_and_checks_the_rest()
    {
        Mgr.AddDownloadFinishSub([5]);
        // The recorded install version 1.0.0, together with isFirstOpen, is what makes this an
        // install over an older one.
        Mgr.WriteEncrypt(Mgr.GetInstallFilePath(), "1.0.0");
        PersistentFile("0aul/old.lua", "old script");
        var kept = PersistentFile("1ser/kept", "kept bundle", "1_0_4", "5", "1_0_4");
        PersistentFile("1ser/stale", "stale bundle");
        PersistentFile("Audio/GeneratedSoundBanks/old.bnk", "old bank");
        PersistentFile("PV/old.mp4", "old video");
        PersistentFile("Lockstep/1.txt", "a record, not content");
        WriteList(kept, Line(Md5, 4, "0aul/new.lua", "1_0_6"));

        Select(isFirstOpen: true, isUpdateResVersion: true);
        Assert.False(Directory.Exists(P("0aul")));
        Assert.True(File.Exists(P("1ser", "kept")));
        Assert.False(File.Exists(P("1ser", "stale")));
        Assert.False(File.Exists(P("Audio", "GeneratedSoundBanks", "old.bnk")));
        Assert.False(File.Exists(P("PV", "old.mp4")));
        Assert.True(File.Exists(P("Lockstep", "1.txt")));
        // `kept` is a candidate although both its versions are below 1.0.5: after an install over,
        // a surviving file has to prove itself by its digest. It matches, so only new.lua remains
        // after the wait.
        Assert.Equal(["1ser/kept", "0aul/new.lua"], Mgr.m_TempDownloadResList);
        WaitForFinish();
        Assert.Equal(["0aul/new.lua"], Mgr.GetDownloadResList());
    }

    [Fact]
    public void An_install_over_without_a_new_version_or_base_files_only_cleans_up()
    {
        // Logging is switched on for the info line asserted at the end.
        LogUtil.m_ShowLog = true;
        Mgr.WriteEncrypt(Mgr.GetInstallFilePath(), "1.0.0");
        PersistentFile("1ser/stale", "stale bundle");
        WriteList(Line(Md5, 4, "0aul/new.lua", "1_0_6"));
        Select(isFirstOpen: true, isUpdateResVersion: false);
        // Nothing needs a disk check, so the finish comes within the call. The newer new.lua is
        // not chosen because isUpdateResVersion is false.
        Assert.Equal(1, Finished);
        Assert.Empty(Mgr.GetDownloadResList());
        Assert.False(File.Exists(P("1ser", "stale")));
        Assert.True(HasLog(LogLevel.Info, "资源版本没有更新，基础资源也没有数据，并且是覆盖安装"));
    }

    [Fact]
    public void The_pre_download_pass_keeps_scripts_and_indexes_and_adds_its_sub_package()
    {
        WriteList(
            Line(Md5, 1, "0aul/a.lua", "1_0_6"),
            Line(Md5, 1, "1ser/9b207167e5381c47682c6b4f58a623fb", "1_0_6"),
            Line(Md5, 1, "1ser/0d006000882db12ea84e37f20117cc6d", "1_0_6"),
            Line(Md5, 1, "1ser/big", "1_0_6"),
            Line(Md5, 1, "1ser/pre", "1_0_4", "1000000", "1_0_4"));
        // The normal pass selects the first four files; `pre` is left out because sub-package
        // 1000000 is not downloaded yet.
        Select(isFirstOpen: false, isUpdateResVersion: true);
        // Parks `big` in m_DownloadResListTemp, keeps the script and the two index files, and
        // appends the files of the requested sub-package.
        Mgr.UpdateDownloadResByPreSub(1000000);
        Assert.Equal(["0aul/a.lua", "1ser/9b207167e5381c47682c6b4f58a623fb", "1ser/0d006000882db12ea84e37f20117cc6d", "1ser/pre"], Mgr.GetDownloadResList());
        Assert.Equal(["1ser/big"], Mgr.m_DownloadResListTemp);
        // Puts the parked files back at the end of the list and empties the parking list, so
        // nothing is selected twice.
        Mgr.UpdateNormalDownloadResByVersion();
        Assert.Equal("1ser/big", Mgr.GetDownloadResList()[^1]);
        Assert.Empty(Mgr.m_DownloadResListTemp);

        // Once the sub-package is recorded as finished, selecting it replaces the earlier
        // selection with an empty one.
        Mgr.AddDownloadFinishSub([1000000]);
        Mgr.UpdateDownloadResBySub(1000000);
        Assert.Empty(Mgr.GetDownloadResList());
    }

    [Fact]
    public void The_repair_selection_takes_the_repair_checks_list_once()
    {
        // The error list is static and guarded by this lock. Taking it also empties it, so a
        // second selection finds nothing instead of repeating the same files.
        lock (HotfixCheckRes.m_LockErrorObj) HotfixCheckRes.m_ErrorList.AddRange(["1ser/a", "0aul/b.lua"]);
        Mgr.UpdateDownloadResByError();
        Assert.Equal(["1ser/a", "0aul/b.lua"], Mgr.GetDownloadResList());
        Assert.Empty(HotfixCheckRes.GetErrorList());
        Mgr.UpdateDownloadResByError();
        Assert.Empty(Mgr.GetDownloadResList());
    }

    [Fact]
    public void Finishing_the_update_keeps_only_pending_sub_packages()
    {
        // a.lua belongs to no sub-package and is dropped when the update finishes. `1ser/s`
        // belongs to sub-package 9, which is not downloaded, so its entry must survive for a later
        // download.
        WriteList(Line(Md5, 1, "0aul/a.lua", "1_0_6"), Line(Md5, 1, "1ser/s", "1_0_6", "9", "1_0_6"));
        WriteBaseList("0aul/a.lua");
        Mgr.UpdateBaseResHashSet();
        Select(isFirstOpen: false, isUpdateResVersion: true);
        Mgr.ClearDataByHotfixFinish();
        Assert.Equal(["1ser/s"], Mgr.GetResItemInfoDict().Keys);
        Assert.Equal(0, Mgr.GetDownloadResCount());
        Assert.Equal(0, Mgr.GetBaseResHashSetCount());
    }
}
