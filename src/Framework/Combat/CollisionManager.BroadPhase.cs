using Engine.Physics;
using GameFramework;

namespace DaruDaduzorevIdovazi;

// The broad phase of the entity tests: the records whose entity tells them of its moves stand in a grid of the ground
// plane by that entity's centre, so a move looks only at those standing near its way, widened by the largest reach.
// The others (an entity not found yet, or one whose id or collision flag changed) are tested one by one, as every
// record used to be; the grid only narrows the candidates, the exact tests are the same.
public sealed partial class CollisionManager
{
    // About the reach of two of the sample's walkers: a step's query covers a few cells. In a running game the cells
    // are no longer in the cache when the next walker asks, so fewer cells with a few more walkers each read faster
    // than smaller ones would, though a dense crowd then sorts out more walkers outside the rectangle.
    private const float GridCellSize = 1f;

    // Holds the bound entities themselves (each names its record), so a test reads an entity without its record first.
    private PlanarGrid<LogicEntity>? m_Grid;
    private Dictionary<int, CollisionEntityData>? m_ById;
    private List<CollisionEntityData>? m_Unplaced;
    // The records tested one by one, copied for a gathering.
    private readonly List<CollisionEntityData> m_Candidates = [];
    // The rectangle the blockers were gathered for, with the grid's version and the unplaced list's changes then: a
    // move's later tests (a shorter step, the corrected target) whose rectangle lies inside it, with nothing moved
    // since, take the same blockers again instead of asking the grid.
    private float m_CandidatesMinX, m_CandidatesMinZ, m_CandidatesMaxX, m_CandidatesMaxZ;
    private int m_CandidatesVersion;
    private int m_CandidatesUnplaced = -1;
    private int m_UnplacedChanges;
    // No entity in the grid has a larger absolute radius; only grows until it is counted again.
    private float m_MaxRadius;
    private bool m_MaxRadiusStale;

    /// <summary>Off: every move is tested against every record, as without the grid (tests and benchmarks compare the two).</summary>
    internal bool UseBroadPhase { get; set; } = true;

    private void OpenBroadPhase()
    {
        m_Grid ??= new PlanarGrid<LogicEntity>(GridCellSize);
        m_ById = DictionaryPool<int, CollisionEntityData>.Get();
        m_Unplaced = ListPool<CollisionEntityData>.Get();
        m_MaxRadius = 0f;
        m_MaxRadiusStale = false;
    }

    private void CloseBroadPhase()
    {
        m_Grid?.Clear();
        m_Candidates.Clear();
        m_CandidatesUnplaced = -1;
        Array.Clear(m_Blockers);
        m_BlockerCount = 0;
        m_BlockersMove = -1;
        DictionaryPool<int, CollisionEntityData>.Release(ref m_ById);
        ListPool<CollisionEntityData>.Release(ref m_Unplaced);
    }

    // A new record: into the grid if its entity is there and can tell it of moves, else tested one by one.
    private void Placed(CollisionEntityData data)
    {
        m_ById![data.m_EntityId] = data;
        data.m_Owner = this;
        AddUnplaced(data);
        if (LogicEntityManager.HasInstance() && EntityOf(data, LogicEntityManager.Instance) is { } entity) TryBind(data, entity);
    }

    private void Removed(CollisionEntityData data)
    {
        Unbind(data, keepTesting: false);
        if (m_ById!.TryGetValue(data.m_EntityId, out var known) && known == data) m_ById.Remove(data.m_EntityId);
    }

    // Binds the record to the entity the cached lookup would keep returning: one that carries the id and collides.
    private void TryBind(CollisionEntityData data, LogicEntity entity)
    {
        if (data.m_Bound is not null || entity.m_EntityId != data.m_EntityId || !entity.m_IsCollideObj) return;
        if (entity.m_CollisionRecord is { } other) Unbind(other, keepTesting: true);
        RemoveUnplaced(data);
        data.m_Bound = entity;
        data.m_Entity = entity;
        data.m_GridHandle = m_Grid!.Add(entity, entity.m_PositionX, entity.m_PositionZ, entity.m_CollisionRadius);
        entity.m_CollisionRecord = data;
        Resized(entity.m_CollisionRadius);
    }

    /// <summary>Takes the record out of the grid; with <paramref name="keepTesting"/> it is tested one by one from now on.</summary>
    internal void Unbind(CollisionEntityData data, bool keepTesting)
    {
        if (data.m_Bound is { } entity)
        {
            if (entity.m_CollisionRecord == data) entity.m_CollisionRecord = null;
            data.m_Bound = null;
            m_Grid!.Remove(data.m_GridHandle);
            data.m_GridHandle = -1;
            m_MaxRadiusStale = true;
            if (keepTesting) AddUnplaced(data);
        }
        else if (!keepTesting) RemoveUnplaced(data);
    }

