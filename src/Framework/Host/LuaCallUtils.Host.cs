using Engine;
using Engine.Storage;

namespace GameFramework;

/// <summary>The scripts' utility library: the scripts call every member under its own name.</summary>
[Engine.Scripting.ScriptBound]
public static partial class LuaCallUtils
{
    /// <summary>Binds game.Update, game.AppQuit, game.AppFocus and game.AppPause; the scripts call it once those exist.</summary>
    public static void RegisterGameUpdateFunc() => LuaManager.Instance.OnInit();

    /// <summary>Restarts the script layer after a hot update installed new files.</summary>
    public static void HotFixLuaRestart() => GameManager.Instance?.LuaRestart();

    /// <summary>Installs a fresh hot-update driver on the host object (an existing one is torn down first).</summary>
    public static void AddHotfixDrive(Engine.Scripting.ScriptFunction? updateCallBack, Engine.Scripting.ScriptFunction? changeNetCallBack,
        float checkNetInterval, bool runInBackground)
        => HotfixDrive.Add(updateCallBack, changeNetCallBack, checkNetInterval, runInBackground);

    /// <summary>Tears the hot-update driver down and destroys it, when there is one.</summary>
    public static void RemoveHotfixDrive() => HotfixDrive.Remove();

    /// <summary>Starts the repair check's simple pass (scripts by digest, bundles by existence) on the host object.</summary>
    public static void StartSimpleCheckRes(Engine.Scripting.ScriptFunction? noErrorCallback, Engine.Scripting.ScriptFunction? errorCallback)
        => HotfixCheckRes.StartSimple(noErrorCallback, errorCallback);

    /// <summary>Starts the repair check's full pass (scripts and bundles by digest, with progress) on the host object.</summary>
    public static void StartAllCheckRes(Engine.Scripting.ScriptFunction? noErrorCallback, Engine.Scripting.ScriptFunction? errorCallback,
        Engine.Scripting.ScriptFunction? checkingCallback)
        => HotfixCheckRes.StartAll(noErrorCallback, errorCallback, checkingCallback);

    /// <summary>Stops the repair check; the function is called once its passes have ended.</summary>
    public static void StopAllCheckRes(Engine.Scripting.ScriptFunction? stopCallBack) => HotfixCheckRes.StopAll(stopCallBack);

    /// <summary>Takes the repair check off the host object at once.</summary>
    public static void RemoveHotfixCheckRes() => HotfixCheckRes.Remove();

    /// <summary>The version query address of the developer settings (updateServer), or empty.</summary>
    public static string GetUpdateServer() => DevSettings.Current.UpdateServer ?? string.Empty;

    /// <summary>The launcher's screen host on "UICanvas/UIHotFix", or null when either is missing.</summary>
    public static UIHotfix? GetUIHotfix()
        => SceneObject.Find(UIHotfix.CanvasName)?.Transform.Find(UIHotfix.ObjectName)?.SceneObject.GetComponent<UIHotfix>();

    /// <summary>Switches the loading mask on or off (through the event bus).</summary>
    public static void ShowAsyncLoadMask(bool isShow) => EventManager.Instance.DispatchEvent(EventName.AsyncMaskShow, isShow);

    /// <summary>Adds the function to the shape's model-loaded event; the shape holds it from then on.</summary>
    public static void AddBaseShapeLoadingCallback(DaruDaduzorevIdovazi.BaseShape? shape, Action? function)
    {
        if (ShapeAndFunction(shape, function, "AddBaseShapeLoadingCallback")) shape!.AddFinishLoadCallback(function);
    }

    /// <summary>Takes the function off the shape's model-loaded event again.</summary>
    public static void RemoveBaseShapLoadingCallback(DaruDaduzorevIdovazi.BaseShape? shape, Action? function)
    {
        if (ShapeAndFunction(shape, function, "RemoveBaseShapeLoadingCallback")) shape!.RemoveFinishLoadCallback(function);
    }

    // Both are needed; without them an info line names the operation and a function passed in is given back.
    private static bool ShapeAndFunction(DaruDaduzorevIdovazi.BaseShape? shape, Action? function, string operation)
    {
        if (shape is not null && function is not null) return true;
        Engine.Log.Info("Error : " + operation + " -- baseShape or func is null ");
        Engine.Scripting.ScriptFunction.Release(function);
        return false;
    }

    /// <summary>Starts the automation server on the host object (when the developer settings allow it).</summary>
    public static void InitAutomationServer()
    {
        var host = GameManager.Instance?.SceneObject ?? SceneObject.Find(GameManager.HostObjectName);
        if (host is null) Engine.Log.Warning("InitAutomationServer: there is no host object " + GameManager.HostObjectName);
        else AutomationServerComponent.AddTo(host);
    }

    public static void SwitchProfilerWindow() { }

    /// <summary>Puts the mip inspector on the target (once: a target that has one keeps it) with its show flag.</summary>
    public static void AddUseHighMipMapTexture(SceneObject? target, bool showData)
    {
        if (EngineObject.IsNull(target) || target!.GetComponent<MyProfiler.UseHighMipMapTexture>() is not null) return;
        target.AddComponent<MyProfiler.UseHighMipMapTexture>().ShowTextureData = showData;
    }

    /// <summary>Saves the preferences and asks the device to restart the application.</summary>
    public static void RebootGame()
    {
        Preferences.Save();
        if (!Application.IsEditor) CallAndroidStaticMethod(SdkManager.UtilityClassName, "restartApplication");
    }
}
