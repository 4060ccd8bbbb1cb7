/*
 * Checks the C# calls in LuaUtils that forward to script modules: which function each one reaches,
 * how results are converted and which default comes back when there is no usable answer. Two
 * tables of cases drive the broad tests, one holding defaults and one holding answers from
 * recording modules. Narrower tests load small module bodies through Modules and then make the C#
 * call. Scripts must be in package.loaded or in the global ALLSETTING before that call, since with
 * no module loaded the tests expect defaults. State inside Lua lasts for one test, while saved
 * preferences have to be removed by hand.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Host;

public sealed class LuaUtilsTests : HostTestBase
{
    /// <summary>Every row with a result, called with no module loaded, with its default.</summary>
    public static TheoryData<string, Func<object?>, object?> Rows => new()
    {
        { "IsLoopSound", () => LuaUtils.IsLoopSound(3), false },
        { "GetActorFacePos", () => LuaUtils.GetActorFacePos(1), Vector2.Zero },
        { "GetActorFaceAtlasResId", () => LuaUtils.GetActorFaceAtlasResId(1), -1 },
        { "GetCollisionInfo", () => LuaUtils.GetCollisionInfo(), null },
        { "GetAoeInfo", () => LuaUtils.GetAoeInfo(), null },
        { "GetModelShaderCfg", () => LuaUtils.GetModelShaderCfg(1), null },
        { "GetGhostCfg", () => LuaUtils.GetGhostCfg(1), null },
        { "GetVideoName", () => LuaUtils.GetVideoName(1), null },
        { "GetSceneMarkConfig", () => LuaUtils.GetSceneMarkConfig(), null },
        { "GetEntityIdByTrans", () => LuaUtils.GetEntityIdByTrans(new SceneObject("t").Transform), 0 },
        { "TryAddAIMonitor", () => LuaUtils.TryAddAIMonitor(1), false },
        { "TryAddTriggerMonitor", () => LuaUtils.TryAddTriggerMonitor(), false },
        { "GetSdkChId", () => LuaUtils.GetSdkChId(), "0" },
        { "GetCombatDefineConstCfg", () => LuaUtils.GetCombatDefineConstCfg("k"), null },
        { "GetCapsuleColliderData", () => LuaUtils.GetCapsuleColliderData(1), null },
        { "IsDynamicBone", () => LuaUtils.IsDynamicBone(), 0 },
        { "IsBoneChainOn", () => LuaUtils.IsBoneChainOn(), 0 },
        { "IsForceGuide", () => LuaUtils.IsForceGuide(), false },
        { "GetAiTreeFrameInfo", () => LuaUtils.GetAiTreeFrameInfo(1), null },
        { "GetAllEffectInfo", () => LuaUtils.GetAllEffectInfo(), null },
        { "GetAppVer", () => LuaUtils.GetAppVer(), "0" },
        { "GetResVer", () => LuaUtils.GetResVer(), "0" },
        { "GetScreenFinalWidthHeight", () => LuaUtils.GetScreenFinalWidthHeight(100, 100, out var w, out var h) ? (w, h) : (object)false, false },
        { "GetClientLogData", () => (LuaUtils.GetClientLogData("c", 1, out var body), body), (null as string, "") },
        { "GetLoginNoticeRequestData", () => (LuaUtils.GetLoginNoticeRequestData("k", out var body), body), ("", "") },
        { "RecordVideoPlayFinish", () => LuaUtils.RecordVideoPlayFinish(), "" },
        { "HotfixGetSdkChId", () => LuaUtils.HotfixGetSdkChId(), "0" },
        { "GetNoticeContent", () => LuaUtils.GetNoticeContent("x").Count, 0 },
        { "GetAllGhostCfg", () => LuaUtils.GetAllGhostCfg(), null },
        { "GetMutLangUITextCfg", () => LuaUtils.GetMutLangUITextCfg(), null },
        { "GetMutLangUIImgCfg", () => LuaUtils.GetMutLangUIImgCfg(), null },
        { "GetMutLangConst", () => LuaUtils.GetMutLangConst(), null },
        { "GetMulLangTypeENByID", () => LuaUtils.GetMulLangTypeENByID(1), "en" },
        { "GetCurMutLangType", () => LuaUtils.GetCurMutLangType(), 1 },
    };

    // Recording modules: every function notes "module.Function(arguments)" and answers from the table `answers`.
    private const string Recorder = """
        local function record(module)
          return setmetatable({}, { __index = function(_, name)
            return function(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[i] = (type(v) == 'userdata' or type(v) == 'table') and type(v) or tostring(v)
              end
              received[#received + 1] = module .. '.' .. name .. '(' .. table.concat(parts, ',') .. ')'
              local answer = answers[module .. '.' .. name]
              if answer then return answer(...) end
            end
          end })
        end
        received = {}
        answers = {
          ['call.IsLoopSound'] = function() return true end,
          ['call.GetActorFaceCfg'] = function() return { PosX = 1.5, PosY = 2, AtlasResId = 77 } end,
          ['call.GetCollisionInfo'] = function() return { k = 1 } end,
          ['call.GetAoeInfo'] = function() return { k = 2 } end,
          ['call.GetModelShaderCfg'] = function(id) return { k = id } end,
          ['call.GetGhostCfg'] = function(id) return { k = id } end,
          ['call.GetVideoName'] = function(id) return 'clip' .. id end,
          ['call.GetSceneMarkConfig'] = function() return { k = 6 } end,
          ['call.GetEntityIdByTrans'] = function() return 42 end,
          ['call.TryAddAIMonitor'] = function() return true end,
          ['call.GetSdkChId'] = function() return 1001 end,
          ['call.GetCombatDefineConstCfg'] = function(key) return { k = key } end,
          ['call.GetCapsuleColliderData'] = function(id) return { k = id } end,
          ['call.IsDynamicBone'] = function() return 1 end,
          ['call.IsBoneChainOn'] = function() return 1 end,
          ['call.IsForceGuide'] = function() return true end,
          ['call.GetAiTreeFrameInfo'] = function(id) return { k = id } end,
          ['call.GetAllEffectInfo'] = function() return { k = 8 } end,
          ['call.GetAppVer'] = function() return '1.2' end,
          ['call.GetResVer'] = function() return '3' end,
          ['call.GetScreenFinalWidthHeight'] = function(w, h) return w * 2, h * 2 end,
          ['call.GetClientLogData'] = function(c, tag) return 'url' .. tag, 'body ' .. c end,
          ['hotfix.GetLoginNoticeRequestData'] = function(key) return 'addr', 'body ' .. key end,
          ['hotfix.GetSdkChId'] = function() return 'ch' end,
          ['notice.ConvertCode'] = function(s) return { { content = s }, { content = 'b' } } end,
        }
        package.loaded['utils/callLuaUtils'] = record('call')
        package.loaded['hotfix/hotfixMgr'] = record('hotfix')
        package.loaded['utils/webViewUtils'] = record('web')
        package.loaded['utils/sysNoticeUtils'] = record('notice')
        ALLSETTING = {
          Ghost_Cfg = { GhostData = { k = 'ghost' } },
          ML_UI_Cfg = { UIText = { k = 'text' }, UIImage = { k = 'image' } },
          ML_Const_Cfg = { k = 'const', DefineID2EN = { LANGUAGE_TYPE = { [3] = 'jp' } }, MutLangConst = { Const = { LanguageType = 4 } } },
        }
        """;

    /// <summary>
    /// Reads the field k that the sample tables carry, then disposes the table, so that a case
    /// leaves no open handle behind. A null table gives null. Lua integers come back as long, which
    /// is why the cases expect 1L and not 1.
    /// </summary>
    private static object? Field(ScriptTable? table)
    {
        using (table) return table?.Get<object>("k");
    }

    /// <summary>Every row of the contract with sample arguments: what it answers, and what the scripts received.</summary>
    public static TheoryData<string, Func<object?>, object?, string> Answers => new()
    {
        { "PlaySound", () => { LuaUtils.PlaySound(3); return null; }, null, "call.PlaySound(3)" },
        { "StopSound", () => { LuaUtils.StopSound(3); return null; }, null, "call.StopSound(3)" },
        { "IsLoopSound", () => LuaUtils.IsLoopSound(3), true, "call.IsLoopSound(3)" },
        { "RegisterSceneAudio", () => { LuaUtils.RegisterSceneAudio(5, new SceneObject("a")); return null; }, null, "call.RegisterSceneAudio(5,userdata)" },
        { "UnregisterSceneAudio", () => { LuaUtils.UnregisterSceneAudio(new SceneObject("a")); return null; }, null, "call.UnregisterSceneAudio(userdata)" },
        { "GetActorFacePos", () => LuaUtils.GetActorFacePos(1), new Vector2(1.5f, 2), "call.GetActorFaceCfg(1)" },
        { "GetActorFaceAtlasResId", () => LuaUtils.GetActorFaceAtlasResId(1), 77, "call.GetActorFaceCfg(1)" },
        { "GetCollisionInfo", () => Field(LuaUtils.GetCollisionInfo()), 1L, "call.GetCollisionInfo()" },
        { "GetAoeInfo", () => Field(LuaUtils.GetAoeInfo()), 2L, "call.GetAoeInfo()" },
        { "GetModelShaderCfg", () => Field(LuaUtils.GetModelShaderCfg(4)), 4L, "call.GetModelShaderCfg(4)" },
        { "GetGhostCfg", () => Field(LuaUtils.GetGhostCfg(5)), 5L, "call.GetGhostCfg(5)" },
        { "GetVideoName", () => LuaUtils.GetVideoName(9), "clip9", "call.GetVideoName(9)" },
        { "GetSceneMarkConfig", () => Field(LuaUtils.GetSceneMarkConfig()), 6L, "call.GetSceneMarkConfig()" },
        { "GetEntityIdByTrans", () => LuaUtils.GetEntityIdByTrans(new SceneObject("t").Transform), 42, "call.GetEntityIdByTrans(userdata)" },
        { "TryAddAIMonitor", () => LuaUtils.TryAddAIMonitor(1), true, "call.TryAddAIMonitor(1)" },
        { "TryRemoveAIMonitor", () => { LuaUtils.TryRemoveAIMonitor(1); return null; }, null, "call.TryRemoveAIMonitor(1)" },
        { "SetInputEnable", () => { LuaUtils.SetInputEnable(false); return null; }, null, "call.SetInputEnable(false)" },
        { "TryAddTriggerMonitor", () => LuaUtils.TryAddTriggerMonitor(), false, "call.AddTriggerMonitor()" },
        { "TryRemovTriggerMonitor", () => { LuaUtils.TryRemovTriggerMonitor(); return null; }, null, "call.RemoveTriggerMonitor()" },
        { "HotfixEntitiesAnimData", () => { LuaUtils.HotfixEntitiesAnimData(); return null; }, null, "call.HotfixEntitiesAnimData()" },
        { "ChangeEntityShape", () => { LuaUtils.ChangeEntityShape(7); return null; }, null, "call.ChangeCurEntityShape(7)" },
        { "UpdateAllSetting", () => { LuaUtils.UpdateAllSetting(); return null; }, null, "call.UpdateAllSetting()" },
        { "GetSdkChId", () => LuaUtils.GetSdkChId(), "1001", "call.GetSdkChId()" },
        { "GetCombatDefineConstCfg", () => Field(LuaUtils.GetCombatDefineConstCfg("key")), "key", "call.GetCombatDefineConstCfg(key)" },
        { "GetCapsuleColliderData", () => Field(LuaUtils.GetCapsuleColliderData(2)), 2L, "call.GetCapsuleColliderData(2)" },
        { "CallLuaBaseEntityError", () => { LuaUtils.CallLuaBaseEntityError(1, 2, "m"); return null; }, null, "call.OnCallLuaBaseEntityError(1,2,m)" },
        { "IsDynamicBone", () => LuaUtils.IsDynamicBone(), 1, "call.IsDynamicBone()" },
        { "IsBoneChainOn", () => LuaUtils.IsBoneChainOn(), 1, "call.IsBoneChainOn()" },
        { "IsForceGuide", () => LuaUtils.IsForceGuide(), true, "call.IsForceGuide()" },
        { "GetAiTreeFrameInfo", () => Field(LuaUtils.GetAiTreeFrameInfo(3)), 3L, "call.GetAiTreeFrameInfo(3)" },
        { "GetAllEffectInfo", () => Field(LuaUtils.GetAllEffectInfo()), 8L, "call.GetAllEffectInfo()" },
        { "SaveProgramRunTime", () => { LuaUtils.SaveProgramRunTime(); return null; }, null, "call.SaveProgramRunTime()" },
        { "GetAppVer", () => LuaUtils.GetAppVer(), "1.2", "call.GetAppVer()" },
        { "GetResVer", () => LuaUtils.GetResVer(), "3", "call.GetResVer()" },
        { "GetScreenFinalWidthHeight", () => LuaUtils.GetScreenFinalWidthHeight(640, 360, out var w, out var h) ? (w, h) : (object)false, (1280, 720), "call.GetScreenFinalWidthHeight(640,360)" },
        { "ChangeScreenWidthHeightCallback", () => { LuaUtils.ChangeScreenWidthHeightCallback(1, 2); return null; }, null, "call.ChangeScreenWidthHeightCallback(1,2)" },
        { "GetClientLogData", () => (LuaUtils.GetClientLogData("c", 1, out var body), body), ("url1", "body c"), "call.GetClientLogData(c,1)" },
        { "EnterPreviewScene", () => { LuaUtils.EnterPreviewScene(1, 2, 3, 4); return null; }, null, "call.EnterPreviewScene(1,2,3,4)" },
        { "EnterReplayScene", () => { LuaUtils.EnterReplayScene(1, 2, 3, 4, 5, 6, 7, true, false, 8, 9, 0.5f, 1.5f, true); return null; }, null,
            "call.EnterReplayScene(1,2,3,4,5,6,7,true,false,8,9,0.5,1.5,true)" },
        { "EnterReplayDataScene", () => { LuaUtils.EnterReplayDataScene(1, 2, 3, 4, 5, 6, true, false, true); return null; }, null,
            "call.EnterReplayDataScene(1,2,3,4,5,6,true,false,true)" },
        { "CallCommon", () => { LuaUtils.CallCommon("x"); return null; }, null, "call.Common(x)" },
        { "GetLoginNoticeRequestData", () => (LuaUtils.GetLoginNoticeRequestData("k", out var body), body), ("addr", "body k"), "hotfix.GetLoginNoticeRequestData(k)" },
        { "ChangeHttpHost", () => { LuaUtils.ChangeHttpHost(); return null; }, null, "hotfix.ChangeHttpHost()" },
        { "RecordVideoPlayFinish", () => LuaUtils.RecordVideoPlayFinish(), "", "hotfix.RecordVideoPlayFinish()" },
        { "HotfixGetSdkChId", () => LuaUtils.HotfixGetSdkChId(), "ch", "hotfix.GetSdkChId()" },
        { "PlayHotfixSound", () => { LuaUtils.PlayHotfixSound(2); return null; }, null, "hotfix.PlaySound(2)" },
        { "StopHotfixSound", () => { LuaUtils.StopHotfixSound(2); return null; }, null, "hotfix.StopSound(2)" },
        { "PauseHotfixSound", () => { LuaUtils.PauseHotfixSound(2); return null; }, null, "hotfix.PauseSound(2)" },
        { "ResumeHotfixSound", () => { LuaUtils.ResumeHotfixSound(2); return null; }, null, "hotfix.ResumeSound(2)" },
        { "WebViewMessageReceived", () => { LuaUtils.WebViewMessageReceived("m"); return null; }, null, "web.MessageReceivedModle(m)" },
        { "EmbeddedBrowserMessageReceived", () => { LuaUtils.EmbeddedBrowserMessageReceived("m"); return null; }, null, "web.MessageReceivedPC(m)" },
        { "GetNoticeContent", () => string.Join(",", LuaUtils.GetNoticeContent("a")), "a,b", "notice.ConvertCode(a)" },
        { "GetAllGhostCfg", () => Field(LuaUtils.GetAllGhostCfg()), "ghost", "" },
        { "GetMutLangUITextCfg", () => Field(LuaUtils.GetMutLangUITextCfg()), "text", "" },
        { "GetMutLangUIImgCfg", () => Field(LuaUtils.GetMutLangUIImgCfg()), "image", "" },
        { "GetMutLangConst", () => Field(LuaUtils.GetMutLangConst()), "const", "" },
        { "GetMulLangTypeENByID", () => LuaUtils.GetMulLangTypeENByID(3), "jp", "" },
        { "GetCurMutLangType", () => LuaUtils.GetCurMutLangType(), 4, "" },
    };

    /// <summary>
    /// Runs each case against the recording modules and compares both the converted result and the
    /// exact call the scripts saw. A case with an empty received text reads ALLSETTING directly and
    /// calls no function. Where the recorder has no answer the call returns nothing:
    /// TryAddTriggerMonitor, which calls AddTriggerMonitor, therefore expects false, and
    /// RecordVideoPlayFinish expects an empty string.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_row_passes_its_arguments_and_gives_the_scripts_answer(string row, Func<object?> call, object? expected, string received)
    {
        // A saved LanguageType takes precedence over the script value, so one left behind would
        // hide the 4 that GetCurMutLangType should read from ALLSETTING.
        Engine.Storage.Preferences.DeleteKey("LanguageType");
        // Puts the recorders straight into package.loaded, so no module files are needed, and
        // starts with an empty received list.
        Env.DoString(Recorder);
        // Equals on boxed values compares tuples, vectors and numbers by type and value, so an int
        // 4 does not match a long 4. The row name is the failure message.
        Assert.True(Equals(expected, call()), row);
        // Joining the whole list means that a second, unexpected call fails the case as well as a
        // wrong argument.
        Assert.Equal(received, Eval("return table.concat(received, ';')"));
    }

    /// <summary>
    /// Guards the answer table against gaps: a new public static method on LuaUtils fails here, by
    /// name, until it gets a case in Answers or is listed as covered elsewhere. The table of
    /// defaults has no such check, so a new method with a result must be added there by hand.
    /// </summary>
    [Fact]
    public void Every_row_of_the_contract_has_an_answer_case()
    {
        var rows = Answers.Select(r => (string)r[0]).ToHashSet();
        // Methods that do not fit the pattern of one forwarded call and one answer; other tests
        // call them directly.
        string[] elsewhere = [nameof(LuaUtils.CallMainStart), nameof(LuaUtils.Clear), nameof(LuaUtils.LuaTableToVector3), nameof(LuaUtils.GetLuaTableFromTabName)];
        // DeclaredOnly leaves out what is inherited from object, and Distinct folds overloads into
        // one name, so one case is enough for a group of overloads.
        var members = typeof(LuaUtils).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly)
            .Select(m => m.Name).Distinct().Where(n => !elsewhere.Contains(n));
        Assert.Equal([], members.Where(m => !rows.Contains(m)).ToArray());
    }

    /// <summary>
    /// Writes three module files around the given Lua text, which fills the local table M, and
    /// loads them. When other is null the same text serves all three, so it runs three times and
    /// its global assignments are repeated, which is harmless for counters set to zero because no
    /// call has been made yet. Call it once per test: require keeps a loaded module, so rewritten
    /// files would not be picked up.
    /// </summary>
    private void Modules(string callLuaUtils, string? other = null)
    {
        Write(InstallLua, "utils/callLuaUtils", "local M = {} " + callLuaUtils + " return M");
        Write(InstallLua, "hotfix/hotfixMgr", "local M = {} " + (other ?? callLuaUtils) + " return M");
        Write(InstallLua, "utils/sysNoticeUtils", "local M = {} " + (other ?? callLuaUtils) + " return M");
        // Loading is explicit, because the LuaUtils calls are expected to give defaults for a
        // module that is not loaded yet.
        Env.DoString("require 'utils/callLuaUtils' require 'hotfix/hotfixMgr' require 'utils/sysNoticeUtils'");
    }

    /// <summary>
    /// Only the base class's main.lua is in place, so neither the utility modules nor ALLSETTING
    /// exist and each row has to fall back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Missing_module_gives_the_default(string row, Func<object?> call, object? expected)
        => Assert.True(Equals(expected, call()), row);

    [Theory]
    [MemberData(nameof(Rows))]
    public void Missing_function_gives_the_default(string row, Func<object?> call, object? expected)
    {
        // An empty body leaves three loaded modules with no functions, so the lookup succeeds for
        // the module and fails for the function.
        Modules("");
        Assert.True(Equals(expected, call()), row);
    }

    /// <summary>
    /// The metatable answers every function name with a function that itself returns print. The
    /// call therefore succeeds, but its result is a Lua function, which converts to none of the
    /// text, number, flag or table results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_result_of_another_kind_gives_the_default(string row, Func<object?> call, object? expected)
    {
        // Every function answers with a function, which no row takes; the face rows log about it.
        Modules("""
            setmetatable(M, { __index = function(t, k) return function() return print end end })
            """);
        Assert.True(Equals(expected, call()), row);
    }

    [Fact]
    public void Without_an_environment_the_defaults_hold()
    {
        // Dispose is called without force, so this line also relies on no script handle being open
        // at this point.
        LuaManager.Instance.LuaEnv!.Dispose();
        LuaManager.DestroyInstance();
        Assert.Equal("en", LuaUtils.GetMulLangTypeENByID(1));
        Assert.Equal(1, LuaUtils.GetCurMutLangType());
        Assert.Equal("0", LuaUtils.GetAppVer());
        // Starts a manager again, so that teardown finds the usual running environment.
        LuaManager.Instance.Start();
    }

    /// <summary>
    /// The check for ids of zero or below sits on the C# side: IsLoopSound(-1) is false although
    /// the script function would return true. Only the two calls with id 5 arrive, so the counter
    /// ends at 2.
    /// </summary>
    [Fact]
    public void Sound_ids_of_zero_or_below_never_reach_the_scripts()
    {
        Modules("calls = 0 function M.PlaySound() calls = calls + 1 end function M.IsLoopSound() calls = calls + 1 return true end");
        LuaUtils.PlaySound(0);
        Assert.False(LuaUtils.IsLoopSound(-1));
        LuaUtils.PlaySound(5);
        Assert.True(LuaUtils.IsLoopSound(5));
        Assert.Equal(2L, Eval("return calls"));
    }

    /// <summary>
    /// Both results are converted to integers with halves going to the even neighbour: 1280.5
    /// becomes 1280 and 1281.5 becomes 1282. Exactly two results are required; one or three give
    /// false and zeros. A width of 0 also gives false, but the height of 720 is still written, so a
    /// caller must test the return value and not the out parameters. Text that is no number gives
    /// false with both sizes zero.
    /// </summary>
    [Theory]
    [InlineData("return 1280.5, 720", true, 1280, 720)]
    [InlineData("return 1281.5, 720", true, 1282, 720)]
    [InlineData("return 1280, 720, 1", false, 0, 0)]
    [InlineData("return 1280", false, 0, 0)]
    [InlineData("return 0, 720", false, 0, 720)]
    [InlineData("return 'wide', 720", false, 0, 0)]
    public void Screen_final_size(string body, bool ok, int width, int height)
    {
        Modules($"function M.GetScreenFinalWidthHeight(w, h) {body} end");
        Assert.Equal(ok, LuaUtils.GetScreenFinalWidthHeight(1920, 1080, out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void Unconvertible_sizes_are_logged()
    {
        Modules("function M.GetScreenFinalWidthHeight(w, h) return 'wide', 720 end");
        LuaUtils.GetScreenFinalWidthHeight(1920, 1080, out _, out _);
        // Only the start of the message is compared, since the text of the conversion error
        // follows it. The sizes in it are the requested ones, not the script's answer.
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("GetScreenFinalWidthHeight width:1920 height:1080 异常原因:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Non-text results are turned into text by .NET rules, so a Lua true arrives as "True" with a
    /// capital, and whole numbers have no decimal part.
    /// </summary>
    [Theory]
    [InlineData("return 1001", "1001")]
    [InlineData("return true", "True")]
    [InlineData("return 2.5", "2.5")]
    [InlineData("return 'ch'", "ch")]
    public void Text_forms(string body, string expected)
    {
        // The same body goes into the call and hotfix modules, so one case covers both forwarding
        // methods.
        Modules($"function M.GetSdkChId() {body} end");
        Assert.Equal(expected, LuaUtils.GetSdkChId());
        Assert.Equal(expected, LuaUtils.HotfixGetSdkChId());
    }

    /// <summary>
    /// Text is parsed as well as plain values: '42' gives 42, and 'TRUE' gives true whatever its
    /// case. What cannot be parsed falls back to 0 or false without throwing, and the number 7 does
    /// not count as a true flag.
    /// </summary>
    [Theory]
    [InlineData("return '42'", 42, false)]
    [InlineData("return 7", 7, false)]
    [InlineData("return 'TRUE'", 0, true)]
    [InlineData("return 'x'", 0, false)]
    public void Parsed_integers_and_flags(string body, int integer, bool flag)
    {
        Modules($"function M.IsDynamicBone() {body} end function M.TryAddAIMonitor() {body} end");
        Assert.Equal(integer, LuaUtils.IsDynamicBone());
        Assert.Equal(flag, LuaUtils.TryAddAIMonitor(1));
    }

    /// <summary>
    /// Separates no answer from a wrong answer. Id 1 returns nothing and gets the defaults
    /// silently, id 2 returns 5 and gets the same defaults plus one message for each method, and id
    /// 3 returns a proper table.
    /// </summary>
    [Fact]
    public void Face_configuration_logs_only_a_result_that_is_not_a_table()
    {
        // Switched on before the first call so that the missing message for id 1 carries meaning;
        // the base Dispose switches it off again.
        LogUtil.m_ShowLog = true;
        Modules("function M.GetActorFaceCfg(id) if id == 1 then return end if id == 2 then return 5 end return { PosX = 3, PosY = 4, AtlasResId = 9 } end");
        Assert.Equal(Vector2.Zero, LuaUtils.GetActorFacePos(1));
        Assert.Equal(-1, LuaUtils.GetActorFaceAtlasResId(1));
        // Has to stand before the calls with id 2, which do add ActorFace messages to the same
        // list.
        Assert.DoesNotContain(Logged, l => l.Text.Contains("ActorFace"));
        Assert.Equal(Vector2.Zero, LuaUtils.GetActorFacePos(2));
        Assert.Equal(-1, LuaUtils.GetActorFaceAtlasResId(2));
        Assert.Contains((LogLevel.Info, "!!无法获取ActorFace的位置数据, actorResId:2"), Logged);
        Assert.Contains((LogLevel.Info, "!!无法获取ActorFace的图集数据, actorResId:2"), Logged);
        Assert.Equal(new Vector2(3, 4), LuaUtils.GetActorFacePos(3));
        Assert.Equal(9, LuaUtils.GetActorFaceAtlasResId(3));
    }

    /// <summary>
    /// An error raised inside a script is not replaced by the default "0". It passes through to the
    /// C# caller, with the Lua text in LuaMessage and the function name in the traceback.
    /// </summary>
    [Fact]
    public void A_script_error_reaches_the_caller_with_the_lua_message()
    {
        Modules("function M.GetAppVer() error('no version here') end");
        var e = Assert.Throws<ScriptException>(() => LuaUtils.GetAppVer());
        Assert.Contains("no version here", e.LuaMessage);
        Assert.Contains("GetAppVer", e.Traceback);
    }

    /// <summary>
    /// CallCommon looks its function up once and keeps it. Replacing the field in the loaded module
    /// therefore has no effect on the second call, which still writes a2; after Clear the next call
    /// looks the function up again and writes b3. Code that swaps this function at run time has to
    /// call Clear.
    /// </summary>
    [Fact]
    public void Common_is_cached_until_cleared()
    {
        Modules("seen = {} function M.Common(name) seen[#seen + 1] = 'a' .. name end");
        LuaUtils.CallCommon("1");
        Env.DoString("package.loaded['utils/callLuaUtils'].Common = function(name) seen[#seen + 1] = 'b' .. name end");
        LuaUtils.CallCommon("2");
        LuaUtils.Clear();
        LuaUtils.CallCommon("3");
        Assert.Equal("a1,a2,b3", Eval("return table.concat(seen, ',')"));
    }

    [Fact]
    public void Language_tables()
    {
        Env.DoString("ALLSETTING = { ML_Const_Cfg = { DefineID2EN = { LANGUAGE_TYPE = { [3] = 'en', [4] = 'jp' } }, MutLangConst = { Const = { LanguageType = 4 } } } }");
        Assert.Equal("jp", LuaUtils.GetMulLangTypeENByID(4));
        // With the language table present, an unknown id gives null; the default "en" is only for
        // a missing table.
        Assert.Null(LuaUtils.GetMulLangTypeENByID(9));
        // Nothing is saved under LanguageType yet, so the script value 4 is used; the saved 3 set
        // next overrides it.
        Assert.Equal(4, LuaUtils.GetCurMutLangType());
        Engine.Storage.Preferences.SetInt("LanguageType", 3);
        Assert.Equal(3, LuaUtils.GetCurMutLangType());
        // Removed so that the saved value cannot override the script value in a later test.
        Engine.Storage.Preferences.DeleteKey("LanguageType");
    }

    [Fact]
    public void Dotted_paths_treat_only_the_dot_as_a_separator()
    {
        Modules("M.name = 'utils'");
        // The path splits into package, loaded and utils/callLuaUtils; the slash stays inside the
        // last key.
        using var module = Env.GetTable("package.loaded.utils/callLuaUtils")!;
        Assert.Equal("utils", module.Get<string>("name"));
        // The path breaks off at its first part, which is nil, and the given default 5 comes back
        // instead of an error.
        Assert.Equal(5, module.Get("missing.deeper", 5));
        Assert.Equal(7, module.Get("name", 7)); // a string is not an int
    }

    /// <summary>
    /// Shows which entries survive. Key 1 gives "a", key 2 is text and not a table so it is
    /// dropped, key 3 has its number turned into "2", and key 4 is a table without content and is
    /// kept as null. The table under the text key x is skipped. Callers must therefore expect null
    /// entries in the list.
    /// </summary>
    [Fact]
    public void Notice_content_keeps_integer_keyed_tables_only()
    {
        Modules("function M.ConvertCode(s) return { { content = 'a' }, 'skip', { content = 2 }, { other = 1 }, x = { content = 'no' } } end");
        Assert.Equal(["a", "2", null], LuaUtils.GetNoticeContent("s"));
    }

    /// <summary>
    /// Three numbers at keys 1 to 3 are needed. A shorter table gives false and resets the out
    /// vector to zero, so the earlier value held in v does not survive the second call.
    /// </summary>
    [Fact]
    public void Vector_tables()
    {
        using var t = (ScriptTable)Env.DoString("return { 1, 2.5, 3 }")[0]!;
        Assert.True(LuaUtils.LuaTableToVector3(t, out var v));
        Assert.Equal(new Vector3(1, 2.5f, 3), v);
        using var shorter = (ScriptTable)Env.DoString("return { 1, 2 }")[0]!;
        Assert.False(LuaUtils.LuaTableToVector3(shorter, out v));
        Assert.Equal(Vector3.Zero, v);
    }

    [Fact]
    public void Embedded_browser_messages_log_the_module_first()
    {
        // No web module is loaded yet, so the call logs "Null" in place of the module, delivers
        // nothing and does not throw.
        LuaUtils.EmbeddedBrowserMessageReceived("m");
        Assert.Contains((LogLevel.Info, "Null"), Logged);
        Write(InstallLua, "utils/webViewUtils", "local M = {} function M.MessageReceivedPC(m) got = m end return M");
        Env.DoString("require 'utils/webViewUtils'");
        // The module is now loaded, so the message is logged and also reaches the script, which
        // stores it in the global got.
        LuaUtils.EmbeddedBrowserMessageReceived("hello");
        Assert.Contains((LogLevel.Info, "LuaUitls,  PC传送"), Logged);
        Assert.Equal("hello", Eval("return got"));
    }

    /// <summary>
    /// Takes the three ways a table file can fail, each giving null instead of an exception: the
    /// file does not exist, it runs but returns something other than a table, or it does not
    /// compile. Each has its own log text, which is how the cases are told apart.
    /// </summary>
    [Fact]
    public void Table_file_parse_failures_log_and_give_none()
    {
        Assert.Null(LuaUtils.GetLuaTableFromTabName(Path.Combine(PersistentPath, "missing.lua")));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("不存在文件:", StringComparison.Ordinal));
        var notTable = Path.Combine(PersistentPath, "n.lua");
        // Valid Lua that returns a number, so it passes loading and fails only at the check for a
        // table. The message ends with the full path.
        File.WriteAllText(notTable, "return 5");
        Assert.Null(LuaUtils.GetLuaTableFromTabName(notTable));
        Assert.Contains(Logged, l => l.Text == "解析表格异常 " + notTable);
        var broken = Path.Combine(PersistentPath, "b.lua");
        // The unclosed brace is a syntax error; it is caught and logged with the prefix "ex " and
        // does not reach the caller, unlike an error raised in a forwarded module function.
        File.WriteAllText(broken, "return {");
        Assert.Null(LuaUtils.GetLuaTableFromTabName(broken));
        Assert.Contains(Logged, l => l.Text.StartsWith("ex ", StringComparison.Ordinal));
    }
}
