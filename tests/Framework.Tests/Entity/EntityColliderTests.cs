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

    private static WallCollisionManager Walls => WallCollisionManager.Instance;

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
        Assert.Equal(active, Walls.RoleIds!.Contains(1));
    }

    [Fact]
    public void A_role_set_and_cleared_before_the_model_registers_nothing()
    {
        Twin(1);
        var e = Add(1, sync: false);
        e.SetEntityColliderType((int)EntityColliderType.Role);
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
        Assert.True(Walls.HasRole(1));
        e.SetActive(true);
        Assert.Equal([1], Walls.RoleIds!);
        Mgr.RemoveEntity(1);
        Assert.False(Walls.HasRole(1));
        Assert.Empty(Walls.RoleIds!);
    }

    [Fact]
    public void An_air_wall_registers_its_model_box_once_however_often_it_is_resized()
    {
        var e = Add(1);
        e.SetParentToSceneObjNode();
        e.UpdatePosition(4, 0, 5);
        e.UpdateFace(30);
        var model = e.GetModelTransform(out _)!;
        var box = model.SceneObject.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1.5f, 0);
        model.LocalScale = new Vector3(1, 2, 1);
        e.SetEntityColliderType((int)EntityColliderType.AirWall);
        Assert.Null(Walls.GetWallCollider(1)); // setting the kind registers nothing by itself

        e.ModifyColliderSize(2, 3, 4);
        Assert.Equal(new Vector3(2, 3, 4), box.Size);
        var wall = Walls.GetWallCollider(1)!;
        Assert.Equal(new Vector3(2, 6, 4), wall.GetSize());
        Assert.Equal(1.5f, wall.m_CenterY);
        Assert.Equal(30f, wall.GetAngle(), 3);
        Assert.Equal(4f, wall.m_Pos.X, 4);

        e.ModifyColliderSize(1, 1, 1);
        Assert.Equal(Vector3.One, box.Size);
        Assert.Same(wall, Walls.GetWallCollider(1));
        Assert.True(HasLog(LogLevel.Error, "WallCollisionManager.AddWallCollider 已经存在数据 entityId:1"));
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
        e.ModifyColliderSize(3, 3, 3);
        Assert.Equal(new Vector3(3, 3, 3), e.GetBaseShape()!.m_CollideSize);
        e.SetParentToSceneObjNode();
        StepUntil(() => e.IsAllLoadEnd());
        Assert.Null(Walls.GetWallCollider(1));
        // The sample hero has no box: one report, however often it was resized while loading.
        Assert.Equal(1, Logged.Count(l => l.Text == "请策划检查,阻挡墙没有添加碰撞组件。 资源id:" + Hero));
    }

    public override void Dispose()
    {
        LogicEntityManager.Instance.OnDestroy();
        LogicEntityManager.DestroyInstance();
        base.Dispose();
        WallCollisionManager.DestroyInstance();
    }
}
