using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Scripting;
using FixedDefine;

namespace GameFramework;

/// <summary>
/// Configuration cells (a type name and a text) to typed values and back, the parenthesised vector texts
/// they use, and a few hierarchy helpers. Main thread only: <see cref="GetPath"/> works through shared caches.
/// </summary>
public static class FunctionUtil
{
    internal const string ToStringFailedMessage = "将lua类型转换为string失败，程序未对此类型进行处理：";

    private static readonly List<string> PathCache = [];
    private static readonly StringBuilder StringBuilderCache = new();

    /// <summary>
    /// The cell text as a boxed value of the named type (any capitalisation). Texts that do not parse give
    /// the type's neutral value; an unknown type name gives null.
    /// </summary>
    public static object? ChangeValueTypeByType(string? type, string? value)
    {
        if (type is null) return null;
        var empty = string.IsNullOrEmpty(value);
        var text = value ?? string.Empty;
        switch (type.ToLowerInvariant())
        {
            case "string":
                return value;
            case "int":
            case "enum":
                return empty ? 0 : ParseInt(text);
            case "float":
                return empty ? 0f : ParseFloat(text);
            case "double":
                return empty ? 0d : ParseDouble(text);
            case "bool":
                return !empty && bool.TryParse(text, out var flag) && flag;
            case "multiple":
                return empty ? 0 : (int)(ParseDouble(text) * 100);
            case "time":
                // seconds to whole milliseconds, truncated toward zero
                return empty ? 0 : (int)(ParseDouble(text) * 1000);
            case "fixed":
            case "fixed_multiple":
            case "fixed_time":
                return empty ? new Fixed(0f) : StringToFixed(text);
            case "vector3":
                return empty ? Vector3.Zero : StringToVector3(text);
            case "vector4":
                return empty ? Vector4.Zero : StringToVector4(text);
            case "rotation":
                return empty ? Quaternion.Identity : StringToQuaternion(text);
            case "int_vector2":
                return empty ? Vector2Int.Zero : StringToVector2Int(text);
            case "fixed_vector2":
                return empty ? new Fixed2d(Vector2.Zero) : StringToFixed2d(text);
            case "fixed_vector3":
                return empty ? new Fixed3d(Vector3.Zero) : StringToFixed3d(text);
            case "fixed_vector4":
                return empty ? new Fixed4d(Vector4.Zero) : StringToFixed4d(text);
            case "fixed_vector3_list":
                return empty ? new List<Fixed3d>() : StringToFixed3dList(text);
            default:
                return null;
        }
    }

