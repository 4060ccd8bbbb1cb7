/*
 * Fills the view once at start, then follows one of two paths. With copies, the scene objects draw
 * themselves and the mesh and material fields stay null, which makes the per-frame draw return at
 * once. Without them, start builds one matrix per instance, and each frame hands that same array
 * to a single instanced draw call.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace MyTest;

/// <summary>
/// Many copies of one template at random places in front of the camera: drawn instanced each frame from the
/// template's mesh and material, or (with <see cref="m_Instantiate"/>) as real copies, each with its own random
/// "_Color" in a property block.
/// </summary>
public sealed class PropertyBlockTest : Behaviour
{
    public SceneObject? m_Template;
    public int count = 100;
    public bool m_Instantiate;
    public int m_Seed = 1;

    private Mesh? _mesh;
    private Material? _material;
    private Matrix4x4[] _matrices = [];
    private readonly MaterialPropertyBlock _block = new();
    private readonly List<SceneObject> _copies = [];

    public IReadOnlyList<SceneObject> Copies => _copies;

    public int InstanceCount => _matrices.Length;

    protected override void OnStart()
    {
        if (m_Template is null || IsNull(m_Template)) return;
        var random = new Random(m_Seed);
        var rotation = m_Template.Transform.Rotation;
        if (m_Instantiate)
        {
            for (var i = 0; i < count; i++)
            {
                if (Engine.Assets.ObjectCopier.Copy(m_Template) is not { } copy) continue;
                copy.SetActive(true);
                // For each copy the one seeded sequence is drawn in the order x, y, red, green,
                // blue, so moving these steps changes the layout a seed gives.
                copy.Transform.SetPositionAndRotation(RandomPosition(random), rotation);
                copy.Transform.LocalScale = Vector3.One;
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1f));
                copy.GetComponent<MeshRenderer>()?.SetPropertyBlock(block);
                _copies.Add(copy);
            }
            return;
        }
        _mesh = m_Template.GetComponent<MeshFilter>()?.SharedMesh;
        _material = m_Template.GetComponent<MeshRenderer>()?.SharedMaterial;
        // A negative count gives an empty array here, where the allocation would otherwise throw.
        _matrices = new Matrix4x4[Math.Max(0, count)];
        for (var i = 0; i < _matrices.Length; i++)
            _matrices[i] = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(RandomPosition(random));
    }

    /// <summary>
    /// Maps draws from 0..1 to x from -8 up to 8 and y from -4 up to 4, at depth 3: draws of 0.75
    /// and 0.25 give (4, -2, 3).
    /// </summary>
    private static Vector3 RandomPosition(Random random)
        => new((float)(random.NextDouble() * 16.0 - 8.0), (float)(random.NextDouble() * 8.0 - 4.0), 3f);

    protected override void OnFrame()
    {
        if (_mesh is null || _material is null || IsNull(_mesh) || IsNull(_material)) return;
        Graphics.DrawMeshInstanced(_mesh, 0, _material, _matrices, _matrices.Length, _block);
    }
}
