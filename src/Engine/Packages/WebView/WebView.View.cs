/*
 * Draws the current Page as a column of text objects on a sheet, inside a canvas made on first
 * need. BuildView throws the old content away and lays everything out again whenever a page
 * arrives, is blanked or the frame changes. Present alone decides whether the canvas is shown,
 * from IsShowing and the component's enabled state. Taps come back through WebViewLink to Tapped,
 * which tells the two buttons from page links by their href.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Packages.WebView;

// What the stand-in draws: a sheet in its frame over the interface with the page's title, its text and its links,
// a close button and (with a history) a back link.
public sealed partial class WebView
{
    public const int SortingOrder = 30500;
    private const float Margin = 16f;

    private SceneObject? _canvasObject;
    private RectTransform? _sheet;
    /// <summary>
    /// Objects of the current layout in the order they were added; BuildView relies on the close
    /// button being last.
    /// </summary>
    private readonly List<SceneObject> _content = [];

    /// <summary>The texts the view shows now (title, paragraphs, links), for a look from tests.</summary>
    public IReadOnlyList<Text> ShownTexts => [.. _content.Select(o => o.GetComponent<Text>()).OfType<Text>()];

    /// <summary>The view's sheet, where it draws.</summary>
    public RectTransform? Sheet => _sheet;

    /// <summary>
    /// Makes the canvas and sheet unless a live canvas exists. LayOut at the end may call
    /// BuildView, which calls this again; that inner call returns at once because _canvasObject is
    /// already set.
    /// </summary>
    private void EnsureCanvas()
    {
        if (_canvasObject is { IsAlive: true }) return;
        _canvasObject = SceneObject.Create<RectTransform>("WebViewCanvas");
        _canvasObject.Layer = Layers.UI;
        var canvas = _canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        _canvasObject.AddComponent<GraphicRaycaster>();
        var sheet = SceneObject.Create<RectTransform>("Sheet", _canvasObject.Transform);
        sheet.Layer = Layers.UI;
        _sheet = (RectTransform)sheet.Transform;
        _sheet.AnchorMin = _sheet.AnchorMax = new Vector2(0f, 1f);
        _sheet.Pivot = new Vector2(0f, 1f);
        var back = sheet.AddComponent<Image>();
        back.Color = new Color(0.97f, 0.96f, 0.92f, 1f);
        LayOut();
    }

    private void LayOut()
    {
        if (_sheet is null) return;
        // Frame counts y downward from the top, while the sheet's position counts upward from its
        // top-left anchor: a frame y of 100 becomes -100.
        _sheet.AnchoredPosition = new Vector2(_frame.X, -_frame.Y);
        _sheet.SizeDelta = _frame.Size;
        // A new width changes how lines wrap, so the text has to be measured again.
        if (Page is not null) BuildView();
    }

    private void Present()
    {
        if (_canvasObject is { IsAlive: true } c) c.SetActive(IsShowing && IsActiveAndEnabled);
        else if (IsShowing) EnsureCanvas();
    }

    protected override void OnEnabled() => Present();

    /// <summary>
    /// Leaves IsShowing untouched, so OnEnabled can bring the view back as it was.
    /// </summary>
    protected override void OnDisabled()
    {
        if (_canvasObject is { IsAlive: true } c) c.SetActive(false);
    }

    private void BuildView()
    {
        EnsureCanvas();
        foreach (var o in _content)
            if (o.IsAlive) DestroyImmediate(o);
        _content.Clear();
        var page = Page;
        if (page is null || _sheet is null) return;
        // A frame 320 wide leaves 288 for text; one 50 wide would leave 18 and gets 40.
        var width = MathF.Max(40f, _frame.Width - 2 * Margin);
        var y = -Margin;
        y = AddText("Title", page.Title, 28, new Color(0.12f, 0.12f, 0.16f), width, y, null);
        foreach (var p in page.Paragraphs) y = AddText("Paragraph", p, 20, new Color(0.2f, 0.2f, 0.24f), width, y, null);
        foreach (var link in page.Links) y = AddText("Link", link.Text, 20, new Color(0.1f, 0.35f, 0.85f), width, y, link.Href);
        // Placed from the bottom edge, outside the column: a frame 480 high puts it at -436.
        if (CanGoBack) AddText("Back", "‹ 返回", 20, new Color(0.1f, 0.35f, 0.85f), 120f, -(_frame.Height - Margin - 28f), BackHref);
        var close = AddText("Close", "✕", 26, new Color(0.3f, 0.3f, 0.3f), 36f, -Margin, CloseHref);
        _ = close;
        // AddText puts everything at the left margin, so the close button, just added as the last
        // item, is moved to the right: x 268 in a frame 320 wide.
        if (_content[^1].Transform is RectTransform closeRect) closeRect.AnchoredPosition = new Vector2(_frame.Width - Margin - 36f, -Margin);
        // A page that finishes loading while the view is hidden must not make it appear.
        Present();
    }

    /// <summary>
    /// The leading NUL sets these apart from ordinary addresses; Tapped compares them before
    /// treating an href as a link.
    /// </summary>
    private const string BackHref = "\0back", CloseHref = "\0close";

    /// <summary>
    /// Adds one text with its top at y and returns the y for the next, 6 below its bottom. Without
    /// a font, size 20 gives a height of 20 * 1.2 + 4 = 28, so a start at -16 returns -50.
    /// </summary>
    private float AddText(string name, string text, int size, Color color, float width, float y, string? href)
    {
        var obj = SceneObject.Create<RectTransform>(name, _sheet);
        obj.Layer = Layers.UI;
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        var t = obj.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        // Page text that looks like markup is to be shown as written.
        t.SupportRichText = false;
        t.text = text;
        var height = (t.ActiveFont is null ? size * 1.2f : t.CachedTextGeneratorForLayout.GetPreferredHeight(text, t.GetGenerationSettings(new Rect(0, 0, width, 0)))) + 4f;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(Margin, y);
        // Only texts with an href take taps.
        t.RaycastTarget = href is not null;
        if (href is not null) obj.AddComponent<WebViewLink>().Init(this, href);
        _content.Add(obj);
        return y - height - 6f;
    }

    internal void Tapped(string href)
    {
        if (href == BackHref) GoBack();
        else if (href == CloseHref) RequestClose();
        else FollowLink(href);
    }

    private void DestroyView()
    {
        if (_canvasObject is { IsAlive: true } c) Destroy(c);
        _canvasObject = null;
        _sheet = null;
        _content.Clear();
    }
}

/// <summary>A link, back or close button of a web view's sheet.</summary>
public sealed class WebViewLink : Behaviour, IPointerClickHandler
{
    private WebView? _view;
    private string _href = string.Empty;

    public string Href => _href;

    /// <summary>
    /// Must run before the first tap counts; until then _view is null and clicks are ignored.
    /// </summary>
    internal void Init(WebView view, string href)
    {
        _view = view;
        _href = href;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_view is { IsAlive: true } v) v.Tapped(_href);
    }
}
