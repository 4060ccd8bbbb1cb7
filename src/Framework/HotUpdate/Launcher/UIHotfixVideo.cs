/*
 * Runs the intro clip from opening to hand-over. CreateView makes the player, Open picks a local
 * file or a stream address, and from there OnVideoEvent drives the course: ready starts playback,
 * started swaps the progress screen for this one, and the end either rewinds or leaves. SkipVideo
 * is the common way out for the skip button, the end and an error. Leaving at the end, like
 * showing the skip button, depends on m_SkipTime having dropped below 0 and on m_IsPreSubFinish
 * being set from outside.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Packages.Video;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The launcher's intro video, full screen while the update downloads, with a slim progress display of its own.
/// The player may skip it once its minimum time has passed and the first content is in place; the end, a skip or
/// an error closes it, brings the progress screen back and tells the scripts the video was watched. It plays
/// through the engine's video player, whatever that player decodes.
/// </summary>
[ScriptBound]
public class UIHotfixVideo : UIHotfixBaseUi
{
    /// <summary>Length a timed player (one that decodes nothing) gives the intro clip; decoded media has its own.</summary>
    public const double IntroClipSeconds = 6;
    /// <summary>
    /// Place uses only X and Y. The time text and the description text share this spot, since each
    /// progress type fills just one of them.
    /// </summary>
    public static readonly Vector3 TextPosition = new(-248, 88, 0);

    public SceneObject? m_VideoRT;
    public SceneObject? m_Node;
    public ExButton? m_SkipBtn;
    public SceneObject? m_MediaPlayerGo;
    public VideoPlayer? m_MediaPlayer;
    public ExImage? m_ProgressImg;
    public ExText? m_ProgressTxt;
    public ExText? m_ProgressTimeText;
    public ExText? m_ProgressDescText;
    public RectTransform? m_ProgressTimeTextRect;
    public RectTransform? m_ProgressDescTextRect;
    public SceneObject? m_WaitingGo;
    /// <summary>
    /// Seconds left before skipping is allowed. A positive value is counted down in OnUpdate, and
    /// the tests look for a value below 0, so 0 itself neither counts down nor passes.
    /// </summary>
    public float m_SkipTime;
    public bool m_IsPreSubFinish;
    public string? m_ProgressStr;
    /// <summary>
    /// Works once per Open: SkipVideo opens the banner screen and then clears it.
    /// </summary>
    public bool m_AutoOpenHot = true;
    /// <summary>
    /// Decides what happens at the end of the clip once skipping is allowed: leave the video, or
    /// play it again.
    /// </summary>
    public bool m_AutoSkipVideo;

    public float SkipTime
    {
        get => m_SkipTime;
        set
        {
            m_SkipTime = value;
            Engine.Log.Info("设置SkipTime：" + value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Setting this does not refresh the skip button. If the time has already run out, OnUpdate no
    /// longer looks, and SetSkipBtnActive() has to be called to show the button.
    /// </summary>
    public bool IsPreSubFinish
    {
        get => m_IsPreSubFinish;
        set
        {
            m_IsPreSubFinish = value;
            Engine.Log.Info("设置IsPreSubFinish：" + (value ? "True" : "False"));
        }
    }

    public override void OnInit() => SetSkipBtnActive(false);

    public override void OnUpdate()
    {
        ShowBuffering(m_MediaPlayer, m_WaitingGo);
        // After the time has run out the method ends here, so the button is switched on only in
        // the frame that crosses zero: 0.01 left and a frame of 0.02 gives -0.01.
        if (!(m_SkipTime > 0)) return;
        m_SkipTime -= Time.DeltaTime;
        if (m_SkipTime < 0 && m_IsPreSubFinish) SetSkipBtnActive(true);
    }

    public override void ViewFit()
    {
        if (m_Node is not null) ViewUtils.SetOffset(m_Node);
        if (m_VideoRT?.Transform is RectTransform video) ViewUtils.SetPvImgSize(SceneObject, video);
    }

    public override void AddEvents() => m_SkipBtn?.AddClickEvent(_ => SkipVideo());

    public override void RemoveEvents() => m_SkipBtn?.RemoveAllEvent();

    public override void CreateView()
    {
        // The player outlives Close, so a second call must not add another one.
        if (m_MediaPlayer is not null) return;
        m_MediaPlayerGo = new SceneObject("MediaPlayerGo");
        m_MediaPlayerGo.Transform.SetParent(Transform, false);
        m_MediaPlayer = m_MediaPlayerGo.AddComponent<VideoPlayer>();
        // Looping is left to OnVideoEvent, which has to see the end of the clip to choose between
        // leaving and replaying.
        m_MediaPlayer.Loop = false;
        m_MediaPlayer.RemoveAllListeners();
        m_MediaPlayer.AddListener(OnVideoEvent);
        if (m_VideoRT?.GetComponent<VideoDisplay>() is { } display) display.Player = m_MediaPlayer;
    }

    // A stream that stalls once playing brings the waiting indicator back until its frames flow again.
    internal static void ShowBuffering(VideoPlayer? player, SceneObject? waiting)
    {
        // A null player fails the pattern too, so callers can pass their fields unchecked. Local
        // files and paused streams leave the indicator alone.
        if (player is not { IsStream: true, IsPlaying: true } || waiting is null) return;
        // Runs every frame from two screens, so the object is touched only when its state really
        // differs.
        if (waiting.ActiveSelf != player.IsBuffering) waiting.SetActive(player.IsBuffering);
    }

    /// <summary>Starts the video: an installed or downloaded file, else a stream from the given address root.</summary>
    public void Open(bool isSdk, string? versionName, string? videoPath, string? videoName, bool isAutoOpenHot, bool autoSkipVideo, float skipTime)
    {
        // A video that is already open is not restarted, and without a name there is nothing to
        // open.
        if (m_IsOpen || string.IsNullOrEmpty(videoName)) return;
        SkipTime = skipTime;
        m_AutoOpenHot = isAutoOpenHot;
        m_AutoSkipVideo = autoSkipVideo;
        // The controls stay hidden until the Started event shows them over a running picture.
        m_Node?.SetActive(false);
        var file = "PV/" + videoName + ".mp4";
        string location;
        // The persistent folder is searched first, then the files shipped with the game. With
        // neither and no address root the method returns before the screen is opened.
        if (PathUtil.IsExitFileInPersistentPath(file)) location = PathUtil.GetPersistentDataPath(file);
        else if (PathUtil.IsExitFileInStreamingAssetsPath(file)) location = PathUtil.GetStreamingAssetsPath(file);
        else if (string.IsNullOrEmpty(videoPath)) return;
        else
        {
            m_WaitingGo?.SetActive(true);
            // Same address forms as for the looping video, but the root comes from the caller; the
            // version folder is used only without the SDK.
            location = isSdk
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}.mp4", videoPath, videoName)
                : string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}.mp4", videoPath, versionName, videoName);
        }
        base.Open();
        if (m_MediaPlayer is null)
        {
            LogUtil.LogError("m_MediaPlayer为空");
            return;
        }
        // No autoplay: playback starts in OnVideoEvent when the player reports ReadyToPlay.
        m_MediaPlayer.Open(location, IntroClipSeconds, autoPlay: false);
    }

    private void OnVideoEvent(VideoPlayer player, VideoEvent e)
    {
        switch (e)
        {
            case VideoEvent.ReadyToPlay:
                player.Play();
                break;
            // The progress screen is closed only now, so it stays visible while the clip is
            // loading.
            case VideoEvent.Started:
                m_Node?.SetActive(true);
                m_WaitingGo?.SetActive(false);
                m_UIHotfix?.CloseProgress(true);
                break;
            case VideoEvent.FinishedPlaying:
                // If the first content is still missing when the clip ends, it is rewound and
                // played again, and the same test is made at the next end.
                if (m_IsPreSubFinish && m_SkipTime < 0 && m_AutoSkipVideo) SkipVideo();
                else
                {
                    player.Control?.Seek(0);
                    player.Play();
                }
                break;
            // Leaves without checking the conditions, so a broken clip does not hold the player
            // up.
            case VideoEvent.Error:
                SkipVideo();
                break;
        }
    }

    public bool CanSkipVideo() => m_IsPreSubFinish && m_SkipTime < 0;

    public void SetSkipBtnActive(bool value) => m_SkipBtn?.SceneObject.SetActive(value);

    public void SetSkipBtnActive() => SetSkipBtnActive(CanSkipVideo());

    /// <summary>
    /// Does not test CanSkipVideo itself; callers decide. The video is closed before the progress
    /// screen returns, and the scripts are told even when there is no host.
    /// </summary>
    public void SkipVideo()
    {
        Engine.Log.Info("UIHotfixVideo.SkipVideo");
        Close();
        if (m_UIHotfix is { } host)
        {
            host.OpenProgress(true);
            if (m_AutoOpenHot)
            {
                host.OpenHot();
                m_AutoOpenHot = false;
            }
        }
        LuaUtils.RecordVideoPlayFinish();
    }

    /// <summary>
    /// Only stored; the text appears with the next progress call.
    /// </summary>
    public void ShowProgressStr(string? progressStr) => m_ProgressStr = progressStr;

    public void ShowProgress(int progressType, float curSize, float maxSize, float speed, int curSub, int totalSub)
    {
        if (!m_IsOpen) return;
        var ratio = UIHotfixProgress.Ratio(curSize, maxSize);
        // Written for every type before the switch; type 2 empties it again because it shows
        // counts instead.
        Set(m_ProgressTxt, UIHotfixProgress.Percent(ratio).ToString(CultureInfo.InvariantCulture) + "%");
        switch (progressType)
        {
            case 3:
                // The text that is used moves to the shared spot and the other one is emptied, so
                // the two do not overlap.
                Place(m_ProgressDescTextRect);
                SetBar(ratio);
                Set(m_ProgressDescText, m_ProgressStr ?? string.Empty);
                Set(m_ProgressTimeText, string.Empty);
                break;
            case 2:
                Place(m_ProgressDescTextRect);
                SetBar(1);
                Set(m_ProgressDescText, string.Format(CultureInfo.InvariantCulture, "{0}[{1}/{2}]", m_ProgressStr,
                    UIHotfixProgress.Number(curSize), UIHotfixProgress.Number(maxSize)));
                Set(m_ProgressTimeText, string.Empty);
                Set(m_ProgressTxt, string.Empty);
                break;
            case 1:
                Place(m_ProgressTimeTextRect);
                SetBar(ratio);
                Set(m_ProgressDescText, string.Empty);
                // Shows the speed alone; the remaining time is left to the progress screen.
                Set(m_ProgressTimeText, LuaCallUtils.SizeFormat(speed) + "/S");
                break;
        }
    }

    public void ShowFinalProgress(float progress)
    {
        if (!m_IsOpen) return;
        Place(m_ProgressDescTextRect);
        // NaN counts as 0 and values above 1 as full, as on the progress screen.
        var p = float.IsNaN(progress) ? 0f : Math.Min(progress, 1f);
        SetBar(p);
        Set(m_ProgressDescText, m_ProgressStr ?? string.Empty);
        Set(m_ProgressTxt, UIHotfixProgress.Percent(p).ToString(CultureInfo.InvariantCulture) + "%");
        Set(m_ProgressTimeText, string.Empty);
    }

    public override void Close()
    {
        // Ends playback but keeps the player object, which the next Open uses again.
        m_MediaPlayer?.Close();
        base.Close();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (m_MediaPlayerGo is not null && !EngineObject.IsNull(m_MediaPlayerGo)) EngineObject.Destroy(m_MediaPlayerGo);
        // Both references are cleared so that CreateView makes a new player if the screen is built
        // again.
        m_MediaPlayerGo = null;
        m_MediaPlayer = null;
    }

    private static void Place(RectTransform? rect)
    {
        if (rect is not null) rect.AnchoredPosition = new Vector2(TextPosition.X, TextPosition.Y);
    }

    private void SetBar(float value)
    {
        if (m_ProgressImg is not null) m_ProgressImg.FillAmount = value;
    }

    private static void Set(ExText? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
