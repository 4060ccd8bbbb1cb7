using Engine.Scripting;

namespace GameFramework;

/// <summary>The single listeners of the extended widgets: replaced ones give their script functions back.</summary>
internal static class WidgetListeners
{
    /// <summary>Puts <paramref name="next"/> in the slot; the old listener goes back, and the same one passed again is kept once.</summary>
    public static void Replace<T>(ref T? slot, T? next) where T : Delegate
    {
        if (ReferenceEquals(slot, next))
        {
            ScriptFunction.Release(next);
            return;
        }
        ScriptFunction.Release(slot);
        slot = next;
    }

    /// <summary>Calls a listener when there is one; what it throws is logged, not passed on.</summary>
    public static void Call(Action? listener)
    {
        if (listener is null) return;
        try { listener(); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }
}
