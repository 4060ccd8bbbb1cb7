using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The default interface shader: texture times vertex colour, alpha blended, no depth, optional clip rectangle,
/// stencil from the material ("_Stencil", "_StencilComp", "_StencilOp", "_StencilReadMask", "_StencilWriteMask").
/// </summary>
internal static class UIShader
{
    /// <summary>The keywords of the image looks (see <see cref="ImageLooks"/>).</summary>
    internal static readonly string[] ImageLookKeywords = ["_SCREEN_CLIP_FADE", "_SCREEN_ALPHA_X", "_UI_RECT_CLIP", "_UI_RECT_CLIP_SOFT", "_UI_SHIMMER", "_UI_COLOR_SPLIT"];

    private const string Program = $$"""
        #ifdef VERTEX
        layout(location = 0) in vec3 a_Position;
        layout(location = 3) in vec2 a_TexCoord0;
        layout(location = 5) in vec4 a_Color;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _UIMatrixVP;
        out vec2 v_Uv;
        out vec4 v_Color;
        out vec2 v_Local;
        out vec2 v_World;
        void main()
        {
            v_Uv = a_TexCoord0;
            v_Color = a_Color;
            v_Local = a_Position.xy;
            vec4 world = _ObjectToWorld * vec4(a_Position, 1.0);
            v_World = world.xy;
            gl_Position = _UIMatrixVP * world;
        }
        #endif
        #ifdef FRAGMENT
        in vec2 v_Uv;
        in vec4 v_Color;
        in vec2 v_Local;
        in vec2 v_World;
        uniform sampler2D _MainTex;
        uniform vec4 _ClipRect;
        uniform float _UseClip;
        out vec4 o_Color;
        {{ImageLookUniforms}}
        void main()
        {
            if (_UseClip > 0.5 && (v_Local.x < _ClipRect.x || v_Local.y < _ClipRect.y || v_Local.x > _ClipRect.z || v_Local.y > _ClipRect.w)) discard;
            // No discard of clear pixels: an invisible mask graphic still writes the stencil.
            vec4 c = texture(_MainTex, v_Uv) * v_Color;
            {{ImageLooks}}
            o_Color = c;
        }
        #endif
        """;

    // The image looks of the game's widgets, each under its keyword: a screen-space fade towards the edges of a
    // scroll area (or of a skeleton's fade rectangle), a hard or soft clip to a world rectangle, a shimmer band and split colour channels.
    private const string ImageLookUniforms = """
        uniform vec4 _MyAlphaFadeRect;
        uniform float _AdjustAlphaRangeX;
        uniform float _AdjustAlphaPowX;
        uniform float _AdjustAlphaRangeY;
        uniform float _AdjustAlphaPowY;
        uniform float _ClipSoftness;
        uniform float _Offset;
        uniform float _InOut;
        uniform vec4 _ShimmerColor;
        uniform sampler2D _MaskTex;
        uniform vec4 _SplitOffset;
        float edgeFade(float p, float lo, float hi, float range, float power)
        {
            float width = max(range * (hi - lo), 1.0);
            float d = clamp(min(p - lo, hi - p) / width, 0.0, 1.0);
            return pow(d, max(power, 0.001));
        }
        """;

