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
        var modelPath = ModelTriangles.SourceBeside(descriptionPath, source, "navmesh");
        var builder = new NavMeshBuilder();
        if (root.TryGetProperty("maxSlope", out var slope) && slope.ValueKind == JsonValueKind.Number) builder.MaxSlope = slope.GetSingle();
        var area = root.TryGetProperty("area", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetByte() : (byte)0;
        var model = GltfImporter.Import(modelPath);
        ModelTriangles.ForEachMesh(model, (positions, indices, world) => builder.AddMesh(positions, indices, world, area));
        var data = builder.Build() ?? throw new InvalidDataException($"navmesh from '{source}' has no walkable triangle");
        return data.ToBytes();
    }
}
