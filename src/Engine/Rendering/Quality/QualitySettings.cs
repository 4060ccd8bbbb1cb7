namespace Engine.Rendering;

/// <summary>
/// The engine's quality level and the values that come with it: vertical sync, level-of-detail bias, the global
/// shader level of detail, the particle ray-cast budget, the texture quality limit, and the pipeline asset in use.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = ["Low", "Medium", "High", "Ultra"];
    private static RenderPipelineAsset Stock = new("Default");

    private static RenderPipelineAsset? _pipeline;
    private static int _level = LevelNames.Length - 1;
    private static int _vSyncCount = 1;
    private static float _lodBias = 1f;
    private static int _particleRaycastBudget = 256;
    private static int _masterTextureLimit;

    public static IReadOnlyList<string> Names => LevelNames;

    /// <summary>The pipeline asset in use; null gives back the built-in one.</summary>
    public static RenderPipelineAsset RenderPipeline
    {
        get => _pipeline ?? Stock;
        set
        {
            if (ReferenceEquals(_pipeline, value)) return;
            _pipeline = value;
            RenderPipelineChanged?.Invoke(RenderPipeline);
        }
    }

    public static event Action<RenderPipelineAsset>? RenderPipelineChanged;

    /// <summary>Raised with the new level index and whether expensive changes were applied.</summary>
    public static event Action<int, bool>? LevelChanged;

    public static int GetQualityLevel() => _level;

    /// <summary>Switches the level; indices outside <see cref="Names"/> are refused with a warning.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)LevelNames.Length)
        {
            Log.Warning($"Quality level {index} does not exist (0..{LevelNames.Length - 1})");
            return;
        }
        _level = index;
        LastLevelAppliedExpensiveChanges = applyExpensiveChanges;
        LevelChanged?.Invoke(index, applyExpensiveChanges);
    }

    /// <summary>Whether the last level switch applied expensive changes (anti-aliasing buffers and the like).</summary>
    public static bool LastLevelAppliedExpensiveChanges { get; private set; }

    /// <summary>Vertical blanks per frame: 0 off, 1 every blank, up to 4.</summary>
    public static int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            var v = Math.Clamp(value, 0, 4);
            if (v == _vSyncCount) return;
            _vSyncCount = v;
            VSyncChanged?.Invoke(v);
        }
    }

    /// <summary>Raised when the vertical sync count changes, for the window backend.</summary>
    public static event Action<int>? VSyncChanged;

    /// <summary>Multiplies level-of-detail distances; kept positive.</summary>
    public static float LodBias
    {
        get => _lodBias;
        set => _lodBias = float.IsNaN(value) || value <= 0f ? 0.01f : value;
    }

    /// <summary>Shaders with a level of detail above this are not drawn; 0 or less: no limit.</summary>
    public static int GlobalMaximumShaderLod
    {
        get => Shader.GlobalMaximumLod;
        set => Shader.GlobalMaximumLod = value;
    }

    /// <summary>Ray casts the particle systems may spend per frame on collisions.</summary>
    public static int ParticleRaycastBudget
    {
        get => _particleRaycastBudget;
        set => _particleRaycastBudget = Math.Max(0, value);
    }

    /// <summary>Mip levels dropped from every texture: 0 full resolution, up to 3 (an eighth).</summary>
    public static int MasterTextureLimit
    {
        get => _masterTextureLimit;
        set => _masterTextureLimit = Math.Clamp(value, 0, 3);
    }

    /// <summary>Start-up values (a new device or a new test).</summary>
    public static void Reset()
    {
        _pipeline = null;
        // A fresh built-in asset: switches and the renderer a run set on it go with the run.
        Stock = new RenderPipelineAsset("Default");
        _level = LevelNames.Length - 1;
        _vSyncCount = 1;
        _lodBias = 1f;
        _particleRaycastBudget = 256;
        _masterTextureLimit = 0;
        LastLevelAppliedExpensiveChanges = false;
        RenderPipelineAsset.MaxRenderTextureHeight = 0;
        ScalableBuffers.Reset();
    }
}
