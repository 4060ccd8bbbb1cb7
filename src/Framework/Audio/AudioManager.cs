using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The sound service over the audio system. The game posts events by name; the manager loads the bank that holds
/// an event first (the bank table comes from <see cref="AudioCfgUtil"/>). Non-positional sounds play on the 2D
/// player "AudioGlobalPlayer", heard by "AudioGlobalListener"; the positional listener "Audio3dListener" is made on
/// request and can follow an entity. Every bank is loaded at most once and unloaded once; there is no reference
/// count. Main thread only: the audio system delivers asynchronous loads on the main thread.
/// </summary>
[ScriptBound]
public class AudioManager : Singleton<AudioManager>
{
    public const string AudioRootName = "AudioRoot";
    public const string GlobalPlayerName = "AudioGlobalPlayer";
    public const string GlobalListenerName = "AudioGlobalListener";
    public const string Audio3dListenerName = "Audio3dListener";

    internal Dictionary<string, AudioCfg>? m_SoundBankDict;
    internal readonly List<string> m_LoadedSoundBank = [];
    internal bool m_IsInit;
    internal readonly HashSet<string> m_IgnoreBnkSet = new(StringComparer.Ordinal) { "CMD" };
    internal SceneObject? m_AudioRoot;
    internal SceneObject? m_AudioGlobalPlayer;
    internal SceneObject? m_AudioGlobalListener;
    internal SceneObject? m_Audio3dListener;
    internal readonly Dictionary<string, Action<int>?> m_LoadingBnk = new(StringComparer.Ordinal);
    internal readonly HashSet<string> m_ErrorBnk = new(StringComparer.Ordinal);
    internal readonly HashSet<string> m_UnloadBnkSet = new(StringComparer.Ordinal);
    internal bool m_IsEnableSound = true;

    /// <summary>Where entity emitters and shape nodes come from; unset, entity calls do nothing.</summary>
    [ScriptHidden]
    public static IAudioEntitySource? EntitySource { get; set; }

    public bool IsInit => m_IsInit;

    // --- lifecycle ---

    public void OnCreate()
    {
        if (m_IsInit) return;
        m_SoundBankDict = AudioCfgUtil.GetSoundBankCfg();
        AudioSystem.BankRoots = [AudioPaths.GetAudioPersistentPath(), AudioPaths.GetAudioStreamingPath()];
        m_AudioRoot = SceneObject.Find(AudioRootName);
        if (m_AudioRoot is null)
        {
            m_AudioRoot = new SceneObject(AudioRootName);
            SceneObject.KeepAcrossLoads(m_AudioRoot);
        }
        if (m_AudioRoot.GetComponent<AudioInitializer>() is null) m_AudioRoot.AddComponent<AudioInitializer>();
        else AudioSystem.Initialize();

        m_AudioGlobalListener = new SceneObject(GlobalListenerName, new Transform(), m_AudioRoot.Transform);
        var listener = m_AudioGlobalListener.AddComponent<AudioListener>();
        AudioSystem.RegisterObject(m_AudioGlobalListener, m_AudioGlobalListener.Name);
        m_AudioGlobalPlayer = new SceneObject(GlobalPlayerName, new Transform(), m_AudioRoot.Transform);
        var emitter = m_AudioGlobalPlayer.AddComponent<AudioEmitter>();
        emitter.UpdatePosition = false;
        emitter.UseDefaultListeners = false;
        emitter.AddListener(listener);

        foreach (var bank in m_IgnoreBnkSet) LoadSoundBankSync(bank, 1);
        m_IsInit = true;
    }

    public void OnDestroy()
    {
        if (!m_IsInit) return;
        UnLoadAllSoundBank(true);
        if (!EngineObject.IsNull(m_AudioGlobalPlayer))
        {
            var emitter = m_AudioGlobalPlayer!.GetComponent<AudioEmitter>();
            emitter?.RemoveListener(m_AudioGlobalListener?.GetComponent<AudioListener>());
            AudioSystem.UnregisterObject(m_AudioGlobalPlayer);
            EngineObject.Destroy(m_AudioGlobalPlayer);
        }
        if (!EngineObject.IsNull(m_AudioGlobalListener))
        {
            AudioSystem.UnregisterObject(m_AudioGlobalListener);
            EngineObject.Destroy(m_AudioGlobalListener);
        }
        DestroyAudio3dListener();
        m_AudioGlobalPlayer = null;
        m_AudioGlobalListener = null;
        m_AudioRoot = null;
        m_SoundBankDict = null;
        m_LoadedSoundBank.Clear();
        FailAllPending();
        m_ErrorBnk.Clear();
        m_UnloadBnkSet.Clear();
        AudioCfgUtil.ResetData();
        m_IsInit = false;
    }

