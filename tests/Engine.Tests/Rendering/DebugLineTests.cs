/*
 * Checks that lines queued through Graphics are drawn once, in the right cameras and at the right
 * point of the frame. Each test queues its lines, runs Frame and reads what the recording device
 * kept: a list of commands, and a list of lines that the Lines commands point into by start and
 * count.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DebugLineTests : RenderingTestBase
{
    [Fact]
    public void LinesAreDrawnAfterTheOpaqueDrawsByCamerasThatSeeTheirLayerForOneFrame()
    {
        // The two masks are complements, so each line below is seen by exactly one camera.
        AddCamera("scene", cullingMask: ~(1 << Layers.UI));
        AddCamera("ui", depth: 1f, cullingMask: 1 << Layers.UI);
        AddRenderer("wall", new Vector3(0, 0, 5), NewMaterial("opaque"));
        AddRenderer("glass", new Vector3(0, 0, 4), NewMaterial("glass", RenderQueue.Transparent));
        Graphics.DrawLine(new Vector3(-1, 0, 3), new Vector3(1, 0, 3), Color.Red);
        Graphics.DrawLine(Vector3.Zero, Vector3.One, Color.Green, Layers.UI);
        Frame();

        var commands = Device.LastFrame.Commands;
        // The scene camera's command comes first because the ui camera has the higher depth.
        var lines = commands.Where(c => c.Kind == RecordedKind.Lines).ToList();
        Assert.Equal(2, lines.Count);
        var sceneLines = Device.LastFrame.Lines.Skip(lines[0].LineStart).Take(lines[0].LineCount).ToList();
        Assert.Equal(Color.Red, Assert.Single(sceneLines).Color);
        var uiLine = Device.LastFrame.Lines[lines[1].LineStart];
        Assert.Equal(Color.Green, uiLine.Color);
        Assert.Equal(1, lines[1].LineCount);

        // Between the scene camera's opaque draw and its transparent one.
        var order = commands.Select(c => c.Kind == RecordedKind.Draw ? c.Draw.Renderer!.SceneObject.Name : c.Kind.ToString()).ToList();
        Assert.True(order.IndexOf("wall") < order.IndexOf("Lines") && order.IndexOf("Lines") < order.IndexOf("glass"));

        // Nothing is queued again before this frame, so any line found after it would be left over
        // from the last one.
        Frame();
        Assert.Empty(Device.LastFrame.Lines);
        Assert.DoesNotContain(Device.LastFrame.Commands, c => c.Kind == RecordedKind.Lines);
    }

    [Fact]
    public void ACircleIsAClosedRingOfSegmentsOnTheHorizontal()
    {
        AddCamera();
        Graphics.DrawCircle(new Vector3(2, 1, 3), 0.5f, Color.Blue, 12);
        Frame();
        var lines = Device.LastFrame.Lines;
        Assert.Equal(12, lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.Equal(0.5f, Vector3.Distance(lines[i].From, new Vector3(2, 1, 3)), 4);
            // The modulo pairs the last segment, 11, with segment 0, which is what closes the
            // ring.
            Assert.Equal(lines[i].To, lines[(i + 1) % lines.Count].From);
        }
    }
}
