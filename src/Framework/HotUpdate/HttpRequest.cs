using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Storage;

namespace GameFramework;

/// <summary>
/// GET and POST requests as routines on the host object, calling back on the main thread; saving a downloaded
/// file; a sprite from a picture file. Requests use the engine's web request (standard certificate checks).
/// Without the host object a request fails at once with <see cref="NoHostError"/> instead of never answering.
/// Script callbacks handed in are released when the request has ended. Paths from the scripts stay inside the
/// application's folders (writes inside the persistent folder).
/// </summary>
[ScriptBound]
public static class HttpRequest
{
    public const int DefaultTimeOut = 10;
    public const string NoDataError = "data is null";
    public const string NoHostError = "GameManager 不存在，无法发送请求";
    public const string DownloadFailed = "下载失败!";

    /// <summary>A sprite's largest width and height, and its smallest side.</summary>
    public const int MaxSpriteWidth = 2048, MaxSpriteHeight = 1024, MinSpriteSide = 8;

    /// <summary>GET; success gets the body as UTF-8, failure the error text ("data is null" for an empty body).</summary>
    public static void CreateGetRequest(string url, Action<string>? successCallBack, Action<string>? failCallBack,
        string? headName = null, string? headValue = null, int timeOut = DefaultTimeOut)
    {
        var request = WebRequest.Get(url);
        AddHeader(request, headName, headValue);
        Start(request, timeOut, url, successCallBack, failCallBack, textResult: true);
    }

