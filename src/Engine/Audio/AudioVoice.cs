namespace Engine.Audio;

/// <summary>One sound playing: which event started it, on which object, where it is and how loud it comes out.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(uint playingId, SoundBank bank, AudioEventDescription description, AudioClipData clip, AudioEmitter emitter)
    {
        PlayingId = playingId;
        Bank = bank;
        Description = description;
        Clip = clip;
        EmitterComponent = emitter;
        Emitter = emitter.SceneObject;
    }

    public uint PlayingId { get; }
    public string EventName => Description.Name;
    public string BankName => Bank.Name;
    public string ClipName => Clip.Name;
    public SceneObject Emitter { get; }
    public bool IsLoop => Description.Loop;

    /// <summary>Playback position in milliseconds from the clip's start.</summary>
    public double PositionMs => Clip.SampleRate > 0 ? Position / Clip.SampleRate * 1000.0 : 0;

    public double DurationMs => Clip.DurationSeconds * 1000.0;

    /// <summary>
    /// The volume it comes out at, 0..1: the event's volume times its game-parameter gain times the loudest hearing
    /// listener's distance attenuation and emitter volume. 0 when no listener hears it.
    /// </summary>
    public float Volume { get; internal set; }

    /// <summary>Left (-1) to right (1) from the loudest listener's point of view; 0 for events without attenuation.</summary>
    public float Pan { get; internal set; }

    /// <summary>False once it ended, was stopped or its bank was unloaded.</summary>
    public bool IsPlaying { get; internal set; } = true;

    internal SoundBank Bank { get; }
    internal AudioEventDescription Description { get; }
    internal AudioClipData Clip { get; }
    internal AudioEmitter EmitterComponent { get; }

    /// <summary>Position in clip frames.</summary>
    internal double Position;

    public override string ToString()
        => FormattableString.Invariant($"{EventName} on {Emitter.Name} at {PositionMs:0.#} ms, volume {Volume:0.###}");
}
