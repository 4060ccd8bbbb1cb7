using System.Diagnostics;
using Engine;
using Engine.Device;
using GameFramework;

namespace GameApp;

/// <summary>Loads the start scene (host object and interface roots) and wires the desktop device side to it.</summary>
internal static class HostStart
{
    /// <summary>
    /// The start scene, or with --scene a test scene whose starter loads "Start" beside it (then the host starts
    /// when that load comes).
    /// </summary>
    public static void Open(GameOptions options, string[] args)
    {
        if (options.Scene is not { } name)
        {
            Create(options, args);
            return;
        }
        SceneManager.RegisterBuilder(BaseSceneStarter.StartSceneName, _ => Create(options, args));
        StartScene.LoadDefaultFont();
        var path = StartScene.Locate("scenes", name + ".json");
        if (path is null || !StartScene.Load(path))
        {
            Log.Error($"--scene: there is no test scene {name} in the scenes folder; the start scene opens instead");
            SceneManager.LoadScene(BaseSceneStarter.StartSceneName, SceneLoadMode.Additive);
            return;
        }
        Log.Info($"Test scene {name} opened");
    }

    public static GameManager Create(GameOptions options, string[] args)
    {
        DeviceRuntime.SetInitialSdkState(options.SdkState ?? DeviceRuntime.StateSuccess);
        // A reboot on the desktop starts a fresh process with the same switches and ends this one.
        DeviceRuntime.RestartHandler = () => RestartProcess(args);

        StartScene.LoadDefaultFont();
        if (StartScene.Load() && SceneObject.Find(GameManager.HostObjectName)?.GetComponent<GameManager>() is { } host) return host;

        // Without the scene file the host still runs, with no interface roots.
        var hostObject = new SceneObject(GameManager.HostObjectName);
        hostObject.AddComponent<AppSettings>();
        return hostObject.AddComponent<GameManager>();
    }

    private static void RestartProcess(string[] args)
    {
        var path = Environment.ProcessPath;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("restartApplication: the executable path is unknown");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(path) { UseShellExecute = false };
            // Started through "dotnet Game.dll": pass the assembly on again.
            if (Path.GetFileNameWithoutExtension(path) == "dotnet") start.ArgumentList.Add(typeof(HostStart).Assembly.Location);
            foreach (var a in args) start.ArgumentList.Add(a);
            Process.Start(start);
            Application.Quit();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("restartApplication failed: " + e.Message);
        }
    }
}
