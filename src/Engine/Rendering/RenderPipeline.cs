using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The forward pipeline. Per frame, each enabled camera in order of depth: target and viewport, clear,
/// culling by layer mask and view, then the camera's passes by event key (see <see cref="RenderPassEvent"/> and
/// RenderPipeline.Features.cs) around the pipeline's own steps: opaque draws (queue below 2500) front to back after the
/// passes below 300, the frame's debug lines and transparent draws by queue and back to front after those below 450,
/// then the transparent texture when asked, then the rest of the passes.
/// Then overlay text, a pending screenshot, and the device's end of frame. A camera whose volume stack has effects
/// that draw, or whose object has image effects, runs them after its last pass (see RenderPipeline.Post.cs).
/// </summary>
public sealed partial class RenderPipeline
{
    private readonly List<RenderPass> _passes = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _visible = new(256);
    private Visible[] _entries = new Visible[256];
    private int _entryCount;
    private readonly DrawBuffer _main = new();
    private readonly DrawBuffer _extra = new();
    private readonly RenderContext _context;
    private readonly FrustumPlanes _planes = new();
    private readonly Vector4[] _pointPositions = new Vector4[MaxPointLights];
    private readonly Vector4[] _pointColors = new Vector4[MaxPointLights];
    private readonly Light?[] _nearest = new Light?[MaxPointLights];
    private readonly float[] _nearestDistance = new float[MaxPointLights];
    private int _passSequence;

    public const int MaxPointLights = 4;
    public const string ForwardLightMode = "Forward";
    /// <summary>The "LightMode" of the pass a shader draws into the main light's shadow map with.</summary>
    public const string ShadowCasterLightMode = "ShadowCaster";

    private readonly MainLightShadows _shadows = new();

    /// <summary>Idle temporaries older than this many frames are destroyed.</summary>
    public int TemporaryIdleFrames { get; set; } = 30;

    internal readonly List<ImmediateDraw> Immediate = [];
    internal readonly List<OverlayLine> Overlay = [];
    internal readonly List<OverlayRect> OverlayRects = [];
    internal readonly List<DebugLine> Lines = [];
    private readonly List<DebugLine> _cameraLines = [];
    private readonly Stack<MaterialPropertyBlock> _blockPool = new();

    public RenderPipeline() => _context = new RenderContext(this);

    public IReadOnlyList<RenderPass> Passes => _passes;

    /// <summary>Raised for each camera after its target, viewport, globals and clear, before any draw.</summary>
    public event Action<RenderContext>? BeginCameraRendering;

    /// <summary>Raised for each camera after its last pass.</summary>
    public event Action<RenderContext>? EndCameraRendering;

    internal IReadOnlyList<Renderer> VisibleRenderers => _visible;

    /// <summary>Frames drawn by this pipeline.</summary>
    public int FrameCount { get; private set; }

