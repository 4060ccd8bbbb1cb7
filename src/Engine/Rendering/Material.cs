using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader with values: typed properties by id, enabled keywords, a render queue, switched-off passes and
/// tag overrides. A draw reads a value from the renderer's property block first, then the material, then the
/// global values, then the shader's default.
/// </summary>
public sealed class Material : EngineObject
{
    public static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private string _name;
    private Shader _shader;
    private readonly PropertyStore _values = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _keywordVersion;
    private int _renderQueue = -1;
    private HashSet<string>? _disabledPasses;
    // How many passes are switched off, and a version that moves with every switch; every draw asks whether its
    // pass is on, so the answers for this material's passes are kept by pass index while the version holds.
    private int _disabledCount;
    private int _disabledVersion;
    private int _answersVersion = -1;
    private PassAnswer[] _answers = [];
    private Dictionary<string, string>? _tagOverrides;

    private ulong _mask;
    private int _maskKeywordVersion = -1;
    private int _maskGlobalVersion = -1;
    private int _maskShaderVersion = -1;
    private Shader? _maskShader;

    private ShaderVariant?[] _variants = [];
    private int _variantGeneration = -1;

    private RenderState[] _states = [];
    private int _statesValueVersion = -1;
    private int _statesShaderVersion = -1;
    private Shader? _statesShader;

    public Material(Shader? shader, string? name = null)
    {
        if (shader is null || !shader.IsAlive)
        {
            Log.Error("Material made without a shader; it draws with the error shader");
            shader = Shader.ErrorShader;
        }
        _shader = shader;
        _name = name ?? shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords, queue, passes and tags.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _name = source._name;
        CopyPropertiesFromMaterial(source);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The shader; setting null or a destroyed shader falls back to the error shader with a log line.</summary>
    public Shader Shader
    {
        get => _shader.IsAlive ? _shader : Shader.ErrorShader;
        set
        {
            if (value is null || !value.IsAlive)
            {
                Log.Error($"Material '{_name}': no shader given; using the error shader");
                value = Shader.ErrorShader;
            }
            _shader = value;
        }
    }

    /// <summary>Moves on every change of values or keywords.</summary>
    public int Version => _values.Version + _keywordVersion;

    internal PropertyStore Values => _values;

    // --- render queue, passes, tags ---

    /// <summary>The queue this material draws in; set -1 to use the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : Math.Min(value, 5000);
    }

    /// <summary>The queue set on the material itself, or -1 when it follows the shader.</summary>
    public int RawRenderQueue => _renderQueue;

    public int PassCount => Shader.PassCount;

    public string GetPassName(int pass) => (uint)pass < (uint)Shader.PassCount ? Shader.Passes[pass].Name : string.Empty;

    public int FindPass(string passName) => Shader.FindPass(passName);

