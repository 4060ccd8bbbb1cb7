using System.Numerics;

namespace Engine.UI;

/// <summary>One vertex of an interface mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    public static UIVertex SimpleVert => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);
}

/// <summary>
/// The vertex list a graphic builds: vertices and triangles. Mesh modifiers read, replace and append to it before
/// the graphic is drawn.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new(64);
    private readonly List<int> _indices = new(96);

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;

    /// <summary>The vertices, for modifiers that work on the list directly.</summary>
    public List<UIVertex> Vertices => _vertices;

    public List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void SetCapacity(int vertices)
    {
        if (_vertices.Capacity < vertices) _vertices.Capacity = vertices;
        if (_indices.Capacity < vertices * 3 / 2) _indices.Capacity = vertices * 3 / 2;
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four vertices (bottom-left, top-left, top-right, bottom-right) and their two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = _vertices.Count;
        _vertices.Add(new UIVertex(new Vector3(min.X, min.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y)));
        _vertices.Add(new UIVertex(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y)));
        _vertices.Add(new UIVertex(new Vector3(max.X, max.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y)));
        _vertices.Add(new UIVertex(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y)));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex PopulateUIVertex(int index) => _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>The triangle-list stream: each triangle's three vertices in order (6 per quad).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Replaces the contents with a triangle-list stream (every three vertices a triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        var start = _vertices.Count;
        _vertices.AddRange(stream);
        for (var i = 0; i + 2 < stream.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }
}

/// <summary>Changes a graphic's vertex list before it is drawn (outline, shadow, gradients, mirrors…).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}

/// <summary>A behaviour that modifies the vertex list of the graphic on its object.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected override void OnEnabled() => Graphic?.SetVerticesDirty();

    protected override void OnDisabled() => Graphic?.SetVerticesDirty();
}
