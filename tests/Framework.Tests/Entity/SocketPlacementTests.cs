/*
 * Holds SocketTransItem to a plain reference for placing sockets, and checks that a kept socket
 * notices reloaded records. The theory builds a turned and scaled skeleton with two sibling nodes:
 * UpdateTrans places one and PlaceBySetters the other, and their local values and matrices must be
 * equal while the model moves. The last test looks a socket up, makes Cache read its records
 * again, and expects the same node bound to the new record.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Entity;

public class SocketPlacementTests() : EntityTestBase("""
    CFG = { ["bounding/a"] = { { Name = "hand", Bone = "Hand", Position = { 0, 0, 1 } } } }
    """)
{
    // The placement worked out one node setter at a time, the way sockets were always placed.
    private static void PlaceBySetters(CacheDataManager.SocketInfo info, Transform node, Transform root, Transform bip, Transform? bone)
    {
        // The reference takes the bone with the socket's own offsets when the matching follow flag
        // is set and a bone exists; otherwise it takes Bip001 with the root offsets.
        var turn = MathEx.Euler(info.m_EulerAngles);
        if (!info.m_IsNotRot)
            node.Rotation = info.m_IsFollowRot && bone is not null ? bone.Rotation * turn : bip.Rotation * MathEx.Euler(info.m_RootEuler);
        if (info.m_IsFollowScale && bone is not null) node.LocalScale = MathEx.Rotate(turn, bone.LossyScale);
        var pos = info.m_IsFollowPos && bone is not null ? bone.TransformPoint(info.m_Position) : bip.TransformPoint(info.m_RootPos);
        // Only the height comes from the root; x and z stay where the bone or Bip001 put them.
        if (info.m_IsRootPosY) pos.Y = root.Position.Y;
        node.Position = pos;
        // Rotation is settled last and by precedence: the root's rotation replaces the followed
        // one, and IsNotRot overrides both with identity.
        if (info.m_IsRootRot && !info.m_IsNotRot) node.Rotation = root.Rotation;
        if (info.m_IsNotRot) node.Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// The row with all flags set tests their precedence. The last three rows take the bone away
    /// while follow flags stay on, so placement has to fall back to Bip001.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, false, false, true)]
    [InlineData(true, true, false, false, true, false, true)]
    [InlineData(false, true, false, false, false, true, true)]
    [InlineData(true, false, false, false, false, false, true)]
    [InlineData(false, false, true, false, false, true, true)]
    [InlineData(true, true, true, false, true, false, true)]
    [InlineData(true, true, false, true, false, false, true)]
    [InlineData(true, true, true, true, true, true, true)]
    [InlineData(true, true, false, false, false, false, false)]
    [InlineData(false, true, true, false, true, true, false)]
    [InlineData(true, true, false, true, false, false, false)]
    public void Socket_lands_on_the_same_pose_as_when_placed_setter_by_setter(bool followPos, bool followRot, bool rootRot, bool notRot,
        bool followScale, bool rootPosY, bool hasBone)
    {
        var items = new SceneObject("items").Transform;
        // The outer parent is moved and tilted so that local and world values differ; with an
        // identity parent, mixing up the two would go unnoticed.
        items.SetPositionAndRotation(new Vector3(0.3f, -1.7f, 2.9f), MathEx.Euler(3f, 11f, -7f));
        var root = new SceneObject("hero").Transform;
        root.SetPositionAndRotation(new Vector3(4.1f, 0.7f, -3.3f), MathEx.Euler(0f, 123.4f, 0f));
        root.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        var bip = new SceneObject("Bip001").Transform;
        bip.SetParent(root, false);
        bip.LocalPosition = new Vector3(0f, 1.1f, 0.05f);
        bip.LocalRotation = MathEx.Euler(-4f, 2f, 87f);
        var bone = new SceneObject("Hand").Transform;
        bone.SetParent(bip, false);
        bone.LocalPosition = new Vector3(0.42f, 0.2f, -0.1f);
        bone.LocalRotation = MathEx.Euler(33f, -61f, 12.5f);
        // Uneven scale on the bone shows whether the scale is turned by the socket's rotation on
        // the right axes.
        bone.LocalScale = new Vector3(0.9f, 1.1f, 1f);
        var info = new CacheDataManager.SocketInfo();
        info.OnCreate("hand", "Hand", followPos, followRot, rootRot, notRot, followScale, new Vector3(0.1f, -0.08f, 0.3f),
            new Vector3(90f, 15f, -30f), new Vector3(0f, 0.25f, -0.2f), new Vector3(0f, 45f, 10f), 0, rootPosY);
        var socketRoot = new SceneObject("socketRoot").Transform;
        socketRoot.SetParent(items, false);
        // Both nodes share one parent, which makes their local values directly comparable.
        var expected = new SceneObject("expected").Transform;
        expected.SetParent(socketRoot, false);
        var node = new SceneObject("node").Transform;
        node.SetParent(socketRoot, false);
        var item = new SocketTransItem();
        item.OnCreate(info, node, root, bip, hasBone ? bone : null, 1f);
        for (var frame = 0; frame < 3; frame++)
        {
            // The shared parent takes the root's pose before either node is placed, because the
            // local values are worked out against it.
            socketRoot.SetPositionAndRotation(root.Position, root.Rotation);
            item.UpdateTrans();
            PlaceBySetters(info, expected, root, bip, hasBone ? bone : null);
            // These comparisons have no tolerance, so reordering the arithmetic in UpdateTrans can
            // fail them through rounding alone.
            Assert.Equal(expected.LocalPosition, node.LocalPosition);
            Assert.Equal(expected.LocalRotation, node.LocalRotation);
            Assert.Equal(expected.LocalScale, node.LocalScale);
            Assert.Equal(expected.LocalToWorldMatrix, node.LocalToWorldMatrix);
            root.Position += new Vector3(0.37f, 0f, -0.11f);
            // The extra turn is 0 degrees after the first frame and 7 after the second; the 14
            // after the third is not compared any more.
            root.Rotation = MathEx.Euler(0f, 7f * frame, 0f) * root.Rotation;
            bone.LocalRotation = MathEx.Euler(5f, 3f, -2f) * bone.LocalRotation;
        }
    }

    [Fact]
    public void Kept_socket_answer_follows_records_read_again()
    {
        var root = new SceneObject("hero").Transform;
        new SceneObject("Hand").Transform.SetParent(root, false);
        var bones = new CacheSkinBoneInfo();
        bones.OnCreate(root);
        var socket = bones.TryGetBoneNode("a", "hand", out _)!;
        // The repeated request is answered from what the first one kept, which is the answer that
        // must not survive the reload below.
        Assert.Same(socket, bones.TryGetBoneNode("a", "hand", out var missing));
        Assert.False(missing);
        // The records are dropped and read again: the socket is bound to the new record, not answered from the old.
        Cache.m_IsClearData = true;
        Cache.OnDestroy();
        // Lowering this flag makes OnCreate read the records again, so "hand" gets a new record
        // object.
        Cache.m_IsExistData = false;
        Cache.OnCreate();
        Assert.True(Cache.GetSocketData("a", "hand", out var fresh));
        Assert.Same(socket, bones.TryGetBoneNode("a", "hand", out _));
        // The node survives, so things attached to it stay attached, but its item must point to
        // the new record; otherwise it would go on using old offsets.
        Assert.Same(fresh, bones.m_SocketInfo!.GetSocketItem("hand")!.m_SocketInfo);
        bones.OnDestroy();
    }
}
