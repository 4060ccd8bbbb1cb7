/*
 * Follows custom particle data from the CustomData module to the tangents of the drawn mesh. One
 * test sets up a two-component vector stream, emits two particles, runs frames and reads the mesh
 * back from the recording device. It then disables the stream and expects zeros.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Particles;

public class ParticleCustomDataTests : RenderingTestBase
{
    [Fact]
    public void The_first_stream_reaches_the_shader_per_particle_in_the_tangent_stream()
    {
        AddCamera();
        var obj = new SceneObject("fx");
        // The object stays inactive until it is configured, so PlayOnAwake is already off when the
        // system wakes.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 2f;
        ps.Shape.Enabled = false;
        obj.Transform.Position = new Vector3(0, 0, 5);
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = NewMaterial("fx", RenderQueue.Transparent);
        obj.SetActive(true);
        var data = ps.CustomData;
        data.Enabled = true;
        data.SetMode(ParticleCustomDataStream.Custom1, ParticleCustomDataMode.Vector);
        data.SetVectorComponentCount(ParticleCustomDataStream.Custom1, 2);
        data.SetVector(ParticleCustomDataStream.Custom1, 0, new MinMaxCurve(0.25f));
        // Over the particle's life: 0 at birth, 1 at its end.
        data.SetVector(ParticleCustomDataStream.Custom1, 1, new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        data.SetVector(ParticleCustomDataStream.Custom1, 2, new MinMaxCurve(9f)); // beyond the count: not handed over
        ps.Emit(2);
        // Four frames of 0.25 s make 1 s, half of the 2 s lifetime, so the linear curve stands at
        // 0.5.
        Frames(4, 0.25);

        var mesh = Device.LastFrame.Draws()[0].Mesh;
        var tangents = mesh.TangentSpan;
        Assert.Equal(mesh.VertexCount, tangents.Length);
        Assert.Equal(0.25f, tangents[0].X);
        Assert.Equal(0.5f, tangents[0].Y, 2);
        Assert.Equal(0f, tangents[0].Z);
        // Vertices 0 to 3 are the corners of the first particle's quad and share one value; index
        // 4 starts the second particle.
        Assert.Equal(tangents[0], tangents[3]);
        Assert.Equal(renderer.CustomDataStream[4], tangents[4]);

        data.SetMode(ParticleCustomDataStream.Custom1, ParticleCustomDataMode.Disabled);
        Frame();
        // The tangents must be written as zero again, or the shader would keep reading the old
        // values.
        Assert.Equal(Vector4.Zero, Device.LastFrame.Draws()[0].Mesh.TangentSpan[0]);
        Assert.Equal(0, data.GetVectorComponentCount(ParticleCustomDataStream.Custom2));
    }
}
