/*
 * Exercises the engine's HTTP types against a real content server, started by the constructor over
 * a temporary folder that holds one 500-byte file. WebRequest tests send a request and then pump
 * frames through WaitUntil, because a frame delivers the completion; HttpTransfer tests block on
 * the calling thread and need no frames. Faults added to the server before a request make it
 * answer late, stall, trickle or cut the body, and the server's request log shows what arrived.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using ContentServer;
using Engine.Net;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

/// <summary>Web requests and blocking transfers against the development content server on a loopback port.</summary>
public sealed class NetTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps one case's folder apart
    /// from the next and lets Dispose delete it whole.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "engine-net-tests", Guid.NewGuid().ToString("N"));
    private readonly ContentServerHost _server;
    /// <summary>
    /// The cast keeps the low eight bits, so values run from 0 to 255 and start over: byte 300
    /// holds 44. A body read from a slightly wrong offset therefore does not compare equal.
    /// </summary>
    private readonly byte[] _file = [.. Enumerable.Range(0, 500).Select(i => (byte)i)];

    public NetTests()
    {
        var path = Path.Combine(_root, "1.0.0", "1ser", "f");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, _file);
        _server = ContentServerHost.Start(new ContentServerOptions { Root = _root });
    }

    /// <summary>
    /// The path after "/a/" mirrors the folders made under the root; "a" itself has no folder on
    /// disk.
    /// </summary>
    private string FileUrl => _server.BaseUrl + "/a/1.0.0/1ser/f";

    /// <summary>
    /// Pumps frames until the condition holds or ten seconds pass. The condition is evaluated once
    /// more at the end, so a time-out fails the test, and it must be free of side effects.
    /// </summary>
    private void WaitUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.ElapsedMilliseconds < 10000)
        {
            Frame();
            Thread.Sleep(2);
        }
        Assert.True(done());
    }

    [Fact]
    public void A_web_request_completes_on_the_main_thread_with_status_and_body()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        var request = WebRequest.Get(FileUrl).Send();
        // Subscribing after Send cannot miss the event, since no frame runs before WaitUntil.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Leaves the loopback response ample time to arrive, so the next check shows that arrival
        // alone does not finish the request.
        Thread.Sleep(200);
        Assert.False(request.IsDone); // only a frame completes it
        WaitUntil(() => request.IsDone);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal((WebRequestResult.Success, 200L, (string?)null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal(_file, request.Data);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void A_body_past_the_size_limit_is_an_error_without_its_bytes(long limit, bool accepted)
    {
        // The limit is inclusive: the 500-byte body passes at 500 and fails at 499.
        var request = new WebRequest(FileUrl) { MaxResponseBytes = limit }.Send();
        WaitUntil(() => request.IsDone);
        if (accepted)
        {
            Assert.Null(request.Error);
            Assert.Equal(_file, request.Data);
            return;
        }
        Assert.StartsWith(WebRequest.TooLargeError, request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void A_post_uploads_its_bytes_raw_with_its_headers()
    {
        var request = WebRequest.Post(_server.QueryUrl, Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json");
        request.SetRequestHeader("X-Token-Id", "42");
        request.Send();
        WaitUntil(() => request.IsDone);
        Assert.Null(request.Error);
        Assert.Contains("\"code\":1", request.Text);
        // Single also proves that the post reached the server exactly once.
        var seen = _server.Requests.Entries.Single();
        // The body {"a":1} is seven bytes long, hence the Content-Length of 7.
        Assert.Equal(("application/json", "42", "7"), (seen.Header("Content-Type"), seen.Header("X-Token-Id"), seen.Header("Content-Length")));
    }

    [Fact]
    public void Failures_are_error_texts_a_time_out_an_http_status_and_a_bad_address()
    {
        // The held answer outlasts the request's Timeout of 1, while the other two requests fail
        // for their own reasons during the same wait.
        _server.Faults.Add(new Fault { Kind = FaultKind.QueryLate, DelayMs = 4000, Count = 1 });
        var late = new WebRequest(_server.QueryUrl, "POST") { Timeout = 1 }.Send();
        var missing = WebRequest.Get(FileUrl + "-missing").Send();
        var bad = WebRequest.Get("file:///etc/passwd").Send();
        WaitUntil(() => late.IsDone && missing.IsDone && bad.IsDone);
        Assert.Equal(WebRequest.TimeoutError, late.Error);
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        Assert.StartsWith("HTTP/1.1 404", missing.Error);
        // An address with an unsupported scheme ends as a result on the request and does not throw
        // from Send, unlike the HttpTransfer constructor.
        Assert.Equal(WebRequestResult.ConnectionError, bad.Result);
    }

    [Fact]
    public void A_transfer_reads_a_range_and_reports_its_lengths()
    {
        using var transfer = new HttpTransfer(FileUrl) { RangeFrom = 100 };
        transfer.Send();
        // Starting at byte 100 of 500 gives status 206 with 400 bytes to come; the range length is
        // that of the whole file.
        Assert.Equal((206, 400L, 100L, 500L), (transfer.StatusCode, transfer.ContentLength, transfer.ContentRangeFrom, transfer.ContentRangeLength));
        var buffer = new byte[1000];
        var total = 0;
        // Read may return fewer bytes than asked for, so the loop appends at total until it
        // returns 0, the end of the body. The buffer is larger than the body, so the count asked
        // for never drops to zero.
        int n;
        while ((n = transfer.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        Assert.Equal(_file[100..], buffer[..total]);
        Assert.Equal("bytes=100-", _server.Requests.Entries[0].Range);
    }

    [Fact]
    public void A_transfer_times_out_waiting_for_the_response_or_for_data()
    {
        // No response comes for 3000 ms, so the 200 ms limit runs out inside Send and the
        // exception names the Response phase.
        _server.Faults.Add(new Fault { Kind = FaultKind.Stall, DelayMs = 3000, Count = 1 });
        using (var stalled = new HttpTransfer(FileUrl) { ResponseTimeout = 200 })
            Assert.Equal(TransferPhase.Response, Assert.Throws<TransferTimeoutException>(stalled.Send).Phase);

        // Ten bytes come at once and the next only after 3000 ms: the first Read succeeds, and the
        // second passes its 200 ms limit in the Read phase.
        _server.Faults.Add(new Fault { Kind = FaultKind.Trickle, Bytes = 10, IntervalMs = 3000, Count = 1 });
        using var slow = new HttpTransfer(FileUrl) { ReadTimeout = 200 };
        slow.Send();
        var buffer = new byte[100];
        Assert.Equal(10, slow.Read(buffer, 0, 100));
        Assert.Equal(TransferPhase.Read, Assert.Throws<TransferTimeoutException>(() => slow.Read(buffer, 0, 100)).Phase);
    }

    [Fact]
    public void An_abort_from_another_thread_ends_a_waiting_read()
    {
        _server.Faults.Add(new Fault { Kind = FaultKind.Trickle, Bytes = 10, IntervalMs = 5000, Count = 1 });
        // The read time-out and the 5000 ms trickle interval both lie beyond the 3000 ms checked
        // below, so only the abort can end the read in time.
        using var transfer = new HttpTransfer(FileUrl) { ReadTimeout = 20000 };
        transfer.Send();
        var buffer = new byte[100];
        // Takes the bytes already sent, so that the next Read has to wait.
        transfer.Read(buffer, 0, 100);
        using var timer = new Timer(_ => transfer.Abort(), null, 100, Timeout.Infinite);
        var clock = Stopwatch.StartNew();
        Assert.Throws<TransferAbortedException>(() => transfer.Read(buffer, 0, 100));
        Assert.True(clock.ElapsedMilliseconds < 3000);
        // The abort is lasting: a later Send on the same transfer throws as well.
        Assert.Throws<TransferAbortedException>(transfer.Send);
    }

    [Fact]
    public void A_body_that_breaks_off_is_an_http_io_failure()
    {
        // The server stops after 50 of 500 bytes. Those bytes are still delivered before the
        // failure, which is why total, captured by the lambda, ends at 50.
        _server.Faults.Add(new Fault { Kind = FaultKind.Cut, Bytes = 50, Count = 1 });
        using var transfer = new HttpTransfer(FileUrl);
        transfer.Send();
        var buffer = new byte[1000];
        var total = 0;
        Assert.Throws<HttpIOException>(() =>
        {
            int n;
            while ((n = transfer.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        });
        Assert.Equal(50, total);
    }

    [Fact]
    public void A_certificate_the_platform_does_not_trust_is_refused()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // With the loopback address named and the dates in range, what remains to refuse is that
        // the certificate signed itself.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var selfSigned = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX form carries the private key along with the certificate; the server needs it for
        // its side of the handshake.
        using var certificate = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);
        using var tls = ContentServerHost.Start(new ContentServerOptions { Root = _root, Certificate = certificate });
        Assert.StartsWith("https://", tls.BaseUrl);

        using var transfer = new HttpTransfer(tls.BaseUrl + "/a/1.0.0/1ser/f");
        var e = Assert.Throws<HttpRequestException>(transfer.Send);
        Assert.Equal(HttpRequestError.SecureConnectionError, e.HttpRequestError);
        var web = WebRequest.Get(tls.BaseUrl + "/a/1.0.0/1ser/f").Send();
        WaitUntil(() => web.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, web.Result);
        // The refusal falls within the handshake, so no HTTP request ever reaches the log.
        Assert.Empty(tls.Requests.Entries);
    }

    [Fact]
    public void Only_http_and_https_addresses_make_a_transfer()
    {
        Assert.Throws<ArgumentException>(() => new HttpTransfer("file:///etc/passwd"));
        Assert.Throws<ArgumentException>(() => new HttpTransfer("not an address"));
    }

    [Fact]
    public void Changing_the_connection_limit_keeps_requests_working()
    {
        // The limit is static and outlives this test, so the finally block must restore it even
        // when an assertion fails.
        var limit = HttpClients.ConnectionLimit;
        try
        {
            HttpClients.ConnectionLimit = 512;
            Assert.Equal(512, HttpClients.ConnectionLimit);
            using var transfer = new HttpTransfer(FileUrl);
            transfer.Send();
            Assert.Equal(200, transfer.StatusCode);
        }
        finally
        {
            HttpClients.ConnectionLimit = limit;
        }
    }

    public override void Dispose()
    {
        // The server goes first because it serves from the folder being deleted. An IOException
        // from the delete is swallowed so that leftover files do not fail a test; other exceptions
        // pass through.
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }
}
