namespace DaruDaduzorevIdovazi;

/// <summary>The kinds of camera rig, the keys of the combat camera's rig map.</summary>
public enum CustomCameraType
{
    FightFollow = 1,
    FightLockAxis = 2,
    FightLookAt = 3,
    FightAdjustAngle = 10,
    FightKeepAngle = 11,
    ArtTimeline = 20,
    ArtBone = 21,
    ArtWorld = 22,
    SceneStory = 100,
    Guide = 101,
}

/// <summary>How an entered rig takes its first pose.</summary>
public enum CamStartTransType
{
    /// <summary>A copy of the previous rig's nodes.</summary>
    None = 0,
    /// <summary>Behind the follow target, looking the way the previous rig's child looked.</summary>
    KeepRot = 1,
    /// <summary>Behind the follow target along its own backward direction.</summary>
    FromBack = 2,
    /// <summary>Root at the previous rig's child pose, child reset.</summary>
    Art = 3,
}
