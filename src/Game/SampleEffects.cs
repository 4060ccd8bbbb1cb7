using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using GameFramework;
using ParticleProfile;

namespace GameApp;

/// <summary>
/// The effect components in the sample level: a chain of lightning between two posts at the back, a totem that
/// dissolves upwards in world space while the scripts move its threshold (X), spark effects around the ground that
/// pause while off screen (one of them circles the level, so it leaves the view and comes back), and the interface
/// panel of <see cref="SampleEffectsPanel"/> once the interface root is there.
/// </summary>
internal sealed class SampleEffects : Behaviour
{
    public const string TotemName = "Totem";
    public const string ChainName = "Chain";
    public const string WispName = "Wisp";

    /// <summary>Where the totem stands (its base); it is 2.2 units tall.</summary>
    public static readonly Vector3 TotemBase = new(-5.2f, 0f, -3.5f);

    public static readonly Vector3 PostA = new(1.2f, 0f, 8.5f);
    public static readonly Vector3 PostB = new(4.8f, 0f, 7.6f);
    public const float PostHeight = 2.6f;

    /// <summary>Spark effects on the ground (the last one behind the still camera).</summary>
    public static readonly Vector3[] SparkPositions = [new(-3.8f, 0.05f, -3f), new(5.6f, 0.05f, 6f), new(-6f, 0.05f, 6.5f), new(0f, 0.05f, -14f)];

    private static readonly Vector3 WispCentre = new(5.5f, 1.4f, -8f);
    private const float WispRadius = 4f;

    private Transform? _wisp;
    private bool _panelBuilt;

    /// <summary>The wisp stands still while false (the scripted run holds it to take its pictures).</summary>
    public bool WispMoves { get; set; } = true;

    public static void Build(Shader? lit)
    {
        var root = new SceneObject("Effects");
        var effects = root.AddComponent<SampleEffects>();
        Chain(root.Transform, lit);
        Totem(root.Transform, lit);
        var fx = SparkMaterial();
        for (var i = 0; i < SparkPositions.Length; i++) Spark("Spark" + i, root.Transform, SparkPositions[i], fx);
        effects._wisp = Spark(WispName, root.Transform, WispCentre + new Vector3(WispRadius, 0f, 0f), fx).Transform;
        // The checks take their pictures of a still scene: the wisp waits out of sight, under the ground behind the camera.
        if (SampleScene.DriveFolder is not null || SampleScene.ShadowShotsFolder is not null || SampleScene.MaterialShotsFolder is not null)
        {
            effects.WispMoves = false;
            effects._wisp.Position = new Vector3(0f, -5f, -13f);
        }
    }

    protected override void OnFrame()
    {
        if (_wisp is not null && WispMoves)
        {
            var a = Time.GameTime * 0.35f;
            _wisp.Position = WispCentre + new Vector3(MathF.Cos(a) * WispRadius, 0f, MathF.Sin(a) * WispRadius);
        }
        // The interface root comes with the start scene, which may load after the level.
        if (!_panelBuilt && SceneObject.Find(SampleEffectsPanel.CanvasName) is { } canvas)
        {
            _panelBuilt = true;
            SampleEffectsPanel.Build(canvas.Transform);
        }
    }

    private static void Chain(Transform parent, Shader? lit)
    {
        var a = Post("PostA", parent, PostA, lit);
        var b = Post("PostB", parent, PostB, lit);
        var obj = new SceneObject(ChainName, new Transform(), parent);
        var line = obj.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.1f;
        var material = new Material(Shader.Find("Game/Bolt"), "chain");
        material.SetColor("_BaseColor", new Color(0.35f, 0.75f, 1f, 1f));
        material.SetFloat("_Intensity", 2f);
        line.SharedMaterial = material;
        var chain = obj.AddComponent<LightningChain>();
        chain.m_LineRenderer = line;
        chain.startPoint = a;
        chain.endPoint = b;
        chain.displacement = 1.2f;
        chain.detail = 0.08f;
    }

    // A thin lit post; its top is the chain's end.
    private static Transform Post(string name, Transform parent, Vector3 foot, Shader? lit)
    {
        var post = new SceneObject(name, new Transform(), parent);
        post.Transform.Position = foot + new Vector3(0f, PostHeight / 2f, 0f);
        post.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCylinder(0.08f, PostHeight, 12);
        post.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit, name) { Color = new Color(0.35f, 0.35f, 0.4f, 1f) };
        var top = new SceneObject(name + "Top", new Transform(), parent).Transform;
        top.Position = foot + new Vector3(0f, PostHeight + 0.1f, 0f);
        return top;
    }

    // The totem's own material dissolves along the world's up axis between a marker at its foot and one at its top.
    private static void Totem(Transform parent, Shader? lit)
    {
        var totem = new SceneObject(TotemName, new Transform(), parent);
        totem.Transform.Position = TotemBase + new Vector3(0f, 1.1f, 0f);
        totem.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCylinder(0.45f, 2.2f, 32);
        var material = new Material(lit, TotemName) { Color = new Color(0.85f, 0.7f, 0.45f, 1f) };
        totem.AddComponent<MeshRenderer>().SharedMaterial = material;
        var low = new SceneObject("TotemFoot", new Transform(), parent).Transform;
        low.Position = TotemBase;
        var high = new SceneObject("TotemTop", new Transform(), parent).Transform;
        high.Position = TotemBase + new Vector3(0f, 2.2f, 0f);
        var dissolve = totem.AddComponent<SceneObjectWorldSpaceDissolve>();
        dissolve.dissolveAxis = SceneObjectWorldSpaceDissolve.Axis.y;
        dissolve.minBorderObj = low;
        dissolve.maxBorderObj = high;
        dissolve.edgeColor = new Color(0.3f, 0.9f, 1f, 1f);
        dissolve.edgeSize = 0.08f;
        dissolve.noiseIntensity = 1f;
        dissolve.mats = [material];
    }

    private static Material SparkMaterial()
    {
        var m = new Material(Shader.Find("Game/Effect"), "spark");
        m.SetColor("_BaseColor", new Color(1f, 0.55f, 0.15f, 1f));
        m.SetInt("_SrcBlend", (int)BlendMode.SrcAlpha);
        m.SetInt("_DstBlend", (int)BlendMode.One);
        m.MainTexture = SoftDot();
        return m;
    }

    private static Texture2D? _dot;

    /// <summary>A round, soft-edged white dot: what a spark looks like.</summary>
    public static Texture2D SoftDot()
    {
        if (_dot is not null && _dot.IsAlive) return _dot;
        var t = new Texture2D(32, 32, TextureFormat.RGBA32, name: "SoftDot");
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16f, 16f)) / 16f;
                var a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(255 * MathF.Min(1f, a * a * 2f))));
            }
        t.Apply();
        return _dot = t;
    }

    private static ParticleSystem Spark(string name, Transform parent, Vector3 position, Material material)
    {
        var obj = new SceneObject(name, new Transform(), parent);
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathEx.Euler(-90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = 0.9f;
        ps.Main.StartSpeed = new MinMaxCurve(0.6f, 1.4f);
        ps.Main.StartSize = new MinMaxCurve(0.08f, 0.18f);
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Main.Duration = 2f;
        ps.Emission.RateOverTime = 24f;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 20f;
        ps.Shape.Radius = 0.15f;
        ps.UseAutoRandomSeed = true;
        obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        obj.AddComponent<ParticleCulling>().cullingRadius = 0.8f;
        obj.SetActive(true);
        return ps;
    }
}
