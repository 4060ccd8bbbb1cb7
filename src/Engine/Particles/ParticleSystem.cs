using System.Numerics;
using Engine.Animation;

namespace Engine.Particles;

/// <summary>
/// A CPU particle system. Playing systems advance in the loop's animation phase; <see cref="Simulate"/>
/// fast-forwards by hand and leaves them paused. "With children" reaches every particle system below the
/// object (inactive ones too). Particles move exactly under constant gravity, so one long step and many
/// short ones agree; a step emits what falls inside it with each particle aged from its birth time.
/// Sub-emitters are stepped by the system that owns them, never on their own.
/// </summary>
public sealed class ParticleSystem : Behaviour, IActiveListItem
{
    /// <summary>Gravity at modifier 1, world units per second squared, down.</summary>
    public const float Gravity = 9.81f;

    /// <summary>Longest single step of a fast-forward; long simulations are cut into steps of this size.</summary>
    public const float MaxSimulateStep = 0.05f;

    /// <summary>Most steps one <see cref="Simulate"/> call takes; beyond that its steps get longer.</summary>
    public const int MaxSimulateSteps = 2000;

    private static readonly ActiveList<ParticleSystem> ActiveSystems = new();
    private static readonly Action<ParticleSystem> AutoStepAction = static p => p.AutoStep();
    private static readonly Action TickAll = static () =>
    {
        ProfilerMarkers.Particles.Begin();
        ActiveSystems.ForEach(AutoStepAction);
        ProfilerMarkers.Particles.End();
    };
    private static uint _autoSeed = 0x2545F491u;
    private static List<ParticleSystem>? _spareTree;

    private enum RunState { Stopped, Playing, Paused }

    private RunState _state;
    private bool _emitting;
    private bool _delayPending;
    private float _delayLeft;
    private EmitterClock _clock;
    private Particle[] _particles = new Particle[16];
    private int _count;
    private readonly List<EmitterInstance> _instances = [];
    private readonly Stack<EmitterInstance> _freeInstances = new();
    private uint _rng = 1u;
    private Frame _frame;

    public ParticleSystem() => SubEmitters = new SubEmittersModule(this);

    // Settable so that a prefab can give a system its modules (a missing one is the default).
    private MainModule _main = new();
    private EmissionModule _emission = new();
    private ShapeModule _shape = new();

    public MainModule Main { get => _main; set => _main = value ?? new MainModule(); }
    public EmissionModule Emission { get => _emission; set => _emission = value ?? new EmissionModule(); }
    public ShapeModule Shape { get => _shape; set => _shape = value ?? new ShapeModule(); }
    public SubEmittersModule SubEmitters { get; }
    public CustomDataModule CustomData { get; } = new();

    /// <summary>Seed of the random sequence, used at every (re)start unless <see cref="UseAutoRandomSeed"/>.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>Draws a fresh seed at every (re)start instead of repeating <see cref="RandomSeed"/>.</summary>
    public bool UseAutoRandomSeed { get; set; }

    int IActiveListItem.ActiveSlot { get; set; } = -1;

    /// <summary>The system whose sub-emitter module lists this one, if any.</summary>
    public ParticleSystem? Owner { get; internal set; }

    /// <summary>Running: emitting, or letting its particles finish after a stop.</summary>
    public bool IsPlaying => _state == RunState.Playing;
    public bool IsPaused => _state == RunState.Paused;
    public bool IsStopped => _state == RunState.Stopped;
    public bool IsEmitting => _emitting && _state != RunState.Stopped;

    /// <summary>Seconds into the current emission cycle (0 during the start delay).</summary>
    public float Time
    {
        get => _clock.Time;
        set => _clock.Time = float.IsFinite(value) ? Math.Clamp(value, 0f, Main.Duration) : 0f;
    }

    public int ParticleCount => _count;

    /// <summary>The live particles, in simulation space. Valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>From simulation space to world space: the node's pose and scale (per scaling mode) in local space, identity in world space.</summary>
    public Matrix4x4 SimulationToWorld
    {
        get
        {
            if (Main.SimulationSpace == ParticleSimulationSpace.World) return Matrix4x4.Identity;
            return Matrix4x4.CreateScale(SimulationScale()) * Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        }
    }

