using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace DecalSystem;

/// <summary>The settings of a decal: its box's depth, the far plane of its projection, its material and shader values, the layers it marks and its order.</summary>
public sealed class DecalData : Asset
{
    /// <summary>Depth of the box, written into the decal's local z scale.</summary>
    public float depth = 1f;
    public float farClipPlane = 100f;
    /// <summary>Drawn over the objects inside the box.</summary>
    public Material? material;
    public float depthFalloff;
    /// <summary>The widest angle, in degrees, between the decal's direction and a surface it still marks.</summary>
    public float angle = 180f;
    public float angleFalloff;
    public LayerMask layerMask = LayerMask.Everything;
    /// <summary>Drawing order, ascending.</summary>
    public int sortingOrder;

    // Kept for authoring; not read while the game runs.
    public float nearClipPlane = 0.1f;
    public float fov = 60f;
    public float aspectRatio = 1f;
    public float orthographicSize = 10f;

    public DecalData(string name = "DecalData") => Name = name;
}
