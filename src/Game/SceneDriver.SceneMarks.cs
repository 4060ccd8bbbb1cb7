using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

// The scene's marks (Keypad3) seen from above with the roles held: spawn points in green, route pieces in white, then
// taken away again. Where each mark's own pixels are goes to the log: "drive: mark SHOT KIND INDEX PART X Y" (fractions
// from the picture's top left), PART "arrow" for the centre of its arrow and "area" for points inside its outline.
internal sealed partial class SceneDriver
{
    public static readonly Vector3 MarksViewTarget = new(6.6f, 0f, 4.4f);

    private IEnumerator SceneMarkSteps()
    {
        if (Still is null) yield break;
        var (target, radius, height, angle, hold) = (Still.Target, Still.Radius, Still.Height, Still.Angle, Still.Hold);
        Still.Hold = true;
        Lua("require('sample/entities').SetPaused(true)");
        (Still.Target, Still.Angle, Still.Radius, Still.Height) = (MarksViewTarget, -90f, 5f, 9f);
        yield return new WaitSeconds(0.3f);
        yield return Shot("scene-marks-before");
        Press(KeyCode.Keypad3);
        yield return null;
        yield return null;
        LogSceneMarks("scene-marks-on");
        yield return Shot("scene-marks-on");
        Press(KeyCode.Keypad3);
        yield return null;
        yield return null;
        yield return Shot("scene-marks-off");
        var left = CombatManager.HasInstance() ? CombatManager.Instance.GetDebugDrawMgr()?.SceneMarks?.m_MarksObjList.Count ?? -1 : -1;
        Log.Info("drive: scene marks left " + left);
        Lua("require('sample/entities').SetPaused(false)");
        (Still.Target, Still.Radius, Still.Height, Still.Angle, Still.Hold) = (target, radius, height, angle, hold);
        yield return null;
    }

    private static void LogSceneMarks(string shot)
    {
        if (Camera.Main is not { } camera || !CombatManager.HasInstance() || CombatManager.Instance.GetDebugDrawMgr()?.SceneMarks is not { } drawer) return;
        var index = 0;
        foreach (var mark in drawer.m_MarksObjList)
        {
            index++;
            if (mark.m_MarkObj is not { } obj) continue;
            var kind = mark is MotoWayMark ? "route" : "point";
            if (obj.Transform.Find("Arrow") is { } arrow) LogMarkPoint(camera, shot, kind, index, "arrow", arrow.TransformPoint(new Vector3(0f, 0f, 0.1f / 3f)));
            if (obj.GetComponentInChildren<DrawEffectAreaMesh>() is not { CurrentMesh: { } mesh } area) continue;
            // The middle of every sixth triangle: points inside the ring or the frame, spread along it.
            var vertices = mesh.Vertices;
            var triangles = mesh.Triangles;
            var step = triangles.Length / 3 > 24 ? 6 : 1;
            for (var t = 0; t + 2 < triangles.Length; t += 3 * step)
            {
                var centre = (vertices[triangles[t]] + vertices[triangles[t + 1]] + vertices[triangles[t + 2]]) / 3f;
                LogMarkPoint(camera, shot, kind, index, "area", area.Transform.TransformPoint(centre));
            }
        }
    }

    private static void LogMarkPoint(Camera camera, string shot, string kind, int index, string part, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= 0f) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: mark {shot} {kind} {index} {part} {screen.X / Screen.Width:0.0000} {1f - screen.Y / Screen.Height:0.0000}"));
    }
}
