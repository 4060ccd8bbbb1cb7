/*
 * Tests comic panels through the reader that CartoonBookFixture sets up. The usual path is Build,
 * Open at a page, and Play for a moment, after which panels are added from Lua or made by the
 * timeline, then fetched with View.GetBlock and driven directly. Failures are reported through the
 * log and not by exceptions, so several tests search Logged for the message. The last two tests
 * put components together by hand, without a panel.
 */
using System.Numerics;
using CartoonBook;
using Engine;
using Engine.Packages.Video;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.Story;

/// <summary>Comic panels: their templates, tweens, layering, fades, click listeners, sound hooks and videos.</summary>
public class CartoonBlockTests : CartoonBookFixture
{
    /// <summary>
    /// Rows are Lua table entries keyed by panel id, and must be in place before AddBlockToPage
    /// asks for that id.
    /// </summary>
    private void Configure(string rows) => Env.DoString("view:SetBlockData({ " + rows + " })");

    [Fact]
    public void Faulty_templates_and_configuration_make_no_panel()
    {
        Build();
        Open(0, false, 0, 0);
        Play(0.15);
        // Id 20 names a resource that fails to load, 22 a block type that is not defined, and 23 a
        // clickable type on a template without the click listener, while 24 is valid. Id 25 gets
        // no row, so that adding it hits the missing configuration.
        Configure("[20] = { Id = 20, ResId = 6999, BlockType = 1 }, [21] = { Id = 21, ResId = 6016, BlockType = 1 }, [22] = { Id = 22, ResId = 6011, BlockType = 9 }, " +
                  "[23] = { Id = 23, ResId = 6011, BlockType = 2 }, [24] = { Id = 24, ResId = 6011, BlockType = 1 }");
        foreach (var id in new[] { 20, 21, 22, 23, 24, 25 }) Env.DoString($"view:AddBlockToPage({id}, 0)");
        // Adding 24 again and adding 26 to page 5, which does not exist, are both refused with a
        // log line.
        Env.DoString("view:AddBlockToPage(24, 0); view:AddBlockToPage(26, 5)");
        foreach (var message in new[] { "块资源加载失败:6999", "没有定义块类型:", "缺失组件,请策划添加按键监听组件CartoonBlockClickListener",
                     "没有配置, 添加块失败, 请检查配置,块id:25", "重复添加！已存在块Id:24", "添加块失败, 请先添加页面:5" })
            Assert.True(Logged.Any(l => l.Text.Contains(message, StringComparison.Ordinal)), message);
        Assert.False(Page(0).IsHadBlock(20));
        Assert.False(Page(0).IsHadBlock(21));
        Assert.False(Page(0).IsHadBlock(22));
        // A missing click listener is logged but doesn't stop the panel, unlike the faults of 20,
        // 21 and 22.
        Assert.True(Page(0).IsHadBlock(23));
        Assert.True(Page(0).IsHadBlock(24));
        Assert.Null(View.GetBlock(20));
        Assert.Contains(Logged, l => l.Text.Contains("获取块失败, 请先添加块:20", StringComparison.Ordinal));
    }

