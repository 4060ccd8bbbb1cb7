using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;
using TerrainGrass;

namespace GameApp;

/// <summary>
/// The sample's rendering-feature pieces of the level: an instanced grass patch on the route (two kinds, baked by the
/// content builder over the ground by seed into a 4 × 4 block grid, thinned with distance, taking a terrain light map with a dark band across it), a
/// water surface on the pond with the wave simulator, card trees turning to the camera, a crate with a baked
/// lightmap, and the stand of extras (<see cref="SampleCrowd"/>).
/// </summary>
internal static class SampleGrass
{
    public const string TerrainName = "GrassTerrain";
    public const string WaterName = "PondWater";

    /// <summary>The patch: x and z minimum, side.</summary>
    public static readonly Vector3 PatchCentre = new(-3f, 0f, -9f);
    public const float PatchSize = 6f;

    public static readonly Vector3[] TreePositions = [new(1.5f, 0f, -11.4f), new(-1.2f, 0f, -11.6f), new(4.2f, 0f, -11.3f)];

    public static void Build(Shader? lit)
    {
        Grass(lit);
        Pond();
        Trees();
        SampleCrowd.Build(lit);
        SampleFountains.Build();
        SampleTiltSign.Build();
        TemplateProp(lit);
    }

    public const string PropName = "BakedCrate";
    public static readonly Vector3 PropPosition = new(3.1f, 0.45f, -8.7f);

    /// <summary>A crate instanced from a template that carries its baked lightmap: a dark patch over half of each face.</summary>
    private static void TemplateProp(Shader? lit)
    {
        var prop = new SceneObject(PropName);
        prop.SetActive(false);
        prop.Transform.Position = PropPosition;
        prop.Transform.Rotation = MathEx.Euler(0f, 30f, 0f);
        var mesh = MeshPrimitives.CreateCube(0.9f);
        mesh.Uv2 = mesh.Uv;
        prop.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = prop.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(lit, PropName) { Color = new Color(0.9f, 0.85f, 0.75f, 1f) };
        var baked = new Texture2D(16, 16, name: "BakedCrateLightmap");
        var pixels = new Color32[16 * 16];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = i % 16 < 8 ? new Color32(60, 60, 75, 255) : new Color32(255, 255, 255, 255);
        baked.SetPixels32(pixels);
        baked.Apply();
        var data = prop.AddComponent<TemplateLightmapData>();
        data.m_Lightmaps.Add(baked);
        data.m_RendererInfo.Add(new TemplateLightmapInfo { renderer = renderer, lightmapIndex = 0, lightmapOffsetScale = new Vector4(1f, 1f, 0f, 0f) });
        prop.SetActive(true);
    }

    /// <summary>The baked patch in the bundles (the content builder scatters it over the ground by seed).</summary>
    public const int GrassResId = 1160;

    private static void Grass(Shader? lit)
    {
        var terrain = new SceneObject(TerrainName);
        terrain.Transform.Position = PatchCentre;
        terrain.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(PatchSize, 2);
        // Its bounds place the grid; the ground under it is the level's own.
        terrain.AddComponent<MeshRenderer>().Enabled = false;
        terrain.AddComponent<GrassLoader>();
        Shader.SetGlobalVector("_TerrainLightMapRect", new Vector4(PatchCentre.X - PatchSize / 2, PatchCentre.Z - PatchSize / 2, PatchSize, PatchSize));
    }

    /// <summary>The light map's dark band, in texels of 32 along x.</summary>
    public const int BandFrom = 21, BandTo = 28;

    /// <summary>The grass component with the sample's settings over <paramref name="data"/>, on the (inactive) terrain.</summary>
    private static void Plant(SceneObject terrain, GrassData data)
    {
        var grass = terrain.AddComponent<GrassGPUInstancing>();
        grass.grassData = data;
        grass.lod0Distance = 6f;
        grass.lod1Distance = 10f;
        grass.lod2Distance = 14f;
        grass.fadeDistance = 22f;
        grass.interactionRadius = 1.2f;
        grass.enableTerrainLightMap = true;
        grass.terrainLightMap = LightMap();
        // The host starts on the lowest shadow level, whose grass setting leaves the terrain's light map off; this
        // level's grass is made to take it.
        GrassGPUInstancingManager.Instance.SetGrassShadowQuality(new GPUGrassShadowQualitySetting
        {
            supportTerrainShadow = true,
            TerrainLightDownSampling = GPUGrassShadowQualitySetting.LightDownSampling.ResolutionX1_4,
        });
    }

    /// <summary>
    /// Loads the baked patch once the bundles are up, gives its kinds the blade mesh and materials by name and plants
    /// it. The decoded asset is copied by the grass component, so the load key goes back at once.
    /// </summary>
    internal sealed class GrassLoader : Behaviour
    {
        private bool _tried;

        protected override void OnFrame()
        {
            if (_tried) return;
            var host = GameManager.Instance;
            var bundles = AssetBundleManager.Instance;
            if (host is null || !host.isSdkInit || bundles.IsStarting || Time.FrameCount < 3) return;
            Load(bundles);
        }

