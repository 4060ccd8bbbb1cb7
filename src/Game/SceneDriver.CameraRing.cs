using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Packages.CameraRig;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

// The ring lock (') on the walking hero and the role nearest to it: the ring's view as the hero walks, a click that
// picks another role as the target, the combat camera's view back once it is off; then the impact animation (/) on
// the hero with its camera clip, and the follow view after it.
internal sealed partial class SceneDriver
{
    private const int RingTarget = 5, RingPicked = 7;

    private IEnumerator CameraRingSteps()
    {
        if (SampleCameraRing.Current is not { } ring || SampleImpact.Current is not { } impact)
        {
            Log.Warning("drive: no camera ring or impact host");
            yield break;
        }
        var heroBefore = Placement(Near);
        var targetBefore = Placement(RingTarget);
        var pickedBefore = Placement(RingPicked);
        // The hero in the open corner, the target still a few steps ahead; the hero walks its route meanwhile.
        Lua("require('sample/entities').Place(" + Near + ", 9, -9, 45)");
        Lua("local e = require('sample/entities') e.Place(" + RingTarget + ", 8.2, -4.6, 180) e.Hold(" + RingTarget + ", true)");
        // The combat camera follows (the steps before may have held the camera still); it is held again afterwards.
        var held = Still is { Hold: true };
        if (Still is not null) Still.Hold = false;
        yield return null;
        Press(KeyCode.V);
        yield return new WaitSeconds(0.8f);
        yield return RingShot("ring-before");

        ring.Toggle();
        yield return Circling(1.2f);
        yield return RingShot("ring-on");
        for (var i = 0; i < 2; i++)
        {
            yield return Circling(1.8f);
            yield return RingShot("ring-walk-" + i.ToString(CultureInfo.InvariantCulture));
        }
        Lua("require('sample/entities').Hold(" + Near + ", false)");

        // A role placed beside the target, held, then clicked on the picture: it becomes the lock target.
        Lua(string.Create(CultureInfo.InvariantCulture, $"local e = require('sample/entities') e.Place({RingPicked}, 7.0, -5.2, 180) e.Hold({RingPicked}, true)"));
        yield return new WaitSeconds(0.3f);
        LogPick("ring-pick");
        yield return new WaitSeconds(1.2f);
        yield return RingShot("ring-picked");

        ring.Toggle();
        yield return new WaitSeconds(1.2f);
        yield return RingShot("ring-off");

        // The view the impact shot leaves is the one just pictured.
        LogCamera("impact-before");
        impact.Play();
        yield return new WaitSeconds(1.0f);
        yield return RingShot("impact");
        yield return new WaitSeconds(2.0f);
        yield return RingShot("impact-after");

        Lua("local e = require('sample/entities') e.Hold(" + RingTarget + ", false) e.Hold(" + RingPicked + ", false)");
        Place(Near, heroBefore);
        Place(RingTarget, targetBefore);
        Place(RingPicked, pickedBefore);
        if (Still is not null) Still.Hold = held;
        yield return null;
    }

    // The hero walks round the target, 4.5 away, at 50 degrees a second (counter-clockwise seen from above), facing
    // the way it goes.
    private float _ringAngle = float.NaN;

    private IEnumerator Circling(float seconds)
    {
        var end = Time.GameTime + seconds;
        if (float.IsNaN(_ringAngle))
        {
            _ringAngle = MathF.Atan2(-9f + 4.6f, 9f - 8.2f);
            Lua("require('sample/entities').Hold(" + Near + ", true)");
        }
        while (Time.GameTime < end)
        {
            _ringAngle += 50f * MathEx.Deg2Rad * Time.DeltaTime;
            var x = 8.2f + 4.5f * MathF.Cos(_ringAngle);
            var z = -4.6f + 4.5f * MathF.Sin(_ringAngle);
            // Counter-clockwise: the way along is (-sin, cos); a heading is measured from +z towards +x.
            var face = MathF.Atan2(-MathF.Sin(_ringAngle), MathF.Cos(_ringAngle)) * MathEx.Rad2Deg;
            Lua(string.Create(CultureInfo.InvariantCulture, $"require('sample/entities').Place({Near}, {x:0.000}, {z:0.000}, {face:0.0})"));
            yield return null;
        }
    }

    private IEnumerator RingShot(string name)
    {
        LogCamera(name);
        LogRing(name);
        yield return Shot(name, (Near, ""), (Near, "Head"), (RingTarget, ""), (RingPicked, ""));
    }

    // "drive: ring NAME on K BLENDING TARGET" (the raised ring camera, whether the brain blends, the lock target's
    // name) or "drive: ring NAME off"; then "drive: impact NAME playing|idle".
    private static void LogRing(string shot)
    {
        var ring = SampleCameraRing.Current?.Ring;
        if (ring is { IsAlive: true } && ring.next_camera is { } raised)
        {
            var k = Array.IndexOf(ring.camera_list, raised);
            var blending = MultiLockCameraManager.MainBrain is { IsBlending: true };
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"drive: ring {shot} on {k} {(blending ? "blending" : "still")} {ring.target_go?.Name ?? "-"} {(ring.target_go is { } t ? EntityIdOf(t) : 0)}"));
        }
        else Log.Info($"drive: ring {shot} off");
        Log.Info($"drive: impact {shot} {(SampleImpact.Current is { IsPlaying: true } ? "playing" : "idle")}");
    }

    private static int EntityIdOf(SceneObject root)
    {
        if (!EntityManager.HasInstance() || EntityManager.Instance.GetEntities() is not { } entities) return 0;
        foreach (var e in entities)
            if (ReferenceEquals(e.GetShapeTransform()?.SceneObject, root)) return e.GetEntityId();
        return 0;
    }

    // A click on the picked role's body: "drive: pick NAME X Y ok|missed" (the point as fractions from the top left).
    private static void LogPick(string shot)
    {
        if (Root(RingPicked) is not { } root || Camera.Main is not { } camera || SampleCameraRing.Current is not { } ring) return;
        var screen = camera.WorldToScreenPoint(root.Position + new Vector3(0f, 1f, 0f));
        var point = new Vector2(screen.X, screen.Y);
        InputFeed.SetMouse(point);
        var ok = ring.Pick(point);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: pick {shot} {screen.X / Screen.Width:0.0000} {1f - screen.Y / Screen.Height:0.0000} {(ok ? "ok" : "missed")}"));
    }
}
