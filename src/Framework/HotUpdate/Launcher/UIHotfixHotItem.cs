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
        if (HttpRequest.LoadSprite(m_FilePath) is not { } sprite) return;
        m_Img.Sprite = sprite;
        m_Img.SetNativeSize();
    }

    public void OnDestroy()
    {
        m_Obj = null;
        m_Img = null;
        m_FilePath = null;
    }
}