    private const string ImageLooks = """
        #if defined(_SCREEN_CLIP_FADE) || defined(_SCREEN_ALPHA_X)
            c.a *= edgeFade(gl_FragCoord.x, _MyAlphaFadeRect.x, _MyAlphaFadeRect.y, _AdjustAlphaRangeX, _AdjustAlphaPowX)
                 * edgeFade(gl_FragCoord.y, _MyAlphaFadeRect.z, _MyAlphaFadeRect.w, _AdjustAlphaRangeY, _AdjustAlphaPowY);
        #endif
        #ifdef _UI_RECT_CLIP
            if (v_World.x < _ClipRect.x || v_World.x > _ClipRect.y || v_World.y < _ClipRect.z || v_World.y > _ClipRect.w) discard;
        #endif
        #ifdef _UI_RECT_CLIP_SOFT
            {
                float soft = max(_ClipSoftness, 0.001);
                vec2 inside = min(v_World - vec2(_ClipRect.x, _ClipRect.z), vec2(_ClipRect.y, _ClipRect.w) - v_World);
                c.a *= clamp(min(inside.x, inside.y) / soft, 0.0, 1.0);
            }
        #endif
        #ifdef _UI_SHIMMER
            {
                float band = clamp(1.0 - abs((v_Uv.x + v_Uv.y) * 0.5 - _Offset) / 0.12, 0.0, 1.0);
                vec3 lit = c.rgb + _ShimmerColor.rgb * _ShimmerColor.a * band;
                c.rgb = mix(lit, c.rgb * (0.35 + 0.65 * band), clamp(_InOut, 0.0, 1.0));
            }
        #endif
        #ifdef _UI_COLOR_SPLIT
            {
                vec2 shift = _SplitOffset.xy * texture(_MaskTex, v_Uv).r;
                c.r = texture(_MainTex, v_Uv + shift).r * v_Color.r;
                c.b = texture(_MainTex, v_Uv - shift).b * v_Color.b;
            }
        #endif
        """;

    public static Shader Get()
    {
        if (Shader.Exists(UIMaterials.DefaultShaderName) && Shader.Find(UIMaterials.DefaultShaderName) is { } found) return found;
        return Shader.Register(new ShaderDescriptor(UIMaterials.DefaultShaderName)
        {
            RenderQueue = RenderQueue.Transparent,
            Tags = new Dictionary<string, string> { ["RenderType"] = "Transparent" },
            Properties =
            [
                new ShaderPropertyDescriptor("_MainTex", ShaderPropertyType.Texture),
                new ShaderPropertyDescriptor("_ClipRect", ShaderPropertyType.Vector),
                new ShaderPropertyDescriptor("_UseClip", ShaderPropertyType.Float),
                new ShaderPropertyDescriptor("_UIMatrixVP", ShaderPropertyType.Matrix),
                // the image looks
                new ShaderPropertyDescriptor("_MyAlphaFadeRect", ShaderPropertyType.Vector) { DefaultValue = new Vector4(-5000f, 5000f, -5000f, 5000f) },
                new ShaderPropertyDescriptor("_AdjustAlphaRangeX", ShaderPropertyType.Float) { DefaultValue = new Vector4(0.1f, 0f, 0f, 0f) },
                new ShaderPropertyDescriptor("_AdjustAlphaPowX", ShaderPropertyType.Float) { DefaultValue = new Vector4(1f, 0f, 0f, 0f) },
                new ShaderPropertyDescriptor("_AdjustAlphaRangeY", ShaderPropertyType.Float) { DefaultValue = new Vector4(0.1f, 0f, 0f, 0f) },
                new ShaderPropertyDescriptor("_AdjustAlphaPowY", ShaderPropertyType.Float) { DefaultValue = new Vector4(1f, 0f, 0f, 0f) },
                new ShaderPropertyDescriptor("_ClipSoftness", ShaderPropertyType.Float) { DefaultValue = new Vector4(8f, 0f, 0f, 0f) },
                new ShaderPropertyDescriptor("_Offset", ShaderPropertyType.Float) { DefaultValue = new Vector4(-0.1f, 0f, 0f, 0f) },
                new ShaderPropertyDescriptor("_InOut", ShaderPropertyType.Float),
                new ShaderPropertyDescriptor("_ShimmerColor", ShaderPropertyType.Color) { DefaultValue = new Vector4(1f, 1f, 0.85f, 0.6f) },
                new ShaderPropertyDescriptor("_MaskTex", ShaderPropertyType.Texture),
                new ShaderPropertyDescriptor("_SplitOffset", ShaderPropertyType.Vector) { DefaultValue = new Vector4(0.01f, 0f, 0f, 0f) },
                new ShaderPropertyDescriptor("_Stencil", ShaderPropertyType.Float),
                new ShaderPropertyDescriptor("_StencilComp", ShaderPropertyType.Float) { DefaultValue = new System.Numerics.Vector4(8, 0, 0, 0) },
                new ShaderPropertyDescriptor("_StencilOp", ShaderPropertyType.Float),
                new ShaderPropertyDescriptor("_StencilReadMask", ShaderPropertyType.Float) { DefaultValue = new System.Numerics.Vector4(255, 0, 0, 0) },
                new ShaderPropertyDescriptor("_StencilWriteMask", ShaderPropertyType.Float) { DefaultValue = new System.Numerics.Vector4(255, 0, 0, 0) },
            ],
            Keywords = ImageLookKeywords,
            Passes =
            [
                new ShaderPassDescriptor("UI")
                {
                    Program = Program,
                    State = new RenderStateBinding
                    {
                        SrcBlend = (int)BlendMode.SrcAlpha,
                        DstBlend = (int)BlendMode.OneMinusSrcAlpha,
                        ZWrite = 0,
                        ZTest = (int)CompareFunction.Always,
                        Cull = (int)CullMode.Off,
                    }.WithStencilProperties(),
                },
            ],
        });
    }
}