    public void AddPass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass)) return;
        pass.Sequence = ++_passSequence;
        _passes.Add(pass);
        _passes.Sort(static (a, b) => a.Event != b.Event ? a.Event.CompareTo(b.Event)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    public bool RemovePass(RenderPass pass) => _passes.Remove(pass);

    // --- frame ---

    internal void RenderFrame(IGraphicsDevice device)
    {
        device.BeginFrame(Screen.Width, Screen.Height);
        try
        {
            _cameras.Clear();
            _shadows.BeginFrame();
            RenderWorld.CollectCameras(_cameras);
            if (_cameras.Count == 0)
            {
                device.SetRenderTarget(null);
                device.SetViewport(new RectInt(0, 0, Screen.Width, Screen.Height));
                device.Clear(true, true, Color.Black);
            }
            foreach (var camera in _cameras)
            {
                if (!camera.IsAlive) continue;
                ProfilerMarkers.RenderCamera.Begin();
                try { RenderCamera(camera, device); }
                catch (Exception e) { Log.Exception(e); }
                finally { ProfilerMarkers.RenderCamera.End(); }
            }
            device.SetRenderTarget(null);
            device.SetViewport(new RectInt(0, 0, Screen.Width, Screen.Height));
            foreach (var r in OverlayRects) device.DrawOverlayRect(r.Rect, r.Color, r.Angle, r.Pivot);
            foreach (var line in Overlay) device.DrawOverlayText(line.Text, line.Position, line.Size, line.Color);
            ScreenCapture.WritePending(device);
        }
        finally
        {
            foreach (var d in Immediate)
                if (d.Properties is not null) ReturnBlock(d.Properties);
            Immediate.Clear();
            Overlay.Clear();
            OverlayRects.Clear();
            Lines.Clear();
            RenderTexture.TrimTemporaries(TemporaryIdleFrames);
            FrameCount++;
            ProfilerMarkers.Present.Begin();
            device.EndFrame();
            ProfilerMarkers.Present.End();
        }
    }

    /// <summary>True while a camera is being drawn.</summary>
    public bool IsRenderingCamera { get; private set; }

    internal void RenderCamera(Camera camera, IGraphicsDevice device)
    {
        if (IsRenderingCamera)
        {
            // The per-camera lists are shared; drawing a camera from inside another would tear them.
            Log.Error($"Camera '{camera.Name}' cannot be drawn while camera '{Camera.Current?.Name}' is drawing");
            return;
        }
        IsRenderingCamera = true;
        var previous = Camera.Current;
        Camera.Current = camera;
        RenderTexture? scaled = null;
        RenderTexture? postSource = null;
        var passesGathered = false;
        try
        {
            EnsureFeatures();
            var target = camera.TargetTexture;
            var rect = camera.PixelRect;
            // A scaled scene draws into a smaller target that is stretched over the camera's rectangle afterwards.
            var factors = RenderScaling.For(camera);
            if (rect.Width > 0 && rect.Height > 0 && (factors.Width < 1f || factors.Height < 1f))
            {
                var (w, h) = RenderScaling.ScaledSize(rect, factors);
                scaled = RenderTexture.GetTemporary(w, h, 24);
                target = scaled;
                rect = new RectInt(0, 0, w, h);
            }
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                device.SetRenderTarget(target);
                return;
            }
            var finalTarget = target;
            var finalRect = rect;
            postSource = BeginPost(camera, ref target, ref rect);
            var mainLight = SetLightGlobals(camera);
            // The shadow map is drawn before the camera's target is bound: it has its own target and viewport.
            ProfilerMarkers.Shadows.Begin();
            _shadows.Render(camera, mainLight, device, Immediate);
            ProfilerMarkers.Shadows.End();
            device.SetRenderTarget(target);
            device.SetViewport(rect);
            SetCameraGlobals(camera, rect);

            switch (camera.ClearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    device.Clear(true, true, camera.BackgroundColor);
                    break;
                case CameraClearFlags.Depth:
                    device.Clear(false, true, camera.BackgroundColor);
                    break;
            }

            // The camera's own draws are collected as its culling keeps each renderer, while its objects are at hand.
            _main.Reset();
            ProfilerMarkers.Culling.Begin();
            Cull(camera, _main);
            ProfilerMarkers.Culling.End();
            _main.SortOpaque();
            _main.SortTransparent();

            _context.Camera = camera;
            _context.Device = device;
            _context.CameraTarget = target;
            _context.CurrentTarget = target;
            _context.PixelRect = rect;
            _context.MainLight = mainLight;
            passesGathered = true;
            GatherPasses(camera, target, rect);

            Raise(BeginCameraRendering);
            ProfilerMarkers.Draws.Begin();
            RunPassesBefore(OpaqueStep);
            _main.SubmitOpaque(device);
            RunPassesBefore(TransparentStep);
            SubmitLines(camera, device);
            _main.SubmitTransparent(device);
            CaptureTransparentTexture(target);
            RunPassesBefore(int.MaxValue);
            ProfilerMarkers.Draws.End();
            Raise(EndCameraRendering);
            if (postSource is not null)
            {
                ProfilerMarkers.Post.Begin();
                RunPost(camera, device, postSource, finalTarget, finalRect);
                ProfilerMarkers.Post.End();
            }
            if (scaled is not null)
            {
                ProfilerMarkers.Resolve.Begin();
                device.SetRenderTarget(null);
                device.SetViewport(camera.PixelRect);
                BlitNow(scaled, null, 0, camera);
                ProfilerMarkers.Resolve.End();
            }
        }
        finally
        {
            if (passesGathered) CleanupPasses();
            if (postSource is not null) RenderTexture.ReleaseTemporary(postSource);
            if (scaled is not null) RenderTexture.ReleaseTemporary(scaled);
            Camera.Current = previous;
            IsRenderingCamera = false;
        }
    }

    /// <summary>The frame's debug lines on the layers the camera sees, in one call.</summary>
    private void SubmitLines(Camera camera, IGraphicsDevice device)
    {
        if (Lines.Count == 0) return;
        _cameraLines.Clear();
        foreach (var line in Lines)
            if ((camera.CullingMask & (1 << line.Layer)) != 0) _cameraLines.Add(line);
        if (_cameraLines.Count > 0) device.DrawLines(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cameraLines), camera.ViewProjectionMatrix);
    }

    private void Raise(Action<RenderContext>? handlers)
    {
        if (handlers is null) return;
        try { handlers(_context); }
        catch (Exception e) { Log.Exception(e); }
        if (_context.CurrentTarget != _context.CameraTarget) _context.RestoreCameraTarget();
    }

    // The pipeline's own steps among the passes' event keys: opaque objects run before passes of 300 and up,
    // the debug lines and transparent objects before those of 450 and up.
    private const int OpaqueStep = (int)RenderPassEvent.AfterOpaque;
    private const int TransparentStep = 450;

    // --- culling and collection ---

    private DrawFilter _allDraws = new();

    private void Cull(Camera camera, DrawBuffer main)
    {
        _visible.Clear();
        Array.Clear(_entries, 0, _entryCount);
        _entryCount = 0;
        _planes.Set(camera.ViewProjectionMatrix);
        var mask = camera.CullingMask;
        var origin = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var frame = Time.FrameCount;
        var renderers = RenderWorld.RenderersOn(mask);
        LoadAhead(renderers, 0);
        for (var i = 0; i < renderers.Count; i++)
        {
            LoadAhead(renderers, i + 1);
            var r = renderers[i];
            if (!r.Enabled || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var obj = r.SceneObject;
            var layer = obj.Layer;
            if ((mask & (1 << layer)) == 0 || !obj.ActiveInHierarchy || r.InterfaceFrame >= frame - 1) continue;
            var mesh = r.DrawMeshFor(camera);
            if (mesh is null) continue;
            ref var e = ref NextEntry();
            var bounds = r.CullBounds(mesh, out e.Matrix);
            if (!_planes.Intersects(bounds))
            {
                _entryCount--;
                continue;
            }
            r.VisibleFrame = frame;
            _visible.Add(r);
            e.Renderer = r;
            e.ImmediateIndex = -1;
            e.Mesh = mesh;
            e.Depth = Vector3.Dot(bounds.Center - origin, forward);
            e.Layer = layer;
            CollectEntry(camera, _allDraws, main, true, e);
        }
        for (var i = 0; i < Immediate.Count; i++)
        {
            var d = Immediate[i];
            if (d.Camera is not null && d.Camera != camera) continue;
            if ((mask & (1 << d.Layer)) == 0 || !d.Mesh.IsAlive || !d.Material.IsAlive) continue;
            var bounds = d.Mesh.Bounds.Transform(d.Matrix);
            if (!_planes.Intersects(bounds)) continue;
            ref var e = ref NextEntry();
            e.Renderer = null;
            e.ImmediateIndex = i;
            e.Mesh = d.Mesh;
            e.Matrix = d.Matrix;
            e.Depth = Vector3.Dot(bounds.Center - origin, forward);
            e.Layer = d.Layer;
            CollectEntry(camera, _allDraws, main, true, e);
        }
    }

    /// <summary>
    /// Before renderer <paramref name="next"/> - 1 is culled: starts loading renderer next + 2, the object and
    /// materials of next + 1 (loaded by the step before) and the node and first material of next.
    /// </summary>
    internal static void LoadAhead(List<Renderer> renderers, int next)
    {
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(renderers);
        if (next + 2 < list.Length) MemoryHint.PrefetchBytes(list[next + 2]);
        if (next + 1 < list.Length) list[next + 1].LoadObjectAhead();
        if (next < list.Length) list[next].LoadNodeAhead();
    }

    private ref Visible NextEntry()
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        return ref _entries[_entryCount++];
    }

    private void Collect(Camera camera, in DrawFilter filter, DrawBuffer buffer, bool splitByQueue)
    {
        var mask = filter.LayerMask;
        LoadEntriesAhead(mask, 0);
        for (var i = 0; i < _entryCount; i++)
        {
            LoadEntriesAhead(mask, i + 1);
            CollectEntry(camera, filter, buffer, splitByQueue, _entries[i]);
        }
    }

    /// <summary>
    /// Before entry <paramref name="next"/> - 1 is collected: starts loading the renderer and mesh of entry next + 2,
    /// the material list and submesh list of next + 1 and the first material of next, for the entries on the layers
    /// of <paramref name="mask"/> (see MemoryHint).
    /// </summary>
    private void LoadEntriesAhead(int mask, int next)
    {
        var count = _entryCount;
        if (next + 2 < count)
        {
            ref readonly var e = ref _entries[next + 2];
            if (e.Renderer is { } r && (mask & (1 << e.Layer)) != 0)
            {
                MemoryHint.PrefetchBytes(r);
                MemoryHint.PrefetchBytes(e.Mesh);
            }
        }
        if (next + 1 < count)
        {
            ref readonly var e = ref _entries[next + 1];
            if (e.Renderer is { } r && (mask & (1 << e.Layer)) != 0)
            {
                r.LoadMaterialsAhead();
                e.Mesh.LoadSubMeshesAhead(false);
            }
        }
        if (next < count)
        {
            ref readonly var e = ref _entries[next];
            if (e.Renderer is { } r && (mask & (1 << e.Layer)) != 0) r.LoadMaterialAhead();
        }
    }

    private void CollectEntry(Camera camera, in DrawFilter filter, DrawBuffer buffer, bool splitByQueue, in Visible v)
    {
        if ((filter.LayerMask & (1 << v.Layer)) == 0) return;
        if (v.Renderer is { } r)
        {
            var subMeshes = v.Mesh.SubMeshCount;
            for (var s = 0; s < subMeshes; s++)
            {
                var material = r.DrawMaterial(s);
                if (material is null || !material.IsAlive) continue;
                AddDraws(camera, filter, buffer, splitByQueue, v.Mesh, s, v.Matrix, material, r.DrawBlock(s), r, v.Layer, v.Depth, r.SortingOrder, -1);
            }
        }
        else
        {
            var d = Immediate[v.ImmediateIndex];
            if (d.SubMesh >= 0 && d.SubMesh < v.Mesh.SubMeshCount)
                AddDraws(camera, filter, buffer, splitByQueue, v.Mesh, d.SubMesh, v.Matrix, d.Material, d.Properties, null, v.Layer, v.Depth, 0, -1);
        }
    }

    private static void AddDraws(Camera? camera, in DrawFilter filter, DrawBuffer buffer, bool splitByQueue, Mesh mesh, int subMesh,
        in Matrix4x4 matrix, Material material, MaterialPropertyBlock? block, Renderer? renderer, int layer, float depth, int order, int onlyPass)
    {
        var queue = material.RenderQueue;
        if (queue < filter.MinQueue || queue > filter.MaxQueue) return;
        var overrideState = filter.State.Mask != RenderStateMask.Nothing;
        if (filter.OverrideMaterial is { } over)
        {
            // With light modes named, only materials that have a pass of one of them take the override.
            if (filter.LightModes is { } wanted && FirstMatchingMode(material, wanted) < 0) return;
            var shaderOver = over.Shader;
            if ((uint)filter.OverridePass < (uint)shaderOver.PassCount)
            {
                ref var call = ref buffer.Add(queue, order, depth, splitByQueue);
                Fill(ref call, mesh, subMesh, matrix, over, shaderOver.PassArray[filter.OverridePass], block, renderer, camera, layer, queue, depth);
                if (overrideState) call.State = filter.State.Apply(call.State);
            }
            return;
        }
        var shader = material.Shader;
        if (!shader.IsDrawableAtLod()) return;
        var passes = shader.PassArray;
        string mode;
        if (onlyPass >= 0) mode = string.Empty;
        else if (filter.LightModes is { } modes)
        {
            var first = FirstMatchingMode(material, modes);
            if (first < 0) return;
            mode = modes[first] ?? string.Empty;
        }
        else mode = filter.LightMode;
        for (var p = 0; p < passes.Length; p++)
        {
            var pass = passes[p];
            if (onlyPass >= 0 ? p != onlyPass : !MatchesLightMode(pass, mode)) continue;
            if (!material.IsPassEnabled(pass)) continue;
            ref var call = ref buffer.Add(queue, order, depth, splitByQueue);
            Fill(ref call, mesh, subMesh, matrix, material, pass, block, renderer, camera, layer, queue, depth);
            if (overrideState) call.State = filter.State.Apply(call.State);
        }
    }

    /// <summary>The index of the first light mode of <paramref name="modes"/> that one of the material's enabled passes has, or -1.</summary>
    private static int FirstMatchingMode(Material material, string[] modes)
    {
        var passes = material.Shader.PassArray;
        for (var m = 0; m < modes.Length; m++)
            for (var p = 0; p < passes.Length; p++)
                if (MatchesLightMode(passes[p], modes[m] ?? string.Empty) && material.IsPassEnabled(passes[p])) return m;
        return -1;
    }

    private static bool MatchesLightMode(ShaderPass pass, string lightMode)
        => lightMode.Length == 0 ? pass.IsForward : string.Equals(pass.LightMode, lightMode, StringComparison.OrdinalIgnoreCase);

    internal static void Fill(ref DrawCall call, Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, ShaderPass pass,
        MaterialPropertyBlock? block, Renderer? renderer, Camera? camera, int layer, int queue, float depth)
    {
        var variant = material.GetVariant(pass);
        Graphics.EnsureCompiled(variant);
        call.State = material.GetRenderState(pass);
        if (variant.Failed)
        {
            pass = Shader.ErrorShader.PassArray[0];
            variant = pass.GetVariant(0);
            Graphics.EnsureCompiled(variant);
        }
        call.Mesh = mesh;
        call.SubMesh = subMesh;
        call.ObjectToWorld = matrix;
        call.Material = material;
        call.Pass = pass;
        call.Variant = variant;
        call.Properties = block;
        call.Renderer = renderer;
        call.Camera = camera;
        call.Layer = layer;
        call.Queue = queue;
        call.Depth = depth;
    }

    // --- helpers for passes ---

    internal void DrawFiltered(DrawFilter filter)
    {
        _extra.Reset(OrderOf(filter));
        Collect(_context.Camera, filter, _extra, splitByQueue: false);
        SubmitExtra(filter.BackToFront);
    }

    internal void DrawNow(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh, int pass, MaterialPropertyBlock? block, Camera? camera)
    {
        if (EngineObject.IsNull(mesh) || EngineObject.IsNull(material)) return;
        _extra.Reset();
        AddDraws(camera, new DrawFilter(), _extra, false, mesh, subMesh, matrix, material, block, null, 0, 0f, 0, pass);
        _extra.SubmitInOrder(Graphics.Device);
    }

    /// <summary>The most instances one instanced draw takes.</summary>
    public const int MaxInstances = 1023;

    /// <summary>Draws the first <paramref name="count"/> matrices of <paramref name="matrices"/> as instances of one mesh pass, in one call.</summary>
    internal void DrawInstancedNow(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? block, Camera? camera)
    {
        if (EngineObject.IsNull(mesh) || EngineObject.IsNull(material) || matrices is null) return;
        count = Math.Min(Math.Min(count, matrices.Length), MaxInstances);
        if (count <= 0) return;
        _extra.Reset();
        AddDraws(camera, new DrawFilter(), _extra, false, mesh, subMesh, Matrix4x4.Identity, material, block, null, 0, 0f, 0, pass);
        for (var i = 0; i < _extra.Count; i++)
        {
            ref var call = ref _extra.At(i);
            call.Instances = matrices;
            call.InstanceCount = count;
        }
        _extra.SubmitInOrder(Graphics.Device);
    }

    /// <summary>Draws one renderer now with its materials and blocks (the interface draws its renderers in its own order).</summary>
    internal void DrawRendererNow(Renderer r, Camera camera)
    {
        if (!r.IsDrawable) return;
        var mesh = r.DrawMeshFor(camera);
        if (mesh is null || !mesh.IsAlive) return;
        var matrix = r.DrawsInWorldSpace ? Matrix4x4.Identity : r.Transform.LocalToWorldMatrix;
        r.VisibleFrame = Time.FrameCount;
        _extra.Reset();
        var layer = r.SceneObject.Layer;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = r.DrawMaterial(s);
            if (material is null || !material.IsAlive) continue;
            AddDraws(camera, new DrawFilter(), _extra, false, mesh, s, matrix, material, r.DrawBlock(s), r, layer, 0f, r.SortingOrder, -1);
        }
        _extra.SubmitInOrder(Graphics.Device);
    }

    internal void BlitNow(Texture source, Material? material, int pass, Camera? camera)
    {
        var block = RentBlock();
        block.SetTexture(Material.MainTexId, source);
        material ??= Graphics.BlitMaterial;
        var shader = material.Shader;
        var p = Math.Clamp(pass, 0, Math.Max(0, shader.PassCount - 1));
        if (shader.PassCount > 0)
        {
            _extra.Reset();
            Fill(ref _extra.Add(0, 0, 0f, false), Graphics.FullScreenQuad, 0, Matrix4x4.Identity, material, shader.PassArray[p], block, null, camera, 0, material.RenderQueue, 0f);
            _extra.SubmitInOrder(Graphics.Device);
        }
        ReturnBlock(block);
    }

    internal MaterialPropertyBlock RentBlock() => _blockPool.Count > 0 ? _blockPool.Pop() : new MaterialPropertyBlock();

    internal void ReturnBlock(MaterialPropertyBlock block)
    {
        block.Clear();
        _blockPool.Push(block);
    }

    // --- globals ---

    private static void SetCameraGlobals(Camera camera, RectInt rect)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var viewProjection = view * projection;
        var globals = Shader.Globals;
        globals.SetMatrix(BuiltinIds.MatrixV, view);
        globals.SetMatrix(BuiltinIds.MatrixP, projection);
        globals.SetMatrix(BuiltinIds.MatrixVP, viewProjection);
        Matrix4x4.Invert(viewProjection, out var inverse);
        globals.SetMatrix(BuiltinIds.MatrixInvVP, inverse);
        globals.SetVector(BuiltinIds.WorldSpaceCameraPos, new Vector4(camera.Transform.Position, 1f));
        var far = camera.FarClipPlane;
        globals.SetVector(BuiltinIds.ProjectionParams, new Vector4(1f, camera.NearClipPlane, far, far != 0 ? 1f / far : 0f));
        globals.SetVector(BuiltinIds.ScreenParams, new Vector4(rect.Width, rect.Height, 1f + 1f / rect.Width, 1f + 1f / rect.Height));
        var t = Time.GameTime;
        globals.SetVector(BuiltinIds.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        globals.SetVector(BuiltinIds.AmbientColor, RenderSettings.AmbientLight);
        var fogMode = RenderSettings.Fog ? (float)(int)RenderSettings.FogMode : 0f;
        globals.SetVector(BuiltinIds.FogColor, RenderSettings.FogColor);
        globals.SetVector(BuiltinIds.FogParams, new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity, fogMode));
    }

    private Light? SetLightGlobals(Camera camera)
    {
        Light? main = RenderSettings.Sun is { } sun && sun.IsAlive && sun.IsActiveAndEnabled ? sun : null;
        var origin = camera.Transform.Position;
        var limit = QualitySettings.RenderPipeline.MaxAdditionalLightsCount;
        Array.Clear(_nearest);
        var found = 0;
        foreach (var light in RenderWorld.Lights)
        {
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f) continue;
            if (light.Type == LightType.Directional)
            {
                if (RenderSettings.Sun is null && (main is null || light.FinalColor.Grayscale > main.FinalColor.Grayscale)) main = light;
                continue;
            }
            if (limit == 0) continue;
            var distance = Vector3.DistanceSquared(light.Transform.Position, origin);
            if (found == limit && distance >= _nearestDistance[found - 1]) continue;
            // Insert in distance order; when full, the farthest drops out.
            var slot = found < limit ? found : limit - 1;
            while (slot > 0 && _nearestDistance[slot - 1] > distance)
            {
                _nearest[slot] = _nearest[slot - 1];
                _nearestDistance[slot] = _nearestDistance[slot - 1];
                slot--;
            }
            _nearest[slot] = light;
            _nearestDistance[slot] = distance;
            if (found < limit) found++;
        }
        var globals = Shader.Globals;
        if (main is not null)
        {
            globals.SetVector(BuiltinIds.MainLightDirection, new Vector4(main.Transform.Forward, 1f));
            globals.SetVector(BuiltinIds.MainLightColor, main.FinalColor);
        }
        else
        {
            globals.SetVector(BuiltinIds.MainLightDirection, new Vector4(0f, -1f, 0f, 0f));
            globals.SetVector(BuiltinIds.MainLightColor, Vector4.Zero);
        }
        for (var i = 0; i < MaxPointLights; i++)
        {
            var l = _nearest[i];
            _pointPositions[i] = l is null ? Vector4.Zero : new Vector4(l.Transform.Position, l.Range);
            _pointColors[i] = l is null ? Vector4.Zero : (Vector4)l.FinalColor;
        }
        globals.SetInt(BuiltinIds.PointLightCount, found);
        globals.SetVectorArray(BuiltinIds.PointLightPosition, _pointPositions);
        globals.SetVectorArray(BuiltinIds.PointLightColor, _pointColors);
        return main;
    }

    /// <summary>The main light's shadow map drawn last in this frame, or null when none was.</summary>
    public RenderTexture? MainLightShadowMap => _shadows.LastMap;

    /// <summary>Renderers drawn into the last shadow map (read by tests and debug views).</summary>
    public IReadOnlyList<Renderer> ShadowCasters => _shadows.Casters;

    private struct Visible
    {
        public Renderer? Renderer;
        public int ImmediateIndex;
        public Mesh Mesh;
        public Matrix4x4 Matrix;
        public float Depth;
        public int Layer;
    }
}

