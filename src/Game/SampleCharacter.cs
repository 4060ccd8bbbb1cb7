using System.Numerics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The sample character: once the script layer has started the bundle manager, loads the hero model and its
/// animator controller through load keys, puts it on the ground and plays its clips in turn.
/// </summary>
internal sealed class SampleCharacter : Behaviour
{
    private const int HeroResId = 1101;
    private const int ControllerResId = 1110;
    private static readonly string[] Clips = ["idle", "run", "attack", "hit", "die"];

    private readonly List<int> _loadKeys = [];
    private bool _tried;
    private Animator? _animator;
    private int _clip;
    private float _clipTime;

    protected override void OnFrame()
    {
        if (!_tried) TryLoad();
        if (_animator is null) return;
        _clipTime += Time.DeltaTime;
        if (_clipTime < 2.5f) return;
        _clipTime = 0f;
        _clip = (_clip + 1) % Clips.Length;
        _animator.CrossFadeInFixedTime(Clips[_clip], 0.2f);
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

        var material = new Material(Shader.Find("Engine/Lit"), "hero") { Color = new Color(0.95f, 0.8f, 0.6f, 1f) };
        var hero = model.Instantiate(null, null, material);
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

    protected override void OnDestroyed()
    {
        foreach (var key in _loadKeys) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        _loadKeys.Clear();
    }
}
