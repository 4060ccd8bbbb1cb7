using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// A scripted run of the sample scene (switch --drive DIR): once loading is done it holds the camera still and
/// presses the scene's keys through the scripts' own control path (spawn, hit flash, dissolve, freeze, lightning line,
/// dash, restart), switches the near role's outline and turns it (its spring sword swings), lands a hit with its number,
/// bars and click effect on the combat interface, saving a screenshot before
/// and after each step into the folder, then quits. Each saved picture is logged as "drive: NAME", with the picture
/// positions of the points that step looks at, so a test can pair the pictures with the steps and find the characters.
/// </summary>
internal sealed class SceneDriver : Behaviour
{
    public string Folder { get; set; } = "drive";
    public LoadingScreen? Loading { get; set; }
    public OrbitCamera? Orbit { get; set; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        Directory.CreateDirectory(Folder);
        if (Orbit is not null) Orbit.DegreesPerSecond = 0f;
        yield return WaitLoaded();
        yield return new WaitRealSeconds(0.5f);
        // The third-party controller model stands in the start picture with its own material and texture.
        LogBox("start", Controller);
        LogBox("start", Controller, "joystick");
        yield return Shot("start");

        Press(KeyCode.N);
        yield return null;
        Press(KeyCode.N);
        yield return new WaitRealSeconds(1f);
        yield return Shot("spawn");

        // The characters hold still for the effects, so that what changes between two pictures is the effect.
        Press(KeyCode.P);
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("before-flash");
        Press(KeyCode.Alpha1);
        yield return new WaitRealSeconds(0.08f);
        yield return Shot("flash");

        yield return new WaitRealSeconds(0.6f);
        yield return Shot("before-dissolve");
        Press(KeyCode.Alpha2);
        // Half way: the bodies are cut through, with the glowing edge along the cut.
        yield return new WaitRealSeconds(0.45f);
        yield return Shot("dissolve");

        yield return new WaitRealSeconds(1.6f);
        yield return Shot("before-freeze");
        Press(KeyCode.Alpha3);
        yield return new WaitRealSeconds(0.5f);
        yield return Shot("freeze");

        yield return new WaitRealSeconds(2.2f);
        // The spawned characters go, so the attachment pictures below see only the table's four roles.
        Press(KeyCode.Backspace);
        yield return null;
        Press(KeyCode.Backspace);
        yield return new WaitRealSeconds(0.2f);

        // The combat interface, everything else holding still: the hero's critical hit pops a number over its
        // target's head (and drops the monster bar), a click shows the click effect, and both are gone a moment later.
        yield return CombatInterface();

        // The lightning line between the first two roles' heads (L), then taken away again (L).
        Press(KeyCode.L);
        yield return new WaitRealSeconds(0.4f);
        yield return Shot("line-on", (LineFrom, "Head"), (LineTo, "Head"));
        Press(KeyCode.L);
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("line-off", (LineFrom, "Head"), (LineTo, "Head"));

        // The near role's outline (within its level's distance), then the same picture with its outline level off.
        LogOutlines();
        yield return Shot("outline", (Near, ""), (Near, "Head"));
        Lua($"require('sample/entities').SetOutline({Near}, false)");
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("no-outline", (Near, ""), (Near, "Head"));
        Lua($"require('sample/entities').SetOutline({Near}, true)");

        // The near role turns at once while everything holds still: only its sword on the spring moves between the
        // two pictures, swinging after the body and settling.
        Turn(Near, 120f);
        yield return null;
        yield return Shot("turn", (Near, ""), (Near, "Head"));
        yield return new WaitRealSeconds(1.4f);
        yield return Shot("turned", (Near, ""), (Near, "Head"));

        Press(KeyCode.P);
        yield return null;
        yield return Shot("before-dash", (Near, ""), (Near, "Head"));
        Press(KeyCode.Space);
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("dash", (Near, ""), (Near, "Head"));

        Press(KeyCode.F9);
        // The loading screen comes back with the new script layer and goes once its scene has loaded again.
        yield return new WaitUntil(() => Loading is null || Loading.Showing);
        yield return WaitLoaded();
        yield return new WaitRealSeconds(0.5f);
        yield return Shot("restart");
        Log.Info("drive: done");
        Application.Quit();
    }

    private IEnumerator CombatInterface()
    {
        LogBars("before-hit");
        yield return Shot("before-hit", (HitTarget, "Head"), (Near, "Head"));
        Lua($"require('sample/combatui').Hit({Near}, {HitTarget}, true)");
        var click = new System.Numerics.Vector2(Screen.Width * ClickX, Screen.Height * (1f - ClickY));
        Engine.Input.InputFeed.SetMouse(click);
        Lua("require('sample/combatui').Click()");
        yield return new WaitRealSeconds(0.15f);
        LogBars("hit");
        yield return Shot("hit", (HitTarget, "Head"), (Near, "Head"));
        yield return new WaitRealSeconds(1.4f);
        yield return Shot("hit-after", (HitTarget, "Head"), (Near, "Head"));
    }

    // Where the drive clicks, as fractions from the picture's top-left corner, and the role the hero hits.
    private const float ClickX = 0.3f, ClickY = 0.62f;
    private const int HitTarget = 5;

