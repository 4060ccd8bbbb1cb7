using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Packages.Tween;
using Engine.Rendering;
using Engine.UI;
using Framework.Tests.Entity.Component;
using GameFramework;

namespace Framework.Tests.Combat.Interface;

/// <summary>
/// An open combat world over real bundles with the combat interface's content (the text template 20000010, a
/// font, key files, the click effect) and the game's own start scene (its interface roots, "FloatTextNode",
/// "MonsterHpBarNode", "ClickScreenFx" and the combat screen), a recording device and a scene camera looking
/// down +z from (0, 1, -10). ALLSETTING.FloatText_Cfg has a normal (1), a signed following (2) and a second
/// normal type on layer 1 (3); the key file of type 1 and 2 has keys at 0, 0.2 and 0.5 s.
/// </summary>
public abstract class CombatUiTestBase : AttachmentTestBase
{
    public const int TemplateRes = 20000010, FontRes = 2601, KeysRes = 2603, ShortKeysRes = 2604, ClickRes = 2606, BadFontRes = 2610;
    public const string Keys = "0|0|0|1|1|1|1|1\n0.2|0|10|1|0|0|1|2\n0.5|0|20|1|1|1|0|1\n";

    protected readonly Camera SceneCamera;

    protected CombatUiTestBase(string config = DefaultConfig) : base()
    {
        Graphics.Install(Loop, new RecordingDevice());
        ShaderLibrary.LoadFile(Path.Combine(Repo, "content", "shaders", "unlit.shader.json"));
        Tweens.SetRandomSeed(7);
        LoadStartScene();
        UiManager.Instance.Start();
        SceneCamera = new SceneObject("Main Camera").AddComponent<Camera>();
        SceneCamera.Transform.Position = new Vector3(0, 1, -10);
        CameraManager.Instance.Camera = SceneCamera;
        FloatTextManager.DestroyInstance();
        BindBoneUiManager.DestroyInstance();
        ClickScreenFxManager.DestroyInstance();
        Env.DoString(config);
        // The world was opened by the fixture below before the configuration and the scene existed: open it again.
        CombatManager.Instance.OnDestroy();
        CacheDataManager.Instance.OnCreate();
        CombatManager.Instance.OnCreate();
        FloatTextManager.Instance.SetRandomSeed(3);
        Frame();
    }

    public const string DefaultConfig = """
        ALLSETTING.FloatText_Cfg = {
          TabData = {
            a = { FloatTextId = 1, FontResId = 2601, AnimResId = 2603, FloatTextLayer = 1, SymbolType = 0 },
            b = { FloatTextId = 2, FontResId = 2601, AnimResId = 2603, FloatTextLayer = 2, SymbolType = 3, IsFollowTarget = true },
            c = { FloatTextId = 3, FontResId = 2601, AnimResId = 2603, FloatTextLayer = 1, SymbolType = 2 },
          },
          InitData = { [1] = { FloatNumRate = 0.1 }, [2] = { FloatNumRate = 0.05 } },
        }
        """;

    protected static string Repo
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    protected override IEnumerable<(int Id, string Path)> MoreRows =>
    [
        (TemplateRes, "Art/UI/FloatText/float_text.prefab"), (FontRes, "Art/UI/Font/DejaVuSans-Bold.ttf"), (KeysRes, "Art/UI/FloatText/keys.txt"),
        (ShortKeysRes, "Art/UI/FloatText/short.txt"), (ClickRes, "Art/UI/Click/click_fx.prefab"), (2607, "Art/UI/Click/click_controller.txt"),
        (2608, "Art/Sample/click_ring.glb"), (2609, "Art/UI/Click/click_ring.mat"), (BadFontRes, "Art/UI/FloatText/not_a_font.txt"),
    ];

    protected override void WriteMoreContent()
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".png": { "BuildLevel": 1, "BuildType": 0 },
                                 ".mat": { "BuildLevel": 1, "BuildType": 0 }, ".skel": { "BuildLevel": 1, "BuildType": 0 },
                                 ".txt": { "BuildLevel": 1, "BuildType": 0 }, ".ttf": { "BuildLevel": 1, "BuildType": 0 },
                                 ".glb": { "BuildLevel": 1, "BuildType": 0 } },
              "PathData": {} }
            """);
        foreach (var file in new[] { "Art/UI/FloatText/float_text.prefab", "Art/UI/Font/DejaVuSans-Bold.ttf", "Art/UI/Click/click_fx.prefab",
                     "Art/UI/Click/click_controller.txt", "Art/Sample/click_ring.glb", "Art/UI/Click/click_ring.mat" })
            WriteBytes("res/" + file, File.ReadAllBytes(Path.Combine(Repo, "content", "res", file)));
        Write("res/Art/UI/FloatText/keys.txt", Keys);
        Write("res/Art/UI/FloatText/short.txt", "0|0|0|1|1|1|1|1\n");
        Write("res/Art/UI/FloatText/not_a_font.txt", "plain text");
    }

    // The start scene's objects become roots of the active scene, as the game loads them; its host object is left
    // out, since the fixture is the host here.
    private static void LoadStartScene()
    {
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Repo, "content", "scenes", "Start.json")))!;
        var children = scene["children"]!.AsArray();
        foreach (var host in children.Where(c => (string?)c!["name"] == "GameManager").ToList()) children.Remove(host);
        var prefab = Prefab.Parse("Start", System.Text.Encoding.UTF8.GetBytes(scene.ToJsonString()));
        var container = prefab.Instantiate()!;
        foreach (var child in container.Transform.Children.ToArray()) child.SetParent(null, false);
        EngineObject.DestroyImmediate(container);
        EngineObject.DestroyImmediate(prefab);
    }

    protected static FloatTextManager Numbers => FloatTextManager.Instance;

    protected static BindBoneUiManager Bars => BindBoneUiManager.Instance;

    protected static RectTransform UiCanvas => UiManager.Instance.GetUiCanvasRect()!;

    /// <summary>The screen pixel of a world point through the scene camera.</summary>
    protected Vector2 ScreenOf(Vector3 world)
    {
        var v = SceneCamera.WorldToViewportPoint(world);
        return new Vector2(v.X * Screen.Width, v.Y * Screen.Height);
    }

    /// <summary>Numbers on screen: the live text objects, oldest first.</summary>
    protected static IReadOnlyList<FloatTextObj> Live => Numbers.m_FloatTextUpdateList ?? [];

    protected static void Number(int fontType, int num = 7, float x = 640, float y = 360, int follow = 0, Vector3 hit = default)
        => Numbers.CreateFloatText(x, y, follow, hit.X, hit.Y, hit.Z, num, fontType);

    public override void Dispose()
    {
        if (CombatManager.HasInstance()) CombatManager.Instance.OnDestroy();
        FloatTextManager.DestroyInstance();
        BindBoneUiManager.DestroyInstance();
        ClickScreenFxManager.DestroyInstance();
        CameraManager.DestroyInstance();
        UiManager.Instance.OnDestroy();
        Tweens.KillAll();
        base.Dispose();
    }
}
