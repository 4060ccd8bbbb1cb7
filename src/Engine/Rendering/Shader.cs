using System.Numerics;

namespace Engine.Rendering;

public enum ShaderPropertyType { Float, Int, Range, Color, Vector, Texture, Matrix }

/// <summary>A property a shader declares, with its default.</summary>
public sealed record ShaderPropertyDescriptor(string Name, ShaderPropertyType Type)
{
    public Vector4 DefaultValue { get; init; }
    /// <summary>For textures: the built-in default ("white", "black", "gray", "bump").</summary>
    public string DefaultTexture { get; init; } = "white";
    public Vector2 Range { get; init; }
}

/// <summary>One pass of a shader: a GLSL program (vertex and fragment parts in one text) and its state.</summary>
public sealed record ShaderPassDescriptor(string Name)
{
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();
    /// <summary>GLSL body; the vertex part sits under <c>#ifdef VERTEX</c>, the fragment part under <c>#ifdef FRAGMENT</c>.</summary>
    public string Program { get; init; } = string.Empty;
    public RenderStateBinding State { get; init; } = RenderStateBinding.Default;
}

/// <summary>Everything needed to register a shader.</summary>
public sealed record ShaderDescriptor(string Name)
{
    public int RenderQueue { get; init; } = Rendering.RenderQueue.Geometry;
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();
    public IReadOnlyList<ShaderPropertyDescriptor> Properties { get; init; } = [];
    /// <summary>Keywords compiled as variants (each becomes a <c>#define</c> when enabled).</summary>
    public IReadOnlyList<string> Keywords { get; init; } = [];
    public IReadOnlyList<ShaderPassDescriptor> Passes { get; init; } = [];
    public int Lod { get; init; } = 100;
}

/// <summary>Well-known render queue values.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>Queues from here on draw as transparent: after the opaque ones, back to front.</summary>
    public const int TransparentStart = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A named GLSL shader with declared properties, keywords and passes. Shaders are registered by name and
/// found with <see cref="Find"/>; each pass compiles one program per combination of enabled keywords,
/// on first use, and keeps it.
/// </summary>
public sealed class Shader : GraphicsResource
{
    public const int MaxKeywords = 64;
    public const string ErrorShaderName = "Hidden/InternalError";
    public const string BlitShaderName = "Hidden/Blit";

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly PropertyStore GlobalStore = new();
    private static readonly HashSet<string> GlobalKeywordSet = new(StringComparer.Ordinal);
    private static int _globalKeywordVersion;
    private static bool _builtinsReady;

    private ShaderPass[] _passes = [];
    private ShaderPropertyDescriptor[] _properties = [];
    private Dictionary<int, int> _propertyIndex = [];
    private string[] _keywords = [];
    private Dictionary<string, int> _keywordBits = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string> _tags = new Dictionary<string, string>();

    private Shader(ShaderDescriptor d) : base(d.Name) => Load(d);

    public int RenderQueue { get; private set; }
    public int PassCount => _passes.Length;
    public IReadOnlyList<ShaderPass> Passes => _passes;

    internal ShaderPass[] PassArray => _passes;
    public IReadOnlyList<string> Keywords => _keywords;
    public IReadOnlyDictionary<string, string> Tags => _tags;
    public int Lod { get; private set; }

    /// <summary>Shaders with a <see cref="Lod"/> above this are not drawn (0 or less: no limit).</summary>
    public int MaximumLod { get; set; }

    /// <summary>False when the device could not compile the base variant of a pass.</summary>
    public bool IsSupported => _passes.All(p => !p.BaseVariantFailed);

    /// <summary>Moves whenever the shader is registered again with new contents.</summary>
    public int LoadVersion { get; private set; }

    // --- registry ---

    /// <summary>Registers a shader (or replaces the contents of the one of that name, so its materials follow).</summary>
    public static Shader Register(ShaderDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        EnsureBuiltins();
        if (Registry.TryGetValue(descriptor.Name, out var existing) && existing.IsAlive)
        {
            Graphics.ReleaseFromDevice(existing);
            existing.Load(descriptor);
            return existing;
        }
        var shader = new Shader(descriptor);
        Registry[descriptor.Name] = shader;
        return shader;
    }

