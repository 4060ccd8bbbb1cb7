namespace Engine;

/// <summary>
/// The engine's markers, by name. The loop closes a frame's totals at the start of the next frame
/// (<see cref="PlayerLoop.Step"/>); the device and the pipeline report their parts as they run.
/// </summary>
public static class ProfilerMarkers
{
    private static readonly Dictionary<string, ProfilerMarker> ByName = new(StringComparer.Ordinal);
    private static readonly List<ProfilerMarker> All = [];

    public static readonly ProfilerMarker Frame = Register("Loop.Frame");
    public static readonly ProfilerMarker FrameCallbacks = Register("Loop.FrameCallbacks");
    public static readonly ProfilerMarker LateCallbacks = Register("Loop.LateCallbacks");
    public static readonly ProfilerMarker Routines = Register("Loop.Routines");
    public static readonly ProfilerMarker Animation = Register("Loop.Animation");
    public static readonly ProfilerMarker Rendering = Register("Loop.Rendering");
    public static readonly ProfilerMarker EndOfFrame = Register("Loop.EndOfFrame");
    public static readonly ProfilerMarker RenderCamera = Register("Render.Camera");
    public static readonly ProfilerMarker Culling = Register("Render.Culling");
    public static readonly ProfilerMarker Shadows = Register("Render.Shadows");
    public static readonly ProfilerMarker Draws = Register("Render.Draws");
    public static readonly ProfilerMarker Post = Register("Render.Post");
    public static readonly ProfilerMarker Resolve = Register("Render.Resolve");
    public static readonly ProfilerMarker Present = Register("Render.Present");
    public static readonly ProfilerMarker PresentWait = Register("Render.PresentWait");
    public static readonly ProfilerMarker GpuFrame = Register("Render.GpuFrame");
    public static readonly ProfilerMarker BundleRead = Register("Assets.BundleRead");
    public static readonly ProfilerMarker ShaderCompile = Register("Shader.Compile");
    public static readonly ProfilerMarker Particles = Register("Particles.Update");

    /// <summary>The marker named <paramref name="name"/>, or null.</summary>
    public static ProfilerMarker? Find(string? name)
        => name is not null && ByName.TryGetValue(name, out var marker) ? marker : null;

    /// <summary>The marker of that name, made on first use (for parts of the framework and the game).</summary>
    public static ProfilerMarker Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (ByName.TryGetValue(name, out var marker)) return marker;
        marker = new ProfilerMarker(name);
        ByName.Add(name, marker);
        All.Add(marker);
        return marker;
    }

    public static int Count => All.Count;

    /// <summary>The marker registered <paramref name="index"/>-th (0 to <see cref="Count"/> - 1).</summary>
    public static ProfilerMarker Get(int index) => All[index];

    internal static void EndFrame()
    {
        foreach (var marker in All) marker.EndFrame();
    }

    internal static void Reset()
    {
        foreach (var marker in All) marker.Reset();
    }
}

/// <summary>Per-frame figures the devices and the pipeline count (draw calls, triangles, GPU memory).</summary>
public static class FrameCounters
{
    private static int _drawCalls, _triangles;

    /// <summary>Draws submitted to the device in the last finished frame.</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Triangles submitted in the last finished frame.</summary>
    public static int Triangles { get; private set; }

    /// <summary>Bytes held by device copies of meshes and textures, when the device counts them.</summary>
    public static long GpuResourceBytes { get; set; }

    public static void CountDraw(int triangles)
    {
        _drawCalls++;
        _triangles += triangles;
    }

    internal static void EndFrame()
    {
        DrawCalls = _drawCalls;
        Triangles = _triangles;
        _drawCalls = 0;
        _triangles = 0;
    }

    internal static void Reset()
    {
        _drawCalls = _triangles = 0;
        DrawCalls = Triangles = 0;
    }
}
