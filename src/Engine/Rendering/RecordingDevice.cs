using System.Numerics;

namespace Engine.Rendering;

public enum RecordedKind { SetRenderTarget, SetViewport, Clear, Draw, OverlayText, ReadPixels, BeginShadowPass, EndShadowPass, Lines, BeginSample, EndSample, OverlayRect }

/// <summary>One call the recording device received.</summary>
public struct RecordedCommand
{
    public RecordedKind Kind;
    /// <summary>The render target in effect (null: the screen).</summary>
    public RenderTexture? Target;
    public RectInt Viewport;
    public bool ClearColor;
    public bool ClearDepth;
    /// <summary>True when the clear also reset the target's stencil (it goes with the depth, where the target has one).</summary>
    public bool ClearStencil;
    public Color Color;
    public DrawCall Draw;
    public string? Text;
    /// <summary>For <see cref="RecordedKind.BeginShadowPass"/>: the light's world-to-map matrix; for <see cref="RecordedKind.Lines"/>: the camera's world-to-clip matrix.</summary>
    public Matrix4x4 WorldToShadow;
    /// <summary>True for draws into the main light's shadow map.</summary>
    public bool InShadowPass;
    /// <summary>For <see cref="RecordedKind.Lines"/>: where its lines start in <see cref="RecordedFrame.Lines"/>, and how many.</summary>
    public int LineStart;
    public int LineCount;
}

/// <summary>The calls of one frame.</summary>
public sealed class RecordedFrame
{
    internal readonly RecordedCommandList List = new(256);
    internal readonly List<DebugLine> LineList = [];
    // The copies of property blocks the draws kept, each with the block it was copied from; they go back to the
    // device when the frame is recorded over.
    internal readonly List<(MaterialPropertyBlock Source, MaterialPropertyBlock Copy)> Blocks = [];

    /// <summary>Every debug line drawn this frame, in order (each <see cref="RecordedKind.Lines"/> command names its range).</summary>
    public IReadOnlyList<DebugLine> Lines => LineList;

    public int Index { get; internal set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public IReadOnlyList<RecordedCommand> Commands => List;

    /// <summary>The draws in order, optionally only those into one target (null target: use <paramref name="onlyTarget"/> true for the screen).</summary>
    public List<DrawCall> Draws(bool onlyTarget = false, RenderTexture? target = null)
    {
        var result = new List<DrawCall>();
        foreach (var c in List)
            if (c.Kind == RecordedKind.Draw && (!onlyTarget || c.Target == target)) result.Add(c.Draw);
        return result;
    }

    /// <summary>How many shadow-map passes the frame drew.</summary>
    public int ShadowPassCount
    {
        get
        {
            var n = 0;
            foreach (var c in List)
                if (c.Kind == RecordedKind.BeginShadowPass) n++;
            return n;
        }
    }

    /// <summary>The draws into shadow maps, in order.</summary>
    public List<DrawCall> ShadowDraws()
    {
        var result = new List<DrawCall>();
        foreach (var c in List)
            if (c.Kind == RecordedKind.Draw && c.InShadowPass) result.Add(c.Draw);
        return result;
    }

    /// <summary>Every draw outside shadow passes, optionally only those into one target.</summary>
    public List<DrawCall> SceneDraws(bool onlyTarget = false, RenderTexture? target = null)
    {
        var result = new List<DrawCall>();
        foreach (var c in List)
            if (c.Kind == RecordedKind.Draw && !c.InShadowPass && (!onlyTarget || c.Target == target)) result.Add(c.Draw);
        return result;
    }

    /// <summary>The names of the samples (the passes and their command buffers' samples) in the order they began.</summary>
    public List<string> SampleNames()
    {
        var result = new List<string>();
        foreach (var c in List)
            if (c.Kind == RecordedKind.BeginSample) result.Add(c.Text!);
        return result;
    }

    /// <summary>The draws made while a sample of this name was open (the draws of a pass, by its name).</summary>
    public List<DrawCall> DrawsIn(string sample)
    {
        var result = new List<DrawCall>();
        var open = 0;
        foreach (var c in List)
        {
            if (c.Kind == RecordedKind.BeginSample && c.Text == sample) open++;
            else if (c.Kind == RecordedKind.EndSample && c.Text == sample) open = Math.Max(0, open - 1);
            else if (c.Kind == RecordedKind.Draw && open > 0) result.Add(c.Draw);
        }
        return result;
    }

    /// <summary>The commands recorded while a sample of this name was open.</summary>
    public List<RecordedCommand> CommandsIn(string sample)
    {
        var result = new List<RecordedCommand>();
        var open = 0;
        foreach (var c in List)
        {
            if (c.Kind == RecordedKind.BeginSample && c.Text == sample) open++;
            else if (c.Kind == RecordedKind.EndSample && c.Text == sample) open = Math.Max(0, open - 1);
            else if (open > 0) result.Add(c);
        }
        return result;
    }

    public int DrawCount
    {
        get
        {
            var n = 0;
            foreach (var c in List)
                if (c.Kind == RecordedKind.Draw) n++;
            return n;
        }
    }
}

/// <summary>
/// A device without a GPU: it keeps every call of the frame so headless runs work and tests can see what
/// was drawn, in which order, with which state (stencil included), into which target. Reading pixels gives the
/// colour the area was last cleared to. The screen has a stencil, as a window's default buffer does.
/// </summary>
public sealed class RecordingDevice : IGraphicsDevice
{
    private readonly List<RecordedFrame> _history = [];
    private readonly List<ShaderVariant> _compiled = [];
    private readonly List<GraphicsResource> _released = [];
    private readonly Dictionary<RenderTexture, Color> _targetClear = [];
    private Color _screenClear = Color.Black;
    private readonly Stack<MaterialPropertyBlock> _spareBlocks = new();
    // Arrays the kept copies let go of, for the next copy that needs one of the same length.
    private readonly List<Array> _looseArrays = [];
    // The spare copies by the block each was last copied from: a draw whose block comes again gets back the copy of
    // the same block, whose arrays already have its lengths, however the frame's other draws came and went.
    private readonly Dictionary<MaterialPropertyBlock, MaterialPropertyBlock> _spareBySource = new(ReferenceEqualityComparer.Instance);
    private readonly RecordedFrame _frameA = new();
    private readonly RecordedFrame _frameB = new();
    private RecordedFrame _current;
    private RecordedFrame? _last;
    private RenderTexture? _target;
    private RectInt _viewport;
    private int _frames;
    private bool _inShadowPass;