    [Fact]
    public void A_panel_starts_hidden_under_its_own_root_and_bottom_keeps_it_above_the_background()
    {
        Build();
        Open(0, false, 0, 0);
        Play(0.15);
        Configure("[30] = { Id = 30, ResId = 6011, BlockType = 1 }, [31] = { Id = 31, ResId = 6011, BlockType = 1 }");
        Env.DoString("view:AddBlockToPage(30, 0); view:AddBlockToPage(31, 0)");
        var page = Page(0).m_PageGo!.Transform;
        var a = View.GetBlock(30)!;
        var b = View.GetBlock(31)!;
        Assert.False(a.m_BlockObj!.ActiveSelf);
        Assert.Equal("BlockRoot_30", a.m_BlockRootObj!.Name);
        Assert.Same(page, a.m_BlockRootObj.Transform.Parent);
        Assert.Equal(31, Page(0).m_LastestBlockId);
        b.ChangeHierarchy(BlockHierarchy.Bottom);
        // Bottom means index 1 and not 0, because index 0 belongs to the page's Bg and a panel
        // there would be drawn behind it.
        Assert.Equal(1, b.m_BlockRootObj!.Transform.GetSiblingIndex());
        Assert.Equal("Bg", page.GetChild(0).Name);
        b.ChangeHierarchy(BlockHierarchy.Top);
        Assert.Equal(page.ChildCount - 1, b.m_BlockRootObj.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_fade_leaves_an_image_with_its_own_fade_animation_alone()
    {
        Build();
        Open(0, false, 0, 0);
        Play(0.15);
        Configure("[40] = { Id = 40, ResId = 6015, BlockType = 1 }");
        Env.DoString("view:AddBlockToPage(40, 0)");
        var block = View.GetBlock(40)!;
        var glow = block.m_BlockObj!.Transform.Find("Glow")!.SceneObject.GetComponent<Image>()!;
        var own = block.m_BlockObj.Transform.Find("Face")!.SceneObject.GetComponent<Image>()!;
        // The 0.7 is a marker: Glow must keep it from start to end, while Face goes from 1 to 0.2.
        // Despite its name, the variable own holds Face, the image that the panel's fade drives.
        glow.Color = glow.Color.WithAlpha(0.7f);
        block.TweenFade(1f, 0.2f, 0.5f, true);
        Assert.Equal(1f, own.Color.A, 3);
        Assert.Equal(0.7f, glow.Color.A, 3);
        Play(0.6);
        Assert.Equal(0.2f, own.Color.A, 2);
        Assert.Equal(0.7f, glow.Color.A, 3);
    }

    [Fact]
    public void Tweens_on_a_page_that_does_not_animate_jump_to_their_end()
    {
        Build();
        Open(2, true, 0, 1);
        var block = View.GetBlock(1)!;
        // GetDuration turns 2 into 0 on this page, so the tweens below write their end values
        // within the call and no Play is needed before the checks.
        Assert.Equal(0f, block.GetDuration(2f));
        block.TweenRotate(Vector3.Zero, new Vector3(0, 0, 30), 1f, true, false);
        block.TweenSize(Vector2.Zero, new Vector2(50, 60), 1f, true);
        block.TweenShake(1f, 20f);
        Assert.Equal(30f, block.m_BlockObj!.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector2(50, 60), block.m_BlockRcTrans!.SizeDelta);
        // A shake has no end value of its own, so the panel must be at its resting position
        // afterwards.
        Assert.Equal(new Vector3(10, 20, 0), block.m_BlockObj.Transform.LocalPosition);
    }

    [Fact]
    public void A_tween_clip_for_a_panel_not_made_yet_only_logs()
    {
        // The added clip runs from 0.15 to 0.2 and wants panel 2 before the timeline has made it.
        // Playback must carry on after the log line, and by 0.7 the panel is there and visible.
        Write("res/Art/Comic/book.timeline", BookTimeline("""{ "start": 0.15, "duration": 0.05, "type": "TweenBlockAsset", "fields": { "m_BlockId": 2, "m_SetPos": true, "m_PosDuration": 1 } },"""));
        BuildOk();
        StartManager();
        Build();
        Open(0, false, 0, 0);
        Play(0.2);
        Assert.Contains(Logged, l => l.Text.Contains("获取块失败, 请先添加块:2", StringComparison.Ordinal));
        Play(0.5);
        Assert.True(BlockObj(2)!.ActiveSelf);
    }

    [Fact]
    public void A_clickable_panel_reports_its_clicks_with_its_position()
    {
        Build();
        Open(4, true, 2, 2);
        Play(0.5);
        var block = (CartoonBlockClickAble)View.GetBlock(5)!;
        Assert.True(block.m_IsReadEnd);
        var btn = block.m_BlockObj!.Transform.Find("Btn")!;
        Assert.Equal(1f, btn.LocalScale.X);
        // The click enters at the listener on the panel object and has to reach the callback once,
        // with panel id 5.
        block.m_BlockObj.GetComponent<CartoonBlockClickListener>()!.OnClickBtn();
        Assert.Equal(1, Calls("click"));
        Assert.Equal(5, Arg("click"));
    }

    [Fact]
    public void A_template_tweens_sound_plays_through_the_reader()
    {
        Build();
        Open(0, false, 0, 0);
        Play(0.15);
        TakeSounds();
        var obj = SceneObject.Create<RectTransform>("Hooked");
        // The object stays inactive while it is put together, so the hook wakes with its sound
        // list already filled when SetActive(true) runs.
        obj.SetActive(false);
        var tween = obj.AddComponent<TweenAnimation>();
        tween.autoPlay = false;
        var hook = obj.AddComponent<CartoonBlockAudioPlay>();
        hook.m_TweenSoundArray.Add(new TweenSoundInfo { m_Tween = tween, m_AudioId = 5 });
        // An entry without a tween must be passed over without stopping the one before it from
        // working.
        hook.m_TweenSoundArray.Add(new TweenSoundInfo { m_Tween = null, m_AudioId = 6 });
        obj.SetActive(true);
        tween.Play();
        Frame();
        Assert.Equal("+5", TakeSounds());
        // Id 0 leaves no trace in the sound record. Destroying the reader then stops sound 5 and
        // also a sound 3 that the hook did not start. After that the hook finds no view, logs it
        // and plays nothing.
        hook.PlaySound(0);
        EngineObject.DestroyImmediate(Reader);
        Assert.Equal("-3 -5", TakeSounds());
        hook.PlaySound(5);
        Assert.Contains(Logged, l => l.Text == "null CartoonBookView");
        Assert.Equal(string.Empty, TakeSounds());
    }

    [Fact]
    public void The_click_listener_without_a_button_logs_and_without_a_callback_does_nothing()
    {
        var obj = SceneObject.Create<RectTransform>("Panel");
        var listener = obj.AddComponent<CartoonBlockClickListener>();
        Frame();
        Assert.Contains(Logged, l => l.Text == "请策划检查漫画块预设体:Panel,无法找到交互按钮");
        // With no callback set the click must return quietly. The same call counts once a callback
        // has been added.
        listener.OnClickBtn();
        var clicks = 0;
        listener.AddClickListener(() => clicks++);
        listener.OnClickBtn();
        Assert.Equal(1, clicks);
    }
}
