using System.Collections;
using Engine;

namespace GameFramework;

/// <summary>
/// Timed callbacks in real time: a progress callback every interval until the total time has passed, then
/// a completion callback. Each run is a pooled record driven by a routine on the host object "GameManager"
/// (so runs advance only while that object is active). Main thread only.
/// </summary>
public static class CoroutineHelper
{
    public const string HostObjectName = "GameManager";
    internal const string KeyConflictMessage = "CoroutineHelper key Conflict";

    private static int s_Counter;
    private static readonly Dictionary<int, CoroutineItem> s_Dic = [];

    /// <summary>
    /// Starts a run and returns its id, or -1 (with an error line) when the host object is missing or
    /// the id is still in use after the counter wrapped.
    /// </summary>
    public static int StartCoroutine(float totalTime, float intervalTime, Action<object?, float>? intervalCallback,
        Action<object?>? completeCallback, object? param)
    {
        var id = s_Counter++;
        if (s_Dic.ContainsKey(id))
        {
            LogUtil.LogError(KeyConflictMessage);
            return -1;
        }
        var host = FindHost();
        if (host is null)
        {
            LogUtil.LogError("CoroutineHelper 找不到宿主对象 " + HostObjectName);
            return -1;
        }
        var item = DataPool<CoroutineItem>.Get();
        s_Dic.Add(id, item);
        if (!item.Set(id, totalTime, intervalTime, intervalCallback, completeCallback, param, host))
        {
            // An inactive host runs nothing: the run ends at once, without callbacks, and keeps no record.
            s_Dic.Remove(id);
            DataPool<CoroutineItem>.Release(item);
        }
        return id;
    }

    /// <summary>Forgets the run at once; it ends at its next wake-up without further callbacks.</summary>
    public static void StopCoroutine(int id)
    {
        if (!s_Dic.Remove(id, out var item)) return;
        item.Invalid();
        item.m_Stopped = true;
    }

    internal static bool IsRegistered(int id) => s_Dic.ContainsKey(id);

    internal static void ResetForTests()
    {
        s_Counter = 0;
        s_Dic.Clear();
    }

    internal static void SetCounterForTests(int value) => s_Counter = value;

    private static Behaviour? FindHost()
    {
        var obj = SceneObject.Find(HostObjectName);
        if (obj is null) return null;
        var behaviours = ListPool<Behaviour>.Get();
        obj.GetComponents(behaviours);
        var host = behaviours.Count > 0 ? behaviours[0] : null;
        ListPool<Behaviour>.Release(behaviours);
        return host;
    }

    /// <summary>One run of timed callbacks.</summary>
    public sealed class CoroutineItem : IDataPool
    {
        public int m_Id;
        public float m_TotalTime;
        public float m_RecordTime;
        public bool m_Valid;
        public WaitRealSeconds? m_Wait;
        public object? m_param;
        public Action<object?, float>? m_IntervalCallback;
        public Action<object?>? m_CompleteCallback;

        // Set by StopCoroutine, so a cancel is not reported as a completion.
        internal bool m_Stopped;

        internal bool Set(int id, float totalTime, float intervalTime, Action<object?, float>? intervalCallback,
            Action<object?>? completeCallback, object? param, Behaviour host)
        {
            m_Id = id;
            m_TotalTime = totalTime;
            m_IntervalCallback = intervalCallback;
            m_CompleteCallback = completeCallback;
            m_param = param;
            m_RecordTime = Time.RealtimeSinceStartup;
            m_Valid = true;
            m_Stopped = false;
            m_Wait = new WaitRealSeconds(intervalTime);
            if (!host.IsAlive || !host.SceneObject.ActiveInHierarchy)
            {
                Log.Error("CoroutineHelper: the host object " + HostObjectName + " is inactive; the run does not start");
                return false;
            }
            host.StartRoutine(Run());
            return true;
        }

        public void Invalid() => m_Valid = false;

        public void Clear()
        {
            m_Valid = false;
            m_Stopped = false;
            m_TotalTime = 0f;
            m_RecordTime = 0f;
            m_Wait = null;
            m_param = null;
            m_IntervalCallback = null;
            m_CompleteCallback = null;
        }

        public void OnDestroy() => Clear();

        private IEnumerator Run()
        {
            // The host's routines stop when it is deactivated or destroyed: the run is then forgotten and its
            // record goes back to the pool all the same (without a completion).
            var id = m_Id;
            try
            {
                var wait = m_Wait;
                if (m_Valid) yield return wait;
                while (true)
                {
                    if (m_Stopped) break;
                    var elapsed = Time.RealtimeSinceStartup - m_RecordTime;
                    var progress = m_TotalTime > 0f ? Math.Clamp(elapsed / m_TotalTime, 0f, 1f) : 1f;
                    m_IntervalCallback?.Invoke(m_param, progress);
                    if (m_Stopped) break;
                    if (elapsed > m_TotalTime || m_TotalTime <= 0f) m_Valid = false;
                    if (!m_Valid) break;
                    yield return wait;
                }
                if (!m_Stopped)
                {
                    m_Stopped = true;
                    m_CompleteCallback?.Invoke(m_param);
                }
            }
            finally
            {
                if (s_Dic.TryGetValue(id, out var item) && ReferenceEquals(item, this)) s_Dic.Remove(id);
                DataPool<CoroutineItem>.Release(this);
            }
        }
    }
}
