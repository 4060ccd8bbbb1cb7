using Engine;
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

var appOptions = new ApplicationOptions
{
    InstallDataPath = options.ContentPath ?? Path.Combine(AppContext.BaseDirectory, "install"),
    PersistentDataPath = options.PersistentPath ?? ApplicationOptions.DefaultPersistentPath(),
};

using var loop = PlayerLoop.Start(new RealClock(), appOptions);
Log.OpenFile(Path.Combine(Application.PersistentDataPath, "game.log"));
Log.Info($"Game starting: install {Application.InstallDataPath}, persistent {Application.PersistentDataPath}");
if (!Directory.Exists(Application.InstallDataPath))
    Log.Warning($"Install folder {Application.InstallDataPath} does not exist yet");

var runner = new HeadlessRunner(loop, options);
var code = runner.Run();
Preferences.Save();
Log.Info($"Game stopped after {Time.FrameCount} frames");
Log.CloseFile();
return code;
