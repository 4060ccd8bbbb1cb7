/*
 * Turns the text of one Lua table constructor into plain .NET values by recursive descent, without
 * running it. TryParse rejects null, empty or overlong text, then drives a Reader whose single
 * position moves forward through the characters. Table and Value call each other for nested
 * tables, and Value picks the string, number, word or table reader from the first character. A
 * syntax error is raised as a private exception that TryParse turns into false and a message. The
 * static helpers beside it give the number and key rules that parsing and table lookups rely on,
 * and the text form of values.
 */
using System.Globalization;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// Reads one Lua table constructor (the text that may follow "return") into plain values without running
/// anything: nested tables, positional and keyed entries ("name = v", "[k] = v"), Lua's integers (decimal and
/// hexadecimal) and floats, strings in quotes with Lua's escapes or in long brackets, booleans and nil, comments.
/// Anything else — a name, a call, an operator — is refused with the column and the reason, as are texts longer
/// than <see cref="MaxTextLength"/> and tables nested deeper than <see cref="MaxDepth"/>. Values compare as Lua's
/// raw equality does (<see cref="RawEquals"/>: 1 equals 1.0).
/// </summary>
public static class LuaLiteral
{
    /// <summary>
    /// The outermost table is depth 1, so 100 levels are read and the 101st is refused as it opens.
    /// </summary>
    public const int MaxDepth = 100;
    /// <summary>
    /// 1,048,576 UTF-16 code units, checked before any character is read.
    /// </summary>
    public const int MaxTextLength = 1 << 20;

