using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The ring lock and the impact camera in the driven sample scene (the shared --drive run): the ring's cameras keep
/// the hero and its target in view as the hero walks round the target, switching as it goes; a click picks another
/// role as the target; the combat camera's view comes back when the ring is off; the impact animation's camera looks
/// from its own place while it plays, and the follow view comes back after it.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class CameraRingWindowTests(DrivenScene scene)
{
    private const int Hero = 1, Target = 5, Picked = 7;

    private static readonly string[] Walk = ["ring-on", "ring-walk-0", "ring-walk-1"];

    [WindowFact]
    public void The_ring_lock_frames_hero_and_target_and_the_impact_camera_takes_the_view_and_gives_it_back()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        foreach (var step in Walk.Concat(["ring-before", "ring-picked", "ring-off", "impact", "impact-after"]))
            Assert.Contains("drive: " + step + Environment.NewLine, output);
        foreach (var line in new[] { "Camera ring: locked on", "Camera ring: picked", "Camera ring: off", "Impact animation: impact_slash plays", "Impact animation: impact_slash done" })
            Assert.Contains(line, output);
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));

        var marks = Marks(output);
        var rings = Rings(output);
        var cameras = Cameras(output);
        var distances = Distances(output);

        // While locked, the hero and the target stay in the picture, the target about the height the ring asks for.
        foreach (var step in Walk.Append("ring-picked"))
        {
            Assert.True(rings.TryGetValue(step, out var ring) && ring is not null, $"{step}: the ring is off");
            var target = step == "ring-picked" ? Picked : Target;
            Assert.Equal(target, ring!.Value.Target);
            var hero = marks[(step, Hero, "Feet")];
            var head = marks[(step, Hero, "Head")];
            var t = marks[(step, target, "Feet")];
            Assert.True(hero.X is > 0.1 and < 0.9 && hero.Y is > 0.05 and < 0.95 && head.Y is > 0.02, $"{step}: the hero at {hero}, its head at {head}");
            Assert.True(t.X is > 0.05 and < 0.95 && t.Y is > 0.1 and < 0.7, $"{step}: the target at {t}");
            Assert.True(Vector3.Distance(cameras[step], cameras["ring-before"]) > 1f || step != "ring-on", $"{step}: the camera stayed at {cameras[step]}");
        }
        // Walking round the target, the ring switched cameras at least once.
        var raised = Walk.Select(s => rings[s]!.Value.Camera).Append(rings["ring-picked"]!.Value.Camera).Distinct().Count();
        Assert.True(raised >= 2, $"the ring kept one camera: {string.Join(' ', Walk.Select(s => rings[s]!.Value.Camera))}");
        Assert.Contains("drive: pick ring-pick", output);
        Assert.Matches(@"drive: pick ring-pick [0-9.]+ [0-9.]+ ok", output);

        // The ring's pictures are of the scene, and differ from the follow view before it.
        Assert.True(LuminanceSpread(scene.Image("ring-on")) > 10, "the ring's picture is flat");
        Assert.True(Changed(scene.Image("ring-on"), scene.Image("ring-before"), Whole(scene.Image("ring-on"))) > 2000);

        // Off again: the combat camera follows the hero from its distance.
        Assert.Null(rings["ring-off"]);
        Assert.InRange(distances["ring-off"], 6.0, 10.0);
        Assert.True(Changed(scene.Image("ring-off"), scene.Image("ring-picked"), Whole(scene.Image("ring-off"))) > 2000);

        // The impact shot looks from its own place at the hero, then the follow view is back.
        Assert.Contains("drive: impact impact playing", output);
        Assert.Contains("drive: impact impact-after idle", output);
        var shot = cameras["impact"];
        Assert.True(Vector3.Distance(shot, cameras["impact-before"]) > 1.5f, $"impact camera at {shot}, before at {cameras["impact-before"]}");
        Assert.True(Vector3.Distance(shot, cameras["impact-after"]) > 1.5f, $"impact camera at {shot}, after at {cameras["impact-after"]}");
        Assert.InRange(distances["impact"], 1.0, 7.0);
        var m = marks[("impact", Hero, "Head")];
        Assert.True(m.X is > 0.1 and < 0.9 && m.Y is > 0.02 and < 0.9, $"impact: the hero's head at {m}");
        Assert.True(Changed(scene.Image("impact"), scene.Image("ring-off"), Whole(scene.Image("impact"))) > 2000);
        Assert.InRange(distances["impact-after"], 6.0, 10.0);
        Assert.True(Changed(scene.Image("impact-after"), scene.Image("impact"), Whole(scene.Image("impact-after"))) > 2000);
    }

    private static (int, int, int, int) Whole(StbImageSharp.ImageResult image) => (0, 0, image.Width - 1, image.Height - 1);

    [GeneratedRegex(@"drive: ring (\S+) (?:on (\d+) (blending|still) \S+ (\d+)|off)")]
    private static partial Regex RingLine();

    private static Dictionary<string, (int Camera, bool Blending, int Target)?> Rings(string output)
    {
        var result = new Dictionary<string, (int, bool, int)?>();
        foreach (Match m in RingLine().Matches(output))
            result[m.Groups[1].Value] = m.Groups[2].Success
                ? (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value == "blending", int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))
                : null;
        return result;
    }

    [GeneratedRegex(@"drive: camera (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.]+) (wall|clear)")]
    private static partial Regex CameraLine();

    private static Dictionary<string, Vector3> Cameras(string output)
        => CameraLine().Matches(output).ToDictionary(m => m.Groups[1].Value, m => new Vector3(F(m, 2), F(m, 3), F(m, 4)));

    private static Dictionary<string, double> Distances(string output)
        => CameraLine().Matches(output).ToDictionary(m => m.Groups[1].Value, m => (double)F(m, 5));

    private static float F(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
