/*
 * Checks the formatting, hashing and encoding helpers of LuaCallUtils against fixed expected
 * texts. The first class calls them directly from C#, with rows chosen at unit boundaries, range
 * limits and non-ASCII text. The second repeats several of them through Eval as Lua chunks, which
 * also tests how arguments and results cross the binding.
 */
using System.Globalization;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.ScriptLibrary;

public sealed class FormatTests
{
    /// <summary>
    /// Below 1,024,000 bytes the result is whole K, rounded up: 1025 / 1024 gives "2K". From there
    /// it is M with two decimals, 1024000 / 1048576 = 0.977 giving "0.98M", and G takes over in the
    /// same way at 1000 M.
    /// </summary>
    [Theory]
    [InlineData(0f, "0K")]
    [InlineData(1f, "1K")]
    [InlineData(1024f, "1K")]
    [InlineData(1025f, "2K")]
    [InlineData(1023999f, "1000K")]
    [InlineData(1024000f, "0.98M")]
    [InlineData(1048576f, "1.00M")]
    [InlineData(5242880f, "5.00M")]
    [InlineData(1048576000f, "0.98G")]
    [InlineData(1073741824f, "1.00G")]
    [InlineData(2684354560f, "2.50G")]
    public void SizeFormat_switches_unit_at_a_thousand(float bytes, string expected)
        => Assert.Equal(expected, LuaCallUtils.SizeFormat(bytes));

    /// <summary>
    /// Hours do not wrap into days: 360000 / 3600 gives "100:00:00", so the first part may exceed
    /// two digits. Negative input is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(9, "00:00:09")]
    [InlineData(10, "00:00:10")]
    [InlineData(3661, "01:01:01")]
    [InlineData(35999, "09:59:59")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-5, "00:00:00")]
    public void TimeFormat_pads_each_part_to_two_digits(int seconds, string expected)
        => Assert.Equal(expected, LuaCallUtils.TimeFormat(seconds));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1234567, "-1,234,567")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    public void FormatNum_groups_thousands(int num, string expected)
        => Assert.Equal(expected, LuaCallUtils.FormatNum(num));

    /// <summary>
    /// Fractions are cut towards zero, so -2.7 gives -2 where a floor would give -3. Values beyond
    /// the int range stop at its ends, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-2.7, -2)]
    [InlineData(2.7, 2)]
    [InlineData(3e9, int.MaxValue)]
    [InlineData(-3e9, int.MinValue)]
    [InlineData(2147483647.5, int.MaxValue)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, int.MaxValue)]
    public void FormatNumberToInt_truncates_and_clamps(double number, int expected)
        => Assert.Equal(expected, LuaCallUtils.FormatNumberToInt(number));

    [Fact]
    public void Texts_do_not_follow_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only; its separators can be changed only on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            // A helper that followed the current culture would return "1.234.567" here and "0,98M"
            // on the next line.
            Assert.Equal("1,234,567", LuaCallUtils.FormatNum(1234567));
            Assert.Equal("0.98M", LuaCallUtils.SizeFormat(1024000f));
        }
        finally
        {
            // Restored even when an assertion fails, so later code in this context does not
            // inherit the swapped separators.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Every float has an exact double, so casting back must return the very same float, although
    /// 0.1 itself has no exact binary form.
    /// </summary>
    [Fact]
    public void ToDouble_widens_exactly() => Assert.Equal(0.1f, (float)LuaCallUtils.ToDouble(0.1f));

    // RFC 1321 test suite, plus UTF-8 texts.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void CalcMD5_of_text(string text, string expected) => Assert.Equal(expected, LuaCallUtils.CalcMD5(text));

    [Fact]
    public void CalcMD5_of_bytes()
    {
        // The byte 255 cannot occur in UTF-8 text, so this input is out of reach of the string
        // rows and must be hashed as raw bytes.
        Assert.Equal("0416dab819887333af831f8c765ac2ae", LuaCallUtils.CalcMD5([0, 1, 2, 255]));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", LuaCallUtils.CalcMD5(Array.Empty<byte>()));
    }

    // RFC 4648 test vectors, plus a UTF-8 text.
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    [InlineData("数据", "5pWw5o2u")]
    public void ToBase64String_is_padded_standard_base64(string text, string expected)
        => Assert.Equal(expected, LuaCallUtils.ToBase64String(text));
}

/// <summary>The same operations as the scripts reach them.</summary>
public sealed class FormatFromScriptTests : HostTestBase
{
    /// <summary>
    /// CalcMD5 appears twice because the Lua argument picks the overload: a string is hashed as
    /// text, a table of numbers as bytes. The expected values are those of the direct C# tests.
    /// </summary>
    [Theory]
    [InlineData("return U.SizeFormat(1024000)", "0.98M")]
    [InlineData("return U.TimeFormat(3661)", "01:01:01")]
    [InlineData("return U.FormatNum(1234567)", "1,234,567")]
    [InlineData("return U.CalcMD5('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("return U.CalcMD5({0, 1, 2, 255})", "0416dab819887333af831f8c765ac2ae")]
    [InlineData("return U.ToBase64String('foobar')", "Zm9vYmFy")]
    public void Scripts_get_the_texts(string chunk, string expected)
        => Assert.Equal(expected, Eval("local U = CS.GameFramework.LuaCallUtils " + chunk));

    /// <summary>
    /// The number reaches C# as a double, hence 1024000.0. It equals the size at which SizeFormat
    /// starts to answer in M.
    /// </summary>
    [Fact]
    public void Size_constants_are_readable() => Assert.Equal(1024000.0, Eval("return CS.GameFramework.LuaCallUtils.SHOW_SIZE_MB"));
}