    /// <summary>
    /// A value as cell text for the named type. A value that cannot be converted, or an unknown type name,
    /// is logged and gives the empty text.
    /// </summary>
    public static string? ChangeValueTypeByType(string? type, object? value)
    {
        var kind = type?.ToLowerInvariant();
        try
        {
            switch (kind)
            {
                case "string":
                    return value as string;
                case "int":
                case "enum":
                    return Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
                case "double":
                    return Convert.ToDouble(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
                case "float":
                    return ((float)Convert.ToDouble(value, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
                case "bool":
                    return Convert.ToBoolean(value, CultureInfo.InvariantCulture) ? "True" : "False";
                case "vector3":
                case "rotation":
                case "vector4":
                case "int_vector2":
                    if (value is ScriptTable table) return TableText(kind, table);
                    // These read a script table; anything else is a bad value, not a crash.
                    LogUtil.LogError($"将lua类型转换为string失败，{type}需要lua表：{value}");
                    return string.Empty;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            LogUtil.LogError($"将lua类型转换为string失败，{type}无法转换：{value}");
            return string.Empty;
        }
        LogUtil.LogError(ToStringFailedMessage + type);
        return string.Empty;
    }

    // Entries 1.. of a script table as a vector text; a missing or non-number entry reads as 0.
    private static string TableText(string kind, ScriptTable table)
    {
        if (kind == "int_vector2")
            return string.Create(CultureInfo.InvariantCulture, $"({TableInt(table, 1)},{TableInt(table, 2)})");
        var x = TableFloat(table, 1);
        var y = TableFloat(table, 2);
        var z = TableFloat(table, 3);
        return kind == "vector4"
            ? string.Create(CultureInfo.InvariantCulture, $"({x},{y},{z},{TableFloat(table, 4)})")
            : string.Create(CultureInfo.InvariantCulture, $"({x},{y},{z})");
    }

    private static float TableFloat(ScriptTable table, long key) => table.Get<object>(key) switch
    {
        long l => l,
        double d => (float)d,
        _ => 0f,
    };

    private static int TableInt(ScriptTable table, long key) => table.Get<object>(key) switch
    {
        long l => unchecked((int)l),
        double d when !double.IsNaN(d) => (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue),
        _ => 0,
    };

    // --- vector texts: "(" + components separated by "," + ")" ---

    public static Vector2 StringToVector2(string? sVector)
    {
        Span<float> c = stackalloc float[2];
        return TryParseFloats(sVector, c) ? new Vector2(c[0], c[1]) : Vector2.Zero;
    }

    public static Vector3 StringToVector3(string? sVector)
    {
        Span<float> c = stackalloc float[3];
        return TryParseFloats(sVector, c) ? new Vector3(c[0], c[1], c[2]) : Vector3.Zero;
    }

    public static Vector4 StringToVector4(string? sVector)
    {
        Span<float> c = stackalloc float[4];
        return TryParseFloats(sVector, c) ? new Vector4(c[0], c[1], c[2], c[3]) : Vector4.Zero;
    }

    /// <summary>Four floats x, y, z, w; the identity on failure.</summary>
    public static Quaternion StringToQuaternion(string? sQuaternion)
    {
        Span<float> c = stackalloc float[4];
        return TryParseFloats(sQuaternion, c) ? new Quaternion(c[0], c[1], c[2], c[3]) : Quaternion.Identity;
    }

    public static Vector2Int StringToVector2Int(string? sVector)
    {
        if (!TryInner(sVector, out var inner)) return Vector2Int.Zero;
        var pieces = inner.Split(',');
        if (pieces.Length < 2
            || !int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y))
            return Vector2Int.Zero;
        return new Vector2Int(x, y);
    }

    /// <summary>The float of the text ("0" for an empty text); 0 on failure.</summary>
    public static Fixed StringToFixed(string? str)
    {
        if (string.IsNullOrEmpty(str)) str = "0";
        return new Fixed(ParseFloat(str));
    }

    public static Fixed2d StringToFixed2d(string? str) => new(StringToVector2(str));

    public static Fixed3d StringToFixed3d(string? str) => new(StringToVector3(str));

    public static Fixed4d StringToFixed4d(string? str) => new(StringToVector4(str));

    /// <summary>Vector texts separated by "|"; empty pieces are skipped.</summary>
    public static List<Fixed3d> StringToFixed3dList(string? str)
    {
        var list = new List<Fixed3d>();
        if (string.IsNullOrEmpty(str)) return list;
        foreach (var piece in str.Split('|'))
        {
            if (piece.Length > 0) list.Add(StringToFixed3d(piece));
        }
        return list;
    }

    /// <summary>Each vector in the three-decimal form, each followed by "|" (the last one too).</summary>
    public static string Fixed3dListToString(List<Vector3>? list)
    {
        if (list is null || list.Count == 0) return string.Empty;
        var builder = new StringBuilder(list.Count * 24);
        foreach (var v in list) builder.Append(new Fixed3d(v).ToString()).Append('|');
        return builder.ToString();
    }

    // --- hierarchy ---

    /// <summary>
    /// The first node named exactly <paramref name="nodeName"/> in depth-first pre-order, the parent first
    /// (inactive nodes only when <paramref name="incluceInactive"/>); null for a null parent or an empty name.
    /// </summary>
    public static Transform? FindNode(Transform? parent, string? nodeName, bool incluceInactive)
    {
        if (EngineObject.IsNull(parent) || string.IsNullOrEmpty(nodeName)) return null;
        var nodes = ListPool<Transform>.Get();
        parent!.SceneObject.GetComponentsInChildren(incluceInactive, nodes);
        Transform? result = null;
        foreach (var node in nodes)
        {
            if (string.Equals(node.SceneObject.Name, nodeName, StringComparison.Ordinal))
            {
                result = node;
                break;
            }
        }
        ListPool<Transform>.Release(nodes);
        return result;
    }

    /// <summary>Adds every node of the tree (root first, inactive included) under its name; the first node of a name wins.</summary>
    public static void UpdateAllTransformDict(Transform? root, Dictionary<string, Transform>? dict)
    {
        if (EngineObject.IsNull(root) || dict is null) return;
        var nodes = ListPool<Transform>.Get();
        root!.SceneObject.GetComponentsInChildren(true, nodes);
        foreach (var node in nodes) dict.TryAdd(node.SceneObject.Name, node);
        ListPool<Transform>.Release(nodes);
    }

    /// <summary>The names from the top-most ancestor down to the node, joined by "/".</summary>
    public static string GetPath(Transform? transform)
    {
        if (transform is null) return string.Empty;
        var length = 0;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var name = t.SceneObject.Name;
            PathCache.Add(name);
            length += name.Length;
        }
        StringBuilderCache.Clear();
        StringBuilderCache.EnsureCapacity(length + PathCache.Count);
        for (var i = PathCache.Count - 1; i >= 0; i--)
        {
            StringBuilderCache.Append(PathCache[i]);
            if (i > 0) StringBuilderCache.Append('/');
        }
        PathCache.Clear();
        return StringBuilderCache.ToString();
    }

    private static bool TryInner(string? text, out string inner)
    {
        if (text is null || text.Length < 2 || !text.StartsWith('(') || !text.EndsWith(')'))
        {
            inner = string.Empty;
            return false;
        }
        inner = text[1..^1];
        return true;
    }

    private static bool TryParseFloats(string? text, Span<float> components)
    {
        if (!TryInner(text, out var inner)) return false;
        var pieces = inner.Split(',');
        if (pieces.Length < components.Length) return false;
        for (var i = 0; i < components.Length; i++)
        {
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out components[i])) return false;
        }
        return true;
    }

    private static int ParseInt(string text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static float ParseFloat(string text)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    private static double ParseDouble(string text)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;
}
