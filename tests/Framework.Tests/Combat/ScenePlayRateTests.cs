/*
 * Checks that a play rate set on the manager travels over the event bus to the components that
 * have started, and from them to the animators, particle systems and directors in their play
 * lists. The shaders get the slowdown instead of the rate: 1 − rate, so 0.3 reads as 0.7 and
 * normal speed as 0. Bus, manager and shader global are static, so the constructor and Dispose put
 * them back around a test. A component starts listening in its first frame, which is why tests
 * call Frame between building a level and changing the rate.
 */
using System.Text;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Particles;
using Engine.Rendering;
using Engine.Timeline;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Combat;

/// <summary>The scene play rate over play-rate components whose play lists hold an animator, a particle system and a director.</summary>
public class ScenePlayRateTests : HostTestBase
{
    private const float Dt = 0.05f;
    /// <summary>
    /// The rates sent over the bus, in order; a change that is swallowed leaves no entry.
    /// </summary>
    private readonly List<float> _sent = [];
    /// <summary>
    /// Kept in a field because the test that replaces the bus has to add the same recorder to the
    /// new one.
    /// </summary>
    private readonly Action<string, object?> _listener;

    public ScenePlayRateTests()
    {
        // The bus is replaced first, so that the recorder and the manager's OnCreate both register
        // on the new one.
        EventManager.DestroyInstance();
        ScenePlayRateMgr.DestroyInstance();
        Shader.SetGlobalFloat(ShaderIds._SpeedRate, 0f);
        _listener = (_, payload) => _sent.Add((float)payload!);
        EventManager.Instance.AddListener(EventName.ScenePlayRateChange, _listener);
        Mgr.OnCreate();
    }

    public override void Dispose()
    {
        // The manager closes before the bus goes, since closing sends the rate back to 1 over it.
        // A test may have closed it already, so a second OnDestroy has to be harmless.
        ScenePlayRateMgr.Instance.OnDestroy();
        ScenePlayRateMgr.DestroyInstance();
        EventManager.DestroyInstance();
        Shader.SetGlobalFloat(ShaderIds._SpeedRate, 0f);
        base.Dispose();
    }

    /// <summary>
    /// Looks the instance up on each use, so it stays right after DestroyInstance.
    /// </summary>
    private static ScenePlayRateMgr Mgr => ScenePlayRateMgr.Instance;

    private static float SpeedRate => Shader.GetGlobalFloat(ShaderIds._SpeedRate);

    private sealed record Controlled(ScenePlayRateComp Comp, Animator Animator, ParticleSystem Particles, Director Director);

