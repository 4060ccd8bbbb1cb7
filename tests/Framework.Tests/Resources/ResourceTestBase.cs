/*
 * Gives resource tests an isolated engine environment: temporary folders, a player loop on a
 * manual clock, sample bundles, Lua and a bundle manager. The constructor resets static state,
 * hooks the log and load events, then optionally writes content, builds it into the install folder
 * and starts Lua. A test next calls StartManager and steps frames, which moves loads forward
 * through the HostTicks component. What happened is read back from the recorded logs and events
 * and from the manager's bundle records. Dispose undoes the static state, because singletons and
 * tables would otherwise carry over into the next test.
 */
using System.Globalization;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Device;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>Holds a material by reference, so the hero prefab's bundle depends on the material's.</summary>
public sealed class MaterialHolder : Behaviour
{
    /// <summary>
    /// Filled from the sample prefab's JSON, which names this type and this field; renaming either
    /// means changing that JSON too.
    /// </summary>
    public MaterialData? material;
}

/// <summary>Drives the manager's frame and late ticks the way the host does.</summary>
public sealed class HostTicks : Behaviour
{
    /// <summary>
    /// Stepping the loop is what advances the manager, so a test that does not step frames sees no
    /// progress in loads that need ticks.
    /// </summary>
    protected override void OnFrame() => AssetBundleManager.Instance.Update();
    protected override void OnLateFrame() => AssetBundleManager.Instance.LateUpdate();
}

/// <summary>
/// A fresh player loop on a manual clock; a small content tree built by the content builder into a temporary
/// install folder; a Lua environment over its script folder; and a fresh bundle manager, started on demand.
/// </summary>
public abstract class ResourceTestBase : IDisposable
{
    /// <summary>
    /// These ids must match the rows written by WriteSampleContent, except Unknown, which has no
    /// row on purpose. Owned names the hero as its owner, and TextB lies in the folder of the first
    /// text and so shares its bundle.
    /// </summary>
    public const int Hero = 1001, HeroMat = 1002, HeroTex = 1003, Atlas = 2001, AtlasIcon = 2002, Owned = 3020, TextB = 3010, Unknown = 999;
    /// <summary>
    /// The prefab is named per file while .mat and .png are named per folder, so the three hero
    /// files end up in three bundles.
    /// </summary>
    public const string HeroBundle = "art@hero@hero#prefab", MatBundle = "art@hero#mat", PngBundle = "art@hero#png";

    /// <summary>Seven text resources, each alone in its bundle "text@tN#txt".</summary>
    public static readonly int[] Texts = [3001, 3002, 3003, 3004, 3005, 3006, 3007];

    protected readonly ManualClock Clock = new();
    protected readonly PlayerLoop Loop;
    protected readonly string Root;
    protected readonly string ContentPath;
    protected readonly string InstallPath;
    protected readonly string PersistentPath;
    /// <summary>
    /// Guarded by a lock on the list itself, since messages may arrive from another thread while a
    /// test reads; code that reads it directly should take the same lock.
    /// </summary>
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    protected readonly List<(string Name, int Key)> Events = [];
    private readonly Action<LogLevel, string> _listener;
    private readonly Action<string, object?> _onEvent;

