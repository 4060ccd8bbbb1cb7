using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What a pass can do while a camera draws: targets and clears, the camera's temporaries by name, command buffers,
/// drawing the camera's visible renderers (or those of a culling of its own) through a filter, meshes and copies.
/// </summary>
public sealed class RenderContext
{
    private readonly RenderPipeline _pipeline;
    private readonly Dictionary<int, RenderTexture> _named = [];
    private readonly List<int> _namedIds = [];
    private bool _warnedUnresolved;

    internal RenderContext(RenderPipeline pipeline) => _pipeline = pipeline;

    public Camera Camera { get; internal set; } = null!;
    public IGraphicsDevice Device { get; internal set; } = null!;

    /// <summary>The camera's own target (null: the screen).</summary>
    public RenderTexture? CameraTarget { get; internal set; }

    /// <summary>The camera's pixel rectangle in its target.</summary>
    public RectInt PixelRect { get; internal set; }

    /// <summary>The target the device draws into now.</summary>
    public RenderTexture? CurrentTarget { get; internal set; }

    /// <summary>The main light of this camera's drawing, or null when the scene has none.</summary>
    public Light? MainLight { get; internal set; }

    /// <summary>What the camera draws with this frame (as the features saw it).</summary>
    public CameraRenderData CameraData { get; internal set; } = null!;

    /// <summary>Renderers that passed this camera's culling.</summary>
    public IReadOnlyList<Renderer> VisibleRenderers => _pipeline.VisibleRenderers;

    public void SetRenderTarget(RenderTexture? target)
    {
        CurrentTarget = target;
        Device.SetRenderTarget(target);
        Device.SetViewport(target is null && CameraTarget is null || target == CameraTarget
            ? PixelRect
            : new RectInt(0, 0, target?.Width ?? Screen.Width, target?.Height ?? Screen.Height));
    }

    public void RestoreCameraTarget() => SetRenderTarget(CameraTarget);

    public void Clear(bool color, bool depth, Color backgroundColor) => Device.Clear(color, depth, backgroundColor);

    /// <summary>Draws the visible renderers that match <paramref name="filter"/>, sorted as it asks.</summary>
    public void DrawRenderers(DrawFilter filter) => _pipeline.DrawFiltered(filter);

    /// <summary>Draws the renderers of a culling of this pass's own (<see cref="Cull"/>) that match <paramref name="filter"/>.</summary>
    public void DrawRenderers(CullingResults results, DrawFilter filter) => _pipeline.DrawCulled(results, filter);

    /// <summary>Draws a mesh now with every forward pass of the material (or only <paramref name="pass"/> when 0 or more).</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1, MaterialPropertyBlock? properties = null)
        => _pipeline.DrawNow(mesh, matrix, material, subMesh, pass, properties, Camera);

    /// <summary>
    /// Draws the first <paramref name="count"/> of <paramref name="matrices"/> (at most 1023) as instances of one
    /// mesh pass in one call; the shader reads the instance matrix attribute.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null)
        => _pipeline.DrawInstancedNow(mesh, subMesh, material, pass, matrices, count, properties, Camera);

