using System.Buffers.Binary;
using System.Text;

namespace Engine.Packages.Automation;

/// <summary>
/// One connection's framing: a stream of frames, each a 4-byte little-endian signed length and that many bytes of
/// UTF-8 text. Bytes may arrive in any split; a frame is taken once its whole text is in (an empty frame at its
/// 4 bytes). The reading thread appends, the main thread takes the complete messages, both under one lock.
/// </summary>
public sealed class FrameBuffer
{
    /// <summary>The longest text a frame may carry; a longer or negative length closes the connection.</summary>
    public const int MaxFrameBytes = 1 << 20;

    private readonly object _lock = new();
    private byte[] _buffer = new byte[256];
    private int _count;
    private List<string> _messages = [];

    /// <summary>Feeds received bytes; false when a length is negative or above the cap (the stream is broken).</summary>
    public bool Append(ReadOnlySpan<byte> data)
    {
        lock (_lock)
        {
            if (_count + data.Length > _buffer.Length)
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _count + data.Length));
            data.CopyTo(_buffer.AsSpan(_count));
            _count += data.Length;
            var start = 0;
            while (_count - start >= 4)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(start, 4));
                if (length < 0 || length > MaxFrameBytes)
                {
                    _count = 0;
                    return false;
                }
                if (_count - start - 4 < length) break;
                _messages.Add(Encoding.UTF8.GetString(_buffer, start + 4, length));
                start += 4 + length;
            }
            if (start > 0)
            {
                Buffer.BlockCopy(_buffer, start, _buffer, 0, _count - start);
                _count -= start;
            }
            return true;
        }
    }

    /// <summary>Moves up to <paramref name="max"/> complete messages into <paramref name="into"/>; true when more wait.</summary>
    public bool Take(List<string> into, int max)
    {
        lock (_lock)
        {
            var n = Math.Min(max, _messages.Count);
            if (n == _messages.Count)
            {
                var taken = _messages;
                _messages = [];
                into.AddRange(taken);
                return false;
            }
            into.AddRange(_messages.GetRange(0, n));
            _messages.RemoveRange(0, n);
            return true;
        }
    }

    /// <summary>Messages complete and not yet taken.</summary>
    public int Pending
    {
        get { lock (_lock) return _messages.Count; }
    }

    /// <summary>One frame of a text: its UTF-8 byte count, then the bytes.</summary>
    public static byte[] Pack(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        var frame = new byte[4 + length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        Encoding.UTF8.GetBytes(text, frame.AsSpan(4));
        return frame;
    }
}
