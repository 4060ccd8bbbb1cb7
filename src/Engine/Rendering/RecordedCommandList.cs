using System.Collections;

namespace Engine.Rendering;

/// <summary>
/// A frame's recorded commands, written in place: a frame recorded over the same list overwrites its slots one by
/// one and lets go only of the slots it did not reach, instead of clearing the whole list first.
/// </summary>
internal sealed class RecordedCommandList : IReadOnlyList<RecordedCommand>
{
    private RecordedCommand[] _items;
    private int _count;
    // Slots up to here may still hold an earlier frame's commands.
    private int _written;

    public RecordedCommandList(int capacity) => _items = new RecordedCommand[capacity];

    public int Count => _count;

    public RecordedCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
    }

    /// <summary>The next slot, holding whatever it held before: the caller writes every field.</summary>
    public ref RecordedCommand Append()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (_count == _written) _written++;
        return ref _items[_count++];
    }

    /// <summary>Starts over; the old commands stay until written over or <see cref="ReleaseRest"/>.</summary>
    public void Restart() => _count = 0;

    /// <summary>Drops the references of the slots the last recording did not write over.</summary>
    public void ReleaseRest()
    {
        if (_written > _count) Array.Clear(_items, _count, _written - _count);
        _written = _count;
    }

    public ReadOnlySpan<RecordedCommand> AsSpan() => _items.AsSpan(0, _count);

    public ReadOnlySpan<RecordedCommand>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    IEnumerator<RecordedCommand> IEnumerable<RecordedCommand>.GetEnumerator()
    {
        for (var i = 0; i < _count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<RecordedCommand>)this).GetEnumerator();
}
