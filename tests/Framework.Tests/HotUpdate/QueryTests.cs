/*
 * Sends the version query from Lua to a local content server and checks which callback, fin or
 * exc, is called and with what. The constructor writes a minimal set of Lua scripts, brings up the
 * GameManager host object and defines the Lua globals that the tests share. A test plants a fault
 * or a raw body on the server, runs ask(), lets Answered pump frames until a callback lands, and
 * then reads fins and excs. The server belongs to a class fixture and outlives a single test, so
 * it is reset before each one.
 */
using System.Diagnostics;
using ContentServer;
using Engine;
using Engine.Device;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>The version query from the scripts: whatever the server answers, exactly one function is called once.</summary>
public sealed class QueryTests : HotUpdateTestBase, IClassFixture<ServerFixture>
{
    private readonly ServerFixture _cdn;

    public QueryTests(ServerFixture cdn)
    {
        _cdn = cdn;
        _cdn.Reset();
        _cdn.Publish(HotfixMgr.MD5_FILE, Engine.Assets.ProtectedForm.Encode("list", TestKey));
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        var lua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        Directory.CreateDirectory(Path.Combine(lua, "hotfix"));
        // Both scripts must be on disk before GameManager is added and the first frame runs,
        // because main requires hotfix/hotfixMgr as it loads.
        File.WriteAllText(Path.Combine(lua, "main.lua"), "require 'hotfix/hotfixMgr' main = { Start = function() end } return main");
        // The '7' is the sub-channel that the package test below relies on: its entry with chId 7
        // matches and the one with 8 does not.
        File.WriteAllText(Path.Combine(lua, "hotfix", "hotfixMgr.lua"), "return { GetSdkChId = function() return '7' end }");
        DeviceRuntime.SetInitialSdkState(2);
        new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();
        Frame();
        Lua.Global.Set("query", _cdn.Server.QueryUrl);
        // fin packs its arguments into one table, so fins[1][5] is the fifth argument of the first
        // call; exc keeps just the kind and the text.
        RunLua("""
            mgr = CS.GameFramework.HotfixMgr.Instance
            fins, excs = {}, {}
            function fin(...) fins[#fins + 1] = { ... } end
            function exc(kind, text) excs[#excs + 1] = { kind, text } end
            function ask() mgr:HttpRequestHotfixInfo(query, '{"channel":"1"}', fin, exc) end
            """);
    }

    private long Count(string name) => (long)RunLua($"return #{name}")[0]!;

    private void Answered()
    {
        var clock = Stopwatch.StartNew();
        // Callbacks are delivered while frames run, so the loop has to pump them; a plain wait
        // would never see an answer. After ten seconds it gives up, and the assert below fails
        // with a count of 0.
        while (Count("fins") + Count("excs") == 0 && clock.ElapsedMilliseconds < 10000)
        {
            Frame();
            Thread.Sleep(2);
        }
        // Another few frames: a second call would show now.
        Frames(5);
        Assert.Equal(1, Count("fins") + Count("excs"));
    }

