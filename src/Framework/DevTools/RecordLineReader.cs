using System.Globalization;
using System.Text;

namespace GameFramework;

/// <summary>
/// Lines of a record file: UTF-8 (a leading byte-order mark is skipped), ended by "\n", "\r\n" or "\r". Lines are
/// split on the bytes and each is decoded on its own, so a line that is not UTF-8, or one longer than
/// <see cref="MaxLineLength"/> bytes, fails with an <see cref="InvalidDataException"/> naming that line, after the
/// good lines before it were read, and without a huge line ever being held in memory.
/// </summary>
internal sealed class RecordLineReader : IDisposable
{
    /// <summary>The longest line read, in bytes; a snapshot line is a few kilobytes.</summary>
    public const int MaxLineLength = Engine.Scripting.LuaLiteral.MaxTextLength;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private byte[] _long = [];
    private int _longLength;
    private int _pos;
    private int _length;
    private bool _started;
    private bool _ended;

    public RecordLineReader(Stream stream) => _stream = stream;

    /// <summary>The number of the line read last (1 for the first).</summary>
    public int LineNumber { get; private set; }

    /// <summary>The next line without its end, or null at the end of the file.</summary>
    public string? ReadLine()
    {
        if (_ended) return null;
        _longLength = 0;
        var inLong = false;
        while (true)
        {
            if (_pos >= _length && !Fill())
            {
                _ended = true;
                return inLong ? Decode(_long.AsSpan(0, _longLength)) : null;
            }
            var span = _buffer.AsSpan(_pos, _length - _pos);
            var end = span.IndexOfAny((byte)'\n', (byte)'\r');
            if (end < 0)
            {
                Append(span);
                inLong = true;
                _pos = _length;
                continue;
            }
            string line;
            if (!inLong)
            {
                if (end > MaxLineLength) throw TooLong();
                line = Decode(span[..end]);
            }
            else
            {
                Append(span[..end]);
                line = Decode(_long.AsSpan(0, _longLength));
            }
            _pos += end + 1;
            if (span[end] == '\r')
            {
                if (_pos >= _length) Fill();
                if (_pos < _length && _buffer[_pos] == '\n') _pos++;
            }
            return line;
        }
    }

    private string Decode(ReadOnlySpan<byte> bytes)
    {
        LineNumber++;
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "line {0} is not UTF-8 text", LineNumber));
        }
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        if (_longLength + part.Length > MaxLineLength) throw TooLong();
        if (_longLength + part.Length > _long.Length) Array.Resize(ref _long, Math.Max(_long.Length * 2, _longLength + part.Length));
        part.CopyTo(_long.AsSpan(_longLength));
        _longLength += part.Length;
    }

    private InvalidDataException TooLong()
        => new(string.Format(CultureInfo.InvariantCulture, "line {0} is longer than {1} bytes", LineNumber + 1, MaxLineLength));

    private bool Fill()
    {
        _length = _stream.Read(_buffer, 0, _buffer.Length);
        _pos = 0;
        if (!_started)
        {
            _started = true;
            if (_length >= 3 && _buffer[0] == 0xEF && _buffer[1] == 0xBB && _buffer[2] == 0xBF) _pos = 3;
        }
        return _length > _pos;
    }

    public void Dispose() => _stream.Dispose();
}
