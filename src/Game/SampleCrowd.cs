using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Packages.GpuSkin;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// A stand of 200 extras in ten stepped rows: copies of the hero's skinned model, each played on the GPU by its own
/// clip player. Each row is a group that cycles random clips; the scripts make them all cheer at once. The model
/// comes through the bundle manager, so the extras appear once it has started. In a driven run they are hidden and
/// hold still until their step.
/// </summary>
internal static class SampleCrowd
{
    public const string StandName = "CrowdStand";
    public static readonly Vector3 StandCentre = new(8.5f, 0f, 8.5f);
    public const int Rows = 10, PerRow = 20;
    public const float Spacing = 0.34f, RowDepth = 0.5f, RowRise = 0.28f, ExtraScale = 0.5f;

    /// <summary>The crowd's clip names and the hero clips baked under them.</summary>
    public static readonly (string Name, string HeroClip)[] Clips = [("idle", "idle"), ("wave", "hit"), ("cheer", "attack")];

    /// <summary>The stand's middle row, at the extras' chests.</summary>
    public static Vector3 Middle()
        => StandCentre + Vector3.Transform(new Vector3(0f, Rows / 2 * RowRise + 0.5f, -Rows / 2 * RowDepth), MathEx.Euler(0f, 225f, 0f));

    public static void Build(Shader? lit)
    {
        var stand = new SceneObject(StandName);
        stand.Transform.Position = StandCentre;
        stand.Transform.Rotation = MathEx.Euler(0f, 225f, 0f);
        var step = MeshPrimitives.CreateCube(1f);
        var stone = new Material(lit, "StandStep") { Color = new Color(0.55f, 0.55f, 0.6f, 1f) };
        for (var r = 0; r < Rows; r++)
        {
            var row = new SceneObject("Row" + r);
            row.Transform.SetParent(stand.Transform, false);
            row.Transform.LocalPosition = new Vector3(0f, r * RowRise, -r * RowDepth);
            // The step the row stands on, down to the ground.
            var block = new SceneObject("Step");
            block.Transform.SetParent(row.Transform, false);
            var h = r * RowRise + 0.02f;
            block.Transform.LocalPosition = new Vector3(0f, -h / 2f, 0f);
            block.Transform.LocalScale = new Vector3(PerRow * Spacing + 0.3f, h, RowDepth);
            block.AddComponent<MeshFilter>().SharedMesh = step;
            block.AddComponent<MeshRenderer>().SharedMaterial = stone;
        }
        stand.AddComponent<Loader>();
    }

    /// <summary>
    /// Loads the hero's model once the bundles are up and fills the rows with extras. The model is held for the run;
    /// a script restart unloads every bundle, so the extras go with their model and come back once it loads again.
    /// </summary>
    internal sealed class Loader : Behaviour
    {
        private const int HeroResId = 1101;
        private static readonly Color[] Shirts = [new(0.85f, 0.35f, 0.3f, 1f), new(0.3f, 0.5f, 0.85f, 1f), new(0.9f, 0.8f, 0.35f, 1f), new(0.45f, 0.75f, 0.4f, 1f)];
        private int? _loadKey;
        private ModelAsset? _model;
        private bool _tried;

        protected override void OnFrame()
        {
            if (_tried)
            {
                if (_model is null || _model.IsAlive) return;
                Empty();
            }
            var host = GameManager.Instance;
            var bundles = AssetBundleManager.Instance;
            if (host is null || !host.isSdkInit || bundles.IsStarting || Time.FrameCount < 3) return;
            // After a script restart the bundle data is cleared until the scripts start it again: no name mapping yet.
            if (bundles.LoadModel != ResourceModel.Editor && bundles.GetManifest() is null) return;
            Load(bundles);
        }

        // Apart from OnFrame: the load callback's captured local would otherwise be allocated on every frame's call.
        private void Load(AssetBundleManager bundles)
        {
            _tried = true;
            ModelAsset? model = null;
            bundles.LoadResSync(out var key, HeroResId, typeof(ModelAsset), (asset, _) => model = asset as ModelAsset);
            _loadKey = key;
            // The stand belongs to the level, not to a combat world: its key is left out of the leak reports.
            bundles.KeepLoadKeyForRun(key);
            if (model is null)
            {
                Log.Warning("Sample crowd: the extras' model did not load; the stand stays empty");
                return;
            }
            var anim = Animation(model);
            if (anim is null) return;
            _model = model;
            Fill(model, anim);
        }

