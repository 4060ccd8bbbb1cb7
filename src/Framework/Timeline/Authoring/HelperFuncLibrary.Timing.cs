using Engine;
using Engine.Rendering;
using Engine.Timeline;

namespace GameFramework;

// Clip windows under the speed clips, skin rebinding and the hierarchy listing of the authoring menus.
public static partial class HelperFuncLibrary
{
    /// <summary>The speed clips (speed above 0) of the unmuted speed tracks, by end ascending; equal ends keep clip order.</summary>
    public static List<TimelineClip> FindTimeLineSpeedClipList(TimelineAsset? attachTimeLineAsset)
    {
        var list = new List<TimelineClip>();
        if (attachTimeLineAsset is null || attachTimeLineAsset.Duration <= 0) return list;
        foreach (var track in attachTimeLineAsset.GetOutputTracks())
        {
            if (track is not TimeLineSpeedTrack || track.Muted) continue;
            foreach (var clip in track.Clips)
                if (clip.Asset is TimeLineSpeedClip { speed: > 0f }) list.Add(clip);
        }
        // A stable sort that answers "equal" for equal ends: a comparison that never does may be rejected.
        var ordered = list.OrderBy(c => (float)c.End).ToList();
        return ordered;
    }

    /// <summary>The window's end once every overlapping speed clip stretches (or shrinks) its part of the window.</summary>
    public static float CalcFixedStartEndData(TimelineAsset? attachTimeLineAsset, float start, float end)
    {
        var extra = 0f;
        foreach (var clip in FindTimeLineSpeedClipList(attachTimeLineAsset))
        {
            var speed = ((TimeLineSpeedClip)clip.Asset!).speed;
            var lo = MathF.Max((float)clip.Start, start);
            var hi = MathF.Min((float)clip.End, end);
            if (hi > lo) extra += (hi - lo) / speed - (hi - lo);
        }
        return end + extra;
    }

    /// <summary>Moves the window, keeping its length, so that it ends where its end falls under the speed clips.</summary>
    public static void CalcFixedEndData(TimelineAsset? attachTimeLineAsset, ref float start, ref float end)
    {
        var origStart = start;
        var origEnd = end;
        var remain = end - start;
        var anchor = end;
        var list = FindTimeLineSpeedClipList(attachTimeLineAsset);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var clip = list[i];
            var speed = ((TimeLineSpeedClip)clip.Asset!).speed;
            var lo = MathF.Max((float)clip.Start, origStart);
            var hi = MathF.Min((float)clip.End, origEnd);
            if (remain <= 0f || hi <= lo) continue;
            var scaled = (hi - lo) / speed;
            if (remain > scaled)
            {
                anchor = lo;
                remain -= scaled;
            }
            else
            {
                anchor -= (hi - lo) * remain / scaled;
                remain = 0f;
            }
        }
        var newStart = remain > 0f ? anchor - remain : anchor;
        start = newStart;
        end = newStart + (origEnd - origStart);
    }

    /// <summary>Binds the skinned renderers under <paramref name="skinTrans"/> to the namesake bones under <paramref name="root"/> and hangs it there.</summary>
    public static void BindSkin(Transform root, Transform skinTrans)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(skinTrans);
        var renderers = skinTrans.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>();
        var byName = new Dictionary<string, Transform>();
        foreach (var t in root.SceneObject.GetComponentsInChildren<Transform>())
            byName.TryAdd(t.SceneObject.Name, t);
        foreach (var r in renderers)
        {
            var old = r.Bones;
            var bones = new Transform?[old.Length];
            for (var i = 0; i < old.Length; i++)
                bones[i] = old[i] is { IsAlive: true } b && byName.TryGetValue(b.SceneObject.Name, out var mapped) ? mapped : null;
            r.Bones = bones;
            if (r.RootBone is { IsAlive: true } rootBone && byName.TryGetValue(rootBone.SceneObject.Name, out var mappedRoot)) r.RootBone = mappedRoot;
        }
        skinTrans.SetParent(root, true);
        skinTrans.LocalPosition = System.Numerics.Vector3.Zero;
        skinTrans.LocalRotation = System.Numerics.Quaternion.Identity;
        skinTrans.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>One menu line ("-" per level, then the name) and one path entry (empty at level 0) per node, depth first.</summary>
    public static void RecursionChildren(Transform root, int level, ref List<string> childMenu, ref List<string> childPath)
    {
        ArgumentNullException.ThrowIfNull(root);
        childMenu.Add(new string('-', level) + root.SceneObject.Name);
        childPath.Add(level == 0 ? string.Empty : root.SceneObject.Name);
        for (var i = 0; i < root.ChildCount; i++) RecursionChildren(root.GetChild(i), level + 1, ref childMenu, ref childPath);
    }
}
