/*
 * Builds the scene objects for hearing a clip's sound in the authoring tool, and plays, seeks and
 * unloads it there. OnCreate must come first: it makes the root, then the listener, then the
 * player, because each step uses the ones before, and it fills m_SoundBankDict, without which
 * PostEvent finds no event. PlayAudio posts EventName on the player, and SyncAudioToPlayable moves
 * that event to the timeline's position. Loaded banks are recorded in m_LoadedSoundBank, which
 * UnLoadAllSoundBank works through.
 */
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Timeline;

namespace GameFramework;

// The authoring tool's preview: the sound's event posted on a player of its own under the audio root, its bank
// loaded once, the event sought to the playable's time.
public sealed partial class AudioEventBehaviour
{
    public SceneObject? m_AudioGlobalPlayer;
    public SceneObject? m_AudioGlobalListener;
    public SceneObject? m_AudioRoot;
    public Dictionary<string, AudioCfg>? m_SoundBankDict;
    public List<string>? m_LoadedSoundBank;

    public void OnCreate()
    {
        // In a running game nothing is set up here; with no player made, PostEvent and SeekOnEvent
        // return without effect.
        if (HelperFuncLibrary.IsRunning()) return;
        InitAudioRoot();
        InitListener();
        InitPlayer();
        // An empty dictionary counts as not loaded, so the next OnCreate reads the configuration
        // again; a filled one is kept.
        if (m_SoundBankDict is not { Count: > 0 }) m_SoundBankDict = AudioCfgUtil.GetSoundBankCfg();
        m_LoadedSoundBank = [];
    }

    /// <summary>The audio root the audio manager uses (made when there is none), with the audio system's initializer.</summary>
    public void InitAudioRoot()
    {
        m_AudioRoot = SceneObject.Find(AudioManager.AudioRootName) ?? new SceneObject(AudioManager.AudioRootName);
        if (m_AudioRoot.GetComponent<AudioInitializer>() is null) m_AudioRoot.AddComponent<AudioInitializer>();
    }

    public void InitListener()
    {
        if (!EngineObject.IsNull(m_AudioGlobalListener) || m_AudioRoot is null) return;
        m_AudioGlobalListener = new SceneObject(AudioManager.GlobalListenerName, new Transform(), m_AudioRoot.Transform);
        m_AudioGlobalListener.AddComponent<AudioListener>();
        AudioSystem.RegisterObject(m_AudioGlobalListener, m_AudioGlobalListener.Name);
    }

    public void InitPlayer()
    {
        if (!EngineObject.IsNull(m_AudioGlobalPlayer) || m_AudioRoot is null) return;
        m_AudioGlobalPlayer = new SceneObject(AudioManager.GlobalPlayerName, new Transform(), m_AudioRoot.Transform);
        AudioSystem.RegisterObject(m_AudioGlobalPlayer, m_AudioGlobalPlayer.Name);
        var emitter = m_AudioGlobalPlayer.AddComponent<AudioEmitter>();
        emitter.UpdatePosition = false;
        emitter.UseDefaultListeners = false;
        // With the default listeners switched off, the emitter needs the listener assigned here,
        // which is why InitListener runs before InitPlayer.
        emitter.AddListener(m_AudioGlobalListener?.GetComponent<AudioListener>());
    }

    public void PlayAudio()
    {
        var name = EventName;
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("EventName is empty");
            return;
        }
        PostEvent(name, m_AudioGlobalPlayer);
        eventPlaying = true;
    }

    public void PostEvent(string name, SceneObject? emitter)
    {
        if (EngineObject.IsNull(emitter)) return;
        // The configuration tells which bank holds the event, so a name missing there is logged
        // and not posted.
        if (name is null || m_SoundBankDict is null || !m_SoundBankDict.TryGetValue(name, out var cfg))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "没有导出音效资源:{0},请音效师重新导出!", name));
            return;
        }
        if (m_LoadedSoundBank is null || !m_LoadedSoundBank.Contains(cfg.m_SoundBnkName)) LoadSoundBankSync(cfg.m_SoundBnkName);
        AudioSystem.PostEvent(name, emitter);
    }

    /// <summary>The preview's position: the playable's time plus the clip-in, in whole milliseconds.</summary>
    public void SyncAudioToPlayable(Playable playable)
    {
        // The cast drops the fraction: time 1.25 with a clip-in of 0.5 gives 1750, and 1.2345 with
        // no clip-in gives 1234.
        var position = (int)((playable.Time + clipInTime) * 1000.0);
        SeekOnEvent(EventName, position);
    }

    public void SeekOnEvent(string eventName, int seekPosition)
    {
        if (EngineObject.IsNull(m_AudioGlobalPlayer) || string.IsNullOrEmpty(eventName)) return;
        AudioSystem.SeekOnEvent(eventName, m_AudioGlobalPlayer, seekPosition);
    }

    public void LoadSoundBankSync(string bnkName)
    {
        m_LoadedSoundBank ??= [];
        if (m_LoadedSoundBank.Contains(bnkName)) return;
        AudioSystem.LoadBank(bnkName);
        m_LoadedSoundBank.Add(bnkName);
    }

    public void UnLoadAllSoundBank()
    {
        if (m_LoadedSoundBank is not null)
        {
            foreach (var bank in m_LoadedSoundBank) AudioSystem.UnloadBank(bank);
            // Clearing the list lets a later PostEvent load the banks again, since a recorded name
            // is skipped.
            m_LoadedSoundBank.Clear();
        }
        AudioSystem.ProcessPendingUnloads();
    }

    public void StopAudio() { }
}
