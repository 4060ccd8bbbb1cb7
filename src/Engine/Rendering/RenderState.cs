namespace Engine.Rendering;

/// <summary>Blend factors; the numbers are what materials store in their blend properties.</summary>
public enum BlendMode
{
    Zero = 0, One = 1, DstColor = 2, SrcColor = 3, OneMinusDstColor = 4, SrcAlpha = 5,
    OneMinusSrcColor = 6, DstAlpha = 7, OneMinusDstAlpha = 8, SrcAlphaSaturate = 9, OneMinusSrcAlpha = 10,
}

/// <summary>Depth and stencil comparisons; the numbers are what materials store.</summary>
public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>What a stencil test that passes does to the stored value; the numbers are what materials store.</summary>
public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }

/// <summary>
/// The stencil part of a draw's state: the reference value, the comparison against the stored value (both read
/// through <see cref="ReadMask"/>), what a passing draw writes (through <see cref="WriteMask"/>). The default
/// (comparison Disabled) tests nothing.
/// </summary>
public readonly record struct StencilState(int Reference, CompareFunction Compare, StencilOp PassOp, int ReadMask, int WriteMask)
{
    /// <summary>What materials without stencil values draw with: always pass, keep, full masks.</summary>
    public static StencilState Default => new(0, CompareFunction.Always, StencilOp.Keep, 255, 255);

    /// <summary>True when the stencil changes anything: a comparison that can fail, or a write.</summary>
    public bool Enabled => Compare != CompareFunction.Disabled
        && !(Compare == CompareFunction.Always && (PassOp == StencilOp.Keep || (WriteMask & 0xFF) == 0));
}

/// <summary>The fixed-function state of one draw.</summary>
public readonly record struct RenderState(BlendMode SrcBlend, BlendMode DstBlend, bool ZWrite, CompareFunction ZTest, CullMode Cull,
    StencilState Stencil = default)
{
    public static RenderState Opaque => new(BlendMode.One, BlendMode.Zero, true, CompareFunction.LessEqual, CullMode.Back);

    public bool BlendEnabled => !(SrcBlend == BlendMode.One && DstBlend == BlendMode.Zero);
}

/// <summary>Where one piece of pass state comes from: a fixed number, or a material property holding it.</summary>
public readonly record struct StateSource(int Value, string? Property = null)
{
    public static implicit operator StateSource(int value) => new(value);
    public static StateSource FromProperty(string property, int fallback) => new(fallback, property);
    public override string ToString() => Property ?? Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The state of a shader pass, each part fixed or bound to a material property.</summary>
public sealed record RenderStateBinding
{
    public StateSource SrcBlend { get; init; } = (int)BlendMode.One;
    public StateSource DstBlend { get; init; } = (int)BlendMode.Zero;
    public StateSource ZWrite { get; init; } = 1;
    public StateSource ZTest { get; init; } = (int)CompareFunction.LessEqual;
    public StateSource Cull { get; init; } = (int)CullMode.Back;
    public StateSource StencilRef { get; init; } = 0;
    public StateSource StencilComp { get; init; } = (int)CompareFunction.Always;
    public StateSource StencilOp { get; init; } = (int)Rendering.StencilOp.Keep;
    public StateSource StencilReadMask { get; init; } = 255;
    public StateSource StencilWriteMask { get; init; } = 255;

    /// <summary>The stencil bound to the material properties the interface and effect shaders use.</summary>
    public RenderStateBinding WithStencilProperties() => this with
    {
        StencilRef = StateSource.FromProperty("_Stencil", 0),
        StencilComp = StateSource.FromProperty("_StencilComp", (int)CompareFunction.Always),
        StencilOp = StateSource.FromProperty("_StencilOp", (int)Rendering.StencilOp.Keep),
        StencilReadMask = StateSource.FromProperty("_StencilReadMask", 255),
        StencilWriteMask = StateSource.FromProperty("_StencilWriteMask", 255),
    };

    public static RenderStateBinding Default { get; } = new();
}
