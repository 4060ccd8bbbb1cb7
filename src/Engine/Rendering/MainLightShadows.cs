using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The main directional light's shadow map for one camera: one orthographic cascade around the camera's view up
/// to the shadow distance, drawn depth-only with each caster's "ShadowCaster" pass. Depth is packed into the
/// colour channels (any device can draw and sample it); receivers read it through the globals
/// <c>_MainLightShadowMap</c>, <c>_MainLightWorldToShadow</c> and <c>_MainLightShadowParams</c>.
/// </summary>
internal sealed class MainLightShadows
{
    private readonly DrawBuffer _buffer = new();
    private readonly List<Renderer> _casters = [];
    private readonly FrustumPlanes _planes = new();
    private RenderTexture? _map;

    /// <summary>The map drawn last in this frame, or null.</summary>
    public RenderTexture? LastMap { get; private set; }

    /// <summary>The renderers drawn into <see cref="LastMap"/>.</summary>
    public IReadOnlyList<Renderer> Casters => _casters;

    public void BeginFrame()
    {
        _casters.Clear();
        LastMap = null;
    }

    public void Render(Camera camera, Light? light, IGraphicsDevice device, List<ImmediateDraw> immediate)
    {
        var globals = Shader.Globals;
        globals.SetVector(BuiltinIds.MainLightShadowParams, Vector4.Zero);
        var asset = QualitySettings.RenderPipeline;
        if (!asset.SupportsMainLightShadows || light is null || light.Shadows == LightShadows.None || asset.ShadowDistance <= 0f) return;

        var resolution = asset.MainLightShadowmapResolution;
        var (view, projection, depthRange, texel) = Fit(camera, light, asset.ShadowDistance, resolution);
        var viewProjection = view * projection;
        _planes.Set(viewProjection);
        // A camera that sees no casters (an interface camera, say) keeps the frame's last map for the record.
        var found = _casters.Count;
        Collect(camera, light.Transform.Forward, immediate);
        if (_buffer.Count == 0)
        {
            _casters.RemoveRange(found, _casters.Count - found);
            return;
        }
        _casters.RemoveRange(0, found);

        var map = EnsureMap(resolution);
        var worldToShadow = viewProjection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        device.BeginShadowPass(map, worldToShadow);
        try
        {
            device.SetRenderTarget(map);
            device.SetViewport(new RectInt(0, 0, resolution, resolution));
            globals.SetMatrix(BuiltinIds.MatrixV, view);
            globals.SetMatrix(BuiltinIds.MatrixP, projection);
            globals.SetMatrix(BuiltinIds.MatrixVP, viewProjection);
            // Cleared to the far plane: where nothing was drawn nothing is in shadow.
            device.Clear(true, true, Color.White);
            _buffer.SortOpaque();
            _buffer.SubmitOpaque(device);
        }
        finally
        {
            device.EndShadowPass();
            _buffer.Reset();
        }

        // A bias of about one and a half texels in depth keeps lit surfaces from shadowing themselves.
        var bias = texel * 1.5f * MathF.Max(asset.ShadowDepthBias, 0f) / depthRange;
        globals.SetTexture(BuiltinIds.MainLightShadowMap, map);
        globals.SetMatrix(BuiltinIds.MainLightWorldToShadow, worldToShadow);
        globals.SetVector(BuiltinIds.MainLightShadowParams, new Vector4(1f, bias, 1f / resolution, light.Shadows == LightShadows.Soft ? 1f : 0f));
        LastMap = map;
    }

