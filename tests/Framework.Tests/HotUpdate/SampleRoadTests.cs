/*
 * Runs the sample's Lua update module from start to finish against a real server. The constructor
 * publishes the content as version 1.0.1, serves it, places the module and a small main.lua in the
 * install folder, and brings up a GameManager. A test starts the update through RunRoad, which
 * ticks frames until the Lua finish callback has filled the global `result`. The tests then
 * compare that result, the installed files and the server's request log with the publish report.
 */
using System.Diagnostics;
using ContentBuilder;
using ContentServer;
using Engine;
using Engine.Device;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// The sample's update road (its own "hotfix/hotfixMgr" module) in a headless host against the sample's next
/// version, published by the content builder and served by the development server in-process.
/// </summary>
public sealed class SampleRoadTests : HotUpdateTestBase
{
    private readonly PublishReport _report;
    private readonly ContentServerHost _server;
    private readonly string _published;

    public SampleRoadTests()
    {
        var repo = Framework.Tests.Resources.ResourceTestBase.RepoRoot();
        _published = Path.Combine(Root, "published");
        _report = ContentPublish.Run(new PublishOptions
        {
            ContentPath = Path.Combine(repo, "content"), RootPath = _published, Version = "1.0.1",
            OverlayPath = Path.Combine(repo, "content", "updates", "1.0.1"), Key = TestKey,
        });
        Assert.True(_report.Success, _report.Summary());
        _server = ContentServerHost.Start(new ContentServerOptions { Root = _published });

        // Device and native state is static and outlives a test, so it is reset before the manager
        // is created.
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        DeviceRuntime.SetInitialSdkState(2);
        var lua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        Directory.CreateDirectory(Path.Combine(lua, "hotfix"));
        File.Copy(Path.Combine(repo, "content", "0aul", "hotfix", "hotfixMgr.lua"), Path.Combine(lua, "hotfix", "hotfixMgr.lua"));
        // `run` and `runAsking` clear `result` first, because RunRoad takes a non-nil value as the
        // end. `runAsking` also records the sizes offered, answers with the given choice, and
        // notes each failure kind before retrying at once.
        File.WriteAllText(Path.Combine(lua, "main.lua"), """
            hotfix = require "hotfix/hotfixMgr"
            main = { Start = function() starts = (starts or 0) + 1 end }
            function run(url)
              result = nil
              hotfix.StartUpdate(url, function(ok, detail) result = { ok, detail } end)
            end
            function runAsking(url, choice)
              result, sizes, failures = nil, nil, {}
              hotfix.StartUpdate(url, function(ok, detail) result = { ok, detail } end, nil, {
                choose = function(s, answer) sizes = s answer(choice) end,
                failed = function(kind, retry) failures[#failures + 1] = kind retry() end,
              })
            end
            return main
            """);
        // The scripts must already be on disk here: nothing else in this class loads main.lua, and
        // RunRoad calls the functions it defines.
        new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();
        Frame();
    }

    public override void Dispose()
    {
        // The served folder lies under Root, so the server stops before the base class tears down.
        _server.Dispose();
        base.Dispose();
    }

    private object?[] Script(string chunk) => LuaManager.Instance.LuaEnv!.DoString(chunk);

    /// <summary>
    /// Ticks frames for up to 20 seconds until the finish callback has run. A failed update also
    /// fills `result`, with false in its first slot, so callers must still check `result[1]`.
    /// </summary>
    private void RunRoad(string? call = null)
    {
        Script(call ?? $"run('{_server.QueryUrl}')");
        var clock = Stopwatch.StartNew();
        while (Script("return result")[0] is null && clock.ElapsedMilliseconds < 20000)
        {
            Frame();
            Thread.Sleep(2);
        }
        Assert.NotNull(Script("return result")[0]);
    }

