/*
 * Stops HotfixInstall at named steps through its static s_Step hook, then plays the next start and
 * checks that the files on disk and the recorded version agree. The InstallTests constructor lays
 * the old files in the persistent folder and the staged new ones under temp/0; Commit moves the
 * staged files in, RecoverAtStart settles an interrupted install, and ConfirmStarted or
 * RollBackFailedStart ends it one way or the other. InstallHostTests goes through the same steps
 * with a real GameManager, so that the host itself makes the recovery, confirm and rollback calls.
 * The hook is shared static state: it has to be null again before the calls that play the next
 * start.
 */
using Engine;
using Engine.Device;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// The install stopped hard at each of its steps (a throw that nothing inside catches stands for the kill: no
/// clean-up runs), then the next start: every hot-updatable file matches one version, never a mix.
/// </summary>
public sealed class InstallTests : HotUpdateTestBase
{
    /// <summary>
    /// PV/c.mp4 has the same text in both lists, so it fits either version and must survive an
    /// install that doesn't list it.
    /// </summary>
    private static readonly Dictionary<string, string> Old = new()
    {
        ["0aul/a.lua"] = "return 'a1'", ["1ser/b"] = "b version one", ["PV/c.mp4"] = "c, the same in both",
    };

    /// <summary>
    /// The values are nullable because the version check reads null as "this file must not exist";
    /// no entry here is null.
    /// </summary>
    private static readonly Dictionary<string, string?> New = new()
    {
        ["0aul/a.lua"] = "return 'a2'", ["1ser/b"] = "b version two, longer", ["PV/c.mp4"] = "c, the same in both", ["Audio/d.bank"] = "new d",
    };

    /// <summary>
    /// The paths handed to Commit: those whose text differs between the lists. Audio/d.bank exists
    /// in New alone, so a rollback has to delete it instead of restoring a backup.
    /// </summary>
    private static readonly string[] Moved = ["0aul/a.lua", "1ser/b", "Audio/d.bank"];

    /// <summary>
    /// Derives straight from Exception, so a handler for IOException inside the install can't
    /// swallow it, and Assert.Throws, which wants the exact type, can't mistake a real failure for
    /// the stop.
    /// </summary>
    private sealed class HardStop : Exception;

    public InstallTests()
    {
        foreach (var (path, text) in Old) Write(P(path.Split('/')), text);
        FileEncrypt.Instance.WriteEncrypt(Path.Combine(PersistentPath, HotfixMgr.CACHE_DIR, HotfixInstall.VERSION_FILE), "1.0.5");
        foreach (var path in Moved) Write(P(["temp", "0", .. path.Split('/')]), New[path]!);
    }