    /// <summary>After new sound content: unloads everything, re-reads the table (rebuilt only when the file changed) and reloads the kept banks.</summary>
    public void ResetData()
    {
        UnLoadAllSoundBank(true);
        AudioCfgUtil.ResetData();
        m_LoadedSoundBank.Clear();
        FailAllPending();
        m_UnloadBnkSet.Clear();
        if (m_IsInit)
            foreach (var bank in m_IgnoreBnkSet) LoadSoundBankSync(bank, 1);
        m_SoundBankDict = AudioCfgUtil.GetSoundBankCfg();
    }

    public void EnableSound(bool isEnable) => m_IsEnableSound = isEnable;

    // --- posting ---

    public void PostEvent(string name) => PostEvent(name, m_AudioGlobalPlayer, 1);

    public void PostEvent(string name, SceneObject? emitter, int isSaveInMemory)
    {
        if (!m_IsEnableSound || !m_IsInit || EngineObject.IsNull(emitter)) return;
        if (name is null || m_SoundBankDict is null || !m_SoundBankDict.TryGetValue(name, out var cfg))
        {
            LogUtil.LogErrorEx(string.Format(CultureInfo.InvariantCulture, "没有导出音效资源:{0},请音效师重新导出!", name));
            return;
        }
        // May stall the frame: the first post of an event of an unloaded bank loads it synchronously.
        if (!m_LoadedSoundBank.Contains(cfg.m_SoundBnkName)) LoadSoundBankSync(cfg.m_SoundBnkName, isSaveInMemory);
        AudioSystem.PostEvent(name, emitter);
    }

    public void PostEvent(string name, int entityId) => PostEventNew(name, entityId, 1);

    public void PostEventNew(string name, int entityId, int isSaveInMemory)
    {
        var emitter = EntityAudioPlayer(entityId);
        if (emitter is not null) PostEvent(name, emitter, isSaveInMemory);
    }

    public void SeekOnEvent(string eventName, int seekPosition)
    {
        if (!m_IsInit || EngineObject.IsNull(m_AudioGlobalPlayer)) return;
        AudioSystem.SeekOnEvent(eventName, m_AudioGlobalPlayer, seekPosition);
    }

    public void SetState(string stateGroup, string state) => AudioSystem.SetState(stateGroup, state);

    public void SetRTPCValue(string name, float value) => AudioSystem.SetGameParameter(name, value);

    public void SetEntityVolume(int entityId, float value)
    {
        var emitter = EntityAudioPlayer(entityId);
        if (emitter is null || EngineObject.IsNull(m_Audio3dListener)) return;
        AudioSystem.SetEmitterVolume(emitter, m_Audio3dListener, value);
    }

    public float GetDuration(string eventName)
    {
        var table = m_SoundBankDict ?? AudioCfgUtil.GetSoundBankCfg();
        if (eventName is not null && table.TryGetValue(eventName, out var cfg)) return cfg.m_Duration;
        LogUtil.LogErrorEx(string.Format(CultureInfo.InvariantCulture, "没有导出音效资源:{0},请音效师重新导出!", eventName));
        return 0f;
    }

    // --- listeners ---

    public void CreateAudio3dListener()
    {
        if (!EngineObject.IsNull(m_Audio3dListener) || EngineObject.IsNull(m_AudioRoot)) return;
        m_Audio3dListener = new SceneObject(Audio3dListenerName, new Transform(), m_AudioRoot!.Transform);
        m_Audio3dListener.AddComponent<AudioListener>().IsDefaultListener = false;
    }

    public void DestroyAudio3dListener()
    {
        if (!EngineObject.IsNull(m_Audio3dListener)) EngineObject.Destroy(m_Audio3dListener);
        m_Audio3dListener = null;
    }

