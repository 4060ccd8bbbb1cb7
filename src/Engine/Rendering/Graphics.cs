using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The rendering entry point: the device in use, the pipeline, immediate draws, blits and overlay text.
/// <see cref="Install"/> hooks the pipeline into a player loop's rendering phase; until then a recording
/// device stands in, so everything works headless.
/// </summary>
public static partial class Graphics
{
    private static Mesh? _quad;
    private static Material? _blitMaterial;
    private static PlayerLoop? _loop;
    private static bool _warnedNotInstalled;

    public static IGraphicsDevice Device { get; private set; } = new RecordingDevice();

    public static RenderPipeline Pipeline { get; private set; } = new();

    /// <summary>True once a device was installed into a loop.</summary>
    public static bool IsInstalled => _loop is not null;

    /// <summary>
    /// Makes <paramref name="device"/> the device and adds the rendering system to <paramref name="loop"/>'s
    /// rendering phase. Global shader values, temporaries and compiled programs of the previous device are dropped.
    /// </summary>
    public static void Install(PlayerLoop loop, IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(device);
        _loop?.RemoveSystem(LoopPhase.Rendering, RenderFrame);
        RenderTexture.ClearPool();
        Shader.ResetGlobalsAndPrograms();
        RenderSettings.Reset();
        QualitySettings.Reset();
        Camera.Current = null;
        Device = device;
        Pipeline = new RenderPipeline();
        _loop = loop;
        _warnedNotInstalled = false;
        loop.AddSystem(LoopPhase.Rendering, RenderFrame);
    }

    /// <summary>Draws one frame through the pipeline (the rendering system calls this).</summary>
    public static void RenderFrame() => Pipeline.RenderFrame(Device);

