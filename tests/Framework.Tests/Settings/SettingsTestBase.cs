using Engine;
using Engine.Device;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Settings;

/// <summary>Display-settings statics, the device stand-in and the screen at their start-up values around each test.</summary>
public abstract class SettingsTestBase : FrameworkTestBase
{
    private readonly (int W, int H, float Dpi) _screen = (Screen.Width, Screen.Height, Screen.Dpi);
    private readonly string _gpuName = SystemInfo.GraphicsDeviceName;
    private readonly string _gpuVersion = SystemInfo.GraphicsDeviceVersion;

    protected SettingsTestBase() => ResetStatics();

    private static void ResetStatics()
    {
        QualitySettings.Reset();
        DeviceRuntime.Reset();
        GrassGPUInstancingManager.DestroyInstance();
        AppSettings.MainCamera = null;
        AppSettings.m_ShadowQuality = 0;
        AppSettings.m_ParticleQuality = 0;
    }

    /// <summary>The host object with the settings component, created now (as the host does at start-up).</summary>
    protected static AppSettings NewSettings() => new SceneObject("GameManager").AddComponent<AppSettings>();

    protected static Camera NewMainCamera(bool withData = true)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        if (withData) obj.AddComponent<AdditionalCameraData>();
        return camera;
    }

    /// <summary>A listed Mali device: brand, graphics device name and the display metrics (through the screen stand-in).</summary>
    protected static void BecomeMaliDevice(string brand = "HUAWEI")
    {
        DeviceRuntime.DeviceBrand = brand;
        SystemInfo.GraphicsDeviceName = "Mali-G76 MC16";
    }

    protected static RenderPipelineAsset Asset => QualitySettings.RenderPipeline;

    public override void Dispose()
    {
        base.Dispose();
        ResetStatics();
        SystemInfo.GraphicsDeviceName = _gpuName;
        SystemInfo.GraphicsDeviceVersion = _gpuVersion;
        Screen.ReportSize(_screen.W, _screen.H);
        Screen.Dpi = _screen.Dpi;
    }
}
