using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>A translucent box gizmo: <see cref="CubeMesh"/> at the object's pose and local scale, in the pass only.</summary>
public sealed class DrawCube : Behaviour
{
    public Color m_DrawColor = new(1f, 0f, 0f, 0.5f);
    public Mesh? CubeMesh;

    private static Mesh? s_UnitCube;

    protected override void OnLateFrame() => DrawGizmo();

    public void DrawGizmo()
    {
        if (!Gizmos.Enabled) return;
        var mesh = CubeMesh ??= s_UnitCube is { IsAlive: true } ? s_UnitCube : s_UnitCube = MeshPrimitives.CreateCube();
        var before = Gizmos.color;
        Gizmos.color = m_DrawColor;
        Gizmos.DrawMesh(mesh, Transform.Position, Transform.Rotation, Transform.LocalScale);
        Gizmos.color = before;
    }
}

/// <summary>
/// A sector gizmo (sizes in centimetres, <see cref="m_FloatY"/> a turn in degrees): a child area mesh, reshaped only
/// when a value changed since the last build, drawn in the pass.
/// </summary>
public sealed class DrawSector : Behaviour
{
    public const string ChildName = "DrawEffectAreaMesh";

    public float m_Radius = 50f;
    public float m_Height = 100f;
    public float m_IncludedAngle = 30f;
    public float m_InnerRadius;
    public float m_FloatY;
    public float m_MeshRadius, m_MeshInnerRadius, m_MeshHeight, m_MeshAngle, m_MeshFloatY;
    public Quaternion m_Rotation = Quaternion.Identity;
    public SceneObject? m_DefaultCylinder;
    public DrawEffectAreaMesh? m_AreaMesh;
    public string m_DrawMatPath = string.Empty;
    /// <summary>The gizmo colour of the sector (the authoring material's tint).</summary>
    public Color m_DrawColor = new(1f, 0.5f, 0f, 0.5f);

    private bool m_Built;

    protected override void OnLateFrame()
    {
        if (!Gizmos.Enabled) return;
        if (m_DefaultCylinder is null || !m_DefaultCylinder.IsAlive) CreateDrawEffectAreaMesh();
        RefreshMesh();
        if (m_AreaMesh?.CurrentMesh is not { } mesh || m_DefaultCylinder is null) return;
        var before = Gizmos.color;
        Gizmos.color = m_DrawColor;
        var t = m_DefaultCylinder.Transform;
        Gizmos.DrawMesh(mesh, t.Position, t.Rotation, Vector3.One);
        Gizmos.color = before;
    }

    public void CreateDrawEffectAreaMesh()
    {
        m_DefaultCylinder = new SceneObject(ChildName);
        m_DefaultCylinder.Transform.SetParent(Transform, false);
        m_DefaultCylinder.Transform.LocalPosition = Vector3.Zero;
        m_DefaultCylinder.Transform.LocalRotation = Quaternion.Identity;
        m_AreaMesh = m_DefaultCylinder.GetComponent<DrawEffectAreaMesh>() ?? m_DefaultCylinder.AddComponent<DrawEffectAreaMesh>();
        m_AreaMesh.drawType = TriggerAreaType.CIRCLE;
        m_Built = false;
        RefreshMesh();
    }

    /// <summary>Reshapes the area when radius, height, angle, inner radius or turn changed; true when it did.</summary>
    public bool RefreshMesh()
    {
        if (m_AreaMesh is null || m_DefaultCylinder is null) return false;
        if (m_Built && m_MeshRadius == m_Radius && m_MeshHeight == m_Height && m_MeshAngle == m_IncludedAngle
            && m_MeshInnerRadius == m_InnerRadius && m_MeshFloatY == m_FloatY) return false;
        m_DefaultCylinder.Transform.Rotation = Quaternion.Identity;
        m_DefaultCylinder.Transform.LocalPosition = new Vector3(0f, -m_Height / 100f * 0.5f, 0f);
        m_AreaMesh.SetRadius(m_Radius / 100f, MathF.Abs(m_Radius - m_InnerRadius) / 100f, m_IncludedAngle, 120, m_Height / 100f, m_FloatY);
        (m_MeshRadius, m_MeshHeight, m_MeshAngle, m_MeshInnerRadius, m_MeshFloatY) = (m_Radius, m_Height, m_IncludedAngle, m_InnerRadius, m_FloatY);
        m_Built = true;
        return true;
    }

