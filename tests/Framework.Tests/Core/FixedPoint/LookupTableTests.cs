/*
 * Guards the integer lookup tables behind IntMath's trigonometry and the functions that read them.
 * Angles and results are in ten-thousandths, so pi is 31416 and a sine of 1 is 10000. Some tests
 * look at the tables themselves: their sizes, spot values, symmetry, a hash of the contents, and
 * the distance of the exact values from a rounding midpoint. The others follow the path of a call,
 * from a fraction through the index calculation to the entry that is read, including wrapped
 * angles, zero denominators and extreme integers.
 */
using GameFramework;

namespace Framework.Tests.Core.FixedPoint;

public class LookupTableTests
{
    [Fact]
    public void Table_sizes_and_constants()
    {
        // The mask is the size minus one and the size is a power of two, so an AND with the mask
        // wraps an index round the full turn.
        Assert.Equal(4095, SinCosLookupTable.MASK);
        Assert.Equal(4096, SinCosLookupTable.COUNT);
        Assert.Equal(40960000, SinCosLookupTable.NOM_MUL);
        Assert.Equal(4096, SinCosLookupTable.sin_table.Length);
        Assert.Equal(4096, SinCosLookupTable.cos_table.Length);
        Assert.Equal(16383, Atan2LookupTable.MASK);
        Assert.Equal(16384, Atan2LookupTable.table.Length);
        // The atan2 table is a square grid, so its side must be the exact root of its size: 128 ·
        // 128 = 16384.
        Assert.Equal(Atan2LookupTable.DIM, IntMath.Sqrt(Atan2LookupTable.COUNT));
        Assert.Equal(512, AcosLookupTable.HALF_COUNT);
        // Two halves of 512 plus the middle entry, so −1, 0 and 1 each have an entry of their own.
        Assert.Equal(1025, AcosLookupTable.table.Length);
    }

    /// <summary>
    /// The sine index counts 4096ths of a turn: entry 1 is 10000·sin(2π/4096) = 15.3, stored as 15.
    /// The atan2 index is y·128 + x, so 128 is (y 1, x 0) and 130 is (1, 2). The acos index i
    /// stands for (i − 512) / 512.
    /// </summary>
    [Theory]
    [InlineData("sin", 0, 0)]
    [InlineData("sin", 1, 15)]
    [InlineData("sin", 1024, 10000)]
    [InlineData("sin", 2048, 0)]
    [InlineData("sin", 3072, -10000)]
    [InlineData("cos", 0, 10000)]
    [InlineData("cos", 2048, -10000)]
    [InlineData("atan2", 0, 0)]
    [InlineData("atan2", 128, 15708)]
    [InlineData("atan2", 129, 7854)]
    [InlineData("atan2", 130, 4636)]
    [InlineData("acos", 0, 31416)]
    [InlineData("acos", 512, 15708)]
    [InlineData("acos", 1024, 0)]
    public void Spot_values(string table, int index, int expected)
    {
        var values = table switch
        {
            "sin" => SinCosLookupTable.sin_table,
            "cos" => SinCosLookupTable.cos_table,
            "atan2" => Atan2LookupTable.table,
            _ => AcosLookupTable.table,
        };
        Assert.Equal(expected, values[index]);
    }

    [Fact]
    public void Every_entry_is_clear_of_a_rounding_midpoint_so_every_machine_builds_the_same_tables()
    {
        // A libm that differs in the last bits could only change an entry whose exact value is within
        // about 1e-9 of a half; the closest entry is far from that.
        var closest = double.MaxValue;
        // The loops repeat the exact formula for each entry of the tables, in floating point and
        // before rounding, and keep the smallest distance found.
        for (var i = 0; i < 4096; i++)
        {
            closest = Math.Min(closest, Margin(10000 * Math.Sin(2 * Math.PI * i / 4096)));
            closest = Math.Min(closest, Margin(10000 * Math.Cos(2 * Math.PI * i / 4096)));
        }
        for (var y = 0; y < 128; y++)
        for (var x = 0; x < 128; x++)
            closest = Math.Min(closest, Margin(10000 * Math.Atan2(y, x)));
        for (var i = 0; i <= 1024; i++)
            closest = Math.Min(closest, Margin(10000 * Math.Acos((i - 512) / 512.0)));
        Assert.True(closest > 1e-6, $"closest entry is {closest} from a midpoint");
    }

    /// <summary>
    /// Distance of the fractional part from one half: 15.34 gives 0.16. Floor keeps the fraction in
    /// 0 to 1 for negative values too, so −15.34 also gives 0.16.
    /// </summary>
    private static double Margin(double v) => Math.Abs(Math.Abs(v - Math.Floor(v)) - 0.5);

    [Fact]
    public void Tables_keep_their_fingerprint()
    {
        // Recorded combats depend on every entry: a change of any value shows up here.
        Assert.Equal(SinCosFingerprint, Fingerprint(SinCosLookupTable.sin_table) ^ Fingerprint(SinCosLookupTable.cos_table) * 31);
        Assert.Equal(Atan2Fingerprint, Fingerprint(Atan2LookupTable.table));
        Assert.Equal(AcosFingerprint, Fingerprint(AcosLookupTable.table));
    }

    /// <summary>
    /// Multiplication binds tighter than ^, so this is the sine hash combined with 31 times the
    /// cosine hash. The weight makes the two tables count differently, so swapping them would not
    /// go unnoticed.
    /// </summary>
    private const ulong SinCosFingerprint = 1988322297918209646;
    private const ulong Atan2Fingerprint = 17326861977642597070;
    private const ulong AcosFingerprint = 2101660982955002837;

