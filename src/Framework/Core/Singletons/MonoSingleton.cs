using Engine;

namespace GameFramework;

/// <summary>
/// A component that exists once: <see cref="Instance"/> finds the one in the loaded scenes or makes an object
/// for it, kept across scene loads. Once a component of the type has been destroyed, Instance answers null
/// until another is created, so a shutdown does not build a new object while the scene is torn down; a
/// new player loop clears that state.
/// Derived types that override <see cref="OnCreated"/> or <see cref="OnDestroyed"/> call the base.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    internal const string DuplicateMessage = "不应该存在多个单例！";

    private static T? m_Instance;
    private static readonly Lock m_Locker = new();
    private static volatile bool m_BAppQuitting;
    // The loop in which the component was destroyed: a new loop (a restarted game, the next test) starts afresh.
    private static PlayerLoop? m_QuittingLoop;

    public static T? Instance
    {
        get
        {
            if (m_BAppQuitting && !ReferenceEquals(m_QuittingLoop, PlayerLoop.Current))
            {
                m_BAppQuitting = false;
                m_QuittingLoop = null;
            }
            if (m_BAppQuitting)
            {
                m_Instance = null;
                return null;
            }
            lock (m_Locker)
            {
                if (EngineObject.IsNull(m_Instance))
                {
                    var found = SceneObject.FindAll<T>();
                    if (found.Count > 1)
                    {
                        // Always printed: a second singleton is a programming error.
                        Engine.Log.Error(DuplicateMessage);
                        m_Instance = found[0];
                        return m_Instance;
                    }
                    if (found.Count == 0)
                    {
                        var holder = new SceneObject("(singleton)" + typeof(T).FullName);
                        m_Instance = holder.AddComponent<T>();
                        SceneObject.KeepAcrossLoads(holder);
                    }
                    else
                    {
                        m_Instance = found[0];
                        SceneObject.KeepAcrossLoads(m_Instance.SceneObject);
                    }
                }
                return m_Instance;
            }
        }
    }

    protected override void OnCreated() => m_BAppQuitting = false;

    protected override void OnDestroyed()
    {
        m_QuittingLoop = PlayerLoop.Current;
        m_BAppQuitting = true;
    }
}
