/*
 * Checks what ParticleSystemRenderer submits to the device: the draw's queue, matrix, material and
 * mesh. Effect builds a motionless system with a transparent material; each test adds a camera,
 * emits particles, runs a frame and inspects Device.LastFrame. The mesh is rebuilt for the camera
 * on each frame, so a change to camera or particles shows only after another Frame call.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Particles;

public class ParticleRendererTests : RenderingTestBase
{
    private (ParticleSystem System, ParticleSystemRenderer Renderer) Effect(Vector3 position)
    {
        var obj = new SceneObject("fx");
        // Inactive while being set up, so the system cannot start playing before PlayOnAwake is
        // cleared.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 1f;
        ps.Main.StartLifetime = 10f;
        ps.Shape.Enabled = false;
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        var material = NewMaterial("fx", RenderQueue.Transparent);
        material.Color = new Color(1, 0.5f, 0.2f, 0.8f);
        renderer.SharedMaterial = material;
        obj.SetActive(true);
        return (ps, renderer);
    }

    [Fact]
    public void DrawsLiveParticlesAsCameraFacingQuadsInTheTransparentQueue()
    {
        var camera = AddCamera();
        var (ps, renderer) = Effect(new Vector3(0, 0, 5));
        ps.Emit(3);
        Frame();

        var draw = Assert.Single(Device.LastFrame.Draws());
        Assert.Same(renderer, draw.Renderer);
        Assert.Equal(RenderQueue.Transparent, draw.Queue);
        // The vertices are already in world space; any other matrix would move the quads a second
        // time.
        Assert.Equal(Matrix4x4.Identity, draw.ObjectToWorld);
        Assert.Equal(3, renderer.QuadCount);
        var v = draw.Mesh.Vertices;
        // Three quads need 12 vertices, but the buffer may hold more. Each group of four vertices
        // has six indices, whether or not its quad is in use.
        Assert.True(v.Length >= 12);
        Assert.Equal(v.Length / 4 * 6, draw.Mesh.Triangles.Length);
        // First quad: centred on the system, one unit wide, facing the camera (constant depth).
        Assert.Equal(new Vector3(-0.5f, -0.5f, 5), v[0]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 5), v[2]);
        Assert.All(v, p => Assert.Equal(5f, p.Z, 4));
        // The vertex colour carries only the particle's start colour. The material's 0.8 alpha is
        // not multiplied in here.
        Assert.Equal(ps.Main.StartColor.W, draw.Mesh.Colors[0].A, 4);

        // Turning the camera turns the quads.
        camera.Transform.Position = new Vector3(5, 0, 5);
        camera.Transform.Rotation = MathEx.Euler(0, -90, 0);
        Frame();
        var turned = Device.LastFrame.Draws()[0].Mesh.Vertices;
        // The camera now looks along the X axis, so the quads must lie flat at X = 0, the system's
        // own position. Only the first 12 vertices belong to live particles.
        Assert.All(turned.Take(12), p => Assert.Equal(0f, p.X, 4));
    }

    [Fact]
    public void MaterialAlphaDrivesTheDrawnColour()
    {
        AddCamera();
        var (ps, renderer) = Effect(new Vector3(0, 0, 5));
        ps.Emit(1);
        var own = renderer.Material!;
        // Color is read, changed and assigned back as a whole, and the draw must carry this same
        // material object.
        own.Color = own.Color with { A = 0.25f };
        Frame();
        var draw = Assert.Single(Device.LastFrame.Draws());
        Assert.Same(own, draw.Material);
        Assert.Equal(0.25f, draw.Material.Color.A);
    }

    [Fact]
    public void NothingIsDrawnWithoutParticlesAndCapacityIsKept()
    {
        AddCamera();
        var (ps, renderer) = Effect(new Vector3(0, 0, 5));
        Frame();
        Assert.Equal(0, Device.LastFrame.DrawCount);
        ps.Emit(20);
        Frame();
        var mesh = Device.LastFrame.Draws()[0].Mesh;
        ps.Clear();
        ps.Emit(5);
        Frame();
        // Going from 20 particles to 5 must reuse the mesh, not allocate a smaller one.
        Assert.Same(mesh, Device.LastFrame.Draws()[0].Mesh);
        Assert.Equal(5, renderer.QuadCount);
        // Unused quads collapse to a point.
        var v = mesh.Vertices;
        // Five live quads use vertices 0 to 19. The rest sit on the first vertex, so their
        // triangles have no area and leave nothing of the earlier 20 particles on screen.
        Assert.All(v.Skip(20), p => Assert.Equal(v[0], p));
    }
}
