/*
 * Pins down how LuaLiteral reads a table constructor as data: entry order, number and string
 * forms, refusals, size caps, raw equality and writing values back as text. Parsing tests go
 * through one of two helpers, Parse for text that must be accepted and Refusal for text that must
 * not, so each also checks the contract of TryParse. Expected values follow Lua's own rules, where
 * integers are long, floats are double and the two stay distinct.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>One line of a Lua table constructor read into plain values, with nothing run.</summary>
public class LuaLiteralTests
{
    /// <summary>
    /// Passes the parser's error as the assertion message, so a failing test shows why the text was
    /// refused.
    /// </summary>
    private static LuaLiteralTable Parse(string text)
    {
        Assert.True(LuaLiteral.TryParse(text, out var table, out var error), error);
        return table!;
    }

    /// <summary>
    /// Refused text must leave no half-read table behind, hence the null check before the error is
    /// returned.
    /// </summary>
    private static string Refusal(string text)
    {
        Assert.False(LuaLiteral.TryParse(text, out var table, out var error));
        Assert.Null(table);
        return error;
    }

    [Fact]
    public void Nested_positional_and_keyed_entries_come_array_part_first_then_keys_in_text_order()
    {
        var t = Parse("{ _time = 12.5, 'a', hp = { [3] = 100, [1] = 7 }, \"b\", ok = true, off = false, gone = nil, [2.0] = 'x' }");
        // Positional entries count on their own, so 'a' takes 1 and "b" takes 2 whatever keyed
        // entries stand between them; gone = nil adds no entry.
        Assert.Equal(2, t.Length);
        // positional "b" wins over [2.0], as in Lua's constructor
        Assert.Equal(["1", "2", "_time", "hp", "ok", "off"], t.Entries.Select(e => LuaLiteral.ToText(e.Key)));
        Assert.Equal("b", t[2L]);
        Assert.Equal(12.5, t["_time"]);
        var hp = Assert.IsType<LuaLiteralTable>(t["hp"]);
        // Keys 1 and 3 are set but 2 is missing, so the length stops at 1. Key 1 still comes
        // before 3, though the text has them the other way round.
        Assert.Equal(1, hp.Length);
        Assert.Equal(["1", "3"], hp.Entries.Select(e => LuaLiteral.ToText(e.Key)));
        Assert.Equal(100L, hp[3L]);
        Assert.Equal(true, t["ok"]);
        Assert.False(t.ContainsKey("gone"));
    }

    /// <summary>
    /// An integer literal stays long and a point or exponent makes a double. Decimal overflow turns
    /// to double, as one past long.MaxValue does, while hex overflow wraps, so sixteen f digits
    /// give -1. In hex floats p is a power of two: 0x1p4 is 1 * 16, and 0x.8 is 8/16.
    /// </summary>
    [Theory]
    [InlineData("{x=1}", 1L)]
    [InlineData("{x=-1}", -1L)]
    [InlineData("{x=1.0}", 1.0)]
    [InlineData("{x=1e2}", 100.0)]
    [InlineData("{x=.5}", 0.5)]
    [InlineData("{x=0x10}", 16L)]
    [InlineData("{x=0xffffffffffffffff}", -1L)]
    [InlineData("{x=0x1p4}", 16.0)]
    [InlineData("{x=0x.8}", 0.5)]
    [InlineData("{x=9223372036854775807}", long.MaxValue)]
    [InlineData("{x=9223372036854775808}", 9.2233720368547758e18)]
    [InlineData("{x = - 3.25}", -3.25)]
    public void Numbers_read_as_Lua_reads_them(string text, object expected)
    {
        var value = Parse(text)["x"];
        // The type is compared first, so that 1 read as 1.0 cannot pass as equal.
        Assert.Equal(expected.GetType(), value!.GetType());
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// A null expectation marks text to be refused: 'it''s' is two strings side by side with no
    /// separator. \228\184\173 are the three UTF-8 bytes of one character, \z skips the blanks
    /// after it, and [==[ closes only at ]==], so the ]] inside stays text.
    /// </summary>
    [Theory]
    [InlineData("{s='it''s'}", null)]
    [InlineData(@"{s='a\nb\t\\\""'}", "a\nb\t\\\"")]
    [InlineData(@"{s=""\65\066\x43""}", "ABC")]
    [InlineData(@"{s=""\228\184\173\u{6587}""}", "中文")]
    [InlineData(@"{s='a\z    b'}", "ab")]
    [InlineData("{s=[[long\nline]]}", "long\nline")]
    [InlineData("{s=[==[a]]b]==]}", "a]]b")]
    [InlineData("{s='战斗'} -- a comment", "战斗")]
    [InlineData("--[[ before ]] {s='x'}", "x")]
    public void Strings_take_Lua_escapes_and_long_brackets(string text, string? expected)
    {
        if (expected is null)
        {
            Refusal(text);
            return;
        }
        Assert.Equal(expected, Parse(text)["s"]);
    }

    /// <summary>
    /// Names, calls and operators are refused while reading, so os.exit() is never run.
    /// </summary>
    [Theory]
    [InlineData("", "empty text")]
    [InlineData("hp = 1", "expected a table constructor")]
    [InlineData("{_time=1.2,hp=", "the text ends where a value goes")]
    [InlineData("{hp=1", "the table is not closed")]
    [InlineData("{hp=1} {}", "text after the table")]
    [InlineData("{hp=os.exit()}", "'os' is a name, not a value")]
    [InlineData("{hp=(function() end)()}", "'(' does not start a value")]
    [InlineData("{hp=1+2}", "expected ',' or '}' but found '+'")]
    [InlineData("{[{}]=1}", "a table as a key")]
    [InlineData("{[nil]=1}", "a nil key")]
    [InlineData("{end=1}", "'end' is a reserved word")]
    [InlineData("{s='open}", "not closed")]
    [InlineData("{x=12abc}", "malformed number")]
    [InlineData("{x='\\q'}", "invalid escape")]
    [InlineData("{x='a\nb'}", "a line break inside a quoted text")]
    [InlineData("{\0}", "does not start a value")]
    public void What_is_not_a_literal_table_is_refused_with_its_column_and_reason(string text, string reason)
    {
        var error = Refusal(text);
        Assert.Contains(reason, error);
        // Empty text has no column to point at, so its message goes without the prefix.
        if (text.Length > 0) Assert.StartsWith("column ", error);
    }

    [Fact]
    public void Depth_and_length_are_capped()
    {
        var deep = new string('{', 10_000) + new string('}', 10_000);
        Assert.Contains($"nested deeper than {LuaLiteral.MaxDepth}", Refusal(deep));
        // Exactly MaxDepth levels must still parse, which makes the limit inclusive.
        Parse(new string('{', LuaLiteral.MaxDepth) + new string('}', LuaLiteral.MaxDepth));
        // The quotes, braces and key add 6 characters, so this text is MaxTextLength + 6 long.
        Assert.Contains("longer than", Refusal("{s='" + new string('x', LuaLiteral.MaxTextLength) + "'}"));
    }

    /// <summary>
    /// The last row needs an exact comparison: 9007199254740993 is 2^53 + 1, which rounds to 2^53
    /// as a double and would then wrongly match. Strings and booleans are not converted to numbers.
    /// </summary>
    [Theory]
    [InlineData(1L, 1.0, true)]
    [InlineData(1L, 1.5, false)]
    [InlineData(3L, 3L, true)]
    [InlineData("1", 1L, false)]
    [InlineData(true, 1L, false)]
    [InlineData(0.1, 0.1, true)]
    [InlineData(9007199254740993L, 9007199254740992.0, false)]
    public void Values_compare_by_Lua_raw_equality(object a, object b, bool equal)
    {
        Assert.Equal(equal, LuaLiteral.RawEquals(a, b));
        Assert.Equal(equal, LuaLiteral.RawEquals(b, a));
    }

    /// <summary>
    /// A whole double keeps its ".0", so that the text reads back as a float and not as an integer.
    /// </summary>
    [Theory]
    [InlineData(12.5, "12.5")]
    [InlineData(1.0, "1.0")]
    [InlineData(100L, "100")]
    [InlineData(0.1, "0.1")]
    [InlineData(false, "false")]
    public void Values_are_written_shortest_and_invariant(object value, string text) => Assert.Equal(text, LuaLiteral.ToText(value));
}
