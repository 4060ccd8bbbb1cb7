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
}
