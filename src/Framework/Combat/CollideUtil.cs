/*
 * Decides whether an upright cylinder touches an upright box that may be turned about the vertical
 * axis. RectCollider.OnCreate takes three pooled RectObj and passes the footprint through them:
 * sized round the origin, turned, then moved to its place.
 * CollideUtil.IsIntersectCuboidAndCylinder reads only the last of these, first its axis-aligned
 * bounds, then its corners and edges. Both colliders cache values derived from their inputs, so
 * changes must go through their methods, and OnDestroy clears them for reuse.
 */
using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>An upright cylinder standing on its foot position: a role in the wall checks.</summary>
public sealed class CylinderCollider : IDataPool
{
    // Squared move below which a role is not tested again (a move of 0.2).
    public static float m_CheckThresholdSquare = 0.04f;

    /// <summary>
    /// Also the reference point of IsCheckCollisionValid: while SetPosition is not called, small
    /// moves add up until they reach the threshold.
    /// </summary>
    public Vector3 m_Pos;
    public float m_CenterY;
    public float m_Height;
    public float m_HalfHeight;
    public float m_Radius;
    /// <summary>
    /// Derived from m_Pos and m_CenterY; writing either field directly would leave it stale.
    /// </summary>
    public Vector3 m_Center;

    public void SetPosition(Vector3 pos)
    {
        m_Pos = pos;
        m_Center = new Vector3(pos.X, pos.Y + m_CenterY, pos.Z);
    }

    public void SetCenterY(float centerY)
    {
        m_CenterY = centerY;
        // SetPosition and SetCenterY each rebuild the centre from both inputs, so they may be
        // called in either order.
        m_Center = new Vector3(m_Pos.X, m_Pos.Y + centerY, m_Pos.Z);
    }

    public void SetHeight(float height)
    {
        m_Height = height;
        m_HalfHeight = height * 0.5f;
    }

    public void SetRadius(float radius) => m_Radius = radius;
    public float GetRadius() => m_Radius;
    public Vector3 GetCenter() => m_Center;
    public float GetMinX() => m_Pos.X - m_Radius;
    public float GetMaxX() => m_Pos.X + m_Radius;
    public float GetMinZ() => m_Pos.Z - m_Radius;
    public float GetMaxZ() => m_Pos.Z + m_Radius;
    /// <summary>
    /// The height does not set the centre: a cylinder of height 2 needs a centre offset of 1 for
    /// its bottom to lie at m_Pos.Y.
    /// </summary>
    public float GetMinY() => m_Pos.Y + m_CenterY - m_HalfHeight;
    public float GetMaxY() => m_Pos.Y + m_CenterY + m_HalfHeight;

    /// <summary>Whether the role has moved far enough from its last tested position to be tested again.</summary>
    public bool IsCheckCollisionValid(Vector3 pos) => Vector3.DistanceSquared(m_Pos, pos) >= m_CheckThresholdSquare;

    public void OnDestroy()
    {
        m_Pos = Vector3.Zero;
        m_CenterY = 0f;
        m_Height = 0f;
        m_HalfHeight = 0f;
        m_Radius = 0f;
        m_Center = Vector3.Zero;
    }
}

/// <summary>An upright box turned about the vertical axis: a wall in the wall checks.</summary>
public sealed class RectCollider : IDataPool
{
    public Vector3 m_Pos;
    public float m_CenterY;
    public Vector3 m_Size;
    public float m_Angle;
    public Vector3 m_Center;
    /// <summary>
    /// The stages are separate objects because each step reads the corners of the one before. All
    /// three are null before OnCreate and after OnDestroy.
    /// </summary>
    public RectObj? m_DefaultRect;
    public RectObj? m_RotateRect;
    public RectObj? m_FinalRect;

    /// <summary>
    /// Expects full sizes and an angle in degrees. Call OnDestroy before calling this again, or the
    /// three rectangles already held are dropped without going back to their pool.
    /// </summary>
    public void OnCreate(Vector3 pos, float centerY, Vector3 size, float angle)
    {
        m_Pos = pos;
        m_CenterY = centerY;
        m_Size = size;
        m_Angle = angle;
        m_Center = new Vector3(pos.X, pos.Y + centerY, pos.Z);
        m_DefaultRect = DataPool<RectObj>.Get();
        m_RotateRect = DataPool<RectObj>.Get();
        m_FinalRect = DataPool<RectObj>.Get();
        m_DefaultRect.SetSize(new Vector2(size.X, size.Z));
        // Turning comes before moving because the rotation is about the origin; the other way
        // round, the box would swing round the world's origin.
        m_RotateRect.SetAngle(m_DefaultRect, angle);
        m_FinalRect.SetPosition(m_RotateRect, new Vector2(pos.X, pos.Z));
    }

