using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Packages.WebView;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// Web pages in the game: the in-app web view over the screen with a background that blocks input while a page
/// loads. Pages show once mostly loaded (over 80 %) or finished; what the view reports reaches the scripts as
/// message texts ("webmsg://…") through <see cref="LuaUtils.WebViewMessageReceived"/>. Only https pages and the
/// packaged pages load; only those and the https origins of the configuration's allowlist
/// (<see cref="AllowedOriginsPath"/>) may send the scripts messages.
/// </summary>
[ScriptBound]
public class WebSceneManager : Singleton<WebSceneManager>
{
    public const string WebViewNodeName = "WebPageView";
    public const string PageFinishMessage = "webmsg://pageFinish?key=value&anotherKey=anotherValue";
    public const string CloseMessage = "webmsg://close?key=value&anotherKey=anotherValue";
    public const string ErrorMessageFormat = "webmsg://errorClose?errorCode={0}&errorMessage={1}";

    /// <summary>The configuration list of https origins ("https://host[:port]") whose pages may message the scripts.</summary>
    public const string AllowedOriginsPath = "ALLSETTING.WebView_Cfg.AllowedOrigins";

    // Page addresses, not message schemes.
    private static readonly string[] ReservedSchemes = ["http", "https", "file", "javascript", "data", "about", "blob", WebView.PackagedScheme];
    private static readonly Regex FunctionPath = new(@"^[A-Za-z_$][\w$.]*$", RegexOptions.CultureInvariant);

#pragma warning disable IDE1006 // the names the scripts use
    public int m_LoadKey;
    public int m_ResId = 20003013;
    public bool m_CheckShow;
    public ExImage? m_EmptyImage;
#pragma warning restore IDE1006

    private readonly Dictionary<WebView, Handlers> _handlers = [];
    private readonly HashSet<string> _allowedOrigins = new(StringComparer.Ordinal);

    private sealed record Handlers(
        Action<WebView, string> Started, Action<WebView, float> Progress, Action<WebView, int, string> Finished,
        Action<WebView, WebViewMessage> Message, Action<WebView, int, string> Error, Func<WebView, bool> ShouldClose);

    /// <summary>The background and its web view over the screen, hidden; the rectangle is in screen points.</summary>
    public WebView? CreateWeb(float width, float hight, float x, float y)
    {
        ReadAllowedOrigins();
        var background = AssetLoad();
        var webView = background?.Transform.Find(WebViewNodeName)?.SceneObject.GetComponent<WebView>();
        if (background is null || webView is null)
        {
            LogUtil.LogError("WebPageBg: no web view under " + m_ResId.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        m_EmptyImage = background.GetComponent<ExImage>();
        if (m_EmptyImage is not null) m_EmptyImage.RaycastTarget = false;
        webView.Frame = new Rect(x, y, width, hight);
        webView.BackButtonEnabled = false;
        webView.Hide(false, false);
        AddEvent(webView);
        return webView;
    }

    /// <summary>Loads and makes the background template now; a key held from before goes back first.</summary>
    public SceneObject? AssetLoad()
    {
        if (m_LoadKey != 0)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_LoadKey);
            m_LoadKey = 0;
        }
        SceneObject? made = null;
        AssetBundleManager.Instance.LoadResSync(out m_LoadKey, m_ResId, typeof(EngineObject), (asset, _) =>
        {
            if (asset is null) return;
            try
            {
                var parent = UiManager.HasInstance() ? UiManager.Instance.GetUiCanvasTF() : null;
                made = asset switch
                {
                    Engine.Assets.Prefab prefab => prefab.Instantiate(parent),
                    SceneObject template => Engine.Assets.ObjectCopier.Copy(template, parent),
                    _ => null,
                };
                if (made?.Transform is RectTransform rt)
                {
                    rt.AnchorMin = System.Numerics.Vector2.Zero;
                    rt.AnchorMax = System.Numerics.Vector2.One;
                    rt.SizeDelta = System.Numerics.Vector2.Zero;
                    rt.AnchoredPosition = System.Numerics.Vector2.Zero;
                }
            }
            catch (Exception e)
            {
                LogUtil.LogError("WebPageBg预制体加载回调报错！" + m_ResId.ToString(CultureInfo.InvariantCulture) + e.Message);
            }
        });
        return made;
    }

    public void AddEvent(WebView? webView)
    {
        if (webView is null || _handlers.ContainsKey(webView)) return;
        var h = new Handlers(
            (_, _) => { },
            (view, p) =>
            {
                if (p > 0.8f && m_CheckShow)
                {
                    view.Show(false, false);
                    m_CheckShow = false;
                    BlockInput(false);
                }
            },
            (view, _, _) =>
            {
                view.Show(false, false);
                m_CheckShow = false;
                BlockInput(false);
                Send(PageFinishMessage);
            },
            (view, message) =>
            {
                if (!MaySend(view.Url))
                {
                    Log.Warning("WebSceneManager: a message from " + Origin(view.Url) + ", which is not an allowed origin, was dropped");
                    return;
                }
                Send(Uri.UnescapeDataString(message.RawMessage));
            },
            (_, code, message) =>
            {
                LogUtil.LogRed("网页加载出错：" + message);
                Send(string.Format(CultureInfo.InvariantCulture, ErrorMessageFormat,
                    Uri.EscapeDataString(code.ToString(CultureInfo.InvariantCulture)), Uri.EscapeDataString(message ?? string.Empty)));
            },
            view =>
            {
                if (view.CanGoBack) return true;
                Send(CloseMessage);
                return false;
            });
        webView.OnPageStarted += h.Started;
        webView.OnLoadingProgress += h.Progress;
        webView.OnPageFinished += h.Finished;
        webView.OnMessageReceived += h.Message;
        webView.OnPageErrorReceived += h.Error;
        webView.OnShouldClose = h.ShouldClose;
        _handlers[webView] = h;
    }

