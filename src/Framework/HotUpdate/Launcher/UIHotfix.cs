/*
 * Routes the update scripts' calls to the progress, video, banner, notice, message and repair
 * panels, skipping a panel whose field is null. Values from SetHotfixData and the last video name
 * and path are kept here and read when a background or video is opened, so they must be set before
 * those calls. Many operations catch exceptions and pass them to Fault, while the short forwarders
 * let them through to their caller. OnStart prepares the root, OnFrame fits the views once, and
 * OnDestroy takes the panels down before the host's own object.
 */
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The launcher's screen host, on the root of the launcher template: the one component the hot-update scripts
/// talk to. It forwards each request to its panel and keeps the values several panels share. Every step comes
/// from the scripts; a fault inside an operation is logged and absorbed so the update road goes on.
/// </summary>
[ScriptBound]
public partial class UIHotfix : Behaviour
{
    /// <summary>
    /// Passed to the video panel for the automatic opening only; the player's own opening passes 1
    /// instead.
    /// </summary>
    public const float MAX_SKIP_TIME = 10f;
    public const string NoticeImageFolder = "/NoticeImage/";
    public const string CanvasName = "UICanvas";
    public const string ObjectName = "UIHotFix";

    public UIHotfixProgress? m_UIHotfixProgress;
    public UIHotfixVideo? m_UIHotfixVideo;
    public SceneObject? m_BG;
    public SceneObject? m_Mask;
    public bool m_IsSdk;
    public string? m_VersionName;
    public string? m_VideoPath;
    public string? m_VideoName;
    /// <summary>
    /// Empty until OnStart joins the persistent folder and NoticeImageFolder, so the result ends in
    /// a slash.
    /// </summary>
    public string storePath = string.Empty;
    /// <summary>
    /// Used by SetNewBgData when the scripts pass 0 as the background id.
    /// </summary>
    public int m_DefaultResId = 100;
    public int m_UpdateFitCount;
    /// <summary>
    /// One-shot permission: the first scripted OpenVideo call clears it, and setting AutoOpenVideo
    /// to true grants it again.
    /// </summary>
    public bool m_AutoOpenVideo = true;

    public bool AutoOpenVideo
    {
        get => m_AutoOpenVideo;
        set => m_AutoOpenVideo = value;
    }

    protected override void OnStart()
    {
        storePath = Application.PersistentDataPath + NoticeImageFolder;
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (Transform is RectTransform rt) rt.SizeDelta = System.Numerics.Vector2.Zero;
        m_UIHotfixProgress?.SetFunBtnsGoActive(false);
    }

    protected override void OnFrame()
    {
        // Frame one raises the count from 0 to 1 and returns, frame two raises it to 2 and fits
        // the views, and from frame three on this test returns at once. The count is already 2
        // when fitting starts, so a fit that throws is not repeated.
        if (m_UpdateFitCount >= 2) return;
        if (++m_UpdateFitCount < 2) return;
        m_UIHotfixProgress?.ViewFit();
        m_UIHotfixVideo?.ViewFit();
        m_UIHotfixHot?.ViewFit();
    }

    /// <summary>
    /// False for a missing panel as well as for a closed one.
    /// </summary>
    private bool VideoOpen => m_UIHotfixVideo is { IsOpen: true };

    /// <summary>
    /// Shares the teardown with the scripts, which may have called OnDestroy already; the cleared
    /// fields make the repeat harmless.
    /// </summary>
    protected override void OnDestroyed() => OnDestroy();

    // No screen is visible while the application sits paused in the background.
    private static bool InBackground => HotfixMgr.HasInstance() && HotfixMgr.Instance.m_RunInBackground;

    /// <summary>
    /// Logs the operation's name and the exception's message, without a stack trace, and does not
    /// rethrow.
    /// </summary>
    private static void Fault(string operation, Exception e) => Engine.Log.Error("UIHotfix." + operation + ":" + e.Message);

    public void ShowProgress(int progressType, float curSize, float maxSize, float speed, int curSub, int totalSub)
    {
        try
        {
            if (InBackground) return;
            m_UIHotfixProgress?.ShowProgress(progressType, curSize, maxSize, speed, curSub, totalSub);
            m_UIHotfixVideo?.ShowProgress(progressType, curSize, maxSize, speed, curSub, totalSub);
        }
        catch (Exception e) { Fault(nameof(ShowProgress), e); }
    }

    public void ShowFinalProgress(float progress)
    {
        try
        {
            if (InBackground) return;
            m_UIHotfixProgress?.ShowFinalProgress(progress);
            m_UIHotfixVideo?.ShowFinalProgress(progress);
        }
        catch (Exception e) { Fault(nameof(ShowFinalProgress), e); }
    }