    /// <summary>POST of the body's UTF-8 bytes as JSON; callbacks as <see cref="CreateGetRequest"/>.</summary>
    public static void CreatePostRequest(string url, string? body, Action<string>? successCallBack, Action<string>? failCallBack,
        string? headName = null, string? headValue = null, int timeOut = DefaultTimeOut)
    {
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(body ?? string.Empty), "application/json");
        AddHeader(request, headName, headValue);
        Start(request, timeOut, url, successCallBack, failCallBack, textResult: true);
    }

    /// <summary>A POST as <see cref="CreatePostRequest"/> whose reply may be at most <paramref name="maxBytes"/> long.</summary>
    internal static void CreatePostRequest(string url, string? body, Action<string>? successCallBack, Action<string>? failCallBack,
        int timeOut, long maxBytes)
    {
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(body ?? string.Empty), "application/json");
        request.MaxResponseBytes = maxBytes;
        Start(request, timeOut, url, successCallBack, failCallBack, textResult: true);
    }

    /// <summary>
    /// A POST as <see cref="CreatePostRequest"/> whose address carries a secret: failure lines name
    /// <paramref name="shownAddress"/> in its place, and the outcome goes nowhere.
    /// </summary>
    internal static void CreateQuietPostRequest(string url, string? body, string shownAddress, int timeOut = DefaultTimeOut)
    {
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(body ?? string.Empty), "application/json");
        Start<string>(request, timeOut, shownAddress, null, null, textResult: true);
    }

    /// <summary>GET without extra header; success gets the raw body (an empty one included).</summary>
    public static void CreateGetRequestRawData(string url, Action<byte[]>? successCallBack, Action<string>? failCallBack, int timeOut = DefaultTimeOut)
        => Start(WebRequest.Get(url), timeOut, url, successCallBack, failCallBack, textResult: false);

    /// <summary>Downloads to a persistent file; the callback gets (filePath, "") or (filePath, "下载失败!").</summary>
    public static void DownloadFile(string url, string filePath, Action<string, string>? callback) => DownloadFile(url, filePath, callback, 0);

    /// <summary>As the public form, refusing a body longer than <paramref name="maxBytes"/> (0: any).</summary>
    internal static void DownloadFile(string url, string filePath, Action<string, string>? callback, long maxBytes)
    {
        var host = GameManager.Instance;
        var target = Engine.Scripting.ScriptPaths.ForWrite(filePath, nameof(DownloadFile));
        if (host is null || !host.IsAlive || target is null)
        {
            if (host is null || !host.IsAlive) Log.Error(NoHostError + " url:" + url);
            Finish(callback, filePath, DownloadFailed);
            return;
        }
        host.StartRoutine(DownloadRoutine(url, filePath, target, callback, maxBytes));
    }

    /// <summary>A sprite of the picture file (at most 2048 × 1024 from the lower left corner), or null.</summary>
    public static Sprite? LoadSprite(string path)
    {
        var full = Engine.Scripting.ScriptPaths.ForRead(path, nameof(LoadSprite));
        if (full is null || !File.Exists(full)) return null;
        byte[] bytes;
        try { bytes = TextureUtil.ReadTexture(full) ?? []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HttpRequest.LoadSprite " + path + ": " + e.Message);
            return null;
        }
        var texture = new Texture2D(512, 512, TextureFormat.RGBA32, false, Path.GetFileNameWithoutExtension(full));
        if (!ImageConversion.LoadImage(texture, bytes)) return null;
        // Never beyond the texture: a picture under 8 px gives a sprite of its own size.
        var width = Math.Min(Math.Clamp(texture.Width, MinSpriteSide, MaxSpriteWidth), texture.Width);
        var height = Math.Min(Math.Clamp(texture.Height, MinSpriteSide, MaxSpriteHeight), texture.Height);
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    public static bool IsFileExists(string path)
    {
        var full = Engine.Scripting.ScriptPaths.ForRead(path, nameof(IsFileExists));
        return full is not null && File.Exists(full);
    }

    /// <summary>Makes sure the folder of a file path exists ("\" counts as "/"); true for a bare file name.</summary>
    public static bool CheckFileSavePath(string path)
    {
        var text = (path ?? string.Empty).Replace('\\', '/');
        var slash = text.LastIndexOf('/');
        return slash < 0 || CheckDirection(text[..slash]);
    }

    /// <summary>True when the folder exists, else creates it (inside the persistent folder) and tells whether it now exists.</summary>
    public static bool CheckDirection(string path)
    {
        var full = Engine.Scripting.ScriptPaths.ForWrite(path, nameof(CheckDirection));
        if (full is null) return false;
        if (Directory.Exists(full)) return true;
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HttpRequest.CheckDirection " + path + ": " + e.Message);
        }
        return Directory.Exists(full);
    }

    // ---------- routines ----------

    private static void AddHeader(WebRequest request, string? name, string? value)
    {
        if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(value)) request.SetRequestHeader(name, value);
    }

    private static void Start<T>(WebRequest request, int timeOut, string url, Action<T>? success, Action<string>? fail, bool textResult)
    {
        var host = GameManager.Instance;
        if (host is null || !host.IsAlive)
        {
            Log.Error(NoHostError + " url:" + url);
            try { fail?.Invoke(NoHostError); }
            finally { Release(success, fail); }
            return;
        }
        request.Timeout = timeOut;
        host.StartRoutine(RequestRoutine(request, url, success, fail, textResult));
    }

    private static IEnumerator RequestRoutine<T>(WebRequest request, string url, Action<T>? success, Action<string>? fail, bool textResult)
    {
        try
        {
            request.Send();
            yield return request;
            if (request.Error is null && (!textResult || request.Data.Length > 0))
            {
                if (textResult) (success as Action<string>)?.Invoke(request.Text);
                else (success as Action<byte[]>)?.Invoke(request.Data);
            }
            else
            {
                var error = request.Error ?? NoDataError;
                LogUtil.LogWarning("Http Failed:" + url + " \nMsg: " + error);
                fail?.Invoke(error);
            }
        }
        finally
        {
            request.Dispose();
            Release(success, fail);
        }
    }

    private static IEnumerator DownloadRoutine(string url, string filePath, string target, Action<string, string>? callback, long maxBytes)
    {
        var request = WebRequest.Get(url);
        request.MaxResponseBytes = maxBytes;
        var saved = false;
        try
        {
            request.Send();
            yield return request;
            if (request.Error is null)
            {
                try
                {
                    AtomicFile.WriteAllBytes(target, request.Data);
                    saved = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("HttpRequest.DownloadFile " + filePath + ": " + e.Message);
                }
            }
            else
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "资源下载失败  responseCode = {0}  error = {1}", request.ResponseCode, request.Error));
            }
        }
        finally
        {
            request.Dispose();
        }
        if (saved) yield return null;
        Finish(callback, filePath, saved ? string.Empty : DownloadFailed);
    }

    private static void Finish(Action<string, string>? callback, string filePath, string error)
    {
        try { callback?.Invoke(filePath, error); }
        finally { ScriptFunction.Release(callback); }
    }

    private static void Release(Delegate? a, Delegate? b)
    {
        ScriptFunction.Release(a);
        ScriptFunction.Release(b);
    }
}
