namespace Engine.Rendering;

public enum RenderTextureFormat { Default, ARGB32, ARGBHalf }

/// <summary>
/// What a render texture is: size, depth bits, colour format and whether its depth can be read as a texture
/// (<see cref="RenderTexture.DepthTexture"/>). Temporaries are pooled by it.
/// </summary>
public readonly record struct RenderTextureDescriptor(int Width, int Height, int DepthBits = 0, RenderTextureFormat Format = RenderTextureFormat.Default,
    bool ReadableDepth = false);

/// <summary>
/// A texture that cameras and passes draw into: a colour buffer and an optional depth buffer (16, 24 or 32 bits);
/// a depth of 24 bits or more comes with an 8-bit stencil.
/// The device makes it on first use (or on <see cref="Create"/>); size and format are fixed once made.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> Pool = [];
    private static RenderTexture? _active;

    private int _width;
    private int _height;
    private int _depthBits;
    private RenderTextureFormat _format;
    private bool _readableDepth;
    private RenderTextureDepth? _depthTexture;

    public RenderTexture(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default, string name = "RenderTexture")
        : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height}");
        _width = width;
        _height = height;
        _depthBits = NormaliseDepth(depthBits);
        _format = format;
    }

    public RenderTexture(RenderTextureDescriptor d, string name = "RenderTexture") : this(d.Width, d.Height, d.DepthBits, d.Format, name)
        => _readableDepth = d.ReadableDepth && _depthBits > 0;

    public override int Width => _width;
    public override int Height => _height;
    public override int MipCount => 1;

    public RenderTextureDescriptor Descriptor => new(_width, _height, _depthBits, _format, _readableDepth);

    /// <summary>True when the depth buffer is a texture that shaders can sample (<see cref="DepthTexture"/>).</summary>
    public bool HasReadableDepth => _readableDepth;

    /// <summary>The depth buffer as a texture (0 near .. 1 far, in its red channel), or null when it is not readable.</summary>
    public Texture? DepthTexture => _readableDepth ? _depthTexture ??= new RenderTextureDepth(this) : null;

    public int DepthBits => _depthBits;

    /// <summary>Bits of the stencil that comes with the depth buffer: 8 with 24 or 32 depth bits, else 0.</summary>
    public int StencilBits => _depthBits >= 24 ? 8 : 0;

    public bool HasStencil => StencilBits > 0;
    public RenderTextureFormat Format => _format;
    public bool HasDepth => _depthBits > 0;

    /// <summary>True once the device made its buffers (and until <see cref="Release"/>).</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>True while this is a temporary handed out by <see cref="GetTemporary(RenderTextureDescriptor)"/>.</summary>
    public bool IsTemporary { get; private set; }

    internal bool TemporaryInUse { get; private set; }
    internal int LastUsedFrame { get; private set; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads; null means the screen.</summary>
    public static RenderTexture? Active
    {
        get => _active is not null && !_active.IsAlive ? null : _active;
        set => _active = value;
    }

    /// <summary>Resizes a render texture that is not made yet; refused (false) once created.</summary>
    public bool SetSize(int width, int height)
    {
        if (IsCreated || width <= 0 || height <= 0)
        {
            Log.Error($"Render texture '{Name}' cannot change size now");
            return false;
        }
        _width = width;
        _height = height;
        MarkChanged();
        return true;
    }

    /// <summary>Makes the device buffers now.</summary>
    public bool Create()
    {
        if (!IsAlive) return false;
        if (!IsCreated) Graphics.Device.UploadTexture(this);
        return IsCreated;
    }

    /// <summary>Frees the device buffers; the texture can be made again.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        Graphics.ReleaseFromDevice(this);
        IsCreated = false;
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        => GetTemporary(new RenderTextureDescriptor(width, height, depthBits, format));

    /// <summary>A pooled render texture of that description; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        var depth = NormaliseDepth(descriptor.DepthBits);
        var wanted = descriptor with { DepthBits = depth, ReadableDepth = descriptor.ReadableDepth && depth > 0 };
        foreach (var rt in Pool)
        {
            if (rt.TemporaryInUse || !rt.IsAlive || rt.Descriptor != wanted) continue;
            rt.TemporaryInUse = true;
            rt.LastUsedFrame = Time.FrameCount;
            return rt;
        }
        var made = new RenderTexture(wanted, "TempBuffer " + Pool.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            IsTemporary = true,
            TemporaryInUse = true,
            LastUsedFrame = Time.FrameCount,
        };
        Pool.Add(made);
        return made;
    }

    /// <summary>Returns a temporary to the pool; anything else is refused with a log line.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null) return;
        if (!rt.IsTemporary)
        {
            Log.Error($"'{rt.Name}' is not a temporary render texture");
            return;
        }
        if (!rt.TemporaryInUse)
        {
            Log.Warning($"Temporary render texture '{rt.Name}' was released twice");
            return;
        }
        rt.TemporaryInUse = false;
        rt.LastUsedFrame = Time.FrameCount;
        if (Active == rt) Active = null;
    }

    /// <summary>Temporaries in the pool (in use or idle), for tests and diagnostics.</summary>
    public static int TemporaryCount => Pool.Count;

    /// <summary>Temporaries handed out and not yet given back (tests and diagnostics).</summary>
    public static int TemporaryInUseCount
    {
        get
        {
            var n = 0;
            foreach (var rt in Pool)
                if (rt.TemporaryInUse) n++;
            return n;
        }
    }

    /// <summary>Destroys idle temporaries not used for <paramref name="idleFrames"/> frames.</summary>
    internal static void TrimTemporaries(int idleFrames)
    {
        for (var i = Pool.Count - 1; i >= 0; i--)
        {
            var rt = Pool[i];
            if (!rt.IsAlive)
            {
                Pool.RemoveAt(i);
                continue;
            }
            if (rt.TemporaryInUse || Time.FrameCount - rt.LastUsedFrame < idleFrames) continue;
            Pool.RemoveAt(i);
            DestroyImmediate(rt);
        }
    }

    internal static void ClearPool()
    {
        foreach (var rt in Pool) DestroyImmediate(rt);
        Pool.Clear();
        _active = null;
    }

    private protected override void OnDestroying()
    {
        if (_active == this) _active = null;
        IsCreated = false;
        if (_depthTexture is not null) DestroyImmediate(_depthTexture);
    }

    private static int NormaliseDepth(int bits) => bits <= 0 ? 0 : bits <= 16 ? 16 : bits <= 24 ? 24 : 32;
}

/// <summary>The depth buffer of a render texture seen as a texture; the device binds its owner's depth.</summary>
public sealed class RenderTextureDepth : Texture
{
    internal RenderTextureDepth(RenderTexture owner) : base(owner.Name + " Depth")
    {
        Owner = owner;
        FilterMode = FilterMode.Point;
        WrapMode = TextureWrapMode.Clamp;
    }

    public RenderTexture Owner { get; }
    public override int Width => Owner.Width;
    public override int Height => Owner.Height;
    public override int MipCount => 1;
}
