/*
 * Checks how roles touch walls, first as plain geometry and then through the wall manager over
 * time. The geometry tests build one RectCollider and one CylinderCollider and ask CollideUtil
 * whether they meet. The manager tests place walls and roles, then step CombatManager by chosen
 * times, because contact is looked for in sweeps that start after a period has passed. TakeReports
 * empties the gathered stay and exit reports, so a test also calls it to discard earlier ones.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Combat;

public class CollideUtilTests
{
    /// <summary>
    /// Half the height is passed as the centre height, so a wall of height 3 stands on the ground
    /// and covers 0 to 3.
    /// </summary>
    private static RectCollider Wall(float angle, Vector3 size, float x = 0f, float z = 0f)
    {
        var wall = new RectCollider();
        wall.OnCreate(new Vector3(x, 0, z), size.Y * 0.5f, size, angle);
        return wall;
    }

    private static CylinderCollider Cylinder(float x, float z, float radius = 0.5f, float y = 0f, float height = 2f)
    {
        var c = new CylinderCollider();
        c.SetCenterY(1f);
        c.SetHeight(height);
        c.SetRadius(radius);
        c.SetPosition(new Vector3(x, y, z));
        return c;
    }

    /// <summary>
    /// The wall reaches 1 from its centre. From (4, 5) the corner is 3 and 4 away, a distance of 5,
    /// so exact contact counts as a hit; from (1.5, 1.5) it is 0.707 away, just over the radius of
    /// 0.70.
    /// </summary>
    [Theory]
    [InlineData(4f, 5f, 5f, true)]                // exactly reaches the corner (1, 1)
    [InlineData(1.5f, 1.5f, 0.70f, false)]        // bounding boxes overlap, the corner is out of reach
    [InlineData(0.2f, -0.3f, 0.1f, true)]         // centre inside, far from every edge
    [InlineData(1.4f, 0f, 0.5f, true)]            // reaches an edge
    [InlineData(1.6f, 0f, 0.5f, false)]
    public void A_cylinder_touches_an_unturned_wall_at_a_corner_an_edge_or_from_inside(float x, float z, float radius, bool hit)
        => Assert.Equal(hit, CollideUtil.IsIntersectCuboidAndCylinder(Wall(0f, new Vector3(2, 3, 2)), Cylinder(x, z, radius)));

    [Fact]
    public void A_turned_wall_is_tested_by_its_edges_not_its_bounding_box()
    {
        // A 2 × 2 square turned by 45 degrees: a diamond with corners 1.414 out on the axes.
        var wall = Wall(45f, new Vector3(2, 3, 2));
        // This edge runs along x + z = 1.414. The point (1.2, 1.2) is 0.70 from it, beyond the
        // radius although inside the bounding box, while (0.9, 0.9) is 0.27 away.
        Assert.False(CollideUtil.IsIntersectCuboidAndCylinder(wall, Cylinder(1.2f, 1.2f, 0.4f)));
        Assert.True(CollideUtil.IsIntersectCuboidAndCylinder(wall, Cylinder(0.9f, 0.9f, 0.4f)));
    }

    [Theory]
    [InlineData(3.5f, false)] // above the top of the wall (0..3)
    [InlineData(0.5f, true)]
    public void Vertical_separation_alone_keeps_them_apart(float y, bool hit)
        => Assert.Equal(hit, CollideUtil.IsIntersectCuboidAndCylinder(Wall(0f, new Vector3(2, 3, 2)), Cylinder(0, 0, 0.5f, y)));

    /// <summary>
    /// Both cylinders stand inside the wall's footprint, so distance alone would give a hit; a zero
    /// radius or zero wall height must be refused for itself.
    /// </summary>
    [Fact]
    public void Empty_extents_never_intersect()
    {
        Assert.False(CollideUtil.IsIntersectCuboidAndCylinder(Wall(0f, new Vector3(2, 3, 2)), Cylinder(0, 0, radius: 0f)));
        Assert.False(CollideUtil.IsIntersectCuboidAndCylinder(Wall(0f, new Vector3(2, 0, 2)), Cylinder(0, 0)));
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.19f, false)]
    public void A_role_is_tested_again_after_a_move_of_0_2(float move, bool valid)
        => Assert.Equal(valid, Cylinder(1, 1).IsCheckCollisionValid(new Vector3(1 + move, 0, 1)));

    [Fact]
    public void A_full_turn_turns_the_corners_back_onto_themselves_and_plus_90_takes_x_to_minus_z()
    {
        var wall = Wall(360f, new Vector3(2, 1, 4));
        Assert.Equal(1f, wall.GetPoint1().X, 5);
        Assert.Equal(2f, wall.GetPoint1().Y, 5);
        var turned = CollideUtil.Rotate2DByDegree(new Vector2(1, 0), 90f);
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(-1f, turned.Y, 5);
    }
}

public class WallCollisionTests : CombatTestBase
{
    private static void AddWall(int id, float x, float z, float angle = 0f, float width = 2f, float depth = 2f)
        => Walls.AddWallCollider(id, new Vector3(x, 0, z), 1.5f, new Vector3(width, 3, depth), angle);

    private static void Update(float dt) => CombatManager.Instance.OnUpdate(dt);

    /// <summary>
    /// The roles register before any wall exists, so the reports come from the sweep and not from
    /// registration. The step of 0.25 completes the period and tests the first role in that same
    /// update. The index returns to 0 after the third role, and the fourth update gathers too
    /// little time to start again.
    /// </summary>
    [Fact]
    public void A_sweep_starts_each_period_and_tests_one_role_per_frame()
    {
        Role(1, 10, 0);
        Role(2, 20, 0);
        Role(3, 30, 0);
        AddWall(11, 10, 5);
        AddWall(12, 20, 5);
        AddWall(13, 30, 5);
        Move(1, 10, 5);
        Move(2, 20, 5);
        Move(3, 30, 5);
        Update(0.01f);
        Assert.Empty(TakeReports()); // the period has not elapsed
        var seen = new List<string>();
        var indices = new List<int>();
        foreach (var dt in new[] { 0.25f, 0.01f, 0.01f, 0.01f })
        {
            Update(dt);
            seen.AddRange(TakeReports());
            indices.Add(Walls.CheckIndex);
        }
        Assert.Equal(["stay 11 1", "stay 12 2", "stay 13 3"], seen);
        Assert.Equal([1, 2, 0, 0], indices);
    }

    [Fact]
    public void A_standing_role_is_reported_again_only_after_moving_0_2()
    {
        AddWall(11, 0, 0);
        Role(1, 0.5f, 0);
        Assert.Equal(["stay 11 1"], TakeReports()); // tested at once on registration
        Assert.Equal(11, Walls.GetRecordedWall(1));
        Update(0.3f);
        Move(1, 0.65f, 0);
        Update(0.3f);
        Assert.Empty(TakeReports());
        // This is 0.25 from x = 0.5, where the role was last tested, though just 0.1 from its
        // previous place: small moves add up.
        Move(1, 0.75f, 0);
        Update(0.3f);
        Assert.Equal(["stay 11 1"], TakeReports());
    }

    /// <summary>
    /// The middle line of the turned wall lies on x = 0, so the foot keeps the role's z of 0.4 and
    /// the offset is its x of 0.3. The foot's height is 1, not the wall's centre height of 1.5.
    /// </summary>
    [Fact]
    public void The_stay_report_gives_the_foot_on_the_wall_middle_line_and_the_offset_from_it()
    {
        AddWall(11, 0, 0, angle: 90f, width: 2f, depth: 0.5f); // its width now runs along z
        Role(1, 0.3f, 0.4f);
        Assert.Equal(0f, Report(1, "cx"), 4);
        Assert.Equal(1f, Report(1, "cy"), 4);
        Assert.Equal(0.4f, Report(1, "cz"), 4);
        Assert.Equal(0.3f, Report(1, "ox"), 4);
        Assert.Equal(0f, Report(1, "oz"), 4);
        Assert.Equal(["stay 11 1"], TakeReports());
    }

    /// <summary>
    /// One wall is recorded per role, so the new stay replaces the old record without an exit. A
    /// recorded wall of 0 means none.
    /// </summary>
    [Fact]
    public void Passing_from_one_wall_into_another_reports_only_the_new_stay_and_leaving_reports_the_exit()
    {
        AddWall(11, 0, 0);
        AddWall(12, 2.2f, 0);
        Role(1, 0, 0);
        TakeReports();
        Move(1, 2.2f, 0);
        Update(0.3f);
        Assert.Equal(["stay 12 1"], TakeReports());
        Move(1, 6, 0);
        Update(0.3f);
        Assert.Equal(["exit 12 1"], TakeReports());
        Assert.Equal(0, Walls.GetRecordedWall(1));
    }

    [Fact]
    public void Hiding_a_touching_role_reports_its_exit_at_once_and_rearms_the_sweep()
    {
        AddWall(11, 0, 0);
        Role(1, 0, 0);
        Role(2, 10, 0);
        // With two roles this update leaves the sweep half done at index 1, which makes the reset
        // to 0 visible.
        Update(0.3f);
        TakeReports();
        Walls.TempRemoveRoleCollider(1);
        Assert.Equal(["exit 11 1"], TakeReports());
        Assert.Equal(0, Walls.CheckIndex);
        Assert.Equal(0.2f, Walls.CheckInterval);
        Assert.Equal([2], Walls.RoleIds!);
        Walls.TempAddRoleCollider(1); // back: tested at once
        Assert.Equal(["stay 11 1"], TakeReports());
        Assert.True(Walls.HasRole(1));
    }

    /// <summary>
    /// Removing a wall leaves the role's record of it in place. The move of 0.3 passes the 0.2
    /// threshold, so the role is tested again and the exit names the removed wall.
    /// </summary>
    [Fact]
    public void Removing_the_wall_under_a_standing_role_reports_nothing_until_it_moves()
    {
        AddWall(11, 0, 0);
        Role(1, 0, 0);
        TakeReports();
        Walls.RemoveWallCollider(11);
        Update(0.3f);
        Assert.Empty(TakeReports());
        Move(1, 0.3f, 0);
        Update(0.3f);
        Assert.Equal(["exit 11 1"], TakeReports());
    }

    /// <summary>
    /// Two roles are needed: a started sweep then rests at index 1, while a single role would bring
    /// it back to 0 in the same update.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.01f, 1)] // the next update starts a sweep
    [InlineData(0f, 0.15f, 0)]   // a full period is waited for again
    public void The_check_interval_sets_the_time_gathered_towards_the_next_sweep(float interval, float dt, int index)
    {
        Role(1, 10, 0);
        Role(2, 20, 0);
        Update(0.3f);
        Update(0.01f); // the first sweep ends
        Walls.SetCheckInterval(interval);
        Update(dt);
        Assert.Equal(index, Walls.CheckIndex);
    }

    /// <summary>
    /// The origin lies inside the wall, so using it for the missing entity would show up as a stay
    /// report.
    /// </summary>
    [Fact]
    public void A_role_without_its_view_entity_is_not_tested_at_the_origin()
    {
        AddWall(11, 0, 0);
        Walls.AddRoleCollider(true, 99, Vector3.Zero, 1f, 2f, 0.5f);
        Update(0.3f);
        Assert.Empty(TakeReports());
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Either duplicate would cause contact if accepted: a radius of 9 reaches the wall at (5, 5),
    /// and the second wall covers the role at the origin.
    /// </summary>
    [Fact]
    public void Duplicates_and_unknown_roles_are_logged_and_ignored()
    {
        Role(1, 0, 0);
        Walls.AddRoleCollider(true, 1, Vector3.One, 1f, 2f, 9f);
        AddWall(11, 5, 5);
        AddWall(11, 0, 0);
        Walls.CheckCollider(42, true);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "WallCollisionManager.AddRoleCollider 已经存在数据 entityId:1");
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "WallCollisionManager.AddWallCollider 已经存在数据 entityId:11");
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "WallCollisionManager.CheckCollider 实体不存在碰撞体，实体id:42");
        Assert.Empty(TakeReports()); // the first wall (far away) was kept
    }

    /// <summary>
    /// The role stands on the wall, so hiding it before OnDestroy would have reported an exit.
    /// </summary>
    [Fact]
    public void After_closing_removals_do_nothing_and_report_nothing()
    {
        AddWall(11, 0, 0);
        Role(1, 0, 0);
        TakeReports();
        Walls.OnDestroy();
        Walls.RemoveRoleCollider(1);
        Walls.TempRemoveRoleCollider(1);
        Walls.RemoveWallCollider(11);
        Assert.False(Walls.IsOpen);
        Assert.Empty(TakeReports()); // the callbacks were released as well
    }
}
