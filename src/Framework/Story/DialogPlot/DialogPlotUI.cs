using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.Timeline;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The dialog plot screen: it steps its own director and the manual tweens in fixed 0.03 s steps, so that fades,
/// typing and clip effects keep in step with the timeline; a click may speed the whole scene up tenfold, a line
/// may hold the timeline while fades and typing finish, and the skip confirmation freezes everything. Frame time
/// is multiplied by the rate and accumulated; one frame steps at most until the step counter reaches 10 (the
/// counter runs across frames), and what is left is stepped in later frames, never dropped. The timeline to play
/// is the one on the director of the same object; the scripts hand the view their callbacks and destroy it.
/// </summary>
[ScriptBound]
public sealed partial class DialogPlotUI : Behaviour
{
    public const string Strength = "_Strength";
    public const string IsFlash = "_IsFlash";
    public const string IsWhite = "_IsWhite";
    public const string Frequency = "_Frequency";
    public const string Saturation = "_Saturation";
    public const string SaturationKeyWord = "UI_SATURATION";

    public const int m_MaxEvaluateCnt = 10;
    public const float m_TimePerStep = 0.03f;

    // Parts of the screen template.
    public Button? m_SkipBtn;
    public SceneObject? m_SkipConfirm;
    public Button? m_Cancel;
    public Button? m_BgBtn;
    public Button? m_ConfirmSkipBtn;
    public Button? m_ClickArea;
    public Button? m_AutoBtn;
    public Image? m_AutoStateImg;
    public Image? m_ManualStateImg;
    public SceneObject? m_SkipNode;
    public ExImage? m_PlotBg;
    public List<ExImage> m_bgPatternImgList = [];
    public ExImage? m_bgGradient;
    public ExImage? m_PlotMotionTex;
    public ExImage? m_BlackMask;
    public RectTransform? m_EffectNode;
    public DialogPlotTextComp? m_DialogPlotTextComp;
    public DialogPlotDesContentComp? m_DialogPlotDesContent;
    public DialogPlotActorComp? m_DialogPlotActorCompMid;
    public DialogPlotActorComp? m_DialogPlotActorCompLeft;
    public DialogPlotActorComp? m_DialogPlotActorCompRight;
    public Canvas? m_Canvas_4;
    public Canvas? m_Canvas_3_1;

    private Director? m_Director;
    private float m_Rate = 1f;
    private bool isPlay;
    private float m_TotalTime;
    private int m_CurEvaluateCnt;
    private ScriptFunction? m_PlotFinishCb;
    private ScriptFunction? m_PlotSkipCb;
    private ScriptFunction? m_PlayDialogTextCb;
    private ScriptFunction? m_ConfirmViewCb;
    private ScriptFunction? m_ClickEmptyAreaCb;
    private bool m_IsAutoPlay;
    private int m_Canvas4_Layer;
    private bool m_Activated;
    private readonly Action<Director> m_OnStopped;

    public DialogPlotUI() => m_OnStopped = TimeLineEnd;

    /// <summary>The multiplier of frame time fed to the steps (1, or 10 while a line is sped up).</summary>
    public float Rate => m_Rate;

    /// <summary>Frame time accumulated and not yet stepped, seconds.</summary>
    public float TotalTime => m_TotalTime;

    /// <summary>Steps counted since the counter last reached 10.</summary>
    public int CurEvaluateCnt => m_CurEvaluateCnt;

    /// <summary>Whether the steps run (false before the first activation and while the skip confirmation is open).</summary>
    public bool IsPlay => isPlay;

    public bool IsAutoPlay => m_IsAutoPlay;

    public Director? Director => m_Director;

    // ---------- lifecycle ----------

