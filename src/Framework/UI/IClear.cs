namespace GameFramework;

/// <summary>A widget that drops its script callbacks and references when its screen closes.</summary>
public interface IClear
{
    void Clear();

    bool GetNeedToClear();
}

/// <summary>
/// Where widgets post their sound events. The audio manager plugs itself in here; until then sounds are dropped.
/// </summary>
public static class UiAudio
{
    public static Action<string>? Handler { get; set; }

    public static void PostEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        try { Handler?.Invoke(eventName); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }
}
