using System.Numerics;
using Engine;
using Engine.Packages.GpuSkin;

namespace GameFramework;

/// <summary>
/// Keeps groups of players busy (a group: the players sharing a parent): each plays a clip picked at random by
/// weight for a random number of loops, then the next. A clip is found by name in every distinct animation of the
/// grouped players, and each player plays it at the index its own animation has it at.
/// </summary>
public sealed class CrowdRandomClipPlayer : Behaviour
{
    [Serializable]
    public sealed class PlayingSetting
    {
        public string? clipName;
        public float priority;
        public int minLoopCount = 1;
        public int maxLoopCount = 1;
    }

    public sealed class CacheClipData
    {
        public PlayingSetting? clipSetting;
        /// <summary>The index in the last animation searched that has the clip (-1 until found).</summary>
        public int index = -1;
        public float duration;
        public Vector2 probabilityRange;
        /// <summary>The clip's index per animation name.</summary>
        public readonly Dictionary<string, int> indexByAnimation = [];
        public float priorty => clipSetting?.priority ?? 0f;
        public string? clipName => clipSetting?.clipName;
    }

    public sealed class PlayingData
    {
        public string? clipName;
        public float clipLen;
        public float syncDiffTime;
        public float totalPlayTime;
        public int expectedLoopCount;
    }

    public PlayingSetting[] playingSettings = [];
    public float fadeCrossLen = 0.5f;
    public bool clipIndividuralEnable = true;

    public readonly Dictionary<Transform, List<GpuSkinPlayer>> m_GroupPlayers = [];
    public readonly List<CacheClipData> m_cacheClipData = [];
    public readonly Dictionary<Transform, PlayingData> m_groupPlayingDatas = [];
    private readonly List<Transform> m_GroupOrder = [];

    /// <summary>The uniform numbers the picks draw from (tests set their own).</summary>
    public Func<float> randomSource = () => RandomValue.Value;

    public bool hasActivatedSettings => playingSettings.Length > 1;
    public bool hasActivatedCacheData => m_cacheClipData.Count > 1;

    protected override void OnStart() => Begin();

    /// <summary>Groups the players, caches the clips and starts every group on the first entry.</summary>
    public void Begin()
    {
        m_GroupPlayers.Clear();
        m_GroupOrder.Clear();
        m_cacheClipData.Clear();
        m_groupPlayingDatas.Clear();
        if (!hasActivatedSettings) return;
        foreach (var player in SceneObject.GetComponentsInChildren<GpuSkinPlayer>())
        {
            if (!player.IsActiveAndEnabled) continue;
            for (var t = player.Transform.Parent; t is not null; t = t.Parent)
            {
                if (ReferenceEquals(t, Transform))
                {
                    var parent = player.Transform.Parent!;
                    if (!m_GroupPlayers.TryGetValue(parent, out var list))
                    {
                        m_GroupPlayers[parent] = list = [];
                        m_GroupOrder.Add(parent);
                    }
                    list.Add(player);
                    break;
                }
                if (t.SceneObject.GetComponent<CrowdRandomClipPlayer>() is { IsActiveAndEnabled: true }) break;
            }
        }
        if (m_GroupPlayers.Count == 0) return;
        BuildCache();
        if (m_cacheClipData.Count == 0) return;
        foreach (var group in m_GroupOrder) Play(group, m_cacheClipData[0]);
    }

    private void BuildCache()
    {
        var animations = new List<GpuSkinAnimation>();
        var seen = new HashSet<string>();
        foreach (var group in m_GroupOrder)
            foreach (var p in m_GroupPlayers[group])
                if (p.anim is { } a && seen.Add(a.name)) animations.Add(a);
        foreach (var setting in playingSettings)
        {
            if (setting?.clipName is not { } name) continue;
            var entry = new CacheClipData { clipSetting = setting };
            foreach (var a in animations)
                for (var i = 0; i < a.clips.Length; i++)
                {
                    if (a.clips[i].name != name) continue;
                    entry.index = i;
                    entry.indexByAnimation[a.name] = i;
                    entry.duration = MathF.Max(entry.duration, a.clips[i].length);
                }
            if (entry.index < 0) continue;
            // A clip of no length would end every frame: it is left out.
            if (entry.duration <= 0f)
            {
                Log.Warning($"Crowd clip '{name}' has no length and is not played");
                continue;
            }
            m_cacheClipData.Add(entry);
        }
        m_cacheClipData.Sort((a, b) => a.priorty.CompareTo(b.priorty));
        var end = 0f;
        foreach (var entry in m_cacheClipData)
        {
            entry.probabilityRange = new Vector2(end, end + entry.priorty);
            end += entry.priorty;
        }
    }

    /// <summary>Cross-fades every player of <paramref name="group"/> to the entry's clip and sets its loops.</summary>
    public void Play(Transform group, CacheClipData? entry)
    {
        if (entry is null || !m_GroupPlayers.TryGetValue(group, out var players)) return;
        var offset = clipIndividuralEnable ? randomSource() * entry.duration : 0f;
        foreach (var p in players)
        {
            var index = p.anim is { } a && entry.indexByAnimation.TryGetValue(a.name, out var own) ? own : entry.index;
            p.CrossFade(index, fadeCrossLen, offset);
        }
        if (!m_groupPlayingDatas.TryGetValue(group, out var data)) m_groupPlayingDatas[group] = data = new PlayingData();
        var s = entry.clipSetting!;
        data.clipName = s.clipName;
        data.clipLen = entry.duration;
        data.syncDiffTime = offset;
        data.totalPlayTime = 0f;
        data.expectedLoopCount = s.minLoopCount + Math.Max(RandomValue.Range(0, s.maxLoopCount - s.minLoopCount), 0);
    }

    protected override void OnFrame() => Step(Time.DeltaTime);

    public void Step(float deltaTime)
    {
        if (!hasActivatedSettings || !hasActivatedCacheData) return;
        foreach (var group in m_GroupOrder)
        {
            if (!m_groupPlayingDatas.TryGetValue(group, out var data)) continue;
            data.totalPlayTime += deltaTime;
            var finished = data.clipName is null || MathF.Floor((data.totalPlayTime + data.syncDiffTime) / data.clipLen) >= data.expectedLoopCount;
            if (!finished) continue;
            var r = randomSource();
            CacheClipData? next = null;
            foreach (var entry in m_cacheClipData)
                if (r >= entry.probabilityRange.X && r <= entry.probabilityRange.Y)
                {
                    next = entry;
                    break;
                }
            if (next is not null) Play(group, next);
        }
    }
}
