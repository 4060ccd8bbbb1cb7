using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Marks a box under a <see cref="NavMeshSurface"/>: the surface's next build cuts the box's footprint (its turned
/// rectangle, within its vertical extent) out of the walkable triangles it overlaps. The box is
/// <see cref="Center"/> and <see cref="Size"/> in the object's own space (by default the unit cube of the object).
/// Its object, and everything below it, are not walkable sources.
/// </summary>
public sealed class NavMeshBuildModifier : Behaviour
{
    public Vector3 Center { get; set; } = Vector3.Zero;

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box in world space as the surface's build cuts it.</summary>
    public NavMeshCutBox CutBox => new(Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Center) * Transform.LocalToWorldMatrix);
}
