using System.Numerics;
using Engine;
using Engine.Jobs;

namespace GameFramework;

/// <summary>
/// Runs the registered bone chains on the job workers. All chains live in fixed slots (at most 100 chains of 10
/// particles and 10 colliders); slot s holds the chain at index s of <see cref="m_ChainList"/>, whose id is s + 1,
/// and a chain that leaves is replaced by the last one. Each late tick, once the previous batch has completed, the
/// chains' values of this frame go into their heads and one batch of six jobs is scheduled: the bones and the
/// colliders are read (on the main thread), three kernels step the particles (on the workers, touching only the
/// arrays), and the bones are written back (on the main thread, before rendering). A tick that finds the batch
/// still running skips the frame rather than waiting.
/// </summary>
public sealed partial class BoneChainJobManager : Behaviour
{
    public const int MAX_HEAD_LIMIT = 100;
    public const int SINGLE_HEAD_PARTICLE_SIZE = 10;
    public const int SINGLE_HEAD_COLLIDER_SIZE = 10;

    public Head[] m_Heads = [];
    public Particle[] m_Particles = [];
    public CollideData[] m_CollideDatas = [];
    public TransformAccessArray? m_ParticleTransformArr;
    public TransformAccessArray? m_ColliderTransformArr;
    public List<BoneChain>? m_ChainList;
    public JobHandle m_LastJobHandle;

    private static BoneChainJobManager? s_Instance;

    /// <summary>The manager; made (on a scene object named after it) when there is none.</summary>
    public static BoneChainJobManager Instance
    {
        get
        {
            if (Existing is { } manager) return manager;
            new SceneObject(nameof(BoneChainJobManager)).AddComponent<BoneChainJobManager>();
            return s_Instance!;
        }
    }

    /// <summary>The manager if there is one; never makes one (for chains leaving while a scene is torn down).</summary>
    public static BoneChainJobManager? Existing => s_Instance is not null && s_Instance.IsAlive ? s_Instance : null;

    /// <summary>Number of registered chains.</summary>
    public int ChainCount => m_ChainList?.Count ?? 0;

    protected override void OnCreated()
    {
        if (Existing is { } other && other != this)
        {
            Destroy(this);
            return;
        }
        s_Instance = this;
        m_Heads = new Head[MAX_HEAD_LIMIT];
        m_Particles = new Particle[MAX_HEAD_LIMIT * SINGLE_HEAD_PARTICLE_SIZE];
        m_CollideDatas = new CollideData[MAX_HEAD_LIMIT * SINGLE_HEAD_COLLIDER_SIZE];
        Array.Fill(m_CollideDatas, CollideData.Empty);
        m_ParticleTransformArr = new TransformAccessArray(MAX_HEAD_LIMIT * SINGLE_HEAD_PARTICLE_SIZE, 64);
        m_ColliderTransformArr = new TransformAccessArray(MAX_HEAD_LIMIT * SINGLE_HEAD_COLLIDER_SIZE, 64);
        m_ChainList = new List<BoneChain>(MAX_HEAD_LIMIT);
    }

    protected override void OnDestroyed()
    {
        if (s_Instance != this) return;
        m_LastJobHandle.Complete();
        m_ParticleTransformArr?.Dispose();
        m_ColliderTransformArr?.Dispose();
        m_ParticleTransformArr = m_ColliderTransformArr = null;
        if (m_ChainList is not null)
            foreach (var chain in m_ChainList) chain.m_JobSlot = -1;
        m_ChainList = null;
        s_Instance = null;
    }

    // ---------- registration ----------

