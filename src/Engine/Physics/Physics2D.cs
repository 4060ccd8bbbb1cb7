namespace Engine.Physics;

/// <summary>
/// The switches of the 2D physics world. The engine layer simulates no 2D bodies yet; the switch is kept so that
/// the scripts' setting holds when one comes.
/// </summary>
public static class Physics2D
{
    /// <summary>Whether the 2D world steps by itself every fixed step (on by default).</summary>
    public static bool AutoSimulation { get; set; } = true;
}
