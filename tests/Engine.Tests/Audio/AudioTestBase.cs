using Engine;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Keeps what the mixer writes.</summary>
public sealed class CaptureOutput(int sampleRate = 48000) : IAudioOutput
{
    public int SampleRate { get; } = sampleRate;
    public List<float[]> Writes { get; } = [];
    public int FramesToMix(int elapsedFrames) => elapsedFrames;
    public void Write(ReadOnlySpan<float> interleavedStereo) => Writes.Add(interleavedStereo.ToArray());
    public float[] Last => Writes[^1];
}

/// <summary>
/// A fresh loop with an initialised audio system over a private bank folder, a capturing output at 48 kHz
/// and a default listener at the origin.
/// </summary>
public abstract class AudioTestBase : EngineTestBase
{
    protected readonly string BankRoot;
    protected readonly CaptureOutput Output = new();
    protected readonly SceneObject Root;
    protected readonly AudioListener Listener;

    protected AudioTestBase()
    {
        BankRoot = Path.Combine(PersistentPath, "banks");
        Directory.CreateDirectory(BankRoot);
        AudioSystem.BankRoots = [BankRoot];
        AudioSystem.Output = Output;
        AudioSystem.LoadLatencyFrames = 1;
        Root = new SceneObject("AudioRoot");
        Root.AddComponent<AudioInitializer>();
        Listener = new SceneObject("Listener").AddComponent<AudioListener>();
    }

    /// <summary>A mono clip of a constant level (easy to find in the mix).</summary>
    protected static float[] Level(float value, double seconds, int rate = 48000)
        => Enumerable.Repeat(value, (int)System.Math.Round(seconds * rate)).ToArray();

    protected void WriteClip(string bank, string file, float[] samples, int rate = 48000, int channels = 1)
    {
        var path = Path.Combine(BankRoot, bank, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavDecoder.Encode(samples, channels, rate));
    }

    protected void WriteDescription(string bank, string json)
    {
        Directory.CreateDirectory(Path.Combine(BankRoot, bank));
        File.WriteAllText(Path.Combine(BankRoot, bank, SoundBankDescription.FileName), json);
    }

    /// <summary>Bank "Sfx": "Play_Beep" (0.5 s one-shot), "Play_Loop" (1 s loop), "Stop_Loop", "Play_Far" (attenuated 2..12).</summary>
    protected void WriteSfxBank(string name = "Sfx")
    {
        WriteClip(name, "beep.wav", Level(0.5f, 0.5));
        WriteClip(name, "loop.wav", Level(0.25f, 1.0));
        WriteDescription(name, """
        {
          "events": [
            { "name": "Play_Beep", "clips": ["beep.wav"] },
            { "name": "Play_Loop", "clips": ["loop.wav"], "loop": true, "volume": 0.5 },
            { "name": "Stop_Loop", "action": "stop", "target": "Play_Loop" },
            { "name": "Play_Far", "clips": ["beep.wav"], "attenuation": { "min": 2, "max": 12 } }
          ]
        }
        """);
    }

    public override void Dispose()
    {
        base.Dispose();
        AudioSystem.Output = new SilentAudioOutput();
        AudioSystem.BankRoots = [];
        AudioSystem.LoadLatencyFrames = 1;
        GC.SuppressFinalize(this);
    }
}