    public void ShowProgressStr(string? progressStr)
    {
        try
        {
            // Texts are forwarded in the background too, unlike the numeric progress and the
            // version.
            m_UIHotfixProgress?.ShowProgressStr(progressStr);
            m_UIHotfixVideo?.ShowProgressStr(progressStr);
        }
        catch (Exception e) { Fault(nameof(ShowProgressStr), e); }
    }

    public void ShowVersion(string? versionStr)
    {
        try
        {
            if (InBackground) return;
            m_UIHotfixProgress?.ShowVersion(versionStr);
        }
        catch (Exception e) { Fault(nameof(ShowVersion), e); }
    }

    public void SetHotfixData(int defaultResId, bool isSdk, string? versionName)
    {
        m_DefaultResId = defaultResId;
        m_IsSdk = isSdk;
        m_VersionName = versionName;
    }

    public void SetDefaultResId(int value) => m_DefaultResId = value;

    /// <summary>Prepares a background change; with the row already shown the callback runs at once.</summary>
    public void SetNewBgData(int hotfixResId, bool firstOpen, Action? callBack)
    {
        // Set before the progress panel is checked, so the video panel is told even when there is
        // no background to change.
        if (m_UIHotfixVideo is not null) m_UIHotfixVideo.IsPreSubFinish = true;
        if (m_UIHotfixProgress is null)
        {
            // Without a progress panel the callback is released without being run, so the caller
            // gets no answer.
            ScriptFunction.Release(callBack);
            return;
        }
        // An id of 0 selects the default: with m_DefaultResId at 100, 0 gives 100 while 7 stays 7.
        m_UIHotfixProgress.SetBgData(hotfixResId == 0 ? m_DefaultResId : hotfixResId, m_IsSdk, m_VersionName, firstOpen, callBack);
    }

    /// <summary>Shows the progress screen with its background (a pending row is built, else music and video resume).</summary>
    public void ShowNewBg(bool firstOpen)
    {
        try
        {
            // An open video keeps the progress screen from being opened over it. The first opening
            // then fetches notices and banners silently; later ones activate the video's skip
            // button instead.
            if (!VideoOpen) OpenProgress(true);
            if (firstOpen) RequestData();
            else m_UIHotfixVideo?.SetSkipBtnActive();
        }
        catch (Exception e) { Fault(nameof(ShowNewBg), e); }
    }

    public void PlayEffect()
    {
        try { m_UIHotfixProgress?.PlayEffect(); }
        catch (Exception e) { Fault(nameof(PlayEffect), e); }
    }

    public void StopEffect()
    {
        try
        {
            if (m_UIHotfixProgress is null) return;
            m_UIHotfixProgress.StopEffect();
            // Refreshes with true, where OpenProgress passes false, after the effect has been
            // stopped.
            m_UIHotfixProgress.UpdateView(true);
        }
        catch (Exception e) { Fault(nameof(StopEffect), e); }
    }

    /// <summary>
    /// The intro video's path and name, kept for the video screen; only the first call of a host may open it by
    /// itself. Without its own opening the banner strip stands in.
    /// </summary>
    public void OpenVideo(string? videoName, string? videoPath, bool autoOpen, bool IsPreSubDownload)
    {
        try
        {
            // Stored before the one-shot test, so a later call still updates what the player's own
            // opening will play.
            m_VideoPath = videoPath;
            m_VideoName = videoName;
            if (!m_AutoOpenVideo) return;
            // Spent before anything opens: a call with autoOpen false, or one without a video
            // panel, uses up the permission too.
            m_AutoOpenVideo = false;
            if (autoOpen)
            {
                if (m_UIHotfixVideo is not { } video) return;
                // With IsPreSubDownload true the flag starts false and the skip button is not
                // activated here; SetNewBgData later sets the flag and ShowNewBg(false) activates
                // the button.
                video.IsPreSubFinish = !IsPreSubDownload;
                video.Open(m_IsSdk, m_VersionName, videoPath, videoName, true, true, MAX_SKIP_TIME);
                if (!IsPreSubDownload) video.SetSkipBtnActive();
            }
            else if (!VideoOpen) OpenHot();
        }
        catch (Exception e) { Fault(nameof(OpenVideo), e); }
    }

    public void SetBtnCanClick(bool value) => m_UIHotfixProgress?.SetBtnCanClick(value);

    public void SetFunBtnsGoActive(bool value) => m_UIHotfixProgress?.SetFunBtnsGoActive(value);

