/*
 * Follows dialogue lines and narration pages over time, from the clip that starts them to what the
 * text components show. Each test puts clips on the track, opens the screen and counts steps of
 * about 0.03 s, so the expected states come from clip times, typing speed and fade length. The
 * first step after Open starts a clip placed at 0. A line can pause the timeline at the end of its
 * clip, and a narration pauses it for as long as it is open; a click or auto play moves both on.
 */
using Engine;
using Engine.Timeline;
using GameFramework;

namespace Framework.Tests.Story;

/// <summary>Dialogue lines typed by the clips, the pause at a line's end, speeding up, name plates, auto play and narration.</summary>
public class DialogPlotTextTests : DialogPlotFixture
{
    /// <summary>
    /// The text as shown, with rich text tags included, so its length equals the number of typed
    /// characters just for lines without tags.
    /// </summary>
    private string Line => Text.m_DialogContent!.text;

    /// <summary>
    /// Twenty characters at 0.05 s take 1 s. At normal rate 33 steps give 0.993 s and 34 give 1.023
    /// s. With a click, the first step still runs at rate 1 and later ones at 10: four steps give
    /// 0.030 + 3 × 0.301 = 0.933 s, five give 1.234 s.
    /// </summary>
    [Theory]
    [InlineData(false, 34, 33)]
    [InlineData(true, 5, 4)]
    public void A_line_of_twenty_characters_at_005_types_in_one_second_or_a_tenth_when_sped_up(bool click, int doneFrames, int notYet)
    {
        Clip(0, 5, new DialogPlotContentAsset { m_ContentID = 1, m_TextSpeed = 0.05f });
        Open();
        Step(0.0301f);
        if (click) View.m_ClickArea!.OnClick.Invoke();
        Assert.Equal(click ? 10f : 1f, View.Rate);
        // Starts at 1 because the step before the click already counts as the first frame.
        for (var i = 1; i < notYet; i++) Step(0.0301f);
        Assert.NotEqual(20, Line.Length);
        for (var i = notYet; i < doneFrames; i++) Step(0.0301f);
        Assert.Equal("一二三四五六七八九十一二三四五六七八九十", Line);
    }

    [Fact]
    public void A_line_pauses_at_its_end_and_a_click_resumes_without_speeding_up()
    {
        Clip(0, 0.3, new DialogPlotContentAsset { m_ContentID = 3, m_TextSpeed = 0.01f });
        Clip(1, 0.3, new DialogPlotContentAsset { m_ContentID = 4, m_TextSpeed = 0.01f, m_IsFastPlay = false });
        Open();
        // Registered before the first step, so the start of the first line is counted as well.
        Env.DoString("view:SetPlayDialogTextCb(count('line')) view:SetClickEmptyAreaCb(count('click'))");
        // About 0.36 s, past the clip's end at 0.3 where the timeline pauses and the tip appears.
        Steps(12);
        Assert.False(View.IsTimelinePlaying());
        Assert.True(Text.m_Tip!.SceneObject.ActiveSelf);
        View.OnTextClick();
        Assert.True(View.IsTimelinePlaying());
        Assert.Equal(1f, View.Rate);
        // About 0.75 s more takes the playhead past 1 s and into the second clip, but not to its
        // end, where it would pause again.
        Steps(25);
        Assert.Equal("左右", Line);
        // A click on a line that may not be sped up changes no rate, and the click callback still fires.
        View.OnTextClick();
        Assert.Equal(1f, View.Rate);
        Assert.Equal(2, Calls("click"));
        Assert.Equal(2, Calls("line"));
    }

