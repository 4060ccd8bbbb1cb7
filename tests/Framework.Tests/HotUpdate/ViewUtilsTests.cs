/*
 * Checks the launcher's sizing rules by calling ViewUtils from Lua and reading the resulting sizes
 * in C#. Node creates a sized node and publishes its SceneObject as a Lua global under the same
 * name; where a call takes the RectTransform itself, the test sets a second global for it. The
 * screen resolution is global state that feeds the aspect bands, so tests that depend on it set it
 * before the call.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Tests.Host;

namespace Framework.Tests.HotUpdate;

/// <summary>The launcher's view fitting, called from Lua the way the panels call it.</summary>
public sealed class ViewUtilsTests : HostTestBase
{
    public override void Dispose()
    {
        // The resolution outlives the test, so it is set back to 1280 × 720 for those that follow.
        Screen.SetResolution(1280, 720, false);
        base.Dispose();
    }

    private RectTransform Node(string name, float width, float height)
    {
        // The RectTransform is handed to the constructor so that the node's Transform is one and
        // the cast holds.
        var rt = (RectTransform)new SceneObject(name, new RectTransform()).Transform;
        rt.SizeDelta = new Vector2(width, height);
        Env.Global.Set(name, rt.SceneObject);
        return rt;
    }

    [Fact]
    public void The_constants_reach_the_scripts()
    {
        var values = Env.DoString("""
            local V = CS.GameFramework.ViewUtils
            return V.SCREEN_WIDTH, V.SCREEN_MAXWIDTH, V.SCREEN_FITVAL, V.SCREEN_CENTER.X, V.SCREEN_CENTER.Y, V.ASPECT_RATIO, V.ASPECT_RATIO_SIX
            """);
        Assert.Equal([1280.0, 1980.0, -40.0, 640.0, 360.0], values.Take(5));
        // The ratios are compared to four decimals, 1.7778 and 2.2222, since they are not exact in
        // binary.
        Assert.Equal(1280.0 / 720, Convert.ToDouble(values[5]), 4);
        Assert.Equal(1600.0 / 720, Convert.ToDouble(values[6]), 4);
    }

    /// <summary>
    /// The lower edges at height 720 are 1600, 1520, 1440 and 1360, ratios of about 2.22, 2.11, 2
    /// and 1.89. Each edge belongs to its band: 1360 still gives -30, while 1359 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2520, 1080, -120)]
    [InlineData(1600, 720, -120)]  // the upper band's edge
    [InlineData(2340, 1080, -90)]
    [InlineData(1520, 720, -90)]
    [InlineData(2160, 1080, -60)]
    [InlineData(1440, 720, -60)]
    [InlineData(2100, 1080, -30)]
    [InlineData(1360, 720, -30)]
    [InlineData(1359, 720, 0)]
    [InlineData(1920, 1080, 0)]
    [InlineData(1024, 768, 0)]
    public void The_aspect_bands_of_the_screen(int width, int height, float expected)
    {
        Screen.SetResolution(width, height, false);
        Assert.Equal((double)expected, Env.DoString("return CS.GameFramework.ViewUtils.ScreenFitAddFunc()")[0]);
    }

    /// <summary>
    /// The width correction is the excess over 2.75:1: at height 720 the widest is 1980, and 1980 -
    /// 2200 is -220. The height correction in the last row is a flat -40, not the distance to a 4:3
    /// height, which would be 675.
    /// </summary>
    [Theory]
    [InlineData(2200, 720, -220, 0)]   // wider than 2.75:1
    [InlineData(1980, 720, 0, 0)]      // 2.75:1 exactly
    [InlineData(1920, 720, 0, 0)]
    [InlineData(960, 720, 0, 0)]       // 4:3 exactly
    [InlineData(900, 1000, 0, -40)]    // narrower than 4:3
    public void Width_and_height_corrections(float width, float height, float offWidth, float offHeight)
    {
        Assert.Equal([(double)offWidth, (double)offHeight],
            Env.DoString($"local V = CS.GameFramework.ViewUtils return V.GetOffNodeWidth({width}, {height}), V.GetOffNodeHeight({width}, {height})"));
    }

    /// <summary>
    /// The corrections replace the node's size instead of being added to it. In the first row the
    /// width becomes -220 for the ratio, -40 fixed and -120 for the screen band, -380 in all.
    /// </summary>
    [Theory]
    [InlineData(2520, 1080, 2200.7f, 720.9f, -220 - 40 - 120, 0)]  // rounded down to 2200 × 720 first
    [InlineData(1920, 1080, 1600, 720, -40, 0)]
    [InlineData(1024, 768, 900, 1000.5f, -40, -40)]
    public void A_content_node_gets_its_corrections_the_fixed_one_and_the_band(
        int screenWidth, int screenHeight, float width, float height, float sizeX, float sizeY)
    {
        Screen.SetResolution(screenWidth, screenHeight, false);
        var rt = Node("content", width, height);
        Env.DoString("CS.GameFramework.ViewUtils.SetOffset(content)");
        Assert.Equal(new Vector2(sizeX, sizeY), rt.SizeDelta);
    }

    /// <summary>
    /// A 1500 wide panel exceeds 1280 by 220; the band takes 120 off, so the bar grows by 100. With
    /// a tab the band is left out and it grows by the full 220. At 1280 after rounding nothing
    /// applies, not even the band.
    /// </summary>
    [Theory]
    [InlineData(1500, false, 1500 - 1280 - 120)]
    [InlineData(1500, true, 1500 - 1280)]
    [InlineData(2200, false, -220 + 2200 - 1280 - 120)]  // beyond 2.75:1 the width correction applies too
    [InlineData(1280.9f, false, 0)]                       // not wider than 1280 once rounded down
    public void A_bar_widens_on_wide_screens_by_the_panels_rectangle(float panelWidth, bool isHaveTab, float grows)
    {
        // The screen stays in the -120 band for every row, so only the panel width and the tab
        // flag vary.
        Screen.SetResolution(2520, 1080, false);
        Node("panel", panelWidth, 720);
        var bar = Node("bar", 100, 30);
        Env.Global.Set("barRt", bar);
        Env.DoString($"CS.GameFramework.ViewUtils.SetControlsAddSize(panel.Transform.Rect, barRt, {(isHaveTab ? "true" : "false")})");
        Assert.Equal(new Vector2(100 + grows, 30), bar.SizeDelta);
    }

    [Fact]
    public void A_rectangle_made_by_a_script_serves_too()
    {
        // This screen's band is 0, so the bar grows by the plain excess, 1400 - 1280 = 120.
        Screen.SetResolution(1920, 1080, false);
        var bar = Node("bar", 100, 30);
        Env.Global.Set("barRt", bar);
        Env.DoString("CS.GameFramework.ViewUtils.SetControlsAddSize(CS.Engine.Rect(0, 0, 1400, 720), barRt, false)");
        Assert.Equal(new Vector2(100 + 1400 - 1280, 30), bar.SizeDelta);
    }

    /// <summary>
    /// The picture's width is 20/9 of its height: 720 gives 1600 and 1440 gives 3200. For the 1280
    /// × 960 node the height is 720, which is 1280 × 9/16, so the picture comes out wider than the
    /// node itself.
    /// </summary>
    [Theory]
    [InlineData(1600, 720, 1600, 720)]   // wide: fills the height
    [InlineData(1280, 960, 1600, 720)]   // narrow: fills the width
    [InlineData(2560, 1440, 3200, 1440)]
    [InlineData(100, 0, 0, 0)]           // an empty node gives an empty picture
    public void The_video_picture_keeps_its_shape(float width, float height, float pvWidth, float pvHeight)
    {
        Node("screen", width, height);
        var picture = Node("picture", 1, 1);
        Env.Global.Set("pictureRt", picture);
        Env.DoString("CS.GameFramework.ViewUtils.SetPvImgSize(screen, pictureRt)");
        Assert.Equal(new Vector2(pvWidth, pvHeight), picture.SizeDelta);
    }

    [Fact]
    public void Missing_or_destroyed_nodes_leave_everything_as_it_was_with_a_warning()
    {
        var node = Node("node", 1500, 720);
        var gone = Node("gone", 1, 1);
        // Destroyed at once, while the Lua global `gone` still refers to it, so the script passes
        // a dead object and not nil.
        EngineObject.DestroyImmediate(gone.SceneObject);
        Env.Global.Set("plain", new SceneObject("plain"));
        Env.Global.Set("nodeRt", node);
        // Each of the six calls lacks one usable node and must give one warning. `plain` exists
        // but was created without a RectTransform. `nodeRt` is a valid target, so its unchanged
        // size shows that a missing source stops the call before anything is written.
        Env.DoString("""
            local V = CS.GameFramework.ViewUtils
            V.SetOffset(nil) V.SetOffset(gone) V.SetOffset(plain)
            V.SetControlsAddSize(node.Transform.Rect, nil, false)
            V.SetPvImgSize(nil, nodeRt) V.SetPvImgSize(node, nil)
            """);
        Assert.Equal(new Vector2(1500, 720), node.SizeDelta);
        Assert.Equal(6, Lines(LogLevel.Warning).Count(l => l.StartsWith("ViewUtils.", StringComparison.Ordinal)));
        Assert.Empty(Lines(LogLevel.Error));
    }
}
