using System.Numerics;
using Engine.Rendering;

namespace Engine.Packages.CameraRig;

/// <summary>
/// The aim stage of a virtual camera on the same object: it turns the camera so that its look-at point (a target
/// group's centre when the look-at node carries one) sits at the screen position. Inside the dead zone the camera
/// rests; outside it the camera follows with the damping (seconds); the point never leaves the soft zone, whose
/// centre the bias moves by its share of the room between both zones. Screen values are viewport shares (0 to 1).
/// Derived stages may replace the step and the vertical-bounds test.
/// </summary>
public class CameraComposer : Behaviour
{
    public float ScreenX = 0.5f;
    public float ScreenY = 0.5f;
    public float DeadZoneWidth;
    public float DeadZoneHeight;
    public float SoftZoneWidth = 0.8f;
    public float SoftZoneHeight = 0.8f;
    public float BiasX;
    public float BiasY;
    public float HorizontalDamping = 0.5f;
    public float VerticalDamping = 0.5f;
    /// <summary>Width over height of the picture the camera is shown in.</summary>
    public float Aspect = 16f / 9f;

    /// <summary>One step: the state's rotation turned towards <paramref name="lookAt"/> by the zones and the damping.</summary>
    public virtual void MutateCameraState(ref CameraState state, Vector3 lookAt, CameraTargetGroup? group, float deltaTime)
    {
        var dir = lookAt - state.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var rotation = state.Rotation;
        var local = MathEx.Rotate(Quaternion.Inverse(rotation), dir);
        if (local.Z <= 1e-4f)
        {
            // Behind the camera: no screen position to keep, so face it.
            rotation = MathEx.LookRotation(dir);
            local = new Vector3(0f, 0f, dir.Length());
        }
        var tanV = MathF.Tan(Math.Clamp(state.Lens.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        var tanH = tanV * (Aspect > 0f ? Aspect : 1f);
        var vx = 0.5f + local.X / local.Z / (2f * tanH);
        var vy = 0.5f + local.Y / local.Z / (2f * tanV);

        var nx = vx + (Math.Clamp(vx, ScreenX - DeadZoneWidth * 0.5f, ScreenX + DeadZoneWidth * 0.5f) - vx) * Follow(HorizontalDamping, deltaTime);
        var ny = vy + (Math.Clamp(vy, ScreenY - DeadZoneHeight * 0.5f, ScreenY + DeadZoneHeight * 0.5f) - vy) * Follow(VerticalDamping, deltaTime);
        var softX = ScreenX + BiasX * (SoftZoneWidth - DeadZoneWidth);
        var softY = ScreenY + BiasY * (SoftZoneHeight - DeadZoneHeight);
        nx = Math.Clamp(nx, softX - SoftZoneWidth * 0.5f, softX + SoftZoneWidth * 0.5f);
        ny = Math.Clamp(ny, softY - SoftZoneHeight * 0.5f, softY + SoftZoneHeight * 0.5f);
        if (group is not null && !group.IsEmpty && IsVerticalBoundsExceeded(state, group.BoundingBox))
            ny = ScreenY;

        var yaw = MathF.Atan(local.X / local.Z) - MathF.Atan((nx - 0.5f) * 2f * tanH);
        var pitch = MathF.Atan(local.Y / local.Z) - MathF.Atan((ny - 0.5f) * 2f * tanV);
        // Yaw about the world's up, pitch about the camera's own right: no roll creeps in.
        if (MathF.Abs(yaw) > 1e-7f) rotation = MathEx.AngleAxis(yaw * 180f / MathF.PI, Vector3.UnitY) * rotation;
        if (MathF.Abs(pitch) > 1e-7f) rotation *= MathEx.AngleAxis(-pitch * 180f / MathF.PI, Vector3.UnitX);
        state.Rotation = rotation;
    }

    /// <summary>
    /// Whether a group's box is taller than the soft zone's share of the view at the box's distance; the step then
    /// keeps the box's centre at the screen height instead of the zones.
    /// </summary>
    protected virtual bool IsVerticalBoundsExceeded(in CameraState state, Bounds bounds)
    {
        var distance = Vector3.Dot(bounds.Center - state.Position, MathEx.Rotate(state.Rotation, Vector3.UnitZ));
        if (distance <= 1e-4f) return false;
        var tanV = MathF.Tan(Math.Clamp(state.Lens.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        return bounds.Size.Y > 2f * distance * tanV * SoftZoneHeight;
    }

    // Share of the way to the goal covered this step; no damping or no time yet means all of it.
    private static float Follow(float damping, float deltaTime)
        => damping <= 0f || deltaTime <= 0f ? 1f : 1f - MathF.Pow(0.01f, deltaTime / damping);
}
