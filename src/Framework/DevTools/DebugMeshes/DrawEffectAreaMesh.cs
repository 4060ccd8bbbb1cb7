/*
 * Keeps a flat or raised area outline in step with its shape fields and hands the resulting mesh
 * to the mesh filter on the same object. The setters store new values and go through CreateMesh,
 * which builds the ring sector with a DrawCircleMeshObj or the frame in CreateRectMesh, as
 * drawType says. Each shape has its own mesh, so switching type repoints the filter and leaves the
 * other mesh as it was. Choose the type before sending sizes, because the setter of the other
 * shape returns without storing anything.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

public enum TriggerAreaType
{
    CIRCLE = 0,
    RECTANGLE = 1,
}

/// <summary>
/// An area outline beside a mesh filter: a ring sector or a rectangular frame. Reshaping rewrites the same mesh, so
/// scene marks and ring drawers can change it every frame without making meshes.
/// </summary>
public sealed class DrawEffectAreaMesh : Behaviour
{
    public float radius = 1f;
    public float intervalRadius = 0.05f;
    public float angledegree = 360f;
    public int segments = 120;
    public float heightCircle;
    public float rotateDegree;
    public MeshFilter? meshFilter;
    public float width = 1f;
    public float height = 1f;
    public TriggerAreaType drawType;
    public DrawCircleMeshObj? m_DrawCircleMeshObj;

    private Mesh? m_RectMesh;
    private readonly Vector3[] m_RectVertices = new Vector3[8];
    private readonly Vector2[] m_RectUv = new Vector2[8];
    /// <summary>
    /// Vertices alternate outer, inner for each corner, so each side takes two triangles from four
    /// neighbouring vertices; the last side wraps from 6 and 7 back to 0 and 1.
    /// </summary>
    private static readonly int[] s_RectTriangles = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5, 4, 6, 5, 5, 6, 7, 6, 0, 7, 7, 0, 1];

    /// <summary>
    /// Builds from the fields as they stand, so values set before the start are kept.
    /// </summary>
    protected override void OnStart() => CreateMesh();

    public void SetEffectAreaType(TriggerAreaType type)
    {
        drawType = type;
        CreateMesh();
    }

    /// <summary>The circle's six values (a rectangle area ignores them).</summary>
    public void SetRadius(float radius, float intervalRadius, float angledegree, int segments, float heightCircle, float rotateDegree)
    {
        if (drawType != TriggerAreaType.CIRCLE) return;
        this.radius = radius;
        this.intervalRadius = intervalRadius;
        this.angledegree = angledegree;
        this.segments = segments;
        this.heightCircle = heightCircle;
        this.rotateDegree = rotateDegree;
        CreateMesh();
    }

    /// <summary>The rectangle's size (a circle area ignores it).</summary>
    public void SetRectParam(float w, float h)
    {
        if (drawType != TriggerAreaType.RECTANGLE) return;
        width = w;
        height = h;
        CreateMesh();
    }

    /// <summary>
    /// Fields written directly show only after this runs. Without a mesh filter the mesh is still
    /// built and can be read from CurrentMesh, as DrawSector does.
    /// </summary>
    public void CreateMesh()
    {
        meshFilter ??= SceneObject.GetComponent<MeshFilter>();
        Mesh mesh;
        if (drawType == TriggerAreaType.CIRCLE)
        {
            m_DrawCircleMeshObj ??= new DrawCircleMeshObj();
            m_DrawCircleMeshObj.radius = radius;
            m_DrawCircleMeshObj.intervalRadius = intervalRadius;
            m_DrawCircleMeshObj.angledegree = angledegree;
            m_DrawCircleMeshObj.segments = segments;
            m_DrawCircleMeshObj.heightCircle = heightCircle;
            m_DrawCircleMeshObj.rotateDegree = rotateDegree;
            mesh = m_DrawCircleMeshObj.CreateMesh();
        }
        else mesh = CreateRectMesh();
        if (meshFilter is not null) meshFilter.SharedMesh = mesh;
    }

    public Mesh CreateRectMesh()
    {
        m_RectMesh ??= new Mesh("DrawRectMesh");
        // The frame takes half of intervalRadius from each side, where the ring takes all of it:
        // width 1 and interval 0.05 give hw 0.5 and iw 0.475, a border of 0.025.
        float hw = width / 2f, hh = height / 2f, iw = (width - intervalRadius) / 2f, ih = (height - intervalRadius) / 2f;
        m_RectVertices[0] = new(hw, 0, hh); m_RectVertices[1] = new(iw, 0, ih);
        m_RectVertices[2] = new(hw, 0, -hh); m_RectVertices[3] = new(iw, 0, -ih);
        m_RectVertices[4] = new(-hw, 0, -hh); m_RectVertices[5] = new(-iw, 0, -ih);
        m_RectVertices[6] = new(-hw, 0, hh); m_RectVertices[7] = new(-iw, 0, ih);
        for (var i = 0; i < 8; i++)
        {
            var v = m_RectVertices[i];
            // Outer corners map to 0.25 and 0.75, since v.X / width is ±0.5 there; a zero size
            // uses the middle, 0.5, to avoid dividing by zero.
            m_RectUv[i] = new Vector2(width == 0 ? 0.5f : v.X / width * 0.5f + 0.5f, height == 0 ? 0.5f : v.Z / height * 0.5f + 0.5f);
        }
        m_RectMesh.Clear();
        m_RectMesh.Vertices = m_RectVertices;
        m_RectMesh.Uv = m_RectUv;
        m_RectMesh.SetTriangles(s_RectTriangles, 0);
        return m_RectMesh;
    }

    /// <summary>The mesh the area shows now.</summary>
    public Mesh? CurrentMesh => drawType == TriggerAreaType.CIRCLE ? m_DrawCircleMeshObj?.GetCurMesh() : m_RectMesh;
}
