using System.Numerics;
using Engine;
using Engine.Animation;

namespace IKJob;

/// <summary>
/// Reaches <see cref="target"/> with the chain of <see cref="bones"/> (at least three, the last one the tip) by
/// cyclic coordinate descent, inside the animator's evaluation after its controller's pose. Without a target it
/// makes one at the tip, and takes that one away again when switched off. Weight, iterations and tolerance are
/// read every evaluation, so changing them acts at once.
/// </summary>
public sealed class CCDIK : Behaviour
{
    public Transform? target;
    public float weight = 1f;
    public float tolerance;
    public int maxIterations = 4;
    /// <summary>Kept with the setup; the solver applies no rotation limit.</summary>
    public bool useRotationLimits = true;
    public Transform?[] bones = [];
    public Animator? animator;
    public CCDIKJob? job;

    // The target this component made for itself (the only one it may destroy).
    private SceneObject? m_OwnTarget;

    protected override void OnEnabled()
    {
        if (bones.Length < 3 || Array.Exists(bones, b => b is null || !b.IsAlive)) return;
        animator ??= GetComponent<Animator>();
        if (animator is null || !animator.IsAlive)
        {
            Log.Error("animator组件不能为空!");
            return;
        }
        if (target is null || !target.IsAlive)
        {
            var tip = bones[^1]!;
            m_OwnTarget = new SceneObject("CCDIK Target (" + Name + ")");
            m_OwnTarget.Transform.SetPositionAndRotation(tip.Position, tip.Rotation);
            target = m_OwnTarget.Transform;
        }
        job = new CCDIKJob();
        job.Setup(animator, bones!, target, this);
        animator.AddPostEvaluation(job);
    }

    protected override void OnDisabled()
    {
        if (job is not null)
        {
            if (animator is not null && animator.IsAlive) animator.RemovePostEvaluation(job);
            job.Dispose();
            job = null;
        }
        if (m_OwnTarget is null) return;
        if (target == m_OwnTarget.Transform) target = null;
        if (m_OwnTarget.IsAlive) Destroy(m_OwnTarget);
        m_OwnTarget = null;
    }
}

/// <summary>The cyclic-coordinate-descent step over a CCDIK's bones, run after each evaluation of its animator.</summary>
public sealed class CCDIKJob : IAnimationJob
{
    private TransformSceneHandle _target;
    private CCDIK? _settings;
    public TransformStreamHandle[] bones = [];
    /// <summary>One per bone pair; not read by the solver.</summary>
    public float[] boneWeights = [];
    public float[] boneSqrMags = [];
    public float chainSqrMag;
    public Vector3 lastLocalDirection;

    /// <summary>Binds the bones in the animator's pose, the target in the scene, and the component whose settings are read live.</summary>
    public void Setup(Animator animator, Transform[] chain, Transform target, CCDIK settings)
    {
        bones = new TransformStreamHandle[chain.Length];
        for (var i = 0; i < chain.Length; i++) bones[i] = animator.BindStreamTransform(chain[i]);
        boneWeights = new float[Math.Max(0, chain.Length - 1)];
        boneSqrMags = new float[Math.Max(0, chain.Length - 1)];
        _target = animator.BindSceneTransform(target);
        _settings = settings;
    }

    public void Dispose()
    {
        bones = [];
        boneWeights = [];
        boneSqrMags = [];
        _settings = null;
    }

    public void ProcessAnimation(AnimationStream stream)
    {
        if (_settings is null || bones.Length < 3 || !_target.IsValid(stream) || _settings.weight <= 0f) return;
        var w = MathF.Min(_settings.weight, 1f);
        Read(stream);
        var iterations = _settings.maxIterations;
        var tolerance = _settings.tolerance;
        var target = _target.GetPosition(stream);
        var offset = iterations <= 1 ? Vector3.Zero : GetSingularityOffset(stream, target);
        for (var i = 0; i < iterations; i++)
        {
            var local = GetLocalDirection(stream);
            if (tolerance > 0f && i >= 1 && offset == Vector3.Zero && (local - lastLocalDirection).LengthSquared() < tolerance * tolerance) break;
            lastLocalDirection = local;
            Solve(stream, target + offset, w, i, _settings.useRotationLimits);
        }
        lastLocalDirection = GetLocalDirection(stream);
    }

    /// <summary>The squared lengths of the bone pairs and their sum.</summary>
    public void Read(AnimationStream stream)
    {
        chainSqrMag = 0f;
        for (var i = 0; i < boneSqrMags.Length; i++)
        {
            boneSqrMags[i] = Vector3.DistanceSquared(bones[i].GetPosition(stream), bones[i + 1].GetPosition(stream));
            chainSqrMag += boneSqrMags[i];
        }
    }

    /// <summary>Turns each bone from the second-last down to the first so that the tip points at the target.</summary>
    public void Solve(AnimationStream stream, Vector3 targetPosition, float weight, int iteration, bool rotationLimits)
    {
        if (weight <= 0f) return;
        for (var i = bones.Length - 2; i >= 0; i--)
        {
            var position = bones[i].GetPosition(stream);
            var tip = bones[^1].GetPosition(stream);
            var current = bones[i].GetRotation(stream);
            var r = MathEx.FromToRotation(tip - position, targetPosition - position) * current;
            bones[i].SetRotation(stream, weight >= 1f ? r : MathEx.Lerp(current, r, weight));
        }
    }

    /// <summary>The tip's offset from the first bone, in the first bone's rotation frame.</summary>
    public Vector3 GetLocalDirection(AnimationStream stream)
        => MathEx.Rotate(Quaternion.Inverse(bones[0].GetRotation(stream)), bones[^1].GetPosition(stream) - bones[0].GetPosition(stream));

    /// <summary>A sideways nudge of the target when the chain is stretched straight past it (where every bone would turn about nothing).</summary>
    public Vector3 GetSingularityOffset(AnimationStream stream, Vector3 targetPosition)
    {
        if (!SingularityDetected(stream, targetPosition)) return Vector3.Zero;
        var dir = MathEx.SafeNormalize(targetPosition - bones[0].GetPosition(stream));
        var side = Vector3.Cross(dir, new Vector3(dir.Y, dir.Z, dir.X));
        return side * MathF.Sqrt(boneSqrMags[^1]) * 0.5f;
    }

    public bool SingularityDetected(AnimationStream stream, Vector3 targetPosition)
    {
        var first = bones[0].GetPosition(stream);
        var toTip = bones[^1].GetPosition(stream) - first;
        var toTarget = targetPosition - first;
        var a = toTip.LengthSquared();
        var b = toTarget.LengthSquared();
        if (a < b || b == 0f || a == 0f) return false;
        if (a < chainSqrMag - boneSqrMags[^1] * 0.1f) return false;
        // The directions compared, not the raw vectors (whose product is almost always above 0.999).
        return Vector3.Dot(toTip / MathF.Sqrt(a), toTarget / MathF.Sqrt(b)) >= 0.999f;
    }
}
