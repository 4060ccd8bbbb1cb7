namespace Engine.RaylibBackend;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Game";
    public bool Resizable { get; init; } = true;
    /// <summary>Wait for the display's refresh; the target frame rate (or the display rate) also caps the loop.</summary>
    public bool VSync { get; init; } = true;
    public bool Msaa4x { get; init; }
    /// <summary>Raylib's own log lines at warning level and above go to the engine log.</summary>
    public bool QuietNativeLog { get; init; } = true;
}
