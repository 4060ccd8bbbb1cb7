/*
 * Two value types describe axis-aligned rectangles, one in floats and one in whole numbers. Both
 * store only a corner and a size; far edges are computed on each read, so writing X or Width moves
 * XMax with no other state to update. The float type answers point and overlap queries, while the
 * integer type cuts itself to given bounds. Neither checks for a negative size.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size (y grows upward).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Corners are not reordered: MinMax(5, 0, 2, 4) gives a width of -3, and Contains is then
    /// false for every point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>
    /// Half-open test: the minimum edges are inside, the maximum edges outside, so a point on the
    /// border shared by two adjoining rectangles belongs to just one.
    /// </summary>
    public readonly bool Contains(Vector2 point)
        => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>
    /// Strict comparisons mean rectangles that only touch do not overlap, yet one of zero size
    /// strictly inside another does.
    /// </summary>
    public readonly bool Overlaps(Rect other)
        => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Exact float comparison without tolerance, so sizes reached through different arithmetic may
    /// differ.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.###}, y:{Y:0.###}, width:{Width:0.###}, height:{Height:0.###})");
}

/// <summary>A rectangle in whole pixels.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int X, Y, Width, Height;

    public RectInt(int x, int y, int width, int height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly int XMax => X + Width;
    public readonly int YMax => Y + Height;
    public readonly int Area => Width * Height;

    /// <summary>The part of this rectangle inside <paramref name="bounds"/> (empty when they do not meet).</summary>
    public readonly RectInt ClampTo(RectInt bounds)
    {
        var x0 = Math.Max(X, bounds.X);
        var y0 = Math.Max(Y, bounds.Y);
        var x1 = Math.Min(XMax, bounds.XMax);
        var y1 = Math.Min(YMax, bounds.YMax);
        // The size is forced to 0 so that it never goes negative. Clamping (2, 2, 4, 4) to (4, 0,
        // 10, 3) gives (4, 2, 2, 1). When they do not meet, the returned corner can lie outside
        // the bounds.
        return x1 <= x0 || y1 <= y0 ? new RectInt(x0, y0, 0, 0) : new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public readonly bool Equals(RectInt other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, width:{Width}, height:{Height})");
}