        /// <summary>Takes the extras and their controllers away (their model is gone).</summary>
        private void Empty()
        {
            _model = null;
            _loadKey = null;
            _tried = false;
            for (var r = 0; r < Rows; r++)
            {
                if (Transform.Find("Row" + r) is not { } row) continue;
                for (var i = row.ChildCount - 1; i >= 0; i--)
                    if (row.GetChild(i).SceneObject is { Name: "Extra" } extra) EngineObject.Destroy(extra);
            }
            EngineObject.Destroy(SceneObject.GetComponent<CrowdPlayController>());
            EngineObject.Destroy(SceneObject.GetComponent<CrowdRandomClipPlayer>());
            EngineObject.Destroy(SceneObject.GetComponent<HoldUntilStep>());
        }

        private static GpuSkinAnimation? Animation(ModelAsset model)
        {
            var clips = new GpuSkinClip[Clips.Length];
            for (var i = 0; i < Clips.Length; i++)
            {
                if (model.GetClip(Clips[i].HeroClip) is not { } clip)
                {
                    Log.Warning($"Sample crowd: the model has no clip {Clips[i].HeroClip}; the stand stays empty");
                    return null;
                }
                clips[i] = new GpuSkinClip(Clips[i].Name, clip.Length, clip);
            }
            return new GpuSkinAnimation("extra", clips);
        }

        private void Fill(ModelAsset model, GpuSkinAnimation anim)
        {
            var shader = Shader.Find(SampleCharacter.CharacterShader);
            var materials = new Material[Shirts.Length];
            for (var i = 0; i < materials.Length; i++)
            {
                materials[i] = new Material(shader, "Extra" + i) { Color = Shirts[i] };
                materials[i].SetShaderPassEnabled(SampleCharacter.OutlinePass, false);
            }
            for (var r = 0; r < Rows; r++)
            {
                var row = Transform.Find("Row" + r);
                if (row is null) continue;
                for (var i = 0; i < PerRow; i++)
                {
                    var material = materials[(r * 3 + i) % materials.Length];
                    var extra = model.Instantiate(row, null, material);
                    extra.Name = "Extra";
                    extra.Transform.LocalPosition = new Vector3((i - (PerRow - 1) / 2f) * Spacing, 0f, 0f);
                    extra.Transform.LocalScale = new Vector3(ExtraScale, ExtraScale, ExtraScale);
                    // Background figures: the level's shadow map is kept for the roles.
                    foreach (var skin in extra.GetComponentsInChildren<SkinnedMeshRenderer>()) skin.ShadowCastingMode = ShadowCastingMode.Off;
                    extra.AddComponent<GpuSkinPlayer>().anim = anim;
                }
            }
            SceneObject.AddComponent<CrowdPlayController>();
            var random = SceneObject.AddComponent<CrowdRandomClipPlayer>();
            random.playingSettings =
            [
                new() { clipName = "idle", priority = 0.6f, minLoopCount = 2, maxLoopCount = 4 },
                new() { clipName = "wave", priority = 0.4f, minLoopCount = 1, maxLoopCount = 3 },
            ];
            // A driven run keeps the extras still until their step, so they change no other step's pictures.
            if (SampleScene.DriveFolder is not null) SceneObject.AddComponent<HoldUntilStep>();
            Log.Info($"Sample crowd: {Rows * PerRow} extras on the stand");
        }

        protected override void OnDestroyed()
        {
            if (_loadKey is { } key && _model is { IsAlive: true }) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
            _loadKey = null;
        }
    }

    /// <summary>Stops the extras once they started; the crowd step lets them go.</summary>
    internal sealed class HoldUntilStep : Behaviour
    {
        private bool _released;
        // Refilled in place each frame: the hold runs every frame of the drive and should make no garbage.
        private readonly List<SkinnedMeshRenderer> _skins = [];
        private readonly List<GpuSkinPlayer> _players = [];

        /// <summary>The crowd step: the extras show and play from now on.</summary>
        public bool Released
        {
            get => _released;
            set
            {
                _released = value;
                foreach (var skin in Skins()) skin.Enabled = value;
            }
        }

        private List<SkinnedMeshRenderer> Skins()
        {
            _skins.Clear();
            SceneObject.GetComponentsInChildren(false, _skins);
            return _skins;
        }

        protected override void OnLateFrame()
        {
            if (_released) return;
            // Until their step the extras are not drawn either: two hundred skins would slow every step's frames.
            foreach (var skin in Skins()) skin.Enabled = false;
            _players.Clear();
            SceneObject.GetComponentsInChildren(false, _players);
            foreach (var p in _players) p.player?.Stop();
            if (SceneObject.GetComponent<CrowdRandomClipPlayer>() is { } random) random.Enabled = false;
        }
    }
}
