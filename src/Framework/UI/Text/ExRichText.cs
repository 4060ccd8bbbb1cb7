using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>A link of a rich text: its glyphs' vertices, its name, and one box per line it covers (local space).</summary>
public sealed class HrefInfo
{
    /// <summary>The first vertex of the link's glyphs.</summary>
    public int startIndex;

    /// <summary>One past the last vertex of the link's glyphs.</summary>
    public int endIndex;

    public string name = string.Empty;
    public readonly List<Rect> boxes = [];

    // The link's characters in the displayed text.
    internal int startChar;
    internal int endChar;
}

/// <summary>
/// A text with links written in it: "&lt;ahref=NAME&gt;text&lt;/a&gt;". The tags are not shown; after each layout
/// the area of every link's characters is measured, and a click inside it calls the one listener with the name.
/// Inline images are not drawn; their tags are only taken out.
/// </summary>
[ScriptBound]
public class ExRichText : ExText, IPointerClickHandler
{
    private static readonly Regex s_HrefRegex = new(@"<ahref=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex s_Regex = new(@"<quad name=(.+?) w=(\d*\.?\d+%?) h=(\d*\.?\d+%?) width=(\d*\.?\d+%?) height=0.5f/>", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex OpenTag = new("<a(.*?)>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    private static readonly Regex QuadTag = new("<quad(.*?)/>", RegexOptions.CultureInvariant);
    private static readonly Regex CloseTag = new("</a>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    private static readonly StringBuilder s_TextBuilder = new();

#pragma warning disable IDE1006 // the names the scripts use
    internal string m_OutputText = string.Empty;
    internal string m_CacheText = string.Empty;
    internal readonly List<HrefInfo> m_HrefInfos = [];
    private Action<string>? m_OnHrefClick;
    private float m_imgwidth;
    private float m_imgHeight;
    internal readonly List<Image> m_ImagesPool = [];
    internal readonly List<int> m_ImagesVertexIndex = [];

    public string cacheText => m_CacheText;
    public float imageWidth => m_imgwidth;
    public float imageHeight => m_imgHeight;

    [Engine.Assets.NotStored]
    public Action<string>? onHrefClick
    {
        get => m_OnHrefClick;
        set => WidgetListeners.Replace(ref m_OnHrefClick, value);
    }
#pragma warning restore IDE1006

    /// <summary>The links of the current text, in order.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    public string OutputText => m_OutputText;

    public void AddHrefListener(Action<string>? hrefEvent)
    {
        if (hrefEvent is null)
        {
            LogUtil.Log("ExText.AddHrefListener hrefEvent为空");
            return;
        }
        WidgetListeners.Replace(ref m_OnHrefClick, hrefEvent);
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        UpdateQuadImage();
    }

    public void UpdateQuadImage()
    {
        var t = base.text;
        if (!string.IsNullOrEmpty(t))
        {
            var cached = OpenTag.Replace(t, string.Empty);
            cached = QuadTag.Replace(cached, string.Empty);
            m_CacheText = CloseTag.Replace(cached, string.Empty);
        }
        m_OutputText = GetOutputText();
        m_ImagesVertexIndex.Clear();
        m_imgwidth = 0f;
        m_imgHeight = 0f;
    }

    /// <summary>The text without its link tags; the links are recorded with the characters they cover.</summary>
    public string GetOutputText()
    {
        var t = base.text ?? string.Empty;
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        var p = 0;
        foreach (Match m in s_HrefRegex.Matches(t))
        {
            s_TextBuilder.Append(t, p, m.Index - p);
            var label = m.Groups[2];
            var info = new HrefInfo { name = m.Groups[1].Value, startChar = s_TextBuilder.Length };
            s_TextBuilder.Append(label.Value);
            info.endChar = s_TextBuilder.Length;
            m_HrefInfos.Add(info);
            p = m.Index + m.Length;
        }
        s_TextBuilder.Append(t, p, t.Length - p);
        return s_TextBuilder.ToString();
    }

    protected override void PopulateShown(VertexHelper vh)
    {
        PopulateMesh(vh, m_OutputText);
        MeasureLinks();
    }

    // The glyphs of each link, by the characters the layout gave them: one box per line the link covers.
    private void MeasureLinks()
    {
        var generator = CachedTextGenerator;
        var chars = generator.Characters;
        var verts = generator.Verts;
        foreach (var info in m_HrefInfos)
        {
            info.boxes.Clear();
            info.startIndex = info.endIndex = -1;
            for (var c = info.startChar; c < info.endChar && c < chars.Count; c++)
            {
                var v = chars[c].VertexStart;
                if (v < 0) continue;
                if (info.startIndex < 0) info.startIndex = v;
                info.endIndex = v + 4;
            }
            if (info.startIndex < 0 || info.startIndex >= verts.Count)
            {
                info.startIndex = info.endIndex = 0;
                continue;
            }
            var min = new Vector2(verts[info.startIndex].Position.X, verts[info.startIndex].Position.Y);
            var max = min;
            for (var i = info.startIndex; i < info.endIndex && i < verts.Count; i++)
            {
                var pos = verts[i].Position;
                if (pos.X < min.X)
                {
                    info.boxes.Add(new Rect(min, max - min));
                    min = max = new Vector2(pos.X, pos.Y);
                    continue;
                }
                min = Vector2.Min(min, new Vector2(pos.X, pos.Y));
                max = Vector2.Max(max, new Vector2(pos.X, pos.Y));
            }
            info.boxes.Add(new Rect(min, max - min));
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (RectTransform is not { } rt) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, eventData.PressEventCamera, out var local)) return;
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
            {
                if (!box.Contains(local)) continue;
                var listener = m_OnHrefClick;
                if (listener is not null)
                {
                    try { listener(info.name); }
                    catch (Exception e) { LogUtil.LogError(e.ToString()); }
                }
                return;
            }
    }

    public override void Clear() => WidgetListeners.Replace(ref m_OnHrefClick, null);

    protected override void OnDestroyed()
    {
        WidgetListeners.Replace(ref m_OnHrefClick, null);
        base.OnDestroyed();
    }

    internal static Regex QuadPattern => s_Regex;
}
