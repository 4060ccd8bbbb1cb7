using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// One banner of the strip: its picture, loaded from the cache file, which is downloaded first when missing.
/// The cache file is named by a digest of the whole address (never by a name the server gives), so two hosts'
/// "1.png" stay apart and no address can reach outside the cache folder.
/// </summary>
[ScriptBound]
public class UIHotfixHotItem
{
    /// <summary>The largest width and height of a banner picture.</summary>
    public const int MaxPictureSide = 4096;

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public SceneObject? m_Obj;
    public ExImage? m_Img;
    public string? m_FilePath;

    public UIHotfixHotItem(SceneObject obj)
    {
        m_Obj = obj;
        m_Img = obj.Transform.Find("ExImage")?.SceneObject.GetComponent<ExImage>();
    }

    /// <summary>The cache file of a picture address inside the cache folder: a hex digest plus an allowed extension.</summary>
    public static string CachePath(string? storePath, string? url)
    {
        var text = url ?? string.Empty;
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];
        return Path.Combine(storePath ?? string.Empty, digest + PictureExtension(text));
    }

    private static string PictureExtension(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var extension = Path.GetExtension(path).ToLowerInvariant();
        return Array.IndexOf(PictureExtensions, extension) >= 0 ? extension : ".png";
    }

    /// <summary>Shows the picture of the address: from the cache at once, else once downloaded.</summary>
    public void SetImage(string? url, string? storePath)
    {
        m_FilePath = CachePath(storePath, url);
        m_Obj?.SetActive(true);
        if (File.Exists(m_FilePath))
        {
            LoadImage();
            return;
        }
        HttpRequest.CheckDirection(storePath ?? string.Empty);
        HttpRequest.DownloadFile(url ?? string.Empty, m_FilePath, (_, _) => LoadImage(), AnnounceReply.MaxPictureBytes);
    }

    public void LoadImage()
    {
        if (string.IsNullOrEmpty(m_FilePath) || m_Img is null || !m_Img.IsAlive) return;
        if (!File.Exists(m_FilePath))
        {
            LogUtil.Log("远程下载图片失败" + m_FilePath);
            return;
        }
        if (!SizeAllowed(m_FilePath)) return;
        if (HttpRequest.LoadSprite(m_FilePath) is not { } sprite) return;
        m_Img.Sprite = sprite;
        m_Img.SetNativeSize();
    }

    // A small file may still unpack into a huge picture: the stored size is read before the pixels.
    private static bool SizeAllowed(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var info = StbImageSharp.ImageInfo.FromStream(stream);
            if (info is { Width: > 0 and <= MaxPictureSide, Height: > 0 and <= MaxPictureSide }) return true;
            LogUtil.LogError("UIHotfixHotItem: picture refused, size " + (info is { } i ? i.Width + "x" + i.Height : "unreadable") + ": " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("UIHotfixHotItem: " + path + ": " + e.Message);
        }
        return false;
    }

    public void OnDestroy()
    {
        m_Obj = null;
        m_Img = null;
        m_FilePath = null;
    }
}
