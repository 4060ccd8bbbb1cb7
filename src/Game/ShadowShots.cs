using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The developer check behind "--shadow-shots DIR": once the scene has loaded it pauses the characters, brings the
/// camera close to the hero (entity 1, the one with a real-time shadow) from the side its shadow falls to, and saves
/// "shadows-on.png", then the same picture with the pipeline's main-light shadows off ("shadows-off.png"), and quits.
/// It logs where on the pictures the ground under the hero's shadow is, so a test can compare the two there.
/// </summary>
internal sealed class ShadowShots : Behaviour
{
    private const float ShadowHeight = 0.9f;
    private const int HeroId = 1;

    public string Folder { get; set; } = "shadows";
    public LoadingScreen? Loading { get; set; }
    public StillCamera? Still { get; set; }

    protected override void OnStart() => StartRoutine(Run());

    // The pictures must not depend on dynamic resolution lowering the scale on a slow frame.
    protected override void OnLateFrame() => ScalableBuffers.ResizeBuffers(1f, 1f);

    private IEnumerator Run()
    {
        Directory.CreateDirectory(Folder);
        var deadline = Time.RealtimeSinceStartup + 60f;
        yield return new WaitUntil(() => (Loading is null || !Loading.Showing) && Hero() is not null || Time.RealtimeSinceStartup > deadline);
        if (Hero() is not { } hero || Still is null || SceneObject.Find("Sun")?.GetComponent<Light>() is not { } sun)
        {
            Log.Error("Shadow shots: no hero, camera or sun");
            Application.Quit();
            yield break;
        }
        Press(KeyCode.P);
        yield return new WaitRealSeconds(0.3f);

        hero.GetWorldPos(out var x, out var y, out var z);
        var feet = new Vector3(x, y, z);
        var d = sun.Transform.Forward;
        // Where the light through a point at this height above the feet meets the ground.
        var ground = feet + new Vector3(d.X, 0f, d.Z) / MathF.Max(-d.Y, 0.2f) * ShadowHeight;
        var along = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
        // From the side, a little on the shadow's side, so the body does not hide its shadow.
        var side = Vector3.Normalize(new Vector3(-along.Z, 0f, along.X) + along * 0.6f);
        Still.Hold = true;
        Still.Target = (feet + ground) * 0.5f + new Vector3(0f, 0.6f, 0f);
        Still.Radius = 4.5f;
        Still.Height = 2.6f;
        Still.Angle = MathF.Atan2(side.Z, side.X) * MathEx.Rad2Deg;
        // Real-time shadows switch on by camera distance; give the distance check its frames.
        yield return new WaitRealSeconds(0.5f);

        if (Camera.Main is { } camera)
        {
            var p = camera.WorldToScreenPoint(ground);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"shadow shots: ground {(int)p.X} {Screen.Height - (int)p.Y} of {Screen.Width}x{Screen.Height}, {Graphics.Pipeline.ShadowCasters.Count} casters"));
        }
        yield return Shot("shadows-on");
        var asset = QualitySettings.RenderPipeline;
        var was = asset.SupportsMainLightShadows;
        asset.SupportsMainLightShadows = false;
        yield return null;
        yield return Shot("shadows-off");
        asset.SupportsMainLightShadows = was;
        Log.Info("shadow shots: done");
        Application.Quit();
    }

    private static BaseEntity? Hero()
        => EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(HeroId) : null;

    private IEnumerator Shot(string name)
    {
        var saved = false;
        yield return PictureSaver.Save(Path.Combine(Folder, name + ".png"), ok => saved = ok);
        if (saved) Log.Info($"shadow shots: {name}");
        else Log.Error($"Shadow shots: {name} not saved");
    }

    // Through game.Press, so the pause takes the scripts' own road.
    private static void Press(KeyCode key)
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed) return;
        env.DoString(string.Create(CultureInfo.InvariantCulture, $"game.Press({(int)key})"), "shadow shots");
    }
}
