using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace TerrainGrass;

/// <summary>
/// Draws a terrain's baked grass as instanced meshes. While enabled it holds a copy of the asset, a grid over the
/// terrain's renderer bounds and a visibility group on the main camera (one sphere per cell, four distance bands).
/// A band or visibility change marks the batches stale; they are rebuilt once, before the next draw: visible blocks'
/// blades (thinned by density at levels 1 and 2) packed into batches of at most 1023 per kind. The batches,
/// their blocks and transform storage are made at enable and reused, so an unchanged frame allocates nothing.
/// </summary>
public sealed partial class GrassGPUInstancing : Behaviour
{
    public const int MaxBatch = RenderPipeline.MaxInstances;
    public static readonly int InteractionPositionId = Shader.PropertyToID("_InteractionPosition");
    public static readonly int TerrainLightMapId = Shader.PropertyToID("_TerrainLightMap");
    public static readonly int TerrainLightMapParamsId = Shader.PropertyToID("_TerrainLightMapParams");
    public const string TouchBendKeyword = "_TOUCH_BEND_ON";
    public const string TerrainLightMapKeyword = "_TERRAINLIGHTMAP_ON";

    public GrassData? grassData;
    public int division = 4;
    public float lod0Distance = 5f, lod1Distance = 10f, lod2Distance = 15f;
    public float fadeDistance = 20f;
    public float lod1Density = 0.5f, lod2Density = 0.25f;
    public bool enableInteractive = true;
    public float interactionRadius = 1f;
    public bool enableTerrainLightMap;
    public Texture? terrainLightMap;
    public TerrainLightMode lightMapMode = TerrainLightMode.Color;
    public float lightMapPow = 1f, lightMapIntensity = 1f, lightMapBlend = 1f;

    public Bounds terrainBounds;
    private GrassGrid? m_GrassGrid;
    private VisibilityGroup? m_CullingGroup;
    private BoundingSphere[] m_BoundingSpheres = [];
    private int[] m_SphereBlock = [];
    private readonly int m_FadeLevel = 4;
    private readonly Dictionary<int, List<SubmitGrassData>> m_Cache = [];
    private readonly Dictionary<int, List<SubmitGrassData>> m_CurSubmitGrassDatas = [];
    private readonly Dictionary<int, BetterList<Matrix4x4>> m_TempMatrix4x4s = [];
    private readonly Vector4[] m_InteractParams = new Vector4[MaxBatch];
    private Vector3 m_RolePosition;
    private Vector4 m_InteractParam;
    private bool m_IsUpdatePos;
    private bool m_Drawing = true;
    private bool m_Dirty;
    private int m_ZeroIdRemap;
    private GrassData? m_Source;
    public bool isError;
    public Camera? renderCamera;

    /// <summary>The grid over the terrain (null while disabled or broken).</summary>
    public GrassGrid? _GrassGrid => m_GrassGrid;

    public bool IsDrawing => m_Drawing;

    /// <summary>Batches to draw per kind id (for tests and statistics).</summary>
    public IReadOnlyDictionary<int, List<SubmitGrassData>> SubmitBatches => m_CurSubmitGrassDatas;

    /// <summary>The culling group's sphere per cell (row along z, column along x).</summary>
    public ReadOnlySpan<BoundingSphere> BoundingSpheres => m_BoundingSpheres;

    public VisibilityGroup? CullingGroup => m_CullingGroup;

    /// <summary>An empty hook where a tool may route this component's errors.</summary>
    public void LogError(string msg) { }

    protected override void OnEnabled()
    {
        GrassGPUInstancingManager.Instance.Register(this);
        isError = false;
        m_Dirty = false;
        m_Source = grassData;
        if (!Prepare()) isError = true;
    }

    protected override void OnDisabled()
    {
        GrassGPUInstancingManager.Instance.Unregister(this);
        if (m_CullingGroup is not null)
        {
            m_CullingGroup.StateChanged = null;
            m_CullingGroup.Dispose();
            m_CullingGroup = null;
        }
        m_GrassGrid = null;
        if (grassData is not null && !ReferenceEquals(grassData, m_Source)) EngineObject.DestroyImmediate(grassData);
        grassData = m_Source;
        m_Source = null;
        m_Cache.Clear();
        m_CurSubmitGrassDatas.Clear();
        m_TempMatrix4x4s.Clear();
    }

    private bool Prepare()
    {
        var source = grassData;
        if (EngineObject.IsNull(source)) return false;
        if (division <= 0)
        {
            Log.Error($"Grass on '{SceneObject.Name}': division {division} is not a grid");
            return false;
        }
        if (source!.blocks.Count != division * division) return false;
        var data = source.Copy();
        grassData = data;
        terrainBounds = SceneObject.GetComponent<Renderer>() is { } r ? r.Bounds : new Bounds(Transform.Position, Vector3.Zero);
        m_GrassGrid = new GrassGrid(terrainBounds, division, true);
        BuildCache(data);
        BuildCulling();
        UpdateSubmitGrassData();
        return true;
    }

