namespace GameFramework;

/// <summary>A registry of speed behaviours (no part of the framework uses it yet).</summary>
public static class TimeScaleManager
{
    public static readonly HashSet<TimeLineSpeedBehaviour> registeredBehavaiour = [];

    /// <summary>False when the behaviour is registered already.</summary>
    public static bool Register(TimeLineSpeedBehaviour behaviour) => registeredBehavaiour.Add(behaviour);

    /// <summary>False when the behaviour was not registered.</summary>
    public static bool Release(TimeLineSpeedBehaviour behaviour) => registeredBehavaiour.Remove(behaviour);

    public static void ClearManager() => registeredBehavaiour.Clear();
}
