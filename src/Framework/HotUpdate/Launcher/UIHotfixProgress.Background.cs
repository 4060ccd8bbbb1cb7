/*
 * Builds, plays and tears down the decorated background from one row of a script table. SetBgData
 * stores a request and raises m_UpdateVerRes; UpdateView then clears the old row, reads the new
 * one and runs the Create methods, or merely resumes music and video when nothing is pending. Each
 * part raises its own finish flag, and TryShowBgCallBack shows the panel once all four are up,
 * which for a video may happen later, in a player event. Load keys collect in m_LoadKeyList until
 * the row is cleared or the panel destroyed. On a first open the row stays still and silent until
 * PlayEffect.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Packages.Video;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>The progress screen's background rows: pictures, skeletons, effects, the looping video and the music.</summary>
public partial class UIHotfixProgress
{
    public const string RowTablePath = "ALLSETTING.HotfixRes_Cfg.TabData";
    public const string VideoTablePath = "ALLSETTING.Video_Cfg.TableData";
    public const string VideoUrlPath = "ALLSETTING.Video_Cfg.Define.VIDEO_URL_TYPE";
    /// <summary>Length a timed player (one that decodes nothing) gives a background clip; decoded media has its own.</summary>
    public const double BackgroundClipSeconds = 8;

    /// <summary>
    /// The player object is made once by CreateVideo and reused for later rows; OnDestroy drops
    /// both references so that a reopened panel makes a new one.
    /// </summary>
    public SceneObject? m_MediaPlayerGo;
    public VideoPlayer? m_MediaPlayer;
    public List<int>? m_BgIdList;
    public List<int>? m_SkeletonIdList;
    public List<int>? m_SkeletonMatIdList;
    public List<int>? m_EffectIdList;
    public List<Vector3>? m_SkeletonPosList;
    public List<Vector3>? m_EffectPosList;
    /// <summary>
    /// Holds one key for each picture or effect load, and ReleaseLoadKeys hands them back. A load
    /// whose key is not added here would keep its bundle loaded.
    /// </summary>
    public List<int>? m_LoadKeyList = [];
    public List<SceneObject>? m_SkeletonObjList = [];
    public List<SceneObject>? m_EffectObjList = [];
    public List<ExSkeletonGraphic>? m_ExSkeletonGraphicList = [];
    public List<Sprite>? m_SpriteList = [];
    /// <summary>
    /// Stays true from SetBgData until all four parts are finished, so an UpdateView call that
    /// comes while a video is still preparing builds the row again.
    /// </summary>
    public bool m_UpdateVerRes;
    public int m_VerResId;
    public int m_VideoId;
    public string m_VideoName = string.Empty;
    /// <summary>
    /// m_SoundId is the music still to be started, and PlaySound clears it to 0; m_CurSoundId is
    /// the music that was started, which stop, pause and resume act on.
    /// </summary>
    public int m_SoundId;
    public int m_CurSoundId;
    public bool m_IsSdk;
    public string? m_VersionName;
    public string? m_formalUrl;
    public string? m_testUrl;
    public bool m_FirstOpen;
    /// <summary>
    /// Lowered together in ClearRow and raised one by one as the parts are built. A new kind of
    /// part needs its own flag here, in ClearRow and in TryShowBgCallBack.
    /// </summary>
    public bool m_BgFinish, m_EffectFinish, m_SkeletonFinish, m_VideoFinish;
    private Action? m_ShowBgCallBack;

    /// <summary>Records a row to build on the next refresh; the row already shown calls the callback at once.</summary>
    public void SetBgData(int verResId, bool isSdk, string? versionName, bool firstOpen, Action? callBack)
    {
        // Compares with the last id requested. Because OnDestroy resets that id to 0, the same row
        // can be asked for again after a tear-down, while an id of 0 on a fresh panel builds
        // nothing.
        if (verResId == m_VerResId)
        {
            Call(callBack);
            return;
        }
        m_VerResId = verResId;
        m_VersionName = versionName;
        m_IsSdk = isSdk;
        m_FirstOpen = firstOpen;
        // A callback still waiting from an earlier request will not run any more, so its script
        // function is let go before the field is overwritten.
        ScriptFunction.Release(m_ShowBgCallBack);
        m_ShowBgCallBack = callBack;
        m_UpdateVerRes = true;
    }

    /// <summary>
    /// Without a pending row this resumes what is there; with one it rebuilds everything. The
    /// forcePause argument does not pause a running row, it only keeps this call from starting or
    /// resuming music, video and skeleton animation.
    /// </summary>
    public void UpdateView(bool forcePause)
    {
        LogUtil.LogFormat("更新热更背景  是否更新：{0}     是否强行暂停：{1}", m_UpdateVerRes, forcePause);
        if (!m_UpdateVerRes)
        {
            if (forcePause) return;
            LuaUtils.ResumeHotfixSound(m_CurSoundId);
            if (m_VideoName.Length > 0 && m_MediaPlayer is not null)
            {
                // The video restarts from its beginning, while the music goes on through the
                // resume call above.
                m_MediaPlayer.Control?.Seek(0);
                m_MediaPlayer.Play();
                Engine.Log.Info("恢复循环PV");
            }
            return;
        }
        // The order matters: ClearRow needs the old m_CurSoundId and load keys, LoadLuaConfig then
        // replaces the row's fields, and the Create methods read those fields.
        ClearRow();
        LoadLuaConfig(m_VerResId);
        CreateBg();
        CreateVideo(forcePause);
        CreateSkeleton(forcePause);
        CreateEffect();
        // On a first open the music waits for PlayEffect, just as the video and the skeletons do.
        if (!m_FirstOpen && !forcePause) PlaySound();
        // Covers the rows that are complete by now, such as those without a video. Otherwise this
        // call returns at the flag check and OnVideoEvent makes the deciding one.
        TryShowBgCallBack();
    }

    /// <summary>
    /// Scene objects are destroyed before the load keys behind them are released. The video player
    /// is paused and kept, since CreateVideo opens the next clip on it.
    /// </summary>
    private void ClearRow()
    {
        // Brings back lists that OnDestroy set to null; the Create methods add to them without a
        // null check.
        OnInit();
        m_BgFinish = m_EffectFinish = m_SkeletonFinish = m_VideoFinish = false;
        m_SpriteList?.Clear();
        DestroyRowObjects();
        PauseVideo();
        // The music is let go with its row, so a next row with the same music starts it again.
        LuaUtils.StopHotfixSound(m_CurSoundId);
        m_CurSoundId = 0;
        ReleaseLoadKeys();
    }

    // The row's effects and skeletons are made under the template, which goes back to the pool when the screen
    // closes: forgotten there, they would keep their skeletons loaded until the pool lets the template go.
    private void DestroyRowObjects()
    {
        if (m_EffectObjList is not null)
        {
            // An object may already have been destroyed elsewhere, for example with its parent, so
            // each one is tested before Destroy.
            foreach (var go in m_EffectObjList) if (!EngineObject.IsNull(go)) EngineObject.Destroy(go);
            m_EffectObjList.Clear();
        }
        // The graphics are components of the skeleton objects destroyed next, so dropping the
        // references is enough.
        m_ExSkeletonGraphicList?.Clear();
        if (m_SkeletonObjList is not null)
        {
            foreach (var go in m_SkeletonObjList) if (!EngineObject.IsNull(go)) EngineObject.Destroy(go);
            m_SkeletonObjList.Clear();
        }
    }

    private void ReleaseLoadKeys()
    {
        if (m_LoadKeyList is null) return;
        // During shutdown the bundle manager may be gone already; the keys are then simply
        // forgotten.
        if (AssetBundleManager.HasInstance())
            foreach (var key in m_LoadKeyList) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        m_LoadKeyList.Clear();
    }

    /// <summary>Reads the row's keys from the scripts' table; keys a row lacks leave their part empty.</summary>
    public void LoadLuaConfig(int rowId)
    {
        // Everything is reset before the first early return, so a missing script environment,
        // table or row gives an empty background and not leftovers of the row before. m_VideoName
        // is filled later, by CreateVideo.
        m_SoundId = 0;
        m_VideoId = 0;
        m_BgIdList = m_SkeletonIdList = m_SkeletonMatIdList = null;
        m_SkeletonPosList = m_EffectPosList = null;
        m_VideoName = string.Empty;
        var env = LuaManager.HasInstance() ? LuaManager.Instance.GetLuaEnv() : null;
        using var rows = env?.GetTable(RowTablePath);
        if (rows is null) return;
        using var row = rows.Get<ScriptTable>(rowId);
        if (row is null) return;
        m_BgIdList = IntList(row, "Bg");
        m_SkeletonIdList = IntList(row, "Skeleton");
        m_SkeletonMatIdList = IntList(row, "SkeletonMaterial");
        m_SkeletonPosList = PositionList(row, "SkeletonPos");
        m_EffectPosList = PositionList(row, "EffectPos");
        m_SoundId = (int)row.GetField<long>("Bgm");
        m_VideoId = (int)row.GetField<long>("VideoId");
    }

    /// <summary>
    /// Gives null for a missing key and an empty list for an empty table; callers treat both as
    /// nothing to build.
    /// </summary>
    private static List<int>? IntList(ScriptTable row, string key)
    {
        using var list = row.GetField<ScriptTable>(key);
        if (list is null) return null;
        var result = new List<int>(list.Length);
        // Script tables count from 1: a table {5, 7} has length 2 and is read at 1 and 2, giving a
        // list with 5 at index 0 and 7 at index 1.
        for (var i = 1; i <= list.Length; i++) result.Add((int)list.Get<long>(i));
        return result;
    }

    // Entries without exactly three numbers are skipped; later ones move up.
    private static List<Vector3>? PositionList(ScriptTable row, string key)
    {
        using var list = row.GetField<ScriptTable>(key);
        if (list is null) return null;
        var result = new List<Vector3>(list.Length);
        for (var i = 1; i <= list.Length; i++)
        {
            using var entry = list.Get<ScriptTable>(i);
            // Positions are paired with ids by list index. With three entries of which the second
            // is malformed, the second object gets the third position and the third object keeps
            // its default one.
            if (entry is null || entry.Length != 3) continue;
            result.Add(new Vector3(entry.Get<float>(1), entry.Get<float>(2), entry.Get<float>(3)));
        }
        return result;
    }

    private void CreateBg()
    {
        if (m_BgIdList is { Count: > 0 } ids && AssetBundleManager.HasInstance())
        {
            foreach (var id in ids)
            {
                // The visibility test at the end of the method reads what these callbacks stored,
                // so it relies on them having run before the load call returns.
                AssetBundleManager.Instance.LoadSpriteSync(out var key, id, (asset, _) =>
                {
                    if (SpriteAssets.ToSprite(asset) is { } sprite)
                    {
                        // Only the first usable picture is displayed; the count must be tested
                        // before the Add below, or no picture would ever reach the image. Further
                        // sprites are just kept in the list.
                        if (m_SpriteList!.Count == 0 && m_Image is not null) m_Image.Sprite = sprite;
                        m_SpriteList.Add(sprite);
                    }
                });
                // The key is recorded whether or not the asset turned out to be a picture, so that
                // the load is released either way.
                m_LoadKeyList!.Add(key);
            }
        }
        m_BgFinish = true;
        // The image can still hold the sprite of an earlier row, so the list is tested too: a row
        // without pictures hides the image.
        if (m_Image is not null) m_Image.SceneObject.SetActive(m_Image.Sprite is not null && m_SpriteList is { Count: > 0 });
    }

    private void CreateVideo(bool forcePause)
    {
        Engine.Log.Info("UIHOTFIX 创建循环PV：" + (forcePause ? "True" : "False"));
        m_VideoGo?.SetActive(false);
        if (m_VideoId != 0) m_VideoName = VideoName(m_VideoId) ?? string.Empty;
        // Without a video no player event will come, so the part is marked finished here;
        // otherwise the panel would stay hidden.
        if (m_VideoName.Length == 0)
        {
            m_VideoFinish = true;
            return;
        }
        // Listener, display and address roots are set up once, with the player. The object's name
        // therefore keeps the id of the first video even when later rows play others.
        if (m_MediaPlayer is null)
        {
            m_MediaPlayerGo = new SceneObject("MediaPlayerGo" + m_VideoId.ToString(CultureInfo.InvariantCulture));
            m_MediaPlayerGo.Transform.SetParent(Transform, false);
            m_MediaPlayer = m_MediaPlayerGo.AddComponent<VideoPlayer>();
            m_MediaPlayer.Loop = true;
            m_MediaPlayer.RemoveAllListeners();
            m_MediaPlayer.AddListener(OnVideoEvent);
            if (m_VideoRT?.GetComponent<VideoDisplay>() is { } display) display.Player = m_MediaPlayer;
            var env = LuaManager.Instance.GetLuaEnv();
            m_formalUrl = env?.Get<string>(VideoUrlPath + ".FORMAL_URL");
            m_testUrl = env?.Get<string>(VideoUrlPath + ".TEST_URL");
        }
        // A file in the persistent folder wins over one shipped with the game, and streaming is
        // the last resort. A video named loop is looked for as PV/loop.mp4 in both places.
        var file = "PV/" + m_VideoName + ".mp4";
        string location;
        if (PathUtil.IsExitFileInPersistentPath(file)) location = PathUtil.GetPersistentDataPath(file);
        else if (PathUtil.IsExitFileInStreamingAssetsPath(file)) location = PathUtil.GetStreamingAssetsPath(file);
        else
        {
            m_WaitingGo?.SetActive(true);
            // With the SDK the address is m_formalUrl/name.mp4; without it the version name
            // becomes a folder, m_testUrl/version/name.mp4.
            location = m_IsSdk
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}.mp4", m_formalUrl, m_VideoName)
                : string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}.mp4", m_testUrl, m_VersionName, m_VideoName);
        }
        // Opened without autoplay so that the next line can decide: on a first open or a forced
        // pause the clip is loaded but stays still.
        m_MediaPlayer.Open(location, BackgroundClipSeconds, autoPlay: false);
        if (!m_FirstOpen && !forcePause) m_MediaPlayer.Play();
        m_VideoGo?.SetActive(true);
    }

    public override void OnUpdate() => UIHotfixVideo.ShowBuffering(m_MediaPlayer, m_WaitingGo);

    /// <summary>
    /// Any missing link, be it environment, table or row, gives null, which CreateVideo turns into
    /// an empty name and so into a row without a video.
    /// </summary>
    private static string? VideoName(int videoId)
    {
        using var row = LuaManager.Instance.GetLuaEnv()?.GetTable(VideoTablePath)?.Get<ScriptTable>(videoId);
        return row?.GetField<string>("VideoName");
    }

    private void OnVideoEvent(VideoPlayer player, VideoEvent e)
    {
        // An error finishes the part just as the first frame does, so a clip that cannot be played
        // does not keep the panel hidden.
        if (e is not (VideoEvent.FirstFrameReady or VideoEvent.Error)) return;
        Engine.Log.Info(player.SceneObject.Name + " " + e);
        m_WaitingGo?.SetActive(false);
        m_VideoFinish = true;
        TryShowBgCallBack();
    }

    private void CreateSkeleton(bool forcePause)
    {
        if (m_SkeletonIdList is { Count: > 0 } ids && m_EffectNode is not null)
        {
            m_EffectNode.SceneObject.SetActive(true);
            // Fixed when the row is built and captured by the callbacks below, so a skeleton that
            // finishes loading later still follows the state of this build.
            var still = m_FirstOpen || forcePause;
            for (var i = 0; i < ids.Count; i++)
            {
                var go = new SceneObject("skeleton" + ids[i].ToString(CultureInfo.InvariantCulture), new RectTransform());
                go.Transform.SetParent(m_EffectNode, false);
                var graphic = go.AddComponent<ExSkeletonGraphic>();
                m_SkeletonObjList!.Add(go);
                m_ExSkeletonGraphicList!.Add(graphic);
                graphic.SetSkeletonByUI(ids[i], () =>
                {
                    if (still) return;
                    LuaCallUtils.ClearTracks(graphic.AnimationState);
                    LuaCallUtils.SetAnimation(graphic.AnimationState, 0, "idle", true);
                }, null, false);
                // Materials and positions are matched to skeletons by index and may be shorter
                // lists: with two skeletons and one material, the second gets no SetMaterial call.
                if (m_SkeletonMatIdList is { } mats && i < mats.Count) graphic.SetMaterial(mats[i], null, null);
                go.Transform.LocalScale = Vector3.One;
                go.Transform.LocalRotation = Quaternion.Identity;
                if (m_SkeletonPosList is { } pos && i < pos.Count) go.Transform.LocalPosition = pos[i];
            }
        }
        // Set as soon as the objects exist; it does not wait for the callbacks given to
        // SetSkeletonByUI.
        m_SkeletonFinish = true;
    }

    // No row key names effects; the list is filled only by whoever sets it on the panel.
    private void CreateEffect()
    {
        if (m_EffectIdList is { Count: > 0 } ids && m_EffectNode is not null && AssetBundleManager.HasInstance())
        {
            m_EffectNode.SceneObject.SetActive(true);
            for (var i = 0; i < ids.Count; i++)
            {
                // The loop variable is shared by all callbacks of the loop, so each one needs its
                // own copy to find the matching position.
                var at = i;
                AssetBundleManager.Instance.LoadObjectSync(out var key, ids[i], (asset, _) =>
                {
                    // An asset that is no prefab, or that yields no object, is skipped; its load
                    // key is still recorded after the call.
                    if (asset is not Prefab prefab || prefab.Instantiate(m_EffectNode) is not { } go) return;
                    m_EffectObjList!.Add(go);
                    go.Transform.LocalScale = Vector3.One;
                    go.Transform.LocalRotation = Quaternion.Identity;
                    if (m_EffectPosList is { } pos && at < pos.Count) go.Transform.LocalPosition = pos[at];
                });
                m_LoadKeyList!.Add(key);
            }
        }
        m_EffectFinish = true;
    }

    /// <summary>
    /// Reached from UpdateView and from OnVideoEvent, whichever completes the last part. The stored
    /// callback runs only for a first open; otherwise it stays held until the next SetBgData or
    /// OnDestroy releases it.
    /// </summary>
    private void TryShowBgCallBack()
    {
        if (!(m_BgFinish && m_EffectFinish && m_SkeletonFinish && m_VideoFinish)) return;
        m_UpdateVerRes = false;
        m_Node?.SetActive(true);
        if (!m_FirstOpen) return;
        m_UIHotfix?.CloseMask();
        // The field is emptied before the call: the callback may itself call SetBgData and store a
        // new one, and Call releases the old one, which must not be released again from the field.
        var callback = m_ShowBgCallBack;
        m_ShowBgCallBack = null;
        Call(callback);
    }

    /// <summary>
    /// Uses up the pending id. With 7 pending and 3 playing, 3 is stopped, 7 started and
    /// remembered, and the pending id becomes 0, so a second call returns at once. Music that is
    /// already current is not restarted.
    /// </summary>
    public void PlaySound()
    {
        if (m_SoundId <= 0) return;
        if (m_CurSoundId != m_SoundId)
        {
            if (m_CurSoundId > 0) LuaUtils.StopHotfixSound(m_CurSoundId);
            LuaUtils.PlayHotfixSound(m_SoundId);
            m_CurSoundId = m_SoundId;
        }
        m_SoundId = 0;
    }

    public void StopSound() => LuaUtils.StopHotfixSound(m_CurSoundId);

    public void PauseSound() => LuaUtils.PauseHotfixSound(m_CurSoundId);

    public void ResumeSound() => LuaUtils.ResumeHotfixSound(m_CurSoundId);

    /// <summary>A first screen comes alive: skeletons loop "idle", the video plays, the music starts.</summary>
    public void PlayEffect()
    {
        // Rows of later opens were already started by UpdateView when they were built.
        if (!m_FirstOpen) return;
        if (m_ExSkeletonGraphicList is not null)
            foreach (var graphic in m_ExSkeletonGraphicList)
            {
                LuaCallUtils.ClearTracks(graphic.AnimationState);
                LuaCallUtils.SetAnimation(graphic.AnimationState, 0, "idle", true);
            }
        ResumeVideo();
        PlaySound();
    }

    public void StopEffect()
    {
        // Track 0 is emptied with no mixing time. A skeleton may not have an animation state yet,
        // hence the null check.
        if (m_ExSkeletonGraphicList is not null)
            foreach (var graphic in m_ExSkeletonGraphicList) graphic.AnimationState?.SetEmptyAnimation(0, 0);
        if (m_VideoName.Length > 0)
        {
            PauseVideo();
            Engine.Log.Info("暂停循环PV");
        }
        // Paused and not stopped, so that ResumeSound or UpdateView can pick the music up again.
        PauseSound();
    }

    public void PauseView()
    {
        PauseSound();
        PauseVideo();
    }

    public void PauseVideo() => m_MediaPlayer?.Pause();

    public void ResumeVideo() => m_MediaPlayer?.Play();

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (m_MediaPlayer is not null)
        {
            m_MediaPlayer.Close();
            m_MediaPlayer = null;
        }
        if (m_MediaPlayerGo is not null && !EngineObject.IsNull(m_MediaPlayerGo)) EngineObject.Destroy(m_MediaPlayerGo);
        m_MediaPlayerGo = null;
        // Must come before the reset of m_CurSoundId, which it passes on as the sound to stop.
        StopSound();
        m_CurSoundId = 0;
        DestroyRowObjects();
        ReleaseLoadKeys();
        m_VideoId = 0;
        m_VerResId = 0;
        m_VersionName = null;
        ScriptFunction.Release(m_ShowBgCallBack);
        m_ShowBgCallBack = null;
        // OnInit creates these lists again, so a panel that is reused has to pass through it
        // before anything is added.
        m_SpriteList = null;
        m_SkeletonObjList = null;
        m_EffectObjList = null;
        m_ExSkeletonGraphicList = null;
        m_LoadKeyList = null;
    }

    /// <summary>
    /// Runs a callback once and then releases its script function, even when it throws; the
    /// exception still reaches the caller. A callback passed here must not be used again.
    /// </summary>
    private static void Call(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        finally { ScriptFunction.Release(callback); }
    }
}
