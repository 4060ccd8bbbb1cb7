using System.Numerics;

namespace Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's node.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the node moves.</summary>
    World,
}

public enum ParticleScalingMode
{
    /// <summary>The node's world scale scales shape, sizes and speeds.</summary>
    Hierarchy,
    /// <summary>Only the node's own local scale counts; parents' scale is ignored.</summary>
    Local,
    /// <summary>Scale reaches the emission shape only; sizes and speeds are unscaled.</summary>
    Shape,
}

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

public enum ParticleShapeType { Sphere, Hemisphere, Cone, Box, Circle }

public enum SubEmitterType { Birth, Collision, Death, Trigger, Manual }

[Flags]
public enum SubEmitterProperties
{
    InheritNothing = 0,
    InheritColor = 1,
    InheritSize = 2,
}

/// <summary>Timing and start values of the system.</summary>
public sealed class MainModule
{
    private float _duration = 5f;
    private int _maxParticles = 1000;

    /// <summary>Seconds of one emission cycle; at least 0.05.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? MathF.Max(0.05f, value) : 5f;
    }

    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMaxCurve StartDelay { get; set; } = new(0f);
    public MinMaxCurve StartLifetime { get; set; } = new(5f);
    public MinMaxCurve StartSpeed { get; set; } = new(5f);
    public MinMaxCurve StartSize { get; set; } = new(1f);
    /// <summary>Start rotation around the view axis, degrees.</summary>
    public MinMaxCurve StartRotation { get; set; } = new(0f);
    /// <summary>Start colour, linear RGBA.</summary>
    public Vector4 StartColor { get; set; } = Vector4.One;
    /// <summary>Share of world gravity (9.81 down) applied to particles.</summary>
    public MinMaxCurve GravityModifier { get; set; } = new(0f);
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;
    /// <summary>Multiplies the time of every step of this system (not its children).</summary>
    public float SimulationSpeed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public float StartDelayMultiplier { get => StartDelay.Multiplier; set => StartDelay.Multiplier = value; }
    public float StartLifetimeMultiplier { get => StartLifetime.Multiplier; set => StartLifetime.Multiplier = value; }
    public float StartSpeedMultiplier { get => StartSpeed.Multiplier; set => StartSpeed.Multiplier = value; }
    public float StartSizeMultiplier { get => StartSize.Multiplier; set => StartSize.Multiplier = value; }
    public float GravityModifierMultiplier { get => GravityModifier.Multiplier; set => GravityModifier.Multiplier = value; }
}

/// <summary>A timed emission of several particles at once, optionally repeated.</summary>
public sealed class ParticleBurst
{
    public ParticleBurst(float time, int count) : this(time, count, count) { }

    public ParticleBurst(float time, int minCount, int maxCount, int cycles = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        MinCount = minCount;
        MaxCount = maxCount;
        Cycles = cycles;
        RepeatInterval = repeatInterval;
    }

    /// <summary>Seconds into the cycle of the system.</summary>
    public float Time { get; set; }
    public int MinCount { get; set; }
    public int MaxCount { get; set; }
    /// <summary>How many times it fires per cycle of the system; 0 repeats until the cycle ends.</summary>
    public int Cycles { get; set; }
    public float RepeatInterval { get; set; }
    /// <summary>Chance (0..1) that one firing emits at all.</summary>
    public float Probability { get; set; } = 1f;
}

public sealed class EmissionModule
{
    private readonly List<ParticleBurst> _bursts = [];

    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second, read over the system's normalised cycle time.</summary>
    public MinMaxCurve RateOverTime { get; set; } = new(10f);
    public float RateOverTimeMultiplier { get => RateOverTime.Multiplier; set => RateOverTime.Multiplier = value; }

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;
    public int BurstCount => _bursts.Count;
    public void AddBurst(ParticleBurst burst) => _bursts.Add(burst ?? throw new ArgumentNullException(nameof(burst)));
    public void SetBursts(IEnumerable<ParticleBurst> bursts)
    {
        _bursts.Clear();
        foreach (var b in bursts) AddBurst(b);
    }
    public ParticleBurst GetBurst(int index) => _bursts[index];
    public void ClearBursts() => _bursts.Clear();
}

/// <summary>Where particles start and which way they go. Without it they start at the node, moving along +Z.</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;
    public float Radius { get; set; } = 1f;
    /// <summary>Share of the radius, from the surface inwards, that emits: 0 the surface only, 1 the whole volume.</summary>
    public float RadiusThickness { get; set; } = 1f;
    /// <summary>Opening of the cone at its rim, degrees.</summary>
    public float Angle { get; set; } = 25f;
    public Vector3 Position { get; set; }
    /// <summary>Euler angles, degrees.</summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
}

/// <summary>Other systems that emit when this system's particles are born or die.</summary>
public sealed class SubEmittersModule
{
    private readonly ParticleSystem _owner;
    private readonly List<Entry> _entries = [];

    internal SubEmittersModule(ParticleSystem owner) => _owner = owner;