    /// <summary>Registers a chain into the next free slot (called by the chain when it is enabled on jobs).</summary>
    public void OnEnter(BoneChain target)
    {
        if (m_ChainList is null || m_ParticleTransformArr is null || m_ColliderTransformArr is null) return;
        if (m_ChainList.Count >= MAX_HEAD_LIMIT)
        {
            Log.Warning("bone list out of range");
            return;
        }
        if (m_ChainList.Contains(target))
        {
            Log.Error("target already existed");
            return;
        }
        m_LastJobHandle.Complete();
        var s = m_ChainList.Count;
        m_ChainList.Add(target);
        target.m_JobSlot = s;
        var head = new Head
        {
            m_Id = s + 1,
            m_ParticleIndex = s * SINGLE_HEAD_PARTICLE_SIZE,
            m_ParticleCount = Math.Min(SINGLE_HEAD_PARTICLE_SIZE, target.m_Particles.Count),
            m_ColliderIndex = s * SINGLE_HEAD_COLLIDER_SIZE,
        };
        if (target.m_Particles.Count > SINGLE_HEAD_PARTICLE_SIZE && !target.m_JobOverflowLogged)
        {
            target.m_JobOverflowLogged = true;
            Log.Warning($"bone chain '{target.Name}' has {target.m_Particles.Count} particles; the jobs simulate its first {SINGLE_HEAD_PARTICLE_SIZE}");
        }
        for (var j = 0; j < head.m_ParticleCount; j++)
        {
            m_Particles[head.m_ParticleIndex + j] = target.m_Particles[j];
            m_ParticleTransformArr.Add(target.m_ParticleTransArr[j]);
        }
        for (var j = head.m_ParticleCount; j < SINGLE_HEAD_PARTICLE_SIZE; j++) m_ParticleTransformArr.Add(null);
        AddColliders(target, ref head);
        m_Heads[s] = head;
        target.m_JobResetPending = false;
        RefreshHead(s);
    }

    /// <summary>Fills the chain's ten collider slots from its first ten colliders (missing or disabled ones stay empty).</summary>
    public void AddColliders(BoneChain target, ref Head head)
    {
        var colliders = target.m_Colliders;
        var count = colliders is null ? 0 : Math.Min(SINGLE_HEAD_COLLIDER_SIZE, colliders.Count);
        for (var j = 0; j < SINGLE_HEAD_COLLIDER_SIZE; j++)
        {
            var record = CollideData.Empty;
            Transform? node = null;
            if (j < count && colliders![j] is { } collider && collider.IsAlive && collider.Enabled)
            {
                record = collider.ToCollideData(head.m_Id);
                node = collider.Transform;
            }
            m_CollideDatas[head.m_ColliderIndex + j] = record;
            m_ColliderTransformArr!.Add(node);
        }
        head.m_ColliderCount = SINGLE_HEAD_COLLIDER_SIZE;
    }

    /// <summary>Unregisters a chain; the last chain moves into its slot.</summary>
    public void OnExit(BoneChain target)
    {
        var k = m_ChainList?.IndexOf(target) ?? -1;
        if (k < 0)
        {
            LogUtil.LogWarning("target 不存在!");
            return;
        }
        m_LastJobHandle.Complete();
        var list = m_ChainList!;
        var m = list.Count - 1;
        var moved = list[m];
        list[k] = moved;
        list.RemoveAt(m);
        target.m_JobSlot = -1;
        const int size = SINGLE_HEAD_PARTICLE_SIZE;
        Array.Copy(m_Particles, m * size, m_Particles, k * size, size);
        for (var i = k * size + size - 1; i >= k * size; i--) m_ParticleTransformArr!.RemoveAtSwapBack(i);
        Array.Copy(m_CollideDatas, m * SINGLE_HEAD_COLLIDER_SIZE, m_CollideDatas, k * SINGLE_HEAD_COLLIDER_SIZE, SINGLE_HEAD_COLLIDER_SIZE);
        for (var i = k * SINGLE_HEAD_COLLIDER_SIZE + SINGLE_HEAD_COLLIDER_SIZE - 1; i >= k * SINGLE_HEAD_COLLIDER_SIZE; i--) m_ColliderTransformArr!.RemoveAtSwapBack(i);
        var head = m_Heads[m];
        head.m_ParticleIndex = k * size;
        head.m_ColliderIndex = k * SINGLE_HEAD_COLLIDER_SIZE;
        head.m_Id = k + 1;
        m_Heads[k] = head;
        for (var i = 0; i < SINGLE_HEAD_COLLIDER_SIZE; i++)
        {
            ref var record = ref m_CollideDatas[k * SINGLE_HEAD_COLLIDER_SIZE + i];
            if (record.m_Id != 0) record.m_Id = k + 1;
        }
        for (var i = 0; i < SINGLE_HEAD_COLLIDER_SIZE; i++) m_CollideDatas[m * SINGLE_HEAD_COLLIDER_SIZE + i] = CollideData.Empty;
        m_Heads[m] = default;
        if (k < m) moved.m_JobSlot = k;
    }

