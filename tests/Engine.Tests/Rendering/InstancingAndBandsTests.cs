/*
 * Checks instanced mesh draws recorded through a CommandBuffer, and the distance bands a
 * VisibilityGroup reports. In the instancing tests a render pass executes the buffer after the
 * sky, Frame() renders, and the draws are then read back from Device.LastFrame. The band test
 * reads no draws: it collects the changes pushed to the StateChanged callback during a frame and
 * compares them with hand-worked distances. The camera, cube mesh, device and frame stepping come
 * from the base class.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Instanced draws through command buffers, and the distance bands of visibility groups.</summary>
public class InstancingAndBandsTests : RenderingTestBase
{
    [Fact]
    public void An_instanced_draw_is_recorded_once_with_its_matrices_count_and_block_and_capped_at_1023()
    {
        AddCamera();
        var material = NewMaterial("grass");
        var matrices = new Matrix4x4[1100];
        for (var i = 0; i < matrices.Length; i++) matrices[i] = Matrix4x4.CreateTranslation(i, 0, 5);
        var block = new MaterialPropertyBlock();
        block.SetVector("_Tint", new Vector4(1, 2, 3, 4));
        var cmd = new CommandBuffer("instanced");
        cmd.DrawMeshInstanced(Cube, 0, material, 0, matrices, 3, block);
        // 1100 matrices are passed but one draw takes at most RenderPipeline.MaxInstances, so the
        // recorded count is cut to that limit and the draw is not split in two.
        cmd.DrawMeshInstanced(Cube, 0, material, 0, matrices, 1100, block);
        Graphics.Pipeline.AddPass(RenderPass.Create("grass", RenderPassEvent.AfterSky, ctx => ctx.ExecuteCommandBuffer(cmd)));
        Frame();
        var draws = Device.LastFrame.Draws().Where(d => d.Instances is not null).ToList();
        Assert.Equal([3, RenderPipeline.MaxInstances], draws.Select(d => d.InstanceCount));
        // The draw refers to the caller's own array, so changing the matrices after recording
        // changes what the draw sees.
        Assert.Same(matrices, draws[0].Instances);
        Assert.Equal(new Vector4(1, 2, 3, 4), draws[0].Properties!.GetVector("_Tint"));
        Assert.True(Device.SupportsInstancing);
    }

    [Fact]
    public void A_recorded_instanced_draw_keeps_its_frames_vector_array_and_steady_frames_allocate_nothing()
    {
        AddCamera();
        var material = NewMaterial("grass");
        var matrices = new Matrix4x4[RenderPipeline.MaxInstances];
        var values = new Vector4[RenderPipeline.MaxInstances];
        // One block per batch but a single values array for both: the second fill overwrites the
        // first batch's numbers, so the first draw is right only if they were copied before that.
        var blocks = new[] { new MaterialPropertyBlock(), new MaterialPropertyBlock() };
        var cmd = new CommandBuffer("instanced");
        var frame = 0f;
        Graphics.Pipeline.AddPass(RenderPass.Create("grass", RenderPassEvent.AfterSky, ctx =>
        {
            // Two batches whose arrays change every frame, as a bending crowd's would.
            cmd.Clear();
            for (var b = 0; b < blocks.Length; b++)
            {
                Array.Fill(values, new Vector4(frame, b, 0, 1));
                blocks[b].SetVectorArray("_Bend", values);
                cmd.DrawMeshInstanced(Cube, 0, material, 0, matrices, 10, blocks[b]);
            }
            ctx.ExecuteCommandBuffer(cmd);
        }));
        // Five warm-up frames let buffers and pools reach their working size, so the next twenty
        // measure the steady state alone.
        for (var i = 0; i < 5; i++, frame++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++, frame++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var draws = Device.LastFrame.Draws().Where(d => d.Instances is not null).ToList();
        Assert.Equal(2, draws.Count);
        for (var b = 0; b < 2; b++)
        {
            var kept = ShaderValues.GetVectorArray(Shader.PropertyToID("_Bend"), material, draws[b].Properties);
            Assert.Equal(RenderPipeline.MaxInstances, kept.Length);
            // The counter rises after each Frame(), so it ends at 25 while the last drawn frame
            // used 24. Reading the last element shows that the whole array was kept, though only
            // 10 instances were drawn.
            Assert.Equal(new Vector4(frame - 1, b, 0, 1), kept[^1]);
        }
    }

    [Fact]
    public void Spheres_report_their_distance_band_from_the_reference_point_and_a_band_change_alone_is_reported()
    {
        var camera = AddCamera();
        var reference = new SceneObject("hero").Transform;
        var spheres = new[] { new BoundingSphere(new Vector3(0, 0, 3), 1f), new BoundingSphere(new Vector3(0, 0, 30), 1f) };
        var changes = new List<VisibilityChange>();
        using var group = new VisibilityGroup { TargetCamera = camera, DistanceReferencePoint = reference, StateChanged = changes.Add };
        group.SetBoundingDistances([5f, 10f, 15f, 20f]);
        group.SetBoundingSpheres(spheres);
        Frame();
        // Four limits make bands 0 to 4, measured to the sphere's surface. From the origin the
        // near one is 3 - 1 = 2 away (band 0), the far one 30 - 1 = 29, past the last limit (band
        // 4).
        Assert.Equal([new VisibilityChange(0, true, false, 0, 0), new VisibilityChange(1, true, false, 4, 0)], changes);

        // The reference walks forward: the far sphere's surface is now 12 away (band 2), the near one stays.
        changes.Clear();
        reference.Position = new Vector3(0, 0, 17);
        Frame();
        // The last two numbers are the new and the previous band. From z = 17 the near sphere's
        // surface is 17 - 3 - 1 = 13 away, so it goes from band 0 to 2 while its visibility stays
        // the same.
        Assert.Equal([new VisibilityChange(0, true, true, 2, 0), new VisibilityChange(1, true, true, 2, 4)], changes);
        Assert.Equal(2, group.GetDistance(1));
        changes.Clear();
        Frame();
        Assert.Empty(changes);
    }
}
