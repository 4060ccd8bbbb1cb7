using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The combat world's debug drawing, on the host object while a combat world is open: it makes its drawers when it
/// starts and destroys its drawing root when it is destroyed. Behind the developer switch <see cref="ShowOverlay"/>
/// it draws, each late frame, the collision circles of the registered logic entities, the edges of the placed
/// navigation meshes (boundaries apart) and the latest paths the scripts asked for. Apart from that switch, a draw
/// type set with <see cref="SetDrawType"/> and <see cref="BeginDraw"/> begins and ends the shape drawers (attack and
/// collider shapes, the scene's marks, area effects); the manager ticks the drawing ones each late frame.
/// </summary>
[ScriptBound]
public sealed class DebugDrawMgr : Behaviour, Engine.UI.IGuiClient
{
    public const string DrawRootName = "DebugDrawRoot";

    private SceneObject? m_DrawRoot;
    private readonly List<IDebugDrawer> m_Drawers = [];
    private DrawType m_drawType = DrawType.None;
    private CollisionDrawer? m_CollisionDrawer;
    private SceneMarkDrawer? m_SceneMarkDrawer;
    private AoeDrawer? m_AoeDrawer;
    private CameraTargetDrawer? m_CameraTargetDrawer;

    /// <summary>The developer switch (kept across combat worlds); while on, the latest paths are kept for drawing.</summary>
    public static bool ShowOverlay
    {
        get;
        set
        {
            field = value;
            NavMeshPathLog.Enabled = value;
            if (!value) NavMeshPathLog.Clear();
        }
    }

    [ScriptHidden]
    public int DrawerCount => m_Drawers.Count;

    [ScriptHidden]
    public SceneObject? DrawRoot => m_DrawRoot;

    public DrawType CurrentDrawType => m_drawType;

    [ScriptHidden]
    public CollisionDrawer? CollisionShapes => m_CollisionDrawer;

    [ScriptHidden]
    public AoeDrawer? AoeShapes => m_AoeDrawer;

    [ScriptHidden]
    public SceneMarkDrawer? SceneMarks => m_SceneMarkDrawer;

    protected override void OnStart() => Init();

    /// <summary>Makes the drawing root and each drawer that is missing.</summary>
    public void Init()
    {
        if (m_DrawRoot is null || IsNull(m_DrawRoot))
        {
            // The host object is kept across scene loads, and the root with it.
            m_DrawRoot = new SceneObject(DrawRootName);
            m_DrawRoot.Transform.SetParent(Transform, false);
        }
        if (m_Drawers.Count == 0)
        {
            m_Drawers.Add(new CollisionCircleDrawer());
            m_Drawers.Add(new NavMeshEdgeDrawer());
            m_Drawers.Add(new NavPathDrawer());
        }
        m_CollisionDrawer ??= new CollisionDrawer();
        m_SceneMarkDrawer ??= new SceneMarkDrawer();
        m_AoeDrawer ??= new AoeDrawer();
        m_CameraTargetDrawer ??= new CameraTargetDrawer();
    }

    public CameraTargetDrawer? GetCameraTargetDrawer() => m_CameraTargetDrawer;

    protected override void OnEnabled() => Engine.UI.Gui.Register(this);

    protected override void OnDisabled() => Engine.UI.Gui.Unregister(this);

    /// <summary>The camera target panel's pass, while that drawer draws.</summary>
    [ScriptHidden]
    public void OnGui() => m_CameraTargetDrawer?.OnGUI();

    public void SetDrawType(DrawType drawType) => m_drawType = drawType;

    /// <summary>Begins and ends the drawers as the draw type asks; the camera-target drawer is left as it is by the single-kind types.</summary>
    public void BeginDraw()
    {
        Init();
        var root = m_DrawRoot!;
        switch (m_drawType)
        {
            case DrawType.None:
                EndDraw();
                break;
            case DrawType.DrawAll:
                m_CollisionDrawer!.BeginDraw(root);
                m_SceneMarkDrawer!.BeginDraw(root);
                m_AoeDrawer!.BeginDraw(root);
                m_CameraTargetDrawer!.BeginDraw(root);
                break;
            case DrawType.OnlyCollision:
                m_CollisionDrawer!.BeginDraw(root);
                m_SceneMarkDrawer!.EndDraw();
                m_AoeDrawer!.EndDraw();
                break;
            case DrawType.OnlySceneMark:
                m_CollisionDrawer!.EndDraw();
                m_SceneMarkDrawer!.BeginDraw(root);
                m_AoeDrawer!.EndDraw();
                break;
            case DrawType.OnlyCameraTarget:
                m_CollisionDrawer!.EndDraw();
                m_SceneMarkDrawer!.EndDraw();
                m_AoeDrawer!.EndDraw();
                m_CameraTargetDrawer!.BeginDraw(root);
                break;
        }
    }

    public void EndDraw()
    {
        m_CollisionDrawer?.EndDraw();
        m_SceneMarkDrawer?.EndDraw();
        m_AoeDrawer?.EndDraw();
        m_CameraTargetDrawer?.EndDraw();
    }

    protected override void OnLateFrame()
    {
        var dt = Time.DeltaTime;
        if (m_CollisionDrawer is { m_IsDrawing: true }) m_CollisionDrawer.OnDraw(dt);
        if (m_AoeDrawer is { m_IsDrawing: true }) m_AoeDrawer.OnDraw(dt);
        if (m_CameraTargetDrawer is { m_IsDrawing: true }) m_CameraTargetDrawer.OnDraw(dt);
        if (!ShowOverlay) return;
        foreach (var drawer in m_Drawers) drawer.Draw();
    }

    protected override void OnDestroyed()
    {
        Engine.UI.Gui.Unregister(this);
        EndDraw();
        m_Drawers.Clear();
        if (m_DrawRoot is not null && !IsNull(m_DrawRoot)) DestroyImmediate(m_DrawRoot);
        m_DrawRoot = null;
    }
}