    protected override void OnCreated()
    {
        m_Director = GetComponent<Director>();
        if (m_Director is not null)
        {
            m_Director.PlayOnAwake = false;
            m_Director.TimeUpdateMode = DirectorUpdateMode.Manual;
            // The plot ends when its timeline does: the director stops there and reports it.
            m_Director.ExtrapolationMode = DirectorWrapMode.None;
            m_Director.Stopped += m_OnStopped;
        }
        Tweens.DefaultUpdateType = UpdateType.Manual;
        m_DialogPlotTextComp?.OnCreate(this);
        m_DialogPlotDesContent?.OnCreate(this);
        m_SkipBtn?.OnClick.AddListener(OpenConfirmUI);
        m_Cancel?.OnClick.AddListener(OnSkipCancel);
        m_BgBtn?.OnClick.AddListener(OnSkipCancel);
        m_ConfirmSkipBtn?.OnClick.AddListener(OnConfirmSkip);
        m_ClickArea?.OnClick.AddListener(OnTextClick);
        m_AutoBtn?.OnClick.AddListener(OnAutoBtnClick);
        m_ManualStateImg?.SceneObject.SetActiveX(true);
        m_AutoStateImg?.SceneObject.SetActiveX(false);
        RegisterSlot(ActorPosition.Left, m_DialogPlotActorCompLeft);
        RegisterSlot(ActorPosition.Mid, m_DialogPlotActorCompMid);
        RegisterSlot(ActorPosition.Right, m_DialogPlotActorCompRight);
        m_DialogPlotBg = m_PlotBg is null ? null : new DialogPlotBg(m_PlotBg);
        CreateBgPattern();
    }

    protected override void OnEnabled()
    {
        if (m_Activated) return;
        m_Activated = true;
        m_Director?.Play();
        isPlay = true;
        InitSKipLayer();
        m_Canvas4_Layer = m_Canvas_4?.SortingOrder ?? 0;
    }

    private void InitSKipLayer()
    {
        if (m_Canvas_3_1 is not null) m_Canvas_3_1.SortingOrder += 90;
    }

    protected override void OnFrame() => Step(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>One frame of the fixed-step loop with this frame's scaled and unscaled time.</summary>
    [ScriptHidden]
    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (!isPlay) return;
        m_TotalTime += deltaTime * m_Rate;
        while (m_TotalTime > m_TimePerStep)
        {
            m_CurEvaluateCnt++;
            if (IsTimelinePlaying()) m_Director!.Graph?.Evaluate(m_TimePerStep);
            Tweens.ManualUpdate(m_TimePerStep, unscaledDeltaTime);
            m_TotalTime -= m_TimePerStep;
            if (m_CurEvaluateCnt >= m_MaxEvaluateCnt)
            {
                m_CurEvaluateCnt = 0;
                break;
            }
        }
    }

    protected override void OnDestroyed()
    {
        SendFinish();
        Release(ref m_PlayDialogTextCb);
        Release(ref m_ClickEmptyAreaCb);
        Release(ref m_ConfirmViewCb);
        m_Director = null;
        Tweens.DefaultUpdateType = UpdateType.Normal;
        foreach (var actor in m_ActorDict.Values) actor.OnDestroy();
        m_ActorDict.Clear();
        foreach (var effect in m_EffectDict.Values) effect.OnDestroy();
        m_EffectDict.Clear();
        foreach (var bg in m_ActorBgDict.Values) bg.OnDestroy();
        m_ActorBgDict.Clear();
        m_BgPatternList.Clear();
    }

    // ---------- script callbacks ----------

    public void SetPlotFinishCb(ScriptFunction? cb) => Replace(ref m_PlotFinishCb, cb);

    public void SetPlotSkipCb(ScriptFunction? cb) => Replace(ref m_PlotSkipCb, cb);

    public void SetPlayDialogTextCb(ScriptFunction? cb) => Replace(ref m_PlayDialogTextCb, cb);

    public void SetConfirmViewCb(ScriptFunction? cb) => Replace(ref m_ConfirmViewCb, cb);

    public void SetClickEmptyAreaCb(ScriptFunction? cb) => Replace(ref m_ClickEmptyAreaCb, cb);

