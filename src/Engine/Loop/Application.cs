namespace Engine;

public enum RuntimePlatform { WindowsPlayer, LinuxPlayer, OSXPlayer, WindowsEditor, LinuxEditor, OSXEditor, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable = 0, ViaCarrierDataNetwork = 1, ViaLocalAreaNetwork = 2 }

/// <summary>Where the application's folders are and what it runs on; given to <see cref="PlayerLoop.Start"/>.</summary>
public sealed record ApplicationOptions
{
    /// <summary>The read-only install data folder (the built content).</summary>
    public string InstallDataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "install");

    /// <summary>The writable per-user data folder.</summary>
    public string PersistentDataPath { get; init; } = DefaultPersistentPath();

    /// <summary>The application's own data folder.</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    public RuntimePlatform? Platform { get; init; }

    /// <summary>The application's package identifier (the server's package parameters are keyed by it).</summary>
    public string Identifier { get; init; } = Application.DefaultIdentifier;

    public static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "ActionStoryGame");
    }
}

/// <summary>The running application.</summary>
public static class Application
{
    public static string InstallDataPath { get; private set; } = string.Empty;
    public static string PersistentDataPath { get; private set; } = string.Empty;
    public static string DataPath { get; private set; } = string.Empty;
    public static RuntimePlatform Platform { get; private set; } = CurrentDesktopPlatform();
    public const string DefaultIdentifier = "local.actionstorygame";
    public static string Identifier { get; private set; } = DefaultIdentifier;
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor or RuntimePlatform.OSXEditor;
    public static bool IsPlaying { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }

    /// <summary>Frames per second the pacer aims at; -1 leaves it to the display (vsync) or runs unpaced headless.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool RunInBackground { get; set; }

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    public static string Version { get; set; } = "0.1.0";

    /// <summary>True once a developer break was asked for; a backend with a debugger pauses play.</summary>
    public static bool BreakRequested { get; set; }

    /// <summary>A developer break point: pauses play where a debugger or editor is attached, logs otherwise.</summary>
    public static void RequestBreak()
    {
        BreakRequested = true;
        if (System.Diagnostics.Debugger.IsAttached) System.Diagnostics.Debugger.Break();
        else Log.Warning("Break requested");
    }

    /// <summary>Asks the loop to quit after this frame.</summary>
    public static void Quit() => PlayerLoop.Current.RequestQuit();

    internal static void Configure(ApplicationOptions options)
    {
        InstallDataPath = Path.GetFullPath(options.InstallDataPath);
        PersistentDataPath = Path.GetFullPath(options.PersistentDataPath);
        DataPath = Path.GetFullPath(options.DataPath);
        Platform = options.Platform ?? CurrentDesktopPlatform();
        Identifier = string.IsNullOrEmpty(options.Identifier) ? DefaultIdentifier : options.Identifier;
        IsFocused = true;
        IsPaused = false;
        TargetFrameRate = -1;
        try { Directory.CreateDirectory(PersistentDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the persistent folder {PersistentDataPath}: {e.Message}");
        }
    }

    private static RuntimePlatform CurrentDesktopPlatform()
        => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
}
