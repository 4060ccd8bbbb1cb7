/*
 * Loads volume profiles asynchronously by resource id and caches them, so that scripts can fetch
 * their colour adjustments. OnCreate has to run first, since LoadVolumeProfile drops requests
 * while either pooled collection is missing. The key of each load goes into a list, from which
 * OnDestroy unloads the bundles before both collections return to their pools. Trigger fades are
 * passed straight on to PostProcessEffectManager.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The combat world's cache of post-process profiles loaded by resource id for the scripts, and the trigger-fade entry points.</summary>
[ScriptBound]
public sealed class PostVolumeManager : Singleton<PostVolumeManager>
{
    public Dictionary<int, VolumeProfile>? m_VolumeDict;
    public List<int>? m_LoadKeyList;

    [ScriptHidden]
    public void OnCreate()
    {
        m_VolumeDict ??= DictionaryPool<int, VolumeProfile>.Get();
        m_LoadKeyList ??= ListPool<int>.Get();
    }

    [ScriptHidden]
    public void OnDestroy()
    {
        if (m_LoadKeyList is not null)
            foreach (var key in m_LoadKeyList) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        ListPool<int>.Release(ref m_LoadKeyList);
        DictionaryPool<int, VolumeProfile>.Release(ref m_VolumeDict);
    }

    /// <summary>Loads a profile (once); <paramref name="cb"/> runs when it is there, at once when it already was.</summary>
    public void LoadVolumeProfile(int resId, Action? cb)
    {
        if (m_VolumeDict is null || m_LoadKeyList is null)
        {
            // A refused request still owns the script callback, so it is released here without
            // being run.
            ScriptFunction.Release(cb);
            return;
        }
        if (m_VolumeDict.ContainsKey(resId))
        {
            Invoke(cb);
            return;
        }
        // Captured for the completion to compare: if m_VolumeDict is null or another dictionary by
        // then, the result is dropped and the callback released unrun.
        var dict = m_VolumeDict;
        AssetBundleManager.Instance.LoadResAsync(out var key, resId, typeof(EngineObject), (asset, _) =>
        {
            if (asset is null || m_VolumeDict != dict)
            {
                ScriptFunction.Release(cb);
                return;
            }
            if (asset is not VolumeProfile profile)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "资源obj无法转换为volumeProfile对象 resId:{0}", resId));
                ScriptFunction.Release(cb);
                return;
            }
            // Loads of one id can overlap, because the cache is checked only at the start; TryAdd
            // keeps the first profile where Add would throw.
            dict.TryAdd(resId, profile);
            Invoke(cb);
        });
        m_LoadKeyList.Add(key);
    }

    /// <summary>
    /// Reads the cache only and starts no load, so before LoadVolumeProfile has completed for this
    /// id it logs and returns null.
    /// </summary>
    public ColorAdjustments? GetPostColorAdjustments(int resId)
    {
        var id = resId.ToString(CultureInfo.InvariantCulture);
        if (m_VolumeDict is null || !m_VolumeDict.TryGetValue(resId, out var profile))
        {
            LogUtil.Log("获取ColorAdjustments 失败 没有加载后处理配置文件:" + id);
            return null;
        }
        if (profile.TryGet<ColorAdjustments>(out var adjustments)) return adjustments;
        LogUtil.Log("从volumeProfile:" + id + "里获取后处理类型对象获取ColorAdjustments失败:");
        return null;
    }

    public void ChangeTriggerVolume(int resId, float fadeTime) => PostProcessEffectManager.Instance.ChangeTriggerVolume(resId, fadeTime);

    public void ResetTriggerVolume() => PostProcessEffectManager.Instance.ResetTriggerVolume();

    /// <summary>
    /// A ScriptException is logged and goes no further; other exceptions pass on to the caller. The
    /// callback is released either way, so it runs once.
    /// </summary>
    private static void Invoke(Action? cb)
    {
        if (cb is null) return;
        try { cb(); }
        catch (ScriptException e) { Log.Error("LoadVolumeProfile callback: " + e.Message); }
        finally { ScriptFunction.Release(cb); }
    }
}
