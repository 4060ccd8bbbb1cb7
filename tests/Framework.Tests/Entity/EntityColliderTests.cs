/*
 * Tests how an entity's colliders follow its kind, its model and its visibility. A role is
 * registered with the wall checks as a cylinder sized by the logic entity of the same id, and an
 * air wall as a box taken from its model and resized by ModifyColliderSize. Both need the model,
 * so a kind or size set earlier is kept and applied on arrival. The last tests cover the camera
 * obstruction collider, whose shape comes from a Lua function that CapsuleData replaces. The
 * constructor and Dispose frame each test with a fresh logic entity manager.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Physics;
using GameFramework;

namespace Framework.Tests.Entity;

/// <summary>Entities join the wall checks: roles with their logic twin's cylinder, air walls with their model's box.</summary>
public class EntityColliderTests : EntityWorldTestBase
{
    public EntityColliderTests() => LogicEntityManager.Instance.OnCreate();

    /// <summary>
    /// Looks the instance up on every use, because Dispose destroys it; a stored reference would
    /// outlive its test.
    /// </summary>
    private static WallCollisionManager Walls => WallCollisionManager.Instance;

    /// <summary>
    /// Call this before the role can register, that is, before both its kind is set and its model
    /// is there. Without a twin the role is refused with a warning.
    /// </summary>
    private static void Twin(int id, float radius = 0.4f, float height = 1.8f)
    {
        var twin = LogicEntityManager.Instance.AddEntity(id, false)!;
        twin.SetCollisionRadius(radius);
        twin.SetCollisionHeight(height);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_role_set_before_its_model_registers_on_arrival_with_the_model_shown_or_not(bool active)
    {
        Twin(1);
        var e = Add(1, sync: false);
        e.SetEntityColliderType((int)EntityColliderType.Role);
        e.SetActive(active);
        e.UpdatePosition(2, 0, 3);
        e.SetParentToRoleNode();
        Assert.False(Walls.HasRole(1));
        StepUntil(() => e.IsAllLoadEnd());
        var cylinder = Walls.GetRoleCollider(1)!;
        Assert.Equal((0.4f, 1.8f, 1f), (cylinder.GetRadius(), cylinder.m_Height, cylinder.m_CenterY));
        Assert.Equal(new Vector3(2, 0, 3), cylinder.m_Pos);
        // A hidden role still has its collider, as the lines above check, but its id is missing
        // from RoleIds, the list of roles taking part.
        Assert.Equal(active, Walls.RoleIds!.Contains(1));
    }

    [Fact]
    public void A_role_set_and_cleared_before_the_model_registers_nothing()
    {
        Twin(1);
        var e = Add(1, sync: false);
        e.SetEntityColliderType((int)EntityColliderType.Role);
        // Clearing the kind must also cancel the registration that was waiting for the model, or
        // the arrival would still add the role.
        e.SetEntityColliderType((int)EntityColliderType.None);
        e.SetParentToRoleNode();
        StepUntil(() => e.IsAllLoadEnd());
        Assert.False(Walls.HasRole(1));
    }

    [Fact]
    public void A_role_without_a_logic_twin_is_not_registered()
    {
        LogUtil.m_ShowLog = true;
        var e = Add(1);
        e.SetParentToRoleNode();
        e.SetEntityColliderType((int)EntityColliderType.Role);
        Assert.False(Walls.HasRole(1));
        Assert.True(HasLog(LogLevel.Warning, "BaseEntity.TryAddWallCollider 找不到逻辑实体 entityId:1"));
    }

    [Fact]
    public void Hiding_a_role_takes_it_out_of_the_checks_and_removing_it_unregisters_it()
    {
        Twin(1);
        var e = Add(1);
        e.SetParentToRoleNode();
        e.SetEntityColliderType((int)EntityColliderType.Role);
        Assert.Equal([1], Walls.RoleIds!);
        e.SetActive(false);
        Assert.Empty(Walls.RoleIds!);
        // Hiding only takes the id out of RoleIds. The collider stays registered, so showing the
        // role again needs no new registration.
        Assert.True(Walls.HasRole(1));
        e.SetActive(true);
        Assert.Equal([1], Walls.RoleIds!);
        Mgr.RemoveEntity(1);
        Assert.False(Walls.HasRole(1));
        Assert.Empty(Walls.RoleIds!);
    }

    [Fact]
    public void An_air_wall_registers_its_model_box_and_a_new_size_replaces_it()
    {
        var e = Add(1);
        e.SetParentToSceneObjNode();
        e.UpdatePosition(4, 0, 5);
        e.UpdateFace(30);
        var model = e.GetModelTransform(out _)!;
        // The box is added by hand, as the sample model has none, and it must be there before
        // ModifyColliderSize looks for it.
        var box = model.SceneObject.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1.5f, 0);
        model.LocalScale = new Vector3(1, 2, 1);
        e.SetEntityColliderType((int)EntityColliderType.AirWall);
        Assert.Null(Walls.GetWallCollider(1)); // setting the kind registers nothing by itself

        e.ModifyColliderSize(2, 3, 4);
        Assert.Equal(new Vector3(2, 3, 4), box.Size);
        var wall = Walls.GetWallCollider(1)!;
        // The registered size is the box size times the model scale: (2, 3, 4) with (1, 2, 1)
        // gives (2, 6, 4). The centre height below is the box's own 1.5, not multiplied by the
        // scale.
        Assert.Equal(new Vector3(2, 6, 4), wall.GetSize());
        Assert.Equal(1.5f, wall.m_CenterY);
        Assert.Equal(30f, wall.GetAngle(), 3);
        Assert.Equal(4f, wall.m_Pos.X, 4);

        // A new size replaces the wall registered with the old one.
        e.ModifyColliderSize(1, 1, 1);
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(new Vector3(1, 2, 1), Walls.GetWallCollider(1)!.GetSize());
        // This error would appear if the new wall were added while the old one was still
        // registered under the same id.
        Assert.False(HasLog(LogLevel.Error, "WallCollisionManager.AddWallCollider 已经存在数据 entityId:1"));
        Assert.Same(box, e.GetCollider());

        Mgr.RemoveEntity(1);
        Assert.Null(Walls.GetWallCollider(1));
    }

    [Fact]
    public void An_air_wall_sized_before_its_model_applies_the_size_on_arrival_and_reports_a_missing_box()
    {
        var e = Add(1, sync: false);
        e.SetEntityColliderType((int)EntityColliderType.AirWall);
        e.ModifyColliderSize(2, 2, 2);
        // The last size wins: while the model is absent, only (3, 3, 3) is kept on the shape.
        e.ModifyColliderSize(3, 3, 3);
        Assert.Equal(new Vector3(3, 3, 3), e.GetBaseShape()!.m_CollideSize);
        e.SetParentToSceneObjNode();
        StepUntil(() => e.IsAllLoadEnd());
        Assert.Null(Walls.GetWallCollider(1));
        // The sample hero has no box: one report, however often it was resized while loading.
        Assert.Equal(1, Logged.Count(l => l.Text == "请策划检查,阻挡墙没有添加碰撞组件。 资源id:" + Hero));
    }

    [Fact]
    public void Changing_the_kind_takes_the_old_registration_out_of_the_wall_checks()
    {
        Twin(1);
        var e = Add(1);
        e.SetParentToRoleNode();
        e.SetEntityColliderType((int)EntityColliderType.Role);
        Assert.True(Walls.HasRole(1));
        e.SetEntityColliderType((int)EntityColliderType.None);
        Assert.False(Walls.HasRole(1));
        Assert.Empty(Walls.RoleIds!);

        var model = e.GetModelTransform(out _)!;
        model.SceneObject.AddComponent<BoxCollider>();
        e.SetEntityColliderType((int)EntityColliderType.AirWall);
        e.ModifyColliderSize(1, 1, 1);
        Assert.NotNull(Walls.GetWallCollider(1));
        // Going straight from one kind to the other, without None between, must remove the wall
        // and add the role in the same call. It works because the twin and the model are already
        // there.
        e.SetEntityColliderType((int)EntityColliderType.Role);
        Assert.Null(Walls.GetWallCollider(1));
        Assert.True(Walls.HasRole(1));
        Mgr.RemoveEntity(1);
        Assert.False(Walls.HasRole(1));
    }

    /// <summary>
    /// Replaces the lookup in the loaded Lua module, so the same data comes back for any id. The
    /// text is pasted in as a Lua expression, and the module must already be loaded, since indexing
    /// a nil entry would raise an error.
    /// </summary>
    private void CapsuleData(string lua) => Env.DoString("local M = package.loaded['utils/callLuaUtils']\nfunction M.GetCapsuleColliderData(id) return " + lua + " end");

    /// <summary>
    /// A capsule has an axis and no free rotation, so only right angles fit: none keeps Y (1), 90
    /// about X gives Z (2) and 90 about Z gives X (0). An angle such as 45 is logged as an error
    /// and ends up on axis 0.
    /// </summary>
    [Theory]
    [InlineData("0, 0, 90", 0, false)]
    [InlineData("0, 0, 0", 1, false)]
    [InlineData("90, 0, 0", 2, false)]
    [InlineData("0, 0, 45", 0, true)]
    public void The_camera_obstruction_capsule_takes_its_axis_from_the_rotation(string rotation, int axis, bool logged)
    {
        CapsuleData("{ TrackType = 'SphereTrack', Position = { 0, 1, 0 }, Radius = 0.5, Height = 2, Rotation = { " + rotation + " } }");
        var e = Add(1, sync: false);
        e.AddCameraObstruct();
        e.SetParentToRoleNode();
        StepUntil(() => e.IsAllLoadEnd());
        var capsule = e.GetModelTransform(out _)!.SceneObject.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.5f, 2f, axis, new Vector3(0, 1, 0)), (capsule.Radius, capsule.Height, capsule.Direction, capsule.Center));
        Assert.Equal(logged, HasLog(LogLevel.Error, "视线遮挡的胶囊体方向设置错误，请策划检查：1，X 0，Y 0，Z 45"));
    }

    [Fact]
    public void A_capsule_without_radius_adds_nothing_and_a_box_replaces_another_kind()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        var model = e.GetModelTransform(out _)!.SceneObject;
        var old = model.AddComponent<CapsuleCollider>();
        CapsuleData("{ TrackType = 'SphereTrack', Position = { 0, 1, 0 }, Radius = 0 }");
        e.AddCameraObstruct();
        // A radius of 0 means there is nothing to add, and the collider already on the model must
        // survive that call.
        Assert.Same(old, model.GetComponent<Collider>());
        CapsuleData("{ TrackType = 'Box', Position = { 0, 1, 0 }, Scale = { 2, 3, 4 } }");
        e.AddCameraObstruct();
        var box = Assert.IsType<BoxCollider>(model.GetComponent<Collider>());
        Assert.Equal((new Vector3(2, 3, 4), new Vector3(0, 1, 0)), (box.Size, box.Center));
        // The old capsule has to be destroyed at once and not merely disabled, since
        // GetComponent<Collider> above must find the box.
        Assert.True(EngineObject.IsNull(old));
    }

    public override void Dispose()
    {
        // The logic entities go before the base tear-down and the wall manager after it, so no
        // registration is carried into the next test.
        LogicEntityManager.Instance.OnDestroy();
        LogicEntityManager.DestroyInstance();
        base.Dispose();
        WallCollisionManager.DestroyInstance();
    }
}
