namespace Engine;

/// <summary>
/// The engine's shared uniform random numbers (main thread): one sequence, restartable from a seed so a test or a
/// replay draws the same numbers again.
/// </summary>
public static class RandomValue
{
    private static System.Random _random = new();

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>A number in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>) (min when the range is empty).</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
