namespace Engine.Audio;

/// <summary>
/// Where the mixer's output goes: a sound device, or nothing. Once per frame the mixer renders interleaved
/// stereo float frames (-1..1) for the real time that passed and writes them here, on the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Frames per second the mixer renders at.</summary>
    int SampleRate { get; }

    /// <summary>
    /// How many frames to mix now, given the frames the elapsed time covers. A device with its own clock answers
    /// from its free buffer space to stay in step; a clock-less output answers <paramref name="elapsedFrames"/>.
    /// </summary>
    int FramesToMix(int elapsedFrames);

    /// <summary>Takes the mixed frames (left, right, left, right…); the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>The output where no sound device exists (headless runs, CI): mixing runs in full, the frames are dropped.</summary>
public sealed class SilentAudioOutput(int sampleRate = 48000) : IAudioOutput
{
    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : 48000;

    /// <summary>Frames written since creation.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>The largest absolute sample of the last write.</summary>
    public float LastPeak { get; private set; }

    public int FramesToMix(int elapsedFrames) => elapsedFrames;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        FramesWritten += interleavedStereo.Length / 2;
        var peak = 0f;
        foreach (var s in interleavedStereo) peak = MathF.Max(peak, MathF.Abs(s));
        LastPeak = peak;
    }
}
