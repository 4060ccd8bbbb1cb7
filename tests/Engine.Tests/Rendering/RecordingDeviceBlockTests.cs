using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The recording device's copies of the property blocks its draws saw.</summary>
public class RecordingDeviceBlockTests : RenderingTestBase
{
    private static readonly int Long = Shader.PropertyToID("_LongArray");
    private static readonly int Short = Shader.PropertyToID("_ShortArray");

    [Fact]
    public void A_draw_that_drops_out_for_a_frame_leaves_the_others_their_own_copies_and_no_garbage()
    {
        // Two batches with arrays of different lengths, as two grass batches have; the first drops out every
        // third frame (culled), which shifts the draws that follow it.
        var mesh = MeshPrimitives.CreateCube();
        var material = NewMaterial();
        var first = new MaterialPropertyBlock();
        first.SetVectorArray(Long, new Vector4[512]);
        var second = new MaterialPropertyBlock();
        second.SetVectorArray(Short, new Vector4[8]);
        var values = new Vector4[8];
        void Frame(int n)
        {
            Device.BeginFrame(64, 64);
            if (n % 3 != 0) Device.Draw(new DrawCall { Mesh = mesh, Material = material, Properties = first });
            values[0] = new Vector4(n, 0, 0, 0);
            second.SetVectorArray(Short, values);
            Device.Draw(new DrawCall { Mesh = mesh, Material = material, Properties = second });
            Device.EndFrame();
        }
        for (var n = 1; n <= 12; n++) Frame(n);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 13; n <= 42; n++) Frame(n);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Frame 42 dropped the first batch: the one draw kept is the second's, as it was when drawn.
        var draws = Device.LastFrame.Draws();
        var kept = Assert.Single(draws).Properties!;
        Assert.NotSame(second, kept);
        Assert.Equal(42f, ShaderValues.GetVectorArray(Short, material, kept)[0].X);
        Assert.False(kept.HasProperty(Long));
    }
}
