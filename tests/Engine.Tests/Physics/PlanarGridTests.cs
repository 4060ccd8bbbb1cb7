/*
 * Checks PlanarGrid, which files items by x and z into square cells and hands back those in a
 * rectangle. Items are added for a handle, and that handle is needed to move, resize or remove
 * them. Two tests compare a randomly moving crowd, from fixed seeds, with a plain search over the
 * points; the others pin down edges, versions, extreme coordinates and refused arguments. The grid
 * is used on its own, with no engine behind it.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

public class PlanarGridTests
{
    /// <summary>
    /// Equality is by reference, so Distinct and the dictionary keys tell apart two points at the
    /// same place. The grid does not read X and Z itself: a test must pass them to Move after
    /// changing them.
    /// </summary>
    private sealed class Point(float x, float z)
    {
        public float X = x;
        public float Z = z;
        public int Handle;
    }

    private static List<Point> Query(PlanarGrid<Point> grid, float minX, float minZ, float maxX, float maxZ)
    {
        var list = new List<Point>();
        grid.Query(minX, minZ, maxX, maxZ, list);
        return list;
    }

    [Theory]
    [InlineData(1, 1f, 200)]
    [InlineData(2, 0.25f, 500)]
    [InlineData(3, 3f, 50)]
    public void AQueryHandsBackEveryPointInsideOnceAsTheyMoveAndLeave(int seed, float cell, int count)
    {
        var random = new Random(seed);
        // Starting with room for 4 makes the grid grow many times while handles already given out
        // must stay valid.
        var grid = new PlanarGrid<Point>(cell, capacity: 4);
        var points = new List<Point>();
        float Coord() => (float)(random.NextDouble() * 40 - 20);
        for (var i = 0; i < count; i++)
        {
            var p = new Point(Coord(), Coord());
            p.Handle = grid.Add(p, p.X, p.Z);
            points.Add(p);
        }
        for (var round = 0; round < 20; round++)
        {
            foreach (var p in points)
            {
                // Up to 1.5 each way per round, so with these cell sizes some points change cell
                // and others stay.
                p.X += (float)(random.NextDouble() - 0.5) * 3f;
                p.Z += (float)(random.NextDouble() - 0.5) * 3f;
                grid.Move(p.Handle, p.X, p.Z);
            }
            // Some leave and come back under another handle.
            for (var i = 0; i < 5; i++)
            {
                var p = points[random.Next(points.Count)];
                grid.Remove(p.Handle);
                // The new handle has to be stored, since the old one ended with Remove.
                p.Handle = grid.Add(p, p.X, p.Z);
            }
            float x0 = Coord(), z0 = Coord();
            // The far corner is never below the near one, so reversed rectangles do not arise
            // here.
            float x1 = x0 + (float)random.NextDouble() * 6f, z1 = z0 + (float)random.NextDouble() * 6f;
            var found = Query(grid, x0, z0, x1, z1);
            Assert.Equal(found.Count, found.Distinct().Count());
            foreach (var p in points.Where(p => p.X >= x0 && p.X <= x1 && p.Z >= z0 && p.Z <= z1)) Assert.Contains(p, found);
            // Only the cells the rectangle overlaps: nothing further than a cell away.
            Assert.All(found, p => Assert.True(p.X >= x0 - cell && p.X <= x1 + cell && p.Z >= z0 - cell && p.Z <= z1 + cell));
        }
        // Each removal was paired with an add, so the count has to end where it began.
        Assert.Equal(count, grid.Count);
    }

    /// <summary>
    /// Writes into the caller's list, so the results outlive the struct. It records the coordinates
    /// the grid passes in, not those of the Point, which lets the test compare the two.
    /// </summary>
    private struct Collect(List<(Point Value, float X, float Z, float Extent)> found) : IPlanarGridVisitor<Point>
    {
        public readonly void Visit(Point value, float x, float z, float extent) => found.Add((value, x, z, extent));
    }

    [Fact]
    public void AVisitorGetsEachItemsLatestPointAndExtentAsCellsEmptyAndFillAgain()
    {
        var random = new Random(9);
        var grid = new PlanarGrid<Point>(1f, capacity: 4);
        var points = new List<Point>();
        var extents = new Dictionary<Point, float>();
        for (var i = 0; i < 100; i++)
        {
            var p = new Point((float)random.NextDouble() * 6f, (float)random.NextDouble() * 6f);
            extents[p] = i * 0.01f;
            p.Handle = grid.Add(p, p.X, p.Z, extents[p]);
            points.Add(p);
        }
        for (var round = 0; round < 30; round++)
        {
            // The whole crowd leaves its cells for far ones (some with no cell number) and comes back.
            var away = round % 3 == 1;
            foreach (var p in points)
            {
                p.X = away ? p.X + (p.Handle % 4 == 0 ? 1e30f : 500f) : (float)random.NextDouble() * 6f;
                p.Z = away ? p.Z : (float)random.NextDouble() * 6f;
                grid.Move(p.Handle, p.X, p.Z);
                // About one item in four gets a new extent; the others must keep theirs through
                // the move between cells.
                if (random.Next(4) != 0) continue;
                extents[p] = (float)random.NextDouble();
                grid.SetExtent(p.Handle, extents[p]);
            }
            var found = new List<(Point Value, float X, float Z, float Extent)>();
            var visitor = new Collect(found);
            grid.Query(1f, 1f, 4f, 4f, ref visitor);
            Assert.Equal(found.Count, found.Select(f => f.Value).Distinct().Count());
            // Exact equality is right here: the grid should hand back the very floats it was
            // given, without computing on them.
            foreach (var f in found) Assert.Equal((f.Value.X, f.Value.Z, extents[f.Value]), (f.X, f.Z, f.Extent));
            var inside = points.Where(p => p.X is >= 1f and <= 4f && p.Z is >= 1f and <= 4f).ToList();
            Assert.All(inside, p => Assert.Contains(found, f => f.Value == p));
            // Only the items of the cells overlapped, and the far ones.
            Assert.All(found, f => Assert.True(f.X >= 0f && f.X < 5f && f.Z >= 0f && f.Z < 5f || f.X > 1e29f));
        }
        Assert.Equal(100, grid.Count);
    }

    [Fact]
    public void AQueryJudgesEachItemByItsLatestPointNotByItsCell()
    {
        var grid = new PlanarGrid<Point>(4f);
        var inside = new Point(1f, 1f);
        var sameCell = new Point(3.5f, 3.5f);
        inside.Handle = grid.Add(inside, inside.X, inside.Z);
        sameCell.Handle = grid.Add(sameCell, sameCell.X, sameCell.Z);
        // With cells of 4 both points share cell (0, 0), so only a test of the points themselves
        // can leave out (3.5, 3.5).
        Assert.Equal([inside], Query(grid, 0.5f, 0.5f, 2f, 2f));
        // Moves inside the cell: the query sees the new points.
        grid.Move(inside.Handle, 3f, 0.2f);
        grid.Move(sameCell.Handle, 2f, 2f);
        Assert.Equal([sameCell], Query(grid, 0.5f, 0.5f, 2f, 2f));
        // The edges belong to the rectangle.
        Assert.Equal(2, Query(grid, 2f, 0.2f, 3f, 2f).Count);
        // A rectangle over more cells than there are items tests the points too.
        Assert.Equal([sameCell], Query(grid, 1.5f, 1.5f, 1000f, 1000f));
    }

    [Fact]
    public void TheVersionMovesWithEveryChangeAndNotWithAQuery()
    {
        var grid = new PlanarGrid<Point>(1f);
        var versions = new List<int> { grid.Version };
        var p = new Point(0f, 0f);
        var h = grid.Add(p, 0f, 0f);
        versions.Add(grid.Version);
        grid.Move(h, 0.5f, 0.5f); // inside its cell
        versions.Add(grid.Version);
        grid.Move(h, 3f, 3f);
        versions.Add(grid.Version);
        grid.Remove(h);
        versions.Add(grid.Version);
        // The grid is already empty here, and Clear still has to change the version.
        grid.Clear();
        versions.Add(grid.Version);
        Assert.Equal(versions.Count, versions.Distinct().Count());
        Query(grid, -5f, -5f, 5f, 5f);
        Assert.Equal(versions[^1], grid.Version);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(1e30f, 0f)]
    [InlineData(-3e9f, 5f)]
    public void APointWithoutACellComesWithEveryQuery(float x, float z)
    {
        var grid = new PlanarGrid<Point>(1f);
        var near = new Point(0.5f, 0.5f);
        grid.Add(near, near.X, near.Z);
        var far = new Point(x, z);
        far.Handle = grid.Add(far, x, z);
        // 1e30 and -3e9 are finite but lie outside the range of an int cell index, so they are
        // treated like NaN and infinity: the item is handed back even for a tiny rectangle far
        // from it.
        Assert.Contains(far, Query(grid, 100.1f, 100.1f, 100.2f, 100.2f));
        // Back on the ground it is found by its cell only.
        grid.Move(far.Handle, 0.2f, 0.2f);
        Assert.DoesNotContain(far, Query(grid, 100.1f, 100.1f, 100.2f, 100.2f));
        Assert.Equal(2, Query(grid, 0.1f, 0.1f, 0.9f, 0.9f).Count);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 1f, 1f)]
    [InlineData(float.NegativeInfinity, 0f, 1f, 1f)]
    [InlineData(-1e6f, -1e6f, 1e6f, 1e6f)]  // more cells than points
    [InlineData(-5e9f, 0f, 0f, 1f)]
    public void ARectangleThatIsNotANumberOrTooLargeHandsBackEverything(float x0, float z0, float x1, float z1)
    {
        var grid = new PlanarGrid<Point>(1f);
        for (var i = 0; i < 10; i++) grid.Add(new Point(i * 10, 0), i * 10, 0);
        // By coordinates, the row from -5e9 to 0 holds only the point at x = 0, yet all ten come
        // back, because a corner without a cell number turns the filter off. Distinct means that
        // only presence is checked here, not repeats.
        Assert.Equal(10, Query(grid, x0, z0, x1, z1).Distinct().Count());
    }

    [Fact]
    public void AReversedRectangleAndAnEmptyGridHandBackWhatTheyShould()
    {
        var grid = new PlanarGrid<Point>(1f);
        Assert.Empty(Query(grid, 0f, 0f, 1f, 1f));
        var p = new Point(0, 0);
        grid.Add(p, 0, 0);
        // The corners are given in the wrong order, and the point between them is still found.
        Assert.Single(Query(grid, 1f, 1f, -1f, -1f));
        grid.Clear();
        Assert.Equal(0, grid.Count);
        Assert.Empty(Query(grid, -1f, -1f, 1f, 1f));
    }

    [Fact]
    public void AHandleNotInTheGridAndABadCellSizeAreRefused()
    {
        var grid = new PlanarGrid<Point>(1f);
        var h = grid.Add(new Point(0, 0), 0, 0);
        grid.Remove(h);
        // A handle is refused both after its removal and, like 7, when it was never given out.
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Move(h, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Remove(h));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Move(7, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PlanarGrid<Point>(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PlanarGrid<Point>(float.NaN));
    }
}
