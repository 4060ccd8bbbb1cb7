using Engine;

namespace GameFramework;

/// <summary>The sound-bank folders: the install copy and the persistent copy the hot update writes to.</summary>
internal static class AudioPaths
{
    public const string SoundBankFolder = "Audio/GeneratedSoundBanks/Android";

    /// <summary>Sound banks in the install content.</summary>
    public static string GetAudioStreamingPath() => Application.InstallDataPath + "/" + SoundBankFolder;

    /// <summary>Sound banks in the persistent folder.</summary>
    public static string GetAudioPersistentPath() => Application.PersistentDataPath + "/" + SoundBankFolder;
}