/// <summary>One draw of a canvas: a run of vertices that share material, texture and clip rectangle.</summary>
public sealed class CanvasDrawSegment
{
    internal readonly Mesh Mesh = new("UI Batch");
    internal readonly MaterialPropertyBlock Block = new();
    internal readonly List<Vector3> Positions = new(256);
    internal readonly List<Color> Colors = new(256);
    internal readonly List<Vector2> Uvs = new(256);
    internal readonly List<int> Indices = new(384);
    internal Vector3[] UploadedPositions = [];
    internal Color[] UploadedColors = [];
    internal Vector2[] UploadedUvs = [];
    internal int[] UploadedIndices = [];

    public Material Material { get; internal set; } = null!;
    public Texture Texture { get; internal set; } = null!;
    public bool Clipped { get; internal set; }
    public Vector4 ClipRect { get; internal set; }
    public int VertexCount => Positions.Count;
    public int IndexCount => Indices.Count;
    public int GraphicCount { get; internal set; }

    internal void Reset(Material material, Texture texture, bool clipped, Vector4 clip)
    {
        Material = material;
        Texture = texture;
        Clipped = clipped;
        ClipRect = clip;
        GraphicCount = 0;
        Positions.Clear();
        Colors.Clear();
        Uvs.Clear();
        Indices.Clear();
    }

    /// <summary>
    /// Pushes the streams into the mesh only when they differ from what it holds, into the same arrays while they
    /// are large enough (a scrolled list moves every vertex every frame, and widgets come and go, without making
    /// garbage); the arrays grow in powers of two and shrink only when a quarter of them would do.
    /// </summary>
    internal void Upload()
    {
        var positions = CollectionsMarshal.AsSpan(Positions);
        var colors = CollectionsMarshal.AsSpan(Colors);
        var uvs = CollectionsMarshal.AsSpan(Uvs);
        var indices = CollectionsMarshal.AsSpan(Indices);
        if (positions.SequenceEqual(UploadedPositions.AsSpan(0, _uploadedVertices)) && colors.SequenceEqual(UploadedColors.AsSpan(0, _uploadedVertices))
            && uvs.SequenceEqual(UploadedUvs.AsSpan(0, _uploadedVertices)) && indices.SequenceEqual(UploadedIndices.AsSpan(0, _uploadedIndices))) return;
        if (NeedsNew(UploadedPositions.Length, positions.Length))
        {
            var n = Capacity(positions.Length);
            UploadedPositions = new Vector3[n];
            UploadedColors = new Color[n];
            UploadedUvs = new Vector2[n];
        }
        if (NeedsNew(UploadedIndices.Length, indices.Length)) UploadedIndices = new int[Capacity(indices.Length)];
        positions.CopyTo(UploadedPositions);
        colors.CopyTo(UploadedColors);
        uvs.CopyTo(UploadedUvs);
        indices.CopyTo(UploadedIndices);
        _uploadedVertices = positions.Length;
        _uploadedIndices = indices.Length;
        Mesh.AdoptDynamicStreams(UploadedPositions, UploadedUvs, UploadedColors, UploadedIndices, _uploadedVertices, _uploadedIndices);
        Mesh.RecalculateBounds();
    }

    private int _uploadedVertices;
    private int _uploadedIndices;

