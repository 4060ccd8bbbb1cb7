/*
 * Holds a clip's audio in memory and converts it to and from WAVE bytes. Decode in WavDecoder
 * walks the chunks of a file, checks the format and hands float samples to FromSamples, while
 * Silent builds a clip that has a length but no samples. Encode goes the other way and shares no
 * state with Decode. Lengths are counted in frames, one frame being one sample per channel, so a
 * reader of the interleaved array must multiply a frame index by the channel count.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>A decoded clip: float samples interleaved by channel, or only a length for clips kept undecoded.</summary>
public sealed class AudioClipData
{
    private AudioClipData(string name, int channels, int sampleRate, float[]? samples, long frameCount)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
        FrameCount = frameCount;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public long FrameCount { get; }

    /// <summary>Interleaved samples in -1..1; null for a clip that plays as silence of its length.</summary>
    internal float[]? Samples { get; }

    public bool HasSamples => Samples is not null;
    /// <summary>
    /// A clip from Silent can carry a rate of 0; it then reports 0 seconds instead of dividing by
    /// it.
    /// </summary>
    public double DurationSeconds => SampleRate > 0 ? (double)FrameCount / SampleRate : 0;

    public static AudioClipData FromSamples(string name, int channels, int sampleRate, float[] samples)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Keeps the caller's array without copying it, so later writes to that array change the
        // clip. The division leaves out an incomplete last frame: 5 stereo samples count as 2
        // frames.
        return new AudioClipData(name, channels, sampleRate, samples, samples.Length / channels);
    }

    /// <summary>A clip known only by its length (formats the system does not decode).</summary>
    public static AudioClipData Silent(string name, double seconds, int sampleRate = 48000)
        => new(name, 1, sampleRate, null, (long)Math.Round(Math.Max(0, seconds) * sampleRate));
}

/// <summary>Reads RIFF WAVE files holding 16-bit PCM, mono or stereo.</summary>
public static class WavDecoder
{
    /// <summary>Decodes the file; an <see cref="AudioFormatException"/> names what is wrong.</summary>
    public static AudioClipData Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioFormatException($"{name}: not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        // Goes on while a full 8-byte chunk header fits, so up to 7 stray bytes at the end are
        // ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // The size is compared unsigned and before the cast to int below, so a declared size
            // of 3,000,000,000 is refused here instead of turning negative. The loop condition
            // keeps data.Length - body at 0 or more.
            if (size > (uint)(data.Length - body)) throw new AudioFormatException($"{name}: a chunk runs past the end of the file");
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new AudioFormatException($"{name}: the format chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped so that the cast cannot wrap: a stored 4,000,000,000 becomes int.MaxValue
                // and then fails the range check below.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format != 1) throw new AudioFormatException($"{name}: only PCM WAVE is supported (format {format})");
                if (bits != 16) throw new AudioFormatException($"{name}: only 16-bit samples are supported ({bits} bits)");
                if (channels is < 1 or > 2) throw new AudioFormatException($"{name}: only mono and stereo are supported ({channels} channels)");
                if (rate is < 1000 or > 384000) throw new AudioFormatException($"{name}: sample rate {rate} is out of range");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The channel count is needed to split the bytes into frames, and it is still 0
                // until a format chunk was read.
                if (!haveFormat) throw new AudioFormatException($"{name}: the data chunk comes before the format chunk");
                // Counts whole frames only: 10 bytes of stereo give 10 / 4 = 2 frames, and the
                // last 2 bytes are dropped.
                var frames = chunk.Length / (2 * channels);
                var samples = new float[frames * channels];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk.Slice(i * 2, 2)) / 32768f;
                return AudioClipData.FromSamples(name, channels, rate, samples);
            }
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        throw new AudioFormatException($"{name}: no data chunk");
    }

    /// <summary>A 16-bit PCM WAVE file of the samples (-1..1, interleaved), for tools and tests.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        // The header takes 44 bytes, and the RIFF size leaves out the first 8 of them: 4 samples
        // give 8 data bytes, a 52-byte file and a RIFF size of 44.
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps louder samples from wrapping in the cast to short. The scale is
            // 32767 but Decode divides by 32768, so a full-scale 1 comes back as about 0.99997.
            var v = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)v);
        }
        return bytes;
    }
}

/// <summary>A sound-bank file that cannot be used.</summary>
public sealed class AudioFormatException(string message) : Exception(message);
