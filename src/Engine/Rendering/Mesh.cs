using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.Rendering;

public enum MeshTopology { Triangles, Lines, Points }

public enum IndexFormat { UInt16, UInt32 }

/// <summary>A run of the index list drawn as one submesh.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, MeshTopology Topology = MeshTopology.Triangles);

/// <summary>Up to four bones influencing a vertex.</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0f,
    int BoneIndex2 = 0, float Weight2 = 0f, int BoneIndex3 = 0, float Weight3 = 0f);

/// <summary>
/// Vertex streams, one index list split into submeshes, and bounds. Front faces wind clockwise seen from the
/// front, in the world's left-handed frame. A readable mesh keeps its arrays on the CPU; after
/// <see cref="UploadMeshData(bool)"/> with true, only the device copy remains.
/// </summary>
public sealed partial class Mesh : GraphicsResource
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private int[] _indices = [];
    private readonly List<SubMeshDescriptor> _subMeshes = [];
    private Bounds _bounds;
    private int _vertexCount;
    // The streams may be longer than the counts (dynamic meshes keep their arrays as the counts change).
    private int _indexCount;
    // A pose written only when something reads the vertices (a skin drawn by a device that needs no CPU copy).
    private IDeferredStreams? _pending;

    public Mesh(string name = "Mesh") : base(name) { }

    /// <summary>False once the CPU copy was given up; reads then return empty arrays and writes are refused.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Index width the device should use; set automatically when vertices exceed 65535.</summary>
    public IndexFormat IndexFormat { get; set; } = IndexFormat.UInt16;

    public int VertexCount => _vertexCount;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (!CheckWritable()) return;
            value = Math.Max(0, value);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMeshDescriptor(_indexCount, 0));
            MarkLayoutChanged();
        }
    }

    /// <summary>
    /// Starts loading the submesh list (<paramref name="ranges"/> false), or, once that is loaded, its ranges: a run of
    /// draws over many meshes asks each for its submesh's range (see MemoryHint).
    /// </summary>
    internal unsafe void LoadSubMeshesAhead(bool ranges)
    {
        if (!ranges)
        {
            MemoryHint.PrefetchBytes(_subMeshes, 40);
            return;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_subMeshes);
        if (!span.IsEmpty) MemoryHint.Prefetch(Unsafe.AsPointer(ref span[0]));
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    // Streams: the getters return copies (like every mesh API that hands out arrays), the setters copy in.

    public Vector3[] Vertices
    {
        get
        {
            Settle();
            return CopyUsed(_vertices);
        }
        set
        {
            if (!CheckWritable()) return;
            _pending = null;
            _vertices = Copy(value);
            _vertexCount = _vertices.Length;
            if (_vertexCount > ushort.MaxValue) IndexFormat = IndexFormat.UInt32;
            RecalculateBounds();
            MarkLayoutChanged();
        }
    }

    public Vector3[] Normals
    {
        get
        {
            Settle();
            return CopyUsed(_normals);
        }
        set
        {
            Settle();
            SetStream(ref _normals, value, nameof(Normals));
        }
    }

    public Vector4[] Tangents { get => CopyUsed(_tangents); set => SetStream(ref _tangents, value, nameof(Tangents)); }
    public Vector2[] Uv { get => CopyUsed(_uv); set => SetStream(ref _uv, value, nameof(Uv)); }
    public Vector2[] Uv2 { get => CopyUsed(_uv2); set => SetStream(ref _uv2, value, nameof(Uv2)); }
    public Color[] Colors { get => CopyUsed(_colors); set => SetStream(ref _colors, value, nameof(Colors)); }
    public BoneWeight[] BoneWeights { get => CopyUsed(_boneWeights); set => SetStream(ref _boneWeights, value, nameof(BoneWeights)); }

    /// <summary>Inverse bind matrices of the bones, for skinning.</summary>
    public Matrix4x4[] BindPoses
    {
        get => Copy(_bindPoses);
        set
        {
            if (!CheckWritable()) return;
            _bindPoses = Copy(value);
        }
    }

    /// <summary>Read-only views without copying, for the devices and the pipeline.</summary>
    public ReadOnlySpan<Vector3> VertexSpan
    {
        get
        {
            Settle();
            return Used(_vertices, _vertexCount);
        }
    }

    public ReadOnlySpan<Vector3> NormalSpan
    {
        get
        {
            Settle();
            return Used(_normals, _vertexCount);
        }
    }

    public ReadOnlySpan<Vector4> TangentSpan => Used(_tangents, _vertexCount);
    public ReadOnlySpan<Vector2> UvSpan => Used(_uv, _vertexCount);
    public ReadOnlySpan<Vector2> Uv2Span => Used(_uv2, _vertexCount);
    public ReadOnlySpan<Color> ColorSpan => Used(_colors, _vertexCount);
    public ReadOnlySpan<BoneWeight> BoneWeightSpan => Used(_boneWeights, _vertexCount);
    public ReadOnlySpan<int> IndexSpan => Used(_indices, _indexCount);
    public ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;

    // Meshes rewritten every frame (posed skins, particle quads) write these in place instead of copying
    // through the public streams, then call MarkRewritten.
    internal Vector3[] RawVertices => _vertices;
    internal Vector3[] RawNormals => _normals;

    internal void MarkRewritten(in Bounds bounds)
    {
        _pending = null;
        _bounds = bounds;
        MarkChanged();
    }

    /// <summary>
    /// Marks the positions and normals rewritten with <paramref name="bounds"/>, leaving <paramref name="writer"/>
    /// to write them in place when they are first read (a frame that reads none skins none).
    /// </summary>
    internal void DeferRewrite(IDeferredStreams writer, in Bounds bounds)
    {
        _pending = writer;
        _bounds = bounds;
        MarkChanged();
    }

    /// <summary>
    /// Moves on every change but a rewrite of positions and normals in place: a device copy of the same layout
    /// takes a rewrite by refreshing its vertex data only.
    /// </summary>
    internal int LayoutVersion { get; private set; }

    private void MarkLayoutChanged()
    {
        LayoutVersion++;
        MarkChanged();
    }

    /// <summary>True while a deferred rewrite has not been written.</summary>
    internal bool HasPendingRewrite => _pending is not null;

    private void Settle()
    {
        if (_pending is not { } writer) return;
        _pending = null;
        writer.WriteStreams(this, _vertices, _normals);
    }

    /// <summary>Takes the given arrays as the streams without copying (the caller keeps writing into them).</summary>
    internal void AdoptDynamicStreams(Vector3[] vertices, Vector2[] uv, Color[] colors, int[] indices, Vector4[]? tangents = null)
        => AdoptDynamicStreams(vertices, uv, colors, indices, vertices.Length, indices.Length, tangents);

    /// <summary>
    /// Takes the arrays as they are (no copy), of which the first <paramref name="vertexCount"/> vertices and
    /// <paramref name="indexCount"/> indices are the mesh: the owner keeps its arrays while the counts change.
    /// </summary>
    internal void AdoptDynamicStreams(Vector3[] vertices, Vector2[] uv, Color[] colors, int[] indices, int vertexCount, int indexCount, Vector4[]? tangents = null)
    {
        if ((uint)vertexCount > (uint)vertices.Length || (uint)indexCount > (uint)indices.Length)
            throw new ArgumentOutOfRangeException(nameof(vertexCount), "the counts are longer than the arrays");
        _pending = null;
        _vertices = vertices;
        _vertexCount = vertexCount;
        _indexCount = indexCount;
        _normals = []; _uv2 = []; _boneWeights = [];
        _tangents = tangents ?? [];
        _uv = uv;
        _colors = colors;
        _indices = indices;
        if (_vertexCount > ushort.MaxValue) IndexFormat = IndexFormat.UInt32;
        _subMeshes.Clear();
        _subMeshes.Add(new SubMeshDescriptor(0, indexCount));
        MarkLayoutChanged();
    }

    /// <summary>Sets the triangles of one submesh; the submesh list grows when needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (!CheckWritable()) return;
        if (subMesh < 0)
        {
            Log.Error($"Mesh '{Name}': submesh {subMesh} is out of range");
            return;
        }
        if (triangles.Length % 3 != 0)
        {
            Log.Error($"Mesh '{Name}': {triangles.Length} indices do not make whole triangles");
            return;
        }
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)_vertexCount)
            {
                Log.Error($"Mesh '{Name}': index {index} is outside the {_vertexCount} vertices");
                return;
            }
        }
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(new SubMeshDescriptor(0, 0));

        // Rebuild the single index list with the new run in place.
        var runs = new int[_subMeshes.Count][];
        for (var i = 0; i < _subMeshes.Count; i++)
            runs[i] = i == subMesh ? triangles : _indices.AsSpan(_subMeshes[i].IndexStart, _subMeshes[i].IndexCount).ToArray();
        var total = 0;
        foreach (var r in runs) total += r.Length;
        var merged = new int[total];
        var at = 0;
        for (var i = 0; i < runs.Length; i++)
        {
            runs[i].CopyTo(merged, at);
            _subMeshes[i] = new SubMeshDescriptor(at, runs[i].Length, i == subMesh ? MeshTopology.Triangles : _subMeshes[i].Topology);
            at += runs[i].Length;
        }
        _indices = merged;
        _indexCount = merged.Length;
        if (calculateBounds) RecalculateBounds();
        MarkLayoutChanged();
    }

    /// <summary>All triangles as one submesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return GetTriangles(0);
            return CopyUsed(_indices, _indexCount);
        }
        set
        {
            if (!CheckWritable()) return;
            _subMeshes.Clear();
            _indices = [];
            _indexCount = 0;
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count) return [];
        var d = _subMeshes[subMesh];
        return _indices.AsSpan(d.IndexStart, d.IndexCount).ToArray();
    }

    public SubMeshDescriptor GetSubMesh(int index) => _subMeshes[index];

    public void RecalculateBounds()
    {
        Settle();
        var count = Math.Min(_vertexCount, _vertices.Length);
        if (count == 0)
        {
            _bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        for (var i = 1; i < count; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted); clockwise triangles face their normal.</summary>
    public void RecalculateNormals()
    {
        if (!CheckWritable()) return;
        Settle();
        var normals = new Vector3[_vertexCount];
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            var d = _subMeshes[s];
            if (d.Topology != MeshTopology.Triangles) continue;
            for (var i = d.IndexStart; i + 2 < d.IndexStart + d.IndexCount; i += 3)
            {
                int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = MathEx.SafeNormalize(normals[i]);
        _normals = normals;
        MarkLayoutChanged();
    }

    /// <summary>Tangents from the first uv set, with the bitangent sign in w.</summary>
    public void RecalculateTangents()
    {
        if (!CheckWritable()) return;
        Settle();
        if (_uv.Length != _vertexCount || _normals.Length != _vertexCount)
        {
            Log.Error($"Mesh '{Name}': tangents need normals and uvs for every vertex");
            return;
        }
        var tan = new Vector3[_vertexCount];
        var bit = new Vector3[_vertexCount];
        for (var i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var e1 = _vertices[b] - _vertices[a];
            var e2 = _vertices[c] - _vertices[a];
            var d1 = _uv[b] - _uv[a];
            var d2 = _uv[c] - _uv[a];
            var det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f) continue;
            var r = 1f / det;
            var t = (e1 * d2.Y - e2 * d1.Y) * r;
            var bt = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += t; tan[b] += t; tan[c] += t;
            bit[a] += bt; bit[b] += bt; bit[c] += bt;
        }
        var tangents = new Vector4[_vertexCount];
        for (var i = 0; i < _vertexCount; i++)
        {
            var n = _normals[i];
            var t = MathEx.SafeNormalize(tan[i] - n * Vector3.Dot(n, tan[i]));
            var w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }
        _tangents = tangents;
        MarkLayoutChanged();
    }

    /// <summary>Removes every stream and submesh.</summary>
    public void Clear()
    {
        if (!CheckWritable()) return;
        _pending = null;
        _vertices = []; _normals = []; _tangents = []; _uv = []; _uv2 = []; _colors = []; _boneWeights = []; _indices = [];
        _subMeshes.Clear();
        _blendShapes.Clear();
        _vertexCount = 0;
        _indexCount = 0;
        _bounds = default;
        MarkLayoutChanged();
    }

    /// <summary>Asks the device to take the data; with <paramref name="markNoLongerReadable"/> the CPU copy is dropped after upload.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        Settle();
        MarkLayoutChanged();
        if (!markNoLongerReadable) return;
        Graphics.Device.UploadMesh(this);
        IsReadable = false;
        _vertices = []; _normals = []; _tangents = []; _uv = []; _uv2 = []; _colors = []; _boneWeights = []; _indices = [];
        _blendShapes.Clear();
    }

    /// <summary>A copy with the same streams and submeshes (readable).</summary>
    public Mesh Clone(string? name = null)
    {
        Settle();
        var copy = new Mesh(name ?? Name)
        {
            _vertices = Copy(_vertices), _normals = Copy(_normals), _tangents = Copy(_tangents), _uv = Copy(_uv), _uv2 = Copy(_uv2),
            _colors = Copy(_colors), _boneWeights = Copy(_boneWeights), _bindPoses = Copy(_bindPoses), _indices = Copy(_indices),
            _vertexCount = _vertexCount, _indexCount = _indexCount, _bounds = _bounds, IndexFormat = IndexFormat,
        };
        copy._subMeshes.AddRange(_subMeshes);
        copy._blendShapes.AddRange(_blendShapes);
        return copy;
    }

    private void SetStream<T>(ref T[] field, T[]? value, string stream)
    {
        if (!CheckWritable()) return;
        value ??= [];
        if (value.Length != 0 && value.Length != _vertexCount)
        {
            Log.Error($"Mesh '{Name}': {stream} has {value.Length} entries for {_vertexCount} vertices");
            return;
        }
        field = Copy(value);
        MarkLayoutChanged();
    }

    private bool CheckWritable()
    {
        if (IsReadable) return true;
        Log.Error($"Mesh '{Name}' is not readable; its data lives on the device only");
        return false;
    }

    private static ReadOnlySpan<T> Used<T>(T[] array, int count) => array.Length > count ? array.AsSpan(0, count) : array;

    /// <summary>A copy of the first <see cref="VertexCount"/> entries of a vertex stream (all of a shorter one).</summary>
    private T[] CopyUsed<T>(T[] source) => CopyUsed(source, _vertexCount);

    private T[] CopyUsed<T>(T[] source, int count)
    {
        if (source.Length <= count) return Copy(source);
        if (!IsReadable) return [];
        return source.AsSpan(0, count).ToArray();
    }

    private T[] Copy<T>(T[]? source)
    {
        if (source is null || source.Length == 0) return [];
        if (!IsReadable) return [];
        return (T[])source.Clone();
    }
}

/// <summary>Writes a mesh's positions and normals in place when they are first read.</summary>
internal interface IDeferredStreams
{
    void WriteStreams(Mesh mesh, Span<Vector3> vertices, Span<Vector3> normals);
}
