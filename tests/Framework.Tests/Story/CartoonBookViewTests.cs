/*
 * Follows the comic reader from opening to destruction, driving it through the same Lua calls and
 * buttons that a script or a player would use. Most expectations depend on how the opened page
 * compares with the saved page: an older page is replayed to its end inside the call, while the
 * newest one plays in real time and stops at interaction panels and at its tail. Times, panel ids
 * and sounds come from the fixture's default book unless a test rewrites it. Tests call TakeSounds
 * first to drop earlier sounds, so that a later string covers just the step being checked.
 */
using System.Numerics;
using CartoonBook;
using Engine;
using Engine.Packages.Tween;
using Engine.Timeline;

namespace Framework.Tests.Story;

/// <summary>The comic reader opened from Lua: its tables, where it resumes, replayed pages, the newest page's waits, buttons and sounds.</summary>
public class CartoonBookViewTests : CartoonBookFixture
{
    [Fact]
    public void Opening_builds_the_pages_and_panels_from_the_timeline_and_the_configuration()
    {
        Build();
        Open(0, false, 0, 0);
        Assert.Equal(3, View.PageCnt);
        Assert.Equal([1, 2, 3, 4, 5, 6], View.BlockIdList);
        Assert.True(View.TryGetPageData(2, out var page2));
        // A page starts at its head clip and lasts until its tail clip starts: 32.1 - 2.1 = 30.
        // Six decimals are compared because the subtraction is not exact in binary.
        Assert.Equal(2.1, page2.m_Start, 6);
        Assert.Equal(30.0, page2.m_Duration, 6);
        Assert.Equal([5, 6], page2.m_BlockIdList);
        Assert.True(View.TryGetBlockCfgData(3, out var cfg));
        Assert.Equal(BlockType.Interaction, cfg.m_BlockType);
        Assert.Equal(6012, cfg.m_ResId);
        Assert.Equal(0, View.GetCurPageIndex());
        Assert.Equal("1/3", Counter.text);
        Assert.True(Playing);
        // Next stays hidden until the newest page reaches its tail, and the first page has nothing
        // before it for Prev.
        Assert.False(Next.SceneObject.ActiveSelf);
        Assert.False(Prev.SceneObject.ActiveSelf);
        // Only the book sound has played so far; music 3 belongs to the head clip at 0.1 and comes
        // once time runs.
        Assert.Equal("+8", TakeSounds());
    }

    [Fact]
    public void Panels_with_the_same_start_keep_a_fixed_order_by_id()
    {
        Build();
        // Ids go in as 40, 30, 41, 29, 42, 28, all starting at 0.2 like panel 1 of the book. The
        // result must not depend on that order, so equal starts have to be sorted by id.
        for (var i = 0; i < 3; i++)
        {
            View.AddBlockData(40 + i, 0, 0.2, 0.3);
            View.AddBlockData(30 - i, 0, 0.2, 0.3);
        }
        Open(0, false, 0, 0);
        var list = View.BlockIdList.ToList();
        Assert.Equal([1, 28, 29, 30, 40, 41, 42], list.GetRange(0, 7));
    }

