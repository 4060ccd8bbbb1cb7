using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Benchmarks.Resources;

/// <summary>
/// The sample hero's model bundle loaded cold from disk (file read, table check, decode of meshes, skin and clips,
/// mesh upload on the recording device), instantiated and unloaded again, against a plain read of the same file's
/// bytes (the baseline), so the ratio is the loader's own cost. The bundle comes from the game's content, built
/// once into a temporary install folder.
/// </summary>
[MemoryDiagnoser]
public class ModelLoadBenchmark
{
    private ManualClock _clock = null!;
    private PlayerLoop _loop = null!;
    private string _root = null!;
    private string _bundlePath = null!;
    private Material _fallback = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        RenderingDecoders.Register();
        _root = Path.Combine(Path.GetTempPath(), "bench-model-load", Guid.NewGuid().ToString("N"));
        var install = Path.Combine(_root, "install");
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { InstallDataPath = install, PersistentDataPath = Path.Combine(_root, "persistent") });
        Graphics.Install(_loop, new RecordingDevice());
        var report = ContentBuild.Run(new BuildOptions { ContentPath = Path.Combine(Benchmarks.Entity.BenchCombatWorld.RepoRoot(), "content"), OutputPath = install, Force = true });
        if (!report.Success) throw new InvalidOperationException(report.Summary());
        _bundlePath = FindModelBundle(install, "hero");
        _fallback = new Material(Shader.ErrorShader);
        Console.WriteLine($"// the hero's bundle: {new FileInfo(_bundlePath).Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public int ReadBytes() => File.ReadAllBytes(_bundlePath).Length;

    [Benchmark]
    public int LoadAndInstantiate()
    {
        var bundle = AssetBundle.LoadFromFile(_bundlePath, 0, BundleFormat.StoredFormOffset) ?? throw new InvalidOperationException("the bundle did not load");
        var count = 0;
        foreach (var model in bundle.LoadAllAssets<ModelAsset>())
        {
            foreach (var mesh in model.Meshes) Graphics.Device.UploadMesh(mesh);
            var root = model.Instantiate(fallback: _fallback);
            count += root.Transform.ChildCount;
            EngineObject.DestroyImmediate(root);
        }
        bundle.Unload(true);
        return count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>The bundle file of the install folder with the largest model of <paramref name="name"/>.</summary>
    private static string FindModelBundle(string install, string name)
    {
        string? best = null;
        long size = -1;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(install, "1ser"), "*", SearchOption.AllDirectories))
        {
            var bundle = AssetBundle.LoadFromFile(file, 0, BundleFormat.StoredFormOffset);
            if (bundle is null) continue;
            foreach (var e in bundle.Entries)
                if (e.TypeName == "Model" && e.Name == name && e.RawLength > size)
                {
                    best = file;
                    size = e.RawLength;
                }
            bundle.Unload(true);
        }
        return best ?? throw new InvalidOperationException($"no bundle in {install} holds a model named {name}");
    }
}
