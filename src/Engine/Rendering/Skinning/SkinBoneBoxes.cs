using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The bind-space box of the vertices each bone moves, built once per mesh version. A skinned vertex is a weighted
/// average of its bones' placements of it, so the boxes carried by the bone matrices hold every posed vertex:
/// bounds that follow the pose without skinning a vertex.
/// </summary>
internal sealed class SkinBoneBoxes
{
    private Vector3[] _min = [];
    private Vector3[] _max = [];
    private bool[] _used = [];
    private Bounds _unweighted;
    private bool _hasUnweighted;
    private Bounds _all;
    private int _meshId = -1;
    private int _version = -1;

    /// <summary>Bounds, in the space the matrices take bind-space vertices to, of <paramref name="source"/> posed by them.</summary>
    public Bounds Of(Mesh source, ReadOnlySpan<Matrix4x4> matrices)
    {
        if (_meshId != source.InstanceId || _version != source.Version) Build(source, matrices.Length);
        var any = false;
        var missing = false;
        Vector3 min = default, max = default;
        for (var b = 0; b < _used.Length && b < matrices.Length; b++)
        {
            if (!_used[b]) continue;
            ref readonly var m = ref matrices[b];
            // A missing bone (a zero matrix) drops out; its vertices may fall back to their bind place.
            if (m.M44 == 0f)
            {
                missing = true;
                continue;
            }
            var box = Bounds.FromMinMax(_min[b], _max[b]).Transform(m);
            Add(ref any, ref min, ref max, box);
        }
        if (_hasUnweighted) Add(ref any, ref min, ref max, _unweighted);
        if (missing) Add(ref any, ref min, ref max, _all);
        return any ? Bounds.FromMinMax(min, max) : default;
    }

    private static void Add(ref bool any, ref Vector3 min, ref Vector3 max, in Bounds box)
    {
        if (!any)
        {
            min = box.Min;
            max = box.Max;
            any = true;
            return;
        }
        min = Vector3.Min(min, box.Min);
        max = Vector3.Max(max, box.Max);
    }

    private void Build(Mesh source, int boneCount)
    {
        _meshId = source.InstanceId;
        _version = source.Version;
        if (_used.Length != boneCount)
        {
            _min = new Vector3[boneCount];
            _max = new Vector3[boneCount];
            _used = new bool[boneCount];
        }
        else Array.Clear(_used);
        _hasUnweighted = false;
        var positions = source.VertexSpan;
        var weights = source.BoneWeightSpan;
        var count = (uint)boneCount;
        Vector3 allMin = positions.Length > 0 ? positions[0] : default, allMax = allMin;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            allMin = Vector3.Min(allMin, p);
            allMax = Vector3.Max(allMax, p);
            var total = 0f;
            if (i < weights.Length)
            {
                var w = weights[i];
                total += Include(w.BoneIndex0, w.Weight0, p, count);
                total += Include(w.BoneIndex1, w.Weight1, p, count);
                total += Include(w.BoneIndex2, w.Weight2, p, count);
                total += Include(w.BoneIndex3, w.Weight3, p, count);
            }
            // Skinning leaves a vertex without weight where it is.
            if (total <= 1e-6f)
            {
                _unweighted = _hasUnweighted ? Grow(_unweighted, p) : new Bounds(p, Vector3.Zero);
                _hasUnweighted = true;
            }
        }
        _all = Bounds.FromMinMax(allMin, allMax);
    }

    private float Include(int bone, float weight, Vector3 p, uint count)
    {
        if (weight <= 0f || (uint)bone >= count) return 0f;
        if (!_used[bone])
        {
            _used[bone] = true;
            _min[bone] = p;
            _max[bone] = p;
        }
        else
        {
            _min[bone] = Vector3.Min(_min[bone], p);
            _max[bone] = Vector3.Max(_max[bone], p);
        }
        return weight;
    }

    private static Bounds Grow(Bounds b, Vector3 p) => Bounds.FromMinMax(Vector3.Min(b.Min, p), Vector3.Max(b.Max, p));
}
