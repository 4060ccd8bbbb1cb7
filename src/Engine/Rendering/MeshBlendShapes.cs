using System.Numerics;

namespace Engine.Rendering;

/// <summary>One blend shape of a mesh: per-vertex offsets of positions (and of normals, or none) at full weight.</summary>
public sealed record BlendShape(string Name, Vector3[] DeltaVertices, Vector3[] DeltaNormals);

public sealed partial class Mesh
{
    // Shapes are never changed in place, so copies of the mesh share them.
    private readonly List<BlendShape> _blendShapes = [];

    public int BlendShapeCount => _blendShapes.Count;

    public string GetBlendShapeName(int index) => (uint)index < (uint)_blendShapes.Count ? _blendShapes[index].Name : string.Empty;

    /// <summary>The index of the shape of that name, or -1.</summary>
    public int GetBlendShapeIndex(string name) => _blendShapes.FindIndex(b => b.Name == name);

    public BlendShape GetBlendShape(int index) => _blendShapes[index];

    /// <summary>
    /// Adds a shape: one position offset per vertex, and one normal offset per vertex or none. A shape of a name
    /// the mesh already has, or offsets of the wrong length, are refused with a log line.
    /// </summary>
    public bool AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (!CheckWritable()) return false;
        deltaNormals ??= [];
        if (string.IsNullOrEmpty(name) || GetBlendShapeIndex(name) >= 0)
        {
            Log.Error($"Mesh '{Name}': blend shape name '{name}' is empty or taken; shape ignored");
            return false;
        }
        if (deltaVertices.Length != _vertexCount || (deltaNormals.Length != 0 && deltaNormals.Length != _vertexCount))
        {
            Log.Error($"Mesh '{Name}': blend shape '{name}' has offsets for {deltaVertices.Length} vertices, the mesh has {_vertexCount}; shape ignored");
            return false;
        }
        _blendShapes.Add(new BlendShape(name, [.. deltaVertices], [.. deltaNormals]));
        MarkLayoutChanged();
        return true;
    }

    public void ClearBlendShapes()
    {
        if (!CheckWritable()) return;
        _blendShapes.Clear();
        MarkLayoutChanged();
    }
}
