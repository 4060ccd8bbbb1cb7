using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// An alpha factor over every renderer of a model: each renderer's base (or tint) colour keeps its own alpha as
/// read once, multiplied by <see cref="Alpha"/>. The renderers are collected once, when the component is added.
/// </summary>
public class ParticleAlpha : Behaviour
{
    public struct ColorElement
    {
        public Color color;
        public int colorId;
    }

    public static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    public static readonly int TintColorId = Shader.PropertyToID("_TintColor");

    public readonly Dictionary<Renderer, ColorElement> m_Renderers = new(ReferenceEqualityComparer.Instance);
    public float m_Alpha = 1f;
    private bool m_IsCollected;

    public float Alpha
    {
        get => m_Alpha;
        set
        {
            m_Alpha = value;
            Collect();
            foreach (var (renderer, element) in m_Renderers)
            {
                if (!renderer.IsAlive || renderer.Material is not { } material) continue;
                var c = material.GetColor(element.colorId);
                material.SetColor(element.colorId, c.WithAlpha(element.color.A * value));
            }
        }
    }

    protected override void OnCreated() => Collect();

    /// <summary>Records, once, each renderer's colour property and its alpha (inactive renderers included).</summary>
    public void Collect()
    {
        if (m_IsCollected || !IsAlive) return;
        m_IsCollected = true;
        CollectColors(SceneObject, (r, color, id) => m_Renderers[r] = new ColorElement { color = color, colorId = id });
    }

    /// <summary>
    /// Hands over every renderer below <paramref name="root"/> (inactive ones included) with its instance material's
    /// "_BaseColor", else "_TintColor", and that property's id; renderers with neither are skipped.
    /// </summary>
    internal static void CollectColors(SceneObject root, Action<Renderer, Color, int> add)
    {
        var renderers = ListPool<Renderer>.Get();
        root.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers)
        {
            if (r.MaterialCount == 0 || r.Material is not { } material) continue;
            int id;
            if (material.HasProperty(BaseColorId)) id = BaseColorId;
            else if (material.HasProperty(TintColorId)) id = TintColorId;
            else continue;
            add(r, material.GetColor(id), id);
        }
        ListPool<Renderer>.Release(renderers);
    }
}

/// <summary>Follows a target one frame late: its pose is read in the late tick and taken in the next frame.</summary>
public class ParticleFollowTarget : Behaviour
{
    public Transform? target;
    public System.Numerics.Vector3 m_TargetPosition;
    public System.Numerics.Quaternion m_TargetRotation;
    // Nothing is applied before a pose was read (the zero rotation is no rotation).
    private bool m_HasPose;

    protected override void OnStart() => Record();

    protected override void OnLateFrame() => Record();

    protected override void OnFrame()
    {
        if (!m_HasPose) return;
        Transform.SetPositionAndRotation(m_TargetPosition, m_TargetRotation);
    }

    private void Record()
    {
        if (target is null || !target.IsAlive) return;
        m_TargetPosition = target.Position;
        m_TargetRotation = target.Rotation;
        m_HasPose = true;
    }
}
