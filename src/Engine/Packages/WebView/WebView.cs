using System.Numerics;
using Engine.UI;

namespace Engine.Packages.WebView;

/// <summary>The answer to adding or running page script: "0" for success, and what came back.</summary>
public readonly record struct WebViewResult(string ResultCode, string Data);

/// <summary>A message a page sent by leading to an address of a message scheme.</summary>
public sealed record WebViewMessage(string RawMessage, string Scheme);

/// <summary>
/// The in-app web view stand-in (the window has no browser engine): it fetches pages over https with the
/// standard certificate checks, or from the packaged page folder ("package://name.html" from the install
/// folder's "WebPages"), reports started, progress, finished and error from that fetch, and shows each page's
/// title, text and links in its frame, over the interface. Following a link of a message scheme sends it as a
/// page message; others load. It keeps a back history. Page scripts are not run: adding or evaluating one
/// answers a non-zero code. The close button asks <see cref="OnShouldClose"/>; a yes closes the view.
/// Events come on the main thread, in the frame after the fetch moved.
/// </summary>
public sealed partial class WebView : Behaviour
{
    public const string PackagedScheme = "package";
    public const string PackagedFolder = "WebPages";
    public const string DefaultMessageScheme = "webmsg";
    public const string NoScriptEngine = "no script engine in this web view";

    private readonly List<string> _schemes = [DefaultMessageScheme];
    private readonly List<string> _history = [];
    private Rect _frame;

    /// <summary>The view's rectangle in screen points (x, y from the top-left corner, width, height).</summary>
    public Rect Frame
    {
        get => _frame;
        set
        {
            _frame = value;
            LayOut();
        }
    }

    /// <summary>Whether the device's back key goes back a page (the overlay's owner may handle it instead).</summary>
    public bool BackButtonEnabled { get; set; } = true;

    public bool IsShowing { get; private set; }

    /// <summary>The address of the page shown (or being loaded).</summary>
    public string? Url { get; private set; }

    public WebPage? Page { get; private set; }

    public IReadOnlyList<string> UrlSchemes => _schemes;

    public bool CanGoBack => _history.Count > 1;

    public event Action<WebView, string>? OnPageStarted;
    public event Action<WebView, float>? OnLoadingProgress;
    public event Action<WebView, int, string>? OnPageFinished;
    public event Action<WebView, WebViewMessage>? OnMessageReceived;
    public event Action<WebView, int, string>? OnPageErrorReceived;

    /// <summary>Asked when the view's close button is pressed: yes closes the view.</summary>
    public Func<WebView, bool>? OnShouldClose { get; set; }

    /// <summary>The view closed itself (a yes from <see cref="OnShouldClose"/>).</summary>
    public event Action<WebView>? OnClosed;

    public void Show(bool fade = false, bool slide = false)
    {
        IsShowing = true;
        Present();
    }

    public void Hide(bool fade = false, bool slide = false)
    {
        IsShowing = false;
        Present();
    }

    public void AddUrlScheme(string? scheme)
    {
        if (string.IsNullOrWhiteSpace(scheme)) return;
        var s = scheme.Trim().ToLowerInvariant();
        if (!_schemes.Contains(s)) _schemes.Add(s);
    }

    public void AddJavaScript(string? js, Action<WebViewResult>? completion) => completion?.Invoke(new WebViewResult("-1", NoScriptEngine));

    public void EvaluateJavaScript(string? js, Action<WebViewResult>? completion) => completion?.Invoke(new WebViewResult("-1", NoScriptEngine));

    /// <summary>The scheme of an address, lower case; empty when it has none.</summary>
    public static string SchemeOf(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return string.Empty;
        for (var i = 0; i < colon; i++)
        {
            var c = url[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return string.Empty;
        }
        return url[..colon].ToLowerInvariant();
    }

    public bool IsMessageScheme(string scheme) => _schemes.Contains(scheme);

    /// <summary>Goes back one page of the history.</summary>
    public bool GoBack()
    {
        if (!CanGoBack) return false;
        _history.RemoveAt(_history.Count - 1);
        var previous = _history[^1];
        _history.RemoveAt(_history.Count - 1);
        Load(previous);
        return true;
    }

    /// <summary>What the close button does.</summary>
    public void RequestClose()
    {
        var close = OnShouldClose?.Invoke(this) ?? true;
        if (!close) return;
        Stop();
        Hide();
        OnClosed?.Invoke(this);
    }

    /// <summary>What a tap on a link of the page does: a message of a message scheme, else that page loads.</summary>
    public void FollowLink(string href)
    {
        var target = Resolve(href);
        if (IsMessageScheme(SchemeOf(target)))
        {
            OnMessageReceived?.Invoke(this, new WebViewMessage(target, SchemeOf(target)));
            return;
        }
        Load(target);
    }

    // A relative link is taken against the page's own address.
    private string Resolve(string href)
    {
        if (SchemeOf(href).Length > 0 || Url is null) return href;
        if (SchemeOf(Url) == PackagedScheme)
        {
            var baseDir = Url[(PackagedScheme.Length + 3)..];
            var slash = baseDir.LastIndexOf('/');
            return PackagedScheme + "://" + (slash >= 0 ? baseDir[..(slash + 1)] : string.Empty) + href;
        }
        return Uri.TryCreate(new Uri(Url), href, out var absolute) ? absolute.ToString() : href;
    }

    protected override void OnFrame() => Pump();

    protected override void OnDestroyed()
    {
        Stop();
        DestroyView();
    }
}
