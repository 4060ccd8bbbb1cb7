using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;
using FixedDefine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>A row of coins along a straight line, a parabola or an arc of the road.</summary>
public sealed class MotorCoinClip : BaseCustomClip
{
    /// <summary>
    /// The authored values live in the behaviour, made on the first request (set in code: timeline files hold no
    /// nested values).
    /// </summary>
    [NotStored] public MotorCoinBehaviour? m_Behaviour;

    /// <summary>The coins of the last layout (the authoring preview lays them out).</summary>
    [NotStored] public List<MotorCoinData>? m_CurAllMotorCoinDadaList;

    public override double Duration => 1f / 12f;

    public override int GetUseType() => UseTypes.All;

    public override BaseCustomBehavior GetCustomBehavior()
    {
        m_Behaviour ??= new MotorCoinBehaviour();
        m_Behaviour.m_MotorCoinClip = this;
        return m_Behaviour;
    }

    /// <summary>One record per laid-out coin: "ObsGroupId", "ObsId", "Rotation", "Scale", "Position"; none without a layout.</summary>
    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        var group = m_Behaviour?.m_ObsGroupId ?? 1;
        var records = new List<OrderedDictionary<string, object>>();
        if (m_CurAllMotorCoinDadaList is null) return records;
        foreach (var coin in m_CurAllMotorCoinDadaList)
        {
            records.Add(new OrderedDictionary<string, object>
            {
                ["ObsGroupId"] = group,
                ["ObsId"] = coin.m_ObsId,
                ["Rotation"] = new Fixed3d(coin.m_Rotation),
                ["Scale"] = new Fixed3d(coin.m_LocalScale),
                ["Position"] = new Fixed3d(coin.m_LocalPosition),
            });
        }
        return records;
    }
}

/// <summary>
/// The coin row's authored values; in the authoring preview it lays the coins out under a preview object (one model
/// a coin, on the curves of its axes or on the road's arc) and keeps the layout in its clip for the export.
/// </summary>
public sealed partial class MotorCoinBehaviour : BaseCustomBehavior
{
    public const string NoModelMessage = "金币怪物id找不到造型资源！";
    public const string RepeatedIndexMessage = "金币替换配置重复的序号，只取第一个：";

    /// <summary>The monster id of every coin not replaced.</summary>
    public int m_ObsId;
    public int m_ObsGroupId = 1;
    /// <summary>Per-coin replacements, "(index,monsterId)|…", indices from 1.</summary>
    public string? m_ReplaceObsStr;
    /// <summary>Euler degrees, given to every coin.</summary>
    public Vector3 m_Rotation;
    public Vector3 m_StartPointOffset;
    public Vector3 m_EndPointOffset;
    /// <summary>The factor of the Y curve's value.</summary>
    public float m_MaxYOffset;
    public int m_MaxCount;
    /// <summary>A row of the motor road configuration (the arc layout's road).</summary>
    public int m_RoadId;
    /// <summary>Hundredths of a unit.</summary>
    public float m_StartRadiusX;
    public float m_StartAngle;
    public float m_EndAngle;
    public MotorAnimationCurveType m_XCurveType = MotorAnimationCurveType.直线;
    public MotorAnimationCurveType m_YCurveType = MotorAnimationCurveType.抛物线;
    public MotorAnimationCurveType m_ZCurveType = MotorAnimationCurveType.直线;

    [NotStored] public Dictionary<int, int>? m_ReplaceObsDict;
    [NotStored] public Dictionary<MotorAnimationCurveType, string>? m_AnimationCurveTypeRes;
    [NotStored] public Transform? m_ObjParent;
    [NotStored] public int m_CurObsId = -1;
    [NotStored] public string? m_CurReplaceObsStr;
    [NotStored] public MotorCoinShowCurve? m_XCurveTypeMono;
    [NotStored] public MotorCoinShowCurve? m_YCurveTypeMono;
    [NotStored] public MotorCoinShowCurve? m_ZCurveTypeMono;
    [NotStored] public MotorCoinClip? m_MotorCoinClip;

