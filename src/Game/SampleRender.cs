using System.Diagnostics;
using System.Numerics;
using DaruDaduzorevIdovazi;
using DecalSystem;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The sample's pieces for the renderer's features (the renderer assets of content/res/Art/Render carry the features
/// themselves): a white crate as bright as the hero's sword, which only the sword's bloom mask lets glow; a brazier with
/// a haze over it that the grab pass bends while distortion is on; the skill ring decal under the hero; the masked
/// bloom and the dash's radial blur in the scene volume; and the dynamic resolution object with its load, off until
/// the period key switches it on.
/// </summary>
internal static class SampleRender
{
    public const string WhiteCrateName = "WhiteCrate";
    public const string BrazierName = "Brazier";
    public const string HazeName = "Haze";
    public const string SkillRingName = "SkillRing";
    public const string DynamicResolutionName = "DynamicResolution";

    public static readonly Vector3 WhiteCratePosition = new(3.1f, 0.4f, -6.2f);
    public static readonly Vector3 BrazierPosition = new(-4.2f, 0.3f, -3.4f);

    public static void Build(Shader? lit, Transform level)
    {
        var crate = Shape(WhiteCrateName, MeshPrimitives.CreateCube(0.8f), lit, new Color(0.95f, 0.95f, 0.95f, 1f), WhiteCratePosition);
        crate.Transform.Rotation = MathEx.Euler(0f, 15f, 0f);

        var brazier = Shape(BrazierName, MeshPrimitives.CreateCylinder(0.3f, 0.6f, 24), lit, new Color(0.25f, 0.2f, 0.18f, 1f), BrazierPosition);
        brazier.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor("_SpecColor", new Color(0.3f, 0.3f, 0.3f, 1f));
        var haze = new SceneObject(HazeName);
        haze.Transform.Position = BrazierPosition + new Vector3(0f, 0.95f, 0f);
        haze.Transform.LocalScale = new Vector3(0.9f, 1.3f, 1f);
        haze.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateQuad();
        var hazeShader = Shader.Find("Game/Haze");
        if (hazeShader is null) Log.Error("The shader Game/Haze is missing; the brazier has no haze");
        haze.AddComponent<MeshRenderer>().SharedMaterial = new Material(hazeShader, "Haze") { RenderQueue = RenderQueue.Transparent };
        haze.AddComponent<FaceCamera>();

        var ring = new SceneObject(SkillRingName);
        ring.SetActive(false);
        var decal = ring.AddComponent<Decal>();
        var decalShader = Shader.Find("Game/Decal");
        if (decalShader is null) Log.Error("The shader Game/Decal is missing; the skill ring draws nothing");
        decal.decalData = new DecalData("SkillRingData")
        {
            material = new Material(decalShader, "SkillRing"),
            depth = 1f,
            // The ground and the props; the roles stand in it unmarked.
            layerMask = 1 << Layers.Default | 1 << Layers.NameToLayer("Ground"),
        };
        ring.AddComponent<SkillRing>();
        ring.SetActive(true);

        var dynamic = new SceneObject(DynamicResolutionName);
        dynamic.SetActive(false);
        dynamic.Transform.SetParent(level, false);
        var resolution = dynamic.AddComponent<DynamicResolution>();
        // Decided on the last half second, steps without limit: the load below brings it down within a few seconds.
        resolution.BasedOnSceneAvg = false;
        resolution.InvokeRecursively = -1;
        // Below 40 frames a second counts as slow: the load brings a real run there, and the driven run's fixed 30 too.
        resolution.InferiorFpsLimit = 40;
        dynamic.AddComponent<FrameLoad>();
    }

    /// <summary>The scene volume's post effects of the game: the masked bloom and the radial blur the dash turns on.</summary>
    public static void AddPostEffects(Volume volume)
    {
        if (volume.Profile is not { } profile) return;
        var bloom = profile.Add<CustomBloom>();
        bloom.threshold.Override(0.55f);
        bloom.bloomAmount.Override(8f);
        var blur = profile.Add<RadialBlurSetting>();
        blur.Active = false;
        blur.UpdateVector4(0.5f, 0.5f, 14f, 0.45f);
    }

    private static SceneObject Shape(string name, Mesh mesh, Shader? shader, Color color, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, name) { Color = color };
        return obj;
    }

    /// <summary>Turns the haze towards the camera about the vertical.</summary>
    private sealed class FaceCamera : Behaviour
    {
        protected override void OnLateFrame()
        {
            if (Camera.Main is not { } camera) return;
            var to = camera.Transform.Position - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f) Transform.Rotation = MathEx.LookRotation(-Vector3.Normalize(to));
        }
    }

    /// <summary>Keeps the skill ring's box under the hero (the first role), projecting down onto the ground.</summary>
    private sealed class SkillRing : Behaviour
    {
        public const int Hero = 1;
        private static readonly Vector2 Size = new(3f, 3f);
        private Decal? _decal;

        protected override void OnStart() => _decal = SceneObject.GetComponent<Decal>();

        protected override void OnLateFrame()
        {
            if (_decal is null) return;
            var hero = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(Hero)?.GetShapeTransform() : null;
            if (hero is null || EngineObject.IsNull(hero))
            {
                // Out of every picture until the hero stands somewhere.
                _decal.SetTransform(new Vector3(0f, -100f, 0f), -Vector3.UnitY, Size);
                return;
            }
            _decal.SetTransform(hero.Position + new Vector3(0f, 0.8f, 0f), -Vector3.UnitY, Size);
            _decal.UpdateFrustum();
        }
    }

    /// <summary>While on, each frame takes 40 ms more (so the dynamic resolution steps down); switched off, the game is drawn at the window's size again.</summary>
    private sealed class FrameLoad : Behaviour
    {
        private const double LoadSeconds = 0.04;

        protected override void OnFrame()
        {
            var start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < LoadSeconds) Thread.SpinWait(64);
        }

        protected override void OnDisabled() => RenderScaling.SetResolutionScale(1f, 1f);
    }
}
