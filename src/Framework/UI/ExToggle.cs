using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The toggle of every screen: the stock toggle with a press sound, a press scale (to the absolute
/// <see cref="m_Scale"/> and back to the scale it woke with) and an option to refuse clicks while it is on.
/// </summary>
[ScriptBound]
public class ExToggle : Toggle, IClear
{
    public const float EFFECT_DURATION = 0.2f;

    public bool notPointerClickIfIsOn;
    public bool m_IsUseSound;
    public string m_SoundName = string.Empty;
    public bool m_IsUseScale = true;
    public Vector3 m_Scale = new(0.94f, 0.94f, 1f);
    private Vector3 m_InitScale = Vector3.One;
    private Transform? m_Transform;
    private Tween? _scaleTween;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_InitScale = Transform.LocalScale;
    }

    protected override void OnStart() => m_Transform = Transform;

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsOn && notPointerClickIfIsOn) return;
        InternalToggle();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (m_IsUseSound && !string.IsNullOrEmpty(m_SoundName)) AudioManager.Instance.PostEvent(m_SoundName);
        if (m_IsUseScale) ScaleTo(m_Scale);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (m_IsUseScale) ScaleTo(m_InitScale);
    }

    public void AddListener(Action<bool>? listener)
    {
        if (listener is not null) OnValueChanged.AddListener(listener);
    }

    public void RemoveListener(Action<bool>? listener)
    {
        if (listener is not null) OnValueChanged.RemoveListener(listener);
    }

    /// <summary>Removes the run-time listeners, then tells the authored ones the state once.</summary>
    public void RemoveAllListeners()
    {
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke(IsOn);
    }

    public bool GetNeedToClear() => true;

    public void Clear()
    {
        RemoveAllListeners();
        m_Transform = null;
    }

    protected override void OnDestroyed()
    {
        Clear();
        _scaleTween?.Kill();
        base.OnDestroyed();
    }

    private void ScaleTo(Vector3 scale)
    {
        _scaleTween?.Kill();
        _scaleTween = Transform.ScaleTo(scale, EFFECT_DURATION).SetUnscaledTime().SetEase(Ease.OutQuad);
    }
}
