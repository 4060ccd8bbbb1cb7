/*
 * Checks the crowd that PlayerManager makes from one of two templates, and the way a single
 * PlayerController walks between fixed way points. The constructor makes both templates inactive,
 * and Manager hands them to a new manager and runs one frame, in which the first ten players
 * appear. Button tests go through Click and Pointer, which feed the mouse state and run a frame
 * for each step, so the manager sees input as it would in play. The input feed is static and is
 * reset both before and after each test.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The walking crowd of the test scenes: its template choice by the scripts' bone-chain switch, its buttons and walkers.</summary>
public sealed class PlayerCrowdTests : HostTestBase
{
    private readonly SceneObject _chain;
    private readonly SceneObject _plain;

    public PlayerCrowdTests()
    {
        InputFeed.Reset();
        _chain = new SceneObject("chain player");
        _plain = new SceneObject("plain player");
        // The templates are inactive so that an active player proves the manager switched its copy
        // on.
        _chain.SetActive(false);
        _plain.SetActive(false);
    }

    public override void Dispose()
    {
        InputFeed.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The fields are set before the frame runs, because the manager picks its template and makes
    /// the crowd in that frame. Without a camera argument the manager has none to turn.
    /// </summary>
    private PlayerManager Manager(Camera? camera = null)
    {
        var manager = new SceneObject("manager").AddComponent<PlayerManager>();
        manager.m_Player = _chain;
        manager.m_Player1 = _plain;
        manager.m_Camera = camera;
        Frame();
        return manager;
    }

    private void Pointer(Vector2 gui, bool down)
    {
        // GUI positions count down from the top and mouse positions up from the bottom: on a
        // screen 600 high, GUI y 175 becomes mouse y 425.
        InputFeed.SetMouse(new Vector2(gui.X, Screen.Height - gui.Y));
        InputFeed.SetMouseButton(0, down);
        Frame();
    }

    /// <summary>
    /// Turns an angle of 0 to 360 into a signed one, so that 310 reads as -50.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private void Click(Vector2 gui)
    {
        // The pointer first arrives with the button up, so the next frame is a fresh press on the
        // target and the last one its release.
        Pointer(gui, false);
        Pointer(gui, true);
        Pointer(gui, false);
    }

    /// <summary>
    /// The number 1 and the string '1' both switch bone chains on; 0 and nil mean off, and so does
    /// a null answer, for which no module is loaded at all.
    /// </summary>
    [Theory]
    [InlineData("return 1", true)]
    [InlineData("return 0", false)]
    [InlineData("return '1'", true)]
    [InlineData("return nil", false)]
    [InlineData(null, false)]
    public void Ten_players_are_made_from_the_template_the_bone_chain_switch_picks(string? answer, bool chain)
    {
        if (answer is not null)
        {
            Write(InstallLua, "utils/callLuaUtils", "local M = {} function M.IsBoneChainOn() " + answer + " end return M");
            Env.DoString("require 'utils/callLuaUtils'");
        }
        var manager = Manager();
        var text = chain ? PlayerManager.BoneChainOn : PlayerManager.BoneChainOff;
        Assert.Equal(text, manager.Text);
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains(text));
        Assert.Equal(PlayerManager.Count, manager.Players.Count);
        var template = chain ? _chain : _plain;
        Assert.All(manager.Players, p =>
        {
            Assert.Equal(template.Name, p.SceneObject.Name);
            Assert.True(p.SceneObject.ActiveSelf);
        });
        // Ten entries could still share one object, so the objects are counted without repeats.
        Assert.Equal(PlayerManager.Count, manager.Players.Select(p => p.SceneObject).Distinct().Count());
    }

    [Fact]
    public void Each_create_call_adds_ten_and_a_missing_template_adds_none()
    {
        var manager = Manager();
        manager.CreatePlayer();
        Assert.Equal(2 * PlayerManager.Count, manager.Players.Count);
        // No switch module is loaded, so the manager's own ten are plain and only the ten from
        // CreatePlayer carry the chain name.
        Assert.Equal(PlayerManager.Count, manager.Players.Count(p => p.SceneObject.Name == _chain.Name));
        manager.m_Player1 = null;
        manager.CreatePlayer1();
        Assert.Equal(2 * PlayerManager.Count, manager.Players.Count);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("no player template"));
    }

    [Fact]
    public void Buttons_turn_the_camera_and_drive_the_crowd_and_the_label_shows_the_choice()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var manager = Manager(camera);

        // The buttons lie 100 apart: 75 restores the camera, 175 turns it away, 275 plays the
        // action, 375 moves and 475 stops the crowd.
        Click(new Vector2(80f, 175f));
        Assert.Equal(-50f, Signed(camera.Transform.LocalEulerAngles.X), 2);
        Click(new Vector2(80f, 75f));
        Assert.Equal(7.266f, camera.Transform.LocalEulerAngles.X, 2);
        // Stopping comes before moving, so that the second click has a state to change.
        Click(new Vector2(80f, 475f));
        Assert.All(manager.Players, p => Assert.False(p.m_IsMove));
        Click(new Vector2(80f, 375f));
        Assert.All(manager.Players, p => Assert.True(p.m_IsMove));
        // The action button plays "Run": these templates have no animator, which is logged, not thrown.
        Click(new Vector2(80f, 275f));
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("has no animator"));

        var label = Assert.Single(Gui.Commands, c => c.Kind == GuiCommandKind.Text && c.Text == PlayerManager.BoneChainOff);
        Assert.Equal(Screen.Width / 2f, label.Rect.X, 1);
        foreach (var name in new[] { "相机复原", "相机移开", "播动作", "移动", "不移动" })
            Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.Text && c.Text == name);
    }

    [Fact]
    public void A_walker_heads_for_a_way_point_at_ten_units_a_second_and_stops_on_no_move()
    {
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(0f, 0f, -20f);
        var player = walker.AddComponent<PlayerController>();
        Frame(0.001);
        Assert.Contains(walker.Transform.Position, PlayerController.WayPoints);
        // A target under 2 units away could be reached during the measured step. Each frame here
        // covers at most 0.01 units, so the loop waits for a far target almost without moving.
        for (var i = 0; i < 50 && Vector3.Distance(player.Target, walker.Transform.Position) < 2f; i++) Frame(0.001);
        Assert.Contains(player.Target, PlayerController.WayPoints);
        var before = walker.Transform.Position;
        var target = player.Target;
        Frame(0.1);
        // Ten units a second for 0.1 s is one unit.
        Assert.Equal(1f, Vector3.Distance(before, walker.Transform.Position), 3);
        var heading = Vector3.Normalize(target - before);
        // The dot product of two unit vectors is 1 only when they point the same way.
        Assert.Equal(1f, Vector3.Dot(heading, Vector3.Normalize(walker.Transform.Position - before)), 3);
        Assert.Equal(1f, Vector3.Dot(heading, walker.Transform.Forward), 2);

        player.NoMove();
        var stopped = walker.Transform.Position;
        Frame(0.1);
        Assert.Equal(stopped, walker.Transform.Position);

        // Arrived within a unit, it takes another way point; it never leaves the four.
        player.Move();
        var seen = new HashSet<Vector3>();
        // 400 frames of 0.1 s are 40 s of walking, up to 400 units, which leaves time for several
        // arrivals.
        for (var i = 0; i < 400; i++)
        {
            Frame(0.1);
            seen.Add(player.Target);
            Assert.Contains(player.Target, PlayerController.WayPoints);
        }
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void A_template_animator_without_run_is_warned_about_and_the_walk_goes_on()
    {
        var walker = new SceneObject("walker");
        walker.AddComponent<Animator>();
        var player = walker.AddComponent<PlayerController>();
        Frame(0.05);
        // The animator has no "Run" to play, so the call must end in a warning and leave the
        // walking state alone.
        player.PlayAction();
        Assert.NotEmpty(Lines(LogLevel.Warning));
        var before = walker.Transform.Position;
        for (var i = 0; i < 10; i++) Frame(0.1);
        Assert.NotEqual(before, walker.Transform.Position);
    }
}
