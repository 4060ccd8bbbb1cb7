using Engine.Physics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Lets pointer events reach the colliders seen by the camera on its object: the pointer's ray through that camera,
/// from its near to its far plane, against the solid colliders of <see cref="EventMask"/>, nearest first.
/// </summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private const int MaxHits = 32;
    private readonly RaycastHit[] _hits = new RaycastHit[MaxHits];

    /// <summary>The layers whose colliders take pointer events.</summary>
    public int EventMask { get; set; } = PhysicsQuery.DefaultRaycastLayers;

    public override Camera? EventCamera => SceneObject.GetComponent<Camera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = EventCamera;
        if (camera is null || !camera.IsActiveAndEnabled) return;
        var position = eventData.Position;
        var pixels = camera.PixelRect;
        if (position.X < pixels.X || position.Y < pixels.Y || position.X > pixels.X + pixels.Width || position.Y > pixels.Y + pixels.Height) return;
        var ray = camera.ScreenPointToRay(position);
        var reach = camera.FarClipPlane - camera.NearClipPlane;
        var count = PhysicsQuery.RaycastAll(ray.Origin, ray.Direction, _hits, reach, EventMask & camera.CullingMask);
        for (var i = 0; i < count; i++)
        {
            var hit = _hits[i];
            results.Add(new RaycastResult
            {
                GameObject = hit.Collider!.SceneObject,
                Module = this,
                Distance = hit.Distance,
                ScreenPosition = position,
                WorldPosition = hit.Point,
            });
            _hits[i] = default;
        }
    }
}