    /// <summary>Switches a pass (by name) on or off for this material; null or empty names are ignored.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (string.IsNullOrEmpty(passName)) return;
        if (enabled) _disabledPasses?.Remove(passName);
        else (_disabledPasses ??= new HashSet<string>(StringComparer.OrdinalIgnoreCase)).Add(passName);
        DisabledPassesChanged();
    }

    private void DisabledPassesChanged()
    {
        _disabledCount = _disabledPasses?.Count ?? 0;
        _disabledVersion++;
        // Room for the answers now, with the set, rather than on a later draw.
        if (_disabledCount > 0 && _answers.Length < Shader.PassCount) Array.Resize(ref _answers, Shader.PassCount);
    }

    public bool GetShaderPassEnabled(string passName)
        => string.IsNullOrEmpty(passName) || _disabledPasses is null || !_disabledPasses.Contains(passName);

    internal bool IsPassEnabled(ShaderPass pass)
    {
        if (_disabledCount == 0) return true;
        var index = pass.Index;
        if (_answersVersion == _disabledVersion && (uint)index < (uint)_answers.Length && ReferenceEquals(_answers[index].Pass, pass))
            return _answers[index].Enabled;
        return AnswerPass(pass);
    }

    private bool AnswerPass(ShaderPass pass)
    {
        var enabled = _disabledPasses is null || !_disabledPasses.Contains(pass.Name);
        var index = pass.Index;
        if (index < 0) return enabled;
        if (_answersVersion != _disabledVersion)
        {
            Array.Clear(_answers);
            _answersVersion = _disabledVersion;
        }
        if ((uint)index >= (uint)_answers.Length) Array.Resize(ref _answers, Math.Max(index + 1, pass.Shader.PassCount));
        _answers[index] = new PassAnswer(pass, enabled);
        return enabled;
    }

    private readonly record struct PassAnswer(ShaderPass? Pass, bool Enabled);

    /// <summary>A tag of the material (override first, then the shader's), or <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "")
    {
        if (_tagOverrides is not null && _tagOverrides.TryGetValue(tag, out var value)) return value;
        return Shader.Tags.TryGetValue(tag, out var own) ? own : defaultValue;
    }

    /// <summary>Overrides a tag for this material; an empty value removes the override.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(tag)) return;
        if (string.IsNullOrEmpty(value)) _tagOverrides?.Remove(tag);
        else (_tagOverrides ??= new Dictionary<string, string>(StringComparer.Ordinal))[tag] = value;
    }

    // --- keywords ---

    public void EnableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return;
        if (_keywords.Add(keyword)) _keywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return;
        if (_keywords.Remove(keyword)) _keywordVersion++;
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => keyword is not null && _keywords.Contains(keyword);

    /// <summary>The material's own enabled keywords (global ones not included), sorted.</summary>
    public string[] ShaderKeywords
    {
        get
        {
            var list = _keywords.ToArray();
            Array.Sort(list, StringComparer.Ordinal);
            return list;
        }
        set
        {
            _keywords.Clear();
            if (value is not null)
                foreach (var k in value)
                    if (!string.IsNullOrEmpty(k)) _keywords.Add(k);
            _keywordVersion++;
        }
    }

    /// <summary>Bits of the shader's declared keywords that are on here or globally.</summary>
    public ulong GetKeywordMask()
    {
        var shader = Shader;
        if (_maskShader == shader && _maskKeywordVersion == _keywordVersion && _maskGlobalVersion == Shader.GlobalKeywordVersion
            && _maskShaderVersion == shader.LoadVersion)
            return _mask;
        ulong mask = 0;
        var declared = shader.Keywords;
        for (var i = 0; i < declared.Count; i++)
            if (_keywords.Contains(declared[i]) || Shader.IsKeywordEnabled(declared[i])) mask |= 1UL << i;
        _mask = mask;
        _maskShader = shader;
        _maskKeywordVersion = _keywordVersion;
        _maskGlobalVersion = Shader.GlobalKeywordVersion;
        _maskShaderVersion = shader.LoadVersion;
        return mask;
    }

    /// <summary>The program variant this material draws a pass with.</summary>
    public ShaderVariant GetVariant(ShaderPass pass)
    {
        var mask = GetKeywordMask();
        // One remembered variant per pass spares the variant table lookup on every draw.
        if (pass.Shader == _maskShader && (uint)pass.Index < (uint)_variants.Length && _variantGeneration == ShaderPass.Generation)
        {
            var cached = _variants[pass.Index];
            if (cached is not null && cached.KeywordMask == mask && cached.Pass == pass) return cached;
        }
        var variant = pass.GetVariant(mask);
        if (pass.Shader == _maskShader)
        {
            if (_variants.Length != pass.Shader.PassCount || _variantGeneration != ShaderPass.Generation)
            {
                _variants = new ShaderVariant?[pass.Shader.PassCount];
                _variantGeneration = ShaderPass.Generation;
            }
            if ((uint)pass.Index < (uint)_variants.Length) _variants[pass.Index] = variant;
        }
        return variant;
    }

    // --- properties ---

    /// <summary>True when the shader declares the property (values set without a declaration do not count).</summary>
    public bool HasProperty(int id) => Shader.HasProperty(id);
    public bool HasProperty(string name) => Shader.HasProperty(Shader.PropertyToID(name));

    public void SetFloat(string name, float value) => _values.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _values.SetFloat(id, value);
    public void SetInt(string name, int value) => _values.SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => _values.SetInt(id, value);
    public void SetColor(string name, Color value) => _values.SetVector(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _values.SetVector(id, value);
    public void SetVector(string name, Vector4 value) => _values.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _values.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => _values.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => _values.SetMatrix(id, value);
    public void SetTexture(string name, Texture? value) => _values.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _values.SetTexture(id, value);
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => _values.SetVectorArray(Shader.PropertyToID(name), values);
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => _values.SetFloatArray(Shader.PropertyToID(name), values);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => ShaderValues.TryResolve(id, this, null, false, out var v) ? v.AsFloat : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);
    public Color GetColor(string name) => GetVector(name);
    public Color GetColor(int id) => GetVector(id);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => ShaderValues.TryResolve(id, this, null, false, out var v) && v.Kind is ValueKind.Vector or ValueKind.Float or ValueKind.Int ? v.Vector : default;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) => ShaderValues.TryResolve(id, this, null, false, out var v) && v.Kind == ValueKind.Matrix ? v.Matrix : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _values.TryGet(id, out var v) ? v.AsTexture : null;
    public Vector4[] GetVectorArray(string name) => _values.TryGet(Shader.PropertyToID(name), out var v) && v.Ref is Vector4[] a ? (Vector4[])a.Clone() : [];

    /// <summary>Sets the tiling of a texture property (its "_ST" vector, x and y).</summary>
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale)
    {
        var st = PropertyIds.ScaleOffsetOf(id);
        var v = GetScaleOffset(id);
        _values.SetVector(st, new Vector4(scale.X, scale.Y, v.Z, v.W));
    }

    /// <summary>Sets the offset of a texture property (its "_ST" vector, z and w).</summary>
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int id, Vector2 offset)
    {
        var st = PropertyIds.ScaleOffsetOf(id);
        var v = GetScaleOffset(id);
        _values.SetVector(st, new Vector4(v.X, v.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id)
    {
        var v = GetScaleOffset(id);
        return new Vector2(v.X, v.Y);
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id)
    {
        var v = GetScaleOffset(id);
        return new Vector2(v.Z, v.W);
    }

    /// <summary>"_BaseColor" (or "_Color" when the shader only has that).</summary>
    public Color Color
    {
        get => GetColor(ColorPropertyId);
        set => SetColor(ColorPropertyId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    /// <summary>Takes shader, values, keywords, queue, switched-off passes and tag overrides from another material.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _values.CopyFrom(source._values);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        _keywordVersion++;
        _renderQueue = source._renderQueue;
        _disabledPasses = source._disabledPasses is null ? null : new HashSet<string>(source._disabledPasses, StringComparer.OrdinalIgnoreCase);
        DisabledPassesChanged();
        _tagOverrides = source._tagOverrides is null ? null : new Dictionary<string, string>(source._tagOverrides, StringComparer.Ordinal);
    }

    /// <summary>The fixed-function state of a pass, from the pass's bindings and this material's values.</summary>
    public RenderState GetRenderState(ShaderPass pass)
    {
        var shader = Shader;
        if (_statesShader != shader || _statesShaderVersion != shader.LoadVersion || _statesValueVersion != _values.Version
            || _states.Length != shader.PassCount)
        {
            if (_states.Length != shader.PassCount) _states = new RenderState[shader.PassCount];
            for (var i = 0; i < _states.Length; i++) _states[i] = ComputeState(shader.Passes[i]);
            _statesShader = shader;
            _statesShaderVersion = shader.LoadVersion;
            _statesValueVersion = _values.Version;
        }
        return pass.Shader == shader && (uint)pass.Index < (uint)_states.Length ? _states[pass.Index] : ComputeState(pass);
    }

    internal override void DestroyNow() => IsAlive = false;

    private int ColorPropertyId => !Shader.HasProperty(BaseColorId) && Shader.HasProperty(ColorId) ? ColorId : BaseColorId;

    private Vector4 GetScaleOffset(int textureId)
    {
        var st = PropertyIds.ScaleOffsetOf(textureId);
        return _values.TryGet(st, out var v) && v.Kind == ValueKind.Vector ? v.Vector : new Vector4(1, 1, 0, 0);
    }

    private RenderState ComputeState(ShaderPass pass)
    {
        var s = pass.State;
        var stencil = new StencilState(
            Math.Clamp(Resolve(s.StencilRef, pass.StencilRefId), 0, 255),
            (CompareFunction)Math.Clamp(Resolve(s.StencilComp, pass.StencilCompId), 0, 8),
            (StencilOp)Math.Clamp(Resolve(s.StencilOp, pass.StencilOpId), 0, 7),
            Math.Clamp(Resolve(s.StencilReadMask, pass.StencilReadMaskId), 0, 255),
            Math.Clamp(Resolve(s.StencilWriteMask, pass.StencilWriteMaskId), 0, 255));
        return new RenderState(
            (BlendMode)Math.Clamp(Resolve(s.SrcBlend, pass.SrcBlendId), 0, 10),
            (BlendMode)Math.Clamp(Resolve(s.DstBlend, pass.DstBlendId), 0, 10),
            Resolve(s.ZWrite, pass.ZWriteId) != 0,
            (CompareFunction)Math.Clamp(Resolve(s.ZTest, pass.ZTestId), 0, 8),
            (CullMode)Math.Clamp(Resolve(s.Cull, pass.CullId), 0, 2),
            // A stencil that changes nothing is no stencil: such draws compare equal to plain ones.
            stencil.Enabled ? stencil : default);
    }

    private int Resolve(StateSource source, int id)
    {
        if (source.Property is null) return source.Value;
        if (_values.TryGet(id, out var v)) return (int)MathF.Round(v.AsFloat);
        if (Shader.TryGetDeclared(id, out var d) && d.Type != ShaderPropertyType.Texture) return (int)MathF.Round(d.DefaultValue.X);
        return source.Value;
    }
}

/// <summary>
/// Per-renderer values laid over the material's without copying the material
/// (a renderer's block is copied in by <see cref="Renderer.SetPropertyBlock(MaterialPropertyBlock?)"/>).
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertyStore Values = new();

    public bool IsEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public bool HasProperty(string name) => Values.Contains(Shader.PropertyToID(name));
    public bool HasProperty(int id) => Values.Contains(id);

    public void SetFloat(string name, float value) => Values.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetInt(string name, int value) => Values.SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => Values.SetInt(id, value);
    public void SetColor(string name, Color value) => Values.SetVector(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Values.SetVector(id, value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Values.SetMatrix(id, value);
    public void SetTexture(string name, Texture? value) => Values.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(Shader.PropertyToID(name), values);
    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(id, values);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Values.TryGet(id, out var v) ? v.AsFloat : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => GetVector(name);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Values.TryGet(id, out var v) && v.Kind is ValueKind.Vector or ValueKind.Float or ValueKind.Int ? v.Vector : default;
    public Matrix4x4 GetMatrix(string name) => Values.TryGet(Shader.PropertyToID(name), out var v) && v.Kind == ValueKind.Matrix ? v.Matrix : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => Values.TryGet(Shader.PropertyToID(name), out var v) ? v.AsTexture : null;

    internal void CopyFrom(MaterialPropertyBlock other, List<Array>? loose = null) => Values.CopyFrom(other.Values, loose);
}

/// <summary>How a device finds the value of a shader property for one draw.</summary>
public static class ShaderValues
{
    /// <summary>
    /// The value of property <paramref name="id"/>: the block's, else the material's, else the global one
    /// (when <paramref name="includeGlobals"/>), else the shader's default. False when none has it.
    /// </summary>
    internal static bool TryResolve(int id, Material material, MaterialPropertyBlock? block, bool includeGlobals, out PropertyValue value)
    {
        if (block is not null && block.Values.TryGet(id, out value)) return true;
        if (material.Values.TryGet(id, out value)) return true;
        if (includeGlobals && Shader.Globals.TryGet(id, out value)) return true;
        var shader = material.Shader;
        if (shader.TryGetDeclared(id, out var d))
        {
            value = d.Type switch
            {
                ShaderPropertyType.Texture when PropertyIds.ScaleOffsetOf(Shader.PropertyToID(d.Name)) == id
                    => new PropertyValue { Kind = ValueKind.Vector, Vector = new Vector4(1, 1, 0, 0) },
                ShaderPropertyType.Texture => new PropertyValue { Kind = ValueKind.Texture, Ref = Texture2D.Builtin(d.DefaultTexture) },
                ShaderPropertyType.Int => new PropertyValue { Kind = ValueKind.Int, Vector = d.DefaultValue },
                ShaderPropertyType.Float or ShaderPropertyType.Range => new PropertyValue { Kind = ValueKind.Float, Vector = d.DefaultValue },
                ShaderPropertyType.Matrix => new PropertyValue { Kind = ValueKind.Matrix, Matrix = Matrix4x4.Identity },
                _ => new PropertyValue { Kind = ValueKind.Vector, Vector = d.DefaultValue },
            };
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The float (or int) a draw would see for a property, 0 when nothing sets it.</summary>
    public static float GetFloat(int id, Material material, MaterialPropertyBlock? block = null)
        => TryResolve(id, material, block, true, out var v) ? v.AsFloat : 0f;

    /// <summary>The vector (or colour) a draw would see for a property.</summary>
    public static Vector4 GetVector(int id, Material material, MaterialPropertyBlock? block = null)
        => TryResolve(id, material, block, true, out var v) && v.Kind is ValueKind.Vector or ValueKind.Float or ValueKind.Int ? v.Vector : default;

    /// <summary>The matrix a draw would see for a property (identity when nothing sets it).</summary>
    public static Matrix4x4 GetMatrix(int id, Material material, MaterialPropertyBlock? block = null)
        => TryResolve(id, material, block, true, out var v) && v.Kind == ValueKind.Matrix ? v.Matrix : Matrix4x4.Identity;

    /// <summary>The texture a draw would see for a property (the shader's built-in default when unset).</summary>
    public static Texture? GetTexture(int id, Material material, MaterialPropertyBlock? block = null)
    {
        if (!TryResolve(id, material, block, true, out var v)) return null;
        var t = v.AsTexture;
        return t is not null && t.IsAlive ? t : null;
    }

    /// <summary>A vector array a draw would see; empty when nothing sets it.</summary>
    public static ReadOnlySpan<Vector4> GetVectorArray(int id, Material material, MaterialPropertyBlock? block = null)
        => TryResolve(id, material, block, true, out var v) && v.Ref is Vector4[] a ? a : [];

    /// <summary>A float array a draw would see; empty when nothing sets it.</summary>
    public static ReadOnlySpan<float> GetFloatArray(int id, Material material, MaterialPropertyBlock? block = null)
        => TryResolve(id, material, block, true, out var v) && v.Ref is float[] a ? a : [];
}
