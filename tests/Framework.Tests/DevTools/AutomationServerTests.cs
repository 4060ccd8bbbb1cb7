/*
 * Exercises the automation server over a real loopback socket while the test itself steps the game
 * loop. The constructor installs settings and small Lua modules that append what they receive to a
 * global CALLS table; Server() resets that table and adds the component, and Connect() opens a
 * client. Requests go out through Send or Call as length-prefixed JSON, and Reply steps frames
 * until an answer can be read, since the server works inside the loop. Settings must therefore be
 * replaced before Server(), and scripts before the request that loads them. Dispose closes clients
 * and listeners and restores the static settings.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Packages.Automation;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The automation server on a host object, driven by a real TCP client while the loop is stepped.</summary>
public sealed class AutomationServerTests : HostTestBase
{
    // A base away from the default, so a game running on this machine does not meet the tests.
    private static readonly int BasePort = 42000 + Random.Shared.Next(0, 2000) * 5;
    /// <summary>
    /// Clients opened by Connect. They stay open for the whole test, because disposing a TcpClient
    /// also closes the stream handed out.
    /// </summary>
    private readonly List<IDisposable> _disposables = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// the test replaced them.
    /// </summary>
    private readonly DevSettings _settingsBefore = DevSettings.Current;

    /// <summary>
    /// The Lua functions look CALLS up when they run, not when they load, so the modules can be
    /// written here although Server() creates the table later.
    /// </summary>
    public AutomationServerTests()
    {
        // The step of 5 in BasePort matches the five ports the server tries: a draw of 3 gives
        // 42015 and the block 42015 to 42019, which no other draw overlaps.
        DevSettings.Current = new DevSettings { AutomationServer = true, AutomationPort = BasePort };
        Write(InstallLua, "rpcfunc/for_caller", """
            return { c2s_gm_cmd = function(text) CALLS[#CALLS + 1] = "server|" .. text return "done " .. text end }
            """);
        // The name additem stands in two lists with different tags, so a recorded "second additem"
        // would show that the wrong entry ran. The godmode entry has two functions, one for each
        // state of the switch.
        Write(InstallLua, "module/gm/model/vo/clientVo", """
            local function keep(tag) return function(text) CALLS[#CALLS + 1] = tag .. "|" .. text end end
            return {
              CmdData = { { CmdName = "additem", ButtonType = 1, GMFunc = keep("additem") } },
              ToStringData = {},
              BattleData = { { CmdName = "godmode", ButtonType = 2, GMFunc = keep("godmode on"), GMFunc2 = keep("godmode off") } },
              CusData = { { CmdName = "additem", ButtonType = 1, GMFunc = keep("second additem") } },
            }
            """);
        // Each entry records whether self is the module table, which catches a call made without
        // it. math.tointeger makes the number print as 3 even if it arrives as the float 3.0.
        Write(InstallLua, "module/login/loginController", """
            local C = {}
            function C.StartLogout(self) CALLS[#CALLS + 1] = "logout|" .. tostring(self == C) end
            function C.AutomationLogin(self, a, b, n) CALLS[#CALLS + 1] = "login|" .. tostring(self == C) .. "|" .. a .. "|" .. b .. "|" .. math.tointeger(n) end
            return C
            """);
    }

    /// <summary>
    /// Adding the component already starts listening, without a frame, so DevSettings.Current must
    /// hold the wanted values before this call.
    /// </summary>
    private AutomationServerComponent Server(string name = GameManager.HostObjectName)
    {
        Env.DoString("CALLS = {}");
        return AutomationServerComponent.AddTo(new SceneObject(name));
    }

    /// <summary>
    /// The connection completes in the listener's backlog, so no frame has to run before this
    /// returns.
    /// </summary>
    private NetworkStream Connect(AutomationServerComponent server)
    {
        var client = new TcpClient();
        _disposables.Add(client);
        client.Connect(IPAddress.Loopback, server.ListeningPort);
        return client.GetStream();
    }

    /// <summary>
    /// Packs every request and writes them in one go, so several messages can reach the server
    /// together and it has to split them itself.
    /// </summary>
    private static void Send(NetworkStream stream, params string[] requests)
    {
        stream.Write(requests.SelectMany(FrameBuffer.Pack).ToArray());
        stream.Flush();
    }

    /// <summary>Steps frames until a reply is readable, then reads it.</summary>
    private string Reply(NetworkStream stream)
    {
        // The server answers from the loop, which runs on this thread, so waiting without Frame()
        // would never end. After five seconds the read below is tried anyway, and its own time-out
        // turns a missing reply into an exception instead of a hang.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!stream.DataAvailable && DateTime.UtcNow < until)
        {
            Frame();
            Thread.Sleep(1);
        }
        stream.ReadTimeout = 5000;
        // A reply is a four-byte little-endian length, then that many bytes of UTF-8. ReadExactly
        // is needed because TCP may deliver either part in pieces.
        var prefix = new byte[4];
        stream.ReadExactly(prefix);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
        stream.ReadExactly(body);
        return Encoding.UTF8.GetString(body);
    }

    /// <summary>
    /// The parameters are pasted in as raw JSON, so the caller passes a complete array, with quotes
    /// around its strings.
    /// </summary>
    private string Call(NetworkStream stream, string method, string parameters = "[]", int id = 1)
    {
        Send(stream, $$"""{"jsonrpc":"2.0","method":"{{method}}","params":{{parameters}},"id":{{id}}}""");
        return Reply(stream);
    }

    /// <summary>
    /// Fails with the whole reply as its message when there is no result, so an error reply
    /// explains itself. The clone is needed because the element would become unusable once the
    /// document is disposed on return.
    /// </summary>
    private static JsonElement Result(string reply)
    {
        using var doc = JsonDocument.Parse(reply);
        Assert.True(doc.RootElement.TryGetProperty("result", out var r), reply);
        return r.Clone();
    }

    /// <summary>
    /// Reads the script-side record in call order. Lua lists start at 1, and a CALLS that was never
    /// created counts as empty.
    /// </summary>
    private List<string> Calls()
    {
        var n = Convert.ToInt32(Eval("return CALLS and #CALLS or 0"), System.Globalization.CultureInfo.InvariantCulture);
        var list = new List<string>();
        for (var i = 1; i <= n; i++) list.Add((string)Eval($"return CALLS[{i}]")!);
        return list;
    }

    /// <summary>
    /// Without an address the server takes the IPv4 loopback. A wildcard address needs a token, the
    /// IPv6 loopback does not, and text that is no address prevents the start.
    /// </summary>
    public static TheoryData<bool, string?, string?, string?> Starts => new()
    {
        // server setting, address, token, the address it listens on (null: no start)
        { false, null, null, null },
        { true, null, null, "127.0.0.1" },
        { true, "0.0.0.0", null, null },
        { true, "0.0.0.0", "t0ken", "0.0.0.0" },
        { true, "::1", null, "::1" },
        { true, "not an address", null, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void It_starts_only_when_the_settings_allow_and_off_the_loopback_only_with_a_token(bool on, string? address, string? token, string? expected)
    {
        // The address choice is checked first on its own and then through a started component, so
        // a failure shows which of the two went wrong. The ::1 row needs a machine with IPv6
        // loopback.
        var settings = new DevSettings { AutomationServer = on, AutomationAddress = address, AutomationToken = token, AutomationPort = BasePort };
        Assert.Equal(expected, AutomationServerComponent.ListenAddress(settings)?.ToString());
        DevSettings.Current = settings;
        var server = Server();
        Assert.Equal(expected is not null, server.mRunning);
        Assert.Equal(expected is null ? 0 : BasePort, server.ListeningPort);
        if (token is not null) Assert.DoesNotContain(Logged, l => l.Text.Contains(token));
    }

    /// <summary>
    /// Holds the first two ports with plain listeners, so the server must settle on BasePort + 2,
    /// then fills the rest of the block and starts a second server that finds nothing free.
    /// </summary>
    [Fact]
    public void Two_busy_ports_move_it_to_the_third_and_all_five_busy_leave_it_silent()
    {
        var busy = new List<TcpListener>();
        try
        {
            for (var i = 0; i < 2; i++) busy.Add(Listen(BasePort + i));
            var server = Server();
            Assert.Equal(BasePort + 2, server.ListeningPort);
            Assert.Contains(Logged, l => l.Text == $"Tcp server bind to port {BasePort} Failed!");
            Assert.Contains(Logged, l => l.Text == $"Tcp server bind to port {BasePort + 1} Failed!");
            Assert.Contains(Logged, l => l.Text == $"Tcp server started and listening at {BasePort + 2}");
            // The first server has to give up BasePort + 2 at once, or the loop below could not
            // bind that port itself.
            EngineObject.DestroyImmediate(server);
            for (var i = 2; i < 5; i++) busy.Add(Listen(BasePort + i));
            var silent = Server("other");
            Assert.False(silent.mRunning);
            Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == $"Unable to find an unused port from {BasePort} to {BasePort + 4}");
        }
        finally
        {
            // BasePort is shared by the whole class, so a listener left open would shift the ports
            // other tests expect.
            foreach (var l in busy) l.Stop();
        }
    }

    /// <summary>
    /// Returns a listener that is already bound, so it throws if the port is taken. The caller
    /// stops it.
    /// </summary>
    private static TcpListener Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        return listener;
    }

    /// <summary>
    /// Three requests go out together and the second has no method. Reading id 3 straight after id
    /// 1 proves both the order and the missing reply. The Chinese error text takes three bytes a
    /// character, so a length counted in characters would cut the JSON short.
    /// </summary>
    [Fact]
    public void Replies_come_in_order_a_request_without_method_gets_none_and_Chinese_is_counted_in_bytes()
    {
        var stream = Connect(Server());
        Send(stream,
            """{"method":"GetSDKVersion","id":1}""",
            """{"id":2}""",
            """{"method":"InvokeCmdData","params":["无此命令"],"id":3}""");
        Assert.Equal("""{"jsonrpc":"2.0","id":1,"result":6}""", Reply(stream));
        Assert.Equal("""{"jsonrpc":"2.0","id":3,"error":{"code":1,"message":"无此命令 不是前端命令！"}}""", Reply(stream));
        Assert.Contains(Logged, l => l.Text == "ignore message without method");
        Assert.Equal([Screen.Width, Screen.Height], Result(Call(stream, "GetScreenSize")).EnumerateArray().Select(e => e.GetInt32()));
        Assert.Contains("\"code\":1", Call(stream, "NoSuchMethod"));
        Assert.Contains("\"handleRpcRequest\"", Call(stream, "GetDebugProfilingData"));
    }

    /// <summary>
    /// A leading $ sends the text to the server function, without the $ and with the arguments
    /// appended after spaces; otherwise the client command runs and the result is true. For a
    /// switch command the flag picks the function and still leads the text, so false and 3 arrive
    /// as "false 3".
    /// </summary>
    public static TheoryData<string, string, string, string[]> GmCommands => new()
    {
        { "send_gm", """["$additem 1", 5]""", "\"done additem 1 5\"", ["server|additem 1 5"] },
        { "send_gm", """["additem", 7]""", "true", ["additem|7"] },
        { "InvokeCmdData", """["additem", "a", 2.5]""", "true", ["additem|a 2.5"] },
        { "InvokeCmdData", """["godmode", false, 3]""", "true", ["godmode off|false 3"] },
        { "InvokeCmdData", """["godmode", true]""", "true", ["godmode on|true"] },
    };

    [Theory]
    [MemberData(nameof(GmCommands))]
    public void GM_commands_reach_the_scripts_with_their_arguments_in_JSON_literal_form(string method, string parameters, string result, string[] calls)
    {
        var stream = Connect(Server());
        Assert.Equal(result, Result(Call(stream, method, parameters)).GetRawText());
        Assert.Equal(calls, Calls());
        // A script error that was caught and logged on the way would not show in the reply, so the
        // log is searched as well.
        if (method == "send_gm") Assert.DoesNotContain(Logged, l => l.Text.Contains("stack traceback"));
    }

    /// <summary>
    /// Overwrites the constructor's module before any request is sent, so the failing function is
    /// the one that gets loaded.
    /// </summary>
    [Fact]
    public void A_script_error_replies_with_its_message_and_keeps_the_traceback_local()
    {
        Write(InstallLua, "rpcfunc/for_caller", "return { c2s_gm_cmd = function(text) error('server down') end }");
        var reply = Call(Connect(Server()), "send_gm", """["$x"]""");
        Assert.Contains("server down", reply);
        Assert.DoesNotContain("traceback", reply);
    }

    /// <summary>
    /// The 3 stands where the flag belongs. Neither function may run as a guess, hence the empty
    /// record.
    /// </summary>
    [Fact]
    public void A_switch_command_without_a_flag_is_an_error_and_nothing_runs()
    {
        var stream = Connect(Server());
        Assert.Contains("\"code\":1", Call(stream, "InvokeCmdData", """["godmode", 3]"""));
        Assert.Empty(Calls());
    }

    /// <summary>
    /// The record shows StartLogout running before AutomationLogin, both with the module as self.
    /// The log is searched for the ASCII part of the password, which would be found even if the
    /// Chinese character had been escaped.
    /// </summary>
    [Fact]
    public void Login_logs_out_first_and_its_password_stays_out_of_the_log()
    {
        var stream = Connect(Server());
        Assert.Equal(1, Result(Call(stream, "login", """["tester", "pa55-中", 3]""")).GetInt32());
        Assert.Equal(["logout|true", "login|true|tester|pa55-中|3"], Calls());
        Assert.True(Result(Call(stream, "logout")).GetBoolean());
        Assert.DoesNotContain(Logged, l => l.Text.Contains("pa55"));
    }

    /// <summary>
    /// Three refusals answer false instead of an error: an inactive field, an unknown id and a
    /// value that is not a string. The same hidden node then serves to tell the default Dump from
    /// the one called with false.
    /// </summary>
    [Fact]
    public void SetText_types_into_an_active_field_and_Dump_shows_visible_nodes_only_unless_asked()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var fieldObject = new SceneObject("CombatId", new RectTransform(), canvas.Transform);
        var field = fieldObject.AddComponent<InputField>();
        var hidden = new SceneObject("Hidden", new RectTransform(), canvas.Transform);
        hidden.AddComponent<InputField>();
        hidden.SetActive(false);
        var stream = Connect(Server());

        Assert.True(Result(Call(stream, "SetText", $"[{fieldObject.InstanceId}, \"秘密 42\"]")).GetBoolean());
        Assert.Equal("秘密 42", field.Text);
        Assert.False(Result(Call(stream, "SetText", $"[{hidden.InstanceId}, \"x\"]")).GetBoolean());
        Assert.False(Result(Call(stream, "SetText", "[987654321, \"x\"]")).GetBoolean());
        Assert.False(Result(Call(stream, "SetText", $"[{fieldObject.InstanceId}, 5]")).GetBoolean());
        Assert.DoesNotContain(Logged, l => l.Text.Contains("秘密"));

        var visible = Call(stream, "Dump");
        Assert.Contains("\"CombatId\"", visible);
        Assert.Contains($"\"id\":{fieldObject.InstanceId}", visible);
        Assert.Contains("\"text\":\"秘密 42\"", visible);
        Assert.Contains("\"InputField\"", visible);
        Assert.DoesNotContain("\"Hidden\"", visible);
        var all = Call(stream, "Dump", "[false]");
        Assert.Contains("\"Hidden\"", all);
    }

    [Fact]
    public void With_a_token_set_requests_without_it_run_nothing()
    {
        // Replaces the constructor's settings, which carry no token, before the server starts.
        DevSettings.Current = new DevSettings { AutomationServer = true, AutomationPort = BasePort, AutomationToken = "k3y-abc" };
        var stream = Connect(Server());
        Send(stream, """{"method":"send_gm","params":["additem", 1],"id":1}""");
        Assert.Contains("the token is missing or wrong", Reply(stream));
        // Checked before the second request, so the single call recorded later can only come from
        // the request with the token.
        Assert.Empty(Calls());
        Send(stream, """{"method":"send_gm","params":["additem", 1],"token":"k3y-abc","id":2}""");
        Assert.Contains("\"result\":true", Reply(stream));
        Assert.Equal(["additem|1"], Calls());
        Assert.DoesNotContain(Logged, l => l.Text.Contains("k3y"));
    }

    /// <summary>
    /// Queues 100 requests at once and counts the frames needed to answer them, which shows that
    /// one frame does not drain the whole queue.
    /// </summary>
    [Fact]
    public void The_loop_handles_a_budget_a_frame_and_answers_everything_in_a_few()
    {
        var server = Server();
        var stream = Connect(server);
        const int count = 100;
        Send(stream, [.. Enumerable.Range(1, count).Select(i => $$"""{"method":"GetSDKVersion","id":{{i}}}""")]);
        // Gives the bytes time to reach the server's socket, so the frames counted below are spent
        // on handling and not on waiting.
        Thread.Sleep(100);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        var replies = new List<string>();
        while (replies.Count < count && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            // Reply is called only when data is available and so steps no frame of its own; this
            // is the one place where frames pass, and the count is exact.
            Frame();
            frames++;
            while (stream.DataAvailable) replies.Add(Reply(stream));
        }
        Assert.Equal(count, replies.Count);
        // Integer division rounds down, so the bound is slightly lenient: a budget of 30 would ask
        // for at least 3 frames, not 4.
        Assert.True(frames >= count / AutomationServerComponent.MessagesPerFrame, $"{frames} frames");
        // A wrong result becomes -1, so one comparison covers both the values and the order of the
        // ids.
        Assert.Equal(Enumerable.Range(1, count), replies.Select(r => Result(r).GetInt32() == 6 ? JsonDocument.Parse(r).RootElement.GetProperty("id").GetInt32() : -1));
    }

    [Fact]
    public void A_screenshot_is_a_JPEG_of_the_drawn_frame_in_Base64()
    {
        // A screenshot needs a graphics device to draw the frame, and the recording one serves
        // without a window.
        Engine.Rendering.Graphics.Install(Loop, new Engine.Rendering.RecordingDevice());
        var server = Server();
        var result = Result(Call(Connect(server), "Screenshot"));
        Assert.Equal("jpg", result[1].GetString());
        var jpg = Convert.FromBase64String(result[0].GetString()!);
        // FF D8 are the bytes every JPEG stream begins with.
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        Assert.True(server.debugProfilingData.ContainsKey("screenshot"));
    }

    [Fact]
    public void Destroying_it_frees_the_port()
    {
        var server = Server();
        var port = server.ListeningPort;
        EngineObject.Destroy(server);
        // Destroy takes effect as the loop runs, unlike DestroyImmediate, so a frame must pass
        // before the port is checked.
        Frame();
        Assert.False(server.mRunning);
        // Binding the port again is the proof: Listen throws if the server still holds it.
        Listen(port).Stop();
    }

    /// <summary>
    /// Starts visible, so the first call with false makes a change that can be seen.
    /// </summary>
    private sealed class FakeDebugWindow : Behaviour, IDebugToolWindow
    {
        public bool DebugToolVisible { get; set; } = true;
    }

    /// <summary>
    /// The window sits on the server's own scene object, where the method looks for it. An empty
    /// argument list is an error, not a default.
    /// </summary>
    [Fact]
    public void SetDebugToolVisable_switches_the_host_objects_debug_windows()
    {
        var server = Server();
        var window = server.SceneObject.AddComponent<FakeDebugWindow>();
        var stream = Connect(server);
        Assert.True(Result(Call(stream, "SetDebugToolVisable", "[false]")).GetBoolean());
        Assert.False(window.DebugToolVisible);
        Call(stream, "SetDebugToolVisable", "[true]");
        Assert.True(window.DebugToolVisible);
        Assert.Contains("\"code\":1", Call(stream, "SetDebugToolVisable", "[]"));
    }

    /// <summary>
    /// The two queries give fixed answers, while the methods that would move something reply with
    /// an error.
    /// </summary>
    [Fact]
    public void The_headset_methods_answer_as_a_flat_screen()
    {
        var stream = Connect(Server());
        Assert.False(Result(Call(stream, "isVRSupported")).GetBoolean());
        Assert.True(Result(Call(stream, "hasMovementFinished")).GetBoolean());
        Assert.Contains("\"code\":1", Call(stream, "RotateObject", "[1, 2]"));
        Assert.Contains("\"code\":1", Call(stream, "ObjectLookAt", "[1]"));
    }

    /// <summary>
    /// Starts the server from Lua instead of through Server(), so the test creates the host object
    /// itself. The second call must find the existing component and add none.
    /// </summary>
    [Fact]
    public void Scripts_start_it_on_the_host_object_once()
    {
        var host = new SceneObject(GameManager.HostObjectName);
        Env.DoString("CALLS = {}");
        Env.DoString("CS.GameFramework.LuaCallUtils.InitAutomationServer() CS.GameFramework.LuaCallUtils.InitAutomationServer()");
        var server = Assert.Single(host.GetComponents<AutomationServerComponent>());
        Assert.True(server.mRunning);
        Assert.Equal(6, Result(Call(Connect(server), "GetSDKVersion")).GetInt32());
    }

    /// <summary>
    /// Clients close first, then any server still present stops, which frees the shared ports for
    /// the next test. The settings are static and would otherwise leak into other classes.
    /// </summary>
    public override void Dispose()
    {
        foreach (var d in _disposables) d.Dispose();
        foreach (var server in SceneObject.FindAll<AutomationServerComponent>(true)) server.stopListening();
        DevSettings.Current = _settingsBefore;
        base.Dispose();
    }
}
