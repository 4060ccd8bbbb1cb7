using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;
using Engine.Device;
using Engine.Storage;

namespace GameFramework;

public static partial class LuaCallUtils
{
    /// <summary>The device utility class the library asks.</summary>
    public const string JAVA_COMMON_UTILITY = DeviceRuntime.UtilityClass;

    /// <summary>The SDK manager class the SDK bridge asks.</summary>
    public const string JAVA_SDK_UTILITY = DeviceRuntime.SdkManagerClass;

    public const string IOS_COMMON_UTILITY = "CallIOSCommon";
    public const string IOS_JIGUANG_UTILITY = "CallJiGuang";
    public const string IOS_KETRASDK_UTILITY = "CallSDK";

    /// <summary>Cached emulator answer: -1 not asked yet, 0 a real device, 1 an emulator.</summary>
    internal static int isSimulator = -1;

    public static bool IsAndroidPlatform() => Application.Platform == RuntimePlatform.Android;

    public static bool IsIosPlatform() => Application.Platform == RuntimePlatform.IPhonePlayer;

    public static bool IsWindowsPlatform() => Application.Platform == RuntimePlatform.WindowsPlayer;

    public static bool IsWindowsEditorOrOSXEditorPlatform()
        => Application.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool IsEditorPlatform()
    {
        var editor = Application.IsEditor;
        Engine.Log.Info("IsEditorPlatform: " + (editor ? "true" : "false"));
        return editor;
    }

    /// <summary>Whether resources load from the editor's folders rather than from bundles.</summary>
    public static bool IsEditorLoadModel() => AssetBundleManager.Instance.LoadModel == ResourceModel.Editor;

    public static bool IsGameDebug() => false;

    public static bool IsExtendBuild() => false;

    public static bool IsGameStepDebug() => false;

    /// <summary>0 not reachable, 1 through carrier data, 2 through a local area network.</summary>
    public static int GetInternetReachability() => (int)Application.InternetReachability;

    public static int IsInternetReachability() => Application.InternetReachability != NetworkReachability.NotReachable ? 1 : 0;

    public static int IsWifiEnv() => Application.InternetReachability == NetworkReachability.ViaLocalAreaNetwork ? 1 : 0;

    public static int Is4GEnv() => Application.InternetReachability == NetworkReachability.ViaCarrierDataNetwork ? 1 : 0;

    /// <summary>1 carrier data, 2 local area network, 0 otherwise.</summary>
    public static int GetNetType() => Application.InternetReachability switch
    {
        NetworkReachability.ViaCarrierDataNetwork => 1,
        NetworkReachability.ViaLocalAreaNetwork => 2,
        _ => 0,
    };

    /// <summary>The last IPv4 or IPv6 unicast address of all interfaces in listed order; "" when there is none.</summary>
    public static string GetIP()
    {
        var result = string.Empty;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var address in nic.GetIPProperties().UnicastAddresses)
                    if (address.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
                        result = address.Address.ToString();
        }
        catch (NetworkInformationException e)
        {
            Engine.Log.Warning("GetIP: " + e.Message);
        }
        return result;
    }

    /// <summary>1 on an emulator, else 0; the device is asked once per process.</summary>
    public static int GetIsSimulator()
    {
        if (isSimulator == -1) isSimulator = DetectSimulator(SystemInfo.ProcessorType);
        return isSimulator;
    }

    internal static int DetectSimulator(string? processorType)
    {
        if (processorType?.Contains("VMH", StringComparison.Ordinal) == true) return 1;
        if (CallAndroidStaticMethod(JAVA_COMMON_UTILITY, "isCantCallPhone") != "1") return 0;
        var brand = CallAndroidStaticMethod(JAVA_COMMON_UTILITY, "getDeviceBrand");
        return brand?.Contains("HUAWEI", StringComparison.Ordinal) == true ? 0 : 1;
    }

    /// <summary>True when the device reports less available storage than <paramref name="testSize"/> (in its unit).</summary>
    public static bool IsBeyondAvailableStorage(double testSize)
    {
        var answer = CallAndroidStaticMethod(JAVA_COMMON_UTILITY, "getAvailableStorageSize");
        if (string.IsNullOrEmpty(answer)) return false;
        if (!long.TryParse(answer.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var available))
        {
            Engine.Log.Error("IsBeyondAvailableStorage: not a size: " + answer);
            return false;
        }
        return available < testSize;
    }

    /// <summary>Saves the preferences and, outside the editor, ends the application.</summary>
    public static void Quit()
    {
        Preferences.Save();
        if (!Application.IsEditor) Application.Quit();
    }

    /// <summary>Logs whether the permission is granted and asks the user for it when it is not.</summary>
    public static void CheckAndAddPermission(string permission)
    {
        if (SdkManager.Instance.CheckIsHaveAndroidPermission(permission))
        {
            Engine.Log.Info("has permission: " + permission);
            return;
        }
        Engine.Log.Info("don't contain: " + permission);
        if (!string.IsNullOrEmpty(permission)) CallAndroidStaticMethod(JAVA_COMMON_UTILITY, "requestPermission", permission, 0);
    }

    public static string? CallIosMethod(string className, string funcName, string jsonStr)
    {
        Engine.Log.Warning("editor can't call  ios func!");
        return null;
    }

    public static string? GetCpuName() => GameJavaHelper.GetCpuName();
}
