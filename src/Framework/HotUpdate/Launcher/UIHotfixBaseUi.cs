using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Base of every launcher panel: one open and close protocol. The panel's own object is shown while it is open;
/// its widget events exist only while it is open.
/// </summary>
[ScriptBound]
public class UIHotfixBaseUi : Behaviour
{
    public bool m_IsOpen;
    public UIHotfix? m_UIHotfix;

    public bool IsOpen => m_IsOpen;

    protected override void OnStart() => OnInit();

    protected override void OnFrame() => OnUpdate();

    protected override void OnDestroyed() => OnDestroy();

    public virtual void OnInit() { }

    public virtual void OnUpdate() { }

    public virtual void ViewFit() { }

    public virtual void AddEvents() { }

    public virtual void RemoveEvents() { }

    public virtual void CreateView() { }

    public virtual void Open()
    {
        if (m_IsOpen) return;
        SceneObject.SetActive(true);
        CreateView();
        AddEvents();
        m_IsOpen = true;
    }

    public virtual void Close()
    {
        if (!m_IsOpen) return;
        if (IsAlive) SceneObject.SetActive(false);
        RemoveEvents();
        m_IsOpen = false;
    }

    public virtual void OnDestroy()
    {
        Close();
        m_UIHotfix = null;
        m_IsOpen = false;
    }
}
