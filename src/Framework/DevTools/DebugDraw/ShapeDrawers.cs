/*
 * Draws the hit shapes and area effects that the scripts report, by resubmitting them on every
 * tick. In both drawers BeginDraw makes the materials and unit meshes and lends the meshes to a
 * private DebugShapes, OnDraw walks the script table and sends each entry to DrawEntry, and
 * EndDraw destroys the meshes. DrawEntry picks the shape from the entry's number and reads the
 * fields that shape needs. CollisionDrawer also draws the registered collision entities and
 * colours its script shapes by box type.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace GameFramework;

/// <summary>What the debug draw manager shows.</summary>
public enum DrawType { None = 0, DrawAll = 1, OnlyCollision = 2, OnlySceneMark = 3, OnlyCameraTarget = 4, Max = 5 }

/// <summary>A drawer the manager begins and ends by draw type and ticks each frame while it draws.</summary>
public interface IDebugShapeDrawer
{
    /// <summary>
    /// Calling it again while drawing must be harmless, because the manager repeats it whenever a
    /// draw type is applied.
    /// </summary>
    void BeginDraw(SceneObject root);
    /// <summary>
    /// Must also accept a drawer that never began, since the manager ends drawers without asking
    /// whether they draw.
    /// </summary>
    void EndDraw();
    /// <summary>
    /// Runs in the late frame; a shape submitted here lasts for that frame, so whatever should stay
    /// visible is submitted again.
    /// </summary>
    void OnDraw(float deltaTime);
    bool IsActive();
}

/// <summary>
/// The attack, hurt, guide and collider shapes the scripts report (<see cref="LuaUtils.GetCollisionInfo"/>) and the
/// registered collision entities as flat cylinders, translucent, one frame at a time.
/// </summary>
[ScriptBound]
public sealed class CollisionDrawer : IDebugShapeDrawer
{
    public Color m_AttackColor = Color.Red;
    public Color m_BeAttackedColor = Color.Green;
    public Color m_ColliderColor = Color.Yellow;
    public Color m_ColliderColor1 = new(0f, 1f, 0f, 0.7f);
    public Color m_GuideColor = Color.Blue;
    public float m_Opacity = 0.7f;
    public Material? m_AttackMat, m_BeAttacketMat, m_ColliderMat, m_GuideMat;
    public SceneObject? m_DefaultShpere, m_DefaultCube, m_DefaultCylinder;
    public Mesh? m_ShpereMesh, m_CubeMesh, m_CylinderMesh;
    public bool m_IsDrawing;

    private readonly DebugShapes _shapes = new();
    /// <summary>
    /// Kept as a field so that passing the method to ForEachEntry does not create a new delegate
    /// every frame.
    /// </summary>
    private readonly Action<ScriptTable> _drawEntry;

    public CollisionDrawer() => _drawEntry = DrawEntry;

    [ScriptHidden]
    public DebugShapes Shapes => _shapes;

    public bool IsActive() => m_IsDrawing;

    public void BeginDraw(SceneObject root)
    {
        if (m_IsDrawing) return;
        // Colours and opacity are copied into the materials here, so changing those fields while
        // drawing shows only after an EndDraw and a new BeginDraw. Without the shader the
        // materials are null and the shapes are dropped on submission.
        m_AttackMat = DebugShapes.MakeMaterial(m_AttackColor, m_Opacity);
        m_BeAttacketMat = DebugShapes.MakeMaterial(m_BeAttackedColor, m_Opacity);
        m_ColliderMat = DebugShapes.MakeMaterial(m_ColliderColor, m_Opacity);
        m_GuideMat = DebugShapes.MakeMaterial(m_GuideColor, m_Opacity);
        // One mesh is held in three places: this field, the inactive template's filter and, below,
        // the shape helper. This drawer owns it and destroys it in EndDraw.
        m_DefaultCube = DebugShapes.Template("DefaultCube", m_CubeMesh = MeshPrimitives.CreateCube(), root.Transform);
        m_DefaultShpere = DebugShapes.Template("DefaultSphere", m_ShpereMesh = MeshPrimitives.CreateSphere(), root.Transform);
        m_DefaultCylinder = DebugShapes.Template("DefaultCylinder", m_CylinderMesh = MeshPrimitives.CreateCylinder(), root.Transform);
        (_shapes.CubeMesh, _shapes.SphereMesh, _shapes.CylinderMesh) = (m_CubeMesh, m_ShpereMesh, m_CylinderMesh);
        m_IsDrawing = true;
    }

    public void EndDraw()
    {
        if (!m_IsDrawing) return;
        m_IsDrawing = false;
        m_AttackMat = m_BeAttacketMat = m_ColliderMat = m_GuideMat = null;
        DestroyTemplates(ref m_DefaultCube, ref m_CubeMesh);
        DestroyTemplates(ref m_DefaultShpere, ref m_ShpereMesh);
        DestroyTemplates(ref m_DefaultCylinder, ref m_CylinderMesh);
        // Destroys the pooled sector meshes but merely forgets the unit meshes, which is why those
        // are destroyed separately above.
        _shapes.Release();
    }

    /// <summary>
    /// Takes both fields by reference to clear them along with the objects. Destroying the template
    /// does not cover its mesh, so each is checked and destroyed on its own; the engine's null test
    /// skips what is already gone.
    /// </summary>
    internal static void DestroyTemplates(ref SceneObject? template, ref Mesh? mesh)
    {
        if (template is not null && !EngineObject.IsNull(template)) EngineObject.DestroyImmediate(template);
        if (mesh is not null && !EngineObject.IsNull(mesh)) EngineObject.DestroyImmediate(mesh);
        template = null;
        mesh = null;
    }

    /// <summary>
    /// The cast accepts any number, so a box type unknown to the enum matches none of these tests
    /// and ends up with no material.
    /// </summary>
    public static bool IsDrawRed(int boxType) => (AttackBoxType)boxType is AttackBoxType.Normal or AttackBoxType.Throw or AttackBoxType.Dodge
        or AttackBoxType.Aoe or AttackBoxType.PushMonster or AttackBoxType.MotorObs or AttackBoxType.DodgeCheck;

    public static bool IsDrawGreen(int boxType) => (AttackBoxType)boxType == AttackBoxType.Hurt;

    public static bool IsDrawBlue(int boxType) => (AttackBoxType)boxType == AttackBoxType.Guide;

    /// <summary>The material of a box type: attack, guide or hurt; none for the types not drawn.</summary>
    public Material? MaterialFor(int boxType)
        => IsDrawRed(boxType) ? m_AttackMat : IsDrawBlue(boxType) ? m_GuideMat : IsDrawGreen(boxType) ? m_BeAttacketMat : null;

    public void OnDraw(float deltaTime)
    {
        if (!m_IsDrawing) return;
        // The helper disposes the table and its entries afterwards, so DrawEntry must not keep
        // one.
        DebugShapes.ForEachEntry(LuaUtils.GetCollisionInfo(), _drawEntry);
        if (!CollisionManager.HasInstance()) return;
        var list = CollisionManager.Instance.GetActiveCollideList();
        // Each array holds x, y, z and radius; one of another length is skipped. The cylinders are
        // 0.1 high and centred on the position.
        foreach (var info in list)
            if (info is { Length: 4 }) _shapes.DrawCylinder(new Vector3(info[0], info[1], info[2]), info[3], 0.1f, m_ColliderMat);
        // The list goes back to the pool once the loop is done and must not be used after this, as
        // the pool may hand it out again.
        ListPool<float[]>.Release(list);
    }

    private void DrawEntry(ScriptTable entry)
    {
        // A missing field reads as 0, and a fraction is cut off by the cast.
        var boxType = (int)DebugShapes.Number(entry, "BoxType");
        var material = MaterialFor(boxType);
        // Leaves before the other fields are read, both for box types that are not drawn and when
        // the shader was missing.
        if (material is null) return;
        // An entry without a position is drawn at the world origin.
        var position = DebugShapes.Vector(entry, "Position");
        var angle = DebugShapes.Number(entry, "Angle");
        // The shape number decides how Size is read; a number without a case, including the 0 of a
        // missing field, draws nothing.
        switch ((int)DebugShapes.Number(entry, "Shape"))
        {
            case 1:
                // Size is the box's extent along x, y and z before it is turned about the up axis.
                _shapes.DrawCube(position, angle, DebugShapes.Vector(entry, "Size"), material);
                break;
            case 2:
                // Size holds the radius, then the height; script indices start at 1.
                _shapes.DrawCylinder(position, DebugShapes.At(entry, "Size", 1), DebugShapes.At(entry, "Size", 2), material);
                break;
            case 3:
                // Size holds the outer radius, the height and the included angle, while the
                // entry's own Angle turns the sector. Size 2, 1, 90 with a first SizeArgs of 0.5
                // gives a quarter ring 1.5 wide and 1 high.
                _shapes.DrawSector(position, DebugShapes.At(entry, "Size", 1), DebugShapes.At(entry, "Size", 2), DebugShapes.At(entry, "Size", 3),
                    angle, DebugShapes.At(entry, "SizeArgs", 1), material);
                break;
        }
    }

    /// <summary>
    /// Draws something only between BeginDraw and EndDraw, as the sphere mesh is null at other
    /// times.
    /// </summary>
    public void DrawShpere(Vector3 position, float radius, Material? material) => _shapes.DrawSphere(position, radius, material);
}

/// <summary>The area effects the scripts report (<see cref="LuaUtils.GetAoeInfo"/>): flat discs and boxes, translucent red.</summary>
[ScriptBound]
public sealed class AoeDrawer : IDebugShapeDrawer
{
    public bool m_IsDrawing;
    public Color m_Color = Color.Red;
    public float m_Opacity = 0.7f;
    public Material? m_AoeMat;
    public SceneObject? m_DefaultCube, m_DefaultCylinder;
    public Mesh? m_CubeMesh, m_CylinderMesh;

    private readonly DebugShapes _shapes = new();
    private readonly Action<ScriptTable> _drawEntry;

    public AoeDrawer() => _drawEntry = DrawEntry;

    public bool IsActive() => m_IsDrawing;

    public void BeginDraw(SceneObject root)
    {
        if (m_IsDrawing) return;
        m_AoeMat = DebugShapes.MakeMaterial(m_Color, m_Opacity);
        m_DefaultCube = DebugShapes.Template("DefaultCube", m_CubeMesh = MeshPrimitives.CreateCube(), root.Transform);
        // Boxes and cylinders are enough for the two shapes in DrawEntry, so no sphere mesh is
        // made.
        m_DefaultCylinder = DebugShapes.Template("DefaultCylinder", m_CylinderMesh = MeshPrimitives.CreateCylinder(), root.Transform);
        (_shapes.CubeMesh, _shapes.CylinderMesh) = (m_CubeMesh, m_CylinderMesh);
        m_IsDrawing = true;
    }

    public void EndDraw()
    {
        if (!m_IsDrawing) return;
        m_IsDrawing = false;
        CollisionDrawer.DestroyTemplates(ref m_DefaultCube, ref m_CubeMesh);
        CollisionDrawer.DestroyTemplates(ref m_DefaultCylinder, ref m_CylinderMesh);
        _shapes.Release();
    }

    public void OnDraw(float deltaTime)
    {
        // The check comes first, so the scripts are not asked for their table while the drawer is
        // idle.
        if (m_IsDrawing) DebugShapes.ForEachEntry(LuaUtils.GetAoeInfo(), _drawEntry);
    }

    private void DrawEntry(ScriptTable entry)
    {
        var position = DebugShapes.Vector(entry, "Position");
        // The numbers mean the same as in CollisionDrawer, but the sizes sit under other keys:
        // Radius for a disc, Scale for a box.
        switch ((int)DebugShapes.Number(entry, "Shape"))
        {
            case 2:
                // A height of 0 scales the cylinder flat: radius 3 gives a scale of 6, 0, 6, a
                // disc 6 units across at the position's height.
                _shapes.DrawCylinder(position, DebugShapes.Number(entry, "Radius"), 0f, m_AoeMat);
                break;
            case 1:
                _shapes.DrawCube(position, DebugShapes.Number(entry, "Angle"), DebugShapes.Vector(entry, "Scale"), m_AoeMat);
                break;
        }
    }
}
