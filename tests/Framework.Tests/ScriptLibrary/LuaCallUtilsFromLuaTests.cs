/*
 * Calls the public static methods of LuaCallUtils from Lua and checks the answers. The constructor
 * puts sample objects and shorthand names into the script environment, Rows pairs a member name
 * with a chunk, and After holds a C# check for effects that scripts cannot see.
 * Each_member_answers_from_Lua runs the chunk first and then its After check, while
 * Every_member_has_a_row uses reflection to find methods without a row. Many rows change static
 * engine settings, which Dispose puts back. The remaining tests look closer at format queries and
 * colour arguments.
 */
using System.Reflection;
using Engine;
using Engine.Packages.CameraRig;
using Engine.Physics;
using Engine.Rendering;
using Framework.Tests.Host;
using Framework.Tests.MaterialFx;
using GameFramework;

namespace Framework.Tests.ScriptLibrary;

/// <summary>
/// Every member of the scripts' utility library, called from Lua through the binding with sample arguments; each
/// row answers true when the call gave the expected answer (or had its effect). A member without a row fails.
/// </summary>
public sealed class LuaCallUtilsFromLuaTests : HostTestBase
{
    /// <summary>
    /// Filled by the listener that the constructor registers and read by the After check for
    /// ShowAsyncLoadMask.
    /// </summary>
    private readonly List<string> _events = [];
    /// <summary>
    /// Kept in a field because Dispose must hand RemoveListener the same delegate that was added;
    /// writing the lambda again there would create a different one.
    /// </summary>
    private readonly Action<string, object?> _onEvent;
    /// <summary>
    /// Field initialisers run before the constructor and before any row, so this and the next field
    /// hold the values from before the test, ready for Dispose.
    /// </summary>
    private readonly int _budget = QualitySettings.ParticleRaycastBudget;
    private readonly int _maxHeight = RenderPipelineAsset.MaxRenderTextureHeight;

