/*
 * Turns sizes, counts and speeds pushed in by the host into a bar fill and two texts.
 * ShowProgressStr sets the prefix in m_ProgressStr, and ShowProgress and ShowFinalProgress put it
 * before their figures; both do nothing while the panel is closed. The static helpers Ratio,
 * Percent, Number and RemainingTime keep no state, and the repair and video screens borrow some of
 * them. Button clicks are passed on to m_UIHotfix, with handlers attached in AddEvents and taken
 * off in RemoveEvents.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The launcher's main panel: the progress bar and its texts, the resource version, the buttons of the intro
/// video, notices and banners, and a decorated background described by a row of the scripts' table (pictures,
/// 2D skeletons, effects, a looping video, music; UIHotfixProgress.Background.cs). The scripts feed it through
/// the host.
/// </summary>
[ScriptBound]
public partial class UIHotfixProgress : UIHotfixBaseUi
{
    public SceneObject? m_ProgressBgGo;
    public SceneObject? m_InfoGo;
    public SceneObject? m_FunBtnsGo;
    public SceneObject? m_Node;
    public SceneObject? m_VideoGo;
    public SceneObject? m_WaitingGo;
    public SceneObject? m_VideoRT;
    public ExImage? m_ProgressImg;
    public ExText? m_ProgressTxt;
    public ExText? m_ProgressTimeText;
    public ExText? m_VersionTxt;
    public ExButton? m_VideoBtn;
    public ExButton? m_NoticeBtn;
    public ExButton? m_HotBtn;
    public ExImage? m_Image;
    public Transform? m_EffectNode;

    /// <summary>
    /// Put in front of each progress text, so ShowProgressStr has to be called before the figures
    /// it belongs to. It outlasts SetProgressInfoActive(false), which clears only the visible
    /// texts.
    /// </summary>
    public string m_ProgressStr = string.Empty;

    // The lists exist from the start (a panel may open before its first frame); after a tear-down they come back here.
    public override void OnInit()
    {
        // Only missing lists are created. ClearRow calls this before it cleans up, so replacing a
        // filled list here would lose objects and load keys that still have to be released.
        m_LoadKeyList ??= [];
        m_SpriteList ??= [];
        m_SkeletonObjList ??= [];
        m_EffectObjList ??= [];
        m_ExSkeletonGraphicList ??= [];
    }

    /// <summary>
    /// Parts that are not assigned, or whose transform is not a RectTransform, are left as they
    /// are.
    /// </summary>
    public override void ViewFit()
    {
        if (m_Node is not null) ViewUtils.SetOffset(m_Node);
        if (m_ProgressBgGo?.Transform is RectTransform bar && Transform is RectTransform own)
            ViewUtils.SetControlsAddSize(own.Rect, bar, false);
        if (m_VideoGo is not null && m_VideoRT?.Transform is RectTransform video) ViewUtils.SetPvImgSize(m_VideoGo, video);
    }

    public override void AddEvents()
    {
        // The host is looked up at the click and not when the handler is attached, so it may be
        // assigned after this call.
        m_VideoBtn?.AddUpEvent(_ => m_UIHotfix?.OpenVideo());
        m_NoticeBtn?.AddUpEvent(_ => m_UIHotfix?.OpenNotice());
        m_HotBtn?.AddUpEvent(_ => m_UIHotfix?.OpenHot());
    }

    public override void RemoveEvents()
    {
        m_VideoBtn?.RemoveAllEvent();
        m_NoticeBtn?.RemoveAllEvent();
        m_HotBtn?.RemoveAllEvent();
    }

    public override void Open()
    {
        base.Open();
        Engine.Log.Info("UIHotfixProgress.Open()");
    }

    public override void Close()
    {
        base.Close();
        Engine.Log.Info("UIHotfixProgress.Close()");
    }

    // ---------- progress texts ----------

    /// <summary>Share of the bar: a maximum of 0 or less counts as nothing to do (full once anything arrived).</summary>
    public static float Ratio(float curSize, float maxSize)
    {
        // Written as a negation so that a NaN maximum is caught as well. Ratio(5, 0) gives 1 and
        // Ratio(0, 0) gives 0.
        if (!(maxSize > 0)) return curSize > 0 ? 1f : 0f;
        // Math.Min passes NaN on, and the next line turns it into 0. Beyond the ends, Ratio(15,
        // 10) gives 1 and Ratio(-3, 10) gives 0.
        var ratio = Math.Min(curSize / maxSize, 1f);
        return float.IsNaN(ratio) ? 0f : Math.Max(ratio, 0f);
    }

    /// <summary>
    /// Rounds down, so an unfinished download is not shown as complete: 0.999 gives 99.
    /// </summary>
    public static int Percent(float ratio) => (int)Math.Floor(ratio * 100f);

    /// <summary>A raw size or count in its shortest decimal form.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The remaining time for the bytes left at the given speed: "--:--:--" when nothing moves.</summary>
    public static string RemainingTime(float curSize, float maxSize, float speed)
        => speed == 0 ? "--:--:--" : LuaCallUtils.TimeFormat((int)((maxSize - curSize) / speed));

    /// <summary>
    /// Type 3 shows a percentage, type 2 plain counts and type 1 sizes with speed and remaining
    /// time. Any other type leaves bar and texts alone but still shows the info group.
    /// </summary>
    public void ShowProgress(int progressType, float curSize, float maxSize, float speed, int curSub, int totalSub)
    {
        if (!m_IsOpen) return;
        var ratio = Ratio(curSize, maxSize);
        var pct = Percent(ratio);
        switch (progressType)
        {
            case 3:
                SetBar(ratio);
                SetTexts(string.Format(CultureInfo.InvariantCulture, "{0}({1}%)", m_ProgressStr, pct), string.Empty);
                break;
            case 2:
                // The bar is held full here; only the two counts in the text move.
                SetBar(1f);
                SetTexts(string.Format(CultureInfo.InvariantCulture, "{0}[{1}/{2}]", m_ProgressStr, Number(curSize), Number(maxSize)), string.Empty);
                break;
            case 1:
                SetBar(ratio);
                // A sub-package count of 0 or less drops the bracket. With curSub 2, totalSub 5
                // and 50 of 200 loaded, the text reads prefix[2/5] 25% followed by the two sizes.
                var sizes = totalSub <= 0
                    ? string.Format(CultureInfo.InvariantCulture, "{0} {1}% ({2}/{3})", m_ProgressStr, pct,
                        LuaCallUtils.SizeFormat(curSize), LuaCallUtils.SizeFormat(maxSize))
                    : string.Format(CultureInfo.InvariantCulture, "{0}[{1}/{2}] {3}% ({4}/{5})", m_ProgressStr, curSub, totalSub, pct,
                        LuaCallUtils.SizeFormat(curSize), LuaCallUtils.SizeFormat(maxSize));
                SetTexts(sizes, string.Format(CultureInfo.InvariantCulture, "剩余时间:{0}({1}/S)",
                    RemainingTime(curSize, maxSize, speed), LuaCallUtils.SizeFormat(speed)));
                break;
        }
        m_InfoGo?.SetActive(true);
    }

    public void ShowFinalProgress(float progress)
    {
        if (!m_IsOpen) return;
        // Takes a share and not a percentage: 0.256 fills about a quarter of the bar and shows
        // 25%. NaN counts as 0, and anything above 1 as full.
        var p = float.IsNaN(progress) ? 0f : Math.Min(progress, 1f);
        SetBar(p);
        SetTexts(string.Format(CultureInfo.InvariantCulture, "{0}({1}%)", m_ProgressStr, Percent(p)), string.Empty);
        m_InfoGo?.SetActive(true);
    }

    public void ShowProgressStr(string? progressStr)
    {
        m_ProgressStr = progressStr ?? string.Empty;
        // Shows the bare prefix at once; the next progress call replaces it with prefix and
        // figures.
        if (m_ProgressTxt is not null) m_ProgressTxt.text = m_ProgressStr;
        m_InfoGo?.SetActive(true);
    }

    public void SetProgressInfoActive(bool value)
    {
        m_InfoGo?.SetActive(value);
        // Emptied on hiding, so that old figures do not flash up when the group is shown again.
        if (!value) SetTexts(string.Empty, string.Empty);
    }

    public void ShowVersion(string? versionStr)
    {
        if (m_VersionTxt is not null) m_VersionTxt.text = "资源版本:" + versionStr;
    }

    /// <summary>
    /// Changes only whether the buttons react; showing and hiding them is up to the SetActive
    /// methods below.
    /// </summary>
    public void SetBtnCanClick(bool value)
    {
        Engine.Log.Info("SetBtnCanClick:" + (value ? "True" : "False"));
        if (m_VideoBtn is not null) m_VideoBtn.Interactable = value;
        if (m_NoticeBtn is not null) m_NoticeBtn.Interactable = value;
        if (m_HotBtn is not null) m_HotBtn.Interactable = value;
    }

    public void SetNoticeBtnActive(bool value) => m_NoticeBtn?.SceneObject.SetActive(value);

    public void SetHotBtnActive(bool value) => m_HotBtn?.SceneObject.SetActive(value);

    public void SetFunBtnsActive(bool value)
    {
        m_VideoBtn?.SceneObject.SetActive(value);
        SetNoticeBtnActive(value);
        SetHotBtnActive(value);
    }

    /// <summary>
    /// Switches the parent group, independently of the single buttons: one inside it is visible
    /// only when both it and the group are active.
    /// </summary>
    public void SetFunBtnsGoActive(bool value) => m_FunBtnsGo?.SetActive(value);

    private void SetBar(float value)
    {
        if (m_ProgressImg is not null) m_ProgressImg.FillAmount = value;
    }

    /// <summary>
    /// Both texts are written each time, so passing an empty time also wipes the remaining time
    /// left by a type 1 call.
    /// </summary>
    private void SetTexts(string progress, string time)
    {
        if (m_ProgressTxt is not null) m_ProgressTxt.text = progress;
        if (m_ProgressTimeText is not null) m_ProgressTimeText.text = time;
    }
}
