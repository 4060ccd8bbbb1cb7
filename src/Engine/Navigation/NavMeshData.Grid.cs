/*
 * Finds the triangles near a point without going through the whole mesh. The constructor lays
 * square cells over the mesh bounds and runs ForEachCell twice, first to count and then to fill,
 * so that each cell's triangles sit side by side in one array. Visit hands the triangles of the
 * cells around a point to the caller's visitor, which ends the search through Done. Searches share
 * the visit marks, so one must finish before another starts on the same grid.
 */
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>Triangles bucketed by the cells of a grid over x and z that their bounds overlap.</summary>
    private sealed class Grid
    {
        private readonly NavMeshData _mesh;
        private readonly float _originX, _originZ, _cell;
        private readonly int _cols, _rows;
        /// <summary>
        /// Cell i owns the items from entry i up to entry i + 1; one extra entry at the end closes
        /// the last cell.
        /// </summary>
        private readonly int[] _cellStart;
        private readonly int[] _cellItems;
        private readonly int[] _visited;
        private int _stamp;

        public float CellSize => _cell;

        public Grid(NavMeshData mesh)
        {
            _mesh = mesh;
            var triangles = mesh._areas.Length;
            _visited = new int[triangles];
            var size = mesh.BoundsMax - mesh.BoundsMin;
            var extent = MathF.Max(size.X, size.Z);
            // Aims at roughly one cell a triangle: 100 triangles over 50 units give 10 a side and
            // cells of 5. The lower limit on the cell size avoids dividing by zero when the bounds
            // have no extent.
            var perSide = Math.Clamp((int)MathF.Sqrt(triangles), 1, 256);
            _cell = MathF.Max(extent / perSide, 0.01f);
            _originX = mesh.BoundsMin.X;
            _originZ = mesh.BoundsMin.Z;
            _cols = Math.Max(1, (int)MathF.Ceiling(size.X / _cell) + 1);
            _rows = Math.Max(1, (int)MathF.Ceiling(size.Z / _cell) + 1);
            var counts = new int[_cols * _rows + 1];
            // Counting one slot ahead lets the running sum leave each cell's start in its own
            // slot: counts of 2, 0 and 3 are stored as 0, 2, 0, 3 and become 0, 2, 2, 5.
            ForEachCell((_, cell) => counts[cell + 1]++);
            for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
            _cellStart = counts;
            _cellItems = new int[counts[^1]];
            // The copy serves as a write position for each cell, leaving the starts untouched.
            var fill = (int[])counts.Clone();
            ForEachCell((t, cell) => _cellItems[fill[cell]++] = t);
        }

        /// <summary>
        /// Goes by the triangle's bounding rectangle, so a triangle can be listed in several cells,
        /// even one it does not touch.
        /// </summary>
        private void ForEachCell(Action<int, int> add)
        {
            var v = _mesh._vertices;
            var idx = _mesh._indices;
            for (var t = 0; t < _mesh._areas.Length; t++)
            {
                var a = v[idx[t * 3]];
                var b = v[idx[t * 3 + 1]];
                var c = v[idx[t * 3 + 2]];
                var (c0, r0) = CellOf(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                var (c1, r1) = CellOf(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                for (var r = r0; r <= r1; r++)
                    for (var col = c0; col <= c1; col++) add(t, r * _cols + col);
            }
        }

        /// <summary>
        /// Clamping puts places beyond the bounds in the border cells, so a search reaching past
        /// the edge stays within the tables.
        /// </summary>
        private (int Col, int Row) CellOf(float x, float z)
            => (Math.Clamp((int)MathF.Floor((x - _originX) / _cell), 0, _cols - 1), Math.Clamp((int)MathF.Floor((z - _originZ) / _cell), 0, _rows - 1));

        /// <summary>Visits once every triangle that may lie within <paramref name="radius"/> of <paramref name="p"/> across x and z.</summary>
        public void Visit<T>(Vector3 p, float radius, ref T visitor) where T : struct, ITriangleVisitor
        {
            var min = _mesh.BoundsMin;
            var max = _mesh.BoundsMax;
            if (p.X + radius < min.X || p.X - radius > max.X || p.Z + radius < min.Z || p.Z - radius > max.Z) return;
            var spanCells = radius / _cell;
            // The square around the point covers about (2 × spanCells)² cells; when that exceeds
            // the triangle count, a plain pass is cheaper. With 100 triangles, a radius of 6 cells
            // gives 144 and takes this path, while 4 cells gives 64 and does not. An infinite
            // radius also ends here.
            if (!float.IsFinite(spanCells) || spanCells * spanCells * 4 > _mesh._areas.Length)
            {
                for (var t = 0; t < _mesh._areas.Length && !visitor.Done; t++) visitor.Visit(t);
                return;
            }
            // A new stamp makes all earlier marks stale without clearing the array. Before the
            // number runs out the marks are wiped and counting restarts at 1, as 0 means not
            // visited.
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_visited);
                _stamp = 1;
            }
            var (c0, r0) = CellOf(p.X - radius, p.Z - radius);
            var (c1, r1) = CellOf(p.X + radius, p.Z + radius);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    var cell = r * _cols + c;
                    for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                    {
                        var t = _cellItems[i];
                        if (_visited[t] == _stamp) continue;
                        _visited[t] = _stamp;
                        visitor.Visit(t);
                        if (visitor.Done) return;
                    }
                }
            }
        }
    }
}
