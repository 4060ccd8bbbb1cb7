using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The scene-story manager: opened and closed with the combat world, it plays one in-world cut-scene at a time
/// for the scripts (placed at a position and facing, played in game time, its end reported once), and gives the
/// combat camera the story's object (whose virtual cameras the brain may show). Starting a story ends the one before.
/// </summary>
[ScriptBound]
public sealed class PlayStoryMgr : Singleton<PlayStoryMgr>
{
    private BaseStoryPlayer? m_player;

    [ScriptHidden]
    public void OnCreate() { }

    [ScriptHidden]
    public void OnDestroy() => StopStory();

    /// <summary>Starts the story <paramref name="res"/> at (x, y, z) facing <paramref name="face"/> degrees; the load is always synchronous.</summary>
    public void PlaySceneStory(int res, bool isSync, float x, float y, float z, float face, ScriptFunction? finishCallback, ScriptFunction? skipCallback)
    {
        var player = new SceneStoryPlayer();
        // The player before would otherwise keep its object, its bundle and its callbacks for good.
        SetPlayer(player);
        player.OnCreate(finishCallback, skipCallback);
        player.SetPosition(new Vector3(x, y, z));
        player.SetFace(face);
        player.PlayStory(res, isSync);
    }

    public void SetSpeedRate(float speedRate)
    {
        if (m_player is SceneStoryPlayer scene) scene.SetSpeedRate(speedRate);
    }

    /// <summary>Ends and releases the current story.</summary>
    public void StopStory()
    {
        var player = m_player;
        if (player is null) return;
        m_player = null;
        player.StopStory();
        player.OnDestroy();
    }

    /// <summary>Watches the current story for its end; the scripts call it every frame while a story may play.</summary>
    public void OnUpdate(float deltaTime) => m_player?.OnUpdate(deltaTime);

    /// <summary>The current player's story object, or null when no story plays.</summary>
    public SceneObject? GetPlayerObj() => m_player?.GetStoryObj();

    /// <summary>Makes a player the current one, ending the one before.</summary>
    internal void SetPlayer(BaseStoryPlayer? player)
    {
        if (player == m_player) return;
        StopStory();
        m_player = player;
    }
}

/// <summary>The base of the story players: the placed story object, its load key and the script callbacks it owns.</summary>
public abstract class BaseStoryPlayer
{
    public int m_ResId;
    public int m_LoadKey;
    public SceneObject? m_StoryObj;
    protected ScriptFunction? m_FinishCallback;
    protected ScriptFunction? m_SkipCallback;

    public virtual void OnCreate(ScriptFunction? finishCallback, ScriptFunction? skipCallback)
    {
        m_FinishCallback = finishCallback;
        m_SkipCallback = skipCallback;
    }

    public virtual void OnDestroy()
    {
        m_FinishCallback?.Dispose();
        m_FinishCallback = null;
        m_SkipCallback?.Dispose();
        m_SkipCallback = null;
        if (m_StoryObj is not null && !EngineObject.IsNull(m_StoryObj)) EngineObject.Destroy(m_StoryObj);
        m_StoryObj = null;
        if (m_LoadKey != 0 && AssetBundleManager.HasInstance()) AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_LoadKey);
        m_LoadKey = 0;
    }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void PlayStory(int resId, bool isSync) => m_ResId = resId;

    public virtual void PauseStory() { }

    public virtual void StopStory() { }

    public virtual bool IsPlaying() => false;

    public virtual void SetPosition(Vector3 pos) { }

    public virtual void SetFace(float face) { }

    public void PlayEndCallBack() => Call(m_FinishCallback);

    public void PlaySkipCallback() => Call(m_SkipCallback);

    public SceneObject? GetStoryObj() => m_StoryObj;

    private static void Call(ScriptFunction? cb)
    {
        if (cb is null) return;
        try { cb.Call(); }
        catch (ScriptException e) { LogUtil.LogError(e.Message); }
    }
}
