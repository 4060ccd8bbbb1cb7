using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages.Video;
using Engine.Rendering;

namespace Benchmarks.Video;

/// <summary>
/// One 1280x720 RGBA frame handed from the decoding side to the picture: the ring's write and publish, then the main
/// thread's peek, copy into the texture, apply and release — against a bare copy of the same bytes into the texture
/// (the baseline). The device upload itself needs a window and is not part of it.
/// </summary>
[MemoryDiagnoser]
public class VideoFrameHandOffBenchmark
{
    private const int Width = 1280, Height = 720;
    private PlayerLoop _loop = null!;
    private VideoFrameRing _ring = null!;
    private Texture2D _texture = null!;
    private byte[] _decoded = null!;
    private readonly Func<bool> _wanted = () => true;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        _ring = new VideoFrameRing(Width, Height);
        _texture = new Texture2D(Width, Height, TextureFormat.RGBA32, false, "video") { RowsFromTop = true };
        _decoded = new byte[Width * Height * 4];
        new Random(7).NextBytes(_decoded);
    }

    [Benchmark(Baseline = true)]
    public int CopyIntoTexture()
    {
        _texture.LoadRawTextureData(_decoded);
        _texture.Apply(false);
        return _texture.Version;
    }

    [Benchmark]
    public int HandOff()
    {
        // The decoding side: a free buffer (the program's output is read into it), published with its time.
        var buffer = _ring.BeginWrite(_wanted)!;
        buffer[0] = (byte)_time;
        _ring.EndWrite(_time += 1.0 / 30, 1);
        // The main thread: the frame due is copied into the picture and its buffer freed.
        if (!_ring.TryPeek(0, out _, out _)) return 0;
        _texture.LoadRawTextureData(_ring.Oldest().AsSpan(0, _ring.FrameBytes));
        _texture.Apply(false);
        _ring.Release();
        return _texture.Version;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
