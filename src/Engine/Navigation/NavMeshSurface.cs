using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// A walkable surface in the scene: while enabled it is registered with <see cref="NavMesh"/> and its data is placed
/// in the navigation system. <see cref="BuildNavMesh"/> makes the data anew, at once, from the meshes of its object
/// and the active objects below it (the walkable sources, no steeper than <see cref="MaxSlope"/>, of area
/// <see cref="DefaultArea"/>), cutting out the boxes of the enabled build modifiers below it. Objects that carry a
/// modifier, and everything below them, are not sources. The data is in world space, placed without a pose.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshData? _data;
    private NavMeshDataInstance _instance;

    /// <summary>Steepest walkable slope of the sources, degrees from horizontal.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>The area of the triangles built (0..31).</summary>
    public byte DefaultArea { get; set; }

    /// <summary>The surface's data (baked or built); setting it while enabled replaces the placed copy.</summary>
    public NavMeshData? NavMeshData
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            RemoveData();
            _data = value;
            if (IsActiveAndEnabled) AddData();
        }
    }

    /// <summary>The handle of the placed data; invalid while disabled or without data.</summary>
    public NavMeshDataInstance Instance => _instance;

    /// <summary>Collects the sources and modifiers and makes the data now; false (data cleared) when nothing walkable is left.</summary>
    public bool BuildNavMesh()
    {
        var builder = new NavMeshBuilder { MaxSlope = MaxSlope };
        Collect(Transform, builder);
        NavMeshData = builder.Build();
        return _data is not null;
    }

    protected override void OnEnabled()
    {
        NavMesh.Register(this);
        AddData();
    }

    protected override void OnDisabled()
    {
        RemoveData();
        NavMesh.Unregister(this);
    }

    protected override void OnDestroyed()
    {
        RemoveData();
        NavMesh.Unregister(this);
    }

    private void Collect(Transform node, NavMeshBuilder builder)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<NavMeshBuildModifier>() is { } modifier)
        {
            if (modifier.IsActiveAndEnabled) builder.AddCutBox(modifier.CutBox);
            return;
        }
        if (obj.GetComponent<MeshFilter>() is { SharedMesh: { IsAlive: true, IsReadable: true } mesh })
        {
            var toWorld = node.LocalToWorldMatrix;
            var vertices = mesh.VertexSpan;
            var indices = mesh.IndexSpan;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var range = mesh.GetSubMesh(s);
                if (range.Topology != MeshTopology.Triangles || range.IndexStart < 0 || range.IndexStart + range.IndexCount > indices.Length) continue;
                builder.AddMesh(vertices, indices.Slice(range.IndexStart, range.IndexCount), toWorld, DefaultArea);
            }
        }
        for (var i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), builder);
    }

    private void AddData()
    {
        if (_data is null || _instance.Valid) return;
        _instance = NavMesh.AddNavMeshData(_data);
    }

    private void RemoveData()
    {
        if (_instance.Id != 0) NavMesh.RemoveNavMeshData(_instance);
        _instance = default;
    }
}
