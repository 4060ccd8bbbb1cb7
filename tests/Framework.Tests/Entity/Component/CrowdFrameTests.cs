using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Entity.Component;

/// <summary>A crowd of dressed characters drawn on the recording device, frame after frame.</summary>
public class CrowdFrameTests : AttachmentTestBase
{
    private const int Characters = 200;

    [Fact]
    public void A_warm_frame_of_two_hundred_dressed_characters_allocates_nothing()
    {
        var device = new RecordingDevice();
        Graphics.Install(Loop, device);
        var camera = CameraAt(19f, 12f, -16f);
        camera.Transform.LookAt(new Vector3(19f, 0f, 19f));
        for (var i = 0; i < Characters; i++)
        {
            var e = Add(i + 1);
            e.SetParentToRoleNode();
            e.AddPiece(SwordRes, false);
            e.AddSkin(CoatRes, false, false);
            e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f);
            e.OpenOutlineLod(true, 15f);
        }
        StepUntil(() => Mgr.GetEntities()!.All(e => e.IsAllLoadEnd()));
        // The test hero's renderer has no mesh of its own: give each a cube, so every character is drawn.
        var cube = MeshPrimitives.CreateCube(0.5f);
        foreach (var e in Mgr.GetEntities()!)
            foreach (var r in Renderers(e.GetBaseShape()!))
                if (r is MeshRenderer && r.SceneObject.GetComponent<MeshFilter>() is null) r.SceneObject.AddComponent<MeshFilter>().SharedMesh = cube;
        var frame = 0;
        void Step()
        {
            // Each walks a small circle around its own spot, turning as it goes.
            frame++;
            var entities = Mgr.GetEntities()!;
            for (var i = 0; i < entities.Count; i++)
            {
                var a = frame / 60f + i;
                entities[i].UpdatePosition(i % 20 * 2f + MathF.Cos(a) * 0.3f, 0f, i / 20 * 2f + MathF.Sin(a) * 0.3f);
                entities[i].UpdateFace(a * 57.29578f);
            }
            Tick(1f / 60);
            Frame();
        }
        for (var i = 0; i < 150; i++) Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(device.LastFrame.DrawCount >= Characters, $"only {device.LastFrame.DrawCount} draws");
    }
}