    /// <summary>FNV-1a over the entries.</summary>
    private static ulong Fingerprint(ReadOnlySpan<int> values)
    {
        // Each step takes in a whole 32-bit entry, not a single byte, so an ordinary byte-wise
        // FNV-1a of the same data gives another number.
        var hash = 14695981039346656037UL;
        foreach (var v in values)
        {
            // The cast to uint keeps a negative entry to its 32 bits; widening it with its sign
            // would also flip the upper half of the hash.
            hash ^= (uint)v;
            hash = unchecked(hash * 1099511628211UL);
        }
        return hash;
    }

    [Fact]
    public void Sine_and_cosine_tables_share_one_curve()
    {
        for (var i = 0; i < 4096; i++)
        {
            // Sine lags cosine by a quarter turn, 1024 entries. Adding 3072 and masking is the
            // same as subtracting 1024, without a negative index.
            Assert.Equal(SinCosLookupTable.sin_table[i], SinCosLookupTable.cos_table[(i + 3072) & 4095]);
            // sin(−x) = −sin(x). For i = 0 the mask turns 4096 back into 0, which requires that
            // entry to be 0.
            Assert.Equal(SinCosLookupTable.sin_table[i], -SinCosLookupTable.sin_table[(4096 - i) & 4095]);
        }
    }

    /// <summary>
    /// The rows agree with nom · 40960000 / (den · 62832), cut toward zero and then masked. For
    /// −16/10000 that is −1.04, cut to −1, which the mask turns into 4095. A zero divisor gives
    /// index 0, and so does one that becomes zero by wrapping in 64 bits.
    /// </summary>
    [Theory]
    [InlineData(-1L, 10000L, 0)] // truncation toward zero
    [InlineData(-16L, 10000L, 4095)] // a negative angle wraps
    [InlineData(31416L, 20000L, 1024)]
    [InlineData(31416L, 10000L, 2048)]
    [InlineData(62832L, 10000L, 0)]
    [InlineData(5L, 0L, 0)]
    [InlineData(1L, 1L << 60, 0)] // the wrapped divisor is zero
    public void GetIndex_table(long nom, long den, int expected)
        => Assert.Equal(expected, SinCosLookupTable.getIndex(nom, den));

    /// <summary>
    /// Degrees become radians inside the fraction: 90 · 31416 / (180 · 10000) = 1.5708, a quarter
    /// turn.
    /// </summary>
    [Fact]
    public void Ninety_whole_degrees_is_index_1024()
        => Assert.Equal(1024, SinCosLookupTable.getIndex(90 * 31416, 1800000));

    [Theory]
    [InlineData(31416L, 20000L, 10000L, 0L)]
    [InlineData(0L, 1L, 0L, 10000L)]
    [InlineData(31416L, 10000L, 0L, -10000L)]
    [InlineData(-31416L, 20000L, -10000L, 0L)]
    public void Sin_and_cos_over_10000(long nom, long den, long sin, long cos)
    {
        var s = IntMath.sin(nom, den);
        var c = IntMath.cos(new VFactor(nom, den));
        Assert.Equal((sin, 10000L), (s.nom, s.den));
        Assert.Equal((cos, 10000L), (c.nom, c.den));
        // The combined call must read the same entries as the separate ones.
        IntMath.sincos(out var s2, out var c2, nom, den);
        Assert.Equal((s.nom, c.nom), (s2.nom, c2.nom));
    }

    /// <summary>
    /// Both sizes are scaled so that the larger becomes 127, then the signs choose the quadrant:
    /// (−1, −1) reads 7854 and gives 7854 − 31416 = −23562. The int.MinValue rows matter because
    /// its absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 7854)]
    [InlineData(-1, -1, -23562)]
    [InlineData(0, 0, 0)]
    [InlineData(0, -1, 31416)]
    [InlineData(0, 5, 0)]
    [InlineData(5, 0, 15708)]
    [InlineData(-5, 0, -15708)]
    [InlineData(1, -1, 23562)]
    [InlineData(-1, 1, -7854)]
    [InlineData(1, 2, 4668)] // iy = 63.5 rounds to 64: entry (64, 127), not (1, 2)
    [InlineData(int.MinValue, int.MinValue, -23562)]
    [InlineData(int.MaxValue, int.MinValue, 23562)]
    public void Atan2_table(int y, int x, long expected)
    {
        var a = IntMath.atan2(y, x);
        Assert.Equal((expected, 10000L), (a.nom, a.den));
    }

    /// <summary>
    /// A ratio outside −1 to 1 is clamped to the nearest end of the table. 1/2 reads entry 512 +
    /// 256 = 768, which holds 10472, a third of pi.
    /// </summary>
    [Theory]
    [InlineData(1L, 1L, 0L)]
    [InlineData(-1L, 1L, 31416L)]
    [InlineData(0L, 1L, 15708L)]
    [InlineData(-2L, 1L, 31416L)] // clamped to entry 0
    [InlineData(2L, 1L, 0L)]
    [InlineData(1L, 0L, 15708L)] // a zero denominator gives pi/2
    [InlineData(1L, 2L, 10472L)]
    public void Acos_table(long nom, long den, long expected)
    {
        var a = IntMath.acos(nom, den);
        Assert.Equal((expected, 10000L), (a.nom, a.den));
    }
}
