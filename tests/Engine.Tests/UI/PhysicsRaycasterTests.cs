/*
 * Casts pointer rays through a camera at two boxes, first by calling the raycaster directly and
 * then through the event system's press and release. The direct casts check hit order, the event
 * mask and a point off the screen; the pointer events check that a click arrives at a handler on
 * the nearest box.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A pointer's ray through the raycaster's camera reaches colliders, nearest first.</summary>
public class PhysicsRaycasterTests : UiTestBase
{
    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void A_click_on_a_collider_reaches_its_handler_through_the_camera_and_a_layer_outside_the_mask_does_not()
    {
        var camObject = new SceneObject("BoardCamera");
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = camObject.AddComponent<Camera>();
        camera.Depth = 5;
        var raycaster = camObject.AddComponent<PhysicsRaycaster>();
        var front = new SceneObject("front");
        front.AddComponent<BoxCollider>();
        var counter = front.AddComponent<ClickCounter>();
        var back = new SceneObject("back");
        back.Transform.Position = new Vector3(0f, 0f, 3f);
        // Five units wide and high around z 3, it lies behind the front box on the same central
        // ray, so both are hit.
        back.AddComponent<BoxCollider>().Size = new Vector3(5f, 5f, 1f);
        var events = new SceneObject("Events").AddComponent<EventSystem>();
        events.ProcessInput = false;

        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var hits = new List<RaycastResult>();
        var data = new PointerEventData(events) { Position = centre };
        raycaster.Raycast(data, hits);
        Assert.Equal([front, back], hits.Select(h => h.GameObject));
        Assert.True(hits[0].Distance < hits[1].Distance);

        events.ProcessPointer(-1, centre, pressed: true, released: false, Vector2.Zero);
        // The click is counted only after this release on the object that took the press.
        events.ProcessPointer(-1, centre, pressed: false, released: true, Vector2.Zero);
        Assert.Equal(1, counter.Clicks);

        // Only layer 12 passes now, and neither box was put on it.
        raycaster.EventMask = 1 << 12;
        hits.Clear();
        raycaster.Raycast(data, hits);
        Assert.Empty(hits);
        data.Position = new Vector2(-5f, -5f);
        // The usual mask is back, so the miss is due to the position outside the screen alone.
        raycaster.EventMask = PhysicsQuery.DefaultRaycastLayers;
        raycaster.Raycast(data, hits);
        Assert.Empty(hits);
    }
}
