/*
 * Keeps per-model state in small reusable objects: the component that drives animation, the
 * collider, a level-of-detail stub and a shake of the whole model. OnCreate fills an object for
 * one model and OnDestroy clears it, so nothing of the former model is left when it is used again.
 * The shake is the part that runs over time: StartModelShake sets it up, OnUpdate moves the node a
 * step per call, and EndModelShake takes the movement back.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Physics;
using Engine.Timeline;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public enum AnimPlayModeType
{
    None = 0,
    Animator = 1,
    Particle = 2,
    TimeLine = 3,
}

/// <summary>The one animation driver of a model and the play mode it calls for.</summary>
public sealed class CachePlayAnimInfo : IDataPool
{
    public Director? m_Director;
    public Animator? m_Animator;
    public ParticleSystem? m_Particle;
    public AnimPlayModeType m_PlayModeType;

    public void OnCreate(Director? director, Animator? animator, ParticleSystem? particleSys)
    {
        // The first usable driver wins, in the order timeline, animator, particles. A director
        // without an asset or an animator without a controller is passed over: given an empty
        // director and a working animator, the mode becomes Animator. If none qualifies, nothing
        // is written.
        if (director is not null && director.IsAlive && director.Asset is not null)
        {
            m_Director = director;
            m_PlayModeType = AnimPlayModeType.TimeLine;
        }
        else if (animator is not null && animator.IsAlive && animator.HasController)
        {
            m_Animator = animator;
            m_PlayModeType = AnimPlayModeType.Animator;
        }
        else if (particleSys is not null && particleSys.IsAlive)
        {
            m_Particle = particleSys;
            m_PlayModeType = AnimPlayModeType.Particle;
        }
    }

    public Director? GetDirector() => m_Director;
    public Animator? GetAnimator() => m_Animator;
    public ParticleSystem? GetParticle() => m_Particle;

    public void OnDestroy()
    {
        m_Director = null;
        m_Animator = null;
        m_Particle = null;
        // OnCreate leaves the mode alone when it finds no driver, so a reused object would report
        // the former model's mode without this.
        m_PlayModeType = AnimPlayModeType.None;
    }
}

public sealed class CacheColliderInfo : IDataPool
{
    public Collider? m_Collider;

    public void OnCreate(Transform node) => m_Collider = node.SceneObject.GetComponent<Collider>();

    public Collider? GetCollider() => m_Collider;

    public BoxCollider? GetBoxCollider() => m_Collider as BoxCollider;

    public void ModifySize(Vector3 size)
    {
        // A collider of another shape, or none, is left as it is.
        if (m_Collider is BoxCollider box) box.Size = size;
    }

    public void OnDestroy() => m_Collider = null;
}

/// <summary>Level-of-detail placeholder: a model never reports groups and its index is always 0.</summary>
public sealed class CacheLodInfo : IDataPool
{
    public Action<int>? m_ChangeLodCallback;
    public bool m_IsHasLod;

    public void OnCreate(Transform node) { }
    public void AddChangeLodCallback(Action<int> func) => m_ChangeLodCallback += func;
    public void RemoveLodCallback(Action<int> func) => m_ChangeLodCallback -= func;
    public void OnLodChanged() => m_ChangeLodCallback?.Invoke(0);
    public int GetCurIndex() => 0;
    public bool IsLodSetting() => m_IsHasLod;
    public List<SceneObject>? GetObjList() => null;

    public void OnDestroy()
    {
        m_ChangeLodCallback = null;
        m_IsHasLod = false;
    }
}

/// <summary>A back-and-forth offset of the whole model that fades in and out.</summary>
public sealed class CacheModelShake : IDataPool
{
    public Transform? m_Root;
    public float m_FadeInTime;
    public float m_Duration;
    public float m_FadeOutTime;
    public Vector3 m_MoveDir;
    public float m_MoveMaxDis;
    public float m_CurMoveTime;
    public bool m_IsMove;
    /// <summary>
    /// Seconds for one full swing, the inverse of the frequency.
    /// </summary>
    public float m_PerTime;
    // What the shake has moved the node so far; the end takes exactly this back, so the model keeps the
    // height and offset it had before the shake.
    public Vector3 m_ShakeOffset;

    public void OnCreate(Transform node) => m_Root = node;

    public void StartModelShake(float x, float z, float fadeInTime, float duration, float fadeOutTime, float frequency)
    {
        // Reset leaves m_ShakeOffset alone, so a shake started during another still gives back the
        // movement of both when it ends.
        Reset();
        // A zero frequency would divide by zero below, and a zero direction cannot be normalized.
        if (frequency <= 0f || (x == 0f && z == 0f)) return;
        m_FadeInTime = fadeInTime;
        m_Duration = duration;
        m_FadeOutTime = fadeOutTime;
        m_PerTime = 1f / frequency;
        m_CurMoveTime = 0f;
        var dir = new Vector3(x, 0f, z);
        m_MoveMaxDis = dir.Length();
        m_MoveDir = Vector3.Normalize(dir);
        m_IsMove = true;
    }

    public void Reset()
    {
        m_PerTime = m_FadeInTime = m_Duration = m_FadeOutTime = m_MoveMaxDis = m_CurMoveTime = 0f;
        m_IsMove = false;
    }

    /// <summary>
    /// The speed rises, holds and falls. With m_MoveMaxDis 0.2 and 5 swings a second, full speed is
    /// 0.2 / 0.2 = 1 unit a second; halfway through the fade-in it is 0.5. A fade time of zero is
    /// never divided by, because its branch cannot be reached.
    /// </summary>
    public float GetSpeedByTime(float t)
    {
        var speed = m_MoveMaxDis / m_PerTime;
        if (t < m_FadeInTime) return speed * t / m_FadeInTime;
        if (t < m_FadeInTime + m_Duration) return speed;
        var end = m_FadeInTime + m_Duration + m_FadeOutTime;
        return t < end ? speed * (end - t) / m_FadeOutTime : 0f;
    }

    /// <summary>
    /// Forward for a quarter of the swing, back for half, forward for the last quarter, so at
    /// steady speed the node swings about its start. With a swing of 0.2 s it turns at 0.05 and
    /// 0.15.
    /// </summary>
    public float GetSpeedMultiByTime(float t)
    {
        var phase = t % m_PerTime;
        if (phase < 0.25f * m_PerTime) return 1f;
        return phase < 0.75f * m_PerTime ? -1f : 1f;
    }

    public void OnUpdate()
    {
        if (!m_IsMove || m_Root is null) return;
        var dt = Time.DeltaTime;
        m_CurMoveTime += dt;
        // Tested before the step, so the closing frame adds no movement and only gives back the
        // sum.
        if (m_CurMoveTime >= m_FadeInTime + m_Duration + m_FadeOutTime)
        {
            EndModelShake();
            return;
        }
        var step = m_MoveDir * (GetSpeedByTime(m_CurMoveTime) * GetSpeedMultiByTime(m_CurMoveTime)) * dt;
        m_Root.LocalPosition += step;
        m_ShakeOffset += step;
    }

    public void EndModelShake()
    {
        m_IsMove = false;
        // The node may have been destroyed in the engine while the reference here is still set,
        // hence both tests.
        if (m_Root is not null && !EngineObject.IsNull(m_Root)) m_Root.LocalPosition -= m_ShakeOffset;
        m_ShakeOffset = Vector3.Zero;
    }

    /// <summary>
    /// Drops the record of the offset without touching the node; only EndModelShake moves it back.
    /// </summary>
    public void OnDestroy()
    {
        Reset();
        m_MoveDir = Vector3.Zero;
        m_ShakeOffset = Vector3.Zero;
        m_Root = null;
    }
}
