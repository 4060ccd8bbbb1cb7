/*
 * Gives the builder tests a content tree of their own, the calls to build it and the means to read
 * the result back. The constructor picks a temporary folder, starts the player loop on it and
 * writes the sample content; a test then changes files with Write or WriteBytes, calls Build or
 * BuildOk and opens bundles with LoadStored and LoadManifest. Dispose stops the loop and removes
 * the folder. The log listener, the load latency and the component registry are set through static
 * members, outside the instance. The component types at the end are the ones the sample prefab
 * names.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;

namespace ContentBuilder.Tests;

/// <summary>A fresh player loop on a manual clock, a temporary folder and a small content tree to build.</summary>
public abstract class BuilderTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly PlayerLoop Loop;
    protected readonly string Root;
    protected readonly string ContentPath;
    protected readonly string InstallPath;
    /// <summary>
    /// The listener adds to this list under a lock on the list itself, so code that reads it while
    /// other threads may log should take the same lock.
    /// </summary>
    protected readonly List<(LogLevel Level, string Text)> Logged = [];
    /// <summary>
    /// Kept in a field because Dispose has to hand the same delegate to RemoveListener that was
    /// added here.
    /// </summary>
    private readonly Action<LogLevel, string> _listener;

    protected BuilderTestBase()
    {
        // The GUID gives each instance its own folder, so leftovers of an earlier run cannot make
        // a build look up to date.
        Root = Path.Combine(Path.GetTempPath(), "content-builder-tests", Guid.NewGuid().ToString("N"));
        ContentPath = Path.Combine(Root, "content");
        InstallPath = Path.Combine(Root, "install");
        Log.ConsoleEnabled = false;
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        Log.AddListener(_listener);
        // The loop's install folder is the one Build writes to, so what a test builds is also what
        // the running engine sees as its install.
        Loop = PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Root, "persistent"), InstallDataPath = InstallPath });
        AsyncLoads.LatencyFrames = 1;
        // The sample prefab names its components by type name, so both types are registered before
        // a test can load it.
        ComponentTypes.Register(typeof(Holder));
        ComponentTypes.Register(typeof(Mover));
        WriteSampleContent();
    }

    /// <summary>
    /// The clock moves first, so that the step already sees the new time; the default is one frame
    /// at 60 per second.
    /// </summary>
    protected void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Loop.Step();
    }

    /// <summary>
    /// The path is relative to the content folder. Missing folders are made and an existing file is
    /// replaced, which is how tests swap a sample file for a changed or broken one.
    /// </summary>
    protected void Write(string relative, string text)
    {
        var path = Path.Combine(ContentPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(ContentPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The sample hero model of the repository's content (idle, run and attack clips) as res/Art/Model/hero.glb, with
    /// bundle rules that give models a bundle each (and <paramref name="moreRules"/>, extension rules of the same form).
    /// </summary>
    protected void WriteSampleHero(string moreRules = "")
    {
        // This replaces the whole rules table and not just the .glb entry. moreRules is pasted
        // directly behind the .txt rule, so a text that is not empty has to begin with a comma, as
        // in: , ".anim": { "BuildLevel": 1, "BuildType": 1 }.
        WriteBytes("res/Art/Model/hero.glb", File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "res", "Art", "Sample", "hero.glb")));
        Write("tables/Res_Build_Bundle_Cfg.json", $$"""
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".png": { "BuildLevel": 1, "BuildType": 1 }, ".glb": { "BuildLevel": 1, "BuildType": 0 },
                                 ".mat": { "BuildLevel": 1, "BuildType": 1 }, ".txt": { "BuildLevel": 1, "BuildType": 1 }{{moreRules}} },
              "PathData": { "Art/Atlas/common": { "BuildType": 1 } } }
            """);
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until a folder holds Game.slnx, so it works at
    /// any depth of the output folder; past the drive's root it throws.
    /// </summary>
    protected static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    protected BuildReport Build(bool force = false)
        => ContentBuild.Run(new BuildOptions { ContentPath = ContentPath, OutputPath = InstallPath, Force = force });

    /// <summary>
    /// For tests that need a good install: a failed build stops the test here, with the builder's
    /// summary as the message.
    /// </summary>
    protected BuildReport BuildOk()
    {
        var report = Build();
        Assert.True(report.Success, report.Summary());
        return report;
    }

    protected string StoredFile(string bundleName) => Path.Combine(InstallPath, "1ser", ContentPaths.Md5Hex(bundleName));

    /// <summary>
    /// Loading starts at StoredFormOffset to skip the bytes copied in front of a stored bundle; a
    /// bundle that does not load throws here, with its name.
    /// </summary>
    protected AssetBundle LoadStored(string bundleName)
        => AssetBundle.LoadFromFile(StoredFile(bundleName), 0, BundleFormat.StoredFormOffset) ?? throw new InvalidOperationException($"bundle {bundleName} did not load");

    /// <summary>
    /// The manifest bundle is stored without bytes in front, so it is opened with no offset.
    /// Unload(false) closes the bundle but leaves the loaded manifest usable for the caller.
    /// </summary>
    protected BundleManifest LoadManifest()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(InstallPath, "1ser", "9b207167e5381c47682c6b4f58a623fb"))!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        bundle.Unload(false);
        return manifest;
    }

    /// <summary>
    /// A hero prefab (per-file bundle) using a material (per-folder bundle by extension) that uses a texture
    /// (another per-folder bundle); shaders and their variants; an atlas folder; a text asset.
    /// </summary>
    private void WriteSampleContent()
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".png": { "BuildLevel": 1, "BuildType": 1 },
                                 ".mat": { "BuildLevel": 1, "BuildType": 1 }, ".txt": { "BuildLevel": 1, "BuildType": 1 } },
              "PathData": { "Art/Atlas/common": { "BuildType": 1 } } }
            """);
        // Row 2001 names a folder instead of a file, and row 3002 belongs to row 1001, which moves
        // extra.txt out of the Config bundle. Row 3001 sets ResVersion and InApk, which the other
        // rows leave out.
        Write("tables/Res_Cfg.json", """
            { "TabData": [
              { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" },
              { "Id": 1002, "LocalPath": "Art/Hero/hero.mat" },
              { "Id": 1003, "LocalPath": "Art/Hero/hero_d.png" },
              { "Id": 2001, "LocalPath": "Art/Atlas/common" },
              { "Id": 3001, "LocalPath": "Config/welcome.txt", "ResVersion": 3, "InApk": false },
              { "Id": 3002, "LocalPath": "Config/extra.txt", "BelongResId": 1001 }
            ] }
            """);
        WriteBytes("res/Art/Hero/hero_d.png", Png.Solid(4, 2, 200, 60, 40));
        WriteBytes("res/Art/Atlas/common/icon_a.png", Png.Solid(2, 2, 255, 255, 255));
        Write("res/Art/Hero/hero.mat", """
            { "shader": "Game/Lit", "keywords": ["_FX_ON"], "floats": { "_Transparency": 0.5 }, "colors": { "_BaseColor": [1, 0, 0, 1] },
              "textures": { "_BaseMap": { "asset": "Art/Hero/hero_d.png" } } }
            """);
        // Node references are paths below the prefab's root, such as "Bip001/Center".
        // "unknownField" and "NoSuchComponent" match nothing in the test types on purpose of
        // coverage: the sample has to build with them in it.
        Write("res/Art/Hero/hero.prefab", """
            { "name": "hero", "layer": 3,
              "components": [ { "type": "Holder", "fields": {
                  "material": { "asset": "Art/Hero/hero.mat" }, "target": { "node": "Bip001/Center" }, "mover": { "node": "Body" },
                  "speeds": [1, 2, 3], "mode": "Fast", "label": "英雄", "offset": [0, 1, 0], "unknownField": 5,
                  "nested": { "count": 7, "where": { "node": "Body" } } } },
                { "type": "NoSuchComponent" } ],
              "children": [
                { "name": "Bip001", "position": [0, 1, 0], "children": [ { "name": "Center", "position": [0, 0.5, 0], "active": false } ] },
                { "name": "Body", "components": [ { "type": "Mover", "enabled": false, "fields": { "speed": 2.5 } } ] } ] }
            """);
        Write("res/Shaders/Lit.shader", "Shader \"Game/Lit\" { }");
        // One variant has no keywords and the other has _FX_ON, the keyword that hero.mat switches
        // on.
        Write("res/Shaders/all.shadervariants", """{ "variants": [ { "shader": "Game/Lit", "pass": "Forward", "keywords": [] }, { "shader": "Game/Lit", "pass": "Forward", "keywords": ["_FX_ON"] } ] }""");
        Write("res/Config/welcome.txt", "欢迎");
        Write("res/Config/extra.txt", "extra");
        Write("0aul/main.lua", "-- entry\n");
        Write("SystemBaseInfo.json", """{ "resVer": 7, "isDebug": true }""");
    }

    public virtual void Dispose()
    {
        // The loop goes first, so the listener still records what is logged while it shuts down.
        // The folder is deleted last, and a file that is still held or protected leaves it behind
        // without failing the test.
        Loop.Dispose();
        Log.RemoveListener(_listener);
        AsyncLoads.LatencyFrames = 1;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

public enum MoveMode { Slow, Fast }

/// <summary>
/// The field names are the keys of the prefab's "nested" object, so renaming one cuts it off from
/// the JSON.
/// </summary>
public sealed class Nested
{
    public int count;
    public SceneObject? where;
}

/// <summary>A component with members of every kind a prefab can set; records what it saw when created.</summary>
public sealed class Holder : Behaviour
{
    public MaterialData? material;
    /// <summary>
    /// target and mover are both written as a node path in the prefab; the type of the field
    /// decides between the node's Transform and its Mover component.
    /// </summary>
    public Transform? target;
    public Mover? mover;
    public float[] speeds = [];
    public MoveMode mode;
    public string label = string.Empty;
    public System.Numerics.Vector3 offset;
    public Nested? nested;
    public string? seenAtCreate;

    /// <summary>
    /// Shows whether the fields were filled before OnCreated ran: the sample hero then gives
    /// "英雄:True:3", while untouched defaults would give ":False:0".
    /// </summary>
    protected override void OnCreated() => seenAtCreate = $"{label}:{mover is not null}:{speeds.Length}";
}

public sealed class Mover : Behaviour
{
    public float speed;
}

/// <summary>Tiny PNG files, encoded by the engine's texture.</summary>
internal static class Png
{
    /// <summary>
    /// Every pixel gets the same opaque colour, so Solid(4, 2, 200, 60, 40) fills 8 pixels and
    /// their row order makes no difference.
    /// </summary>
    public static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var texture = new Engine.Rendering.Texture2D(w, h);
        var pixels = new Engine.Color32[w * h];
        Array.Fill(pixels, new Engine.Color32(r, g, b, 255));
        texture.SetPixels32(pixels);
        return texture.EncodeToPng();
    }
}
