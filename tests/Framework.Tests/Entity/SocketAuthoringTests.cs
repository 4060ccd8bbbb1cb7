/*
 * Checks SocketItem, the editable form of a socket record, and SocketNotScale, which keeps a
 * socket free of its bone's scale. SocketItem setters round vectors and raise a mark when the
 * stored value changes, a new name stays pending until UpdateNewName, and ToLuaObj exports the
 * fields in a fixed order.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Entity;

public class SocketAuthoringTests : FrameworkTestBase
{
    private static SocketItem Item() => new("hand", 2, "Bip001 R Hand", true, true, false, false, true,
        Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);

    [Fact]
    public void Vector_setters_keep_two_decimals_and_mark_only_real_changes()
    {
        var item = Item();
        item.SetLocalPos(new Vector3(1.234f, 0, 0));
        Assert.Equal(1.23f, item.GetLocalPos().X, 5);
        Assert.True(item.IsNeedReSimple());
        // The mark is cleared by hand so that the next check sees just the next call: 1.2301
        // rounds to the stored 1.23, which is no change.
        item.m_IsReSimple = false;
        item.SetLocalPos(new Vector3(1.2301f, 0, 0));
        Assert.False(item.IsNeedReSimple());
        // Item starts with follow-scale on, so this does change the value, yet it does not raise
        // the mark as the vector setters do.
        item.SetFollowScale(false);
        Assert.False(item.IsNeedReSimple());
        item.SetRootRotate(new Vector3(0, 90.004f, 0));
        Assert.True(item.IsNeedReSimple());
    }

    [Fact]
    public void Renaming_and_export_in_socket_file_order()
    {
        var item = Item();
        item.SetName("weapon");
        Assert.True(item.IsRename());
        Assert.Equal("hand", item.GetOriName());
        item.UpdateNewName();
        Assert.False(item.IsRename());
        var entry = item.ToLuaObj();
        Assert.Equal(["Name", "Bone", "PieceId", "IsFollowPos", "IsFollowRot", "IsRootRot", "IsNotRot", "IsFollowScale",
            "Position", "Rotation", "RootPosition", "RootRotation"], entry.Keys);
        Assert.Equal(("weapon", 2, true), (entry["Name"], entry["PieceId"], entry["IsFollowScale"]));
    }

    [Fact]
    public void Not_scale_keeps_the_world_scale_of_its_root()
    {
        var root = new SceneObject("root").Transform;
        root.LocalScale = new Vector3(2, 2, 2);
        var bone = new SceneObject("bone").Transform;
        bone.SetParent(root, false);
        // Under the root's scale of 2 the bone's world scale is (6, 2, 1), so the socket needs a
        // local scale of (1/3, 1, 2) to come out at 2 on each axis.
        bone.LocalScale = new Vector3(3, 1, 0.5f);
        var socket = new SceneObject("socket");
        socket.Transform.SetParent(bone, false);
        socket.AddComponent<SocketNotScale>().SetRootTrans(root);
        Frame();
        Assert.True(MathEx.Approximately(new Vector3(2, 2, 2), socket.Transform.LossyScale));
    }
}
