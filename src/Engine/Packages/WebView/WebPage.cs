/*
 * Reduces the raw bytes of an HTML page to plain text with a handful of regular expressions,
 * building no document tree. WebView hands a finished load's body to Parse on the main thread and
 * then draws the result. The order inside Parse matters: the title is read before the head that
 * holds it is removed, and links are collected before they are cut out of the text.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Packages.WebView;

/// <summary>A link of a page: its text and where it leads.</summary>
public sealed record WebLink(string Text, string Href);

/// <summary>
/// What the stand-in shows of a page: its title, its text by paragraph and its links. Read from HTML with a
/// small, bounded reader (no scripts, no styles, no images).
/// </summary>
public sealed class WebPage
{
    /// <summary>
    /// 1,048,576 bytes. Both loaders refuse a larger page, while Parse just cuts off what lies
    /// beyond.
    /// </summary>
    public const int MaxBytes = 1 << 20;
    private static readonly Regex TitleTag = new(@"<title[^>]*>(.*?)</title>", RegexOptions.Singleline | RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    private static readonly Regex Hidden = new(@"<(script|style|head)[^>]*>.*?</\1\s*>", RegexOptions.Singleline | RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    /// <summary>
    /// Group 2 holds a double-quoted address, group 3 a single-quoted one, group 4 the link's inner
    /// HTML. An unquoted href doesn't match, so its text stays in the paragraphs.
    /// </summary>
    private static readonly Regex Link = new(@"<a\s[^>]*href\s*=\s*(""([^""]*)""|'([^']*)')[^>]*>(.*?)</a\s*>", RegexOptions.Singleline | RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    private static readonly Regex Break = new(@"<(/p|br\s*/?|/h\d|/li|/div)\s*>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    private static readonly Regex Tag = new(@"<[^>]*>", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    /// <summary>
    /// Leaves \n out, because Parse splits paragraphs on it.
    /// </summary>
    private static readonly Regex Spaces = new(@"[ \t\r\f]+", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    public string Title { get; init; } = string.Empty;
    public IReadOnlyList<string> Paragraphs { get; init; } = [];
    public IReadOnlyList<WebLink> Links { get; init; } = [];

    public static WebPage Parse(byte[] body)
    {
        var html = Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, MaxBytes));
        try
        {
            var title = TitleTag.Match(html) is { Success: true } t ? Clean(t.Groups[1].Value) : string.Empty;
            var shown = Hidden.Replace(html, " ");
            var links = new List<WebLink>();
            foreach (Match m in Link.Matches(shown))
            {
                var href = WebUtility.HtmlDecode(m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value).Trim();
                var text = Clean(m.Groups[4].Value);
                // A link without text, such as one around an image, shows its address instead.
                if (href.Length > 0) links.Add(new WebLink(text.Length > 0 ? text : href, href));
            }
            // Links are shown on their own lines, not inside the paragraphs.
            var text2 = Tag.Replace(Break.Replace(Link.Replace(shown, "\n"), "\n"), string.Empty);
            var paragraphs = new List<string>();
            // Entities are decoded only after the tags are gone, so "&lt;b&gt;" survives as the
            // visible text "<b>". Line breaks in the HTML source split paragraphs too.
            foreach (var line in WebUtility.HtmlDecode(text2).Split('\n'))
            {
                var p = Spaces.Replace(line, " ").Trim();
                // The title is drawn separately, so a heading that repeats it is dropped.
                if (p.Length > 0 && p != title) paragraphs.Add(p);
            }
            return new WebPage { Title = title, Paragraphs = paragraphs, Links = links };
        }
        catch (RegexMatchTimeoutException)
        {
            return new WebPage { Title = "?", Paragraphs = ["(the page could not be read)"] };
        }
    }

    private static string Clean(string s) => Spaces.Replace(WebUtility.HtmlDecode(Tag.Replace(s, string.Empty)).Replace('\n', ' '), " ").Trim();
}