    /// <summary>
    /// Draws a mesh with a material for this frame only, in every camera that sees <paramref name="layer"/>
    /// (or only <paramref name="camera"/>). The property block is copied now.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMeshIndex = 0,
        MaterialPropertyBlock? properties = null, bool castShadows = true)
    {
        if (EngineObject.IsNull(mesh) || EngineObject.IsNull(material))
        {
            Log.Warning("DrawMesh needs a live mesh and material");
            return;
        }
        if (layer is < 0 or > 31)
        {
            Log.Error($"DrawMesh: layer {layer} is out of range");
            return;
        }
        if (!IsInstalled)
        {
            if (!_warnedNotInstalled) Log.Warning("DrawMesh before a graphics device is installed; the draw is dropped");
            _warnedNotInstalled = true;
            return;
        }
        MaterialPropertyBlock? copy = null;
        if (properties is not null && !properties.IsEmpty)
        {
            copy = Pipeline.RentBlock();
            copy.CopyFrom(properties);
        }
        Pipeline.Immediate.Add(new ImmediateDraw(mesh, matrix, material, layer, camera, subMeshIndex, copy, castShadows));
    }

    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer, Camera? camera = null, int subMeshIndex = 0)
        => DrawMesh(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), material, layer, camera, subMeshIndex);

    /// <summary>The most matrices one instanced draw takes.</summary>
    public const int MaxInstances = 1023;

    /// <summary>
    /// Draws a mesh at each of the first <paramref name="count"/> matrices (at most <see cref="MaxInstances"/>) for
    /// this frame, with one property block for all of them.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, Matrix4x4[] matrices, int count,
        MaterialPropertyBlock? properties = null, int layer = 0)
    {
        count = Math.Min(Math.Min(count, matrices.Length), MaxInstances);
        for (var i = 0; i < count; i++) DrawMesh(mesh, matrices[i], material, layer, null, subMeshIndex, properties);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen) through a material, now.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        if (EngineObject.IsNull(source)) return;
        Device.SetRenderTarget(destination);
        Device.SetViewport(new RectInt(0, 0, destination?.Width ?? Screen.Width, destination?.Height ?? Screen.Height));
        RenderTexture.Active = destination;
        Pipeline.BlitNow(source, material, pass, null);
    }

    /// <summary>Debug text over everything this frame, top-left corner at <paramref name="position"/> (pixels from the bottom-left).</summary>
    public static void DrawOverlayText(string text, Vector2 position, int size = 20, Color? color = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        Pipeline.Overlay.Add(new OverlayLine(text, position, Math.Max(1, size), color ?? Color.White));
    }

    /// <summary>A filled rectangle over everything this frame (pixels from the bottom-left), under the overlay text.</summary>
    public static void DrawOverlayRect(Rect rect, Color color, float angle = 0f, Vector2 pivot = default)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f) return;
        Pipeline.OverlayRects.Add(new OverlayRect(rect, color, angle, pivot));
    }

    /// <summary>
    /// A coloured segment for this frame only, drawn by every camera that sees <paramref name="layer"/>, after its
    /// opaque draws (depth-tested against them, writing no depth). Dropped before a device is installed.
    /// </summary>
    public static void DrawLine(Vector3 from, Vector3 to, Color color, int layer = 0)
    {
        if (!IsInstalled || layer is < 0 or > 31) return;
        Pipeline.Lines.Add(new DebugLine { From = from, To = to, Color = color, Layer = layer });
    }

    /// <summary>A horizontal circle (about the vertical through <paramref name="centre"/>) of <paramref name="segments"/> segments, for this frame.</summary>
    public static void DrawCircle(Vector3 centre, float radius, Color color, int segments = 32, int layer = 0)
    {
        segments = Math.Clamp(segments, 3, 256);
        var previous = centre + new Vector3(radius, 0f, 0f);
        for (var i = 1; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var next = centre + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            DrawLine(previous, next, color, layer);
            previous = next;
        }
    }

    /// <summary>A quad covering clip space (-1..1), for full-screen passes.</summary>
    public static Mesh FullScreenQuad
    {
        get
        {
            if (_quad is not null && _quad.IsAlive) return _quad;
            _quad = new Mesh("FullScreenQuad")
            {
                Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
                Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            };
            _quad.Triangles = [0, 1, 2, 0, 2, 3];
            _quad.Bounds = new Bounds(Vector3.Zero, new Vector3(1e6f));
            return _quad;
        }
    }

    internal static Material BlitMaterial
    {
        get
        {
            if (_blitMaterial is not null && _blitMaterial.IsAlive) return _blitMaterial;
            return _blitMaterial = new Material(Shader.Find(Shader.BlitShaderName), "Blit");
        }
    }

    internal static void RenderCameraNow(Camera camera)
    {
        try { Pipeline.RenderCamera(camera, Device); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Compiles a variant on its first use.</summary>
    internal static void EnsureCompiled(ShaderVariant variant)
    {
        if (variant.CompileAttempted) return;
        variant.CompileAttempted = true;
        bool ok;
        ProfilerMarkers.ShaderCompile.Begin();
        try { ok = Device.CompileVariant(variant); }
        catch (Exception e)
        {
            Log.Exception(e);
            ok = false;
        }
        finally { ProfilerMarkers.ShaderCompile.End(); }
        variant.Failed = !ok;
        if (!ok) Log.Error($"Shader variant {variant} did not compile; it draws with the error shader");
    }

    internal static void ReleaseFromDevice(GraphicsResource resource)
    {
        try { Device.Release(resource); }
        catch (Exception e) { Log.Exception(e); }
        resource.DeviceHandle = null;
        resource.DeviceVersion = 0;
    }
}

/// <summary>Saves what the screen shows.</summary>
public static class ScreenCapture
{
    private static string? _pending;
    private static readonly List<Action<Color32[], int, int>> _pendingReads = [];

    /// <summary>
    /// Hands this frame's whole picture (every camera, the interface and the overlay lines, as the player sees
    /// it) to <paramref name="onCaptured"/> once it is drawn: the pixels bottom row first, the width and the height.
    /// </summary>
    public static void CaptureScreenPixels(Action<Color32[], int, int> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        lock (_pendingReads) _pendingReads.Add(onCaptured);
    }

    /// <summary>Saves this frame's picture as PNG once it is drawn (relative paths resolve from the working folder).</summary>
    public static void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("CaptureScreenshot needs a file name");
            return;
        }
        _pending = path;
    }

    /// <summary>Raised after a screenshot was written (path, success).</summary>
    public static event Action<string, bool>? ScreenshotWritten;

    private static void HandPendingReads(IGraphicsDevice device)
    {
        Action<Color32[], int, int>[] reads;
        lock (_pendingReads)
        {
            if (_pendingReads.Count == 0) return;
            reads = [.. _pendingReads];
            _pendingReads.Clear();
        }
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        var pixels = new Color32[w * h];
        device.ReadPixels(null, new RectInt(0, 0, w, h), pixels);
        foreach (var read in reads)
        {
            try { read(pixels, w, h); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The screen as it is now (call after rendering, for example at the end of the frame).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        var pixels = new Color32[w * h];
        Graphics.Device.ReadPixels(null, new RectInt(0, 0, w, h), pixels);
        var texture = new Texture2D(w, h, TextureFormat.RGBA32, false, "Screenshot");
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    internal static void WritePending(IGraphicsDevice device)
    {
        HandPendingReads(device);
        var path = _pending;
        if (path is null) return;
        _pending = null;
        var ok = false;
        try
        {
            var w = Math.Max(1, Screen.Width);
            var h = Math.Max(1, Screen.Height);
            var pixels = new Color32[w * h];
            device.ReadPixels(null, new RectInt(0, 0, w, h), pixels);
            Storage.AtomicFile.WriteAllBytes(path, PngEncoder.Encode(pixels, w, h, withAlpha: false));
            Log.Info($"Screenshot saved: {Path.GetFullPath(path)} ({w}x{h})");
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path} not saved: {e.Message}");
        }
        ScreenshotWritten?.Invoke(path, ok);
    }
}
