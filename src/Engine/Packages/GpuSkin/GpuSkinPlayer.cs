using System.Numerics;
using Engine.Animation;

namespace Engine.Packages.GpuSkin;

/// <summary>One baked clip of a character: its name, its length in seconds and the clip sampled onto the bones.</summary>
public sealed class GpuSkinClip(string name, float length, AnimationClip? clip = null)
{
    public string name = name ?? string.Empty;
    public float length = length;
    public AnimationClip? clip = clip;
}

/// <summary>A character's baked clips, by index, under the animation's name.</summary>
public sealed class GpuSkinAnimation(string name, params GpuSkinClip[] clips)
{
    public string name = name ?? string.Empty;
    public GpuSkinClip[] clips = clips ?? [];
}

/// <summary>The playing state of one character: the clip, its time, and whether it runs.</summary>
public sealed class GpuSkinPlayerObject
{
    internal int Clip = -1;
    internal float Offset;
    internal float Elapsed;
    internal int FadeFrom = -1;
    internal float FadeFromTime;
    internal float FadeLength;
    internal float FadeElapsed;
    /// <summary>Stopped and already posed at its held time: nothing moves until it plays again.</summary>
    internal bool Held;

    public bool isPlaying { get; internal set; }

    public void Stop() => isPlaying = false;

    public void Resume()
    {
        if (Clip >= 0) isPlaying = true;
    }

    /// <summary>Seconds into the clip, the offset included, wrapped by its length.</summary>
    public float time { get; internal set; }

    /// <summary><see cref="time"/> over the clip's length.</summary>
    public float normalizedTime { get; internal set; }

    /// <summary>The clip played now (-1 before the first play).</summary>
    public int clipIndex => Clip;

    /// <summary>The weight of the clip faded to (1 when no fade runs).</summary>
    public float fadeWeight => FadeFrom < 0 || FadeLength <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeLength, 0f, 1f);
}

/// <summary>
/// Plays baked clips on a skinned character by index, looping, with a starting time offset, and cross-fades between
/// them; the bones below it are posed each frame and the skinned renderers draw them (on the GPU where the device
/// skins). The bone bindings of a clip are found once and kept, so a playing character allocates nothing.
/// </summary>
public sealed class GpuSkinPlayer : Behaviour
{
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = [];
    private Transform?[] _blendBones = [];
    private Vector3[] _blendPositions = [];
    private Quaternion[] _blendRotations = [];

    public GpuSkinAnimation? anim { get; set; }

    public GpuSkinPlayerObject? player { get; private set; }

    /// <summary>Plays clip <paramref name="index"/> from <paramref name="syncTimeDiff"/> seconds in; false for no such clip.</summary>
    public bool PlayAnim(int index, float syncTimeDiff)
    {
        if (!Valid(index)) return false;
        if (player is null) Prepare();
        var p = player ??= new GpuSkinPlayerObject();
        p.Clip = index;
        p.Offset = syncTimeDiff;
        p.Elapsed = 0f;
        p.FadeFrom = -1;
        p.isPlaying = true;
        p.Held = false;
        Advance(0f);
        return true;
    }

    /// <summary>Fades from the clip playing now to clip <paramref name="index"/> over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(int index, float fadeLength, float syncTimeDiff)
    {
        if (!Valid(index)) return false;
        var p = player;
        if (p is null || p.Clip < 0 || fadeLength <= 0f) return PlayAnim(index, syncTimeDiff);
        p.FadeFrom = p.Clip;
        p.FadeFromTime = p.time;
        p.FadeLength = fadeLength;
        p.FadeElapsed = 0f;
        p.Clip = index;
        p.Offset = syncTimeDiff;
        p.Elapsed = 0f;
        p.isPlaying = true;
        p.Held = false;
        Advance(0f);
        return true;
    }

