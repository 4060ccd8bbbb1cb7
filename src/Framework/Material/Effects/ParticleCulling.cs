using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;

namespace ParticleProfile;

/// <summary>
/// Pauses an effect and hides its renderers while its sphere is outside the main camera's view, and plays it again
/// when the sphere comes back. The sphere follows the effect every frame, so an effect carried by a moving
/// character is tested where it is.
/// </summary>
public class ParticleCulling : Behaviour
{
    private static int s_Culled;

    public float cullingRadius = 1f;
    public ParticleSystem? target;
    public Vector3 center;
    public VisibilityGroup? m_CullingGroup;
    public List<Renderer> m_ParticleRenderers = [];

    private readonly BoundingSphere[] m_Spheres = new BoundingSphere[1];
    private bool m_Culled;

    /// <summary>Effects paused by their culling right now.</summary>
    public static int CulledCount => s_Culled;

    protected override void OnEnabled()
    {
        target = SceneObject.GetComponent<ParticleSystem>();
        // Collected again at each enabling (pooled effects are enabled many times): the list never grows by repeats.
        m_ParticleRenderers.Clear();
        SceneObject.GetComponentsInChildren(false, m_ParticleRenderers);
        if (m_CullingGroup is null)
        {
            m_CullingGroup = new VisibilityGroup { TargetCamera = Camera.Main };
            PlaceSphere();
            m_CullingGroup.SetBoundingSpheres(m_Spheres);
            m_CullingGroup.SetBoundingSphereCount(1);
            m_CullingGroup.StateChanged = OnStateChanged;
            m_CullingGroup.Test();
            Apply(m_CullingGroup.IsVisible(0));
        }
        m_CullingGroup.Enabled = true;
    }

    protected override void OnLateFrame()
    {
        if (m_CullingGroup is null) return;
        // The camera may have been made after the effect.
        if (m_CullingGroup.TargetCamera is not { IsAlive: true }) m_CullingGroup.TargetCamera = Camera.Main;
        PlaceSphere();
    }

    protected override void OnDisabled()
    {
        if (m_CullingGroup is not null) m_CullingGroup.Enabled = false;
        Apply(true);
    }

    protected override void OnDestroyed()
    {
        m_CullingGroup?.Dispose();
        m_CullingGroup = null;
        SetCulled(false);
    }

    private void PlaceSphere() => m_Spheres[0] = new BoundingSphere(Transform.Position + center, cullingRadius);

    private void OnStateChanged(VisibilityChange change) => Apply(change.IsVisible);

    private void Apply(bool visible)
    {
        if (target is not null && target.IsAlive)
        {
            if (visible) target.Play(true);
            else target.Pause(true);
        }
        foreach (var r in m_ParticleRenderers)
            if (r.IsAlive) r.Enabled = visible;
        SetCulled(!visible);
    }

    private void SetCulled(bool culled)
    {
        if (culled == m_Culled) return;
        m_Culled = culled;
        s_Culled += culled ? 1 : -1;
    }
}
