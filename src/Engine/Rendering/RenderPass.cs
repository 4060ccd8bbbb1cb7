namespace Engine.Rendering;

/// <summary>
/// Where in a camera's drawing a pass runs: its order key. The named keys are the pipeline's own steps; any number
/// between them works too (a pass of 325 runs after opaque objects, before one of 350). Passes run in ascending key
/// order, passes of equal keys in the order they were enqueued. Passes below 300 run before the opaque objects
/// (0 right after the clear), passes from 300 after them, from 450 after the transparent objects, and all of them
/// before the camera's post chain.
/// </summary>
public enum RenderPassEvent
{
    /// <summary>Right after the clear, before opaque objects.</summary>
    BeforeOpaque = 0,
    /// <summary>After opaque objects.</summary>
    AfterOpaque = 300,
    /// <summary>Before the sky point (a full-screen pass of the game paints the sky; the pipeline draws none).</summary>
    BeforeSky = 350,
    /// <summary>After the sky point, before the debug lines and transparent objects.</summary>
    AfterSky = 400,
    /// <summary>After transparent objects (and after the transparent texture is taken).</summary>
    AfterTransparent = 500,
    /// <summary>Before the camera's post chain.</summary>
    BeforePostProcessing = 550,
    /// <summary>Last, when the camera's scene is complete, still before its post chain.</summary>
    AfterRendering = 1000,
}

/// <summary>
/// A step of a camera's drawing. Passes added to the pipeline (<see cref="RenderPipeline.AddPass"/>) run for every
/// camera they accept; passes that a renderer feature enqueues run for the camera they were enqueued for. For each
/// pass the pipeline calls <see cref="Configure"/> (targets and clears), binds what it configured, runs
/// <see cref="Execute"/>, and once the camera is done (after its post chain) <see cref="FrameCleanup"/>.
/// </summary>
public abstract class RenderPass
{
    private TargetId _colorTarget;
    private bool _configuredTarget;
    private bool _clearColor, _clearDepth;
    private Color _clearColorValue;

    protected RenderPass(string name, RenderPassEvent passEvent)
    {
        Name = name;
        Event = passEvent;
    }

    public string Name { get; protected set; }

    /// <summary>The pass's order key (see <see cref="RenderPassEvent"/>).</summary>
    public RenderPassEvent Event { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Among passes added to the pipeline with the same event: lower first, then order of adding.</summary>
    public int Order { get; set; }

    internal int Sequence { get; set; }

    /// <summary>Whether a pass added to the pipeline runs for this camera (all cameras by default).</summary>
    public virtual bool ShouldRun(Camera camera) => true;

    /// <summary>Sets up targets and clears before <see cref="Execute"/>; the camera's target and nothing cleared by default.</summary>
    public virtual void Configure(RenderContext context, in RenderTextureDescriptor cameraTarget) { }

    public abstract void Execute(RenderContext context);

    /// <summary>Gives back what the pass took for the camera (its temporaries), after the camera is done.</summary>
    public virtual void FrameCleanup(RenderContext context) { }

    /// <summary>From <see cref="Configure"/>: draw into this target instead of the camera's.</summary>
    protected void ConfigureTarget(TargetId colorTarget)
    {
        _colorTarget = colorTarget;
        _configuredTarget = true;
    }

    /// <summary>From <see cref="Configure"/>: clear the pass's target before it executes (clearing depth clears its stencil too).</summary>
    protected void ConfigureClear(bool color, bool depth, Color backgroundColor)
    {
        _clearColor = color;
        _clearDepth = depth;
        _clearColorValue = backgroundColor;
    }

    internal void ResetConfiguration()
    {
        _configuredTarget = false;
        _colorTarget = default;
        _clearColor = _clearDepth = false;
    }

    internal void ApplyConfiguration(RenderContext context)
    {
        if (_configuredTarget) context.SetRenderTarget(context.Resolve(_colorTarget));
        if (_clearColor || _clearDepth) context.Clear(_clearColor, _clearDepth, _clearColorValue);
    }

    /// <summary>A pass made from a delegate.</summary>
    public static RenderPass Create(string name, RenderPassEvent passEvent, Action<RenderContext> execute)
        => new DelegatePass(name, passEvent, execute);

    private sealed class DelegatePass(string name, RenderPassEvent passEvent, Action<RenderContext> execute) : RenderPass(name, passEvent)
    {
        public override void Execute(RenderContext context) => execute(context);
    }
}
