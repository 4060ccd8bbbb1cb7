/*
 * Turns reflected members into things a script can call, read or assign. PropertyMember and
 * FieldMember wrap their accessors in CompiledCallable, while MethodGroup holds the overloads of
 * one name and picks one per call by argument count and kinds. Thunks are compiled at the first
 * call and then kept, so describing a type costs reflection but no compilation. Signature is the
 * filter to apply beforehand: MethodGroup does not check again that the types of its methods can
 * be marshalled.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting;

internal enum MemberShape { Static, Instance, Constructor }

/// <summary>A member of a bound type as the resolver hands it to a script.</summary>
internal interface IBoundMember;

/// <summary>A literal (a const field or an enum value): pushed as a plain value and cached in the class table.</summary>
internal sealed class ConstantMember(object? value, Type type) : IBoundMember
{
    /// <summary>
    /// An enum value is widened to long whatever its underlying type, so 3 in a byte enum becomes
    /// 3L. Other constants keep their own type.
    /// </summary>
    public object? Value { get; } = type.IsEnum && value is not null ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : value;
}

/// <summary>A property or field: a getter and, when writable, a setter, each a compiled callable.</summary>
internal abstract class ValueMember : IBoundMember
{
    public NativeCallable Getter { get; protected init; } = null!;
    /// <summary>
    /// Null means read-only; Hooks.PushSetter turns that into a script error.
    /// </summary>
    public NativeCallable? Setter { get; protected init; }
}

internal sealed class PropertyMember : ValueMember
{
    public PropertyMember(string name, PropertyInfo property, Type owner, ScriptBindings bindings)
    {
        // Either accessor may be missing but not both, and the two agree on being static.
        var isStatic = (property.GetMethod ?? property.SetMethod)!.IsStatic;
        // A non-public or excluded accessor counts as missing, so a property with a private setter
        // is read-only to scripts.
        var getter = property.GetMethod is { IsPublic: true } g && !bindings.IsExcluded(g) ? g : null;
        var setter = property.SetMethod is { IsPublic: true } s && !bindings.IsExcluded(s) ? s : null;
        // The getter is set even for a write-only property: the name still resolves, and the error
        // comes when the script reads it.
        Getter = getter is null
            ? new FailingCallable(name, "is write-only")
            : new CompiledCallable(name, () => Thunks.Getter(owner, isStatic, self => Expression.Property(self, property)));
        if (setter is not null)
            Setter = new CompiledCallable(name, () => Thunks.Setter(owner, isStatic, property.PropertyType,
                (self, value) => Expression.Assign(Expression.Property(self, property), value)));
    }
}

internal sealed class FieldMember : ValueMember
{
    public FieldMember(string name, FieldInfo field, Type owner)
    {
        Getter = new CompiledCallable(name, () => Thunks.Getter(owner, field.IsStatic, self => Expression.Field(self, field)));
        // A readonly field gets no setter. Const fields do not come here, since BoundType.Collect
        // makes them a ConstantMember.
        if (!field.IsInitOnly)
            Setter = new CompiledCallable(name, () => Thunks.Setter(owner, field.IsStatic, field.FieldType,
                (self, value) => Expression.Assign(Expression.Field(self, field), value)));
    }
}

/// <summary>A callable whose thunk is compiled at its first call.</summary>
internal sealed class CompiledCallable(string name, Func<Thunk> compile) : NativeCallable
{
    private Thunk? _thunk;

    public override string Name => name;

    public override int Invoke(ScriptEnvironment env, IntPtr L)
    {
        // The thunk is kept after the first call. It receives the whole stack top, so self or the
        // class table is part of that count.
        var thunk = _thunk ??= compile();
        return thunk(env, L, LuaApi.lua_gettop(L));
    }
}

internal sealed class FailingCallable(string name, string reason) : NativeCallable
{
    public override string Name => name;
    public override int Invoke(ScriptEnvironment env, IntPtr L) => throw new ScriptUsageException(reason);
}

/// <summary>
/// The overloads of one method name (or the constructors). A single overload is called straight away; with
/// several, the first whose parameters accept the arguments' count and kinds is called.
/// </summary>
internal sealed class MethodGroup : NativeCallable, IBoundMember
{
    private readonly string _name;
    private readonly Overload[] _overloads;

    private sealed class Overload(MethodBase method, int first)
    {
        private Thunk? _thunk;
        public readonly MethodBase Method = method;
        /// <summary>
        /// What a script has to pass: pure out parameters are dropped, as they come back as
        /// results, and a ref parameter counts as its element type. For (int a, ref float b, out
        /// string c) this holds int and float.
        /// </summary>
        public readonly Type[] Parameters = method.GetParameters().Where(p => !p.IsOut || !p.ParameterType.IsByRef || p.IsIn)
            .Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        /// <summary>
        /// Optional and params parameters may be left out of a call, so this can be lower than
        /// Parameters.Length.
        /// </summary>
        public readonly int Required = method.GetParameters().Count(p => !p.IsOptional && !IsParams(p) && !(p.IsOut && p.ParameterType.IsByRef));
        public readonly bool HasParams = method.GetParameters().Any(IsParams);
        public readonly int First = first;
        public Thunk Thunk => _thunk ??= Thunks.Method(Method, First);
    }

    public MethodGroup(string name, IReadOnlyList<MethodBase> methods, MemberShape shape, Type owner)
    {
        _name = name;
        // Stack index of the first real argument. Index 1 holds self for an instance call and the
        // class table for a constructor, so both start at 2.
        var first = shape switch { MemberShape.Static => 1, _ => 2 };
        var list = methods.Select(m => new Overload(m, first)).ToList();
        // Invoke takes the first match, so this order is the overload resolution: fewer
        // parameters, then no params array, then narrower kinds. The sort is stable, so full ties
        // keep the order they came in.
        _overloads = [.. list
            .OrderBy(o => o.Parameters.Length).ThenBy(o => o.HasParams ? 1 : 0).ThenBy(o => Specificity(o.Parameters))];
        // Reflection lists no parameterless constructor for a struct that does not declare one, so
        // creating its default value needs a thunk of its own.
        if (shape == MemberShape.Constructor && owner.IsValueType && !methods.Any(m => m.GetParameters().Length == 0))
            _defaultStruct = new CompiledCallable(name, () => Thunks.DefaultStruct(owner));
        // The group of a struct without usable constructors is empty, yet a call still gives one
        // result.
        ResultCount = _overloads.Length == 0 ? 1 : _overloads.Max(o => Results(o.Method));
        // Fixed only if nothing can vary the count. An instance method with two required
        // parameters gives 2 + 1 = 3, a static one 2.
        ArgumentCount = _overloads.Length == 1 && _defaultStruct is null && !_overloads[0].HasParams
                        && _overloads[0].Required == _overloads[0].Parameters.Length
            ? _overloads[0].Parameters.Length + (first - 1)
            : -1;
        if (_defaultStruct is not null) ResultCount = Math.Max(ResultCount, 1);
    }

    private readonly CompiledCallable? _defaultStruct;

    public override string Name => _name;

    /// <summary>The most results one call can give (the result and the output parameters).</summary>
    public int ResultCount { get; }

    /// <summary>The fixed count of Lua arguments (self included), or -1 when overloads or optional parameters vary it.</summary>
    public int ArgumentCount { get; }

    public override int Invoke(ScriptEnvironment env, IntPtr L)
    {
        var top = LuaApi.lua_gettop(L);
        // With one candidate there is nothing to choose, so count and kinds are not checked here
        // and the thunk gets the arguments as they are.
        if (_overloads.Length == 1 && _defaultStruct is null) return _overloads[0].Thunk(env, L, top);
        foreach (var o in _overloads)
        {
            // Leaves out self or the class table: a top of 3 with First 2 gives 2 arguments.
            var argc = top - (o.First - 1);
            if (argc < o.Required || (!o.HasParams && argc > o.Parameters.Length)) continue;
            if (Accepts(env, L, o, argc)) return o.Thunk(env, L, top);
        }
        // Reached when no overload matched; a top of 1 means that only the class table was passed.
        if (_defaultStruct is not null && top - 1 == 0) return _defaultStruct.Invoke(env, L);
        var first = _overloads.Length > 0 ? _overloads[0].First : 2;
        var kinds = new List<string>();
        for (var i = first; i <= top; i++) kinds.Add(ScriptMarshal.KindName(L, i));
        throw new ScriptUsageException($"no overload takes ({string.Join(", ", kinds)})");
    }

    private static bool Accepts(ScriptEnvironment env, IntPtr L, Overload o, int argc)
    {
        var ps = o.Parameters;
        var fixedCount = o.HasParams ? ps.Length - 1 : ps.Length;
        // Stopping at argc leaves omitted optional parameters unchecked.
        for (var i = 0; i < fixedCount && i < argc; i++)
            if (!ScriptMarshal.Accepts(env, L, o.First + i, ps[i])) return false;
        if (o.HasParams)
        {
            // Each surplus argument is tested against the element type. For (string, params int[])
            // and 3 arguments, fixedCount is 1 and the last two must both be accepted as int.
            var element = ps[^1].GetElementType()!;
            for (var i = fixedCount; i < argc; i++)
                if (!ScriptMarshal.Accepts(env, L, o.First + i, element)) return false;
        }
        return true;
    }

    private static int Results(MethodBase m)
    {
        // By-ref parameters add to the return value: a bool method with one out parameter gives 2.
        var count = m is MethodInfo mi && mi.ReturnType != typeof(void) || m is ConstructorInfo ? 1 : 0;
        return count + m.GetParameters().Count(p => p.ParameterType.IsByRef);
    }

    private static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    // Narrow kinds first, so an integer argument picks an int overload before a double one.
    private static int Specificity(Type[] ps)
    {
        // The lower sum is tried first: (int) scores 1, (double) 2 and (object) 9. Sums decide
        // only between lists of equal length, because the sort compares length before them.
        var score = 0;
        foreach (var p in ps)
            score += p == typeof(bool) ? 0 : ScriptMarshal.IsInteger(p) ? 1 : p == typeof(float) || p == typeof(double) ? 2
                : p == typeof(string) ? 3 : p == typeof(object) ? 9 : 5;
        return score;
    }
}

/// <summary>Which parameter and result types the binding can marshal.</summary>
internal static class Signature
{
    public static bool Supported(MethodBase m)
    {
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !SupportedValue(mi.ReturnType)) return false;
        // SupportedValue lets Type through, so this second check is what refuses methods returning
        // it. As a parameter Type stays allowed.
        if (m is MethodInfo { ReturnType: var r } && IsReflection(r)) return false;
        foreach (var p in m.GetParameters())
        {
            // Ref and out parameters are judged by their element type. A ref return is not
            // unwrapped, so SupportedValue refuses it.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!SupportedValue(t) || (IsReflection(t) && t != typeof(Type))) return false;
        }
        return true;
    }

    public static bool SupportedValue(Type t)
    {
        if (t.IsPointer || t.IsByRef || t.IsByRefLike || t == typeof(IntPtr) || t == typeof(UIntPtr)) return false;
        if (t.IsGenericParameter || t.ContainsGenericParameters) return false;
        if (Nullable.GetUnderlyingType(t) is not null) return false;
        // Recursion covers jagged arrays: int[][] passes because int does, while int[,] fails on
        // its rank.
        if (t.IsArray) return t.GetArrayRank() == 1 && SupportedValue(t.GetElementType()!);
        return !IsReflection(t) || t == typeof(Type);
    }

    private static bool IsReflection(Type t)
        => t == typeof(Type) || t.Namespace is { } ns && (ns == "System.Reflection" || ns.StartsWith("System.Reflection.", StringComparison.Ordinal)
            || ns == "System.Runtime.InteropServices" || ns == "System.Runtime.CompilerServices");
}
