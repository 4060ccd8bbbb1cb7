/*
 * Calls a behaviour's method by name, with one text argument or none. Deliver looks up an invoker
 * under the type and name; on the first request Build finds the method by reflection and compiles
 * a delegate, which later calls reuse.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>Delivers a message by method name (one text argument, or none) to a behaviour; methods are looked up once per type.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, string?>?> Cache = new();

    public static bool Deliver(Behaviour target, string methodName, string? argument)
    {
        // A null result is cached too, so a name the type lacks does not cost a new search on each
        // message.
        var invoker = Cache.GetOrAdd((target.GetType(), methodName), static key => Build(key.Item1, key.Item2));
        if (invoker is null) return false;
        try { invoker(target, argument); }
        catch (Exception e) { Log.Exception(e); }
        // Still true when the method threw: the message did have a receiver.
        return true;
    }

    private static Action<Behaviour, string?>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes from the most derived class up, so an override is found before the base method;
        // methods declared on Behaviour itself are not reached.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && ps[0].ParameterType != typeof(string))) continue;
                var target = Expression.Parameter(typeof(Behaviour), "target");
                var argument = Expression.Parameter(typeof(string), "argument");
                var call = Expression.Call(Expression.Convert(target, t), m, ps.Length == 1 ? [argument] : []);
                return Expression.Lambda<Action<Behaviour, string?>>(call, target, argument).Compile();
            }
        }
        return null;
    }
}