internal readonly record struct ImmediateDraw(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, int SubMesh,
    MaterialPropertyBlock? Properties, bool CastShadows);

internal readonly record struct OverlayLine(string Text, Vector2 Position, int Size, Color Color);
internal readonly record struct OverlayRect(Rect Rect, Color Color, float Angle, Vector2 Pivot);

/// <summary>The orders a <see cref="DrawBuffer"/> files its calls under when they are not split by queue.</summary>
internal enum DrawOrder { Both, FrontToBack, BackToFront }

/// <summary>Draw calls of one collection with sort keys for the opaque and transparent orders.</summary>
internal sealed class DrawBuffer
{
    // Opaque keys pack queue, depth and index into one number, so they sort as plain integers.
    private const int IndexBits = 19;
    private const ulong IndexMask = (1UL << IndexBits) - 1;

    private DrawCall[] _calls = new DrawCall[256];
    private ulong[] _opaque = new ulong[256];
    private SortKey[] _transparent = new SortKey[256];
    private int _count;
    private int _opaqueCount;
    private int _transparentCount;
    private int[]? _opaqueIndex;
    private bool _split;
    private DrawOrder _order;

    public ref DrawCall At(int index) => ref _calls[index];

    /// <summary>
    /// Empties the buffer. <paramref name="order"/> names the one order the calls will be drawn in when they are not
    /// split by queue (a pass's own collection), so they are filed under that order only.
    /// </summary>
    public void Reset(DrawOrder order = DrawOrder.Both)
    {
        // Drop references so destroyed objects are not kept alive by an idle buffer.
        Array.Clear(_calls, 0, _count);
        _count = _opaqueCount = _transparentCount = 0;
        _opaqueIndex = null;
        _order = order;
    }

