namespace GameFramework;

public enum LanguageType
{
    None = 0,
    SChinese = 1,
    TChinese = 2,
    English = 3,
    Japanese = 4,
    Korean = 5,
}

/// <summary>Display names of the <see cref="LanguageType"/> values, same numbers.</summary>
public enum CLanguageType
{
    无 = 0,
    简体中文 = 1,
    繁体中文 = 2,
    英语 = 3,
    日语 = 4,
    韩语 = 5,
}

/// <summary>
/// The current interface language, set and read by the scripts. Not persisted here: the stored choice
/// ("LanguageType" in the preferences) is read by the script contract.
/// </summary>
[Engine.Scripting.ScriptBound]
public class LanguageManager : Singleton<LanguageManager>
{
    public LanguageType m_CurLanguageType = LanguageType.SChinese;

    /// <summary>Stores the number as the current language; values outside the enum are kept as they are.</summary>
    public void SetLanguage(int value) => m_CurLanguageType = (LanguageType)value;

    public LanguageType GetLanguage() => m_CurLanguageType;
}
