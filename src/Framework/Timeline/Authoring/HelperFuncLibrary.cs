using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>Kinds of model whose socket and timeline output files the authoring library finds.</summary>
public enum ModelType
{
    None = 0,
    Shape = 1,
    Bullet = 2,
}

/// <summary>
/// The authoring configuration library: the game's timeline tracks reach the authoring copies of the configuration
/// tables through it. The tables are Lua files under the application data folder ("/EditorTool/LuaData/…"), run once
/// each (until <see cref="Clear"/>) in a script state of the library's own, apart from the game's; the named tables are
/// kept in fields while the game runs, so a lookup made every frame costs one field read.
/// <para>
/// A table file runs with nothing but the plain Lua functions (no files, no loading, no system), and a name that would
/// lead outside its folder is refused. A missing or failing file is logged once and answers null until <see cref="Clear"/>.
/// On the device the folders are absent, so every lookup answers null.
/// </para>
/// </summary>
public static partial class HelperFuncLibrary
{
    public const string lua_data_path = "/EditorTool/LuaData/tab/";
    public const string socketBounding_path = "/EditorTool/LuaData/bounding/";
    public const string modelShader_path = "/EditorTool/LuaData/modelShader/";
    public const string scenes_path = "/EditorTool/LuaData/tab/scenes/";
    public const string timeline_output_path = "/Art/TimeLine/Output";
    public const string timeline_output_bullet_path = "/Art/TimeLine/Output/Bullet";

    public static readonly string resource_cfg_path = "resource_cfg.lua";
    public static readonly string plot_acting_role_cfg_path = "plot_acting_role_cfg.lua";
    public static readonly string shape_cfg_path = "shape_cfg.lua";
    public static readonly string sound_cfg_path = "sound_cfg.lua";
    public static readonly string effect_cfg_path = "effect_cfg.lua";
    public static readonly string frameevent_cfg_path = "editor_frameevent_cfg.lua";
    public static readonly string dialogContent_cfg_path = "dialog_content_cfg.lua";
    public static readonly string story_cfg_path = "story_cfg.lua";
    public static readonly string monster_cfg_path = "monster_cfg.lua";
    public static readonly string editor_matFx_cfg_path = "editor_material_fx_cfg.lua";
    public static readonly string bullect_cfg_path = "bullet_cfg.lua";
    public static readonly string camp_cfg_path = "camp_cfg.lua";
    public static readonly string ghost_cfg_path = "ghost_cfg.lua";
    public static readonly string video_cfg_path = "video_cfg.lua";
    public static readonly string combat_define_cfg_path = "combat_define_cfg.lua";
    public static readonly string trigger_cfg_path = "editor_trigger_cfg.lua";
    public static readonly string cartoon_block_path = "cartoonBlock_cfg.lua";
    public static readonly string guardian_cfg = "guardian_cfg.lua";
    public static readonly string scene_cfg = "scene_cfg.lua";
    public static readonly string motor_cfg = "motor_cfg.lua";
    public const string battle_qte_cfg_path = "battleQte_cfg.lua";
    public const string character_collision_cfg_path = "character_collision_cfg.lua";

    // A table file sees only these: it makes tables, nothing else.
    private const string RunnerChunk = """
        local load, setmetatable, pairs = load, setmetatable, pairs
        local function copy(t) local c = {} for k, v in pairs(t) do c[k] = v end return c end
        local safe = {
          pairs = pairs, ipairs = ipairs, next = next, type = type, tostring = tostring, tonumber = tonumber,
          select = select, rawget = rawget, rawset = rawset, rawequal = rawequal, rawlen = rawlen,
          setmetatable = setmetatable, getmetatable = getmetatable, error = error, assert = assert, pcall = pcall,
          unpack = table.unpack, math = copy(math), string = copy(string), table = copy(table), utf8 = copy(utf8),
        }
        return function(src, name)
          local f, err = load(src, name, "t", setmetatable({}, { __index = safe }))
          if not f then error(err, 0) end
          return f()
        end
        """;

    private static ScriptEnvironment? s_luaEnv;
    private static ScriptFunction? s_runner;
    private static readonly Dictionary<string, ScriptTable?> m_CfgDataDict = new(StringComparer.Ordinal);