    /// <summary>Draws one renderer now with its own materials, whatever the camera's culling says.</summary>
    public void DrawRenderer(Renderer renderer) => _pipeline.DrawRendererNow(renderer, Camera);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> through a material (a plain copy by default).</summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        SetRenderTarget(destination);
        _pipeline.BlitNow(source, material, pass, Camera);
    }

    /// <summary>The view and projection that the following draws use; <see cref="RestoreCameraMatrices"/> puts the camera's back.</summary>
    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) => RenderPipeline.SetViewProjectionGlobals(view, projection);

    public void RestoreCameraMatrices() => RenderPipeline.SetViewProjectionGlobals(Camera.WorldToCameraMatrix, Camera.ProjectionMatrix);

    // --- culling ---

    /// <summary>The camera's culling (its frustum planes and culling mask); false for a camera that cannot cull (an empty view, a broken projection).</summary>
    public bool TryGetCullingParameters(out CullingParameters parameters) => CullingParameters.TryFrom(Camera, out parameters);

    /// <summary>The renderers whose bounds meet every plane of <paramref name="parameters"/>; valid until the camera is done.</summary>
    public CullingResults Cull(in CullingParameters parameters) => _pipeline.CullWith(parameters);

    // --- temporaries by name ---

    /// <summary>A temporary of this camera named by a property id (an earlier one of the name is given back first); null for a size below one pixel.</summary>
    public RenderTexture? GetTemporary(int nameId, in RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
    {
        if (descriptor.Width <= 0 || descriptor.Height <= 0)
        {
            Log.Error($"Temporary '{PropertyIds.NameOf(nameId)}' of {descriptor.Width}x{descriptor.Height} refused");
            return null;
        }
        ReleaseTemporary(nameId);
        var rt = RenderTexture.GetTemporary(descriptor);
        rt.FilterMode = filter;
        _named[nameId] = rt;
        _namedIds.Add(nameId);
        return rt;
    }

    public void ReleaseTemporary(int nameId)
    {
        if (!_named.Remove(nameId, out var rt)) return;
        _namedIds.Remove(nameId);
        RenderTexture.ReleaseTemporary(rt);
    }

    /// <summary>The camera temporary of a name, or null.</summary>
    public RenderTexture? GetNamed(int nameId) => _named.GetValueOrDefault(nameId);

    internal void ReleaseAllTemporaries()
    {
        for (var i = _namedIds.Count - 1; i >= 0; i--)
            if (_named.Remove(_namedIds[i], out var rt)) RenderTexture.ReleaseTemporary(rt);
        _namedIds.Clear();
    }

    /// <summary>The render texture a target names now (null: the screen); false when it names nothing live.</summary>
    public bool TryResolve(TargetId target, out RenderTexture? texture)
    {
        texture = null;
        if (target.IsCameraTarget)
        {
            texture = CameraTarget;
            return true;
        }
        if (target.IsNamed)
        {
            if (_named.TryGetValue(target.NameId, out var rt) || Shader.Globals.TryGet(target.NameId, out var g) && (rt = g.AsTexture as RenderTexture) is not null)
            {
                texture = rt;
                return rt.IsAlive;
            }
            return false;
        }
        texture = target.Texture;
        return texture is not null && texture.IsAlive;
    }

    internal RenderTexture? Resolve(TargetId target) => TryResolve(target, out var t) ? t : CameraTarget;

    // --- command buffers ---

    /// <summary>Runs the buffer's commands now, in order (the buffer keeps them; clear it to reuse it).</summary>
    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        var commands = cmd.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case BufferCommandKind.SetRenderTarget:
                    if (TryResolve(c.Destination, out var target)) SetRenderTarget(target);
                    else Unresolved(cmd, c.Destination);
                    break;
                case BufferCommandKind.ClearRenderTarget:
                    Clear(c.ClearColor, c.ClearDepth, c.Color);
                    break;
                case BufferCommandKind.GetTemporary:
                    GetTemporary(c.Id, c.Descriptor, c.Filter);
                    break;
                case BufferCommandKind.ReleaseTemporary:
                    ReleaseTemporary(c.Id);
                    break;
                case BufferCommandKind.SetGlobalTexture:
                    Shader.SetGlobalTexture(c.Id, TryResolve(c.Source, out var texture) ? texture : null);
                    break;
                case BufferCommandKind.SetGlobalVector:
                    Shader.SetGlobalVector(c.Id, c.Vector);
                    break;
                case BufferCommandKind.SetGlobalFloat:
                    Shader.SetGlobalFloat(c.Id, c.Float);
                    break;
                case BufferCommandKind.SetGlobalMatrix:
                    Shader.SetGlobalMatrix(c.Id, c.Matrix);
                    break;
                case BufferCommandKind.EnableKeyword:
                    Shader.EnableKeyword(c.Text!);
                    break;
                case BufferCommandKind.DisableKeyword:
                    Shader.DisableKeyword(c.Text!);
                    break;
                case BufferCommandKind.Blit:
                    if (!TryResolve(c.Source, out var source) || source is null) Unresolved(cmd, c.Source);
                    else if (!TryResolve(c.Destination, out var destination)) Unresolved(cmd, c.Destination);
                    else Blit(source, destination, c.Material, c.Pass);
                    break;
                case BufferCommandKind.DrawMesh:
                    if (c.Mesh is not null && c.Material is not null) DrawMesh(c.Mesh, c.Matrix, c.Material, c.SubMesh, c.Pass);
                    break;
                case BufferCommandKind.DrawMeshInstanced:
                    if (c.Mesh is not null && c.Material is not null && c.Instances is not null)
                        DrawMeshInstanced(c.Mesh, c.SubMesh, c.Material, c.Pass, c.Instances, c.Id, c.Properties);
                    break;
                case BufferCommandKind.SetViewProjection:
                    SetViewProjection(c.Matrix, c.Matrix2);
                    break;
                case BufferCommandKind.BeginSample:
                    Device.BeginSample(c.Text ?? cmd.Name);
                    break;
                case BufferCommandKind.EndSample:
                    Device.EndSample(c.Text ?? cmd.Name);
                    break;
            }
        }
    }

    private void Unresolved(CommandBuffer cmd, TargetId target)
    {
        if (!_warnedUnresolved) Log.Warning($"Command buffer '{cmd.Name}' names {target}, which is no live target (the screen cannot be read); the command is skipped");
        _warnedUnresolved = true;
    }
}
