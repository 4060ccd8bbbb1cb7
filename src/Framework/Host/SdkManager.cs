/*
 * Connects the game to the device SDK through static calls whose answers come back as strings.
 * OnCreate comes first: it makes the input listener, hands it to the SDK and reads the start-up
 * state, which is read again when the SDK reports GAME_INIT_FINISH. Update then drains that
 * listener, and the callback setters and GetDeviceData work on the same object. Before OnCreate
 * and after OnDestroy there is no listener, so script callbacks have to be set between the two.
 */
using Engine.Device;
using Engine.Scripting;
using Engine.Storage;

namespace GameFramework;

/// <summary>
/// The platform SDK bridge: starts the device SDK, keeps the start-up state that gates the game, answers
/// permission and pass-through questions and owns the device input listener.
/// </summary>
[ScriptBound]
public class SdkManager : Singleton<SdkManager>
{
    public const string InitFunc = "initSdk";
    public const string getGameInitStateFunc = "getGameInitState";
    public const string SdkFirstInitStateName = "SdkFirstInitState";
    public const string GAME_INIT_FINISH = "GAME_INIT_FINISH";
    public const string GAME_UN_INIT = "GAME_UN_INIT";
    public const string GAME_INIT_SUCCESS = "GAME_INIT_SUCCESS";
    public const string GAME_INIT_FAIL = "GAME_INIT_FAIL";
    public const string SdkManagerClassName = DeviceRuntime.SdkManagerClass;
    public const string UtilityClassName = DeviceRuntime.UtilityClass;

    private AndroidActivityListener? androidInputListener;
    private GameInitState gameInitState = GameInitState.GAME_UN_INIT;

    /// <summary>Starts the device SDK with the input listener and reads the start-up state once.</summary>
    public void OnCreate()
    {
        Engine.Log.Warning("TryInitSdk");
        try
        {
            // A missing key reads as 1, so the first run stores 0 and later runs find 0 and write
            // nothing.
            if (Preferences.GetInt(SdkFirstInitStateName, 1) == 1) Preferences.SetInt(SdkFirstInitStateName, 0);
            // Must exist before the SDK call that takes it as an argument; a repeated OnCreate
            // reuses the one already held.
            androidInputListener ??= new AndroidActivityListener();
            DeviceRuntime.CallStatic(SdkManagerClassName, InitFunc, androidInputListener);
            // Skipped when the SDK call throws, so the state then keeps its earlier value,
            // GAME_UN_INIT on a first start.
            ReadGameInitState();
        }
        catch (Exception e)
        {
            Engine.Log.Error("TryInitSdk error:" + e.Message);
        }
    }

    public void OnDestroy()
    {
        androidInputListener?.Release();
        // Clearing the field turns Update into a no-op and lets a later OnCreate build a fresh
        // listener.
        androidInputListener = null;
    }

    /// <summary>Drains the device input into the script callbacks (host frame tick, once ready).</summary>
    public void Update() => androidInputListener?.OnUpdate();

    public GameInitState GetGameInitState() => gameInitState;

    public void SetGameInitState(string? state)
    {
        // An empty answer carries no state, so the last known one stays.
        if (string.IsNullOrEmpty(state)) return;
        Engine.Log.Warning($"SetGameInitState:{state}  {gameInitState}");
        // Unknown text resets the state: after a success, "GAME_INIT_FINISH" passed here would
        // give GAME_UN_INIT, because it is a message and not a state.
        gameInitState = state switch
        {
            GAME_INIT_SUCCESS => GameInitState.GAME_INIT_SUCCESS,
            GAME_INIT_FAIL => GameInitState.GAME_INIT_FAIL,
            _ => GameInitState.GAME_UN_INIT,
        };
    }

    public void SetGameInitState(GameInitState tempState) => gameInitState = tempState;