    /// <summary>A slot for the next call, filed under the opaque or transparent order (both when not split, unless the buffer draws one).</summary>
    public ref DrawCall Add(int queue, int order, float depth, bool splitByQueue)
    {
        if (_count == _calls.Length) Array.Resize(ref _calls, _count * 2);
        var index = _count++;
        _split = splitByQueue;
        var transparent = splitByQueue && queue >= RenderQueue.TransparentStart;
        if (!transparent && (splitByQueue || _order != DrawOrder.BackToFront))
        {
            if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaqueCount * 2);
            _opaque[_opaqueCount++] = ((ulong)(uint)Math.Clamp(queue, 0, 8191) << 51) | ((ulong)SortableDepth(depth) << IndexBits) | ((ulong)index & IndexMask);
        }
        if (transparent || (!splitByQueue && _order != DrawOrder.FrontToBack))
        {
            if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparentCount * 2);
            _transparent[_transparentCount++] = new SortKey(queue, order, depth, index);
        }
        return ref _calls[index];
    }

    public int Count => _count;

    public void SortOpaque()
    {
        if (_count <= (1 << IndexBits))
        {
            SortKeys(_opaque.AsSpan(0, _opaqueCount));
            return;
        }
        // More calls than the packed index holds: carry the full index beside the keys.
        _opaqueIndex = new int[_opaqueCount];
        var n = 0;
        for (var i = 0; i < _count && n < _opaqueCount; i++)
            if (_calls[i].Queue < RenderQueue.TransparentStart || !_split) _opaqueIndex[n++] = i;
        Array.Sort(_opaque, _opaqueIndex, 0, _opaqueCount);
    }

    // Keys above the index: depth and queue, 45 bits, sorted a byte at a time.
    private const int RadixPasses = 6;
    private readonly int[] _radixCounts = new int[RadixPasses * 256];
    private ulong[] _radixScratch = new ulong[256];

    /// <summary>
    /// Sorts the packed keys in the order of their values. They are filed in index order, which is already the order
    /// of their low bits, so a stable sort of the bits above the index orders them whole: a least-significant-byte-first
    /// radix sort over those bits only, passing over the bytes every key shares.
    /// </summary>
    private void SortKeys(Span<ulong> keys)
    {
        var n = keys.Length;
        if (n < 64)
        {
            keys.Sort();
            return;
        }
        if (_radixScratch.Length < n) _radixScratch = new ulong[Math.Max(n, _radixScratch.Length * 2)];
        var counts = _radixCounts.AsSpan();
        counts.Clear();
        foreach (var key in keys)
        {
            var high = key >> IndexBits;
            for (var p = 0; p < RadixPasses; p++) counts[p * 256 + (int)((high >> (8 * p)) & 0xFF)]++;
        }
        Span<ulong> from = keys, to = _radixScratch.AsSpan(0, n);
        var inKeys = true;
        for (var p = 0; p < RadixPasses; p++)
        {
            var shift = IndexBits + 8 * p;
            var bucket = counts.Slice(p * 256, 256);
            if (bucket[(int)((from[0] >> shift) & 0xFF)] == n) continue;
            var sum = 0;
            for (var b = 0; b < 256; b++)
            {
                var c = bucket[b];
                bucket[b] = sum;
                sum += c;
            }
            foreach (var key in from) to[bucket[(int)((key >> shift) & 0xFF)]++] = key;
            var swap = from;
            from = to;
            to = swap;
            inKeys = !inKeys;
        }
        if (!inKeys) from.CopyTo(keys);
    }

    public void SortTransparent() => _transparent.AsSpan(0, _transparentCount).Sort(BackToFrontOrder);

    // A cached delegate: a struct comparer would be boxed on every sort.
    private static readonly Comparison<SortKey> BackToFrontOrder = new BackToFront().Compare;

    public void SubmitOpaque(IGraphicsDevice device)
    {
        if (_opaqueIndex is { } full)
        {
            for (var i = 0; i < _opaqueCount; i++) device.Draw(in _calls[full[i]]);
            return;
        }
        var n = _opaqueCount;
        for (var i = 0; i < n; i++)
        {
            // Draws in sorted order jump between meshes far apart: load each mesh, then its submesh list, then its
            // ranges a few draws ahead (see MemoryHint).
            if (i + 6 < n) MemoryHint.PrefetchBytes(_calls[(int)(_opaque[i + 6] & IndexMask)].Mesh);
            if (i + 4 < n) _calls[(int)(_opaque[i + 4] & IndexMask)].Mesh?.LoadSubMeshesAhead(false);
            if (i + 2 < n) _calls[(int)(_opaque[i + 2] & IndexMask)].Mesh?.LoadSubMeshesAhead(true);
            device.Draw(in _calls[(int)(_opaque[i] & IndexMask)]);
        }
    }

    public void SubmitTransparent(IGraphicsDevice device)
    {
        for (var i = 0; i < _transparentCount; i++) device.Draw(in _calls[_transparent[i].Index]);
    }

    public void SubmitInOrder(IGraphicsDevice device)
    {
        for (var i = 0; i < _count; i++) device.Draw(in _calls[i]);
    }

    /// <summary>Maps a float to an unsigned number in the same order.</summary>
    private static uint SortableDepth(float depth)
    {
        var bits = BitConverter.SingleToUInt32Bits(float.IsNaN(depth) ? 0f : depth);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    private readonly record struct SortKey(int Queue, int Order, float Depth, int Index);

    private readonly struct BackToFront : IComparer<SortKey>
    {
        public int Compare(SortKey a, SortKey b)
        {
            if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
            if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
            if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1;
            return a.Index.CompareTo(b.Index);
        }
    }
}

