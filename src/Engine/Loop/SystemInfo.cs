using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What the machine is. The window backend fills in the graphics device.</summary>
public static class SystemInfo
{
    private static string? _uniqueId;
    private static string? _uniqueIdFolder;

    public static string ProcessorType { get; } = $"{RuntimeInformation.ProcessArchitecture} x{Environment.ProcessorCount}";
    public static int ProcessorCount => Environment.ProcessorCount;
    public static string DeviceName => Environment.MachineName;
    public static string DeviceModel { get; set; } = "Desktop";
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string GraphicsDeviceName { get; set; } = "Headless";
    public static string GraphicsDeviceVendor { get; set; } = "None";
    public static string GraphicsDeviceVersion { get; set; } = "None";
    public static int GraphicsMemorySize { get; set; }

    /// <summary>Whether the graphics device in use can draw into render textures of <paramref name="format"/>.</summary>
    public static bool SupportsRenderTextureFormat(Rendering.RenderTextureFormat format) => Rendering.Graphics.Device.SupportsRenderTextureFormat(format);

    /// <summary>Whether the graphics device in use blends when drawing into a target of <paramref name="format"/>.</summary>
    public static bool SupportsBlendingOnRenderTextureFormat(Rendering.RenderTextureFormat format) => Rendering.Graphics.Device.SupportsBlending(format);

    /// <summary>An identifier made once per installation and kept in the persistent folder.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var folder = Application.PersistentDataPath;
            if (_uniqueId is not null && _uniqueIdFolder == folder) return _uniqueId;
            _uniqueIdFolder = folder;
            var path = Path.Combine(folder, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var stored = File.ReadAllText(path).Trim();
                    if (stored.Length == 32) return _uniqueId = stored;
                }
                var fresh = Guid.NewGuid().ToString("N");
                Storage.AtomicFile.WriteAllText(path, fresh);
                return _uniqueId = fresh;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device id not stored: {e.Message}");
                return _uniqueId = Guid.NewGuid().ToString("N");
            }
        }
    }
}
