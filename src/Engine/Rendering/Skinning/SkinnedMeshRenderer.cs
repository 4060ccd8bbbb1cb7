using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones. <see cref="Bones"/> holds one node per bind pose of the mesh (entries may be
/// null: their weights drop out); <see cref="Bones"/> and <see cref="RootBone"/> can be re-bound at run time to
/// the same-named nodes of another skeleton (<see cref="RebindBones"/>). The pose is skinned on the CPU into a
/// private mesh in this renderer's local space, once per frame when drawn: the bone matrices are taken then, and
/// the vertices are skinned when something first reads them (a device that skins on the GPU reads none), the
/// bounds coming from the bones. Blend shapes of the mesh are mixed in by their weights before the bones move
/// the vertices; a mesh with blend shapes and no bones draws through this renderer too.
/// </summary>
public sealed partial class SkinnedMeshRenderer : Renderer, IDeferredStreams
{
    private Mesh? _sharedMesh;
    private Transform?[] _bones = [];
    // The last known name of each slot, so a slot left empty by a failed re-bind can be found again later.
    private string?[] _boneNames = [];
    private string? _rootBoneName;
    private Transform? _rootBone;
    private Mesh? _posed;
    private int _posedFrame = -1;
    private int _posedSource = -1;
    private Matrix4x4[] _matrices = [];
    private readonly SkinBoneBoxes _boxes = new();

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _posedFrame = -1;
        }
    }

    /// <summary>The bone nodes (a copy); assigning copies the array in.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            var bones = value is null ? [] : (Transform?[])value.Clone();
            var names = new string?[bones.Length];
            for (var i = 0; i < bones.Length; i++)
                names[i] = bones[i] is { IsAlive: true } b ? b.SceneObject.Name : i < _boneNames.Length ? _boneNames[i] : null;
            _bones = bones;
            _boneNames = names;
            _posedFrame = -1;
        }
    }

    public int BoneCount => _bones.Length;

    /// <summary>The name slot <paramref name="index"/> was last bound to (kept when the slot is empty).</summary>
    public string? GetBoneName(int index) => (uint)index < (uint)_boneNames.Length ? _boneNames[index] : null;

    public Transform? RootBone
    {
        get => _rootBone;
        set
        {
            _rootBone = value;
            if (value is { IsAlive: true }) _rootBoneName = value.SceneObject.Name;
        }
    }

    /// <summary>
    /// Re-binds every bone slot and the root bone to the node of the same name in <paramref name="skeleton"/>.
    /// Names the skeleton lacks leave their slot empty (null) and are added to <paramref name="missing"/>;
    /// the root bone's name is added too when it is missing, and the root bone becomes null. Returns true when
    /// everything was found.
    /// </summary>
    public bool RebindBones(Skeleton skeleton, ICollection<string>? missing = null)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var all = true;
        var bones = new Transform?[_bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var name = _boneNames[i];
            bones[i] = skeleton.Find(name);
            if (bones[i] is null)
            {
                all = false;
                if (name is not null) missing?.Add(name);
            }
        }
        _bones = bones;
        _posedFrame = -1;
        if (_rootBoneName is not null)
        {
            _rootBone = skeleton.Find(_rootBoneName);
            if (_rootBone is null)
            {
                all = false;
                missing?.Add(_rootBoneName);
            }
        }
        return all;
    }

    /// <summary>True when the mesh has bind poses and weights to skin with.</summary>
    public bool IsSkinned => _sharedMesh is { IsAlive: true, IsReadable: true } m && m.BindPoseSpan.Length > 0 && m.BoneWeightSpan.Length == m.VertexCount;

    /// <summary>
    /// Writes the current pose into <paramref name="mesh"/>: the shared mesh's streams and submeshes with skinned
    /// positions and normals, in this renderer's local space.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (_sharedMesh is not { IsAlive: true } source || !source.IsReadable)
        {
            Log.Warning($"BakeMesh on '{Name}': no readable mesh to bake");
            mesh.Clear();
            return;
        }
        // A mesh baked from this source before is posed again in place: a run of bakes allocates nothing.
        if (IsBakedFrom(mesh, source))
        {
            Pose(source, mesh.RawVertices, mesh.RawNormals);
            mesh.MarkRewritten(BoundsOf(mesh.RawVertices));
            return;
        }
        var vertices = new Vector3[source.VertexCount];
        var normals = new Vector3[source.NormalSpan.Length == source.VertexCount ? source.VertexCount : 0];
        Pose(source, vertices, normals);
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = source.Uv;
        mesh.Uv2 = source.Uv2;
        mesh.Colors = source.Colors;
        mesh.Tangents = source.Tangents;
        mesh.SubMeshCount = 0;
        for (var s = 0; s < source.SubMeshCount; s++) mesh.SetTriangles(source.GetTriangles(s), s, calculateBounds: false);
        mesh.RecalculateBounds();
    }

    private static bool IsBakedFrom(Mesh mesh, Mesh source)
        => mesh.IsReadable && mesh.VertexCount == source.VertexCount && mesh.SubMeshCount == source.SubMeshCount
           && mesh.NormalSpan.Length == (source.NormalSpan.Length == source.VertexCount ? source.VertexCount : 0)
           && mesh.IndexSpan.SequenceEqual(source.IndexSpan) && mesh.UvSpan.SequenceEqual(source.UvSpan);

    internal override Mesh? DrawMesh
    {
        get
        {
            var source = _sharedMesh;
            if (source is null || !source.IsAlive) return null;
            if (!IsSkinned && !HasBlendWeights(source)) return source;
            var frame = Time.FrameCount;
            if (_posed is null || _posedSource != source.Version || !_posed.IsAlive)
            {
                _posed?.DestroyNow();
                _posed = source.Clone(source.Name + " (Posed)");
                _posedSource = source.Version;
                _posedFrame = -1;
            }
            if (_posedFrame != frame)
            {
                _posedFrame = frame;
                if (HasBlendWeights(source))
                {
                    var vertices = _posed.RawVertices;
                    Pose(source, vertices, _posed.RawNormals);
                    _posed.MarkRewritten(BoundsOf(vertices));
                }
                else
                {
                    TakeBoneMatrices(source);
                    _posed.DeferRewrite(this, _boxes.Of(source, _matrices));
                }
            }
            return _posed;
        }
    }

    /// <summary>The bone matrices of the pose last drawn, from bind space to this renderer's local space.</summary>
    internal ReadOnlySpan<Matrix4x4> PoseMatrices => _matrices;

    void IDeferredStreams.WriteStreams(Mesh mesh, Span<Vector3> vertices, Span<Vector3> normals)
    {
        if (_sharedMesh is not { IsAlive: true } source || source.Version != _posedSource) return;
        CpuSkinning.Skin(source.VertexSpan, source.NormalSpan, source.BoneWeightSpan, _matrices, vertices, normals);
    }

    private void TakeBoneMatrices(Mesh source)
    {
        var bindPoses = source.BindPoseSpan;
        if (_matrices.Length != bindPoses.Length) _matrices = new Matrix4x4[bindPoses.Length];
        CpuSkinning.BoneMatrices(bindPoses, _bones, Transform.WorldToLocalMatrix, _matrices);
    }

    private void Pose(Mesh source, Span<Vector3> vertices, Span<Vector3> normals)
    {
        // A drawn pose not yet written keeps the matrices it was drawn with.
        if (_posed is { HasPendingRewrite: true } posed) _ = posed.VertexSpan;
        ReadOnlySpan<Vector3> positions = source.VertexSpan;
        ReadOnlySpan<Vector3> sourceNormals = source.NormalSpan;
        if (HasBlendWeights(source))
        {
            Blend(source);
            positions = _blendedVertices;
            sourceNormals = _blendedNormals;
        }
        if (!IsSkinned)
        {
            positions.CopyTo(vertices);
            if (normals.Length == sourceNormals.Length) sourceNormals.CopyTo(normals);
            return;
        }
        TakeBoneMatrices(source);
        CpuSkinning.Skin(positions, sourceNormals, source.BoneWeightSpan, _matrices, vertices, normals);
    }

    private static Bounds BoundsOf(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length == 0) return default;
        var min = vertices[0];
        var max = min;
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    internal override void Teardown()
    {
        _posed?.DestroyNow();
        _posed = null;
        base.Teardown();
    }
}
