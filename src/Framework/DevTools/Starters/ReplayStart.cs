using System.Globalization;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Replays recorded lockstep combats, optionally many times at random rates, saving and comparing the results
/// ("EnterReplayScene", or "EnterReplaySceneFromServer" for a replay input file "Lockstep/NAME.log").
/// </summary>
public class ReplayStart : BaseSceneStarter
{
    public const string RateError = "参数错误，随机速率最小值 > 随机速率最大值，请重新填写";
    public const string NoFileError = "找不到回放文件, 请检查文件名是否包含其他字符";

    public string m_ReplayFileName = string.Empty;
    public bool m_IsReplayFromServer;
    public bool m_IsByteFile = true;
    public int m_PlayerIdx;
    public int m_ReplyCount = 1;
    public int m_SkipFrame;
    public bool m_DelPreData;
    public bool m_CompareResult;
    public float m_RateMin = 1;
    public float m_RateMax = 10;
    public bool m_PlayerIdxAdd;
    public int m_Interval;
    public int m_EndFrame;
    public RandomRateType m_RandomRateType;
    public ReplaySaveType m_SaveType;
    public SkipFrameType m_SkipFrameType;

    protected override void EnterScene()
    {
        if (!(m_RateMin <= m_RateMax))
        {
            LogUtil.LogError(RateError);
            return;
        }
        if (m_IsReplayFromServer)
        {
            if (GetReplayFilePath(m_ReplayFileName) is not { } path)
            {
                m_IsEnterScene = true;
                return;
            }
            Enter("EnterReplaySceneFromServer", path, m_IsByteFile, m_PlayerIdx, m_SkipFrame, (int)m_SaveType, m_Interval, m_EndFrame,
                m_ReplyCount, m_DelPreData, m_CompareResult, (int)m_SkipFrameType, (int)m_RandomRateType, m_RateMin, m_RateMax, m_PlayerIdxAdd);
            return;
        }
        if (CombatIds(m_ReplayFileName) is not { } combat)
        {
            m_IsEnterScene = true;
            return;
        }
        Enter("EnterReplayScene", combat, m_PlayerIdx, m_SkipFrame, (int)m_SaveType, m_Interval, m_EndFrame, m_ReplyCount,
            m_DelPreData, m_CompareResult, (int)m_SkipFrameType, (int)m_RandomRateType, m_RateMin, m_RateMax, m_PlayerIdxAdd);
    }

    /// <summary>The combat id the name reads as, else every recorded combat; null (logged) when there is none.</summary>
    internal static object? CombatIds(string? name)
    {
        if (long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return id;
        var list = GetCombatIdList();
        if (list.Length > 0) return list;
        LogUtil.LogError(NoFileError);
        return null;
    }

    /// <summary>
    /// The combat ids of the command files in the persistent "Lockstep" folder: each "*.txt" whose name without
    /// ".txt" reads as an integer above 0, in name order; empty without the folder.
    /// </summary>
    public static long[] GetCombatIdList()
    {
        var folder = PathUtil.GetLockstepCommandPath();
        if (!Directory.Exists(folder)) return [];
        try
        {
            return [.. Directory.GetFiles(folder)
                .Where(f => string.Equals(Path.GetExtension(f), ".txt", StringComparison.Ordinal))
                .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)
                .Select(n => long.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0)
                .Where(id => id > 0)];
        }
        catch (Exception e) when (DataRecorderManager.IsFileError(e))
        {
            LogUtil.LogError(e.Message);
            return [];
        }
    }

    /// <summary>The replay input "Lockstep/NAME.log" of a plain name; null (logged) for another name.</summary>
    public static string? GetReplayFilePath(string? fileName)
    {
        if (!DataRecorderManager.IsPlainName((fileName ?? string.Empty) + ".log", nameof(GetReplayFilePath))) return null;
        var path = PathUtil.CombinePath(PathUtil.GetLockstepCommandPath(), fileName + ".log");
        return ScriptPaths.InsideFolder(path, PathUtil.GetLockstepCommandPath(), nameof(GetReplayFilePath)) is null ? null : path;
    }
}

/// <summary>
/// Replays recorded combats to gather their data only ("EnterReplayDataScene", or "EnterReplayDataSceneFromServer"
/// for a replay input file).
/// </summary>
public class ReplayDataStart : BaseSceneStarter
{
    /// <summary>What a data replay keeps.</summary>
    public enum ReplayDataSaveType
    {
        ProcessesAndResult = 1,
        Result = 2,
    }

    public string m_ReplayFileName = string.Empty;
    public bool m_IsReplayFromServer;
    public bool m_IsByteFile = true;
    public int m_PlayerIdx;
    public int m_ReplyCount = 1;
    public ReplayDataSaveType m_SaveType = ReplayDataSaveType.ProcessesAndResult;
    public int m_Interval;
    public int m_EndFrame;
    public bool m_DelPreData;
    public bool m_CompareResult;
    public bool m_PlayerIdxAdd;

    protected override void EnterScene()
    {
        if (m_IsReplayFromServer)
        {
            if (ReplayStart.GetReplayFilePath(m_ReplayFileName) is not { } path)
            {
                m_IsEnterScene = true;
                return;
            }
            Enter("EnterReplayDataSceneFromServer", path, m_IsByteFile, m_PlayerIdx, m_ReplyCount, (int)m_SaveType, m_Interval, m_EndFrame,
                m_DelPreData, m_CompareResult, m_PlayerIdxAdd);
            return;
        }
        if (ReplayStart.CombatIds(m_ReplayFileName) is not { } combat)
        {
            m_IsEnterScene = true;
            return;
        }
        Enter("EnterReplayDataScene", combat, m_PlayerIdx, m_ReplyCount, (int)m_SaveType, m_Interval, m_EndFrame, m_DelPreData, m_CompareResult, m_PlayerIdxAdd);
    }
}
