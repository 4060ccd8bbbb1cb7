using Engine.Rendering;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The scene's own play rate (a slow-motion moment of the level's animators, particles, timelines and shaders,
/// apart from the game's time scale): every change goes out on the event bus to the play-rate components, and
/// the shaders' global "_SpeedRate" follows it.
/// </summary>
[ScriptBound]
public class ScenePlayRateMgr : Singleton<ScenePlayRateMgr>
{
    public float m_Rate = 1f;
    private Action<string, object?>? m_OnCompStart;
    private bool m_IsListening;

    /// <summary>The global shader speed for a rate: 1 − rate while a rate other than 1 applies, else 0.</summary>
    [ScriptHidden]
    public static float SpeedRateOf(float rate) => rate == 1f ? ScenePlayRateComp.m_DefaultRate : 1f - rate;

    /// <summary>The global shader speed of the current rate (no manager: none applies).</summary>
    [ScriptHidden]
    public static float CurrentSpeedRate => HasInstance() ? SpeedRateOf(Instance.m_Rate) : ScenePlayRateComp.m_DefaultRate;

    /// <summary>Listens for components that start (on the event bus of now: a former one may have gone with its listeners).</summary>
    [ScriptHidden]
    public void OnCreate()
    {
        m_OnCompStart ??= OnPlayRateCompStart;
        EventManager.Instance.AddListener(EventName.ScenePlayRateCompStart, m_OnCompStart);
        m_IsListening = true;
    }

    [ScriptHidden]
    public void OnDestroy()
    {
        if (m_Rate != 1f) Apply(1f);
        if (m_IsListening && m_OnCompStart is not null && EventManager.HasInstance())
            EventManager.Instance.RemoveListener(EventName.ScenePlayRateCompStart, m_OnCompStart);
        m_IsListening = false;
    }

    /// <summary>A rate within 0.001 of 1 is 1; an unchanged rate sends nothing.</summary>
    public void SetPlayRate(float rate)
    {
        if (MathUtil.Approximately(rate, 1f)) rate = 1f;
        if (rate == m_Rate) return;
        Apply(rate);
    }

    private void Apply(float rate)
    {
        m_Rate = rate;
        Shader.SetGlobalFloat(ShaderIds._SpeedRate, SpeedRateOf(rate));
        EventManager.Instance.DispatchEvent(EventName.ScenePlayRateChange, rate);
    }

    // A component that starts late asks for the current rate; the others ignore an unchanged value.
    private void OnPlayRateCompStart(string eventName, object? obj)
        => EventManager.Instance.DispatchEvent(EventName.ScenePlayRateChange, m_Rate);
}
