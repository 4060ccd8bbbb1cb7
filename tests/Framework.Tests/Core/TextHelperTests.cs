/*
 * Checks the small text, colour, cipher and language helpers, and the Fixed value types that wrap
 * a float or a vector. Most tests are tables of input and expected output. For bad input a helper
 * returns a fallback value, and where it also logs, the test counts the error lines captured by
 * the base class. FixedDefineTests works on plain values only and so needs no base class.
 */
using System.Numerics;
using Engine;
using FixedDefine;
using GameFramework;

namespace Framework.Tests.Core;

public class TextHelperTests : FrameworkTestBase
{
    /// <summary>
    /// Cuts every `slice` characters and leaves a shorter last piece: 7 characters by 3 give 3, 3
    /// and 1. A length of zero or less returns the text whole instead of looping or throwing.
    /// </summary>
    [Theory]
    [InlineData("abcdefg", 3, new[] { "abc", "def", "g" })]
    [InlineData("abcdef", 3, new[] { "abc", "def" })]
    [InlineData("abcdefg", 7, new[] { "abcdefg" })]
    [InlineData("abcdefg", 0, new[] { "abcdefg" })]
    [InlineData("abcdefg", -2, new[] { "abcdefg" })]
    [InlineData("", 2, new[] { "" })]
    public void SplitBySliceLength(string text, int slice, string[] expected)
        => Assert.Equal(expected, StringUtil.Split(text, slice));

    [Fact]
    public void SplitBySeparatorsKeepsEmptyPieces()
    {
        Assert.Equal(["a", "", "b", "c"], StringUtil.Split("a,,b;c", ",", ";")!);
        Assert.Equal(["a b"], StringUtil.Split("a b")!);
        // Null text gives null rather than an empty array, in both overloads, so callers must
        // check before iterating.
        Assert.Null(StringUtil.Split((string?)null, 2));
        Assert.Null(StringUtil.Split(null, ","));
        Assert.True(StringUtil.IsContainsBySplit("x|y|z", "y", "|"));
        // Pieces are compared with regard to case, so "Y" does not match "y".
        Assert.False(StringUtil.IsContainsBySplit("x|y|z", "Y", "|"));
        Assert.False(StringUtil.IsContainsBySplit(null, "y", "|"));
    }

    /// <summary>
    /// These check the shape of the text, not whether it can be parsed: an empty text, a lone sign
    /// and a lone point all pass. An optional sign, digits and at most one point are accepted,
    /// while exponents and letters are not. Callers still need to handle a failing parse after a
    /// true result.
    /// </summary>
    [Theory]
    [InlineData("+12", true, true)]
    [InlineData("", true, true)]
    [InlineData("-", true, true)]
    [InlineData("1.5", false, true)]
    [InlineData("-.5", false, true)]
    [InlineData("3.", false, true)]
    [InlineData(".", false, true)]
    [InlineData("1.2.3", false, false)]
    [InlineData("1e5", false, false)]
    [InlineData("12a", false, false)]
    public void NumberSyntax(string text, bool isInt, bool isNumeric)
    {
        Assert.Equal(isInt, StringUtil.IsInt(text));
        Assert.Equal(isNumeric, StringUtil.IsNumeric(text));
    }

    /// <summary>
    /// Each channel is limited to 0..1, scaled by 255 and rounded: 0.5 gives 127.5, then 128, or 80
    /// in hex. Values of 2 and -1 become FF and 00, and NaN becomes 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(2f, -1f, float.NaN, 1f, "FF0000FF")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "336699CC")]
    public void ColourToHex(float r, float g, float b, float a, string hex)
        => Assert.Equal(hex, ColorUtil.ColorToHex(new Vector4(r, g, b, a)));

    /// <summary>
    /// The leading # and surrounding spaces are optional, and letter case does not matter. Without
    /// two alpha digits the colour is opaque, so the single seventh digit in the last row is
    /// ignored rather than rejected.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("# 0000FF ", 0f, 0f, 1f, 1f)]
    [InlineData("0000ff7", 0f, 0f, 1f, 1f)]
    public void HexToColour(string text, float r, float g, float b, float a)
    {
        Assert.Equal(new Vector4(r, g, b, a), ColorUtil.HexToColor(text));
        Assert.Empty(Logged);
    }

    /// <summary>
    /// The three-digit short form is not supported, and a bad alpha pair spoils the whole colour
    /// rather than only the alpha. White is also a valid colour, so the single logged error is what
    /// tells a failure apart.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("GG0000")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("FF0000ZZ")]
    public void BadHexIsLoggedAndGivesWhite(string? text)
    {
        Assert.Equal(Vector4.One, ColorUtil.HexToColor(text));
        Assert.Single(Lines(LogLevel.Error));
    }

