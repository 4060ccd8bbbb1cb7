/*
 * Finds by reflection which frame and application callbacks a behaviour type overrides, and caches
 * the answer per type for the behaviours that ask in their constructor.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

internal enum CallbackKind { Frame, LateFrame, FixedFrame, Focus, Pause, Quit }

/// <summary>Which callbacks a behaviour type overrides, worked out once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();
    /// <summary>
    /// Kept in the order of CallbackKind, so a kind's number is also its index in Overrides:
    /// LateFrame is 1, and slot 1 holds the answer for OnLateFrame.
    /// </summary>
    private static readonly string[] MethodNames =
        ["OnFrame", "OnLateFrame", "OnFixedFrame", "OnFocusChanged", "OnPauseChanged", "OnQuitting"];

    public readonly bool[] Overrides = new bool[MethodNames.Length];

    private BehaviourTypeInfo(Type type)
    {
        for (var i = 0; i < MethodNames.Length; i++)
        {
            var method = type.GetMethod(MethodNames[i], BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            Overrides[i] = method is not null && method.DeclaringType != typeof(Behaviour);
        }
    }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));
}
