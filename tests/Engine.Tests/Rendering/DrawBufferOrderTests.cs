using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The opaque order a draw buffer submits in: queue, then depth front to back, then filing order.</summary>
public class DrawBufferOrderTests : RenderingTestBase
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(63, 3)]
    [InlineData(64, 4)]
    [InlineData(700, 5)]
    [InlineData(5000, 6)]
    public void Opaque_draws_come_in_the_order_of_a_plain_sort_of_their_keys(int count, int seed)
    {
        var random = new Random(seed);
        // Few queues and repeated depths (ties), signed zeros, infinities and NaN among them.
        float[] special = [0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, -float.Epsilon, 1e30f, -1e30f];
        int[] queues = [2000, 2000, 2000, 2450, 1000, -5, 9000];
        var buffer = new DrawBuffer();
        var mesh = MeshPrimitives.CreateCube();
        var material = NewMaterial();
        var keys = new List<(ulong Key, int Index)>();
        for (var i = 0; i < count; i++)
        {
            var pick = random.Next(10);
            var depth = pick == 0 ? special[random.Next(special.Length)] : pick < 4 ? random.Next(8) : (float)(random.NextDouble() * 200 - 20);
            var queue = queues[random.Next(queues.Length)];
            ref var call = ref buffer.Add(queue, 0, depth, splitByQueue: false);
            call.Mesh = mesh;
            call.Material = material;
            call.SubMesh = i;
            keys.Add((Key(queue, depth, i), i));
        }
        var expected = keys.OrderBy(k => k.Key).Select(k => k.Index).ToArray();

        buffer.SortOpaque();
        Device.BeginFrame(64, 64);
        buffer.SubmitOpaque(Device);
        Device.EndFrame();

        Assert.Equal(expected, Device.LastFrame.Draws().Select(d => d.SubMesh));
    }

    // The order the buffer promises, written out: queue clamped to 0..8191, depth as an ordered number (NaN as 0), index.
    private static ulong Key(int queue, float depth, int index)
    {
        var bits = BitConverter.SingleToUInt32Bits(float.IsNaN(depth) ? 0f : depth);
        var ordered = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ((ulong)System.Math.Clamp(queue, 0, 8191) << 51) | ((ulong)ordered << 19) | (uint)index;
    }
}
