using System.Numerics;
using Engine;

namespace Engine.Tests.Scene;

public class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(MathEx.Approximately(expected, actual, 1e-3f), $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", new Transform(), parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Position); // forward of a parent turned right, scaled by 2
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(2, 0, 0), parent.TransformVector(new Vector3(0, 0, 1)));
        Near(MathEx.Right, parent.TransformDirection(MathEx.Forward));
        Assert.Equal(90f, child.EulerAngles.Y, 2);

        parent.Position = Vector3.Zero; // cached world matrix of the child follows
        Near(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void ReparentKeepsOrResetsTheWorldPose()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 180, 0);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.EulerAngles = new Vector3(0, 90, 0);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Position);
        Assert.Equal(90f, b.EulerAngles.Y, 2);
        Near(new Vector3(4, 2, -3), b.LocalPosition);
        Assert.Equal(270f, b.LocalEulerAngles.Y, 2);

        var c = new SceneObject("c").Transform;
        c.LocalPosition = new Vector3(1, 0, 0);
        c.SetParent(a, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), c.LocalPosition);
        Near(new Vector3(4, 0, 0), c.Position);

        c.SetParent(null, true);
        Near(new Vector3(4, 0, 0), c.Position);
        Assert.Contains(c.SceneObject, SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void CyclesAreRefused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", new Transform(), a).Transform;
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void SiblingOrderAndFindByPathIncludeInactiveChildren()
    {
        var root = new SceneObject("root").Transform;
        var x = new SceneObject("x", new Transform(), root).Transform;
        var y = new SceneObject("y", new Transform(), root).Transform;
        var z = new SceneObject("z", new Transform(), y).Transform;
        y.SceneObject.SetActive(false);

        Assert.Same(z, root.Find("y/z"));
        Assert.Same(y, root.Find("y"));
        Assert.Null(root.Find("z"));
        Assert.Null(root.Find("y/q"));
        Assert.Null(root.Find(""));

        y.SetAsFirstSibling();
        Assert.Equal(["y", "x"], root.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(1, x.GetSiblingIndex());
        y.SetAsLastSibling();
        Assert.Equal(1, y.GetSiblingIndex());
    }

    [Fact]
    public void LookAtFacesTheTarget()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(0, 0, -10);
        t.LookAt(new Vector3(10, 0, -10));
        Near(MathEx.Right, t.Forward);
        Assert.Equal(90f, t.EulerAngles.Y, 2);
    }

    // Two identical trees of four levels, with a branch: the same local poses on both.
    private static Transform[] MakeTree()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", new Transform(), root).Transform;
        var b = new SceneObject("b", new Transform(), a).Transform;
        var c = new SceneObject("c", new Transform(), b).Transform;
        var d = new SceneObject("d", new Transform(), a).Transform;
        Transform[] nodes = [root, a, b, c, d];
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i].LocalPosition = new Vector3(i * 0.37f, 1.1f - i, i * i * 0.013f);
            nodes[i].LocalRotation = MathEx.Euler(i * 17.3f, i * -41.7f, 3.3f);
            nodes[i].LocalScale = new Vector3(1f + i * 0.1f, 0.9f, 1.3f);
        }
        return nodes;
    }

    [Fact]
    public void ChangesAreSeenAcrossTreesAndMoves()
    {
        var a = MakeTree();
        var b = MakeTree();
        var leafA = a[3].Position;
        b[0].Position = new Vector3(5, 0, 0);           // a change in another tree
        Assert.Equal(leafA, a[3].Position);
        a[2].LocalPosition += Vector3.UnitX;            // a parent moved between two reads
        Assert.NotEqual(leafA, a[3].Position);
        Near(Vector3.Transform(a[3].LocalPosition, a[2].LocalToWorldMatrix), a[3].Position);

        // Moved into the other tree: that tree's changes reach it, its old tree's do not.
        var moved = a[2];
        moved.SetParent(b[1], worldPositionStays: true);
        var kept = a[3].Position;
        a[0].Position = new Vector3(-9, 0, 0);
        Assert.Equal(kept, a[3].Position);
        b[0].Position = new Vector3(0, 7, 0);
        Assert.NotEqual(kept, a[3].Position);
        Near(Vector3.Transform(a[3].LocalPosition, moved.LocalToWorldMatrix), a[3].Position);

        // A root of its own again.
        moved.SetParent(null, worldPositionStays: false);
        Near(moved.LocalPosition, moved.Position);
        b[0].Position = Vector3.Zero;
        Near(moved.LocalPosition, moved.Position);
        moved.LocalPosition = new Vector3(1, 2, 3);
        Near(new Vector3(1, 2, 3), moved.Position);
    }
    // The world matrix composed from scratch up the chain, with the node's own arithmetic.
    private static Matrix4x4 Composed(Transform t)
    {
        var local = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = t.LocalPosition.X; local.M42 = t.LocalPosition.Y; local.M43 = t.LocalPosition.Z;
        return t.Parent is null ? local : local * Composed(t.Parent);
    }

    [Fact]
    public void BranchesOfOneRootSeeEachOthersMovesOnlyThroughTheRoot()
    {
        // Two branches under one shared root, as characters under a common node: read every node after each change,
        // so nodes current from an earlier read must notice (or rightly ignore) what changed since.
        var a = MakeTree();
        var b = MakeTree();
        var shared = new SceneObject("shared").Transform;
        a[0].SetParent(shared, worldPositionStays: false);
        b[0].SetParent(shared, worldPositionStays: false);
        Transform[] all = [shared, .. a, .. b];
        void Check()
        {
            foreach (var t in all) Assert.Equal(Composed(t), t.LocalToWorldMatrix);
        }

        Check();
        b[3].LocalRotation = MathEx.Euler(0, 33, 0);                  // a leaf of the other branch
        Check();
        shared.LocalPosition = new Vector3(2, 0, -1);                 // the shared root
        Check();
        a[0].LocalScale = new Vector3(2, 2, 2);                       // a branch's top
        Check();
        a[1].SetParent(b[2], worldPositionStays: true);               // a piece of one branch into the other, deeper
        Check();
        b[2].LocalPosition += Vector3.UnitY;
        Check();
        b[1].SetParent(shared, worldPositionStays: false);            // a deep node becomes a top of its own
        Check();
        b[0].LocalRotation = MathEx.Euler(10, 0, 0);                  // its old top: no longer above it
        Check();
        b[1].LocalPosition = new Vector3(0, 3, 0);
        Check();
        shared.SetParent(a[4], worldPositionStays: false);            // the loop is refused; nothing moves
        Check();
        b[1].SetParent(null, worldPositionStays: true);               // a root: its children are tops now
        Check();
        b[1].LocalRotation = MathEx.Euler(0, 0, 45);
        Check();
        b[2].SetParent(a[3], worldPositionStays: false);
        shared.LocalRotation = MathEx.Euler(0, 90, 0);
        Check();
    }
}
