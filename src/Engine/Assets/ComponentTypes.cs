using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Assets;

/// <summary>Stores a non-public field of a component in prefabs.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredFieldAttribute : Attribute;

/// <summary>Leaves a public field or property of a component out of prefabs.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotStoredAttribute : Attribute;

/// <summary>
/// The component types a prefab may name: concrete <see cref="Component"/> subclasses (nodes excluded) of the
/// engine and framework assemblies, and types registered explicitly. Nothing else is ever created from content.
/// </summary>
public static class ComponentTypes
{
    private static readonly string[] TrustedAssemblyNames = ["Engine", "Framework", "Engine.Raylib"];
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, StoredMember>> Members = new();

    /// <summary>Allows one more component type (a game's or a test's own).</summary>
    public static void Register(Type type)
    {
        if (!IsEligible(type)) throw new ArgumentException($"{type} is not a concrete component type with a parameterless constructor", nameof(type));
        lock (Gate) Add(type);
    }

    /// <summary>Allows every eligible component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate) ScanLocked(assembly);
    }

    /// <summary>A type by short or full name; null when unknown or when a short name is ambiguous.</summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            ScanTrustedLocked();
            if (ByFullName.TryGetValue(name, out var full)) return full;
            // A short name shared by two types resolves to neither: content must use the full name.
            return ByShortName.TryGetValue(name, out var list) && list.Count == 1 ? list[0] : null;
        }
    }

    /// <summary>The members a prefab may set on a component type, by name.</summary>
    public static IReadOnlyDictionary<string, StoredMember> StoredMembers(Type type) => Members.GetOrAdd(type, StoredMember.Discover);

    private static bool IsEligible(Type type)
        => typeof(Component).IsAssignableFrom(type) && !typeof(Transform).IsAssignableFrom(type) && !type.IsAbstract
           && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) is not null;

    private static void ScanTrustedLocked() => TrustedAssemblies.ScanNew(Scanned, TrustedAssemblyNames, ScanLocked);

    private static void ScanLocked(Assembly assembly)
    {
        if (!Scanned.Add(assembly)) return;
        foreach (var t in TrustedAssemblies.TypesOf(assembly))
            if (t.IsPublic || t.IsNestedPublic)
                if (IsEligible(t)) Add(t);
    }

    private static void Add(Type type)
    {
        if (type.FullName is { } full) ByFullName[full] = type;
        if (!ByShortName.TryGetValue(type.Name, out var list)) ByShortName[type.Name] = list = new List<Type>(1);
        if (!list.Contains(type)) list.Add(type);
    }
}

/// <summary>A field or property a prefab can set.</summary>
public sealed class StoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private StoredMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private StoredMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    internal static IReadOnlyDictionary<string, StoredMember> Discover(Type type)
        => Discover(type, static t => t == typeof(Component) || t == typeof(Behaviour));

    /// <summary>The members a type declares below the first base type that <paramref name="stop"/> accepts (or object), in declaration order.</summary>
    internal static IReadOnlyDictionary<string, StoredMember> Discover(Type type, Func<Type, bool> stop)
    {
        var result = new Dictionary<string, StoredMember>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object) && !stop(t); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotStoredAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(StoredFieldAttribute))) continue;
                if (f.Name.Contains('<')) continue;
                result.TryAdd(f.Name, new StoredMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotStoredAttribute))) continue;
                if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                result.TryAdd(p.Name, new StoredMember(p));
            }
        }
        return result;
    }

    /// <summary>Nested plain values: public fields and settable properties of a class or struct.</summary>
    internal static IReadOnlyDictionary<string, StoredMember> DiscoverPlain(Type type)
    {
        var result = new Dictionary<string, StoredMember>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsDefined(typeof(NotStoredAttribute))) result.TryAdd(f.Name, new StoredMember(f));
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true } && !p.IsDefined(typeof(NotStoredAttribute)))
                result.TryAdd(p.Name, new StoredMember(p));
        return result;
    }

    internal static bool IsVectorType(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion);
}

/// <summary>The engine's and framework's own assemblies, whose types content may name: each scanned once as it loads.</summary>
internal static class TrustedAssemblies
{
    /// <summary>Scans each loaded assembly of one of <paramref name="names"/> that <paramref name="scanned"/> does not hold yet.</summary>
    public static void ScanNew(HashSet<Assembly> scanned, string[] names, Action<Assembly> scan)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (scanned.Contains(assembly)) continue;
            var name = assembly.GetName().Name;
            if (name is not null && Array.IndexOf(names, name) >= 0) scan(assembly);
        }
    }

    /// <summary>The types of an assembly (those that load, when some do not).</summary>
    public static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return [.. e.Types.Where(t => t is not null).Cast<Type>()]; }
    }
}
