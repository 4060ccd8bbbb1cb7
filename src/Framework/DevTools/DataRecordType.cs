namespace GameFramework;

/// <summary>The kinds of tool record files the scripts write and read.</summary>
[Engine.Scripting.ScriptBound]
public enum DataRecordType
{
    /// <summary>The command log of one combat: "Lockstep/{idx}.txt".</summary>
    LockStepCommand = 0,

    /// <summary>The result file of one run of a combat: "Lockstep/{idx}/{name}".</summary>
    LockStepResult = 1,

    /// <summary>The comparison report of one combat: "Lockstep/{idx}/CompareResult/{name}".</summary>
    LockStepFilterCmp = 2,

    /// <summary>A resource-load log: "ResLoad/{name}.txt".</summary>
    ResLoadRecord = 3,

    /// <summary>An overdraw log: "OverDraw/{name}.txt".</summary>
    OverDrawRecord = 4,
}
