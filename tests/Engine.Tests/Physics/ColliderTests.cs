/*
 * Checks what 3D box and capsule colliders store by default, how they turn local values into world
 * ones, and which assignments they reject. Each test builds its own scene object, sets properties
 * and reads the result straight back, without running a frame.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ColliderTests : EngineTestBase
{
    [Fact]
    public void BoxAndCapsuleHoldTheirDataWithDefaults()
    {
        var obj = new SceneObject("model");
        var box = obj.AddComponent<BoxCollider>();
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(Vector3.Zero, box.Center);
        box.Size = new Vector3(2, 3, 4);
        box.Center = new Vector3(0, 1.5f, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        obj.Transform.Position = new Vector3(1, 0, 0);
        // Size is multiplied by the scale, and the centre is scaled before the position is added:
        // 1.5 * 2 + 0 = 3 in y, 0 * 2 + 1 = 1 in x.
        Assert.Equal(new Vector3(4, 6, 8), box.WorldSize);
        Assert.Equal(new Vector3(1, 3, 0), box.WorldCenter);

        var capsule = new SceneObject("c").AddComponent<CapsuleCollider>();
        Assert.Equal((0.5f, 2f, 1), (capsule.Radius, capsule.Height, capsule.Direction));
        Collider asCollider = capsule;
        Assert.IsNotType<BoxCollider>(asCollider);
    }

    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 0f, 1f, 0f)]
    [InlineData(2, 0f, 0f, 1f)]
    public void CapsuleSegmentRunsAlongItsDirection(int direction, float x, float y, float z)
    {
        var capsule = new SceneObject("c").AddComponent<CapsuleCollider>();
        capsule.Direction = direction;
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0, 1, 0);
        capsule.GetWorldSegment(out var a, out var b, out var r);
        Assert.Equal(0.5f, r);
        var axis = new Vector3(x, y, z);
        // The segment joins the cap centres, so it reaches 3 / 2 - 0.5 = 1 either way from the
        // centre.
        Assert.True(MathEx.Approximately(new Vector3(0, 1, 0) - axis, a));
        Assert.True(MathEx.Approximately(new Vector3(0, 1, 0) + axis, b));
    }

    [Fact]
    public void BadCapsuleValuesAreRefused()
    {
        var capsule = new SceneObject("c").AddComponent<CapsuleCollider>();
        capsule.Direction = 3;
        capsule.Radius = -1f;
        capsule.Height = float.NaN;
        // Direction and height keep their defaults, while the negative radius becomes 0; the three
        // assignments log one error between them.
        Assert.Equal(1, capsule.Direction);
        Assert.Equal(0f, capsule.Radius);
        Assert.Equal(2f, capsule.Height);
        Assert.Single(Logged, l => l.Level == LogLevel.Error);
    }
}
