/*
 * Bridges C# to Lua functions and tables by name. A typical operation goes through Call, which
 * asks ModuleFunction and Module for the function in the environment LuaManager holds at that
 * moment, runs it and releases the function handle; First, At, TextForm and TableResult then
 * decode the returned array. Tables and functions among the results are handles that someone must
 * dispose, so a ScriptTable returned from here belongs to the caller. The one piece of state is
 * the delegate cached by CallCommon, which Clear must drop before the environment is replaced. The
 * configuration getters skip modules and read global tables by path.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The shape CallCommon binds the script function "Common" to: one string in, nothing back.
/// </summary>
public delegate void CommonDelegate(string a);
public delegate void DelegateFloat(float f);
public delegate void DelegateNode();
public delegate void DelegateInt(int i);
public delegate void DelegateParams(int id, object[] param);
public delegate string DelegateParamsStr(object[] param);

/// <summary>
/// The framework's whole contract for calling into the scripts. Each operation finds a module the scripts have
/// already loaded (in <c>package.loaded</c>), takes a function of a fixed name, calls it and turns the result
/// into a plain value; a missing environment, module or function, or a result of another kind, gives the
/// operation's default. Errors raised by the script function reach the caller.
/// </summary>
public static class LuaUtils
{
    /// <summary>
    /// Module names are appended to "package.loaded." and looked up as a dotted path, so the slash
    /// keeps a name together as one key. They must match the names under which the scripts load the
    /// modules; a mismatch raises no error, the operations just give their defaults.
    /// </summary>
    public const string CallLuaUtilsModule = "utils/callLuaUtils";
    public const string HotfixMgrModule = "hotfix/hotfixMgr";
    public const string WebViewUtilsModule = "utils/webViewUtils";
    public const string SysNoticeUtilsModule = "utils/sysNoticeUtils";

    /// <summary>
    /// Bound to a function of the environment that was current at the first successful CallCommon,
    /// unlike the other operations, which look their function up on each call.
    /// </summary>
    private static CommonDelegate? m_CommonDelegate;

    // ---------- utils/callLuaUtils ----------

    public static void PlaySound(int soundId)
    {
        // Ids of 0 and below mean no sound here: they return before any lookup, so the scripts
        // never see them.
        if (soundId > 0) Call(CallLuaUtilsModule, "PlaySound", soundId);
    }

    public static void StopSound(int soundId)
    {
        if (soundId > 0) Call(CallLuaUtilsModule, "StopSound", soundId);
    }

    /// <summary>
    /// Only a Lua boolean true counts. A script that returns 1 or "true" gets false here, because
    /// the result is matched by type and not converted.
    /// </summary>
    public static bool IsLoopSound(int soundId)
        => soundId > 0 && First(Call(CallLuaUtilsModule, "IsLoopSound", soundId)) is true;

    public static void RegisterSceneAudio(int audioId, SceneObject gObj) => Call(CallLuaUtilsModule, "RegisterSceneAudio", audioId, gObj);

    public static void UnregisterSceneAudio(SceneObject gObj) => Call(CallLuaUtilsModule, "UnregisterSceneAudio", gObj);

    /// <summary>
    /// Reads PosX and PosY from the table "GetActorFaceCfg" returns and releases that table before
    /// leaving. Without a table the position is (0, 0), which a caller cannot tell from a
    /// configured (0, 0).
    /// </summary>
    public static Vector2 GetActorFacePos(int actorResId)
    {
        var result = Call(CallLuaUtilsModule, "GetActorFaceCfg", actorResId);
        if (First(result) is ScriptTable cfg)
            using (cfg)
                return new Vector2(cfg.Get<float>("PosX"), cfg.Get<float>("PosY"));
        // Logs only when the function ran and gave a first result that is neither nil nor a table.
        // A missing environment, module or function, or a nil result, stays silent.
        if (result is { Length: > 0 } && result[0] is not null) LogUtil.Log("!!无法获取ActorFace的位置数据, actorResId:" + actorResId);
        return Vector2.Zero;
    }

    /// <summary>
    /// Uses the same script function as GetActorFacePos but reads AtlasResId. -1 stands for no
    /// atlas, both when there is no table and when the table lacks the field.
    /// </summary>
    public static int GetActorFaceAtlasResId(int actorResId)
    {
        var result = Call(CallLuaUtilsModule, "GetActorFaceCfg", actorResId);
        if (First(result) is ScriptTable cfg)
            using (cfg)
                return cfg.Get("AtlasResId", -1);
        if (result is { Length: > 0 } && result[0] is not null) LogUtil.Log("!!无法获取ActorFace的图集数据, actorResId:" + actorResId);
        return -1;
    }

    /// <summary>
    /// The getters built on TableResult hand over a live table handle, or null when there is none.
    /// The caller disposes it, and should do so before the environment is replaced.
    /// </summary>
    public static ScriptTable? GetCollisionInfo() => TableResult(CallLuaUtilsModule, "GetCollisionInfo");
    public static ScriptTable? GetAoeInfo() => TableResult(CallLuaUtilsModule, "GetAoeInfo");
    public static ScriptTable? GetModelShaderCfg(int id) => TableResult(CallLuaUtilsModule, "GetModelShaderCfg", id);
    public static ScriptTable? GetGhostCfg(int id) => TableResult(CallLuaUtilsModule, "GetGhostCfg", id);
    /// <summary>
    /// A numeric result comes back as its digits, for example 12 as "12"; nil, a table or a
    /// function gives null.
    /// </summary>
    public static string? GetVideoName(int id) => TextForm(First(Call(CallLuaUtilsModule, "GetVideoName", id)));
    public static ScriptTable? GetSceneMarkConfig() => TableResult(CallLuaUtilsModule, "GetSceneMarkConfig");

    /// <summary>
    /// The result passes through text, so the integer 42 and the string "42" both give 42. A
    /// fraction such as 42.5, a value beyond 32 bits or a missing result fails the parse and gives
    /// 0.
    /// </summary>
    public static int GetEntityIdByTrans(Transform Trans)
        => int.TryParse(TextForm(First(Call(CallLuaUtilsModule, "GetEntityIdByTrans", Trans))), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    /// <summary>
    /// Parsing the text form accepts a Lua true as well as the strings "true" and "True". A number
    /// does not parse as a flag, so 1 gives false.
    /// </summary>
    public static bool TryAddAIMonitor(int entityId)
        => bool.TryParse(TextForm(First(Call(CallLuaUtilsModule, "TryAddAIMonitor", entityId))), out var added) && added;

    public static void TryRemoveAIMonitor(int entityId) => Call(CallLuaUtilsModule, "TryRemoveAIMonitor", entityId);

    /// <summary>The scripts' input switch; nothing when the module or the function is missing.</summary>
    public static void SetInputEnable(bool enable) => Call(CallLuaUtilsModule, "SetInputEnable", enable);

    public static bool TryAddTriggerMonitor()
    {
        Call(CallLuaUtilsModule, "AddTriggerMonitor");
        return false;
    }

    public static void TryRemovTriggerMonitor() => Call(CallLuaUtilsModule, "RemoveTriggerMonitor");
    public static void HotfixEntitiesAnimData() => Call(CallLuaUtilsModule, "HotfixEntitiesAnimData");
    /// <summary>
    /// The script function is named "ChangeCurEntityShape", not like this method. The string is the
    /// real link: after a rename on one side only, Call finds no function and the request is
    /// dropped without an error.
    /// </summary>
    public static void ChangeEntityShape(int shapeId) => Call(CallLuaUtilsModule, "ChangeCurEntityShape", shapeId);
    public static void UpdateAllSetting() => Call(CallLuaUtilsModule, "UpdateAllSetting");
    /// <summary>
    /// Accepts a number or a string, so 7 becomes "7"; "0" is the answer when no text can be had.
    /// </summary>
    public static string GetSdkChId() => TextForm(First(Call(CallLuaUtilsModule, "GetSdkChId"))) ?? "0";

    public static ScriptTable? GetCombatDefineConstCfg(string constKey) => TableResult(CallLuaUtilsModule, "GetCombatDefineConstCfg", constKey);
    public static ScriptTable? GetCapsuleColliderData(int capsuleColliderId) => TableResult(CallLuaUtilsModule, "GetCapsuleColliderData", capsuleColliderId);

    public static void CallLuaBaseEntityError(int entityId, int resId, string msg)
        => Call(CallLuaUtilsModule, "OnCallLuaBaseEntityError", entityId, resId, msg);

    /// <summary>
    /// The scripts must return an integer or its digits. A Lua true turns into the text "True",
    /// which does not parse, and so gives 0.
    /// </summary>
    public static int IsDynamicBone()
        => int.TryParse(TextForm(First(Call(CallLuaUtilsModule, "IsDynamicBone"))), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Whether the scripts have bone chains switched on, as an integer; 0 when anything is missing.</summary>
    public static int IsBoneChainOn()
        => int.TryParse(TextForm(First(Call(CallLuaUtilsModule, "IsBoneChainOn"))), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static bool IsForceGuide() => First(Call(CallLuaUtilsModule, "IsForceGuide")) is true;

    public static ScriptTable? GetAiTreeFrameInfo(int entityId) => TableResult(CallLuaUtilsModule, "GetAiTreeFrameInfo", entityId);
    public static ScriptTable? GetAllEffectInfo() => TableResult(CallLuaUtilsModule, "GetAllEffectInfo");
    public static void SaveProgramRunTime() => Call(CallLuaUtilsModule, "SaveProgramRunTime");
    /// <summary>
    /// Takes a string result only, with no conversion: a script returning the number 1.2 gives "0"
    /// here, whereas GetSdkChId would keep its digits. GetResVer follows the same rule.
    /// </summary>
    public static string GetAppVer() => First(Call(CallLuaUtilsModule, "GetAppVer")) as string ?? "0";
    public static string GetResVer() => First(Call(CallLuaUtilsModule, "GetResVer")) as string ?? "0";

    /// <summary>
    /// Asks the scripts for the final window size: true only when exactly two results convert to 32-bit
    /// integers (fractions rounded to even) and both are above 0.
    /// </summary>
    public static bool GetScreenFinalWidthHeight(int width, int height, out int finalWidth, out int finalHeight)
    {
        // Both sizes start at 0 for the early exits. Later on, false can come with a size already
        // filled in, for example 1920 and 0, so callers must go by the return value. The script
        // call is outside the try block, so its errors still reach the caller, while conversion
        // errors are logged and give false.
        finalWidth = 0;
        finalHeight = 0;
        if (width <= 0 || height <= 0) return false;
        var result = Call(CallLuaUtilsModule, "GetScreenFinalWidthHeight", width, height);
        if (result is not { Length: 2 })
        {
            // Results in the wrong number may contain table or function handles, which are
            // released because nobody else receives them.
            DisposeAll(result, 0);
            return false;
        }
        try
        {
            finalWidth = ToInt32(result[0]);
            finalHeight = ToInt32(result[1]);
        }
        catch (Exception e)
        {
            DisposeAll(result, 0);
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "GetScreenFinalWidthHeight width:{0} height:{1} 异常原因:{2}", width, height, e));
            return false;
        }
        return finalWidth > 0 && finalHeight > 0;
    }

    public static void ChangeScreenWidthHeightCallback(int oldWidth, int oldHeight)
        => Call(CallLuaUtilsModule, "ChangeScreenWidthHeightCallback", oldWidth, oldHeight);

    /// <summary>The report address (text form of the first result) and the body (the second), or none and "".</summary>
    public static string? GetClientLogData(string content, int errorTag, out string jsonBodyString)
    {
        // The body is read before the address, but each has its own index, so the order does not
        // matter. TextForm already disposes a table or function it meets and DisposeAll passes
        // over the same entries again, so disposing a handle twice has to be harmless.
        var result = Call(CallLuaUtilsModule, "GetClientLogData", content, errorTag);
        jsonBodyString = TextForm(At(result, 1)) ?? string.Empty;
        var address = TextForm(At(result, 0));
        DisposeAll(result, 0);
        return address;
    }

    public static void EnterPreviewScene(int stageId, int heroId1, int heroId2, int heroId3)
        => Call(CallLuaUtilsModule, "EnterPreviewScene", stageId, heroId1, heroId2, heroId3);

    /// <summary>
    /// Arguments reach Lua by position, so this order is part of the contract with the script
    /// function. Swapping two integers or two flags still compiles but changes what the script
    /// receives.
    /// </summary>
    public static void EnterReplayScene(int combatId, int playerIdx, int skipFrame, int saveType, int interval, int endFrame, int replyCount,
        bool delPreData, bool compareResult, int m_SkipFrameType, int randomRateType, float rateMin, float rateMax, bool playerIdxAdd)
        => Call(CallLuaUtilsModule, "EnterReplayScene", combatId, playerIdx, skipFrame, saveType, interval, endFrame, replyCount,
            delPreData, compareResult, m_SkipFrameType, randomRateType, rateMin, rateMax, playerIdxAdd);

    public static void EnterReplayDataScene(int combatId, int playerIdx, int replayCount, int saveType, int interval, int endFrame,
        bool delPreData, bool compareResult, bool playerIdxAdd)
        => Call(CallLuaUtilsModule, "EnterReplayDataScene", combatId, playerIdx, replayCount, saveType, interval, endFrame,
            delPreData, compareResult, playerIdxAdd);

    /// <summary>Calls the scripts' "Common" function, found once and kept until <see cref="Clear"/>.</summary>
    public static void CallCommon(string name)
    {
        if (m_CommonDelegate is null)
        {
            var fn = ModuleFunction(CallLuaUtilsModule, "Common");
            // A missing function is not remembered, so a call made before the scripts have loaded
            // the module does nothing and the next call looks again.
            if (fn is null) return;
            // The function handle is not disposed here as it is in Call, since the delegate goes
            // on using it; Clear releases it through the delegate.
            m_CommonDelegate = fn.ToDelegate<CommonDelegate>();
        }
        m_CommonDelegate(name);
    }

    // ---------- hotfix/hotfixMgr ----------

    public static string GetLoginNoticeRequestData(string key, out string jsonBodyString)
    {
        var result = Call(HotfixMgrModule, "GetLoginNoticeRequestData", key);
        jsonBodyString = TextForm(At(result, 1)) ?? string.Empty;
        var address = TextForm(At(result, 0)) ?? string.Empty;
        DisposeAll(result, 0);
        return address;
    }

    public static void ChangeHttpHost() => Call(HotfixMgrModule, "ChangeHttpHost");

    public static string RecordVideoPlayFinish()
    {
        DisposeAll(Call(HotfixMgrModule, "RecordVideoPlayFinish"), 0);
        return string.Empty;
    }

    /// <summary>
    /// Asks the hotfix module, not callLuaUtils as GetSdkChId does, so the two can differ depending
    /// on which module is loaded.
    /// </summary>
    public static string HotfixGetSdkChId() => TextForm(First(Call(HotfixMgrModule, "GetSdkChId"))) ?? "0";

    /// <summary>
    /// The hotfix sound operations call script names such as "PlaySound" in hotfixMgr; the module
    /// alone separates this one from PlaySound above.
    /// </summary>
    public static void PlayHotfixSound(int soundId)
    {
        if (soundId > 0) Call(HotfixMgrModule, "PlaySound", soundId);
    }

    public static void StopHotfixSound(int soundId)
    {
        if (soundId > 0) Call(HotfixMgrModule, "StopSound", soundId);
    }

    public static void PauseHotfixSound(int soundId)
    {
        if (soundId > 0) Call(HotfixMgrModule, "PauseSound", soundId);
    }

    public static void ResumeHotfixSound(int soundId)
    {
        if (soundId > 0) Call(HotfixMgrModule, "ResumeSound", soundId);
    }

    // ---------- utils/webViewUtils, utils/sysNoticeUtils ----------

    public static void WebViewMessageReceived(string message) => Call(WebViewUtilsModule, "MessageReceivedModle", message);

    public static void EmbeddedBrowserMessageReceived(string message)
    {
        // Looks up the module itself instead of using Call, so that its presence can be logged
        // ("Null" when absent). Both handles are released on exit, also when the script function
        // throws.
        using var module = Module(WebViewUtilsModule);
        Engine.Log.Info(module?.ToString() ?? "Null");
        if (module is null) return;
        Engine.Log.Info("LuaUitls,  PC传送");
        using var fn = module.GetFunction("MessageReceivedPC");
        fn?.CallMulti(message);
    }

    /// <summary>The "content" field of each integer-keyed table entry of "ConvertCode"'s result, in traversal order.</summary>
    public static List<string?> GetNoticeContent(string str)
    {
        var list = new List<string?>();
        var result = Call(SysNoticeUtilsModule, "ConvertCode", str);
        if (First(result) is ScriptTable table)
        {
            // With { [1] = { content = "a" }, x = { content = "b" } } the list is just "a", as the
            // key x is not an integer. An entry without content adds a null. Every handle the
            // traversal yields is released, skipped entries included.
            foreach (var (key, value) in table.Pairs())
            {
                if (key is long && value is ScriptTable entry) list.Add(TextForm(entry.Get<object>("content")));
                (value as ScriptReference)?.Dispose();
            }
            table.Dispose();
        }
        return list;
    }

    // ---------- configuration tables ----------

    public static ScriptTable? GetAllGhostCfg() => LuaManager.Instance.GetLuaEnv()?.GetTable("ALLSETTING.Ghost_Cfg.GhostData");
    /// <summary>
    /// These getters read a global path directly and run no script function; the caller owns the
    /// returned table.
    /// </summary>
    public static ScriptTable? GetMutLangUITextCfg() => LuaManager.Instance.GetLuaEnv()?.GetTable("ALLSETTING.ML_UI_Cfg.UIText");
    public static ScriptTable? GetMutLangUIImgCfg() => LuaManager.Instance.GetLuaEnv()?.GetTable("ALLSETTING.ML_UI_Cfg.UIImage");
    public static ScriptTable? GetMutLangConst() => LuaManager.Instance.GetLuaEnv()?.GetTable("ALLSETTING.ML_Const_Cfg");

    /// <summary>The language code for an id: "en" without environment or table; none when the table lacks the id.</summary>
    public static string? GetMulLangTypeENByID(int langID)
    {
        using var table = LuaManager.Instance.GetLuaEnv()?.GetTable("ALLSETTING.ML_Const_Cfg.DefineID2EN.LANGUAGE_TYPE");
        if (table is null) return "en";
        return TextForm(table.Get<object>(langID));
    }

    /// <summary>The current language type: 1 without environment; otherwise the stored "LanguageType".</summary>
    public static int GetCurMutLangType()
    {
        var env = LuaManager.Instance.GetLuaEnv();
        if (env is null) return 1;
        using var constants = env.GetTable("ALLSETTING.ML_Const_Cfg.MutLangConst.Const");
        // The saved preference wins. With nothing saved, the constants table supplies the default,
        // or 0 if it lacks the field; without that table the default is 1.
        if (constants is not null) return Engine.Storage.Preferences.GetInt("LanguageType", constants.Get("LanguageType", 0));
        return Engine.Storage.Preferences.GetInt("LanguageType", 1);
    }

    // ---------- entry module, tables ----------

    /// <summary>Runs "require 'main'" and then "main.Start()"; errors reach the caller.</summary>
    public static void CallMainStart()
    {
        var env = LuaManager.Instance.GetLuaEnv() ?? throw new InvalidOperationException("CallMainStart: no Lua environment");
        // In Lua, require runs a module once per environment. The new environment made by
        // LuaManager.Restart therefore runs main afresh, while a second call in the same
        // environment would only repeat main.Start(). The module has to set a global named main
        // for the next line to work.
        env.DoString("require 'main'", "chunk");
        env.DoString("main.Start()", "chunk");
    }

    /// <summary>Drops the cached "Common" function; called before the environment is replaced or the host ends.</summary>
    public static void Clear()
    {
        // Has to run while the old environment is still alive: a delegate left here would keep
        // holding one of its functions, and CallCommon would go on calling it after a restart.
        ScriptFunction.Release(m_CommonDelegate);
        m_CommonDelegate = null;
    }

    public static bool LuaTableToVector3(ScriptTable? table, out Vector3 vector)
    {
        // Lua arrays start at 1, so at least three elements are needed; { 1, 2, 3, 4 } gives (1,
        // 2, 3) and ignores the rest. The table stays the caller's to dispose.
        if (table is not null && table.Length > 2)
        {
            vector = new Vector3(table.Get<float>(1), table.Get<float>(2), table.Get<float>(3));
            return true;
        }
        vector = Vector3.Zero;
        return false;
    }

    /// <summary>Runs a script table file in a throw-away environment and returns the table it gives, or none.</summary>
    public static ScriptTable? GetLuaTableFromTabName(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Engine.Log.Error("不存在文件:" + path);
                return null;
            }
            var text = File.ReadAllText(path);
            // This environment is separate from the one LuaManager keeps, so the file cannot see
            // the game's globals, and the returned table belongs to it.
            var env = LuaManager.CreateLuaEnv(false);
            var result = env.DoString(text, "chunk");
            if (First(result) is ScriptTable table)
            {
                // Starts at 1 because the first result is the table being returned; releasing it
                // too would hand the caller a dead handle.
                DisposeAll(result, 1);
                return table;
            }
            DisposeAll(result, 0);
            Engine.Log.Error("解析表格异常 " + path);
            return null;
        }
        catch (Exception e)
        {
            Engine.Log.Error("ex " + e);
            return null;
        }
    }

    // ---------- the shared steps ----------

    private static ScriptTable? Module(string module) => LuaManager.Instance.GetLuaEnv()?.GetTable("package.loaded." + module);

    /// <summary>
    /// Releases the module table but passes the function handle on, so the caller must dispose it
    /// or bind it to a delegate.
    /// </summary>
    private static ScriptFunction? ModuleFunction(string module, string function)
    {
        using var table = Module(module);
        return table?.GetFunction(function);
    }

    /// <summary>Calls a module function; null when the environment, module or function is missing.</summary>
    private static object?[]? Call(string module, string function, params object?[] args)
    {
        using var fn = ModuleFunction(module, function);
        return fn?.CallMulti(args);
    }

    /// <summary>
    /// Keeps the first result for the caller and releases those after it.
    /// </summary>
    private static ScriptTable? TableResult(string module, string function, params object?[] args)
    {
        var result = Call(module, function, args);
        var table = First(result) as ScriptTable;
        DisposeAll(result, 1);
        return table;
    }

    private static object? First(object?[]? result) => At(result, 0);

    /// <summary>
    /// A null array, an index past the end and a nil result all read as null, which lets the
    /// operations fall back to one default for all three.
    /// </summary>
    private static object? At(object?[]? result, int index) => result is not null && index < result.Length ? result[index] : null;

    /// <summary>Releases the handles among the results from <paramref name="from"/> on.</summary>
    private static void DisposeAll(object?[]? result, int from)
    {
        if (result is null) return;
        for (var i = from; i < result.Length; i++) (result[i] as ScriptReference)?.Dispose();
    }

    /// <summary>The ordinary text of a value: numbers as decimal digits, flags as "True" or "False"; none for tables and functions.</summary>
    private static string? TextForm(object? value) => value switch
    {
        null => null,
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        ScriptReference r => DisposeToNone(r),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    // A table or a function has no text form a row could use: it counts as a result of another kind.
    private static string? DisposeToNone(ScriptReference r)
    {
        r.Dispose();
        return null;
    }

    /// <summary>
    /// Throws when a value does not fit: 3000000000 overflows instead of wrapping. 2.5 gives 2 and
    /// 3.5 gives 4, numeric strings are parsed, and null converts to 0, which
    /// GetScreenFinalWidthHeight then rejects as a size.
    /// </summary>
    private static int ToInt32(object? value) => value switch
    {
        long l => checked((int)l),
        double d => checked((int)Math.Round(d, MidpointRounding.ToEven)),
        _ => Convert.ToInt32(value, CultureInfo.InvariantCulture),
    };
}
