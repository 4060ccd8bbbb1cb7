/*
 * Drives HotfixDownloadMgr through its Lua side against a local content server, then checks the
 * installed files, the requests the server saw and the callbacks the scripts heard. Most tests
 * publish files, plant a fault, pick the paths with Choose, call Start and then tick until a state
 * or a callback appears. Transfers and the install run as queued work between ticks, so the tests
 * wait for a condition instead of counting ticks. Tests that swap the static hooks s_QueueWork or
 * s_OpenTransferFile put the old one back in a finally block, since it would otherwise leak into
 * later tests.
 */
using ContentServer;
using Engine;
using Engine.Assets;
using Engine.Storage;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The download manager from the scripts' side: the road, the failure rules, the stops and the hangs.</summary>
public sealed class DownloadMgrTests(ServerFixture cdn) : DownloadTestBase(cdn)
{
    private const string Manifest = HotfixDownloadMgr.EncrptManifestPath;
    private const string ResourceCfg = HotfixDownloadMgr.ResourceCfgPath;

    [Fact]
    public void A_download_fetches_checks_and_installs_every_file_with_the_version_and_the_flags()
    {
        // The set holds the manifest and the resource configuration but neither the mapping nor
        // the build configuration, which is why two of the update flags below are true and two are
        // false.
        var files = Publish((Manifest, Body("m", 3000)), (ResourceCfg, "return {}"), ("0aul/a.lua", Body("a", 700)),
            ("1ser/b", Body("b", 2500)), ("PV/c.mp4", Body("c", 40)), ("Audio/d.bank", Body("d", 900)), ("1ser/e", Body("e", 1)));
        Choose([.. files.Keys]);
        Start();
        Assert.Equal(DownloadStateType.Downloading, State);
        TickUntilIdle();

        foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Installed(path)));
        Assert.Equal("1.0.6", RunLua("return mgr:GetInstalledResVersion()")[0]);
        Assert.Equal(true, RunLua("return mgr:IsEncrptManifestUpdate() and mgr:IsResourceCfgUpdate()")[0]);
        Assert.Equal(false, RunLua("return mgr:IsEncrptMappingUpdate() or mgr:IsResourceBuildCfgUpdate()")[0]);
        long total = files.Values.Sum(b => b.Length);
        // In a progress report the second value is the total and the first the bytes done, so the
        // last report must show both equal to the sum of the file sizes.
        Assert.Equal(total, Heard("progress[#heard.progress][2]"));
        Assert.Equal(total, Heard("progress[#heard.progress][1]"));
        Assert.Equal(7L, Heard("copy[#heard.copy][2]"));
        Assert.Equal(0L, Count("errors"));
        Assert.False(Directory.Exists(P("temp", "0")));
        Assert.Equal(7, Requests.Count);
        Assert.True(HotfixInstall.HasPendingCommit(PersistentPath)); // until the new scripts have started
        // Confirming the start ends the pending commit and leaves no backup folder; until then the
        // install still counts as unconfirmed.
        HotfixInstall.ConfirmStarted(PersistentPath);
        Assert.False(HotfixInstall.HasPendingCommit(PersistentPath));
        Assert.False(Directory.Exists(P(HotfixInstall.BACKUP_DIR)));
    }

    [Fact]
    public void Partial_files_start_first_then_the_fresh_ones_in_the_seeded_shuffle()
    {
        Publish(("1ser/f1", "one"), ("1ser/f2", "two"), ("1ser/p", "partial!"), ("1ser/f3", "three"));
        Directory.CreateDirectory(Path.GetDirectoryName(Temp("1ser/p"))!);
        // Four of the eight bytes of "partial!" are already there, so the request for this file
        // has to begin at byte 4.
        File.WriteAllText(Temp("1ser/p"), "part");
        Choose("1ser/f1", "1ser/p", "1ser/f2", "1ser/f3");
        Start(threads: 1); // one at a time, so the request log shows the order

        // Walked from the last entry; each fresh file goes to a random place of the new list.
        var random = new Random(7);
        // Repeats the manager's own draws, so it holds only while the manager uses seed 7 and
        // draws in the same order. f3 goes in without a draw, f2 always lands before it because
        // Next(1) is 0, and Next(2) then puts f1 before or after f2.
        var expected = new List<string>();
        foreach (var path in new[] { "1ser/f3", "1ser/f2", "1ser/f1" }) expected.Insert(expected.Count == 0 ? 0 : random.Next(expected.Count), path);
        // The manager takes paths from the end of the list, so the partial file, added last, is
        // requested first.
        expected.Add("1ser/p");
        Assert.Equal(expected, Downloads.m_DownloadResList);

        TickUntilIdle();
        Assert.Equal(Enumerable.Reverse(expected).Select(p => "/a/1.0.6/" + p), Requests.Select(r => r.Path));
        Assert.Equal("bytes=4-", Requests[0].Range);
        Assert.Equal("partial!", File.ReadAllText(Installed("1ser/p")));
    }

    [Fact]
    public void A_cut_transfer_is_fetched_again_with_a_real_range_resume()
    {
        var files = Publish(("1ser/big", Body("x", 5000)));
        Fault(FaultKind.Cut, "1ser/big", bytes: 1200);
        Choose("1ser/big");
        Start();
        TickUntilIdle();

        Assert.Equal(files["1ser/big"], File.ReadAllBytes(Installed("1ser/big")));
        // The first request has no range. The second asks from byte 1200, where the transfer was
        // cut, and status 206 shows that the server sent only the rest. The cut itself is not
        // reported to the scripts.
        Assert.Equal([(null, 200), ("bytes=1200-", 206)], Requests.Select(r => (r.Range, r.Status)));
        Assert.Equal(0L, Count("errors"));
    }

    [Fact]
    public void A_server_that_answers_a_range_with_the_whole_file_rewrites_it()
    {
        var files = Publish(("1ser/r", Body("r", 900)));
        Directory.CreateDirectory(Path.GetDirectoryName(Temp("1ser/r"))!);
        File.WriteAllBytes(Temp("1ser/r"), files["1ser/r"][..300]);
        // The manager asks for bytes from 300 on but gets status 200 and the whole file. Appending
        // that to the 300 bytes on disk would leave 300 bytes too many, so the file must be
        // written again from its start.
        Fault(FaultKind.IgnoreRange, "1ser/r");
        Choose("1ser/r");
        Start();
        TickUntilIdle();

        Assert.Equal(files["1ser/r"], File.ReadAllBytes(Installed("1ser/r")));
        Assert.Equal(("bytes=300-", 200), (Requests[0].Range, Requests[0].Status));
    }

    [Fact]
    public void Wrong_bytes_install_nothing_report_6_and_the_next_start_fetches_only_that_file()
    {
        var files = Publish(("0aul/w1.lua", Body("1", 400)), ("0aul/bad.lua", Body("2", 400)), ("0aul/w3.lua", Body("3", 400)));
        Fault(FaultKind.WrongBytes, "0aul/bad.lua");
        Choose([.. files.Keys]);
        Start();
        TickUntil(() => Count("errors") == 1);

        Assert.Equal((long)DownloadExceptionType.CopyTempPathNoExistFile, Heard("errors[1][1]"));
        Assert.All(files.Keys, path => Assert.False(File.Exists(Installed(path)))); // never a mix of versions
        Assert.Equal(DownloadStateType.None, State);

        Cdn.Server.Requests.Clear();
        // The log was cleared, so it shows this start alone: w1 and w3 are kept from the first run
        // and only the bad file is requested.
        RunLua("mgr:StartDownload(0, '1.0.6', 5)");
        TickUntilIdle();
        Assert.Equal(["/b/1.0.6/0aul/bad.lua"], Requests.Select(r => r.Path)); // the report moved on to the next address
        foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Installed(path)));
    }

    [Fact]
    public void The_install_reads_a_file_again_only_when_it_changed_after_its_transfer_and_then_rejects_it()
    {
        var files = Publish(("0aul/kept.lua", Body("k", 600)), ("0aul/touched.lua", Body("t", 600)));
        var reread = new List<string>();
        // Records each path the install has to read from disk for its digest. The lock is there
        // because the hook may be called from several threads.
        HotfixMgr.s_BeforeDigest = path => { lock (reread) reread.Add(path); };
        var queue = HotfixDownloadMgr.s_QueueWork;
        // Work queued while the state is Copying is the install, so the file is changed just
        // before that work is handed on.
        HotfixDownloadMgr.s_QueueWork = work =>
        {
            if (Downloads.m_StateType == DownloadStateType.Copying)
            {
                // Between the transfer and the install: other bytes of the same length, written later.
                var temp = Temp("0aul/touched.lua");
                File.WriteAllText(temp, Body("T", 600));
                // The length stays the same, so only the write time can give the change away; two
                // seconds more make it differ even where the file system keeps coarse times.
                File.SetLastWriteTimeUtc(temp, File.GetLastWriteTimeUtc(temp).AddSeconds(2));
            }
            queue(work);
        };
        try
        {
            Choose([.. files.Keys]);
            Start();
            TickUntil(() => Count("errors") == 1);
        }
        finally
        {
            HotfixDownloadMgr.s_QueueWork = queue;
        }

        Assert.Equal((long)DownloadExceptionType.CopyTempPathNoExistFile, Heard("errors[1][1]"));
        Assert.All(files.Keys, path => Assert.False(File.Exists(Installed(path))));
        Assert.Equal([Temp("0aul/touched.lua")], reread); // the other is checked against the digest of what was written

        Cdn.Server.Requests.Clear();
        RunLua("mgr:StartDownload(0, '1.0.6', 5)");
        TickUntilIdle();
        Assert.Equal(["/b/1.0.6/0aul/touched.lua"], Requests.Select(r => r.Path));
        foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Installed(path)));
    }

    [Fact]
    public void A_resumed_file_whose_first_bytes_are_wrong_fails_the_check_of_the_whole_file()
    {
        Publish(("1ser/p", "partial!"));
        Directory.CreateDirectory(Path.GetDirectoryName(Temp("1ser/p"))!);
        // Right length but wrong content: the server adds "ial!", and "PARTial!" fails the check
        // even though the resumed part arrived intact.
        File.WriteAllText(Temp("1ser/p"), "PART");
        Choose("1ser/p");
        Start();
        TickUntil(() => Count("errors") == 1);

        Assert.Equal(("bytes=4-", 206), (Requests[0].Range, Requests[0].Status));
        Assert.Equal((long)DownloadExceptionType.CopyTempPathNoExistFile, Heard("errors[1][1]"));
        Assert.False(File.Exists(Installed("1ser/p")));

        Cdn.Server.Requests.Clear();
        RunLua("mgr:StartDownload(0, '1.0.6', 5)");
        TickUntilIdle();
        // No range this time, so the rejected file was not used as a base again. Resuming from it
        // would repeat the same failure at each start.
        Assert.Equal([(null, 200)], Requests.Select(r => (r.Range, r.Status)));
        Assert.Equal("partial!", File.ReadAllText(Installed("1ser/p")));
    }

    [Fact]
    public void Server_errors_three_times_wait_five_seconds_then_report_100_and_move_to_the_next_address()
    {
        Publish(("1ser/e", Body("e", 100)));
        // Three faults match the three attempts the manager makes before it goes into
        // WaitException, so no fourth request is sent.
        Fault(FaultKind.ServerError, "1ser/e", count: 3, status: 503);
        Choose("1ser/e");
        Start();
        TickUntil(() => State == DownloadStateType.WaitException);
        // Ticks alone do not end the wait; the clock has to move. After 4 seconds the state still
        // holds, and the fifth brings the report.
        for (var i = 0; i < 5; i++) Downloads.OnUpdate();
        Advance(4);
        Downloads.OnUpdate();
        Assert.Equal(DownloadStateType.WaitException, State);
        Advance(1);
        TickUntil(() => Count("errors") == 1);

        Assert.Equal((long)DownloadExceptionType.Unknown, Heard("errors[1][1]"));
        Assert.Equal(3, Requests.Count);
        Assert.All(Requests, r => Assert.StartsWith("/a/", r.Path));
        Assert.Equal(Cdn.Server.Template("b"), Downloads.m_CdnUrl);
        Assert.Equal(DownloadStateType.None, State);
    }

    [Fact]
    public void A_404_stops_everything_at_once_and_is_reported_on_the_next_foreground_tick()
    {
        Publish(("1ser/gone", "x"));
        Fault(FaultKind.NotFound, "1ser/gone");
        Choose("1ser/gone");
        // In the background the failure stops the download but the report is held back: five ticks
        // bring nothing, and the first tick in the foreground delivers it. The single request
        // shows that a 404 is not tried again.
        Mgr.m_RunInBackground = true;
        Start();
        TickUntil(() => State == DownloadStateType.Exception);
        for (var i = 0; i < 5; i++) Downloads.OnUpdate();
        Assert.Equal(0L, Count("errors"));

        Mgr.m_RunInBackground = false;
        Downloads.OnUpdate();
        Assert.Equal((long)DownloadExceptionType._404, Heard("errors[1][1]"));
        Assert.Single(Requests);
    }

    [Fact]
    public void A_trickle_is_stopped_by_the_speed_check_and_reported_as_9_once_it_has_drained()
    {
        Publish(("1ser/slow", Body("s", 100000)));
        // At 10 bytes a piece the 100000 bytes need 10000 pieces, so the transfer is still running
        // when the clock jumps.
        Fault(FaultKind.Trickle, "1ser/slow", bytes: 10, interval: 20);
        Choose("1ser/slow");
        Start();
        TickUntil(() => Downloads.m_DownloadingList.Count == 1);
        Downloads.OnUpdate(); // opens the speed window
        // The jump is measured from the window that the tick above opened; without that tick there
        // would be no starting point for the speed.
        Advance(121);
        TickUntil(() => Count("errors") == 1);

        Assert.Equal((long)DownloadExceptionType.SlowSpeed, Heard("errors[1][1]"));
        Assert.Equal(DownloadStateType.None, State);
        Assert.Empty(Downloads.m_HttpWebRequestList);
    }

    [Fact]
    public void A_full_disk_while_writing_requeues_the_file_without_counting_it()
    {
        var files = Publish(("1ser/disk", Body("d", 800)));
        var open = HotfixDownloadMgr.s_OpenTransferFile;
        var first = true;
        // Only the first open gets the failing stream. The requeued file then opens normally and
        // can finish.
        HotfixDownloadMgr.s_OpenTransferFile = path =>
        {
            if (!first) return open(path);
            first = false;
            return new FullDisk(path);
        };
        try
        {
            Choose("1ser/disk");
            Start();
            TickUntilIdle();
        }
        finally
        {
            HotfixDownloadMgr.s_OpenTransferFile = open;
        }
        Assert.Equal(files["1ser/disk"], File.ReadAllBytes(Installed("1ser/disk")));
        // An entry here would count as a failed attempt of the file; a full disk must not use up
        // its retries.
        Assert.Empty(Downloads.m_ExceptionDict);
        Assert.Equal(0L, Count("errors"));
    }

    [Fact]
    public void A_finishing_transfer_hands_its_slot_on_without_waiting_for_the_tick()
    {
        var files = Publish([.. Enumerable.Range(0, 12).Select(i => ($"1ser/small{i}", Body("s" + i, 20)))]);
        var queue = HotfixDownloadMgr.s_QueueWork;
        var inline = new List<Action>();
        // Queued work now runs at once on the calling thread, so whatever a finishing transfer
        // starts also happens within the same OnUpdate. If only the tick filled the five slots,
        // twelve files would need three ticks (5, 5 and 2).
        HotfixDownloadMgr.s_QueueWork = work => work();
        try
        {
            Choose([.. files.Keys]);
            Start();
            Downloads.OnUpdate();
            Assert.Equal(DownloadStateType.DownloadFinish, State); // all twelve in one tick with five slots
        }
        finally
        {
            HotfixDownloadMgr.s_QueueWork = queue;
        }
        TickUntilIdle();
        Assert.Equal(12, Directory.GetFiles(P("1ser")).Length);
    }

    [Fact]
    public void A_stop_by_the_scripts_while_two_run_is_confirmed_with_3_after_both_ended()
    {
        Publish(("1ser/s1", Body("1", 100)), ("1ser/s2", Body("2", 100)));
        // No path is given and the count is 2, so both transfers stall and are still open when the
        // stop arrives.
        Fault(FaultKind.Stall, delay: 3000, count: 2);
        Choose("1ser/s1", "1ser/s2");
        Start();
        TickUntil(() => Downloads.m_HttpWebRequestList.Count == 2);
        RunLua("mgr:StopDownload()");
        // The stop is not confirmed while requests are running; the callback comes after both have
        // ended and the thread count is back at 0.
        Assert.Equal(0L, Count("stops"));
        TickUntil(() => Count("stops") == 1);

        Assert.Equal(3L, Heard("stops[1]"));
        Assert.Equal(DownloadStateType.None, State);
        Assert.Equal(0, Downloads.m_DownloadThreadCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_with_nothing_running_is_confirmed_at_once_with_the_state(bool started)
    {
        Publish(("1ser/n", "n"));
        Choose("1ser/n");
        if (started) Start();
        RunLua("mgr:StopDownload()");
        // The callback hears 3 after a start and 0 without one. No tick runs in between, so the
        // confirmation comes from within StopDownload itself.
        Assert.Equal(started ? 3L : 0L, Heard("stops[1]"));
        Assert.Equal(DownloadStateType.None, State);
    }

    [Fact]
    public void A_start_with_nothing_to_fetch_goes_on_to_the_install()
    {
        Publish(("1ser/x", "x"));
        Choose();
        Start();
        // With an empty list the state is DownloadFinish straight after Start, before any tick;
        // the ticks that follow only carry out the install.
        Assert.Equal(DownloadStateType.DownloadFinish, State);
        TickUntilIdle();
        Assert.Equal(0L, Heard("copy[#heard.copy][1]"));
    }

    [Fact]
    public void A_path_without_a_record_is_logged_and_dropped_and_the_download_still_ends()
    {
        var files = Publish(("1ser/done", "d"), ("1ser/real", Body("r", 50)));
        // Three cases in one list: done is marked as downloaded and lies in the temp folder, ghost
        // was never published and has no record, and real is fetched normally. Each must be taken
        // off the list, or the download would never end.
        Downloads.m_DownLoadedResDict["1ser/done"] = 1;
        Directory.CreateDirectory(Path.GetDirectoryName(Temp("1ser/done"))!);
        File.WriteAllBytes(Temp("1ser/done"), files["1ser/done"]);
        Choose("1ser/done", "1ser/ghost", "1ser/real");
        Start();
        TickUntilIdle();

        Assert.True(HasLog(LogLevel.Error, "资源数据不存在，请程序检查！路径为1ser/ghost"));
        Assert.Equal(files["1ser/real"], File.ReadAllBytes(Installed("1ser/real")));
        Assert.Equal(files["1ser/done"], File.ReadAllBytes(Installed("1ser/done")));
        Assert.Equal(0L, Count("errors"));
    }

    [Fact]
    public void Switching_without_addresses_keeps_the_current_one_and_says_so()
    {
        Downloads.ChangeCdnUrl();
        Assert.Null(Downloads.m_CdnUrl);
        Assert.True(HasLog(LogLevel.Error, "no download addresses"));
    }

    [Fact]
    public void Plain_http_addresses_are_refused_unless_the_loopback_setting_allows_them()
    {
        HotfixDownloadMgr.AllowLoopbackHttp = false;
        RunLua("mgr:SetCdnUrl({ tplA, 'http://example.com/{0}/{2}', 'https://cdn.example/{0}/{2}' })");
        // The local server's address is plain http as well, so with the setting off only the https
        // one is left.
        Assert.Equal(["https://cdn.example/{0}/{2}"], Downloads.m_CdnUrlList);
        HotfixDownloadMgr.AllowLoopbackHttp = true;
        RunLua("mgr:SetCdnUrl({ tplA, 'http://example.com/{0}/{2}' })");
        // A second call adds to the list instead of replacing it, so the https address stays in
        // front. The setting lets in the loopback address only; example.com over http is still
        // refused.
        Assert.Equal(["https://cdn.example/{0}/{2}", Cdn.Server.Template("a")], Downloads.m_CdnUrlList);
    }

    [Fact]
    public void Four_list_failures_rotate_through_the_addresses_1_2_0_1_and_keep_the_old_list()
    {
        WriteList(Line(AnyMd5("old"), 1, "1ser/old", "1_0_5"));
        var before = File.ReadAllBytes(Mgr.GetMd5FilePath());
        Fault(FaultKind.NotFound, HotfixMgr.MD5_FILE, count: 4);
        Cdn.Publish(HotfixMgr.MD5_FILE, ProtectedForm.Encode(Line(AnyMd5("new"), 1, "1ser/new", "1_0_6"), TestKey));
        // The requests are checked right after this script without a tick, so each LoadMd5File
        // call has finished by the time it returns.
        RunLua("""
            mgr:SetCdnUrl({tplA, tplB, tplC})
            done = 0
            for i = 1, 5 do
              mgr:LoadMd5File('1.0.6', function() done = done + 1 end,
                function(kind, text) heard.errors[#heard.errors + 1] = { kind, text } end, 5000)
            end
            """);
        // Each failure moves one address on and wraps after the third: a, b, c and a fail, and the
        // fifth load succeeds at b, which then stays the current address.
        Assert.Equal(["/a/", "/b/", "/c/", "/a/", "/b/"], Requests.Select(r => r.Path[..3]));
        Assert.Equal(4L, Count("errors"));
        Assert.Equal(1L, RunLua("return done")[0]);
        Assert.NotEqual(before, File.ReadAllBytes(Mgr.GetMd5FilePath()));
        Assert.Equal(Cdn.Server.Template("b"), Downloads.m_CdnUrl);
    }

    [Theory]
    [InlineData(FaultKind.TamperedList)]
    [InlineData(FaultKind.Truncate)]
    public void A_damaged_list_fails_and_the_cached_one_stays(FaultKind kind)
    {
        WriteList(Line(AnyMd5("old"), 1, "1ser/old", "1_0_5"));
        var before = File.ReadAllBytes(Mgr.GetMd5FilePath());
        Cdn.Publish(HotfixMgr.MD5_FILE, ProtectedForm.Encode(Line(AnyMd5("new"), 1, "1ser/new", "1_0_6"), TestKey));
        Fault(kind, HotfixMgr.MD5_FILE, bytes: 10);
        RunLua("""
            mgr:SetCdnUrl({tplA})
            mgr:LoadMd5File('1.0.6', function() done = true end, function(kind) heard.errors[1] = { kind } end, 5000)
            """);
        Assert.Equal((long)DownloadExceptionType.Md5Error, Heard("errors[1][1]"));
        // The cached list must match byte for byte, and the .download file beside it must be gone,
        // so a damaged list leaves no trace.
        Assert.Equal(before, File.ReadAllBytes(Mgr.GetMd5FilePath()));
        Assert.False(File.Exists(Mgr.GetMd5FilePath() + ".download"));
    }

    /// <summary>A file whose writes fail the way a full disk makes them fail on this platform.</summary>
    private sealed class FullDisk(string path) : MemoryStream
    {
        /// <summary>
        /// The path serves only to build the exception. As a MemoryStream the class never touches
        /// the real file, so the retry finds nothing written by the failed attempt.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw DiskErrors.DiskFull(path);
    }
}
