/*
 * Tests the automation transport in three layers: FrameBuffer cuts a byte stream into messages,
 * JsonRpcDispatcher turns a request text into a reply text, and AutomationTransport carries frames
 * over TCP. The layers are tested apart, so the TCP tests answer through small handlers of their
 * own and not through the dispatcher. A frame is a four-byte little-endian length followed by that
 * many bytes of UTF-8. Work on the transport's side happens without frames being pumped, so the
 * tests poll for it with Wait.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Packages.Automation;

namespace Engine.Tests.Packages;

/// <summary>The automation transport: framing in any split, the dispatcher's replies, a real TCP client.</summary>
public sealed class AutomationTransportTests : EngineTestBase
{
    private static byte[] Frame(string text) => FrameBuffer.Pack(text);

    /// <summary>
    /// Builds a bare prefix without a body, which lets a test announce a length that does not match
    /// what follows.
    /// </summary>
    private static byte[] Length(int n)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, n);
        return b;
    }

    /// <summary>
    /// The first frame takes 4 + 2 = 6 bytes and the second 4 + 6 = 10, so 16 in all. Cut 2 falls
    /// in the first prefix, 5 in the first body and 8 in the second prefix. The longest list cuts
    /// after each of the first 13 bytes and sends the last three together.
    /// </summary>
    public static TheoryData<string, int[], string[]> Splits => new()
    {
        // name, split points in the bytes of the frames "ab" then "中文", messages expected
        { "whole", [], ["ab", "中文"] },
        { "inside the prefix", [2], ["ab", "中文"] },
        { "inside the body", [5], ["ab", "中文"] },
        { "every byte", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], ["ab", "中文"] },
        { "second frame's prefix", [8], ["ab", "中文"] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Frames_are_taken_whole_whatever_the_split(string name, int[] cuts, string[] expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        var bytes = Frame("ab").Concat(Frame("中文")).ToArray();
        var buffer = new FrameBuffer();
        var start = 0;
        // Adding the total length as a last cut sends the remainder, so an empty list feeds
        // everything in one piece.
        foreach (var cut in cuts.Append(bytes.Length))
        {
            Assert.True(buffer.Append(bytes.AsSpan(start, cut - start)));
            start = cut;
        }
        var messages = new List<string>();
        Assert.False(buffer.Take(messages, 10));
        Assert.Equal(expected, messages);
    }

    [Fact]
    public void An_empty_frame_is_taken_at_its_four_bytes_and_a_part_frame_waits()
    {
        var buffer = new FrameBuffer();
        Assert.True(buffer.Append(Length(0)));
        // This frame announces three bytes but only two follow, so Take leaves it in the buffer
        // and returns just the empty message before it.
        Assert.True(buffer.Append(Length(3)));
        Assert.True(buffer.Append("ab"u8));
        var messages = new List<string>();
        buffer.Take(messages, 10);
        Assert.Equal([""], messages);
    }

    /// <summary>
    /// Append judges the length as soon as the four prefix bytes are in, and returns false without
    /// waiting for a body.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(FrameBuffer.MaxFrameBytes + 1)]
    public void A_negative_or_too_long_length_breaks_the_stream(int length)
        => Assert.False(new FrameBuffer().Append(Length(length)));

    [Fact]
    public void A_reply_length_counts_UTF8_bytes()
    {
        var frame = Frame("同步");
        // Each of the two characters takes three bytes in UTF-8, so the prefix says 6 and the
        // frame is 10 bytes long.
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(frame));
        Assert.Equal(10, frame.Length);
    }

    [Fact]
    public void Taking_stops_at_the_budget_and_says_more_wait()
    {
        var buffer = new FrameBuffer();
        buffer.Append(Frame("1").Concat(Frame("2")).Concat(Frame("3")).ToArray());
        var messages = new List<string>();
        // True means a whole message is still waiting. The second call adds to the same list
        // without clearing it and returns false once the buffer is drained.
        Assert.True(buffer.Take(messages, 2));
        Assert.Equal(["1", "2"], messages);
        Assert.False(buffer.Take(messages, 2));
        Assert.Equal(["1", "2", "3"], messages);
    }

    /// <summary>
    /// The id comes back with its JSON type, number or string, and as null when the request had
    /// none. A handler's exception message becomes the error message.
    /// </summary>
    [Theory]
    [InlineData("""{"method":"Echo","params":["中",5,false],"id":7}""", """{"jsonrpc":"2.0","id":7,"result":["中","5","false"]}""")]
    [InlineData("""{"method":"Nope","id":"a"}""", """{"jsonrpc":"2.0","id":"a","error":{"code":1,"message":"method 'Nope' is not registered"}}""")]
    [InlineData("""{"method":"Fail"}""", """{"jsonrpc":"2.0","id":null,"error":{"code":1,"message":"broken"}}""")]
    [InlineData("""{"method":"Echo","params":5,"id":1}""", """{"jsonrpc":"2.0","id":1,"error":{"code":1,"message":"\"params\" is not an array"}}""")]
    [InlineData("not json", """{"jsonrpc":"2.0","id":null,"error":{"code":1,"message":"the request is not JSON"}}""")]
    public void The_dispatcher_answers_results_and_errors_with_code_1(string request, string reply)
    {
        var rpc = Dispatcher();
        Assert.Equal(reply, rpc.Handle(request));
    }

    [Fact]
    public void A_request_without_method_gets_no_reply_and_the_stack_stays_in_the_log()
    {
        var rpc = Dispatcher();
        // Null tells the caller to send nothing back.
        Assert.Null(rpc.Handle("""{"id":3}"""));
        Assert.Contains(Logged, l => l.Text == "ignore message without method");
        var reply = rpc.Handle("""{"method":"Fail","id":1}""")!;
        // Lines of a .NET stack trace start with "at", so its absence shows that the reply carries
        // the message alone, while the log gets an Exception entry.
        Assert.DoesNotContain(" at ", reply);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("broken"));
    }

    /// <summary>
    /// The token must be a JSON string equal in every letter and its case. Requests that fail this
    /// still get a reply, but the handler does not run.
    /// </summary>
    [Theory]
    [InlineData("""{"method":"Echo","params":[1],"token":"s3cret","id":1}""", true)]
    [InlineData("""{"method":"Echo","params":[1],"token":"s3creT","id":1}""", false)]
    [InlineData("""{"method":"Echo","params":[1],"id":1}""", false)]
    [InlineData("""{"method":"Echo","params":[1],"token":5,"id":1}""", false)]
    public void With_a_token_set_only_requests_carrying_it_run(string request, bool runs)
    {
        var ran = false;
        var rpc = new JsonRpcDispatcher { Token = "s3cret" };
        // The assignment is also the lambda's value, so a successful call both sets the flag and
        // replies with "result":true.
        rpc.Register("Echo", _ => ran = true);
        var reply = rpc.Handle(request)!;
        Assert.Equal(runs, ran);
        Assert.Equal(runs, reply.Contains("\"result\":true"));
        // The text searched for is the common start of the right and the wrong token, so one check
        // covers both.
        Assert.DoesNotContain(Logged, l => l.Text.Contains("s3cre"));
    }

    [Fact]
    public void Secret_parameters_stay_out_of_the_log()
    {
        var rpc = Dispatcher();
        // The flag belongs to this one method; the parameters of Echo are still logged, as the
        // last check shows.
        rpc.Register("login", _ => 1, secretParameters: true);
        rpc.Handle("""{"method":"login","params":["me","pa55word",1],"id":1}""");
        rpc.Handle("""{"method":"Echo","params":["plain"],"id":2}""");
        Assert.DoesNotContain(Logged, l => l.Text.Contains("pa55word"));
        Assert.Contains(Logged, l => l.Text.Contains("plain"));
    }

    private static JsonRpcDispatcher Dispatcher()
    {
        var rpc = new JsonRpcDispatcher();
        rpc.Register("Echo", p => p.Select(JsonReply.TextForm).ToArray());
        rpc.Register("Fail", _ => throw new InvalidOperationException("broken"));
        return rpc;
    }

    [Fact]
    public void A_real_client_gets_echoes_split_and_joined_and_the_port_is_freed_on_stop()
    {
        // Port 0 lets the system pick a free port, so Port is read only after Start.
        using var transport = new AutomationTransport(IPAddress.Loopback, 0);
        transport.Received += (c, _) =>
        {
            // One event may find several whole frames or only part of one, so the handler takes
            // whatever is complete and may send nothing.
            var messages = new List<string>();
            c.Frames.Take(messages, 100);
            foreach (var m in messages) c.Send("echo " + m);
        };
        transport.Start();
        var port = transport.Port;
        using (var client = new TcpClient())
        {
            client.Connect(IPAddress.Loopback, port);
            var stream = client.GetStream();
            var bytes = Frame("one").Concat(Frame("二")).ToArray();
            // Two bytes end inside the first prefix. The pause makes it likely that they arrive
            // alone; the second write then joins the rest of that frame to the whole next one.
            stream.Write(bytes.AsSpan(0, 2));
            stream.Flush();
            Thread.Sleep(20);
            stream.Write(bytes.AsSpan(2));
            Assert.Equal("echo one", ReadFrame(stream));
            Assert.Equal("echo 二", ReadFrame(stream));
        }
        transport.Stop();
        // Listening on the same port again succeeds only if the transport has let go of it.
        using var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
        again.Stop();
    }

    [Fact]
    public void Connections_past_the_cap_are_refused()
    {
        using var transport = new AutomationTransport(IPAddress.Loopback, 0) { MaxConnections = 2 };
        transport.Start();
        using var a = new TcpClient();
        using var b = new TcpClient();
        using var c = new TcpClient();
        a.Connect(IPAddress.Loopback, transport.Port);
        b.Connect(IPAddress.Loopback, transport.Port);
        // A client's Connect can return before the transport has counted it, so both must be
        // registered before the third one tries.
        Wait(() => transport.ConnectionCount == 2);
        c.Connect(IPAddress.Loopback, transport.Port);
        c.ReceiveTimeout = 5000;
        // The third connect itself succeeds; the refusal shows as a read of 0 bytes, the close
        // from the other side. The receive time-out keeps a missing close from hanging the test.
        Assert.Equal(0, c.GetStream().Read(new byte[1]));
        Assert.Equal(2, transport.ConnectionCount);
    }

    [Fact]
    public void A_client_that_never_reads_is_dropped_once_its_replies_pass_the_cap()
    {
        using var transport = new AutomationTransport(IPAddress.Loopback, 0) { MaxUnsentBytes = 1 << 20 };
        AutomationConnection? connection = null;
        var dropped = false;
        transport.Connected += c => connection = c;
        transport.Disconnected += _ => dropped = true;
        transport.Start();
        // The small receive buffer of a client that never reads fills quickly, so replies pile up
        // on the sending side towards the 1 MiB cap. At 64 KiB each, about 16 waiting replies
        // reach it.
        using var client = new TcpClient { ReceiveBufferSize = 4096 };
        client.Connect(IPAddress.Loopback, transport.Port);
        Wait(() => connection is not null);
        var reply = new string('x', 64 * 1024);
        // Send returns false once the connection is given up; the bound of 10,000 ends the loop if
        // that never happens.
        var sent = 0;
        while (connection!.Send(reply) && sent < 10_000) sent++;
        Assert.True(sent < 10_000);
        Wait(() => dropped);
        Assert.False(connection.IsOpen);
        Assert.Contains(Logged, l => l.Text.Contains("does not read its replies"));
    }

    private static void Wait(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(condition());
    }

    /// <summary>
    /// TCP may deliver a frame in pieces, so ReadExactly waits for the full prefix and then the
    /// full body. It throws if the stream ends early, and each read is limited to five seconds.
    /// </summary>
    internal static string ReadFrame(NetworkStream stream)
    {
        stream.ReadTimeout = 5000;
        var prefix = new byte[4];
        stream.ReadExactly(prefix);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
        stream.ReadExactly(body);
        return Encoding.UTF8.GetString(body);
    }
}