    /// <summary>The registered shader of that name, or null with a log line.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltins();
        if (name is not null && Registry.TryGetValue(name, out var shader) && shader.IsAlive) return shader;
        Log.Warning($"Shader '{name}' is not registered");
        return null;
    }

    /// <summary>True when a shader of that name is registered (no log line).</summary>
    public static bool Exists(string name)
    {
        EnsureBuiltins();
        return name is not null && Registry.TryGetValue(name, out var s) && s.IsAlive;
    }

    /// <summary>Magenta: what a material draws with when its shader is missing or broken.</summary>
    public static Shader ErrorShader
    {
        get
        {
            EnsureBuiltins();
            return Registry[ErrorShaderName];
        }
    }

    public static IReadOnlyCollection<Shader> All
    {
        get
        {
            EnsureBuiltins();
            return Registry.Values;
        }
    }

    // --- properties ---

    public static int PropertyToID(string name) => PropertyIds.Get(name);

    public static string PropertyName(int id) => PropertyIds.NameOf(id);

    public int PropertyCount => _properties.Length;
    public ShaderPropertyDescriptor GetProperty(int index) => _properties[index];

    /// <summary>Index of a declared property, or -1. A texture's "_ST" vector counts as declared.</summary>
    public int FindPropertyIndex(int id) => _propertyIndex.TryGetValue(id, out var i) ? i : -1;

    public int FindPropertyIndex(string name) => FindPropertyIndex(PropertyToID(name));

    public bool HasProperty(int id) => _propertyIndex.ContainsKey(id);

    internal bool TryGetDeclared(int id, out ShaderPropertyDescriptor descriptor)
    {
        if (_propertyIndex.TryGetValue(id, out var i))
        {
            descriptor = _properties[i];
            return true;
        }
        descriptor = null!;
        return false;
    }

    public int FindPass(string name)
    {
        for (var i = 0; i < _passes.Length; i++)
            if (string.Equals(_passes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Bit of a declared keyword in variant masks, or -1.</summary>
    public int KeywordBit(string keyword) => _keywordBits.TryGetValue(keyword, out var bit) ? bit : -1;

    public bool IsKeywordDeclared(string keyword) => _keywordBits.ContainsKey(keyword);

    // --- global values and keywords ---

    internal static PropertyStore Globals => GlobalStore;
    internal static int GlobalKeywordVersion => _globalKeywordVersion;

    public static void SetGlobalFloat(string name, float v) => GlobalStore.SetFloat(PropertyToID(name), v);
    public static void SetGlobalFloat(int id, float v) => GlobalStore.SetFloat(id, v);
    public static void SetGlobalInt(string name, int v) => GlobalStore.SetInt(PropertyToID(name), v);
    public static void SetGlobalInt(int id, int v) => GlobalStore.SetInt(id, v);
    public static void SetGlobalColor(string name, Color v) => GlobalStore.SetVector(PropertyToID(name), v);
    public static void SetGlobalColor(int id, Color v) => GlobalStore.SetVector(id, v);
    public static void SetGlobalVector(string name, Vector4 v) => GlobalStore.SetVector(PropertyToID(name), v);
    public static void SetGlobalVector(int id, Vector4 v) => GlobalStore.SetVector(id, v);
    public static void SetGlobalMatrix(string name, Matrix4x4 v) => GlobalStore.SetMatrix(PropertyToID(name), v);
    public static void SetGlobalMatrix(int id, Matrix4x4 v) => GlobalStore.SetMatrix(id, v);
    public static void SetGlobalTexture(string name, Texture? v) => GlobalStore.SetTexture(PropertyToID(name), v);
    public static void SetGlobalTexture(int id, Texture? v) => GlobalStore.SetTexture(id, v);
    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> v) => GlobalStore.SetVectorArray(PropertyToID(name), v);
    public static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> v) => GlobalStore.SetVectorArray(id, v);

    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static float GetGlobalFloat(int id) => GlobalStore.TryGet(id, out var v) ? v.AsFloat : 0f;
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);
    public static Color GetGlobalColor(string name) => GetGlobalVector(name);
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => GlobalStore.TryGet(id, out var v) && v.Kind == ValueKind.Vector ? v.Vector : default;
    public static Matrix4x4 GetGlobalMatrix(string name) => GlobalStore.TryGet(PropertyToID(name), out var v) && v.Kind == ValueKind.Matrix ? v.Matrix : Matrix4x4.Identity;
    public static Texture? GetGlobalTexture(string name) => GlobalStore.TryGet(PropertyToID(name), out var v) ? v.AsTexture : null;

    public static void EnableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return;
        if (GlobalKeywordSet.Add(keyword)) _globalKeywordVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return;
        if (GlobalKeywordSet.Remove(keyword)) _globalKeywordVersion++;
    }

    public static bool IsKeywordEnabled(string keyword) => keyword is not null && GlobalKeywordSet.Contains(keyword);

    public static IReadOnlyCollection<string> GlobalKeywords => GlobalKeywordSet;

    /// <summary>Shaders whose level of detail is above this are not drawn (0 or less: no limit).</summary>
    public static int GlobalMaximumLod { get; set; }

    /// <summary>Compiles the keyword-free variant of every pass of every registered shader now.</summary>
    public static void WarmupAllShaders()
    {
        foreach (var shader in All)
            foreach (var pass in shader._passes)
                Graphics.EnsureCompiled(pass.GetVariant(0));
    }

    /// <summary>Forgets global values and keywords and every compiled program (a new device is coming).</summary>
    internal static void ResetGlobalsAndPrograms()
    {
        GlobalStore.Clear();
        if (GlobalKeywordSet.Count > 0) _globalKeywordVersion++;
        GlobalKeywordSet.Clear();
        GlobalMaximumLod = 0;
        foreach (var shader in Registry.Values)
            foreach (var pass in shader._passes) pass.ForgetVariants();
    }

    internal bool IsDrawableAtLod()
    {
        if (MaximumLod > 0 && Lod > MaximumLod) return false;
        return GlobalMaximumLod <= 0 || Lod <= GlobalMaximumLod;
    }

    private protected override void OnDestroying()
    {
        if (Registry.TryGetValue(Name, out var s) && s == this) Registry.Remove(Name);
    }

    private void Load(ShaderDescriptor d)
    {
        RenderQueue = d.RenderQueue;
        Lod = d.Lod;
        _tags = new Dictionary<string, string>(d.Tags, StringComparer.Ordinal);
        _properties = [.. d.Properties];
        _propertyIndex = [];
        for (var i = 0; i < _properties.Length; i++)
        {
            var id = PropertyToID(_properties[i].Name);
            _propertyIndex.TryAdd(id, i);
        }
        for (var i = 0; i < _properties.Length; i++)
        {
            if (_properties[i].Type != ShaderPropertyType.Texture) continue;
            var st = PropertyIds.ScaleOffsetOf(PropertyToID(_properties[i].Name));
            _propertyIndex.TryAdd(st, i);
        }
        var keywords = new List<string>();
        _keywordBits = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var k in d.Keywords)
        {
            if (string.IsNullOrWhiteSpace(k) || _keywordBits.ContainsKey(k)) continue;
            if (keywords.Count == MaxKeywords)
            {
                Log.Error($"Shader '{d.Name}' declares more than {MaxKeywords} keywords; '{k}' and later ones are ignored");
                break;
            }
            _keywordBits[k] = keywords.Count;
            keywords.Add(k);
        }
        _keywords = [.. keywords];
        _passes = new ShaderPass[d.Passes.Count];
        for (var i = 0; i < _passes.Length; i++) _passes[i] = new ShaderPass(this, i, d.Passes[i]);
        LoadVersion++;
        MarkChanged();
    }

    private static void EnsureBuiltins()
    {
        if (_builtinsReady) return;
        _builtinsReady = true;
        foreach (var d in BuiltinShaders.Descriptors())
            Registry[d.Name] = new Shader(d);
    }
}

