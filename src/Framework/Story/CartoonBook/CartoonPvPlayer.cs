using System.Numerics;
using Engine;
using Engine.Packages.Video;
using Engine.Scripting;
using Engine.UI;
using GameFramework;

namespace CartoonBook;

/// <summary>Where a panel's video file was found.</summary>
public enum VideoLocation
{
    PersistentData,
    Install,
    Data,
}

/// <summary>
/// A short silent video inside a comic panel. Its file, "PV/" + the name the scripts give the video id + ".mp4", is
/// played from the persistent folder when a downloaded copy exists, else from the install folder. On replayed pages
/// the reader asks it to halt on the video's first frame.
/// </summary>
[ScriptBound]
public sealed class CartoonPvPlayer : Behaviour
{
    public const int MaxWidth = 1280, MaxHeight = 720;

    /// <summary>Length handed to the engine's player for a panel clip (its own media length wins once it decodes).</summary>
    public const double PanelClipSeconds = 3;

    public int m_VideoId;
    public int m_Width;
    public int m_Height;
    public bool m_IsLoop = true;
    public bool m_StopWhenFinish = true;
    public bool m_IsPauseInFirstFrame;
    public bool m_IsInit;
    public SceneObject? m_ImgGo;
    public VideoDisplay? m_VideoDisplay;
    public VideoPlayer? m_MediaPlayer;
    public VideoLocation m_VideoLocation;
    public string? m_VideoPath;

    private bool m_Opened;
    private readonly Action<VideoPlayer, VideoEvent> m_OnEvent;

    public CartoonPvPlayer() => m_OnEvent = OnVideoEvent;

    protected override void OnCreated() => InitPvPlayer();

    protected override void OnStart()
    {
        if (m_MediaPlayer is null || m_VideoPath is null) return;
        m_MediaPlayer.Open(FullPath(m_VideoLocation, m_VideoPath), PanelClipSeconds, autoPlay: false);
        m_Opened = true;
    }

    /// <summary>Halts the video on its first frame once that frame is ready.</summary>
    public void StopVideo()
    {
        m_IsPauseInFirstFrame = true;
        if (m_MediaPlayer is null) InitPvPlayer();
    }

    public string? GetVideoRelativePath()
    {
        var name = LuaUtils.GetVideoName(m_VideoId);
        if (string.IsNullOrEmpty(name))
        {
            LogUtil.LogError("无法找到视频配置数据, id:" + m_VideoId);
            return null;
        }
        var path = "PV/" + name + ".mp4";
        // The name comes from the scripts' tables: it must stay inside the video folders.
        if (!HotfixPaths.IsSafe(path))
        {
            LogUtil.LogError("视频名不可用, id:" + m_VideoId + " name:" + HotfixPaths.Printable(name));
            return null;
        }
        return path;
    }

    private void InitPvPlayer()
    {
        if (m_IsInit) return;
        m_IsInit = true;
        var size = new Vector2(Math.Min(m_Width, MaxWidth), Math.Min(m_Height, MaxHeight));
        if (m_ImgGo is not null) return;

        m_ImgGo = SceneObject.Create<RectTransform>("PvDisplay", Transform);
        var t = (RectTransform)m_ImgGo.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.SizeDelta = size;
        // The display follows the player's texture, which is new each time media opens.
        m_VideoDisplay = m_ImgGo.AddComponent<VideoDisplay>();

        var path = GetVideoRelativePath();
        if (path is null) return;
        m_VideoPath = path;
        if (PathUtil.IsExitFileInPersistentPath(path)) m_VideoLocation = VideoLocation.PersistentData;
        else if (PathUtil.IsExitFileInStreamingAssetsPath(path)) m_VideoLocation = VideoLocation.Install;
        else
        {
            Engine.Log.Error("视频文件既不在持久化目录也不在安装目录, 请检查路径:" + path);
            m_VideoLocation = VideoLocation.Data;
        }

        if (m_VideoDisplay is null) return;
        m_MediaPlayer = SceneObject.GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        m_MediaPlayer.Loop = m_IsLoop;
        m_MediaPlayer.RemoveAllListeners();
        m_MediaPlayer.AddListener(m_OnEvent);
        m_VideoDisplay.Player = m_MediaPlayer;
    }

    private static string FullPath(VideoLocation location, string path) => location switch
    {
        VideoLocation.PersistentData => PathUtil.GetPersistentDataPath(path),
        VideoLocation.Install => PathUtil.GetStreamingAssetsPath(path),
        _ => PathUtil.GetDataPath(path),
    };

    private void OnVideoEvent(VideoPlayer player, VideoEvent e)
    {
        switch (e)
        {
            case VideoEvent.ReadyToPlay:
                player.Play();
                break;
            case VideoEvent.FirstFrameReady:
                if (m_IsPauseInFirstFrame)
                {
                    player.Pause();
                    player.Control?.Seek(0);
                }
                break;
            case VideoEvent.FinishedPlaying:
                if (player.Loop)
                {
                    player.Control?.Seek(0);
                    player.Play();
                }
                break;
        }
    }

    protected override void OnDestroyed()
    {
        m_IsInit = false;
        if (m_VideoDisplay is { IsAlive: true } display) display.Player = null;
        m_VideoDisplay = null;
        if (m_MediaPlayer is { IsAlive: true } player)
        {
            player.RemoveAllListeners();
            if (!m_Opened) player.Close();
        }
        m_MediaPlayer = null;
    }
}
