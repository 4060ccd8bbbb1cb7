using System.Globalization;
using Engine;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The automatic-fight form: starts or closes the scripts' automatic fight test with the settings of its toggles,
/// member count and layer (or, when not captain, the captain's uid). Logged out, a tip shows for a second instead.
/// </summary>
public class AutoFightTestView : Behaviour
{
    public const string BadCaptainUid = "-------captainUid非法，请调整";
    public const string BadLayer = "-------layer数据非法，请调整";
    public const string StartCaption = "启动";
    public const string CloseCaption = "关闭";
    public const float TipSeconds = 1f;

    public Toggle? m_IsOpenLog;
    public Toggle? m_IsCaptain;
    public Toggle? m_IsRandomSetting;
    public Toggle? m_IsRandomPetSkill;
    public Toggle? m_IsRandomWeapon;
    public Toggle? m_IsRandomSoulGirl;
    public Toggle? m_IsAllowRobot;
    public Toggle? m_IsOpenStack;
    public Toggle? m_IsPause;
    public Toggle? m_IsRandomHero;
    public Dropdown? m_MemberCnt;
    public InputField? m_CaptainUid;
    public InputField? m_Layer;
    public SceneObject? m_MemberCntNode;
    public SceneObject? m_CaptainUidNode;
    public SceneObject? m_LayerNode;
    public SceneObject? m_Tips;
    public Button? m_Close;
    public Button? m_Start;
    public Text? m_StartText;
    public List<string> m_MemberOptions = ["2", "3"];

    public bool m_IsTipActive;
    public float m_Time;
    private Action? m_CloseCb;

    private readonly Action _onStart;
    private readonly Action _onClose;
    private readonly Action<bool> _onCaptain;

    public AutoFightTestView()
    {
        _onStart = OnStartBtn;
        _onClose = OnCloseBtn;
        _onCaptain = IsCaptainChange;
    }

    protected override void OnStart()
    {
        m_Start?.OnClick.AddListener(_onStart);
        m_Close?.OnClick.AddListener(_onClose);
        m_IsCaptain?.OnValueChanged.AddListener(_onCaptain);
        if (m_MemberCnt is not null)
        {
            m_MemberCnt.ClearOptions();
            m_MemberCnt.AddOptions(m_MemberOptions);
        }
        ShowTip(false);
        Set(m_IsOpenLog, true);
        Set(m_IsCaptain, true);
        m_CaptainUid?.SetTextWithoutNotify("-1");
        m_Layer?.SetTextWithoutNotify("35");
        Set(m_IsRandomSetting, true);
        Set(m_IsRandomPetSkill, true);
        Set(m_IsRandomWeapon, true);
        Set(m_IsRandomSoulGirl, true);
        Set(m_IsAllowRobot, false);
        Set(m_IsOpenStack, true);
        Set(m_IsPause, true);
        Set(m_IsRandomHero, true);
        Refresh();
    }

    protected override void OnEnabled()
    {
        if (m_Start is not null) Refresh();
    }

    protected override void OnDestroyed()
    {
        m_Start?.OnClick.RemoveListener(_onStart);
        m_Close?.OnClick.RemoveListener(_onClose);
        m_IsCaptain?.OnValueChanged.RemoveListener(_onCaptain);
        m_CloseCb = null;
    }

    // What a shown form says: the start caption by the test's state, the rows by the captain toggle.
    private void Refresh()
    {
        if (m_StartText is not null) m_StartText.text = IsAutoFightTestStart() ? CloseCaption : StartCaption;
        IsCaptainChange(m_IsCaptain?.IsOn == true);
    }

    private static void Set(Toggle? toggle, bool on) => toggle?.SetIsOnWithoutNotify(on);

    /// <summary>The member-count and layer rows show for a captain, the captain's uid row otherwise.</summary>
    public void IsCaptainChange(bool isCaptain)
    {
        m_MemberCntNode?.SetActive(isCaptain);
        m_LayerNode?.SetActive(isCaptain);
        m_CaptainUidNode?.SetActive(!isCaptain);
    }

    /// <summary>The tip on or off; the second it stays is counted from now.</summary>
    public void ShowTip(bool isActive)
    {
        m_IsTipActive = isActive;
        m_Time = 0f;
        m_Tips?.SetActive(isActive);
    }

    protected override void OnFrame()
    {
        if (!m_IsTipActive) return;
        m_Time += Time.UnscaledDeltaTime;
        if (m_Time > TipSeconds) ShowTip(false);
    }

    public void SetCloseCb(Action? cb) => m_CloseCb = cb;

    public void CloseView()
    {
        SceneObject.SetActive(false);
        m_CloseCb?.Invoke();
    }

    public bool IsLogin() => StarterScripts.Answer("IsLogin");

    public bool IsAutoFightTestStart() => StarterScripts.Answer("IsAutoFightTestStart");

    /// <summary>Starts the test with the form's settings; a captain uid or layer that does not parse is logged and starts nothing.</summary>
    public void StartAutoFightTest()
    {
        if (!long.TryParse(m_CaptainUid?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var captainUid))
        {
            LogUtil.LogError(BadCaptainUid);
            return;
        }
        if (!int.TryParse(m_Layer?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var layer))
        {
            LogUtil.LogError(BadLayer);
            return;
        }
        var memberCount = 0;
        if (m_MemberCnt is { } dropdown && dropdown.Value >= 0 && dropdown.Value < dropdown.Options.Count)
            int.TryParse(dropdown.Options[dropdown.Value].Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out memberCount);
        StarterScripts.TryCall("StartAutoFightTest", out _, memberCount, On(m_IsOpenLog), On(m_IsCaptain), captainUid, layer, On(m_IsRandomSetting),
            On(m_IsRandomPetSkill), On(m_IsRandomWeapon), On(m_IsAllowRobot), On(m_IsOpenStack), On(m_IsPause), On(m_IsRandomSoulGirl), On(m_IsRandomHero));
    }

    public void CloseAutoFightTest() => StarterScripts.TryCall("CloseAutoFightTest", out _);

    private static bool On(Toggle? toggle) => toggle?.IsOn == true;

    /// <summary>Logged out: the tip. Otherwise closes a running test or starts one, then closes the form.</summary>
    public void OnStartBtn()
    {
        if (!IsLogin())
        {
            ShowTip(true);
            return;
        }
        if (IsAutoFightTestStart()) CloseAutoFightTest();
        else StartAutoFightTest();
        CloseView();
    }

    public void OnCloseBtn() => CloseView();
}