/// <summary>One pass of a shader and its compiled variants.</summary>
public sealed class ShaderPass
{
    private readonly Dictionary<ulong, ShaderVariant> _variants = [];

    internal ShaderPass(Shader shader, int index, ShaderPassDescriptor d)
    {
        Shader = shader;
        Index = index;
        Name = d.Name;
        Tags = new Dictionary<string, string>(d.Tags, StringComparer.Ordinal);
        Program = d.Program;
        State = d.State;
        LightMode = Tags.TryGetValue("LightMode", out var mode) ? mode : string.Empty;
        IsForward = LightMode.Length == 0 || string.Equals(LightMode, RenderPipeline.ForwardLightMode, StringComparison.OrdinalIgnoreCase);
        SrcBlendId = IdOf(d.State.SrcBlend);
        DstBlendId = IdOf(d.State.DstBlend);
        ZWriteId = IdOf(d.State.ZWrite);
        ZTestId = IdOf(d.State.ZTest);
        CullId = IdOf(d.State.Cull);
        StencilRefId = IdOf(d.State.StencilRef);
        StencilCompId = IdOf(d.State.StencilComp);
        StencilOpId = IdOf(d.State.StencilOp);
        StencilReadMaskId = IdOf(d.State.StencilReadMask);
        StencilWriteMaskId = IdOf(d.State.StencilWriteMask);
    }

