/*
 * Keeps a mesh's last four placement answers in parallel arrays used as a ring. Place asks TryGet
 * first and calls Add only after a miss, so failed placements are remembered as well as successful
 * ones.
 */
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>
    /// The last few placements of a mesh, looked up by the exact bits of the point (so -0 and 0 stay apart, as the
    /// answer for a point off the mesh carries the point itself).
    /// </summary>
    private sealed class PlaceMemo
    {
        private const int Size = 4;
        private readonly Vector3[] _points = new Vector3[Size];
        private readonly int[] _masks = new int[Size];
        private readonly int[] _islands = new int[Size];
        private readonly bool[] _found = new bool[Size];
        private readonly NavMeshHit[] _hits = new NavMeshHit[Size];
        /// <summary>
        /// Slots filled so far, up to Size; it bounds the scan so an unwritten slot, all zeros,
        /// cannot match a real question.
        /// </summary>
        private int _count;
        private int _next;

        /// <summary>
        /// The return value tells whether the question was remembered, found what its answer was:
        /// true with found false is a remembered failure.
        /// </summary>
        public bool TryGet(Vector3 point, int areaMask, int island, out NavMeshHit hit, out bool found)
        {
            for (var i = 0; i < _count; i++)
            {
                if (_masks[i] != areaMask || _islands[i] != island || !SameBits(_points[i], point)) continue;
                hit = _hits[i];
                found = _found[i];
                return true;
            }
            hit = default;
            found = false;
            return false;
        }

        public void Add(Vector3 point, int areaMask, int island, in NavMeshHit hit, bool found)
        {
            // Overwrites the oldest slot once full: the fifth Add lands in slot 0 and leaves _next
            // at 1. A lookup does not renew an entry.
            var i = _next;
            _next = (_next + 1) % Size;
            if (_count < Size) _count++;
            _points[i] = point;
            _masks[i] = areaMask;
            _islands[i] = island;
            _hits[i] = hit;
            _found[i] = found;
        }

        /// <summary>
        /// Unlike ==, this also matches a NaN with the same bits.
        /// </summary>
        private static bool SameBits(Vector3 a, Vector3 b)
            => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
               && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
               && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
    }
}
