/*
 * Builds an expression tree for a constructor, a method, a value read or a value write and
 * compiles it into a Thunk. The public builders share one shape: read the receiver if there is
 * one, read the arguments, run the access, push what comes back, and end on the number of values
 * pushed. The stack traffic goes through ScriptMarshal methods held in static fields. Each builder
 * call compiles a new delegate and caches nothing, so callers should keep the result.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>Reads its arguments from the Lua stack (the top is <paramref name="top"/>), pushes its results and returns their count.</summary>
internal delegate int Thunk(ScriptEnvironment env, IntPtr L, int top);

/// <summary>
/// Compiles the dispatch of one member into a delegate: typed reads of the arguments, the direct call, typed
/// pushes of the results and the output parameters. No reflection runs when the compiled thunk is called.
/// </summary>
internal static class Thunks
{
    /// <summary>
    /// These are open generic definitions, closed per type with MakeGenericMethod, except
    /// ReadSelfObject and BadSelf, which are called as they are.
    /// </summary>
    private static readonly MethodInfo ReadMethod = Find(nameof(ScriptMarshal.Read));
    private static readonly MethodInfo ReadOptionalMethod = Find(nameof(ScriptMarshal.ReadOptional));
    private static readonly MethodInfo ReadParamsMethod = Find(nameof(ScriptMarshal.ReadParams));
    private static readonly MethodInfo ReadSelfMethod = Find(nameof(ScriptMarshal.ReadSelf));
    private static readonly MethodInfo ReadSelfObjectMethod = Find(nameof(ScriptMarshal.ReadSelfObject));
    private static readonly MethodInfo BadSelfMethod = Find(nameof(ScriptMarshal.BadSelf));
    private static readonly MethodInfo WriteSelfMethod = Find(nameof(ScriptMarshal.WriteSelf));
    private static readonly MethodInfo PushMethod = Find(nameof(ScriptMarshal.Push));

    /// <summary>
    /// The lookup goes by name alone, so each helper must have exactly one public static overload:
    /// a second one makes GetMethod throw while the static fields are being initialised.
    /// </summary>
    private static MethodInfo Find(string name) => typeof(ScriptMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// The slot of the first script argument is given by first. For a static bool TryGet(string
    /// key, out int value) with first 1, key is read from slot 1, then the bool and the int are
    /// pushed and the thunk returns 2.
    /// </summary>
    public static Thunk Method(MethodBase method, int first)
    {
        var env = Expression.Parameter(typeof(ScriptEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Parameter(typeof(int), "top");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();

        ParameterExpression? self = null;
        if (method is MethodInfo { IsStatic: false })
        {
            self = Expression.Variable(method.DeclaringType!, "self");
            vars.Add(self);
            body.Add(ReadSelf(self, env, L));
        }

        var args = new List<ParameterExpression>();
        var byRef = new List<ParameterExpression>();
        var index = first;
        foreach (var p in method.GetParameters())
        {
            // Expression.Variable refuses a by-ref type, so the variable has the element type; the
            // call passes its address and leaves the new value in it.
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            var v = Expression.Variable(type, p.Name);
            vars.Add(v);
            args.Add(v);
            if (p.ParameterType.IsByRef) byRef.Add(v);
            // A pure out parameter takes no script argument and does not advance index: for (int
            // a, out int b, int c) with first 2, a comes from slot 2 and c from slot 3.
            if (p.ParameterType.IsByRef && p.IsOut && !p.IsIn) continue;
            Expression read;
            if (p.IsDefined(typeof(ParamArrayAttribute), false))
                read = Expression.Call(ReadParamsMethod.MakeGenericMethod(type.GetElementType()!), env, L, Expression.Constant(index), top);
            else if (p.IsOptional)
                read = Expression.Call(ReadOptionalMethod.MakeGenericMethod(type), env, L, Expression.Constant(index), top, DefaultOf(p, type));
            else
                read = Expression.Call(ReadMethod.MakeGenericMethod(type), env, L, Expression.Constant(index));
            body.Add(Expression.Assign(v, read));
            index++;
        }

        Expression call = method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(self!, m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        var results = 0;
        var returns = method is ConstructorInfo ci ? ci.DeclaringType! : ((MethodInfo)method).ReturnType;
        if (returns == typeof(void)) body.Add(call);
        else
        {
            body.Add(Expression.Call(PushMethod.MakeGenericMethod(returns), env, L, call));
            results++;
        }
        foreach (var v in byRef)
        {
            body.Add(Expression.Call(PushMethod.MakeGenericMethod(v.Type), env, L, v));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Thunk>(Expression.Block(typeof(int), vars, body), env, L, top).Compile();
    }

    public static Thunk Getter(Type owner, bool isStatic, Func<Expression?, Expression> access)
    {
        var env = Expression.Parameter(typeof(ScriptEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Parameter(typeof(int), "top");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? self = null;
        if (!isStatic)
        {
            var s = Expression.Variable(owner, "self");
            vars.Add(s);
            body.Add(ReadSelf(s, env, L));
            self = s;
        }
        // The access callback runs once, at build time; the static type of its expression, not the
        // runtime type of the value, picks the Push instantiation.
        var value = access(self);
        body.Add(Expression.Call(PushMethod.MakeGenericMethod(value.Type), env, L, value));
        body.Add(Expression.Constant(1));
        return Expression.Lambda<Thunk>(Expression.Block(typeof(int), vars, body), env, L, top).Compile();
    }

    public static Thunk Setter(Type owner, bool isStatic, Type valueType, Func<Expression?, Expression, Expression> assign)
    {
        var env = Expression.Parameter(typeof(ScriptEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Parameter(typeof(int), "top");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? self = null;
        if (!isStatic)
        {
            self = Expression.Variable(owner, "self");
            vars.Add(self);
            body.Add(ReadSelf(self, env, L));
        }
        // An instance receiver takes slot 1 and moves the value to slot 2; a static member has its
        // value in slot 1.
        var value = Expression.Call(ReadMethod.MakeGenericMethod(valueType), env, L, Expression.Constant(isStatic ? 1 : 2));
        body.Add(assign(self, value));
        // For a struct, self is a local copy and the assignment changes only that, so WriteSelf
        // hands it back; a class instance is changed through its reference.
        if (self is not null && owner.IsValueType) body.Add(Expression.Call(WriteSelfMethod.MakeGenericMethod(owner), env, L, self));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<Thunk>(Expression.Block(typeof(int), vars, body), env, L, top).Compile();
    }

    /// <summary>
    /// Expression.Default yields the zeroed struct without a ConstructorInfo, which a struct with
    /// no declared parameterless constructor cannot supply to Method.
    /// </summary>
    public static Thunk DefaultStruct(Type owner)
    {
        var env = Expression.Parameter(typeof(ScriptEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Parameter(typeof(int), "top");
        var body = Expression.Block(typeof(int),
            Expression.Call(PushMethod.MakeGenericMethod(owner), env, L, Expression.Default(owner)),
            Expression.Constant(1));
        return Expression.Lambda<Thunk>(body, env, L, top).Compile();
    }

    // A reference-type receiver is read as an object and type-tested inline, which is cheaper than shared generic code.
    private static Expression ReadSelf(ParameterExpression self, ParameterExpression env, ParameterExpression L)
    {
        // A struct goes through the typed helper because TypeAs cannot target a plain value type.
        // Below, a null or wrongly typed receiver becomes null and reaches BadSelf, whose result
        // is dropped: only an exception from it stops the thunk from going on with a null self.
        if (self.Type.IsValueType) return Expression.Assign(self, Expression.Call(ReadSelfMethod.MakeGenericMethod(self.Type), env, L));
        return Expression.Block(
            Expression.Assign(self, Expression.TypeAs(Expression.Call(ReadSelfObjectMethod, env, L), self.Type)),
            Expression.IfThen(Expression.Equal(self, Expression.Constant(null, self.Type)),
                Expression.Call(BadSelfMethod, env, L, Expression.Constant(self.Type, typeof(Type)))));
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        // An optional parameter without a stated value, or a struct parameter declared with "=
        // default", has no constant to convert and gets its type's zero value.
        if (!p.HasDefaultValue || p.DefaultValue is null || p.DefaultValue is DBNull || p.DefaultValue is Missing)
            return Expression.Default(type);
        // Expression.Constant rejects a value that does not fit the stated type, so the default is
        // converted first, while building: 2 for an enum parameter becomes the enum value 2.
        var value = type.IsEnum ? Enum.ToObject(type, p.DefaultValue) : Convert.ChangeType(p.DefaultValue, type, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Constant(value, type);
    }
}
