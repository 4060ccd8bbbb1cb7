/*
 * Prepares a fixed array of draw calls once, then times their whole way through a DrawBuffer:
 * reset, file, sort, submit. No scene, camera or pipeline takes part; Frame drives the buffer and
 * the recording device directly, between BeginFrame and EndFrame. Both cases read the same array
 * and leave it unchanged, so each call handles identical input.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Rendering;

/// <summary>
/// Filing, sorting and submitting one camera's draws to the recording device, as a crowded frame does: 4,000 draws
/// over 1,000 meshes and 500 materials at scattered depths, one in ten with a property block, recorded over the
/// frame two frames back. The baseline only reads each draw once, the least a submission must do.
/// </summary>
[MemoryDiagnoser]
public class DrawSubmitBenchmark
{
    private const int Draws = 4000;
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private RecordingDevice _device = null!;
    private readonly DrawBuffer _buffer = new();
    private DrawCall[] _calls = [];
    private float[] _depths = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        _device = new RecordingDevice();
        var shader = Shader.Register(new ShaderDescriptor("Bench/Submit") { Passes = [new ShaderPassDescriptor("Forward")] });
        var pass = shader.PassArray[0];
        var variant = pass.GetVariant(0);
        var meshes = new Mesh[1000];
        // The cubes are alike in shape but are separate Mesh objects, so draws really differ by
        // mesh.
        for (var i = 0; i < meshes.Length; i++) meshes[i] = MeshPrimitives.CreateCube(0.5f);
        var materials = new Material[500];
        for (var i = 0; i < materials.Length; i++) materials[i] = new Material(shader);
        var block = new MaterialPropertyBlock();
        block.SetVector("_BaseColor", Vector4.One);
        // The fixed seed gives the same depths, meshes and materials on each run, which keeps
        // results comparable.
        var random = new Random(7);
        _calls = new DrawCall[Draws];
        _depths = new float[Draws];
        for (var i = 0; i < Draws; i++)
        {
            // One depth from 0 to 100 goes into three places: the sort argument, the matrix's z
            // translation and the call's own Depth. They must agree.
            _depths[i] = (float)random.NextDouble() * 100f;
            _calls[i] = new DrawCall
            {
                Mesh = meshes[random.Next(meshes.Length)],
                ObjectToWorld = Matrix4x4.CreateTranslation(i, 0, _depths[i]),
                Material = materials[random.Next(materials.Length)],
                Pass = pass,
                Variant = variant,
                Properties = i % 10 == 0 ? block : null,
                Queue = 2000,
                Depth = _depths[i],
            };
        }
        // Runs the measured path itself a few times, so that growing buffers and other first-use
        // costs are paid before timing starts.
        for (var i = 0; i < 4; i++) Frame();
    }

    [Benchmark(Baseline = true, Description = "read every draw")]
    public float ReadDraws()
    {
        var sum = 0f;
        // Iterating by readonly reference avoids copying each struct, which would otherwise
        // dominate this baseline.
        foreach (ref readonly var c in _calls.AsSpan()) sum += c.Depth + c.ObjectToWorld.M41;
        return sum;
    }

    [Benchmark(Description = "file, sort and record")]
    public void Frame()
    {
        _device.BeginFrame(1280, 720);
        _buffer.Reset();
        // Add returns a reference to the slot it filed, and the assignment copies the whole
        // prepared call into it. Reset must come first, or the previous frame's draws would still
        // be there.
        for (var i = 0; i < _calls.Length; i++) _buffer.Add(2000, 0, _depths[i], true) = _calls[i];
        _buffer.SortOpaque();
        _buffer.SortTransparent();
        _buffer.SubmitOpaque(_device);
        _buffer.SubmitTransparent(_device);
        _device.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
