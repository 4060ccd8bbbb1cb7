/*
 * Drives several GPU-skinned players as one, addressing clips by name. The constructor records the
 * first player's clips as name, index and duration, and that list is the reference for everything
 * after. CheckPlayable compares the other players with it, and the play and fade calls look the
 * name up in it, then send the one index found to every player. That index fits all of them only
 * if their clips stand in the same order, so a caller passing checkPlayable as false must have
 * checked the group before.
 */
using Engine;
using Engine.Packages.GpuSkin;

namespace GameFramework;

public sealed class CrowdClipInfo(string name, int index, float duration)
{
    public string name = name;
    public int index = index;
    public float duration = duration;
}

public enum PlayResourceError
{
    NoAnimation = 0,
    InconsistantClipCount = 1,
    InconsistanceClipNames = 2,
    InconsistanceClipDurations = 3,
    NoError = 4,
}

/// <summary>Players that carry the same clips, played or faded together by clip name.</summary>
public sealed class CrowdPlayerGroup
{
    /// <summary>
    /// Measured against the first player's clip: with 2.0 there, 2.9 passes and 3.5 does not.
    /// </summary>
    public const float MaxDurationTolerance = 1f;

    public GpuSkinPlayer[] m_PlayerMonos;
    public readonly List<CrowdClipInfo> m_AnimClipInfos = [];

    public CrowdPlayerGroup(GpuSkinPlayer[] players)
    {
        m_PlayerMonos = players ?? [];
        BuildInfos();
    }

    public CrowdPlayerGroup(GpuSkinPlayer player) : this([player]) { }

    private void BuildInfos()
    {
        // An empty group or a first player without an animation leaves the list empty, which
        // CheckPlayable reports as NoAnimation.
        if (m_PlayerMonos.Length == 0 || m_PlayerMonos[0].anim is not { } a) return;
        for (var i = 0; i < a.clips.Length; i++) m_AnimClipInfos.Add(new CrowdClipInfo(a.clips[i].name, i, a.clips[i].length));
    }

    public PlayResourceError CheckPlayable()
    {
        if (m_AnimClipInfos.Count == 0) return PlayResourceError.NoAnimation;
        // Starts at 1 because the list came from player 0. A missing animation counts as 0 clips
        // and so fails here, which lets the next loop use anim without a null test.
        for (var p = 1; p < m_PlayerMonos.Length; p++)
            if ((m_PlayerMonos[p].anim?.clips.Length ?? 0) != m_AnimClipInfos.Count) return PlayResourceError.InconsistantClipCount;
        for (var p = 1; p < m_PlayerMonos.Length; p++)
        {
            var clips = m_PlayerMonos[p].anim!.clips;
            for (var j = 0; j < clips.Length; j++)
            {
                if (clips[j].name != m_AnimClipInfos[j].name) return PlayResourceError.InconsistanceClipNames;
                if (MathF.Abs(clips[j].length - m_AnimClipInfos[j].duration) > MaxDurationTolerance) return PlayResourceError.InconsistanceClipDurations;
            }
        }
        return PlayResourceError.NoError;
    }

    private CrowdClipInfo? Find(string clipName)
    {
        // With duplicate names the lowest index wins.
        foreach (var info in m_AnimClipInfos)
            if (info.name == clipName) return info;
        return null;
    }

    public bool PlayAnimation(string clipName, bool randomness, bool checkPlayable)
    {
        if (checkPlayable && CheckPlayable() != PlayResourceError.NoError) return false;
        if (Find(clipName) is not { } info) return false;
        // Drawn once, before the loop, so all players start at the same point of the clip.
        var offset = randomness ? RandomValue.Range(0f, info.duration) : 0f;
        var result = true;
        foreach (var p in m_PlayerMonos) result = p.PlayAnim(info.index, offset);
        return result;
    }

    /// <summary>As <see cref="PlayAnimation"/>, cross-fading over at most half the clip.</summary>
    public bool FadeToAnimation(string clipName, float fadeDuration, bool randomness, bool checkPlayable)
    {
        if (checkPlayable && CheckPlayable() != PlayResourceError.NoError) return false;
        if (Find(clipName) is not { } info) return false;
        // A fade of 0.5 into a clip of length 0.6 is cut to 0.3.
        var fade = MathF.Min(fadeDuration, info.duration * 0.5f);
        var offset = randomness ? RandomValue.Range(0f, info.duration) : 0f;
        var result = true;
        foreach (var p in m_PlayerMonos) result = p.CrossFade(info.index, fade, offset);
        return result;
    }

    public bool isPlaying
    {
        get
        {
            if (m_PlayerMonos.Length == 0) return false;
            foreach (var p in m_PlayerMonos)
                if (p.player is { isPlaying: false }) return false;
            return true;
        }
    }

    public void Stop()
    {
        foreach (var p in m_PlayerMonos) p.player?.Stop();
    }

    public void Resume()
    {
        foreach (var p in m_PlayerMonos) p.player?.Resume();
    }

    public float GetPlayingTime()
    {
        var t = 0f;
        foreach (var p in m_PlayerMonos)
            if (p.player is { } o) t = MathF.Max(t, o.time);
        return t;
    }

    public float GetPlayingTimeNormalized()
    {
        // The maximum is taken separately from GetPlayingTime's, so with unequal clip lengths the
        // two may come from different members.
        var t = 0f;
        foreach (var p in m_PlayerMonos)
            if (p.player is { } o) t = MathF.Max(t, o.normalizedTime);
        return t;
    }
}