    // On the first play every clip is bound and the fade's buffers take the longest clip, so that a later cross-fade
    // to a clip not played yet allocates nothing.
    private void Prepare()
    {
        var longest = 0;
        foreach (var c in anim!.clips)
            if (c?.clip is { } clip) longest = Math.Max(longest, Bind(clip).Length);
        if (_blendBones.Length >= longest) return;
        _blendBones = new Transform?[longest];
        _blendPositions = new Vector3[longest];
        _blendRotations = new Quaternion[longest];
    }

    private bool Valid(int index) => anim is { } a && (uint)index < (uint)a.clips.Length;

    protected override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>Moves the playing clip on by <paramref name="deltaTime"/> and poses the bones.</summary>
    public void Advance(float deltaTime)
    {
        if (player is not { } p || anim is not { } a || (uint)p.Clip >= (uint)a.clips.Length) return;
        // A stopped crowd holds its pose without touching its bones every frame.
        if (!p.isPlaying && p.Held) return;
        p.Held = !p.isPlaying;
        if (p.isPlaying)
        {
            p.Elapsed += deltaTime;
            if (p.FadeFrom >= 0)
            {
                p.FadeElapsed += deltaTime;
                p.FadeFromTime += deltaTime;
                if (p.FadeElapsed >= p.FadeLength) p.FadeFrom = -1;
            }
        }
        var clip = a.clips[p.Clip];
        var t = p.Elapsed + p.Offset;
        p.time = clip.length > 0f ? Wrap(t, clip.length) : 0f;
        p.normalizedTime = clip.length > 0f ? p.time / clip.length : 0f;
        if (clip.clip is null) return;
        if (p.FadeFrom >= 0 && (uint)p.FadeFrom < (uint)a.clips.Length && a.clips[p.FadeFrom] is { clip: { } from } fromClip)
        {
            Pose(from, fromClip.length > 0f ? Wrap(p.FadeFromTime, fromClip.length) : 0f);
            var bones = Bind(from);
            Capture(bones);
            Pose(clip.clip, p.time);
            Blend(bones, p.fadeWeight);
        }
        else Pose(clip.clip, p.time);
    }

    private static float Wrap(float t, float length)
    {
        var w = t % length;
        return w < 0f ? w + length : w;
    }

    private Transform?[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var bound)) return bound;
        var tracks = clip.Tracks;
        bound = new Transform?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++) bound[i] = tracks[i].Path.Length == 0 ? Transform : Transform.Find(tracks[i].Path);
        _bindings[clip] = bound;
        return bound;
    }

    private void Pose(AnimationClip clip, float time)
    {
        var bones = Bind(clip);
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (bones[i] is not { } bone) continue;
            switch (tracks[i])
            {
                case Vector3Track v when v.Property == TrackProperty.Position: bone.LocalPosition = v.Evaluate(time); break;
                case Vector3Track v when v.Property == TrackProperty.Scale: bone.LocalScale = v.Evaluate(time); break;
                case RotationTrack r: bone.LocalRotation = r.Evaluate(time); break;
            }
        }
    }

    private void Capture(Transform?[] bones)
    {
        if (_blendBones.Length < bones.Length)
        {
            _blendBones = new Transform?[bones.Length];
            _blendPositions = new Vector3[bones.Length];
            _blendRotations = new Quaternion[bones.Length];
        }
        for (var i = 0; i < bones.Length; i++)
        {
            _blendBones[i] = bones[i];
            if (bones[i] is not { } b) continue;
            _blendPositions[i] = b.LocalPosition;
            _blendRotations[i] = b.LocalRotation;
        }
    }

    private void Blend(Transform?[] bones, float weight)
    {
        for (var i = 0; i < bones.Length; i++)
        {
            if (_blendBones[i] is not { } b) continue;
            b.LocalPosition = Vector3.Lerp(_blendPositions[i], b.LocalPosition, weight);
            b.LocalRotation = Quaternion.Slerp(_blendRotations[i], b.LocalRotation, weight);
        }
    }
}
