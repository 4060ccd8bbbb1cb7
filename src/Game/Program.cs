using Engine;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Storage;
using GameApp;

var options = GameOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}

// A folder named on the command line must be there: the game cannot run on content that is not.
if (options.ContentPath is { } contentPath && !Directory.Exists(contentPath))
{
    Console.Error.WriteLine($"--content: the install folder '{Path.GetFullPath(contentPath)}' does not exist (build it from content/ with the game's build, or name another folder)");
    return 2;
}

var appOptions = new ApplicationOptions
{
    InstallDataPath = options.ContentPath ?? Path.Combine(AppContext.BaseDirectory, "install"),
    PersistentDataPath = options.PersistentPath ?? ApplicationOptions.DefaultPersistentPath(),
};

// A driven run steps a fixed 1/30 s of game time per frame, so its pictures do not depend on how fast the machine
// draws (a busy machine or a software renderer would otherwise catch each effect at another moment).
const double DriveFrameTime = 1.0 / 30;
var driveClock = options.DrivePath is not null && !options.Headless ? new ManualClock() : null;
using var loop = PlayerLoop.Start(driveClock ?? (IClock)new RealClock(), appOptions);
Log.OpenFile(Path.Combine(Application.PersistentDataPath, "game.log"));
Log.Info($"Game starting: install {Application.InstallDataPath}, persistent {Application.PersistentDataPath}");
if (!Directory.Exists(Application.InstallDataPath))
    Log.Warning($"Install folder {Application.InstallDataPath} does not exist yet");

// The developer tools' settings: the persistent folder's file, the environment (secrets only there), the switches.
GameFramework.DevSettings.Current = GameFramework.DevSettings.Load(Application.PersistentDataPath, Environment.GetEnvironmentVariables(), options.DevSettings);
if (GameFramework.DevSettings.Current.SetNames().ToList() is { Count: > 0 } devNames) Log.Info("Developer settings: " + string.Join(", ", devNames));

// Bundled textures, materials, models and navigation meshes become engine objects as they load.
Engine.Assets.RenderingDecoders.Register();
Engine.Assets.NavigationDecoders.Register();
GameFramework.PostAssetFormats.Register();
TerrainGrass.GrassData.Register();
GameFramework.RenderFeatures.Register();
// The test scenes' own component, which their scene files name.
Engine.Assets.ComponentTypes.Register(typeof(GameApp.TestViewsScene));

int code;
if (options.Headless)
{
    if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs the window; ignored with --headless");
    if (options.MaterialShotsPath is not null) Log.Warning("--material-shots needs the window; ignored with --headless");
    if (options.ShadowShotsPath is not null) Log.Warning("--shadow-shots needs the window; ignored with --headless");
    if (options.TimelinePreview is not null) Log.Warning("--timeline-preview needs the window; ignored with --headless");
    Graphics.Install(loop, new RecordingDevice());
    LoadShaders();
    SampleScene.SpawnCount = options.Spawn ?? 0;
    SampleScene.DriveFolder = options.DrivePath;
    ProfilerLauncher.RecordPath = options.ProfilePath;
    SampleScene.Load();
    HostStart.Open(options, args);
    code = new HeadlessRunner(loop, options).Run();
}
else
{
    var window = RaylibWindow.TryOpen(new WindowOptions { Title = "Action story game" }, out var windowError);
    if (window is null)
    {
        Log.Error($"No window: {windowError}");
        Log.CloseFile();
        return 1;
    }
    using (window)
    using (var audio = RaylibAudioOutput.TryOpen())
    {
        if (audio is not null) Engine.Audio.AudioSystem.Output = audio;
        window.Device.GpuSkinning = !options.CpuSkinning;
        window.Attach(loop);
        LoadShaders();
        SampleScene.MaterialShotsFolder = options.MaterialShotsPath;
        SampleScene.DriveFolder = options.DrivePath;
        SampleScene.ShadowShotsFolder = options.ShadowShotsPath;
        SampleScene.TimelinePreviewName = options.TimelinePreview;
        SampleScene.TimelinePreviewModel = options.PreviewModel;
        SampleScene.TimelinePreviewShots = options.PreviewShotsPath;
        SampleScene.SpawnCount = options.Spawn ?? 0;
        ProfilerLauncher.RecordPath = options.ProfilePath;
        SampleScene.Load();
        HostStart.Open(options, args);
        var screenshotSaved = options.ScreenshotPath is null;
        ScreenCapture.ScreenshotWritten += (_, ok) => screenshotSaved |= ok;
        var last = (options.Frames ?? 0) - 1;
        var measure = options.FrameStats ? new WindowFrameStats(window.Device, options) : null;
        window.Run(options.Frames, frame =>
        {
            measure?.FrameStarts();
            driveClock?.Advance(DriveFrameTime);
            if (options.ScreenshotPath is { } path && frame == last) ScreenCapture.CaptureScreenshot(path);
        });
        measure?.Report();
        code = screenshotSaved ? 0 : 1;
    }
}
EngineObject.DestroyImmediate(SceneObject.Find(GameFramework.GameManager.HostObjectName));
Preferences.Save();
Log.Info($"Game stopped after {Time.FrameCount} frames");
Log.CloseFile();
return code;

// Shaders come with the install folder once it is built; until then, from next to the executable. The shader
// bundle's variant lists are compiled ahead of their first draw when the scripts warm them up.
static void LoadShaders()
{
    Engine.Assets.ShaderVariantCollection.Compiler = WarmUpVariant;
    string[] folders = [Path.Combine(Application.InstallDataPath, "shaders"), Path.Combine(AppContext.BaseDirectory, "shaders")];
    foreach (var folder in folders)
    {
        if (!Directory.Exists(folder)) continue;
        Log.Info($"Loaded {ShaderLibrary.LoadFolder(folder)} shaders from {folder}");
        return;
    }
    Log.Error("No shader folder found; everything draws with the error shader");
}

static void WarmUpVariant(Engine.Assets.ShaderVariant variant)
{
    var pass = Shader.Find(variant.Shader)?.Passes.FirstOrDefault(p => p.Name == variant.Pass);
    if (pass is null)
    {
        Log.Warning($"Shader warm-up: there is no pass {variant.Shader}/{variant.Pass}");
        return;
    }
    if (pass.Warmup([.. variant.Keywords]).Failed)
        Log.Error($"Shader warm-up: {variant.Shader}/{variant.Pass} [{string.Join(' ', variant.Keywords)}] does not compile");
}
