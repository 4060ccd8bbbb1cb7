using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameApp;

/// <summary>
/// The developer check behind "--material-shots DIR": compiles every game shader's variants on the real device,
/// then, once the sample hero stands on the ground, holds the camera and the pose still and puts the hero's
/// material through its looks (dissolve, freeze, hit flash, outline, cartoon, camera cover, transparent), saving a
/// screenshot of each and one after each revert to the origin material, and quits. The values written are the
/// shader contract's, as the material toolbox writes them.
/// </summary>
internal sealed class MaterialShots : Behaviour
{
    private const int LoadTimeoutFrames = 900;
    private const int SettleFrames = 5;
    private static readonly string[] GameShaders = [SampleCharacter.CharacterShader, SampleCharacter.EffectShader, SampleScene.SceneObjectShader];

    /// <summary>The looks in the order shot; each is followed by a shot after the revert.</summary>
    private static readonly (string Name, Action<Material> Apply)[] Looks =
    [
        ("dissolve", m =>
        {
            m.SetInt("_dissolveOn", 1);
            m.EnableKeyword("_DISSOLVE_ON");
            m.SetFloat("_DissolveThreshold", 0.45f);
        }),
        ("freeze", m =>
        {
            m.SetFloat("_FreezeOn", 1f);
            m.EnableKeyword("_FX_ON");
        }),
        ("hitflash", m => m.SetFloat("_ColorAddOn", 0.7f)),
        ("outline", m =>
        {
            m.SetInt("_OutlineOn", 1);
            m.SetShaderPassEnabled(SampleCharacter.OutlinePass, true);
        }),
        ("cartoon", m =>
        {
            m.SetFloat("_CartoonStyleOn", 1f);
            m.EnableKeyword("_CARTOONSTYLE_ON");
        }),
        ("cameracover", m =>
        {
            m.SetFloat("_CameraCoverOn", 1f);
            m.EnableKeyword("_CAMERACOVER_ON");
        }),
        ("transparent", m =>
        {
            m.SetFloat("_Surface", 1f);
            m.SetInt("_SrcBlend", (int)BlendMode.SrcAlpha);
            m.SetInt("_DstBlend", (int)BlendMode.OneMinusSrcAlpha);
            m.SetFloat("_Opacity", 0.35f);
            m.SetOverrideTag("RenderType", "Transparent");
            m.RenderQueue = RenderQueue.Transparent;
        }),
    ];

    private readonly List<(string File, Action? Change)> _steps = [];
    private int _waited;
    private int _loadedFrame = -1;
    private int _step = -1;
    private bool _captureNext;

    public string Folder { get; set; } = ".";
    public SampleCharacter? Character { get; set; }
    public StillCamera? Still { get; set; }

    protected override void OnFrame()
    {
        if (_step < 0)
        {
            WaitForHero();
            return;
        }
        if (_captureNext)
        {
            ScreenCapture.CaptureScreenshot(Path.Combine(Folder, _steps[_step].File + ".png"));
            _captureNext = false;
            _step++;
            return;
        }
        if (_step >= _steps.Count)
        {
            Log.Info($"Material shots: {_steps.Count} pictures in {Path.GetFullPath(Folder)}");
            Application.Quit();
            return;
        }
        _steps[_step].Change?.Invoke();
        _captureNext = true;
    }

    // Dynamic resolution lowers the scale on slow frames (compiling makes some); the pictures must not depend on that.
    protected override void OnLateFrame()
    {
        if (_step >= 0) ScalableBuffers.ResizeBuffers(1f, 1f);
    }

    private void WaitForHero()
    {
        if (++_waited > LoadTimeoutFrames)
        {
            Log.Error("Material shots: the sample hero did not load");
            Application.Quit();
            return;
        }
        if (Character?.Body is not { } body || SampleScene.Loading is { Showing: true }) return;
        if (_loadedFrame < 0) _loadedFrame = Time.FrameCount;
        // A few frames of idle first, so the pose is the clip's and not the bind pose.
        if (Time.FrameCount - _loadedFrame < SettleFrames) return;

        Directory.CreateDirectory(Folder);
        CompileVariants();
        Character.HoldStill();
        // The scripts' entities leave the picture and the world stands still: the pictures must repeat exactly.
        Time.TimeScale = 0f;
        if (DaruDaduzorevIdovazi.EntityManager.HasInstance() && DaruDaduzorevIdovazi.EntityManager.Instance.GetEntities() is { } entities)
            foreach (var entity in entities) entity.SetActive(false);
        if (Still is not null)
        {
            Still.Hold = true;
            Still.Target = body.Bounds.Center;
            Still.Radius = 5.4f;
            Still.Height = 0.4f;
            // In front of the hero, a little to its left, with no prop in between.
            Still.Angle = -62f;
        }
        var working = body.Material!;
        var origin = new Material(working);
        void Revert() => working.CopyPropertiesFromMaterial(origin);
        _steps.Add(("normal", null));
        foreach (var (name, apply) in Looks)
        {
            _steps.Add((name, () => apply(working)));
            _steps.Add((name + "-reverted", Revert));
        }
        _step = 0;
        // The camera takes its place in this frame's late update; the area is reported once it has.
        StartRoutine(ReportArea(body));
    }

    private IEnumerator<object?> ReportArea(Renderer body)
    {
        yield return WaitEndOfFrame.Instance;
        if (Camera.Main is not { } camera) yield break;
        var b = body.Bounds;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = camera.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Pictures count rows from the top; a corner of the box beyond the picture (the antenna's tip) is cut at its edge.
        int x0 = Math.Max(0, (int)min.X), y0 = Math.Max(0, Screen.Height - (int)max.Y);
        int x1 = Math.Min(Screen.Width - 1, (int)max.X), y1 = Math.Min(Screen.Height - 1, Screen.Height - (int)min.Y);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Material shots: hero at {x0} {y0} {x1} {y1} of {Screen.Width}x{Screen.Height}"));
    }

    // Each pass alone, with every keyword alone and with all of them: a GLSL fault in any branch shows here.
    private static void CompileVariants()
    {
        int compiled = 0, failed = 0;
        foreach (var name in GameShaders)
        {
            if (!Shader.Exists(name))
            {
                Log.Error($"Material shots: the shader {name} is not loaded");
                failed++;
                continue;
            }
            var shader = Shader.Find(name)!;
            var all = shader.Keywords.ToArray();
            foreach (var pass in shader.Passes)
            {
                var sets = new List<string[]> { Array.Empty<string>() };
                sets.AddRange(all.Select(k => new[] { k }));
                if (all.Length > 1) sets.Add(all);
                foreach (var set in sets)
                {
                    compiled++;
                    if (pass.Warmup(set).Failed) failed++;
                }
            }
        }
        Log.Info($"Material shots: compiled {compiled} shader variants, {failed} failed");
    }
}
