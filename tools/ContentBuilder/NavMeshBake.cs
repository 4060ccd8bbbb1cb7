using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Navigation;

namespace ContentBuilder;

/// <summary>
/// Bakes a ".navmesh" description into a navigation mesh: JSON {"source": "ground.glb" (a model beside the
/// file), "maxSlope": 45, "area": 0}. Every mesh of the model, placed by its node's world pose, is walkable
/// ground where it is not steeper than the slope.
/// </summary>
internal static class NavMeshBake
{
    public const string TypeName = NavigationDecoders.NavMeshTypeName;

    public static byte[] Bake(string descriptionPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(descriptionPath));
        var root = doc.RootElement;
        var source = root.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new InvalidDataException("a navmesh needs a \"source\" model");
        if (!ContentPaths.IsSafeRelativePath(source)) throw new InvalidDataException($"navmesh source '{source}' is not a path inside its folder");
        var modelPath = Path.Combine(Path.GetDirectoryName(descriptionPath)!, source);
        if (!File.Exists(modelPath)) throw new InvalidDataException($"navmesh source '{source}' does not exist");
        var builder = new NavMeshBuilder();
        if (root.TryGetProperty("maxSlope", out var slope) && slope.ValueKind == JsonValueKind.Number) builder.MaxSlope = slope.GetSingle();
        var area = root.TryGetProperty("area", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetByte() : (byte)0;
        var model = GltfImporter.Import(modelPath);
        var world = new Matrix4x4[model.Nodes.Count];
        for (var i = 0; i < world.Length; i++)
        {
            var n = model.Nodes[i];
            var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
            world[i] = n.Parent < 0 ? local : local * world[n.Parent];
            if (n.Mesh < 0) continue;
            var mesh = model.Meshes[n.Mesh];
            foreach (var sub in mesh.SubMeshes)
                builder.AddMesh(mesh.Positions, [.. sub.Indices.Select(x => (int)x)], world[i], area);
        }
        var data = builder.Build() ?? throw new InvalidDataException($"navmesh from '{source}' has no walkable triangle");
        return data.ToBytes();
    }
}
