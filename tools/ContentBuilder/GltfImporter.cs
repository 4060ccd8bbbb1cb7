using System.Numerics;
using Engine.Assets;
using SharpGLTF.Schema2;

namespace ContentBuilder;

/// <summary>What one glTF file gives the bundle: the model, its materials and textures, and what could not be kept.</summary>
internal sealed class ModelImport
{
    public required ModelData Model { get; init; }
    public List<(string Name, byte[] Json)> Materials { get; init; } = [];
    public List<(string Name, ImageData Image)> Textures { get; init; } = [];
    public List<string> Warnings { get; init; } = [];
}

/// <summary>
/// glTF (text or binary) to <see cref="ModelData"/>. glTF is right-handed; the world is left-handed with the same
/// Y up and +Z forward, so X is mirrored: positions and normals negate x, rotations negate y and z, tangents
/// negate x and w, triangle winding is reversed and bind matrices are mirrored the same way.
/// Only the default scene is imported (the first scene when none is marked). Every loss the engine cannot avoid
/// (another scene's nodes, points and lines, a fifth joint influence, a shader that draws less) is a warning.
/// </summary>
internal static partial class GltfImporter
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>The model alone (meshes and nodes for bakes), reading only files in the model's own folder.</summary>
    public static ModelData Import(string path) => Import(path, Path.GetDirectoryName(Path.GetFullPath(path))!).Model;

    /// <summary>Imports the file at <paramref name="path"/>; the files it names must lie inside <paramref name="contentFolder"/>.</summary>
    public static ModelImport Import(string path, string contentFolder)
    {
        var model = GltfFiles.Load(path, contentFolder);
        var name = Path.GetFileNameWithoutExtension(path);
        var warnings = new List<string>();
        var order = SelectNodes(model, warnings);
        var index = new Dictionary<int, int>();
        for (var i = 0; i < order.Count; i++) index[order[i].LogicalIndex] = i;

        var meshIndex = new Dictionary<int, int>();
        var skinIndex = new Dictionary<int, int>();
        foreach (var node in order)
        {
            if (node.Mesh is { } m) meshIndex.TryAdd(m.LogicalIndex, meshIndex.Count);
            if (node.Skin is { } s && node.Mesh is not null) skinIndex.TryAdd(s.LogicalIndex, skinIndex.Count);
            if (node.Skin is not null && node.Mesh is null) warnings.Add($"node '{NameOf(node)}' has a skin but no mesh; the skin is not used");
            if (node.Camera is not null) warnings.Add($"node '{NameOf(node)}': its camera is not imported");
            if (node.PunctualLight is not null) warnings.Add($"node '{NameOf(node)}': its light is not imported");
        }

        var data = new ModelData();
        foreach (var node in order)
        {
            var t = node.LocalTransform;
            var parent = node.VisualParent is null || !index.TryGetValue(node.VisualParent.LogicalIndex, out var p) ? -1 : p;
            data.Nodes.Add(new ModelNode(
                NameOf(node),
                parent,
                MirrorPoint(t.Translation),
                MirrorRotation(t.Rotation),
                t.Scale,
                node.Mesh is { } mesh ? meshIndex[mesh.LogicalIndex] : -1,
                node.Skin is { } skin && node.Mesh is not null ? skinIndex[skin.LogicalIndex] : -1));
        }

        var materials = new GltfMaterials(name, warnings);
        var imported = new List<ImportedMesh>();
        foreach (var (logical, _) in meshIndex.OrderBy(m => m.Value))
        {
            var mesh = model.LogicalMeshes[logical];
            var users = order.Where(n => n.Mesh == mesh).ToList();
            var skinned = users.Any(n => n.Skin is not null);
            var result = ImportMesh(mesh, skinned, users.Select(n => n.MorphWeights).FirstOrDefault(w => w is { Count: > 0 }), materials, warnings);
            imported.Add(result);
            data.Meshes.Add(result.Data);
        }

        foreach (var (logical, _) in skinIndex.OrderBy(s => s.Value))
        {
            var skin = model.LogicalSkins[logical];
            var joints = new List<int>(skin.JointsCount);
            var matrices = new List<Matrix4x4>(skin.JointsCount);
            for (var j = 0; j < skin.JointsCount; j++)
            {
                var (joint, inverseBind) = skin.GetJoint(j);
                joints.Add(index[joint.LogicalIndex]);
                matrices.Add(Mirror * inverseBind * Mirror);
            }
            var skeleton = skin.Skeleton is { } root && index.TryGetValue(root.LogicalIndex, out var r) ? r : joints.Count > 0 ? joints[0] : -1;
            data.Skins.Add(new SkinData(skin.Name ?? $"skin{skin.LogicalIndex}", [.. joints], [.. matrices], skeleton));
        }
        BindRigidPrimitives(data, imported);

        foreach (var animation in model.LogicalAnimations) data.Clips.Add(ImportClip(animation, index, data, warnings));
        data.Materials.AddRange(materials.References);
        ReportExtensions(model, warnings);
        return new ModelImport { Model = data, Materials = materials.Materials, Textures = materials.Textures, Warnings = warnings };
    }

    /// <summary>
    /// The default scene's nodes, parents before children; and the hierarchies of joints that its skins need
    /// but that lie outside it. Another scene's nodes are reported and left out.
    /// </summary>
    private static List<Node> SelectNodes(ModelRoot model, List<string> warnings)
    {
        var order = new List<Node>();
        var taken = new HashSet<int>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        IEnumerable<Node> roots = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null) : scene.VisualChildren;
        foreach (var root in roots) Visit(root, order, taken);
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].Skin is not { } skin) continue;
            for (var j = 0; j < skin.JointsCount; j++)
            {
                var joint = skin.GetJoint(j).Joint;
                if (taken.Contains(joint.LogicalIndex)) continue;
                var top = joint;
                while (top.VisualParent is not null) top = top.VisualParent;
                Visit(top, order, taken);
            }
        }
        foreach (var other in model.LogicalScenes)
        {
            if (other == scene) continue;
            var left = new List<Node>();
            foreach (var root in other.VisualChildren) Collect(root, left, taken);
            if (left.Count > 0)
                warnings.Add($"scene '{other.Name ?? $"scene{other.LogicalIndex}"}' is not the default scene; its nodes {Names(left)} are not imported");
        }
        return order;
    }

    private static void Visit(Node node, List<Node> order, HashSet<int> taken)
    {
        if (!taken.Add(node.LogicalIndex)) return;
        order.Add(node);
        foreach (var child in node.VisualChildren) Visit(child, order, taken);
    }

    private static void Collect(Node node, List<Node> left, HashSet<int> taken)
    {
        if (!taken.Contains(node.LogicalIndex) && !left.Contains(node)) left.Add(node);
        foreach (var child in node.VisualChildren) Collect(child, left, taken);
    }

    private static string Names(List<Node> nodes)
    {
        var names = nodes.Take(8).Select(n => $"'{NameOf(n)}'");
        return string.Join(", ", names) + (nodes.Count > 8 ? $" and {nodes.Count - 8} more" : "");
    }

    private static readonly HashSet<string> DrawnExtensions = new(StringComparer.Ordinal)
    {
        "KHR_materials_emissive_strength", "KHR_materials_unlit", "KHR_texture_transform", "KHR_mesh_quantization", "KHR_lights_punctual",
    };

    private static void ReportExtensions(ModelRoot model, List<string> warnings)
    {
        foreach (var extension in model.ExtensionsUsed)
            if (!DrawnExtensions.Contains(extension)) warnings.Add($"the extension {extension} is not drawn; what it adds is left out");
    }

    private static string NameOf(Node node) => string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name;

    private static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
