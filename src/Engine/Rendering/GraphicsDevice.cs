using System.Numerics;

namespace Engine.Rendering;

/// <summary>One draw the pipeline asks of a device: a submesh, a transform, a material pass and its resolved state.</summary>
public struct DrawCall
{
    public Mesh Mesh;
    public int SubMesh;
    public Matrix4x4 ObjectToWorld;
    public Material Material;
    public ShaderPass Pass;
    public ShaderVariant Variant;
    public RenderState State;
    /// <summary>Values laid over the material's, or null.</summary>
    public MaterialPropertyBlock? Properties;
    /// <summary>The renderer drawn, or null for an immediate draw or a blit.</summary>
    public Renderer? Renderer;
    public Camera? Camera;
    public int Layer;
    public int Queue;
    /// <summary>Distance in front of the camera used for sorting.</summary>
    public float Depth;
    /// <summary>For an instanced draw: the instances' object-to-world matrices (the first <see cref="InstanceCount"/>), else null.</summary>
    public Matrix4x4[]? Instances;
    public int InstanceCount;
}

/// <summary>
/// What the render pipeline needs of a GPU. Calls come in frame order: <see cref="BeginFrame"/>, then per camera
/// target, viewport, clear and draws, then overlay text, then <see cref="EndFrame"/>. The world conventions are
/// the engine's; a device converts to its API's at this boundary.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    string Name { get; }

    void BeginFrame(int screenWidth, int screenHeight);
    void EndFrame();

    /// <summary>Draws into <paramref name="target"/>, or the screen when null.</summary>
    void SetRenderTarget(RenderTexture? target);

    /// <summary>The pixel rectangle of the current target drawn into (origin bottom-left).</summary>
    void SetViewport(RectInt viewport);

    /// <summary>Clears the viewport of the current target; clearing the depth also clears the stencil that comes with it.</summary>
    void Clear(bool color, bool depth, Color backgroundColor);

    /// <summary>Compiles a program variant; false when it failed (the device then draws it with the error shader).</summary>
    bool CompileVariant(ShaderVariant variant);

    void Draw(in DrawCall call);

    /// <summary>
    /// The draws up to <see cref="EndShadowPass"/> fill the main light's shadow map <paramref name="map"/>
    /// (depth packed into colour) with the light's <paramref name="worldToShadow"/> matrix (world to 0..1 map space).
    /// </summary>
    void BeginShadowPass(RenderTexture map, in Matrix4x4 worldToShadow) { }

    void EndShadowPass() { }

    /// <summary>A named part of the frame begins (a pass, a command buffer's sample); a device that records or profiles marks it.</summary>
    void BeginSample(string name) { }

    void EndSample(string name) { }

    /// <summary>
    /// Coloured segments in world space (<paramref name="viewProjection"/>: world to clip space, depth -1..1), about two
    /// pixels wide, depth-tested without writing depth.
    /// </summary>
    void DrawLines(ReadOnlySpan<DebugLine> lines, in Matrix4x4 viewProjection) { }

    /// <summary>Screen-space debug text; <paramref name="position"/> is the top-left corner in pixels from the bottom-left.</summary>
    void DrawOverlayText(string text, Vector2 position, int size, Color color);

    /// <summary>
    /// A filled screen-space rectangle under the overlay text (pixels, origin bottom-left), turned by
    /// <paramref name="angle"/> degrees clockwise about <paramref name="pivot"/>.
    /// </summary>
    void DrawOverlayRect(Rect rect, Color color, float angle, Vector2 pivot) { }

    /// <summary>Reads pixels of a target (null: the screen), bottom row first, into <paramref name="destination"/>.</summary>
    void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> destination);

    /// <summary>Makes or refreshes the device copy now (otherwise it happens on first draw).</summary>
    void UploadMesh(Mesh mesh);

    void UploadTexture(Texture texture);

    /// <summary>Frees the device copy of a resource (mesh, texture, render texture buffers, shader programs).</summary>
    void Release(GraphicsResource resource);

    /// <summary>Whether the device draws many instances of a mesh in one call (<see cref="DrawCall.Instances"/>).</summary>
    bool SupportsInstancing => true;

    /// <summary>Whether render textures of <paramref name="format"/> can be made and drawn into on this device.</summary>
    bool SupportsRenderTextureFormat(RenderTextureFormat format) => format is RenderTextureFormat.Default or RenderTextureFormat.ARGB32;

    /// <summary>Whether draws into a target of <paramref name="format"/> can blend on this device.</summary>
    bool SupportsBlending(RenderTextureFormat format) => SupportsRenderTextureFormat(format);

    /// <summary>
    /// Whether skinned renderers are drawn from their bind pose with bone matrices (<see cref="SkinnedMeshRenderer.TryGetGpuPose"/>),
    /// leaving their vertices unskinned on the CPU; otherwise the device draws the pose skinned on the CPU.
    /// </summary>
    bool SkinsOnGpu => false;
}
