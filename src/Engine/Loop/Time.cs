namespace Engine;

/// <summary>Frame time, set by the player loop at the start of every frame (and around every fixed step).</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    public static int FrameCount { get; internal set; }
    public static float RealtimeSinceStartup => (float)RealtimeAsDouble;
    public static double RealtimeAsDouble { get; internal set; }

    /// <summary>Scaled time since start; inside a fixed step, the fixed time.</summary>
    public static float GameTime => (float)TimeAsDouble;
    public static double TimeAsDouble { get; internal set; }
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble { get; internal set; }

    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float SmoothDeltaTime { get; internal set; }

    public static float FixedTime => (float)FixedTimeAsDouble;
    public static double FixedTimeAsDouble { get; internal set; }
    public static float FixedUnscaledTime => (float)FixedUnscaledTimeAsDouble;
    public static double FixedUnscaledTimeAsDouble { get; internal set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float FixedUnscaledDeltaTime { get; internal set; } = DefaultFixedDeltaTime;

    /// <summary>The longest frame step; a longer real gap (a hitch, a breakpoint) is clamped to this.</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Scale of game time; 0 stops scaled time, fixed steps and scaled waits.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>True while the loop runs fixed steps.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        FrameCount = 0;
        RealtimeAsDouble = TimeAsDouble = UnscaledTimeAsDouble = FixedTimeAsDouble = FixedUnscaledTimeAsDouble = 0;
        DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0;
        FixedDeltaTime = FixedUnscaledDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        _timeScale = 1f;
        InFixedStep = false;
    }
}
