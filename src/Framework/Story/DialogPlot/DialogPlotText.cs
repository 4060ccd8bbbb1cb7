/*
 * Types dialogue lines into a box, fades narration pages in and out, and ties both to the plot's
 * timeline. TextWriteTween runs the tweens of one text control and reports their end through a
 * callback; each component owns one. The dialogue box goes from OnEnterText to OnLeaveText, which
 * may pause the timeline until a click or the auto button resumes it. The narration panel goes
 * from PlayContent through PlayNext to Closed, which resumes the timeline. OnCreate has to run
 * first on both components, because it stores the DialogPlotUI that controls the timeline.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// These numbers differ from the NameSide column of the dialogue table, where 1 means left, so a
/// table value must be mapped as in GetDialogContent and not cast.
/// </summary>
public enum DialogPlotNameSide { left = 0, right = 1 }

/// <summary>Typing and fading of one text control; its tweens advance in the dialog plot's steps (manual update).</summary>
public sealed class TextWriteTween(Text text, Action? finishCb = null)
{
    public Text m_text = text;
    public Action? m_FinishCb = finishCb;
    private bool m_IsPlaying;

    public bool IsPlaying => m_IsPlaying;

    public void SetFinishCb(Action? cb) => m_FinishCb = cb;

    /// <summary>Types <paramref name="content"/> at <paramref name="speed"/> seconds a character (tags not counted).</summary>
    public void RefreshData(string content, float speed)
    {
        m_text.text = string.Empty;
        m_IsPlaying = true;
        // Tweens are keyed by the text control, so this stops a typing or fade still running on it
        // before the new one starts to write to the same control.
        Tweens.Kill(m_text);
        m_text.TypeText(content, speed).Manual().OnComplete(Finished);
    }

    public void FadeInText(string content, float fadeTime)
    {
        // Alpha drops to 0 before the text is swapped, so the new content is not shown at the old
        // opacity.
        m_text.Color = m_text.Color.WithAlpha(0f);
        m_text.text = content;
        m_IsPlaying = true;
        Tweens.Kill(m_text);
        m_text.FadeTo(1f, fadeTime).Manual().OnComplete(Finished);
    }

    /// <summary>
    /// Runs only the given callback at the end: m_FinishCb is not invoked and IsPlaying is not
    /// raised, so a fade-out does not count as a page being played.
    /// </summary>
    public void FadeOutText(float fadeTime, Action? cb)
    {
        Tweens.Kill(m_text);
        m_text.FadeTo(0f, fadeTime).Manual().OnComplete(() => cb?.Invoke());
    }

    private void Finished()
    {
        // Cleared before the callback because that callback may start the next text, as the
        // narration panel does in auto play; clearing it afterwards would mark the new text as
        // finished.
        m_IsPlaying = false;
        m_FinishCb?.Invoke();
    }
}

/// <summary>The dialogue box: types one line with the speaker's name plate left or right, and decides pausing and speeding up.</summary>
public sealed class DialogPlotTextComp : Behaviour
{
    public const string TabDataPath = "ALLSETTING.DialogContent_Cfg.TabData";

    public sealed class DialogPlotContent
    {
        public string content = string.Empty;
        public string name = string.Empty;
        public DialogPlotNameSide nameSide;
    }

    public Text? m_DialogContent;
    public Text? m_ActorName;
    public ExImage? m_TextBg;
    public RectTransform? m_NameBg;
    public SceneObject? m_NameLeftPos;
    public SceneObject? m_NameRightPos;
    public Image? m_Tip;
    /// <summary>
    /// Timeline rate set by a click during a line; OnLeaveText puts it back to 1.
    /// </summary>
    public int m_DefaultSpeedRate = 10;

    private TextWriteTween? m_TextTween;
    private DialogPlotUI? m_DialogPlotUI;
    private bool m_IsPause;
    private bool m_IsFastPlay;
    private bool m_IsCanSpeedUp;

    public TextWriteTween? TextTween => m_TextTween;

    public bool IsCanSpeedUp => m_IsCanSpeedUp;

    public void OnCreate(DialogPlotUI view)
    {
        m_DialogPlotUI = view;
        SceneObject.SetActiveX(false);
        m_Tip?.SceneObject.SetActiveX(false);
    }

    /// <summary>
    /// Opens the box and stores how this line may be paused and sped up, for OnLeaveText and
    /// OnTextClick to read. If the line is not found, the box is already open and keeps its earlier
    /// text and name plate.
    /// </summary>
    public void OnEnterText(bool isPause, bool isFastPlay, int contentID, float speed)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        m_Tip?.SceneObject.SetActiveX(false);
        m_IsPause = isPause;
        m_IsFastPlay = isFastPlay;
        m_IsCanSpeedUp = true;
        var line = GetDialogContent(contentID);
        if (line is null || m_DialogContent is null) return;
        m_TextTween ??= new TextWriteTween(m_DialogContent);
        m_TextTween.RefreshData(line.content, speed);
        // A line without a speaker still types; only the name plate is hidden.
        if (string.IsNullOrEmpty(line.name))
        {
            m_NameBg?.SceneObject.SetActiveX(false);
            return;
        }
        m_NameBg?.SceneObject.SetActiveX(true);
        if (m_ActorName is not null) m_ActorName.text = line.name;
        SetActorNameSide(line.nameSide);
    }

    /// <summary>
    /// Looks the line up in the script table on every call and returns null when the environment,
    /// table or row is missing. The result holds plain strings, so it stays usable after both table
    /// handles are disposed on return.
    /// </summary>
    public static DialogPlotContent? GetDialogContent(int contentID)
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.GetLuaEnv() : null;
        if (env is null) return null;
        using var table = env.GetTable(TabDataPath);
        if (table is null) return null;
        using var row = table.Get<ScriptTable>(contentID);
        if (row is null) return null;
        return new DialogPlotContent
        {
            content = row.GetField<string>("Dialogue") ?? string.Empty,
            name = row.GetField<string>("Name") ?? string.Empty,
            nameSide = row.GetField<long>("NameSide") == 1 ? DialogPlotNameSide.left : DialogPlotNameSide.right,
        };
    }

    /// <summary>
    /// Hangs the plate under the left or right anchor and resets its local position and scale, so
    /// its place is decided by the anchor alone. With no anchor for that side it stays where it
    /// was.
    /// </summary>
    public void SetActorNameSide(DialogPlotNameSide side)
    {
        if (m_NameBg is null) return;
        var anchor = side == DialogPlotNameSide.right ? m_NameRightPos : m_NameLeftPos;
        if (anchor is null) return;
        m_NameBg.SetParent(anchor.Transform, false);
        m_NameBg.LocalPosition = Vector3.Zero;
        m_NameBg.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Restores rate 1 first, so a sped-up line does not carry its speed into what follows. In auto
    /// play it stops there and the timeline runs on; otherwise the tip appears, and a line entered
    /// with isPause true holds the timeline until OnTextClick or OnAutoBtnClick.
    /// </summary>
    public void OnLeaveText()
    {
        if (m_DialogPlotUI is null) return;
        m_DialogPlotUI.SetTimelineRate(1f);
        m_IsCanSpeedUp = false;
        if (m_DialogPlotUI.IsAutoPlay) return;
        SetTipActive(true);
        if (m_IsPause) m_DialogPlotUI.PauseTimeline();
    }

    /// <summary>
    /// One click has two meanings: it resumes a stopped timeline, or speeds up a running one, the
    /// latter only for a line entered with isFastPlay and not yet left.
    /// </summary>
    public void OnTextClick()
    {
        if (m_DialogPlotUI is null) return;
        if (!m_DialogPlotUI.IsTimelinePlaying()) m_DialogPlotUI.ResumeTimeline();
        else if (m_IsFastPlay && m_IsCanSpeedUp) m_DialogPlotUI.SetTimelineRate(m_DefaultSpeedRate);
    }

    /// <summary>
    /// Expects IsAutoPlay to be switched before the call: turning it on releases a line that is
    /// waiting for a click, turning it off changes nothing here.
    /// </summary>
    public void OnAutoBtnClick()
    {
        if (m_DialogPlotUI is null || !m_DialogPlotUI.IsAutoPlay) return;
        if (!m_DialogPlotUI.IsTimelinePlaying()) m_DialogPlotUI.ResumeTimeline();
        SetTipActive(false);
    }

    public void SetTipActive(bool isActive) => m_Tip?.SceneObject.SetActiveX(isActive);

    public void SetTextBg(int resId) => m_TextBg?.SetRawImage(resId, null, false, true);
}

/// <summary>The narration panel: pages fading in one after another while the timeline waits; the last one fading out resumes it.</summary>
public sealed class DialogPlotDesContentComp : Behaviour
{
    public const string PlotDesDataPath = "ALLSETTING.DialogContent_Cfg.PlotDesData";
    public const float PageFadeTime = 1f;

    public Text? m_ContentText;
    public Image? m_TipIcon;
    public Button? m_ClickArea;

    private DialogPlotUI? m_DialogPlotUI;
    private Dictionary<int, string> m_DesContentDict = [];
    private List<int> m_DesContentIdList = [];
    private int m_Index;
    private TextWriteTween? m_TextTween;
    private float m_PlaySpeed;
    private bool m_IsPlaying;

    public bool IsPlaying => m_IsPlaying;

    public int Index => m_Index;

    public float PlaySpeed => m_PlaySpeed;

    /// <summary>
    /// Meant to run once, since each call adds another click listener. The finish callback given to
    /// the tween is what lets one page lead to the next.
    /// </summary>
    public void OnCreate(DialogPlotUI view)
    {
        m_DesContentDict = [];
        m_DesContentIdList = [];
        m_DialogPlotUI = view;
        if (m_ContentText is not null) m_TextTween = new TextWriteTween(m_ContentText, OnTextPlayFinish);
        m_ClickArea?.OnClick.AddListener(OnTextClick);
        m_TipIcon?.SceneObject.SetActiveX(false);
        SceneObject.SetActiveX(false);
        InitContentData();
    }

    public void InitContentData()
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.GetLuaEnv() : null;
        if (env is null) return;
        using var table = env.GetTable(PlotDesDataPath);
        if (table is null) return;
        foreach (var (key, value) in table.Pairs())
        {
            if (value is not ScriptTable row) continue;
            using (row)
            {
                // Script integers arrive as long; the range test keeps the cast from wrapping,
                // which would file key 4294967297 under id 1.
                if (key is long id and >= int.MinValue and <= int.MaxValue)
                    m_DesContentDict[(int)id] = row.GetField<string>("Content") ?? string.Empty;
            }
        }
    }

    /// <summary>
    /// An unknown id is logged and yields an empty string, so its page still fades in blank and
    /// takes its turn.
    /// </summary>
    public string GetContent(int id)
    {
        if (m_DesContentDict.TryGetValue(id, out var text)) return text;
        LogUtil.Log("------木有该剧情描述Id:" + id);
        return string.Empty;
    }

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so changing it during play changes the pages.
    /// The timeline is not paused here, only resumed at the end.
    /// </summary>
    public void PlayContent(List<int>? desContentIdList, float playSpeed)
    {
        m_DesContentIdList = desContentIdList ?? [];
        m_PlaySpeed = playSpeed;
        SceneObject.SetActiveX(true);
        m_TipIcon?.SceneObject.SetActiveX(false);
        m_IsPlaying = true;
        m_Index = 0;
        PlayText(0);
    }

    public void PlayText(int index)
    {
        if (index < 0 || index >= m_DesContentIdList.Count) return;
        m_TextTween?.FadeInText(GetContent(m_DesContentIdList[index]), PageFadeTime);
    }

    /// <summary>
    /// With ids [7, 9], the first call moves the index to 1 and shows 9; the second moves it to 2,
    /// which equals the count, and closes the panel. The guard ignores clicks during the closing
    /// fade.
    /// </summary>
    public void PlayNext()
    {
        if (!m_IsPlaying) return;
        m_Index++;
        if (m_Index >= m_DesContentIdList.Count)
        {
            ClostDesContent();
            return;
        }
        m_TipIcon?.SceneObject.SetActiveX(false);
        PlayText(m_Index);
    }

    /// <summary>
    /// A page that is still fading in cannot be skipped; the click is dropped.
    /// </summary>
    public void OnTextClick()
    {
        if (m_TextTween is { IsPlaying: true }) return;
        PlayNext();
    }

    public void OnTextPlayFinish()
    {
        m_TipIcon?.SceneObject.SetActiveX(true);
        // In auto play the next page starts as soon as this one is fully visible, and PlayNext
        // hides the tip again.
        if (m_DialogPlotUI is { IsAutoPlay: true }) PlayNext();
    }

    /// <summary>
    /// Covers auto play being turned on while a finished page waits, since OnTextPlayFinish has
    /// already run for it and will not advance it. During a fade-in nothing is needed, as that
    /// callback is still to come.
    /// </summary>
    public void OnAutoBtnClick()
    {
        if (!m_IsPlaying || m_TextTween is { IsPlaying: true }) return;
        PlayNext();
    }

    /// <summary>
    /// The playing flag falls before the fade-out starts, so further input cannot advance or close
    /// again. Without a text control there is nothing to fade and the panel closes at once.
    /// </summary>
    public void ClostDesContent()
    {
        m_IsPlaying = false;
        if (m_TextTween is null)
        {
            Closed();
            return;
        }
        m_TextTween.FadeOutText(PageFadeTime, Closed);
    }

    private void Closed()
    {
        SceneObject.SetActiveX(false);
        m_DialogPlotUI?.ResumeTimeline();
    }
}
