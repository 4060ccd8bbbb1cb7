using System.Numerics;
using Engine.Rendering;

namespace Engine.Packages.CameraRig;

/// <summary>One member of a target group: a node, its weight in the centre and its radius in the bounds.</summary>
public struct CameraTarget
{
    public Transform? Object;
    public float Weight;
    public float Radius;
}

/// <summary>
/// Several nodes that a virtual camera frames as one: their weighted centre and the box round them (each member
/// counted with its radius). Members that are gone or weigh nothing are left out; with none left, the group's
/// own position stands for the centre.
/// </summary>
public sealed class CameraTargetGroup : Behaviour
{
    private readonly List<CameraTarget> _targets = [];

    public IReadOnlyList<CameraTarget> Targets => _targets;

    public int Count => _targets.Count;

    /// <summary>Sets the member at <paramref name="index"/>, growing the list with empty members when needed.</summary>
    public void SetTarget(int index, Transform? target, float weight = 1f, float radius = 0f)
    {
        if (index < 0) return;
        while (_targets.Count <= index) _targets.Add(default);
        _targets[index] = new CameraTarget { Object = target, Weight = weight, Radius = MathF.Max(0f, radius) };
    }

    public void AddMember(Transform? target, float weight = 1f, float radius = 0f) => SetTarget(_targets.Count, target, weight, radius);

    public int FindMember(Transform? target)
    {
        for (var i = 0; i < _targets.Count; i++)
            if (ReferenceEquals(_targets[i].Object, target)) return i;
        return -1;
    }

    public void RemoveMember(Transform? target)
    {
        var i = FindMember(target);
        if (i >= 0) _targets.RemoveAt(i);
    }

    public bool IsEmpty
    {
        get
        {
            for (var i = 0; i < _targets.Count; i++)
                if (Counts(_targets[i])) return false;
            return true;
        }
    }

    /// <summary>The members' centre, weighted.</summary>
    public Vector3 Centre
    {
        get
        {
            var sum = Vector3.Zero;
            var weight = 0f;
            for (var i = 0; i < _targets.Count; i++)
            {
                var t = _targets[i];
                if (!Counts(t)) continue;
                sum += t.Object!.Position * t.Weight;
                weight += t.Weight;
            }
            return weight > 0f ? sum / weight : Transform.Position;
        }
    }

    /// <summary>The world box round the members with their radii.</summary>
    public Bounds BoundingBox
    {
        get
        {
            var any = false;
            var min = Vector3.Zero;
            var max = Vector3.Zero;
            for (var i = 0; i < _targets.Count; i++)
            {
                var t = _targets[i];
                if (!Counts(t)) continue;
                var p = t.Object!.Position;
                var r = new Vector3(t.Radius);
                min = any ? Vector3.Min(min, p - r) : p - r;
                max = any ? Vector3.Max(max, p + r) : p + r;
                any = true;
            }
            return any ? Bounds.FromMinMax(min, max) : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    private static bool Counts(in CameraTarget t) => t.Weight > 0f && t.Object is { IsAlive: true };
}
