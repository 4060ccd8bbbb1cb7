/*
 * Drives the download worker against a local content server and checks which callback, failure
 * type and file each kind of ending leaves behind. A test may prepare a started file with Partial
 * and arm a server failure with Fault; both must come before Run, which performs one blocking
 * transfer. Run also asserts that exactly one callback came and that no request stayed registered.
 * LastRequest then shows what the server was asked and how it answered.
 */
using System.Net;
using System.Net.Sockets;
using ContentServer;
using Engine.Storage;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The transfer worker against a real server: every failure kind, one callback each.</summary>
public sealed class TransferTests : HotUpdateTestBase, IClassFixture<ServerFixture>
{
    private readonly ServerFixture _cdn;
    private readonly string _save;

    public TransferTests(ServerFixture cdn)
    {
        _cdn = cdn;
        // The fixture is shared by all tests of the class, so faults and log entries left by the
        // previous one are cleared here.
        _cdn.Reset();
        _save = P("temp", "0", "1ser", "file");
    }

    private sealed record Outcome(int Finished, List<(DownloadExceptionType Type, string Text)> Failures)
    {
        /// <summary>
        /// Throws unless there was exactly one failure, so reading it also asserts that the
        /// transfer did not finish.
        /// </summary>
        public DownloadExceptionType Failure => Assert.Single(Failures).Type;
    }

    /// <summary>
    /// DownloadAction returns only when the transfer is over, so the counters can be read straight
    /// after it. The default size of 1000 is the length of the published file; -1 means the size is
    /// not known.
    /// </summary>
    private Outcome Run(string? url = null, long size = 1000, bool isClear = false, int timeout = 5000, string? savePath = null)
    {
        var finished = 0;
        var failures = new List<(DownloadExceptionType, string)>();
        Downloads.DownloadAction(url ?? _cdn.Url(ServerFixture.FilePath), savePath ?? _save, ServerFixture.FilePath,
            (_, _) => finished++, (_, _, type, text) => failures.Add((type, text)), timeout, size, isClear);
        // A sum of 1 rules out silence, a repeated callback, and a finish followed by a failure.
        Assert.Equal(1, finished + failures.Count);
        Assert.Empty(Downloads.m_HttpWebRequestList);
        return new Outcome(finished, failures);
    }

