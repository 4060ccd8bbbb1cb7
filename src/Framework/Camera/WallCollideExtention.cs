using System.Numerics;
using Engine;
using Engine.Physics;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Keeps "Cam_Final" in front of the level geometry on the layer "CameraWall". Fight rigs cast from the followed
/// character's body height to the camera and pull the camera in along that line, its height held within limits that
/// depend on how far in it came and pitched by up to <see cref="m_MaxCollidePitch"/>; art rigs cast back towards the
/// camera from a point in front of it. The camera stops short of the wall by its near plane, so the wall is not cut.
/// </summary>
public sealed class WallCollideExtention : BaseExtention
{
    public const string WallLayerName = "CameraWall";

    public enum WallCollideType
    {
        None = 0,
        Fight = 1,
        Art = 2,
    }

    public float m_MinCollideHeight;
    public float m_MaxCollideHeight;
    public float m_MaxCollidePitch;
    public float m_RayDist = 10f;
    public int m_WallMask;
    public float m_FollowHeight = 0.5f;
    public WallCollideType m_CollideType;
    public float m_MinHeight;
    public float m_MaxHeight;

    // The follow entity whose body bone is awaited, and a count that tells a late answer of an earlier follow.
    private BaseShape? _awaited;
    private Action? _awaitCallback;
    private int _followRequest;

    /// <summary>Whether the last tick pulled the camera in, and where to.</summary>
    public bool LastHit { get; private set; }

    public Vector3 LastHitPoint { get; private set; }

    public override void OnCreate()
    {
        m_WallMask = Layers.GetMask(WallLayerName);
        var data = CacheDataManager.Instance.GetCameraConstData();
        m_MinCollideHeight = data.m_MinCollideHeight;
        m_MaxCollideHeight = data.m_MaxCollideHeight;
        m_MaxCollidePitch = data.m_MaxCollidePitch;
    }

    public override void OnDestroy() => StopAwaiting();

    public override void OnCameraExit() => CloseWallCollide();

    public void CloseWallCollide() => m_CollideType = WallCollideType.None;

    public void SetFightWallCollideData(float minHeight, float maxHeight)
    {
        m_CollideType = WallCollideType.Fight;
        m_MinHeight = minHeight;
        m_MaxHeight = maxHeight;
    }

    public void SetArtWallCollideData() => m_CollideType = WallCollideType.Art;

    /// <summary>Measures the fight ray's height from the entity's body bone, now or once its model has loaded.</summary>
    public void SetFollowEntity(BaseEntity? entity)
    {
        var request = ++_followRequest;
        StopAwaiting();
        var shape = entity?.GetBaseShape();
        if (entity is null || shape is null) return;
        var bone = shape.GetBipNode(out var noModel);
        if (noModel) return;
        if (bone is not null)
        {
            MeasureFollowHeight(entity, bone);
            return;
        }
        // The main shape's model-loaded event: the entity's own all-loaded event comes before its last model is in place.
        _awaited = shape;
        _awaitCallback = () =>
        {
            StopAwaiting();
            // A follow that changed meanwhile keeps its own height.
            if (request != _followRequest) return;
            var late = entity.GetBaseShape()?.GetBipNode(out _);
            if (late is not null) MeasureFollowHeight(entity, late);
        };
        shape.AddFinishLoadCallback(_awaitCallback);
    }

    private void StopAwaiting()
    {
        if (_awaited is not null && _awaitCallback is not null) _awaited.RemoveFinishLoadCallback(_awaitCallback);
        _awaited = null;
        _awaitCallback = null;
    }

    private void MeasureFollowHeight(BaseEntity entity, Transform bone)
    {
        var root = entity.GetShapeTransform();
        if (root is null || EngineObject.IsNull(root) || EngineObject.IsNull(bone)) return;
        m_FollowHeight = bone.Position.Y - root.Position.Y;
    }

    public void UpdateWallCollide(Transform? follow, Transform child, Transform final)
    {
        LastHit = false;
        switch (m_CollideType)
        {
            case WallCollideType.Fight when follow is not null && !EngineObject.IsNull(follow):
            {
                if (!GetFightCamCollideResult(follow, child, final, out var hit, out var multi)) return;
                var y0 = follow.Position.Y;
                var low = MathEx.LerpUnclamped(y0 + m_MinCollideHeight, y0 + m_MinHeight, multi);
                var high = MathEx.LerpUnclamped(y0 + m_MaxCollideHeight, y0 + m_MaxHeight, multi);
                final.Position = new Vector3(hit.X, CameraMath.Clamp(final.Position.Y, low, high), hit.Z);
                var pitch = MathEx.LerpUnclamped(m_MaxCollidePitch, 0f, multi);
                final.Rotation = final.Rotation * MathEx.AngleAxis(pitch, Vector3.UnitX);
                Report(final.Position);
                return;
            }
            case WallCollideType.Art:
            {
                if (!GetArtCamCollideResult(final, out var hit)) return;
                final.Position = hit;
                Report(hit);
                return;
            }
        }
    }

    private void Report(Vector3 point)
    {
        LastHit = true;
        LastHitPoint = point;
    }

    public bool GetFightCamCollideResult(Transform follow, Transform child, Transform final, out Vector3 collidePos, out float collideMulti)
    {
        var finalPos = final.Position;
        collidePos = finalPos;
        collideMulti = 1f;
        var followPos = follow.Position;
        var reach = Vessik_Math.XZMagnitude(child.Position, followPos);
        if (CameraMath.IsZero(Vessik_Math.XZSqrMagnitude(finalPos, followPos)) || CameraMath.IsZero(reach)) return false;
        var origin = followPos + new Vector3(0f, m_FollowHeight, 0f);
        var toCamera = finalPos - origin;
        var length = toCamera.Length();
        if (!PhysicsQuery.Raycast(origin, toCamera, out var hit, length, m_WallMask)) return false;
        collideMulti = Math.Clamp(Vessik_Math.XZMagnitude(hit.Point, origin) / reach, 0f, 1f);
        collidePos = PullBack(hit.Point, origin, hit.Distance);
        return true;
    }

    public bool GetArtCamCollideResult(Transform final, out Vector3 collidePos)
    {
        var finalPos = final.Position;
        collidePos = finalPos;
        var forward = MathEx.SafeNormalize(final.Forward);
        var origin = finalPos + forward * m_RayDist;
        if (!PhysicsQuery.Raycast(origin, -forward, out var hit, m_RayDist, m_WallMask)) return false;
        collidePos = PullBack(hit.Point, origin, hit.Distance);
        return true;
    }

    // Moves a hit point towards the ray's origin by the near plane's reach, no further than the origin itself.
    private static Vector3 PullBack(Vector3 point, Vector3 origin, float distance)
    {
        var reach = NearPlaneReach();
        if (!(reach > 0f) || !(distance > 0f)) return point;
        return Vector3.Lerp(point, origin, MathF.Min(reach, distance) / distance);
    }

    /// <summary>How far the bound camera's near plane reaches from its eye: half its diagonal, at the near distance.</summary>
    public static float NearPlaneReach()
    {
        if (!CombatCameraManager.HasInstance() || CombatCameraManager.Instance.GetCamera() is not { } camera || EngineObject.IsNull(camera)) return 0f;
        var near = camera.NearClipPlane;
        var halfHeight = near * MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        var halfWidth = halfHeight * camera.Aspect;
        var reach = MathF.Sqrt(near * near + halfHeight * halfHeight + halfWidth * halfWidth);
        return float.IsFinite(reach) ? reach : 0f;
    }
}
