using Engine;

namespace IKJob;

/// <summary>A per-bone weight placed on bones of an IK chain; no solver reads it.</summary>
public sealed class IKJBoneParams : Component
{
    public float weight = 1f;
}
