namespace Engine.Navigation;

/// <summary>What a caller of <see cref="NavMesh.SamplePosition(System.Numerics.Vector3, out NavMeshHit, float, int, ref NavMeshSampleHint)"/> keeps between its queries: the mesh and triangle last found.</summary>
public readonly record struct NavMeshSampleHint(NavMeshData? Data, int Triangle)
{
    public static readonly NavMeshSampleHint None = new(null, -1);
}