    private void BuildCache(GrassData data)
    {
        m_Cache.Clear();
        m_CurSubmitGrassDatas.Clear();
        m_TempMatrix4x4s.Clear();
        m_ZeroIdRemap = 0;
        foreach (var kind in data.grassRenderDatas)
        {
            if (kind.id == 0)
            {
                kind.id = kind.material is { } m ? m.InstanceId : 0;
                // Blades baked before their kind had an id carry 0: they belong to the first such kind.
                if (m_ZeroIdRemap == 0) m_ZeroIdRemap = kind.id;
            }
            if (m_CurSubmitGrassDatas.ContainsKey(kind.id)) continue;
            m_CurSubmitGrassDatas[kind.id] = [];
            m_TempMatrix4x4s[kind.id] = Prewarmed(MaxBatch);
            var batches = new List<SubmitGrassData>();
            var n = (kind.grassCount + MaxBatch - 1) / MaxBatch;
            for (var i = 0; i < n; i++) batches.Add(NewBatch(kind.id));
            m_Cache[kind.id] = batches;
        }
    }

    private static SubmitGrassData NewBatch(int id) => new() { id = id, matrix4x4s = Prewarmed(MaxBatch) };

    private static BetterList<Matrix4x4> Prewarmed(int capacity)
    {
        var list = new BetterList<Matrix4x4>();
        for (var i = 0; i < capacity; i++) list.Add(default);
        list.Clear();
        return list;
    }

    private void BuildCulling()
    {
        var main = Camera.Main;
        renderCamera = main;
        m_CullingGroup = new VisibilityGroup { TargetCamera = main, DistanceReferencePoint = main?.Transform };
        m_CullingGroup.SetBoundingDistances([lod0Distance, lod1Distance, lod2Distance, fadeDistance]);
        var grid = m_GrassGrid!;
        m_BoundingSpheres = new BoundingSphere[division * division];
        m_SphereBlock = new int[m_BoundingSpheres.Length];
        var radius = MathF.Min(grid.cellSize.X, grid.cellSize.Y) * 0.5f;
        for (var i = 0; i < division; i++)
            for (var j = 0; j < division; j++)
            {
                var min = grid.MinimumPos(new CellIndex(j, i));
                var centre = new Vector3(min.X + grid.cellSize.X / 2f, terrainBounds.Center.Y, min.Y + grid.cellSize.Y / 2f);
                var index = i * division + j;
                m_BoundingSpheres[index] = new BoundingSphere(centre, radius);
                m_SphereBlock[index] = FindBlock(grid.IndexFromPosition2(centre));
            }
        m_CullingGroup.SetBoundingSpheres(m_BoundingSpheres);
        m_CullingGroup.StateChanged = OnStateChanged;
    }

    private int FindBlock(Vector2Int cell)
    {
        var blocks = grassData!.blocks;
        for (var b = 0; b < blocks.Count; b++)
            if (blocks[b].blockIdx == cell) return b;
        return -1;
    }

    /// <summary>The level of detail of a distance band: bands 0 and 1 full, 2 level 1, farther level 2.</summary>
    public static int LodOfBand(int band) => band <= 1 ? 0 : band == 2 ? 1 : 2;

    /// <summary>A sphere changed visibility or band: its block takes the new state; the batches are rebuilt before the next draw.</summary>
    public void OnStateChanged(VisibilityChange change)
    {
        if (grassData is null || (uint)change.Index >= (uint)m_SphereBlock.Length) return;
        var b = m_SphereBlock[change.Index];
        if (b >= 0)
        {
            var block = grassData.blocks[b];
            block.isVisible = change.CurrentDistance < m_FadeLevel && change.IsVisible;
            block.lodLevel = LodOfBand(change.CurrentDistance);
            grassData.blocks[b] = block;
        }
        m_Dirty = true;
    }

    /// <summary>The player's position; the bend data is refreshed only when it moved by more than 0.001 on an axis.</summary>
    public void SetRolePosition(float x, float y, float z)
    {
        m_IsUpdatePos = false;
        if (MathF.Abs(x - m_RolePosition.X) > 0.001f || MathF.Abs(y - m_RolePosition.Y) > 0.001f || MathF.Abs(z - m_RolePosition.Z) > 0.001f)
        {
            m_RolePosition = new Vector3(x, y, z);
            m_InteractParam = new Vector4(x, y, z, interactionRadius);
            m_IsUpdatePos = true;
        }
    }

    public void SetDrawEnable(bool drawing) => m_Drawing = drawing;
}