    public void ShowClickArea(bool isShow) => m_SkipNode.SetActiveX(isShow);

    public void SetTimelineRate(float rate) => m_Rate = float.IsFinite(rate) ? rate : 1f;

    private static void Replace(ref ScriptFunction? slot, ScriptFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        slot?.Dispose();
        slot = value;
    }

    private static void Release(ref ScriptFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }

    private static void Fire(ScriptFunction? cb)
    {
        if (cb is null) return;
        try { cb.Call(); }
        catch (ScriptException e) { LogUtil.LogError(e.Message); }
    }

    private static void Fire<T>(ScriptFunction? cb, T value)
    {
        if (cb is null) return;
        try { cb.Call(value); }
        catch (ScriptException e) { LogUtil.LogError(e.Message); }
    }

    // ---------- timeline ----------

    public bool IsTimelinePlaying() => m_Director is { IsAlive: true, State: PlayState.Playing };

    public void PauseTimeline()
    {
        m_Director?.Pause();
        m_Rate = 1f;
    }

    public void ResumeTimeline()
    {
        m_Director?.Resume();
        m_Rate = 1f;
    }

    [ScriptHidden]
    public void TimeLineEnd(Director director) => SendFinish();

    private void SendFinish()
    {
        var cb = m_PlotFinishCb;
        m_PlotFinishCb = null;
        Fire(cb);
        cb?.Dispose();
        Release(ref m_PlotSkipCb);
        Unsubscribe();
    }

    private void SendSkip()
    {
        var cb = m_PlotSkipCb;
        m_PlotSkipCb = null;
        Fire(cb);
        cb?.Dispose();
        Release(ref m_PlotFinishCb);
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (m_Director is { IsAlive: true } d) d.Stopped -= m_OnStopped;
    }

    // ---------- skip and auto ----------

    public void OpenConfirmUI()
    {
        m_SkipConfirm.SetActiveX(true);
        isPlay = false;
        if (m_Canvas4_Layer > 0 && m_Canvas_4 is not null) m_Canvas_4.SortingOrder = m_Canvas4_Layer + 100;
        Fire(m_ConfirmViewCb, true);
    }

    public void OnSkipCancel()
    {
        m_SkipConfirm.SetActiveX(false);
        isPlay = true;
        if (m_Canvas4_Layer > 0 && m_Canvas_4 is not null) m_Canvas_4.SortingOrder = m_Canvas4_Layer;
        Fire(m_ConfirmViewCb, false);
    }

    public void OnConfirmSkip()
    {
        m_SkipConfirm.SetActiveX(false);
        isPlay = true;
        SendSkip();
    }

    public void OnTextClick()
    {
        m_DialogPlotTextComp?.OnTextClick();
        Fire(m_ClickEmptyAreaCb);
    }

    public void OnAutoBtnClick()
    {
        m_IsAutoPlay = !m_IsAutoPlay;
        m_ManualStateImg?.SceneObject.SetActiveX(!m_IsAutoPlay);
        m_AutoStateImg?.SceneObject.SetActiveX(m_IsAutoPlay);
        if (m_DialogPlotDesContent is { IsPlaying: true }) m_DialogPlotDesContent.OnAutoBtnClick();
        else m_DialogPlotTextComp?.OnAutoBtnClick();
    }

    // ---------- text ----------

    public void OnEnterText(bool isPause, bool isFastPlay, int contentID, float speed)
    {
        m_DialogPlotTextComp?.OnEnterText(isPause, isFastPlay, contentID, speed);
        Fire(m_PlayDialogTextCb, contentID);
    }

    public void OnLeaveText() => m_DialogPlotTextComp?.OnLeaveText();

    public void SetTextBg(int resId) => m_DialogPlotTextComp?.SetTextBg(resId);

    public void OpenDesContent(List<int> des, float playSpeed)
    {
        m_DialogPlotDesContent?.PlayContent(des, playSpeed);
        if (IsTimelinePlaying()) PauseTimeline();
    }
}
