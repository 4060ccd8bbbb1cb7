using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// On a level object: applies the scene play rate to the animators, particle systems and timelines of its play
/// list, and steps those particle systems by hand while a rate other than 1 applies.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class ScenePlayRateComp : Behaviour
{
    /// <summary>The global shader speed while no rate applies.</summary>
    public const float m_DefaultRate = 0f;

    public float m_Rate = 1f;
    public List<Transform>? m_NodeList;
    public PlayListData? m_PlayListData;
    private Action<string, object?>? m_OnChange;
    private bool m_IsListening;

    // The global follows the world's rate, not the coming and going of components.
    protected override void OnCreated() => Shader.SetGlobalFloat(ShaderIds._SpeedRate, ScenePlayRateMgr.CurrentSpeedRate);

    protected override void OnStart()
    {
        m_OnChange ??= OnScenePlayRateChange;
        EventManager.Instance.AddListener(EventName.ScenePlayRateChange, m_OnChange);
        m_IsListening = true;
        EventManager.Instance.DispatchEvent(EventName.ScenePlayRateCompStart, null);
    }

    public void OnScenePlayRateChange(string eventName, object? obj)
    {
        if (obj is not float rate || rate == m_Rate) return;
        m_Rate = rate;
        m_PlayListData?.UpdatePlayRateList(rate);
    }

    protected override void OnFrame()
    {
        if (m_Rate != 1f) m_PlayListData?.UpdateParticlePlayRateList();
    }

    protected override void OnDestroyed()
    {
        if (m_IsListening && m_OnChange is not null && EventManager.HasInstance())
            EventManager.Instance.RemoveListener(EventName.ScenePlayRateChange, m_OnChange);
        m_IsListening = false;
        Shader.SetGlobalFloat(ShaderIds._SpeedRate, ScenePlayRateMgr.CurrentSpeedRate);
        m_PlayListData?.OnDestroy();
    }
}
