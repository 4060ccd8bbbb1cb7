namespace ModelImpact;

/// <summary>What the impact operations answer.</summary>
public enum ImpactState
{
    STATE_SUCCESS = 0,
    STATE_CONTEXT_NULL = 1,
    STATE_CONTEXT_INVAILD = 2,
    STATE_LOAD_RES_ERROR = 3,
    STATE_NOT_PLAYING = 4,
}

/// <summary>Camera properties a camera clip drives, as bits.</summary>
[Flags]
public enum ImpactCustomProperty
{
    PROPERTY_ROLL = 1,
    RPOPERTY_FOV = 2,
}

/// <summary>Binding keys, which are also the track names of the timelines.</summary>
public static class ImpactDefine
{
    /// <summary>The model's animation track.</summary>
    public const string IMPACT_MOTION = "@motion";

    /// <summary>The camera object's animation track.</summary>
    public const string IMPACT_CAMERA_MOTION = "@motion_camera";
}
