/*
 * Checks the singleton that follows an entity of the combat world, passes its position to the
 * water and switches grass drawing. The base class supplies the world and Add creates entities;
 * SetEntityId picks the target, and each CombatManager update hands the target's position on. The
 * grass list and its draw switch also live in a singleton, so they are reset both before and after
 * each test.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Framework.Tests.Entity;
using GameFramework;
using TerrainGrass;

namespace Framework.Tests.Render.Water;

/// <summary>The follower of the combat world: which entity it follows, where that goes, and the grass switches.</summary>
public class InterActiveManagerTests : EntityWorldTestBase
{
    private readonly GrassGPUInstancing _grass;

    public InterActiveManagerTests()
    {
        // Cleared before the terrain is created, because the new component registers itself in
        // this list.
        GrassGPUInstancingManager.Instance.m_GrassRenderers.Clear();
        GrassGPUInstancingManager.Instance.SetDrawEnable(true);
        // A terrain without data stays registered, so the switches reach it.
        _grass = new SceneObject("terrain").AddComponent<GrassGPUInstancing>();
    }

    public override void Dispose()
    {
        GrassGPUInstancingManager.Instance.m_GrassRenderers.Clear();
        GrassGPUInstancingManager.Instance.SetDrawEnable(true);
        base.Dispose();
    }

    private static InterActiveManager Follower => InterActiveManager.Instance;

    [Fact]
    public void The_combat_world_creates_steps_and_destroys_the_follower()
    {
        Assert.True(InterActiveManager.HasInstance());
        var hero = Add(11);
        Follower.SetEntityId(11);
        var shape = hero.GetShapeTransform()!;
        Assert.Same(shape, Follower.Target);
        shape.Position = new Vector3(3, 0, 4);
        // No pond exists yet, so this update has a target but no water to tell, and must get
        // through quietly.
        CombatManager.Instance.OnUpdate(0.033f);
        var pond = new SceneObject("pond").AddComponent<WaterWaveSimulator>();
        shape.Position = new Vector3(5, 0, 4);
        CombatManager.Instance.OnUpdate(0.033f);
        // The pond reports the position of the second update, x = 5, not the x = 3 from before it
        // existed.
        Assert.Equal(new Vector3(5, 0, 4), pond.GetColliderPosition());
        Follower.SetEnable(false);
        CombatManager.Instance.OnDestroy();
        Assert.False(InterActiveManager.HasInstance());
        EngineObject.DestroyImmediate(pond.SceneObject);
    }

    [Fact]
    public void Following_nothing_is_quiet_and_an_unknown_entity_logs_once()
    {
        // Id 0 means "follow nobody": it clears the target without an error, while an unknown id
        // clears it and logs one.
        Follower.SetEntityId(0);
        Assert.Null(Follower.Target);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
        Follower.SetEntityId(4242);
        Assert.Null(Follower.Target);
        Assert.Single(Logged, l => l.Level == LogLevel.Error && l.Text == "InterActiveManager SetEntityId 找不到目标 EntityId:4242");
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Grass_draws_only_with_both_switches_on(bool enabled, bool grass, bool drawing)
    {
        // The grass switch is set before the main one, so SetEnable has to take account of a
        // choice made earlier.
        Follower.SetGrassEnable(grass);
        Follower.SetEnable(enabled);
        Assert.Equal(drawing, _grass.IsDrawing);
    }

    [Fact]
    public void Scripts_follow_an_entity_and_hide_and_show_the_grass()
    {
        Add(12);
        // The script leaves its findings in the global RESULT, which is read back through Env once
        // the chunk has ended.
        Env.DoString("""
            local m = CS.DaruDaduzorevIdovazi.InterActiveManager.Instance
            m:SetEntityId(12)
            RESULT = { following = m.Target ~= nil }
            m:SetGrassEnable(false)
            m:SetEnable(true)
            RESULT.grass = m.IsGrassEnabled
            """);
        Assert.True(Env.Get<bool>("RESULT.following"));
        Assert.False(Env.Get<bool>("RESULT.grass"));
        Assert.False(_grass.IsDrawing);
        // The main switch is still on from the first script, so turning the grass on is enough to
        // draw again; letting go of the entity doesn't affect it.
        Env.DoString("""
            local m = CS.DaruDaduzorevIdovazi.InterActiveManager.Instance
            m:SetGrassEnable(true)
            m:SetEntityId(0)
            """);
        Assert.True(_grass.IsDrawing);
        Assert.Null(Follower.Target);
    }
}