    public override void Dispose()
    {
        // A test that fails between setting and clearing the hook would otherwise leave it
        // throwing in whichever test runs next.
        HotfixInstall.s_Step = null;
        base.Dispose();
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void Commit() => HotfixInstall.Commit(PersistentPath, P("temp", "0"), Moved, "1.0.6", "1.0.5");

    // Which version the persistent files are: all of one list, or a failure naming the mixed file.
    private string InstalledVersion()
    {
        // A file that exists must hold exactly the listed text; a missing one matches only a null
        // entry.
        bool Matches(IReadOnlyDictionary<string, string?> version) => version.All(kv =>
        {
            var full = P(kv.Key.Split('/'));
            return File.Exists(full) ? File.ReadAllText(full) == kv.Value : kv.Value is null;
        });
        var old = Old.ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
        // Version 1.0.5 has no such file, so one left behind after a rollback counts as a mix.
        old["Audio/d.bank"] = null;
        // With the new a.lua beside the old b neither list matches, and "a mix" then fails against
        // the recorded version on the next line. Files and version record are thus checked
        // together.
        var version = Matches(old) ? "1.0.5" : Matches(New) ? "1.0.6" : "a mix";
        Assert.Equal(version, HotfixInstall.ReadInstalledVersion(PersistentPath));
        return version;
    }

    /// <summary>
    /// The record is the turning point: a stop before it ends in the old version, a stop at any
    /// later step in the new one.
    /// </summary>
    [Theory]
    [InlineData("before-record", "1.0.5")]
    [InlineData("after-record", "1.0.6")]
    [InlineData("mid-moves", "1.0.6")]
    [InlineData("installed", "1.0.6")]
    public void A_stop_at_any_step_leaves_one_version_after_the_next_start(string step, string expected)
    {
        HotfixInstall.s_Step = name => { if (name == step) throw new HardStop(); };
        Assert.Throws<HardStop>(Commit);
        HotfixInstall.s_Step = null;

        HotfixInstall.RecoverAtStart(PersistentPath);
        Assert.Equal(expected, InstalledVersion());
        // The version is checked on both sides of this call, since confirming may clear the record
        // and the backup folder but must not touch the installed files.
        HotfixInstall.ConfirmStarted(PersistentPath);
        Assert.Equal(expected, InstalledVersion());
        Assert.False(HotfixInstall.HasPendingCommit(PersistentPath));
        Assert.False(Directory.Exists(P(HotfixInstall.BACKUP_DIR)));
    }

    [Fact]
    public void A_stop_before_the_record_is_removed_keeps_the_new_version_and_the_next_start_removes_it()
    {
        Commit();
        // Set after Commit has run through, so the stop falls inside ConfirmStarted.
        HotfixInstall.s_Step = name => { if (name == "before-removal") throw new HardStop(); };
        Assert.Throws<HardStop>(() => HotfixInstall.ConfirmStarted(PersistentPath));
        HotfixInstall.s_Step = null;
        Assert.Equal("1.0.6", InstalledVersion());

        HotfixInstall.RecoverAtStart(PersistentPath);
        HotfixInstall.ConfirmStarted(PersistentPath);
        Assert.Equal("1.0.6", InstalledVersion());
        Assert.False(HotfixInstall.HasPendingCommit(PersistentPath));
    }

    /// <summary>
    /// A null step means an install that ran to its end; the other two are cut off first.
    /// </summary>
    [Theory]
    [InlineData("after-record")]
    [InlineData("mid-moves")]
    [InlineData(null)]
    public void A_failed_start_of_the_new_scripts_rolls_back_to_the_old_version(string? step)
    {
        if (step is not null)
        {
            HotfixInstall.s_Step = name => { if (name == step) throw new HardStop(); };
            Assert.Throws<HardStop>(Commit);
            HotfixInstall.s_Step = null;
            // Finishes the interrupted install, so the rollback starts from a complete 1.0.6 in
            // all three cases.
            HotfixInstall.RecoverAtStart(PersistentPath);
        }
        else
        {
            Commit();
        }
        Assert.True(HotfixInstall.RollBackFailedStart(PersistentPath));
        Assert.Equal("1.0.5", InstalledVersion());
        Assert.False(HotfixInstall.HasPendingCommit(PersistentPath));
        Assert.True(HasLog(LogLevel.Error, "热更新版本 1.0.6 的脚本启动失败，已回滚到版本 1.0.5"));
        Assert.False(HotfixInstall.RollBackFailedStart(PersistentPath)); // nothing left to roll back
    }

    [Fact]
    public void A_move_that_fails_puts_the_moved_files_back_and_reports_the_failure()
    {
        // The last file cannot be moved: its target is a folder.
        Directory.CreateDirectory(P("Audio", "d.bank"));
        // ThrowsAny accepts IOException and its subclasses, where Throws would insist on the exact
        // type.
        Assert.ThrowsAny<IOException>(Commit);
        Directory.Delete(P("Audio", "d.bank"));
        Assert.Equal("1.0.5", InstalledVersion());
        Assert.False(HotfixInstall.HasPendingCommit(PersistentPath));
    }
}

/// <summary>The host's side: the interrupted install ends before the scripts load; a broken new main script rolls back.</summary>
public sealed class InstallHostTests : HotUpdateTestBase
{
    /// <summary>
    /// Resets the device and native statics, then puts a working main.lua in the install folder.
    /// The global "started" is set inside main.Start, so reading 'install' later proves that Start
    /// ran and not merely that the file loaded.
    /// </summary>
    public InstallHostTests()
    {
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
        DeviceRuntime.SetInitialSdkState(2);
        var lua = Path.Combine(InstallPath, GameManager.LuaFolderName);
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "main.lua"), "main = { Start = function() started = 'install' end } return main");
        FileEncrypt.Instance.WriteEncrypt(Path.Combine(PersistentPath, HotfixMgr.CACHE_DIR, HotfixInstall.VERSION_FILE), "1.0.5");
    }

    /// <summary>
    /// Writes the script to the staging folder alone; it takes effect once Commit has moved it.
    /// </summary>
    private void Stage(string mainSource)
    {
        var temp = P("temp", "0", "0aul", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllText(temp, mainSource);
    }

    private string? Started() => LuaManager.Instance.LuaTable!.Get<string>("started");

    [Fact]
    public void A_published_main_script_that_raises_an_error_rolls_back_and_the_old_scripts_start()
    {
        Stage("error('the new main is broken')");
        HotfixInstall.Commit(PersistentPath, P("temp", "0"), ["0aul/main.lua"], "1.0.6", "1.0.5");
        new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();
        Frames(3);

        Assert.Equal("install", Started());
        // The persistent folder had no main.lua before the commit, so rolling back means removing
        // the new one, which lets the install folder's copy load.
        Assert.False(File.Exists(P("0aul", "main.lua")));
        Assert.Equal("1.0.5", HotfixInstall.ReadInstalledVersion(PersistentPath));
        Assert.True(HasLog(LogLevel.Error, "the new main is broken"));
        Assert.True(HasLog(LogLevel.Error, "已回滚到版本 1.0.5"));
        Assert.Null(GameManager.Instance!.StartFailure);
    }

    [Fact]
    public void An_install_cut_off_in_its_moves_ends_before_the_scripts_load_and_is_confirmed_by_their_start()
    {
        Stage("main = { Start = function() started = 'new' end } return main");
        HotfixInstall.s_Step = name => { if (name == "after-record") throw new InvalidProgramException("killed"); };
        try
        {
            Assert.Throws<InvalidProgramException>(() =>
                HotfixInstall.Commit(PersistentPath, P("temp", "0"), ["0aul/main.lua"], "1.0.6", "1.0.5"));
        }
        finally
        {
            // Must be cleared before the host starts, because the host runs the recovery itself
            // and this class has no Dispose of its own to do it.
            HotfixInstall.s_Step = null;
        }
        new SceneObject(GameManager.HostObjectName).AddComponent<GameManager>();
        Frames(3);

        Assert.Equal("new", Started());
        Assert.Equal("1.0.6", HotfixInstall.ReadInstalledVersion(PersistentPath));
        // The test never calls ConfirmStarted; the record is gone because the host confirmed the
        // install within the three frames.
        Assert.False(HotfixInstall.HasPendingCommit(PersistentPath));
    }
}