    /// <summary>
    /// xUnit builds a new instance for each theory row, so this setup runs afresh every time and
    /// one row's changes to go or mr do not reach the next.
    /// </summary>
    public LuaCallUtilsFromLuaTests()
    {
        // The GetFilesPath row expects exactly one .txt file below the persistent folder, and the
        // SyncLoadFileText row expects this very text. Another .txt file added here would break
        // the first of them.
        File.WriteAllText(Path.Combine(PersistentPath, "probe.txt"), "hello");
        // The name matters as well as the object: the After check for AddUseHighMipMapTexture
        // looks it up again with SceneObject.Find("probe").
        var go = new SceneObject("probe");
        // One renderer with one material, so the rows can expect a count of 1, a hit at index 0
        // and nil at indexes such as 3 or 5.
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ContractShaders.Character());
        Env.Global.Set("go", go);
        Env.Global.Set("mr", renderer);
        Env.Global.Set("PERSISTENT", PersistentPath.Replace('\\', '/'));
        // Only the event name is recorded; the payload is ignored.
        _onEvent = (name, _) => _events.Add(name);
        EventManager.Instance.AddListener(EventName.AsyncMaskShow, _onEvent);
        // Both names are Lua globals, not locals, so they remain visible in the separate chunks
        // that the tests run later.
        Env.DoString("U = CS.GameFramework.LuaCallUtils ID = CS.Engine.Rendering.Shader.PropertyToID");
    }

    /// <summary>
    /// The settings below are static and would outlive this instance, so they are put back here.
    /// The base class is disposed last, after this class has let go of its listener and overrides.
    /// </summary>
    public override void Dispose()
    {
        EventManager.Instance.RemoveListener(EventName.AsyncMaskShow, _onEvent);
        // The row for EnableRevertSpecialFxTex leaves this false. It is set to a fixed true, not
        // to a value read beforehand, as are the next two settings.
        TextureCurveGraph.m_IsRevertSpecialFxTex = true;
        Physics2D.AutoSimulation = true;
        // Two rows install an override and only one of them removes it again.
        CameraBrain.BlendOverride = null;
        QualitySettings.ParticleRaycastBudget = _budget;
        RenderPipelineAsset.MaxRenderTextureHeight = _maxHeight;
        base.Dispose();
    }

    /// <summary>
    /// Finds a log line by an exact, case-sensitive fragment at any log level. The After checks use
    /// it where logging is the visible trace of a call, as with RebootGame or
    /// CheckAndAddPermission.
    /// </summary>
    private bool HasLine(string fragment)
    {
        // Holds the lock for the whole search, so code that takes the same lock to add a line
        // cannot change the list during the enumeration.
        lock (Logged) return Logged.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    // Checks on the C# side after the row's chunk, for members whose effect the scripts cannot see.
    private Dictionary<string, Func<bool>> After => new()
    {
        ["RegisterGameUpdateFunc"] = () => Lua.luaUpdate is not null,
        // Without the host object nothing is added and the functions handed over are let go.
        ["AddHotfixDrive"] = () => Env.HeldFunctionCount == 0,
        ["StartSimpleCheckRes"] = () => Env.HeldFunctionCount == 0,
        ["StartAllCheckRes"] = () => Env.HeldFunctionCount == 0,
        ["StopAllCheckRes"] = () => Env.HeldFunctionCount == 0,
        ["ShowAsyncLoadMask"] = () => _events.Contains(EventName.AsyncMaskShow),
        ["AddBaseShapeLoadingCallback"] = () => HasLine("Error : AddBaseShapeLoadingCallback -- baseShape or func is null ") && Env.HeldFunctionCount == 0,
        ["RemoveBaseShapLoadingCallback"] = () => HasLine("Error : RemoveBaseShapeLoadingCallback -- baseShape or func is null ") && Env.HeldFunctionCount == 0,
        ["EnableRevertSpecialFxTex"] = () => !TextureCurveGraph.m_IsRevertSpecialFxTex,
        ["OpenSimulation"] = () => !Physics2D.AutoSimulation,
        ["EnableCameraBlendOverride"] = () => CameraBrain.BlendOverride?.Invoke(null!, null!, default) == new BlendDefinition(BlendStyle.Linear, 0.5f),
        ["DisableCameraBlendOverride"] = () => CameraBrain.BlendOverride is null,
        ["SetPipelineMaxRenderTextureHeight"] = () => RenderPipelineAsset.MaxRenderTextureHeight == 720,
        ["CheckAndAddPermission"] = () => HasLine("android.permission.INTERNET"),
        ["RebootGame"] = () => HasLine("restartApplication"),
        ["IsEditorPlatform"] = () => HasLine("IsEditorPlatform: "),
        ["AddUseHighMipMapTexture"] = () => SceneObject.Find("probe")?.GetComponent<MyProfiler.UseHighMipMapTexture>() is { ShowTextureData: true },
    };

    /// <summary>
    /// The first text must be the exact C# method name, spelling included, since it is matched
    /// against reflection and against the keys of After. The second is a Lua chunk that must return
    /// the boolean true; a chunk whose effect is checked only in After simply ends with "return
    /// true". Chunks may use the globals go, mr, PERSISTENT, U and ID. Several rows test both sides
    /// of an answer, such as format 1 accepted and 99 refused, so that a method returning a
    /// constant would fail.
    /// </summary>
    public static TheoryData<string, string> Rows => new()
    {
        { "CallAndroidStaticMethod", "return U.CallAndroidStaticMethod('com.qorv.android.common.Utility', 'isCantCallPhone') == '1'" },
        { "TryCreateDirectory", "U.TryCreateDirectory(PERSISTENT .. '/made/deep') local f = io.open(PERSISTENT .. '/made/deep/x.txt', 'w') if f then f:close() end return f ~= nil" },
        { "GetFileByName", "return U.GetFileByName('probe') == 'probe.txt' and U.GetFileByName('none') == ''" },
        { "GetFilesPath", "local t = U.GetFilesPath(PERSISTENT, '.txt') return #t == 1 and t[1]:sub(-9) == 'probe.txt'" },
        { "StreamingPathFileCopy", "return U.StreamingPathFileCopy(PERSISTENT .. '/probe.txt', PERSISTENT .. '/copy.txt', false) and U.IsExitFileInPersistentPath('copy.txt')" },
        { "IsExitFileInPersistentPath", "return U.IsExitFileInPersistentPath('probe.txt') and not U.IsExitFileInPersistentPath('none.txt') and not U.IsExitFileInPersistentPath('../probe.txt')" },
        { "SyncLoadFileText", "return U.SyncLoadFileText('file://' .. PERSISTENT .. '/probe.txt') == 'hello'" },
        { "ExportCombatData", "U.ExportCombatData('one.xlsx', 1, 2, { { 'a', 'b' } }) return U.IsExitFileInPersistentPath('one.xlsx')" },
        { "ExportCombatDataTwo", "U.ExportCombatDataTwo('two.xlsx', 1, 2, { { 'a', 'b' } }) return U.IsExitFileInPersistentPath('two.xlsx')" },
        { "ToDouble", "return U.ToDouble(1.5) == 1.5" },
        { "FormatNum", "return U.FormatNum(1234567) == '1,234,567'" },
        { "FormatNumberToInt", "return U.FormatNumberToInt(-2.7) == -2 and U.FormatNumberToInt(3e9) == 2147483647" },
        { "SizeFormat", "return U.SizeFormat(1025) == '2K' and U.SizeFormat(1048576) == '1.00M'" },
        { "TimeFormat", "return U.TimeFormat(3661) == '01:01:01'" },
        { "CalcMD5", "return U.CalcMD5('') == 'd41d8cd98f00b204e9800998ecf8427e' and U.CalcMD5({ 97 }) == '0cc175b9c0f1b6a831c399e269772661'" },
        { "ToBase64String", "return U.ToBase64String('a') == 'YQ=='" },
        { "RegisterGameUpdateFunc", "game = { Update = function() end } U.RegisterGameUpdateFunc() return true" },
        { "HotFixLuaRestart", "U.HotFixLuaRestart() return true" },
        { "AddHotfixDrive", "U.AddHotfixDrive(function() end, function() end, 1, false) return true" },
        { "RemoveHotfixDrive", "U.RemoveHotfixDrive() return true" },
        { "StartSimpleCheckRes", "U.StartSimpleCheckRes(function() end, function() end) return true" },
        { "StartAllCheckRes", "U.StartAllCheckRes(function() end, function() end, function() end) return true" },
        { "StopAllCheckRes", "U.StopAllCheckRes(function() end) return true" },
        { "RemoveHotfixCheckRes", "U.RemoveHotfixCheckRes() return true" },
        { "GetUpdateServer", "return U.GetUpdateServer() == ''" },
        { "GetUIHotfix", "return U.GetUIHotfix() == nil" },
        { "ShowAsyncLoadMask", "U.ShowAsyncLoadMask(true) return true" },
        { "AddBaseShapeLoadingCallback", "U.AddBaseShapeLoadingCallback(nil, function() end) return true" },
        { "RemoveBaseShapLoadingCallback", "U.RemoveBaseShapLoadingCallback(nil, function() end) return true" },
        { "InitAutomationServer", "U.InitAutomationServer() return true" },
        { "SwitchProfilerWindow", "U.SwitchProfilerWindow() return true" },
        { "AddUseHighMipMapTexture", "U.AddUseHighMipMapTexture(go, true) return true" },
        { "RebootGame", "U.RebootGame() return true" },
        { "GetKeyDown", "return U.GetKeyDown(32) == 0" },
        { "GetKeyUp", "return U.GetKeyUp(32) == 0" },
        { "GetKey", "return U.GetKey(32) == 0" },
        { "GetMouseDelta", "local x, y = U.GetMouseDelta() return x == 0 and y == 0" },
        { "IsTouchCount4", "return U.IsTouchCount4() == 0" },
        { "IsGyroEnable", "U.SetGyroEnable(true) local on = U.IsGyroEnable() U.SetGyroEnable(false) return on and not U.IsGyroEnable()" },
        { "SetGyroEnable", "U.SetGyroEnable(true) local on = U.IsGyroEnable() U.SetGyroEnable(false) return on" },
        { "GetGyroRotationRate", "local x, y, z = U.GetGyroRotationRate() return type(x) == 'number' and type(z) == 'number'" },
        { "GetGyroRotationRateUnbiased", "local x, y, z = U.GetGyroRotationRateUnbiased() return type(x) == 'number' and type(z) == 'number'" },
        { "GetGyroGravity", "local x, y, z = U.GetGyroGravity() return type(x) == 'number' and type(z) == 'number'" },
        { "GetGyroUserAcceleration", "local x, y, z = U.GetGyroUserAcceleration() return type(x) == 'number' and type(z) == 'number'" },
        { "IsSupportsHDR", "return type(U.IsSupportsHDR()) == 'boolean'" },
        { "IsSupportsRenderTextureFormat", "return U.IsSupportsRenderTextureFormat(1) and not U.IsSupportsRenderTextureFormat(99)" },
        { "IsSupportsGraphicsFormat", "return U.IsSupportsGraphicsFormat(2) and not U.IsSupportsGraphicsFormat(-1)" },
        { "AddVideoPlayerListener", "local p = go:AddComponent(CS.Engine.Packages.Video.VideoPlayer) U.AddVideoPlayerListener(p, function() end, nil, nil, nil) U.RemoveAllListeners(p) return true" },
        { "RemoveAllListeners", "local p = go:AddComponent(CS.Engine.Packages.Video.VideoPlayer) U.RemoveAllListeners(p) return true" },
        { "GetVideoProgress", "local p = go:AddComponent(CS.Engine.Packages.Video.VideoPlayer) return U.GetVideoProgress(p) == 0 and U.GetVideoProgress(nil) == 0" },
        { "SetVideoProgress", "local p = go:AddComponent(CS.Engine.Packages.Video.VideoPlayer) U.SetVideoProgress(p, 0.5) return U.GetVideoProgress(p) == 0" },
        { "SkeletonStart", Skeleton + "U.SkeletonStart(st, function() seen = seen .. 's' end) U.SetAnimation(st, 0, 'idle', true) return seen == 's'" },
        { "SkeletonComplete", Skeleton + "U.SkeletonComplete(st, function() seen = seen .. 'c' end) U.SetAnimation(st, 0, 'idle', false) st:Update(2) return seen:find('c') ~= nil" },
        { "SkeletonInterrupt", Skeleton + "U.SkeletonInterrupt(st, function() seen = seen .. 'i' end) U.SetAnimation(st, 0, 'idle', true) U.SetAnimation(st, 0, 'idle', true) return seen == 'i'" },
        { "SkeletonEnd", Skeleton + "U.SkeletonEnd(st, function() seen = seen .. 'e' end) U.SetAnimation(st, 0, 'idle', true) U.ClearTracks(st) return seen == 'e'" },
        { "SetAnimation", Skeleton + "U.SetAnimation(st, 0, 'idle', true) return st:GetCurrent(0) ~= nil" },
        { "ClearTracks", Skeleton + "U.SetAnimation(st, 0, 'idle', true) U.ClearTracks(st) return st:GetCurrent(0) == nil" },
        { "IsAndroidPlatform", "return U.IsAndroidPlatform() == false" },
        { "IsIosPlatform", "return U.IsIosPlatform() == false" },
        { "IsWindowsPlatform", "return type(U.IsWindowsPlatform()) == 'boolean'" },
        { "IsWindowsEditorOrOSXEditorPlatform", "return U.IsWindowsEditorOrOSXEditorPlatform() == false" },
        { "IsEditorPlatform", "return U.IsEditorPlatform() == false" },
        { "IsEditorLoadModel", "return U.IsEditorLoadModel() == false" },
        { "IsGameDebug", "return U.IsGameDebug() == false" },
        { "IsExtendBuild", "return U.IsExtendBuild() == false" },
        { "IsGameStepDebug", "return U.IsGameStepDebug() == false" },
        { "GetInternetReachability", "return U.GetInternetReachability() == 2" },
        { "IsInternetReachability", "return U.IsInternetReachability() == 1" },
        { "IsWifiEnv", "return U.IsWifiEnv() == 1" },
        { "Is4GEnv", "return U.Is4GEnv() == 0" },
        { "GetNetType", "return U.GetNetType() == 2" },
        { "GetIP", "return type(U.GetIP()) == 'string'" },
        { "GetIsSimulator", "local v = U.GetIsSimulator() return (v == 0 or v == 1) and U.GetIsSimulator() == v" },
        { "IsBeyondAvailableStorage", "return U.IsBeyondAvailableStorage(1e18) and not U.IsBeyondAvailableStorage(0)" },
        { "Quit", "U.Quit() return true" },
        { "CheckAndAddPermission", "U.CheckAndAddPermission('android.permission.INTERNET') return true" },
        { "CallIosMethod", "return U.CallIosMethod('a', 'b', '{}') == nil" },
        { "GetCpuName", "return type(U.GetCpuName()) == 'string'" },
        { "ClearGameObject", "U.ClearGameObject(go) U.ClearGameObject(nil) return true" },
        { "GetUICompTypes", "local t = U.GetUICompTypes() return #t == 27 and t[1] == 'TweenAnimation' and t[27] == 'ExShadow'" },
        { "ClearRaycastResults", "U.ClearRaycastResults(go) U.ClearRaycastResults(go:AddComponent(CS.Engine.UI.GraphicRaycaster)) return true" },
        { "AddCanvas", "local s = CS.Engine.SceneObject('screen') return U.AddCanvas(s, 10) == -1 and s:GetComponent(CS.Engine.UI.Canvas) ~= nil" },
        { "RemoveCanvas", "local s = CS.Engine.SceneObject('screen') U.RemoveCanvas(s, U.AddCanvas(s, 10), 10) return s:GetComponent(CS.Engine.UI.Canvas) == nil" },
        { "GetSceneMainCamera", "local c = CS.Engine.SceneObject('Main Camera'):AddComponent(CS.Engine.Rendering.Camera) return U.GetSceneMainCamera() == c" },
        { "MoveGameObjectToScene", "U.MoveGameObjectToScene(go, 'none') return true" },
        { "ResetEntityShapeModelPosRot", "local n = CS.Engine.SceneObject('n').Transform n:SetLocalPosition(1, 2, 3) n:SetLocalScale(2, 2, 2) U.ResetEntityShapeModelPosRot(n) local x, y, z = n:GetLocalPosition() local s = n:GetLocalScale() return x == 0 and z == 0 and s == 2" },
        { "BindSkin", "local root = CS.Engine.SceneObject('root').Transform local skin = CS.Engine.SceneObject('skin').Transform U.BindSkin(root, skin) return skin.Parent == root" },
        { "GetRenderers", "return #U.GetRenderers(go, true) == 1 and U.GetRenderers(nil, true) == nil" },
        { "GetRenderer", "return U.GetRenderer(go, 0) == mr and U.GetRenderer(go, 5) == nil" },
        { "GetMaterials", "return #U.GetMaterials(mr) == 1" },
        { "GetMaterial", "return U.GetMaterial(mr, 0) ~= nil and U.GetMaterial(mr, 3) == nil" },
        { "GetShaderPropertyToID", "return U.GetShaderPropertyToID('_MainTex') == ID('_MainTex') and U.GetShaderPropertyToID('') == 0" },
        { "ClearSceneUnitCharParam", "CS.Engine.Rendering.Shader.EnableKeyword('_SCENE_UNIT_CHAR_PARAM') U.ClearSceneUnitCharParam() return not CS.Engine.Rendering.Shader.IsKeywordEnabled('_SCENE_UNIT_CHAR_PARAM')" },
        { "LineFog", "U.LineFog(false, { 1, 0, 0, 1 }, 1, 2, 0) local c = CS.Engine.Rendering.RenderSettings.FogColor return c.R == 1 and c.G == 0 and CS.Engine.Rendering.RenderSettings.FogEndDistance == 2 and not CS.Engine.Rendering.RenderSettings.Fog" },
        { "SetDissolveIfHasFx", "local m = U.GetMaterial(mr, 0) U.SetDissolveIfHasFx(m, true, 0.25) return m:GetFloat(ID('_DissolveThreshold')) == 0.25 and m:IsKeywordEnabled('_DISSOLVE_ON')" },
        { "SetDissolveState", "local m = U.GetMaterial(mr, 0) U.SetDissolveState(m, true, 0.5) return m:GetFloat(ID('_DissolveThreshold')) == 0.5 and m:IsKeywordEnabled('_DISSOLVE_ON')" },
        { "EnableRevertSpecialFxTex", "U.EnableRevertSpecialFxTex(false) return true" },
        { "OpenSimulation", "U.OpenSimulation(false) return true" },
        { "EnableCameraBlendOverride", "U.EnableCameraBlendOverride(99, 1) U.EnableCameraBlendOverride(1, 0.5) return true" },
        { "DisableCameraBlendOverride", "U.EnableCameraBlendOverride(1, 0.5) U.DisableCameraBlendOverride() return true" },
        { "GetParticleRaycastBudget", "U.SetParticleRaycastBudget(7) return U.GetParticleRaycastBudget() == 7" },
        { "SetParticleRaycastBudget", "U.SetParticleRaycastBudget(9) return U.GetParticleRaycastBudget() == 9" },
        { "SetPipelineMaxRenderTextureHeight", "U.SetPipelineMaxRenderTextureHeight(720) return true" },
        { "SetTestLog", "U.SetTestLog('x') return true" },
        { "IsSameType", "return U.IsSameType(CS.Engine.SceneObject, go) and not U.IsSameType(CS.Engine.Transform, go) and not U.IsSameType(nil, go)" },
        { "IsEngineObject", "return U.IsEngineObject(go) and not U.IsEngineObject(5)" },
        { "IsGameObject", "return U.IsGameObject(go) and not U.IsGameObject(go.Transform)" },
        { "PreCreateObj", "U.PreCreateObj(999, true) return true" },
        { "UnloadUnusedAssets", "U.UnloadUnusedAssets() return true" },
    };

    /// <summary>
    /// Opening for the skeleton rows, placed in front of their own Lua code; the trailing space
    /// keeps the two apart. It makes a state with one animation, 'idle', of length 1, so
    /// st:Update(2) runs past its end and fires the complete event. Callbacks append a letter to
    /// seen, which records how often they ran as well: comparing with 's' or 'i' fails if the event
    /// fires twice.
    /// </summary>
    private const string Skeleton = "seen = '' local st = CS.Engine.Packages.Skeleton2D.SkeletonAnimationState(CS.Engine.Packages.Skeleton2D.SkeletonData('s'):AddAnimation('idle', 1)) ";

    /// <summary>
    /// Each row becomes a test case of its own, with the constructor before it and Dispose after
    /// it. A row may therefore leave settings changed or files written without tidying up in Lua.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_member_answers_from_Lua(string member, string chunk)
    {
        // The pattern accepts only a boolean true. A chunk that returns nil, a number or a string
        // fails, even though Lua itself treats the last two as true. The member name is the
        // failure message.
        Assert.True(Eval(chunk) is true, member);
        // Members without an entry in After are judged by their chunk alone. The check must run
        // here, after the chunk and before Dispose undoes its effect. The HeldFunctionCount checks
        // require that Lua functions passed to a call that could not use them have been released.
        // The camera check invokes the override with null cameras, so that override must work
        // without reading them, and it expects the blend from the second call in the row, not the
        // one made with 99.
        if (After.TryGetValue(member, out var check)) Assert.True(check(), member + " (its effect)");
    }

    /// <summary>
    /// Guards the table: adding a public static method to LuaCallUtils without adding a row to Rows
    /// makes this test fail.
    /// </summary>
    [Fact]
    public void Every_member_has_a_row()
    {
        // Theory rows are enumerated as object arrays, with the member name at index 0. The set
        // serves the lookup for each method below.
        var rows = Rows.Select(r => (string)r[0]).ToHashSet();
        // IsSpecialName drops property accessors and the like. Distinct merges overloads, so one
        // row stands for both forms of CalcMD5 and has to exercise the two itself.
        var members = typeof(LuaCallUtils).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct();
        // Comparing with an empty list, instead of asserting a boolean, makes the failure message
        // show the names that lack a row.
        Assert.Equal([], members.Where(m => !rows.Contains(m)).ToArray());
    }

    /// <summary>
    /// Shows that the answers are read from the device at the time of the call: formats are taken
    /// away first and the scripts are asked afterwards.
    /// </summary>
    [Fact]
    public void The_format_answers_follow_the_graphics_device()
    {
        var device = (RecordingDevice)Graphics.Device;
        // A different format leaves each of the two sets, so the expected answers for 1 and 2 are
        // opposite: true, false for render texture formats and false, true for graphics formats.
        // Had both queries read the same set, one pair would come out wrong.
        device.RenderTextureFormats.Remove(RenderTextureFormat.ARGBHalf);
        device.BlendableFormats.Remove(RenderTextureFormat.ARGB32);
        try
        {
            // A chunk returning several values gives them back as an array in order, so one
            // comparison covers all four answers.
            Assert.Equal([true, false, false, true], Env.DoString(
                "return U.IsSupportsRenderTextureFormat(1), U.IsSupportsRenderTextureFormat(2), U.IsSupportsGraphicsFormat(1), U.IsSupportsGraphicsFormat(2)"));
        }
        finally
        {
            // Runs even when the assertion fails. The device is reached through the static
            // Graphics.Device, so a format left out could change the answers seen by other code
            // that uses it.
            device.RenderTextureFormats.Add(RenderTextureFormat.ARGBHalf);
            device.BlendableFormats.Add(RenderTextureFormat.ARGB32);
        }
    }

    /// <summary>
    /// Three forms of colour are accepted: a list of numbers, a table with the keys r, g, b and a,
    /// and a Color object. The first row gives only three numbers and gets an alpha of 1, while an
    /// alpha of 0 given by name in the second is kept and not mistaken for a missing one.
    /// </summary>
    [Theory]
    [InlineData("{ 0, 1, 0 }", 0f, 1f, 0f, 1f)]
    [InlineData("{ r = 0.5, g = 0.25, b = 1, a = 0 }", 0.5f, 0.25f, 1f, 0f)]
    [InlineData("CS.Engine.Color(0.1, 0.2, 0.3, 0.4)", 0.1f, 0.2f, 0.3f, 0.4f)]
    public void A_colour_comes_as_a_table_or_as_a_colour(string colour, float r, float g, float b, float a)
    {
        // The braces here belong to C# interpolation; those of the Lua table arrive inside the
        // text of colour. The first argument switches fog off, yet the colour is stored all the
        // same.
        Env.DoString($"U.LineFog(false, {colour}, 1, 2, 0)");
        Assert.Equal(new Color(r, g, b, a), RenderSettings.FogColor);
    }

    /// <summary>
    /// Three ways to fail: too few numbers, an element that is not a number, and a plain string.
    /// The error must name the method and the argument, which is #2 because Lua counts from 1 and
    /// the switch comes first. It has to reach the caller of DoString as a ScriptException.
    /// </summary>
    [Theory]
    [InlineData("{ 1, 2 }")]
    [InlineData("{ 1, 'x', 0 }")]
    [InlineData("'red'")]
    public void A_table_that_is_no_colour_is_a_bad_argument(string colour)
        => Assert.Contains("LineFog: bad argument #2", Assert.Throws<Engine.Scripting.ScriptException>(() => Env.DoString($"U.LineFog(false, {colour}, 1, 2, 0)")).LuaMessage);
}
