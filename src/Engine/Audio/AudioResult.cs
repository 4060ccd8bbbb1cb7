namespace Engine.Audio;

/// <summary>Result codes of the audio system's operations.</summary>
public enum AudioResult
{
    Success = 1,
    Failed = 2,
    NotInitialized = 3,
    InvalidName = 4,
    BankNotFound = 5,
    BankAlreadyLoaded = 6,
    BankNotLoaded = 7,
    /// <summary>An asynchronous load ended because the bank was unloaded (or the system shut down) first.</summary>
    BankLoadCancelled = 8,
    /// <summary>The bank's description or one of its clips could not be read.</summary>
    InvalidFile = 9,
    EventNotFound = 10,
    EventNotPlaying = 11,
    InvalidObject = 12,
}

public static class AudioResultExtensions
{
    /// <summary>True when the bank (or event) is in the state the caller asked for.</summary>
    public static bool IsSuccess(this AudioResult result) => result is AudioResult.Success or AudioResult.BankAlreadyLoaded;
}
