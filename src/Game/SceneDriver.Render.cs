using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

// The renderer's features, everything holding still: the plain picture (sky, masked bloom, the skill ring), the same
// without the bloom and without the ring, the brazier's haze with distortion on (the comma key) and off, the dash's
// radial blur, the planar shadows on the Medium tier before and after the sun turns, and dynamic resolution (the
// period key) stepping down under its load and switched off again. The picture areas the checks look at are logged
// as "drive: area SHOT NAME X0 Y0 X1 Y1", the sun's way from the hero's feet as "drive: sun SHOT X0 Y0 X1 Y1".
internal sealed partial class SceneDriver
{
    private IEnumerator RenderSteps()
    {
        Press(KeyCode.P);
        yield return new WaitSeconds(0.4f);
        LogAreas("render-normal");
        yield return Shot("render-normal", (Near, ""));

        // The bloom off: what glowed around the sword goes, the crate was never lit by it.
        var bloom = SceneBloom();
        if (bloom is not null) bloom.Active = false;
        yield return new WaitSeconds(0.1f);
        yield return Shot("render-no-bloom");
        if (bloom is not null) bloom.Active = true;

        // The ring away: only what its box held changes.
        var ring = SceneObject.Find(SampleRender.SkillRingName);
        ring?.SetActive(false);
        yield return new WaitSeconds(0.1f);
        yield return Shot("render-no-ring");
        ring?.SetActive(true);

        Press(KeyCode.Comma);
        yield return new WaitSeconds(0.3f);
        yield return Shot("render-haze");
        Press(KeyCode.Comma);
        yield return new WaitSeconds(0.2f);
        yield return Shot("render-haze-off");

        // The dash smears the picture outwards from the hero for a moment (the characters stay paused).
        Press(KeyCode.Space);
        yield return new WaitSeconds(0.1f);
        yield return Shot("render-dash");
        yield return new WaitSeconds(0.6f);

        // The Medium tier's planar shadows, then the sun turned about the vertical.
        Press(KeyCode.F2);
        yield return new WaitSeconds(0.4f);
        LogSun("render-planar");
        yield return Shot("render-planar", (Near, ""));
        var sun = SceneSun();
        var rotation = sun?.Transform.Rotation ?? Quaternion.Identity;
        if (sun is not null) sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * rotation;
        yield return new WaitSeconds(0.2f);
        LogSun("render-planar-turned");
        yield return Shot("render-planar-turned", (Near, ""));
        if (sun is not null) sun.Transform.Rotation = rotation;
        Press(KeyCode.F3);
        yield return new WaitSeconds(0.4f);

        // Dynamic resolution with its load: the game's size steps down at each evaluation, inside the same window.
        Press(KeyCode.Period);
        // Two evaluations: the first step and the next.
        yield return new WaitSeconds(DynamicResolution.EvaluationInterval * 2f + 0.6f);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: resolution {DynamicResolution.currentwidth} {DynamicResolution.currentheight} of {DynamicResolution.originalwidth} {DynamicResolution.originalheight}"));
        yield return Shot("render-dynamic");
        Press(KeyCode.Period);
        yield return new WaitSeconds(0.3f);
        yield return Shot("render-dynamic-off");
        Press(KeyCode.P);
        yield return null;
    }

    // The light the pipeline takes as the sun: the set one, else the sample's "Sun".
    private static Light? SceneSun() => RenderSettings.Sun ?? SceneObject.Find("Sun")?.GetComponent<Light>();

    private static CustomBloom? SceneBloom()
    {
        var node = SceneObject.Find(SamplePost.LevelName)?.Transform.Find(SamplePost.ObjectName);
        return node?.SceneObject.GetComponent<Volume>()?.Profile is { } profile && profile.TryGet<CustomBloom>(out var bloom) ? bloom : null;
    }

    private static void LogAreas(string shot)
    {
        if (Camera.Main is not { } camera) return;
        // The sword: from the hero's hand socket along the blade (its up).
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(Near) : null;
        var hand = entity?.GetBaseShape()?.GetBoneNode(entity.m_SocketFileName, "Hand", out _);
        if (hand is not null && !EngineObject.IsNull(hand))
        {
            var a = hand.Position;
            var b = hand.TransformPoint(new Vector3(0f, 0.9f, 0f));
            LogArea(camera, shot, "sword", new Bounds((a + b) / 2f, Vector3.Abs(b - a) + new Vector3(0.1f)));
        }
        if (SceneObject.Find(SampleRender.WhiteCrateName)?.GetComponent<Renderer>() is { } crate) LogArea(camera, shot, "crate", crate.Bounds);
        if (SceneObject.Find(SampleRender.HazeName)?.GetComponent<Renderer>() is { } haze) LogArea(camera, shot, "haze", haze.Bounds);
        if (SceneObject.Find(SampleRender.SkillRingName)?.GetComponent<DecalSystem.Decal>() is { } decal)
        {
            // The decal's box: a unit cube through its transform.
            var m = decal.Transform.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            LogArea(camera, shot, "ring", new Bounds((min + max) / 2f, max - min));
        }
    }

    private static void LogArea(Camera camera, string shot, string name, Bounds b)
    {
        float x0 = 1f, y0 = 1f, x1 = 0f, y1 = 0f;
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
            var v = camera.WorldToViewportPoint(corner);
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
            y0 = MathF.Min(y0, 1f - v.Y); y1 = MathF.Max(y1, 1f - v.Y);
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: area {shot} {name} {x0:0.0000} {y0:0.0000} {x1:0.0000} {y1:0.0000}"));
    }

    // Where a shadow falls from each role's feet: a point one unit away along the sun's way over the ground,
    // "drive: sun SHOT ID X0 Y0 X1 Y1".
    private static void LogSun(string shot)
    {
        if (!EntityManager.HasInstance() || EntityManager.Instance.GetEntities() is not { } list || Camera.Main is not { } camera || SceneSun() is not { } sun) return;
        var way = sun.Transform.Forward;
        way.Y = 0f;
        if (way.LengthSquared() < 1e-6f) return;
        way = Vector3.Normalize(way);
        foreach (var entity in list)
        {
            if (entity.GetShapeTransform() is not { } feet || EngineObject.IsNull(feet)) continue;
            var a = camera.WorldToViewportPoint(feet.Position);
            var b = camera.WorldToViewportPoint(feet.Position + way);
            if (a.Z <= 0f) continue;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"drive: sun {shot} {entity.GetEntityId()} {a.X:0.0000} {1f - a.Y:0.0000} {b.X:0.0000} {1f - b.Y:0.0000}"));
        }
    }
}