    public bool Enabled { get; set; } = true;
    public int SubEmittersCount => _entries.Count;

    /// <summary>
    /// Adds a sub-emitter. The sub system then emits only when triggered and is stepped by this one.
    /// Refused with a log line for the system itself, a system already used by another, or a cycle.
    /// </summary>
    public bool AddSubEmitter(ParticleSystem subEmitter, SubEmitterType type, SubEmitterProperties properties = SubEmitterProperties.InheritNothing, float emitProbability = 1f)
    {
        ArgumentNullException.ThrowIfNull(subEmitter);
        if (subEmitter == _owner || (subEmitter.Owner is { } o && o != _owner) || _owner.HasAncestorOwner(subEmitter))
        {
            Log.Error($"Particle system '{_owner.Name}': '{subEmitter.Name}' cannot be its sub-emitter (itself, already used elsewhere, or a cycle)");
            return false;
        }
        _entries.Add(new Entry(subEmitter, type, properties, Math.Clamp(emitProbability, 0f, 1f)));
        subEmitter.Owner = _owner;
        return true;
    }

    public void RemoveSubEmitter(int index)
    {
        var sub = _entries[index].System;
        _entries.RemoveAt(index);
        if (!Contains(sub)) sub.Owner = null;
    }

    public ParticleSystem GetSubEmitterSystem(int index) => _entries[index].System;
    public SubEmitterType GetSubEmitterType(int index) => _entries[index].Type;
    public SubEmitterProperties GetSubEmitterProperties(int index) => _entries[index].Properties;
    public float GetSubEmitterEmitProbability(int index) => _entries[index].Probability;

    internal bool Contains(ParticleSystem system)
    {
        foreach (var e in _entries)
            if (e.System == system) return true;
        return false;
    }

    internal List<Entry> Entries => _entries;

    internal readonly record struct Entry(ParticleSystem System, SubEmitterType Type, SubEmitterProperties Properties, float Probability);
}

public enum ParticleCustomDataMode { Disabled, Vector, Color }

/// <summary>The two custom-data streams a particle system hands to its shader.</summary>
public enum ParticleCustomDataStream { Custom1 = 0, Custom2 = 1 }

/// <summary>
/// Values per particle that the renderer passes to the shader: in vector mode up to four numbers, each a
/// <see cref="MinMaxCurve"/> over the particle's normalised age (random modes draw per particle); in colour mode
/// one colour. The renderer writes the first stream into the particle mesh's tangent stream (<c>a_Tangent</c>),
/// unused components 0; the second is kept for shaders that read it from the system.
/// </summary>
public sealed class CustomDataModule
{
    private readonly Stream[] _streams = [new(), new()];

    public bool Enabled { get; set; }

    public ParticleCustomDataMode GetMode(ParticleCustomDataStream stream) => At(stream).Mode;

    public void SetMode(ParticleCustomDataStream stream, ParticleCustomDataMode mode) => At(stream).Mode = mode;

    /// <summary>Vector components in use, 0..4.</summary>
    public int GetVectorComponentCount(ParticleCustomDataStream stream) => At(stream).Count;

    public void SetVectorComponentCount(ParticleCustomDataStream stream, int count) => At(stream).Count = Math.Clamp(count, 0, 4);

    /// <summary>The value of one vector component (0..3); a constant 0 until set.</summary>
    public MinMaxCurve GetVector(ParticleCustomDataStream stream, int component)
        => At(stream).Components[Math.Clamp(component, 0, 3)];

    public void SetVector(ParticleCustomDataStream stream, int component, MinMaxCurve value)
    {
        if ((uint)component > 3u || value is null) return;
        At(stream).Components[component] = value;
    }

    public Vector4 GetColor(ParticleCustomDataStream stream) => At(stream).Color;

    public void SetColor(ParticleCustomDataStream stream, Vector4 color) => At(stream).Color = color;

    /// <summary>The stream's value for one particle (zero when the module or the stream is off).</summary>
    public Vector4 Evaluate(ParticleCustomDataStream stream, in Particle particle)
    {
        var s = At(stream);
        if (!Enabled) return Vector4.Zero;
        switch (s.Mode)
        {
            case ParticleCustomDataMode.Color:
                return s.Color;
            case ParticleCustomDataMode.Vector:
                var t = particle.NormalizedAge;
                var r = (particle.RandomSeed & 0xFFFF) / 65535f;
                Span<float> v = stackalloc float[4];
                for (var i = 0; i < s.Count; i++) v[i] = s.Components[i].Evaluate(t, r);
                return new Vector4(v[0], v[1], v[2], v[3]);
            default:
                return Vector4.Zero;
        }
    }

    private Stream At(ParticleCustomDataStream stream) => _streams[(int)stream & 1];

    private sealed class Stream
    {
        public ParticleCustomDataMode Mode;
        public int Count;
        public readonly MinMaxCurve[] Components = [new(0f), new(0f), new(0f), new(0f)];
        public Vector4 Color = Vector4.One;
    }
}