    public Vector3 GetCenter() => m_Center;
    public Vector3 GetSize() => m_Size;
    public float GetAngle() => m_Angle;
    public RectObj? GetFinalRectObj() => m_FinalRect;
    /// <summary>
    /// Without a rectangle both X bounds are 0, an empty interval, so the overlap test answers
    /// false.
    /// </summary>
    public float GetMinX() => m_FinalRect?.GetMinX() ?? 0f;
    public float GetMaxX() => m_FinalRect?.GetMaxX() ?? 0f;
    public float GetMinZ() => m_FinalRect?.GetMinZ() ?? 0f;
    public float GetMaxZ() => m_FinalRect?.GetMaxZ() ?? 0f;
    // The vertical extent is never turned.
    public float GetMinY() => m_Center.Y - m_Size.Y * 0.5f;
    public float GetMaxY() => m_Center.Y + m_Size.Y * 0.5f;
    public Vector2 GetPoint1() => m_FinalRect?.m_Point1 ?? Vector2.Zero;
    public Vector2 GetPoint2() => m_FinalRect?.m_Point2 ?? Vector2.Zero;
    public Vector2 GetPoint3() => m_FinalRect?.m_Point3 ?? Vector2.Zero;
    public Vector2 GetPoint4() => m_FinalRect?.m_Point4 ?? Vector2.Zero;

    public void OnDestroy()
    {
        m_Pos = Vector3.Zero;
        m_CenterY = 0f;
        m_Size = Vector3.Zero;
        m_Angle = 0f;
        m_Center = Vector3.Zero;
        DataPool<RectObj>.Release(m_DefaultRect);
        DataPool<RectObj>.Release(m_RotateRect);
        DataPool<RectObj>.Release(m_FinalRect);
        // Released rectangles may be handed to another collider, so this one must not go on
        // reading them.
        m_DefaultRect = m_RotateRect = m_FinalRect = null;
    }
}

/// <summary>The four corners of a rectangle on the ground plane (x = world X, y = world Z) and their bounds.</summary>
public sealed class RectObj : IDataPool
{
    public Vector2 m_Point1;
    public Vector2 m_Point2;
    public Vector2 m_Point3;
    public Vector2 m_Point4;
    public float m_MinX;
    public float m_MaxX;
    public float m_MinZ;
    public float m_MaxZ;

    /// <summary>
    /// The corners run round the outline, so consecutive points share an edge, which the overlap
    /// test relies on. A size of (4, 2) gives (2, 1), (2, -1), (-2, -1), (-2, 1).
    /// </summary>
    public void SetSize(Vector2 size)
    {
        var w = size.X * 0.5f;
        var d = size.Y * 0.5f;
        m_Point1 = new Vector2(w, d);
        m_Point2 = new Vector2(w, -d);
        m_Point3 = new Vector2(-w, -d);
        m_Point4 = new Vector2(-w, d);
        UpdateBounds();
    }

    public void SetAngle(RectObj src, float angle)
    {
        // A near-zero angle copies the corners exactly, without rounding from sine and cosine.
        if (MathEx.Approximately(angle, 0f))
        {
            m_Point1 = src.m_Point1;
            m_Point2 = src.m_Point2;
            m_Point3 = src.m_Point3;
            m_Point4 = src.m_Point4;
        }
        else
        {
            m_Point1 = CollideUtil.Rotate2DByDegree(src.m_Point1, angle);
            m_Point2 = CollideUtil.Rotate2DByDegree(src.m_Point2, angle);
            m_Point3 = CollideUtil.Rotate2DByDegree(src.m_Point3, angle);
            m_Point4 = CollideUtil.Rotate2DByDegree(src.m_Point4, angle);
        }
        UpdateBounds();
    }

    public void SetPosition(RectObj src, Vector2 pos)
    {
        m_Point1 = src.m_Point1 + pos;
        m_Point2 = src.m_Point2 + pos;
        m_Point3 = src.m_Point3 + pos;
        m_Point4 = src.m_Point4 + pos;
        UpdateBounds();
    }

    public float GetMinX() => m_MinX;
    public float GetMaxX() => m_MaxX;
    public float GetMinZ() => m_MinZ;
    public float GetMaxZ() => m_MaxZ;

    /// <summary>
    /// Must follow each change of the corners. Bounds of a turned box are loose: a 4 by 2 box at 45
    /// degrees gets about ±2.12 on both axes, so overlapping bounds alone prove no contact.
    /// </summary>
    private void UpdateBounds()
    {
        m_MinX = MathF.Min(MathF.Min(m_Point1.X, m_Point2.X), MathF.Min(m_Point3.X, m_Point4.X));
        m_MaxX = MathF.Max(MathF.Max(m_Point1.X, m_Point2.X), MathF.Max(m_Point3.X, m_Point4.X));
        m_MinZ = MathF.Min(MathF.Min(m_Point1.Y, m_Point2.Y), MathF.Min(m_Point3.Y, m_Point4.Y));
        m_MaxZ = MathF.Max(MathF.Max(m_Point1.Y, m_Point2.Y), MathF.Max(m_Point3.Y, m_Point4.Y));
    }

