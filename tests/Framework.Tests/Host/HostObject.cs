using Engine;
using Engine.Device;
using GameFramework;

namespace Framework.Tests.Host;

/// <summary>Tears down what starting the host object brought up, for tests that start one.</summary>
internal static class HostObject
{
    public static void TearDown()
    {
        var host = GameManager.Instance;
        if (host is not null) EngineObject.DestroyImmediate(host.SceneObject);
        LuaManager.Instance.LuaEnv?.Dispose(force: true);
        LuaManager.DestroyInstance();
        SdkManager.DestroyInstance();
        UiManager.DestroyInstance();
        AsyncLoadMaskMgr.DestroyInstance();
        EventManager.DestroyInstance();
        DeviceRuntime.Reset();
        NativeGameCore.Reset();
    }
}