    public void CloseProgress(bool pause)
    {
        try
        {
            if (m_UIHotfixProgress is null) return;
            // Pausing has to come before Close, while the view is still open.
            if (pause) m_UIHotfixProgress.PauseView();
            m_UIHotfixProgress.Close();
        }
        catch (Exception e) { Fault(nameof(CloseProgress), e); }
    }

    public void CloseAllUIByStartHotFix()
    {
        try
        {
            ClosePop();
            CloseProgressInfo();
        }
        catch (Exception e) { Fault(nameof(CloseAllUIByStartHotFix), e); }
    }

    public void CloseAllUIByFinishHotfix()
    {
        try
        {
            // The steps share one catch, so a throw in one of them skips those after it.
            ClosePop();
            CloseProgressInfo();
            CloseVideo();
            CloseNotice();
            CloseHot();
            CloseFunBtns();
            // The progress screen is opened again at the end with its video paused, since false
            // skips the refresh; CloseAllUIByEnterLogin closes it instead, along with background
            // and mask.
            OpenProgress(false);
        }
        catch (Exception e) { Fault(nameof(CloseAllUIByFinishHotfix), e); }
    }

    public void CloseAllUIByEnterLogin()
    {
        try
        {
            ClosePop();
            CloseProgressInfo();
            CloseVideo();
            CloseNotice();
            CloseHot();
            m_UIHotfixProgress?.Close();
            CloseBG();
            CloseMask();
        }
        catch (Exception e) { Fault(nameof(CloseAllUIByEnterLogin), e); }
    }

    /// <summary>Opens the progress screen, then refreshes it, or else keeps its video paused.</summary>
    public void OpenProgress(bool updateView)
    {
        try
        {
            if (m_UIHotfixProgress is null) return;
            m_UIHotfixProgress.Open();
            if (updateView) m_UIHotfixProgress.UpdateView(false);
            else m_UIHotfixProgress.PauseVideo();
        }
        catch (Exception e) { Fault(nameof(OpenProgress), e); }
    }

    /// <summary>
    /// Turns off the progress texts only; the screen itself stays open until CloseProgress or a
    /// login closes it.
    /// </summary>
    public void CloseProgressInfo() => m_UIHotfixProgress?.SetProgressInfoActive(false);

    public void CloseFunBtns() => m_UIHotfixProgress?.SetFunBtnsActive(false);

    public void SetNoticeBtnActive(bool value) => m_UIHotfixProgress?.SetNoticeBtnActive(value);

    public void SetHotBtnActive(bool value) => m_UIHotfixProgress?.SetHotBtnActive(value);

    public void SetFunBtnsActive(bool value) => m_UIHotfixProgress?.SetFunBtnsActive(value);

    public void CloseBG() => m_BG?.SetActive(false);

    public void CloseMask() => m_Mask?.SetActive(false);

    /// <summary>The intro video on the player's request: no banners afterwards, no leaving by itself, skippable after 1 s.</summary>
    public void OpenVideo()
    {
        // Plays the name and path last stored by the scripted overload, and leaves m_AutoOpenVideo
        // and IsPreSubFinish untouched.
        if (m_UIHotfixVideo is not { } video) return;
        video.Open(m_IsSdk, m_VersionName, m_VideoPath, m_VideoName, false, false, 1f);
        video.SetSkipBtnActive();
    }

    public void CloseVideo() => m_UIHotfixVideo?.Close();

    /// <summary>Tears the panels down and destroys the host's object; a second call finds no panel.</summary>
    public void OnDestroy()
    {
        // Each field is cleared before its panel is torn down, so a call that comes back into the
        // host during teardown no longer finds that panel.
        if (m_UIHotfixPop is { } pop)
        {
            m_UIHotfixPop = null;
            pop.OnDestroy();
        }
        if (m_UIHotfixHot is { } hot)
        {
            m_UIHotfixHot = null;
            hot.OnDestroy();
        }
        if (m_UIHotfixNotice is { } notice)
        {
            m_UIHotfixNotice = null;
            notice.OnDestroy();
        }
        if (m_UIHotfixProgress is { } progress)
        {
            m_UIHotfixProgress = null;
            progress.OnDestroy();
        }
        if (m_UIHotfixVideo is { } videoPanel)
        {
            m_UIHotfixVideo = null;
            videoPanel.OnDestroy();
        }
        if (m_UIHotfixRepair is { } repair)
        {
            m_UIHotfixRepair = null;
            repair.OnDestroy();
        }
        // Reached from the scripts and from OnDestroyed, so the object is destroyed only while
        // both it and this component are still alive.
        if (IsAlive && SceneObject.IsAlive) EngineObject.Destroy(SceneObject);
    }
}
