using Engine;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// Starts its sound when its clip starts: in the running game by asking the scripts to play the sound's id
/// (<see cref="LuaUtils.PlaySound"/>), once per start; one-shot sounds are left to end by themselves. A looping sound
/// (as the scripts tell it) is stopped when the timeline stops or goes, so that it does not outlive a timeline cut
/// short. In the authoring tool's preview it posts the sound's event itself (see the preview half).
/// </summary>
public sealed partial class AudioEventBehaviour : BaseCustomBehavior
{
    public int audioId;
    public bool eventPlaying;
    public bool preparing;
    public bool mute;
    public bool loop;
    public double clipInTime;

    // The looping sound this playing copy started, stopped with the timeline.
    private bool m_LoopStarted;

    /// <summary>The sound's event name in the authoring sound table ("WiseEventName"); empty when it cannot be had (logged).</summary>
    public string EventName
    {
        get
        {
            if (audioId <= 0) return string.Empty;
            try
            {
                var table = HelperFuncLibrary.GetSoundConfig() ?? throw new InvalidOperationException($"the sound table is missing; sound {audioId} has no event");
                using var row = table.Get<ScriptTable>(audioId) ?? throw new InvalidOperationException($"the sound table has no row {audioId}");
                return row.Get<string>("WiseEventName") ?? string.Empty;
            }
            catch (Exception e)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", e.Message));
                return string.Empty;
            }
        }
    }

    public override void OnPlayableCreate(Playable playable)
    {
        base.OnPlayableCreate(playable);
        if (IsAuthoringPreview) OnCreate();
    }

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        base.OnBehaviourPlay(playable, info);
        if (HelperFuncLibrary.IsRunning())
        {
            LuaUtils.PlaySound(audioId);
            if (audioId > 0 && !m_LoopStarted && LuaUtils.IsLoopSound(audioId)) m_LoopStarted = true;
        }
        else if (IsAuthoringPreview)
        {
            PlayAudio();
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        base.OnGraphStop(playable);
        if (!m_LoopStarted) return;
        m_LoopStarted = false;
        LuaUtils.StopSound(audioId);
    }
}
