using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Work on an animator's pose after its controller has written it and before skinning (inverse kinematics and the
/// like). It runs on the main thread inside the animation phase, each time the animator updates.
/// </summary>
public interface IAnimationJob
{
    void ProcessAnimation(AnimationStream stream);
}

/// <summary>The pose being evaluated: the animator whose hierarchy it is, and the time the animator advanced.</summary>
public readonly struct AnimationStream
{
    internal AnimationStream(Animator animator, float deltaTime)
    {
        Animator = animator;
        DeltaTime = deltaTime;
    }

    public Animator? Animator { get; }

    /// <summary>Seconds of animation this evaluation advanced (the frame time times the animator's speed).</summary>
    public float DeltaTime { get; }

    public bool IsValid => Animator is not null && Animator.IsAlive;
}

/// <summary>
/// A node of an animator's own hierarchy in its pose: read and written during that animator's evaluation only.
/// The default handle (or one bound to a node outside the hierarchy) is invalid and reads identity values.
/// </summary>
public readonly struct TransformStreamHandle
{
    private readonly Animator? _animator;
    private readonly Transform? _node;

    internal TransformStreamHandle(Animator animator, Transform node)
    {
        _animator = animator;
        _node = node;
    }

    public bool IsValid(AnimationStream stream)
        => _node is not null && _node.IsAlive && stream.IsValid && ReferenceEquals(stream.Animator, _animator);

    public Vector3 GetPosition(AnimationStream stream) => IsValid(stream) ? _node!.Position : Vector3.Zero;
    public Quaternion GetRotation(AnimationStream stream) => IsValid(stream) ? _node!.Rotation : Quaternion.Identity;
    public Vector3 GetLocalPosition(AnimationStream stream) => IsValid(stream) ? _node!.LocalPosition : Vector3.Zero;
    public Quaternion GetLocalRotation(AnimationStream stream) => IsValid(stream) ? _node!.LocalRotation : Quaternion.Identity;

    public void SetPosition(AnimationStream stream, Vector3 position)
    {
        if (IsValid(stream)) _node!.Position = position;
    }

    public void SetRotation(AnimationStream stream, Quaternion rotation)
    {
        if (IsValid(stream)) _node!.Rotation = rotation;
    }

    public void SetLocalPosition(AnimationStream stream, Vector3 position)
    {
        if (IsValid(stream)) _node!.LocalPosition = position;
    }

    public void SetLocalRotation(AnimationStream stream, Quaternion rotation)
    {
        if (IsValid(stream)) _node!.LocalRotation = rotation;
    }
}

/// <summary>Any node of the scene, read-only during an evaluation (a target, a reference).</summary>
public readonly struct TransformSceneHandle
{
    private readonly Transform? _node;

    internal TransformSceneHandle(Transform node) => _node = node;

    public bool IsValid(AnimationStream stream) => _node is not null && _node.IsAlive && stream.IsValid;

    public Vector3 GetPosition(AnimationStream stream) => IsValid(stream) ? _node!.Position : Vector3.Zero;
    public Quaternion GetRotation(AnimationStream stream) => IsValid(stream) ? _node!.Rotation : Quaternion.Identity;
}

public sealed partial class Animator
{
    private IAnimationJob[] _postJobs = [];
    // Nodes that jobs reach through stream handles, with their local pose when first bound: each evaluation starts
    // them from it (a clip that animates one writes over it), so a job's edits do not pile up frame on frame and
    // are gone once the job is removed.
    private readonly List<(Transform Node, Vector3 Position, Quaternion Rotation)> _streamPose = [];

    /// <summary>How many post-evaluation jobs the animator runs.</summary>
    public int PostEvaluationCount => _postJobs.Length;

    /// <summary>Adds a job run after each evaluation, after those added before it; a job already added stays where it is.</summary>
    public void AddPostEvaluation(IAnimationJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (Array.IndexOf(_postJobs, job) >= 0) return;
        _postJobs = [.. _postJobs, job];
    }

    /// <summary>Removes a post-evaluation job; false when it was not there.</summary>
    public bool RemovePostEvaluation(IAnimationJob job)
    {
        var index = Array.IndexOf(_postJobs, job);
        if (index < 0) return false;
        var jobs = new IAnimationJob[_postJobs.Length - 1];
        Array.Copy(_postJobs, jobs, index);
        Array.Copy(_postJobs, index + 1, jobs, index, jobs.Length - index);
        _postJobs = jobs;
        return true;
    }

    /// <summary>A handle on a node of this animator's hierarchy (invalid for any other node).</summary>
    public TransformStreamHandle BindStreamTransform(Transform? node)
    {
        if (node is null || !node.IsAlive || !IsAlive || !node.IsChildOf(Transform)) return default;
        if (node != Transform && !_streamPose.Exists(p => p.Node == node)) _streamPose.Add((node, node.LocalPosition, node.LocalRotation));
        return new TransformStreamHandle(this, node);
    }

    /// <summary>A read-only handle on any node of the scene.</summary>
    public TransformSceneHandle BindSceneTransform(Transform? node) => node is not null && node.IsAlive ? new TransformSceneHandle(node) : default;

    private void RestoreStreamPose()
    {
        for (var i = 0; i < _streamPose.Count; i++)
        {
            var (node, position, rotation) = _streamPose[i];
            if (node.IsAlive) node.SetLocalPositionAndRotation(position, rotation);
        }
    }

    // The list is replaced, never changed, so a job may add or remove jobs while they run.
    private void RunPostEvaluation(float step)
    {
        var jobs = _postJobs;
        if (jobs.Length == 0) return;
        var stream = new AnimationStream(this, step);
        foreach (var job in jobs)
        {
            try { job.ProcessAnimation(stream); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
