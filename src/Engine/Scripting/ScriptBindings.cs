using System.Runtime.CompilerServices;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// The scope of the scripts' API: the types whose public members the scripts may call, the function types a
/// script function may be converted to, and the members kept out. Nothing outside this scope is reachable
/// from a script: there is no import of other types and no reflection.
/// <para>
/// To expose a framework class, mark it with <see cref="ScriptBoundAttribute"/> and let the host call
/// <see cref="AddMarked"/> for its assembly, or add the type by name with <see cref="Add"/> (the way the host
/// adds engine types from its binding lists). Scripts then reach it as <c>CS.Namespace.Type</c>: static
/// members on that class table, constructors by calling it, instance members on the objects it returns.
/// Output parameters come back as extra results; a script function passed where a delegate of a type added
/// with <see cref="AddCallback"/> is expected becomes that delegate.
/// </para>
/// Each member's dispatch is compiled once, at its first use, and kept for the life of this object.
/// </summary>
public sealed class ScriptBindings
{
    private readonly Lock _gate = new();
    private readonly Dictionary<Type, BoundType> _types = [];
    private readonly List<BoundType> _byId = [null!];
    // A copy of _byId made on each registration: every read of a script object looks its type up here without the lock.
    private volatile BoundType[] _idTable = [null!];
    private readonly Dictionary<string, BoundType> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _callbacks = [];
    private readonly Dictionary<Type, BoundType> _runtimeTypes = [];
    private readonly List<Exclusion> _exclusions = [];
    private readonly List<MethodInfo> _extensions = [];

    private sealed record Exclusion(string TypeName, string Member, string[] ParameterTypes);

    /// <summary>Exposes the public members of <paramref name="type"/>.</summary>
    public ScriptBindings Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition || type.IsPointer || type.IsByRef || type.IsByRefLike)
            throw new ArgumentException($"{type} cannot be bound", nameof(type));
        lock (_gate)
        {
            if (_types.ContainsKey(type)) return this;
            var bound = new BoundType(this, _byId.Count, type);
            _types[type] = bound;
            _byId.Add(bound);
            _idTable = [.. _byId];
            _byName[bound.Name] = bound;
            if (type is { IsAbstract: true, IsSealed: true } && type.IsDefined(typeof(ExtensionAttribute), false))
            {
                // Extension methods become methods of the objects they extend, as in C#.
                foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
                    if (m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition) _extensions.Add(m);
                foreach (var other in _byId) other?.ResetInstanceMembers();
            }
            var name = bound.Name;
            for (var dot = name.LastIndexOf('.'); dot > 0; dot = name.LastIndexOf('.', dot - 1))
                _namespaces.Add(name[..dot]);
            _runtimeTypes.Clear();
        }
        return this;
    }

    public ScriptBindings AddRange(IEnumerable<Type> types)
    {
        foreach (var t in types) Add(t);
        return this;
    }

    /// <summary>Exposes every type of <paramref name="assembly"/> that carries <see cref="ScriptBoundAttribute"/>.</summary>
    public ScriptBindings AddMarked(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (t.IsDefined(typeof(ScriptBoundAttribute), false) && !t.IsGenericTypeDefinition) Add(t);
        return this;
    }

    /// <summary>Allows script functions to be converted to <paramref name="delegateType"/> when handed to the framework.</summary>
    public ScriptBindings AddCallback(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsGenericTypeDefinition)
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        lock (_gate) _callbacks.Add(delegateType);
        return this;
    }

    /// <summary>
    /// Keeps a member out: the type's full name, the member's name, and for one overload the full names of its
    /// parameter types (none: every member of that name).
    /// </summary>
    public ScriptBindings Exclude(string typeFullName, string member, params string[] parameterTypeNames)
    {
        lock (_gate) _exclusions.Add(new Exclusion(typeFullName, member, parameterTypeNames));
        return this;
    }

    public bool IsBound(Type type)
    {
        lock (_gate) return _types.ContainsKey(type);
    }

    public bool IsCallback(Type delegateType)
    {
        lock (_gate) return _callbacks.Contains(delegateType);
    }

    public IReadOnlyCollection<Type> Types
    {
        get { lock (_gate) return [.. _types.Keys]; }
    }

    /// <summary>The bound extension methods whose first parameter takes a <paramref name="type"/>.</summary>
    internal List<MethodInfo> ExtensionsFor(Type type)
    {
        lock (_gate)
            return [.. _extensions.Where(m => m.GetParameters()[0].ParameterType is var p && p != typeof(object) && p.IsAssignableFrom(type))];
    }

    internal BoundType ById(int id) => _idTable[id];

    internal bool TryGetBound(Type type, out BoundType bound)
    {
        lock (_gate) return _types.TryGetValue(type, out bound!);
    }

    internal bool TryGetByName(string name, out BoundType bound)
    {
        lock (_gate) return _byName.TryGetValue(name, out bound!);
    }

    internal bool IsNamespace(string name)
    {
        lock (_gate) return _namespaces.Contains(name);
    }

    /// <summary>The bound type an object of <paramref name="runtimeType"/> is seen as: itself or its nearest bound base.</summary>
    internal BoundType ForRuntimeType(Type runtimeType)
    {
        lock (_gate)
        {
            if (_runtimeTypes.TryGetValue(runtimeType, out var known)) return known;
            BoundType? found = null;
            for (var t = runtimeType; t is not null && found is null; t = t.BaseType)
                _types.TryGetValue(t, out found);
            if (found is null)
            {
                found = new BoundType(this, _byId.Count, runtimeType, opaque: true);
                _byId.Add(found);
                _idTable = [.. _byId];
            }
            _runtimeTypes[runtimeType] = found;
            return found;
        }
    }

    internal bool IsExcluded(MemberInfo member)
    {
        if (member.Name == nameof(GetType) && member is MethodInfo { DeclaringType: var d } && d == typeof(object)) return true;
        if (member.IsDefined(typeof(ScriptHiddenAttribute), true) || member.IsDefined(typeof(ObsoleteAttribute), true)) return true;
        var typeName = member.DeclaringType?.FullName;
        lock (_gate)
        {
            foreach (var ex in _exclusions)
            {
                if (ex.Member != member.Name) continue;
                if (ex.TypeName != typeName && ex.TypeName != member.ReflectedType?.FullName) continue;
                if (ex.ParameterTypes.Length == 0) return true;
                if (member is not MethodBase method) continue;
                var ps = method.GetParameters();
                if (ps.Length != ex.ParameterTypes.Length) continue;
                var same = true;
                for (var i = 0; i < ps.Length && same; i++)
                {
                    var p = ps[i].ParameterType;
                    same = ex.ParameterTypes[i] == p.FullName || ex.ParameterTypes[i] == p.Name;
                }
                if (same) return true;
            }
        }
        return false;
    }
}
