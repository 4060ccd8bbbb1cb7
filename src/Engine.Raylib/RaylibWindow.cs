using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop window: opens it, feeds input, window size, focus, minimise and close into the player loop,
/// paces frames (the target frame rate, else vsync capped at the display rate) and owns the GPU device.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly WindowOptions _options;
    private PlayerLoop? _loop;
    private bool _focused = true;
    private bool _minimized;
    private int _appliedFps = -2;
    private bool _disposed;

    private RaylibWindow(WindowOptions options)
    {
        _options = options;
        Device = new RaylibGraphicsDevice();
    }

    public RaylibGraphicsDevice Device { get; }

    public bool IsMinimized => _minimized;

    /// <summary>Opens the window; null with a reason when there is no display or no OpenGL 3.3.</summary>
    public static RaylibWindow? TryOpen(WindowOptions options, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display: DISPLAY is not set (run under a desktop session or Xvfb, or use --headless)";
            return null;
        }
        Raylib.SetTraceLogLevel(options.QuietNativeLog ? TraceLogLevel.Warning : TraceLogLevel.Info);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa4x) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no display, or no OpenGL 3.3 driver)";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is game input, not a quit key
        SilenceLibraryCapture();
        Raylib.SetWindowMinSize(160, 90);
        SystemInfo.GraphicsDeviceName = NativeGl.GetString(NativeGl.Renderer) is { Length: > 0 } r ? r : "OpenGL";
        SystemInfo.GraphicsDeviceVendor = NativeGl.GetString(NativeGl.Vendor) is { Length: > 0 } v ? v : "Unknown";
        SystemInfo.GraphicsDeviceVersion = "OpenGL " + NativeGl.GetString(NativeGl.VersionString);
        Log.Info($"Window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} on {SystemInfo.GraphicsDeviceName} ({SystemInfo.GraphicsDeviceVersion})");
        return new RaylibWindow(options);
    }

    /// <summary>The file name the window library gives the picture it takes on its own F12.</summary>
    public const string LibraryCaptureName = "screenshot000.png";

    /// <summary>
    /// What the window library does by itself when F12 is pressed: it saves the screen as "screenshotNNN.png" into
    /// the folder it took as the working folder. F12 is the game's key (its screenshot goes to the persistent
    /// folder), so that folder is made one that no longer exists and the library's picture goes nowhere.
    /// </summary>
    private static unsafe void SilenceLibraryCapture()
    {
        var working = Directory.GetCurrentDirectory();
        var gone = Path.Combine(Path.GetTempPath(), "window-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(gone);
            Directory.SetCurrentDirectory(gone);
            // The library keeps the folder it read last as the one it saves into.
            _ = Raylib.GetWorkingDirectory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window library's own F12 picture may land in the working folder: " + e.Message);
        }
        finally
        {
            Directory.SetCurrentDirectory(working);
            try { Directory.Delete(gone); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs the window library's own F12 capture, as a press of F12 does (a scripted run checks it writes nothing).</summary>
    public static void RunLibraryCapture() => Raylib.TakeScreenshot(LibraryCaptureName);

    /// <summary>Installs the device into the loop and feeds it input and window events from now on.</summary>
    public void Attach(PlayerLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _loop?.RemoveSystem(LoopPhase.Input, PollWindow);
        _loop = loop;
        InputFeed.Reset();
        Graphics.Install(loop, Device);
        loop.AddSystem(LoopPhase.Input, PollWindow);
        Screen.ResolutionHandler = ApplyResolution;
        Screen.ReportSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _focused = Raylib.IsWindowFocused();
    }

    /// <summary>
    /// Runs frames until quit is asked, the window closes or <paramref name="frameLimit"/> frames ran;
    /// <paramref name="beforeFrame"/> gets the index of each frame before it runs. While minimised the loop is paused.
    /// Returns the frames run.
    /// </summary>
    public int Run(int? frameLimit = null, Action<int>? beforeFrame = null)
    {
        var loop = _loop ?? throw new InvalidOperationException("Attach the window to a loop first");
        var frames = 0;
        while (!loop.QuitRequested && (frameLimit is not { } limit || frames < limit))
        {
            if (_minimized)
            {
                WaitWhileMinimized(loop);
                continue;
            }
            ApplyPacing();
            beforeFrame?.Invoke(frames);
            loop.Step();
            frames++;
        }
        loop.RunQuit();
        return frames;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop?.RemoveSystem(LoopPhase.Input, PollWindow);
        if (Screen.ResolutionHandler == ApplyResolution) Screen.ResolutionHandler = null;
        Device.Dispose();
        Raylib.CloseWindow();
    }

    private void PollWindow()
    {
        var loop = _loop!;
        if (Raylib.WindowShouldClose()) loop.RequestQuit();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0) Screen.ReportSize(w, h);

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) InputFeed.CancelAll();
            loop.SendFocus(focused);
        }
        if (Raylib.IsWindowMinimized() && !_minimized)
        {
            _minimized = true;
            InputFeed.CancelAll();
            loop.SendPause(true);
        }
        RaylibInput.Poll(loop.Clock.Now, Math.Max(1, w), Math.Max(1, h));
    }

    private void WaitWhileMinimized(PlayerLoop loop)
    {
        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose())
        {
            loop.RequestQuit();
            return;
        }
        if (Raylib.IsWindowMinimized())
        {
            Thread.Sleep(50);
            return;
        }
        _minimized = false;
        loop.SendPause(false);
    }

    private void ApplyPacing()
    {
        var fps = Application.TargetFrameRate;
        if (fps <= 0)
        {
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            fps = refresh > 0 ? refresh : 60;
            if (!_options.VSync) fps = 60;
        }
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    private void ApplyResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (!fullScreen) Raylib.SetWindowSize(width, height);
    }
}