    protected ResourceTestBase(bool build = true)
    {
        // A new GUID per instance keeps tests apart, even when an earlier folder could not be
        // deleted.
        Root = Path.Combine(Path.GetTempPath(), "fw-resource-tests", Guid.NewGuid().ToString("N"));
        ContentPath = Path.Combine(Root, "content");
        InstallPath = Path.Combine(Root, "install");
        PersistentPath = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(PersistentPath);
        Log.ConsoleEnabled = false;
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        // Attached before the loop starts, so messages from the rest of the setup are recorded
        // too.
        Log.AddListener(_listener);
        Loop = PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = PersistentPath, InstallDataPath = InstallPath });
        LogUtil.m_ShowLog = false;
        LogUtil.m_ShowError = true;
        LogUtil.ClearRecordMsgDic();
        AsyncLoads.LatencyFrames = 1;
        ComponentTypes.Register(typeof(MaterialHolder));
        // Drops a manager left by an earlier test, so the next access to Instance starts from
        // fresh state.
        AssetBundleManager.DestroyInstance();
        HotfixDownloadMgr.Instance.ResetUpdateFile();
        PathUtil.InitStaticPath();
        PathUtil.CleanPath();
        // Payloads that are not an int are recorded with key 0.
        _onEvent = (name, payload) => Events.Add((name, payload is int k ? k : 0));
        EventManager.Instance.AddListener(EventName.AsyncLoadStart, _onEvent);
        EventManager.Instance.AddListener(EventName.AsyncLoadDone, _onEvent);
        new SceneObject("HostTicks").AddComponent<HostTicks>();
        // With build false there are folders paths, a loop and listeners, but no installed content
        // and no Lua environment.
        if (!build) return;
        WriteSampleContent();
        // The build must precede StartLua, which requires the table loader from the install
        // folder.
        BuildOk();
        StartLua();
    }

    protected static AssetBundleManager Abm => AssetBundleManager.Instance;

    /// <summary>
    /// Usable once StartLua has run; before that the environment may be null, and the
    /// null-forgiving operator merely silences the compiler.
    /// </summary>
    protected ScriptEnvironment Env => LuaManager.Instance.LuaEnv!;

    // ---------- content ----------

    protected void Write(string relative, string text)
    {
        var path = Path.Combine(ContentPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(ContentPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected BuildReport BuildOk()
    {
        var report = ContentBuild.Run(new BuildOptions { ContentPath = ContentPath, OutputPath = InstallPath, Force = true });
        // A failed build stops the test in its setup, with the report's summary as the message,
        // instead of surfacing later as a missing bundle.
        Assert.True(report.Success, report.Summary());
        return report;
    }

    /// <summary>The installed file of a bundle (stored form).</summary>
    protected string StoredFile(string bundleName) => Path.Combine(InstallPath, "1ser", ContentPaths.Md5Hex(bundleName));

    private void WriteSampleContent()
    {
        // Under these rules Text/t1/a.txt and Text/t1/b.txt share "text@t1#txt", as .txt is
        // grouped per folder. The atlas folder has its own rule, so its icon does not follow the
        // .png rule.
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".png": { "BuildLevel": 1, "BuildType": 1 },
                                 ".mat": { "BuildLevel": 1, "BuildType": 1 }, ".txt": { "BuildLevel": 1, "BuildType": 1 } },
              "PathData": { "Art/Atlas/common": { "BuildType": 1 } } }
            """);
        var rows = new List<string>
        {
            """{ "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" }""",
            """{ "Id": 1002, "LocalPath": "Art/Hero/hero.mat" }""",
            """{ "Id": 1003, "LocalPath": "Art/Hero/hero_d.png" }""",
            """{ "Id": 2001, "LocalPath": "Art/Atlas/common" }""",
            """{ "Id": 2002, "LocalPath": "Art/Atlas/common/icon_a.png" }""",
            """{ "Id": 3010, "LocalPath": "Text/t1/b.txt" }""",
            """{ "Id": 3020, "LocalPath": "Config/extra.txt", "BelongResId": 1001 }""",
        };
        for (var i = 0; i < Texts.Length; i++)
        {
            // For i = 0 this writes id 3001 with Text/t1/a.txt and the content "text 1". The
            // doubled braces are string.Format's escape for literal ones.
            rows.Add(string.Format(CultureInfo.InvariantCulture, """{{ "Id": {0}, "LocalPath": "Text/t{1}/a.txt" }}""", Texts[i], i + 1));
            Write($"res/Text/t{i + 1}/a.txt", $"text {i + 1}");
        }
        Write("tables/Res_Cfg.json", "{ \"TabData\": [\n" + string.Join(",\n", rows) + "\n] }");
        Write("res/Text/t1/b.txt", "second");
        Write("res/Config/extra.txt", "extra");
        WriteBytes("res/Art/Hero/hero_d.png", TestPng.Solid(4, 2));
        WriteBytes("res/Art/Atlas/common/icon_a.png", TestPng.Solid(2, 2));
        // The material points to the texture and the prefab below points to the material, which
        // creates the dependency chain prefab, material, texture across three bundles.
        Write("res/Art/Hero/hero.mat", """{ "shader": "Game/Lit", "textures": { "_BaseMap": { "asset": "Art/Hero/hero_d.png" } } }""");
        Write("res/Art/Hero/hero.prefab", """
            { "name": "hero", "components": [ { "type": "MaterialHolder", "fields": { "material": { "asset": "Art/Hero/hero.mat" } } } ],
              "children": [ { "name": "Bip001" } ] }
            """);
        Write("res/Shaders/Lit.shader", "Shader \"Game/Lit\" { }");
        // The three collections hold distinct variants of one shader: a and b differ by the
        // keyword _FX_ON, and c differs by its pass.
        Write("res/Shaders/a.shadervariants", """{ "variants": [ { "shader": "Game/Lit", "pass": "Forward", "keywords": [] } ] }""");
        Write("res/Shaders/b.shadervariants", """{ "variants": [ { "shader": "Game/Lit", "pass": "Forward", "keywords": ["_FX_ON"] } ] }""");
        Write("res/Shaders/c.shadervariants", """{ "variants": [ { "shader": "Game/Lit", "pass": "Outline", "keywords": [] } ] }""");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        // The game's own table loader, so the generated tables are found the way the game finds them.
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a directory contains Game.slnx, so it works at
    /// any build output depth but throws when the binaries run outside the repository.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    // ---------- Lua and the manager ----------

    /// <summary>
    /// Starts Lua with a script utility module whose configuration loader serves the global table CFG by path and
    /// whose combat constants come from the global COMBAT_CONST.
    /// </summary>
    protected void StartLuaWithConfigTables()
    {
        // The module goes into the installed script folder before Lua starts. When the constructor
        // has already started Lua, this starts it a second time.
        var utils = Path.Combine(InstallPath, "0aul", "utils");
        Directory.CreateDirectory(utils);
        // The globals are looked up at call time, so a test can set CFG or COMBAT_CONST after this
        // start; while they are unset the functions return nil.
        File.WriteAllText(Path.Combine(utils, "callLuaUtils.lua"), """
            local M = {}
            function M.LoadCfgFile(path) return CFG and CFG[path] end
            function M.GetCombatDefineConstCfg(key) return COMBAT_CONST and COMBAT_CONST[key] end
            return M
            """);
        StartLua();
    }

    protected void StartLua(bool loadTables = true)
    {
        // Native state and the raw Lua pointer are cleared first, so nothing from an earlier
        // environment is picked up by the new one.
        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        // Both script folders, installed and persistent, are registered before the start, so
        // modules can be found in either.
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.InstallDataPath, PathUtil.LuaRootFolderName));
        GameCore.AddPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", Application.PersistentDataPath, PathUtil.LuaRootFolderName));
        LuaManager.Instance.Start();
        // Loading the tables needs the loader script in the install folder; pass false when there
        // was no build or the test defines ALLSETTING itself.
        if (loadTables) Env.DoString("require 'config/ALLSETTING'");
    }

    /// <summary>Starts the manager (mapping and manifest read), reloads the resource tables and waits for the start's callback.</summary>
    protected void StartManager(bool isUpdate = false)
    {
        var started = 0;
        Abm.Start(isUpdate, () => started++);
        // Called right after Start, without waiting for its callback; the frames stepped below
        // complete the start.
        Abm.LoadResCfg(isUpdate);
        StepUntil(() => started > 0);
        // The wait ends once the count is above zero, so this catches a callback that ran twice by
        // then.
        Assert.Equal(1, started);
    }

    protected void Frame(double seconds = 1.0 / 60)
    {
        // Time moves before the step, so the frame already sees the advanced clock; the default is
        // one sixtieth of a second.
        Clock.Advance(seconds);
        Loop.Step();
    }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps frames until the condition holds (worker reads may need a moment of real time).</summary>
    protected void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        // The condition is checked before the first frame, so one that already holds costs no
        // frame. It is evaluated several times per round and again in the final assertion, so it
        // must have no side effects.
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frame();
            // The manual clock does not give worker threads any real time, hence the short sleep,
            // skipped as soon as the condition holds.
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>
    /// A bundle without a record counts as not loaded: the null result compared with true is false.
    /// </summary>
    protected static bool IsLoaded(string bundleName) => Abm.GetAssetBundleInfo(bundleName, false)?.IsLoadDone() == true;

    /// <summary>
    /// Gives 0 both for a bundle without a record and for one that nobody retains, so 0 alone does
    /// not tell them apart.
    /// </summary>
    protected static int Count(string bundleName) => Abm.GetAssetBundleInfo(bundleName, false)?.RetainCount ?? 0;

    protected bool HasLog(LogLevel level, string fragment)
    {
        // The level must match exactly and the fragment by case; LogCount below ignores the level.
        lock (Logged) return Logged.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    protected int LogCount(string fragment)
    {
        lock (Logged) return Logged.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// Asking for key 0 also counts events whose payload was not an int.
    /// </summary>
    protected int EventCount(string name, int key) => Events.Count(e => e.Name == name && e.Key == key);

    public virtual void Dispose()
    {
        // Removal needs the same delegate instance that was added, which is why it is kept in a
        // field.
        EventManager.Instance.RemoveListener(EventName.AsyncLoadStart, _onEvent);
        EventManager.Instance.RemoveListener(EventName.AsyncLoadDone, _onEvent);
        AssetBundleManager.DestroyInstance();
        // The record and rule tables are static and outlive the instance, so they are emptied
        // here.
        ResBundleInfo.InitByRows([]);
        ResCheckBuildBundle.ResetMaps(false);
        HotfixDownloadMgr.Instance.ResetUpdateFile();
        ShaderVariantCollection.Compiler = null;
        LuaUtils.Clear();
        // The environment can be null when the test never started Lua; otherwise it is disposed
        // before its manager is dropped.
        LuaManager.Instance.LuaEnv?.Dispose(force: true);
        LuaManager.DestroyInstance();
        NativeGameCore.Reset();
        Udps.s_luaRawL = IntPtr.Zero;
        Loop.Dispose();
        // The log listener goes after the loop, so messages from the teardown above are still
        // recorded.
        Log.RemoveListener(_listener);
        LogUtil.m_ShowLog = false;
        LogUtil.m_ShowError = true;
        AsyncLoads.LatencyFrames = 1;
        PathUtil.CleanPath();
        // Cleanup is best effort: a file still in use leaves the folder behind but does not fail
        // the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Tiny solid PNG files, encoded by the engine's texture.</summary>
internal static class TestPng
{
    public static byte[] Solid(int w, int h)
    {
        var texture = new Engine.Rendering.Texture2D(w, h);
        // One colour per pixel, so Solid(4, 2) fills 8 entries; the array length must match the
        // texture's size.
        var pixels = new Engine.Color32[w * h];
        Array.Fill(pixels, new Engine.Color32(200, 60, 40, 255));
        texture.SetPixels32(pixels);
        return texture.EncodeToPng();
    }
}
