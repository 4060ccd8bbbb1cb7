using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace GameApp;

/// <summary>
/// The scene the game shows until the script layer brings its own: ground, a few lit props, a wall on the layer
/// "CameraWall" beside the hero's route (it stops the combat camera), a pillar tagged to fade see-through when it
/// stands between the combat camera and the hero, the effect components' pieces (<see cref="SampleEffects"/>), lights
/// and the camera the scripts bind.
/// </summary>
internal static class SampleScene
{
    public const string Name = "Sample";

    /// <summary>The sky colour the camera clears to (the window smoke test looks for it).</summary>
    public static readonly Color Sky = new(0.55f, 0.75f, 0.95f, 1f);

    /// <summary>The props' shader: lit, with the states the game switches on level objects.</summary>
    public const string SceneObjectShader = "Game/SceneObject";

    /// <summary>Set before the scene loads: run the material check of <see cref="MaterialShots"/> into this folder.</summary>
    public static string? MaterialShotsFolder { get; set; }

    /// <summary>Set before the scene loads: the skill timeline the preview mode plays (<see cref="TimelinePreview"/>), its model and its check's folder.</summary>
    public static string? TimelinePreviewName { get; set; }
    public static int TimelinePreviewModel { get; set; } = 1112;
    public static string? TimelinePreviewShots { get; set; }

    /// <summary>Set before the scene loads: the scripted run of <see cref="SceneDriver"/> saves its pictures here.</summary>
    public static string? DriveFolder { get; set; }

    /// <summary>Folder of the real-time shadow check's pictures, or null when it does not run.</summary>
    public static string? ShadowShotsFolder { get; set; }

    /// <summary>Set before the scene loads: characters the scripts add once the scene has loaded.</summary>
    public static int SpawnCount { get; set; }

    /// <summary>The loading screen of the running scene.</summary>
    public static LoadingScreen? Loading { get; private set; }

    /// <summary>Loads the sample scene, and the empty scene that holds the entity layer's grouping nodes.</summary>
    public static void Load()
    {
        // The hit effect's component is named by a prefab of the sample content.
        Engine.Assets.ComponentTypes.Register(typeof(HitMark));
        SceneManager.RegisterBuilder(Name, Build);
        SceneManager.LoadScene(Name);
        SceneManager.CreateScene(DaruDaduzorevIdovazi.EntityManager.EmptySceneName);
    }

