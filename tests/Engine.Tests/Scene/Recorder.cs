/*
 * Gives the scene tests behaviours and components whose calls can be checked afterwards. A
 * recorder turns each callback into a "tag.callback" line in a list the test owns, so recorders
 * sharing one list yield a single order of events. The list comes from the static Next, read
 * during construction, or is assigned after the add, in which case callbacks raised inside the add
 * go unrecorded.
 */
using Engine;

namespace Engine.Tests.Scene;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>Set before adding a recorder: the journal and tag it takes (its create callback runs inside the add).</summary>
    public static (List<string> Journal, string Tag)? Next;

    public List<string>? Journal;
    public string Tag = "r";

    public Recorder()
    {
        // Next is read but not cleared, so later recorders take the same journal and tag until it
        // is changed.
        if (Next is { } next)
        {
            Journal = next.Journal;
            Tag = next.Tag;
        }
    }
    public Action<Recorder>? OnFrameAction;
    public Action<Recorder>? OnStartAction;
    public Action<Recorder>? OnCreatedAction;

    private void Note(string what) => Journal?.Add($"{Tag}.{what}");

    /// <summary>
    /// The note is written before the hook runs, so whatever the hook causes is journalled after
    /// it.
    /// </summary>
    protected override void OnCreated() { Note("create"); OnCreatedAction?.Invoke(this); }
    protected override void OnEnabled() => Note("enable");
    protected override void OnStart() { Note("start"); OnStartAction?.Invoke(this); }
    protected override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
    protected override void OnLateFrame() => Note("late");
    protected override void OnDisabled() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
    protected override void OnFocusChanged(bool hasFocus) => Note($"focus:{hasFocus}");
    protected override void OnPauseChanged(bool paused) => Note($"pause:{paused}");
    protected override void OnQuitting() => Note("quit");
}

public sealed class FixedCounter : Behaviour
{
    public int Steps;
    protected override void OnFixedFrame() => Steps++;
}

public interface IMarker;

public sealed class Marker : Component, IMarker
{
    public string Label = "";
}

public sealed class MessageReceiver : Behaviour
{
    public readonly List<string?> Received = [];
    /// <summary>
    /// Private, yet SendMessage reaches it by name.
    /// </summary>
    private void OnDeviceMessage(string text) => Received.Add(text);
    public void Ping() => Received.Add("ping");
}
