namespace GameFramework;

// The screens' binding vocabulary for the scripts.
public static partial class LuaCallUtils
{
    /// <summary>The binding table of component kinds itself (not a copy).</summary>
    public static string[] GetUICompTypes() => UIConfig.ComponentTypeStr;
}
