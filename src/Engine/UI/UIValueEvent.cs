using System.Buffers;
using System.Globalization;
using Engine.Scripting;

namespace Engine.UI;

/// <summary>
/// A value event of a control (a toggle's state, a slider's value, an input field's text…) with two kinds of
/// listeners: persistent ones, authored in the template (kept by <see cref="RemoveAllListeners"/>), and run-time
/// ones added by code or scripts. A script function handed in belongs to the event from then on: removing it (or
/// all of them) gives it back to the script layer.
/// </summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _runtime = [];
    private readonly List<Action<T>> _persistentActions = [];

    /// <summary>The authored listeners; each sends its message to its target's behaviours (the value as text when it names no argument).</summary>
    public List<PersistentCall> PersistentCalls { get; set; } = [];

    public int RuntimeListenerCount => _runtime.Count;

    public int PersistentListenerCount => PersistentCalls.Count + _persistentActions.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    /// <summary>Removes one run-time listener; a script function passed here is given back as well.</summary>
    public void RemoveListener(Action<T> listener)
    {
        if (listener is null) return;
        var i = _runtime.LastIndexOf(listener);
        if (i >= 0)
        {
            _runtime.RemoveAt(i);
            ScriptFunction.Release(listener);
        }
        // The script function passed to this call counts one use of its own.
        ScriptFunction.Release(listener);
    }

    /// <summary>Removes the run-time listeners; authored ones stay.</summary>
    public void RemoveAllListeners()
    {
        if (_runtime.Count == 0) return;
        var pool = ArrayPool<Action<T>>.Shared;
        var count = _runtime.Count;
        var copy = pool.Rent(count);
        _runtime.CopyTo(copy);
        _runtime.Clear();
        for (var i = 0; i < count; i++) ScriptFunction.Release(copy[i]);
        Array.Clear(copy, 0, count);
        pool.Return(copy);
    }

    /// <summary>A persistent listener set up in code (as a template would).</summary>
    public void AddPersistentListener(Action<T> listener) => _persistentActions.Add(listener);

    /// <summary>Calls the listeners present when it starts: authored messages, authored actions, then run-time ones.</summary>
    public void Invoke(T value)
    {
        if (PersistentCalls.Count > 0)
        {
            foreach (var call in PersistentCalls)
            {
                if (call.Target is null || !call.Target.IsAlive || string.IsNullOrEmpty(call.Method)) continue;
                call.Target.SendMessage(call.Method, call.Argument ?? Text(value));
            }
        }
        Run(_persistentActions, value);
        Run(_runtime, value);
    }

    private static void Run(List<Action<T>> list, T value)
    {
        var count = list.Count;
        if (count == 0) return;
        var pool = ArrayPool<Action<T>>.Shared;
        var copy = pool.Rent(count);
        list.CopyTo(copy);
        for (var i = 0; i < count; i++)
        {
            try { copy[i](value); }
            catch (Exception e) { Log.Exception(e); }
        }
        Array.Clear(copy, 0, count);
        pool.Return(copy);
    }

    private static string? Text(T value) => value switch
    {
        null => null,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
