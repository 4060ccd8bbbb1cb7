using System.Numerics;
using Engine.Assets;
using SharpGLTF.Schema2;

namespace ContentBuilder;

/// <summary>
/// glTF (text or binary) to <see cref="ModelData"/>. glTF is right-handed; the world is left-handed with the same
/// Y up and +Z forward, so X is mirrored: positions and normals negate x, rotations negate y and z, tangents
/// negate x and w, triangle winding is reversed and bind matrices are mirrored the same way.
/// </summary>
internal static class GltfImporter
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static ModelData Import(string path)
    {
        var model = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        var data = new ModelData();
        var nodes = model.LogicalNodes;
        var order = new List<Node>();
        var index = new Dictionary<int, int>();
        foreach (var root in nodes.Where(n => n.VisualParent is null)) Visit(root, order);
        for (var i = 0; i < order.Count; i++) index[order[i].LogicalIndex] = i;
        foreach (var node in order)
        {
            var t = node.LocalTransform;
            var parent = node.VisualParent is null ? -1 : index[node.VisualParent.LogicalIndex];
            data.Nodes.Add(new ModelNode(
                string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name,
                parent,
                MirrorPoint(t.Translation),
                MirrorRotation(t.Rotation),
                t.Scale,
                node.Mesh?.LogicalIndex ?? -1,
                node.Skin?.LogicalIndex ?? -1));
        }
        foreach (var mesh in model.LogicalMeshes) data.Meshes.Add(ImportMesh(mesh));
        foreach (var skin in model.LogicalSkins)
        {
            var joints = new int[skin.JointsCount];
            var matrices = new Matrix4x4[skin.JointsCount];
            for (var j = 0; j < skin.JointsCount; j++)
            {
                var (joint, inverseBind) = skin.GetJoint(j);
                joints[j] = index[joint.LogicalIndex];
                matrices[j] = Mirror * inverseBind * Mirror;
            }
            var skeleton = skin.Skeleton is null ? (joints.Length > 0 ? joints[0] : -1) : index[skin.Skeleton.LogicalIndex];
            data.Skins.Add(new SkinData(skin.Name ?? $"skin{skin.LogicalIndex}", joints, matrices, skeleton));
        }
        foreach (var animation in model.LogicalAnimations) data.Clips.Add(ImportClip(animation, index));
        return data;
    }

    private static void Visit(Node node, List<Node> order)
    {
        order.Add(node);
        foreach (var child in node.VisualChildren) Visit(child, order);
    }

    private static MeshData ImportMesh(Mesh mesh)
    {
        var prims = mesh.Primitives.Where(p => p.DrawPrimitiveType == PrimitiveType.TRIANGLES && p.GetVertexAccessor("POSITION") is not null).ToList();
        bool All(string attribute) => prims.Count > 0 && prims.All(p => p.GetVertexAccessor(attribute) is not null);
        var hasNormals = All("NORMAL");
        var hasUv = All("TEXCOORD_0");
        var hasTangents = All("TANGENT");
        var hasColors = All("COLOR_0");
        var hasSkin = All("JOINTS_0") && All("WEIGHTS_0");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tangents = new List<Vector4>();
        var colors = new List<Vector4>();
        var joints = new List<ushort>();
        var weights = new List<Vector4>();
        var subMeshes = new List<SubMesh>();
        foreach (var p in prims)
        {
            var baseVertex = (uint)positions.Count;
            positions.AddRange(p.GetVertexAccessor("POSITION").AsVector3Array().Select(MirrorPoint));
            if (hasNormals) normals.AddRange(p.GetVertexAccessor("NORMAL").AsVector3Array().Select(MirrorPoint));
            if (hasUv) uv.AddRange(p.GetVertexAccessor("TEXCOORD_0").AsVector2Array());
            if (hasTangents) tangents.AddRange(p.GetVertexAccessor("TANGENT").AsVector4Array().Select(t => new Vector4(-t.X, t.Y, t.Z, -t.W)));
            if (hasColors) colors.AddRange(p.GetVertexAccessor("COLOR_0").AsColorArray());
            if (hasSkin)
            {
                foreach (var j in p.GetVertexAccessor("JOINTS_0").AsVector4Array())
                {
                    joints.Add((ushort)j.X); joints.Add((ushort)j.Y); joints.Add((ushort)j.Z); joints.Add((ushort)j.W);
                }
                weights.AddRange(p.GetVertexAccessor("WEIGHTS_0").AsVector4Array());
            }
            var indices = new List<uint>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                // reversed winding for the mirrored handedness
                indices.Add(baseVertex + (uint)a);
                indices.Add(baseVertex + (uint)c);
                indices.Add(baseVertex + (uint)b);
            }
            subMeshes.Add(new SubMesh([.. indices]));
        }
        return new MeshData
        {
            Name = mesh.Name ?? $"mesh{mesh.LogicalIndex}",
            Positions = [.. positions],
            Normals = [.. normals],
            Uv0 = [.. uv],
            Tangents = [.. tangents],
            Colors = [.. colors],
            Joints = [.. joints],
            Weights = [.. weights],
            SubMeshes = subMeshes,
        };
    }

    private static AnimationClipData ImportClip(Animation animation, Dictionary<int, int> index)
    {
        var channels = new List<ClipChannel>();
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is null || !index.TryGetValue(channel.TargetNode.LogicalIndex, out var node)) continue;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                {
                    var sampler = channel.GetTranslationSampler();
                    var keys = sampler.GetLinearKeys().ToList();
                    channels.Add(new ClipChannel(node, ClipPath.Translation, Interp(sampler.InterpolationMode), [.. keys.Select(k => k.Key)],
                        [.. keys.SelectMany(k => { var v = MirrorPoint(k.Value); return new[] { v.X, v.Y, v.Z }; })]));
                    break;
                }
                case PropertyPath.rotation:
                {
                    var sampler = channel.GetRotationSampler();
                    var keys = sampler.GetLinearKeys().ToList();
                    channels.Add(new ClipChannel(node, ClipPath.Rotation, Interp(sampler.InterpolationMode), [.. keys.Select(k => k.Key)],
                        [.. keys.SelectMany(k => { var q = MirrorRotation(k.Value); return new[] { q.X, q.Y, q.Z, q.W }; })]));
                    break;
                }
                case PropertyPath.scale:
                {
                    var sampler = channel.GetScaleSampler();
                    var keys = sampler.GetLinearKeys().ToList();
                    channels.Add(new ClipChannel(node, ClipPath.Scale, Interp(sampler.InterpolationMode), [.. keys.Select(k => k.Key)],
                        [.. keys.SelectMany(k => new[] { k.Value.X, k.Value.Y, k.Value.Z })]));
                    break;
                }
            }
        }
        return new AnimationClipData(animation.Name ?? $"clip{animation.LogicalIndex}", animation.Duration, channels);
    }

    private static ClipInterpolation Interp(AnimationInterpolationMode mode) => mode == AnimationInterpolationMode.STEP ? ClipInterpolation.Step : ClipInterpolation.Linear;

    private static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