    [Fact]
    public void The_road_ends_with_the_new_files_the_version_and_the_flags_and_a_second_run_fetches_nothing()
    {
        RunRoad();
        // On success the detail is the number of files fetched; Lua integers arrive as long, hence
        // the cast.
        Assert.Equal([true, (long)_report.Changed.Count], Script("return result[1], result[2]"));
        Assert.Equal("1.0.1", Mgr.GetInstalledResVersion());
        foreach (var path in _report.Changed)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_published, "1.0.1", path)), File.ReadAllBytes(P(path.Split('/'))));
        Assert.Contains("新版本已经到达", File.ReadAllText(P("0aul", "config", "Sample_Sign_Cfg.lua")));
        Assert.Equal(_report.Changed.Any(p => p == HotfixDownloadMgr.EncrptManifestPath), Mgr.IsEncrptManifestUpdate());
        Assert.Empty(SceneObject.Find(GameManager.HostObjectName)!.GetComponents<HotfixDrive>());

        // The restart of the script layer: nothing of the hot update is left holding the old environment.
        GameManager.Instance!.LuaRestart();
        Frames(3);
        // `starts` is a Lua global that counts up from nil, so 1 means Start ran exactly once in
        // the environment that is current after the restart.
        Assert.Equal(1L, Script("return starts")[0]);
        Assert.False(HasLog(LogLevel.Error, "were still held"));
        Assert.False(HotfixInstall.HasPendingCommit(PersistentPath));

        // The log is emptied so that it holds the second run alone; a single /query then proves
        // that no list or file was requested again.
        _server.Requests.Clear();
        RunRoad();
        Assert.Equal([true, 0L], Script("return result[1], result[2]"));
        Assert.Equal(["/query"], _server.Requests.Entries.Select(e => e.Path));
    }

    /// <summary>
    /// Choice 1 takes the files outside all packs, choice 2 adds pack 1, and choice 3 adds every
    /// pack.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 1 })]
    [InlineData(3, new[] { 1, 2, 1000001 })]
    public void With_content_packs_the_player_chooses_from_three_sizes_and_gets_the_packs_chosen(int choice, int[] packs)
    {
        var repo = Framework.Tests.Resources.ResourceTestBase.RepoRoot();
        var errors = new List<string>();
        var packed = Path.Combine(Root, "packed");
        var report = ContentPublish.Run(new PublishOptions
        {
            ContentPath = Path.Combine(repo, "content"), RootPath = packed, Version = "1.0.1",
            OverlayPath = Path.Combine(repo, "content", "updates", "1.0.1"), Key = TestKey,
            Packs = ContentPack.ReadFile(Path.Combine(repo, "content", "updates", "packs.txt"), errors),
        });
        Assert.Empty(errors);
        Assert.True(report.Success, report.Summary());
        Assert.Equal([1, 2, 1000001], report.Packed.Values.Distinct().Order());
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = packed });
        // The first answer for a file of the last pack is a 404: the player's retry fetches it.
        if (packs.Length > 0)
            server.Faults.Add(new Fault { Kind = FaultKind.NotFound, Path = report.Packed.First(p => p.Value == packs[^1]).Key, Count = 1 });

        RunRoad($"runAsking('{server.QueryUrl}', {choice})");
        var sizes = Script("return sizes[1], sizes[2], sizes[3]").Cast<long>().ToArray();
        // Expected sizes are summed from the published files themselves, so the offer shown to the
        // player is checked against real bytes.
        long Size(IEnumerable<string> files) => files.Sum(f => new FileInfo(Path.Combine(packed, "1.0.1", f)).Length);
        var baseFiles = report.Changed.Where(p => !report.Packed.ContainsKey(p)).ToList();
        Assert.Equal(Size(baseFiles), sizes[0]);
        Assert.Equal(Size(baseFiles) + Size(report.Packed.Where(p => p.Value == 1).Select(p => p.Key)), sizes[1]);
        Assert.Equal(Size(report.Changed), sizes[2]);
        // Strict growth shows that each larger choice really adds bytes; with an empty pack the
        // size checks above could pass without telling the choices apart.
        Assert.True(sizes[0] < sizes[1] && sizes[1] < sizes[2], string.Join(" ", sizes));

        var fetched = baseFiles.Concat(report.Packed.Where(p => packs.Contains(p.Value)).Select(p => p.Key)).ToList();
        Assert.Equal([true, (long)fetched.Count], Script("return result[1], result[2]"));
        // The injected 404 is recorded once as kind 1, and the retry then succeeds. Choice 1
        // fetches no pack, so no fault was set and the list stays empty.
        Assert.Equal(packs.Length > 0 ? [1L] : [], Script("return table.unpack(failures)"));
        foreach (var path in report.Changed)
            Assert.Equal(fetched.Contains(path), File.Exists(P(path.Split('/'))));
        // The fetched packs are stored as comma-separated ids. Dropping empty entries turns the
        // default "" into an empty list instead of a parse error.
        Assert.Equal(packs, Engine.Storage.Preferences.GetString("HotfixFetchedPacks", "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).Order());
        Assert.Equal("1.0.1", Mgr.GetInstalledResVersion());
    }
}
