/*
 * Works the camera target panel with a simulated mouse and checks what it draws and what it
 * changes on the rig. The constructor builds a rig with round numbers and registers a GUI client
 * that updates the panel's bars and then draws them in each frame. RectOf finds a bar by name, and
 * Drag turns a gesture into one frame per pointer position. Saved panel coordinates are cleared
 * first, because they would move the starting point.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The camera target panel on a stand-in rig, worked by the pointer through the immediate-mode GUI.</summary>
public sealed class CameraTargetPanelTests : FrameworkTestBase
{
    /// <summary>
    /// Hands out the same item object on every call, so a change made by the panel can be read back
    /// from Item.
    /// </summary>
    private sealed class Rig : BaseCustomCamera
    {
        public CacheDataManager.FightCameraData Data = new() { m_ClampHeightMin = 1f, m_ClampHeightMax = 30f };
        public CacheDataManager.FollowCameraItem Item = new() { m_Height = 3f, m_FocusHeight = 2f, m_Distance = 8f };

        public override void GetFightData(out CacheDataManager.FightCameraData? data, out CacheDataManager.FightCameraItemBase? dataItem)
        {
            data = Data;
            dataItem = Item;
        }
    }

    /// <summary>
    /// The update comes before OnGUI because drawing and pointer handling use the bars it prepares.
    /// The rig is fetched through a delegate at each call.
    /// </summary>
    private sealed class Panel(CameraTargetViewDrawer view, Func<BaseCustomCamera?> rig) : IGuiClient
    {
        public void OnGui()
        {
            view.UpdateRectDrawer(rig());
            view.OnGUI(rig());
        }
    }

    private readonly Rig _rig;
    private readonly CameraTargetViewDrawer _view = new();

    public CameraTargetPanelTests()
    {
        // Without stored coordinates the panel opens at DefaultAnchor, from which the expected
        // rectangles are counted.
        Preferences.DeleteKey(CameraTargetViewDrawer.PrefX);
        Preferences.DeleteKey(CameraTargetViewDrawer.PrefY);
        InputFeed.SetMouseButton(0, false);
        _rig = new SceneObject("rig").AddComponent<Rig>();
        _rig.m_FileName = "follow_a";
        _rig.m_RootTrans = new SceneObject("root").Transform;
        _rig.m_RootTrans.Position = new Vector3(0f, 0f, -5f);
        _rig.m_FollowTrans = new SceneObject("follow").Transform;
        Gui.Register(new Panel(_view, () => _rig));
        // The first frame builds the bar list that RectOf reads.
        Frame();
    }

    /// <summary>
    /// Fails on a missing or doubled name. Read it again after a change, since a bar moves with its
    /// value.
    /// </summary>
    private Rect RectOf(string name) => _view.m_RectDrawerList!.Single(d => d.Name == name).m_Rect;

    private void Pointer(Vector2 gui, bool down)
    {
        // GUI y runs down from the top and input y up from the bottom: on a screen 720 high, GUI y
        // 100 becomes 620.
        InputFeed.SetMouse(new Vector2(gui.X, Screen.Height - gui.Y));
        InputFeed.SetMouseButton(0, down);
        Frame();
    }

    /// <summary>
    /// The frame with the button up puts the pointer over the target first, so the next one is seen
    /// as a fresh press. The last step already reaches the end point, so the release adds no
    /// movement.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by, int steps)
    {
        Pointer(from, false);
        Pointer(from, true);
        for (var i = 1; i <= steps; i++) Pointer(from + by * (i / (float)steps), true);
        Pointer(from + by, false);
    }

    /// <summary>
    /// The scale is 30 pixels a unit: height 3 gives 90, focus height 2 gives 60 and distance 8
    /// gives 240. The root lies 5 units away, hence 150. The line therefore spans 150 across and 90
    /// - 60 = 30 up, about 11.3 degrees.
    /// </summary>
    [Fact]
    public void The_bars_are_the_rig_values_in_pixels_from_the_anchor()
    {
        var c = CameraTargetViewDrawer.DefaultAnchor;
        Assert.Equal(c, _view.m_Coordinates);
        Assert.Equal(new Rect(c.X, c.Y - 90f, 16f, 90f), RectOf("Camera"));
        Assert.Equal(new Rect(c.X, c.Y - 106f, 166f, 106f), RectOf("Panel"));
        Assert.Equal(new Rect(c.X + 240f, c.Y - 60f, 16f, 60f), RectOf("Focus"));
        Assert.Equal(new Rect(c.X + 16f, c.Y - 16f, 224f, 16f), RectOf("Distance"));
        var line = _view.m_RectDrawerList!.Single(d => d.Name == "AngleViewLine");
        Assert.Equal(MathF.Atan2(30f, 150f) * 180f / MathF.PI, line.Angle, 3);
        Assert.Equal(MathF.Sqrt(150f * 150f + 30f * 30f), line.m_Rect.Width, 3);
        Assert.Equal(9, _view.m_RectDrawerList!.Count);
        Assert.Contains(Gui.Commands, c2 => c2.Text == "视距焦点参考图");
        Assert.Contains(Gui.Commands, c2 => c2.Kind == GuiCommandKind.Rect && c2.Angle != 0f);
    }

    /// <summary>
    /// A full screen height is worth 40 units, so half of it takes 3 to 23. With a maximum of 10
    /// the same drag stops at 10.
    /// </summary>
    [Theory]
    [InlineData(30f, 23f)]
    [InlineData(10f, 10f)]
    public void Half_a_screen_up_on_the_camera_bar_raises_the_height_by_twenty_within_the_range(float max, float expected)
    {
        _rig.Data.m_ClampHeightMax = max;
        var bar = RectOf("Camera");
        Drag(bar.Center, new Vector2(0f, -Screen.Height / 2f), 10);
        Assert.Equal(expected, _rig.Item.m_Height, 3);
        Assert.True(_view.IsChange);
    }

    /// <summary>
    /// Dragging left by a whole screen width would take the distance far below zero, so it stops
    /// there. A quarter of the height is 10 units and lifts the focus from 2 to 12.
    /// </summary>
    [Fact]
    public void The_distance_never_goes_below_zero_and_the_focus_follows_the_pointer()
    {
        Drag(RectOf("Distance").Center, new Vector2(-Screen.Width, 0f), 8);
        Assert.Equal(0f, _rig.Item.m_Distance);
        // Bars are updated before the pointer is handled, so another frame lets them take in the
        // new distance before Focus is looked up.
        Frame();
        Drag(RectOf("Focus").Center, new Vector2(0f, -Screen.Height / 4f), 4);
        Assert.Equal(12f, _rig.Item.m_FocusHeight, 3);
    }

    /// <summary>
    /// The list object is tied to m_FileName, so identity shows whether it was rebuilt, even where
    /// the values are equal.
    /// </summary>
    [Fact]
    public void The_same_rig_file_keeps_the_bars_and_another_rebuilds_them()
    {
        var list = _view.m_RectDrawerList;
        Frame();
        Assert.Same(list, _view.m_RectDrawerList);
        _rig.m_FileName = "follow_b";
        Frame();
        Assert.NotSame(list, _view.m_RectDrawerList);
    }

    [Fact]
    public void The_panel_is_dragged_and_its_place_is_kept_on_release_for_the_next_panel()
    {
        var start = _view.m_Coordinates;
        var panel = RectOf("Panel");
        // This point lies right of the camera bar and above the distance bar, so the drag takes
        // hold of the panel itself.
        Drag(new Vector2(panel.X + 60f, panel.Y + 8f), new Vector2(-100f, 50f), 5);
        Assert.Equal(start + new Vector2(-100f, 50f), _view.m_Coordinates);
        Assert.Equal(start.X - 100f, Preferences.GetFloat(CameraTargetViewDrawer.PrefX));
        // A new drawer has no state of its own, so the moved place can only come from the
        // preferences.
        var next = new CameraTargetViewDrawer();
        next.UpdateRectDrawer(_rig);
        Assert.Equal(start + new Vector2(-100f, 50f), next.m_Coordinates);
    }

    /// <summary>
    /// Up to the minimum distance the angle is 30 and from the maximum on it is 10; at 10, halfway
    /// between 5 and 15, it is 20. Equal distances leave no span to divide by, and the larger angle
    /// is expected on either side.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 0f, 30f)]
    [InlineData(10f, 10f, 100f, 30f)]
    [InlineData(5f, 15f, 10f, 20f)]
    [InlineData(5f, 15f, 1f, 30f)]
    public void The_bevel_angle_narrows_between_the_distances(float minD, float maxD, float d, float expected)
    {
        var item = new CacheDataManager.AdjustAngleCameraItem
        {
            m_LockMinBevelDist = minD, m_LockMaxBevelDist = maxD, m_LockMinBevelAngle = 10f, m_LockMaxBevelAngle = 30f,
        };
        Assert.Equal(expected, CameraTargetDrawer.BevelAngle(item, d), 3);
    }
}
