/*
 * Prepares each download test: the constructor resets the shared content server, replaces the
 * download manager's clock with the settable Now and registers Lua functions that append what they
 * hear to heard. A test then publishes files, picks paths with Choose, calls Start and pumps both
 * managers through TickUntil until a condition holds. Two notions of time are in play: the
 * managers' stamps follow Now, which stands still unless a test moves it, while the pump's timeout
 * runs on real time.
 */
using System.Diagnostics;
using System.Text;
using ContentServer;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// The download manager against the in-process content server, driven from Lua the way the scripts drive it,
/// on a fake clock for its stamps. The scripts' functions record what they hear in the table "heard".
/// </summary>
public abstract class DownloadTestBase : HotUpdateTestBase, IClassFixture<ServerFixture>
{
    protected readonly ServerFixture Cdn;
    protected DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);
    private readonly Func<DateTimeOffset> _clock;

    protected DownloadTestBase(ServerFixture cdn)
    {
        Cdn = cdn;
        Cdn.Reset();
        // The clock is a static delegate that outlives the test, so the old one is kept here for
        // Dispose to put back.
        _clock = HotfixDownloadMgr.s_UtcNow;
        // The lambda reads the field at each call, so Advance takes effect without installing a
        // new delegate.
        HotfixDownloadMgr.s_UtcNow = () => Now;
        Downloads.OnCreate();
        Downloads.SetShuffleSeed(7);
        Lua.Global.Set("tplA", Cdn.Server.Template("a"));
        Lua.Global.Set("tplB", Cdn.Server.Template("b"));
        Lua.Global.Set("tplC", Cdn.Server.Template("c"));
        RunLua("""
            mgr = CS.GameFramework.HotfixMgr.Instance
            heard = { progress = {}, copy = {}, errors = {}, stops = {} }
            mgr:SetDownloadProcess(function(total, done) heard.progress[#heard.progress + 1] = { total, done } end)
            mgr:SetCopyProcess(function(count, index) heard.copy[#heard.copy + 1] = { count, index } end)
            mgr:SetDownloadException(function(kind, text) heard.errors[#heard.errors + 1] = { kind, text } end)
            mgr:SetStopDownload(function(state) heard.stops[#heard.stops + 1] = state end)
            """);
    }

    public override void Dispose()
    {
        HotfixDownloadMgr.s_UtcNow = _clock;
        base.Dispose();
    }

    protected void Advance(double seconds) => Now = Now.AddSeconds(seconds);

    /// <summary>Publishes files under version 1.0.6 with their texts and writes the resource list naming them.</summary>
    protected Dictionary<string, byte[]> Publish(params (string Path, string Text)[] files)
    {
        var lines = new List<string>();
        var bytes = new Dictionary<string, byte[]>();
        foreach (var (path, text) in files)
        {
            var data = Encoding.UTF8.GetBytes(text);
            Cdn.Publish(path, data);
            bytes[path] = data;
            lines.Add(Line(ContentPaths.Md5Hex(data), data.Length, path, "1_0_6"));
        }
        // This overwrites the whole list, so after a second Publish it names just the files of
        // that call. UpdateResItemData must follow the write to read the new lines.
        WriteList([.. lines]);
        Mgr.UpdateResItemData();
        return bytes;
    }

    /// <summary>A text of the given length whose bytes differ from file to file.</summary>
    protected static string Body(string seed, int length)
    {
        // Body("a", 5) appends "a", then the length after that append: "a1;", then "a4;", cut to
        // "a1;a". The cut is needed because the last round may overshoot.
        var sb = new StringBuilder(length);
        while (sb.Length < length) sb.Append(seed).Append(sb.Length).Append(';');
        return sb.ToString(0, length);
    }

    protected void Choose(params string[] paths)
    {
        Mgr.m_DownloadResList.Clear();
        Mgr.m_DownloadResList.AddRange(paths);
    }

    /// <summary>
    /// The addresses are pasted in as Lua source, so the default table names the globals that the
    /// constructor set.
    /// </summary>
    protected void Start(string addresses = "{tplA, tplB, tplC}", int threads = 5)
        => RunLua($"mgr:SetCdnUrl({addresses}) mgr:StartDownload(0, '1.0.6', {threads})");

    protected DownloadStateType State => Downloads.m_StateType;

    /// <summary>Ticks as the driver does (sleeping a little of real time for the server) until the condition holds.</summary>
    protected void TickUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.ElapsedMilliseconds < timeoutMs)
        {
            Downloads.OnUpdate();
            Mgr.OnUpdate();
            Thread.Sleep(2);
        }
        // The condition is evaluated once more here, so it must be cheap to repeat and free of
        // side effects.
        Assert.True(condition(), "timed out in state " + State);
    }

    /// <summary>
    /// Returns without a tick if the state is already None, so it is meaningful only once a
    /// download has left that state.
    /// </summary>
    protected void TickUntilIdle() => TickUntil(() => State == DownloadStateType.None);

    protected long Count(string list) => (long)RunLua($"return #heard.{list}")[0]!;

    protected object? Heard(string expression) => RunLua("return heard." + expression)[0];

    protected void Fault(FaultKind kind, string? path = null, int count = 1, long bytes = 0, int delay = 0, int interval = 100, int status = 0, string? prefix = null)
        => Cdn.Server.Faults.Add(new Fault { Kind = kind, Path = path, Count = count, Bytes = bytes, DelayMs = delay, IntervalMs = interval, Status = status, Prefix = prefix });

    protected IReadOnlyList<RequestLogEntry> Requests => Cdn.Server.Requests.Entries;

    protected string Installed(string path) => P(path.Split('/'));

    protected string Temp(string path) => P(["temp", "0", .. path.Split('/')]);
}
