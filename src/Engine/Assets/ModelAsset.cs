using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A model ready to use: its meshes (with bone weights and bind poses where skinned), its clips (tracks named
/// by node path from the instance root) and <see cref="Instantiate"/>, which builds its node tree with mesh and
/// skinned renderers. The decoding of "Model" entries once <see cref="RenderingDecoders.Register"/> ran.
/// </summary>
public sealed class ModelAsset : Asset
{
    private readonly Mesh[] _meshes;
    private readonly AnimationClip[] _clips;
    private readonly string[] _paths;

    private readonly Material?[] _materials;

    /// <summary>
    /// Builds the drawable form of <paramref name="data"/>; <paramref name="materials"/> gives the model's own
    /// materials by asset name (<see cref="ModelMaterial.Asset"/>), null where one cannot be had.
    /// </summary>
    public ModelAsset(string name, ModelData data, Func<string, Material?>? materials = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        _paths = NodePaths(data);
        _meshes = new Mesh[data.Meshes.Count];
        for (var i = 0; i < _meshes.Length; i++) _meshes[i] = BuildMesh(data, i);
        _clips = [.. data.Clips.Select(c => BuildClip(c, data, _paths))];
        _materials = [.. data.Materials.Select(m => materials?.Invoke(m.Asset))];
    }

    public ModelData Data { get; }
    public IReadOnlyList<Mesh> Meshes => _meshes;
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>The model's own materials, in the order of <see cref="ModelData.Materials"/> (null where missing).</summary>
    public IReadOnlyList<Material?> Materials => _materials;

    /// <summary>The model's own material of submesh <paramref name="subMesh"/> of mesh <paramref name="mesh"/>, or null.</summary>
    public Material? MaterialOf(int mesh, int subMesh)
    {
        if ((uint)mesh >= (uint)Data.Meshes.Count) return null;
        var subs = Data.Meshes[mesh].SubMeshes;
        return (uint)subMesh < (uint)subs.Count && subs[subMesh].Material is var m and >= 0 && m < _materials.Length ? _materials[m] : null;
    }

    /// <summary>The source name of the model's own material of a submesh ("" when it has none).</summary>
    public string MaterialNameOf(int mesh, int subMesh)
    {
        if ((uint)mesh >= (uint)Data.Meshes.Count) return string.Empty;
        var subs = Data.Meshes[mesh].SubMeshes;
        return (uint)subMesh < (uint)subs.Count && subs[subMesh].Material is var m and >= 0 && m < Data.Materials.Count ? Data.Materials[m].Name : string.Empty;
    }

    public AnimationClip? GetClip(string name) => Array.Find(_clips, c => c.Name == name);

    private Animation.Avatar? _avatar;

    /// <summary>The model's skeleton as an avatar: its node paths from the instance root.</summary>
    public Animation.Avatar Avatar => _avatar ??= new Animation.Avatar(Name, _paths);

    /// <summary>The path of a node from the instance root ("Bip001/Spine").</summary>
    public string PathOf(int node) => _paths[node];

    /// <summary>
    /// Builds the node tree under a new root named after the model. Each renderer gets one material per submesh
    /// from <paramref name="materials"/> (mesh name, submesh index), else the model's own, else <paramref name="fallback"/>.
    /// A mesh with blend shapes draws through a skinned renderer, bones or not.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, Func<string, int, Material?>? materials = null, Material? fallback = null)
    {
        var root = new SceneObject(Name);
        var nodes = new SceneObject[Data.Nodes.Count];
        for (var i = 0; i < nodes.Length; i++)
        {
            var n = Data.Nodes[i];
            var obj = new SceneObject(n.Name);
            obj.Transform.SetParent(n.Parent < 0 ? root.Transform : nodes[n.Parent].Transform, false);
            obj.Transform.LocalPosition = n.Position;
            obj.Transform.LocalRotation = n.Rotation;
            obj.Transform.LocalScale = n.Scale;
            nodes[i] = obj;
        }
        for (var i = 0; i < nodes.Length; i++)
        {
            var n = Data.Nodes[i];
            if (n.Mesh < 0) continue;
            var mesh = _meshes[n.Mesh];
            Renderer renderer;
            var withBones = n.Skin >= 0 && mesh.BoneWeightSpan.Length > 0;
            if (withBones || mesh.BlendShapeCount > 0)
            {
                var skinned = nodes[i].AddComponent<SkinnedMeshRenderer>();
                skinned.SharedMesh = mesh;
                if (withBones)
                {
                    var skin = Data.Skins[n.Skin];
                    skinned.Bones = [.. skin.Joints.Select(j => nodes[j].Transform)];
                    var skeleton = Skeleton.Of(root.Transform);
                    skinned.RootBone = skin.Skeleton >= 0 && skeleton.Find(Skeleton.RootBoneName) is null ? nodes[skin.Skeleton].Transform : skeleton.Root;
                }
                SetDefaultWeights(skinned, Data.Meshes[n.Mesh]);
                renderer = skinned;
            }
            else
            {
                nodes[i].AddComponent<MeshFilter>().SharedMesh = mesh;
                renderer = nodes[i].AddComponent<MeshRenderer>();
            }
            var slots = new Material?[mesh.SubMeshCount];
            for (var s = 0; s < slots.Length; s++) slots[s] = materials?.Invoke(mesh.Name, s) ?? MaterialOf(n.Mesh, s) ?? fallback;
            renderer.SharedMaterials = slots;
        }
        if (parent is not null) root.Transform.SetParent(parent, false);
        return root;
    }

    /// <summary>The mesh's resting blend-shape weights on a new renderer.</summary>
    public static void SetDefaultWeights(SkinnedMeshRenderer renderer, MeshData mesh)
    {
        for (var b = 0; b < mesh.BlendWeights.Length && b < mesh.BlendShapes.Count; b++)
            if (mesh.BlendWeights[b] != 0f) renderer.SetBlendShapeWeight(b, mesh.BlendWeights[b]);
    }

    protected override void OnDestroyed()
    {
        foreach (var m in _meshes) EngineObject.DestroyImmediate(m);
    }

    private static string[] NodePaths(ModelData data)
    {
        var paths = new string[data.Nodes.Count];
        for (var i = 0; i < paths.Length; i++)
        {
            var n = data.Nodes[i];
            // Parents come before their children in the stored order.
            paths[i] = n.Parent < 0 ? n.Name : (n.Parent < i ? paths[n.Parent] : data.Nodes[n.Parent].Name) + "/" + n.Name;
        }
        return paths;
    }

    private static Mesh BuildMesh(ModelData data, int index)
    {
        var m = data.Meshes[index];
        var mesh = new Mesh(m.Name) { Vertices = m.Positions, Normals = m.Normals, Uv = m.Uv0, Uv2 = m.Uv1, Tangents = m.Tangents };
        if (m.Colors.Length > 0) mesh.Colors = [.. m.Colors.Select(c => (Color)c)];
        if (m.Weights.Length > 0 && m.Joints.Length == m.Weights.Length * 4)
        {
            var weights = new BoneWeight[m.Weights.Length];
            for (var v = 0; v < weights.Length; v++)
            {
                var w = m.Weights[v];
                var j = v * 4;
                weights[v] = new BoneWeight(m.Joints[j], w.X, m.Joints[j + 1], w.Y, m.Joints[j + 2], w.Z, m.Joints[j + 3], w.W);
            }
            mesh.BoneWeights = weights;
            // Bind poses come from the skin of the first node that draws this mesh skinned.
            var node = data.Nodes.Find(n => n.Mesh == index && n.Skin >= 0);
            if (node is not null) mesh.BindPoses = data.Skins[node.Skin].InverseBindMatrices;
        }
        for (var s = 0; s < m.SubMeshes.Count; s++)
            mesh.SetTriangles([.. m.SubMeshes[s].Indices.Select(i => (int)i)], s, calculateBounds: false);
        if (m.Normals.Length == 0) mesh.RecalculateNormals();
        foreach (var shape in m.BlendShapes) mesh.AddBlendShape(shape.Name, shape.Positions, shape.Normals);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static AnimationClip BuildClip(AnimationClipData data, ModelData model, string[] paths)
    {
        var clip = new AnimationClip(data.Name) { Length = data.Duration };
        foreach (var ch in data.Channels)
        {
            var path = paths[ch.Node];
            var interpolation = ch.Interpolation switch
            {
                ClipInterpolation.Step => TrackInterpolation.Step,
                ClipInterpolation.CubicSpline => TrackInterpolation.CubicSpline,
                _ => TrackInterpolation.Linear,
            };
            var values = ch.Times.Length * (interpolation == TrackInterpolation.CubicSpline ? 3 : 1);
            switch (ch.Path)
            {
                case ClipPath.Rotation:
                    var q = new Quaternion[values];
                    for (var k = 0; k < q.Length; k++) q[k] = new Quaternion(ch.Values[k * 4], ch.Values[k * 4 + 1], ch.Values[k * 4 + 2], ch.Values[k * 4 + 3]);
                    clip.AddRotationTrack(path, ch.Times, q, interpolation);
                    break;
                case ClipPath.Weights:
                    AddWeightCurves(clip, ch, model.Meshes[model.Nodes[ch.Node].Mesh], path);
                    break;
                default:
                    var v = new Vector3[values];
                    for (var k = 0; k < v.Length; k++) v[k] = new Vector3(ch.Values[k * 3], ch.Values[k * 3 + 1], ch.Values[k * 3 + 2]);
                    if (ch.Path == ClipPath.Translation) clip.AddPositionTrack(path, ch.Times, v, interpolation);
                    else clip.AddScaleTrack(path, ch.Times, v, interpolation);
                    break;
            }
        }
        return clip;
    }

    /// <summary>One float curve per blend shape ("blendShape.NAME" of the node's renderer), keys as the channel has them.</summary>
    private static void AddWeightCurves(AnimationClip clip, ClipChannel ch, MeshData mesh, string path)
    {
        var shapes = mesh.BlendShapes.Count;
        var times = ch.Times;
        for (var s = 0; s < shapes; s++)
        {
            var keys = new Keyframe[times.Length];
            for (var k = 0; k < times.Length; k++)
            {
                switch (ch.Interpolation)
                {
                    case ClipInterpolation.CubicSpline:
                        // Per key: in-tangents of every shape, the values, the out-tangents.
                        var at = k * shapes * 3;
                        keys[k] = new Keyframe(times[k], ch.Values[at + shapes + s], ch.Values[at + s], ch.Values[at + 2 * shapes + s]);
                        break;
                    case ClipInterpolation.Step:
                        keys[k] = new Keyframe(times[k], ch.Values[k * shapes + s], float.PositiveInfinity, float.PositiveInfinity);
                        break;
                    default:
                        var value = ch.Values[k * shapes + s];
                        var slopeIn = k > 0 ? Slope(times, ch.Values, shapes, s, k - 1) : 0f;
                        var slopeOut = k + 1 < times.Length ? Slope(times, ch.Values, shapes, s, k) : 0f;
                        keys[k] = new Keyframe(times[k], value, slopeIn, slopeOut);
                        break;
                }
            }
            clip.AddFloatCurve(path, SkinnedMeshRenderer.BlendShapePropertyPrefix + mesh.BlendShapes[s].Name, new AnimationCurve(keys));
        }
    }

    private static float Slope(float[] times, float[] values, int stride, int shape, int k)
    {
        var dt = times[k + 1] - times[k];
        return dt > 0f ? (values[(k + 1) * stride + shape] - values[k * stride + shape]) / dt : 0f;
    }
}