    public void DelectEvent(WebView? webView)
    {
        if (webView is null) return;
        webView.Stop();
        if (!_handlers.Remove(webView, out var h)) return;
        webView.OnPageStarted -= h.Started;
        webView.OnLoadingProgress -= h.Progress;
        webView.OnPageFinished -= h.Finished;
        webView.OnMessageReceived -= h.Message;
        webView.OnPageErrorReceived -= h.Error;
        if (webView.OnShouldClose == h.ShouldClose) webView.OnShouldClose = null;
    }

    /// <summary>Loads a page hidden, the background taking the taps until it shows; addresses other than https and packaged pages are refused.</summary>
    public void LoadWeb(WebView? webView, string? url)
    {
        if (webView is null) return;
        if (!IsPageAddress(url))
        {
            LogUtil.LogError("WebSceneManager.LoadWeb: only https addresses and packaged pages open here: " + url);
            return;
        }
        webView.Load(url);
        webView.Hide(false, false);
        m_CheckShow = true;
        BlockInput(true);
    }

    /// <summary>Leaves the page (for an empty one, or another page address), hides the view and lets taps through.</summary>
    public void OnHide(WebView? webView, string? url)
    {
        if (webView is null) return;
        if (IsPageAddress(url)) webView.Load(url);
        else webView.LoadBlank();
        webView.Hide(false, false);
        m_CheckShow = false;
        BlockInput(false);
    }

    /// <summary>
    /// Adds page script and calls it as <paramref name="type"/>(data, js): <paramref name="type"/> must be a
    /// function path (names and dots) and <paramref name="data"/> goes in as a text literal.
    /// </summary>
    public void AddScript(WebView? webView, string? js, string? type, string? data)
    {
        if (webView is null) return;
        if (string.IsNullOrEmpty(type) || !FunctionPath.IsMatch(type))
        {
            LogUtil.LogError("WebSceneManager.AddScript: '" + type + "' is not a function name");
            return;
        }
        webView.AddJavaScript(js, result =>
        {
            if (result.ResultCode == "0")
            {
                LogUtil.LogGreen("添加成功");
                RunScript(webView, type + "(" + JsonSerializer.Serialize(data ?? string.Empty) + "," + js + ");");
            }
            else
            {
                Log.Info(result.ResultCode);
            }
        });
    }

    public void RunScript(WebView? webView, string? parameter)
    {
        webView?.EvaluateJavaScript(parameter, result =>
        {
            if (result.ResultCode == "0") Log.Info("运行js函数成功： " + result.Data);
            else Log.Info("运行js函数失败：" + result.ResultCode);
        });
    }

    /// <summary>Lets pages send messages with another scheme; page address schemes are refused.</summary>
    public void AddUrlScheme(WebView? webView, string? urlScheme)
    {
        if (webView is null || string.IsNullOrWhiteSpace(urlScheme)) return;
        var scheme = urlScheme.Trim().ToLowerInvariant();
        if (Array.IndexOf(ReservedSchemes, scheme) >= 0 || !Regex.IsMatch(scheme, "^[a-z][a-z0-9+.-]*$", RegexOptions.CultureInvariant))
        {
            LogUtil.LogError("WebSceneManager.AddUrlScheme: '" + urlScheme + "' cannot be a message scheme");
            return;
        }
        webView.AddUrlScheme(scheme);
    }

    public void Clear()
    {
        if (m_LoadKey != 0)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_LoadKey);
            m_LoadKey = 0;
        }
        m_EmptyImage = null;
        m_CheckShow = false;
    }

    public void OnDestroy() => Clear();

    public override void UnInit()
    {
        Clear();
        _handlers.Clear();
    }

    // ---------- checks ----------

    public static bool IsPageAddress(string? url)
    {
        var scheme = WebView.SchemeOf(url);
        return scheme == WebView.PackagedScheme || (scheme == "https" && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Host.Length > 0);
    }

    /// <summary>"https://host[:port]" of an https address, "package:" for a packaged page, empty otherwise.</summary>
    public static string Origin(string? url)
    {
        var scheme = WebView.SchemeOf(url);
        if (scheme == WebView.PackagedScheme) return WebView.PackagedScheme + ":";
        if (scheme != "https" || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return string.Empty;
        return u.IsDefaultPort ? "https://" + u.Host.ToLowerInvariant() : string.Create(CultureInfo.InvariantCulture, $"https://{u.Host.ToLowerInvariant()}:{u.Port}");
    }

    private bool MaySend(string? pageUrl)
    {
        var origin = Origin(pageUrl);
        return origin == WebView.PackagedScheme + ":" || (origin.Length > 0 && _allowedOrigins.Contains(origin));
    }

    /// <summary>The allowed origins, read from the configuration (none without it).</summary>
    public IReadOnlyCollection<string> AllowedOrigins => _allowedOrigins;

    public void ReadAllowedOrigins()
    {
        _allowedOrigins.Clear();
        using var table = LuaManager.Instance.GetLuaEnv()?.GetTable(AllowedOriginsPath);
        if (table is null) return;
        foreach (var (_, value) in table.Pairs())
        {
            if (value is string s && Origin(s) is { Length: > 0 } origin && origin.StartsWith("https://", StringComparison.Ordinal)) _allowedOrigins.Add(origin);
            (value as ScriptReference)?.Dispose();
        }
    }

    private void BlockInput(bool block)
    {
        if (m_EmptyImage is { IsAlive: true } image) image.RaycastTarget = block;
    }

    private static void Send(string message) => LuaUtils.WebViewMessageReceived(message);
}
