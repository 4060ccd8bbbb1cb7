using System.Numerics;
using Engine;
using Engine.Animation;

namespace GameFramework;

/// <summary>
/// Hair, a tail or a cloth strip: the bones under <see cref="m_Root"/> become particles that trail behind the
/// animated pose, are pulled back to it and kept out of the listed colliders. The particles are built once when
/// the component is created. While enabled, the chain runs on the job manager (<see cref="isUseJob"/>) or steps
/// itself after animation at a fixed rate; either way the bones are put back to their build-time pose before each
/// frame's animation, and when the chain is switched off.
/// </summary>
public sealed partial class BoneChain : Behaviour
{
    public enum UpdateMode { Normal = 0, AnimatePhysics = 1, UnscaledTime = 2, Default = 3 }

    public enum FreezeAxis { None = 0, X = 1, Y = 2, Z = 3 }

    /// <summary>Largest particle index that may still be appended (a chain holds at most 11 particles).</summary>
    public const int MAX_TRANSFORM_LIMIT = 10;

    public Transform? m_Root;
    public float m_UpdateRate = 60f;
    public UpdateMode m_UpdateMode = UpdateMode.Default;
    public float m_Damping = 0.1f;
    public AnimationCurve? m_DampingDistrib;
    public float m_Elasticity = 0.1f;
    public AnimationCurve? m_ElasticityDistrib;
    public float m_Stiffness = 0.1f;
    public AnimationCurve? m_StiffnessDistrib;
    public float m_Inert;
    public AnimationCurve? m_InertDistrib;
    public float m_Friction;
    public AnimationCurve? m_FrictionDistrib;
    public float m_Radius = 0.1f;
    public AnimationCurve? m_RadiusDistrib;
    /// <summary>Length of the end point behind each leaf bone, in units of the leaf's own bone length.</summary>
    public float m_EndLength = 1f;
    /// <summary>End point offset in world directions of the chain's object (used when <see cref="m_EndLength"/> is not positive).</summary>
    public Vector3 m_EndOffset;
    public Vector3 m_Gravity;
    public Vector3 m_Force;
    public List<BoneColliderBase?>? m_Colliders;
    public List<Transform?>? m_Exclusions;
    public FreezeAxis m_FreezeAxis = FreezeAxis.None;
    public bool m_DistantDisable;
    public Transform? m_ReferenceObject;
    public float m_DistanceToObject = 20f;
    public Vector3 m_LocalGravity;
    public Vector3 m_ObjectMove;
    public Vector3 m_ObjectPrevPosition;
    public float m_BoneTotalLength;
    public float m_ObjectScale = 1f;
    public float m_Time;
    public float m_Weight = 1f;
    public bool m_DistantDisabled;
    public bool isUseJob = true;
    public readonly List<Particle> m_Particles = new(MAX_TRANSFORM_LIMIT);
    public readonly List<Transform?> m_ParticleTransArr = new(MAX_TRANSFORM_LIMIT);
    public int m_ParticleCount;
    public Transform? m_Trans;

    // The job manager's slot while registered (-1 otherwise), and whether its copy of the particles must start again.
    internal int m_JobSlot = -1;
    internal bool m_JobResetPending;
    internal bool m_JobOverflowLogged;

    /// <summary>Weight above 0 and not disabled by distance.</summary>
    public bool IsActive => m_Weight > 0f && !(m_DistantDisable && m_DistantDisabled);

    /// <summary>True while the job manager simulates this chain.</summary>
    public bool IsOnJobs => m_JobSlot >= 0;

    protected override void OnCreated()
    {
        m_Trans = Transform;
        SetupParticles();
    }

    protected override void OnEnabled()
    {
        ResetParticlesPosition();
        if (isUseJob) BoneChainJobManager.Instance.OnEnter(this);
    }

    protected override void OnDisabled()
    {
        InitTransforms();
        if (isUseJob || m_JobSlot >= 0) BoneChainJobManager.Existing?.OnExit(this);
    }

    protected override void OnFixedFrame()
    {
        if (!isUseJob && m_UpdateMode == UpdateMode.AnimatePhysics && IsActive) InitTransforms();
    }

