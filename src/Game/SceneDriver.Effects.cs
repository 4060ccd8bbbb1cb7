using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;

namespace GameApp;

// The effect components: the chain between the posts (two pictures a few frames apart), the totem dissolving
// upwards (two thresholds), the decal a hit leaves (early and late), an effect carried out of the view (the debug
// line's count), and the interface panel (masked sparks, the wavy clip). World points are logged as
// "drive: spot SHOT NAME X Y" and interface rectangles as "drive: rect SHOT NAME X0 Y0 X1 Y1" (fractions of the
// picture from its top-left corner).
internal sealed partial class SceneDriver
{
    private IEnumerator EffectSteps()
    {
        Press(KeyCode.P);
        yield return new WaitSeconds(0.3f);

        LogSpot("chain-a", "PostA", SampleEffects.PostA + new Vector3(0f, SampleEffects.PostHeight + 0.1f, 0f));
        LogSpot("chain-a", "PostB", SampleEffects.PostB + new Vector3(0f, SampleEffects.PostHeight + 0.1f, 0f));
        yield return Shot("chain-a");
        for (var i = 0; i < 4; i++) yield return null;
        yield return Shot("chain-b");

        // The totem dissolves from its foot upwards as the scripts raise its threshold.
        LogSpot("totem", "Foot", SampleEffects.TotemBase);
        LogSpot("totem", "Top", SampleEffects.TotemBase + new Vector3(0f, 2.2f, 0f));
        yield return Shot("totem-whole");
        Press(KeyCode.X);
        yield return new WaitSeconds(0.75f);
        yield return Shot("totem-low");
        yield return new WaitSeconds(0.9f);
        yield return Shot("totem-high");
        Press(KeyCode.X);
        yield return new WaitSeconds(0.2f);

        // A hit leaves a decal under the hero that grows and fades.
        yield return Shot("decal-before", (Near, ""));
        Press(KeyCode.Alpha1);
        yield return new WaitSeconds(0.2f);
        yield return Shot("decal-early", (Near, ""));
        yield return new WaitSeconds(1f);
        yield return Shot("decal-late", (Near, ""));
        yield return new WaitSeconds(1.3f);

        yield return CullingStep();
        yield return PanelStep();
        Press(KeyCode.P);
        yield return null;
    }

    // A spark effect is carried behind the camera and back: the debug line's count of paused effects follows it.
    private IEnumerator CullingStep()
    {
        var spark = SceneObject.Find("Spark0");
        var ps = spark?.GetComponent<ParticleSystem>();
        if (spark is null || ps is null)
        {
            Log.Warning("drive: no spark effect to carry");
            yield break;
        }
        var home = spark.Transform.Position;
        for (var i = 0; i < 3; i++) yield return null;
        var before = ParticleProfile.ParticleCulling.CulledCount;
        spark.Transform.Position = new Vector3(home.X, home.Y, -16f);
        for (var i = 0; i < 3; i++) yield return null;
        var away = ParticleProfile.ParticleCulling.CulledCount;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: culling {before} {away} {(ps.IsPaused ? "paused" : "running")} [{DebugOverlay.EffectsLine()}]"));
        spark.Transform.Position = home;
        for (var i = 0; i < 3; i++) yield return null;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: culling back {ParticleProfile.ParticleCulling.CulledCount} {(ps.IsPlaying ? "playing" : "stopped")}"));
    }

    // The panel: sparks confined to the mask, the wave-clipped image beside it moving between two pictures.
    private IEnumerator PanelStep()
    {
        yield return Shot("panel-off");
        Press(KeyCode.Q);
        yield return new WaitSeconds(0.9f);
        LogRect("panel", "Mask");
        LogRect("panel", "Wave");
        yield return Shot("panel");
        yield return new WaitSeconds(0.6f);
        yield return Shot("panel-later");
        Press(KeyCode.Q);
        yield return new WaitSeconds(0.2f);
    }

    private static void LogSpot(string shot, string name, Vector3 world)
    {
        if (Camera.Main is not { } camera) return;
        var v = camera.WorldToViewportPoint(world);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: spot {shot} {name} {v.X:0.0000} {1f - v.Y:0.0000}"));
    }

    // An interface rectangle of the effects panel as the interface camera shows it.
    private static void LogRect(string shot, string node)
    {
        var panel = SceneObject.Find(SampleEffectsPanel.PanelName);
        var rect = panel?.Transform.Find("Content/" + node) as RectTransform;
        var camera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
        if (rect is null || camera is null)
        {
            Log.Warning($"drive: no rectangle {node}");
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var a = camera.WorldToViewportPoint(corners[0]);
        var b = camera.WorldToViewportPoint(corners[2]);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: rect {shot} {node} {a.X:0.0000} {1f - b.Y:0.0000} {b.X:0.0000} {1f - a.Y:0.0000}"));
    }
}