    /// <summary>
    /// Writes the first bytes of the served content, so that a correct resume ends in a file
    /// identical to the published one.
    /// </summary>
    private void Partial(int length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_save)!);
        File.WriteAllBytes(_save, _cdn.Bytes[..length]);
    }

    /// <summary>
    /// A count of 1 uses the fault up with one answer, so a second Run in the same test meets a
    /// healthy server.
    /// </summary>
    private void Fault(FaultKind kind, long bytes = 0, int delay = 0, int interval = 100)
        => _cdn.Server.Faults.Add(new Fault { Kind = kind, Bytes = bytes, DelayMs = delay, IntervalMs = interval, Count = 1 });

    private RequestLogEntry LastRequest => _cdn.Server.Requests.Entries[^1];

    [Fact]
    public void A_partial_file_resumes_with_a_range_and_appends()
    {
        Partial(100);
        Assert.Equal(1, Run().Finished);
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(_save));
        Assert.Equal(("bytes=100-", 206), (LastRequest.Range, LastRequest.Status));
        // The recorded size covers the whole file, the 100 bytes already on disk included, not
        // just the 900 transferred.
        Assert.Equal(1000, Downloads.m_DownloadingSizeDict[ServerFixture.FilePath]);
        Assert.Contains(ServerFixture.FilePath, Downloads.m_DownloadingList);
        // The read buffer is back in the pool once the transfer is over.
        Assert.Single(Downloads.m_ReadBytePool);
    }

    [Fact]
    public void Clearing_truncates_and_asks_for_the_whole_file()
    {
        Partial(100);
        // Zeros replace the correct first bytes. If the worker resumed instead of clearing, the
        // file would begin with zeros and the comparison would fail.
        File.WriteAllBytes(_save, new byte[100]);
        Assert.Equal(1, Run(isClear: true).Finished);
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(_save));
        Assert.Null(LastRequest.Range);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_size_the_end_of_the_body_completes_the_file_in_both_modes(bool background)
    {
        Mgr.m_RunInBackground = background;
        Assert.Equal(1, Run(size: -1, isClear: true).Finished);
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(_save));
    }

    [Fact]
    public void A_short_body_finishes_in_the_foreground_and_is_a_broken_connection_in_the_background()
    {
        Fault(FaultKind.Truncate, bytes: 300);
        Assert.Equal(1, Run(isClear: true).Finished);
        Assert.Equal(300, new FileInfo(_save).Length); // the caller's length check rejects it

        // The same 300 of 1000 bytes are sent again; the mode alone turns the early end into a
        // failure.
        Mgr.m_RunInBackground = true;
        Fault(FaultKind.Truncate, bytes: 300);
        var outcome = Run(isClear: true);
        Assert.Equal(DownloadExceptionType.SocketError, outcome.Failure);
        Assert.Contains("网络异常", outcome.Failures[0].Text);
    }

    [Fact]
    public void A_trickle_that_outlasts_the_whole_time_out_fails_even_though_each_read_is_quick()
    {
        // 1000 bytes in pieces of 40 take 25 pieces, about 750 ms at 30 ms each. That exceeds the
        // 250 ms limit although no single wait comes near it.
        Fault(FaultKind.Trickle, bytes: 40, interval: 30);
        var outcome = Run(isClear: true, timeout: 250);
        Assert.Equal(DownloadExceptionType.ResDownTimeout, outcome.Failure);
        Assert.Contains("资源下载超时", outcome.Failures[0].Text);
    }

    [Fact]
    public void A_read_that_waits_past_its_time_out_fails()
    {
        // Here one wait of 1500 ms alone exceeds the 300 ms limit, which is reported as a
        // different type from running out of total time.
        Fault(FaultKind.Trickle, bytes: 40, interval: 1500);
        Assert.Equal(DownloadExceptionType.OperationTimeout, Run(isClear: true, timeout: 300).Failure);
    }

    [Fact]
    public void A_cut_body_is_incomplete_and_keeps_its_bytes_for_the_resume()
    {
        Fault(FaultKind.Cut, bytes: 200);
        var outcome = Run(isClear: true);
        Assert.Equal(DownloadExceptionType.ResIncomplete, outcome.Failure);
        Assert.StartsWith($"路径:{_cdn.Url(ServerFixture.FilePath)} 说明:", outcome.Failures[0].Text);
        Assert.Equal(_cdn.Bytes[..200], File.ReadAllBytes(_save));

        // Without isClear the second run continues from the 200 bytes kept on disk.
        Assert.Equal(1, Run().Finished);
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(_save));
        Assert.Equal("bytes=200-", LastRequest.Range);
    }

    [Fact]
    public void A_server_that_ignores_the_range_rewrites_the_file_from_its_start()
    {
        Partial(100);
        // The server answers 200 with the full body despite the range. Appending it to the 100
        // bytes present would give 1100, so the worker has to start the file over.
        Fault(FaultKind.IgnoreRange);
        Assert.Equal(1, Run().Finished);
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(_save));
        Assert.Equal(("bytes=100-", 200), (LastRequest.Range, LastRequest.Status));
    }

    [Fact]
    public void A_range_answer_at_the_wrong_offset_fails_and_empties_the_file_for_a_clean_retry()
    {
        Partial(100);
        Fault(FaultKind.WrongOffset, bytes: 50);
        Assert.Equal(DownloadExceptionType.Unknown, Run().Failure);
        // Bytes from another offset cannot be joined to the partial file. Emptying it makes the
        // next run see length 0 and send no range, so it downloads from the start.
        Assert.Equal(0, new FileInfo(_save).Length);
        Assert.Equal(1, Run().Finished);
        Assert.Null(LastRequest.Range);
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(_save));
    }

    [Theory]
    [InlineData(FaultKind.NotFound, DownloadExceptionType._404)]
    [InlineData(FaultKind.ServerError, DownloadExceptionType.Unknown)]
    [InlineData(FaultKind.RangeNotSatisfiable, DownloadExceptionType.Unknown)]
    public void Http_failures_are_classified(FaultKind kind, DownloadExceptionType expected)
    {
        Fault(kind);
        Assert.Equal(expected, Run(isClear: true).Failure);
    }

    [Fact]
    public void No_response_within_the_request_time_out_is_a_timeout()
    {
        // This limit covers the wait for a response and is separate from the transfer time-out of
        // 5000 ms that Run passes; the 3000 ms stall exceeds only the former.
        Downloads.SetRequestTimeout(200);
        Fault(FaultKind.Stall, delay: 3000);
        Assert.Equal(DownloadExceptionType.Timeout, Run(isClear: true).Failure);
    }

    [Fact]
    public void A_refused_connection_is_a_connect_failure()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing accepts there
        // and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.Equal(DownloadExceptionType.ConnectFailure, Run(url: $"http://127.0.0.1:{port}/a/1.0.6/1ser/file").Failure);
    }

    [Fact]
    public void An_abort_from_another_thread_ends_the_transfer_as_stopped()
    {
        Fault(FaultKind.Trickle, bytes: 20, interval: 100);
        // Aborted once the first bytes are on disk, however slowly a busy machine gets there.
        var aborter = new Thread(() =>
        {
            SpinWait.SpinUntil(() => File.Exists(_save) && new FileInfo(_save).Length > 0, TimeSpan.FromSeconds(15));
            Downloads.AbortAllRequests();
        });
        aborter.Start();
        // The body takes about 5 seconds (50 pieces of 20 bytes, 100 ms apart), which leaves room
        // for the abort, and the 20 second limit keeps a time-out from ending the transfer first.
        var outcome = Run(isClear: true, timeout: 20000);
        aborter.Join();
        Assert.Equal(DownloadExceptionType.StopDownload, outcome.Failure);
        Assert.Contains("aborted", outcome.Failures[0].Text);
        Assert.InRange(new FileInfo(_save).Length, 1, 999);
    }

    [Fact]
    public void A_transfer_after_a_stop_ends_unsent_and_a_stop_after_the_body_has_no_text()
    {
        Downloads.m_IsStop = true;
        Downloads.m_IsStopByLua = true;
        Assert.Equal(DownloadExceptionType.StopDownload, Run(isClear: true).Failure);
        // An empty log shows that the stop flag is checked before anything is sent.
        Assert.Empty(_cdn.Server.Requests.Entries);

        Downloads.m_IsStopByLua = false;
        Downloads.m_IsStop = false;
        // The stop arrives after 50 ms while the server holds its answer back for 300 ms. The body
        // is still received and written in full, and only then is the transfer reported as
        // stopped.
        using var stopper = new Timer(_ => Downloads.m_IsStop = true, null, 50, Timeout.Infinite);
        Fault(FaultKind.Stall, delay: 300);
        var outcome = Run(isClear: true);
        Assert.Equal((DownloadExceptionType.StopDownload, ""), outcome.Failures.Single());
        Assert.Equal(_cdn.Bytes, File.ReadAllBytes(_save));
    }

    [Fact]
    public void A_full_disk_is_its_own_failure()
    {
        // The opener is a static hook, so it is put back in the finally block; otherwise later
        // tests would write to the failing stream as well.
        var open = HotfixDownloadMgr.s_OpenTransferFile;
        HotfixDownloadMgr.s_OpenTransferFile = path => new FullDisk(path);
        try
        {
            Assert.Equal(DownloadExceptionType.DownloadDiskFull, Run(isClear: true).Failure);
        }
        finally
        {
            HotfixDownloadMgr.s_OpenTransferFile = open;
        }
    }

    [Fact]
    public void A_callback_that_throws_does_not_become_a_second_callback()
    {
        var failures = 0;
        // Called directly because Run supplies its own finish callback. The exception must end in
        // the log and not be taken for a transfer failure.
        Downloads.DownloadAction(_cdn.Url(ServerFixture.FilePath), _save, "", (_, _) => throw new InvalidOperationException("script error"),
            (_, _, _, _) => failures++, 5000, 1000, true);
        Assert.Equal(0, failures);
        Assert.True(HasLog(Engine.LogLevel.Exception, "script error"));
    }

    /// <summary>A file whose writes fail the way a full disk makes them fail on this platform.</summary>
    private sealed class FullDisk(string path) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw DiskErrors.DiskFull(path);
    }
}
