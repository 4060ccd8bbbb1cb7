using System.Numerics;

namespace Engine.Rendering;

internal enum ValueKind : byte { None, Float, Int, Vector, Matrix, Texture, VectorArray, FloatArray }

/// <summary>One stored shader value. Scalars live in <see cref="Vector"/>.X; textures and arrays in <see cref="Ref"/>.</summary>
internal struct PropertyValue
{
    public ValueKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public object? Ref;

    public readonly float AsFloat => Kind is ValueKind.Float or ValueKind.Int or ValueKind.Vector ? Vector.X : 0f;
    public readonly Texture? AsTexture => Ref as Texture;
}

/// <summary>Typed shader values by property id; the common store of materials, property blocks and globals.</summary>
internal sealed class PropertyStore
{
    private readonly Dictionary<int, PropertyValue> _values = [];

    public int Count => _values.Count;

    /// <summary>Moves on every change, so caches built from the values know when to rebuild.</summary>
    public int Version { get; private set; }

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public bool Contains(int id) => _values.ContainsKey(id);

    public Dictionary<int, PropertyValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public void SetFloat(int id, float v) => Set(id, new PropertyValue { Kind = ValueKind.Float, Vector = new Vector4(v, 0, 0, 0) });
    public void SetInt(int id, int v) => Set(id, new PropertyValue { Kind = ValueKind.Int, Vector = new Vector4(v, 0, 0, 0) });
    public void SetVector(int id, Vector4 v) => Set(id, new PropertyValue { Kind = ValueKind.Vector, Vector = v });
    public void SetMatrix(int id, Matrix4x4 m) => Set(id, new PropertyValue { Kind = ValueKind.Matrix, Matrix = m });
    public void SetTexture(int id, Texture? t) => Set(id, new PropertyValue { Kind = ValueKind.Texture, Ref = t });

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        // Per-frame arrays (lights) reuse their storage instead of allocating every frame.
        if (_values.TryGetValue(id, out var old) && old.Ref is Vector4[] existing && existing.Length == values.Length)
        {
            values.CopyTo(existing);
            Version++;
            return;
        }
        Set(id, new PropertyValue { Kind = ValueKind.VectorArray, Ref = values.ToArray(), Vector = new Vector4(values.Length, 0, 0, 0) });
    }

    public void SetFloatArray(int id, ReadOnlySpan<float> values)
        => Set(id, new PropertyValue { Kind = ValueKind.FloatArray, Ref = values.ToArray(), Vector = new Vector4(values.Length, 0, 0, 0) });

    public bool Remove(int id)
    {
        if (!_values.Remove(id)) return false;
        Version++;
        return true;
    }

    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    /// <summary>Replaces the contents with a copy of <paramref name="other"/>'s (arrays copied, textures shared).</summary>
    public void CopyFrom(PropertyStore other) => CopyFrom(other, null);

    /// <summary>
    /// As <see cref="CopyFrom(PropertyStore)"/>; with <paramref name="loose"/>, the arrays this store lets go are kept
    /// there and the arrays it needs are taken from there first, so copies that change their shape from one frame
    /// to the next trade storage instead of making it.
    /// </summary>
    public void CopyFrom(PropertyStore other, List<Array>? loose)
    {
        // Arrays this store already holds at the same id and length are written over instead of cloned.
        foreach (var (id, v) in _values)
        {
            if (other._values.ContainsKey(id)) continue;
            _values.Remove(id);
            Loosen(loose, v.Ref, null);
        }
        foreach (var (id, v) in other._values)
        {
            var copy = v;
            _values.TryGetValue(id, out var old);
            if (v.Ref is Vector4[] va)
            {
                if (old.Ref is Vector4[] ov && ov.Length == va.Length && ov != va) copy.Ref = Fill(ov, va);
                else
                {
                    Loosen(loose, old.Ref, va);
                    copy.Ref = Take(loose, va) ?? va.Clone();
                }
            }
            else if (v.Ref is float[] fa)
            {
                if (old.Ref is float[] of && of.Length == fa.Length && of != fa) copy.Ref = Fill(of, fa);
                else
                {
                    Loosen(loose, old.Ref, fa);
                    copy.Ref = Take(loose, fa) ?? fa.Clone();
                }
            }
            else Loosen(loose, old.Ref, null);
            _values[id] = copy;
        }
        Version++;
    }

    // Keeps an array of this store's that it no longer holds (never the array being copied from).
    private static void Loosen(List<Array>? loose, object? value, Array? source)
    {
        if (loose is null || value is not (Vector4[] or float[]) || ReferenceEquals(value, source) || loose.Count >= MaxLooseArrays) return;
        loose.Add((Array)value);
    }

    // A kept array of the same kind and length, filled from from.
    private static T[]? Take<T>(List<Array>? loose, T[] from)
    {
        if (loose is null) return null;
        for (var i = loose.Count - 1; i >= 0; i--)
        {
            if (loose[i] is not T[] array || array.Length != from.Length) continue;
            loose[i] = loose[^1];
            loose.RemoveAt(loose.Count - 1);
            return Fill(array, from);
        }
        return null;
    }

    private const int MaxLooseArrays = 64;

    private static T[] Fill<T>(T[] into, T[] from)
    {
        from.AsSpan().CopyTo(into);
        return into;
    }

    private void Set(int id, PropertyValue value)
    {
        _values[id] = value;
        Version++;
    }
}

/// <summary>The process-wide table of shader property names and their integer ids.</summary>
internal static class PropertyIds
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Dictionary<int, int> StIds = [];
    private static readonly Dictionary<int, int> TexelSizeIds = [];

    public static int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count + 1;
            Names.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Gate) return id >= 1 && id <= Names.Count ? Names[id - 1] : string.Empty;
    }

    /// <summary>The id of the "&lt;texture&gt;_ST" scale and offset vector of a texture property.</summary>
    public static int ScaleOffsetOf(int textureId) => Derived(StIds, textureId, "_ST");

    /// <summary>The id of the "&lt;texture&gt;_TexelSize" vector of a texture property.</summary>
    public static int TexelSizeOf(int textureId) => Derived(TexelSizeIds, textureId, "_TexelSize");

    private static int Derived(Dictionary<int, int> cache, int textureId, string suffix)
    {
        lock (Gate)
        {
            if (cache.TryGetValue(textureId, out var id)) return id;
        }
        var derived = Get(NameOf(textureId) + suffix);
        lock (Gate) cache[textureId] = derived;
        return derived;
    }
}
