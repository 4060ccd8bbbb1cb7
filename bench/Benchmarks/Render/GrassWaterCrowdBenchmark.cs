/*
 * Sets up one scene with grass, a pond, a crowd and two sets of skinned extras, then times each
 * feature by calling its component directly instead of stepping the whole loop. Setup does step
 * the loop a few times, because the wave step needs a render context that only a drawing camera
 * hands out. The benchmarks share a frame counter that moves the hero, the grass bands and the
 * water mark, so successive calls do not repeat the same input.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages.GpuSkin;
using Engine.Rendering;
using GameFramework;
using TerrainGrass;

namespace Benchmarks.Render;

/// <summary>
/// The CPU side of the level's rendering features. GrassFrame: one frame's draws of 10,000 blades (two kinds, 16
/// blocks) recorded with the hero moving; GrassRebuild: every block changing band, then the rebuild; WaveStep: one
/// wave step with a new mark, in a device frame (the recording device takes the copies); Crowd: 500
/// extras in 25 groups, the random clip player's frame and the players' own; PosedExtras and HeldExtras: 200 extras
/// whose clip moves three bones each, playing, then stopped (a held pose touches no bone).
/// </summary>
[MemoryDiagnoser]
public class GrassWaterCrowdBenchmark
{
    private PlayerLoop _loop = null!;
    private GrassGPUInstancing _grass = null!;
    private readonly CommandBuffer _cmd = new("bench");
    private WaterWaveSimulator _water = null!;
    private RenderContext? _context;
    private CrowdRandomClipPlayer _crowd = null!;
    private GpuSkinPlayer[] _extras = [];
    private GpuSkinPlayer[] _posed = [];
    private GpuSkinPlayer[] _held = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        Graphics.Install(_loop, new RecordingDevice { KeepHistory = false });
        var shader = Shader.Register(new ShaderDescriptor("Bench/Grass") { Passes = [new ShaderPassDescriptor("Forward") { Program = "// bench" }] });
        // The wave shaders are registered under the simulator's own names before the simulator is
        // added to the pond, so they exist when it looks them up.
        foreach (var name in new[] { WaterWaveSimulator.MarkerShader, WaterWaveSimulator.TransmitShader, WaterWaveSimulator.NormalShader })
            Shader.Register(new ShaderDescriptor(name) { Passes = [new ShaderPassDescriptor("Blit") { Program = "// bench" }] });
        var camera = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 5, -30);

        var terrain = new SceneObject("terrain");
        // Inactive until the grass data is assigned, so the grass component does not become active
        // without it.
        terrain.SetActive(false);
        terrain.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(40f, 4);
        terrain.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, "ground");
        _grass = terrain.AddComponent<GrassGPUInstancing>();
        _grass.grassData = Data(new Material(shader, "a"), new Material(shader, "b"));
        terrain.SetActive(true);

        var pond = new SceneObject("pond");
        pond.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(10f, 2);
        pond.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, "water");
        _water = pond.AddComponent<WaterWaveSimulator>();
        // Keeps the first context a camera renders with, for WaveStep. The delegate is held in a
        // variable so that the same one can be unsubscribed after the loop steps.
        Action<RenderContext> take = c => _context ??= c;
        Graphics.Pipeline.BeginCameraRendering += take;

        var root = new SceneObject("crowd");
        root.SetActive(false);
        _crowd = root.AddComponent<CrowdRandomClipPlayer>();
        // The clip names must match those of the crowd's animation below, since the settings refer
        // to clips by name.
        _crowd.playingSettings = [new() { clipName = "idle", priority = 0.5f, minLoopCount = 1, maxLoopCount = 3 }, new() { clipName = "wave", priority = 0.5f }];
        var anim = new GpuSkinAnimation("extra", new GpuSkinClip("idle", 0.05f), new GpuSkinClip("wave", 0.08f));
        var extras = new List<GpuSkinPlayer>();
        // 25 rows of 20 players make the 500 extras; each row node under the crowd's root is one
        // group.
        for (var g = 0; g < 25; g++)
        {
            var row = new SceneObject("row" + g);
            row.Transform.SetParent(root.Transform, false);
            for (var i = 0; i < 20; i++)
            {
                var e = new SceneObject("extra");
                e.Transform.SetParent(row.Transform, false);
                var p = e.AddComponent<GpuSkinPlayer>();
                p.anim = anim;
                extras.Add(p);
            }
        }
        _extras = [.. extras];
        root.SetActive(true);
        _posed = Skinned("posed");
        _held = Skinned("held");
        // Skinned has already started these players, so they are stopped after a clip was set
        // playing.
        foreach (var p in _held) p.player!.Stop();
        // The camera has to draw during these steps for the context to be caught; if none did,
        // setup fails here and not later inside WaveStep.
        for (var i = 0; i < 5; i++) _loop.Step();
        Graphics.Pipeline.BeginCameraRendering -= take;
        if (_context is null) throw new InvalidOperationException("no camera drew");
        // Runs the grass and crowd paths 100 times, so that their first-use costs fall outside the
        // measurements.
        for (var i = 0; i < 100; i++)
        {
            GrassFrame();
            Crowd();
        }
    }

    // 200 extras with three bones each and a clip that moves all three.
    private static GpuSkinPlayer[] Skinned(string name)
    {
        var clip = new Engine.Animation.AnimationClip("sway") { Loop = true };
        // The track names are paths from the player's object, so they must match the hip, spine
        // and arm nesting built below.
        foreach (var bone in new[] { "hip", "hip/spine", "hip/spine/arm" })
            clip.AddPositionTrack(bone, [0f, 0.5f, 1f], [Vector3.Zero, Vector3.UnitY * 0.1f, Vector3.Zero]);
        var anim = new GpuSkinAnimation(name, new GpuSkinClip("sway", 1f, clip));
        var players = new GpuSkinPlayer[200];
        for (var i = 0; i < players.Length; i++)
        {
            var e = new SceneObject(name);
            var hip = new SceneObject("hip");
            hip.Transform.SetParent(e.Transform, false);
            var spine = new SceneObject("spine");
            spine.Transform.SetParent(hip.Transform, false);
            new SceneObject("arm").Transform.SetParent(spine.Transform, false);
            players[i] = e.AddComponent<GpuSkinPlayer>();
            players[i].anim = anim;
            // The second argument runs from 0 to 1.99 over the 200 players, so they are not all
            // started alike.
            players[i].PlayAnim(0, i * 0.01f);
        }
        return players;
    }

    private static GrassData Data(Material a, Material b)
    {
        var data = new GrassData();
        data.grassRenderDatas.Add(new GrassRenderData { id = 1, mesh = MeshPrimitives.CreateQuad(0.2f), material = a, grassCount = 5000 });
        data.grassRenderDatas.Add(new GrassRenderData { id = 2, mesh = MeshPrimitives.CreateQuad(0.2f), material = b, grassCount = 5000 });
        // Rows are filled first, so block (x, y) has index y * 4 + x; GrassRebuild addresses the
        // blocks by these indices, 0 to 15.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                data.blocks.Add(new BlockData(true, new Vector2Int(x, y), 0, true));
        var random = new Random(1);
        // Each block gets 625 blades of a single kind, because 16 is even: item 35 goes to block 3
        // with kind 2, and so does every other item of that block. The kinds 1 and 2 must match
        // the render data ids above, and each kind totals the 5,000 given as its grassCount.
        for (var i = 0; i < 10000; i++)
            data.blocks[i % 16].grassItems.Add(new GrassItem(i % 2 + 1, random.Next(0, 101), Matrix4x4.CreateTranslation(i % 40, 0, i / 250f)));
        return data;
    }

    [Benchmark]
    public int GrassFrame()
    {
        _frame++;
        _grass.SetRolePosition(MathF.Sin(_frame * 0.1f) * 5f, 0f, _frame % 7);
        // Without the clear, commands would pile up from call to call and the returned count would
        // grow.
        _cmd.Clear();
        _grass.DrawMeshInstanced(_cmd);
        return _cmd.Count;
    }

    [Benchmark]
    public int GrassRebuild()
    {
        _frame++;
        // The band depends on the frame counter, so each block changes on every call: block 3 gets
        // band 0 at frame 5 and band 1 at frame 6.
        for (var i = 0; i < 16; i++) _grass.OnStateChanged(new VisibilityChange(i, true, true, (_frame + i) % 4, 0));
        _grass.UpdateSubmitGrassData();
        return _grass.SubmitBatches.Count;
    }

    [Benchmark]
    public int WaveStep()
    {
        _frame++;
        // Moves the mark along x between -3 and 3, so that each step has a new position to draw.
        _water.SetColliderPosition(new Vector3(MathF.Sin(_frame * 0.3f) * 3f, 0f, 0f));
        // Inside a device frame, as while a camera draws: the recording device reuses its frame's storage.
        Graphics.Device.BeginFrame(Screen.Width, Screen.Height);
        // Setup throws when no context was caught, so it is not null here.
        _water.Step(_context!);
        Graphics.Device.EndFrame();
        return _water.StepCount;
    }

    [Benchmark]
    public int Crowd()
    {
        // The clip player runs first and the extras advance after it, so a clip it picks is played
        // in the same call.
        _crowd.Step(0.033f);
        for (var i = 0; i < _extras.Length; i++) _extras[i].Advance(0.033f);
        return _crowd.m_groupPlayingDatas.Count;
    }

    [Benchmark]
    public float PosedExtras()
    {
        // Returning a player's time gives the benchmark a result that depends on the loop.
        for (var i = 0; i < _posed.Length; i++) _posed[i].Advance(0.033f);
        return _posed[0].player!.time;
    }

    [Benchmark]
    public float HeldExtras()
    {
        // The same loop as PosedExtras over as many players, but stopped, so the gap between the
        // two is the cost of playing and posing.
        for (var i = 0; i < _held.Length; i++) _held[i].Advance(0.033f);
        return _held[0].player!.time;
    }
}
