using System.Collections;
using Engine;

namespace GameFramework;

/// <summary>
/// Where the frame-stepped work of resource loading runs: on the host object, or, before the host has started
/// (tools, tests), on a small object of its own kept across scene loads, with a main-thread queue like the host's.
/// </summary>
internal static class ResourceTasks
{
    public const string FallbackObjectName = "ResourceTasks";

    private static SceneObject? s_Fallback;
    private static Runner? s_Runner;
    private static CallbackQueueBehaviour? s_Queue;
    private static PlayerLoop? s_Loop;

    private sealed class Runner : Behaviour;

    /// <summary>Runs a routine now up to its first wait; it continues on later frames.</summary>
    public static void Run(IEnumerator routine)
    {
        var host = GameManager.Instance;
        if (host is not null && host.IsAlive) host.StartRoutine(routine);
        else EnsureFallback().StartRoutine(routine);
    }

    /// <summary>
    /// A thread-safe way to run an action on the main thread later; fixed now (main thread), so a pool thread
    /// can use it without touching the scene.
    /// </summary>
    public static Action<Action> MainThreadPoster()
    {
        var host = GameManager.Instance;
        if (host is not null && host.IsAlive) return host.AddCallback;
        EnsureFallback();
        var queue = s_Queue!;
        return queue.AddCallback;
    }

    private static Runner EnsureFallback()
    {
        var loop = PlayerLoop.Current;
        if (s_Loop != loop || EngineObject.IsNull(s_Fallback) || EngineObject.IsNull(s_Runner))
        {
            s_Loop = loop;
            s_Fallback = new SceneObject(FallbackObjectName);
            SceneObject.KeepAcrossLoads(s_Fallback);
            s_Runner = s_Fallback.AddComponent<Runner>();
            s_Queue = s_Fallback.AddComponent<CallbackQueueBehaviour>();
        }
        return s_Runner!;
    }
}
