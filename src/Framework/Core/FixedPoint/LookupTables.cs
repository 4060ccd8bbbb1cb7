namespace GameFramework;

// The trigonometry tables are generated from their defining formulas when a class is first used. Every entry
// lies far enough from a rounding midpoint that any correctly working double sine, cosine, arc tangent or
// arc cosine gives the same integers, so the tables are identical on every machine (the tests check both the
// margin and a fingerprint of the contents).

/// <summary>Sine and cosine over a full turn in 4096 steps, scaled by 10000.</summary>
public static class SinCosLookupTable
{
    public const int BITS = 12;
    public const int FACTOR = 10000;
    public const int MASK = (1 << BITS) - 1;
    public const int COUNT = MASK + 1;
    public const int NOM_MUL = FACTOR * COUNT;

    internal static readonly int[] Sin = new int[COUNT];
    internal static readonly int[] Cos = new int[COUNT];

    static SinCosLookupTable()
    {
        for (var i = 0; i < COUNT; i++)
        {
            var angle = 2.0 * Math.PI * i / COUNT;
            Sin[i] = (int)Math.Round(FACTOR * Math.Sin(angle), MidpointRounding.AwayFromZero);
            Cos[i] = (int)Math.Round(FACTOR * Math.Cos(angle), MidpointRounding.AwayFromZero);
        }
    }

    public static ReadOnlySpan<int> sin_table => Sin;
    public static ReadOnlySpan<int> cos_table => Cos;

    /// <summary>
    /// The table step of the angle nom/den radians (pi taken as 31416/10000), truncated toward zero and wrapped
    /// into the table; a zero denominator gives 0.
    /// </summary>
    public static int getIndex(long nom, long den)
    {
        var divisor = unchecked(den * 62832L);
        if (divisor == 0) return 0;
        // 62832 is even, so the wrapped divisor is never -1 and the division cannot trap.
        return (int)(unchecked(nom * NOM_MUL) / divisor) & MASK;
    }
}

/// <summary>Arc tangent of y/x for x, y in 0..127, in ten-thousandths of a radian.</summary>
public static class Atan2LookupTable
{
    public const int BITS = 7;
    public const int BITS2 = 2 * BITS;
    public const int MASK = (1 << BITS2) - 1;
    public const int COUNT = MASK + 1;
    public const int DIM = 128;

    internal static readonly int[] Table = new int[COUNT];

    static Atan2LookupTable()
    {
        for (var y = 0; y < DIM; y++)
        for (var x = 0; x < DIM; x++)
            Table[y * DIM + x] = (int)Math.Round(10000.0 * Math.Atan2(y, x), MidpointRounding.AwayFromZero);
    }

    public static ReadOnlySpan<int> table => Table;
}

/// <summary>Arc cosine of (i - 512) / 512 for i in 0..1024, in ten-thousandths of a radian.</summary>
public static class AcosLookupTable
{
    public const int COUNT = 1024;
    public const int HALF_COUNT = COUNT >> 1;

    internal static readonly int[] Table = new int[COUNT + 1];

    static AcosLookupTable()
    {
        for (var i = 0; i <= COUNT; i++)
            Table[i] = (int)Math.Round(10000.0 * Math.Acos((double)(i - HALF_COUNT) / HALF_COUNT), MidpointRounding.AwayFromZero);
    }

    public static ReadOnlySpan<int> table => Table;
}
