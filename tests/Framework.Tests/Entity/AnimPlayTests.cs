/*
 * The tests drive one pooled AnimPlay through its three modes: animator, particles and timeline.
 * Requests made before a model exists are recorded and replayed once a Set…PlayMode call supplies
 * it. Skips are shown in one held frame, and the next OnUpdate resumes at the current speed. Each
 * model builder returns an object whose position or time tells how far the play has come. Slowed
 * particles are stepped by the CombatManager, which is why it is created before each test and torn
 * down after it.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Timeline;
using GameFramework;

namespace Framework.Tests.Entity;

/// <summary>Play modes behind one front: recording until the model arrives, skips, speeds and stops.</summary>
public class AnimPlayTests : FrameworkTestBase
{
    private readonly AnimPlay _play = DataPool<AnimPlay>.Get();

    public AnimPlayTests() => CombatManager.Instance.OnCreate();

    // ---------- animator ----------

    private static (Animator Animator, Transform Hip) AnimatorModel(bool active = true)
    {
        // Hip's position serves as a clock: X = 15 means "walk" stands at 1.5 s. "idle" is the
        // first state and moves nothing, so an animator still in it has not taken any request. The
        // manual update mode keeps the engine's own frames from moving the clip.
        var root = new SceneObject("hero");
        root.SetActive(active);
        var hip = new SceneObject("Hip", new Transform(), root.Transform).Transform;
        // "walk" moves Hip along X by 10 units a second for 4 s; "attack" along Y.
        var walk = new AnimationClip("walk");
        walk.AddPositionTrack("Hip", [0f, 4f], [Vector3.Zero, new Vector3(40, 0, 0)]);
        var attack = new AnimationClip("attack");
        attack.AddPositionTrack("Hip", [0f, 4f], [Vector3.Zero, new Vector3(0, 40, 0)]);
        var c = new AnimatorController("hero");
        c.AddParameter("Lean", AnimatorParameterType.Float);
        var layer = c.AddLayer("Base");
        layer.AddState("idle", new AnimationClip("idle"));
        layer.AddState("walk", walk);
        layer.AddState("attack", attack);
        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.Manual;
        animator.Controller = c;
        return (animator, hip);
    }

    [Fact]
    public void A_request_before_the_model_is_caught_up_held_one_frame_and_resumed()
    {
        // 15 updates of 0.1 s record 1.5 s of waiting. When the animator arrives, the clip is
        // moved on by that time, to X = 10 × 1.5 = 15, which also uses up the 0.2 s fade, so no
        // transition is left.
        _play.PlayAnimation("walk", 0.2f, 0f);
        for (var i = 0; i < 15; i++) _play.OnUpdate(0.1f);
        Assert.Equal(1.5f, _play.m_RecordTime, 4);

        var (animator, hip) = AnimatorModel();
        _play.SetAnimatorPlayMode(animator);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("walk"));
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(15f, hip.LocalPosition.X, 3);
        // The catch-up frame is held at speed 0, and the recorded time is cleared so that it
        // cannot be applied twice. The next OnUpdate sets the speed back to 1.
        Assert.Equal(0f, animator.Speed);
        Assert.Equal(0f, _play.m_RecordTime);

        _play.OnUpdate(0.1f);
        Assert.Equal(1f, animator.Speed);
        Assert.Same(animator, _play.GetAnimator());
    }

    [Fact]
    public void A_recorded_name_does_not_replay_over_a_newer_live_request()
    {
        _play.PlayAnimation("walk", 0f, 0f);
        var (animator, _) = AnimatorModel();
        _play.SetAnimatorPlayMode(animator);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("walk"));
        _play.PlayAnimation("attack", 0f, 0f);
        // "walk" was recorded and has already been played when the mode was set. Trying the record
        // again must not replace "attack", which was asked for later.
        _play.TryPlayCommon();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("attack"));
    }

    [Fact]
    public void A_recorded_name_plays_again_when_nothing_newer_was_asked()
    {
        _play.PlayAnimation("walk", 0f, 0f);
        // An inactive animator cannot take the request and stays in "idle". The record is kept, so
        // TryPlayCommon can play it from the beginning once the object is active.
        var (animator, hip) = AnimatorModel(active: false);
        _play.SetAnimatorPlayMode(animator);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("idle"));
        animator.SceneObject.SetActive(true);
        _play.TryPlayCommon();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("walk"));
        Assert.Equal(0f, hip.LocalPosition.X, 3);
    }

    [Fact]
    public void Animator_skips_advance_from_where_it_is_and_replay_restarts_the_clip()
    {
        var (animator, hip) = AnimatorModel();
        _play.SetAnimatorPlayMode(animator);
        // The skip of 1 s and the further 0.5 s add up to 1.5 s, so X is 15. The 0.1 s of the held
        // frame does not count; with it X would be 16.
        _play.PlayAnimation("walk", 0f, 1f);
        _play.UpdateAnimation(0.5f);
        _play.OnUpdate(0.1f);
        Assert.Equal(15f, hip.LocalPosition.X, 3);
        Assert.Equal(0f, animator.Speed);
        _play.SetSpeedRate(0.5f);
        Assert.Equal(0.5f, animator.Speed);
        // The held frame ends at the rate asked for, 0.5, and not at full speed.
        _play.OnUpdate(0.1f);
        Assert.Equal(0.5f, animator.Speed);
        _play.ReplayAnim();
        Assert.Equal(0f, hip.LocalPosition.X, 3);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("walk"));
    }

    [Fact]
    public void SetFloat_sets_known_parameters_and_warns_on_every_unknown_one()
    {
        LogUtil.m_ShowLog = true;
        var (animator, _) = AnimatorModel();
        _play.SetFloat("Lean", 3f);
        _play.SetAnimatorPlayMode(animator);
        _play.SetFloat("Lean", 0.7f);
        Assert.Equal(0.7f, animator.GetFloat("Lean"));
        // The same unknown name is asked twice and must give two warnings, so the warning is not
        // limited to once per name. With the object inactive the call adds no third one.
        _play.SetFloat("Nope", 1f);
        _play.SetFloat("Nope", 1f);
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.Contains("AnimatorPlayMode SetFloat 当前Animator不存在对应参数 name=Nope", StringComparison.Ordinal)));
        animator.SceneObject.SetActive(false);
        _play.SetFloat("Nope", 1f);
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.Contains("name=Nope", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_mode_is_refused_and_the_first_stays()
    {
        var (animator, _) = AnimatorModel();
        _play.SetAnimatorPlayMode(animator);
        var mode = _play.GetPlayMode();
        _play.SetParticlePlayMode(ParticleModel());
        Assert.Same(mode, _play.GetPlayMode());
        Assert.True(HasLog(LogLevel.Error, "AnimPlay.SetParticlePlayMode出错，playMode已经存在"));
    }

    // ---------- particles ----------

    private static ParticleSystem ParticleModel(bool active = true)
    {
        var obj = new SceneObject("fx");
        // The object is off while the system is set up, so PlayOnAwake is already false when it is
        // activated and any playing comes from the play mode.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Duration = 5f;
        ps.Shape.Enabled = false;
        obj.SetActive(active);
        return ps;
    }

    private ParticlePlayMode ParticleMode => Assert.IsType<ParticlePlayMode>(_play.GetPlayMode());

    [Fact]
    public void A_pending_skip_restarts_the_effect_and_shows_it_at_the_skip_time()
    {
        var ps = ParticleModel();
        _play.SetParticlePlayMode(ps);
        Assert.True(ps.IsPlaying);
        // The later skip of 2 s gives time 2 and not 3, because a pending skip restarts the effect
        // and counts from zero. The effect is paused in that frame and plays on at the next
        // update.
        _play.UpdateAnimation(1f);
        _play.UpdateSkipAnimTime(2f);
        _play.OnUpdate(0.1f);
        Assert.Equal(2f, ps.Time, 3);
        Assert.True(ps.IsPaused);
        _play.OnUpdate(0.1f);
        Assert.True(ps.IsPlaying);
    }

    [Theory]
    [InlineData(0.9995f, 1f)]
    [InlineData(0.0004f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Particle_speeds_snap_and_clamp(float asked, float expected)
    {
        // Starts from 0.5, which is none of the expected values, so a call without effect would
        // fail each case. 0.9995 snaps to 1, 0.0004 snaps to 0, -3 is clamped to 0, and 0.25
        // passes unchanged.
        _play.SetSpeedRate(0.5f);
        _play.SetParticlePlayMode(ParticleModel());
        _play.SetSpeedRate(asked);
        Assert.Equal(expected, ParticleMode.m_SpeedRate);
    }

    [Fact]
    public void A_slowed_effect_is_stepped_by_the_combat_manager_and_back_at_one_the_engine_plays_it()
    {
        var ps = ParticleModel();
        _play.SetParticlePlayMode(ps);
        // Below speed 1 the engine's own playing is paused and the CombatManager moves the effect
        // instead: 0.2 s at rate 0.5 gives 0.1 s. Back at 1 it has to leave the stepping list, or
        // it would be moved twice.
        _play.SetSpeedRate(0.5f);
        Assert.True(ps.IsPaused);
        Assert.True(CombatManager.Instance.IsParticlePlayModeStepped(ParticleMode));
        var before = ps.Time;
        CombatManager.Instance.OnUpdate(0.2f);
        Assert.Equal(before + 0.1f, ps.Time, 3);

        _play.SetSpeedRate(1f);
        Assert.False(CombatManager.Instance.IsParticlePlayModeStepped(ParticleMode));
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_stop_before_the_model_stops_emission_when_replayed()
    {
        // There is no mode to stop yet, so the stop is recorded and carried out when the particle
        // mode is set.
        _play.StopParticle();
        var ps = ParticleModel();
        _play.SetParticlePlayMode(ps);
        Assert.False(ps.IsEmitting);
        Assert.True(ParticleMode.m_IsStopParticle);
    }

    [Fact]
    public void A_speed_asked_while_stopped_is_applied_on_replay()
    {
        var ps = ParticleModel();
        _play.SetParticlePlayMode(ps);
        _play.StopParticle();
        // While the effect is stopped, the new rate is only remembered and m_SpeedRate stays 1.
        // ReplayAnim lifts the stop and applies 0.3, which puts the mode on the stepping list.
        _play.SetSpeedRate(0.3f);
        Assert.Equal(1f, ParticleMode.m_SpeedRate);
        _play.ReplayAnim();
        Assert.False(ParticleMode.m_IsStopParticle);
        Assert.Equal(0.3f, ParticleMode.m_SpeedRate);
        Assert.True(CombatManager.Instance.IsParticlePlayModeStepped(ParticleMode));
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Releasing_the_play_leaves_the_stepping_list()
    {
        _play.SetSpeedRate(0.5f);
        _play.SetParticlePlayMode(ParticleModel());
        var mode = ParticleMode;
        Assert.True(CombatManager.Instance.IsParticlePlayModeStepped(mode));
        // The mode has to leave the stepping list here, or the manager would go on stepping a
        // released one. The recorded rate returns to 1 because the pooled object will be used
        // again.
        _play.OnDestroy();
        Assert.False(CombatManager.Instance.IsParticlePlayModeStepped(mode));
        Assert.Null(_play.GetPlayMode());
        Assert.Equal(1f, _play.m_RecordSpeedRate);
    }

    // ---------- timelines ----------

    private static Director TimelineModel(bool active = true, DirectorWrapMode wrap = DirectorWrapMode.None)
    {
        var obj = new SceneObject("prop");
        obj.SetActive(false);
        var director = obj.AddComponent<Director>();
        director.PlayOnAwake = false;
        director.ExtrapolationMode = wrap;
        director.Asset = new TimelineAsset("prop") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 10 };
        obj.SetActive(active);
        return director;
    }

    [Fact]
    public void A_timeline_speed_set_before_the_graph_exists_applies_once_it_is_built()
    {
        // Setting the mode changes wrap mode None to Hold and turns PlayOnAwake on, but builds no
        // graph. The rate of 2 therefore waits until UpdateAnimation builds one, and the 0.5 s
        // then count double, giving time 1.0.
        var director = TimelineModel();
        _play.SetTimeLinePlayMode(director);
        Assert.Equal(DirectorWrapMode.Hold, director.ExtrapolationMode);
        Assert.True(director.PlayOnAwake);
        Assert.False(director.HasGraph);
        _play.SetSpeedRate(2f);
        _play.UpdateAnimation(0.5f);
        Assert.True(director.HasGraph);
        Assert.Equal(2.0, director.Graph!.GetRootPlayable(0).Speed);
        Assert.Equal(1.0, director.Time, 4);

        // the same value asked again still reaches a graph built since
        director.RebuildGraph();
        _play.SetSpeedRate(2f);
        Assert.Equal(2.0, director.Graph!.GetRootPlayable(0).Speed);
    }

    [Fact]
    public void A_timeline_that_builds_its_own_graph_on_activation_gets_the_speed()
    {
        // No call to the play follows the activation: the director builds its graph by itself, and
        // the recorded 0.5 has to reach it at that moment.
        _play.SetSpeedRate(0.5f);
        var director = TimelineModel(active: false);
        _play.SetTimeLinePlayMode(director);
        director.SceneObject.SetActive(true);
        Assert.True(director.HasGraph);
        Assert.Equal(0.5, director.Graph!.GetRootPlayable(0).Speed);
    }

    [Fact]
    public void Timeline_skips_jump_from_the_start_and_replay_goes_to_zero()
    {
        var director = TimelineModel(wrap: DirectorWrapMode.Loop);
        _play.SetTimeLinePlayMode(director);
        Assert.Equal(DirectorWrapMode.Loop, director.ExtrapolationMode);
        // A timeline has no named clips, so only the skip of 3 s matters. The time goes to 3.0
        // with the root at speed 0 for that frame, and the next update sets it back to 1.
        _play.PlayAnimation("ignored", 0f, 3f);
        _play.OnUpdate(0.1f);
        Assert.Equal(3.0, director.Time, 4);
        Assert.Equal(0.0, director.Graph!.GetRootPlayable(0).Speed);
        _play.OnUpdate(0.1f);
        Assert.Equal(1.0, director.Graph!.GetRootPlayable(0).Speed);
        _play.ReplayAnim();
        Assert.Equal(0.0, director.Time);
    }

    public override void Dispose()
    {
        // The play goes back to its pool before the CombatManager is torn down, since its mode may
        // still be on the manager's stepping list.
        DataPool<AnimPlay>.Release(_play);
        CombatManager.Instance.OnDestroy();
        GameObjectPool.DestroyInstance();
        base.Dispose();
    }
}
