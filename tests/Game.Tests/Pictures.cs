using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Game.Tests;

/// <summary>Measures on screenshots (RGB, rows from the top; areas as fractions of the picture).</summary>
internal static partial class Pictures
{
    public static IEnumerable<int> Pixels(ImageResult image, double x0, double x1, double y0, double y1)
    {
        for (var y = (int)(y0 * image.Height); y <= (int)(y1 * image.Height) && y < image.Height; y++)
            for (var x = (int)(x0 * image.Width); x <= (int)(x1 * image.Width) && x < image.Width; x++)
                yield return (y * image.Width + x) * 3;
    }

    /// <summary>Pixels in a box (pixel corners, clipped to the picture) that match.</summary>
    public static int Count(ImageResult image, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, box.Y0); y <= Math.Min(image.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x <= Math.Min(image.Width - 1, box.X1); x++)
            {
                var i = (y * image.Width + x) * 3;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
            }
        return n;
    }

    public static (int R, int G, int B) Average(ImageResult image, double x0, double x1, double y0, double y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        foreach (var i in Pixels(image, x0, x1, y0, y1))
        {
            r += image.Data[i];
            g += image.Data[i + 1];
            b += image.Data[i + 2];
            n++;
        }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static double Luminance(ImageResult image, int i) => 0.299 * image.Data[i] + 0.587 * image.Data[i + 1] + 0.114 * image.Data[i + 2];

    /// <summary>Spread of the luminance over a 16 × 16 grid of samples: near 0 for a blank picture.</summary>
    public static double LuminanceSpread(ImageResult image)
    {
        var values = new List<double>();
        for (var gy = 0; gy < 16; gy++)
            for (var gx = 0; gx < 16; gx++)
                values.Add(Luminance(image, ((gy * image.Height / 16) * image.Width + gx * image.Width / 16) * 3));
        var mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
    }

    [GeneratedRegex(@"drive: at (\S+) (\d+) (\S+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex MarkLine();

    /// <summary>The picture positions the drive logs: "drive: at SHOT ID SOCKET X Y".</summary>
    public static Dictionary<(string Shot, int Id, string Socket), (double X, double Y)> Marks(string output)
    {
        var marks = new Dictionary<(string, int, string), (double, double)>();
        foreach (Match m in MarkLine().Matches(output))
            marks[(m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value)] =
                (double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
        return marks;
    }

    // A box around a role from its feet and head marks, as wide as it is tall (times a factor).
    public static (int X0, int Y0, int X1, int Y1) RoleBox(ImageResult image, (double X, double Y) feet, (double X, double Y) head, double widen = 1.0)
    {
        var fx = feet.X * image.Width;
        var fy = feet.Y * image.Height;
        var hy = head.Y * image.Height;
        var h = Math.Max(20, fy - hy);
        var half = h * 0.6 * widen;
        return ((int)(fx - half), (int)(hy - h * 0.3 * widen), (int)(fx + half), (int)(fy + h * 0.15));
    }

    public static (int, int, int, int) Union((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b)
        => (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    public static int Changed(ImageResult a, ImageResult b, (int X0, int Y0, int X1, int Y1) box)
    {
        var n = 0;
        for (var y = Math.Max(0, box.Y0); y <= Math.Min(a.Height - 1, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x <= Math.Min(a.Width - 1, box.X1); x++)
            {
                var i = (y * a.Width + x) * 3;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) n++;
            }
        return n;
    }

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

    /// <summary>Pixels of a box that match in the second picture and did not in the first (what both have cancels).</summary>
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

    /// <summary>A logged mark in pixels of the picture.</summary>
    public static (double X, double Y) At(ImageResult image, (double X, double Y) mark) => (mark.X * image.Width, mark.Y * image.Height);

    [GeneratedRegex(@"drive: ui (\S+) (\S+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+) ([0-9.\-]+)")]
    private static partial Regex UiLine();

    /// <summary>
    /// The place of an interface node the drive logged as "drive: ui SHOT PATH X0 Y0 X1 Y1", in pixels of the
    /// picture, a pixel inside its edges; null when it was not logged.
    /// </summary>
    public static (int X0, int Y0, int X1, int Y1)? UiBox(string output, ImageResult image, string shot, string path)
    {
        var m = UiLine().Matches(output).FirstOrDefault(x => x.Groups[1].Value == shot && x.Groups[2].Value == path);
        if (m is null) return null;
        double F(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return ((int)(F(3) * image.Width) + 1, (int)(F(4) * image.Height) + 1, (int)(F(5) * image.Width) - 1, (int)(F(6) * image.Height) - 1);
    }
}
