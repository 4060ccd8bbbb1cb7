using System.Globalization;
using System.Text;
using Engine.Scripting;

namespace GameFramework;

/// <summary>A load key not handed back: what it was issued for and who asked.</summary>
public readonly record struct IssuedLoadKey(int Key, int ResId, string Caller, string? BundleName, bool BeforeLastClear);

/// <summary>A bundle whose reference count is above zero, with the number of live keys on it (their dependencies count it too).</summary>
public readonly record struct CountedBundle(string BundleName, int RetainCount, int HoldingKeys);

public partial class AssetBundleManager
{
    /// <summary>How many entries of each list a logged report names; the rest are counted.</summary>
    public const int LeakReportLines = 16;

    /// <summary>The caller of loads whose completion comes from the scripts.</summary>
    public const string ScriptCaller = "script";

    private void NoteCaller(int loadKey, Delegate? callback)
    {
        if (!m_LoadKeyDic.TryGetValue(loadKey, out var record)) return;
        record.Caller = CallerType(callback);
        m_LoadKeyDic[loadKey] = record;
    }

    // The outermost type whose code made the callback (closures and local functions belong to their method's type).
    private static Type? CallerType(Delegate? callback)
    {
        var type = callback?.Method.DeclaringType;
        while (type?.DeclaringType is { } outer) type = outer;
        return type;
    }

    private static string CallerName(Type? type)
    {
        if (type is null) return "none";
        if (type.Namespace is { } ns && ns.StartsWith("Engine.Scripting", StringComparison.Ordinal)) return ScriptCaller;
        return type.Name;
    }

    // Keys a cache holds for the whole run on purpose (until it hands them back): left out of the report.
    private readonly HashSet<int> m_KeptLoadKeys = [];

    /// <summary>
    /// Marks an issued key as held for the whole run on purpose (a cache of the process, such as the floating
    /// numbers' fonts): the report leaves it, and its reference on its own bundle, out until it is handed back.
    /// </summary>
    [ScriptHidden]
    public void KeepLoadKeyForRun(int loadKey)
    {
        if (m_LoadKeyDic.ContainsKey(loadKey)) m_KeptLoadKeys.Add(loadKey);
    }

    /// <summary>Every key issued and not handed back, oldest records first: live ones, then those issued before the last clear.</summary>
    [ScriptHidden]
    public List<IssuedLoadKey> GetIssuedLoadKeys()
    {
        var list = new List<IssuedLoadKey>(m_LoadKeyDic.Count + m_StaleLoadKeys.Count);
        foreach (var (key, r) in m_LoadKeyDic)
            if (!m_KeptLoadKeys.Contains(key)) list.Add(new IssuedLoadKey(key, r.ResId, CallerName(r.Caller), r.BundleName, false));
        foreach (var (key, r) in m_StaleLoadKeys)
            if (!m_KeptLoadKeys.Contains(key)) list.Add(new IssuedLoadKey(key, r.ResId, CallerName(r.Caller), r.BundleName, true));
        return list;
    }

    /// <summary>
    /// Bundles with a reference count above zero. Pinned bundles and the shader bundle (kept for the whole run
    /// once loaded) are left out: their counts are held on purpose.
    /// </summary>
    [ScriptHidden]
    public List<CountedBundle> GetCountedBundles()
    {
        var list = new List<CountedBundle>();
        foreach (var (name, info) in m_AssetBundleInfoDict)
        {
            if (info.RetainCount <= 0 || info.IsAwalyExist() || info.IsShader) continue;
            int holding = 0, kept = 0;
            foreach (var (key, r) in m_LoadKeyDic)
                if (r.BundleName == name)
                {
                    if (m_KeptLoadKeys.Contains(key)) kept++;
                    else holding++;
                }
            if (info.RetainCount - kept <= 0) continue;
            list.Add(new CountedBundle(name, info.RetainCount - kept, holding));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.BundleName, b.BundleName));
        return list;
    }

    /// <summary>Whether no key is issued and no bundle is counted (apart from those kept on purpose).</summary>
    [ScriptHidden]
    public bool IsEverythingReleased() => GetIssuedLoadKeys().Count == 0 && GetCountedBundles().Count == 0;

    /// <summary>
    /// Logs what is still loaded when something that should have released everything it loaded has ended
    /// (<paramref name="when"/> names it); nothing when all is released. True when something was left.
    /// </summary>
    [ScriptHidden]
    public bool LogLeakReport(string when)
    {
        var keys = GetIssuedLoadKeys();
        var bundles = GetCountedBundles();
        if (keys.Count == 0 && bundles.Count == 0) return false;
        var text = new StringBuilder(256);
        text.Append(CultureInfo.InvariantCulture, $"Still loaded after {when}: {keys.Count} load key(s) issued, {bundles.Count} bundle(s) counted");
        for (var i = 0; i < keys.Count && i < LeakReportLines; i++)
        {
            var k = keys[i];
            text.Append(CultureInfo.InvariantCulture, $"\n  key {k.Key} resId {k.ResId} by {k.Caller}");
            if (k.BundleName is not null) text.Append(" bundle ").Append(k.BundleName);
            if (k.BeforeLastClear) text.Append(" (issued before the last clear)");
        }
        if (keys.Count > LeakReportLines) text.Append(CultureInfo.InvariantCulture, $"\n  and {keys.Count - LeakReportLines} more key(s)");
        for (var i = 0; i < bundles.Count && i < LeakReportLines; i++)
        {
            var b = bundles[i];
            text.Append(CultureInfo.InvariantCulture, $"\n  bundle {b.BundleName} count {b.RetainCount} with {b.HoldingKeys} key(s) on it");
        }
        if (bundles.Count > LeakReportLines) text.Append(CultureInfo.InvariantCulture, $"\n  and {bundles.Count - LeakReportLines} more bundle(s)");
        Engine.Log.Warning(text.ToString());
        return true;
    }
}