    // Before animation: the bones start from their build-time pose, so bones no clip animates cannot drift.
    protected override void OnFrame()
    {
        if (m_JobSlot >= 0) PreUpdate();
        else if (!isUseJob && m_UpdateMode != UpdateMode.AnimatePhysics && IsActive) InitTransforms();
    }

    protected override void OnLateFrame()
    {
        if (m_DistantDisable) CheckDistance();
        if (!isUseJob && m_JobSlot < 0 && IsActive) UpdateChain(DetaTime());
    }

    public void SetWeight(float w)
    {
        if (m_Weight == w) return;
        if (w == 0f) InitTransforms();
        else if (m_Weight == 0f) ResetParticlesPosition();
        m_Weight = w;
    }

    public float GetWeight() => m_Weight;

    /// <summary>Restores the build-time pose when the chain is active (before animation).</summary>
    public void PreUpdate()
    {
        if (IsActive) InitTransforms();
    }

    /// <summary>The unscaled frame time in <see cref="UpdateMode.UnscaledTime"/>, else the scaled one.</summary>
    public float DetaTime() => m_UpdateMode == UpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;

    // ---------- building ----------

    public void SetupParticles()
    {
        m_Particles.Clear();
        m_ParticleTransArr.Clear();
        if (m_Root is null || EngineObject.IsNull(m_Root)) return;
        m_Trans ??= Transform;
        m_LocalGravity = m_Root.InverseTransformDirection(m_Gravity);
        m_ObjectScale = MathF.Abs(m_Trans.LossyScale.X);
        m_ObjectPrevPosition = m_Trans.Position;
        m_ObjectMove = Vector3.Zero;
        m_BoneTotalLength = 0f;
        m_ParticleCount = 0;
        AppendParticles(m_Root, -1, 0f);
        UpdateParameters();
    }

    /// <summary>Appends the particle of a bone (or, for null, an end point behind the parent's bone) and its subtree.</summary>
    public void AppendParticles(Transform? b, int parentIndex, float boneLength)
    {
        var index = m_ParticleCount;
        if (index > MAX_TRANSFORM_LIMIT) return;
        m_ParticleCount++;
        var p = new Particle { m_InitLocalRotation = Quaternion.Identity, m_LocalRotation = Quaternion.Identity, m_WorldRotation = Quaternion.Identity };
        var pb = parentIndex >= 0 ? m_ParticleTransArr[parentIndex] : null;
        Vector3 position;
        if (b is not null)
        {
            position = b.Position;
            p.m_InitLocalPosition = p.m_LocalPosition = b.LocalPosition;
            p.m_InitLocalRotation = p.m_LocalRotation = b.LocalRotation;
            p.m_WorldRotation = b.Rotation;
            p.m_ParentLossyScale = b.Parent?.LossyScale ?? Vector3.One;
            p.m_LossyScale = b.LossyScale;
            p.m_ChildCount = b.ChildCount;
        }
        else
        {
            p.m_EndOffset = EndPointOffset(pb!);
            position = pb!.TransformPoint(p.m_EndOffset);
            p.m_IsEndBone = 1;
        }
        p.m_Position = p.m_PrevPosition = p.m_WorldPosition = position;
        if (parentIndex >= 0)
        {
            boneLength += Vector3.Distance(pb!.Position, position);
            m_BoneTotalLength = MathF.Max(m_BoneTotalLength, boneLength);
        }
        p.m_BoneLength = boneLength;
        p.m_TransIndex = index;
        p.m_ParentIndex = parentIndex;
        m_Particles.Add(p);
        m_ParticleTransArr.Add(b);
        if (b is null) return;

        var endPoints = m_EndLength > 0f || m_EndOffset != Vector3.Zero;
        if (b.ChildCount == 0)
        {
            if (endPoints) AppendParticles(null, index, boneLength);
            return;
        }
        for (var i = 0; i < b.ChildCount; i++)
        {
            var child = b.GetChild(i);
            if (m_Exclusions is not null && m_Exclusions.Contains(child))
            {
                if (endPoints) AppendParticles(null, index, boneLength);
            }
            else
            {
                AppendParticles(child, index, boneLength);
            }
        }
    }

