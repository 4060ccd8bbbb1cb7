using Engine;
using Engine.Particles;

namespace GameFramework;

/// <summary>Pauses its particle system while no camera draws it and plays it again once one does.</summary>
public sealed class ParticleVisibilityPause : Behaviour
{
    public ParticleSystem? ps;
    public ParticleSystemRenderer? psr;
    public bool isVisible;

    protected override void OnStart()
    {
        ps = SceneObject.GetComponent<ParticleSystem>();
        psr = SceneObject.GetComponent<ParticleSystemRenderer>();
        isVisible = psr is not null && psr.IsVisible;
    }

    protected override void OnFrame()
    {
        if (ps is null || psr is null || !ps.IsAlive || !psr.IsAlive) return;
        var now = psr.IsVisible;
        if (now == isVisible) return;
        isVisible = now;
        if (now) ps.Play();
        else ps.Pause();
    }
}
