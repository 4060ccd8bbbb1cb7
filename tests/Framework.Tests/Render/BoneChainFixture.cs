using System.Numerics;
using Engine;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>Synthetic bone hierarchies with a chain on their model object, built before the model becomes active.</summary>
internal static class BoneChainFixture
{
    /// <summary>A model with a line of bones: b0 at the model, each next one <paramref name="step"/> on in its parent's space.</summary>
    public static (BoneChain Chain, Transform[] Bones) Line(int count, Vector3 step, Action<BoneChain>? author = null, string name = "model")
    {
        var model = new SceneObject(name);
        model.SetActive(false);
        var bones = Bones(model.Transform, count, step, "b");
        var chain = model.AddComponent<BoneChain>();
        chain.m_Root = bones[0];
        author?.Invoke(chain);
        model.SetActive(true);
        return (chain, bones);
    }

    /// <summary>A line of bones under a node: the first at it, each next one <paramref name="step"/> on in its parent's space.</summary>
    public static Transform[] Bones(Transform under, int count, Vector3 step, string prefix)
    {
        var bones = new Transform[count];
        var parent = under;
        for (var i = 0; i < count; i++)
        {
            bones[i] = new SceneObject(prefix + i, new Transform(), parent).Transform;
            bones[i].LocalPosition = i == 0 ? Vector3.Zero : step;
            parent = bones[i];
        }
        return bones;
    }

    /// <summary>A sphere collider on its own object at a world position.</summary>
    public static BoneCollider Sphere(Vector3 position, float radius, BoneColliderBase.Bound bound = BoneColliderBase.Bound.Outside)
    {
        var obj = new SceneObject("collider");
        obj.Transform.Position = position;
        var collider = obj.AddComponent<BoneCollider>();
        collider.m_Radius = radius;
        collider.m_Bound = bound;
        return collider;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