    /// <summary>
    /// Each row gives the extra clips, a part of the expected log message and the number of valid
    /// pages. A pairing fault costs the whole book, so even the three good pages are gone and the
    /// count is 0, while a fault of one page or panel leaves those three.
    /// </summary>
    public static TheoryData<string, string, int> BrokenBooks => new()
    {
        // a head without its tail: the flag counts differ
        { "{ \"start\": 35, \"duration\": 0.05, \"type\": \"PageFlagAsset\", \"fields\": { \"m_PageId\": 3, \"m_FlagType\": \"Head\" } }", "页头尾不配对", 0 },
        // a flag at the very start is refused, so its page's counts differ
        { "{ \"start\": 0, \"duration\": 0.05, \"type\": \"PageFlagAsset\", \"fields\": { \"m_PageId\": 3, \"m_FlagType\": \"Head\" } }, " +
          "{ \"start\": 36, \"duration\": 0.05, \"type\": \"PageFlagAsset\", \"fields\": { \"m_PageId\": 3, \"m_FlagType\": \"Tail\" } }", "PageFlagAsset不能处于第一帧", 0 },
        // equal counts, but page 3's head has no tail of its own: building stops and no page is valid
        { "{ \"start\": 35, \"duration\": 0.05, \"type\": \"PageFlagAsset\", \"fields\": { \"m_PageId\": 3, \"m_FlagType\": \"Head\" } }, " +
          "{ \"start\": 36, \"duration\": 0.05, \"type\": \"PageFlagAsset\", \"fields\": { \"m_PageId\": 4, \"m_FlagType\": \"Tail\" } }", "页头尾不配对", 0 },
        // a page without panels is skipped
        { "{ \"start\": 35, \"duration\": 0.05, \"type\": \"PageFlagAsset\", \"fields\": { \"m_PageId\": 3, \"m_FlagType\": \"Head\" } }, " +
          "{ \"start\": 36, \"duration\": 0.05, \"type\": \"PageFlagAsset\", \"fields\": { \"m_PageId\": 3, \"m_FlagType\": \"Tail\" } }", "page配置了页id：3,但这个id无法在page范围内的block里找到!!", 3 },
        // a panel ending before its page begins
        { "{ \"start\": 0.02, \"duration\": 0.03, \"type\": \"AddBlockAsset\", \"fields\": { \"m_Page\": 1, \"m_BlockId\": 7 } }", "请策划检查配置,块:7, 不在页:1内", 3 },
    };

    [Theory]
    [MemberData(nameof(BrokenBooks))]
    public void Faults_of_a_book_are_logged_and_only_valid_pages_are_kept(string extra, string message, int pages)
    {
        // The rows end without a comma, so one is added here. The build and the manager start are
        // repeated because the constructor has already built the book without faults.
        Write("res/Art/Comic/book.timeline", BookTimeline(extra + ","));
        BuildOk();
        StartManager();
        Build();
        Open(0, false, 0, 0);
        Assert.True(Logged.Any(l => l.Text.Contains(message, StringComparison.Ordinal)), string.Join("\n", Logged.Select(l => l.Text)));
        Assert.Equal(pages, View.PageCnt);
        // With no pages, neither a direct move nor the next button may report a page change.
        if (pages == 0)
        {
            Assert.False(View.MoveToPage(0));
            Env.DoString("view:OnNextPageBtn()");
            Assert.Equal(0, Calls("change"));
        }
    }

    [Fact]
    public void A_missing_timeline_leaves_the_book_without_pages()
    {
        Build();
        // Id 6999 has no row in Res_Cfg.json, so there is no timeline to load.
        Env.DoString("open(0, false, 0, 0, 6999)");
        Assert.Equal(0, View.PageCnt);
        Assert.Null(BookDirector.Asset);
        Play(0.2);
        Assert.Null(View.GetPage(0));
    }

