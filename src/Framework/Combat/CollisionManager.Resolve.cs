using System.Globalization;
using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

// The steps of a walkability test. Their order matters: a corrected point is only accepted if it hits nothing itself,
// and a move that hits several entities is shortened in fifths down to the start.
public sealed partial class CollisionManager
{
    /// <summary>
    /// Tests the move S → T; R is the accepted, corrected or shortened point. At most <paramref name="loopCount"/> − 1
    /// levels deep. With <paramref name="checkOnce"/> a corrected point is tested again (then without corrections).
    /// </summary>
    private bool CheckWalkablePos(CollisionMode mode, LogicEntity source, Vector3 s, Vector3 t, out Vector3 r, bool checkMulti, bool checkOnce, int loopCount)
    {
        r = t;
        loopCount--;
        if (loopCount <= 0) return false;
        var hits = CheckEntityCollision(mode, source, s, t, out var first);
        bool ok;
        if (hits > 0 && !checkOnce) ok = false;
        else if (hits == 1) ok = FindNextPos(mode, source, s, first!, t, out r);
        else if (hits > 1)
        {
            ok = false;
            var length = Vector3.Distance(t, s);
            if (checkMulti && length > 0f)
            {
                var d = (t - s) / length;
                var step = length / MULTI_DIS_INTERVAL;
                var b = length;
                for (var i = 0; i < MULTI_DIS_INTERVAL && !ok; i++)
                {
                    b = MathF.Max(b - step, 0f);
                    ok = CheckWalkablePos(mode, source, s, s + d * b, out r, false, checkOnce, loopCount);
                }
            }
            checkMulti = false;
        }
        else
        {
            r = t;
            ok = true;
        }
        if (checkOnce && ok && !MathEx.Approximately(r, t) && !MathEx.Approximately(r, s))
            return CheckWalkablePos(mode, source, s, r, out r, checkMulti, false, loopCount);
        return ok;
    }

    /// <summary>
    /// How many records (other than the source's) the move hits, and the first of them: in registration order when
    /// every record is tested, else in the grid's order (only how many there are and, when one, which, decide the move).
    /// </summary>
    private int CheckEntityCollision(CollisionMode mode, LogicEntity source, Vector3 s, Vector3 t, out CollisionEntityData? first)
        => UseBroadPhase ? CheckBlockers(mode, source, s, t, out first) : CheckEveryRecord(mode, source, s, t, out first);

    private int CheckEveryRecord(CollisionMode mode, LogicEntity source, Vector3 s, Vector3 t, out CollisionEntityData? first)
    {
        first = null;
        var hits = 0;
        var records = m_CollisionEntityDatas!;
        var logic = LogicEntityManager.Instance;
        var count = records.Count;
        for (var i = 0; i < count; i++)
        {
            // The checks of Sort, spelled out: out values here keep this loop, the measure of the grid, several times slower.
            var data = records[i];
            if (data.m_EntityId == source.m_EntityId) continue;
            var other = EntityOf(data, logic);
            if (other is null)
            {
                LogMissing(data);
                continue;
            }
            if (data.m_Bound is null) TryBind(data, other);
            if (!CheckNeedCollision(source, other)) continue;
            var c = new Vector3(other.m_PositionX, 0f, other.m_PositionZ);
            var reach = source.m_CollisionRadius + other.m_CollisionRadius;
            // Already overlapping at the start: never blocks, so an overlap can always be walked out of.
            if (Vector3.DistanceSquared(s, c) < reach * reach) continue;
            var hit = mode == CollisionMode.POINT ? CheckCollisionByPoint(t, c, reach) : CheckCollisionByLine(source, other, data, s, c, t);
            if (!hit) continue;
            if (hits++ == 0) first = data;
        }
        return hits;
    }

