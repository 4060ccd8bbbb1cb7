/*
 * Draws the engine's meshes with rlgl and keeps the GL objects behind its meshes, textures, render
 * targets and shader variants. A frame runs from BeginFrame through SetRenderTarget, SetViewport,
 * Clear and Draw to EndFrame, and Draw skips a variant that CompileVariant has not built. GL
 * objects are made on first use by the Ensure methods, which store a handle on the engine's
 * resource and compare versions to see whether the data must be sent again. A handle counts only
 * when its Owner is this device. The bound target, the viewport and the screen size are shared by
 * the methods, so creating a framebuffer in the middle of a frame must be followed by binding the
 * current target again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Color;
using DrawCall = Engine.Rendering.DrawCall;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using RenderTexture = Engine.Rendering.RenderTexture;
using Shader = Engine.Rendering.Shader;
using Texture = Engine.Rendering.Texture;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws through rlgl (OpenGL 3.3): interleaved vertex buffers per mesh, our GLSL programs per keyword
/// variant, textures, render targets as framebuffers, blend, depth, stencil and cull state from the materials.
/// The engine's matrices already lead to OpenGL clip space; they are transposed on upload because GLSL
/// multiplies column vectors. Front faces wind clockwise, so "cull back" culls OpenGL's counter-clockwise front.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// 72 bytes a vertex: position 3, normal 3, tangent 4, first UV 2, second UV 2 and colour 4
    /// floats. Interleave and the SetAttribute calls in EnsureMesh must keep to the same layout.
    /// </summary>
    private const int Stride = 18 * sizeof(float);
    private const int GlFloat = 0x1406;
    /// <summary>
    /// rlgl's own codes for uniform types, not OpenGL's.
    /// </summary>
    private const int UniformFloat = 0, UniformVec2 = 1, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;
    private const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    private const int GlNearest = 0x2600, GlLinear = 0x2601, GlLinearMipLinear = 0x2703, GlNearestMipNearest = 0x2700;
    private const int GlRepeat = 0x2901, GlClampToEdge = 0x812F, GlMirroredRepeat = 0x8370;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// Handles of GL objects this device made. For meshes, textures and targets, Free removes the
    /// handle here first and unloads only when it was present, so freeing one twice does no harm.
    /// </summary>
    private readonly HashSet<object> _live = [];
    /// <summary>
    /// The render texture being drawn into, or null for the screen.
    /// </summary>
    private RenderTexture? _target;
    private int _screenWidth;
    private int _screenHeight;
    /// <summary>
    /// Also bounds Clear through the scissor and gives DrawLines the size of a pixel.
    /// </summary>
    private RectInt _viewport;
    /// <summary>
    /// Lets EndFrame call EndDrawing only after a matching BeginDrawing.
    /// </summary>
    private bool _frameOpen;
    private bool _warnedDepthFunc;
    private bool _warnedTopology;
    private bool _disposed;

    public string Name => "OpenGL (rlgl)";

    // The context is OpenGL 3.3: 8-bit and half-float colour targets, both blendable; rlgl makes no packed float targets.
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => Enum.IsDefined(format) && format != RenderTextureFormat.RGB111110Float;

    public bool SupportsBlending(RenderTextureFormat format) => SupportsRenderTextureFormat(format);

    /// <summary>Draws made since the frame began (for the frame overlay).</summary>
    public int DrawCallsThisFrame { get; private set; }

    // --- frame ---

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        if (_disposed) return;
        Raylib.BeginDrawing();
        _frameOpen = true;
        // The overlay methods flip their y with this height, and ReadPixels uses both sizes to
        // find rows of the screen.
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        // A frame starts on the screen, whatever target the last one ended on.
        _target = null;
        DrawCallsThisFrame = 0;
        SkinnedDrawsThisFrame = 0;
        Rlgl.DisableFramebuffer();
        SetViewport(new RectInt(0, 0, screenWidth, screenHeight));
    }

    /// <summary>
    /// Stopwatch ticks spent presenting frames so far (swapping buffers, where the driver finishes drawing, and the
    /// frame-rate wait): a frame's CPU time without its GPU work is its time less this part.
    /// </summary>
    public long PresentTicks { get; private set; }

    /// <summary>When set, the calling thread's CPU time in nanoseconds, read around presenting (for frame statistics).</summary>
    public Func<long>? ThreadClock { get; set; }

    /// <summary>The loop thread's CPU time spent presenting so far, in nanoseconds (0 without a <see cref="ThreadClock"/>).</summary>
    public long PresentThreadNanoseconds { get; private set; }

    public void EndFrame()
    {
        if (_disposed) return;
        // EndDrawing flushes the shapes and text Raylib has batched, so the 2D state must be back
        // before it runs.
        Restore2DState();
        if (_frameOpen)
        {
            // Held in a local so that both readings come from the same clock, even if the property
            // changes in between.
            var clock = ThreadClock;
            var cpu = clock?.Invoke() ?? 0;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            PresentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            if (clock is not null) PresentThreadNanoseconds += clock() - cpu;
        }
        _frameOpen = false;
    }

    /// <summary>
    /// A null or dead target means the screen. The viewport is not touched, so the caller sets one
    /// that fits the new target.
    /// </summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        if (_disposed) return;
        // Shapes still waiting in rlgl's batch belong to the old target and must be drawn before
        // the binding changes.
        Rlgl.DrawRenderBatchActive();
        if (target is not null && target.IsAlive)
        {
            var handle = EnsureTarget(target);
            // Bound after EnsureTarget, because building a target leaves no framebuffer bound.
            Rlgl.EnableFramebuffer(handle.Fbo);
            _target = target;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            _target = null;
        }
    }

    public void SetViewport(RectInt viewport)
    {
        if (_disposed) return;
        // In pixels from the lower left corner, as OpenGL counts them.
        _viewport = viewport;
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    /// <summary>
    /// Clears the chosen buffers inside the current viewport; clearing depth clears the stencil
    /// too. It ends with colour and depth writes open and the scissor off, whatever they were
    /// before.
    /// </summary>
    public void Clear(bool color, bool depth, EngineColor backgroundColor)
    {
        if (_disposed || (!color && !depth)) return;
        Rlgl.DrawRenderBatchActive();
        // Clearing ignores the viewport; the scissor keeps it inside the camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        // ClearScreenBuffers clears colour and depth together, so the buffer not asked for is
        // protected by closing its write mask.
        if (depth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (!color) Rlgl.ColorMask(false, false, false, false);
        var c = backgroundColor.ToColor32();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        // Runs while the scissor is still on, so the stencil is cleared in the same rectangle.
        if (depth) ClearStencil();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
    }

    // --- programs ---

    public bool CompileVariant(ShaderVariant variant)
    {
        // Builds the GL program of one shader variant and stores it on the variant. False means
        // there is nothing to draw with: the device is disposed, the source is blank or the build
        // failed.
        if (_disposed) return false;
        var program = variant.Pass.Program;
        if (string.IsNullOrWhiteSpace(program)) return false;
        // Both stages come from the same source, which selects its part by VERTEX or FRAGMENT. The
        // #line directive restarts the numbering, so compiler messages point into the shader's own
        // text and not past the added defines. The body is kept without its #version line because
        // the skinned form is made from it and adds its own.
        var vertexBody = "#define VERTEX\n" + variant.Defines + "#line 1\n" + program;
        var vertex = "#version 330 core\n" + vertexBody;
        var fragment = "#version 330 core\n#define FRAGMENT\n" + variant.Defines + "#line 1\n" + program;
        var id = LoadProgram(vertex, fragment);
        if (id == 0)
        {
            Log.Error($"GLSL of {variant} did not compile or link (see the lines above)");
            return false;
        }
        var handle = new ProgramHandle(this, id, ParseUniforms(id, program), variant.ToString(), vertexBody, fragment, program);
        variant.DeviceProgram = handle;
        _live.Add(handle);
        return true;
    }

    // The linked program, or 0 when it did not compile or link (rlgl then hands back its default program).
    private static uint LoadProgram(string vertex, string fragment)
    {
        // rlgl takes null-terminated bytes, so both sources are copied to native memory and freed
        // whether or not the build throws.
        var vs = Marshal.StringToCoTaskMemUTF8(vertex);
        var fs = Marshal.StringToCoTaskMemUTF8(fragment);
        uint id;
        try { id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs); }
        finally
        {
            Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
        return id == Rlgl.GetShaderIdDefault() ? 0 : id;
    }

    // --- drawing ---

    public void Draw(in DrawCall call)
    {
        if (_disposed) return;
        // A variant that was never compiled, was released or belongs to another device is skipped
        // without a message.
        if (call.Variant.DeviceProgram is not ProgramHandle program || program.Owner != this) return;
        // False sends the call on to the ordinary path below, which draws the posed mesh in
        // call.Mesh.
        if (GpuSkinning && TryDrawSkinned(call, program)) return;
        var mesh = EnsureMesh(call.Mesh);
        // The unsigned comparison rejects a negative sub-mesh index together with one past the
        // end: -1 becomes 4294967295.
        if (mesh is null || (uint)call.SubMesh >= (uint)mesh.SubMeshes.Length) return;
        var range = mesh.SubMeshes[call.SubMesh];
        if (range.Topology != MeshTopology.Triangles)
        {
            if (!_warnedTopology) Log.Warning($"Mesh '{call.Mesh.Name}': only triangle submeshes are drawn");
            _warnedTopology = true;
            return;
        }
        if (range.IndexCount == 0) return;

        // The order matters. Setting the blend mode can flush rlgl's own batch, which binds
        // another program, so the state comes before EnableShader. Uniforms go to the program in
        // use, so they follow it. The vertex array was built by EnsureMesh above and is bound
        // last, just before the draw.
        ApplyState(call.State);
        Rlgl.EnableShader(program.Id);
        SetUniforms(program, call);
        Rlgl.EnableVertexArray(mesh.Vao);
        // A mesh without an index buffer has its vertices laid out in index order, so the range's
        // IndexStart and IndexCount serve as first vertex and vertex count.
        if (call.Instances is { } instances) DrawInstances(mesh, range, instances, call.InstanceCount);
        else if (mesh.Indexed) Rlgl.DrawVertexArrayElements(range.IndexStart, range.IndexCount, null);
        else Rlgl.DrawVertexArray(range.IndexStart, range.IndexCount);
        Rlgl.DisableVertexArray();
        DrawCallsThisFrame++;
        FrameCounters.CountDraw(range.IndexCount / 3);
    }

    /// <summary>
    /// The position is the text's upper left corner, with y counted up from the bottom of the
    /// screen. On a screen 720 high, y = 700 is drawn 20 pixels below the top.
    /// </summary>
    public void DrawOverlayText(string text, Vector2 position, int size, EngineColor color)
    {
        if (_disposed) return;
        Restore2DState();
        var c = color.ToColor32();
        Raylib.DrawText(text, (int)position.X, _screenHeight - (int)position.Y, size, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// The rectangle and pivot are given with y upwards; the angle goes to Raylib unchanged, in
    /// degrees.
    /// </summary>
    public void DrawOverlayRect(Engine.Rect rect, EngineColor color, float angle, Vector2 pivot)
    {
        if (_disposed) return;
        Restore2DState();
        var c = color.ToColor32();
        // Raylib's screen runs top-down: the pivot and the rectangle's top edge are flipped.
        var px = pivot.X;
        var py = _screenHeight - pivot.Y;
        var top = _screenHeight - (rect.Y + rect.Height);
        var native = new Rectangle(px, py, rect.Width, rect.Height);
        // Raylib wants the pivot's place on screen and its offset from the rectangle's upper left
        // corner. With a height of 720, a rectangle at (100, 50) sized 200 by 40 and its pivot at
        // (100, 50), py is 670 and top is 630, so the offset is (0, 40): the lower left corner.
        Raylib.DrawRectanglePro(native, new Vector2(px - rect.X, py - top), angle, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Copies a rectangle of the screen (null source) or of a render texture, bottom row first,
    /// rect.Width pixels to a row. Pixels outside the source, or past the end of the destination,
    /// are skipped and leave the destination as it was.
    /// </summary>
    public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> destination)
    {
        if (_disposed) return;
        // Batched shapes are not in the framebuffer yet, so they are drawn before reading.
        Rlgl.DrawRenderBatchActive();
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (source is null)
        {
            // Before the first BeginFrame no size is known, so Raylib is asked.
            var w = _screenWidth > 0 ? _screenWidth : Raylib.GetRenderWidth();
            var h = _screenHeight > 0 ? _screenHeight : Raylib.GetRenderHeight();
            // The read takes the bound framebuffer, so an active render target is unbound for it
            // and bound again right after.
            if (_target is not null) Rlgl.DisableFramebuffer();
            var pixels = Rlgl.ReadScreenPixels(w, h); // top row first
            if (_target is not null) Rlgl.EnableFramebuffer(EnsureTarget(_target).Fbo);
            if (pixels == null) return;
            try
            {
                for (var y = 0; y < rect.Height; y++)
                {
                    var sy = rect.Y + y;
                    if ((uint)sy >= (uint)h) continue;
                    // The rectangle counts rows from the bottom, the buffer from the top: with h =
                    // 720, sy = 0 reads row 719.
                    var row = (Color32*)(pixels + (h - 1 - sy) * w * 4);
                    for (var x = 0; x < rect.Width; x++)
                    {
                        var sx = rect.X + x;
                        if ((uint)sx < (uint)w && y * rect.Width + x < destination.Length) destination[y * rect.Width + x] = row[sx];
                    }
                }
            }
            finally { Raylib.MemFree(pixels); }
            return;
        }
        var target = EnsureTarget(source);
        var data = (byte*)Rlgl.ReadTexturePixels(target.Color, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8); // bottom row first
        if (data == null) return;
        try
        {
            for (var y = 0; y < rect.Height; y++)
                for (var x = 0; x < rect.Width; x++)
                {
                    int sx = rect.X + x, sy = rect.Y + y;
                    if ((uint)sx >= (uint)source.Width || (uint)sy >= (uint)source.Height) continue;
                    // Both sides start at the bottom here, so no row is flipped.
                    if (y * rect.Width + x < destination.Length) destination[y * rect.Width + x] = ((Color32*)data)[sy * source.Width + sx];
                }
        }
        finally { Raylib.MemFree(data); }
    }

    // --- resources ---

    public void UploadMesh(Mesh mesh)
    {
        // Sends the mesh ahead of its first draw; one that is already current costs only the
        // version check.
        if (!_disposed) EnsureMesh(mesh);
    }

    public void UploadTexture(Texture texture)
    {
        if (_disposed) return;
        if (texture is RenderTexture rt)
        {
            EnsureTarget(rt);
            // EnsureTarget may just have built a framebuffer, and a caller may be in the middle of
            // drawing into another.
            RebindTarget();
        }
        else EnsureTexture(texture);
    }

    public void Release(GraphicsResource resource)
    {
        // After the window closed there is no GL context left to free anything in.
        if (_disposed) return;
        // The owner checks leave alone a handle that another device put on the resource.
        switch (resource.DeviceHandle)
        {
            case MeshHandle m when m.Owner == this: Free(m); break;
            case TextureHandle t when t.Owner == this: Free(t); break;
            case TargetHandle r when r.Owner == this:
                Free(r);
                // The freed framebuffer must not stay the current target, so drawing goes back to
                // the screen.
                if (_target == resource) SetRenderTarget(null);
                break;
        }
        if (resource is Shader shader)
            foreach (var pass in shader.Passes)
                foreach (var v in pass.Variants)
                    if (v.DeviceProgram is ProgramHandle p && p.Owner == this)
                    {
                        Free(p);
                        // Without a program, Draw skips the variant until CompileVariant builds it
                        // again.
                        v.DeviceProgram = null;
                    }
    }

    /// <summary>
    /// Must run while the window's GL context still exists, since it deletes GL objects.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FreeInstanceBuffer();
        // Walks a copy, because Free takes handles out of the set.
        foreach (var h in _live.ToArray())
        {
            switch (h)
            {
                case MeshHandle m: Free(m); break;
                case TextureHandle t: Free(t); break;
                case TargetHandle r: Free(r); break;
                case ProgramHandle p: Free(p); break;
            }
        }
    }

    // --- state ---

    private void ApplyState(in RenderState state)
    {
        if (state.BlendEnabled)
        {
            Rlgl.EnableColorBlend();
            // SetBlendFactors only stores the factors; SetBlendMode with Custom sends them to
            // OpenGL, so it has to come second.
            Rlgl.SetBlendFactors(GlBlend(state.SrcBlend), GlBlend(state.DstBlend), GlFuncAdd);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
        else Rlgl.DisableColorBlend();

        if (state.ZTest == CompareFunction.Disabled)
        {
            // With the depth test off OpenGL writes no depth either, so ZWrite has no effect here.
            // Where glDepthFunc is available, Always keeps the test on and can still write depth.
            Rlgl.DisableDepthTest();
        }
        else if (NativeGl.HasDepthFunc)
        {
            Rlgl.EnableDepthTest();
            NativeGl.DepthFunc(GlCompare(state.ZTest));
        }
        else
        {
            if (!_warnedDepthFunc && state.ZTest is not (CompareFunction.LessEqual or CompareFunction.Always))
                Log.Warning("The GL library gives no glDepthFunc; depth tests other than LessEqual and Always act as LessEqual");
            _warnedDepthFunc = true;
            // rlgl starts with LessEqual as its depth function, so switching the test on gives
            // that comparison, and Always can only be had by switching it off.
            if (state.ZTest == CompareFunction.Always) Rlgl.DisableDepthTest();
            else Rlgl.EnableDepthTest();
        }
        if (state.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        ApplyStencil(state.Stencil);

        switch (state.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0); // OpenGL's front (counter-clockwise) is our back
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                // Culls OpenGL's back faces, the clockwise ones, which are the engine's front.
                Rlgl.SetCullFace(1);
                break;
        }
    }

    /// <summary>
    /// Puts back the state Raylib's own 2D drawing relies on after materials have changed it. The
    /// overlay methods call it before they draw, and EndFrame before the last batch is flushed.
    /// </summary>
    private void Restore2DState()
    {
        ResetStencil();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        // SetUniforms leaves the last sampler's slot active, while Raylib's batch works with slot
        // 0.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        NativeGl.DepthFunc(NativeGl.LessEqual);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        // The opposite of what CullMode.Back sets, because Raylib's shapes wind counter-clockwise
        // to the front.
        Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// Gives OpenGL's blend factor codes; a value not listed counts as One.
    /// </summary>
    private static int GlBlend(Engine.Rendering.BlendMode b) => b switch
    {
        Engine.Rendering.BlendMode.Zero => 0,
        Engine.Rendering.BlendMode.One => 1,
        Engine.Rendering.BlendMode.SrcColor => 0x0300,
        Engine.Rendering.BlendMode.OneMinusSrcColor => 0x0301,
        Engine.Rendering.BlendMode.SrcAlpha => 0x0302,
        Engine.Rendering.BlendMode.OneMinusSrcAlpha => 0x0303,
        Engine.Rendering.BlendMode.DstAlpha => 0x0304,
        Engine.Rendering.BlendMode.OneMinusDstAlpha => 0x0305,
        Engine.Rendering.BlendMode.DstColor => 0x0306,
        Engine.Rendering.BlendMode.OneMinusDstColor => 0x0307,
        Engine.Rendering.BlendMode.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    /// <summary>
    /// Anything not listed gives LessEqual, Disabled included, so callers deal with Disabled first:
    /// ApplyState turns the test off and ApplyStencil passes Always.
    /// </summary>
    private static uint GlCompare(CompareFunction f) => f switch
    {
        CompareFunction.Never => NativeGl.Never,
        CompareFunction.Less => NativeGl.Less,
        CompareFunction.Equal => NativeGl.Equal,
        CompareFunction.Greater => NativeGl.Greater,
        CompareFunction.NotEqual => NativeGl.NotEqual,
        CompareFunction.GreaterEqual => NativeGl.GreaterEqual,
        CompareFunction.Always => NativeGl.Always,
        _ => NativeGl.LessEqual,
    };

    // --- uniforms ---

    private void SetUniforms(ProgramHandle program, in DrawCall call)
    {
        // The next free texture slot. Samplers take slots in the order of the uniform list, so two
        // samplers with a matrix between them get 0 and 1.
        var unit = 0;
        var material = call.Material;
        var block = call.Properties;
        var uniforms = program.Uniforms;
        // The index i names the same uniform in this record as in the list, so the two must keep
        // one order.
        var sent = program.Sent;
        for (var i = 0; i < uniforms.Length; i++)
        {
            ref readonly var u = ref uniforms[i];
            // Uniforms with a role of their own get their value from the draw and go on to the
            // next one. Those with the Property role fall through to the second switch, which asks
            // the material and the property block by type.
            switch (u.Role)
            {
                case UniformRole.ObjectToWorld:
                    SendMatrix(sent, i, u.Location, call.ObjectToWorld);
                    continue;
                case UniformRole.WorldToObject:
                    Matrix4x4.Invert(call.ObjectToWorld, out var inverse);
                    SendMatrix(sent, i, u.Location, inverse);
                    continue;
                case UniformRole.ReceiveShadows:
                    // A draw without a renderer receives shadows.
                    var receive = call.Renderer is { } r && !r.ReceiveShadows ? 0f : 1f;
                    SendFloat(sent, i, u.Location, receive);
                    continue;
                case UniformRole.Lightmap:
                    // Without a renderer, or without a map at its index, the white texture is
                    // bound so that the sampler still has something to read.
                    var baked = call.Renderer is { } lr ? LightmapSettings.ColorOf(lr.LightmapIndex) : null;
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(EnsureTexture(baked ?? Texture2D.WhiteTexture));
                    SendInt(sent, i, u.Location, unit++);
                    continue;
                case UniformRole.LightmapST:
                    SendVector(sent, i, u.Location, call.Renderer?.LightmapScaleOffset ?? LightmapSettings.IdentityScaleOffset, UniformVec4);
                    continue;
                case UniformRole.LightmapOn:
                    // Tells the shader whether a real lightmap is bound or just the white default.
                    var on = call.Renderer is { } lo && LightmapSettings.ColorOf(lo.LightmapIndex) is not null ? 1f : 0f;
                    SendFloat(sent, i, u.Location, on);
                    continue;
                case UniformRole.TexelSize:
                    // Measures the texture that the uniform's name is derived from, or the white
                    // one where that is not set.
                    var sized = ShaderValues.GetTexture(u.BaseId, material, block) ?? Texture2D.WhiteTexture;
                    SendVector(sent, i, u.Location, sized.TexelSize, UniformVec4);
                    continue;
            }
            switch (u.Type)
            {
                case GlslType.Sampler2D:
                    var texture = ShaderValues.GetTexture(u.PropertyId, material, block) ?? Texture2D.WhiteTexture;
                    var id = EnsureTexture(texture);
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id);
                    SendInt(sent, i, u.Location, unit++);
                    break;
                case GlslType.Float when u.ArraySize > 1:
                    var floats = ShaderValues.GetFloatArray(u.PropertyId, material, block);
                    // An empty array sends nothing, so the program keeps the values it had.
                    if (floats.Length > 0)
                    {
                        // Cut to the size the shader declares: six values for an array of four
                        // send the first four. A shorter array sets the leading elements and
                        // leaves the rest.
                        floats = floats[..Math.Min(floats.Length, u.ArraySize)];
                        if (sent.Changed(i, floats))
                            fixed (float* f = floats) Rlgl.SetUniform(u.Location, f, UniformFloat, floats.Length);
                    }
                    break;
                case GlslType.Vec4 when u.ArraySize > 1:
                    var vectors = ShaderValues.GetVectorArray(u.PropertyId, material, block);
                    if (vectors.Length > 0)
                    {
                        vectors = vectors[..Math.Min(vectors.Length, u.ArraySize)];
                        if (sent.Changed(i, MemoryMarshal.Cast<Vector4, float>(vectors)))
                            fixed (Vector4* v = vectors) Rlgl.SetUniform(u.Location, v, UniformVec4, vectors.Length);
                    }
                    break;
                case GlslType.Float:
                    SendFloat(sent, i, u.Location, ShaderValues.GetFloat(u.PropertyId, material, block));
                    break;
                case GlslType.Int:
                    // Properties are held as floats, so they are rounded, not truncated: 2.9999
                    // gives 3. Uniforms declared bool come this way too.
                    SendInt(sent, i, u.Location, (int)MathF.Round(ShaderValues.GetFloat(u.PropertyId, material, block)));
                    break;
                case GlslType.Vec2:
                    SendVector(sent, i, u.Location, ShaderValues.GetVector(u.PropertyId, material, block), UniformVec2);
                    break;
                case GlslType.Vec3:
                    SendVector(sent, i, u.Location, ShaderValues.GetVector(u.PropertyId, material, block), UniformVec3);
                    break;
                case GlslType.Vec4:
                    SendVector(sent, i, u.Location, ShaderValues.GetVector(u.PropertyId, material, block), UniformVec4);
                    break;
                case GlslType.Mat4:
                    SendMatrix(sent, i, u.Location, ShaderValues.GetMatrix(u.PropertyId, material, block));
                    break;
            }
        }
    }

    // A program keeps its uniforms' values between draws: a value the program already holds is not sent again.
    private static void SendFloat(SentUniforms sent, int index, int location, float value)
    {
        if (sent.Changed(index, new ReadOnlySpan<float>(in value))) Rlgl.SetUniform(location, &value, UniformFloat, 1);
    }

    private static void SendInt(SentUniforms sent, int index, int location, int value)
    {
        // The integer's bits are viewed as a float merely to fit Changed, which compares bits, so
        // no number is converted.
        if (sent.Changed(index, MemoryMarshal.Cast<int, float>(new ReadOnlySpan<int>(in value)))) Rlgl.SetUniform(location, &value, UniformInt, 1);
    }

    // The whole vector is compared whatever the type: the parts not sent come from the same resolved value.
    private static void SendVector(SentUniforms sent, int index, int location, Vector4 v, int type)
    {
        if (sent.Changed(index, MemoryMarshal.Cast<Vector4, float>(new ReadOnlySpan<Vector4>(in v)))) Rlgl.SetUniform(location, &v, type, 1);
    }

    private static void SendMatrix(SentUniforms sent, int index, int location, in Matrix4x4 m)
    {
        // The matrix is compared as the engine holds it, so an unchanged one is not even
        // transposed.
        if (sent.Changed(index, MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in m)))) SetMatrix(location, m);
    }

    // GLSL multiplies column vectors; our matrices are written for row vectors.
    private static void SetMatrix(int location, in Matrix4x4 m) => Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));

    /// <summary>
    /// Captures type, name and array size: "uniform highp vec4 _Colors[8];" gives vec4, _Colors and
    /// 8. It needs one name to a declaration and a plain number as size; other forms do not match,
    /// so the engine does not feed them.
    /// </summary>
    [GeneratedRegex(@"uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;")]
    private static partial Regex UniformPattern();

    /// <summary>
    /// Lists the uniforms a linked program really uses, from the declarations in its source. The
    /// order of the result is the key to the program's SentUniforms.
    /// </summary>
    private static Uniform[] ParseUniforms(uint program, string source)
    {
        var list = new List<Uniform>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in UniformPattern().Matches(source))
        {
            var name = m.Groups[2].Value;
            // Both stages share one source and may declare the same uniform; the first declaration
            // counts.
            if (!seen.Add(name)) continue;
            GlslType? type = m.Groups[1].Value switch
            {
                "float" => GlslType.Float,
                "int" or "bool" => GlslType.Int,
                "vec2" => GlslType.Vec2,
                "vec3" => GlslType.Vec3,
                "vec4" => GlslType.Vec4,
                "mat4" => GlslType.Mat4,
                "sampler2D" => GlslType.Sampler2D,
                _ => null,
            };
            if (type is null)
            {
                Log.Warning($"Uniform '{name}' of type {m.Groups[1].Value} is not fed by the engine");
                continue;
            }
            var location = LocationOf(program, name);
            if (location < 0) continue; // declared but unused: the compiler dropped it
            var arraySize = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
            // Names the engine fills in itself get a role. Where a type is required and does not
            // match, the uniform is an ordinary material property.
            var role = name switch
            {
                "_ObjectToWorld" => UniformRole.ObjectToWorld,
                "_WorldToObject" => UniformRole.WorldToObject,
                "_ReceiveShadows" when type == GlslType.Float => UniformRole.ReceiveShadows,
                "_Lightmap" when type == GlslType.Sampler2D => UniformRole.Lightmap,
                "_LightmapST" when type == GlslType.Vec4 => UniformRole.LightmapST,
                "_LightmapOn" when type == GlslType.Float => UniformRole.LightmapOn,
                _ when name.EndsWith("_TexelSize", StringComparison.Ordinal) && type == GlslType.Vec4 => UniformRole.TexelSize,
                _ => UniformRole.Property,
            };
            // "_MainTex_TexelSize" keeps the id of "_MainTex", so the size can be looked up from
            // that texture at each draw. Other roles do not read this id.
            var baseId = role == UniformRole.TexelSize ? Shader.PropertyToID(name[..^"_TexelSize".Length]) : 0;
            list.Add(new Uniform(location, Shader.PropertyToID(name), type.Value, arraySize, role, baseId));
        }
        return [.. list];
    }

    /// <summary>
    /// Negative when the linked program has no active uniform of that name.
    /// </summary>
    private static int LocationOf(uint program, string name)
    {
        var p = Marshal.StringToCoTaskMemUTF8(name);
        try { return Rlgl.GetLocationUniform(program, (sbyte*)p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }

    // --- meshes ---

    private MeshHandle? EnsureMesh(Mesh mesh)
    {
        // Returns the mesh's up-to-date GL buffers, building or refreshing them when its version
        // has moved on. Null means there is nothing to draw: the mesh is dead, is empty, or cannot
        // be read and was never sent by this device.
        if (!mesh.IsAlive) return null;
        var handle = mesh.DeviceHandle as MeshHandle;
        if (handle is not null && handle.Owner == this && mesh.DeviceVersion == mesh.Version) return handle;
        // The data can no longer be read, so the buffers sent earlier go on being used.
        if (!mesh.IsReadable) return handle is not null && handle.Owner == this ? handle : null;
        if (handle is not null && handle.Owner == this)
        {
            // A rewrite in place (a posed skin, particle quads) refreshes the vertex data of the same buffers.
            if (handle.Vbo != 0 && handle.LayoutVersion == mesh.LayoutVersion && handle.VertexCount == mesh.VertexCount)
            {
                // Allocated on the first rewrite, so a mesh that never changes does not pay for
                // it.
                handle.Scratch ??= new float[handle.FloatCount];
                Interleave(mesh, handle.Scratch, handle.Indexed);
                fixed (float* d = handle.Scratch) Rlgl.UpdateVertexBuffer(handle.Vbo, d, handle.Scratch.Length * sizeof(float), 0);
                mesh.DeviceVersion = mesh.Version;
                return handle;
            }
            // The layout changed: the old buffers go, but the handle object is filled again below.
            Free(handle);
        }
        else handle = null;

        var count = mesh.VertexCount;
        var indices = mesh.IndexSpan;
        // Returns before DeviceVersion is updated, so an emptied mesh is not taken for current.
        if (count == 0 || indices.Length == 0) return null;
        // For example, 70,000 vertices with 300,000 indices exceed the limit of 65,535 and become
        // 300,000 vertices without an index buffer.
        var indexed = count <= ushort.MaxValue;
        // Big meshes are drawn without indices (rlgl draws 16-bit indices only), vertices laid out in index order.
        var vertexTotal = indexed ? count : indices.Length;
        // Built in kept buffers (the driver copies them): meshes whose layout changes every frame make no garbage.
        var data = Scratch(ref _buildFloats, vertexTotal * 18);
        Interleave(mesh, data, indexed);

        var vao = Rlgl.LoadVertexArray();
        // The vertex array records the attributes and the index buffer set while it is bound, so
        // it stays bound until both are in place.
        Rlgl.EnableVertexArray(vao);
        uint vbo, ebo = 0;
        fixed (float* d = data) vbo = Rlgl.LoadVertexBuffer(d, data.Length * sizeof(float), false);
        // Location, number of floats and first float within the vertex. The calls refer to the
        // buffer loaded just above, which is still bound.
        SetAttribute(0, 3, 0);
        SetAttribute(1, 3, 3);
        SetAttribute(2, 4, 6);
        SetAttribute(3, 2, 10);
        SetAttribute(4, 2, 12);
        SetAttribute(5, 4, 14);
        // Comes after the attributes above, because it binds a buffer of its own. It also reuses
        // _buildFloats, so the contents of data are gone afterwards and just its length may be
        // used.
        var boneVbo = LoadBoneStream(mesh, indexed);
        if (indexed)
        {
            var shorts = Scratch(ref _buildIndices, indices.Length);
            // The cast loses nothing, as a valid index is below count, which is at most 65,535
            // here.
            for (var i = 0; i < shorts.Length; i++) shorts[i] = (ushort)indices[i];
            fixed (ushort* s = shorts) ebo = Rlgl.LoadVertexBufferElement(s, shorts.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();

        handle ??= new MeshHandle(this);
        if (handle.SubMeshes.Length != mesh.SubMeshCount) handle.SubMeshes = new SubMeshDescriptor[mesh.SubMeshCount];
        for (var i = 0; i < handle.SubMeshes.Length; i++) handle.SubMeshes[i] = mesh.GetSubMesh(i);
        handle.Vao = vao;
        handle.Vbo = vbo;
        handle.Ebo = ebo;
        handle.BoneVbo = boneVbo;
        handle.Indexed = indexed;
        handle.LayoutVersion = mesh.LayoutVersion;
        handle.VertexCount = count;
        // A scratch array of another size would not fit the new buffer; the next rewrite in place
        // allocates one again.
        if (handle.FloatCount != data.Length) handle.Scratch = null;
        handle.FloatCount = data.Length;
        _live.Add(handle);
        mesh.DeviceHandle = handle;
        mesh.DeviceVersion = mesh.Version;
        return handle;
    }

    /// <summary>The mesh's streams, 18 floats a vertex (in index order for a mesh drawn without indices).</summary>
    private static void Interleave(Mesh mesh, Span<float> data, bool indexed)
    {
        // Streams shorter than the vertex count are filled with defaults: normal up, tangent along
        // x, zero UVs and white. Positions have no default and must cover each vertex used.
        var indices = mesh.IndexSpan;
        var vertexTotal = data.Length / 18;
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var tangents = mesh.TangentSpan;
        var uv = mesh.UvSpan;
        var uv2 = mesh.Uv2Span;
        var colors = mesh.ColorSpan;
        for (var i = 0; i < vertexTotal; i++)
        {
            // Without an index buffer each index gets its own copy of the vertex it points to.
            var v = indexed ? i : indices[i];
            var o = i * 18;
            var p = positions[v];
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z;
            var n = normals.Length > v ? normals[v] : Vector3.UnitY;
            data[o + 3] = n.X; data[o + 4] = n.Y; data[o + 5] = n.Z;
            var t = tangents.Length > v ? tangents[v] : new Vector4(1, 0, 0, 1);
            data[o + 6] = t.X; data[o + 7] = t.Y; data[o + 8] = t.Z; data[o + 9] = t.W;
            var a = uv.Length > v ? uv[v] : Vector2.Zero;
            data[o + 10] = a.X; data[o + 11] = a.Y;
            var b = uv2.Length > v ? uv2[v] : Vector2.Zero;
            data[o + 12] = b.X; data[o + 13] = b.Y;
            var c = colors.Length > v ? colors[v] : EngineColor.White;
            data[o + 14] = c.R; data[o + 15] = c.G; data[o + 16] = c.B; data[o + 17] = c.A;
        }
    }

    /// <summary>
    /// Build buffers shared by all meshes; their contents are good only until the next call to
    /// Scratch with the same buffer.
    /// </summary>
    private float[] _buildFloats = [];
    private ushort[] _buildIndices = [];

    private static Span<T> Scratch<T>(ref T[] buffer, int length)
    {
        // Grows to at least twice the old size, so repeated small increases seldom allocate: from
        // 100, a request for 120 gives 200. Old contents are neither kept nor cleared, so the
        // caller must write the whole span.
        if (buffer.Length < length) buffer = new T[Math.Max(length, buffer.Length * 2)];
        return buffer.AsSpan(0, length);
    }

    private static void SetAttribute(uint location, int components, int floatOffset)
    {
        // Needs the vertex array and its buffer bound. The offset is turned into bytes: the colour
        // at float 14 starts at byte 56.
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, Stride, floatOffset * sizeof(float));
        Rlgl.EnableVertexAttribute(location);
    }

    // --- textures and targets ---

    private uint EnsureTexture(Texture texture)
    {
        if (texture is RenderTextureDepth depthView)
        {
            var owner = depthView.Owner;
            // Where there is no texture to give, rlgl's default one is used, so a sampler always
            // gets a valid id.
            if (!owner.IsAlive) return Rlgl.GetTextureIdDefault();
            var created = owner.DeviceHandle is not TargetHandle { } had || had.Owner != this;
            var t = EnsureTarget(owner);
            if (created) RebindTarget();
            // A depth kept for testing alone was not made for sampling.
            if (!t.DepthIsTexture) return Rlgl.GetTextureIdDefault();
            ApplySampler(t.Depth, depthView, ref t.DepthSamplerVersion);
            return t.Depth;
        }
        if (texture is RenderTexture rt)
        {
            var created = rt.DeviceHandle is not TargetHandle { } existing || existing.Owner != this;
            var target = EnsureTarget(rt);
            if (created) RebindTarget();
            // Colour and depth count their sampler versions apart, because each is a GL texture
            // with its own filter and wrap settings.
            ApplySampler(target.Color, rt, ref target.SamplerVersion);
            return target.Color;
        }
        if (texture is not Texture2D t2) return Rlgl.GetTextureIdDefault();
        var handle = texture.DeviceHandle as TextureHandle;
        if (handle is not null && handle.Owner == this && texture.DeviceVersion == texture.Version)
        {
            // Filter and wrap have a version of their own, so changing them does not send the
            // pixels again.
            ApplySampler(handle.Id, texture, ref handle.SamplerVersion);
            return handle.Id;
        }
        // With no pixels left to read, the earlier upload stays in use.
        if (!t2.IsReadable) return handle is not null && handle.Owner == this ? handle.Id : Rlgl.GetTextureIdDefault();
        var format = t2.Format switch
        {
            TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
            TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        var raw = t2.RawData;
        if (handle is not null && handle.Owner == this && handle.Width == t2.Width && handle.Height == t2.Height && handle.Format == format)
        {
            // The same size and format let the pixels be replaced in the existing texture, which
            // keeps its id.
            fixed (byte* p = raw) Rlgl.UpdateTexture(handle.Id, 0, 0, t2.Width, t2.Height, format, p);
        }
        else
        {
            if (handle is not null && handle.Owner == this) Free(handle);
            uint id;
            fixed (byte* p = raw) id = Rlgl.LoadTexture(p, t2.Width, t2.Height, format, 1);
            handle = new TextureHandle(this, id, t2.Width, t2.Height, format);
            _live.Add(handle);
            texture.DeviceHandle = handle;
        }
        // The smaller levels are computed from level 0, so they are made again after each upload.
        if (t2.MipCount > 1)
        {
            var mips = 1;
            Rlgl.GenTextureMipmaps(handle.Id, t2.Width, t2.Height, format, &mips);
        }
        // Makes ApplySampler send the settings again, also for a texture that was updated in
        // place, provided its SamplerVersion is not 0.
        handle.SamplerVersion = 0;
        texture.DeviceVersion = texture.Version;
        ApplySampler(handle.Id, texture, ref handle.SamplerVersion);
        return handle.Id;
    }

    private static void ApplySampler(uint id, Texture texture, ref int appliedVersion)
    {
        if (appliedVersion == texture.SamplerVersion) return;
        appliedVersion = texture.SamplerVersion;
        // A minifying filter that reads mipmaps would make a texture without them incomplete, so
        // each mode has a form for both cases.
        var mips = texture.MipCount > 1;
        var (min, mag) = texture.FilterMode switch
        {
            FilterMode.Point => (mips ? GlNearestMipNearest : GlNearest, GlNearest),
            FilterMode.Trilinear => (mips ? GlLinearMipLinear : GlLinear, GlLinear),
            _ => (mips ? 0x2701 : GlLinear, GlLinear),
        };
        Rlgl.TextureParameters(id, TextureMinFilter, min);
        Rlgl.TextureParameters(id, TextureMagFilter, mag);
        Rlgl.TextureParameters(id, TextureWrapS, Wrap(texture.WrapModeU));
        Rlgl.TextureParameters(id, TextureWrapT, Wrap(texture.WrapModeV));
    }

    private static int Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => GlClampToEdge,
        TextureWrapMode.Mirror => GlMirroredRepeat,
        _ => GlRepeat,
    };

    /// <summary>
    /// Returns the framebuffer of a render texture and rebuilds it when the size has changed.
    /// Building leaves no framebuffer bound, so a caller in the middle of drawing must bind its
    /// target again, as RebindTarget does.
    /// </summary>
    private TargetHandle EnsureTarget(RenderTexture rt)
    {
        if (rt.DeviceHandle is TargetHandle h && h.Owner == this && h.Width == rt.Width && h.Height == rt.Height) return h;
        if (rt.DeviceHandle is TargetHandle old && old.Owner == this) Free(old);
        var format = rt.Format is RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        var fbo = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, rt.Width, rt.Height, format, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        var depthIsTexture = false;
        if (rt.HasDepth)
        {
            // A readable depth is a texture the post effects sample; otherwise a render buffer is enough.
            depthIsTexture = rt.HasReadableDepth;
            // The combined depth-stencil texture is tried first where a stencil is wanted. When it
            // cannot be made, the target still gets a plain depth buffer, without a stencil.
            if (!rt.HasStencil || !TryAttachDepthStencil(fbo, rt, out depth))
            {
                depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, !depthIsTexture);
                Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth,
                    depthIsTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
            }
        }
        // An incomplete framebuffer is reported, but its handle is still stored, so the build is
        // not tried again at each use.
        if (!Rlgl.FramebufferComplete(fbo)) Log.Error($"Render texture '{rt.Name}' ({rt.Width}x{rt.Height}) is not a complete framebuffer");
        var handle = new TargetHandle(this, fbo, color, depth, rt.Width, rt.Height) { DepthIsTexture = depthIsTexture };
        _live.Add(handle);
        rt.DeviceHandle = handle;
        rt.DeviceVersion = rt.Version;
        rt.IsCreated = true;
        return handle;
    }

    // Making a framebuffer unbinds the current one; put it back.
    private void RebindTarget()
    {
        // Reads the stored handle and does not call EnsureTarget, so rebinding never builds a
        // framebuffer itself.
        if (_target is not null && _target.DeviceHandle is TargetHandle t && t.Owner == this) Rlgl.EnableFramebuffer(t.Fbo);
        else Rlgl.DisableFramebuffer();
    }

    private void Free(MeshHandle m)
    {
        if (!_live.Remove(m)) return;
        Rlgl.UnloadVertexArray(m.Vao);
        Rlgl.UnloadVertexBuffer(m.Vbo);
        // Zero where the mesh has no index buffer or no bone stream.
        if (m.Ebo != 0) Rlgl.UnloadVertexBuffer(m.Ebo);
        if (m.BoneVbo != 0) Rlgl.UnloadVertexBuffer(m.BoneVbo);
        // A freed handle stays on its mesh (an emptied mesh keeps it): zeroed, it is never written in place.
        m.Vao = m.Vbo = m.Ebo = m.BoneVbo = 0;
    }

    private void Free(TextureHandle t)
    {
        if (_live.Remove(t)) Rlgl.UnloadTexture(t.Id);
    }

    private void Free(TargetHandle t)
    {
        if (!_live.Remove(t)) return;
        // rlgl deletes the depth attachment together with the framebuffer, so only the colour
        // texture is left to unload.
        Rlgl.UnloadFramebuffer(t.Fbo);
        Rlgl.UnloadTexture(t.Color);
    }

    private void Free(ProgramHandle p)
    {
        if (_live.Remove(p)) Rlgl.UnloadShaderProgram(p.Id);
        if (p.Skinned is { } skinned) Free(skinned.Program);
    }

    private enum GlslType { Float, Int, Vec2, Vec3, Vec4, Mat4, Sampler2D }

    /// <summary>
    /// Property is looked up in the material and property block; the other roles are worked out
    /// from the draw call.
    /// </summary>
    private enum UniformRole { Property, ObjectToWorld, WorldToObject, TexelSize, ReceiveShadows, Lightmap, LightmapST, LightmapOn }

    /// <summary>
    /// PropertyId is the uniform's own name as an engine id. ArraySize is 1 for a plain uniform.
    /// </summary>
    private readonly record struct Uniform(int Location, int PropertyId, GlslType Type, int ArraySize, UniformRole Role, int BaseId);

    // The sources are kept for the skinned form, made on the first skinned draw.
    private sealed record ProgramHandle(RaylibGraphicsDevice Owner, uint Id, Uniform[] Uniforms, string Name, string VertexBody, string FragmentSource, string Source)
    {
        /// <summary>
        /// One record for each program, because OpenGL keeps uniform values per program.
        /// </summary>
        public SentUniforms Sent { get; } = new(Uniforms);
        /// <summary>
        /// Set at the first attempt, even a failed one, so a program without a skinned form is not
        /// compiled again at each draw.
        /// </summary>
        public bool SkinTried { get; set; }
        public SkinnedProgram? Skinned { get; set; }
    }

    // A mesh rebuilt with a new layout keeps its handle (and its sub-mesh array when the count is the same).
    private sealed class MeshHandle(RaylibGraphicsDevice owner)
    {
        public RaylibGraphicsDevice Owner { get; } = owner;
        public uint Vao, Vbo, Ebo, BoneVbo;
        public bool Indexed;
        public SubMeshDescriptor[] SubMeshes = [];
        /// <summary>
        /// LayoutVersion and VertexCount decide whether a rewrite can go into the existing buffers;
        /// FloatCount is the size it must have.
        /// </summary>
        public int LayoutVersion, VertexCount, FloatCount;
        // The vertex data written again on each rewrite, kept so that rewrites make no garbage.
        public float[]? Scratch;
    }

    /// <summary>
    /// Size and format are fixed for the life of the handle; a texture that changes either gets a
    /// new one.
    /// </summary>
    private sealed class TextureHandle(RaylibGraphicsDevice owner, uint id, int width, int height, PixelFormat format)
    {
        public RaylibGraphicsDevice Owner { get; } = owner;
        public uint Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public PixelFormat Format { get; } = format;
        public int SamplerVersion;
    }

    private sealed class TargetHandle(RaylibGraphicsDevice owner, uint fbo, uint color, uint depth, int width, int height)
    {
        public RaylibGraphicsDevice Owner { get; } = owner;
        public uint Fbo { get; } = fbo;
        public uint Color { get; } = color;
        public uint Depth { get; } = depth;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int SamplerVersion;
        /// <summary>
        /// True when the depth was made to be sampled; EnsureTexture hands out Depth only then.
        /// </summary>
        public bool DepthIsTexture { get; init; }
        public int DepthSamplerVersion;
    }
}