    /// <summary>A component with a play list of one animator, one particle system (a long loop) and one playing director.</summary>
    private static Controlled Level(string name = "level", bool withList = true)
    {
        var root = new SceneObject(name);
        // The animated objects are not children of the root, so the component can reach them
        // through its play list and in no other way.
        var animator = new SceneObject("animated").AddComponent<Animator>();
        var particles = new SceneObject("sparks").AddComponent<ParticleSystem>();
        particles.Main.Duration = 100f;
        particles.Main.Loop = true;
        particles.Play();
        var director = new SceneObject("cut").AddComponent<Director>();
        director.PlayOnAwake = false;
        // The timeline has no tracks to give it a length, so a fixed 100 keeps the director from
        // running out during a test.
        director.Asset = new TimelineAsset("cut") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 100 };
        director.Play();
        var comp = root.AddComponent<ScenePlayRateComp>();
        if (withList)
        {
            var a = new SceneAnimatorPlayRate();
            a.OnCreate(animator);
            var p = new SceneParticlePlayRate();
            p.OnCreate(particles);
            var d = new SceneTimelinePlayRate();
            d.OnCreate(director);
            // Set before the first frame, so the list is there when the component starts.
            comp.m_PlayListData = new PlayListData
            {
                m_AllAnimatorPlayRateList = [a], m_AllParticlePlayRateList = [p], m_AllTimelinePlayRateList = [d],
            };
        }
        return new Controlled(comp, animator, particles, director);
    }

    [Fact]
    public void A_rate_within_a_thousandth_of_1_is_1_and_an_unchanged_rate_sends_nothing()
    {
        // 1.0005 is taken as 1, which is already the rate, so nothing is sent.
        Mgr.SetPlayRate(1.0005f);
        Assert.Empty(_sent);
        Mgr.SetPlayRate(0.5f);
        Mgr.SetPlayRate(0.5f);
        Assert.Equal([0.5f], _sent);
        Assert.Equal(0.5f, SpeedRate);
        // The recorded value is compared exactly: the rate has to become 1 itself, as 0.9995 would
        // fail here and leave the shaders 0.0005.
        Mgr.SetPlayRate(0.9995f);
        Assert.Equal([0.5f, 1f], _sent);
        Assert.Equal(0f, SpeedRate);
    }

    [Fact]
    public void A_change_slows_animators_directors_and_particles_and_rate_1_gives_them_back()
    {
        var level = Level();
        Frame(Dt); // the component starts and listens
        Mgr.SetPlayRate(0.3f);
        Assert.Equal(0.3f, level.Comp.m_Rate);
        Assert.Equal(0.3f, level.Animator.Speed);
        // The playable's speed is a double and 0.3f widens to about 0.30000001, hence the five
        // decimals.
        Assert.Equal(0.3, level.Director.Graph!.GetRootPlayable(0).Speed, 5);
        Assert.True(level.Particles.IsPaused);
        Assert.Equal(0.7f, SpeedRate, 5);

        var before = level.Particles.Time;
        Frame(Dt);
        // The paused system is stepped by hand at the scaled time: 0.3 × 0.05 = 0.015 for this
        // frame.
        Assert.Equal(before + 0.3f * Dt, level.Particles.Time, 4);

        Mgr.SetPlayRate(1f);
        Assert.Equal(1f, level.Animator.Speed);
        Assert.Equal(1.0, level.Director.Graph!.GetRootPlayable(0).Speed, 5);
        Assert.True(level.Particles.IsPlaying);
        Assert.Equal(0f, SpeedRate);
    }

    [Fact]
    public void Rate_0_freezes_everything_and_tells_the_shaders_1()
    {
        var level = Level();
        Frame(Dt);
        Mgr.SetPlayRate(0f);
        // Read after the rate is set, so the three frames that follow have to add nothing at all.
        var time = level.Particles.Time;
        var directorTime = level.Director.Time;
        Frames(3);
        Assert.Equal(0f, level.Animator.Speed);
        Assert.Equal(time, level.Particles.Time);
        Assert.Equal(directorTime, level.Director.Time);
        Assert.Equal(1f, SpeedRate);
    }

    [Fact]
    public void A_component_that_starts_late_gets_the_current_rate_through_the_start_event()
    {
        Mgr.SetPlayRate(0.3f);
        var late = Level("late");
        // Not started yet: the change to 0.3 was sent before this component existed, so it still
        // holds 1.
        Assert.Equal(1f, late.Comp.m_Rate);
        Frame(Dt);
        Assert.Equal(0.3f, late.Comp.m_Rate);
        Assert.Equal(0.3f, late.Animator.Speed);
        Assert.Equal(0.7f, SpeedRate, 5);
    }

    [Fact]
    public void Components_coming_and_going_leave_the_shaders_the_world_rate()
    {
        var first = Level("first");
        Frame(Dt);
        Mgr.SetPlayRate(0.3f);
        // Neither a new component nor the destruction of a started one may write its own rate to
        // the shaders; both checks expect 1 − 0.3.
        Level("second");
        Assert.Equal(0.7f, SpeedRate, 5);
        EngineObject.DestroyImmediate(first.Comp.SceneObject);
        Assert.Equal(0.7f, SpeedRate, 5);
        // Closing the world brings the rate back to 1 through the same event.
        Mgr.OnDestroy();
        Assert.Equal(0f, SpeedRate);
        Assert.Equal(1f, Mgr.m_Rate);
    }

    [Fact]
    public void An_inactive_particle_system_is_not_stepped_while_a_rate_applies()
    {
        var level = Level();
        Frame(Dt);
        Mgr.SetPlayRate(0.5f);
        level.Particles.SceneObject.SetActive(false);
        var time = level.Particles.Time;
        Frames(3);
        // Three frames at rate 0.5 would have added 0.075 had the hand stepping ignored the
        // inactive object.
        Assert.Equal(time, level.Particles.Time);
    }

    [Fact]
    public void A_component_without_play_list_records_the_rate_and_changes_nothing()
    {
        var bare = Level("bare", withList: false);
        Frame(Dt);
        Mgr.SetPlayRate(0.4f);
        Assert.Equal(0.4f, bare.Comp.m_Rate);
        Assert.Equal(1f, bare.Animator.Speed);
        Assert.True(bare.Particles.IsPlaying);
        // Nothing is asserted from here on: a frame and the destruction only have to get through
        // without a play list.
        Frame(Dt);
        EngineObject.DestroyImmediate(bare.Comp.SceneObject);
    }

    [Fact]
    public void A_play_list_comes_with_the_object_from_its_stored_form()
    {
        // The entries point at child objects by node name, and they give no play rate type, which
        // is checked further down.
        var json = """
            { "name": "props", "components": [ { "type": "ScenePlayRateComp", "fields": { "m_PlayListData": {
                  "m_AllAnimatorPlayRateList": [ { "m_Animator": { "node": "spinner" }, "m_Obj": { "node": "spinner" } } ],
                  "m_AllParticlePlayRateList": [ { "m_ParticleSys": { "node": "sparks" }, "m_Obj": { "node": "sparks" } } ] } } } ],
              "children": [ { "name": "spinner", "components": [ { "type": "Animator" } ] },
                            { "name": "sparks", "components": [ { "type": "ParticleSystem" } ] } ] }
            """;
        var props = Prefab.Parse("props", Encoding.UTF8.GetBytes(json)).Instantiate()!;
        var comp = props.GetComponent<ScenePlayRateComp>()!;
        Frame(Dt);
        Mgr.SetPlayRate(0.25f);
        Assert.Equal(0.25f, props.Transform.Find("spinner")!.SceneObject.GetComponent<Animator>()!.Speed);
        Assert.True(props.Transform.Find("sparks")!.SceneObject.GetComponent<ParticleSystem>()!.IsPaused);
        var entry = comp.m_PlayListData!.m_AllAnimatorPlayRateList![0];
        Assert.Equal(ScenePlayRateType.Animator, entry.m_PlayRateType);
        Assert.Equal(props.Transform.Find("spinner")!.SceneObject.InstanceId, entry.GetInstanceID());
        Assert.True(entry.IsActive());
        EngineObject.DestroyImmediate(props);
        // The destroyed component can still be read as a plain C# object; it has let go of its
        // list, and the entry answers −1 for its lost target.
        Assert.Null(comp.m_PlayListData.m_AllAnimatorPlayRateList);
        Assert.Equal(-1, entry.GetInstanceID());
    }

    [Fact]
    public void A_world_opened_on_a_new_event_bus_answers_the_components_that_start()
    {
        // The bus went (with its listeners) while the manager still counted itself listening.
        EventManager.DestroyInstance();
        EventManager.Instance.AddListener(EventName.ScenePlayRateChange, _listener);
        // OnCreate has to register on the new bus even so; otherwise the late component's start
        // event goes unanswered and its animator stays at 1.
        Mgr.OnCreate();
        Mgr.SetPlayRate(0.3f);
        var late = Level("late");
        Frame(Dt);
        Assert.Equal(0.3f, late.Animator.Speed);
    }

    [Fact]
    public void The_scripts_set_the_rate_through_the_binding()
    {
        var level = Level();
        Frame(Dt);
        // A Lua number is a double, so the rate is narrowed to float on its way in.
        Env.DoString("CS.DaruDaduzorevIdovazi.ScenePlayRateMgr.Instance:SetPlayRate(0.3)");
        Assert.Equal(0.3f, level.Animator.Speed, 5);
        Env.DoString("CS.DaruDaduzorevIdovazi.ScenePlayRateMgr.Instance:SetPlayRate(1)");
        Assert.Equal(1f, level.Animator.Speed);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame(Dt);
    }
}
