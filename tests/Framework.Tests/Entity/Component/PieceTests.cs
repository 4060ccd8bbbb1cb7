/*
 * Checks how pieces are hung on an entity's sockets, and how a spring mover drags a piece behind
 * its socket. The piece tests add an entity, request pieces by resource id, step the loop until
 * their models are loaded, and then inspect parents, positions and the piece dictionary. A socket
 * may lie on the main model or on another piece, so the carrier has to be added first. Spring
 * pieces leave the socket hierarchy and are moved by a component on the pooled model. The second
 * class drives that component alone on two bare nodes, with fixed 0.1 s frames that make speeds
 * and distances predictable.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Entity.Component;

public class PieceTests : AttachmentTestBase
{
    private BaseEntity Placed(int id = 1)
    {
        var e = Add(id);
        e.SetParentToRoleNode();
        return e;
    }

    /// <summary>
    /// Needs at least one AddPiece call before it: the component must exist, and over an empty
    /// dictionary All is true at once, so nothing would be waited for.
    /// </summary>
    private void LoadPieces(BaseEntity e) => StepUntil(() => e.GetPieceComponent()!.GetPieceDict()!.Values.All(p => p.m_Shape!.m_LoadResState == LoadResState.LoadDone));

    [Fact]
    public void A_piece_hangs_on_its_socket_once_per_id_and_joins_the_shape_list()
    {
        var e = Placed();
        e.AddPiece(SwordRes, false);
        // The repeated id is ignored, which the single dictionary entry below confirms.
        e.AddPiece(SwordRes, false);
        LoadPieces(e);
        var pieces = e.GetPieceComponent()!.GetPieceDict()!;
        Assert.Single(pieces);
        var sword = e.GetPieceShapeById(SwordRes)!;
        Assert.Same(sword, e.GetShapeBySocketPieceId(40));
        Assert.Same(e.GetBaseShape()!.GetBoneNode(Sockets, "hand", out _), sword.m_Transform!.Parent);
        // The socket node takes the hand's position during the frame, so the world positions are
        // compared after it.
        Frame();
        var hand = e.GetModelTransform(out _)!.Find("Bip001/Spine/Hand")!;
        Assert.True(MathEx.Approximately(hand.Position, sword.m_Transform.Position));
        Assert.Equal([e.GetBaseShape()!, sword], e.GetAllShape()!);
        Assert.True(Shown(sword));
    }

    [Fact]
    public void A_piece_on_a_socket_of_a_missing_carrier_is_refused_until_the_carrier_is_added()
    {
        var e = Placed();
        // The gem's socket depends on a piece in slot 40, which is empty here. The request is
        // dropped, not queued, so the gem has to be asked for again once the sword is there.
        e.AddPiece(GemRes, false);
        Assert.True(HasLog(LogLevel.Error, "PieceComponent.AddPiece entityId:1 找不到挂件4002，需要的挂点tip依赖的挂件40"));
        Assert.Null(e.GetPieceShapeById(GemRes));
        e.AddPiece(SwordRes, false);
        e.AddPiece(GemRes, false);
        // The gem is accepted although the sword is still loading: the carrier has to be added,
        // not loaded.
        LoadPieces(e);
        Frame();
        var gem = e.GetPieceShapeById(GemRes)!;
        var sword = e.GetPieceShapeById(SwordRes)!;
        // The "tip" socket lies on the sword's model, at its Tip node.
        Assert.Same(sword.GetBoneNode(Sockets, "tip", out _), gem.m_Transform!.Parent);
        Assert.True(MathEx.Approximately(sword.m_ModelTransform!.Find("Tip")!.Position, gem.m_Transform.Position));
    }

    [Fact]
    public void Removing_a_piece_takes_out_only_the_slot_it_fills()
    {
        var e = Placed();
        e.AddPiece(SwordRes, false);
        e.AddPiece(4003, false); // the same slot 40: created, but the slot stays the sword's
        Assert.True(HasLog(LogLevel.Warning, "请策划检查，同时生成了相同挂点的挂件：4003"));
        // Removal must compare the piece with the one in the slot. Clearing slot 40 by number
        // alone would cut off the sword, which still fills it.
        e.RemovePiece(4003);
        Assert.Same(e.GetPieceShapeById(SwordRes), e.GetShapeBySocketPieceId(40));
        e.AddPiece(GemRes, false);
        e.RemovePiece(SwordRes); // the carrier goes with its slot; what hangs on it stays listed
        Assert.Null(e.GetShapeBySocketPieceId(40));
        Assert.NotNull(e.GetPieceShapeById(GemRes));
        // Removing an id that was never added must pass without an exception.
        e.RemovePiece(12345);
    }

    [Fact]
    public void A_piece_added_while_the_entity_loads_delays_its_appearance_and_a_removal_counts_it_off()
    {
        var e = Add(1, sync: false);
        e.SetParentToRoleNode();
        e.AddPiece(SwordRes, false);
        // Two loads are pending, the main model and the sword. The removal must take the sword off
        // this count, or IsAllLoadEnd would never be reached and the wait below would fail.
        Assert.Equal(2, e.WaitActiveCount);
        e.RemovePiece(SwordRes);
        StepUntil(() => e.IsAllLoadEnd());
        var f = Add(2, sync: false);
        f.SetParentToRoleNode();
        var loaded = new List<int>();
        // Registered before AddPiece, so the finish of the sword's load cannot be missed.
        f.GetPieceComponent()!.AddPieceLoadFinishCb(loaded.Add);
        f.AddPiece(SwordRes, false);
        StepUntil(() => f.IsAllLoadEnd());
        Assert.Equal([SwordRes], loaded);
        Assert.True(Shown(f.GetPieceShapeById(SwordRes)!));
    }

    /// <summary>
    /// Entity scale and piece scale are both 2. Without follow-scale the root stays at world scale
    /// 2 under a socket of scale 2, so its local scale is 2 / 2 = 1. With it the local scale is 2
    /// and the world scale 2 x 2 = 4.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 2f)]
    public void The_piece_scale_is_its_world_scale_or_its_scale_under_the_socket(bool followScale, float expected)
    {
        var e = Placed();
        e.SetLocalScale(2f, 2f, 2f);
        e.GetBaseShape()!.GetBoneNode(Sockets, "big", out _); // the socket takes the hand's world scale 2 in the late step
        Frame();
        e.AddPiece(4012, followScale);
        LoadPieces(e);
        Frame();
        var root = e.GetPieceShapeById(4012)!.m_Transform!;
        // Without follow-scale the root keeps the world scale it was made with (the piece scale 2);
        // with it the piece scale is its scale under the socket, and the socket's scale applies on top.
        Assert.Equal(followScale ? 2f * 2f : 2f, root.LossyScale.X, 3);
        Assert.Equal(expected, root.LocalScale.X, 3);
    }

    [Fact]
    public void A_spring_piece_leaves_the_socket_and_chases_it_and_stops_when_removed()
    {
        var e = Placed();
        e.AddPiece(4010, false);
        LoadPieces(e);
        var shape = e.GetPieceShapeById(4010)!;
        var mover = shape.GetCacheGameObject()!.GetPieceMoveInfo(false)!.GetPieceMove() as SpringPieceMove;
        Assert.NotNull(mover);
        // The piece hangs under the shared item node. As a child of the socket it would move
        // rigidly with the hand and could not lag.
        Assert.Same(Node("ItemNode"), shape.m_Transform!.Parent);
        Assert.Equal(2f, mover!.m_MaxMoveSpeed, 4);
        Frame(0.1);
        // Moves the entity 10 units in one go, far more than the piece can cover in the frames
        // that follow.
        e.UpdatePosition(10f, 0f, 0f);
        Frame(0.1); // the socket follows in the late step
        var hand = e.GetModelTransform(out _)!.Find("Bip001/Spine/Hand")!;
        var gaps = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            Frame(0.1);
            gaps.Add(Vector3.Distance(hand.Position, shape.m_Transform.Position));
        }
        Assert.True(gaps.Zip(gaps.Skip(1)).All(p => p.Second < p.First)); // lagging, closing in
        // The top speed is 2 units per second, so in the six frames since the jump the piece
        // covers at most 1.2 of the 10 units.
        Assert.True(gaps[^1] > 8f);
        var model = shape.m_ModelTransform!.SceneObject;
        e.RemovePiece(4010);
        // The mover outlives the removal, so it has to stop following; otherwise it would keep
        // moving a piece that is gone.
        Assert.False(mover.IsFollowing);
        // The mover stays on the pooled model and binds again for the next piece that takes it.
        e.AddPiece(4010, false);
        LoadPieces(e);
        Assert.Same(model, e.GetPieceShapeById(4010)!.m_ModelTransform!.SceneObject);
        Assert.Same(mover, model.GetComponent<SpringPieceMove>());
        // Reuse must find the mover already on the model. Adding another with each use would leave
        // several movers pulling at one node.
        Assert.Single(model.GetComponents<SpringPieceMove>());
        Assert.True(mover.IsFollowing);
        // A new binding starts at the socket, not at the place where the previous piece was left.
        Assert.True(MathEx.Approximately(hand.Position, e.GetPieceShapeById(4010)!.m_Transform!.Position));
    }

    [Fact]
    public void A_spring_piece_whose_model_arrives_before_the_main_model_binds_once_the_main_model_is_there()
    {
        var warm = Placed(9);
        warm.AddPiece(4010, false);
        LoadPieces(warm);
        Mgr.RemoveEntity(9); // the sword model now waits in the pool, ready at once
        var e = Add(1, sync: false);
        e.SetParentToRoleNode();
        e.AddPiece(4010, false);
        var shape = e.GetPieceShapeById(4010)!;
        // The piece is complete while the main model, which owns the socket, is still missing, so
        // the mover cannot bind yet. Binding has to be made up when the main model arrives.
        Assert.Equal(LoadResState.LoadDone, shape.m_LoadResState);
        StepUntil(() => e.IsAllLoadEnd());
        Assert.Same(Node("ItemNode"), shape.m_Transform!.Parent);
        Assert.True(shape.GetCacheGameObject()!.GetPieceMoveInfo(false)!.GetPieceMove()!.IsFollowing);
    }

    [Fact]
    public void Piece_animation_requests_reach_the_piece_player_and_an_unknown_piece_warns()
    {
        LogUtil.m_ShowLog = true;
        var e = Placed();
        e.AddPiece(SwordRes, false);
        e.PiecePlayAnimation(SwordRes, "swing", 0.1f);
        // No load is awaited after AddPiece, so the request is read from the player's record and
        // not from a running animator.
        Assert.Equal("swing", e.GetPieceShapeById(SwordRes)!.GetAnimPlay()!.m_RecordAnimName);
        e.PiecePlayAnimation(77, "swing", 0.1f);
        Assert.True(HasLog(LogLevel.Warning, "PieceComponent.PlayAnimator 不存在挂件 entityId:1 pieceId:77 animaName:swing"));
        e.SetPieceActive(SwordRes, false);
        Assert.False(e.GetPieceShapeById(SwordRes)!.IsActiveRequested);
    }
}

/// <summary>The spring motion itself, on two bare nodes under the manual clock.</summary>
public class SpringPieceMoveTests : FrameworkTestBase
{
    /// <summary>
    /// The mover sits on a child of the node it moves, as a model does under its piece root.
    /// InitInfo comes before BeginFollowSocket, so the limits are set when following begins.
    /// </summary>
    private static (Transform Socket, Transform Moved, SpringPieceMove Mover) Rig(float maxMove, float moveTime, float maxTurn, float turnTime)
    {
        var socket = new SceneObject("socket").Transform;
        var moved = new SceneObject("piece").Transform;
        var mover = new SceneObject("model").AddComponent<SpringPieceMove>();
        mover.Transform.SetParent(moved, false);
        mover.InitInfo(maxMove, moveTime, maxTurn, turnTime);
        mover.BeginFollowSocket(socket, moved);
        return (socket, moved, mover);
    }

    /// <summary>
    /// The limit 200 is in hundredths, so the top speed is 2 units per second. Reached in 0.5 s,
    /// that is 4 per second squared, or 0.4 more per 0.1 s frame: 0.4, 0.8, up to 2.0 in the fifth.
    /// A time of zero or less means top speed from the first frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, new[] { 0.4f, 0.8f, 1.2f, 1.6f, 2.0f, 2.0f })]
    [InlineData(0f, 0f, new[] { 2.0f, 2.0f, 2.0f, 2.0f, 2.0f, 2.0f })]
    [InlineData(-1f, -1f, new[] { 2.0f, 2.0f, 2.0f, 2.0f, 2.0f, 2.0f })]
    public void The_move_speed_builds_up_to_the_top_speed(float moveTime, float turnTime, float[] speeds)
    {
        var (socket, moved, mover) = Rig(200f, moveTime, 360f, turnTime);
        Frame();
        socket.Position = new Vector3(10f, 0f, 0f);
        socket.Rotation = MathEx.Euler(0f, 90f, 0f);
        var travelled = 0f;
        foreach (var speed in speeds)
        {
            Frame(0.1);
            Assert.Equal(speed, mover.m_CurMoveSpeed, 4);
            // The new speed is applied to the whole frame: 0.04 after the first, 0.12 after the
            // second, 0.8 after all six. The socket is 10 away, so no braking disturbs the series.
            travelled += speed * 0.1f;
            Assert.Equal(travelled, moved.Position.X, 3);
            // A build-up time of zero would be a division by zero in an acceleration; NaN in any
            // component makes the sum NaN, so one check covers all four.
            Assert.False(float.IsNaN(moved.Rotation.X + moved.Rotation.Y + moved.Rotation.Z + moved.Rotation.W));
        }
    }

    [Fact]
    public void The_turn_is_capped_and_closes_on_the_socket_heading_from_either_side()
    {
        // Both directions are tried because the turn has to take the short way round whatever the
        // sign of the angle.
        foreach (var yaw in new[] { 90f, -90f })
        {
            var (socket, moved, mover) = Rig(200f, 0.5f, 360f, 0.25f);
            Frame();
            socket.Rotation = MathEx.Euler(0f, yaw, 0f);
            Frame(0.1);
            // sqrt(2 x 90 x 1440) is above the cap: 360 degrees per second, 36 in this frame.
            Assert.Equal(360f, mover.m_CurTurnSpeed, 3);
            // 90 - 36 = 54 degrees are left after the first frame. The turn is at its cap at once,
            // while the move speed has to build up over several frames.
            Assert.Equal(54f, MathEx.Angle(socket.Forward, moved.Forward), 2);
            for (var i = 0; i < 10; i++) Frame(0.1);
            Assert.True(MathEx.Angle(socket.Rotation, moved.Rotation) < 0.01f);
        }
    }

    [Fact]
    public void A_socket_at_rest_is_reached_exactly_and_both_speeds_return_to_zero()
    {
        var (socket, moved, mover) = Rig(200f, 0.5f, 360f, 0.25f);
        Frame();
        socket.Position = new Vector3(1f, 0f, 0f);
        socket.Rotation = MathEx.Euler(0f, 30f, 0f);
        // Two seconds are ample for 1 unit and 30 degrees. The comparisons below are exact, so the
        // last step has to land on the socket rather than creep towards it.
        for (var i = 0; i < 20; i++) Frame(0.1);
        Assert.Equal(socket.Position, moved.Position);
        Assert.Equal(socket.Rotation, moved.Rotation);
        Assert.Equal(0f, mover.m_CurMoveSpeed);
        Assert.Equal(0f, mover.m_CurTurnSpeed);
    }

    [Fact]
    public void Cancelled_or_disabled_movers_stay_put_and_enabling_snaps_to_the_socket()
    {
        var (socket, moved, mover) = Rig(200f, 0.5f, 360f, 0.25f);
        mover.Enabled = false;
        socket.Position = new Vector3(5f, 0f, 0f);
        Frame(0.1);
        Assert.Equal(Vector3.Zero, moved.Position);
        mover.Enabled = true;
        // Five units in one 0.1 s frame is far beyond the 0.2 that the top speed allows, so this
        // is a snap and not a chase.
        Frame(0.1);
        Assert.Equal(socket.Position, moved.Position);
        mover.SetUpdateSpeed(3f);
        mover.CancelFollowSocket();
        // Cancelling also puts the update speed back to 1, so the 3 set just before does not carry
        // over to the next binding.
        Assert.Equal(1f, mover.m_UpdateSpeed);
        socket.Position = Vector3.Zero;
        Frame(0.1);
        // The socket went back to the origin, but the cancelled mover leaves the node where it
        // last was.
        Assert.Equal(new Vector3(5f, 0f, 0f), moved.Position);
    }
}
