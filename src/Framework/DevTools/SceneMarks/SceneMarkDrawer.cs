using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The current scene's spawn points and route pieces (<see cref="LuaUtils.GetSceneMarkConfig"/>) as pooled marker
/// objects under "SceneMarkRoot", from <see cref="BeginDraw"/> to <see cref="EndDraw"/>.
/// </summary>
public sealed class SceneMarkDrawer : IDebugShapeDrawer
{
    public const string RootName = "SceneMarkRoot";
    public const int MarkResId = 110001;
    public const string NoConfigMessage = "没有当前场景的布怪数据";

    public SceneObject? m_RootObj;
    public int m_MarkResId = MarkResId;
    public readonly List<BaseSceneMark> m_MarksObjList = [];
    private bool m_IsDrawing;

    public bool IsActive() => m_IsDrawing;

    /// <summary>Makes the marks of the current configuration; nothing while the marks of an earlier call are still out.</summary>
    public void BeginDraw(SceneObject drawRootObj)
    {
        if (m_IsDrawing) return;
        if (m_RootObj is null || EngineObject.IsNull(m_RootObj))
        {
            m_RootObj = new SceneObject(RootName);
            m_RootObj.Transform.SetParent(drawRootObj.Transform, false);
        }
        using var config = LuaUtils.GetSceneMarkConfig();
        if (config is null)
        {
            LogUtil.Log(NoConfigMessage);
            return;
        }
        m_IsDrawing = true;
        using (var points = config.GetField<ScriptTable>("PointMarkInfo")) ShowPointMark(points);
        using (var routes = config.GetField<ScriptTable>("MotoPointMarkInfo")) ShowMotoPointMarkInfo(routes);
    }

    public void EndDraw()
    {
        foreach (var mark in m_MarksObjList) mark.OnDestroy();
        m_MarksObjList.Clear();
        if (m_RootObj is not null && !EngineObject.IsNull(m_RootObj)) EngineObject.DestroyImmediate(m_RootObj);
        m_RootObj = null;
        m_IsDrawing = false;
    }

    /// <summary>The marks are objects of the scene; nothing to submit per frame.</summary>
    public void OnDraw(float deltaTime) { }

    public void ShowPointMark(ScriptTable? tab) => ForEachMark(tab, CreatePointMark);

    public void ShowMotoPointMarkInfo(ScriptTable? tab) => ForEachMark(tab, CreateMotoMark);

    public void CreatePointMark(ScriptTable tab) => Create(new PointMark(), tab);

    public void CreateMotoMark(ScriptTable tab) => Create(new MotoWayMark(), tab);

    private void Create(BaseSceneMark mark, ScriptTable tab)
    {
        mark.OnCreate(tab, MarkResId, m_RootObj!);
        m_MarksObjList.Add(mark);
    }

    /// <summary>Each table entry under an integer key, in key order; the marks keep their tables.</summary>
    private static void ForEachMark(ScriptTable? tab, Action<ScriptTable> create)
    {
        if (tab is null) return;
        var entries = new List<(long Key, ScriptTable Mark)>();
        foreach (var pair in tab.Pairs())
        {
            if (pair.Key is long key && pair.Value is ScriptTable mark) entries.Add((key, mark));
            else (pair.Value as IDisposable)?.Dispose();
        }
        entries.Sort((a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, mark) in entries) create(mark);
    }
}
