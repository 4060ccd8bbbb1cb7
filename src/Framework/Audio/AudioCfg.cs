namespace GameFramework;

/// <summary>One event of the sound-bank table: the bank that holds it, its longest duration and whether it loops.</summary>
[Engine.Scripting.ScriptBound]
public class AudioCfg
{
    public string m_SoundBnkName = string.Empty;
    public float m_Duration;
    public bool m_IsLoop;

    public string SoundBnkName => m_SoundBnkName;
    public float Duration => m_Duration;
    public bool IsLoop => m_IsLoop;
}
