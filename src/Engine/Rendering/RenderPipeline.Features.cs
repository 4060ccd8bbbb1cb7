using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The renderer's features and the camera's passes. The features of the pipeline asset's renderer asset are created
/// once, and again when the pipeline asset (the tier) or its renderer asset changes. Per camera: the passes added to
/// the pipeline that accept the camera, then those the active features enqueue for it, run by event key (ties in that
/// order), each configured just before it executes and recorded on the device as a sample of its name; once the
/// camera is done (after its post chain) every pass cleans up and the camera's named temporaries go back.
/// When the camera and the pipeline ask for it, the camera's colour is copied into "_CameraTransparentTexture" after
/// the transparent objects.
/// </summary>
public sealed partial class RenderPipeline
{
    public static readonly int CameraTransparentTextureId = Shader.PropertyToID("_CameraTransparentTexture");

    private readonly RenderPassQueue _queue = new();
    private readonly List<RenderPass> _cameraPasses = new(16);
    private readonly List<CullingResults> _cullings = [];
    private int _cullingsUsed;
    private int _passCursor;
    private readonly CameraRenderData _cameraData = new();
    private RenderTexture? _transparentTexture;

    private RenderPipelineAsset? _builtFor;
    private RendererAsset? _builtRenderer;
    private int _builtVersion = -1;
    private readonly List<RenderFeature> _features = [];

    /// <summary>The features created for the renderer in use, in its order.</summary>
    public IReadOnlyList<RenderFeature> Features => _features;

    /// <summary>How many times the features were created (a rebuild counts once).</summary>
    public int FeatureBuildCount { get; private set; }

    private void EnsureFeatures()
    {
        var asset = QualitySettings.RenderPipeline;
        var renderer = asset.Renderer;
        var version = renderer?.Version ?? -1;
        if (ReferenceEquals(asset, _builtFor) && ReferenceEquals(renderer, _builtRenderer) && version == _builtVersion) return;
        _builtFor = asset;
        _builtRenderer = renderer;
        _builtVersion = version;
        _features.Clear();
        if (renderer is null) return;
        foreach (var feature in renderer.Features)
        {
            try
            {
                feature.Create();
                _features.Add(feature);
            }
            catch (Exception e)
            {
                Log.Error($"Renderer '{renderer.Name}': feature '{feature}' could not be created and is left out: {e.Message}");
            }
        }
        FeatureBuildCount++;
    }

