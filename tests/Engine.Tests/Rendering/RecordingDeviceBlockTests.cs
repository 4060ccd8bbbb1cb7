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

    [Fact]
    public void Copies_that_change_between_large_and_small_blocks_trade_their_arrays_instead_of_making_them()
    {
        // Grass batches come and go with the view while small blocks take their places, and new blocks come each
        // time: a spare copy serves a small block one frame and a grass batch the next.
        var mesh = MeshPrimitives.CreateCube();
        var material = NewMaterial();
        var small = new MaterialPropertyBlock[5];
        for (var i = 0; i < small.Length; i++)
        {
            small[i] = new MaterialPropertyBlock();
            small[i].SetVector(Short, new Vector4(i, 0, 0, 0));
        }
        var grass = new MaterialPropertyBlock[6];
        var array = new Vector4[512];
        for (var i = 0; i < grass.Length; i++)
        {
            grass[i] = new MaterialPropertyBlock();
            array[0] = new Vector4(i, 0, 0, 0);
            grass[i].SetVectorArray(Long, array);
        }
        void Frame(int n)
        {
            Device.BeginFrame(64, 64);
            // Grass seen: 0 to 5 batches, taken in turn from a ring, so the blocks drawn change as well as their number.
            var seen = n * 7 % 6;
            for (var i = 0; i < seen; i++) Device.Draw(new DrawCall { Mesh = mesh, Material = material, Properties = grass[(n + i) % grass.Length] });
            var others = 1 + n * 5 % 4;
            for (var i = 0; i < others; i++) Device.Draw(new DrawCall { Mesh = mesh, Material = material, Properties = small[(n * 3 + i) % small.Length] });
            Device.EndFrame();
        }
        for (var n = 1; n <= 30; n++) Frame(n);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 31; n <= 90; n++) Frame(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each kept copy holds what its draw saw.
        var draws = Device.LastFrame.Draws();
        var seenLast = 90 * 7 % 6;
        for (var i = 0; i < seenLast; i++)
            Assert.Equal((90 + i) % grass.Length, (int)ShaderValues.GetVectorArray(Long, material, draws[i].Properties!)[0].X);
        for (var i = seenLast; i < draws.Count; i++)
        {
            Assert.False(draws[i].Properties!.HasProperty(Long));
            Assert.Equal((90 * 3 + i - seenLast) % small.Length, (int)draws[i].Properties!.GetVector(Short).X);
        }
    }
}
