/*
 * Checks the writers that put figures into a caller's span: fixed-decimal text against expected
 * strings, refusal when the span is too short, and zero allocation over repeated calls.
 */
using System.Globalization;
using GameApp;

namespace Game.Tests;

/// <summary>The debug lines' figures, written into a buffer without garbage, read as the formats would write them.</summary>
public sealed class OverlayLineTextTests
{
    /// <summary>
    /// Halves round away from zero (-3.25 gives -3.3), a negative that rounds to zero loses its
    /// sign, and 1.0005f is stored just below 1.0005, so it gives 1.000.
    /// </summary>
    [Theory]
    [InlineData(16.6667f, 1, "16.7")]
    [InlineData(59.94f, 0, "60")]
    [InlineData(0.5f, 2, "0.50")]
    [InlineData(-0.004f, 2, "0.00")]
    [InlineData(-3.25f, 1, "-3.3")]
    [InlineData(1.0005f, 3, "1.000")]
    [InlineData(float.PositiveInfinity, 1, "Infinity")]
    public void A_fixed_figure_reads_as_its_format_writes_it(float value, int decimals, string expected)
    {
        Span<char> buffer = stackalloc char[32];
        Assert.True(OverlayLineText.TryWriteFixed(buffer, value, decimals, out var n));
        Assert.Equal(expected, buffer[..n].ToString());
        // Checks the expected string itself against the framework's rounding, so a mistyped case
        // fails too.
        if (float.IsFinite(value) && value >= 0f)
            Assert.Equal(Math.Round((double)value, decimals, MidpointRounding.AwayFromZero).ToString("0." + new string('0', decimals), CultureInfo.InvariantCulture).TrimEnd('.'), expected);
    }

    [Fact]
    public void A_figure_that_does_not_fit_is_refused_and_writing_makes_no_garbage()
    {
        Span<char> small = stackalloc char[3];
        // 123.4 needs five characters and 1280 four, against three available.
        Assert.False(OverlayLineText.TryWriteFixed(small, 123.4f, 1, out _));
        Assert.False(OverlayLineText.TryWriteWhole(small, 1280, out _));
        Span<char> buffer = stackalloc char[32];
        // These first calls keep one-time start-up allocations out of the measured loop.
        OverlayLineText.TryWriteFixed(buffer, 1.5f, 2, out _);
        OverlayLineText.TryWriteWhole(buffer, 720, out _);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            OverlayLineText.TryWriteFixed(buffer, i * 0.37f, 2, out _);
            OverlayLineText.TryWriteWhole(buffer, i * 1000L, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
