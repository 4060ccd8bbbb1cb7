using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Shows a mesh's tangent frame in the gizmo pass: from each vertex (at most <see cref="maxShowNum"/>) a short line
/// along its normal (red), tangent (green) and bitangent (blue). The frame is read again whenever a setting changes;
/// the normals may instead come from the vertex colours, plain or as an outline direction in tangent space.
/// </summary>
public sealed class ShowNormal : Behaviour
{
    public enum NormalMode { Normal = 0, VertexColor = 1, VCOutline = 2 }

    public const string LengthError = "vertexs lenght not equal vectors length!!!";

    public NormalMode mode;
    public float tbnLen = 0.01f;
    public int maxShowNum = 10000;
    public bool showNormal = true;
    public bool showTangent = true;
    public bool showBiTangent = true;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector3[] _tangents = [];
    private Vector3[] _bitangents = [];
    private Matrix4x4 _toWorld;
    private Matrix4x4 _normalToWorld;
    private (NormalMode, float, int, bool, bool, bool, Mesh?)? _built;

    /// <summary>The vectors last read, for tests.</summary>
    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>Reads the mesh, its matrices and its vectors again.</summary>
    public void Refresh()
    {
        var mesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh ?? SceneObject.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        _built = (mode, tbnLen, maxShowNum, showNormal, showTangent, showBiTangent, mesh);
        if (mesh is null)
        {
            _vertices = _normals = _tangents = _bitangents = [];
            return;
        }
        _toWorld = Transform.LocalToWorldMatrix;
        _normalToWorld = Matrix4x4.Invert(_toWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        _vertices = mesh.Vertices;
        _normals = mesh.Normals;
        var tangents = mesh.Tangents;
        _tangents = new Vector3[tangents.Length];
        _bitangents = new Vector3[Math.Min(tangents.Length, _normals.Length)];
        for (var i = 0; i < tangents.Length; i++) _tangents[i] = new Vector3(tangents[i].X, tangents[i].Y, tangents[i].Z);
        for (var i = 0; i < _bitangents.Length; i++) _bitangents[i] = Vector3.Cross(_normals[i], _tangents[i]) * tangents[i].W;
        var colors = mesh.Colors;
        if (mode == NormalMode.VertexColor && colors.Length == _normals.Length)
            for (var i = 0; i < colors.Length; i++) _normals[i] = new Vector3(colors[i].R, colors[i].G, colors[i].B) * 2f - Vector3.One;
        else if (mode == NormalMode.VCOutline && colors.Length == _normals.Length && _bitangents.Length == _normals.Length)
        {
            for (var i = 0; i < colors.Length; i++)
            {
                var x = colors[i].R * 2f - 1f;
                var y = colors[i].G * 2f - 1f;
                var z = MathF.Sqrt(1f - Math.Clamp(x * x + y * y, 0f, 1f));
                var local = MathEx.SafeNormalize(new Vector3(x, y, z));
                _normals[i] = MathEx.SafeNormalize(_tangents[i] * local.X + _bitangents[i] * local.Y + _normals[i] * local.Z);
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (!Gizmos.Enabled) return;
        var mesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh ?? SceneObject.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (_built != (mode, tbnLen, maxShowNum, showNormal, showTangent, showBiTangent, mesh)) Refresh();
        if (showNormal) DrawLines(_normals, _normalToWorld, new Color(1f, 0f, 0f, 1f));
        if (showTangent) DrawLines(_tangents, _toWorld, new Color(0f, 1f, 0f, 1f));
        if (showBiTangent) DrawLines(_bitangents, _toWorld, new Color(0f, 0f, 1f, 1f));
    }

    /// <summary>Lines of <see cref="tbnLen"/> from the vertices along the vectors; none, with the error, when the counts differ.</summary>
    public int DrawLines(Vector3[] vectors, Matrix4x4 toWorld, Color color)
    {
        if (vectors.Length != _vertices.Length)
        {
            Log.Error(LengthError);
            return 0;
        }
        var saved = Gizmos.color;
        Gizmos.color = color;
        var count = Math.Min(_vertices.Length, maxShowNum);
        for (var i = 0; i < count; i++)
        {
            var from = Vector3.Transform(_vertices[i], _toWorld);
            var along = MathEx.SafeNormalize(Vector3.TransformNormal(vectors[i], toWorld)) * tbnLen;
            Gizmos.DrawRay(from, along);
        }
        Gizmos.color = saved;
        return count;
    }
}
