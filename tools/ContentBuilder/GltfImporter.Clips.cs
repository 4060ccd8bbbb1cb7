/*
 * Turns glTF animations into the engine's clips, storing key times and key values as separate flat
 * arrays. ImportClip finds the imported node a channel moves, then hands the sampler to the reader
 * for that kind of channel. The readers convert values to the world's mirrored handedness and
 * flatten them, so the floats per key follow from path and interpolation: three for a vector, four
 * for a rotation, the morph target count for weights, and three times that for cubic splines.
 * Weight channels look up the node's mesh in the model data, so nodes and meshes must be in place
 * before clips are imported.
 */
using System.Numerics;
using Engine.Assets;
using SharpGLTF.Schema2;

namespace ContentBuilder;

internal static partial class GltfImporter
{
    /// <summary>
    /// One clip per animation: translation, rotation, scale and morph-weight channels with their own interpolation
    /// (cubic splines keep their tangents). Channels on nodes that were not imported, or on what the engine does
    /// not animate, are reported and left out.
    /// </summary>
    private static AnimationClipData ImportClip(Animation animation, Dictionary<int, int> index, ModelData data, List<string> warnings)
    {
        var name = animation.Name ?? $"clip{animation.LogicalIndex}";
        var channels = new List<ClipChannel>();
        // Counted here and reported once after the loop, so a large animation outside the scene
        // gives one warning instead of one per channel.
        var outside = 0;
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is null)
            {
                warnings.Add($"clip '{name}': a channel animates '{channel.TargetPointerPath}', which is not a node's transform or weights; left out");
                continue;
            }
            // The index maps a glTF node's logical index to its position in data.Nodes, which is
            // the number the clip stores.
            if (!index.TryGetValue(channel.TargetNode.LogicalIndex, out var node))
            {
                outside++;
                continue;
            }
            // Scale factors pass through unchanged because mirroring an axis does not alter them;
            // a path without a case gives null and adds no channel.
            var imported = channel.TargetNodePath switch
            {
                PropertyPath.translation => Vector3Channel(channel.GetTranslationSampler(), node, ClipPath.Translation, MirrorPoint),
                PropertyPath.scale => Vector3Channel(channel.GetScaleSampler(), node, ClipPath.Scale, v => v),
                PropertyPath.rotation => RotationChannel(channel.GetRotationSampler(), node),
                PropertyPath.weights => WeightsChannel(channel.GetMorphSampler(), node, data, name, warnings),
                _ => null,
            };
            if (imported is not null) channels.Add(imported);
        }
        if (outside > 0) warnings.Add($"clip '{name}': {outside} channels animate nodes outside the default scene; left out");
        return new AnimationClipData(name, animation.Duration, channels);
    }

    private static ClipChannel Vector3Channel(IAnimationSampler<Vector3> sampler, int node, ClipPath path, Func<Vector3, Vector3> convert)
    {
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            // Values are laid out as in-tangent, value, out-tangent, so a vector key takes nine
            // floats and two keys take eighteen. Tangents go through the same conversion as the
            // values, or the curve would bend in the unmirrored space.
            var keys = sampler.GetCubicKeys().ToList();
            return new ClipChannel(node, path, ClipInterpolation.CubicSpline, [.. keys.Select(k => k.Key)],
                [.. keys.SelectMany(k => Floats(convert(k.Value.TangentIn)).Concat(Floats(convert(k.Value.Value))).Concat(Floats(convert(k.Value.TangentOut))))]);
        }
        var linear = sampler.GetLinearKeys().ToList();
        return new ClipChannel(node, path, Interp(sampler.InterpolationMode), [.. linear.Select(k => k.Key)], [.. linear.SelectMany(k => Floats(convert(k.Value)))]);
    }

    private static ClipChannel RotationChannel(IAnimationSampler<Quaternion> sampler, int node)
    {
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = sampler.GetCubicKeys().ToList();
            return new ClipChannel(node, ClipPath.Rotation, ClipInterpolation.CubicSpline, [.. keys.Select(k => k.Key)],
                [.. keys.SelectMany(k => Floats(MirrorRotation(k.Value.TangentIn)).Concat(Floats(MirrorRotation(k.Value.Value))).Concat(Floats(MirrorRotation(k.Value.TangentOut))))]);
        }
        // Step samplers come through here too; only the interpolation label tells them from linear
        // ones.
        var linear = sampler.GetLinearKeys().ToList();
        return new ClipChannel(node, ClipPath.Rotation, Interp(sampler.InterpolationMode), [.. linear.Select(k => k.Key)], [.. linear.SelectMany(k => Floats(MirrorRotation(k.Value)))]);
    }

    private static ClipChannel? WeightsChannel(IAnimationSampler<float[]> sampler, int node, ModelData data, string clip, List<string> warnings)
    {
        // A node without a mesh has a negative mesh index, which must not reach the lookup.
        var mesh = data.Nodes[node].Mesh;
        var width = mesh >= 0 ? data.Meshes[mesh].BlendShapes.Count : 0;
        var where = $"clip '{clip}': the weights of node '{data.Nodes[node].Name}'";
        if (width == 0)
        {
            warnings.Add($"{where} animate a mesh without morph targets; left out");
            return null;
        }
        // The flat array carries no per-key length, so one key of the wrong size would shift the
        // keys after it; a mismatch therefore throws instead of being padded.
        float[] Fit(float[] values)
        {
            if (values.Length == width) return values;
            throw new InvalidDataException($"{where} have {values.Length} values per key for {width} morph targets");
        }
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = sampler.GetCubicKeys().ToList();
            return new ClipChannel(node, ClipPath.Weights, ClipInterpolation.CubicSpline, [.. keys.Select(k => k.Key)],
                [.. keys.SelectMany(k => Fit(k.Value.TangentIn).Concat(Fit(k.Value.Value)).Concat(Fit(k.Value.TangentOut)))]);
        }
        var linear = sampler.GetLinearKeys().ToList();
        return new ClipChannel(node, ClipPath.Weights, Interp(sampler.InterpolationMode), [.. linear.Select(k => k.Key)], [.. linear.SelectMany(k => Fit(k.Value))]);
    }

    /// <summary>
    /// Cubic samplers are handled before this is called, so what is not a step is linear.
    /// </summary>
    private static ClipInterpolation Interp(AnimationInterpolationMode mode) => mode == AnimationInterpolationMode.STEP ? ClipInterpolation.Step : ClipInterpolation.Linear;

    private static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];

    private static float[] Floats(Quaternion q) => [q.X, q.Y, q.Z, q.W];
}
