using Engine;

namespace GameFramework;

/// <summary>
/// The interface roots of the start scene. So far it keeps the SDK alert the host shows while the platform SDK
/// fails to start; the canvases, cameras and blur join with the interface layer.
/// </summary>
[Engine.Scripting.ScriptBound]
public class UiManager : Singleton<UiManager>
{
    private SceneObject? m_SdkAlert;
    private SceneObject? m_SdkContent;

    public void Start()
    {
        var eventSystem = SceneObject.Find("EventSystem");
        if (eventSystem is not null) SceneObject.KeepAcrossLoads(eventSystem.Transform.Root.SceneObject);
        m_SdkAlert = SceneObject.Find("SdkAlert");
        if (m_SdkAlert is null) return;
        m_SdkContent = m_SdkAlert.Transform.Find("Content")?.SceneObject;
    }

    /// <summary>Shows the alert's content (the host calls this every frame while the SDK reports failure).</summary>
    public void OpenSdkAlert()
    {
        if (!EngineObject.IsNull(m_SdkContent) && !m_SdkContent!.ActiveSelf) m_SdkContent.SetActive(true);
    }

    /// <summary>Destroys the alert once the SDK reports success.</summary>
    public void CloseSdkAlert()
    {
        if (EngineObject.IsNull(m_SdkAlert)) return;
        EngineObject.Destroy(m_SdkAlert);
        m_SdkAlert = null;
        m_SdkContent = null;
    }

    public void OnDestroy()
    {
        m_SdkAlert = null;
        m_SdkContent = null;
    }
}