    // Each role's head bar as the last distance pass left it: "drive: bar NAME ID shown|hidden at D".
    private static void LogBars(string shot)
    {
        if (!BindBoneUiManager.HasInstance() || BindBoneUiManager.Instance.GetPieces(1) is not { } pieces) return;
        foreach (var piece in pieces)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"drive: bar {shot} {piece.m_EntityId} {(piece.m_IsShow ? "shown" : "hidden")} at {piece.m_Dis:0.0}"));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: click {shot} {ClickX:0.0000} {ClickY:0.0000}"));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: numbers {shot} {(FloatTextManager.HasInstance() ? FloatTextManager.Instance.LiveCount : 0)}"));
    }

    private IEnumerator WaitLoaded()
    {
        var deadline = Time.RealtimeSinceStartup + 60f;
        yield return new WaitUntil(() => Loading is null || !Loading.Showing || Time.RealtimeSinceStartup > deadline);
    }

    // The role nearest the camera (it carries the spring sword and dashes) and the line's other end.
    private const int Near = 1;
    private const int LineFrom = 1;
    private const int LineTo = 5;
    private const int Controller = 8;

    private IEnumerator Shot(string name, params (int Entity, string Socket)[] marks)
    {
        // Where the marked points are on the picture, as fractions from its top-left corner: "drive: at NAME ID SOCKET X Y".
        foreach (var (id, socket) in marks) LogMark(name, id, socket);
        if (Graphics.Device is RecordingDevice)
        {
            // Without a window the steps run all the same; there is nothing to take a picture of.
            Log.Info($"drive: {name} (no picture without a window)");
            yield break;
        }
        var path = Path.Combine(Folder, name + ".png");
        var saved = false;
        void OnWritten(string p, bool ok) { if (p == path) saved = true; }
        ScreenCapture.ScreenshotWritten += OnWritten;
        ScreenCapture.CaptureScreenshot(path);
        var deadline = Time.RealtimeSinceStartup + 5f;
        yield return new WaitUntil(() => saved || Time.RealtimeSinceStartup > deadline);
        ScreenCapture.ScreenshotWritten -= OnWritten;
        Log.Info(saved ? $"drive: {name}" : $"drive: {name} not saved");
    }

    private static void LogMark(string shot, int id, string socket)
    {
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(id) : null;
        var shape = entity?.GetBaseShape();
        var node = socket.Length == 0 ? entity?.GetShapeTransform() : shape?.GetBoneNode(entity!.m_SocketFileName, socket, out _);
        if (node is null || EngineObject.IsNull(node) || Camera.Main is not { } camera)
        {
            Log.Warning($"drive: no point for {id} {socket}");
            return;
        }
        var v = camera.WorldToViewportPoint(node.Position);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: at {shot} {id} {(socket.Length == 0 ? "Feet" : socket)} {v.X:0.0000} {1f - v.Y:0.0000}"));
    }

    // The picture area of an entity's drawn model (its renderers' bounds, or those of its nodes of one name), as
    // fractions: "drive: box NAME ID[/NODE] X0 Y0 X1 Y1".
    private static void LogBox(string shot, int id, string? node = null)
    {
        var root = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(id)?.GetShapeTransform() : null;
        if (root is null || EngineObject.IsNull(root) || Camera.Main is not { } camera)
        {
            Log.Warning($"drive: no model for {id}");
            return;
        }
        float x0 = 1f, y0 = 1f, x1 = 0f, y1 = 0f;
        var any = false;
        foreach (var renderer in root.SceneObject.GetComponentsInChildren<Renderer>(false))
        {
            if (node is not null && renderer.SceneObject.Name != node) continue;
            var b = renderer.Bounds;
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                var v = camera.WorldToViewportPoint(corner);
                x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
                y0 = MathF.Min(y0, 1f - v.Y); y1 = MathF.Max(y1, 1f - v.Y);
                any = true;
            }
        }
        if (!any)
        {
            Log.Warning($"drive: model {id} {node} draws nothing");
            return;
        }
        var what = node is null ? id.ToString(CultureInfo.InvariantCulture) : $"{id}/{node}";
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: box {shot} {what} {x0:0.0000} {y0:0.0000} {x1:0.0000} {y1:0.0000}"));
        if (node is not null) return;
        // And what it draws with: the model's own materials and their main textures.
        var looks = root.SceneObject.GetComponentsInChildren<Renderer>(false).SelectMany(r => r.SharedMaterials)
            .Where(m => m is not null).Select(m => $"{m!.Name} ({m.MainTexture?.Name ?? "no texture"})").Distinct();
        Log.Info($"drive: materials {shot} {id} {string.Join(", ", looks)}");
    }

    // Each role's outline level as the distance pass left it: "drive: outline ID on|off at D".
    private static void LogOutlines()
    {
        if (!EntityManager.HasInstance() || EntityManager.Instance.GetEntities() is not { } list || Camera.Main is not { } camera) return;
        foreach (var entity in list)
        {
            if (entity.CompMgr?.OutlineLodComponent is not { m_IsEnableOutline: true } outline || entity.GetShapeTransform() is not { } root) continue;
            var distance = Vector3.Distance(camera.Transform.Position, root.Position);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"drive: outline {entity.GetEntityId()} {(outline.m_IsCamEnableOutline ? "on" : "off")} at {distance:0.0}"));
        }
    }

    private static void Turn(int id, float degrees)
    {
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(id) : null;
        if (entity?.GetShapeTransform() is not { } root) return;
        entity.UpdateFace(root.EulerAngles.Y + degrees);
    }

    private static void Lua(string code)
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed)
        {
            Log.Warning("drive: no script layer to run " + code);
            return;
        }
        env.DoString(code, "drive");
    }

    // Through game.Press, so the key takes the same road in the scripts as a real press.
    private static void Press(KeyCode key)
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed)
        {
            Log.Warning($"drive: no script layer to press {key} in");
            return;
        }
        env.DoString(string.Create(CultureInfo.InvariantCulture, $"game.Press({(int)key})"), "drive");
    }
}
