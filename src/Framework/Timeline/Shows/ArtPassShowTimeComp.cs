using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// The presentation of a stage-result screen: its timeline plays once, then loops its tail (see
/// <see cref="ArtShowTimeComp"/>); a configured time before the end it tells its caller, once
/// (<see cref="SetRemainTimeCb"/>); skipping stops the sounds its audio clips started. At start it hides the skinned
/// models of <see cref="m_UnActiveList"/>, shows its camera, and switches light probes off on the skinned models of
/// its hierarchy; every frame its light takes its camera's rotation.
/// </summary>
public sealed class ArtPassShowTimeComp : ArtShowTimeComp
{
    public Light? m_DirLight;
    public List<SceneObject?> m_UnActiveList = [];
    public float m_RemainTime;
    private Action? m_RemainTimeCb;
    public List<int> m_AudioIdList = [];

    protected override void OnWake(TimelineAsset timeline)
    {
        foreach (var track in timeline.GetOutputTracks())
        {
            if (track is not AudioEventTrack) continue;
            foreach (var clip in track.Clips)
                if (clip.Asset is AudioEventClip audio) m_AudioIdList.Add(((AudioEventBehaviour)audio.GetCustomBehavior()).audioId);
        }
    }

    protected override void OnStart()
    {
        var renderers = ListPool<SkinnedMeshRenderer>.Get();
        foreach (var obj in m_UnActiveList)
        {
            if (EngineObject.IsNull(obj)) continue;
            renderers.Clear();
            obj!.GetComponentsInChildren(false, renderers);
            foreach (var r in renderers)
            {
                r.Enabled = false;
                r.SceneObject.SetActiveX(false);
            }
        }
        if (!EngineObject.IsNull(m_Cam))
        {
            m_Cam!.SceneObject.SetActive(true);
            m_Cam.Enabled = true;
        }
        renderers.Clear();
        Transform.Root.SceneObject.GetComponentsInChildren(false, renderers);
        foreach (var r in renderers) r.LightProbeUsage = LightProbeUsage.Off;
        ListPool<SkinnedMeshRenderer>.Release(renderers);
    }

    protected override void OnFrame()
    {
        if (!EngineObject.IsNull(m_DirLight) && !EngineObject.IsNull(m_Cam)) m_DirLight!.Transform.EulerAngles = m_Cam!.Transform.EulerAngles;
        if (!StepLoop()) return;
        if (m_RemainTimeCb is not null && m_Duration - m_Director!.Time <= m_RemainTime) CallRemainTime();
    }

    /// <summary>
    /// Calls <paramref name="cb"/> once the show is <paramref name="remainTime"/> seconds from its end (a negative time
    /// is a configuration error: the whole length is taken). Without a director it is called at once.
    /// </summary>
    public void SetRemainTimeCb(float remainTime, Action? cb)
    {
        if (remainTime < 0f)
        {
            LogUtil.LogError("配置错误，结算的剩余回调时间不能少于0, 请策划检查常量表配置");
            remainTime = (float)m_Duration;
        }
        m_RemainTime = remainTime;
        var old = m_RemainTimeCb;
        m_RemainTimeCb = cb;
        if (!ReferenceEquals(old, cb)) ScriptFunction.Release(old);
        if (m_Director is null || !m_Director.IsAlive)
        {
            LogUtil.LogErrorEx("请美术检查，结算预设要激活啊！！！" + SceneObject.Name);
            CallRemainTime();
        }
    }

    public override void SkipToEnd()
    {
        TryStopAudio();
        TrySkipTimeline();
    }

    /// <summary>Stops the sound of every audio clip of the timeline, by id, in clip order.</summary>
    public void TryStopAudio()
    {
        foreach (var id in m_AudioIdList) LuaUtils.StopSound(id);
    }

    protected override void OnSkipped() => CallRemainTime();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        var cb = m_RemainTimeCb;
        m_RemainTimeCb = null;
        ScriptFunction.Release(cb);
    }

    private void CallRemainTime()
    {
        var cb = m_RemainTimeCb;
        if (cb is null) return;
        m_RemainTimeCb = null;
        try { cb(); }
        finally { ScriptFunction.Release(cb); }
    }
}