    private static void LogMissing(CollisionEntityData data)
        => LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "找不到逻辑实体  entityId = {0}", data.m_EntityId));

    /// <summary>
    /// The record's logic entity: the one found last time while it still carries the id (a pooled entity taken for
    /// another id no longer does), else looked up again.
    /// </summary>
    private static LogicEntity? EntityOf(CollisionEntityData data, LogicEntityManager logic)
    {
        if (data.m_Entity is { } cached && cached.m_EntityId == data.m_EntityId && cached.m_IsCollideObj) return cached;
        return data.m_Entity = logic.GetEntity(data.m_EntityId);
    }

    private static bool CheckCollisionByPoint(Vector3 t, Vector3 c, float reach) => Vector3.DistanceSquared(t, c) < reach * reach;

    private static bool CheckCollisionByLine(LogicEntity source, LogicEntity other, CollisionEntityData record, Vector3 s, Vector3 c, Vector3 t)
    {
        var a = t - s;
        var b = c - s;
        if (GetAngle(a, b) >= 90f) return false;
        var dir = MathEx.SafeNormalize(a);
        var along = Vector3.Dot(b, dir);
        var d = s + dir * along;
        var reach = other.m_CollisionRadius + source.m_CollisionRadius;
        var reachSquared = reach * reach;
        var hit = a.LengthSquared() > along * along ? Vector3.DistanceSquared(d, c) < reachSquared : Vector3.DistanceSquared(t, c) < reachSquared;
        if (hit) record.m_CollisionPos = d;
        return hit;
    }

    /// <summary>The unsigned angle in degrees between a and b taken at a's height.</summary>
    private static float GetAngle(Vector3 a, Vector3 b) => MathEx.Angle(a, new Vector3(b.X, a.Y, b.Z));

    /// <summary>
    /// The corrected target for a move that hits one entity: pushed out of it (handle type 1) or slid along it (2).
    /// False for any other handle type or mode, which the move is then refused for (the zero point it used to give
    /// would send the entity to the world's origin).
    /// </summary>
    private bool FindNextPos(CollisionMode mode, LogicEntity source, Vector3 s, CollisionEntityData record, Vector3 t, out Vector3 result)
    {
        result = Vector3.Zero;
        var other = EntityOf(record, LogicEntityManager.Instance);
        if (other is null) return false;
        var c = new Vector3(other.m_PositionX, 0f, other.m_PositionZ);
        var m = source.m_CollisionRadius + other.m_CollisionRadius + OFFSET_DIS;
        var type = source.m_CollisionHandleType;
        switch (mode)
        {
            case CollisionMode.POINT when type == 1:
                result = c + MathEx.SafeNormalize(t - c) * m;
                return true;
            case CollisionMode.POINT when type == 2:
                result = Slide(s, c, m, t);
                return true;
            case CollisionMode.POINT:
                return false;
            case CollisionMode.LINE when type == 1:
            {
                var k = record.m_CollisionPos;
                var o = k - c;
                if (MathEx.Approximately(o.X * o.X + o.Z * o.Z, 0f)) o = Turn(MathEx.SafeNormalize(t - s));
                var e = c + MathEx.SafeNormalize(o) * m;
                result = s + MathEx.SafeNormalize(e - s) * MathF.Max(Vector3.Distance(t, s), Vector3.Distance(e, s));
                return true;
            }
            case CollisionMode.LINE when type == 2:
            {
                var k = record.m_CollisionPos;
                var q = Vector3.Distance(s, t) > Vector3.Distance(k, s) ? k : t;
                result = Slide(s, c, m, q);
                return true;
            }
            case CollisionMode.LINE:
                LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "碰撞后处理类型报错   CollisionHandleType={0}", type));
                return false;
            default:
                LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "碰撞检测类型报错   CollisionMode={0}", mode));
                return false;
        }
    }

    /// <summary>Out of the other entity towards the start, plus the part of the move (to <paramref name="q"/>) across the line between the centres.</summary>
    private static Vector3 Slide(Vector3 s, Vector3 c, float m, Vector3 q)
    {
        var p = c + MathEx.SafeNormalize(s - c) * m;
        var n = Turn(MathEx.SafeNormalize(c - s));
        return p + n * Vector3.Dot(q - s, n);
    }

    /// <summary>v turned by +90 degrees about the vertical axis.</summary>
    private static Vector3 Turn(Vector3 v) => new(v.Z, v.Y, -v.X);
}
