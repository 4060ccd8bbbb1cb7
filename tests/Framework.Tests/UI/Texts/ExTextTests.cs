/*
 * Tests ExText: records per language, translation through Lua tables, token replacement, colour
 * spaces, dirty marking and clipping. The constructor fills the Lua settings that SetLanguage and
 * waking read, and Authored supplies a text with records for three languages. Most of the work
 * happens when text is assigned, so the tests set the options first and then read the text
 * property back at once.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.UI.Texts;

/// <summary>The game's text: languages, line-feed tokens, colours and clipping.</summary>
public class ExTextTests : HostTestBase
{
    private readonly Canvas _canvas;

    public ExTextTests()
    {
        _canvas = TextKit.Canvas();
        // A translation is found in two steps: the language number gives a code, and the code
        // completes the field name, so 3 gives en and then DestStr_en under the Chinese key.
        // Number 2 has no code on purpose, and the Japanese entry is left empty.
        Env.DoString("""
            ALLSETTING = {
              ML_UI_Cfg = { UIText = { ["欢迎。"] = { DestStr_en = "Welcome.", DestStr_jp = "" } } },
              ML_Const_Cfg = {
                DefineID2EN = { LANGUAGE_TYPE = { [1] = "cn", [3] = "en", [4] = "jp" } },
                LangDefaultSetting = { [3] = { TextLineSpacing = 1.5 } },
              },
            }
            """);
    }

    /// <summary>
    /// The text is made at 200 × 40, so the 300 × 50 seen later must come from a record. English
    /// and Japanese have one record apiece and depend on the Chinese ones for the rest.
    /// </summary>
    private ExText Authored()
    {
        var text = TextKit.Make<ExText>(_canvas.Transform, 200, 40);
        text.m_LanguageCompoentDataList =
        [
            new LanguageCompoentData(LanguageType.SChinese, "sizeDelta", 0, new Vector2(300, 50)),
            new LanguageCompoentData(LanguageType.SChinese, "fontSize", 1, 24),
            new LanguageCompoentData(LanguageType.SChinese, "textContent", 2, "欢迎。"),
            new LanguageCompoentData(LanguageType.English, "fontSize", 0, 18),
            new LanguageCompoentData(LanguageType.Japanese, "lineSpacing", 0, 1.2f),
        ];
        return text;
    }

    [Theory]
    [InlineData(1, 24, 1f, "欢迎。")]         // the authored language: its own records and the key as text
    [InlineData(3, 18, 1.5f, "Welcome.")]     // its own size, the Chinese rest, the translation, the default spacing
    [InlineData(4, 24, 1.2f, "欢迎。")]        // an empty translation keeps the key; a spacing record stops the default one
    [InlineData(2, 24, 1f, "欢迎。")]          // a language without a code: the key itself
    public void A_language_takes_its_records_with_the_authored_ones_as_fallback(int language, int size, float spacing, string shown)
    {
        var text = Authored();
        text.SetLanguage(language);
        Assert.Equal(size, text.FontSize);
        Assert.Equal(spacing, text.LineSpacing, 3);
        Assert.Equal(new Vector2(300, 50), ((RectTransform)text.Transform).SizeDelta);
        Assert.Equal(shown, text.text);
    }

    /// <summary>
    /// The default spacing multiplies the current value: 1 × 1.5 = 1.5, and the repeated call
    /// doesn't multiply again. Clear allows it once more but doesn't restore the old spacing, so
    /// the next call gives 1.5 × 1.5 = 2.25.
    /// </summary>
    [Fact]
    public void The_default_spacing_applies_once_per_life_until_cleared()
    {
        var text = Authored();
        text.SetLanguage(3);
        text.SetLanguage(3);
        Assert.Equal(1.5f, text.LineSpacing, 3);
        text.Clear();
        text.SetLanguage(3);
        Assert.Equal(2.25f, text.LineSpacing, 3);
    }

    [Fact]
    public void The_language_at_wake_waits_for_nothing_set_before()
    {
        // Stored before the object wakes, since waking is when the saved language is looked up.
        Engine.Storage.Preferences.SetInt("LanguageType", 3);
        var obj = SceneObject.Create<RectTransform>("t", _canvas.Transform);
        // Inactive while the fields are filled, so that waking already sees the language flag and
        // the records.
        obj.SetActive(false);
        var text = obj.AddComponent<ExText>();
        text.Font = TextKit.Fixed;
        text.m_NeedSetMutLang = true;
        text.m_LanguageCompoentDataList = [new LanguageCompoentData(LanguageType.SChinese, "textContent", 0, "欢迎。")];
        obj.SetActive(true);
        Assert.Equal(3, LuaUtils.GetCurMutLangType());
        Assert.Equal("Welcome.", text.text);
        // Preferences are kept outside this object, so the key is removed to keep later tests from
        // starting in English.
        Engine.Storage.Preferences.DeleteKey("LanguageType");
    }

    [Theory]
    [InlineData(true, "一#n二#u三", "一\n二\u3000三")]
    [InlineData(false, "一#n二", "一#n二")]
    public void Line_feed_tokens_turn_into_a_line_feed_and_an_ideographic_space(bool convert, string set, string stored)
    {
        var text = TextKit.Make<ExText>(_canvas.Transform, 200, 40);
        // Has to precede the assignment, because tokens are converted as the text is stored.
        text.ConvertLineDeed = convert;
        text.text = set;
        Assert.Equal(stored, text.text);
    }

    /// <summary>
    /// The setter keeps the numbers as linear and the getter converts them, so color doesn't return
    /// what was assigned. Colour tags are converted in the stored text in the same way: 80 becomes
    /// BC, which is 188 / 255 ≈ 0.737. Turning m_LinearToGamma off leaves later tags as written.
    /// </summary>
    [Fact]
    public void Colours_are_stored_linear_and_read_back_in_gamma_space_with_their_tags()
    {
        var text = TextKit.Make<ExText>(_canvas.Transform, 200, 40);
        text.color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), text.linearColor);
        Assert.Equal(0.737f, text.color.R, 3);
        text.text = "<color=#808080>灰</color>和<color=#808080>灰</color>";
        Assert.Equal("<color=#BCBCBC>灰</color>和<color=#BCBCBC>灰</color>", text.text);
        text.m_LinearToGamma = false;
        text.text = "<color=#808080>灰</color>";
        Assert.Equal("<color=#808080>灰</color>", text.text);
    }

    [Fact]
    public void Setting_the_same_text_marks_nothing()
    {
        var text = TextKit.Make<ExText>(_canvas.Transform, 200, 40);
        text.text = "同样";
        // Rebuilding clears the dirty flag, so the check below sees only what the repeated
        // assignment does. The empty text afterwards shows that a real change still sets the flag.
        text.Rebuild();
        text.text = "同样";
        Assert.False(text.IsVerticesDirty);
        text.text = "";
        Assert.True(text.IsVerticesDirty);
        Assert.Equal(string.Empty, text.text);
    }

    /// <summary>
    /// The 100 wide box shows ten characters, so a longer text keeps nine and gains three dots. The
    /// stored text itself is shortened, so the full string can't be read back from the text
    /// property.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十壹贰叁肆伍", "一二三四五六七八九...")]                                   // 10 of 15 shown: 9 and the dots
    [InlineData("<color=#FF0000>一二三四五六七八九十</color>壹贰叁肆伍", "<color=#FF0000>一二三四五六七八九...</color>")] // tags cost nothing and close
    [InlineData("一二三四五", "一二三四五")]                                                              // it fits
    public void Clipping_keeps_the_characters_shown_less_one_and_the_dots(string set, string stored)
    {
        var text = TextKit.Make<ExText>(_canvas.Transform, 100, 40);
        // Leaves the tags as typed, so the comparison concerns clipping alone.
        text.m_LinearToGamma = false;
        text.ClipTextOverRect = true;
        text.text = set;
        Assert.Equal(stored, text.text);
    }
}
