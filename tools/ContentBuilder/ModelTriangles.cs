using System.Numerics;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>The triangles of every mesh of a model, placed by its node's world pose (the bakes read the ground so).</summary>
internal static class ModelTriangles
{
    /// <summary>Calls <paramref name="add"/> with each mesh's positions, its submesh's indices and the node's world matrix.</summary>
    public static void ForEachMesh(ModelData model, Action<Vector3[], int[], Matrix4x4> add)
    {
        var world = new Matrix4x4[model.Nodes.Count];
        for (var i = 0; i < world.Length; i++)
        {
            var n = model.Nodes[i];
            var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
            world[i] = n.Parent < 0 ? local : local * world[n.Parent];
            if (n.Mesh < 0) continue;
            var mesh = model.Meshes[n.Mesh];
            foreach (var sub in mesh.SubMeshes) add(mesh.Positions, [.. sub.Indices.Select(x => (int)x)], world[i]);
        }
    }

    /// <summary>A model's source file beside a description, checked to be a path inside its folder.</summary>
    public static string SourceBeside(string descriptionPath, string source, string what)
    {
        if (!ContentPaths.IsSafeRelativePath(source)) throw new InvalidDataException($"{what} source '{source}' is not a path inside its folder");
        var modelPath = Path.Combine(Path.GetDirectoryName(descriptionPath)!, source);
        if (!File.Exists(modelPath)) throw new InvalidDataException($"{what} source '{source}' does not exist");
        return modelPath;
    }
}