    private void Raw(string body) => _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.QueryRaw, Field = body, Count = 1 });

    [Fact]
    public void A_valid_reply_gives_the_eleven_values_in_order()
    {
        RunLua("ask()");
        Answered();
        Assert.Equal(1, Count("fins"));
        // f[1] is the list of address templates, checked by its length and two of its entries; the
        // rest are arguments 2 to 11. f[7] is the string "0" while f[8] is the number 0, so
        // swapping the two would fail.
        var row = RunLua("local f = fins[1] return #f[1], f[1][1], f[1][3], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11]");
        Assert.Equal([3L, _cdn.Server.Template("a"), _cdn.Server.Template("c"), "", "1.0.6", "b", "", "", "0", 0L, "", "", ""], row);
        Assert.Equal("POST", _cdn.Server.Requests.Entries[0].Method);
    }

    [Theory]
    [InlineData("data")]
    [InlineData("config_info")]
    [InlineData("hot_url")]
    [InlineData("puffer_url")]
    [InlineData("config_info.data")]
    [InlineData("res_ver")]
    [InlineData("branch_dir")]
    [InlineData("hotfix_type")]
    public void Each_missing_field_gives_2_and_never_the_finish(string field)
    {
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.QueryMissingField, Field = field, Count = 1 });
        RunLua("ask()");
        Answered();
        // Kind 2 arrives without a text, unlike kind 3, which brings a message string.
        Assert.Equal([2L, null], RunLua("return excs[1][1], excs[1][2]"));
    }

    /// <summary>
    /// Kind 1 is for JSON that parses but is no success reply: another code, no code, null or an
    /// array. Kind 3 is for text that is not JSON and for values of the wrong type, such as a code
    /// of "one" or a hot_url that is not a list.
    /// </summary>
    [Theory]
    [InlineData("""{"code":2,"data":{}}""", 1)]
    [InlineData("""{"data":{}}""", 1)]
    [InlineData("null", 1)]
    [InlineData("[1,2]", 1)]
    [InlineData("<html>not json</html>", 3)]
    [InlineData("""{"code":"one"}""", 3)]
    [InlineData("""{"code":1,"data":{"config_info":{"hot_url":["https://x/{0}/{2}"],"puffer_url":"","data":{"res_ver":"1.0.5","branch_dir":"b","hotfix_type":"0","is_review":"x"}}}}""", 3)]
    [InlineData("""{"code":1,"data":{"config_info":{"hot_url":"not a list","puffer_url":"","data":{"res_ver":"1.0.5","branch_dir":"b","hotfix_type":"0"}}}}""", 3)]
    public void Replies_that_cannot_be_used_give_one_failure(string body, int kind)
    {
        Raw(body);
        RunLua("ask()");
        Answered();
        Assert.Equal((long)kind, RunLua("return excs[1][1]")[0]);
        if (kind == 3) Assert.IsType<string>(RunLua("return excs[1][2]")[0]);
    }

    [Fact]
    public void The_smallest_valid_reply_gives_empty_optional_values()
    {
        Raw("""{"code":1,"data":{"config_info":{"hot_url":["https://x/{0}/{2}"],"puffer_url":"","data":{"res_ver":"1.0.5","branch_dir":"b","hotfix_type":"0"}}}}""");
        RunLua("ask()");
        Answered();
        // The body has no is_review and no config_extend_info, so f[8] falls back to 0 and the
        // package version and address in f[5] and f[6] are empty strings.
        var row = RunLua("local f = fins[1] return #f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11]");
        Assert.Equal([1L, "", "1.0.5", "b", "", "", "0", 0L, "", "", ""], row);
    }

    [Theory]
    [InlineData("42", "7", "1.2.0", "https://pkg/app")]   // this channel, sub-channel and package
    [InlineData("42", "8", "", "")]                        // another sub-channel
    [InlineData("43", "7", "", "")]                        // no entry for the channel
    public void Channel_and_sub_channel_pick_the_package(string channel, string chId, string version, string url)
    {
        Mgr.SetChannelId(channel);
        // The first entry under 42 never matches, as its identifier is "x". The second has spaces
        // around both values, so the matching row also proves that they are ignored in the
        // comparison.
        Raw("""{"code":1,"data":{"config_info":{"hot_url":[],"puffer_url":"","data":{"res_ver":"1.0.5","branch_dir":"b","hotfix_type":"0","is_review":"1"}},"config_extend_info":{"42":[{"chId":"1","identifier":"x"},{"chId":" CH ","identifier":" ID ","apkVersion":"1.2.0","url":"https://pkg/app"}]}}}"""
            .Replace("CH", chId).Replace("ID", HotfixMgr.m_Identifier));
        RunLua("ask()");
        Answered();
        Assert.Equal([version, url, 1L], RunLua("return fins[1][5], fins[1][6], fins[1][8]"));
    }

    [Fact]
    public void A_late_reply_is_one_failure_3()
    {
        RunLua("mgr.m_HotfixInfoTimeout = 1");
        _cdn.Server.Faults.Add(new Fault { Kind = FaultKind.QueryLate, DelayMs = 2500, Count = 1 });
        RunLua("ask()");
        Answered();
        // The failure comes after about one second and the reply is due at 2.5 seconds. Sleeping
        // 1.6 more passes that point, so a late reply that still called back would be counted.
        Thread.Sleep(1600);
        Frames(5);
        Assert.Equal([1L, 0L, 3L], RunLua("return #excs, #fins, excs[1][1]"));
    }

    [Fact]
    public void An_http_query_address_is_refused_without_the_loopback_setting()
    {
        HotfixDownloadMgr.AllowLoopbackHttp = false;
        RunLua("ask()");
        // No frame is pumped between ask() and this read, so the refusal must come inside the call
        // itself, before a request leaves.
        Assert.Equal([3L, 0L], RunLua("return excs[1][1], #fins"));
        Assert.Empty(_cdn.Server.Requests.Entries);
    }
}
