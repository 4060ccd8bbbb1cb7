using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

// The scene effects and mini-games: the tagged pillar between the combat camera and the hero turns see-through and
// back, the scene rate slows the level's props and comes back, the motorbike road is built and its head moved, and
// the board game opens, takes taps, zooms in and is dragged.
internal sealed partial class SceneDriver
{
    private const int RoadSegments = 3;
    private const int PropsEntity = 80;

    // The fades stay off while the drive holds the camera, so no role turns see-through between two pictures that
    // compare one effect; the occluder step switches them on and off itself.
    private static void HoldFades() => Lua("CS.DaruDaduzorevIdovazi.TranslucenceManager.Instance:SetActive(false, true)");

    private IEnumerator SceneFxSteps()
    {
        yield return OccluderSteps();
        yield return PlayRateSteps();
        yield return RoadSteps();
        yield return BoardSteps();
    }

    // The hero with the pillar at its back: the combat camera behind it looks through the pillar at the hero.
    private IEnumerator OccluderSteps()
    {
        Lua("require('sample/entities').SetPaused(true)");
        if (Still is not null) Still.Hold = false;
        var p = SampleScene.PillarCentre;
        Lua(string.Create(CultureInfo.InvariantCulture, $"require('sample/entities').Place({Near}, {p.X}, {p.Z + 3.6f}, 0)"));
        yield return null;
        Press(KeyCode.V);
        yield return new WaitSeconds(0.8f);
        LogOccluder("occluded");
        yield return Shot("occluded", (Near, ""), (Near, "Head"));
        Lua("CS.DaruDaduzorevIdovazi.TranslucenceManager.Instance:SetActive(true, false)");
        yield return new WaitSeconds(0.6f);
        LogOccluder("see-through");
        yield return Shot("see-through", (Near, ""), (Near, "Head"));
        // Switched off, the pillar fades back.
        Lua("CS.DaruDaduzorevIdovazi.TranslucenceManager.Instance:SetActive(false, false)");
        yield return new WaitSeconds(0.6f);
        LogOccluder("opaque-again");
        yield return Shot("opaque-again", (Near, ""), (Near, "Head"));
        Lua("require('sample/entities').SetPaused(false)");
        yield return null;
    }

    // "drive: occluder NAME STATE RATE": the pillar's fade.
    private static void LogOccluder(string shot)
    {
        var pillar = SceneObject.Find("SeeThroughPillar");
        var item = pillar is null || !TranslucenceManager.HasInstance() ? null : TranslucenceManager.Instance.GetItem(pillar.InstanceId);
        var effect = item?.m_EffectObj;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: occluder {shot} {effect?.GetTransluenceState().ToString() ?? "none"} {effect?.m_Rate ?? 0f:0.00}"));
    }

    // The level's slow-motion corner, held still by the drive's camera: the scene rate 0.3, then 1 again.
    private IEnumerator PlayRateSteps()
    {
        if (Still is null) yield break;
        Still.Hold = true;
        var (target, radius, height, angle) = (Still.Target, Still.Radius, Still.Height, Still.Angle);
        Still.Target = new Vector3(-9.6f, 1f, -10.6f);
        Still.Radius = 4.6f;
        Still.Height = 1.6f;
        Still.Angle = 0f;
        // The first press brings the corner in, slowed; the second gives it its own pace back.
        Press(KeyCode.R);
        var deadline = Time.RealtimeSinceStartup + 20f;
        yield return new WaitUntil(() => Dancer() is not null || Time.RealtimeSinceStartup > deadline);
        yield return new WaitSeconds(0.5f);
        LogRate("rate-slow");
        yield return Shot("rate-slow");
        Press(KeyCode.R);
        yield return new WaitSeconds(0.5f);
        LogRate("rate-back");
        yield return Shot("rate-back");
        (Still.Target, Still.Radius, Still.Height, Still.Angle) = (target, radius, height, angle);
    }

    private static Animator? Dancer()
    {
        var model = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(PropsEntity)?.GetModelTransform(out _) : null;
        return model is { IsAlive: true } ? model.Find("dancer")?.SceneObject.GetComponent<Animator>() : null;
    }

    // "drive: rate NAME RATE ANIMATOR SPEEDRATE": the world's rate, the running figure's animator speed and the shaders' global.
    private static void LogRate(string shot)
    {
        var animator = Dancer();
        var rate = ScenePlayRateMgr.HasInstance() ? ScenePlayRateMgr.Instance.m_Rate : 1f;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: rate {shot} {rate:0.00} {animator?.Speed ?? -1f:0.00} {Shader.GetGlobalFloat(ShaderIds._SpeedRate):0.00}"));
    }

