using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The combat world's debug drawing, on the host object while a combat world is open: it makes its drawers when it
/// starts and destroys its drawing root when it is destroyed. Behind the developer switch <see cref="ShowOverlay"/>
/// it draws, each late frame, the collision circles of the registered logic entities, the edges of the placed
/// navigation meshes (boundaries apart) and the latest paths the scripts asked for.
/// </summary>
[ScriptBound]
public sealed class DebugDrawMgr : Behaviour
{
    public const string DrawRootName = "DebugDrawRoot";

    private SceneObject? m_DrawRoot;
    private readonly List<IDebugDrawer> m_Drawers = [];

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

    protected override void OnStart()
    {
        m_DrawRoot = new SceneObject(DrawRootName);
        m_DrawRoot.Transform.SetParent(Transform, false);
        m_Drawers.Add(new CollisionDrawer());
        m_Drawers.Add(new NavMeshEdgeDrawer());
        m_Drawers.Add(new NavPathDrawer());
    }

    protected override void OnLateFrame()
    {
        if (!ShowOverlay) return;
        foreach (var drawer in m_Drawers) drawer.Draw();
    }

    protected override void OnDestroyed()
    {
        m_Drawers.Clear();
        if (m_DrawRoot is not null && !IsNull(m_DrawRoot)) DestroyImmediate(m_DrawRoot);
        m_DrawRoot = null;
    }
}
