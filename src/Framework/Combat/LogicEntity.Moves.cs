using Engine;

namespace DaruDaduzorevIdovazi;

// Moves: the navigation mesh clips the target, the collision manager tests and corrects it against the other logic
// entities, and the result is committed (or only reported) with the result bits.
public sealed partial class LogicEntity
{
    /// <summary>The entity moved (for <see cref="IsCanMovePosition"/>: would move).</summary>
    public const int MoveBitMoved = 1;

    /// <summary>The navigation mesh, or the path check after a collision correction, changed the target in x or z.</summary>
    public const int MoveBitNavigation = 2;

    /// <summary>The collision resolution changed the target in x or z.</summary>
    public const int MoveBitCollision = 4;

    /// <summary>
    /// Moves towards (x, y, z): a navigation-bound entity's target is clipped by the mesh (within maxDist, 0 or less
    /// meaning 5), a registered entity's is tested against the others. Returns the result bits; dst is the position
    /// afterwards (the old one when the move was refused).
    /// </summary>
    public int MoveToPosition(float x, float y, float z, out float dstX, out float dstY, out float dstZ, float maxDist)
    {
        var bits = Decide(x, y, z, maxDist, out var tx, out var ty, out var tz, out var hint);
        if ((bits & MoveBitMoved) != 0)
        {
            m_SampleHint = hint;
            m_PositionX = tx;
            m_PositionY = ty;
            m_PositionZ = tz;
        }
        dstX = m_PositionX;
        dstY = m_PositionY;
        dstZ = m_PositionZ;
        return bits;
    }

    /// <summary><see cref="MoveToPosition"/> to the current position plus the offset.</summary>
    public int UpdatePosition(float offsetX, float offsetY, float offsetZ, out float dstX, out float dstY, out float dstZ, float maxDist)
        => MoveToPosition(m_PositionX + offsetX, m_PositionY + offsetY, m_PositionZ + offsetZ, out dstX, out dstY, out dstZ, maxDist);

    /// <summary>The decision of <see cref="MoveToPosition"/> without moving: the same bits, dst the final candidate.</summary>
    public int IsCanMovePosition(float x, float y, float z, out float dstX, out float dstY, out float dstZ, float maxDist)
        => Decide(x, y, z, maxDist, out dstX, out dstY, out dstZ, out _);

    /// <summary>The move's decision; <paramref name="hint"/> is the mesh triangle found for the sampled target (only ever a guess of where the entity stands next).</summary>
    private int Decide(float x, float y, float z, float maxDist, out float tx, out float ty, out float tz, out Engine.Navigation.NavMeshSampleHint hint)
    {
        tx = x;
        ty = y;
        tz = z;
        hint = m_SampleHint;
        if (!Finite(x, y, z))
        {
            // A target that is not a number would reach the arithmetic and the stored position.
            tx = m_PositionX;
            ty = m_PositionY;
            tz = m_PositionZ;
            return 0;
        }
        var bits = 0;
        var navOk = true;
        if (m_IsNavObj)
        {
            navOk = NavMeshHelper.GetPointByOffsetMove(m_PositionX, m_PositionY, m_PositionZ, x, y, z, out tx, out ty, out tz, maxDist, ref hint);
            if (!Unchanged(tx, tz, x, z)) bits |= MoveBitNavigation;
        }
        bool go;
        if (m_IsCollideObj)
        {
            float ux = tx, uy = ty, uz = tz;
            var walk = CollisionManager.HasInstance() && CollisionManager.Instance.IsWalkable(m_EntityId, tx, ty, tz, out ux, out uy, out uz);
            if (Unchanged(ux, uz, tx, tz))
            {
                (tx, ty, tz) = (ux, uy, uz);
                // The mesh's verdict counts here too: a failed sample must not walk the entity off the mesh.
                go = walk && navOk;
            }
            else
            {
                bits |= MoveBitCollision;
                go = false;
                if (walk)
                {
                    go = NavMeshHelper.IsConnectedPath(m_PositionX, m_PositionY, m_PositionZ, ux, uy, uz, out tx, out ty, out tz);
                    if ((bits & MoveBitNavigation) == 0 && !Unchanged(tx, tz, ux, uz)) bits |= MoveBitNavigation;
                }
            }
        }
        else go = navOk;
        if (go) bits |= MoveBitMoved;
        return bits;
    }

    /// <summary>
    /// Unchanged in x and z: each within a hundred-thousandth of a unit (plus the engine's relative tolerance), so that
    /// a point the mesh or a path hands back from its own arithmetic counts as the point asked for, also near zero.
    /// </summary>
    private static bool Unchanged(float x, float z, float otherX, float otherZ) => Same(x, otherX) && Same(z, otherZ);

    private static bool Same(float a, float b) => MathF.Abs(a - b) <= 1e-5f || MathEx.Approximately(a, b);
}
