namespace Engine.Rendering;

/// <summary>Points in a camera's drawing where added passes run.</summary>
public enum RenderPassEvent
{
    /// <summary>After the clear, before opaque objects.</summary>
    BeforeOpaque,
    /// <summary>After opaque objects, before transparent ones.</summary>
    AfterOpaque,
    /// <summary>After transparent objects.</summary>
    AfterTransparent,
    /// <summary>Last, when the camera's picture is complete (post effects).</summary>
    AfterRendering,
}

/// <summary>A step that render features add to the pipeline; it runs for every camera it accepts.</summary>
public abstract class RenderPass
{
    protected RenderPass(string name, RenderPassEvent passEvent)
    {
        Name = name;
        Event = passEvent;
    }

    public string Name { get; }
    public RenderPassEvent Event { get; }
    public bool Enabled { get; set; } = true;

    /// <summary>Order among passes of the same event (lower first, then order of adding).</summary>
    public int Order { get; set; }

    internal int Sequence { get; set; }

    /// <summary>Whether to run for this camera (all cameras by default).</summary>
    public virtual bool ShouldRun(Camera camera) => true;

    public abstract void Execute(RenderContext context);

    /// <summary>A pass made from a delegate.</summary>
    public static RenderPass Create(string name, RenderPassEvent passEvent, Action<RenderContext> execute)
        => new DelegatePass(name, passEvent, execute);

    private sealed class DelegatePass(string name, RenderPassEvent passEvent, Action<RenderContext> execute) : RenderPass(name, passEvent)
    {
        public override void Execute(RenderContext context) => execute(context);
    }
}

/// <summary>Which draws <see cref="RenderContext.DrawRenderers"/> makes (start from <c>new DrawFilter()</c>, which takes every queue).</summary>
public readonly record struct DrawFilter
{
    public DrawFilter() { }

    public int MinQueue { get; init; } = 0;
    public int MaxQueue { get; init; } = 5000;
    public int LayerMask { get; init; } = -1;
    private readonly string? _lightMode;

    /// <summary>Passes whose "LightMode" tag is this (empty: untagged and "Forward" passes).</summary>
    public string LightMode
    {
        get => _lightMode ?? string.Empty;
        init => _lightMode = value;
    }
    /// <summary>Draw with this material's pass <see cref="OverridePass"/> instead of each renderer's own.</summary>
    public Material? OverrideMaterial { get; init; }
    public int OverridePass { get; init; }
    /// <summary>Back to front (transparent order) instead of front to back.</summary>
    public bool BackToFront { get; init; }

    public static DrawFilter Opaque => new() { MaxQueue = RenderQueue.TransparentStart - 1 };
    public static DrawFilter Transparent => new() { MinQueue = RenderQueue.TransparentStart, BackToFront = true };
}

/// <summary>What a pass can do while a camera draws.</summary>
public sealed class RenderContext
{
    private readonly RenderPipeline _pipeline;

    internal RenderContext(RenderPipeline pipeline) => _pipeline = pipeline;

    public Camera Camera { get; internal set; } = null!;
    public IGraphicsDevice Device { get; internal set; } = null!;

    /// <summary>The camera's own target (null: the screen).</summary>
    public RenderTexture? CameraTarget { get; internal set; }

    /// <summary>The camera's pixel rectangle in its target.</summary>
    public RectInt PixelRect { get; internal set; }

    /// <summary>The target the device draws into now.</summary>
    public RenderTexture? CurrentTarget { get; internal set; }

    /// <summary>Renderers that passed this camera's culling.</summary>
    public IReadOnlyList<Renderer> VisibleRenderers => _pipeline.VisibleRenderers;

    public void SetRenderTarget(RenderTexture? target)
    {
        CurrentTarget = target;
        Device.SetRenderTarget(target);
        Device.SetViewport(target is null && CameraTarget is null || target == CameraTarget
            ? PixelRect
            : new RectInt(0, 0, target?.Width ?? Screen.Width, target?.Height ?? Screen.Height));
    }

    public void RestoreCameraTarget() => SetRenderTarget(CameraTarget);

    public void Clear(bool color, bool depth, Color backgroundColor) => Device.Clear(color, depth, backgroundColor);

    /// <summary>Draws the visible renderers that match <paramref name="filter"/>, sorted as it asks.</summary>
    public void DrawRenderers(DrawFilter filter) => _pipeline.DrawFiltered(filter);

    /// <summary>Draws a mesh now with every forward pass of the material (or only <paramref name="pass"/> when 0 or more).</summary>
    public void DrawMesh(Mesh mesh, System.Numerics.Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1, MaterialPropertyBlock? properties = null)
        => _pipeline.DrawNow(mesh, matrix, material, subMesh, pass, properties, Camera);

    /// <summary>Draws one renderer now with its own materials, whatever the camera's culling says.</summary>
    public void DrawRenderer(Renderer renderer) => _pipeline.DrawRendererNow(renderer, Camera);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> through a material (a plain copy by default).</summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        SetRenderTarget(destination);
        _pipeline.BlitNow(source, material, pass, Camera);
    }
}
