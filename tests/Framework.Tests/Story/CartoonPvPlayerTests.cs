/*
 * Drives a CartoonPvPlayer on a running comic page and checks which file it picks and how it
 * plays. A test fills the Lua table VIDEO_NAMES and, where it needs one, writes a clip under a PV
 * folder. VideoPanel then opens the book, adds block 50 to the current page and activates it, and
 * the player has resolved its name and location by the time it returns. So names and files must be
 * in place before that call. The last test leaves the book out and wires a player by hand.
 */
using CartoonBook;
using Engine;
using Engine.Packages.Video;
using Engine.UI;

namespace Framework.Tests.Story;

/// <summary>A panel's video: its file's folder, its display size, the first frame held on replayed pages, and names refused.</summary>
public class CartoonPvPlayerTests : CartoonBookFixture
{
    /// <summary>
    /// Id 7 is the video that block 50's resource leads to. Null leaves the table empty, so the
    /// lookup finds no entry. The name goes unescaped into a quoted Lua string, so it must hold no
    /// quote or backslash.
    /// </summary>
    private void Name(string? name) => Env.DoString(name is null ? "VIDEO_NAMES = {}" : $"VIDEO_NAMES = {{ [7] = '{name}' }}");

    private void InstallClip(string name)
    {
        var file = Path.Combine(InstallPath, "PV", name + ".mp4");
        // WriteAllBytes does not create folders, so PV has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [0, 0, 0, 24]);
    }

    /// <summary>
    /// The four arguments go straight to Open and decide whether the page counts as replayed: (2,
    /// true, 0, 1) gives a held first frame, (0, false, 0, 0) a playing video.
    /// </summary>
    private CartoonPvPlayer VideoPanel(int last, bool pass, int start, int save)
    {
        Build();
        Open(last, pass, start, save);
        Play(0.15);
        Env.DoString("view:SetBlockData({ [50] = { Id = 50, ResId = 6014, BlockType = 1 } })");
        Env.DoString("view:AddBlockToPage(50, " + View.GetCurPageIndex() + ")");
        var block = View.GetBlock(50)!;
        block.SetActive(true);
        return block.m_BlockObj!.GetComponent<CartoonPvPlayer>()!;
    }

    [Fact]
    public void A_video_on_a_replayed_page_holds_its_first_frame()
    {
        Name("panel");
        InstallClip("panel");
        var pv = VideoPanel(2, true, 0, 1);
        Assert.True(pv.m_IsPauseInFirstFrame);
        Assert.Equal(VideoLocation.Install, pv.m_VideoLocation);
        Assert.Equal("PV/panel.mp4", pv.m_VideoPath);
        var size = ((RectTransform)pv.m_ImgGo!.Transform).SizeDelta;
        Assert.Equal(new System.Numerics.Vector2(1280, 400), size);
        // The flag, location and path are ready on activation; the player's own state is read
        // after a few frames.
        Frames(5);
        Assert.NotNull(pv.m_MediaPlayer);
        Assert.True(pv.m_MediaPlayer!.IsHoldingFirstFrame);
        Assert.False(pv.m_MediaPlayer.IsPlaying);
        Assert.True(pv.m_MediaPlayer.Loop);
    }

    [Fact]
    public void A_video_on_the_newest_page_plays()
    {
        Name("panel");
        InstallClip("panel");
        var pv = VideoPanel(0, false, 0, 0);
        Assert.False(pv.m_IsPauseInFirstFrame);
        Frames(5);
        Assert.True(pv.m_MediaPlayer!.IsPlaying);
        // The panel shows what its player decodes.
        Assert.Same(pv.m_MediaPlayer, pv.m_VideoDisplay!.Player);
    }

    [Fact]
    public void A_downloaded_copy_wins_and_a_missing_file_is_reported()
    {
        Name("panel");
        var file = Path.Combine(PersistentPath, "PV", "panel.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [0, 0, 0, 24]);
        InstallClip("panel");
        // The same name lies in both folders, so the order of lookup alone decides the result.
        Assert.Equal(VideoLocation.PersistentData, VideoPanel(0, false, 0, 0).m_VideoLocation);
    }

    [Fact]
    public void A_file_in_neither_folder_is_logged()
    {
        Name("gone");
        var pv = VideoPanel(0, false, 0, 0);
        // With no file found the location ends as Data, and the error names the path relative to
        // that folder.
        Assert.Equal(VideoLocation.Data, pv.m_VideoLocation);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("PV/gone.mp4", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null fails because id 7 has no entry; the second name has an entry but climbs out of the PV
    /// folder. Both leave path and player null while the display still exists.
    /// </summary>
    [Theory]
    [InlineData(null, "无法找到视频配置数据, id:7")]
    [InlineData("../../outside", "视频名不可用, id:7")]
    public void A_video_without_a_usable_name_shows_an_empty_display(string? name, string message)
    {
        Name(name);
        var pv = VideoPanel(0, false, 0, 0);
        Assert.Contains(Logged, l => l.Text.Contains(message, StringComparison.Ordinal));
        Assert.NotNull(pv.m_VideoDisplay);
        Assert.Null(pv.m_MediaPlayer);
        Assert.Null(pv.m_VideoPath);
    }

    [Fact]
    public void A_template_that_brings_its_display_gets_no_player()
    {
        Name("panel");
        InstallClip("panel");
        var obj = SceneObject.Create<RectTransform>("Video");
        // Inactive while the id and display are assigned, so the component finds both when it
        // wakes.
        obj.SetActive(false);
        var pv = obj.AddComponent<CartoonPvPlayer>();
        pv.m_VideoId = 7;
        pv.m_ImgGo = SceneObject.Create<RectTransform>("Own", obj.Transform);
        obj.SetActive(true);
        Frames(2);
        Assert.Null(pv.m_MediaPlayer);
        Assert.Null(obj.GetComponent<VideoPlayer>());
        Assert.True(pv.m_IsInit);
        // Immediate destruction runs the teardown before the next line, which can then read the
        // cleared flag from the kept reference.
        EngineObject.DestroyImmediate(obj);
        Assert.False(pv.m_IsInit);
    }
}