    public void SetClip(MotorCoinClip clip) => m_MotorCoinClip = clip;

    public override void OnPlayableCreate(Playable playable)
    {
        base.OnPlayableCreate(playable);
        if (!IsAuthoringPreview) return;
        if (m_MotorCoinClip is not null) m_MotorCoinClip.m_CurAllMotorCoinDadaList = [];
        m_AnimationCurveTypeRes = new Dictionary<MotorAnimationCurveType, string>
        {
            [MotorAnimationCurveType.直线] = MotorTrackPreview.LineCurvePath,
            [MotorAnimationCurveType.抛物线] = MotorTrackPreview.ParabolaCurvePath,
        };
        m_CurObsId = -1;
        m_CurReplaceObsStr = null;
        m_ObjParent = MotorPreviewParts.NewPreview(m_ObjParent, GetType().Name, m_ObsGroupId, m_ObsId);
        m_XCurveTypeMono = Curve(m_XCurveType);
        m_YCurveTypeMono = Curve(m_YCurveType);
        m_ZCurveTypeMono = Curve(m_ZCurveType);
        Refresh();
    }

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        if (IsAuthoringPreview) Refresh();
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        if (m_MotorCoinClip is not null) m_MotorCoinClip.m_CurAllMotorCoinDadaList = null;
        m_ReplaceObsDict = null;
        DestroyCurve(ref m_XCurveTypeMono);
        DestroyCurve(ref m_YCurveTypeMono);
        DestroyCurve(ref m_ZCurveTypeMono);
        m_AnimationCurveTypeRes = null;
        MotorPreviewParts.Destroy(ref m_ObjParent);
        base.OnPlayableDestroy(playable);
    }

    /// <summary>Lays the coins out again when the monster id or the replacements changed.</summary>
    public void Refresh()
    {
        if (m_CurObsId == m_ObsId && m_CurReplaceObsStr == m_ReplaceObsStr) return;
        m_CurObsId = m_ObsId;
        m_CurReplaceObsStr = m_ReplaceObsStr;
        m_ReplaceObsDict = ParseReplacements(m_ReplaceObsStr);
        ReLoadObsGo();
    }

    public void RefreshAllCurve() { }

    /// <summary>
    /// "(3,58)|(7,58)": coins 3 and 7 are monster 58. Parentheses are dropped, empty pieces skipped, and a piece counts
    /// only as two integers; an index named twice keeps its first monster, with a warning.
    /// </summary>
    public static Dictionary<int, int> ParseReplacements(string? text)
    {
        var map = new Dictionary<int, int>();
        if (string.IsNullOrEmpty(text)) return map;
        foreach (var raw in text.Split('|'))
        {
            var piece = raw.Replace("(", string.Empty, StringComparison.Ordinal).Replace(")", string.Empty, StringComparison.Ordinal);
            if (piece.Length == 0) continue;
            var parts = piece.Split(',');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var monster)) continue;
            if (!map.TryAdd(index, monster)) Log.Warning(RepeatedIndexMessage + index.ToString(CultureInfo.InvariantCulture));
        }
        return map;
    }

    private MotorCoinShowCurve? Curve(MotorAnimationCurveType type)
    {
        if (m_AnimationCurveTypeRes is null || !m_AnimationCurveTypeRes.TryGetValue(type, out var path)) return null;
        var obj = MotorTrackPreview.Instantiate(path, null);
        var curve = obj?.GetComponent<MotorCoinShowCurve>();
        if (curve is null && obj is not null) EngineObject.DestroyImmediate(obj);
        return curve;
    }

    private static void DestroyCurve(ref MotorCoinShowCurve? curve)
    {
        if (curve is { IsAlive: true }) EngineObject.DestroyImmediate(curve.SceneObject);
        curve = null;
    }
}