    public RecordingDevice() => _current = _frameA;

    public string Name => "Recording";

    /// <summary>The render-texture formats this device answers as supported (all, unless a test narrows them).</summary>
    public HashSet<RenderTextureFormat> RenderTextureFormats { get; } = [.. Enum.GetValues<RenderTextureFormat>()];

    /// <summary>The formats whose targets it answers as blendable.</summary>
    public HashSet<RenderTextureFormat> BlendableFormats { get; } = [.. Enum.GetValues<RenderTextureFormat>()];

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => RenderTextureFormats.Contains(format);

    /// <summary>Whether this device answers that it draws instances (tests turn it off).</summary>
    public bool SupportsInstancing { get; set; } = true;

    public bool SupportsBlending(RenderTextureFormat format) => BlendableFormats.Contains(format);

    /// <summary>Keep every frame's calls instead of only the last frame's (tests of several frames).</summary>
    public bool KeepHistory { get; set; }

    /// <summary>Variants whose names should fail to compile, for tests of the fallback.</summary>
    public Func<ShaderVariant, bool>? FailCompile { get; set; }

    /// <summary>The frame being recorded (also what <see cref="Camera.Render"/> outside a frame adds to).</summary>
    public RecordedFrame Current => _current;

    /// <summary>The last finished frame, or the current one when none has finished.</summary>
    public RecordedFrame LastFrame => _last ?? _current;

    public IReadOnlyList<RecordedFrame> History => _history;
    public IReadOnlyList<ShaderVariant> CompiledVariants => _compiled;
    /// <summary>The resources released lately, oldest first (at most <see cref="ReleasedKept"/>; older ones are let go).</summary>
    public IReadOnlyList<GraphicsResource> Released => _released;

    /// <summary>How many released resources <see cref="Released"/> keeps: a long run must not hold every one it ever freed.</summary>
    public const int ReleasedKept = 1024;
    public int FramesRendered => _frames;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        if (KeepHistory) _current = new RecordedFrame();
        else
        {
            // Two frames take turns, so steady-state frames make no garbage.
            _current = _last == _frameA ? _frameB : _frameA;
            _current.List.Restart();
            _current.LineList.Clear();
            // Copies no draw took back since the frame before go to the common spares.
            foreach (var (_, spare) in _spareBySource) _spareBlocks.Push(spare);
            _spareBySource.Clear();
            // Pushed last first, so a block drawn again gets its copy from two frames ago, and a draw whose block
            // has none the spare the same draw had (a block drawn twice in a frame keeps only its first copy by it).
            for (var i = _current.Blocks.Count - 1; i >= 0; i--)
            {
                var (source, copy) = _current.Blocks[i];
                if (!_spareBySource.TryAdd(source, copy)) _spareBlocks.Push(copy);
            }
            _current.Blocks.Clear();
        }
        _current.Index = Time.FrameCount;
        _current.ScreenWidth = screenWidth;
        _current.ScreenHeight = screenHeight;
        _target = null;
        _inShadowPass = false;
        _viewport = new RectInt(0, 0, screenWidth, screenHeight);
    }

    public void EndFrame()
    {
        _frames++;
        _current.List.ReleaseRest();
        if (KeepHistory) _history.Add(_current);
        _last = _current;
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        _target = target;
        if (target is not null) target.IsCreated = true;
        Add(new RecordedCommand { Kind = RecordedKind.SetRenderTarget, Target = target, Viewport = _viewport });
    }