    public void SetListener(int entityId)
    {
        if (EngineObject.IsNull(m_Audio3dListener) || entityId < 0) return;
        var node = EntitySource?.GetMainShapeNode(entityId);
        if (EngineObject.IsNull(node)) return;
        Attach(m_Audio3dListener!.Transform, node!);
    }

    public void UnSetListener()
    {
        if (EngineObject.IsNull(m_Audio3dListener) || EngineObject.IsNull(m_AudioRoot)) return;
        Attach(m_Audio3dListener!.Transform, m_AudioRoot!.Transform);
    }

    public void AddListenerByGameObj(SceneObject? emitter)
    {
        if (EngineObject.IsNull(emitter) || !emitter!.ActiveInHierarchy || EngineObject.IsNull(m_Audio3dListener)) return;
        var source = emitter.GetComponent<AudioEmitter>() ?? emitter.AddComponent<AudioEmitter>();
        source.UseDefaultListeners = false;
        var listener = m_Audio3dListener!.GetComponent<AudioListener>();
        if (listener is null)
        {
            listener = m_Audio3dListener.AddComponent<AudioListener>();
            listener.IsDefaultListener = false;
        }
        source.AddListener(listener);
    }

    public void RemoveListenerByGameObj(SceneObject? emitter)
    {
        if (EngineObject.IsNull(emitter) || EngineObject.IsNull(m_Audio3dListener)) return;
        var source = emitter!.GetComponent<AudioEmitter>();
        var listener = m_Audio3dListener!.GetComponent<AudioListener>();
        if (source is not null && listener is not null) source.RemoveListener(listener);
    }

    public void AddListenerByEntityId(int entityId) => AddListenerByGameObj(EntityAudioPlayer(entityId));

    public void RemoveListenerByEntityId(int entityId) => RemoveListenerByGameObj(EntityAudioPlayer(entityId));

    // --- loading ---

    public void LoadSoundBankSync(string bnkName, int isSaveInMemory)
    {
        if (string.IsNullOrEmpty(bnkName) || m_LoadedSoundBank.Contains(bnkName)) return;
        var result = AudioSystem.LoadBank(bnkName);
        if (!result.IsSuccess())
        {
            // Not listed, so a later post tries again instead of playing nothing for good.
            LogUtil.Log("------soundBank:" + bnkName + ",同步加载失败:" + result);
            return;
        }
        m_LoadedSoundBank.Add(bnkName);
        if (isSaveInMemory == 0) m_UnloadBnkSet.Add(bnkName);
    }