    public Shader Shader { get; }
    public int Index { get; }
    public string Name { get; }
    public IReadOnlyDictionary<string, string> Tags { get; }
    public string Program { get; }
    public RenderStateBinding State { get; }

    /// <summary>The "LightMode" tag, empty when absent.</summary>
    public string LightMode { get; }

    /// <summary>True when the forward pipeline draws this pass (no "LightMode", or "Forward").</summary>
    public bool IsForward { get; }

    internal int SrcBlendId { get; }
    internal int DstBlendId { get; }
    internal int ZWriteId { get; }
    internal int ZTestId { get; }
    internal int CullId { get; }
    internal int StencilRefId { get; }
    internal int StencilCompId { get; }
    internal int StencilOpId { get; }
    internal int StencilReadMaskId { get; }
    internal int StencilWriteMaskId { get; }

    internal bool BaseVariantFailed => _variants.TryGetValue(0, out var v) && v.Failed;

    /// <summary>The variants made so far.</summary>
    public IReadOnlyCollection<ShaderVariant> Variants => _variants.Values;

    /// <summary>The variant for a keyword mask (bits of the shader's declared keywords), made on first request.</summary>
    public ShaderVariant GetVariant(ulong mask)
    {
        if (_variants.TryGetValue(mask, out var v)) return v;
        v = new ShaderVariant(this, mask);
        _variants.Add(mask, v);
        return v;
    }

    /// <summary>
    /// Compiles the variant with these keywords now rather than on its first draw (undeclared keywords are
    /// ignored); check <see cref="ShaderVariant.Failed"/> on the result.
    /// </summary>
    public ShaderVariant Warmup(params ReadOnlySpan<string> keywords)
    {
        ulong mask = 0;
        foreach (var keyword in keywords)
        {
            var bit = keyword is null ? -1 : Shader.KeywordBit(keyword);
            if (bit >= 0) mask |= 1UL << bit;
        }
        var variant = GetVariant(mask);
        Graphics.EnsureCompiled(variant);
        return variant;
    }

    internal void ForgetVariants()
    {
        _variants.Clear();
        Generation++;
    }

    /// <summary>Moves whenever any pass forgets its variants (a new device, a shader loaded again).</summary>
    internal static int Generation { get; private set; }

    private static int IdOf(StateSource s) => s.Property is null ? 0 : Shader.PropertyToID(s.Property);
}

/// <summary>One compiled program of a pass: the pass's GLSL with a <c>#define</c> per enabled keyword.</summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(ShaderPass pass, ulong mask)
    {
        Pass = pass;
        KeywordMask = mask;
        var keywords = new List<string>();
        var declared = pass.Shader.Keywords;
        for (var i = 0; i < declared.Count; i++)
            if ((mask & (1UL << i)) != 0) keywords.Add(declared[i]);
        Keywords = [.. keywords];
        Defines = string.Concat(keywords.Select(k => "#define " + k + "\n"));
    }

    public ShaderPass Pass { get; }
    public ulong KeywordMask { get; }
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The <c>#define</c> lines that select this variant.</summary>
    public string Defines { get; }

    /// <summary>The device's program; opaque to the engine.</summary>
    public object? DeviceProgram { get; set; }

    /// <summary>True once the device was asked to compile (whether or not it worked).</summary>
    public bool CompileAttempted { get; internal set; }

    /// <summary>True when the device could not compile it; it then draws with the error shader.</summary>
    public bool Failed { get; set; }

    public override string ToString()
        => $"{Pass.Shader.Name}/{Pass.Name} [{string.Join(' ', Keywords)}]";
}
