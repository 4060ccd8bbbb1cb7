using Engine;
using Engine.Scripting;
using Engine.UI;
using GameFramework;

namespace CartoonBook;

/// <summary>On a panel template's root: the button the player clicks, reported to the panel.</summary>
[ScriptBound]
public sealed class CartoonBlockClickListener : Behaviour
{
    public Button? m_Btn;
    private Action? m_Cb;
    private Action? m_Listening;

    protected override void OnStart()
    {
        if (m_Btn is null)
        {
            Engine.Log.Error("请策划检查漫画块预设体:" + SceneObject.Name + ",无法找到交互按钮");
            return;
        }
        m_Listening = OnClickBtn;
        m_Btn.OnClick.AddListener(m_Listening);
    }

    protected override void OnDestroyed()
    {
        if (m_Btn is { IsAlive: true } btn && m_Listening is not null) btn.OnClick.RemoveListener(m_Listening);
        m_Listening = null;
        m_Cb = null;
    }

    public void OnClickBtn() => m_Cb?.Invoke();

    [ScriptHidden]
    public void AddClickListener(Action? cb) => m_Cb = cb;
}

/// <summary>A sound for an authored tween of a panel template, played through the reader when that tween plays.</summary>
public sealed class TweenSoundInfo
{
    public TweenAnimation? m_Tween;
    public int m_AudioId;
}

/// <summary>On a panel template: the sounds of its own authored tween animations.</summary>
[ScriptBound]
public sealed class CartoonBlockAudioPlay : Behaviour
{
    public List<TweenSoundInfo> m_TweenSoundArray = [];

    protected override void OnCreated()
    {
        foreach (var entry in m_TweenSoundArray)
        {
            if (entry?.m_Tween is not { } tween) continue;
            var audioId = entry.m_AudioId;
            tween.onPlay ??= new UIEvent();
            tween.onPlay.AddListener(() => PlaySound(audioId));
        }
    }

    public void PlaySound(int audioId)
    {
        if (audioId <= 0) return;
        if (GetView() is not { } view)
        {
            Engine.Log.Error("null CartoonBookView");
            return;
        }
        view.PlayAudioEffect(audioId);
    }

    public CartoonBookView? GetView() => CartoonBookView.Instance;
}