    /// <summary>Multiplies particle sizes when drawn: the node's scale in local space, 1 in world space (sizes were scaled at birth).</summary>
    public float RenderSizeScale => Main.SimulationSpace == ParticleSimulationSpace.World ? 1f : Uniform(SimulationScale());

    /// <summary>True while a sub-emitter module of a live owner steps this system.</summary>
    public bool IsOwnedSubEmitter => Owner is { IsAlive: true } o && o.SubEmitters.Enabled && o.SubEmitters.Contains(this);

    /// <summary>Whether it (or a child) still has particles or will emit.</summary>
    public bool IsRunning(bool withChildren = true)
    {
        if (!withChildren) return AliveSelf();
        var tree = RentTree(true);
        var alive = false;
        foreach (var s in tree) alive |= s.AliveSelf();
        ReturnTree(tree);
        return alive;
    }

    // --- control ---

    public void Play(bool withChildren = true)
    {
        var tree = RentTree(withChildren);
        foreach (var s in tree) s.PlaySelf();
        ReturnTree(tree);
    }

    public void Pause(bool withChildren = true)
    {
        var tree = RentTree(withChildren);
        foreach (var s in tree)
            if (s._state == RunState.Playing) s._state = RunState.Paused;
        ReturnTree(tree);
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        var tree = RentTree(withChildren);
        foreach (var s in tree) s.StopSelf(stopBehavior);
        ReturnTree(tree);
    }

    public void Clear(bool withChildren = true)
    {
        var tree = RentTree(withChildren);
        foreach (var s in tree) s.ClearSelf();
        ReturnTree(tree);
    }