    /// <summary>Loads the event's bank in the background; the callback runs when it is there (or failed), or at once.</summary>
    public void LoadSoundBankAsync(string eventName, Action? cb)
    {
        var bank = BankOf(eventName);
        if (bank is null)
        {
            LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "无法获取该Event:{0},对应的soundBank", eventName));
            CallOnce(cb);
            return;
        }
        if (m_LoadedSoundBank.Contains(bank))
        {
            CallOnce(cb);
            return;
        }
        m_LoadedSoundBank.Add(bank);
        AudioSystem.LoadBankAsync(bank, (name, result) =>
        {
            if (result != AudioResult.BankLoadCancelled && !result.IsSuccess())
            {
                LogUtil.Log("------soundBank:" + name + ",异步加载失败");
                // A failed bank must not look loaded: later posts load it again.
                m_LoadedSoundBank.Remove(name);
                m_ErrorBnk.Add(name);
            }
            CallOnce(cb);
        });
    }

    /// <summary>Loads the event's bank in the background; the callback gets 1 when it is loaded, 0 when not. Concurrent requests share one load.</summary>
    public void LoadSoundBankAsyncNew(string eventName, Action<int>? cb)
    {
        var bank = BankOf(eventName);
        if (bank is null)
        {
            LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "无法获取该Event:{0},对应的soundBank", eventName));
            CallOnce(cb, 0);
            return;
        }
        if (m_ErrorBnk.Contains(bank))
        {
            CallOnce(cb, 0);
            return;
        }
        if (m_LoadedSoundBank.Contains(bank))
        {
            CallOnce(cb, 1);
            return;
        }
        if (m_LoadingBnk.TryGetValue(bank, out var pending))
        {
            m_LoadingBnk[bank] = pending + cb;
            return;
        }
        m_LoadingBnk[bank] = cb;
        AudioSystem.LoadBankAsync(bank, OnLoadNewDone);
    }

    private void OnLoadNewDone(string bank, AudioResult result)
    {
        if (result == AudioResult.BankLoadCancelled)
        {
            // The manager cancels only loads whose waiters it already answered; answer any left over (the system shut down).
            if (m_LoadingBnk.ContainsKey(bank) && !AudioSystem.IsBankLoading(bank)) ResolvePending(bank, 0);
            return;
        }
        if (!m_LoadingBnk.ContainsKey(bank)) return; // unloaded meanwhile; its waiters heard 0 then
        if (result.IsSuccess())
        {
            if (!m_LoadedSoundBank.Contains(bank)) m_LoadedSoundBank.Add(bank);
        }
        else
        {
            LogUtil.Log("------soundBank:" + bank + ",异步加载失败");
            m_ErrorBnk.Add(bank);
        }
        ResolvePending(bank, result.IsSuccess() ? 1 : 0);
    }

    // --- unloading ---

    public void UnLoadSoundBank(string bnkName)
    {
        if (bnkName is null) return;
        if (m_LoadedSoundBank.Remove(bnkName)) AudioSystem.UnloadBank(bnkName);
        else if (m_LoadingBnk.ContainsKey(bnkName)) AudioSystem.UnloadBank(bnkName); // calls off the load on its way
        ResolvePending(bnkName, 0);
    }

    public void UnLoadAllSoundBank(bool isContainIgnoreSet)
    {
        for (var i = m_LoadedSoundBank.Count - 1; i >= 0; i--)
        {
            var bank = m_LoadedSoundBank[i];
            if (!isContainIgnoreSet && m_IgnoreBnkSet.Contains(bank)) continue;
            AudioSystem.UnloadBank(bank);
            m_LoadedSoundBank.RemoveAt(i);
            ResolvePending(bank, 0);
            if (i > m_LoadedSoundBank.Count) i = m_LoadedSoundBank.Count; // a waiter changed the list
        }
        AudioSystem.ProcessPendingUnloads();
    }

    public void DoUnLoadBnkSet()
    {
        if (m_UnloadBnkSet.Count == 0) return;
        foreach (var bank in m_UnloadBnkSet.ToArray()) UnLoadSoundBank(bank);
        AudioSystem.ProcessPendingUnloads();
        m_UnloadBnkSet.Clear();
    }

    // --- helpers ---

    private string? BankOf(string eventName)
    {
        var table = m_SoundBankDict ?? AudioCfgUtil.GetSoundBankCfg();
        return eventName is not null && table.TryGetValue(eventName, out var cfg) ? cfg.m_SoundBnkName : null;
    }

    private static SceneObject? EntityAudioPlayer(int entityId)
    {
        if (entityId < 0) return null;
        var player = EntitySource?.GetAudioPlayer(entityId);
        return EngineObject.IsNull(player) ? null : player;
    }

    private static void Attach(Transform child, Transform parent)
    {
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Answers and forgets the waiters of a pending load; each hears once, and an error in one does not silence the others.</summary>
    private void ResolvePending(string bank, int result)
    {
        if (!m_LoadingBnk.Remove(bank, out var callbacks) || callbacks is null) return;
        foreach (var cb in callbacks.GetInvocationList())
            CallOnce((Action<int>)cb, result);
    }

    /// <summary>Cancels every pending load and answers its waiters with 0.</summary>
    private void FailAllPending()
    {
        foreach (var bank in m_LoadingBnk.Keys.ToArray())
        {
            AudioSystem.UnloadBank(bank);
            ResolvePending(bank, 0);
        }
    }

    // A script function handed over for one answer is released after it.
    private static void CallOnce(Action? cb)
    {
        if (cb is null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception(e); }
        finally { ScriptFunction.Release(cb); }
    }

    private static void CallOnce(Action<int>? cb, int result)
    {
        if (cb is null) return;
        try { cb(result); }
        catch (Exception e) { Log.Exception(e); }
        finally { ScriptFunction.Release(cb); }
    }
}
