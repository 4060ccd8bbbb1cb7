using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using static Game.Tests.Pictures;

namespace Game.Tests;

/// <summary>
/// The near role's bone chains and IK in the shared driven run, measured on its pictures at the points the drive
/// logs: the ponytail and the cape swing out after a sudden half turn seen from the side and are back where the
/// chains leave them (switched off, at rest) two seconds later; the left hand (lime) is on the circling orb in three
/// pictures and far from it with IK off; the sword points at the orb; the log has no error line.
/// </summary>
[Collection(DrivenSceneCollection.Name)]
public partial class BoneWindowTests(DrivenScene scene)
{
    private const int Role = 1;

    [WindowFact]
    public void The_hero_swings_its_ponytail_and_cape_reaches_the_orb_and_aims_its_sword_at_it()
    {
        var output = scene.Output;
        Assert.True(scene.ExitCode == 0, $"exit code {scene.ExitCode}:\n{output}");
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
        foreach (var line in new[] { "bone chains off", "bone chains on", "IK off", "IK on" }) Assert.Contains(line, output);
        var marks = Marks(output);

        // The ponytail: where its pixels are around the head right after the turn, against the same view at rest
        // (chains off) and two seconds after the turn; counted where the pictures differ, so the background cancels.
        var swing = scene.Image("chain-swing");
        var settled = scene.Image("chain-settled");
        var rest = scene.Image("chain-off");
        var box = RoleBox(rest, marks[("chain-off", Role, "Feet")], marks[("chain-off", Role, "Head")], 1.4);
        var hairRest = Count(rest, box, IsHair);
        var hairMoved = CountNew(rest, swing, box, IsHair) + CountNew(swing, rest, box, IsHair);
        var hairBack = CountNew(rest, settled, box, IsHair) + CountNew(settled, rest, box, IsHair);
        Assert.True(hairRest > 150, $"only {hairRest} ponytail pixels at rest");
        Assert.True(hairMoved > hairRest * 0.6, $"{hairMoved} ponytail pixels moved after the turn ({hairRest} at rest)");
        // Back: its middle within a few pixels of the rest, about as much of it in view (a pixel or two of sway
        // still shows along its edges).
        var centreRest = Find(rest, box, IsHair);
        var centreBack = Find(settled, box, IsHair);
        var offset = Distance((centreBack.X, centreBack.Y), (centreRest.X, centreRest.Y));
        Assert.True(offset < 4 && Math.Abs(centreBack.Count - centreRest.Count) < centreRest.Count * 0.2,
            $"two seconds after the turn the ponytail's middle is {offset:0.0} px off its rest, {centreBack.Count} pixels against {centreRest.Count} ({hairBack} differ)");

        // The cape, kept out of the body by its capsule, swings out around it: much of it shows in the side view
        // where the strips hanging edge-on at rest are not (without the capsule it goes through the body and hides).
        var capeRest = Count(rest, box, IsCape);
        var capeOut = CountNew(rest, swing, box, IsCape);
        Assert.True(capeRest > 80 && capeOut > 150, $"cape pixels: {capeOut} new after the turn, {capeRest} at rest");

        // The hand on the orb: the lime marker within a few pixels of the orb's point in each picture while the orb
        // moves on, and far from it with IK off (where the orb itself shows at its point).
        (double X, double Y)? last = null;
        foreach (var shot in new[] { "ik-1", "ik-2", "ik-3" })
        {
            var image = scene.Image(shot);
            var orb = At(image, marks[(shot, Role, "Orb")]);
            var hand = At(image, marks[(shot, Role, "L_Hand")]);
            Assert.True(Distance(orb, hand) < 6, $"{shot}: hand {Distance(orb, hand):0.0} px from the orb");
            var near = Count(image, Around(orb, 10), IsLime);
            Assert.True(near > 15, $"{shot}: {near} lime pixels at the orb");
            if (last is { } previous) Assert.True(Distance(orb, previous) > 8, $"{shot}: the orb moved only {Distance(orb, previous):0.0} px");
            last = orb;
            Assert.True(Aim(output, shot) < 15, $"{shot}: the sword points {Aim(output, shot):0.0} degrees off the orb");
        }
        var off = scene.Image("ik-off");
        var orbOff = At(off, marks[("ik-off", Role, "Orb")]);
        var handOff = At(off, marks[("ik-off", Role, "L_Hand")]);
        Assert.True(Distance(orbOff, handOff) > 25, $"with IK off the hand is only {Distance(orbOff, handOff):0.0} px from the orb");
        Assert.True(Count(off, Around(orbOff, 10), IsLime) < 5, "lime at the orb with IK off");
        Assert.True(Count(off, Around(orbOff, 8), IsOrb) > 10, "the orb does not show at its point");
    }

    [GeneratedRegex(@"drive: aim (\S+) ([0-9.]+)")]
    private static partial Regex AimLine();

    private static double Aim(string output, string shot)
    {
        foreach (Match m in AimLine().Matches(output))
            if (m.Groups[1].Value == shot) return double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return double.NaN;
    }

    private static double Distance((double X, double Y) a, (double X, double Y) b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static (int, int, int, int) Around((double X, double Y) p, int r) => ((int)p.X - r, (int)p.Y - r, (int)p.X + r, (int)p.Y + r);

    // The violet ponytail: blue well above red, little green.
    internal static bool IsHair(byte r, byte g, byte b) => b > r + 30 && b > 3 * g && b > 60;

    // The red cape: red far above green and blue (the crimson crates keep more blue).
    internal static bool IsCape(byte r, byte g, byte b) => r > 110 && r > 3 * g && r > 3 * b;

    // The lime left hand.
    private static bool IsLime(byte r, byte g, byte b) => g > 120 && g > 2 * r && g > 3 * b;

    // The orange orb.
    private static bool IsOrb(byte r, byte g, byte b) => r > 170 && g > 60 && g < r - 60 && b < g / 2;
}
