using Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays the software mixer's output through the sound device. The mixer writes whatever the elapsed time
/// covers; we keep it in a queue and hand the device whole buffers as it frees them.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int BufferFrames = 2048;
    private const int MaxQueuedFrames = BufferFrames * 3;

    private readonly AudioStream _stream;
    private readonly float[] _queue = new float[MaxQueuedFrames * 2 + BufferFrames * 2];
    private readonly float[] _chunk = new float[BufferFrames * 2];
    private int _queuedFrames;
    private bool _disposed;

    private RaylibAudioOutput(int sampleRate)
    {
        SampleRate = sampleRate;
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream((uint)sampleRate, 32, 2);
        PlayAudioStream(_stream);
    }

    public int SampleRate { get; }

    /// <summary>Opens the sound device; null (with a log line) where there is none, as on CI.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate = 48000)
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Log.Warning("No sound device: audio plays silently");
            return null;
        }
        return new RaylibAudioOutput(sampleRate);
    }

    public int FramesToMix(int elapsedFrames) => Math.Clamp(elapsedFrames, 0, MaxQueuedFrames - _queuedFrames);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_disposed) return;
        var frames = Math.Min(interleavedStereo.Length / 2, MaxQueuedFrames - _queuedFrames);
        interleavedStereo[..(frames * 2)].CopyTo(_queue.AsSpan(_queuedFrames * 2));
        _queuedFrames += frames;
        while (IsAudioStreamProcessed(_stream))
        {
            // Short of a whole buffer: pad with silence rather than let the device starve.
            var take = Math.Min(_queuedFrames, BufferFrames);
            _queue.AsSpan(0, take * 2).CopyTo(_chunk);
            _chunk.AsSpan(take * 2).Clear();
            _queue.AsSpan(take * 2, (_queuedFrames - take) * 2).CopyTo(_queue);
            _queuedFrames -= take;
            fixed (float* p = _chunk) UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
