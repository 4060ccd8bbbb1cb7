using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace GameApp;

/// <summary>
/// A scripted run of the sample scene (switch --drive DIR): once loading is done it holds the camera still and
/// presses the scene's keys through the scripts' own control path (spawn, hit flash, dissolve, freeze, lightning line,
/// dash, the effect components, the navigation overlay, an obstacle across the hero's path, restart), switches the near role's outline and
/// turns it (its spring sword swings), turns it again to swing its bone chains and lets its IK follow the orb (see
/// <see cref="BoneSteps"/>), lands a hit with its number, bars and click effect on the combat interface;
/// then it lets the combat
/// camera follow the hero (its distance stepped far and near, a hit's shake, the wall beside the route pulling it
/// in), works the widget gallery with real pointer input and typing (SceneDriver.Gallery) and the replay and
/// automatic-fight forms (SceneDriver.DevForms), plays the cutscene and the stage-result show (SceneDriver.Cutscene,
/// SceneDriver.Show), saving a screenshot before
/// and after each step into the folder; it also pictures the loading screen's status
/// line beside a reference line, takes the F12 screenshot, and at the end closes the world and tells whether anything
/// is left loaded, then quits. Each saved picture is logged as "drive: NAME", with the picture
/// positions of the points that step looks at, so a test can pair the pictures with the steps and find the characters.
/// </summary>
internal sealed partial class SceneDriver : Behaviour
{
    public string Folder { get; set; } = "drive";
    public LoadingScreen? Loading { get; set; }
    public StillCamera? Still { get; set; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        Directory.CreateDirectory(Folder);
        yield return StatusLine();
        yield return WaitLoaded();
        HoldFades();
        yield return new WaitRealSeconds(0.5f);
        // The third-party controller model stands in the start picture with its own material and texture.
        LogBox("start", Controller);
        LogBox("start", Controller, "joystick");
        yield return Shot("start");

        // F12 through the scripts: the whole picture goes to the persistent folder. The window library's own F12
        // capture runs too, and must write nothing into the working folder.
        var screenshot = Path.Combine(Application.PersistentDataPath, TextureUtil.DefaultScreenshotName + ".jpg");
        if (File.Exists(screenshot)) File.Delete(screenshot);
        Press(KeyCode.F12);
        if (Graphics.Device is not RecordingDevice) Engine.RaylibBackend.RaylibWindow.RunLibraryCapture();
        var shotDeadline = Time.RealtimeSinceStartup + 5f;
        yield return new WaitUntil(() => File.Exists(screenshot) || Time.RealtimeSinceStartup > shotDeadline);
        Log.Info(File.Exists(screenshot) ? "drive: f12 " + screenshot : "drive: f12 not saved");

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
        // The bolt's flipbook and jitter: the same line a few frames on looks different.
        for (var i = 0; i < 3; i++) yield return null;
        yield return Shot("line-on-later", (LineFrom, "Head"), (LineTo, "Head"));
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
        // two pictures, swinging after the body and settling (its bone chains are off meanwhile).
        Press(KeyCode.K);
        yield return null;
        Turn(Near, 120f);
        yield return null;
        yield return Shot("turn", (Near, ""), (Near, "Head"));
        yield return new WaitRealSeconds(1.4f);
        yield return Shot("turned", (Near, ""), (Near, "Head"));
        Press(KeyCode.K);
        yield return null;

        yield return BoneSteps();

        Press(KeyCode.P);
        yield return null;
        yield return Shot("before-dash", (Near, ""), (Near, "Head"));
        Press(KeyCode.Space);
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("dash", (Near, ""), (Near, "Head"));

        yield return EffectSteps();
        yield return Navigation();
        yield return PostSteps();
        yield return RenderSteps();
        yield return CameraSteps();
        yield return RigSteps();
        yield return GallerySteps();
        yield return ListSteps();
        yield return DevFormSteps();
        yield return StorySteps();
        yield return StoryPlotSteps();
        yield return ComicSteps();
        yield return CutsceneSteps();
        yield return ShowSteps();
        yield return SceneFxSteps();
        yield return GrassSteps();
        yield return DevToolSteps();
        // Last before the restart: the steps before keep the clock they were measured with.
        yield return CameraRingSteps();
        yield return ListStripRun();

        Press(KeyCode.F9);
        // The loading screen comes back with the new script layer and goes once its scene has loaded again.
        yield return new WaitUntil(() => Loading is null || Loading.Showing);
        yield return WaitLoaded();
        HoldFades();
        if (Still is not null) Still.Hold = true;
        yield return new WaitRealSeconds(0.5f);
        yield return Shot("restart");
        yield return LauncherSteps();
        yield return NoticeSteps();
        yield return VideoSteps();
        yield return RepairSteps();

        // The world closes: everything it loaded goes back.
        Lua("require('sample/entities').Stop()");
        yield return null;
        yield return null;
        var bundles = AssetBundleManager.Instance;
        if (bundles.IsEverythingReleased()) Log.Info("drive: nothing left loaded");
        else bundles.LogLeakReport("the drive");
        Log.Info("drive: done");
        Application.Quit();
    }