    /// <summary>The camera's passes: the pipeline's own that accept it, then the features', by event (stable).</summary>
    private void GatherPasses(Camera camera, RenderTexture? target, RectInt rect)
    {
        _cameraPasses.Clear();
        _passCursor = 0;
        _cullingsUsed = 0;
        for (var i = 0; i < _passes.Count; i++)
        {
            var pass = _passes[i];
            if (pass.Enabled && pass.ShouldRun(camera)) _cameraPasses.Add(pass);
        }
        _cameraData.Camera = camera;
        _cameraData.TargetDescriptor = target is not null
            ? target.Descriptor with { Width = rect.Width, Height = rect.Height }
            : new RenderTextureDescriptor(rect.Width, rect.Height, 24);
        var data = camera.SceneObject.GetComponent<AdditionalCameraData>();
        _cameraData.RequiresTransparentTexture = QualitySettings.RenderPipeline.m_RequireTransparentTexture && (data?.RequiresTransparentTexture ?? true);
        _context.CameraData = _cameraData;
        _queue.Clear();
        var renderer = _builtRenderer;
        if (renderer is not null && renderer.IsAlive && (data?.UseRendererFeatures ?? true))
        {
            for (var i = 0; i < _features.Count; i++)
            {
                var feature = _features[i];
                if (!feature.IsActive) continue;
                try { feature.AddRenderPasses(_queue, _cameraData); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        for (var i = 0; i < _queue.Passes.Count; i++)
            if (_queue.Passes[i].Enabled) _cameraPasses.Add(_queue.Passes[i]);
        // Insertion sort by event: stable (enqueue order breaks ties), and no garbage.
        for (var i = 1; i < _cameraPasses.Count; i++)
        {
            var pass = _cameraPasses[i];
            var j = i - 1;
            while (j >= 0 && (int)_cameraPasses[j].Event > (int)pass.Event)
            {
                _cameraPasses[j + 1] = _cameraPasses[j];
                j--;
            }
            _cameraPasses[j + 1] = pass;
        }
    }

    /// <summary>Runs the camera's passes whose event is below <paramref name="before"/> and not yet run.</summary>
    private void RunPassesBefore(int before)
    {
        while (_passCursor < _cameraPasses.Count && (int)_cameraPasses[_passCursor].Event < before)
        {
            var pass = _cameraPasses[_passCursor++];
            var device = _context.Device;
            device.BeginSample(pass.Name);
            try
            {
                pass.ResetConfiguration();
                pass.Configure(_context, _cameraData.TargetDescriptor);
                pass.ApplyConfiguration(_context);
                pass.Execute(_context);
            }
            catch (Exception e) { Log.Exception(e); }
            device.EndSample(pass.Name);
            if (_context.CurrentTarget != _context.CameraTarget) _context.RestoreCameraTarget();
        }
    }

    /// <summary>After the camera (and its post chain): every pass cleans up, the camera's temporaries go back.</summary>
    private void CleanupPasses()
    {
        for (var i = 0; i < _cameraPasses.Count; i++)
        {
            try { _cameraPasses[i].FrameCleanup(_context); }
            catch (Exception e) { Log.Exception(e); }
        }
        _cameraPasses.Clear();
        _queue.Clear();
        _context.ReleaseAllTemporaries();
        if (_transparentTexture is not null)
        {
            Shader.SetGlobalTexture(CameraTransparentTextureId, null);
            RenderTexture.ReleaseTemporary(_transparentTexture);
            _transparentTexture = null;
        }
    }

    /// <summary>The camera's colour after its transparent objects, for the passes that bend what lies behind them.</summary>
    private void CaptureTransparentTexture(RenderTexture? target)
    {
        if (!_cameraData.RequiresTransparentTexture || target is null) return;
        _transparentTexture = RenderTexture.GetTemporary(target.Width, target.Height, 0, target.Format);
        _context.Blit(target, _transparentTexture);
        _context.RestoreCameraTarget();
        Shader.SetGlobalTexture(CameraTransparentTextureId, _transparentTexture);
    }

    internal static void SetViewProjectionGlobals(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var globals = Shader.Globals;
        globals.SetMatrix(BuiltinIds.MatrixV, view);
        globals.SetMatrix(BuiltinIds.MatrixP, projection);
        globals.SetMatrix(BuiltinIds.MatrixVP, view * projection);
    }

    // --- a culling of a pass's own ---

    internal CullingResults CullWith(in CullingParameters parameters)
    {
        if (_cullingsUsed == _cullings.Count) _cullings.Add(new CullingResults());
        var results = _cullings[_cullingsUsed++];
        results.Reset();
        var camera = parameters.Camera ?? _context.Camera;
        var origin = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var mask = parameters.CullingMask;
        var renderers = RenderWorld.RenderersOn(mask);
        LoadAhead(renderers, 0);
        for (var i = 0; i < renderers.Count; i++)
        {
            LoadAhead(renderers, i + 1);
            var r = renderers[i];
            if (!r.Enabled || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var obj = r.SceneObject;
            var layer = obj.Layer;
            if ((mask & (1 << layer)) == 0 || !obj.ActiveInHierarchy) continue;
            var mesh = r.DrawMeshFor(camera);
            if (mesh is null) continue;
            var bounds = r.CullBounds(mesh, out var matrix);
            if (!parameters.Intersects(bounds)) continue;
            ref var e = ref results.Next();
            e.Renderer = r;
            e.Mesh = mesh;
            e.Matrix = matrix;
            e.Depth = Vector3.Dot(bounds.Center - origin, forward);
            e.Layer = layer;
            results.List.Add(r);
        }
        return results;
    }

    internal void DrawCulled(CullingResults results, in DrawFilter filter)
    {
        var camera = _context.Camera;
        _extra.Reset(OrderOf(filter));
        for (var i = 0; i < results.Count; i++)
        {
            ref readonly var v = ref results.Entries[i];
            if ((filter.LayerMask & (1 << v.Layer)) == 0 || !v.Mesh.IsAlive || !v.Renderer.IsAlive) continue;
            var r = v.Renderer;
            for (var s = 0; s < v.Mesh.SubMeshCount; s++)
            {
                var material = r.DrawMaterial(s);
                if (material is null || !material.IsAlive) continue;
                AddDraws(camera, filter, _extra, false, v.Mesh, s, v.Matrix, material, r.DrawBlock(s), r, v.Layer, v.Depth, r.SortingOrder, -1);
            }
        }
        SubmitExtra(filter.BackToFront);
    }

    private static DrawOrder OrderOf(in DrawFilter filter) => filter.BackToFront ? DrawOrder.BackToFront : DrawOrder.FrontToBack;

    private void SubmitExtra(bool backToFront)
    {
        if (backToFront)
        {
            _extra.SortTransparent();
            _extra.SubmitTransparent(_context.Device);
        }
        else
        {
            _extra.SortOpaque();
            _extra.SubmitOpaque(_context.Device);
        }
    }
}