    public void OnDestory()
    {
        if (m_DefaultCylinder is { IsAlive: true }) DestroyImmediate(m_DefaultCylinder);
        m_DefaultCylinder = null;
        m_AreaMesh = null;
        m_Built = false;
    }

    protected override void OnDestroyed() => OnDestory();
}

/// <summary>
/// An upright cylinder gizmo (sizes in centimetres) at the object's position turned by <see cref="m_Rotation"/>, with
/// its forward, right and up rays. The scaled mesh is one scratch mesh rewritten when radius or height change.
/// </summary>
public sealed class DrawSphere : Behaviour
{
    public float m_Radius = 50f;
    public float m_Height = 100f;
    public float m_MeshRadius, m_MeshHeight;
    public Quaternion m_Rotation = Quaternion.Identity;
    public Color m_DrawColor = new(1f, 0f, 0f, 0.5f);
    public SceneObject? m_DefaultCylinder;
    public Mesh? m_CylinderMesh;
    public Mesh? m_Mesh;

    private static Mesh? s_Cylinder;
    private Vector3[] m_Vertices = [];

    /// <summary>Number of rebuilds so far.</summary>
    public int BuildCount { get; private set; }

    protected override void OnLateFrame()
    {
        if (!Gizmos.Enabled) return;
        Gizmos.color = m_DrawColor;
        if (m_CylinderMesh is null) CreateCylinder();
        RefreshMesh();
        var p = Transform.Position;
        Gizmos.DrawMesh(m_Mesh, p, m_Rotation, Vector3.One);
        Gizmos.color = Color.Blue;
        Gizmos.DrawRay(p, Vector3.Transform(MathEx.Forward, m_Rotation));
        Gizmos.color = Color.Red;
        Gizmos.DrawRay(p, Vector3.Transform(MathEx.Right, m_Rotation));
        Gizmos.color = Color.Green;
        Gizmos.DrawRay(p, Vector3.Transform(MathEx.Up, m_Rotation));
    }

    /// <summary>Takes the engine's unit cylinder (radius 0.5, height 2) as the shape to scale.</summary>
    public void CreateCylinder() => m_CylinderMesh = s_Cylinder is { IsAlive: true } ? s_Cylinder : s_Cylinder = MeshPrimitives.CreateCylinder();

    public bool RefreshMesh()
    {
        if (m_CylinderMesh is null) return false;
        if (m_Mesh is not null && m_MeshRadius == m_Radius && m_MeshHeight == m_Height) return false;
        var src = m_CylinderMesh.VertexSpan;
        if (m_Vertices.Length != src.Length) m_Vertices = new Vector3[src.Length];
        var scale = new Vector3(m_Radius / 100f * 2f, m_Height / 100f * 0.5f, m_Radius / 100f * 2f);
        for (var i = 0; i < src.Length; i++) m_Vertices[i] = src[i] * scale;
        m_Mesh ??= new Mesh("DrawSphereMesh");
        m_Mesh.Clear();
        m_Mesh.Vertices = m_Vertices;
        m_Mesh.Normals = m_CylinderMesh.Normals;
        m_Mesh.SetTriangles(m_CylinderMesh.Triangles, 0);
        (m_MeshRadius, m_MeshHeight) = (m_Radius, m_Height);
        BuildCount++;
        return true;
    }

    public void OnDestory()
    {
        if (m_DefaultCylinder is { IsAlive: true }) DestroyImmediate(m_DefaultCylinder);
        m_DefaultCylinder = null;
    }
}
