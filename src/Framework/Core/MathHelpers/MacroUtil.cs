namespace GameFramework;

/// <summary>Build switches.</summary>
public static class MacroUtil
{
    /// <summary>False in this build. A read-only field rather than a constant, so callers' branches on it stay warning-free.</summary>
    public static readonly bool IsPCPlatform = false;
}
