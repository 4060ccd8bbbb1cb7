/*
 * Pins down how ParticleSystem keeps time, emits, ages and stops. MakeSystem supplies a stopped
 * system with known settings, and a test then advances it in one of two ways: Simulate, which
 * steps it by hand and leaves it paused, or Play followed by Frames, which steps it through the
 * engine loop. Results are read from Time, ParticleCount, Particles and the state flags. The
 * expected counts rest on the base settings of 10 particles per second and a 5 s life, so changing
 * those defaults breaks many tests at once.
 */
using System.Numerics;
using Engine.Particles;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : EngineTestBase
{
    /// <summary>A system on a new object that stays stopped until asked: 10 per second, 5 s life, no shape, speed 1.</summary>
    private static ParticleSystem MakeSystem(string name = "fx", Transform? parent = null)
    {
        var obj = new SceneObject(name, new Transform(), parent);
        // Adding the component to an inactive object delays its wake-up until PlayOnAwake is off;
        // otherwise the system would already be playing when returned.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Duration = 1f;
        ps.Main.StartSpeed = 1f;
        ps.Shape.Enabled = false;
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void SimulateWithRestartReplaysTheSameParticles()
    {
        var ps = MakeSystem();
        ps.Shape.Enabled = true;
        ps.Simulate(0.55f);
        Assert.True(ps.IsPaused);
        // 0.55 s at 10 per second is 5.5, and only whole particles are born.
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(0.55f, ps.Time, 4);
        var first = ps.Particles.ToArray();

        ps.Simulate(2f, restart: false);
        // 2.55 s in total gives 25 births, and none has reached its 5 s life.
        Assert.Equal(25, ps.ParticleCount);

        // A restart with zero time is the way to rewind: no particles, clock at 0 and still
        // paused.
        ps.Simulate(0f, restart: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        Assert.True(ps.IsPaused);

        ps.Simulate(0.55f);
        // The sphere of random choices has to repeat exactly, so a restart must also put the
        // random sequence back to its beginning.
        Assert.Equal(first, ps.Particles.ToArray());
    }

    [Fact]
    public void OneLongSimulateMatchesSeveralShortOnes()
    {
        var a = MakeSystem("a");
        var b = MakeSystem("b");
        a.Main.GravityModifier = 1f;
        b.Main.GravityModifier = 1f;
        a.Simulate(1.25f);
        b.Simulate(0.3f);
        b.Simulate(0.45f, restart: false);
        // 0.3 + 0.45 + 0.5 = 1.25 s, the same total as the single call, and the last step crosses
        // the end of the 1 s cycle. Fractions of a particle must therefore carry over between
        // calls.
        b.Simulate(0.5f, restart: false);
        Assert.Equal(a.ParticleCount, b.ParticleCount);
        Assert.Equal(a.Time, b.Time, 4);
        // Sorted by age because the storage order of the particles is not part of what is
        // compared.
        var pa = a.Particles.ToArray().OrderBy(p => p.Age).ToArray();
        var pb = b.Particles.ToArray().OrderBy(p => p.Age).ToArray();
        for (var i = 0; i < pa.Length; i++)
        {
            Assert.Equal(pa[i].Age, pb[i].Age, 3);
            Assert.True(Vector3.Distance(pa[i].Position, pb[i].Position) < 1e-3f);
        }
    }

    [Fact]
    public void ParticlesFallExactlyUnderGravityAndAgeFromTheirBirth()
    {
        var ps = MakeSystem();
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(new ParticleBurst(0f, 1));
        ps.Main.StartSpeed = 2f;
        ps.Main.GravityModifier = 1f;
        ps.Simulate(0.9f);
        var p = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(0.9f, p.Age, 4);
        // Distance fallen is half of gravity times time squared, with 0.9 * 0.9 = 0.81. Adding up
        // coarse steps would miss this value.
        Assert.Equal(-0.5f * ParticleSystem.Gravity * 0.81f, p.Position.Y, 3);
        Assert.Equal(1.8f, p.Position.Z, 3); // along +Z without a shape
    }

    [Fact]
    public void SimulateReachesChildrenOnlyWhenAsked()
    {
        var root = MakeSystem("root");
        var child = MakeSystem("child", root.Transform);
        root.Simulate(0.55f, withChildren: false);
        Assert.Equal(5, root.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        // The child was not merely left empty; its state must be untouched too, whereas a
        // simulated child ends up paused.
        Assert.True(child.IsStopped);

        root.Simulate(0.55f, withChildren: true, restart: true);
        Assert.Equal(5, child.ParticleCount);
        Assert.True(child.IsPaused);

        // Play, Clear and Stop reach the children by default. Pause is told not to, so the child
        // keeps playing beside its paused parent.
        root.Play();
        Assert.True(child.IsPlaying);
        root.Pause(withChildren: false);
        Assert.True(root.IsPaused);
        Assert.True(child.IsPlaying);
        root.Clear();
        Assert.Equal(0, root.ParticleCount + child.ParticleCount);
        root.Stop();
        Assert.True(root.IsStopped && child.IsStopped);
    }

    [Fact]
    public void PlayingSystemsAdvanceInTheLoopAndPauseHolds()
    {
        var ps = MakeSystem();
        ps.Play();
        Assert.True(ps.IsPlaying && ps.IsEmitting);
        // The first frame after Play already counts in full, so three frames give 0.3 s and three
        // particles.
        Frames(3, 0.1);
        Assert.Equal(0.3f, ps.Time, 3);
        Assert.Equal(3, ps.ParticleCount);

        ps.Pause();
        Frames(3, 0.1);
        Assert.Equal(0.3f, ps.Time, 3);

        // Play after Pause resumes from 0.3 and does not rewind.
        ps.Play();
        Frame(0.1);
        Assert.Equal(0.4f, ps.Time, 3);

        ps.Simulate(0f, restart: false); // "pause where it is"
        Frame(0.1);
        Assert.True(ps.IsPaused);
        Assert.Equal(0.4f, ps.Time, 3);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenTheObjectBecomesActive()
    {
        var obj = new SceneObject("fx");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        // An inactive object has not woken, so PlayOnAwake has had no effect yet.
        Assert.True(ps.IsStopped);
        obj.SetActive(true);
        Assert.True(ps.IsPlaying);
        Frames(5, 0.1);
        Assert.Equal(5, ps.ParticleCount); // default rate 10
    }

    [Fact]
    public void NonLoopingSystemStopsAfterItsLastParticle()
    {
        var ps = MakeSystem();
        ps.Main.Loop = false;
        ps.Main.StartLifetime = 0.5f;
        ps.Play();
        // Ten frames reach the 1 s duration, which ends emission but not the system. Particles
        // born near the end live 0.5 s more, and six further frames carry it past 1.5 s.
        Frames(10, 0.1);
        Assert.Equal(1f, ps.Time, 4);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // the last particles are still alive
        Assert.True(ps.IsRunning());
        Frames(6, 0.1);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsRunning());
    }

    /// <summary>
    /// With StopEmitting the five particles live on and the system counts as stopped only after the
    /// last one dies. Clearing removes them and stops it within the call.
    /// </summary>
    [Theory]
    [InlineData(ParticleStopBehavior.StopEmitting, 5, false)]
    [InlineData(ParticleStopBehavior.StopEmittingAndClear, 0, true)]
    public void StopEndsEmissionAndOptionallyClears(ParticleStopBehavior behavior, int left, bool stoppedAtOnce)
    {
        var ps = MakeSystem();
        ps.Main.StartLifetime = 1f;
        ps.Play();
        Frames(5, 0.1);
        ps.Stop(true, behavior);
        Assert.False(ps.IsEmitting);
        Assert.Equal(left, ps.ParticleCount);
        Assert.Equal(stoppedAtOnce, ps.IsStopped);
        // 1.1 s outlasts the 1 s lifetime, so even the youngest particle is gone.
        Frames(11, 0.1);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.True(ps.IsEmitting);
        // Play after a full stop starts a new run from 0, unlike Play after Pause.
        Assert.Equal(0f, ps.Time);
    }

    [Fact]
    public void StartDelayHoldsTheClock()
    {
        var ps = MakeSystem();
        // Both ends are 0.5, so the random pick between them is always the same delay.
        ps.Main.StartDelay = new MinMaxCurve(0.5f, 0.5f);
        ps.Simulate(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        ps.Simulate(0.25f, restart: false);
        // 0.4 + 0.25 = 0.65 s, less the 0.5 s delay, leaves 0.15 on the clock and time for one
        // particle. The part of the step beyond the delay must not be lost.
        Assert.Equal(0.15f, ps.Time, 4);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void BurstsFireOnTheirCyclesAndRepeatEachLoop()
    {
        var ps = MakeSystem();
        ps.Emission.RateOverTime = 0f;
        // Four particles at 0, 0.1 and 0.2 s in each 1 s cycle. At 0.05 s one burst has fired, at
        // 0.25 s all three, making 12, and at 1.05 s the first of the next cycle adds 4 for 16.
        ps.Emission.AddBurst(new ParticleBurst(0f, 4, 4, cycles: 3, repeatInterval: 0.1f));
        ps.Simulate(0.05f);
        Assert.Equal(4, ps.ParticleCount);
        ps.Simulate(0.2f, restart: false);
        Assert.Equal(12, ps.ParticleCount);
        ps.Simulate(0.8f, restart: false); // next loop started at 1 s
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void EmissionDisabledEmitsNothingAndMaxParticlesCaps()
    {
        var ps = MakeSystem();
        ps.Emission.Enabled = false;
        ps.Simulate(1f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emission.Enabled = true;
        ps.Main.MaxParticles = 3;
        ps.Simulate(1f);
        // Ten would be born in 1 s; births beyond the cap are dropped.
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void DeathSubEmitterEmitsWhereTheParentParticleDied()
    {
        // Two parent particles leave at 2 units/s and die at 0.5 s, and each death triggers the
        // sub-emitter's burst of three.
        var parent = MakeSystem("parent");
        parent.Emission.RateOverTime = 0f;
        parent.Emission.AddBurst(new ParticleBurst(0f, 2));
        parent.Main.StartLifetime = 0.5f;
        parent.Main.StartSpeed = 2f;
        var sub = MakeSystem("sub", parent.Transform);
        sub.Emission.RateOverTime = 0f;
        sub.Emission.AddBurst(new ParticleBurst(0f, 3));
        sub.Main.StartSpeed = 0f;
        sub.Main.StartLifetime = 1f;
        Assert.True(parent.SubEmitters.AddSubEmitter(sub, SubEmitterType.Death));
        Assert.True(sub.IsOwnedSubEmitter);

        parent.Simulate(0.45f);
        Assert.Equal(2, parent.ParticleCount);
        Assert.Equal(0, sub.ParticleCount);

        parent.Simulate(0.15f, restart: false);
        Assert.Equal(0, parent.ParticleCount);
        // The parent is now at 0.6 s: two deaths times three gives 6. The births are dated to the
        // death at 0.5 s and not to the end of the step, so their age is 0.1.
        Assert.Equal(6, sub.ParticleCount);
        foreach (var p in sub.Particles)
        {
            Assert.Equal(0.1f, p.Age, 3);
            Assert.Equal(1f, p.Position.Z, 3); // 2 units/s for 0.5 s
        }

        // A sub-emitter never emits on its own, even when played and stepped by the loop.
        sub.Clear();
        sub.Play();
        Frames(5, 0.1);
        Assert.Equal(0, sub.ParticleCount);
    }

    [Fact]
    public void AFinishedOwnerKeepsSteppingItsSubEmittersUntilTheyEnd()
    {
        var parent = MakeSystem("parent");
        parent.Main.Loop = false;
        parent.Main.Duration = 0.1f;
        parent.Main.StartLifetime = 0.2f;
        parent.Emission.RateOverTime = 0f;
        parent.Emission.AddBurst(new ParticleBurst(0f, 1));
        var sub = MakeSystem("sub", parent.Transform);
        sub.Emission.RateOverTime = 0f;
        sub.Emission.AddBurst(new ParticleBurst(0f, 2));
        sub.Main.StartLifetime = 0.5f;
        sub.Main.Duration = 0.2f; // each triggered emission lasts one cycle of the sub-emitter
        parent.SubEmitters.AddSubEmitter(sub, SubEmitterType.Death);
        // The parent's particle dies at 0.2 s. At 0.3 s the sub-emitter's two particles are 0.1 s
        // old, and with a 0.5 s life they end at 0.7 s, before the 0.8 s reached below. The owner
        // must report IsPlaying until then, since it is what steps them.
        parent.Play();
        Frames(3, 0.1);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(2, sub.ParticleCount);
        Assert.True(parent.IsPlaying);
        Frames(5, 0.1);
        Assert.Equal(0, sub.ParticleCount);
        Assert.True(parent.IsStopped);
    }

    [Fact]
    public void SubEmitterCyclesAndSelfAreRefused()
    {
        var a = MakeSystem("a");
        var b = MakeSystem("b");
        Assert.False(a.SubEmitters.AddSubEmitter(a, SubEmitterType.Death));
        Assert.True(a.SubEmitters.AddSubEmitter(b, SubEmitterType.Death));
        // b already belongs to a, so this would close a ring in which the systems trigger each
        // other. Refusal means a false return and a logged error, hence the two errors counted at
        // the end.
        Assert.False(b.SubEmitters.AddSubEmitter(a, SubEmitterType.Death));
        Assert.Equal(SubEmitterType.Death, a.SubEmitters.GetSubEmitterType(0));
        a.SubEmitters.RemoveSubEmitter(0);
        // Removing the entry must also release the sub-emitter from its owner.
        Assert.Null(b.Owner);
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// The holder scales by 2 and the system itself by 3. Hierarchy multiplies both to 6, Local
    /// takes only the 3, and Shape keeps particle size at 1 while the emission shape still gets 6.
    /// </summary>
    [Theory]
    [InlineData(ParticleScalingMode.Hierarchy, 6f, 6f)]
    [InlineData(ParticleScalingMode.Local, 3f, 3f)]
    [InlineData(ParticleScalingMode.Shape, 1f, 6f)]
    public void ScalingModeDecidesWhichScaleReachesParticlesAndShape(ParticleScalingMode mode, float sizeScale, float shapeExtent)
    {
        var holder = new SceneObject("holder");
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var ps = MakeSystem("fx", holder.Transform);
        ps.Transform.LocalScale = new Vector3(3, 3, 3);
        ps.Main.ScalingMode = mode;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 1f;
        // With no thickness the particle is born exactly 1 unit from the centre, so its world
        // distance equals the scale that was applied.
        ps.Shape.RadiusThickness = 0f; // surface only
        ps.Emit(1);
        Assert.Equal(sizeScale, ps.RenderSizeScale, 4);
        var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        Assert.Equal(shapeExtent, world.Length(), 3);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingNode()
    {
        var ps = MakeSystem();
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Main.StartSpeed = 0f;
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Emit(1);
        // Moving the node after the birth must leave the particle at 5; in this space
        // SimulationToWorld does not follow the node.
        ps.Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld));
    }

    [Fact]
    public void EmitOnAStoppedSystemRunsTheParticlesOut()
    {
        var ps = MakeSystem();
        ps.Main.StartLifetime = 0.3f;
        // Emit wakes a stopped system only to age these particles: it plays without emitting and
        // stops by itself once they die at 0.3 s.
        ps.Emit(4);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Frames(4, 0.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void AVeryLongSimulateEnds()
    {
        var ps = MakeSystem();
        ps.Main.StartLifetime = 0.5f;
        // A million seconds would mean ten million births at this rate, so the call has to return
        // without taking forever and still leave a plausible state.
        ps.Simulate(1e6f);
        // 10 per second times 0.5 s is 5, with one either way for a particle being born or dying
        // at the very end.
        Assert.Equal(5, ps.ParticleCount, 1f); // steady state: rate × lifetime
    }

    [Fact]
    public void SimulateIgnoresBadTimes()
    {
        var ps = MakeSystem();
        // NaN and negative times are each answered with a warning and no particles, and the system
        // still ends paused as after any Simulate.
        ps.Simulate(float.NaN);
        ps.Simulate(-1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void RendererWritesCameraFacingQuads()
    {
        var ps = MakeSystem();
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 2f;
        ps.Main.StartColor = new Vector4(1, 0.5f, 0.25f, 0.8f);
        ps.Transform.Position = new Vector3(0, 1, 0);
        var renderer = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        ps.Emit(1);
        // Room for four quads, while the return value tells how many were written. Only that many
        // entries may be read.
        Span<ParticleQuad> quads = stackalloc ParticleQuad[4];
        Assert.Equal(1, renderer.WriteQuads(Vector3.UnitX, Vector3.UnitY, quads));
        // Size 2 means 1 unit to each side of the centre at (0, 1, 0), along the right and up axes
        // passed in: from (-1, 0, 0) to (1, 2, 0).
        Assert.Equal(new Vector3(-1, 0, 0), quads[0].BottomLeft);
        Assert.Equal(new Vector3(1, 2, 0), quads[0].TopRight);
        Assert.Equal(0.8f, quads[0].Color.W);
    }
}
