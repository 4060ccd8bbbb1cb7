/*
 * Checks which 2D contacts reach an object's handlers, and when. The Box and Circle helpers build
 * an object with a collider and a Listener that writes each enter event into Seen. Tests move the
 * objects through their transforms, run frames so that contacts are found and reported, and then
 * compare the lists.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class Contacts2DTests : EngineTestBase
{
    private sealed class Listener : Behaviour, ITriggerEnter2DHandler, ICollisionEnter2DHandler
    {
        public readonly List<string> Seen = [];
        public void OnTriggerEnter2D(Collider2D other) => Seen.Add("trigger " + other.SceneObject.Name);
        public void OnCollisionEnter2D(Collision2D collision) => Seen.Add("hit " + collision.GameObject.Name);
    }

    private static (SceneObject Obj, Listener Listener) Box(string name, Vector2 at, Vector2 size, bool trigger = false, float degrees = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.Transform.Rotation = MathEx.Euler(0f, 0f, degrees);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return (obj, obj.AddComponent<Listener>());
    }

    private static (SceneObject Obj, Listener Listener) Circle(string name, Vector2 at, float radius, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        var c = obj.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return (obj, obj.AddComponent<Listener>());
    }

    [Fact]
    public void Contacts_are_reported_once_when_they_begin_as_trigger_enters_or_collisions()
    {
        // All three start apart: A ends at x = 1 and y = 1, B begins at x = 4 and C at y = 4.
        var (a, la) = Box("A", Vector2.Zero, new Vector2(2, 2));
        var (b, lb) = Circle("B", new Vector2(5, 0), 1f, trigger: true);
        var (c, lc) = Box("C", new Vector2(0, 5), new Vector2(2, 2));
        Frames(3, 0.05);
        Assert.Empty(la.Seen);

        // B now reaches x = 0.8 and C reaches y = 0.9, so both overlap A. B and C stay about 1.2
        // apart from centre to nearest corner, more than B's radius of 1, so neither reports the
        // other.
        b.Transform.Position = new Vector3(1.8f, 0, 0);
        c.Transform.Position = new Vector3(0, 1.9f, 0);
        Frames(3, 0.05);
        // Sorted, so the test does not depend on which contact is reported first. One entry per
        // contact after three frames shows that a lasting overlap is not repeated.
        Assert.Equal(["hit C", "trigger B"], la.Seen.Order());
        Assert.Equal(["trigger A"], lb.Seen);
        Assert.Equal(["hit A"], lc.Seen);

        // Apart and back: a new contact.
        b.Transform.Position = new Vector3(5, 0, 0);
        Frames(2, 0.05);
        b.Transform.Position = new Vector3(1.8f, 0, 0);
        Frames(2, 0.05);
        Assert.Equal(2, lb.Seen.Count);
    }

    [Theory]
    [InlineData(1.3f, 0f, true)]    // the turned box's corner reaches the circle
    [InlineData(1.3f, 45f, false)]  // (upright here: the corner points away)
    [InlineData(2.1f, 0f, false)]
    public void Turned_boxes_and_circles_overlap_by_their_shapes(float x, float boxDegrees, bool touching)
    {
        // The angle is taken from 45, so a row with 0 gives the turned box, whose corner reaches x
        // = 1.414, and a row with 45 gives the upright one, which ends at x = 1. The ball at 1.3
        // begins at 1.1, between the two.
        var (_, box) = Box("Box", Vector2.Zero, new Vector2(2, 2), degrees: 45f - boxDegrees);
        Circle("Ball", new Vector2(x, 0), 0.2f);
        Frames(2, 0.05);
        Assert.Equal(touching, box.Seen.Count == 1);
    }
}
