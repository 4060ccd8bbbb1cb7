using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The scene-story manager as far as the combat world and its camera use it: opened and closed with the combat
/// world, and asked for the object of the story that plays (whose virtual cameras the camera brain may show). It
/// holds at most one player.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class PlayStoryMgr : Singleton<PlayStoryMgr>
{
    private BaseStoryPlayer? m_player;

    [Engine.Scripting.ScriptHidden]
    public void OnCreate() { }

    [Engine.Scripting.ScriptHidden]
    public void OnDestroy() => StopStory();

    /// <summary>Ends and releases the current story.</summary>
    public void StopStory()
    {
        var player = m_player;
        if (player is null) return;
        m_player = null;
        player.StopStory();
        player.OnDestroy();
    }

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

/// <summary>The base of the story players: the placed story object it owns.</summary>
public abstract class BaseStoryPlayer
{
    public SceneObject? m_StoryObj;

    public virtual void StopStory() { }

    public virtual void OnDestroy()
    {
        if (m_StoryObj is not null && !EngineObject.IsNull(m_StoryObj)) EngineObject.Destroy(m_StoryObj);
        m_StoryObj = null;
    }

    public SceneObject? GetStoryObj() => m_StoryObj;
}
