using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The debug drawers' shapes, each submitted once for this frame on layer 0 with the immediate mesh drawing. Boxes,
/// cylinders and spheres draw their unit template mesh under a scaling matrix, which puts the same vertices where
/// scaled copies would be, so no mesh is made per shape. Ring sectors take a scratch mesh from a pool that the next
/// frame reuses (rewritten only when its shape changed), so a steady picture makes no new mesh either.
/// </summary>
public sealed class DebugShapes
{
    public const string ShaderName = "Custom/Misc/SimpleTransparent";
    public const string MissingShaderMessage = "CollisionDrawer 找不到shader！";

    private readonly List<DrawCircleMeshObj> _sectors = [];
    private int _sectorsUsed;
    private int _frame = -1;

    public Mesh? CubeMesh, SphereMesh, CylinderMesh;

    /// <summary>A translucent material of the debug shader, or null (with the log line) when the shader is missing.</summary>
    public static Material? MakeMaterial(Color color, float opacity)
    {
        var shader = Shader.Find(ShaderName);
        if (shader is null)
        {
            LogUtil.Log(MissingShaderMessage);
            return null;
        }
        var material = new Material(shader, "DebugShape");
        material.SetColor("_BaseColor", color);
        material.SetFloat("_Opacity", opacity);
        return material;
    }

    /// <summary>An inactive template object of <paramref name="mesh"/> under the root, its mesh kept.</summary>
    public static SceneObject Template(string name, Mesh mesh, Transform? root)
    {
        var obj = new SceneObject(name);
        if (root is not null) obj.Transform.SetParent(root, false);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>Shapes drawn with no material are dropped (the device has nothing to draw them with).</summary>
    private static void Submit(Mesh? mesh, in Matrix4x4 matrix, Material? material)
    {
        if (mesh is null || material is null) return;
        Graphics.DrawMesh(mesh, matrix, material, 0);
    }

    /// <summary>A box of <paramref name="size"/> at <paramref name="position"/>, turned <paramref name="angle"/> degrees about up.</summary>
    public void DrawCube(Vector3 position, float angle, Vector3 size, Material? material)
        => Submit(CubeMesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathEx.Euler(0f, angle, 0f)) * Matrix4x4.CreateTranslation(position), material);

    /// <summary>An upright cylinder of <paramref name="radius"/> and <paramref name="height"/> centred on <paramref name="position"/>.</summary>
    public void DrawCylinder(Vector3 position, float radius, float height, Material? material)
        => Submit(CylinderMesh, Matrix4x4.CreateScale(2f * radius, 0.5f * height, 2f * radius) * Matrix4x4.CreateTranslation(position), material);

    public void DrawSphere(Vector3 position, float radius, Material? material)
        => Submit(SphereMesh, Matrix4x4.CreateScale(2f * radius) * Matrix4x4.CreateTranslation(position), material);

    /// <summary>
    /// A ring sector: outer radius <paramref name="radius"/>, inner <paramref name="innerRadius"/>, the included
    /// angle, 120 segments, raised to <paramref name="height"/> from half of it below the position, turned by <paramref name="turn"/>.
    /// </summary>
    public void DrawSector(Vector3 position, float radius, float height, float angle, float turn, float innerRadius, Material? material)
    {
        if (material is null) return;
        if (_frame != Time.FrameCount)
        {
            _frame = Time.FrameCount;
            _sectorsUsed = 0;
        }
        if (_sectorsUsed == _sectors.Count) _sectors.Add(new DrawCircleMeshObj());
        var sector = _sectors[_sectorsUsed++];
        var width = radius - innerRadius;
        if (sector.m_Mesh is null || sector.radius != radius || sector.intervalRadius != width || sector.angledegree != angle
            || sector.segments != 120 || sector.heightCircle != height || sector.rotateDegree != turn)
            sector.SetRadius(radius, width, angle, 120, height, turn);
        sector.DrawMesh(position - new Vector3(0f, height / 2f, 0f), Quaternion.Identity, material);
    }

    /// <summary>Scratch meshes held for ring sectors (the most drawn in one frame so far).</summary>
    public int SectorMeshCount => _sectors.Count;

    public void Release()
    {
        foreach (var sector in _sectors)
            if (sector.m_Mesh is { } mesh) EngineObject.DestroyImmediate(mesh);
        _sectors.Clear();
        _sectorsUsed = 0;
        CubeMesh = SphereMesh = CylinderMesh = null;
    }

    // --- reading the scripts' tables ---

    internal static float Number(ScriptTable entry, string key, float fallback = 0f) => (float)entry.GetField(key, (double)fallback);

    internal static Vector3 Vector(ScriptTable entry, string key)
    {
        using var t = entry.GetField<ScriptTable>(key);
        return t is null ? Vector3.Zero : new Vector3((float)t.Get(1L, 0.0), (float)t.Get(2L, 0.0), (float)t.Get(3L, 0.0));
    }

    internal static float At(ScriptTable entry, string key, long index)
    {
        using var t = entry.GetField<ScriptTable>(key);
        return t is null ? 0f : (float)t.Get(index, 0.0);
    }

    /// <summary>Runs <paramref name="draw"/> on every entry of the table that is a table, then lets them all go.</summary>
    internal static void ForEachEntry(ScriptTable? table, Action<ScriptTable> draw)
    {
        if (table is null) return;
        using (table)
        {
            foreach (var pair in table.Pairs())
            {
                if (pair.Value is not ScriptTable entry) continue;
                using (entry) draw(entry);
            }
        }
    }
}
