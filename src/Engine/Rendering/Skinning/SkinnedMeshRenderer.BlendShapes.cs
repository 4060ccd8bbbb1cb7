using System.Numerics;
using Engine.Animation;

namespace Engine.Rendering;

/// <summary>
/// Blend-shape weights (0 none, 1 the full offsets; other values scale them) by the mesh's shape index. Clips
/// animate them as the float property "blendShape.NAME" of this renderer.
/// </summary>
public sealed partial class SkinnedMeshRenderer : IAnimatedProperties
{
    public const string BlendShapePropertyPrefix = "blendShape.";

    private float[] _blendWeights = [];
    private Vector3[] _blendedVertices = [];
    private Vector3[] _blendedNormals = [];

    /// <summary>Every shape's weight (a copy); assigning copies the array in, entries past the mesh's shapes unused.</summary>
    public float[] BlendShapeWeights
    {
        get => (float[])_blendWeights.Clone();
        set
        {
            _blendWeights = value is null ? [] : [.. value.Select(w => float.IsFinite(w) ? w : 0f)];
            _posedFrame = -1;
        }
    }

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_blendWeights.Length ? _blendWeights[index] : 0f;

    /// <summary>Sets the weight of shape <paramref name="index"/> of the mesh; an index the mesh lacks is ignored with a log line.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        var count = _sharedMesh is { IsAlive: true } m ? m.BlendShapeCount : 0;
        if ((uint)index >= (uint)count || !float.IsFinite(weight))
        {
            Log.Warning($"'{Name}': no blend shape {index} (the mesh has {count}) or the weight {weight} is not finite; ignored");
            return;
        }
        if (_blendWeights.Length < count) Array.Resize(ref _blendWeights, count);
        if (_blendWeights[index] == weight) return;
        _blendWeights[index] = weight;
        _posedFrame = -1;
    }

    bool IAnimatedProperties.TryGetAnimatedFloat(string property, out float value)
    {
        var index = ShapeIndex(property);
        value = index >= 0 ? GetBlendShapeWeight(index) : 0f;
        return index >= 0;
    }

    void IAnimatedProperties.SetAnimatedFloat(string property, float value)
    {
        var index = ShapeIndex(property);
        if (index >= 0) SetBlendShapeWeight(index, value);
    }

    private int ShapeIndex(string property)
    {
        if (_sharedMesh is not { IsAlive: true } mesh || mesh.BlendShapeCount == 0 || !property.StartsWith(BlendShapePropertyPrefix, StringComparison.Ordinal)) return -1;
        return mesh.GetBlendShapeIndex(property[BlendShapePropertyPrefix.Length..]);
    }

    private bool HasBlendWeights(Mesh source)
    {
        var count = Math.Min(source.BlendShapeCount, _blendWeights.Length);
        for (var i = 0; i < count; i++)
            if (_blendWeights[i] != 0f) return true;
        return false;
    }

    // The mesh's streams plus each weighted shape's offsets, into buffers kept between frames.
    private void Blend(Mesh source)
    {
        var n = source.VertexCount;
        var withNormals = source.NormalSpan.Length == n;
        if (_blendedVertices.Length != n) _blendedVertices = new Vector3[n];
        if (_blendedNormals.Length != (withNormals ? n : 0)) _blendedNormals = new Vector3[withNormals ? n : 0];
        source.VertexSpan.CopyTo(_blendedVertices);
        if (withNormals) source.NormalSpan.CopyTo(_blendedNormals);
        var count = Math.Min(source.BlendShapeCount, _blendWeights.Length);
        var normalsMoved = false;
        for (var s = 0; s < count; s++)
        {
            var w = _blendWeights[s];
            if (w == 0f) continue;
            var shape = source.GetBlendShape(s);
            var dv = shape.DeltaVertices;
            for (var i = 0; i < n; i++) _blendedVertices[i] += dv[i] * w;
            if (!withNormals || shape.DeltaNormals.Length != n) continue;
            var dn = shape.DeltaNormals;
            for (var i = 0; i < n; i++) _blendedNormals[i] += dn[i] * w;
            normalsMoved = true;
        }
        if (normalsMoved)
            for (var i = 0; i < _blendedNormals.Length; i++) _blendedNormals[i] = MathEx.SafeNormalize(_blendedNormals[i]);
    }
}