    /// <summary>
    /// In the third row panel 2 is passed but page 2 is the newest, so progress moves to that
    /// page's first panel, 5, not yet passed. In the fourth the unknown panel 99 is kept as it is
    /// and the start page still counts. In the last, start page 7 is limited to the last index, 2.
    /// </summary>
    public static TheoryData<int, bool, int, int, int, int, bool> Resumes => new()
    {
        // last block, passed, start page, save page → current page, last block, passed
        { 0, false, 0, 0, 0, 0, false },
        { 4, true, 1, 1, 1, 4, true },
        { 2, true, 2, 2, 2, 5, false },
        { 99, true, 1, 0, 1, 99, true },
        { 0, false, 7, 0, 2, 0, false },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void The_reader_resumes_on_the_page_of_its_progress(int last, bool pass, int start, int save, int page, int lastAfter, bool passAfter)
    {
        Build();
        Open(last, pass, start, save);
        Assert.Equal(page, View.GetCurPageIndex());
        Assert.Equal(lastAfter, View.GetLastBlockId());
        Assert.Equal(passAfter, View.IsLastBlockIdPass);
        // Pages lie 1280 apart and their container moves the other way, so page 2 puts it at
        // -2560.
        Assert.Equal(page * -1280f, Pages.LocalPosition.X);
    }

    [Fact]
    public void Resuming_after_a_passed_panel_fast_forwards_to_its_end_and_plays_on()
    {
        Build();
        // Nothing is played before the checks, so the fast forward must finish inside the opening
        // call.
        Open(4, true, 1, 1);
        // Panel 4 ends 0.7 s into page 1: everything up to it is there at once, without animation.
        Assert.NotNull(BlockObj(3));
        Assert.NotNull(BlockObj(4));
        Assert.Equal(new Vector3(10, 20, 0), BlockObj(4)!.Transform.LocalPosition);
        Assert.True(BookDirector.Time >= 1.8 && BookDirector.Time < 1.85, $"time {BookDirector.Time}");
        Assert.True(Playing);
        // Animation is on again after the jump, unlike on a fully replayed page, where it stays
        // off.
        Assert.True(View.IsDoAni());
    }

    [Fact]
    public void The_newest_page_plays_in_real_time_and_waits_at_its_tail()
    {
        Build();
        Open(0, false, 0, 0);
        TakeSounds();
        // Panel 1 starts moving at 0.21 and needs 0.3 s, so at this point it is still between -100
        // and 20.
        Play(0.3);
        var block = BlockObj(1)!;
        Assert.True(block.ActiveSelf);
        var y = block.Transform.LocalPosition.Y;
        Assert.True(y > -100 && y < 20, $"panel at {y} while it moves in");
        Assert.Equal("+3 +1", TakeSounds());
        Play(0.8);
        // The tail of the newest page stops the director, reports the page through the tail
        // callback and shows the next button.
        Assert.False(Playing);
        Assert.True(View.IsNewPageTail);
        Assert.True(Page(0).IsCreateBlockFinish());
        Assert.Equal(1, Calls("tail"));
        Assert.Equal(0, Arg("tail"));
        Assert.True(Next.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(10, 20, 0), block.Transform.LocalPosition);
        Assert.Equal(1f, block.GetComponent<Engine.UI.Image>()!.Color.A, 3);
        Assert.Equal(2, View.GetLastBlockId());
        Assert.True(View.IsLastBlockIdPass);
    }

    [Fact]
    public void Read_pages_are_replayed_to_their_end_at_once()
    {
        Build();
        // Save page 1 makes page 0 an older page, so it is replayed instead of played.
        Open(2, true, 0, 1);
        // Within the opening call: both panels at their end, the tail reached and the next button offered.
        Assert.False(Playing);
        Assert.True(Page(0).IsCreateBlockFinish());
        foreach (var id in new[] { 1, 2 })
        {
            var obj = BlockObj(id)!;
            Assert.True(obj.ActiveSelf);
            Assert.Equal(new Vector3(10, 20, 0), obj.Transform.LocalPosition);
            Assert.Equal(1f, obj.GetComponent<Engine.UI.Image>()!.Color.A, 3);
            // Kill returns how many tweens it ended; 0 shows that the replay left none running on
            // the panel.
            Assert.Equal(0, Tweens.Kill(obj.Transform));
        }
        Assert.False(View.IsDoAni());
        Assert.True(Next.SceneObject.ActiveSelf);
        // The template's own animations finish within a millisecond; an endless one keeps its timing.
        var spin = BlockObj(1)!.Transform.Find("Spin")!.SceneObject.GetComponent<GameFramework.TweenAnimation>()!;
        Assert.Equal(0.001f, spin.duration);
        Assert.Equal(0f, spin.delay);
        Assert.Equal(2f, BlockObj(1)!.Transform.Find("Loop")!.SceneObject.GetComponent<GameFramework.TweenAnimation>()!.duration);
        // Fades act on the panel's images, not on a masked one.
        Assert.Equal([BlockObj(1)!.GetComponent<Engine.UI.Image>()!], View.GetBlock(1)!.m_ImgList!);
    }

    [Fact]
    public void A_book_read_to_its_end_fast_forwards_a_thirty_second_page_in_one_call()
    {
        Build();
        // Panel 6 is the last one and is passed, and save page 3 lies one past the last index, 2:
        // the state of a finished book.
        Open(6, true, 2, 3);
        Assert.True(View.IsBookReadEnd);
        Assert.Equal(2, View.GetCurPageIndex());
        Assert.NotNull(BlockObj(6));
        Assert.True(Page(2).IsCreateBlockFinish());
        // The director really ran to the tail at 32.1 within the call, since no frame has been
        // played.
        Assert.True(BookDirector.Time >= 32.1 && BookDirector.Time < 32.2, $"time {BookDirector.Time}");
        Assert.Equal(1, Calls("finish"));
        Assert.Equal(6, Arg("finish"));
        // Every page replays at once; going back offers the next button again.
        Env.DoString("view:OnPrevPageBtn()");
        Assert.Equal(1, View.GetCurPageIndex());
        Assert.True(Page(1).IsCreateBlockFinish());
        Assert.False(Playing);
        Play(0.6);
        Assert.True(Next.SceneObject.ActiveSelf);
        // Only the step back counts as a change; opening the book on page 2 did not report one.
        Assert.Equal(1, Calls("change"));
    }

    [Fact]
    public void An_interaction_panel_holds_the_newest_page_and_pulses_until_clicked()
    {
        Build();
        // Panel 2 ends page 0, so on page 1, the newest, progress moves on to panel 3, which still
        // waits for its click.
        Open(2, true, 1, 1);
        Assert.Equal(3, View.GetLastBlockId());
        Play(0.5);
        var block = (CartoonBlockInteraction)View.GetBlock(3)!;
        Assert.False(block.m_IsReadEnd);
        Assert.False(Playing);
        var time = BookDirector.Time;
        // The hold begins when panel 3 ends at 1.5 and must come before 1.6, or panel 4 would
        // already enter.
        Assert.True(time >= 1.5 && time < 1.6, $"time {time}");
        Assert.False(View.IsLastBlockIdPass);
        Assert.False(View.GetPage(1)!.IsHadBlock(4));
        var btn = block.m_BlockObj!.Transform.Find("Btn")!;
        // The button pulses while the director's time stands still, because the reader's tweens
        // run on frames and not on the timeline.
        Play(0.6);
        Assert.True(btn.LocalScale.X > 1.01f, $"scale {btn.LocalScale.X}");
        Assert.Equal(time, BookDirector.Time);
        btn.SceneObject.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal(1, Calls("click"));
        Assert.Equal(3, Arg("click"));
        // The position's X passes through Lua as a number, so three decimals are compared. The
        // next check rules out a match of two zeros, which a missing argument could also give.
        Assert.Equal(block.GetPosition().X, Env.Global.Get<float>("calls.click_x"), 3);
        Assert.NotEqual(0f, block.GetPosition().X);
    }

    [Fact]
    public void The_same_interaction_panel_on_an_older_page_does_not_pulse()
    {
        Build();
        // Save page 2 makes page 1 an older page, so panel 3 counts as read and its button keeps a
        // scale of exactly 1 for the whole second.
        Open(4, true, 1, 2);
        var btn = BlockObj(3)!.Transform.Find("Btn")!;
        Play(1);
        Assert.Equal(1f, btn.LocalScale.X);
        Assert.True(((CartoonBlockClick)View.GetBlock(3)!).m_IsReadEnd);
    }

    [Fact]
    public void Checking_a_panel_moves_the_progress_forward_only()
    {
        Build();
        Open(0, false, 0, 0);
        Play(0.3);
        // Pausing by hand makes sure that it is CheckBlock, and not the earlier play, that sets
        // the director going again.
        BookDirector.Pause();
        Env.DoString("view:CheckBlock(1)");
        Assert.True(Playing, "a read panel on the newest page plays on");
        Env.DoString("view:CheckBlock(3)");
        Assert.False(Playing, "an interaction panel holds the page");
        Assert.Equal(3, View.GetLastBlockId());
        Assert.False(View.IsLastBlockIdPass);
        // Panel 2 comes before panel 3, so checking it must not take the progress back.
        Env.DoString("view:CheckBlock(2)");
        Assert.Equal(3, View.GetLastBlockId());
        // A panel without configuration is logged and counts as read.
        Env.DoString("view:SetBlockData({}); view:CheckBlock(4)");
        Assert.Contains(Logged, l => l.Text.Contains("不存在块配置:4", StringComparison.Ordinal));
        Assert.True(View.IsLastBlockIdPass);
        Assert.True(Playing);
    }

    [Fact]
    public void A_read_panel_does_not_restart_the_director_after_the_page_tail()
    {
        Build();
        Open(0, false, 0, 0);
        Play(1.1);
        Assert.True(View.IsNewPageTail);
        // Panel 4 is a plain panel, which would normally let the director play on; here the
        // reached tail has to win.
        Env.DoString("view:CheckBlock(4)");
        Assert.False(Playing);
    }

    [Fact]
    public void Flips_are_instant_first_then_timed_and_ignored_while_moving()
    {
        Build();
        Open(0, false, 0, 0);
        Play(1.1);
        TakeSounds();
        // The page index and the counter change inside the click, while the pages themselves need
        // 0.5 s to slide.
        Next.OnClick.Invoke();
        Assert.Equal(1, View.GetCurPageIndex());
        Assert.True(View.IsPageMoving);
        Assert.Equal("2/3", Counter.text);
        // This request comes during the slide and is dropped, so the index stays 1 and just one
        // change is counted below.
        Env.DoString("view:OnPrevPageBtn()");
        Assert.Equal(1, View.GetCurPageIndex());
        Play(0.6);
        Assert.False(View.IsPageMoving);
        Assert.Equal(-1280f, Pages.LocalPosition.X, 2);
        Assert.Equal(1, Calls("change"));
        Assert.Equal(1, Arg("change"));
        // The page change stopped page 0's one-shot sound and played the switch sound; page 1 then brought its music.
        Assert.StartsWith("-1 +9", TakeSounds());
        Assert.True(Page(1).m_PageGo!.ActiveSelf);
        // Page 1 sits at 1280 inside a container now at -1280, which brings it to 0 on screen.
        Assert.Equal(1280f, Page(1).m_PageGo!.Transform.LocalPosition.X);
        // Valid indexes are 0 to 2, so a move to page 3 is refused.
        Assert.False(Env.DoString("return view:MoveToPage(3)")[0] is true);
    }

    [Fact]
    public void A_page_change_stops_the_sounds_and_replays_the_new_pages_loops()
    {
        Build();
        Open(0, false, 0, 0);
        Play(1.1);
        Next.OnClick.Invoke();
        Play(0.6);
        // Lets page 1 run past its loop sound at 1.25 and into panel 3, which then holds the page.
        Play(0.9);
        Assert.Equal(3, View.GetLastBlockId());
        TakeSounds();
        Env.DoString("view:OnPrevPageBtn()");
        // Loops stop, page 0 has none to bring back, and its music differs from page 1's.
        Assert.Equal("-2 +3 +9", TakeSounds());
        Play(0.6);
        Next.OnClick.Invoke();
        Assert.StartsWith("-2 +2 +4 +9", TakeSounds());
        // Loop 2 is already running after the return, so a second request for it is ignored, while
        // one-shot 1 plays.
        Env.DoString("view:PlayAudioEffectOnce(2); view:PlayAudioEffectOnce(1)");
        Assert.Equal("+1", TakeSounds());
    }

    [Fact]
    public void Reentering_the_newest_page_continues_from_its_latest_panel()
    {
        Build();
        // Panel 3 is passed, so opening skips to its end at 1.5. Playing on then takes in all of
        // panel 4, from 1.6 to 1.8, and makes it the latest panel.
        Open(3, true, 1, 1);
        Play(0.35);
        Assert.True(Page(1).IsHadBlock(4));
        Assert.Equal(4, View.GetLastBlockId());
        Env.DoString("view:OnPrevPageBtn()");
        Assert.True(Page(0).IsCreateBlockFinish(), "the older page was replayed");
        Play(0.6);
        Next.OnClick.Invoke();
        // The director resumes at the end of panel 4, not at the page's head at 1.1, and does so
        // within the click.
        Assert.Equal(1.8, BookDirector.Time, 6);
        Assert.True(Playing);
    }

    [Fact]
    public void Stopped_music_starts_again_when_the_page_sounds_are_replayed()
    {
        Build();
        Open(0, false, 0, 0);
        Play(0.4);
        TakeSounds();
        // Stopping must forget the current music, or the replay would take 3 as still playing and
        // stay silent. The last call asks for music that is running again, so it adds no second
        // +3.
        Env.DoString("view:StopBgMusic(); view:RePlayAudioOnEnable(); view:PlayBgMusic(3)");
        Assert.Equal("-3 +3", TakeSounds());
        Assert.Equal(3, View.CurPlayAudioId);
    }

    [Fact]
    public void A_panel_enters_once_however_often_time_moves_back_over_it()
    {
        Build();
        Open(0, false, 0, 0);
        Play(0.4);
        var first = BlockObj(1);
        for (var i = 0; i < 3; i++)
        {
            // Puts time just before panel 1's start at 0.2, so each round of 0.2 s crosses that
            // start again. The panel object must stay the same and no message about a repeated add
            // may be logged.
            BookDirector.Time = 0.15;
            Play(0.2);
        }
        Assert.Same(first, BlockObj(1));
        Assert.DoesNotContain(Logged, l => l.Text.Contains("重复添加", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_reader_releases_it_and_stops_its_sounds()
    {
        Build();
        Open(0, false, 0, 0);
        Play(0.4);
        Assert.Same(View, CartoonBookView.Instance);
        var block = BlockObj(1)!;
        TakeSounds();
        // The music and the one-shot are both stopped during the destruction itself. Dispose later
        // sees that the reader is no longer alive and leaves it alone.
        EngineObject.DestroyImmediate(Reader);
        Assert.Null(CartoonBookView.Instance);
        Assert.False(block.IsAlive);
        Assert.Equal("-3 -1", TakeSounds());
    }

    [Fact]
    public void The_readers_tweens_run_per_frame_even_while_a_plot_makes_new_tweens_manual()
    {
        Build();
        Assert.Equal(UpdateType.Normal, Tweens.DefaultUpdateType);
        Open(0, false, 0, 0);
        Play(1.1);
        // The flip's tween is made after this change, so it can finish below only if the reader
        // sets the update type itself instead of taking the default.
        Tweens.DefaultUpdateType = UpdateType.Manual;
        Next.OnClick.Invoke();
        Play(0.6);
        Assert.Equal(-1280f, Pages.LocalPosition.X, 2);
    }

    [Fact]
    public void The_save_notice_restarts_and_the_saved_page_only_grows()
    {
        Build();
        Open(0, false, 0, 0);
        var notice = View.m_SaveText!;
        // Hidden first, so that finding it active afterwards can only come from ShowSaveText.
        notice.SetActive(false);
        Env.DoString("view:ShowSaveText(); view:TryRefreshSavePage(2); view:TryRefreshSavePage(1)");
        Assert.True(notice.ActiveSelf);
        Assert.Equal(2, View.SavePage);
        // The reader is still on page 0 while the saved page has become 2, so this is no longer
        // the newest page.
        Assert.False(Env.DoString("return view:IsNewestPage()")[0] is true);
        // GetPageIndex takes a panel id: panel 3 lies on page 1.
        Assert.Equal(1L, Env.DoString("return view:GetPageIndex(3)")[0]);
        // A page's own position is positive, 2 * 1280 = 2560, while the container moves by the
        // negative amount. A result that is not a double becomes -1 and fails the check.
        Assert.Equal(2560f, Env.DoString("return view:GetPagePosX(2)")[0] is double d ? (float)d : -1f);
    }
}