    /// <summary>
    /// Fast-forwards by <paramref name="t"/> seconds and leaves the systems paused. With <paramref name="restart"/>
    /// they first go back to their start (no particles, time 0, seed again); a stopped system starts emitting.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (!float.IsFinite(t) || t < 0f)
        {
            Log.Warning($"Particle system '{Name}': simulate by {t} ignored");
            t = 0f;
        }
        var tree = RentTree(withChildren);
        foreach (var s in tree)
        {
            if (restart || s._state == RunState.Stopped) s.Restart(clear: true);
            s._state = RunState.Paused;
        }
        // Motion is exact at any step, so a very long fast-forward may take longer steps rather than hang.
        var stepLength = MathF.Max(MaxSimulateStep, t / MaxSimulateSteps);
        while (t > 0f)
        {
            var h = MathF.Min(t, stepLength);
            foreach (var s in tree)
                if (s.IsAlive && !s.IsOwnedSubEmitter) s.Step(h);
            t -= h;
        }
        foreach (var s in tree) s.CheckStopped();
        ReturnTree(tree);
    }

    /// <summary>Emits <paramref name="count"/> particles now, from the shape. A stopped system then runs them out without emitting.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        PrepareFrame();
        var origin = _frame.Origin;
        var t = _clock.Time / Main.Duration;
        for (var i = 0; i < count; i++) EmitOne(origin, 0f, t, default);
        if (_state == RunState.Stopped && _count > 0)
        {
            _emitting = false;
            _state = RunState.Playing;
        }
    }

    // --- lifecycle ---

    protected override void OnEnabled()
    {
        AnimationPhase.Require(AnimationPhase.ParticleStage, TickAll);
        ActiveSystems.Add(this);
        if (Main.PlayOnAwake && _state == RunState.Stopped) PlaySelf();
    }

    protected override void OnDisabled() => ActiveSystems.Remove(this);

    private void AutoStep()
    {
        if (_state != RunState.Playing || IsOwnedSubEmitter) return;
        Step(Main.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
        CheckStopped();
    }

    // --- state ---

    internal bool HasAncestorOwner(ParticleSystem system)
    {
        for (var o = Owner; o is not null; o = o.Owner)
            if (o == system) return true;
        return false;
    }

    /// <summary>This system, or it and every system below it, in a list lent for the call (no allocation per frame).</summary>
    private List<ParticleSystem> RentTree(bool withChildren)
    {
        var list = _spareTree ?? new List<ParticleSystem>(8);
        _spareTree = null;
        if (!withChildren || !IsAlive) list.Add(this);
        else SceneObject.GetComponentsInChildren(true, list);
        return list;
    }

    private static void ReturnTree(List<ParticleSystem> list)
    {
        list.Clear();
        _spareTree = list;
    }

    private bool AliveSelf() => HasParticles() || (_emitting && _state != RunState.Stopped && !IsOwnedSubEmitter);

    /// <summary>Own particles, pending sub-emissions, or particles of the sub-emitters this system steps.</summary>
    private bool HasParticles()
    {
        if (_count > 0 || _instances.Count > 0) return true;
        if (!SubEmitters.Enabled) return false;
        foreach (var e in SubEmitters.Entries)
            if (e.System.IsAlive && e.System.Owner == this && e.System.HasParticles()) return true;
        return false;
    }

    private void PlaySelf()
    {
        switch (_state)
        {
            case RunState.Stopped:
                Restart(clear: true);
                break;
            case RunState.Paused when !_emitting && _count == 0 && _instances.Count == 0:
                Restart(clear: true);
                break;
            case RunState.Playing when !_emitting:
                Restart(clear: false);
                break;
        }
        _state = RunState.Playing;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ClearSelf();
        if (!HasParticles()) _state = RunState.Stopped;
    }

    private void ClearSelf()
    {
        _count = 0;
        foreach (var i in _instances) _freeInstances.Push(i);
        _instances.Clear();
        if (!_emitting) _state = RunState.Stopped;
    }

    private void Restart(bool clear)
    {
        if (clear)
        {
            _count = 0;
            foreach (var i in _instances) _freeInstances.Push(i);
            _instances.Clear();
        }
        _clock.Reset();
        _delayPending = true;
        _delayLeft = 0f;
        _emitting = true;
        var seed = UseAutoRandomSeed ? (_autoSeed = _autoSeed * 747796405u + 2891336453u) : RandomSeed;
        _rng = seed == 0 ? 0x9E3779B9u : seed;
    }

    private void CheckStopped()
    {
        if (_state != RunState.Stopped && !_emitting && !HasParticles()) _state = RunState.Stopped;
    }

    // --- simulation ---

    /// <summary>One step: sub-emitters' particles, own particles (deaths trigger sub-emitters), then emission.</summary>
    private void Step(float dt)
    {
        dt *= MathF.Max(0f, Main.SimulationSpeed);
        if (!(dt > 0f)) return;
        if (SubEmitters.Enabled)
        {
            foreach (var e in SubEmitters.Entries)
                if (e.System.IsAlive && e.System.Owner == this) e.System.Step(dt);
        }
        PrepareFrame();
        for (var i = _count - 1; i >= 0; i--)
        {
            if (Advance(ref _particles[i], dt)) _particles[i] = _particles[--_count];
        }
        if (IsOwnedSubEmitter)
        {
            for (var i = _instances.Count - 1; i >= 0; i--)
            {
                var inst = _instances[i];
                RunClock(ref inst.Clock, dt, inst.Origin, loop: false, inst.Inherit);
                if (inst.Clock.Finished) RemoveInstance(i);
            }
        }
        else if (_emitting)
        {
            EmitFromOwnClock(dt);
        }
    }

    private void EmitFromOwnClock(float dt)
    {
        if (_delayPending)
        {
            _delayPending = false;
            _delayLeft = MathF.Max(0f, Main.StartDelay.Evaluate(0f, NextFloat()));
        }
        if (_delayLeft > 0f)
        {
            var d = MathF.Min(dt, _delayLeft);
            _delayLeft -= d;
            dt -= d;
            if (dt <= 0f) return;
        }
        RunClock(ref _clock, dt, _frame.Origin, Main.Loop, default);
        if (_clock.Finished) _emitting = false;
    }

    /// <summary>Emission over the last <paramref name="window"/> seconds of the step, from <paramref name="origin"/>.</summary>
    private void RunClock(ref EmitterClock c, float window, Vector3 origin, bool loop, Inherit inherit)
    {
        if (c.Finished || window <= 0f) return;
        var duration = Main.Duration;
        var bursts = Emission.Bursts;
        c.EnsureBursts(bursts.Count);
        if (loop && window > duration && !(SubEmitters.Enabled && SubEmitters.Entries.Count > 0) && LifetimeBound() is { } life)
        {
            // Whole cycles whose particles are all dead by the end of the step change nothing: skip them.
            var skip = MathF.Floor((window - life - duration) / duration);
            if (skip >= 1f) window -= skip * duration;
        }
        var elapsed = 0f;
        while (elapsed < window)
        {
            var segStart = c.Time;
            var segLen = MathF.Min(window - elapsed, duration - segStart);
            if (segLen < 0f) segLen = 0f;
            if (Emission.Enabled && segLen > 0f)
            {
                var rateCurve = Emission.RateOverTime;
                var rate = rateCurve.Evaluate(segStart / duration, rateCurve.Mode is MinMaxCurveMode.TwoConstants or MinMaxCurveMode.TwoCurves ? NextFloat() : 1f);
                if (rate > 0f)
                {
                    var before = c.Accumulator;
                    c.Accumulator += rate * segLen;
                    var n = (int)MathF.Floor(c.Accumulator);
                    c.Accumulator -= n;
                    for (var k = 0; k < n; k++)
                    {
                        var offset = MathF.Min(segLen, (k + 1 - before) / rate);
                        EmitOne(origin, window - (elapsed + offset), (segStart + offset) / duration, inherit);
                    }
                }
                for (var j = 0; j < bursts.Count; j++)
                {
                    var b = bursts[j];
                    var interval = MathF.Max(b.RepeatInterval, 0.0001f);
                    while (b.Cycles <= 0 || c.BurstCycles[j] < b.Cycles)
                    {
                        var fire = b.Time + c.BurstCycles[j] * interval;
                        if (fire >= segStart + segLen || fire >= duration) break;
                        c.BurstCycles[j]++;
                        if (fire < segStart) continue; // the cycle time was moved past it
                        if (b.Probability < 1f && NextFloat() >= b.Probability) continue;
                        var count = b.MaxCount <= b.MinCount ? b.MinCount : b.MinCount + (int)(NextFloat() * (b.MaxCount - b.MinCount + 1));
                        var age = window - (elapsed + fire - segStart);
                        for (var k = 0; k < count; k++) EmitOne(origin, age, fire / duration, inherit);
                    }
                }
            }
            elapsed += segLen;
            c.Time = segStart + segLen;
            if (c.Time < duration) continue;
            if (!loop)
            {
                c.Time = duration;
                c.Finished = true;
                return;
            }
            c.Time = 0f;
            Array.Clear(c.BurstCycles);
        }
    }

    /// <summary>The longest start lifetime, when the lifetime is a constant or a pair of constants.</summary>
    private float? LifetimeBound()
    {
        var l = Main.StartLifetime;
        return l.Mode switch
        {
            MinMaxCurveMode.Constant => MathF.Max(0f, l.ConstantMax),
            MinMaxCurveMode.TwoConstants => MathF.Max(0f, MathF.Max(l.ConstantMin, l.ConstantMax)),
            _ => null,
        };
    }

    private void EmitOne(Vector3 origin, float age, float normalizedTime, Inherit inherit)
    {
        if (_count >= Main.MaxParticles) return;
        var main = Main;
        var life = main.StartLifetime.Evaluate(normalizedTime, NextFloat());
        if (!(life > 0f)) return;
        SampleShape(out var point, out var direction);
        ref readonly var f = ref _frame;
        var p = new Particle
        {
            Position = origin + Vector3.Transform(point, f.ShapeToSim),
            Velocity = MathEx.SafeNormalize(Vector3.TransformNormal(direction, f.DirectionToSim)) * (main.StartSpeed.Evaluate(normalizedTime, NextFloat()) * f.SpeedScale),
            StartLifetime = life,
            Size = main.StartSize.Evaluate(normalizedTime, NextFloat()) * f.SpeedScale * (inherit.Has ? inherit.Size : 1f),
            Rotation = main.StartRotation.Evaluate(normalizedTime, NextFloat()),
            Color = inherit.Has ? main.StartColor * inherit.Color : main.StartColor,
            GravityModifier = main.GravityModifier.Evaluate(normalizedTime, NextFloat()),
            RandomSeed = NextUInt(),
        };
        if (SubEmitters.Enabled && SubEmitters.Entries.Count > 0) Trigger(SubEmitterType.Birth, p, age);
        if (age > 0f && Advance(ref p, age)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, _count * 2);
        _particles[_count++] = p;
    }

    /// <summary>Moves a particle on by h seconds; true when it died in that time (its sub-emitters have fired).</summary>
    private bool Advance(ref Particle p, float h)
    {
        var remaining = p.StartLifetime - p.Age;
        var died = h >= remaining;
        var move = died ? MathF.Max(0f, remaining) : h;
        var g = _frame.Gravity * p.GravityModifier;
        p.Position += p.Velocity * move + g * (0.5f * move * move);
        p.Velocity += g * move;
        p.Age += h;
        if (died && SubEmitters.Enabled && SubEmitters.Entries.Count > 0) Trigger(SubEmitterType.Death, p, h - MathF.Max(0f, remaining));
        return died;
    }

    private void Trigger(SubEmitterType type, in Particle p, float overshoot)
    {
        Vector3? world = null;
        foreach (var e in SubEmitters.Entries)
        {
            if (e.Type != type || !e.System.IsAlive || e.System.Owner != this) continue;
            if (e.Probability < 1f && NextFloat() >= e.Probability) continue;
            world ??= Vector3.Transform(p.Position, SimulationToWorld);
            var inherit = new Inherit(true,
                (e.Properties & SubEmitterProperties.InheritColor) != 0 ? p.Color : Vector4.One,
                (e.Properties & SubEmitterProperties.InheritSize) != 0 ? p.Size : 1f);
            e.System.SpawnInstance(world.Value, overshoot, inherit);
        }
    }

    private void SpawnInstance(Vector3 worldPosition, float age, Inherit inherit)
    {
        var origin = worldPosition;
        if (Main.SimulationSpace == ParticleSimulationSpace.Local)
        {
            if (!Matrix4x4.Invert(SimulationToWorld, out var toSim)) return;
            origin = Vector3.Transform(worldPosition, toSim);
        }
        var inst = _freeInstances.Count > 0 ? _freeInstances.Pop() : new EmitterInstance();
        inst.Origin = origin;
        inst.Inherit = inherit;
        inst.Clock.Reset();
        var saved = _frame;
        PrepareFrame();
        RunClock(ref inst.Clock, age, origin, loop: false, inherit);
        _frame = saved;
        if (inst.Clock.Finished) _freeInstances.Push(inst);
        else _instances.Add(inst);
    }

    private void RemoveInstance(int index)
    {
        _freeInstances.Push(_instances[index]);
        _instances.RemoveAt(index);
    }

    /// <summary>Works out the spaces of this step once: shape and gravity in simulation space, and the scale rules.</summary>
    private void PrepareFrame()
    {
        var main = Main;
        var shape = Shape;
        var scale = SimulationScale();
        var shapeOnly = main.ScalingMode == ParticleScalingMode.Shape ? Transform.LossyScale : Vector3.One;
        var shapeLocal = shape.Enabled
            ? Matrix4x4.CreateScale(shape.Scale) * Matrix4x4.CreateFromQuaternion(MathEx.Euler(shape.Rotation)) * Matrix4x4.CreateTranslation(shape.Position)
            : Matrix4x4.Identity;
        var shapeRotation = shape.Enabled ? Matrix4x4.CreateFromQuaternion(MathEx.Euler(shape.Rotation)) : Matrix4x4.Identity;
        if (main.SimulationSpace == ParticleSimulationSpace.World)
        {
            var rotation = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            _frame.ShapeToSim = shapeLocal * Matrix4x4.CreateScale(scale * shapeOnly) * rotation;
            _frame.DirectionToSim = shapeRotation * rotation;
            _frame.Origin = Transform.Position;
            _frame.SpeedScale = Uniform(scale);
            _frame.Gravity = new Vector3(0f, -Gravity, 0f);
        }
        else
        {
            _frame.ShapeToSim = shapeLocal * Matrix4x4.CreateScale(shapeOnly);
            _frame.DirectionToSim = shapeRotation;
            _frame.Origin = Vector3.Zero;
            _frame.SpeedScale = 1f;
            var u = Uniform(scale);
            _frame.Gravity = u > 1e-6f ? MathEx.Rotate(Quaternion.Inverse(Transform.Rotation), new Vector3(0f, -Gravity, 0f)) / u : Vector3.Zero;
        }
    }

    private Vector3 SimulationScale() => Main.ScalingMode switch
    {
        ParticleScalingMode.Hierarchy => Transform.LossyScale,
        ParticleScalingMode.Local => Transform.LocalScale,
        _ => Vector3.One,
    };

    private static float Uniform(Vector3 s) => (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;

    /// <summary>A start point and direction in the shape's own space (before its position, rotation and scale).</summary>
    private void SampleShape(out Vector3 point, out Vector3 direction)
    {
        var shape = Shape;
        if (!shape.Enabled)
        {
            point = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        var radius = MathF.Max(0f, shape.Radius);
        var inner = 1f - Math.Clamp(shape.RadiusThickness, 0f, 1f);
        switch (shape.ShapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                {
                    var d = RandomDirection();
                    if (shape.ShapeType == ParticleShapeType.Hemisphere) d.Z = MathF.Abs(d.Z);
                    var r = radius * MathF.Cbrt(MathEx.LerpUnclamped(inner * inner * inner, 1f, NextFloat()));
                    point = d * r;
                    direction = d;
                    return;
                }
            case ParticleShapeType.Circle:
                {
                    var a = NextFloat() * MathF.Tau;
                    var r = radius * MathF.Sqrt(MathEx.LerpUnclamped(inner * inner, 1f, NextFloat()));
                    var (sin, cos) = MathF.SinCos(a);
                    point = new Vector3(cos * r, sin * r, 0f);
                    direction = new Vector3(cos, sin, 0f);
                    return;
                }
            case ParticleShapeType.Box:
                point = new Vector3(NextFloat() - 0.5f, NextFloat() - 0.5f, NextFloat() - 0.5f);
                direction = Vector3.UnitZ;
                return;
            default:
                {
                    // Cone: from a disc in the XY plane, tilting outwards up to the angle at the rim.
                    var a = NextFloat() * MathF.Tau;
                    var f = MathF.Sqrt(MathEx.LerpUnclamped(inner * inner, 1f, NextFloat()));
                    var (sin, cos) = MathF.SinCos(a);
                    var tan = MathF.Tan(Math.Clamp(shape.Angle, 0f, 89.9f) * MathEx.Deg2Rad);
                    point = new Vector3(cos * f * radius, sin * f * radius, 0f);
                    direction = new Vector3(cos * f * tan, sin * f * tan, 1f);
                    return;
                }
        }
    }

    private Vector3 RandomDirection()
    {
        var z = NextFloat() * 2f - 1f;
        var a = NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(cos * r, sin * r, z);
    }

    private uint NextUInt()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _rng = x;
    }

    /// <summary>
    /// The start delay a restart with <see cref="RandomSeed"/> draws (the seeded sequence's first number), for scrubbing
    /// tools that must know it without simulating.
    /// </summary>
    public float StartDelayForSeed()
    {
        var x = RandomSeed == 0 ? 0x9E3779B9u : RandomSeed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return MathF.Max(0f, Main.StartDelay.Evaluate(0f, (x >> 8) * (1f / 16777216f)));
    }

    private float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    private struct EmitterClock
    {
        public float Time;
        public float Accumulator;
        public int[] BurstCycles;
        public bool Finished;

        public void Reset()
        {
            Time = 0f;
            Accumulator = 0f;
            Finished = false;
            if (BurstCycles is not null) Array.Clear(BurstCycles);
        }

        public void EnsureBursts(int count)
        {
            if (BurstCycles is null || BurstCycles.Length != count) Array.Resize(ref BurstCycles, count);
        }
    }

    private sealed class EmitterInstance
    {
        public Vector3 Origin;
        public EmitterClock Clock;
        public Inherit Inherit;
    }

    private readonly record struct Inherit(bool Has, Vector4 Color, float Size);

    private struct Frame
    {
        public Matrix4x4 ShapeToSim;
        public Matrix4x4 DirectionToSim;
        public Vector3 Origin;
        public Vector3 Gravity;
        public float SpeedScale;
    }
}