        // Apart from OnFrame: the load callback's captured local would otherwise be allocated on every frame's call.
        private void Load(AssetBundleManager bundles)
        {
            _tried = true;
            GrassData? data = null;
            bundles.LoadResSync(out var key, GrassResId, typeof(GrassData), (asset, _) => data = asset as GrassData);
            if (data is null)
                Log.Warning("Sample grass: the baked patch did not load; no grass on the route");
            else
            {
                var shader = Shader.Find("Game/Grass");
                if (shader is null) Log.Error("The shader Game/Grass is missing; the grass draws with the error shader");
                var blade = BladeMesh();
                var materials = new Dictionary<string, Material>(StringComparer.Ordinal)
                {
                    ["GrassTall"] = new Material(shader, "GrassTall"),
                    ["GrassShort"] = new Material(shader, "GrassShort") { Color = new Color(0.3f, 0.55f, 0.2f, 1f) },
                };
                foreach (var kind in data.grassRenderDatas)
                {
                    kind.mesh = kind.meshName == blade.Name ? blade : null;
                    kind.material = materials.GetValueOrDefault(kind.materialName);
                    if (kind.mesh is null || kind.material is null)
                        Log.Warning($"Sample grass: kind '{kind.name}' names mesh '{kind.meshName}' and material '{kind.materialName}'; not drawn");
                }
                SceneObject.SetActive(false);
                Plant(SceneObject, data);
                SceneObject.SetActive(true);
            }
            bundles.UnLoadBundleByLoadKey(key);
        }
    }

    /// <summary>A blade: a quad standing on its foot, 0.1 wide and 0.32 tall (UV y from foot to tip).</summary>
    private static Mesh BladeMesh()
    {
        var mesh = MeshPrimitives.CreateQuad(1f);
        var v = mesh.VertexSpan.ToArray();
        for (var i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * 0.1f, (v[i].Y + 0.5f) * 0.32f, 0f);
        mesh.Vertices = v;
        mesh.RecalculateBounds();
        mesh.Name = "GrassBlade";
        return mesh;
    }

    // White with a dark band along z, towards the patch's +x side: the shade the grass takes from the terrain's bake.
    private static Texture2D LightMap()
    {
        var t = new Texture2D(32, 32, name: "GrassLightMap");
        var pixels = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                pixels[y * 32 + x] = x is >= BandFrom and < BandTo ? new Color32(70, 80, 95, 255) : new Color32(255, 255, 255, 255);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private static void Pond()
    {
        var min = SampleScene.PondMin;
        var max = SampleScene.PondMax;
        var obj = new SceneObject(WaterName);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3((min.X + max.X) / 2, -0.08f, (min.Y + max.Y) / 2);
        obj.Transform.LocalScale = new Vector3(1f, 1f, (max.Y - min.Y) / (max.X - min.X));
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(max.X - min.X, 8);
        var shader = Shader.Find("Game/Water");
        if (shader is null) Log.Error("The shader Game/Water is missing; the pond draws with the error shader");
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, "PondWater");
        var simulator = obj.AddComponent<WaterWaveSimulator>();
        simulator.WaveRadius = 1.2f;
        simulator.WaveHeight = 0.3f;
        obj.AddComponent<WaterInteraction>().WaterPlane = obj;
        obj.SetActive(true);
    }

    private static void Trees()
    {
        var shader = Shader.Find("Engine/Unlit");
        var card = MeshPrimitives.CreateQuad(1f);
        var material = new Material(shader, "TreeCard") { MainTexture = TreeTexture(), RenderQueue = RenderQueue.AlphaTest };
        material.EnableKeyword("_ALPHATEST_ON");
        material.SetFloat("_Cutoff", 0.5f);
        material.SetInt("_Cull", (int)CullMode.Off);
        for (var i = 0; i < TreePositions.Length; i++)
        {
            var tree = new SceneObject("TreeCard" + i);
            tree.Transform.Position = TreePositions[i] + new Vector3(0f, 1.4f, 0f);
            tree.Transform.LocalScale = new Vector3(1.8f, 2.8f, 1f);
            tree.AddComponent<MeshFilter>().SharedMesh = card;
            tree.AddComponent<MeshRenderer>().SharedMaterial = material;
            tree.AddComponent<Billboard>();
        }
    }

    // A round crown over a trunk, transparent around them.
    private static Texture2D TreeTexture()
    {
        const int n = 64;
        var t = new Texture2D(n, n, name: "TreeCard");
        var pixels = new Color32[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x - n / 2 + 0.5f) / (n / 2f);
                var dy = (y - n * 0.62f) / (n / 2f);
                var crown = dx * dx + dy * dy * 1.3f < 0.55f;
                var trunk = MathF.Abs(dx) < 0.12f && y < n * 0.4f;
                pixels[y * n + x] = crown ? new Color32(40, (byte)(110 + (x * 7 + y * 3) % 40), 45, 255)
                    : trunk ? new Color32(95, 65, 40, 255) : new Color32(0, 0, 0, 0);
            }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
