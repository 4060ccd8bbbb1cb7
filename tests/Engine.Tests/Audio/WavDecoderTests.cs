/*
 * Checks WavDecoder against files made by its own Encode, either decoded as they are or altered
 * byte by byte to reach the chunk skipping and the refusals.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class WavDecoderTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 48000)]
    public void Encoded_samples_decode_back(int channels, int rate)
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var clip = WavDecoder.Decode("t.wav", WavDecoder.Encode(samples, channels, rate));
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(samples.Length / channels, clip.FrameCount);
        // One 16-bit step is about 0.00003, so the tolerance of 0.0001 allows for rounding but not
        // for a wrong scale or order.
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples![i], 0.0001f);
    }

    [Fact]
    public void Unknown_chunks_and_odd_padding_are_skipped()
    {
        var wav = WavDecoder.Encode([0.5f, 0.5f], 1, 8000);
        // RIFF header, then a 3-byte "LIST" chunk padded to 4, then fmt and data.
        var extra = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        var file = wav[..12].Concat(extra).Concat(wav[12..]).ToArray();
        // The RIFF size counts everything after its first 8 bytes, so it must grow with the 12
        // inserted ones.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));
        Assert.Equal(2, WavDecoder.Decode("t.wav", file).FrameCount);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        // Encode puts the format tag at byte 20, channels at 22, bits per sample at 34 and the
        // data chunk's id at 36. With clones the array, so a change stays in its own row.
        var good = WavDecoder.Encode([0.1f, 0.2f], 1, 8000);
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        return new TheoryData<string, byte[]>
        {
            { "not a RIFF WAVE", "hello world, not audio"u8.ToArray() },
            { "only PCM", With(b => b[20] = 3) },
            { "only 16-bit", With(b => b[34] = 8) },
            { "only mono and stereo", With(b => b[22] = 6) },
            { "runs past the end", good[..(good.Length - 2)] },
            { "no data chunk", With(b => b[36] = (byte)'x') },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_the_reason(string reason, byte[] file)
    {
        var e = Assert.Throws<AudioFormatException>(() => WavDecoder.Decode("t.wav", file));
        Assert.Contains(reason, e.Message);
    }
}
