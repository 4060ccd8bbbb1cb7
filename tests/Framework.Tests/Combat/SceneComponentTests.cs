/*
 * Checks three small scene components by driving them frame by frame and reading back what they
 * did to a Lua table, a rotation or a local position. The constructor holds back the script start
 * until a recording module is in place, because the audio component's calls end up in that
 * module's AUDIO table. The static input feed is reset before and after a test, so a gyro attitude
 * set by one doesn't reach the next.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Combat;

/// <summary>The ambient-sound announcement, the spinner and the tilt offset, over a script utility module that records what it is told.</summary>
public class SceneComponentTests : HostTestBase
{
    public SceneComponentTests() : base(start: false)
    {
        Write(InstallLua, "utils/callLuaUtils", """
            local M = {}
            AUDIO = {}
            function M.RegisterSceneAudio(audioId, obj) AUDIO[#AUDIO + 1] = "on " .. audioId .. " " .. obj.Name end
            function M.UnregisterSceneAudio(obj) AUDIO[#AUDIO + 1] = "off " .. obj.Name end
            return M
            """);
        Lua.Start();
        Env.DoString("require 'utils/callLuaUtils'");
        InputFeed.Reset();
    }

    public override void Dispose()
    {
        InputFeed.Reset();
        base.Dispose();
    }

    [Fact]
    public void An_ambient_sound_object_is_announced_each_time_it_is_enabled()
    {
        var obj = new SceneObject("waterfall");
        // Inactive while the component is added and given its id, so the first announcement comes
        // from SetActive(true) with 42 already set.
        obj.SetActive(false);
        obj.AddComponent<SceneAudioPlayComp>().audioId = 42;
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal("on 42 waterfall;off waterfall;on 42 waterfall", Env.DoString("return table.concat(AUDIO, ';')")[0]);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 90)]
    public void The_spinner_turns_10_degrees_a_second_about_world_up_at_any_frame_rate(double frame)
    {
        var obj = new SceneObject("spinner");
        obj.Transform.Rotation = MathEx.Euler(30f, 0f, 0f);
        obj.AddComponent<DaruDaduzorevIdovazi.Rotation>();
        Frame(frame); // it runs from its first frame on
        var start = obj.Transform.Rotation;
        var t0 = Time.FixedTime;
        // The 1e-9 absorbs rounding in the summed t, which could otherwise let in a 31st frame at
        // 1/30.
        for (var t = 0.0; t < 1.0 - 1e-9; t += frame) Frame(frame);
        // End times inverse start leaves the turn in world axes, so the initial 30° tilt about x
        // drops out and Y is the spin alone.
        var turned = MathEx.ToEuler(obj.Transform.Rotation * Quaternion.Inverse(start));
        // Turned on the physics steps taken, which are within one step of the second whatever the frame rate.
        Assert.Equal(10f * (Time.FixedTime - t0), turned.Y, 2);
        Assert.InRange(turned.Y, 10f - 10f * Time.FixedDeltaTime - 1e-3f, 10f + 10f * Time.FixedDeltaTime + 1e-3f);
        Assert.Equal(0f, turned.X, 2);
    }

    [Fact]
    public void The_spinner_turns_about_its_own_axis_when_asked()
    {
        var obj = new SceneObject("spinner");
        obj.Transform.Rotation = MathEx.Euler(0f, 90f, 0f);
        var spin = obj.AddComponent<DaruDaduzorevIdovazi.Rotation>();
        spin.space = RotationSpace.Self;
        spin.eulers = new Vector3(1f, 0f, 0f);
        spin.rotaSpeed = 90f;
        for (var i = 0; i < 30; i++) Frame(1.0 / 30);
        // Its own x axis points along world −z after the quarter turn about y.
        var forward = Vector3.Transform(Vector3.UnitZ, obj.Transform.Rotation);
        // After 90° about its own x, forward points down. A turn about world x would leave forward
        // at world +x and Y at 0.
        Assert.Equal(-1f, forward.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, -0.1f)]
    public void The_tilt_offset_holds_one_point_off_the_start_by_the_attitude(float ax, float ay)
    {
        // W is worked out to give a unit quaternion: for 0.2 and −0.1 it is √0.95, about 0.975.
        InputFeed.SetGyroAttitude(new Quaternion(ax, ay, 0f, MathF.Sqrt(1f - ax * ax - ay * ay)));
        var obj = new SceneObject("card");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var restore = obj.AddComponent<ReStore>();
        Frame();
        var first = obj.Transform.LocalPosition;
        for (var i = 0; i < 10; i++) Frame();
        // Ten more frames must not add the offset again, so it is taken from the start position
        // and not from the current one.
        Assert.Equal(first, obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f + ax, 2f + ay, 3f), restore.EndPos);
        if (ax == 0f && ay == 0f) Assert.Equal(new Vector3(1f, 2f, 3f), first);
        else Assert.NotEqual(new Vector3(1f, 2f, 3f), first);
    }
}
