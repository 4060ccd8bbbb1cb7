/*
 * Tests what the recording device gives back when a short frame follows a longer one. One test
 * reads the short frame's commands and looks for leftovers; the other keeps a weak reference to a
 * string recorded in the long frame and expects it to be collected. Both record three frames,
 * long, empty and short, because the third one writes over the commands of the first.
 */
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A frame recorded over the commands of an earlier, longer frame.</summary>
public class RecordingDeviceFrameTests : RenderingTestBase
{
    [Fact]
    public void A_shorter_frame_recorded_over_a_longer_one_holds_only_its_own_commands()
    {
        var mesh = MeshPrimitives.CreateCube();
        var material = NewMaterial();
        var target = new RenderTexture(8, 8, 24);
        Device.BeginFrame(64, 64);
        Device.SetRenderTarget(target);
        Device.Clear(true, true, Color.Red);
        // Layer 3 is there to be seen if it leaks: the later draw sets no layer and must read 0.
        for (var i = 0; i < 5; i++) Device.Draw(new DrawCall { Mesh = mesh, Material = material, SubMesh = i, Layer = 3 });
        Device.DrawOverlayText("long", default, 10, Color.White);
        Device.EndFrame();
        Device.BeginFrame(64, 64);
        Device.EndFrame();

        // The same list again: a draw's command is whole, with no field of the clear or the text it overwrote.
        Device.BeginFrame(32, 32);
        Device.Draw(new DrawCall { Mesh = mesh, Material = material, SubMesh = 1 });
        Device.EndSample("short");
        Device.EndFrame();

        var commands = Device.LastFrame.Commands;
        Assert.Equal(2, commands.Count);
        Assert.Equal([RecordedKind.Draw, RecordedKind.EndSample], commands.Select(c => c.Kind));
        var draw = commands[0];
        Assert.Null(draw.Target);
        Assert.Equal(new RectInt(0, 0, 32, 32), draw.Viewport);
        Assert.False(draw.ClearColor || draw.ClearDepth || draw.ClearStencil);
        Assert.Equal(default, draw.Color);
        Assert.Null(draw.Text);
        Assert.Equal(1, draw.Draw.SubMesh);
        Assert.Equal(0, draw.Draw.Layer);
        Assert.Equal("short", commands[1].Text);
        // Reading past the two commands must fail, not give a command left from the eight calls of
        // the long frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => commands[2]);
        Assert.Single(Device.LastFrame.Draws());
    }

    [Fact]
    public void Commands_a_shorter_frame_did_not_write_over_let_go_of_what_they_held()
    {
        var held = RecordLongThenShort();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(held.TryGetTarget(out _));
    }

    /// <summary>
    /// Kept out of line so that the test's own stack frame holds no reference to the name, which
    /// could keep it alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference<string> RecordLongThenShort()
    {
        // A sample name that only the recorded command holds, far down the first frame.
        var name = new string('x', 12);
        Device.BeginFrame(64, 64);
        // Six samples put the name seventh, well past the single command that the third frame
        // writes.
        for (var i = 0; i < 6; i++) Device.BeginSample("pass");
        Device.BeginSample(name);
        Device.EndFrame();
        Device.BeginFrame(64, 64);
        Device.EndFrame();
        Device.BeginFrame(64, 64);
        Device.BeginSample("pass");
        Device.EndFrame();
        return new WeakReference<string>(name);
    }
}
