using System.Numerics;

namespace DaruDaduzorevIdovazi;

// The candidates of one move that can block it at all. A move's tests (its shorter steps, its corrected target) share
// the start and the mover, so whether a candidate already overlaps the start (and then never blocks) is decided once
// per gathering; each test then only measures the way against those left. A record in the grid is bound, so nothing
// about it has side effects: its entity is read (is it the mover, does the mover collide with it) only once a test's
// arithmetic finds it on the way. A record tested one by one is sorted out at once, in the order and with the side
// effects (a record found bound, a log line for a missing entity) of testing every record.
public sealed partial class CollisionManager
{
    private enum BlockerState : byte
    {
        // Not read yet: a record in the grid, whose point and radius came from the grid.
        Unread,
        Blocks,
        Never,
        // The record's entity was missing, which each test logs again.
        Missing,
    }

    private struct Blocker
    {
        // Null for an unread record from the grid until it is read.
        public CollisionEntityData Data;
        public LogicEntity? Other;
        public Vector3 Centre;
        public float Reach;
        public BlockerState State;
    }

    private Blocker[] m_Blockers = new Blocker[16];
    private int m_BlockerCount;
    // The move (a serial per IsWalkable) the blockers were sorted out for.
    private int m_MoveSerial;
    private int m_BlockersMove = -1;

    private int CheckBlockers(CollisionMode mode, LogicEntity source, Vector3 s, Vector3 t, out CollisionEntityData? first)
    {
        first = null;
        GatherBlockers(source, s, t);
        var hits = 0;
        var blockers = m_Blockers;
        for (var i = 0; i < m_BlockerCount; i++)
        {
            ref var b = ref blockers[i];
            if (b.State == BlockerState.Missing)
            {
                LogMissing(b.Data);
                continue;
            }
            bool hit;
            if (mode == CollisionMode.POINT)
            {
                if (b.State == BlockerState.Never || !CheckCollisionByPoint(t, b.Centre, b.Reach)) continue;
                hit = Read(ref b, source);
            }
            else hit = Read(ref b, source) && CheckCollisionByLine(source, b.Other!, b.Data, s, b.Centre, t);
            if (!hit) continue;
            if (hits++ == 0) first = b.Data;
        }
        return hits;
    }

    /// <summary>Whether the mover collides with the blocker's entity at all, read once.</summary>
    private bool Read(ref Blocker b, LogicEntity source)
    {
        if (b.State == BlockerState.Unread)
        {
            // A bound entity carries its record's id and collides (else it would have left the grid), so it is the
            // entity the record's lookup finds, and the record is the one it names.
            var other = b.Other!;
            b.Data = other.m_CollisionRecord!;
            b.State = other.m_EntityId != source.m_EntityId && CheckNeedCollision(source, other) ? BlockerState.Blocks : BlockerState.Never;
        }
        return b.State == BlockerState.Blocks;
    }

    /// <summary>Keeps a record tested one by one as a blocker of the move of <paramref name="source"/> from <paramref name="s"/> unless it can never block it.</summary>
    private void Consider(CollisionEntityData data, LogicEntity source, Vector3 s, LogicEntityManager logic)
    {
        var state = Sort(data, source, s, logic, out var other, out var c, out var reach);
        if (state != BlockerState.Never) Keep(data, other, c, reach, state);
    }

    /// <summary>
    /// Whether a record can block the move of <paramref name="source"/> from <paramref name="s"/>, its entity found
    /// (and the record bound when it can be): not the mover, an entity there, one the mover collides with, not already
    /// overlapping the start.
    /// </summary>
    private BlockerState Sort(CollisionEntityData data, LogicEntity source, Vector3 s, LogicEntityManager logic, out LogicEntity? other, out Vector3 c, out float reach)
    {
        c = default;
        reach = 0f;
        other = null;
        if (data.m_EntityId == source.m_EntityId) return BlockerState.Never;
        other = EntityOf(data, logic);
        if (other is null) return BlockerState.Missing;
        if (data.m_Bound is null) TryBind(data, other);
        if (!CheckNeedCollision(source, other)) return BlockerState.Never;
        c = new Vector3(other.m_PositionX, 0f, other.m_PositionZ);
        reach = source.m_CollisionRadius + other.m_CollisionRadius;
        // Already overlapping at the start: never blocks, so an overlap can always be walked out of.
        return Vector3.DistanceSquared(s, c) < reach * reach ? BlockerState.Never : BlockerState.Blocks;
    }

    private void Keep(CollisionEntityData data, LogicEntity? other, Vector3 c, float reach, BlockerState state)
    {
        if (m_BlockerCount == m_Blockers.Length) Array.Resize(ref m_Blockers, m_Blockers.Length * 2);
        m_Blockers[m_BlockerCount++] = new Blocker { Data = data, Other = other, Centre = c, Reach = reach, State = state };
    }
}
