/*
 * Routes text assigned to the widget through SetText, which converts colour tags and line-feed
 * tokens, stores the result in the base text, arms the wrap pass, clips and marks the widget for
 * rebuilding. The wrap pass writes its line feeds back through SetText too, with flags raised so
 * that neither the tag conversion nor its own progress count starts over. SetLanguage lays the
 * stored records of a language over the widget and sends translated content down the same path.
 * OnCreated applies the current language only if no text was set before it.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The text of every screen. On the stock text it adds per-language layout and content (records stored with the
/// template, translations from the scripts' configuration), linear colours read back in gamma space (colour tags
/// converted when the text is set), the configuration's line-feed tokens, a wrap pass for Chinese and Japanese
/// typesetting and clipping with "..." (ExText.Wrap.cs).
/// </summary>
[ScriptBound]
public partial class ExText : Text, IClear, ILanguage
{
    /// <summary>The properties <see cref="SetLanguage"/> handles, in the order it applies them.</summary>
    public static readonly IReadOnlyList<string> languageCompoentNames =
    [
        "anchoredPosition3D", "sizeDelta", "font", "fontSize", "lineSpacing", "resizeTextForBestFit", "resizeTextMinSize",
        "resizeTextMaxSize", "textContent",
    ];

    public const string Non_breaking_space = "\u00A0";

#pragma warning disable IDE1006 // the names the templates and scripts use
    public List<LanguageCompoentData> m_LanguageCompoentDataList = [];
    public bool m_NeedSetMutLang;
    public bool isInitLanguage;
    public int m_MaxFontSize = 36;
    public bool m_ClipTextOverRect;
    public bool m_SmartWrap;
    public bool m_LinearToGamma = true;
    public bool m_ConvertLineDeed;

    // Run-time state, not part of a template (a copy starts afresh).
    internal bool m_DoWrap;
    /// <summary>
    /// True once SetText has run, even with an empty or unchanged text; OnCreated then keeps the
    /// content instead of applying the current language.
    /// </summary>
    internal bool m_TextChange;
    /// <summary>
    /// Set at the end of SetLanguage so that the default line-spacing factor is not multiplied in
    /// again: 1.2 applied twice would give 1.44 times the spacing.
    /// </summary>
    internal bool m_IsInitDefaultSetting;
    internal bool isForceCloseMath;
    internal bool isForceClose;
    internal RectTransform? m_RectTransform;
    /// <summary>
    /// Raised while the wrap pass writes back a text whose colour tags are already converted; a
    /// second conversion would shift their colours again.
    /// </summary>
    private bool _suspendTagConversion;
    private readonly Dictionary<string, LanguageCompoentData> _records = new(StringComparer.Ordinal);

    [NotStored]
    public new string text
    {
        get => base.text;
        set => SetText(value);
    }

    /// <summary>The stored colour converted for the gamma-space interface; written as given.</summary>
    [NotStored]
    public Color color
    {
        get => RenderUtil.LinearToGamma(Color);
        set => Color = value;
    }

    /// <summary>
    /// The stored colour without conversion. Copy colours through this one: reading color and
    /// writing it back would store the converted value.
    /// </summary>
    public Color linearColor => Color;

    [NotStored]
    public bool SmartWrap { get => m_SmartWrap; set => m_SmartWrap = value; }

    [NotStored]
    public bool ConvertLineDeed { get => m_ConvertLineDeed; set => m_ConvertLineDeed = value; }

    [NotStored]
    public bool ClipTextOverRect
    {
        get => m_ClipTextOverRect;
        set
        {
            if (m_ClipTextOverRect == value) return;
            m_ClipTextOverRect = value;
            SetText(base.text);
            SetVerticesDirty();
            if (base.text.Length > 0) SetLayoutDirty();
        }
    }
#pragma warning restore IDE1006

    protected virtual void SetText(string? value)
    {
        m_TextChange = true;
        if (string.IsNullOrEmpty(value))
        {
            if (base.text.Length > 0) base.text = string.Empty;
            return;
        }
        // Compares the incoming text with the converted one in store. With token conversion on,
        // "a#nb" is stored with a real line feed, so assigning "a#nb" again does not match and
        // runs the whole path once more.
        if (value == base.text) return;
        var shown = value;
        if (SupportRichText && m_LinearToGamma && !_suspendTagConversion) shown = RenderUtil.NewRichText(shown);
        if (m_ConvertLineDeed) shown = ReplaceConfigLinefeed(shown);
        base.text = shown;
        if (m_SmartWrap)
        {
            m_DoWrap = true;
            // New text starts the wrap count and position afresh; the pass's own writes keep them,
            // or its cap and its rule of only moving forward would never end the wrapping.
            if (!_wrapSetting) ResetWrapProgress();
        }
        SetFontDirty();
        SetAllDirty();
    }

    /// <summary>"#n" becomes a line feed and "#u" the ideographic space U+3000 (the indent of a paragraph).</summary>
    public static string ReplaceConfigLinefeed(string str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        return str.Replace("#n", "\n", StringComparison.Ordinal).Replace("#u", "\u3000", StringComparison.Ordinal);
    }

    public void SetFontDirty()
    {
        // Clipping writes the cut string straight to base.text, not through SetText, so it neither
        // converts again nor re-enters this method.
        if (m_ClipTextOverRect) SetClipTextOverRect();
    }

    public void SetFontSize()
    {
        // Sets no size itself: it clips again and requests a rebuild for the size already in
        // place.
        SetFontDirty();
        SetAllDirty();
    }

    /// <summary>Spaces become non-breaking ones (for authored events).</summary>
    public void OnTextChange()
    {
        var t = base.text;
        // After the replacement no plain space is left, so a second call does nothing, even if the
        // write itself raises the event.
        if (t.Contains(' ', StringComparison.Ordinal)) SetText(t.Replace(" ", Non_breaking_space, StringComparison.Ordinal));
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        isForceClose = Engine.Storage.Preferences.GetInt("ForceCloseTextWrap", 0) > 0;
        isForceCloseMath = Engine.Storage.Preferences.GetInt("ForceCloseTextMathWrap", 0) > 0;
        m_RectTransform = RectTransform;
        if (!m_TextChange && m_NeedSetMutLang) SetLanguage(LuaUtils.GetCurMutLangType());
    }

    // ---------- languages ----------

    public void SetLanguage(int language)
    {
        // Refills the reused dictionary with one record per property, taking the Simplified
        // Chinese one where this language has none.
        LanguageCompoentData.Index(m_LanguageCompoentDataList, language, _records);
        var spacingApplied = false;
        var rect = m_RectTransform ?? RectTransform;
        foreach (var name in languageCompoentNames)
        {
            if (!_records.TryGetValue(name, out var record)) continue;
            // Each case tests the type of the stored value, so a record of another kind, or one
            // whose GetData gives null, leaves its property unchanged.
            switch (name)
            {
                case "anchoredPosition3D":
                    if (rect is not null && record.GetData() is Vector3 p) rect.AnchoredPosition3D = p;
                    break;
                case "sizeDelta":
                    if (rect is not null && record.GetData() is Vector2 size) rect.SizeDelta = size;
                    break;
                case "fontSize":
                    if (record.GetData() is int fontSize) FontSize = fontSize;
                    break;
                case "lineSpacing":
                    if (record.GetData() is float spacing)
                    {
                        LineSpacing = spacing;
                        spacingApplied = true;
                    }
                    break;
                case "resizeTextForBestFit":
                    if (record.GetData() is bool fit) ResizeTextForBestFit = fit;
                    break;
                case "resizeTextMinSize":
                    if (record.GetData() is int min) ResizeTextMinSize = min;
                    break;
                case "resizeTextMaxSize":
                    if (record.GetData() is int max) ResizeTextMaxSize = max;
                    break;
                case "textContent":
                    if (record.GetData() is string key) ApplyTranslation(language, key);
                    break;
                // "font": a record carries no font.
            }
        }
        if (m_IsInitDefaultSetting) return;
        // A lineSpacing record wins over the configured factor, which multiplies the current
        // spacing and is ignored when missing or not positive.
        if (!spacingApplied)
        {
            using var constants = LuaUtils.GetMutLangConst();
            using var row = constants?.GetTable("LangDefaultSetting") is { } defaults ? TakeRow(defaults, language) : null;
            var factor = row?.Get<double>("TextLineSpacing") ?? 0.0;
            if (factor > 0) LineSpacing *= (float)factor;
        }
        m_IsInitDefaultSetting = true;
    }

    private static ScriptTable? TakeRow(ScriptTable table, int key)
    {
        // Disposes the outer table once the row is fetched; the row itself belongs to the caller.
        using (table) return table.Get<ScriptTable>(key);
    }

    private void ApplyTranslation(int language, string key)
    {
        // For Simplified Chinese the key is itself the text to show; for other languages it looks
        // up the translation row.
        if (language == (int)LanguageType.SChinese)
        {
            SetText(key);
            return;
        }
        using var texts = LuaUtils.GetMutLangUITextCfg();
        using var row = texts?.GetField<ScriptTable>(key);
        // Without a row the current text stays; with a row but no translation for this language,
        // the key is shown.
        if (row is null) return;
        var code = LuaUtils.GetMulLangTypeENByID(language);
        var translated = code is null ? null : row.Get<string>("DestStr_" + code);
        SetText(string.IsNullOrEmpty(translated) ? key : translated);
    }

    // ---------- teardown ----------

    public virtual void Clear()
    {
        m_TextChange = false;
        m_IsInitDefaultSetting = false;
    }

    public bool GetNeedToClear() => true;

    protected override void OnDestroyed()
    {
        m_TextChange = false;
        m_IsInitDefaultSetting = false;
        base.OnDestroyed();
    }
}