    public void SetViewport(RectInt viewport)
    {
        _viewport = viewport;
        Add(new RecordedCommand { Kind = RecordedKind.SetViewport, Target = _target, Viewport = viewport });
    }

    public void Clear(bool color, bool depth, Color backgroundColor)
    {
        if (color)
        {
            if (_target is null) _screenClear = backgroundColor;
            else _targetClear[_target] = backgroundColor;
        }
        Add(new RecordedCommand { Kind = RecordedKind.Clear, Target = _target, Viewport = _viewport, ClearColor = color, ClearDepth = depth,
            ClearStencil = depth && (_target is null || _target.HasStencil), Color = backgroundColor });
    }

    public bool CompileVariant(ShaderVariant variant)
    {
        _compiled.Add(variant);
        return FailCompile?.Invoke(variant) != true;
    }

    public void Draw(in DrawCall call)
    {
        // Written straight into the frame's slot: a draw's command is large, and copying it through temporaries
        // cost more than keeping it.
        ref var c = ref _current.List.Append();
        c = default;
        c.Kind = RecordedKind.Draw;
        c.Target = _target;
        c.Viewport = _viewport;
        c.Draw = call;
        c.InShadowPass = _inShadowPass;
        if (call.Properties is { } block)
        {
            // Blocks are pooled and reused after the draw; keep what the draw saw. The copy replaces a spare
            // block's contents and writes over its arrays of the same length (an instanced draw's arrays are
            // kilobytes), so it is not cleared first.
            if (!_spareBySource.Remove(block, out var copy)) copy = _spareBlocks.Count > 0 ? _spareBlocks.Pop() : new MaterialPropertyBlock();
            copy.CopyFrom(block, _looseArrays);
            if (!KeepHistory) _current.Blocks.Add((block, copy));
            c.Draw.Properties = copy;
        }
        var mesh = call.Mesh;
        FrameCounters.CountDraw(mesh is not null && (uint)call.SubMesh < (uint)mesh.SubMeshCount ? mesh.GetSubMesh(call.SubMesh).IndexCount / 3 : 0);
    }

    public void BeginShadowPass(RenderTexture map, in Matrix4x4 worldToShadow)
    {
        _inShadowPass = true;
        Add(new RecordedCommand { Kind = RecordedKind.BeginShadowPass, Target = map, Viewport = new RectInt(0, 0, map.Width, map.Height), WorldToShadow = worldToShadow });
    }

    public void EndShadowPass()
    {
        _inShadowPass = false;
        Add(new RecordedCommand { Kind = RecordedKind.EndShadowPass, Target = _target, Viewport = _viewport });
    }

    public void DrawLines(ReadOnlySpan<DebugLine> lines, in Matrix4x4 viewProjection)
    {
        var start = _current.LineList.Count;
        foreach (var line in lines) _current.LineList.Add(line);
        Add(new RecordedCommand { Kind = RecordedKind.Lines, Target = _target, Viewport = _viewport, WorldToShadow = viewProjection, LineStart = start, LineCount = lines.Length });
    }

    public void BeginSample(string name) => Add(new RecordedCommand { Kind = RecordedKind.BeginSample, Target = _target, Viewport = _viewport, Text = name });

    public void EndSample(string name) => Add(new RecordedCommand { Kind = RecordedKind.EndSample, Target = _target, Viewport = _viewport, Text = name });

    public void DrawOverlayText(string text, Vector2 position, int size, Color color)
        => Add(new RecordedCommand { Kind = RecordedKind.OverlayText, Target = null, Text = text, Color = color, Viewport = new RectInt((int)position.X, (int)position.Y, size, size) });

    public void DrawOverlayRect(Rect rect, Color color, float angle, Vector2 pivot)
        => Add(new RecordedCommand { Kind = RecordedKind.OverlayRect, Target = null, Color = color, Viewport = new RectInt((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height) });

    public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> destination)
    {
        var color = source is null ? _screenClear : _targetClear.GetValueOrDefault(source, Color.Black);
        destination.Fill(color.ToColor32());
        Add(new RecordedCommand { Kind = RecordedKind.ReadPixels, Target = source, Viewport = rect });
    }

    public void UploadMesh(Mesh mesh) => mesh.DeviceVersion = mesh.Version;

    public void UploadTexture(Texture texture)
    {
        texture.DeviceVersion = texture.Version;
        if (texture is RenderTexture rt) rt.IsCreated = true;
    }

    public void Release(GraphicsResource resource)
    {
        if (_released.Count >= 2 * ReleasedKept) _released.RemoveRange(0, _released.Count - ReleasedKept);
        _released.Add(resource);
        if (resource is RenderTexture rt) _targetClear.Remove(rt);
    }

    public void Dispose() { }

    private void Add(in RecordedCommand command) => _current.List.Append() = command;
}