    [Fact]
    public void HdrColourScalesByTheExposure()
    {
        // Each channel is divided by 255 and multiplied by 2 to the power of the exposure, alpha
        // included: 255 / 255 * 2 = 2. Exposure 0 leaves the values as they are.
        Assert.Equal(new Vector4(2, 0, 0, 2), ColorUtil.HDRToColor(255, 0, 0, 255, 1));
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), ColorUtil.HDRToColor(255, 127.5f, 0, 255, 0));
    }

    [Theory]
    [InlineData("hello, 世界", "k")]
    [InlineData("abc", "a much longer key than the text")]
    [InlineData("", "key")]
    public void CipherRoundTripsAndLeavesTheCallersArray(string text, string key)
    {
        var data = EncryptUtil.Encrypt(text, key);
        // Copied before decrypting, because comparing `data` with itself would not reveal a
        // Decrypt that worked in place.
        var copy = (char[])data.Clone();
        Assert.Equal(text, EncryptUtil.Decrypt(data, key));
        Assert.Equal(copy, data);
        if (text.Length > 0) Assert.NotEqual(text, new string(data));
    }

    [Fact]
    public void CipherRefusesAnEmptyKey()
    {
        Assert.Empty(EncryptUtil.Encrypt("text", ""));
        Assert.Equal("", EncryptUtil.Decrypt(['a'], null));
        // One error for each of the two refused calls.
        Assert.Equal(2, Lines(LogLevel.Error).Count);
        // KEY comes from the environment, so the expectation reads the same variable and the test
        // passes on any machine.
        Assert.Equal(Environment.GetEnvironmentVariable(EncryptUtil.KeySettingName) ?? "", EncryptUtil.KEY);
    }

    [Fact]
    public void LanguageIsStoredAsGiven()
    {
        var manager = new LanguageManager();
        Assert.Equal(LanguageType.SChinese, manager.GetLanguage());
        manager.SetLanguage(3);
        Assert.Equal(LanguageType.English, manager.GetLanguage());
        // The number is stored without a range check, so 42 comes back as 42.
        manager.SetLanguage(42);
        Assert.Equal(42, (int)manager.GetLanguage());
        // The cast goes by numeric value, so both enums must keep the same numbers for the display
        // names to match.
        Assert.Equal("简体中文", ((CLanguageType)LanguageType.SChinese).ToString());
        Assert.Equal("韩语", ((CLanguageType)LanguageType.Korean).ToString());
    }
}

public class FixedDefineTests
{
    /// <summary>
    /// Three decimals are always written, and the rest is rounded: 0.0004 shows as 0.000, 0.0005 as
    /// 0.001 and 1234.5678 as 1234.568.
    /// </summary>
    [Theory]
    [InlineData(1f, -0.5f, 2.25f, "(1.000, -0.500, 2.250)")]
    [InlineData(0.0004f, 0f, 0f, "(0.000, 0.000, 0.000)")]
    [InlineData(1234.5678f, 0.0005f, -3f, "(1234.568, 0.001, -3.000)")]
    public void Fixed3dText(float x, float y, float z, string text)
        => Assert.Equal(text, new Fixed3d(new Vector3(x, y, z)).ToString());

    [Fact]
    public void IndexAccessorReadsAndWritesOneComponent()
    {
        var v = new Fixed3d(new Vector3(1, 2, 3));
        // Index 2 is Z; the write goes through to m_Value and leaves the other components alone.
        v[2] = 9;
        Assert.Equal(new Vector3(1, 2, 9), v.m_Value);
        Assert.Equal(2f, v[1]);

        var w = new Fixed4d(new Vector4(1, 2, 3, 4));
        w[3] = 0;
        Assert.Equal(new Vector4(1, 2, 3, 0), w.m_Value);
        var p = new Fixed2d(new Vector2(5, 6));
        Assert.Equal(6f, p[1]);
        Assert.Equal(2.5f, new Fixed(2.5f).m_Value);
    }

    [Fact]
    public void IndexOutsideTheVectorIsOutOfRange()
    {
        var v = new Fixed2d(Vector2.One);
        // Valid indices for two components are 0 and 1. Both the getter here and the setter below
        // must reject the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => v[2]);
        var u = new Fixed3d(Vector3.One);
        Assert.Throws<ArgumentOutOfRangeException>(() => u[3] = 1);
    }

    [Fact]
    public void ValuesAreCopiedAndRecognisedByType()
    {
        var a = new Fixed3d(Vector3.One);
        // Assignment copies the struct, so writing to `b` must not reach `a`.
        var b = a;
        b[0] = 5;
        Assert.Equal(1f, a[0]);
        // Boxing keeps the wrapper type, so code that inspects an object can tell a Fixed from a
        // plain float.
        object boxed = new Fixed(1f);
        Assert.IsType<Fixed>(boxed);
    }
}