    public void OnDestroy()
    {
        m_Point1 = m_Point2 = m_Point3 = m_Point4 = Vector2.Zero;
        m_MinX = m_MaxX = m_MinZ = m_MaxZ = 0f;
    }
}

/// <summary>Ground-plane geometry of the wall checks: 2D points hold world X and world Z.</summary>
public static class CollideUtil
{
    public static Vector2 Rotate2DByDegree(Vector2 dir, float angle) => Rotate2DByRadians(dir, angle * 0.017453292f);

    /// <summary>The turn of a yaw of the same angle: at +90 degrees +X goes to −Z.</summary>
    public static Vector2 Rotate2DByRadians(Vector2 dir, float rad)
    {
        var c = MathF.Cos(rad);
        var s = MathF.Sin(rad);
        return new Vector2(dir.X * c + dir.Y * s, dir.Y * c - dir.X * s);
    }

    /// <summary>Overlap of two closed intervals; an empty interval (min equal to max) overlaps nothing.</summary>
    public static bool IsIntersect(float min1, float max1, float min2, float max2)
    {
        if (min1 == max1 || min2 == max2) return false;
        // Touching ends count: [0, 1] and [1, 2] overlap.
        return min1 <= max2 && max1 >= min2;
    }

    public static float Distance2DSquare(Vector2 p1, Vector2 p2) => Vector2.DistanceSquared(p1, p2);

    /// <summary>
    /// The sign tells on which side of the line p1 to p2 the point p3 lies, and zero means on it.
    /// For (0, 0), (2, 0) and (1, 1) it is 2; for (1, -1) as third point, -2.
    /// </summary>
    public static float GetCross(Vector2 p1, Vector2 p2, Vector2 p3)
        => (p2.X - p1.X) * (p3.Y - p1.Y) - (p2.Y - p1.Y) * (p3.X - p1.X);

    /// <summary>
    /// The projection t stays unscaled until the end. From (0, 0) to (4, 0) with point (1, 3), t is
    /// 4 and l is 16, so the nearest point is (1, 0) and the result 9. A segment of zero length
    /// gives t = 0 and returns early, before the division.
    /// </summary>
    public static float GetPointSqrDistanceSegment(Vector2 start, Vector2 end, Vector2 point)
    {
        var v = end - start;
        var t = Vector2.Dot(v, point - start);
        if (t <= 0f) return Distance2DSquare(start, point);
        var l = v.LengthSquared();
        if (t >= l) return Distance2DSquare(end, point);
        return Distance2DSquare(point, start + v * (t / l));
    }

    public static bool IsIntersectCuboidAndCylinder(RectCollider cube, CylinderCollider cylinder)
    {
        if (!IsIntersect(cube.GetMinX(), cube.GetMaxX(), cylinder.GetMinX(), cylinder.GetMaxX())) return false;
        // Height is settled here, since both shapes are upright; the steps after the bounds work
        // on the ground plane alone.
        if (!IsIntersect(cube.GetMinY(), cube.GetMaxY(), cylinder.GetMinY(), cylinder.GetMaxY())) return false;
        if (!IsIntersect(cube.GetMinZ(), cube.GetMaxZ(), cylinder.GetMinZ(), cylinder.GetMaxZ())) return false;
        var center = cylinder.GetCenter();
        var c = new Vector2(center.X, center.Z);
        var r2 = cylinder.GetRadius() * cylinder.GetRadius();
        Vector2 p1 = cube.GetPoint1(), p2 = cube.GetPoint2(), p3 = cube.GetPoint3(), p4 = cube.GetPoint4();
        if (Distance2DSquare(p1, c) <= r2 || Distance2DSquare(p2, c) <= r2 || Distance2DSquare(p3, c) <= r2 || Distance2DSquare(p4, c) <= r2)
            return true;
        // Opposite edges run in opposite directions, so a centre between them gives crosses of
        // equal sign. Both pairs agreeing means the centre is inside the box, which the distance
        // tests would miss when the radius is small.
        if (GetCross(p1, p2, c) * GetCross(p3, p4, c) >= 0f && GetCross(p2, p3, c) * GetCross(p4, p1, c) >= 0f) return true;
        // Catches a centre outside whose circle reaches an edge but no corner: for an unturned 4
        // by 2 box at the origin, centre (0, 1.5) and radius 1, the squared edge distance is 0.25.
        return GetPointSqrDistanceSegment(p1, p2, c) <= r2 || GetPointSqrDistanceSegment(p2, p3, c) <= r2
            || GetPointSqrDistanceSegment(p3, p4, c) <= r2 || GetPointSqrDistanceSegment(p4, p1, c) <= r2;
    }
}