    /// <summary>The table the text holds, or false with the reason.</summary>
    public static bool TryParse(string? text, out LuaLiteralTable? table, out string error)
    {
        table = null;
        error = string.Empty;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty text";
            return false;
        }
        if (text.Length > MaxTextLength)
        {
            error = $"longer than {MaxTextLength} characters";
            return false;
        }
        var reader = new Reader(text);
        try
        {
            reader.SkipSpace();
            // Only spaces and comments may come before the brace, so a text that still begins with
            // "return" is refused here.
            if (reader.Peek() != '{') throw reader.Fail("expected a table constructor '{'");
            table = reader.Table(1);
            reader.SkipSpace();
            if (!reader.AtEnd) throw reader.Fail("text after the table");
            return true;
        }
        catch (LiteralException e)
        {
            // The table may already be set when the failure comes, as with "{} x", where the
            // trailing text is found after a complete table. Clearing it keeps a false result from
            // carrying a table.
            table = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Lua's raw equality of two plain values: numbers by value across integers and floats, texts by content.</summary>
    public static bool RawEquals(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (long x, long y) => x == y,
        (double x, double y) => x == y,
        (long x, double y) => IntegerEquals(x, y),
        (double x, long y) => IntegerEquals(y, x),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (bool x, bool y) => x == y,
        _ => ReferenceEquals(a, b),
    };

    /// <summary>
    /// Compares in the integer domain, because turning the long into a double would round it:
    /// long.MaxValue would then equal 2^63. The upper bound is exclusive since 2^63 does not fit a
    /// long, while -2^63 does. NaN fails the first test; the infinities pass it and fail the range
    /// test, so the cast only sees values it can hold.
    /// </summary>
    private static bool IntegerEquals(long i, double d)
        => d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 && (long)d == i;

    /// <summary>The key as a table stores it: a float with an integral value in range becomes that integer.</summary>
    public static object NormaliseKey(object key)
        => key is double d && d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 ? (long)d : key;

    /// <summary>
    /// The text of a plain value for messages: integers in decimal, floats in their shortest invariant form (with
    /// ".0" when integral, as Lua writes them), booleans as "true"/"false", texts as they are, a table as "table".
    /// </summary>
    public static string ToText(object? value) => value switch
    {
        null => "nil",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => FloatText(d),
        bool b => b ? "true" : "false",
        string s => s,
        LuaLiteralTable => "table",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    private static string FloatText(double d)
    {
        // NaN and the infinities leave early, so the integral test below sees finite values only.
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        // The suffix keeps an integral float distinct from an integer: 3.0 formats as "3" and
        // becomes "3.0". A text with an exponent, such as "1E+20", already reads as a float and
        // stays as it is.
        return d == Math.Floor(d) && text.IndexOfAny(['E', '.']) < 0 ? text + ".0" : text;
    }

    /// <summary>
    /// Private to the parser and caught in TryParse. Any other exception type raised while reading
    /// would pass through to the caller, so readers must report bad input with Fail.
    /// </summary>
    private sealed class LiteralException(string message) : Exception(message);

    /// <summary>
    /// A mutable struct: the position lives in the value itself, so passing it by value would
    /// advance a copy and leave the caller's position behind. The reading methods are instance
    /// methods for that reason.
    /// </summary>
    private ref struct Reader(string text)
    {
        private readonly string _text = text;
        private int _pos;

        /// <summary>
        /// Tells the real end from a NUL character in the text, since Peek gives '\0' for both.
        /// </summary>
        public readonly bool AtEnd => _pos >= _text.Length;

        /// <summary>
        /// Looking past the end yields '\0', which matches no digit, name character or bracket, so
        /// the scanning loops stop there without their own bounds check.
        /// </summary>
        public readonly char Peek(int ahead = 0) => _pos + ahead < _text.Length ? _text[_pos + ahead] : '\0';

        /// <summary>
        /// Builds the exception and leaves the throw to the caller, so the compiler knows the path
        /// ends. The column is the position at the moment of the call, counted from 1 over the
        /// whole text, line breaks included; move the position first if the message should point
        /// elsewhere.
        /// </summary>
        public readonly LiteralException Fail(string reason) => new($"column {_pos + 1}: {reason}");

        public void SkipSpace()
        {
            while (_pos < _text.Length)
            {
                var c = _text[_pos];
                if (c is ' ' or '\t' or '\r' or '\n' or '\v' or '\f') _pos++;
                else if (c == '-' && Peek(1) == '-') Comment();
                else break;
            }
        }

        private void Comment()
        {
            _pos += 2;
            // "--[[" and "--[=[" open a block comment that may span lines. "--[x" has level -1 and
            // falls through to the line comment.
            if (Peek() == '[' && LongBracketLevel() is var level and >= 0)
            {
                // Reuses the string reader just to move past the closing bracket; the returned
                // text is dropped.
                LongString(level);
                return;
            }
            while (_pos < _text.Length && _text[_pos] != '\n') _pos++;
        }

        public LuaLiteralTable Table(int depth)
        {
            // Checked before the brace is consumed, so the column points at the table that is one
            // too deep.
            if (depth > MaxDepth) throw Fail($"tables nested deeper than {MaxDepth}");
            _pos++; // '{'
            var table = new LuaLiteralTable();
            // Created on the first positional entry, so tables with only keyed entries allocate no
            // list.
            List<object?>? positional = null;
            while (true)
            {
                SkipSpace();
                var c = Peek();
                // Tested at the top of each round, which accepts both "{}" and a trailing
                // separator as in "{1,}".
                if (c == '}')
                {
                    _pos++;
                    break;
                }
                if (AtEnd) throw Fail("the table is not closed");
                // "[[a]]" opens a long string, which is a positional value, whereas "[1]" opens a
                // key. The level test tells them apart, so a long string used as a key needs a
                // space: "[ [[a]] ] = 1".
                if (c == '[' && LongBracketLevel() < 0)
                {
                    _pos++;
                    SkipSpace();
                    var key = Value(depth);
                    SkipSpace();
                    if (Peek() != ']') throw Fail("expected ']' after the key");
                    _pos++;
                    Expect('=');
                    var v = Value(depth);
                    // Key checks come after the value has been read, so their column lies behind
                    // the entry rather than at the key.
                    if (key is null) throw Fail("a nil key");
                    if (key is LuaLiteralTable) throw Fail("a table as a key");
                    // Set expects a normalised key: "[2.0] = v" is stored under the integer 2. A
                    // nil value removes the entry, so "{a = 1, a = nil}" ends empty.
                    table.Set(NormaliseKey(key), v);
                }
                else if (IsNameStart(c) && NameThenEquals(out var name))
                {
                    Expect('=');
                    table.Set(name, Value(depth));
                }
                else
                {
                    (positional ??= []).Add(Value(depth));
                }
                SkipSpace();
                c = Peek();
                // One separator is consumed per entry; in "{1,,2}" the second comma reaches Value,
                // which refuses it.
                if (c is ',' or ';') _pos++;
                else if (c != '}') throw AtEnd ? Fail("the table is not closed") : Fail($"expected ',' or '}}' but found '{Printable(c)}'");
            }
            // Positional entries are stored last, as Lua's constructor does: they win over keys of the same index.
            if (positional is not null)
                for (var i = 0; i < positional.Count; i++) table.Set((long)(i + 1), positional[i]);
            // Must follow the last Set: it sorts the array part to the front and computes Length.
            // "{1, nil, 3}" holds keys 1 and 3, because the nil still uses up index 2, and its
            // Length is 1.
            table.Seal();
            return table;
        }

        private void Expect(char c)
        {
            SkipSpace();
            if (Peek() != c) throw Fail(AtEnd ? $"the text ends where '{c}' goes" : $"expected '{c}' but found '{Printable(Peek())}'");
            _pos++;
        }

        // A name followed by "=" (not "=="): the key of a keyed entry. Anything else leaves the position alone.
        private bool NameThenEquals(out string name)
        {
            var start = _pos;
            var end = _pos;
            while (end < _text.Length && IsNamePart(_text[end])) end++;
            // Assigned even when the result is false; it counts as a key only on true.
            name = _text[start..end];
            var look = end;
            while (look < _text.Length && _text[look] is ' ' or '\t' or '\r' or '\n' or '\v' or '\f') look++;
            // In "{a == b}" the second '=' rules out a key, so the word goes to Value and is
            // refused there as a name.
            if (look < _text.Length && _text[look] == '=' && (look + 1 >= _text.Length || _text[look + 1] != '='))
            {
                // Reached only when '=' follows, so "{true}" is still read as a value while "{true
                // = 1}" fails.
                if (IsReserved(name)) throw Fail($"'{name}' is a reserved word, not a key");
                // Stops right after the name; Expect then consumes the spaces and the '='.
                _pos = end;
                return true;
            }
            return false;
        }

        private object? Value(int depth)
        {
            SkipSpace();
            var c = Peek();
            if (AtEnd) throw Fail("the text ends where a value goes");
            // The only place where depth grows; keys, values and negated operands pass it on
            // unchanged.
            if (c == '{') return Table(depth + 1);
            if (c is '"' or '\'') return QuotedString(c);
            if (c == '[' && LongBracketLevel() is var level and >= 0) return LongString(level);
            if (c == '-')
            {
                // A lone minus: SkipSpace above has already taken "--" as a comment. The operand
                // is read as a full value, so "- -5" gives 5, and Negate rejects whatever is not a
                // number.
                _pos++;
                SkipSpace();
                return Negate(Value(depth));
            }
            // A dot starts a number only with a digit behind it, so ".5" is read and "." alone is
            // refused.
            if (char.IsAsciiDigit(c) || c == '.' && char.IsAsciiDigit(Peek(1))) return Number();
            if (IsNameStart(c))
            {
                var start = _pos;
                while (_pos < _text.Length && IsNamePart(_text[_pos])) _pos++;
                var word = _text[start.._pos];
                switch (word)
                {
                    case "true": return true;
                    case "false": return false;
                    case "nil": return null;
                }
                // Goes back to the start of the word so that the column points at it.
                _pos = start;
                throw Fail($"'{word}' is a name, not a value");
            }
            throw Fail($"'{Printable(c)}' does not start a value");
        }

        /// <summary>
        /// Wraps for the one long without a positive counterpart: 0x8000000000000000 reads as
        /// long.MinValue, and its negation is long.MinValue again. A string of digits is refused,
        /// not converted.
        /// </summary>
        private readonly object Negate(object? value) => value switch
        {
            long l => (object)unchecked(-l),
            double d => (object)(-d),
            _ => throw Fail("'-' before something that is not a number"),
        };

        private object Number()
        {
            var start = _pos;
            if (Peek() == '0' && Peek(1) is 'x' or 'X') return HexNumber();
            // A point or an exponent makes the result a double whatever its value: "1e2" gives
            // 100.0, not the integer 100.
            var isFloat = false;
            while (char.IsAsciiDigit(Peek())) _pos++;
            if (Peek() == '.')
            {
                isFloat = true;
                _pos++;
                while (char.IsAsciiDigit(Peek())) _pos++;
            }
            if (Peek() is 'e' or 'E')
            {
                isFloat = true;
                _pos++;
                if (Peek() is '+' or '-') _pos++;
                if (!char.IsAsciiDigit(Peek())) throw Fail("malformed number");
                while (char.IsAsciiDigit(Peek())) _pos++;
            }
            // Refuses a number that runs into a name or a second point, such as "3x" or "1.2.3",
            // instead of splitting it into two tokens.
            if (IsNamePart(Peek()) || Peek() == '.') throw Fail("malformed number");
            var span = _text.AsSpan(start, _pos - start);
            // A decimal integer that does not fit becomes a float, as in Lua.
            if (!isFloat && long.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out var integer)) return integer;
            if (double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
            throw Fail("malformed number");
        }

        // Hexadecimal: integers wrap around modulo 2^64 as in Lua; a fraction or a binary exponent ("p") makes a float.
        private object HexNumber()
        {
            _pos += 2;
            // Two running values are kept, since a point or exponent may still follow: the wrapped
            // integer, and a mantissa with its binary exponent. The last line picks one.
            ulong integer = 0;
            double mantissa = 0;
            var exponent = 0;
            var digits = 0;
            var isFloat = false;
            while (true)
            {
                var c = Peek();
                var v = HexValue(c);
                if (v >= 0)
                {
                    digits++;
                    // The wrap is intended: 0xffffffffffffffff becomes -1 once cast to long.
                    integer = unchecked(integer * 16 + (ulong)v);
                    // Past 2^60 further digits only scale the value (before the point) or are below its precision.
                    if (mantissa < 1.152921504606846976e18)
                    {
                        mantissa = mantissa * 16 + v;
                        // Each digit after the point was multiplied in as a whole hex digit, so
                        // four binary places are taken back. "0xA.8p1" gives mantissa 168 and
                        // exponent -4 + 1 = -3, hence 21.
                        if (isFloat) exponent -= 4;
                    }
                    else if (!isFloat) exponent += 4;
                    _pos++;
                }
                else if (c == '.' && !isFloat)
                {
                    isFloat = true;
                    _pos++;
                }
                else break;
            }
            // Catches "0x", "0x." and "0xp1", which have no digit to give a value.
            if (digits == 0) throw Fail("malformed number");
            if (Peek() is 'p' or 'P')
            {
                _pos++;
                var negative = Peek() == '-';
                if (Peek() is '+' or '-') _pos++;
                if (!char.IsAsciiDigit(Peek())) throw Fail("malformed number");
                var e = 0;
                while (char.IsAsciiDigit(Peek()))
                {
                    // The cap keeps the sum inside an int however many digits the exponent has.
                    e = Math.Min(e * 10 + (Peek() - '0'), 100000);
                    _pos++;
                }
                exponent += negative ? -e : e;
                isFloat = true;
            }
            if (IsNamePart(Peek())) throw Fail("malformed number");
            return isFloat ? Math.ScaleB(mantissa, exponent) : (object)unchecked((long)integer);
        }

        private static int HexValue(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };

        private string QuotedString(char quote)
        {
            _pos++;
            var start = _pos;
            // Fast path: no escape before the closing quote.
            while (_pos < _text.Length)
            {
                var c = _text[_pos];
                if (c == quote)
                {
                    _pos++;
                    return _text[start..(_pos - 1)];
                }
                if (c == '\\') break;
                if (c is '\n' or '\r') throw Fail("a line break inside a quoted text");
                _pos++;
            }
            if (AtEnd) throw Fail("the text in quotes is not closed");
            // Continues from the fast path: the characters before the first backslash are copied
            // in, and the position still stands on that backslash.
            var builder = new StringBuilder(_text, start, _pos - start, _pos - start + 16);
            // Bytes from "\x" and decimal escapes waiting to be decoded together. Whatever appends
            // other text must call Flush first, or the characters come out in the wrong order.
            List<byte>? bytes = null;
            while (true)
            {
                if (AtEnd) throw Fail("the text in quotes is not closed");
                var c = _text[_pos];
                if (c == quote)
                {
                    _pos++;
                    // Without this, bytes escaped at the very end of the string would be lost.
                    Flush(builder, ref bytes);
                    return builder.ToString();
                }
                if (c is '\n' or '\r') throw Fail("a line break inside a quoted text");
                if (c != '\\')
                {
                    Flush(builder, ref bytes);
                    builder.Append(c);
                    _pos++;
                    continue;
                }
                _pos++;
                var e = Peek();
                _pos++;
                switch (e)
                {
                    case 'n': Char(builder, ref bytes, '\n'); break;
                    case 't': Char(builder, ref bytes, '\t'); break;
                    case 'r': Char(builder, ref bytes, '\r'); break;
                    case 'a': Char(builder, ref bytes, '\a'); break;
                    case 'b': Char(builder, ref bytes, '\b'); break;
                    case 'f': Char(builder, ref bytes, '\f'); break;
                    case 'v': Char(builder, ref bytes, '\v'); break;
                    case '\\': Char(builder, ref bytes, '\\'); break;
                    case '"': Char(builder, ref bytes, '"'); break;
                    case '\'': Char(builder, ref bytes, '\''); break;
                    case '\n': Char(builder, ref bytes, '\n'); break;
                    // Skips the whitespace that follows, line breaks included, and adds nothing.
                    // Pending bytes are not flushed, so a UTF-8 sequence may continue after it.
                    case 'z':
                        while (Peek() is ' ' or '\t' or '\r' or '\n' or '\v' or '\f') _pos++;
                        break;
                    case 'x':
                        var hi = HexValue(Peek());
                        var lo = HexValue(Peek(1));
                        // HexValue gives -1 for the '\0' past the end as well, so a text cut off
                        // here also fails.
                        if (hi < 0 || lo < 0) throw Fail("'\\x' needs two hexadecimal digits");
                        _pos += 2;
                        Byte(builder, ref bytes, hi * 16 + lo);
                        break;
                    case 'u':
                        Utf8Escape(builder, ref bytes);
                        break;
                    default:
                        if (!char.IsAsciiDigit(e)) throw Fail($"invalid escape '\\{Printable(e)}'");
                        // At most three digits count, the first already consumed: "\0651" is 'A'
                        // (65) followed by the character '1'.
                        var value = e - '0';
                        for (var n = 0; n < 2 && char.IsAsciiDigit(Peek()); n++)
                        {
                            value = value * 10 + (Peek() - '0');
                            _pos++;
                        }
                        if (value > 255) throw Fail("a decimal escape above 255");
                        Byte(builder, ref bytes, value);
                        break;
                }
            }
        }

        private void Utf8Escape(StringBuilder builder, ref List<byte>? bytes)
        {
            if (Peek() != '{') throw Fail("'\\u' needs '{'");
            _pos++;
            long code = 0;
            var n = 0;
            while (HexValue(Peek()) is var v and >= 0)
            {
                code = code * 16 + v;
                // Tested after every digit, so the code cannot overflow the long however long the
                // escape is.
                if (code > 0x7FFFFFFF) throw Fail("a UTF-8 escape above 7FFFFFFF");
                n++;
                _pos++;
            }
            if (n == 0 || Peek() != '}') throw Fail("a malformed '\\u{...}' escape");
            _pos++;
            // ConvertFromUtf32 throws for surrogates and for values above 10FFFF, and TryParse
            // does not catch that exception type, so both are kept away from it.
            if (code <= 0x10FFFF && (code < 0xD800 || code > 0xDFFF))
            {
                Flush(builder, ref bytes);
                builder.Append(char.ConvertFromUtf32((int)code));
            }
            else
            {
                // Outside Unicode's range: Lua keeps the bytes; they cannot form valid UTF-8 text.
                Flush(builder, ref bytes);
                builder.Append('\uFFFD');
            }
        }

        private static void Char(StringBuilder builder, ref List<byte>? bytes, char c)
        {
            Flush(builder, ref bytes);
            builder.Append(c);
        }

        // Escaped bytes are gathered and read as UTF-8 together, so "\228\184\173" is one character.
        private static void Byte(StringBuilder builder, ref List<byte>? bytes, int value)
        {
            // An ASCII byte with nothing pending is a whole character and skips the list. With
            // bytes pending it must join them to keep its place.
            if (value < 0x80 && (bytes is null || bytes.Count == 0))
            {
                builder.Append((char)value);
                return;
            }
            (bytes ??= []).Add((byte)value);
        }

        private static void Flush(StringBuilder builder, ref List<byte>? bytes)
        {
            if (bytes is null || bytes.Count == 0) return;
            // Bytes that are not valid UTF-8 decode to U+FFFD rather than failing.
            builder.Append(Encoding.UTF8.GetString([.. bytes]));
            // Emptied but kept, so later escapes in the same string reuse the list.
            bytes.Clear();
        }

        // The level of a long bracket at the position ("[[" is 0, "[==[" is 2), or -1 when there is none.
        private readonly int LongBracketLevel()
        {
            if (Peek() != '[') return -1;
            var level = 0;
            while (Peek(1 + level) == '=') level++;
            // The equals signs count only if a second '[' follows: "[=x" gives -1. The position
            // does not move.
            return Peek(1 + level) == '[' ? level : -1;
        }

        private string LongString(int level)
        {
            // Skips the opening bracket, two '[' plus the equals signs: four characters for level
            // 2. The caller must have checked the level at this position.
            _pos += level + 2;
            // A line break right after the opening bracket is not part of the text.
            if (Peek() == '\r') { _pos++; if (Peek() == '\n') _pos++; }
            else if (Peek() == '\n') { _pos++; if (Peek() == '\r') _pos++; }
            // Only a closing bracket of the same level ends the text, so "[=[a]]b]=]" yields
            // "a]]b". Backslashes are ordinary characters here.
            var close = "]" + new string('=', level) + "]";
            var end = _text.IndexOf(close, _pos, StringComparison.Ordinal);
            if (end < 0)
            {
                // Moves to the end so that the reported column is where the text ran out.
                _pos = _text.Length;
                throw Fail("the long bracket text is not closed");
            }
            var value = _text[_pos..end];
            _pos = end + close.Length;
            return value;
        }

        private static bool IsNameStart(char c) => char.IsAsciiLetter(c) || c == '_';

        private static bool IsNamePart(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

        /// <summary>
        /// Checked for bare-name keys only; such a word can still be a key in the form ["end"] = 1.
        /// </summary>
        private static bool IsReserved(string word) => word is "and" or "break" or "do" or "else" or "elseif" or "end" or "false"
            or "for" or "function" or "goto" or "if" or "in" or "local" or "nil" or "not" or "or" or "repeat" or "return"
            or "then" or "true" or "until" or "while";

        /// <summary>
        /// Shows control characters by code, so that a line break or NUL in the input does not
        /// garble the error message.
        /// </summary>
        private static string Printable(char c) => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString();
    }
}