    /// <summary>
    /// The rows have NameSide 1, 0 and 2 in this order; 0 and 2 both lead to the right anchor.
    /// </summary>
    [Theory]
    [InlineData(1, "NameLeft")]
    [InlineData(4, "NameRight")]
    [InlineData(3, "NameRight")]
    public void Name_side_one_puts_the_plate_left_and_other_values_right(int content, string anchor)
    {
        Clip(0, 1, new DialogPlotContentAsset { m_ContentID = content, m_TextSpeed = 0.01f });
        Open();
        Step(0.0301f);
        Assert.Equal(anchor, Text.m_NameBg!.Parent!.Name);
        Assert.True(Text.m_NameBg.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Rich_text_tags_take_no_time_and_a_line_without_name_hides_the_plate()
    {
        Clip(0, 1, new DialogPlotContentAsset { m_ContentID = 2, m_TextSpeed = 0.03f });
        Open();
        // At 0.03 s a character each step types one. The first step shows the whole tag pair
        // around its character, so the markup is closed while the line is still being typed.
        Steps(1);
        Assert.Equal("<color=#ff0000>红</color>", Line);
        Steps(1);
        Assert.Equal("<color=#ff0000>红</color>色", Line);
        Assert.False(Text.m_NameBg!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_auto_play_a_line_ends_without_pause_or_tip()
    {
        Clip(0, 0.3, new DialogPlotContentAsset { m_ContentID = 3, m_TextSpeed = 0.01f });
        Open();
        // Switched on before the first step; the same clip without it pauses at 0.3 s.
        View.OnAutoBtnClick();
        Steps(12);
        Assert.True(View.IsTimelinePlaying());
        Assert.False(Text.m_Tip!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Typing_goes_on_while_the_timeline_is_paused()
    {
        Clip(0, 0.1, new DialogPlotContentAsset { m_ContentID = 1, m_TextSpeed = 0.05f });
        Open();
        // About 0.15 s: the clip ended at 0.1 and paused the timeline, with roughly three of the
        // twenty characters typed. Ten more steps must add to them.
        Steps(5);
        Assert.False(View.IsTimelinePlaying());
        var typed = Line.Length;
        Steps(10);
        Assert.True(Line.Length > typed);
    }

    [Fact]
    public void Narration_pages_fade_in_over_one_second_and_clicks_while_fading_do_nothing()
    {
        Clip(0, 5, new DialogPlotDesContentAsset { m_Content = [11, 12], m_PlaySpeed = 0.2f });
        Open();
        Step(0.0301f);
        Assert.True(Narration.IsPlaying);
        Assert.False(View.IsTimelinePlaying());
        Assert.Equal("第一页", Narration.m_ContentText!.text);
        // With the step above this makes about 0.33 s, still inside the fade, so the click must
        // leave the index at 0.
        Steps(10);
        Narration.m_ClickArea!.OnClick.Invoke();
        Assert.Equal(0, Narration.Index);
        // Now about 1.08 s in all: the page has faded in, the tip shows, and a click is accepted.
        Steps(25);
        Assert.True(Narration.m_TipIcon!.SceneObject.ActiveSelf);
        Narration.m_ClickArea.OnClick.Invoke();
        Assert.Equal("第二页", Narration.m_ContentText.text);
        Steps(35);
        Narration.m_ClickArea.OnClick.Invoke();
        // A click on the last page ends the narration at once, but its object stays visible for
        // the closing fade and the timeline waits until that is over.
        Assert.False(Narration.IsPlaying);
        Steps(35);
        Assert.False(Narration.SceneObject.ActiveSelf);
        Assert.True(View.IsTimelinePlaying());
        // Processed on many frames, the narration opened once.
        Assert.False(Narration.IsPlaying);
    }

    [Fact]
    public void Auto_play_advances_a_waiting_page_at_once_and_an_empty_narration_closes_on_the_first_click()
    {
        Clip(0, 5, new DialogPlotDesContentAsset { m_Content = [11, 12] });
        Open();
        Steps(36);
        // The first page is fully shown and waiting, so switching auto play on moves to the second
        // without a click. That page then closes by itself after its fade.
        View.OnAutoBtnClick();
        Assert.Equal(1, Narration.Index);
        Steps(36);
        Assert.False(Narration.IsPlaying);

        // Called directly, without a clip. An empty list still opens the panel, with no tip, and
        // needs one click to close.
        Narration.PlayContent([], 1f);
        Assert.True(Narration.IsPlaying);
        Assert.False(Narration.m_TipIcon!.SceneObject.ActiveSelf);
        Narration.OnTextClick();
        Assert.False(Narration.IsPlaying);
    }

    [Fact]
    public void A_missing_narration_id_logs_and_shows_an_empty_page()
    {
        // Switched on first, because the check below reads an info line.
        LogUtil.m_ShowLog = true;
        Clip(0, 5, new DialogPlotDesContentAsset { m_Content = [99] });
        Open();
        Step(0.0301f);
        Assert.Equal(string.Empty, Narration.m_ContentText!.text);
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("------木有该剧情描述Id:99", StringComparison.Ordinal));
    }
}