/// <summary>Ids of the values the pipeline and devices set for every shader.</summary>
public static class BuiltinIds
{
    public static readonly int ObjectToWorld = Shader.PropertyToID("_ObjectToWorld");
    public static readonly int WorldToObject = Shader.PropertyToID("_WorldToObject");
    public static readonly int MatrixV = Shader.PropertyToID("_MatrixV");
    public static readonly int MatrixP = Shader.PropertyToID("_MatrixP");
    public static readonly int MatrixVP = Shader.PropertyToID("_MatrixVP");
    public static readonly int MatrixInvVP = Shader.PropertyToID("_MatrixInvVP");
    public static readonly int WorldSpaceCameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    public static readonly int ProjectionParams = Shader.PropertyToID("_ProjectionParams");
    public static readonly int ScreenParams = Shader.PropertyToID("_ScreenParams");
    public static readonly int Time = Shader.PropertyToID("_Time");
    public static readonly int AmbientColor = Shader.PropertyToID("_AmbientColor");
    public static readonly int MainLightDirection = Shader.PropertyToID("_MainLightDirection");
    public static readonly int MainLightColor = Shader.PropertyToID("_MainLightColor");
    public static readonly int PointLightCount = Shader.PropertyToID("_PointLightCount");
    public static readonly int PointLightPosition = Shader.PropertyToID("_PointLightPosition");
    public static readonly int PointLightColor = Shader.PropertyToID("_PointLightColor");
    public static readonly int FogColor = Shader.PropertyToID("_FogColor");
    public static readonly int FogParams = Shader.PropertyToID("_FogParams");
    public static readonly int MainLightShadowMap = Shader.PropertyToID("_MainLightShadowMap");
    public static readonly int MainLightWorldToShadow = Shader.PropertyToID("_MainLightWorldToShadow");
    public static readonly int MainLightShadowParams = Shader.PropertyToID("_MainLightShadowParams");
}
