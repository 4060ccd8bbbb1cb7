namespace Engine.Packages.Video;

/// <summary>
/// A few RGBA frame buffers passed from the decoding thread to the main thread, oldest first. The writer fills the
/// next free buffer outside the lock and publishes it with its time; the reader copies the oldest out and frees it.
/// Every frame carries the decoder run it came from, so frames of a run given up (a seek, a loop) are dropped.
/// Nothing is allocated after construction.
/// </summary>
internal sealed class VideoFrameRing
{
    private readonly byte[][] _buffers;
    private readonly double[] _times;
    private readonly int[] _runs;
    private readonly object _gate = new();
    private int _read, _write, _count;
    private bool _closed;

    public VideoFrameRing(int width, int height, int capacity = 4)
    {
        Width = width;
        Height = height;
        FrameBytes = width * height * 4;
        _buffers = new byte[capacity][];
        for (var i = 0; i < capacity; i++) _buffers[i] = new byte[FrameBytes];
        _times = new double[capacity];
        _runs = new int[capacity];
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameBytes { get; }
    public int Capacity => _buffers.Length;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>
    /// Writer: waits for a free buffer and returns it, or null once closed or once <paramref name="stillWanted"/>
    /// says the run is given up (checked whenever the writer is woken).
    /// </summary>
    public byte[]? BeginWrite(Func<bool> stillWanted)
    {
        lock (_gate)
        {
            while (_count == _buffers.Length && !_closed && stillWanted()) Monitor.Wait(_gate, 250);
            return _closed || !stillWanted() || _count == _buffers.Length ? null : _buffers[_write];
        }
    }

    /// <summary>Writer: publishes the buffer <see cref="BeginWrite"/> gave, shown at <paramref name="time"/>.</summary>
    public void EndWrite(double time, int run)
    {
        lock (_gate)
        {
            if (_closed) return;
            _times[_write] = time;
            _runs[_write] = run;
            _write = (_write + 1) % _buffers.Length;
            _count++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Reader: the time and run of the <paramref name="index"/>-th oldest frame, if there is one.</summary>
    public bool TryPeek(int index, out double time, out int run)
    {
        lock (_gate)
        {
            if (index >= _count)
            {
                time = 0;
                run = 0;
                return false;
            }
            var slot = (_read + index) % _buffers.Length;
            time = _times[slot];
            run = _runs[slot];
            return true;
        }
    }

    /// <summary>
    /// Reader: the oldest frame's pixels, or null. They stay the reader's until <see cref="Release"/> (the writer
    /// only fills free buffers), so they are copied out without holding the lock.
    /// </summary>
    public byte[]? Oldest()
    {
        lock (_gate) return _count == 0 ? null : _buffers[_read];
    }

    /// <summary>Reader: frees the oldest frame's buffer for the writer.</summary>
    public bool Release()
    {
        lock (_gate)
        {
            if (_count == 0) return false;
            _read = (_read + 1) % _buffers.Length;
            _count--;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Wakes a waiting writer so it can look again whether its run is still wanted.</summary>
    public void Wake()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>Ends all waiting: the writer gets no more buffers.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
