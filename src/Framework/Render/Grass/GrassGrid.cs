/*
 * Divides a terrain's horizontal rectangle into equal cells and converts between world positions
 * and cell indices. The constructor fixes the rectangle and cell size; IndexFromPosition2 maps a
 * position to a cell, and MinimumPos maps a cell back to its lower corner. Indices are not
 * clamped, so a position outside the rectangle yields one below 0 or past the last cell.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TerrainGrass;

/// <summary>A cell of a <see cref="GrassGrid"/>; cells are equal when their hashes are.</summary>
public readonly struct CellIndex : IEquatable<CellIndex>
{
    public readonly int x;
    public readonly int y;
    public readonly int hash;

    public CellIndex(int x, int y)
    {
        this.x = x;
        this.y = y;
        // Cell (3, 2) gives 131075. Hashes stay distinct while x is within 0 to 65535; beyond
        // that, (65536, 0) would equal (0, 1).
        hash = x + y * 65536;
    }

    public bool Equals(CellIndex other) => hash == other.hash;
    public override bool Equals(object? obj) => obj is CellIndex c && Equals(c);
    public override int GetHashCode() => hash;
    public static bool operator ==(CellIndex a, CellIndex b) => a.Equals(b);
    public static bool operator !=(CellIndex a, CellIndex b) => !a.Equals(b);
    public override string ToString() => "(" + x + "," + y + ")";
}

/// <summary>A grid over a terrain's horizontal area (x along world x, y along world z).</summary>
public sealed class GrassGrid
{
    public Rect rect;
    public int separation;
    public Vector2 cellSize;
    public Vector2 cellSizeHalf;

    public GrassGrid(Bounds bounds, int separation, bool forceSquareDiv)
    {
        var size = bounds.Size;
        float width = size.X, height = size.Z;
        // A 100 by 60 terrain becomes 100 by 100 from the same lower corner, so the grid reaches
        // past its far z edge.
        if (forceSquareDiv) width = height = MathF.Max(width, height);
        rect = new Rect(bounds.Center.X - size.X / 2f, bounds.Center.Z - size.Z / 2f, width, height);
        this.separation = separation;
        cellSize = new Vector2(width / separation, height / separation);
        cellSizeHalf = cellSize * 0.5f;
    }

    public CellIndex IndexFromPosition(Vector2 position)
    {
        var i = IndexFromPosition2(position);
        return new CellIndex(i.X, i.Y);
    }

    /// <summary>
    /// Floor, not truncation, puts a position just below the lower edge in cell -1 instead of 0.
    /// </summary>
    public Vector2Int IndexFromPosition2(Vector2 position)
        => new((int)MathF.Floor((position.X - rect.XMin) / cellSize.X), (int)MathF.Floor((position.Y - rect.YMin) / cellSize.Y));

    public Vector2Int IndexFromPosition2(Vector3 position) => IndexFromPosition2(new Vector2(position.X, position.Z));

    public Vector2 CenterPos(CellIndex index) => MinimumPos(index) + cellSizeHalf;

    public Vector2 MinimumPos(CellIndex index) => rect.Position + new Vector2(cellSize.X * index.x, cellSize.Y * index.y);

    public Rect RectFromIndex(CellIndex index) => new(MinimumPos(index), cellSize);
}
