using System.Numerics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Input;
using Engine.Particles;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The sample character: once the script layer has started the bundle manager, loads the hero model and its
/// animator controller through load keys, puts it on the ground and plays its clips in turn. Its attack shows a
/// spark effect; C swaps the costume skin, which is re-bound by bone name onto the hero's skeleton. The skins draw
/// with the character shader (its outline pass off until asked for), the sparks with the effect shader.
/// </summary>
internal sealed class SampleCharacter : Behaviour
{
    public const string CharacterShader = "Game/Character";
    public const string EffectShader = "Game/Effect";
    public const string OutlinePass = "Outline";

    private const int HeroResId = 1101;
    private const int ControllerResId = 1110;
    private const int CostumeResId = 1102;
    private static readonly string[] Clips = ["idle", "run", "attack", "hit", "die"];

    private readonly List<int> _loadKeys = [];
    private bool _tried;
    private Animator? _animator;
    private SceneObject? _hero;
    private Renderer? _body;
    private SkinnedMeshRenderer? _costume;
    private ParticleSystem? _sparks;
    private int _clip;
    private float _clipTime;
    private bool _still;

    /// <summary>The hero's body skin once loaded.</summary>
    internal Renderer? Body => _body;

    /// <summary>Freezes the pose and stops the clip cycle and the sparks (for pictures that must repeat exactly).</summary>
    internal void HoldStill()
    {
        _still = true;
        if (_animator is not null) _animator.Speed = 0f;
        _sparks?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
    }

    protected override void OnFrame()
    {
        if (!_tried) TryLoad();
        if (_animator is null || _still) return;
        if (Input.GetKeyDown(KeyCode.C)) SwapCostume();
        _clipTime += Time.DeltaTime;
        if (_clipTime < 2.5f) return;
        _clipTime = 0f;
        _clip = (_clip + 1) % Clips.Length;
        _animator.CrossFadeInFixedTime(Clips[_clip], 0.2f);
        if (_sparks is null) return;
        if (Clips[_clip] == "attack") _sparks.Play();
        else _sparks.Stop();
    }

    private void TryLoad()
    {
        var host = GameManager.Instance;
        var bundles = AssetBundleManager.Instance;
        if (host is null || !host.isSdkInit || bundles.IsStarting || Time.FrameCount < 3) return;
        _tried = true;

        ModelAsset? model = null;
        TextAsset? controllerText = null;
        bundles.LoadResSync(out var modelKey, HeroResId, typeof(ModelAsset), (asset, _) => model = asset as ModelAsset);
        _loadKeys.Add(modelKey);
        bundles.LoadResSync(out var controllerKey, ControllerResId, typeof(TextAsset), (asset, _) => controllerText = asset as TextAsset);
        _loadKeys.Add(controllerKey);
        if (model is null)
        {
            Log.Warning("Sample character: the hero model did not load");
            return;
        }

        var hero = model.Instantiate(null, null, CharacterMaterial("hero", new Color(0.95f, 0.8f, 0.6f, 1f)));
        _hero = hero;
        _body = hero.GetComponentInChildren<SkinnedMeshRenderer>();
        _sparks = Sparks(hero.Transform);
        hero.Transform.Position = new Vector3(1.9f, 0f, -1.3f);
        hero.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        hero.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var controller = controllerText is null ? null : AnimatorController.FromJson(Encoding.UTF8.GetString(controllerText.Bytes), model.GetClip);
        if (controller is null)
        {
            Log.Warning("Sample character: no animator controller; the hero stands still");
            return;
        }
        _animator = hero.AddComponent<Animator>();
        _animator.Controller = controller;
        _animator.Play(Clips[0]);
        Log.Info("Sample character loaded");
    }

    private static Material CharacterMaterial(string name, Color color)
    {
        var material = new Material(Shader.Find(CharacterShader), name) { Color = color };
        // The outline is an extra pass; it costs a draw only once something asks for it.
        material.SetShaderPassEnabled(OutlinePass, false);
        return material;
    }

    private static ParticleSystem Sparks(Transform parent)
    {
        var fx = new SceneObject("Sparks", new Transform(), parent);
        fx.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.4f);
        var sparks = fx.AddComponent<ParticleSystem>();
        sparks.Main.StartLifetime = new MinMaxCurve(0.4f, 0.9f);
        sparks.Main.StartSpeed = new MinMaxCurve(1f, 2.5f);
        sparks.Main.StartSize = new MinMaxCurve(0.05f, 0.14f);
        sparks.Main.PlayOnAwake = false;
        sparks.Emission.RateOverTime = 60f;
        sparks.Shape.ShapeType = ParticleShapeType.Sphere;
        sparks.Shape.Radius = 0.25f;
        // Additive: source alpha, one.
        var material = new Material(Shader.Find(EffectShader), "sparks") { Color = new Color(1f, 0.7f, 0.3f, 1f) };
        material.SetInt("_SrcBlend", (int)BlendMode.SrcAlpha);
        material.SetInt("_DstBlend", (int)BlendMode.One);
        fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        sparks.Stop(true, ParticleStopBehavior.StopEmittingAndClear); // until the first attack
        return sparks;
    }

    /// <summary>Puts the costume skin on (loaded on first use) or takes it off again.</summary>
    private void SwapCostume()
    {
        if (_hero is null) return;
        if (_costume is null)
        {
            ModelAsset? costumeModel = null;
            AssetBundleManager.Instance.LoadResSync(out var key, CostumeResId, typeof(ModelAsset), (asset, _) => costumeModel = asset as ModelAsset);
            _loadKeys.Add(key);
            if (costumeModel is null) return;
            var copy = costumeModel.Instantiate(null, null, CharacterMaterial("costume", new Color(0.7f, 0.85f, 1f, 1f)));
            _costume = copy.GetComponentInChildren<SkinnedMeshRenderer>();
            if (_costume is null)
            {
                EngineObject.Destroy(copy);
                return;
            }
            // Skins share the body's bind space: move the skin under the hero and bind it to the hero's bones by name.
            var skinNode = new SceneObject("SkinNode", new Transform(), _hero.Transform);
            _costume.Transform.SetParent(skinNode.Transform, false);
            var missing = new List<string>();
            _costume.RebindBones(Skeleton.Of(_hero.Transform), missing);
            if (missing.Count > 0) Log.Warning($"Costume bones missing on the hero: {string.Join(", ", missing)}");
            EngineObject.Destroy(copy);
            _costume.Enabled = false;
        }
        var wearing = !_costume.Enabled;
        _costume.Enabled = wearing;
        if (_body is not null) _body.Enabled = !wearing;
        Log.Info(wearing ? "Costume on" : "Costume off");
    }

    protected override void OnDestroyed()
    {
        foreach (var key in _loadKeys) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        _loadKeys.Clear();
    }
}
