using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Packages.GpuSkin;
using Engine.Rendering;
using GameFramework;
using TerrainGrass;

namespace GameApp;

// The level's grass, pond, card trees and crowd: the patch near and far, bending around the followed hero (keypad 4)
// and hidden (keypad 5); the pond still, then ringed behind the hero wading straight along x; the trees seen from two
// sides; the extras let go, then cheering together (keypad 6).
internal sealed partial class SceneDriver
{
    private IEnumerator GrassSteps()
    {
        if (Still is null) yield break;
        var (target, radius, height, angle, hold) = (Still.Target, Still.Radius, Still.Height, Still.Angle, Still.Hold);
        Still.Hold = true;
        Lua("require('sample/entities').SetPaused(true)");
        var c = SampleGrass.PatchCentre;
        Place(Near, c.X + 8f, c.Z);
        Still.Target = c + new Vector3(0f, 0.3f, 0f);
        Still.Angle = -90f;
        Still.Radius = 6f;
        Still.Height = 3f;
        yield return new WaitSeconds(0.25f);
        LogGrass("grass-near");
        yield return Shot("grass-near");
        Still.Radius = 17f;
        Still.Height = 6f;
        yield return new WaitSeconds(0.25f);
        LogGrass("grass-far");
        yield return Shot("grass-far");

        // The hero walks into the patch with the follower on: the blades round him lean away.
        Still.Radius = 6f;
        Still.Height = 3f;
        Press(KeyCode.Keypad4);
        Place(Near, c.X - 1.2f, c.Z);
        yield return new WaitSeconds(0.25f);
        LogGrass("grass-bend");
        LogStillGrass("grass-bend");
        yield return Shot("grass-bend", (Near, ""));
        Place(Near, c.X + 1.2f, c.Z);
        yield return new WaitSeconds(0.25f);
        LogGrass("grass-bend-moved");
        LogStillGrass("grass-bend-moved");
        yield return Shot("grass-bend-moved", (Near, ""));
        Press(KeyCode.Keypad5);
        yield return new WaitSeconds(0.2f);
        LogGrass("grass-hidden");
        yield return Shot("grass-hidden");
        Press(KeyCode.Keypad5);
        yield return null;
        yield return GrassBandSteps();

        yield return PondSteps();
        Press(KeyCode.Keypad4);
        yield return TreeSteps();
        yield return CrowdSteps();
        yield return TiltSteps();
        yield return BannerSteps();
        yield return FountainSteps();
        // The extras hidden and still again for the steps after.
        if (SceneObject.Find(SampleCrowd.StandName)?.GetComponent<SampleCrowd.HoldUntilStep>() is { } holdAgain) holdAgain.Released = false;
        Lua("require('sample/entities').SetPaused(false)");
        (Still.Target, Still.Radius, Still.Height, Still.Angle, Still.Hold) = (target, radius, height, angle, hold);
        yield return null;
    }

    private IEnumerator PondSteps()
    {
        var min = SampleScene.PondMin;
        var max = SampleScene.PondMax;
        var z = (min.Y + max.Y) / 2f;
        Place(Near, max.X + 3f, z);
        Still!.Target = new Vector3((min.X + max.X) / 2f, 0f, z);
        Still.Angle = -90f;
        Still.Radius = 5f;
        Still.Height = 4f;
        yield return new WaitSeconds(0.3f);
        LogPond("pond-still");
        yield return Shot("pond-still");
        // Straight along x, z held: every step leaves its mark.
        for (var x = max.X - 0.3f; x > min.X + 1.2f; x -= 0.16f)
        {
            Place(Near, x, z);
            yield return null;
        }
        yield return new WaitSeconds(0.2f);
        LogPond("pond-rings");
        yield return Shot("pond-rings", (Near, ""));
        Place(Near, max.X + 3f, z);
    }

    private IEnumerator TreeSteps()
    {
        var t = SampleGrass.TreePositions[0];
        Still!.Target = t + new Vector3(0f, 1.4f, 0f);
        Still.Radius = 7f;
        Still.Height = 1.5f;
        Still.Angle = 60f;
        yield return new WaitSeconds(0.3f);
        LogTrees("trees-a");
        LogBakedProp("trees-a");
        yield return Shot("trees-a");
        // The same view with the crate's lightmap taken off for a frame: what the bake darkened shows lighter.
        if (SceneObject.Find(SampleGrass.PropName)?.GetComponent<MeshRenderer>() is { } crate)
        {
            var index = crate.LightmapIndex;
            crate.LightmapIndex = -1;
            yield return null;
            yield return Shot("trees-unbaked");
            crate.LightmapIndex = index;
        }
        Still.Angle = 120f;
        yield return new WaitSeconds(0.3f);
        LogTrees("trees-b");
        yield return Shot("trees-b");
    }

