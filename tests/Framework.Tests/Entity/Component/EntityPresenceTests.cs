/*
 * Checks features that tie an entity to bones, its own or those of other entities, and that may be
 * requested before the models exist. The tests add entities with synchronous or delayed loading,
 * issue the request, step the loop until the awaited model arrives, and then read the component on
 * the effect model or the logged error. Bones are found by socket name in the socket file named by
 * the inherited Sockets value. A request whose model is pending has to wait, while one whose model
 * is there but lacks the bone or component is reported.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Entity.Component;

/// <summary>A line component of an effect model, for the tests.</summary>
public sealed class TestLine : LighteningBase
{
    /// <summary>
    /// Exposes the base class's HasPoints to the tests, which use it to tell a line that is joined
    /// from one still waiting.
    /// </summary>
    public bool Joined => HasPoints;
}

/// <summary>Line effects between two entities, the bone-following particle, foot interaction and aim IK lookups.</summary>
public class EntityPresenceTests : AttachmentTestBase
{
    /// <summary>
    /// With sync false the entity comes back still loading; the caller has to step the loop before
    /// touching its model.
    /// </summary>
    private BaseEntity Placed(int id, bool sync = true)
    {
        var e = Add(id, sync: sync);
        e.SetParentToRoleNode();
        return e;
    }

    [Fact]
    public void A_line_between_two_loading_entities_joins_their_bones_when_the_last_model_arrives()
    {
        var fx = Placed(1);
        var line = fx.GetModelTransform(out _)!.SceneObject.AddComponent<TestLine>();
        var a = Placed(2, sync: false);
        // Entity 3 gets no parent until later, so entity 2 finishes first and the line has to go
        // on waiting with one end ready.
        var b = Add(3, sync: false);
        fx.AddLineEffect(2, "hand", 3, "back");
        Assert.False(line.Joined);
        StepUntil(() => a.IsAllLoadEnd());
        Assert.False(line.Joined);
        b.SetParentToRoleNode();
        StepUntil(() => b.IsAllLoadEnd());
        Assert.True(line.Joined);
        Assert.Same(a.GetBoneNode(Sockets, "hand", out _)!.SceneObject, line.startPoint);
        Assert.Same(b.GetBoneNode(Sockets, "back", out _)!.SceneObject, line.endPoint);

        fx.RemoveLineEffect();
        // Removal clears the start point while the end point stays set, so a null end cannot be
        // used as the sign of a removed line.
        Assert.Null(line.startPoint);
        Assert.NotNull(line.endPoint);
    }

    /// <summary>
    /// In each case one end names a bone that the hero's sockets lack and the other end is valid,
    /// so the message shows which end was looked up in vain.
    /// </summary>
    [Theory]
    [InlineData(2, "nose", 3, "hand", "添加连线特效失败 找不到连线起点目标挂点 SocketFileName:hero_sockets BoneName:nose")]
    [InlineData(2, "hand", 3, "nose", "添加连线特效失败 找不到连线结束目标挂点 SocketFileName:hero_sockets BoneName:nose")]
    public void A_missing_end_of_the_line_is_reported_start_first(int start, string startBone, int end, string endBone, string message)
    {
        var fx = Placed(1);
        var line = fx.GetModelTransform(out _)!.SceneObject.AddComponent<TestLine>();
        Placed(2);
        Placed(3);
        fx.AddLineEffect(start, startBone, end, endBone);
        Assert.True(HasLog(LogLevel.Error, message));
        Assert.False(line.Joined);
    }

    [Fact]
    public void A_line_to_an_entity_that_is_not_registered_waits()
    {
        var fx = Placed(1);
        var line = fx.GetModelTransform(out _)!.SceneObject.AddComponent<TestLine>();
        Placed(2);
        // Id 9 was never added. That counts as not there yet rather than as a failure, hence
        // neither a join nor an error.
        fx.AddLineEffect(2, "hand", 9, "hand");
        Assert.False(line.Joined);
        Assert.False(HasLog(LogLevel.Error, "添加连线特效失败"));
    }

    [Fact]
    public void A_model_without_line_components_is_reported()
    {
        var fx = Placed(1);
        Placed(2);
        // Both bones exist, so the missing line component on entity 1 is the one thing left to
        // report.
        fx.AddLineEffect(2, "hand", 2, "back");
        Assert.True(HasLog(LogLevel.Error, "添加连线特效失败 找不到LightningChain脚本 1"));
    }

    [Fact]
    public void A_released_entity_leaves_no_line_wait_on_the_models_it_waited_for()
    {
        var fx = Placed(1);
        fx.GetModelTransform(out _)!.SceneObject.AddComponent<TestLine>();
        var a = Placed(2, sync: false);
        fx.AddLineEffect(2, "hand", 2, "back");
        // Entity 1 is released while its line still waits for entity 2. If the wait survived, the
        // arrival of entity 2 would run it on the pooled object, now entity 4, whose model has no
        // line component, and log the error checked for below.
        Mgr.RemoveEntity(1);
        var reused = Placed(4); // the pooled entity serves another id now
        StepUntil(() => a.IsAllLoadEnd());
        Assert.False(HasLog(LogLevel.Error, "添加连线特效失败"));
        // Confirms that the pool really handed back the same object; without that the test would
        // not cover reuse.
        Assert.Same(fx, reused);
    }

    [Fact]
    public void The_particle_follows_the_bone_of_another_entity_or_reports_a_missing_bone()
    {
        var fx = Placed(1);
        var hero = Placed(2);
        // The failing request comes first and the valid one follows on the same entity, so a
        // missing bone must not block a later target.
        fx.SetParticleFollowTarget(2, "nose");
        Assert.True(HasLog(LogLevel.Error, "添加特效跟随目标组件失败，找不到挂点！ bone:nose"));
        fx.SetParticleFollowTarget(2, "hand");
        var follow = fx.GetModelTransform(out _)!.SceneObject.GetComponent<ParticleFollowTarget>()!;
        Assert.Same(hero.GetBoneNode(Sockets, "hand", out _), follow.target);
    }

    [Fact]
    public void Foot_data_set_before_the_model_is_applied_on_arrival_and_again_on_later_loads_without_doubling()
    {
        var e = Add(1, sync: false);
        // The left name resolves and the right one does not, so a single foot is expected in the
        // list and one error for the other.
        e.SetInteractionData(1, "hand", "missing", 0.2f, 0.1f, null);
        e.SetParentToRoleNode();
        StepUntil(() => e.IsAllLoadEnd());
        var info = e.GetBaseShape()!.GetMapInteractionInfo(false)!;
        Assert.Single(info.m_FootList);
        Assert.True(HasLog(LogLevel.Error, "初始化脚底交互失败，找不到右脚挂点 SocketFileName:hero_sockets FootBoneName:missing"));
        // Loading a piece runs the arrival handling again. The list must still hold one foot,
        // which shows that the data is rebuilt or skipped and not appended.
        e.AddPiece(SwordRes, false);
        StepUntil(() => e.GetPieceShapeById(SwordRes)?.m_LoadResState == LoadResState.LoadDone);
        Assert.Single(info.m_FootList);
        e.SetInteractionActive(false);
        Assert.False(info.m_IsActive);
    }

    [Fact]
    public void Aim_IK_needs_the_model_and_its_component_and_says_which_is_missing()
    {
        var e = Add(1, sync: false);
        Assert.Null(e.GetAimIKComp());
        Assert.True(HasLog(LogLevel.Error, "设置IKTarget失败，m_Shape.m_ModelTransform == null！"));
        // Data given before the model is kept and tried again on arrival. The model has no aim
        // component, so the second error appears, yet the position stays stored on the entity.
        e.SetAimIKData(1, 2, 3);
        e.SetParentToRoleNode();
        StepUntil(() => e.IsAllLoadEnd());
        Assert.True(HasLog(LogLevel.Error, "设置IKTarget失败，未挂载AimIK脚本！"));
        Assert.Equal(new Vector3(1, 2, 3), e.m_IKPinPosition);
    }

    [Fact]
    public void Shakes_and_bone_chains_do_nothing_on_a_model_without_them()
    {
        var e = Placed(1);
        Assert.False(e.HasShakeBone());
        e.ShakeAtPoint(0, 0, 0);
        e.EnableDynamicBone(true);
        var model = e.GetModelTransform(out _)!;
        e.StartModelShake(0.1f, 0f, 0.1f, 0.2f, 0.1f, 10);
        // The shake is marked as started, but no frame has run since, so the model has not moved
        // from its local origin.
        Assert.True(e.GetBaseShape()!.GetModelShakeInfo(false)!.m_IsMove);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
    }
}