    // In the parent bone's space: one bone length (times m_EndLength) on along the bone, or the object's offset.
    private Vector3 EndPointOffset(Transform pb)
    {
        if (m_EndLength > 0f)
        {
            var grand = pb.Parent;
            return grand is null ? new Vector3(m_EndLength, 0f, 0f) : pb.InverseTransformPoint(pb.Position * 2f - grand.Position) * m_EndLength;
        }
        return pb.InverseTransformPoint(m_Trans!.TransformDirection(m_EndOffset) + pb.Position);
    }

    public void UpdateParameters()
    {
        if (m_Root is null || EngineObject.IsNull(m_Root)) return;
        m_LocalGravity = m_Root.InverseTransformDirection(m_Gravity);
        for (var i = 0; i < m_Particles.Count; i++)
        {
            var p = m_Particles[i];
            float damping = m_Damping, elasticity = m_Elasticity, stiffness = m_Stiffness, inert = m_Inert, friction = m_Friction, radius = m_Radius;
            if (m_BoneTotalLength > 0f)
            {
                var a = p.m_BoneLength / m_BoneTotalLength;
                damping *= Along(m_DampingDistrib, a);
                elasticity *= Along(m_ElasticityDistrib, a);
                stiffness *= Along(m_StiffnessDistrib, a);
                inert *= Along(m_InertDistrib, a);
                friction *= Along(m_FrictionDistrib, a);
                radius *= Along(m_RadiusDistrib, a);
            }
            p.m_Damping = MathEx.Clamp01(damping);
            p.m_Elasticity = MathEx.Clamp01(elasticity);
            p.m_Stiffness = MathEx.Clamp01(stiffness);
            p.m_Inert = MathEx.Clamp01(inert);
            p.m_Friction = MathEx.Clamp01(friction);
            p.m_Radius = MathF.Max(radius, 0f);
            p.m_isCollide = 0;
            m_Particles[i] = p;
        }
    }

    private static float Along(AnimationCurve? curve, float a) => curve is { Length: > 0 } ? curve.Evaluate(a) : 1f;

    // ---------- poses ----------

    /// <summary>Starts the particles again at their bones (and end points at their parents' images).</summary>
    public void ResetParticlesPosition()
    {
        if (m_Trans is null) return;
        m_ObjectPrevPosition = m_Trans.Position;
        for (var i = 0; i < m_Particles.Count; i++)
        {
            var p = m_Particles[i];
            var bone = m_ParticleTransArr[i];
            if (bone is not null && bone.IsAlive) p.m_Position = bone.Position;
            else if (p.m_IsEndBone != 0 && p.m_ParentIndex >= 0 && m_ParticleTransArr[p.m_ParentIndex] is { IsAlive: true } parent) p.m_Position = parent.TransformPoint(p.m_EndOffset);
            p.m_PrevPosition = p.m_WorldPosition = p.m_Position;
            p.m_isCollide = 0;
            m_Particles[i] = p;
        }
        m_JobResetPending = true;
    }

    /// <summary>Puts every bone back to its build-time local pose.</summary>
    public void InitTransforms()
    {
        for (var i = 0; i < m_Particles.Count; i++)
        {
            var bone = m_ParticleTransArr[i];
            if (bone is null || !bone.IsAlive) continue;
            var p = m_Particles[i];
            bone.SetLocalPositionAndRotation(p.m_InitLocalPosition, p.m_InitLocalRotation);
        }
    }

    public void CheckDistance()
    {
        var reference = m_ReferenceObject is not null && m_ReferenceObject.IsAlive ? m_ReferenceObject : Engine.Rendering.Camera.Main?.Transform;
        if (reference is null || m_Trans is null) return;
        var far = Vector3.DistanceSquared(reference.Position, m_Trans.Position) > m_DistanceToObject * m_DistanceToObject;
        if (far == m_DistantDisabled) return;
        if (!far) ResetParticlesPosition();
        m_DistantDisabled = far;
    }
}
