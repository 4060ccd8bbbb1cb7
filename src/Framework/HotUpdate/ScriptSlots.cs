using Engine.Scripting;

namespace GameFramework;

/// <summary>Holders of the scripts' functions: a replaced or released function is given back at once.</summary>
internal static class ScriptSlots
{
    public static void Replace(ref ScriptFunction? slot, ScriptFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        slot?.Dispose();
        slot = value;
    }

    public static void Release(ref ScriptFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }
}
