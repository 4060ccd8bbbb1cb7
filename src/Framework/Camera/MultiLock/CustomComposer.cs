using System.Numerics;
using Engine;
using Engine.Packages.CameraRig;
using Engine.Rendering;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The ring cameras' aim stage: the rig's composer step as it is, never held vertically by the group's bounds,
/// with the dead zone and soft zone readable and settable as screen rectangles.
/// </summary>
public sealed class CustomComposer : CameraComposer
{
    public override void MutateCameraState(ref CameraState state, Vector3 lookAt, CameraTargetGroup? group, float deltaTime)
        => base.MutateCameraState(ref state, lookAt, group, deltaTime);

    protected override bool IsVerticalBoundsExceeded(in CameraState state, Bounds bounds) => false;

    /// <summary>The dead zone as a rectangle (x, y from the bottom left, width, height).</summary>
    public Rect SoftGuideRect
    {
        get => new(ScreenX - DeadZoneWidth / 2f, ScreenY - DeadZoneHeight / 2f, DeadZoneWidth, DeadZoneHeight);
        set
        {
            DeadZoneWidth = MathEx.Clamp01(value.Width);
            DeadZoneHeight = MathEx.Clamp01(value.Height);
            ScreenX = MathEx.Clamp01(value.X + DeadZoneWidth / 2f);
            ScreenY = MathEx.Clamp01(value.Y + DeadZoneHeight / 2f);
            SoftZoneWidth = MathF.Max(SoftZoneWidth, DeadZoneWidth);
            SoftZoneHeight = MathF.Max(SoftZoneHeight, DeadZoneHeight);
        }
    }

    /// <summary>The soft zone as a rectangle, moved by the bias.</summary>
    public Rect HardGuideRect
    {
        get => new(
            ScreenX - SoftZoneWidth / 2f + BiasX * (SoftZoneWidth - DeadZoneWidth),
            ScreenY - SoftZoneHeight / 2f + BiasY * (SoftZoneHeight - DeadZoneHeight),
            SoftZoneWidth, SoftZoneHeight);
        set
        {
            SoftZoneWidth = Math.Clamp(value.Width, 0f, 2f);
            SoftZoneHeight = Math.Clamp(value.Height, 0f, 2f);
            DeadZoneWidth = MathF.Min(DeadZoneWidth, SoftZoneWidth);
            DeadZoneHeight = MathF.Min(DeadZoneHeight, SoftZoneHeight);
            var dx = value.X + value.Width / 2f - ScreenX;
            var dy = value.Y + value.Height / 2f - ScreenY;
            var mx = MathF.Max(0f, SoftZoneWidth - DeadZoneWidth);
            var my = MathF.Max(0f, SoftZoneHeight - DeadZoneHeight);
            BiasX = mx < 0.0001f ? 0f : Math.Clamp(dx / mx, -0.5f, 0.5f);
            BiasY = my < 0.0001f ? 0f : Math.Clamp(dy / my, -0.5f, 0.5f);
        }
    }
}
