namespace GameFramework;

/// <summary>What a replay keeps (passed to the scripts as an integer).</summary>
public enum ReplaySaveType
{
    None = 0,
    ProcessesAndResult = 1,
    Result = 2,
}

/// <summary>How a replay catches up frames.</summary>
public enum SkipFrameType
{
    None = 0,
    Random = 1,
    Assign = 2,
}

/// <summary>Whether a replay runs at random rates.</summary>
public enum RandomRateType
{
    None = 0,
    Random = 1,
}