    private static bool NeedsNew(int capacity, int count) => count > capacity || (capacity > 64 && count < capacity / 4);

    private static int Capacity(int count) => count == 0 ? 0 : (int)Math.Max(16u, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
}

/// <summary>The batched vertex lists of one canvas, rebuilt every frame from its graphics.</summary>
public sealed partial class CanvasBatch : IDisposable
{
    private readonly List<CanvasDrawSegment> _segments = [];
    private readonly List<Graphic> _order = new(64);
    private int _used;

    /// <summary>The draws of the last build, in order.</summary>
    public IEnumerable<CanvasDrawSegment> Segments => _segments.Take(_used);

    public int SegmentCount => _used;

    /// <summary>The graphics of the last build in draw order (back to front).</summary>
    public IReadOnlyList<Graphic> GraphicsInOrder => _order;

    /// <summary>Rebuilds dirty graphics and batches the canvas's graphics (not those of nested canvases).</summary>
    public void Build(Canvas canvas)
    {
        _used = 0;
        _order.Clear();
        _renderers.Clear();
        if (canvas.RectTransform is null) return;
        for (var t = canvas.Transform; t is not null; t = t.Parent)
            if (t.LocalScale.X == 0f || t.LocalScale.Y == 0f) return;
        var toCanvas = canvas.Transform.WorldToLocalMatrix;
        Walk(canvas, canvas.Transform, toCanvas, 1f, false, default, true);
        for (var i = 0; i < _used; i++) _segments[i].Upload();
    }

    private void Walk(Canvas canvas, Transform node, in Matrix4x4 toCanvas, float alpha, bool clipped, Vector4 clip, bool isRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        // A node scaled flat hides itself and everything under it (the interface hides pooled widgets this way);
        // nothing of such a node is looked at, so the test comes before its components are.
        var scale = node.LocalScale;
        if (scale.X == 0f || scale.Y == 0f) return;
        // One pass over the node's components finds what six lookups would: the first live one of each kind.
        Canvas? nested = null;
        CanvasGroup? group = null;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        var renderers = false;
        // The object's own list, walked without an interface call per item.
        var components = CollectionsMarshal.AsSpan((List<Component>)obj.Components);
        for (var i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case Renderer: renderers = true; break;
                case Canvas cv: nested ??= cv; break;
                case CanvasGroup cg: group ??= cg; break;
                case Mask m: mask ??= m; break;
                case RectMask2D r: rectMask ??= r; break;
            }
        }
        if (!isRoot && nested is { IsActiveAndEnabled: true }) return;
        if (group is not null && group.IsActiveAndEnabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (renderers) CollectRenderers(obj);
        var drawGraphic = graphic is not null && graphic.IsActiveAndEnabled && !(mask is { IsActiveAndEnabled: true, ShowMaskGraphic: false });
        if (graphic is not null && graphic.IsActiveAndEnabled)
        {
            graphic.Rebuild();
            graphic.Depth = _order.Count;
            _order.Add(graphic);
            if (drawGraphic) Append(graphic, node.LocalToWorldMatrix * toCanvas, alpha, clipped && graphic.Maskable, clip);
        }
        var clipsChildren = (mask is { IsActiveAndEnabled: true } || rectMask is { IsActiveAndEnabled: true }) && node is RectTransform;
        if (clipsChildren)
        {
            var own = ClipOf((RectTransform)node, node.LocalToWorldMatrix * toCanvas);
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            HintChildren(children, i);
            Walk(canvas, children[i], toCanvas, alpha, clipped, clip, false);
        }
    }

    // Interface nodes lie scattered on the heap (pooled widgets come and go): fetching the next siblings' nodes,
    // then their objects and component lists, while a child is walked lets the waits for memory overlap.
    private const int HintNodeAhead = 3, HintObjectAhead = 2, HintComponentsAhead = 1;

    private static void HintChildren(IReadOnlyList<Transform> children, int i)
    {
        var n = children.Count;
        if (i + HintNodeAhead < n) MemoryHint.Prefetch(children[i + HintNodeAhead]);
        if (i + HintObjectAhead < n) MemoryHint.Prefetch(children[i + HintObjectAhead].AttachedObject);
        if (i + HintComponentsAhead < n) MemoryHint.Prefetch(children[i + HintComponentsAhead].AttachedObject?.Components);
    }

