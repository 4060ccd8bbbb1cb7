/*
 * Checks that profiler markers and frame counters gather during a frame and are readable as totals
 * of the last frame after the next one begins. That is why the tests run one frame to do the work
 * and another to publish it. A sample added between two frames is published by the frame that
 * follows it.
 */
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Loop;

public sealed class ProfilerMarkerTests : RenderingTestBase
{
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Static, so the marker is registered once for the type and shared by its instances; the
        /// test finds it again by its name.
        /// </summary>
        public static readonly ProfilerMarker Work = ProfilerMarkers.Register("Test.Work");
        public int Samples = 2;

        protected override void OnFrame()
        {
            for (var i = 0; i < Samples; i++)
            {
                using (Work.Auto())
                {
                    // Nested entry counts a sample, its time once.
                    Work.Begin();
                    Work.End();
                }
            }
        }
    }

    [Fact]
    public void Totals_of_a_frame_are_read_in_the_next_and_unknown_names_find_nothing()
    {
        new SceneObject("busy").AddComponent<Busy>();
        Assert.Equal("Test.Work", Busy.Work.Name);
        var recorder = ProfilerRecorder.Find("Test.Work");
        Assert.NotNull(recorder);
        Assert.Null(ProfilerRecorder.Find("No.Such.Marker"));
        Assert.Null(ProfilerRecorder.Find(null));
        Frame();
        Frame();
        // Two passes, each with one sample from Auto and one from the nested Begin, give 4.
        Assert.Equal(4, recorder.LastSampleCount);
        Assert.True(recorder.LastValue >= 0);
        Assert.Equal(1, ProfilerRecorder.Find("Loop.FrameCallbacks")!.LastSampleCount);
        Assert.True(ProfilerMarkers.Frame.LastFrameNanoseconds > 0);
    }

    [Fact]
    public void Added_samples_and_the_pipeline_parts_are_counted()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        Assert.NotNull(camera);
        ProfilerMarkers.GpuFrame.AddSample(2_500_000);
        Frame();
        Frame();
        // The sample came before the first frame, so that frame published it and the second
        // replaced it with the first frame's count of 0.
        Assert.Equal(0, ProfilerMarkers.GpuFrame.LastFrameSampleCount);
        Assert.Equal(1, ProfilerMarkers.RenderCamera.LastFrameSampleCount);
        Assert.Equal(1, ProfilerMarkers.Culling.LastFrameSampleCount);
        Assert.Equal(1, ProfilerMarkers.Draws.LastFrameSampleCount);
        Assert.Equal(1, ProfilerMarkers.Present.LastFrameSampleCount);
    }

    [Fact]
    public void An_added_sample_is_kept_in_nanoseconds()
    {
        Frame();
        ProfilerMarkers.GpuFrame.AddSample(2_500_000);
        Frame();
        Assert.Equal(1, ProfilerMarkers.GpuFrame.LastFrameSampleCount);
        // Allows 1,000 ns either way, for rounding between clock ticks and nanoseconds.
        Assert.InRange(ProfilerMarkers.GpuFrame.LastFrameNanoseconds, 2_499_000, 2_501_000);
    }

    [Fact]
    public void Draw_calls_and_triangles_are_counted_per_frame()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var material = new Material(TestShader);
        var mesh = MeshPrimitives.CreateCube();
        Frame();
        Graphics.DrawMesh(mesh, System.Numerics.Matrix4x4.Identity, material, 0);
        Graphics.DrawMesh(mesh, System.Numerics.Matrix4x4.Identity, material, 0);
        Frame();
        // The frame before this one draws the two meshes; this one makes their counts readable.
        Frame();
        Assert.Equal(2, FrameCounters.DrawCalls);
        // A cube has 6 faces of 2 triangles, so two cubes seen by one camera give 24.
        Assert.Equal(24, FrameCounters.Triangles);
        Frame();
        // DrawMesh lasts for one frame, so without new calls the count falls back to 0.
        Assert.Equal(0, FrameCounters.DrawCalls);
    }
}
