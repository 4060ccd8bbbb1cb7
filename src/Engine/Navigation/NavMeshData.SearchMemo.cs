using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>
    /// The answers of recent nearest-point searches of a mesh (which never changes), looked up by the exact bits of
    /// the point and the radius (so -0 and 0 stay apart, as a miss carries the point itself). A crowd asks for the
    /// same points again: a move's start is where the last move's sample or path ended, a ray places its start twice.
    /// The table is direct-mapped and doubles, up to a limit, while answers are pushed out before they are as old as
    /// the table is long; it only ever saves searches, never changes an answer.
    /// </summary>
    private sealed class SearchMemo
    {
        private const int MinSize = 64;
        private const int MaxSize = 1 << 14;

        private struct Entry
        {
            public Vector3 Point;
            public float Radius;
            public int Mask;
            public int Island;
            public int Serial;
            public bool Used;
            public bool Found;
            public NavMeshHit Hit;
        }

        private Entry[] _entries = new Entry[MinSize];
        private int _serial;
        private int _windowStart;
        private int _youngEvictions;

        public bool TryGet(Vector3 point, float radius, int areaMask, int island, out bool found, out NavMeshHit hit)
        {
            ref var e = ref _entries[Index(point, radius, areaMask, island)];
            if (e.Used && e.Mask == areaMask && e.Island == island && SameBits(e.Point, point) && Bits(e.Radius) == Bits(radius))
            {
                found = e.Found;
                hit = e.Hit;
                return true;
            }
            found = false;
            hit = default;
            return false;
        }

        public void Add(Vector3 point, float radius, int areaMask, int island, bool found, in NavMeshHit hit)
        {
            _serial++;
            if (_serial - _windowStart >= _entries.Length)
            {
                _windowStart = _serial;
                _youngEvictions = 0;
            }
            ref var e = ref _entries[Index(point, radius, areaMask, island)];
            if (e.Used && _serial - e.Serial < _entries.Length && ++_youngEvictions > _entries.Length / 4 && _entries.Length < MaxSize)
            {
                // More points in use than places: a larger table (the old answers are dropped, not moved).
                _entries = new Entry[_entries.Length * 2];
                _windowStart = _serial;
                _youngEvictions = 0;
                e = ref _entries[Index(point, radius, areaMask, island)];
            }
            e.Point = point;
            e.Radius = radius;
            e.Mask = areaMask;
            e.Island = island;
            e.Serial = _serial;
            e.Used = true;
            e.Found = found;
            e.Hit = hit;
        }

        private int Index(Vector3 p, float radius, int areaMask, int island)
        {
            var h = (uint)Bits(p.X) * 0x9E3779B1u;
            h = (h ^ (uint)Bits(p.Y)) * 0x85EBCA77u;
            h = (h ^ (uint)Bits(p.Z)) * 0xC2B2AE3Du;
            h = (h ^ (uint)Bits(radius) ^ (uint)areaMask * 31u ^ (uint)island * 0x27D4EB2Fu) * 0x9E3779B1u;
            return (int)((h ^ (h >> 15)) & (uint)(_entries.Length - 1));
        }

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

        private static bool SameBits(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);
    }
}
