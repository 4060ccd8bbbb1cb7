/*
 * Describes one .NET type to the binding and answers lookups of its members by name. FindInstance,
 * FindStatic and Constructor each build their part at the first request and keep it. Collect fills
 * a dictionary from reflection, leaving out what ScriptBindings excludes or Signature cannot
 * marshal. A name maps to one member, and the order of filling decides conflicts: methods, then
 * properties, then fields, then extension methods. Hooks asks for members here and reports a null
 * as a missing member.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>A type in the scripts' reach, with its members grouped by name and compiled on first use.</summary>
internal sealed class BoundType
{
    private readonly ScriptBindings _bindings;
    private Dictionary<string, IBoundMember>? _instance;
    private Dictionary<string, IBoundMember>? _static;
    private MethodGroup? _constructor;
    /// <summary>
    /// Tells "not looked up yet" from "looked up, none found", which a null _constructor alone
    /// could not.
    /// </summary>
    private bool _constructorResolved;

    public BoundType(ScriptBindings bindings, int id, Type type, bool opaque = false)
    {
        _bindings = bindings;
        Id = id;
        Type = type;
        Opaque = opaque;
        Name = LuaName(type);
        // Enums are value types too but are left out, and a struct with any reference field must
        // stay a managed object, since raw userdata bytes are invisible to the garbage collector.
        IsInlineStruct = type.IsValueType && !type.IsEnum && !IsReferenceOrContainsReferences(type);
        PayloadSize = IsInlineStruct ? SizeOf(type) : 0;
    }

    public int Id { get; }
    public Type Type { get; }
    public string Name { get; }

    /// <summary>An object of a type outside the scope: scripts can hold it and pass it back, nothing more.</summary>
    public bool Opaque { get; }

    /// <summary>A struct without references, kept by value inside its userdata.</summary>
    public bool IsInlineStruct { get; }
    public int PayloadSize { get; }

    public IBoundMember? FindInstance(string name)
    {
        if (Opaque) return null;
        _instance ??= Collect(instance: true);
        return _instance.GetValueOrDefault(name);
    }

    /// <summary>
    /// The next FindInstance collects again and so picks up what ExtensionsFor returns by then.
    /// Statics and constructors are kept.
    /// </summary>
    internal void ResetInstanceMembers() => _instance = null;

    public IBoundMember? FindStatic(string name)
    {
        if (Opaque) return null;
        _static ??= Collect(instance: false);
        return _static.GetValueOrDefault(name);
    }

    /// <summary>The constructors, called through the class table (which the thunks skip as argument 1).</summary>
    public MethodGroup? Constructor
    {
        get
        {
            if (_constructorResolved) return _constructor;
            _constructorResolved = true;
            // IsAbstract also covers interfaces and static classes.
            if (Opaque || Type.IsAbstract || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type)) return null;
            var ctors = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => !_bindings.IsExcluded(c) && Signature.Supported(c)).Cast<MethodBase>().ToList();
            // A struct goes on even without constructors, because MethodGroup can still create its
            // default value.
            if (ctors.Count == 0 && !Type.IsValueType) return null;
            _constructor = new MethodGroup(Name + ".new", ctors, MemberShape.Constructor, Type);
            return _constructor;
        }
    }

    private Dictionary<string, IBoundMember> Collect(bool instance)
    {
        // Statics include those inherited from base classes: a manager's Instance lives on Singleton<T>.
        var flags = BindingFlags.Public | (instance ? BindingFlags.Instance : BindingFlags.Static | BindingFlags.FlattenHierarchy);
        var members = new Dictionary<string, IBoundMember>(StringComparer.Ordinal);
        var methods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);

        foreach (var m in Type.GetMethods(flags))
        {
            if (m.IsGenericMethodDefinition || _bindings.IsExcluded(m) || !Signature.Supported(m)) continue;
            // Property and event accessors are special names and are skipped here; properties get
            // their own members below. Indexer accessors and operators stay callable as methods.
            if (m.IsSpecialName && m.Name is not ("get_Item" or "set_Item") && !m.Name.StartsWith("op_", StringComparison.Ordinal)) continue;
            // The list is registered before the duplicate check, but it cannot stay empty: the
            // first method of a name has nothing to clash with.
            if (!methods.TryGetValue(m.Name, out var list)) methods[m.Name] = list = [];
            // A derived override or a new member hides the base one with the same parameters.
            if (list.Any(o => SameParameters(o, m))) continue;
            list.Add(m);
        }
        foreach (var (name, list) in methods)
            members[name] = new MethodGroup($"{Name}.{name}", list, instance ? MemberShape.Instance : MemberShape.Static, Type);

        foreach (var p in Type.GetProperties(flags))
        {
            // Indexed properties are reachable only through their get_Item and set_Item methods.
            if (p.GetIndexParameters().Length > 0 || _bindings.IsExcluded(p) || !Signature.SupportedValue(p.PropertyType)) continue;
            // The first entry for a name wins, so a method hides a property of the same name, and
            // a property hidden by one already added is dropped.
            if (members.ContainsKey(p.Name)) continue;
            members[p.Name] = new PropertyMember($"{Name}.{p.Name}", p, Type, _bindings);
        }
        foreach (var f in Type.GetFields(flags))
        {
            if (_bindings.IsExcluded(f) || !Signature.SupportedValue(f.FieldType) || members.ContainsKey(f.Name)) continue;
            // A literal has no storage to read at run time, so its value is taken from metadata
            // once.
            if (f.IsLiteral) members[f.Name] = new ConstantMember(f.GetRawConstantValue(), f.FieldType);
            else members[f.Name] = new FieldMember($"{Name}.{f.Name}", f, Type);
        }
        if (instance)
        {
            // obj:Ext(a) puts obj first, as the static extension method expects; the type's own members win.
            var extensions = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
            // Extensions gather in a dictionary of their own. Added straight to members, the first
            // overload would make the name look taken and shut out the others.
            foreach (var m in _bindings.ExtensionsFor(Type))
            {
                if (members.ContainsKey(m.Name) || _bindings.IsExcluded(m) || !Signature.Supported(m)) continue;
                if (!extensions.TryGetValue(m.Name, out var list)) extensions[m.Name] = list = [];
                list.Add(m);
            }
            // The Static shape makes arguments start at index 1, so obj itself fills the first
            // parameter.
            foreach (var (name, list) in extensions)
                members[name] = new MethodGroup($"{Name}.{name}", list, MemberShape.Static, Type);
        }
        return members;
    }

    private static bool SameParameters(MethodBase a, MethodBase b)
    {
        // Types are compared in order and the return type is ignored; int and ref int count as
        // different.
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (var i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    public static string LuaName(Type type)
    {
        // Arguments are named recursively and the arity mark is cut off: List<int> becomes
        // System.Collections.Generic.List<System.Int32>. Nested types use a dot in place of the
        // plus sign.
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var baseName = (def.FullName ?? def.Name).Replace('+', '.');
            var tick = baseName.IndexOf('`');
            if (tick >= 0) baseName = baseName[..tick];
            return $"{baseName}<{string.Join(",", type.GetGenericArguments().Select(LuaName))}>";
        }
        return (type.FullName ?? type.Name).Replace('+', '.');
    }

    /// <summary>
    /// The runtime offers this test only as a generic method, so it is closed over the type by
    /// reflection. SizeOf does the same.
    /// </summary>
    private static bool IsReferenceOrContainsReferences(Type t)
        => (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;

    private static int SizeOf(Type t)
        => (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
}