    private static Vector4 ClipOf(RectTransform rect, in Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetLocalCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Vector4(min, max.X, max.Y);
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b)
        => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Min(a.Z, b.Z), MathF.Min(a.W, b.W));

    private void Append(Graphic graphic, in Matrix4x4 toCanvas, float alpha, bool clipped, Vector4 clip)
    {
        var vh = graphic.Vertices;
        if (vh.CurrentVertCount == 0 || vh.CurrentIndexCount == 0) return;
        var material = graphic.Material;
        var texture = graphic.MainTexture;
        CanvasDrawSegment segment;
        if (_used > 0 && _segments[_used - 1] is var last && last.Material == material && last.Texture == texture
            && last.Clipped == clipped && (!clipped || last.ClipRect == clip) && last.VertexCount + vh.CurrentVertCount <= ushort.MaxValue)
        {
            segment = last;
        }
        else
        {
            if (_used == _segments.Count) _segments.Add(new CanvasDrawSegment());
            segment = _segments[_used++];
            segment.Reset(material, texture, clipped, clip);
        }
        segment.GraphicCount++;
        var start = segment.Positions.Count;
        var vertices = CollectionsMarshal.AsSpan(vh.Vertices);
        // The streams grow once per graphic and are written in place, not added to vertex by vertex.
        var end = start + vertices.Length;
        CollectionsMarshal.SetCount(segment.Positions, end);
        CollectionsMarshal.SetCount(segment.Colors, end);
        CollectionsMarshal.SetCount(segment.Uvs, end);
        var positions = CollectionsMarshal.AsSpan(segment.Positions)[start..];
        var colors = CollectionsMarshal.AsSpan(segment.Colors)[start..];
        var uvs = CollectionsMarshal.AsSpan(segment.Uvs)[start..];
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            positions[i] = Vector3.Transform(v.Position, toCanvas);
            var c = v.Color.ToColor();
            if (alpha < 1f) c.A *= alpha;
            colors[i] = c;
            uvs[i] = v.Uv0;
        }
        var indices = CollectionsMarshal.AsSpan(vh.Indices);
        var first = segment.Indices.Count;
        CollectionsMarshal.SetCount(segment.Indices, first + indices.Length);
        var written = CollectionsMarshal.AsSpan(segment.Indices)[first..];
        var n = 0;
        for (var i = 0; i < indices.Length; i++)
        {
            var index = indices[i];
            if ((uint)index >= (uint)vertices.Length) continue;
            written[n++] = start + index;
        }
        if (n < indices.Length) CollectionsMarshal.SetCount(segment.Indices, first + n);
    }

    internal void Draw(Canvas canvas, RenderContext context)
    {
        var vp = canvas.ViewProjection(context.Camera);
        var matrix = canvas.Transform.LocalToWorldMatrix;
        for (var i = 0; i < _used; i++)
        {
            var s = _segments[i];
            if (s.IndexCount == 0) continue;
            s.Block.Clear();
            s.Block.SetTexture(Material.MainTexId, s.Texture);
            s.Block.SetMatrix(UIMaterials.MatrixId, vp);
            s.Block.SetFloat(UseClipId, s.Clipped ? 1f : 0f);
            // Unclipped draws leave "_ClipRect" to their material (a rectangle clip of its own).
            if (s.Clipped) s.Block.SetVector(UIMaterials.ClipRectId, s.ClipRect);
            context.DrawMesh(s.Mesh, matrix, s.Material, 0, -1, s.Block);
        }
    }

    private static readonly int UseClipId = Shader.PropertyToID("_UseClip");

    public void Dispose()
    {
        foreach (var s in _segments) EngineObject.DestroyImmediate(s.Mesh);
        _segments.Clear();
        _used = 0;
    }
}

