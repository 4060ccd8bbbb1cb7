/*
 * Answers the questions Lua code asks when it meets a name it has not resolved yet. NamespaceHook
 * turns a dotted name into a class table or confirms a namespace. The resolve and assign hooks
 * read a type id and a key through Target, look the member up in its BoundType, and hand back
 * callables through PushMember or PushSetter. They do not read or assign the member themselves:
 * the Lua side receives the getter, setter or method and calls it. Failed lookups are thrown as
 * ScriptUsageException.
 */
namespace Engine.Scripting;

/// <summary>The binding's own functions that the start-up chunk calls: logging and the lazy resolution of names.</summary>
internal static unsafe class Hooks
{
    public static readonly NativeCallable LogInfo = new LogInfoHook();
    public static readonly NativeCallable NamespaceResolve = new NamespaceHook();
    public static readonly NativeCallable StaticResolve = new StaticResolveHook();
    public static readonly NativeCallable StaticAssign = new StaticAssignHook();
    public static readonly NativeCallable InstanceResolve = new InstanceResolveHook();
    public static readonly NativeCallable InstanceAssign = new InstanceAssignHook();

    /// <summary>
    /// First result of PushMember, telling the Lua side how to read the values after it. Both sides
    /// must agree on these numbers.
    /// </summary>
    private const int KindMethod = 1, KindGetter = 2, KindValue = 3;

    private sealed class LogInfoHook : NativeCallable
    {
        public override string Name => "print";

        public override int Invoke(ScriptEnvironment env, IntPtr L)
        {
            // Only argument 1 is logged, and a value that is neither string nor number gives an
            // empty line.
            Log.Info(LuaApi.ToStringValue(L, 1) ?? string.Empty);
            return 0;
        }
    }

    private sealed class NamespaceHook : NativeCallable
    {
        public override string Name => string.Empty;

        public override int Invoke(ScriptEnvironment env, IntPtr L)
        {
            var name = LuaApi.ToStringRaw(L, 1) ?? string.Empty;
            // Types are tried first, so a name that is both a type and a namespace gives the class
            // table.
            if (env.Bindings.TryGetByName(name, out var bound))
            {
                env.PushClass(L, bound);
                return 1;
            }
            if (env.Bindings.IsNamespace(name))
            {
                // True stands for "a namespace, go on"; it has no object of its own to push.
                LuaApi.lua_pushboolean(L, 1);
                return 1;
            }
            throw new ScriptUsageException($"'{name}' is not a type or namespace the scripts can reach");
        }
    }

    /// <summary>
    /// Shared argument layout of the four member hooks: the type id at 1, the member name at 2.
    /// </summary>
    private static (BoundType Type, string Key) Target(ScriptEnvironment env, IntPtr L)
    {
        var bound = env.Bindings.ById((int)LuaApi.lua_tointegerx(L, 1, null));
        // The raw read does not convert numbers, so obj[1] ends in this error instead of a search
        // for a member called "1".
        var key = LuaApi.ToStringRaw(L, 2)
                  ?? throw new ScriptUsageException($"{bound.Name} cannot be indexed by a {ScriptMarshal.KindName(L, 2)}");
        return (bound, key);
    }

    /// <summary>
    /// Returns how many values it pushed, which must match the pushes of each case: 4 for a method,
    /// 2 for the others.
    /// </summary>
    private static int PushMember(ScriptEnvironment env, IntPtr L, IBoundMember member)
    {
        switch (member)
        {
            case MethodGroup group:
                LuaApi.lua_pushinteger(L, KindMethod);
                env.PushCallable(L, group);
                // The two counts follow the callable in this order; an ArgumentCount of -1 says
                // that the number of arguments varies.
                LuaApi.lua_pushinteger(L, group.ResultCount);
                LuaApi.lua_pushinteger(L, group.ArgumentCount);
                return 4;
            case ValueMember value:
                LuaApi.lua_pushinteger(L, KindGetter);
                // The getter is pushed, not called, so a write-only property resolves here and
                // fails at the read.
                env.PushCallable(L, value.Getter);
                return 2;
            case ConstantMember constant:
                LuaApi.lua_pushinteger(L, KindValue);
                // A constant cannot change, so the value itself goes out and no callable is
                // needed.
                env.PushValue(L, constant.Value);
                return 2;
            default:
                throw new InvalidOperationException(member.GetType().Name);
        }
    }

    private sealed class StaticResolveHook : NativeCallable
    {
        public override string Name => string.Empty;

        public override int Invoke(ScriptEnvironment env, IntPtr L)
        {
            var (bound, key) = Target(env, L);
            // A missing name is an error rather than nil, so a misspelt member shows up at once.
            // Opaque types end here for every key.
            var member = bound.FindStatic(key) ?? throw new ScriptUsageException($"{bound.Name} has no static member '{key}'");
            return PushMember(env, L, member);
        }
    }

    private sealed class InstanceResolveHook : NativeCallable
    {
        public override string Name => string.Empty;

        public override int Invoke(ScriptEnvironment env, IntPtr L)
        {
            var (bound, key) = Target(env, L);
            var member = bound.FindInstance(key) ?? throw new ScriptUsageException($"{bound.Name} has no member '{key}'");
            return PushMember(env, L, member);
        }
    }

    private sealed class StaticAssignHook : NativeCallable
    {
        public override string Name => string.Empty;

        public override int Invoke(ScriptEnvironment env, IntPtr L)
        {
            var (bound, key) = Target(env, L);
            return PushSetter(env, L, bound, key, bound.FindStatic(key), "static member");
        }
    }

    private sealed class InstanceAssignHook : NativeCallable
    {
        public override string Name => string.Empty;

        public override int Invoke(ScriptEnvironment env, IntPtr L)
        {
            var (bound, key) = Target(env, L);
            return PushSetter(env, L, bound, key, bound.FindInstance(key), "member");
        }
    }

    /// <summary>
    /// Pushes the setter alone; the new value is not an argument here. Methods, constants and
    /// read-only members reach the last case, so their message differs from that of an unknown
    /// name.
    /// </summary>
    private static int PushSetter(ScriptEnvironment env, IntPtr L, BoundType bound, string key, IBoundMember? member, string what)
    {
        switch (member)
        {
            case null: throw new ScriptUsageException($"{bound.Name} has no {what} '{key}'");
            case ValueMember { Setter: { } setter }:
                env.PushCallable(L, setter);
                return 1;
            default: throw new ScriptUsageException($"{bound.Name}.{key} cannot be assigned");
        }
    }
}
