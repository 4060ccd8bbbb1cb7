using System.Globalization;

namespace Engine.Device;

/// <summary>
/// The desktop stand-in of the device runtime (activity, game core, SDK and device utility). It answers exactly
/// the calls the framework makes by class and method name; anything else throws <see cref="DeviceCallException"/>,
/// which the framework's device-call helper logs and reads as no answer.
/// </summary>
public static class DeviceRuntime
{
    public const string GameCoreClass = "com.Tembrook.gamecore.GameCore";
    public const string UtilityClass = "com.qorv.android.common.Utility";
    public const string SdkManagerClass = "com.qorv.sdk.common.SdkManager";
    public const string PermissionCheckMethod = "checkPermission";
    public const string HostObjectName = "GameManager";

    /// <summary>The SDK start-up states the device reports.</summary>
    public const int StatePending = 1, StateSuccess = 2, StateFailure = 3;

    private static readonly Lock Gate = new();
    private static int _sdkState = StateSuccess;
    private static IDeviceInputListener? _inputListener;

    /// <summary>Whether the device side wants raw input passed through ("isNeedAndroidInputEvent").</summary>
    public static bool InputPassThrough { get; set; }

    /// <summary>Brand reported by "getDeviceBrand".</summary>
    public static string DeviceBrand { get; set; } = "Desktop";

    /// <summary>Whether the device can place phone calls ("isCantCallPhone" answers "1" when not); a desktop cannot.</summary>
    public static bool CanPlacePhoneCalls { get; set; }

    /// <summary>The answer of "getAvailableStorageSize" when set; null measures the persistent folder's drive.</summary>
    public static string? AvailableStorageAnswer { get; set; }

    public static int GameStartCount { get; private set; }
    public static int GameEndCount { get; private set; }
    public static int RestartRequests { get; private set; }

    /// <summary>What a restart request does on this device; the game sets it (the default only logs).</summary>
    public static Action? RestartHandler { get; set; }

    /// <summary>The SDK start-up state (1 pending, 2 success, 3 failure). A change tells the host "GAME_INIT_FINISH".</summary>
    public static int SdkState
    {
        get { lock (Gate) return _sdkState; }
        set
        {
            if (value is < StatePending or > StateFailure) throw new ArgumentOutOfRangeException(nameof(value));
            bool changed;
            lock (Gate)
            {
                changed = _sdkState != value;
                _sdkState = value;
            }
            if (changed) PlayerLoop.Current.PostMessage(HostObjectName, "OnAndroidCallFunc", "GAME_INIT_FINISH");
        }
    }

    /// <summary>The input listener registered through "initSdk"; the window backend feeds it.</summary>
    public static IDeviceInputListener? InputListener
    {
        get { lock (Gate) return _inputListener; }
    }

    /// <summary>Sets the start-up state without notifying the host (command-line set-up before the host exists).</summary>
    public static void SetInitialSdkState(int state)
    {
        if (state is < StatePending or > StateFailure) throw new ArgumentOutOfRangeException(nameof(state));
        lock (Gate) _sdkState = state;
    }

    public static void Reset()
    {
        lock (Gate)
        {
            _sdkState = StateSuccess;
            _inputListener = null;
        }
        InputPassThrough = false;
        DeviceBrand = "Desktop";
        CanPlacePhoneCalls = false;
        AvailableStorageAnswer = null;
        GameStartCount = GameEndCount = RestartRequests = 0;
        RestartHandler = null;
    }

    /// <summary>A static method of a device class; the answer is a text, or null after an error line.</summary>
    public static string? CallStatic(string className, string methodName, params object?[] args)
    {
        switch (className, methodName)
        {
            case (UtilityClass, "getGameInitState"):
                return SdkState switch
                {
                    StateSuccess => "GAME_INIT_SUCCESS",
                    StateFailure => "GAME_INIT_FAIL",
                    _ => "GAME_UN_INIT",
                };
            case (UtilityClass, PermissionCheckMethod):
                return "1";
            case (UtilityClass, "getNetType"):
                return ((int)Application.InternetReachability).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case (UtilityClass, "isCantCallPhone"):
                return CanPlacePhoneCalls ? "0" : "1";
            case (UtilityClass, "getDeviceBrand"):
                return DeviceBrand;
            case (UtilityClass, "restartApplication"):
                RestartRequests++;
                if (RestartHandler is null) Log.Warning("restartApplication: no restart handler on this device");
                else RestartHandler();
                return null;
            case (UtilityClass, "getAvailableStorageSize"):
                return AvailableStorageAnswer ?? AvailableStorageBytes().ToString(CultureInfo.InvariantCulture);
            case (UtilityClass, "requestPermission"):
                return "1";
            case (UtilityClass, "scanMedia"):
                return null;
            case (SdkManagerClass, "initSdk"):
                if (args.Length == 1 && args[0] is IDeviceInputListener listener)
                {
                    lock (Gate) _inputListener = listener;
                    return null;
                }
                throw new DeviceCallException($"{className}.{methodName} expects the input listener");
            case (SdkManagerClass, "isNeedAndroidInputEvent"):
                return InputPassThrough ? "1" : "0";
            default:
                throw new DeviceCallException($"no device method {className}.{methodName}");
        }
    }

    /// <summary>A method of the device game core, constructed with the current activity for each call.</summary>
    public static object? CallGameCore(string methodName)
    {
        switch (methodName)
        {
            case "GameStart":
                GameStartCount++;
                return null;
            case "GameEnd":
                GameEndCount++;
                return null;
            case "GetRealMetricesDesity":
                var dpi = Screen.Dpi;
                return new[] { (float)Screen.Width, Screen.Height, dpi / 160f, dpi };
            case "GetCpuName":
                return SystemInfo.ProcessorType;
            default:
                throw new DeviceCallException($"no device method {GameCoreClass}.{methodName}");
        }
    }

    private static long AvailableStorageBytes()
    {
        try { return new DriveInfo(Path.GetPathRoot(Application.PersistentDataPath) ?? "/").AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return 0; }
    }
}

/// <summary>A device call the device side cannot answer.</summary>
public sealed class DeviceCallException(string message) : Exception(message);