    /// <summary>Consumes "GAME_INIT_FINISH" (the state is read again); any other message is not this bridge's.</summary>
    public bool OnAndroidCallFunc(string? args)
    {
        if (args != GAME_INIT_FINISH) return false;
        // The message brings no result with it, so the outcome is fetched by a separate call.
        ReadGameInitState();
        return true;
    }

    public bool OnIosCallFunc(string? args) => OnAndroidCallFunc(args);

    public bool CheckIsHaveAndroidPermission(string? permission)
    {
        if (string.IsNullOrEmpty(permission)) return false;
        return StringToBool(LuaCallUtils.CallAndroidStaticMethod(UtilityClassName, DeviceRuntime.PermissionCheckMethod));
    }

    /// <summary>
    /// Exact match: "0", "true", " 1" and null all give false.
    /// </summary>
    public bool StringToBool(string? arg) => arg == "1";

    public bool IsOpenInputPierceThrough() => StringToBool(LuaCallUtils.CallAndroidStaticMethod(SdkManagerClassName, "isNeedAndroidInputEvent"));

    public void SetReplaceKeyRuleConfig(ScriptTable? table)
    {
        // The table is handed over by the caller; with no listener to take it, it is disposed here
        // so that its script reference does not leak.
        if (androidInputListener is null) table?.Dispose();
        else androidInputListener.SetReplaceKeyRuleConfig(table);
    }

    public void SetOnKeyEventCallBack(ScriptFunction? callback)
    {
        if (androidInputListener is null) callback?.Dispose();
        else androidInputListener.SetOnKeyEventCallBack(callback);
    }

    public void SetOnMotionEventBack(ScriptFunction? left, ScriptFunction? right)
    {
        if (androidInputListener is null)
        {
            left?.Dispose();
            right?.Dispose();
        }
        else androidInputListener.SetOnMotionEventBack(left, right);
    }

    public void SetOnDeviceChangeEventBack(ScriptFunction? callback)
    {
        if (androidInputListener is null) callback?.Dispose();
        else androidInputListener.SetOnDeviceChangeEventBack(callback);
    }

    public void GetDeviceData(out int keyboardState, out int productId, out int vendorId)
    {
        // Without a listener the caller gets three zeros.
        keyboardState = productId = vendorId = 0;
        if (androidInputListener is null) return;
        keyboardState = androidInputListener.CurKeyboardState;
        productId = androidInputListener.CurDeviceProductId;
        vendorId = androidInputListener.CurDeviceVendorId;
    }

    /// <summary>
    /// Levels match exactly, not as ranges: 15 has its own text, while 12 falls through to the
    /// unrecognised one.
    /// </summary>
    public string GetTrimMemoryLevelDesc(int level) => level switch
    {
        5 => "系统已经进入了低内存的状态，进程正在运行但是不会被杀死",
        10 => "虽然进程不会被高优杀死, 但系统已经开始准备杀死LRU列表中的其他进程，应该释放不必要的资源来提供系统性能",
        15 => "虽然进程不会被高优杀死, 但系统已经开始准备杀死LRU列表中的其他进程，应该释放无用资源以防止性能下降",
        20 => "界面不可见，建议释放UI资源",
        40 => "进程在LRU头部,虽然本进程不会被高优杀死, 但系统已经开始准备杀死LRU列表中的其他进程",
        60 => "进程在LRU中部,如果系统进一步需要内存, 可能会被杀死",
        80 => "进程在LRU尾部,如果没有足够的内存, 将很快被杀死",
        _ => "传入level 不能识别:" + level,
    };

    /// <summary>The listener the device side calls (tests feed it directly).</summary>
    internal AndroidActivityListener? InputListener => androidInputListener;

    /// <summary>
    /// Goes through the string overload, so a null or empty answer leaves the state unchanged.
    /// </summary>
    private void ReadGameInitState() => SetGameInitState(LuaCallUtils.CallAndroidStaticMethod(UtilityClassName, getGameInitStateFunc));
}