/// <summary>
/// The interface's frame work: places root canvases, runs pending layout, builds each canvas's batch once per
/// frame and draws canvases per camera in sorting order (camera and world canvases after the scene's transparent
/// objects, overlay canvases over the last screen camera).
/// </summary>
public static partial class CanvasUpdate
{
    private static RenderPipeline? _pipeline;
    private static RenderPass? _pass;
    private static int _preparedFrame = -1;
    private static Camera? _overlayCamera;
    private static readonly List<Canvas> Sorted = new(16);
    private static readonly List<Camera> Cameras = new(8);
    private static readonly Comparison<Canvas> ByOrder = Compare;

    /// <summary>Canvases built in the last prepared frame, in draw order.</summary>
    public static IReadOnlyList<Canvas> LastDrawOrder => Sorted;

    internal static void EnsureInstalled()
    {
        UIShader.Get();
        if (_pipeline == Rendering.Graphics.Pipeline) return;
        _pipeline = Rendering.Graphics.Pipeline;
        _pass = RenderPass.Create("UI", RenderPassEvent.AfterTransparent, Execute);
        _pass.Order = 1000;
        _pipeline.AddPass(_pass);
        _preparedFrame = -1;
    }

    /// <summary>Places root canvases and rebuilds pending layouts (also done before pointer handling).</summary>
    public static void UpdateLayout()
    {
        var canvases = Canvas.AllEnabled;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsRootCanvas) canvases[i].UpdateRootPlacement();
        LayoutRebuilder.RebuildPending();
    }

    private static readonly ProfilerMarker BatchesMarker = ProfilerMarkers.Register("UI.Batches");

    /// <summary>Layout and batches of every enabled canvas for this frame.</summary>
    public static void Prepare()
    {
        UpdateLayout();
        Sorted.Clear();
        var canvases = Canvas.AllEnabled;
        for (var i = 0; i < canvases.Count; i++) Sorted.Add(canvases[i]);
        Sorted.Sort(ByOrder);
        BatchesMarker.Begin();
        try
        {
            foreach (var c in Sorted) c.Batch.Build(c);
        }
        finally { BatchesMarker.End(); }
        GatherRenderers();
        // Glyphs the builds rasterised go to the device now, so they draw in the frame that added them.
        Font.ApplyPending();
        _overlayCamera = null;
        // A reused list: this runs every frame.
        Cameras.Clear();
        RenderWorld.CollectCameras(Cameras);
        foreach (var cam in Cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture is not null) continue;
            if (_overlayCamera is null || cam.Depth >= _overlayCamera.Depth) _overlayCamera = cam;
        }
        Cameras.Clear();
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var overlayA = a.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        var overlayB = b.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        if (overlayA != overlayB) return overlayA ? 1 : -1;
        var order = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        if (order != 0) return order;
        var depth = NestingDepth(a).CompareTo(NestingDepth(b));
        return depth != 0 ? depth : a.EnableSequence.CompareTo(b.EnableSequence);
    }

    private static int NestingDepth(Canvas c)
    {
        var d = 0;
        for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) d++;
        return d;
    }

    private static void Execute(RenderContext context)
    {
        var frame = Rendering.Graphics.Pipeline.FrameCount;
        if (_preparedFrame != frame)
        {
            _preparedFrame = frame;
            Prepare();
        }
        var camera = context.Camera;
        var nextRenderer = 0;
        foreach (var canvas in Sorted)
        {
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled) continue;
            nextRenderer = DrawRenderersBefore(canvas, nextRenderer, context);
            if (DrawsFor(canvas, camera)) canvas.Batch.Draw(canvas, context);
        }
        DrawRenderersBefore(null, nextRenderer, context);
    }

    // Whether a camera draws this canvas: overlays on the last screen camera, camera canvases on theirs, world ones by layer.
    private static bool DrawsFor(Canvas canvas, Camera camera)
    {
        var root = canvas.RootCanvas;
        return root.RenderMode switch
        {
            RenderMode.ScreenSpaceOverlay => camera == _overlayCamera,
            RenderMode.ScreenSpaceCamera => root.WorldCamera == camera || (root.WorldCamera is null && camera == _overlayCamera),
            _ => (camera.CullingMask & (1 << canvas.SceneObject.Layer)) != 0,
        };
    }
}
