namespace Engine.Input;

// A stand-in for the device: a driven run (or a test) writes its pointer, keys and typing through the same feed as
// the window, after the window's own state of the frame, so the event system and the controls see real input.
public static partial class InputFeed
{
    /// <summary>Called at the end of each fed frame, before presses and touches are worked out; it may set any state.</summary>
    public static Action? Injector { get; set; }

    private static void RunInjector()
    {
        if (Injector is not { } inject) return;
        try { inject(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