    private void Collect(Camera camera, Vector3 lightDirection, List<ImmediateDraw> immediate)
    {
        _buffer.Reset();
        var mask = camera.CullingMask;
        var renderers = RenderWorld.RenderersOn(mask);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.ShadowCastingMode == ShadowCastingMode.Off) continue;
            var obj = r.SceneObject;
            if ((mask & (1 << obj.Layer)) == 0 || !obj.ActiveInHierarchy) continue;
            // Skinned renderers hand out their posed mesh here, so they cast from the pose of this frame.
            var mesh = r.DrawMeshFor(camera);
            if (mesh is null) continue;
            var bounds = r.CullBounds(mesh, out var matrix);
            if (!_planes.Intersects(bounds)) continue;
            var depth = Vector3.Dot(bounds.Center, lightDirection);
            var cast = false;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.DrawMaterial(s);
                if (material is null || !material.IsAlive) continue;
                cast |= Add(camera, mesh, s, matrix, material, r.DrawBlock(s), r, obj.Layer, depth, r.ShadowCastingMode == ShadowCastingMode.TwoSided);
            }
            if (cast) _casters.Add(r);
        }
        foreach (var d in immediate)
        {
            if (!d.CastShadows || (d.Camera is not null && d.Camera != camera)) continue;
            if ((mask & (1 << d.Layer)) == 0 || !d.Mesh.IsAlive || !d.Material.IsAlive) continue;
            var bounds = d.Mesh.Bounds.Transform(d.Matrix);
            if (!_planes.Intersects(bounds) || (uint)d.SubMesh >= (uint)d.Mesh.SubMeshCount) continue;
            Add(camera, d.Mesh, d.SubMesh, d.Matrix, d.Material, d.Properties, null, d.Layer, Vector3.Dot(bounds.Center, lightDirection), false);
        }
    }

    private bool Add(Camera camera, Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, MaterialPropertyBlock? block,
        Renderer? renderer, int layer, float depth, bool twoSided)
    {
        // Transparent surfaces let light through; only shaders with a caster pass cast.
        var queue = material.RenderQueue;
        if (queue >= RenderQueue.TransparentStart || !material.Shader.IsDrawableAtLod()) return false;
        var added = false;
        foreach (var pass in material.Shader.PassArray)
        {
            if (!string.Equals(pass.LightMode, RenderPipeline.ShadowCasterLightMode, StringComparison.OrdinalIgnoreCase) || !material.IsPassEnabled(pass)) continue;
            ref var call = ref _buffer.Add(queue, 0, depth, false);
            RenderPipeline.Fill(ref call, mesh, subMesh, matrix, material, pass, block, renderer, camera, layer, queue, depth);
            if (twoSided) call.State = call.State with { Cull = CullMode.Off };
            added = true;
        }
        return added;
    }

    /// <summary>
    /// The light's view and projection: a box around the sphere that holds the camera's view up to the shadow
    /// distance, reaching as far again towards the light for casters outside the view. The centre moves in whole
    /// texels so the shadow edges hold still while the camera moves.
    /// </summary>
    private static (Matrix4x4 View, Matrix4x4 Projection, float DepthRange, float Texel) Fit(Camera camera, Light light, float shadowDistance, int resolution)
    {
        var t = camera.Transform;
        var origin = t.Position;
        var forward = t.Forward;
        var right = t.Right;
        var up = t.Up;
        var near = camera.NearClipPlane;
        var far = MathF.Max(near + 0.01f, MathF.Min(camera.FarClipPlane > near ? camera.FarClipPlane : shadowDistance, shadowDistance));
        var aspect = camera.Aspect;
        Span<Vector3> corners = stackalloc Vector3[8];
        var n = 0;
        foreach (var d in (ReadOnlySpan<float>)[near, far])
        {
            float halfH, halfW;
            if (camera.Orthographic)
            {
                halfH = camera.OrthographicSize;
                halfW = halfH * aspect;
            }
            else
            {
                halfH = d * MathF.Tan(camera.FieldOfView * MathEx.Deg2Rad * 0.5f);
                halfW = halfH * aspect;
            }
            var c = origin + forward * d;
            corners[n++] = c + right * halfW + up * halfH;
            corners[n++] = c - right * halfW + up * halfH;
            corners[n++] = c + right * halfW - up * halfH;
            corners[n++] = c - right * halfW - up * halfH;
        }
        var center = Vector3.Zero;
        foreach (var c in corners) center += c;
        center /= corners.Length;
        var radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        radius = MathF.Max(radius, 0.01f);

        var rotation = light.Transform.Rotation;
        var texel = 2f * radius / resolution;
        var local = Vector3.Transform(center, Quaternion.Conjugate(rotation));
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        center = Vector3.Transform(local, rotation);

        var reach = radius;
        var eye = center - light.Transform.Forward * (radius + reach);
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * Matrix4x4.CreateScale(1f, 1f, -1f);
        var depthRange = 2f * radius + reach;
        var projection = Camera.CreateOrthographic(radius, 1f, 0f, depthRange);
        return (view, projection, depthRange, texel);
    }

    private RenderTexture EnsureMap(int resolution)
    {
        if (_map is not null && _map.IsAlive && _map.Width == resolution) return _map;
        if (_map is not null && _map.IsAlive) EngineObject.DestroyImmediate(_map);
        _map = new RenderTexture(resolution, resolution, 24, RenderTextureFormat.ARGB32, "MainLightShadowMap")
        {
            // Packed depth must not be blended between texels; filtering is done by the receivers' taps.
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        return _map;
    }
}