    /// <summary>Where the application's data folder is (the engine's data path); tests point it elsewhere.</summary>
    internal static Func<string> DataFolder = static () => Application.DataPath;

    /// <summary>Whether the engine plays (the game, or a played preview); the authoring tool's edit mode is not.</summary>
    internal static Func<bool> IsRunning = static () => Application.IsPlaying;

    /// <summary>
    /// The library's own script state, made on first use and kept for the rest of the process. It is not published as
    /// the game's (the native module keeps talking to the game's state), and it reaches no framework type.
    /// </summary>
    public static ScriptEnvironment m_luaEnv
    {
        get
        {
            if (s_luaEnv is null || s_luaEnv.IsDisposed)
            {
                s_luaEnv = new ScriptEnvironment(GameCore.NewLuaState(0), new ScriptBindings());
                s_runner = s_luaEnv.DoString(RunnerChunk, "authoring")[0] as ScriptFunction;
            }
            return s_luaEnv;
        }
    }

    /// <summary>The table a file of the table folder evaluates to, read and run once until <see cref="Clear"/>; null when it gave none.</summary>
    public static ScriptTable? GetConfig(string cfgPath)
    {
        if (cfgPath is null) return null;
        if (m_CfgDataDict.TryGetValue(cfgPath, out var cached)) return cached;
        var table = RunFile(InFolder(lua_data_path, cfgPath), cfgPath, logFailure: true);
        m_CfgDataDict[cfgPath] = table;
        return table;
    }

    /// <summary>Whether the table folder holds a file of that name (asked without loading or logging it).</summary>
    public static bool HasConfig(string cfgPath)
    {
        if (string.IsNullOrEmpty(cfgPath)) return false;
        if (m_CfgDataDict.TryGetValue(cfgPath, out var cached)) return cached is not null;
        return InFolder(lua_data_path, cfgPath) is { } full && File.Exists(full);
    }

    /// <summary>Forgets the file cache and the derived maps; the named tables kept while running stay.</summary>
    public static void Clear()
    {
        m_FrameEventParamType = null;
        m_FrameEventEnumType = null;
        m_TriggerEnumType = null;
        m_CampEnumType = null;
        m_EffectEnumType = null;
        m_GuardianEnumType = null;
        m_ShapeEnumType = null;
        m_CfgDataDict.Clear();
        s_luaEnv?.Tick();
    }

    /// <summary>Has no effect: nothing writes authoring files from here.</summary>
    public static void SaveFile(string path, string fileName, string luaStr) { }

    /// <summary>Everything back to its first state, with a new script state on the calling thread (tests).</summary>
    internal static void Reset()
    {
        Clear();
        ClearNamedTables();
        s_luaEnv = null;
        s_runner = null;
        DataFolder = static () => Application.DataPath;
        IsRunning = static () => Application.IsPlaying;
    }

    // The full path of a name inside one of the library's folders, or null when it would lead outside it.
    private static string? InFolder(string folder, string name)
    {
        try
        {
            var root = Path.GetFullPath(DataFolder() + folder);
            var full = Path.GetFullPath(DataFolder() + folder + name);
            var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>Runs a file and gives its first result when that is a table. A refused, missing or failing file gives null (logged when asked).</summary>
    private static ScriptTable? RunFile(string? fullPath, string name, bool logFailure)
    {
        if (fullPath is null)
        {
            Log.Error($"HelperFuncLibrary: '{name}' leads outside its folder; refused");
            return null;
        }
        try
        {
            return RunText(File.ReadAllText(fullPath), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ScriptException or NotSupportedException)
        {
            if (logFailure) Log.Error($"HelperFuncLibrary: {fullPath} did not load: {e.Message}");
            return null;
        }
    }

    private static ScriptTable? RunText(string text, out int resultCount)
    {
        _ = m_luaEnv;
        var results = s_runner!.CallMulti(text, "chunk");
        resultCount = results.Length;
        return results.Length > 0 ? results[0] as ScriptTable : null;
    }

    /// <summary>A table value as an integer: numbers (whole or not, truncated) and numeric texts; 0 otherwise.</summary>
    internal static long Integer(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d when double.IsFinite(d) => (long)d,
        float f when float.IsFinite(f) => (long)f,
        string s when long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) => n,
        _ => 0,
    };
}
