namespace Engine.Timeline;

/// <summary>A point on a track. Kinds of markers derive from <see cref="Marker"/>.</summary>
public interface IMarker
{
    double Time { get; }
    TrackAsset? Parent { get; }
}

/// <summary>A marker; its public members (other than <see cref="Time"/>) are what a timeline file stores.</summary>
public abstract class Marker : IMarker
{
    private double _time;

    public double Time
    {
        get => _time;
        set => _time = double.IsFinite(value) && value > 0 ? value : 0;
    }

    public TrackAsset? Parent { get; internal set; }
}

/// <summary>A marker that, when the playing director passes it, is sent to the receivers on its track's bound object.</summary>
public interface INotification
{
    /// <summary>What the receivers tell notifications apart by.</summary>
    string Id { get; }
}

/// <summary>How a notification is sent.</summary>
public interface INotificationOptions
{
    /// <summary>Also sent when the director starts playing, or jumps, past it without having passed it.</summary>
    bool Retroactive { get; }

    /// <summary>Sent once per graph at most (not again after a loop or a jump back).</summary>
    bool EmitOnce { get; }
}

/// <summary>A component that hears the notifications of the tracks bound to its object (the timeline's own markers: the director's object).</summary>
public interface INotificationReceiver
{
    void OnNotify(Playable origin, INotification notification, object? context);
}

/// <summary>A named signal at a time. Kinds of signals with more data derive from it.</summary>
[TimelineMarker("Signal")]
public class SignalEmitter : Marker, INotification, INotificationOptions
{
    /// <summary>The signal's name, the receivers' key.</summary>
    public string Signal { get; set; } = string.Empty;

    public bool Retroactive { get; set; }

    public bool EmitOnce { get; set; }

    string INotification.Id => Signal;
}

/// <summary>
/// Reacts to signals by name: the reactions added for a signal run, in order, when it arrives. The scripts add
/// theirs as functions, let go of again when they are removed or the receiver goes. A reaction that fails is logged;
/// the others still run.
/// </summary>
public sealed class SignalReceiver : Behaviour, INotificationReceiver
{
    private readonly Dictionary<string, List<Action>> _reactions = new(StringComparer.Ordinal);

    public void AddReaction(string signal, Action reaction)
    {
        ArgumentNullException.ThrowIfNull(reaction);
        if (string.IsNullOrEmpty(signal)) return;
        if (!_reactions.TryGetValue(signal, out var list)) _reactions[signal] = list = new List<Action>(1);
        list.Add(reaction);
    }

    /// <summary>Removes every reaction to a signal; false when it had none.</summary>
    public bool RemoveReactions(string signal)
    {
        if (signal is null || !_reactions.Remove(signal, out var list)) return false;
        foreach (var reaction in list) Scripting.ScriptFunction.Release(reaction);
        return true;
    }

    public int ReactionCount(string signal) => signal is not null && _reactions.TryGetValue(signal, out var list) ? list.Count : 0;

    /// <summary>How many signals arrived (with or without a reaction).</summary>
    public int Received { get; private set; }

    public void OnNotify(Playable origin, INotification notification, object? context)
    {
        Received++;
        if (!_reactions.TryGetValue(notification.Id, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var list in _reactions.Values)
            foreach (var reaction in list) Scripting.ScriptFunction.Release(reaction);
        _reactions.Clear();
    }
}

/// <summary>The timeline's own markers: they are sent to the director's object.</summary>
[TimelineTrack("Markers")]
public sealed class MarkerTrack : TrackAsset
{
    public MarkerTrack() : base("Markers") { }
}
