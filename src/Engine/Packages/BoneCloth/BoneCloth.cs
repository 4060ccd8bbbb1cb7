using System.Numerics;

namespace Engine.Packages.BoneCloth;

/// <summary>
/// Secondary motion for the bones under <see cref="Root"/> (hair, tails, cloth strips): each bone below the
/// root is a particle that trails behind its animated pose with damping, is pulled back by elasticity, may
/// stray from that pose only as far as the stiffness allows, and keeps its length to its parent. The bones
/// are turned to follow the particles after animation; switching the component off puts them back at rest.
/// </summary>
public sealed class BoneCloth : Behaviour
{
    public Transform? Root;
    /// <summary>Share of the velocity lost per step, 0..1.</summary>
    public float Damping = 0.1f;
    /// <summary>Share of the way back to the animated pose per step, 0..1.</summary>
    public float Elasticity = 0.1f;
    /// <summary>0: free within twice the bone length; 1: held on the animated pose.</summary>
    public float Stiffness = 0.1f;
    /// <summary>World acceleration in units per second squared.</summary>
    public Vector3 Gravity;

    private readonly List<Particle> _particles = [];

    private sealed class Particle
    {
        public required Transform Bone;
        public int Parent = -1;
        public int FirstChild = -1;
        public Vector3 RestLocalPosition;
        public Quaternion RestLocalRotation;
        public Quaternion Written;
        public float Length;
        public Vector3 Position;
        public Vector3 Previous;
    }

    /// <summary>Number of simulated bones (the root included); 0 while switched off.</summary>
    public int ParticleCount => _particles.Count;

    protected override void OnEnabled() => Build();

    protected override void OnDisabled() => Restore();

    protected override void OnLateFrame() => Step(Time.DeltaTime);

    private void Build()
    {
        _particles.Clear();
        if (Root is null || EngineObject.IsNull(Root)) return;
        Add(Root, -1);
    }

    private void Add(Transform bone, int parent)
    {
        var index = _particles.Count;
        var p = new Particle
        {
            Bone = bone,
            Parent = parent,
            RestLocalPosition = bone.LocalPosition,
            RestLocalRotation = bone.LocalRotation,
            Written = bone.LocalRotation,
            Length = parent < 0 ? 0f : bone.LocalPosition.Length() * bone.Parent!.LossyScale.X,
            Position = bone.Position,
        };
        p.Previous = p.Position;
        _particles.Add(p);
        if (parent >= 0 && _particles[parent].FirstChild < 0) _particles[parent].FirstChild = index;
        for (var i = 0; i < bone.ChildCount; i++) Add(bone.GetChild(i), index);
    }

    private void Restore()
    {
        foreach (var p in _particles)
            if (!EngineObject.IsNull(p.Bone)) p.Bone.LocalRotation = p.RestLocalRotation;
        _particles.Clear();
    }

    private void Step(float dt)
    {
        if (_particles.Count == 0 || dt <= 0f) return;
        // A bone that nothing animated since our last write goes back to rest, so the pose cannot drift.
        foreach (var p in _particles)
        {
            if (EngineObject.IsNull(p.Bone)) return;
            if (p.Bone.LocalRotation == p.Written) p.Bone.LocalRotation = p.RestLocalRotation;
        }
        var damping = Math.Clamp(Damping, 0f, 1f);
        var elasticity = Math.Clamp(Elasticity, 0f, 1f);
        var stiffness = Math.Clamp(Stiffness, 0f, 1f);
        _particles[0].Position = _particles[0].Previous = _particles[0].Bone.Position;
        for (var i = 1; i < _particles.Count; i++)
        {
            var p = _particles[i];
            var parent = _particles[p.Parent];
            // The animated pose of this bone hung from where its parent particle is now.
            var target = parent.Position + MathEx.Rotate(parent.Bone.Rotation, p.RestLocalPosition * parent.Bone.LossyScale);
            var velocity = (p.Position - p.Previous) * (1f - damping);
            p.Previous = p.Position;
            p.Position += velocity + Gravity * (dt * dt);
            p.Position += (target - p.Position) * elasticity;
            var reach = p.Length * (1f - stiffness) * 2f;
            var away = p.Position - target;
            if (away.LengthSquared() > reach * reach) p.Position = target + MathEx.SafeNormalize(away) * reach;
            var dir = MathEx.SafeNormalize(p.Position - parent.Position);
            if (dir != Vector3.Zero) p.Position = parent.Position + dir * p.Length;
        }
        // Turn each parent so that its first child points at the child's particle.
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (p.FirstChild >= 0)
            {
                var child = _particles[p.FirstChild];
                var from = child.Bone.Position - p.Bone.Position;
                var to = child.Position - p.Bone.Position;
                p.Bone.Rotation = MathEx.FromToRotation(from, to) * p.Bone.Rotation;
            }
            p.Written = p.Bone.LocalRotation;
        }
    }
}
