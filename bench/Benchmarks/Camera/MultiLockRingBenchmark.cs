/*
 * Drives a ring of lock cameras by hand, without stepping the player loop during measurement.
 * Setup starts the loop, gives the ring its element prefab, steps once, and only then names the
 * player and the target. Each Frame moves the player, lets the lock points follow, ranks the
 * cameras, runs their aim and copies the chosen camera's pose to the main camera. That copy is the
 * view the next Frame ranks with, so the calls depend on one another and their order matters.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Packages.CameraRig;
using Engine.Rendering;

namespace Benchmarks.Cameras;

/// <summary>
/// One frame of the lock ring with a player that keeps moving round its target: the twelve lock points' physics
/// tick, a re-ranking with its twelve view tests through the main camera, and the twelve cameras' aim stages.
/// </summary>
[MemoryDiagnoser]
public class MultiLockRingBenchmark
{
    /// <summary>
    /// Components are named by their full type names, and LookAt refers to the sibling node "Group"
    /// by name, so renaming a type or node means editing this text.
    /// </summary>
    private const string ElementJson = """
        { "name": "RingElement", "children": [
          { "name": "LockTarget", "components": [ { "type": "DaruDaduzorevIdovazi.LockTargetComp" } ] },
          { "name": "Group", "components": [ { "type": "Engine.Packages.CameraRig.CameraTargetGroup" } ] },
          { "name": "Camera", "position": [0, 3.2, -8.5], "rotation": [12, 0, 0], "components": [
            { "type": "Engine.Packages.CameraRig.VirtualCamera", "fields": { "LookAt": { "node": "Group" } } },
            { "type": "DaruDaduzorevIdovazi.CustomComposer", "fields": { "DeadZoneWidth": 0.08, "DeadZoneHeight": 0.08,
              "SoftZoneWidth": 0.6, "SoftZoneHeight": 0.6, "HorizontalDamping": 0.35, "VerticalDamping": 0.35 } } ] } ] }
        """;

    private readonly ManualClock _clock = new();
    private MultiLockCameraManager _ring = null!;
    private SceneObject _player = null!;
    private Camera _main = null!;
    private float _angle;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh folder name per run keeps runs apart. Both data paths lie inside it, so Cleanup
        // can delete the whole tree.
        _root = Path.Combine(Path.GetTempPath(), "ring-bench-" + Guid.NewGuid().ToString("N"));
        var loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = _root, InstallDataPath = Path.Combine(_root, "install") });
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _main = main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>().DefaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        _player = new SceneObject("player");
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0f, 0f, 4f);
        _ring = new SceneObject("ring").AddComponent<MultiLockCameraManager>();
        _ring.director_prefab = Prefab.Parse("RingElement", Encoding.UTF8.GetBytes(ElementJson));
        Step(loop);
        _ring.SetFollowPlayer(_player);
        _ring.SetLockTarget(target);
        for (var i = 0; i < 3; i++) Step(loop);
        // Warm: every path once.
        for (var i = 0; i < 50; i++) Frame();
    }

    private void Step(PlayerLoop loop)
    {
        _clock.Advance(1.0 / 30);
        loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that is still in use or already gone raises an IOException, which is ignored so
        // that it does not fail the run.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public int Frame()
    {
        // A step of 0.05 radians takes about 126 frames per turn. On a circle of radius 3 the
        // player's distance to the target at z = 4 swings between 1 and 7, which keeps the ranking
        // changing.
        _angle += 0.05f;
        _player.Transform.Position = new Vector3(MathF.Cos(_angle) * 3f, 0f, MathF.Sin(_angle) * 3f);
        // The ring is placed on the player here before the points follow, so that they work from
        // this frame's position.
        _ring.Transform.Position = _player.Transform.Position;
        foreach (var point in _ring.my_group) point!.Follow();
        _ring.AjustCameraPriority();
        foreach (var cam in _ring.camera_list) cam!.StepAim(1f / 30f);
        _main.Transform.SetPositionAndRotation(_ring.next_camera!.Transform.Position, _ring.next_camera.Transform.Rotation);
        return _ring.next_camera.Priority;
    }
}