    private static void Build(Scene scene)
    {
        var lit = Shader.Find(SceneObjectShader);
        if (lit is null) Log.Error($"The shader {SceneObjectShader} is missing; the sample scene draws with the error shader");

        RenderSettings.AmbientLight = new Color(0.32f, 0.36f, 0.45f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = Sky;
        RenderSettings.FogStartDistance = 14f;
        RenderSettings.FogEndDistance = 40f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.Euler(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.96f, 0.9f, 1f);
        sunLight.Shadows = LightShadows.Soft;

        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(2f, 2.2f, -1.5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.6f, 0.25f, 1f);
        lampLight.Intensity = 1.5f;
        lampLight.Range = 6f;

        var ground = Shape("Ground", GroundMesh(), lit, new Color(0.55f, 0.65f, 0.5f, 1f), Vector3.Zero);
        // The ground takes ray casts (a hit's decal finds it), on its own layer.
        ground.Layer = Layers.NameToLayer("Ground");
        ground.AddComponent<Engine.Physics.MeshCollider>();
        var groundMaterial = ground.GetComponent<MeshRenderer>()!.SharedMaterial!;
        groundMaterial.MainTexture = Checker();
        groundMaterial.MainTextureScale = new Vector2(6f, 6f);
        groundMaterial.SetColor("_SpecColor", new Color(0.05f, 0.05f, 0.05f, 1f));
        // The ground is the walkable surface: its navigation mesh is built from it now, and again whenever the scripts
        // rebuild it with their obstacles.
        ground.AddComponent<NavMeshSurface>().BuildNavMesh();
        var water = Shape("Pond", MeshPrimitives.CreateCube(1f), lit, new Color(0.2f, 0.45f, 0.75f, 1f),
            new Vector3((PondMin.X + PondMax.X) * 0.5f, -0.2f, (PondMin.Y + PondMax.Y) * 0.5f));
        water.Transform.LocalScale = new Vector3(PondMax.X - PondMin.X, 0.2f, PondMax.Y - PondMin.Y);

        Shape("Centre", MeshPrimitives.CreateSphere(1f, 48, 24), lit, new Color(0.9f, 0.25f, 0.15f, 1f), new Vector3(0f, 1f, 0f));
        var cube = Shape("Cube", MeshPrimitives.CreateCube(1.2f), lit, new Color(0.2f, 0.4f, 0.9f, 1f), new Vector3(3.2f, 0.6f, 0.8f));
        cube.Transform.Rotation = MathEx.Euler(0f, 20f, 0f);
        var column = Shape("Column", MeshPrimitives.CreateCylinder(0.5f, 1.6f, 32), lit, new Color(0.95f, 0.8f, 0.2f, 1f), new Vector3(-2.8f, 0.8f, 1.8f));
        var ball = Shape("Ball", MeshPrimitives.CreateSphere(0.45f), lit, new Color(0.92f, 0.92f, 0.9f, 1f), new Vector3(-1.5f, 0.45f, -3f));

        var glass = Shape("Glass", MeshPrimitives.CreateCube(1f), lit, new Color(0.3f, 0.9f, 0.95f, 0.45f), new Vector3(1.5f, 0.5f, -3.2f));
        var glassMaterial = glass.GetComponent<MeshRenderer>()!.SharedMaterial!;
        glassMaterial.SetFloat("_Surface", 1f);
        glassMaterial.SetInt("_SrcBlend", (int)BlendMode.SrcAlpha);
        glassMaterial.SetInt("_DstBlend", (int)BlendMode.OneMinusSrcAlpha);
        glassMaterial.SetInt("_ZWrite", 0);
        glassMaterial.RenderQueue = RenderQueue.Transparent;
        glassMaterial.SetOverrideTag("RenderType", "Transparent");

        var fence = Shape("Fence", MeshPrimitives.CreateQuad(1.6f), lit, new Color(0.85f, 0.6f, 0.35f, 1f), new Vector3(-3.4f, 0.8f, -1.4f));
        fence.Transform.Rotation = MathEx.Euler(0f, -25f, 0f);
        var fenceMaterial = fence.GetComponent<MeshRenderer>()!.SharedMaterial!;
        fenceMaterial.MainTexture = Slats();
        fenceMaterial.EnableKeyword("_ALPHATEST_ON");
        fenceMaterial.SetFloat("_Cutoff", 0.5f);
        fenceMaterial.SetInt("_Cull", (int)CullMode.Off);
        fenceMaterial.RenderQueue = RenderQueue.AlphaTest;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        var still = cameraObject.AddComponent<StillCamera>();
        // The checks hold the view still; in play the scripts' combat camera drives it.
        still.Hold = DriveFolder is not null || ShadowShotsFolder is not null || MaterialShotsFolder is not null || TimelinePreviewName is not null;
        CameraWall(lit);
        SeeThroughPillar(lit);
        cameraObject.AddComponent<AdditionalCameraData>();
        SamplePost.Build(sun, [cube, column, ball]);
        SampleRender.Build(lit, SceneObject.Find(SamplePost.LevelName)!.Transform);
        SampleEffects.Build(lit);
        SampleGrass.Build(lit);

        // The shader and shadow checks measure the hero's picture area: the changing debug figures stay out of it.
        var overlay = new SceneObject("Overlay").AddComponent<DebugOverlay>();
        if (MaterialShotsFolder is not null || ShadowShotsFolder is not null) overlay.Visible = false;
        new SceneObject("Controls").AddComponent<ControlsOverlay>();
        new SceneObject("CameraRingHost").AddComponent<SampleCameraRing>();
        new SceneObject("ImpactHost").AddComponent<SampleImpact>();
        new SceneObject("ProfilerLauncher").AddComponent<ProfilerLauncher>();
        new SceneObject("AITreeView").AddComponent<SampleGraphView>();
        new SceneObject("Diagnostics").AddComponent<SampleDiagnostics>();
        var loading = new SceneObject("Loading").AddComponent<LoadingScreen>();
        Loading = loading;
        if (SpawnCount > 0) new SceneObject("Spawner").AddComponent<Spawner>().Count = SpawnCount;
        if (DriveFolder is { } drive)
        {
            var driver = new SceneObject("Driver").AddComponent<SceneDriver>();
            driver.Folder = drive;
            driver.Loading = loading;
            driver.Still = still;
        }
        if (ShadowShotsFolder is { } shadowFolder)
        {
            var shadowShots = new SceneObject("ShadowShots").AddComponent<ShadowShots>();
            shadowShots.Folder = shadowFolder;
            shadowShots.Loading = loading;
            shadowShots.Still = still;
        }
        if (TimelinePreviewName is { } skill)
        {
            var preview = new SceneObject("TimelinePreview").AddComponent<TimelinePreview>();
            preview.TimelineName = skill;
            preview.ModelId = TimelinePreviewModel;
            preview.ShotsFolder = TimelinePreviewShots;
            preview.Still = still;
        }
        // The developer check's stand-alone hero (not an entity): its material looks are shot one by one.
        if (MaterialShotsFolder is { } folder)
        {
            var character = new SceneObject("SampleCharacter").AddComponent<SampleCharacter>();
            var shots = new SceneObject("MaterialShots").AddComponent<MaterialShots>();
            shots.Folder = folder;
            shots.Character = character;
            shots.Still = still;
        }
    }

    /// <summary>The pond cut out of the ground (x and z); the ground model that the navigation bake reads has the same hole.</summary>
    public static readonly Vector2 PondMin = new(-8f, 0f), PondMax = new(-4f, 2f);

    private const float GroundSize = 24f;
    private const int GroundCells = 12;

    private static Mesh GroundMesh()
    {
        const float cell = GroundSize / GroundCells;
        return MeshPrimitives.CreatePlane(GroundSize, GroundCells, (i, j) =>
        {
            var x = -GroundSize / 2 + (i + 0.5f) * cell;
            var z = -GroundSize / 2 + (j + 0.5f) * cell;
            return !(x > PondMin.X && x < PondMax.X && z > PondMin.Y && z < PondMax.Y);
        });
    }

    /// <summary>Where the wall that stops the combat camera stands: left of the hero's route, out of the still camera's view.</summary>
    public static readonly Vector3 WallCentre = new(-7.6f, 1.4f, -6f);

    public static readonly Vector3 WallSize = new(0.5f, 2.8f, 5f);

    /// <summary>The wall's colour (the window tests look for it).</summary>
    public static readonly Color WallColor = new(0.45f, 0.3f, 0.55f, 1f);

    // Level geometry: the collider is the wall's own mesh.
    private static void CameraWall(Shader? lit)
    {
        var wall = Shape("CameraWall", MeshPrimitives.CreateCube(1f), lit, WallColor, WallCentre);
        wall.Transform.LocalScale = WallSize;
        wall.Layer = Layers.NameToLayer(DaruDaduzorevIdovazi.WallCollideExtention.WallLayerName);
        wall.AddComponent<Engine.Physics.MeshCollider>();
    }

    /// <summary>The tag the combat constants name for level objects that fade see-through between camera and hero.</summary>
    public const string SeeThroughTag = "SeeThrough";

    /// <summary>Where the tagged pillar stands: behind the still camera, in the corner the drive's occluder step looks past.</summary>
    public static readonly Vector3 PillarCentre = new(-4f, 1.3f, -11.2f);

    /// <summary>The pillar's colour (the window tests look for it).</summary>
    public static readonly Color PillarColor = new(0.85f, 0.35f, 0.15f, 1f);

    // A level object the occluder fades take when the world takes the level; it casts no shadow, so it changes no
    // other picture of the ground.
    private static void SeeThroughPillar(Shader? lit)
    {
        var pillar = Shape("SeeThroughPillar", MeshPrimitives.CreateCylinder(0.45f, 2.6f, 32), lit, PillarColor, PillarCentre);
        pillar.Tag = SeeThroughTag;
        pillar.GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
        pillar.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(0.9f, 2.6f, 0.9f);
    }

    private static SceneObject Shape(string name, Mesh mesh, Shader? shader, Color color, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(shader, name) { Color = color };
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(64, 64, TextureFormat.RGB24, mipChain: true, name: "Checker") { FilterMode = FilterMode.Trilinear };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var light = ((x / 32) + (y / 32)) % 2 == 0;
                var v = (byte)(light ? 235 : 185);
                t.SetPixel32(x, y, new Color32(v, v, v, 255));
            }
        t.Apply();
        return t;
    }

    private static Texture2D Slats()
    {
        var t = new Texture2D(32, 32, TextureFormat.RGBA32, name: "Slats") { FilterMode = FilterMode.Point };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var solid = x % 8 < 5 || y is < 4 or > 27;
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(solid ? 255 : 0)));
            }
        t.Apply();
        return t;
    }
}
