namespace Engine.Rendering;

/// <summary>
/// A projection volume beside other components on an object (a decal takes its frustum from it): orthographic or
/// perspective, with its planes. The pipeline draws nothing for it by itself.
/// </summary>
public sealed class Projector : Behaviour
{
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Width over height.</summary>
    public float AspectRatio { get; set; } = 1f;
    public bool Orthographic { get; set; }
    /// <summary>Half the height of an orthographic projection.</summary>
    public float OrthographicSize { get; set; } = 10f;
    public Material? Material { get; set; }
    public int IgnoreLayers { get; set; }
}
