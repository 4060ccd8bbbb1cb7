/*
 * Plays a damped swing on chosen bones of a model. ShakeAtPoint picks a batch, Shake copies its
 * bones, and StartShake makes one ShakeObj per distinct delay rate, keyed by that rate in
 * m_ShakeObjDict. On each late tick UpdateShake advances these oscillators, reads the bones'
 * current poses and writes them back with each bone's share added. The run ends when the
 * oscillator with the greatest delay rate ends, and a new hit replaces a run in progress.
 * CacheBoneShakeInfo keeps the component at hand for BaseEntity, which passes hits on to it.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>One shaken bone and its shares of the batch's offset, rotation and delay.</summary>
public struct ShakeData
{
    public Transform? m_Bone;
    public float m_OffsetRate;
    public float m_AnglesRate;
    /// <summary>
    /// Also the dictionary key of the bone's oscillator: bones swing together only if their rates
    /// are exactly equal.
    /// </summary>
    public float m_DelayRate;

    /// <summary>
    /// A missing bone reads as zero and ignores writes, so it can stay in the list without shifting
    /// the indexes of the others.
    /// </summary>
    public readonly Vector3 GetPosition() => m_Bone is null || EngineObject.IsNull(m_Bone) ? Vector3.Zero : m_Bone.Position;

    public readonly Vector3 GetAngles() => m_Bone is null || EngineObject.IsNull(m_Bone) ? Vector3.Zero : m_Bone.EulerAngles;

    public readonly void UpdatePosition(Vector3 position)
    {
        if (m_Bone is not null && !EngineObject.IsNull(m_Bone)) m_Bone.Position = position;
    }

    public readonly void UpdateAngles(Vector3 angles)
    {
        if (m_Bone is not null && !EngineObject.IsNull(m_Bone)) m_Bone.EulerAngles = angles;
    }
}

/// <summary>An authored shake: a bone root, the bones it moves and the shape of the damped swing.</summary>
public sealed class ShakeBatchData
{
    public Vector3 m_Offset;
    public Vector3 m_Rotation;
    /// <summary>
    /// Counted in half swings and tested only when one ends, so a value below 1 still plays one.
    /// </summary>
    public int m_ShakeCount = 1;
    /// <summary>
    /// Factor per half swing, applied to both strength and length: 0.3 gives strengths of 1, 0.3,
    /// 0.09.
    /// </summary>
    public float m_AttenuationRate = 0.3f;
    /// <summary>
    /// Seconds taken by the first half swing; later ones are shortened by the attenuation.
    /// </summary>
    public float m_ShakeTime = 0.5f;
    public float m_DelayTime = 0.1f;
    public Transform? m_BoneRoot;
    public float m_OffsetRate;
    public float m_AngleRate;
    public float m_DelayDelta;
    public int m_ParentCount;
    public int m_ChildrenMaxDepth;
    public List<ShakeData> parentList = [];
    public List<ShakeData> childrenList = [];
    public BoneShakeAction? BoneShakeAction;

    public bool NotEmpty() => false;
}

/// <summary>The oscillator of all bones with one delay rate: half sine swings, each weaker and shorter than the last.</summary>
public sealed class ShakeObj : IDataPool
{
    public ShakeBatchData? m_ShakeBatchData;
    /// <summary>
    /// Number of the half swing now playing, from 1; it ends at a phase of this number times pi.
    /// </summary>
    public int m_CurCount;
    public float m_ShakeTimeRate;
    public float m_ShakeRangeRate;
    /// <summary>
    /// Has two units: below zero it is the delay left in seconds, above zero the phase in radians,
    /// which runs on across half swings.
    /// </summary>
    public float m_CurShakeTime;
    public Vector3 m_FinalOffset;
    public Vector3 m_FinalAngles;
    public bool m_IsOver;

    public void OnCreate(ShakeBatchData batch, float delayRate)
    {
        m_ShakeBatchData = batch;
        m_CurCount = 0;
        m_IsOver = false;
        m_FinalOffset = m_FinalAngles = Vector3.Zero;
        // With a delay time of 0.1 and a rate of 2 the phase starts at -0.2, a wait of 0.2
        // seconds.
        m_CurShakeTime = -(batch.m_DelayTime * delayRate);
        SetUpHalfSwing(0f);
    }

    private void SetUpHalfSwing(float leftover)
    {
        var k = m_CurCount;
        m_CurCount = k + 1;
        m_ShakeRangeRate = MathF.Pow(m_ShakeBatchData!.m_AttenuationRate, k);
        // Phase speed that covers pi in the length of this half swing. With a shake time of 0.5
        // and attenuation of 0.3 it is about 6.28, then 20.94 radians per second, so the swings
        // last 0.5 and 0.15 seconds.
        m_ShakeTimeRate = MathF.PI / m_ShakeBatchData.m_ShakeTime / m_ShakeRangeRate;
        // Carries the seconds left over from the last half swing at the new speed; the first setup
        // has none and must leave the negative delay as it is.
        if (m_CurCount >= 2) m_CurShakeTime += m_ShakeTimeRate * leftover;
    }

    public void OnUpdate(float deltaTime)
    {
        if (m_IsOver || m_ShakeBatchData is null) return;
        var batch = m_ShakeBatchData;
        m_CurShakeTime += m_CurShakeTime < 0f ? deltaTime : m_ShakeTimeRate * deltaTime;
        var boundary = m_CurCount * MathF.PI;
        if (m_CurShakeTime >= boundary)
        {
            if (m_CurCount >= batch.m_ShakeCount)
            {
                // The final values keep their last state, but UpdateShake skips a finished
                // oscillator, so its bones simply show the animated pose.
                m_IsOver = true;
                return;
            }
            // Turned back into seconds because the speed changes here. With the speeds 6.28 and
            // 20.94, a phase of 3.30 is 0.158 past pi, or 0.025 seconds, which becomes about 0.53
            // at the new speed. One update moves on by one half swing at most.
            var leftover = (m_CurShakeTime - boundary) / m_ShakeTimeRate;
            m_CurShakeTime = boundary;
            SetUpHalfSwing(leftover);
            if (m_CurShakeTime >= batch.m_ShakeCount * MathF.PI)
            {
                m_IsOver = true;
                return;
            }
        }
        // A zero shake time or attenuation gives an infinite phase speed: end rather than move bones by NaN.
        if (!float.IsFinite(m_CurShakeTime) || !float.IsFinite(m_ShakeTimeRate))
        {
            m_IsOver = true;
            return;
        }
        if (m_CurShakeTime <= 0f)
        {
            m_FinalOffset = m_FinalAngles = Vector3.Zero;
            return;
        }
        // The sine changes sign with each half swing, which reverses the direction by itself: at a
        // phase of 1.5 pi with a range rate of 0.3 the result is -0.3 of the batch's offset.
        var s = MathF.Sin(m_CurShakeTime) * m_ShakeRangeRate;
        m_FinalOffset = batch.m_Offset * s;
        m_FinalAngles = batch.m_Rotation * s;
    }

    public Vector3 GetFinalOffset() => m_FinalOffset;
    public Vector3 GetFinalAngles() => m_FinalAngles;
    public bool IsOver() => m_IsOver;

    public void OnDestroy()
    {
        m_ShakeBatchData = null;
        m_CurCount = 0;
        m_ShakeTimeRate = m_ShakeRangeRate = m_CurShakeTime = 0f;
        m_FinalOffset = m_FinalAngles = Vector3.Zero;
        m_IsOver = false;
    }
}

/// <summary>
/// Jolts part of a skeleton when hit at a point: the batch whose bone root is nearest runs, bone by bone
/// with small delays, its offsets added each late tick on top of that tick's animated pose.
/// </summary>
[ScriptBound]
public sealed class BoneShakeAction : Behaviour
{
    public List<ShakeBatchData> m_ShakeBatchDataList = [];
    public bool IgnorePositoin;
    public bool IgnoreRotation;
    public List<ShakeData> m_ShakeBoneList = [];
    public List<Vector3>? m_OriginPosList;
    public List<Vector3>? m_OriginAnglesList;
    public float m_MaxDelayRate;
    public bool m_IsOver = true;
    public Dictionary<float, ShakeObj>? m_ShakeObjDict;
    public ShakeBatchData? m_ShakeBatchData;

    /// <summary>
    /// Called from StartShake too, since a hit can come before OnStart; what is already there is
    /// kept.
    /// </summary>
    private void EnsureStarted()
    {
        m_OriginPosList ??= ListPool<Vector3>.Get();
        m_OriginAnglesList ??= ListPool<Vector3>.Get();
        m_ShakeObjDict ??= DictionaryPool<float, ShakeObj>.Get();
    }

    protected override void OnStart() => EnsureStarted();

    protected override void OnLateFrame() => UpdateShake(Engine.Time.DeltaTime);

    protected override void OnDestroyed()
    {
        ListPool<Vector3>.Release(ref m_OriginPosList);
        ListPool<Vector3>.Release(ref m_OriginAnglesList);
        // Must come before the dictionary goes back to its pool, as the oscillators are reached
        // only through it.
        ReleaseShakeObjs();
        DictionaryPool<float, ShakeObj>.Release(ref m_ShakeObjDict);
        m_IsOver = true;
    }

    private void ReleaseShakeObjs()
    {
        if (m_ShakeObjDict is null) return;
        foreach (var obj in m_ShakeObjDict.Values) DataPool<ShakeObj>.Release(obj);
        m_ShakeObjDict.Clear();
    }

    public void ShakeAtPoint(float x, float y, float z)
    {
        var point = new Vector3(x, y, z);
        ShakeBatchData? best = null;
        var bestDistance = float.MaxValue;
        foreach (var batch in m_ShakeBatchDataList)
        {
            if (batch.m_BoneRoot is null || EngineObject.IsNull(batch.m_BoneRoot)) continue;
            var d = Vector3.Distance(batch.m_BoneRoot.Position, point);
            // Strictly nearer wins, so at equal distance the batch earlier in the list is taken.
            // With no usable bone root nothing shakes.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = batch;
            }
        }
        if (best is not null) Shake(best);
    }

    public void Shake(ShakeBatchData batch)
    {
        m_ShakeBatchData = batch;
        m_ShakeBoneList.Clear();
        m_ShakeBoneList.AddRange(batch.parentList);
        m_ShakeBoneList.AddRange(batch.childrenList);
        // StartShake only raises this value. A higher rate left from an earlier batch would match
        // no oscillator, and the end test in UpdateShake would then never pass.
        m_MaxDelayRate = 0f;
        StartShake();
    }

    public void StartShake()
    {
        EnsureStarted();
        ReleaseShakeObjs();
        if (m_ShakeBatchData is not null)
        {
            foreach (var bone in m_ShakeBoneList)
            {
                // Rates of 0, 1, 1 and 2 give three oscillators and a maximum of 2. Rates should
                // be 0 or more, because the maximum starts at 0 and has to name an existing key.
                if (m_ShakeObjDict!.ContainsKey(bone.m_DelayRate)) continue;
                var obj = DataPool<ShakeObj>.Get();
                obj.OnCreate(m_ShakeBatchData, bone.m_DelayRate);
                m_ShakeObjDict[bone.m_DelayRate] = obj;
                if (bone.m_DelayRate > m_MaxDelayRate) m_MaxDelayRate = bone.m_DelayRate;
            }
        }
        m_IsOver = m_ShakeObjDict!.Count == 0;
    }

    public void UpdateShakeBoneListFromAllBatchData()
    {
        // Gathers bones but builds no oscillators; StartShake has to follow, and it times them all
        // by m_ShakeBatchData, whichever batch a bone came from.
        m_ShakeBoneList.Clear();
        foreach (var batch in m_ShakeBatchDataList)
        {
            m_ShakeBoneList.AddRange(batch.parentList);
            m_ShakeBoneList.AddRange(batch.childrenList);
        }
        m_MaxDelayRate = 0f;
    }

    public ShakeBatchData CustomAddFunction()
    {
        var batch = new ShakeBatchData { BoneShakeAction = this };
        m_ShakeBatchDataList.Add(batch);
        return batch;
    }

    public void UpdateShake(float deltaTime)
    {
        if (m_IsOver || m_ShakeObjDict is null) return;
        foreach (var obj in m_ShakeObjDict.Values) obj.OnUpdate(deltaTime);
        // All oscillators share one batch's timing and differ only in delay, so the one with the
        // greatest delay ends last and its end stands for all.
        if (m_ShakeObjDict.TryGetValue(m_MaxDelayRate, out var last) && last.IsOver())
        {
            m_IsOver = true;
            return;
        }
        // Comes after the advance, so a shake with both parts ignored still runs out on time.
        if (IgnorePositoin && IgnoreRotation) return;
        var positions = m_OriginPosList!;
        var angles = m_OriginAnglesList!;
        // Read anew each tick, which relies on the animation having rewritten the bones since the
        // last one; otherwise the previous offset would be taken for the pose and pile up.
        positions.Clear();
        angles.Clear();
        // Poses are all read before the first write, so moving one bone cannot alter the pose
        // taken for another. Both lists run parallel to m_ShakeBoneList.
        foreach (var bone in m_ShakeBoneList)
        {
            positions.Add(bone.GetPosition());
            angles.Add(bone.GetAngles());
        }
        for (var i = 0; i < m_ShakeBoneList.Count; i++)
        {
            var bone = m_ShakeBoneList[i];
            if (!m_ShakeObjDict.TryGetValue(bone.m_DelayRate, out var obj) || obj.IsOver()) continue;
            if (!IgnoreRotation) bone.UpdateAngles(angles[i] + obj.GetFinalAngles() * bone.m_AnglesRate);
            if (!IgnorePositoin) bone.UpdatePosition(positions[i] + obj.GetFinalOffset() * bone.m_OffsetRate);
        }
    }
}

/// <summary>The model's bone-shake component, found once.</summary>
public sealed class CacheBoneShakeInfo : IDataPool
{
    public BoneShakeAction? m_BoneShakeAction;

    /// <summary>
    /// Searched once, when the cache is created; a component added later is not noticed, and the
    /// result may be null, which callers check.
    /// </summary>
    public void OnCreate(Transform node) => m_BoneShakeAction = node.SceneObject.GetComponentInChildren<BoneShakeAction>(false);

    public BoneShakeAction? GetBoneShakeAction() => m_BoneShakeAction;

    public void OnDestroy() => m_BoneShakeAction = null;
}
