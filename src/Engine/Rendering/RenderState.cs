namespace Engine.Rendering;

/// <summary>Blend factors; the numbers are what materials store in their blend properties.</summary>
public enum BlendMode
{
    Zero = 0, One = 1, DstColor = 2, SrcColor = 3, OneMinusDstColor = 4, SrcAlpha = 5,
    OneMinusSrcColor = 6, DstAlpha = 7, OneMinusDstAlpha = 8, SrcAlphaSaturate = 9, OneMinusSrcAlpha = 10,
}

/// <summary>Depth (and later stencil) comparisons; the numbers are what materials store.</summary>
public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>The fixed-function state of one draw.</summary>
public readonly record struct RenderState(BlendMode SrcBlend, BlendMode DstBlend, bool ZWrite, CompareFunction ZTest, CullMode Cull)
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

    public static RenderStateBinding Default { get; } = new();
}
