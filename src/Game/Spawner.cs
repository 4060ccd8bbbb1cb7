using System.Globalization;
using Engine;
using GameFramework;

namespace GameApp;

/// <summary>Adds <see cref="Count"/> characters through the scripts once the scene has loaded (switch --spawn N).</summary>
internal sealed class Spawner : Behaviour
{
    public int Count { get; set; }

    /// <summary>Set once the characters were asked for.</summary>
    public static bool Done { get; private set; }

    protected override void OnCreated() => Done = false;

    protected override void OnFrame()
    {
        if (Done || SampleScene.Loading is { Showing: true }) return;
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed || Time.FrameCount < 2) return;
        Done = true;
        env.DoString(string.Create(CultureInfo.InvariantCulture, $"game.Spawn({Count})"), "spawn");
    }
}
