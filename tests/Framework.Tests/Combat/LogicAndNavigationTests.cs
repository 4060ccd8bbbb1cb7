/*
 * Checks the layers under combat movement: finding points on the navigation mesh, the life of
 * logic entities in their manager, and the order in which the combat world opens and closes.
 * Ground lays a flat mesh that the sampling and placement tests work against. Entities are pooled
 * by LogicEntityManager, which must be open to hand them out, so tests that close it reopen it
 * before adding again.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Combat;

public class NavMeshHelperTests : CombatTestBase
{
    /// <summary>
    /// The mesh lies at y 0, so the height is also the distance to it: 4.5 is within the default 5,
    /// 6 is not, and 6 is found once 10 is asked for.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 0f, true)]   // 0 or less searches within 5
    [InlineData(6f, 0f, false)]
    [InlineData(6f, -1f, false)]
    [InlineData(6f, 10f, true)]
    public void Sampling_finds_the_nearest_mesh_point_within_the_distance(float height, float maxDistance, bool found)
    {
        Ground();
        Assert.Equal(found, NavMeshHelper.GetSamplePosition(1, height, 2, out var x, out var y, out var z, maxDistance));
        // When nothing is found the results hold the point that was asked for, so y stays at the
        // given height.
        Assert.Equal(new Vector3(1, found ? 0 : height, 2), new Vector3(x, y, z));
    }

    [Fact]
    public void The_distance_variants_use_the_distance_as_given()
    {
        Ground(y: 1f);
        // Here 0 really means 0 and is not replaced by 5, so a point 4 above the mesh at y 1 is
        // missed. With 4.5 it is found.
        Assert.False(NavMeshHelper.GetSamplePositionByDis(0, 5, 0, 0f, out _, out _, out _));
        Assert.True(NavMeshHelper.GetInitSamplePosition(0, 5, 0, out _, out var y, out _, 4.5f));
        Assert.Equal(1f, y);
    }

    [Fact]
    public void Scripts_sample_with_the_results_as_extra_return_values()
    {
        Ground();
        // In the script the out parameters follow the returned bool as X, Y and Z.
        Env.DoString("OK, X, Y, Z = CS.DaruDaduzorevIdovazi.NavMeshHelper.GetSamplePosition(3, 2, -4, 0)");
        Assert.True(Env.Get<bool>("OK"));
        Assert.Equal(0f, Env.Get<float>("Y"));
        Assert.Equal(-4f, Env.Get<float>("Z"));
    }
}

public class LogicEntityTests : CombatTestBase
{
    private static LogicEntityManager Logic => LogicEntityManager.Instance;

    [Fact]
    public void A_known_id_keeps_the_first_entity_and_its_navigation_flag()
    {
        LogUtil.m_ShowLog = true;
        var first = Logic.AddEntity(5, true)!;
        // The second call hands back the existing entity, and its false does not clear the
        // navigation flag set by the first.
        Assert.Same(first, Logic.AddEntity(5, false));
        Assert.True(first.m_IsNavObj);
        Assert.True(HasLog("AddEntity  已存在EntityId :5"));
    }

    [Fact]
    public void A_navigation_bound_placement_lands_on_the_mesh_or_is_refused_off_it()
    {
        Ground();
        LogUtil.m_ShowLog = true;
        var e = Logic.AddEntity(1, true)!;
        // The point 3 above the mesh is within reach, so the entity is put down at y 0.
        Assert.True(e.SetPosition(2, 3, 4, out var x, out var y, out var z));
        Assert.Equal(new Vector3(2, 0, 4), new Vector3(x, y, z));
        // A refused placement gives the entity's current position in the results, not the point
        // asked for.
        Assert.False(e.SetPosition(40, 0, 40, out x, out y, out z));
        Assert.Equal(new Vector3(2, 0, 4), new Vector3(x, y, z));
        Assert.True(HasLog("SetPosition : 将navObj放在网格外面！"));
        // Releasing the navigation binding makes the mesh irrelevant, so x 40 is now accepted as
        // given.
        e.CloseNavMesh();
        Assert.True(e.SetPosition(40, 1, 40, out x, out _, out _));
        Assert.Equal(40f, e.GetPositionX());
    }

    [Fact]
    public void A_released_entity_comes_back_from_its_pool_reset()
    {
        var e = Logic.AddEntity(1, true)!;
        // These values are set so that a missed reset would show when the same object comes back
        // under id 2.
        e.SetCollisionRadius(0.4f);
        e.SetCollisionHeight(1.8f);
        e.SetOriginalPos(1, 2, 3);
        Logic.RemoveEntity(1);
        Assert.Null(Logic.GetEntity(1));
        var again = Logic.AddEntity(2, false)!;
        Assert.Same(e, again);
        Assert.Equal((2, 0f, 0f, 0f, false), (again.GetEntityId(), again.GetHeight(), again.GetRadius(), again.GetPositionY(), again.m_IsNavObj));
    }

    [Fact]
    public void Closing_removes_every_entity_and_a_closed_manager_hands_out_nothing()
    {
        Logic.AddEntity(1, false);
        Logic.AddEntity(2, false);
        Logic.OnDestroy();
        Assert.Null(Logic.GetEntity(1));
        // Between OnDestroy and OnCreate an add returns null instead of throwing, so callers have
        // to check the result.
        Assert.Null(Logic.AddEntity(3, false));
        Logic.OnCreate();
        Assert.NotNull(Logic.AddEntity(3, false));
    }

    [Fact]
    public void An_unknown_collision_rule_is_logged_and_changes_nothing()
    {
        var e = Logic.AddEntity(1, false)!;
        e.SetCollisionRule(77);
        Assert.True(HasLog("加载碰撞规则数据失败 ruleId = 77"));
        // The entity has had no rule before, so its mask must still be 0 after the failed lookup.
        Assert.Equal(0, e.GetCollisionMask());
    }

    private bool HasLog(string text) => Logged.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}

public class CombatWorldOrderTests : CombatTestBase
{
    [Fact]
    public void Opening_opens_the_wall_checks_before_the_registry_and_closing_closes_them_first()
    {
        Assert.True(WallCollisionManager.Instance.IsOpen);
        Assert.True(EntityManager.Instance.IsOpen);
        var e = Entity(1, 0, 0);
        // Gives the entity a collider type other than None, so that its return to None after
        // closing can be seen.
        e.SetEntityColliderType((int)EntityColliderType.Role);
        Walls.AddRoleCollider(true, 1, Vector3.Zero, 1f, 2f, 0.5f);
        Walls.AddWallCollider(11, Vector3.Zero, 1.5f, new Vector3(2, 3, 2), 0f);
        TakeReports();
        CombatManager.Instance.OnDestroy();
        // The entity's removal reached a closed wall manager, which ignored it.
        Assert.False(WallCollisionManager.Instance.IsOpen);
        Assert.Equal(0, e.GetEntityId());
        Assert.Equal(EntityColliderType.None, e.ColliderType);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
        CombatManager.Instance.OnCreate();
        // Role 1 was registered before closing and must not survive into the reopened wall
        // manager.
        Assert.False(WallCollisionManager.Instance.HasRole(1));
    }
}
