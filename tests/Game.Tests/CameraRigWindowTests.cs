using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The combat camera's other rigs in the driven sample scene (the shared --drive run): the lock-on keeps hero and
/// target in view with the label over the target, a picture half way through the blend into it lies between the two
/// views, the guide swings to the hero's side and back, the art world and timeline shots look from their own places,
/// and the follow view comes back after the story shot.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class CameraRigWindowTests(DrivenScene scene)
{
    private const int Hero = 1, Target = 5;

    [WindowFact]
    public void The_driven_scene_locks_on_steps_the_rigs_and_shows_the_guide_art_and_story_shots()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        var steps = new[] { "rig-follow", "lock-blend", "lock", "lock-keep", "lock-axis", "lock-look", "unlocked", "guide", "guide-back", "world", "timeline", "story", "story-back" };
        foreach (var step in steps) Assert.Contains("drive: " + step + Environment.NewLine, output);
        foreach (var line in new[] { "camera locks on 5 (adjust-angle)", "camera locks on 5 (keep-angle)", "camera locks on 5 (lock-axis)",
                     "camera locks on 5 (look-at)", "camera guide reverts", "camera art world shot", "camera timeline shot", "camera story shot",
                     "camera story ended; follows again" })
            Assert.Contains(line, output);
        var marks = Marks(output);
        var cameras = Cameras(output);
        var labels = Labels(output);

        // Locked on, every lock rig keeps both in the picture.
        foreach (var step in new[] { "lock", "lock-keep", "lock-axis", "lock-look" })
            foreach (var (id, socket) in new[] { (Hero, "Feet"), (Hero, "Head"), (Target, "Feet"), (Target, "Head") })
            {
                var m = marks[(step, id, socket)];
                Assert.True(m.X is > 0.03 and < 0.97 && m.Y is > 0.03 and < 0.97, $"{step}: {id} {socket} at {m}");
            }

        // Half way through the blend into the lock the camera stands between the two views.
        var from = cameras["rig-follow"];
        var to = cameras["lock"];
        var mid = cameras["lock-blend"];
        var span = Vector3.Distance(from, to);
        Assert.True(span > 2f, $"the lock moved the camera by {span}");
        Assert.True(Vector3.Distance(mid, from) > 0.2f * span && Vector3.Distance(mid, to) > 0.2f * span, $"mid {mid} between {from} and {to}");
        var targetX = (marks[("rig-follow", Target, "Feet")].X, marks[("lock-blend", Target, "Feet")].X, marks[("lock", Target, "Feet")].X);
        Assert.True(Between(targetX.Item2, targetX.Item1, targetX.Item3), $"the target at x {targetX}");
        Assert.True(Changed(scene.Image("lock-blend"), scene.Image("rig-follow"), Whole(scene.Image("lock"))) > 2000);
        Assert.True(Changed(scene.Image("lock-blend"), scene.Image("lock"), Whole(scene.Image("lock"))) > 2000);

        // The label stands over the target's head while locked, yellow on the picture, and goes out of view and unlocked.
        foreach (var step in new[] { "lock", "lock-keep", "lock-look" })
        {
            Assert.True(labels.TryGetValue(step, out var label) && label is not null, $"no label at {step}");
            var l = label!.Value;
            var head = marks[(step, Target, "Head")];
            Assert.True(Math.Abs(l.X - head.X) < 0.05 && l.Y < head.Y && l.Y > head.Y - 0.15, $"{step}: label {l}, head {head}");
            var image = scene.Image(step);
            var (px, py) = ((int)(l.X * image.Width), (int)(l.Y * image.Height));
            var yellow = Count(image, (px - 50, py - 25, px + 50, py + 25), IsLabel);
            Assert.True(yellow > 60, $"{step}: {yellow} label pixels at ({px}, {py})");
        }
        Assert.Null(labels["lock-away"]);
        Assert.Null(labels["unlocked"]);
        Assert.Null(labels["rig-follow"]);

        // The guide: at the hero's side at its own height, level, then back where following left it.
        var guide = cameras["guide"];
        Assert.InRange(guide.Y, 2.1f, 2.3f);
        Assert.True(Vector3.Distance(guide, cameras["unlocked"]) > 4f, $"guide at {guide}");
        Assert.True(Vector3.Distance(cameras["guide-back"], cameras["unlocked"]) < 1f, $"after the guide {cameras["guide-back"]}");
        var g = marks[("guide", Hero, "Feet")];
        Assert.InRange(g.X, 0.3, 0.7);

        // The art world shot from its place over the scene, the hero in its window.
        Assert.True(Vector3.Distance(cameras["world"], new Vector3(3f, 5f, -20f)) < 0.01f, $"world at {cameras["world"]}");
        Assert.InRange(marks[("world", Hero, "Feet")].X, 0.1, 0.9);

        // The authored shot and the story shot look at the hero from in front of it; following comes back behind it
        // after the story.
        foreach (var step in new[] { "timeline", "story" })
        {
            var ahead = Vector3.Dot(Flat(cameras[step] - HeroAt), HeroForward);
            Assert.True(ahead > 1.5f, $"{step}: the camera {ahead} in front of the hero");
            var m = marks[(step, Hero, "Head")];
            Assert.True(m.X is > 0.1 and < 0.9 && m.Y is > 0.05 and < 0.95, $"{step}: the hero's head at {m}");
        }
        Assert.True(Vector3.Distance(cameras["timeline"], cameras["story"]) > 1f);
        Assert.True(Vector3.Dot(Flat(cameras["story-back"] - HeroAt), HeroForward) < -4f, $"after the story {cameras["story-back"]}");
        var back = marks[("story-back", Hero, "Feet")];
        Assert.InRange(back.X, 0.35, 0.65);
        Assert.InRange(Distances(output)["story-back"], 6.0, 8.5);
        Assert.DoesNotContain("camera story shot: no shot object", output);
    }

    // Where the drive stands the hero for these steps, and the way it faces (yaw 45).
    private static readonly Vector3 HeroAt = new(9f, 0f, -9f);
    private static readonly Vector3 HeroForward = Vector3.Normalize(new Vector3(1f, 0f, 1f));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static bool Between(double v, double a, double b) => v > Math.Min(a, b) + 0.01 && v < Math.Max(a, b) - 0.01;

    private static (int, int, int, int) Whole(StbImageSharp.ImageResult image) => (0, 0, image.Width - 1, image.Height - 1);

    // The label's bright yellow.
    private static bool IsLabel(byte r, byte g, byte b) => r > 200 && g > 160 && b < 100;

    [GeneratedRegex(@"drive: camera (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.]+) (wall|clear)")]
    private static partial Regex CameraLine();

    private static Dictionary<string, Vector3> Cameras(string output)
        => CameraLine().Matches(output).ToDictionary(m => m.Groups[1].Value, m => new Vector3(F(m, 2), F(m, 3), F(m, 4)));

    private static Dictionary<string, double> Distances(string output)
        => CameraLine().Matches(output).ToDictionary(m => m.Groups[1].Value, m => (double)F(m, 5));

    [GeneratedRegex(@"drive: label (\S+) (?:on ([0-9.\-]+) ([0-9.\-]+)|off)")]
    private static partial Regex LabelLine();

    private static Dictionary<string, (double X, double Y)?> Labels(string output)
    {
        var result = new Dictionary<string, (double X, double Y)?>();
        foreach (Match m in LabelLine().Matches(output))
            result[m.Groups[1].Value] = m.Groups[2].Success ? (F(m, 2), F(m, 3)) : null;
        return result;
    }

    private static float F(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