    // The navigation overlay (G) on and a picture of it, then an obstacle across the hero's path (O): the hero's logic
    // position is followed every frame until it is past the obstacle's line, and whether it ever stood inside the
    // obstacle is logged; a picture when it stands and one when the hero is past it; then both keys again.
    private IEnumerator Navigation()
    {
        yield return new WaitRealSeconds(0.4f);
        yield return Shot("before-overlay");
        Press(KeyCode.G);
        yield return null;
        yield return null;
        yield return Shot("overlay");

        var deadline = Time.RealtimeSinceStartup + 12f;
        yield return new WaitUntil(() => HeroWayAhead() > 3f || Time.RealtimeSinceStartup > deadline);
        Press(KeyCode.O);
        yield return null;
        if (LuaResults("return require('sample/entities').Barrier()") is not [double bx, double bz, double yaw, ..]
            || LogicEntityManager.Instance.GetEntity(Near) is not { } hero)
        {
            Log.Warning("drive: no obstacle across the hero's path");
            yield break;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: barrier at {bx:0.00} {bz:0.00} yaw {yaw:0.0}"));
        yield return Shot("barrier", (Near, ""), (Near, "Head"), (BarrierId, ""));
        // The hero in the obstacle's own frame: u along its length, v across it.
        var a = (float)(yaw * Math.PI / 180.0);
        (float U, float V) Local()
        {
            float dx = hero.GetPositionX() - (float)bx, dz = hero.GetPositionZ() - (float)bz;
            return (dx * MathF.Cos(a) - dz * MathF.Sin(a), dx * MathF.Sin(a) + dz * MathF.Cos(a));
        }
        var first = MathF.Sign(Local().V);
        var inside = 0;
        var passed = false;
        deadline = Time.RealtimeSinceStartup + 12f;
        while (!passed && Time.RealtimeSinceStartup < deadline)
        {
            var (u, v) = Local();
            if (MathF.Abs(u) < BarrierLength / 2 && MathF.Abs(v) < BarrierWidth / 2) inside++;
            passed = MathF.Sign(v) == -first && MathF.Abs(v) > BarrierWidth;
            yield return null;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: barrier passed {(passed ? "yes" : "no")} inside {inside} frames"));
        yield return Shot("barrier-passed", (Near, ""), (Near, "Head"), (BarrierId, ""));
        Press(KeyCode.O);
        yield return null;
        Press(KeyCode.G);
        yield return null;
    }

    private const int BarrierId = 95;
    private const float BarrierLength = 2.4f;
    private const float BarrierWidth = 0.4f;

    private static double HeroWayAhead()
        => LuaResults("local way, walking = require('sample/entities').HeroWay() return walking and way or 0") is [double way, ..] ? way : 0;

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

    // The loading screen's status line once it has changed since its first text (so its glyphs came after the font
    // atlas was first sent), next to a reference line of the same text drawn from a fresh copy of the font, in one
    // picture: "drive: status TEXT at X Y W H reference X Y" (pixels from the top-left corner).
    private IEnumerator StatusLine()
    {
        if (Loading?.Status is not { } status || Graphics.Device is RecordingDevice) yield break;
        var deadline = Time.RealtimeSinceStartup + 60f;
        yield return new WaitUntil(() => status.text.Length > 0 || !Loading.Showing || Time.RealtimeSinceStartup > deadline);
        var first = status.text;
        yield return new WaitUntil(() => status.text != first || !Loading.Showing || Time.RealtimeSinceStartup > deadline);
        if (!Loading.Showing || status.text == first)
        {
            Log.Warning("drive: the loading screen went before its status line changed");
            yield break;
        }
        var path = StartScene.Locate("fonts", StartScene.FontFileName);
        var font = path is null ? null : Font.Load(path);
        if (font is null) yield break;
        var statusRect = (RectTransform)status.Transform;
        var reference = SceneObject.Create<RectTransform>("StatusReference", statusRect.Parent).AddComponent<Text>();
        var referenceRect = (RectTransform)reference.Transform;
        referenceRect.AnchorMin = statusRect.AnchorMin;
        referenceRect.AnchorMax = statusRect.AnchorMax;
        referenceRect.Pivot = statusRect.Pivot;
        referenceRect.SizeDelta = statusRect.SizeDelta;
        referenceRect.AnchoredPosition = statusRect.AnchoredPosition - new Vector2(0f, ReferenceOffset);
        reference.Font = font;
        reference.FontSize = status.FontSize;
        reference.Color = status.Color;
        reference.Alignment = status.Alignment;
        reference.RaycastTarget = false;
        // Copied as the frame is drawn, so both lines show the same text even when the status changes this frame.
        void Copy(RenderContext _) => reference.text = status.text;
        Graphics.Pipeline.BeginCameraRendering += Copy;
        var saved = false;
        yield return PictureSaver.Save(Path.Combine(Folder, "loading.png"), ok => saved = ok);
        Graphics.Pipeline.BeginCameraRendering -= Copy;
        var corners = statusRect.GetWorldCorners();
        var (x, top) = (corners[1].X, Screen.Height - corners[1].Y);
        var (w, h) = (corners[2].X - corners[0].X, corners[1].Y - corners[0].Y);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: status {reference.text} at {x:0} {top:0} {w:0} {h:0} reference {x:0} {top + ReferenceOffset * h / statusRect.SizeDelta.Y:0}"));
        Log.Info(saved ? "drive: loading" : "drive: loading not saved");
        EngineObject.DestroyImmediate(reference.SceneObject);
        font.Dispose();
    }

    private const float ReferenceOffset = 60f;

    // The combat camera on the paused hero: followed from behind, stepped far and near (C), shaken by a hit (1), and
    // pulled in by the wall beside the route once the hero stands with the wall at its back.
    private IEnumerator CameraSteps()
    {
        Press(KeyCode.P);
        if (Still is not null) Still.Hold = false;
        // In the open corner of the ground, facing away from the props: wherever its route had taken it, nothing
        // stands between the camera and the hero, nor behind the hero in the picture.
        Lua("require('sample/entities').Place(" + Near + ", 9, -9, 45)");
        yield return null;
        Press(KeyCode.V);
        yield return new WaitRealSeconds(0.8f);
        yield return Shot("follow", (Near, ""), (Near, "Head"));
        LogCamera("follow");
        Press(KeyCode.C);
        yield return new WaitRealSeconds(1.3f);
        LogOutlines();
        yield return Shot("far", (Near, ""), (Near, "Head"));
        LogCamera("far");
        Press(KeyCode.C);
        yield return new WaitRealSeconds(1.3f);
        LogOutlines();
        yield return Shot("near", (Near, ""), (Near, "Head"));
        LogCamera("near");
        Press(KeyCode.C);
        yield return new WaitRealSeconds(1.3f);

        yield return Shot("still", (Near, ""), (Near, "Head"));
        LogCamera("still");
        Press(KeyCode.Alpha1);
        yield return new WaitRealSeconds(0.1f);
        yield return Shot("shaken", (Near, ""), (Near, "Head"));
        LogCamera("shaken");
        yield return new WaitRealSeconds(0.8f);

        // Facing away from the wall, a few steps in front of it: the camera's place behind the hero is behind the wall.
        var w = SampleScene.WallCentre;
        Lua(string.Create(CultureInfo.InvariantCulture, $"require('sample/entities').Place({Near}, {w.X + 4f}, {w.Z}, 90)"));
        yield return null;
        Press(KeyCode.V);
        yield return new WaitRealSeconds(0.6f);
        yield return Shot("wall", (Near, ""), (Near, "Head"));
        LogCamera("wall");
        Press(KeyCode.P);
        yield return null;
    }

    // Where the camera is and how far from the near role, and whether a wall pulls it in: "drive: camera NAME X Y Z D wall|clear".
    private static void LogCamera(string shot)
    {
        if (Camera.Main is not { } camera || !EntityManager.HasInstance() || EntityManager.Instance.GetEntity(Near)?.GetShapeTransform() is not { } root) return;
        var p = camera.Transform.Position;
        var wall = CombatCameraManager.HasInstance() && CombatCameraManager.Instance.GetExtentionMgr()?.WallCollideExtention is { LastHit: true };
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: camera {shot} {p.X:0.000} {p.Y:0.000} {p.Z:0.000} {Vector3.Distance(p, root.Position):0.00} {(wall ? "wall" : "clear")}"));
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
        var saved = false;
        yield return PictureSaver.Save(Path.Combine(Folder, name + ".png"), ok => saved = ok);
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

    private static object?[] LuaResults(string code)
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        return env is null || env.IsDisposed ? [] : env.DoString(code, "drive");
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
