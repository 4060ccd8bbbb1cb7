using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// The picture positions the driven run logs ("drive: at SHOT ID SOCKET X Y", fractions from the top-left) and the
/// boxes and counts measured around them.
/// </summary>
internal static partial class DriveMarks
{
    [GeneratedRegex(@"drive: at (\S+) (\d+) (\S+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex MarkLine();

    public static Dictionary<(string Shot, int Id, string Socket), (double X, double Y)> Parse(string output)
    {
        var marks = new Dictionary<(string, int, string), (double, double)>();
        foreach (Match m in MarkLine().Matches(output))
            marks[(m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value)] =
                (double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
        return marks;
    }

    /// <summary>A box around a role from its feet and head marks, as wide as it is tall (times a factor).</summary>
    public static (int X0, int Y0, int X1, int Y1) RoleBox(ImageResult image, (double X, double Y) feet, (double X, double Y) head, double widen = 1.0)
    {
        var fx = feet.X * image.Width;
        var fy = feet.Y * image.Height;
        var hy = head.Y * image.Height;
        var h = Math.Max(20, fy - hy);
        var half = h * 0.6 * widen;
        return ((int)(fx - half), (int)(hy - h * 0.3 * widen), (int)(fx + half), (int)(fy + h * 0.15));
    }

    public static int Count(ImageResult image, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
        => Find(image, box, match).Count;

    /// <summary>The matching pixels of a box and their centroid (NaN when none).</summary>
    public static (int Count, double X, double Y) Find(ImageResult image, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        double sx = 0, sy = 0;
        for (var y = Math.Max(0, box.Y0); y <= Math.Min(image.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x <= Math.Min(image.Width - 1, box.X1); x++)
            {
                var i = (y * image.Width + x) * 3;
                if (!match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) continue;
                n++;
                sx += x;
                sy += y;
            }
        return n == 0 ? (0, double.NaN, double.NaN) : (n, sx / n, sy / n);
    }

    /// <summary>Pixels of a box that match in the second picture and did not in the first (what the first has cancels).</summary>
    public static int CountNew(ImageResult before, ImageResult after, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, box.Y0); y <= Math.Min(after.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x <= Math.Min(after.Width - 1, box.X1); x++)
            {
                var i = (y * after.Width + x) * 3;
                if (match(after.Data[i], after.Data[i + 1], after.Data[i + 2]) && !match(before.Data[i], before.Data[i + 1], before.Data[i + 2])) n++;
            }
        return n;
    }

    /// <summary>A mark in pixels of the picture.</summary>
    public static (double X, double Y) Pixels(ImageResult image, (double X, double Y) mark) => (mark.X * image.Width, mark.Y * image.Height);
}
