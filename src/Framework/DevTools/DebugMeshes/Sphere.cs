using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace GameFramework;

/// <summary>A sphere built from a cube grid when the component is created, given to its mesh filter, with a sphere collider.</summary>
public sealed class Sphere : Behaviour
{
    public int gridSize = 1;
    public float radius = 1f;
    public Mesh? mesh;
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Color[] cubeUV = [];

    protected override void OnCreated() => Generate();

    /// <summary>Builds (or rebuilds, in place) the mesh from the current grid size and radius.</summary>
    public void Generate()
    {
        mesh = MeshPrimitives.CreateCubeSphere(gridSize, radius, mesh);
        mesh.Name = "Procedural Sphere";
        vertices = mesh.Vertices;
        normals = mesh.Normals;
        cubeUV = mesh.Colors;
        if (SceneObject.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = mesh;
        var collider = SceneObject.GetComponent<SphereCollider>() ?? SceneObject.AddComponent<SphereCollider>();
        collider.Radius = radius;
    }

    protected override void OnDestroyed()
    {
        if (mesh is not null && !IsNull(mesh)) DestroyImmediate(mesh);
        mesh = null;
    }
}