    // The road in the open ground beside the route, seen from above: built (each segment on the one before), then its
    // head moved and turned, then taken away.
    private IEnumerator RoadSteps()
    {
        if (Still is null) yield break;
        var (target, radius, height, angle) = (Still.Target, Still.Radius, Still.Height, Still.Angle);
        Still.Target = new Vector3(6.5f, 0.3f, -3f);
        Still.Radius = 8f;
        Still.Height = 7f;
        Still.Angle = -130f;
        Press(KeyCode.F);
        var deadline = Time.RealtimeSinceStartup + 20f;
        yield return new WaitUntil(() => CoinCount() == RoadSegments * 2 || Time.RealtimeSinceStartup > deadline);
        yield return new WaitSeconds(0.3f);
        LogRoad("road");
        yield return Shot("road");
        Press(KeyCode.F);
        yield return new WaitSeconds(0.3f);
        LogRoad("road-moved");
        yield return Shot("road-moved");
        Press(KeyCode.F);
        yield return null;
        (Still.Target, Still.Radius, Still.Height, Still.Angle) = (target, radius, height, angle);
    }

    private static int CoinCount()
        => MotorShowMgr.HasInstance() && MotorShowMgr.Instance.Coins is { } coins ? coins.Count(c => c.m_Shape?.m_LoadResState == LoadResState.LoadDone) : 0;

    // "drive: road NAME SEGMENT X Z YAW GAP U V": each segment's root, its distance from the tail socket of the one
    // before (0 for the head) and where it is on the picture; then "drive: coins NAME N".
    private static void LogRoad(string shot)
    {
        if (!MotorShowMgr.HasInstance() || Camera.Main is not { } camera) return;
        var motor = MotorShowMgr.Instance;
        for (var i = 1; i <= RoadSegments; i++)
        {
            if (motor.GetMotorRoadObj(i)?.GetRootNode() is not { } root) continue;
            var tail = i > 1 ? motor.GetMotorRoadObj(i - 1)?.TryGetBoneNode("Tail") : null;
            var gap = tail is null ? 0f : Vector3.Distance(tail.Position, root.Position);
            var v = camera.WorldToViewportPoint(root.Position);
            var p = root.Position;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"drive: road {shot} {i} {p.X:0.000} {p.Z:0.000} {root.EulerAngles.Y:0.0} {gap:0.0000} {v.X:0.0000} {1f - v.Y:0.0000}"));
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: coins {shot} {CoinCount()}"));
    }

    // The board game: opened (far), a tap on a cell and one beside the cells, zoomed near, dragged to the right, closed.
    private IEnumerator BoardSteps()
    {
        StartDriveInput();
        Press(KeyCode.E);
        var deadline = Time.RealtimeSinceStartup + 20f;
        yield return new WaitUntil(() => BoardCamera() is not null || Time.RealtimeSinceStartup > deadline);
        yield return new WaitSeconds(0.8f);
        LogCells("board");
        yield return Shot("board");
        yield return Tap(CellPoint(7));
        yield return Tap(CellPoint(0));
        Lua("require('sample/scenefx').Zoom(3)");
        yield return new WaitSeconds(1.4f);
        LogCells("board-near");
        yield return Shot("board-near");
        var from = new Vector2(Screen.Width * 0.4f, Screen.Height * 0.5f);
        yield return Drag(from, from + new Vector2(Screen.Width * 0.12f, 0f), 10);
        yield return new WaitSeconds(1f);
        LogCells("board-dragged");
        yield return Shot("board-dragged");
        Press(KeyCode.E);
        yield return new WaitSeconds(0.3f);
        yield return StopDriveInput();
    }

    private static MonopolyCamera? BoardCamera()
        => Camera.Main is { } camera && camera.SceneObject.GetComponent<MonopolyCamera>() is { } board ? board : null;

    // The pixel position of a board cell (0: the board's centre, where no cell is) through the board's camera.
    private static Vector2 CellPoint(int cell)
    {
        if (BoardCamera() is not { } board || board.SceneObject.GetComponent<Camera>() is not { } camera) return Vector2.Zero;
        var origin = board.Transform.Parent?.Position ?? Vector3.Zero;
        var local = cell switch { 0 => Vector3.Zero, 1 => new Vector3(-3f, 0.06f, -3f), 4 => new Vector3(3f, 0.06f, -3f), _ => new Vector3(3f, 0.06f, 3f) };
        var s = camera.WorldToScreenPoint(origin + local);
        return new Vector2(s.X, s.Y);
    }

    // "drive: cell NAME CELL X Y" (fractions from the top-left) for cells 1, 4 and 7, and the camera's size.
    private static void LogCells(string shot)
    {
        if (BoardCamera() is not { } board || board.SceneObject.GetComponent<Camera>() is not { } camera) return;
        foreach (var cell in new[] { 1, 4, 7 })
        {
            var p = CellPoint(cell);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"drive: cell {shot} {cell} {p.X / Screen.Width:0.0000} {1f - p.Y / Screen.Height:0.0000}"));
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: board {shot} size {camera.OrthographicSize:0.00}"));
    }

}
