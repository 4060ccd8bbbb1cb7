using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>A small flat arrow (pointing along +z) given to the mesh filter beside it when it starts.</summary>
public sealed class DrawMarkMesh : Behaviour
{
    /// <summary>Kept for the template's sake; the arrow has one size.</summary>
    public float size;

    private Mesh? m_Mesh;

    protected override void OnStart()
    {
        if (SceneObject.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = CreateMesh();
    }

    public Mesh CreateMesh() => m_Mesh = MeshPrimitives.CreateMarkArrow(m_Mesh);

    protected override void OnDestroyed()
    {
        if (m_Mesh is not null && !IsNull(m_Mesh)) DestroyImmediate(m_Mesh);
        m_Mesh = null;
    }
}
