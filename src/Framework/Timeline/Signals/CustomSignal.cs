using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>An authored parameter of a frame event: its text (<see cref="inputType"/> is not read here).</summary>
public struct SignalParamData
{
    public string value;
    public string inputType;
}

/// <summary>
/// A frame event of a skill timeline: a row id of the frame-event configuration and that event's parameters as
/// texts, in the order of the event's parameter slots ("EditType1", "EditType2", …). It is sent even when playback
/// starts past it. For the combat data it exports its time and its parameters converted to their slots' types.
/// </summary>
[TimelineMarker(nameof(CustomSignal))]
public class CustomSignal : SignalEmitter
{
    public static readonly int[] m_MoveEventId = [310, 311, 321, 322, 315, 325];
    public static readonly int m_ArtSocketEventId = 1103;
    public static readonly int m_GhostEventId = 220;
    public static readonly int m_CameraShakeEventId = 202;
    public const string EditTypeStr = "EditType";

    public int m_EventId;
    public bool m_IsLoop = true;
    public int m_SortValue;
    public List<Vector3> m_Vec3ListContainer = [];
    public List<SignalParamData> m_ParamsList = [];

    public CustomSignal() => Retroactive = true;

    /// <summary>The export record: "EventId", "Time", "Loop" and, when the event's row gives parameters, "Params".</summary>
    public OrderedDictionary<string, object> GetLuaObj()
    {
        var record = new OrderedDictionary<string, object>
        {
            ["EventId"] = m_EventId,
            ["Time"] = new Fixed((float)Time),
            ["Loop"] = m_IsLoop,
        };
        if (GetFrameEventData() is { } row)
        {
            var values = CollectParams(row);
            if (values.Count > 0) record["Params"] = values;
        }
        return record;
    }

    /// <summary>The event's row of the frame-event configuration, or null.</summary>
    public ScriptTable? GetFrameEventData() => HelperFuncLibrary.GetFrameEventConfig()?.Get<ScriptTable>(m_EventId);

    /// <summary>The name of a parameter type code: empty without the code-to-name table, or for a code it does not list.</summary>
    public string GetParamsTypeStr(int typeInt)
    {
        var map = HelperFuncLibrary.GetFrameEventParamType();
        return map.TryGetValue(typeInt, out var name) ? name : string.Empty;
    }

    public int GetUseType() => GetFrameEventData() is { } row && row.Get<object>("USE_TYPE") is { } v ? (int)HelperFuncLibrary.Integer(v) : 0;

    public bool IsLogicEvent() => UseTypes.IsLogic(GetUseType());

    public bool IsShowEvent() => UseTypes.IsShow(GetUseType());

    public bool IsLogWarning() => GetFrameEventData()?.Get<object>("IsEditorWarning") is true;

    public bool IsMaunalPlay() => GetFrameEventData()?.Get<object>("MANUAL_PLAY") is true;

    public bool IsMoveEvent() => Array.IndexOf(m_MoveEventId, m_EventId) >= 0;

    public bool IsArtSocketEvent() => m_EventId == m_ArtSocketEventId;

    public bool IsGhostEvent() => m_EventId == m_GhostEventId;

    public bool IsCameraShake() => m_EventId == m_CameraShakeEventId;

    /// <summary>
    /// The parameters as the scripts get them: converted by the event's slot types when the frame-event configuration
    /// is at hand and has the event's row (fixed-point values as plain numbers and vectors), else the authored texts as
    /// they are. Without the configuration (on the device) nothing is looked up.
    /// </summary>
    public object?[] GetScriptParams()
    {
        var row = HelperFuncLibrary.HasConfig(HelperFuncLibrary.frameevent_cfg_path) ? GetFrameEventData() : null;
        if (row is null)
        {
            var texts = new object?[m_ParamsList.Count];
            for (var i = 0; i < texts.Length; i++) texts[i] = m_ParamsList[i].value ?? string.Empty;
            return texts;
        }
        var values = CollectParams(row);
        var result = new object?[values.Count];
        for (var i = 0; i < result.Length; i++) result[i] = ForScripts(values[i]);
        return result;
    }

    // Slot i (from 1) takes authored entry i - 1; the walk ends at the first slot the row does not name.
    private List<object?> CollectParams(ScriptTable row)
    {
        var values = new List<object?>();
        var map = HelperFuncLibrary.GetFrameEventParamType();
        for (var i = 1; ; i++)
        {
            var key = EditTypeStr + i.ToString(CultureInfo.InvariantCulture);
            if (row.Get<object>(key) is not { } code) break;
            var typeCode = (int)HelperFuncLibrary.Integer(code);
            if (map.Count > 0 && !map.ContainsKey(typeCode))
            {
                // One slot of an unknown type is left out; the event's other parameters still export.
                Log.Error($"Frame event {m_EventId}: slot {i} has the parameter type {typeCode}, which the type table does not name; skipped");
                continue;
            }
            var name = GetParamsTypeStr(typeCode);
            if (name.Length == 0) continue;
            var text = i <= m_ParamsList.Count ? m_ParamsList[i - 1].value ?? string.Empty : string.Empty;
            values.Add(FunctionUtil.ChangeValueTypeByType(name, text));
        }
        return values;
    }

    private static object? ForScripts(object? value) => value switch
    {
        Fixed f => f.m_Value,
        Fixed2d v => v.m_Value,
        Fixed3d v => v.m_Value,
        Fixed4d v => v.m_Value,
        List<Fixed3d> list => list.Select(static v => (object?)v.m_Value).ToArray(),
        _ => value,
    };
}

/// <summary>Marks, as the first marker of a timeline, where an art show's timeline loops from. No data.</summary>
[TimelineMarker(nameof(ResetSignal))]
public sealed class ResetSignal : SignalEmitter;
