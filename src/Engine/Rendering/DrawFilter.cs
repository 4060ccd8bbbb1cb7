namespace Engine.Rendering;

/// <summary>A range of render queues, both ends included.</summary>
public readonly record struct QueueRange(int Min, int Max)
{
    /// <summary>The opaque and cut-out queues (below <see cref="RenderQueue.TransparentStart"/>).</summary>
    public static QueueRange Opaque => new(0, RenderQueue.TransparentStart - 1);

    public static QueueRange Transparent => new(RenderQueue.TransparentStart, 5000);

    public static QueueRange All => new(0, 5000);

    public bool Contains(int queue) => queue >= Min && queue <= Max;
}

/// <summary>Which parts of a draw's state a <see cref="RenderStateBlock"/> replaces.</summary>
[Flags]
public enum RenderStateMask { Nothing = 0, Depth = 1, Stencil = 2 }

/// <summary>A depth test and write that replace a pass's own.</summary>
public readonly record struct DepthState(bool WriteEnabled = true, CompareFunction Compare = CompareFunction.LessEqual);

/// <summary>State laid over every draw of a <see cref="DrawFilter"/>: the parts its mask names replace the pass's.</summary>
public readonly record struct RenderStateBlock(RenderStateMask Mask, DepthState Depth = default)
{
    public static RenderStateBlock None => default;

    public RenderState Apply(in RenderState state)
    {
        var result = state;
        if ((Mask & RenderStateMask.Depth) != 0) result = result with { ZWrite = Depth.WriteEnabled, ZTest = Depth.Compare };
        return result;
    }
}

/// <summary>Which draws <see cref="RenderContext.DrawRenderers(DrawFilter)"/> makes (start from <c>new DrawFilter()</c>, which takes every queue).</summary>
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

    /// <summary>
    /// Light modes in order of preference, instead of <see cref="LightMode"/>: each material draws the passes of the
    /// first of them it has (an empty entry means untagged and "Forward" passes).
    /// </summary>
    public string[]? LightModes { get; init; }

    /// <summary>
    /// Draw with this material's pass <see cref="OverridePass"/> instead of each renderer's own: once per material that
    /// has a pass of the light mode(s).
    /// </summary>
    public Material? OverrideMaterial { get; init; }
    public int OverridePass { get; init; }
    /// <summary>Back to front (transparent order) instead of front to back.</summary>
    public bool BackToFront { get; init; }

    /// <summary>State laid over every draw (nothing by default).</summary>
    public RenderStateBlock State { get; init; }

    public QueueRange Queues
    {
        get => new(MinQueue, MaxQueue);
        init
        {
            MinQueue = value.Min;
            MaxQueue = value.Max;
        }
    }

    public static DrawFilter Opaque => new() { MaxQueue = RenderQueue.TransparentStart - 1 };
    public static DrawFilter Transparent => new() { MinQueue = RenderQueue.TransparentStart, BackToFront = true };
}
