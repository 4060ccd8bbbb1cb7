namespace Engine;

/// <summary>A set of layers, one bit per layer; converts to and from the plain bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Nothing => new(0);
    public static LayerMask Everything => new(-1);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers (unknown names are skipped).</summary>
    public static LayerMask FromNames(params string[] names) => new(Layers.GetMask(names));

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