    private IEnumerator CrowdSteps()
    {
        Still!.Target = SampleCrowd.Middle();
        Still.Angle = -135f;
        Still.Radius = 9f;
        Still.Height = 3f;
        if (SceneObject.Find(SampleCrowd.StandName) is { } stand)
        {
            if (stand.GetComponent<SampleCrowd.HoldUntilStep>() is { } holdStep) holdStep.Released = true;
            if (stand.GetComponent<CrowdRandomClipPlayer>() is { } random) random.Enabled = true;
            foreach (var p in stand.GetComponentsInChildren<GpuSkinPlayer>()) p.player?.Resume();
        }
        yield return new WaitSeconds(0.3f);
        LogCrowd("crowd-a");
        yield return Shot("crowd-a");
        yield return new WaitSeconds(0.25f);
        LogCrowd("crowd-b");
        yield return Shot("crowd-b");
        // The random clips wait while the cheer is pictured, so no row's loop ends and takes it away in between.
        var randomClips = SceneObject.Find(SampleCrowd.StandName)?.GetComponent<CrowdRandomClipPlayer>();
        if (randomClips is not null) randomClips.Enabled = false;
        Press(KeyCode.Keypad6);
        // Near the top of the cheer: the raised arms.
        yield return new WaitSeconds(0.3f);
        LogCrowd("crowd-cheer");
        yield return Shot("crowd-cheer");
        if (randomClips is not null) randomClips.Enabled = true;
    }

    private static void Place(int id, float x, float z)
        => Lua(string.Create(CultureInfo.InvariantCulture, $"require('sample/entities').Place({id}, {x}, {z}, 90)"));

    // "drive: grass NAME BLADES DRAWING NEAR FAR": blades in the batches, the draw switch, and the blades of the
    // nearest and the farthest block from the camera.
    private static void LogGrass(string shot)
    {
        var grass = SceneObject.Find(SampleGrass.TerrainName)?.GetComponent<GrassGPUInstancing>();
        if (grass is null || Camera.Main is not { } camera)
        {
            Log.Warning("drive: no grass");
            return;
        }
        var blades = 0;
        foreach (var pair in grass.SubmitBatches)
            foreach (var b in pair.Value) blades += b.realMatrix4x4sCount;
        var group = grass.CullingGroup;
        var bands = group is null ? "-" : string.Join(",", Enumerable.Range(0, group.SphereCount).Select(group.GetDistance));
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: grass {shot} {blades} {(grass.IsDrawing ? "drawn" : "hidden")} bands {bands} at {Vector3.Distance(camera.Transform.Position, grass.Transform.Position):0.0}"));
        var p = camera.WorldToViewportPoint(grass.Transform.Position);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: spot {shot} patch {p.X:0.0000} {1f - p.Y:0.0000}"));
    }

    // "drive: pond NAME STEPS MARKS" and the pond's picture position.
    private static void LogPond(string shot)
    {
        var sim = SceneObject.Find(SampleGrass.WaterName)?.GetComponent<WaterWaveSimulator>();
        if (sim is null || Camera.Main is not { } camera) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: pond {shot} {(sim.IsSupported ? "on" : "off")} {sim.MarkCount}"));
        var p = camera.WorldToViewportPoint(sim.Transform.Position);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: spot {shot} pond {p.X:0.0000} {1f - p.Y:0.0000}"));
    }

    // "drive: tree NAME I FACING WIDTH": how far each card's forward is the camera's level forward, and its width on the picture.
    private static void LogTrees(string shot)
    {
        if (Camera.Main is not { } camera) return;
        for (var i = 0; i < SampleGrass.TreePositions.Length; i++)
        {
            if (SceneObject.Find("TreeCard" + i) is not { } tree) continue;
            var view = camera.Transform.Forward;
            view.Y = 0f;
            var facing = Vector3.Dot(Vector3.Normalize(view), tree.Transform.Forward);
            var half = tree.Transform.Right * (tree.Transform.LossyScale.X / 2f);
            var a = camera.WorldToViewportPoint(tree.Transform.Position - half);
            var b = camera.WorldToViewportPoint(tree.Transform.Position + half);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: tree {shot} {i} {facing:0.00} {MathF.Abs(b.X - a.X):0.0000}"));
        }
    }

    // "drive: lightmap NAME INDEX COUNT" and the baked crate's picture position.
    private static void LogBakedProp(string shot)
    {
        if (SceneObject.Find(SampleGrass.PropName)?.GetComponent<MeshRenderer>() is not { } r || Camera.Main is not { } camera) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: lightmap {shot} {r.LightmapIndex} {LightmapSettings.lightmaps.Length}"));
        var p = camera.WorldToViewportPoint(r.Transform.Position);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: spot {shot} prop {p.X:0.0000} {1f - p.Y:0.0000}"));
    }

    // "drive: crowd NAME PLAYERS CHEERING": the extras and how many play the cheer now.
    private static void LogCrowd(string shot)
    {
        if (SceneObject.Find(SampleCrowd.StandName) is not { } stand || Camera.Main is not { } camera) return;
        var players = stand.GetComponentsInChildren<GpuSkinPlayer>();
        var cheering = players.Count(p => p.player is { clipIndex: 2, isPlaying: true });
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: crowd {shot} {players.Length} {cheering}"));
        var p = camera.WorldToViewportPoint(SampleCrowd.Middle());
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: spot {shot} stand {p.X:0.0000} {1f - p.Y:0.0000}"));
    }
}