    internal void Resized(float radius)
    {
        var r = MathF.Abs(radius);
        // A radius that is not a number never reaches anything, so it widens nothing.
        if (r > m_MaxRadius) m_MaxRadius = r;
        else m_MaxRadiusStale = true;
    }

    private float MaxRadius()
    {
        if (!m_MaxRadiusStale) return m_MaxRadius;
        var max = 0f;
        foreach (var data in m_CollisionEntityDatas!)
        {
            if (data.m_Bound is null) continue;
            var r = MathF.Abs(data.m_Bound.m_CollisionRadius);
            if (r > max) max = r;
        }
        m_MaxRadius = max;
        m_MaxRadiusStale = false;
        return max;
    }

    private void AddUnplaced(CollisionEntityData data)
    {
        if (data.m_UnplacedIndex >= 0) return;
        m_UnplacedChanges++;
        data.m_UnplacedIndex = m_Unplaced!.Count;
        m_Unplaced.Add(data);
    }

    private void RemoveUnplaced(CollisionEntityData data)
    {
        var i = data.m_UnplacedIndex;
        if (i < 0) return;
        m_UnplacedChanges++;
        var list = m_Unplaced!;
        var last = list[^1];
        list[i] = last;
        last.m_UnplacedIndex = i;
        list.RemoveAt(list.Count - 1);
        data.m_UnplacedIndex = -1;
    }

    /// <summary>
    /// Sorts out the blockers of a move S → T from the records it may hit: those whose entity stands in the rectangle
    /// round the way, widened by the source's reach to the largest radius (with a margin for rounding), then every
    /// record tested one by one; each comes once. A later test of the same move whose rectangle lies inside the last
    /// one, with nothing changed since, keeps the blockers it has.
    /// </summary>
    private void GatherBlockers(LogicEntity source, System.Numerics.Vector3 s, System.Numerics.Vector3 t)
    {
        var reach = MathF.Abs(source.m_CollisionRadius) + MaxRadius();
        var margin = 1e-3f * (1f + MathF.Max(MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)), MathF.Max(MathF.Abs(t.X), MathF.Abs(t.Z))));
        var w = reach + margin;
        float minX = MathF.Min(s.X, t.X) - w, minZ = MathF.Min(s.Z, t.Z) - w, maxX = MathF.Max(s.X, t.X) + w, maxZ = MathF.Max(s.Z, t.Z) + w;
        var grid = m_Grid!;
        // Comparisons with a number that is not one fail, so such a rectangle always asks the grid.
        if (m_BlockersMove == m_MoveSerial && m_CandidatesUnplaced == m_UnplacedChanges && m_CandidatesVersion == grid.Version
            && minX >= m_CandidatesMinX && minZ >= m_CandidatesMinZ && maxX <= m_CandidatesMaxX && maxZ <= m_CandidatesMaxZ)
            return;
        (m_CandidatesMinX, m_CandidatesMinZ, m_CandidatesMaxX, m_CandidatesMaxZ) = (minX, minZ, maxX, maxZ);
        // Taken before the sorting, which may bind records: the next test then gathers again.
        m_CandidatesVersion = grid.Version;
        m_CandidatesUnplaced = m_UnplacedChanges;
        m_BlockersMove = m_MoveSerial;
        m_BlockerCount = 0;
        var sorter = new Sorter(this, source, s);
        // A reach or a point that is not a number makes the rectangle one, and the grid then hands back everything.
        grid.Query(minX, minZ, maxX, maxZ, ref sorter);
        // A copy: a record found bound during the walk leaves the list of those tested one by one.
        var unplaced = m_Candidates;
        unplaced.Clear();
        if (m_Unplaced!.Count > 0) unplaced.AddRange(m_Unplaced);
        foreach (var data in unplaced) Consider(data, source, s, LogicEntityManager.Instance);
        unplaced.Clear();
    }

    private readonly struct Sorter(CollisionManager owner, LogicEntity source, System.Numerics.Vector3 s) : IPlanarGridVisitor<LogicEntity>
    {
        private readonly float m_SourceRadius = source.m_CollisionRadius;

        // The grid holds a bound entity's own point and radius: one that already overlaps the start is left by the
        // same arithmetic, the others are kept unread (their record is taken from the entity once read).
        public void Visit(LogicEntity entity, float x, float z, float radius)
        {
            var c = new System.Numerics.Vector3(x, 0f, z);
            var reach = m_SourceRadius + radius;
            if (System.Numerics.Vector3.DistanceSquared(s, c) < reach * reach) return;
            owner.Keep(null!, entity, c, reach, BlockerState.Unread);
        }
    }
}
