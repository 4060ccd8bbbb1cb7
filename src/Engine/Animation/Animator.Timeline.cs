using System.Numerics;

namespace Engine.Animation;

public sealed partial class Animator
{
    private TimelineClipPose[] _timelineClips = [];
    private int _timelineClipCount;

    private struct TimelineClipPose
    {
        public AnimationClip Clip;
        public float Time;
        public float Weight;
    }

    /// <summary>Whether a timeline poses this animator now (over its controller's pose).</summary>
    public bool HasTimelinePose => _timelineClipCount > 0;

    /// <summary>
    /// Sets the clips a timeline plays on this animator, blended over the controller's pose by their weights (their sum
    /// caps at 1) until <see cref="ClearTimelinePose"/>: first <see cref="BeginTimelinePose"/>, then one
    /// <see cref="AddTimelineClip"/> per clip. The controller goes on meanwhile, so its own pose is back at once when the
    /// timeline lets go. An animator without a controller is posed by the timeline alone (a shot's camera rig): over
    /// the nodes' rest values, and left where the timeline put them when it lets go.
    /// </summary>
    public void BeginTimelinePose() => _timelineClipCount = 0;

    /// <summary>A clip at a time in seconds (clamped to its length) with a weight.</summary>
    public void AddTimelineClip(AnimationClip clip, float time, float weight)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(weight > 0f) || !float.IsFinite(time)) return;
        EnsureBound();
        GetBinding(clip);
        if (_timelineClipCount == _timelineClips.Length) Array.Resize(ref _timelineClips, Math.Max(2, _timelineClipCount * 2));
        _timelineClips[_timelineClipCount++] = new TimelineClipPose { Clip = clip, Time = Math.Clamp(time, 0f, clip.Length), Weight = MathF.Min(weight, 1f) };
    }

    /// <summary>Gives the pose back to the controller.</summary>
    public void ClearTimelinePose()
    {
        for (var i = 0; i < _timelineClipCount; i++) _timelineClips[i] = default;
        _timelineClipCount = 0;
    }

    /// <summary>A clip of the controller by name, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        if (_controller is null || string.IsNullOrEmpty(name)) return null;
        foreach (var clip in _controller.AnimationClips)
            if (clip.Name == name) return clip;
        return null;
    }

    // The timeline's clips mixed by their weights, then blended over the controller's pose by their total weight.
    private void BlendTimelinePose(int n)
    {
        if (_timelineClipCount == 0) return;
        // No controller wrote a pose under it: the nodes' rest values.
        if (_layers.Length == 0)
            for (var s = 0; s < n; s++) _out[s] = _slots[s].Default;
        var total = 0f;
        var mixed = 0;
        _layerStamp++;
        for (var i = 0; i < _timelineClipCount; i++)
        {
            ref var c = ref _timelineClips[i];
            if (!_clipBindings.TryGetValue(c.Clip, out var binding)) continue;
            Array.Copy(_out, _bufB, n);
            SampleClip(c.Clip, binding.Slots, c.Time, _bufB);
            total += c.Weight;
            if (mixed++ == 0)
            {
                Array.Copy(_bufB, _bufA, n);
                continue;
            }
            var share = c.Weight / total;
            for (var s = 0; s < n; s++) _bufA[s] = Blend(_slots[s].Kind, _bufA[s], _bufB[s], share);
        }
        var weight = MathF.Min(total, 1f);
        for (var s = 0; s < n; s++)
        {
            if (_layerMark[s] != _layerStamp) continue;
            _out[s] = Blend(_slots[s].Kind, _out[s], _bufA[s], weight);
            _outMark[s] = _outStamp;
        }
    }

    private void SampleClip(AnimationClip clip, int[] slots, float time, Vector4[] dst)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < slots.Length && i < tracks.Count; i++)
        {
            var slot = slots[i];
            if (slot < 0 || slot >= dst.Length) continue;
            tracks[i].Sample(time, ref dst[slot]);
            _layerMark[slot] = _layerStamp;
        }
    }
}
