/*
 * Carries out the camera's zoom and movement, one step per late tick. Zoom runs beside the
 * movement, while drag, follow and move exclude each other through CameraMoveState. A drag has two
 * stages: UpdateCameraDraw turns finger motion into a target in DrawSmoothPos, and
 * UpdateDrawSmoothPos eases towards it, even after the finger lifts. Drag works on the local
 * position, follow and move on the world position.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace DaruDaduzorevIdovazi;

// The late-tick steps: zoom, drag with its smoothing, follow and move.
public sealed partial class MonopolyCamera
{
    private void UpdateFieldOfView(float deltaTime)
    {
        if (SceneCamera is null || !SceneCamera.IsAlive) return;
        var target = FieldOfViewState switch
        {
            FieldOfView.Near => NearFieldOfView,
            FieldOfView.Follow => FollowFieldOfView,
            _ => FarFieldOfView,
        };
        var size = SceneCamera.OrthographicSize;
        if (!MathEx.Approximately(size, target))
        {
            // Covers a share of the remaining gap, so the zoom slows near its end: at speed 6 and
            // 1/60 s a tenth, taking size 10 towards 5 to 9.5.
            SceneCamera.OrthographicSize = MathEx.Lerp(size, target, deltaTime * FieldOfViewSpeed);
            return;
        }
        // Reached on every tick at the target size, but RunOnce empties the slot, so the callback
        // runs once.
        RunOnce(ref FieldOfVieFinishCallBack);
    }

    /// <summary>Whether one finger drags: it moved more than the threshold along an axis from where it touched down or last rested.</summary>
    public bool CheckIsTouchDraw()
    {
        if (Input.TouchCount != 1) return false;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) StartTouchPos = touch.Position;
        NowTouchPos = touch.Position;
        if (touch.Phase is TouchPhase.Stationary or TouchPhase.Ended)
        {
            // Resting restarts the threshold, so the finger must again move more than the minimum.
            // With 10, a move of (10, 10) is no drag and (11, 0) is.
            StartTouchPos = NowTouchPos;
            return false;
        }
        if (StartTouchPos == NowTouchPos) return false;
        return MathF.Abs(StartTouchPos.X - NowTouchPos.X) > MinDrawCameraDistance || MathF.Abs(StartTouchPos.Y - NowTouchPos.Y) > MinDrawCameraDistance;
    }

    private void UpdateCameraDraw()
    {
        if (!CheckIsTouchDraw()) return;
        // A corner at exactly zero counts as not set, and without both corners there is no circle
        // to drag in.
        if (MaxLeftTopPos == Vector2.Zero || MaxRightBottomPos == Vector2.Zero) return;
        if (IsOverInterface()) return;
        var dx = Input.GetAxis("Mouse X");
        var dy = Input.GetAxis("Mouse Y");
        if (dx == 0f && dy == 0f) return;
        if (!IsInCircle(Transform.LocalPosition)) Transform.LocalPosition = GetRangePos(Transform.LocalPosition);
        var right = Transform.Right;
        var up = Transform.Up;
        // Flattened to the ground plane, so a drag keeps the camera's height.
        right.Y = 0f;
        up.Y = 0f;
        // The board moves with the finger.
        var move = dx * -MathEx.SafeNormalize(right) + dy * -MathEx.SafeNormalize(up);
        var p = Transform.LocalPosition + move * (MoveCameraSpeed * 0.5f);
        DrawSmoothPos = IsInCircle(p) ? p : GetRangePos(p);
    }

    // A finger on an interface control drags the control, not the board.
    private static bool IsOverInterface()
    {
        var events = EventSystem.Current;
        if (events is null) return false;
        var pointer = Input.TouchCount > 0 ? Input.GetTouch(0).FingerId : -1;
        if (!events.IsPointerOverGameObject(pointer) && !events.IsPointerOverGameObject()) return false;
        // Being over something isn't enough, because the camera's raycaster also reports the
        // board's colliders; the selected object must be on the interface layer.
        return events.CurrentSelectedGameObject is { IsAlive: true } selected && selected.Layer == Layers.UI;
    }

    private void UpdateDrawSmoothPos(float deltaTime)
    {
        if (DrawSmoothPos == Vector3.Zero) return;
        var local = Transform.LocalPosition;
        if (MathEx.Approximately(local.X, DrawSmoothPos.X) && MathEx.Approximately(local.Z, DrawSmoothPos.Z))
        {
            // Zero marks the target as reached, which stops the easing until the next drag.
            DrawSmoothPos = Vector3.Zero;
            return;
        }
        Transform.LocalPosition = MathEx.SmoothDamp(local, DrawSmoothPos, ref DrawSmoothPosVelocity, DrawSmoothTime, deltaTime);
    }

    private void UpdateFollow(float deltaTime)
    {
        if (FollowGo is null || !FollowGo.IsAlive) return;
        // CenterDistance is measured once, when following starts, so the camera keeps that offset
        // from the object. At speed 50, a 0.02 s tick moves it by at most 1 unit.
        Transform.Position = MathEx.MoveTowards(Transform.Position, FollowGo.Transform.Position - CenterDistance, FollowSpeed * deltaTime);
    }

    private void UpdateMoveTo(float deltaTime)
    {
        var p = Transform.Position;
        if (MathEx.Approximately(p.X, TargetPos.X) && MathEx.Approximately(p.Z, TargetPos.Z))
        {
            // The state stays MoveTo, so later ticks return here and find the slot empty unless a
            // new move was asked for.
            RunOnce(ref MoveToFinishCallBack);
            return;
        }
        Transform.Position = MathEx.MoveTowards(p, TargetPos, MoveToSpeed * deltaTime);
    }

    private bool IsInCircle(Vector3 p)
    {
        var c = CircleCenter;
        var dx = p.X - c.X;
        var dz = p.Z - c.Y;
        return MathF.Sqrt(dx * dx + dz * dz) <= CircleRadius;
    }

    /// <summary>The point of the bound circle in the direction of p from its centre, at p's height.</summary>
    public Vector3 GetRangePos(Vector3 p)
    {
        var c = CircleCenter;
        var dx = p.X - c.X;
        var dz = p.Z - c.Y;
        var d = MathF.Sqrt(dx * dx + dz * dz);
        // The centre has no direction to the rim, and dividing by its zero distance would give no
        // valid point.
        if (d <= 0f) return p;
        var r = CircleRadius;
        // With centre (0, 0) and radius 5, a point at x 6, z 8 is 10 away and lands on x 3, z 4.
        return new Vector3(c.X + dx * r / d, p.Y, c.Y + dz * r / d);
    }
}
