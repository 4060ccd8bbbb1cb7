/*
 * Tests decal animation, two effect helper components and the functions that work out how long an
 * effect lasts. The decal tests start a fade or a scale curve, step frames of a fixed length and
 * read the property block or the transform after each. The duration tests assemble an effect from
 * decals, emitters, a director or an animator and compare GetEffectTime and GetEffectTimeNew with
 * sums worked out by hand. The helpers below keep the inputs small, so each expected number
 * follows from the curve lengths and emitter settings in the test.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Packages.Trails;
using Engine.Particles;
using Engine.Rendering;
using Engine.Timeline;
using GameFramework;

namespace Framework.Tests.MaterialFx;

public class DecalAndEffectTimeTests : EffectTestBase
{
    private static readonly int Transparency = Shader.PropertyToID("_Transparency");

    /// <summary>
    /// The mesh filter and renderer are added before the decal component, so they already exist
    /// when it is created. A null parent leaves the decal at the root of the scene.
    /// </summary>
    private static SimpleDecalSystem Decal(string name = "decal", Transform? parent = null)
    {
        var obj = new SceneObject(name, new Transform(), parent);
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateQuad(1f);
        obj.AddComponent<MeshRenderer>().SharedMaterial = Plain(name);
        return obj.AddComponent<SimpleDecalSystem>();
    }

    /// <summary>
    /// The fade goes into the renderer's property block and not into the material, so the value is
    /// read from there. The renderer must exist, hence the null-forgiving access.
    /// </summary>
    private static float Written(SimpleDecalSystem d)
    {
        var block = new MaterialPropertyBlock();
        d.m_Renderer!.GetPropertyBlock(block);
        return block.GetFloat(Transparency);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2f)]
    public void The_total_time_is_the_longer_curve_over_the_time_scale(float timeScale, float expected)
    {
        var d = Decal();
        d.SetTimeScale(timeScale);
        // The default curves last 1 second, so scale 2 gives 0.5 and scale 0.5 gives 2. A scale of
        // 0 gives 0, not a division result.
        Assert.Equal(expected, d.GetTotalTime());
        d.curveScale = null;
        d.curveAlpha = new AnimationCurve();
        // A missing curve and a curve without keys both count as zero length.
        Assert.Equal(0f, d.GetTotalTime());
    }

    [Fact]
    public void A_clamping_fade_stops_after_the_frame_that_reaches_its_last_key()
    {
        var d = Decal();
        Frame();
        d.curveAlpha = AnimationCurve.Linear(0f, 0f, 0.8f, 1.4f);
        d.PlayAlphaAnimation();
        var written = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            Frame(0.25);
            written.Add(Written(d));
        }
        // 0.25, 0.5, 0.75, 1.0 (past the key: the last write, 1.4 clamped to 1), then the play ends and nothing more is written.
        Assert.Equal(0.25f * 1.4f / 0.8f, written[0], 4);
        Assert.Equal(1f, written[3]);
        Assert.False(d.isFadeOut);
        // The time returns to 0 when the play ends, so the next play starts from the beginning of
        // the curve.
        Assert.Equal(0f, d.m_CurrentAlphaTime);
        Assert.Equal(written[3], written[5]);
    }

    [Fact]
    public void The_fade_keeps_the_other_values_of_the_block_and_a_looping_curve_plays_on()
    {
        var d = Decal();
        Frame();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Other", 3f);
        d.m_Renderer!.SetPropertyBlock(block);
        // The curve lasts 0.5 and the 20 frames add up to 2 seconds, so it is run through about
        // four times; a clamping curve would have ended the fade long before.
        d.curveAlpha = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f)) { PostWrapMode = CurveWrapMode.Loop };
        d.PlayAlphaAnimation();
        Frames(20, 0.1);
        Assert.True(d.isFadeOut);
        d.m_Renderer.GetPropertyBlock(block);
        // The fade must merge its value into the existing block; setting a new block with only the
        // transparency would lose this entry.
        Assert.Equal(3f, block.GetFloat("_Other"));
    }

    [Fact]
    public void The_scale_curve_sets_x_and_y_and_keeps_z_even_without_a_renderer()
    {
        var obj = new SceneObject("mark");
        // Z is given a value unlike X and Y, so an accidental uniform scale would show.
        obj.Transform.LocalScale = new Vector3(1, 1, 3);
        var d = obj.AddComponent<SimpleDecalSystem>();
        Frame();
        d.scaleRate = 2f;
        d.curveScale = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        d.PlayScaleAnimation();
        Frame(0.25);
        // At 0.25 the curve gives 0.25, and the rate of 2 makes it 0.5. After two more frames it
        // is 0.75 * 2 = 1.5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 3f), obj.Transform.LocalScale);
        Frames(2, 0.25);
        Assert.Equal(new Vector3(1.5f, 1.5f, 3f), obj.Transform.LocalScale);
        // These frames reach 1 and 1.25. The scale stops at the last key, 1 * 2 = 2, and the play
        // is over.
        Frames(2, 0.25);
        Assert.False(d.isScale);
        Assert.Equal(new Vector3(2f, 2f, 3f), obj.Transform.LocalScale);
        Assert.Equal(3f, obj.Transform.LocalScale.Z);
    }

    [Fact]
    public void A_fixed_rotation_holds_under_a_turning_parent()
    {
        var parent = new SceneObject("hero");
        var fx = new SceneObject("fx", new Transform(), parent.Transform).AddComponent<EffectFixedRotate>();
        fx.m_Rotation = new Vector3(90, 0, 0);
        for (var y = 0; y < 360; y += 45)
        {
            parent.Transform.Rotation = MathEx.Euler(0, y, 0);
            Frame();
            // The world rotation is compared as an angle with a small tolerance, because undoing
            // the parent's rotation leaves rounding errors.
            Assert.True(MathEx.Angle(MathEx.Euler(90, 0, 0), fx.Transform.Rotation) < 0.01f);
        }
    }

    [Fact]
    public void Switching_an_effect_off_clears_its_trails_inactive_ones_included()
    {
        var fx = new SceneObject("fx");
        var trail = new SceneObject("trail", new Transform(), fx.Transform).AddComponent<TrailRenderer>();
        var hidden = new SceneObject("hidden", new Transform(), fx.Transform);
        var package = hidden.AddComponent<SmoothTrail>();
        var clear = fx.AddComponent<EffectTrailClear>();
        Frame();
        // The hidden trail is active while the components go through their first frame and is
        // switched off afterwards, so the clear has to reach an object that is inactive by then.
        hidden.SetActive(false);
        for (var i = 0; i < 5; i++)
        {
            fx.Transform.Position = new Vector3(i, 0, 0);
            Frame();
        }
        // Confirms that moving really laid down points; without it the zero below could be true
        // from the start.
        Assert.True(trail.PositionCount > 2);
        Assert.Single(clear.m_PackageTrails);
        fx.SetActive(false);
        // No frame runs after the effect is switched off, so the clearing has to happen during
        // SetActive itself.
        Assert.Equal(0, trail.PositionCount);
        Assert.Equal(0, package.PointCount);
    }

    /// <summary>
    /// A fixed length gives the timeline its duration without needing any tracks.
    /// </summary>
    private static TimelineAsset Timeline(double seconds) => new("t") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = seconds };

    [Fact]
    public void The_effect_time_follows_its_own_timeline_when_it_has_one()
    {
        var fx = new SceneObject("fx");
        var decal = Decal("decal", fx.Transform);
        decal.curveAlpha = AnimationCurve.Linear(0f, 0f, 3f, 1f);
        var director = fx.AddComponent<Director>();
        director.PlayOnAwake = false;
        // With a director but no asset the answer is 0, even though the child decal lasts 3
        // seconds.
        Assert.Equal(0f, GameObjectUtil.GetEffectTime(fx).m_Value);
        director.Asset = Timeline(2);
        // The timeline lasts 2 and the decal 3, and the longer one counts.
        Assert.Equal(3f, GameObjectUtil.GetEffectTime(fx).m_Value);
        Assert.Equal(3f, GameObjectUtil.GetEffectTimeNew(fx).m_Value);
        director.Enabled = false;
        Assert.Equal(3f, GameObjectUtil.GetEffectTime(fx).m_Value);
        Assert.Equal(0f, GameObjectUtil.GetEffectTime(null).m_Value);
    }

    /// <summary>
    /// The emitters are not set to play; the durations come from their settings. A rate of 0 means
    /// no continuous emission, which GetEffectTimeNew treats differently.
    /// </summary>
    private static ParticleSystem Emitter(string name, Transform? parent, float duration, float life, float delay, float rate)
    {
        var obj = new SceneObject(name, new Transform(), parent);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Duration = duration;
        ps.Main.StartLifetime = life;
        ps.Main.StartDelay = delay;
        ps.Emission.RateOverTime = rate;
        return ps;
    }

    [Fact]
    public void The_effect_time_adds_lifetime_duration_and_delay_of_the_longest_emitter()
    {
        var fx = new SceneObject("fx");
        Emitter("a", fx.Transform, 1f, 2f, 0.5f, 10f);
        Emitter("b", fx.Transform, 1f, 1f, 0f, 10f).Emission.Enabled = false;
        // Emitter "a" gives delay 0.5 + duration 1 + lifetime 2 = 3.5.
        Assert.Equal(3.5f, GameObjectUtil.GetEffectTime(fx).m_Value);
        // A longer decal wins; without emitters or animators only the decal counts.
        Decal("decal", fx.Transform).curveAlpha = AnimationCurve.Linear(0f, 0f, 5f, 1f);
        Assert.Equal(5f, GameObjectUtil.GetEffectTime(fx).m_Value);
        Assert.Equal(1f, GameObjectUtil.GetEffectTime(Decal("alone").SceneObject).m_Value);
    }

    [Fact]
    public void The_finer_time_tells_bursts_from_continuous_emission_and_adds_chains_of_death_emitters()
    {
        var fx = new SceneObject("fx");
        var burst = Emitter("burst", fx.Transform, 4f, 2f, 0.5f, 0f);
        burst.SceneObject.AddComponent<ParticleSystemRenderer>();
        // With no continuous emission the duration of 4 is left out: delay 0.5 + lifetime 2 = 2.5.
        Assert.Equal(2.5f, GameObjectUtil.GetEffectTimeNew(fx).m_Value);

        var sub = Emitter("sub", burst.Transform, 1f, 1f, 0f, 0f);
        sub.SceneObject.AddComponent<ParticleSystemRenderer>();
        burst.SubEmitters.AddSubEmitter(sub, SubEmitterType.Death);
        // The sub emitter starts when a parent particle dies, so its lifetime of 1 follows the
        // 2.5.
        Assert.Equal(3.5f, GameObjectUtil.GetEffectTimeNew(fx).m_Value);

        // Continuous emission: the delay plus the duration plus the lifetime.
        var steady = Emitter("steady", fx.Transform, 3f, 2f, 0f, 5f);
        steady.SceneObject.AddComponent<ParticleSystemRenderer>();
        // 0 + 3 + 2 = 5, which beats the 3.5 of the burst chain.
        Assert.Equal(5f, GameObjectUtil.GetEffectTimeNew(fx).m_Value);

        Assert.Equal(1f, GameObjectUtil.GetCurveMaxValue(new MinMaxCurve(1f)));
        // Of two constants the larger counts, wherever it stands. A null curve gives -1 below,
        // which sets it apart from a real maximum of 0.
        Assert.Equal(3f, GameObjectUtil.GetCurveMaxValue(new MinMaxCurve(3f, 1f)));
        Assert.Equal(2f, GameObjectUtil.GetCurveMaxValue(new MinMaxCurve(2f, AnimationCurve.Default())));
        Assert.Equal(-1f, GameObjectUtil.GetCurveMaxValue(null));
        Assert.Equal(0f, GameObjectUtil.GetLengthInclucedSubEmitters(sub, []));
    }

    [Fact]
    public void An_animators_playing_clip_counts_towards_the_effect_time()
    {
        var fx = new SceneObject("fx");
        var clip = new AnimationClip("spin");
        // The last key is at 4, which makes the clip 4 seconds long.
        clip.AddPositionTrack("", [0f, 4f], [Vector3.Zero, Vector3.One]);
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("spin", clip, loop: false);
        var animator = fx.AddComponent<Animator>();
        // In manual mode the animator moves only when the test calls Update, so the state stays
        // predictable.
        animator.UpdateMode = AnimatorUpdateMode.Manual;
        animator.Controller = controller;
        animator.Play("spin", 0, 0f);
        // A zero step applies the Play request without advancing time, so the clip counts as
        // playing when its length is read.
        animator.Update(0f);
        Assert.Equal(4f, GameObjectUtil.GetEffectTime(fx).m_Value);
        Assert.Equal(4f, GameObjectUtil.GetEffectTimeNew(fx).m_Value);
    }
}
