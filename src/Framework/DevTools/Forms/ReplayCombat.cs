/*
 * Gathers replay settings from text fields, toggles and dropdowns and passes them as positional
 * arguments to a script entry point. OnStart wires the buttons and writes the defaults; nothing is
 * stored between clicks, as OnStartBtn reads the controls anew each time. Numbers are checked
 * first, then the server toggle decides how the file name is read: resolved to a path, or parsed
 * as a combat id. The "only data" toggle then picks between two calls with different argument
 * lists.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The replay form: its controls collect the parameters of a replay of recorded lockstep combats and its start
/// button hands them to the scripts ("EnterReplayScene" or, with "only data", "EnterReplayDataScene"; from a
/// replay input file, their "FromServer" forms). A text that does not read as a number starts nothing. The form
/// stays open; its close button hides it.
/// </summary>
public class ReplayCombat : Behaviour
{
    public const string NotACombatId = "回放文件名无法转换成战斗ID, 请检查文件名是否包含其他字符";

    /// <summary>
    /// Scripts receive the selected index, not the text, so the order of these arrays is part of
    /// the call: picking "仅保存结果" sends save = 2. Reordering entries changes what a choice means to
    /// the scripts.
    /// </summary>
    public static readonly string[] SkipFrameOptions = ["不追帧", "随机追帧", "固定追帧"];
    public static readonly string[] SaveOptions = ["不保存", "保存过程跟结果", "仅保存结果"];
    public static readonly string[] RandomRateOptions = ["不随机", "随机"];

    public InputField? m_ReplayFileName;
    public InputField? m_PlayerIndex;
    public InputField? m_ReplayCnt;
    public InputField? m_SkipFrame;
    public InputField? m_Interval;
    public InputField? m_EndFrame;
    public InputField? m_MinRate;
    public InputField? m_MaxRate;
    public Toggle? m_IsServerData;
    public Toggle? m_IsOnlyData;
    public Toggle? m_IsByteFile;
    public Toggle? m_IsPlayerIndexInc;
    public Toggle? m_IsDelPreData;
    public Toggle? m_IsCompareResult;
    public Dropdown? m_SkipFrameType;
    public Dropdown? m_SaveType;
    public Dropdown? m_RandomRate;
    public Button? m_Close;
    public Button? m_Start;

    /// <summary>
    /// Kept in fields so that OnDestroyed removes the very delegates OnStart added.
    /// </summary>
    private readonly Action _onStart;
    private readonly Action _onClose;

    public ReplayCombat()
    {
        _onStart = OnStartBtn;
        _onClose = OnCloseBtn;
    }

    protected override void OnStart()
    {
        m_Start?.OnClick.AddListener(_onStart);
        m_Close?.OnClick.AddListener(_onClose);
        Fill(m_SkipFrameType, SkipFrameOptions);
        Fill(m_SaveType, SaveOptions);
        Fill(m_RandomRate, RandomRateOptions);
        m_SaveType?.SetValueWithoutNotify(0);
        Set(m_IsServerData, false);
        Set(m_IsOnlyData, false);
        Set(m_IsByteFile, true);
        Set(m_IsPlayerIndexInc, false);
        Set(m_IsDelPreData, true);
        Set(m_IsCompareResult, false);
        // These number texts all parse, so an untouched form passes the first check in OnStartBtn;
        // only the file name has no default here.
        Set(m_PlayerIndex, "1");
        Set(m_ReplayCnt, "1");
        Set(m_SkipFrame, "0");
        Set(m_Interval, "0");
        Set(m_EndFrame, "0");
        Set(m_MinRate, "1");
        Set(m_MaxRate, "10");
    }

    protected override void OnDestroyed()
    {
        m_Start?.OnClick.RemoveListener(_onStart);
        m_Close?.OnClick.RemoveListener(_onClose);
    }

    private static void Fill(Dropdown? dropdown, string[] options)
    {
        // Clearing first replaces options already on the control instead of appending to them.
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(options);
    }

    private static void Set(Toggle? toggle, bool on) => toggle?.SetIsOnWithoutNotify(on);

    private static void Set(InputField? field, string text) => field?.SetTextWithoutNotify(text);

    /// <summary>Reads every control and starts the replay; a number that does not parse starts nothing, silently.</summary>
    public void OnStartBtn()
    {
        // All seven numbers must parse whichever call follows, even skipFrame and the rates, which
        // the data-only calls leave out. A missing field counts as unparsable, whereas a missing
        // toggle reads as false and a missing dropdown as 0.
        if (!Int(m_PlayerIndex, out var playerIdx) || !Int(m_Interval, out var interval) || !Int(m_ReplayCnt, out var count)
            || !Int(m_SkipFrame, out var skipFrame) || !Int(m_EndFrame, out var endFrame)
            || !Float(m_MinRate, out var rateMin) || !Float(m_MaxRate, out var rateMax)) return;
        var name = m_ReplayFileName?.Text ?? string.Empty;
        var onlyData = m_IsOnlyData?.IsOn == true;
        var byteFile = m_IsByteFile?.IsOn == true;
        var idxAdd = m_IsPlayerIndexInc?.IsOn == true;
        var delPre = m_IsDelPreData?.IsOn == true;
        var compare = m_IsCompareResult?.IsOn == true;
        var save = m_SaveType?.Value ?? 0;
        var skipType = m_SkipFrameType?.Value ?? 0;
        var randomRate = m_RandomRate?.Value ?? 0;
        if (m_IsServerData?.IsOn == true)
        {
            // In server mode the name need not be numeric; a null path ends the click without a
            // log entry here.
            if (ReplayStart.GetReplayFilePath(name) is not { } path) return;
            // Order matters: after playerIdx this call takes count, while the scene call takes
            // skipFrame there and count only after endFrame. Both are ints, so swapping them would
            // still compile.
            if (onlyData)
                StarterScripts.TryCall("EnterReplayDataSceneFromServer", out _, path, byteFile, playerIdx, count, save, interval, endFrame, delPre, compare, idxAdd);
            else
                StarterScripts.TryCall("EnterReplaySceneFromServer", out _, path, byteFile, playerIdx, skipFrame, save, interval, endFrame, count,
                    delPre, compare, skipType, randomRate, rateMin, rateMax, idxAdd);
            return;
        }
        // Outside server mode the whole name must be the id: "12345" passes, "12345.bytes" is
        // logged and rejected.
        if (!long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var combatId))
        {
            LogUtil.LogError(NotACombatId);
            return;
        }
        // The id takes the place of path and byteFile, so the byte-file toggle has no effect here.
        if (onlyData)
            StarterScripts.TryCall("EnterReplayDataScene", out _, combatId, playerIdx, count, save, interval, endFrame, delPre, compare, idxAdd);
        else
            StarterScripts.TryCall("EnterReplayScene", out _, combatId, playerIdx, skipFrame, save, interval, endFrame, count, delPre, compare,
                skipType, randomRate, rateMin, rateMax, idxAdd);
    }

    /// <summary>Hides the form.</summary>
    public void OnCloseBtn() => SceneObject.SetActive(false);

    private static bool Int(InputField? field, out int value)
        => int.TryParse(field?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Invariant culture makes "0.5" read the same on every system locale; exponents such as "1e1"
    /// (10) parse, but "1,000" fails.
    /// </summary>
    private static bool Float(InputField? field, out float value)
        => float.TryParse(field?.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
