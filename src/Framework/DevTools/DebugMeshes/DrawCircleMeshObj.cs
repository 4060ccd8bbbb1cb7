using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// A ring-sector solid: an arc of a ring of width <see cref="intervalRadius"/>, raised to <see cref="heightCircle"/>,
/// centred on local +z (turned by <see cref="rotateDegree"/>). The mesh is one scratch mesh rewritten in place on every
/// rebuild, so drawers that reshape it each frame make no new GPU mesh.
/// </summary>
public sealed class DrawCircleMeshObj
{
    public float radius = 1f;
    public float intervalRadius = 0.05f;
    public float angledegree = 360f;
    public int segments = 120;
    public float heightCircle;
    public float rotateDegree;
    public Mesh? m_Mesh;

    private Vector3[] m_Vertices = [];
    private int[] m_Indices = [];

    /// <summary>Number of rebuilds so far (drawers that compare values read it in tests).</summary>
    public int BuildCount { get; private set; }

    public void SetRadius(float radius, float intervalRadius, float angledegree, int segments, float heightCircle, float rotateDegree)
    {
        this.radius = radius;
        this.intervalRadius = intervalRadius;
        this.angledegree = angledegree;
        this.segments = segments;
        this.heightCircle = heightCircle;
        this.rotateDegree = rotateDegree;
        CreateMesh();
    }

    /// <summary>Rebuilds the mesh from the current values (the same mesh object, rewritten).</summary>
    public Mesh CreateMesh()
    {
        m_Mesh ??= new Mesh("DrawCircleMesh");
        CreateCircleMesh3D();
        BuildCount++;
        return m_Mesh;
    }

    public void CreateCircleMesh3D()
    {
        m_Mesh ??= new Mesh("DrawCircleMesh");
        var n = Math.Max(1, segments);
        var vertexCount = 4 * (n + 1);
        var indexCount = 18 * n + 12;
        if (m_Vertices.Length != vertexCount) m_Vertices = new Vector3[vertexCount];
        if (m_Indices.Length != indexCount) m_Indices = new int[indexCount];
        var inner = radius - intervalRadius;
        for (var k = 0; k <= n; k++)
        {
            var deg = 90f - rotateDegree - angledegree / 2f + angledegree * (1f - (float)k / n);
            var rad = deg * MathF.PI / 180f;
            var c = MathF.Cos(rad);
            var s = MathF.Sin(rad);
            m_Vertices[4 * k] = new Vector3(radius * c, 0f, radius * s);
            m_Vertices[4 * k + 1] = new Vector3(inner * c, 0f, inner * s);
            m_Vertices[4 * k + 2] = new Vector3(radius * c, heightCircle, radius * s);
            m_Vertices[4 * k + 3] = new Vector3(inner * c, heightCircle, inner * s);
        }
        var i = 0;
        for (var k = 0; k < n; k++)
        {
            var a = 4 * k;
            Tri(ref i, a, a + 1, a + 5); Tri(ref i, a, a + 5, a + 4);          // bottom
            Tri(ref i, a + 2, a + 7, a + 3); Tri(ref i, a + 2, a + 6, a + 7);  // top
            Tri(ref i, a + 2, a, a + 6); Tri(ref i, a + 6, a, a + 4);          // outer wall
        }
        Tri(ref i, 2, 1, 0); Tri(ref i, 2, 3, 1);
        var e = 4 * n;
        Tri(ref i, e + 3, e + 2, e); Tri(ref i, e + 3, e, e + 1);
        m_Mesh.Clear();
        m_Mesh.Vertices = m_Vertices;
        m_Mesh.SetTriangles(m_Indices, 0);
    }

    private void Tri(ref int i, int a, int b, int c)
    {
        m_Indices[i++] = a;
        m_Indices[i++] = b;
        m_Indices[i++] = c;
    }

    /// <summary>Submits the mesh once for this frame on layer 0, when there is one.</summary>
    public void DrawMesh(Vector3 position, Quaternion rotation, Material material)
    {
        if (m_Mesh is null) return;
        Graphics.DrawMesh(m_Mesh, position, rotation, material, 0);
    }

    public Mesh? GetCurMesh() => m_Mesh;
}