    // ---------- the late tick ----------

    protected override void OnLateFrame()
    {
        if (!m_LastJobHandle.IsCompleted) return;
        m_LastJobHandle.Complete();
        var n = m_ChainList?.Count ?? 0;
        if (n == 0) return;
        for (var s = 0; s < n; s++) RefreshHead(s);
        var prepareParticles = new PrepareParticleJob { m_Heads = m_Heads, m_Particles = m_Particles }.Schedule(m_ParticleTransformArr!);
        var prepareColliders = new PrepareColliderJob { m_Heads = m_Heads, m_CollideDatas = m_CollideDatas }.Schedule(m_ColliderTransformArr!);
        var handle = JobHandle.CombineDependencies(prepareParticles, prepareColliders);
        var count = n * SINGLE_HEAD_PARTICLE_SIZE;
        handle = new UpdateParticle1Job { m_Heads = m_Heads, m_Particles = m_Particles }.Schedule(count, SINGLE_HEAD_PARTICLE_SIZE, handle);
        handle = new UpdateParticle2Job { m_Heads = m_Heads, m_Particles = m_Particles, m_CollideDatas = m_CollideDatas }.Schedule(count, SINGLE_HEAD_PARTICLE_SIZE, handle);
        handle = new UpdateParticle3Job { m_Heads = m_Heads, m_Particles = m_Particles }.Schedule(count, SINGLE_HEAD_PARTICLE_SIZE, handle);
        handle = new ApplyParticleToTransformJob { m_Heads = m_Heads, m_Particles = m_Particles }.Schedule(m_ParticleTransformArr!, handle);
        m_LastJobHandle = handle;
        JobHandle.ScheduleBatchedJobs();
    }

    // The chain's values of this frame: its weight, forces, scale and the object's move since the last tick, and a
    // fresh start of its particles when it asked for one (enabled again, weight back from 0, near again).
    private void RefreshHead(int s)
    {
        var chain = m_ChainList![s];
        ref var head = ref m_Heads[s];
        var active = chain.IsActive && chain.m_Trans is not null;
        head.m_Active = active ? 1 : 0;
        head.m_Gravity = chain.m_Gravity;
        head.m_LocalGravity = chain.m_LocalGravity;
        head.m_Force = chain.m_Force;
        head.m_Weight = chain.m_Weight;
        head.m_FreezeAxis = (int)chain.m_FreezeAxis;
        if (chain.m_JobResetPending)
        {
            chain.m_JobResetPending = false;
            for (var j = 0; j < head.m_ParticleCount; j++)
            {
                var from = chain.m_Particles[j];
                ref var p = ref m_Particles[head.m_ParticleIndex + j];
                p.m_Position = from.m_Position;
                p.m_PrevPosition = from.m_PrevPosition;
                p.m_WorldPosition = from.m_WorldPosition;
                p.m_isCollide = 0;
            }
        }
        if (!active) return;
        var own = chain.m_Trans!;
        head.m_ObjectScale = MathF.Abs(own.LossyScale.X);
        var position = own.Position;
        head.m_ObjectMove = position - chain.m_ObjectPrevPosition;
        chain.m_ObjectPrevPosition = position;
        // One step per tick, scaled by the frame's time at the chain's rate.
        var dt = chain.DetaTime();
        head.m_TimeVar = chain.m_UpdateRate > 0f ? dt * chain.m_UpdateRate : dt;
    }

    /// <summary>Whether a chain is registered, and its slot.</summary>
    public int SlotOf(BoneChain chain) => m_ChainList?.IndexOf(chain) ?? -1;

    internal Vector3 ParticlePosition(int slot, int index) => m_Particles[slot * SINGLE_HEAD_PARTICLE_SIZE + index].m_Position;
}
