namespace Engine;

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// <summary>The display the game draws to. The window backend reports size changes; headless runs keep a fixed size.</summary>
public static class Screen
{
    /// <summary>The sleep time-out that keeps the display awake.</summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    public static bool FullScreen { get; private set; }
    public static int RefreshRate { get; private set; } = 60;
    public static float Dpi { get; set; } = 96f;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised after the size changed (backend resize or <see cref="SetResolution"/>).</summary>
    public static event Action<int, int>? Resized;

    /// <summary>The backend that applies resolution requests to a real window; null headless.</summary>
    public static Action<int, int, bool>? ResolutionHandler { get; set; }

    public static void SetResolution(int width, int height, bool fullScreen, int refreshRate = 60)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"SetResolution refused {width}x{height}");
            return;
        }
        FullScreen = fullScreen;
        RefreshRate = refreshRate;
        if (ResolutionHandler is not null) ResolutionHandler(width, height, fullScreen);
        else ReportSize(width, height);
    }

    /// <summary>The backend reports the drawable size here.</summary>
    public static void ReportSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
