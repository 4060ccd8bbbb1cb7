/*
 * Builds and drives the banner strip: one picture object and one page dot for each entry of
 * m_DataList. CreateView makes these objects on the first open with data, and later opens reuse
 * them, because closing does not destroy them. Every frame OnUpdate asks the strip which banner is
 * current and, when that changed, moves the dot selection. Positions are counted from 1 in
 * m_CurSelectIdx and SelectToggle, while the lists and m_HotItemDict are indexed from 0. OnDestroy
 * releases the items and dots and then closes the panel.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The launcher's banner strip: pictures the operators publish, fetched with one POST whose address and body
/// the scripts give, shown in an endless strip with page dots and step buttons. Pictures are cached under the
/// host's store folder; a silent fetch downloads the missing ones ahead of time.
/// </summary>
[ScriptBound]
public partial class UIHotfixHot : UIHotfixAnnounceUi
{
    public const int DURATION_TIME = 5000;

    public Transform? m_ToggleParent;
    public ExButton? m_CloseBtn;
    public ExButton? m_LeftBtn;
    public ExButton? m_RightBtn;
    public ToggleGroup? m_ToggleGroup;
    public SceneObject? m_ToggleItem;
    public SceneObject? m_Node;
    public List<HotData>? m_DataList;
    public List<SceneObject>? m_ToggleItemList;
    public List<ExToggle>? m_ExToggleList;
    public Dictionary<int, UIHotfixHotItem>? m_HotItemDict;
    public WrapContent? m_WrapContent;
    public SceneObject? m_BannerItem;
    public SceneObject? m_BannerContent;
    /// <summary>
    /// The one-based position of the current banner, compared each frame so that a page turn is
    /// handled once.
    /// </summary>
    public int m_CurSelectIdx;

    private string StorePath => m_UIHotfix?.storePath ?? string.Empty;

    public override void OnUpdate() => UpdateIndex();

    public override void ViewFit() => ViewUtils.SetOffset(m_Node);

    public override void AddEvents()
    {
        m_CloseBtn?.AddClickEvent(Close);
        m_LeftBtn?.AddClickEvent(MoveLeft);
        m_RightBtn?.AddClickEvent(MoveRight);
    }

    public override void RemoveEvents()
    {
        m_CloseBtn?.RemoveAllEvent();
        m_LeftBtn?.RemoveAllEvent();
        m_RightBtn?.RemoveAllEvent();
    }

    protected override string RequestKey => "announce/hot";

    protected override string BusyText => "正在请求后台热点数据";

    protected override string MissingRequestText => "获取请求热点参数异常 url:{0}  body:{1}";

    protected override bool HasData => m_DataList is { Count: > 0 };

    /// <summary>
    /// A failed request still shows the button, whereas a reply with an empty list leaves the
    /// button as it was.
    /// </summary>
    public override void PostRequestFail(string? error)
    {
        LuaUtils.ChangeHttpHost();
        m_UIHotfix?.SetHotBtnActive(true);
        LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "热点信息获取失败 url:{0}  error:{1} ", m_ServerUrl, error));
    }

    public override void CreateView()
    {
        // An empty dictionary counts as not built, so an open without banners does not stop a
        // later open from building them.
        if (m_HotItemDict is not { Count: > 0 })
        {
            m_HotItemDict = [];
            m_ToggleItemList = [];
            m_ExToggleList = [];
            var banners = m_DataList ?? [];
            for (var i = 0; i < banners.Count; i++)
            {
                AddDot();
                // The key is the banner's place in the sorted m_DataList. When no object can be
                // made the entry is skipped, but its dot has already been added.
                if (!m_HotItemDict.ContainsKey(i) && NewBanner(i) is { } item)
                {
                    m_HotItemDict[i] = item;
                    item.SetImage(banners[i].m_Url, StorePath);
                }
            }
            // With zero or one banner there is nothing to page through, so the dots and step
            // buttons are hidden.
            var several = banners.Count > 1;
            m_ToggleParent?.SceneObject.SetActive(several);
            m_LeftBtn?.SceneObject.SetActive(several);
            m_RightBtn?.SceneObject.SetActive(several);
            // Grid and strip are refreshed after the loop, when all the banner copies are already
            // children of the content object.
            m_BannerContent?.GetComponent<WrapGrid>()?.SetDirty();
            m_WrapContent?.ResetContent();
            m_CurSelectIdx = 1;
        }
        SelectToggle(m_CurSelectIdx);
    }

    private void AddDot()
    {
        if (m_ToggleItem is null) return;
        var dot = Engine.Assets.ObjectCopier.Copy(m_ToggleItem, m_ToggleParent);
        if (dot is null) return;
        dot.SetActive(true);
        dot.Transform.LocalPosition = Vector3.Zero;
        dot.Transform.LocalScale = Vector3.One;
        m_ToggleItemList!.Add(dot);
        // A dot without a toggle stays in m_ToggleItemList so that it is destroyed later, but is
        // left out of m_ExToggleList. The two lists can therefore differ in length.
        if (dot.GetComponent<ExToggle>() is not { } toggle) return;
        toggle.Group = m_ToggleGroup;
        m_ExToggleList!.Add(toggle);
    }

    private UIHotfixHotItem? NewBanner(int index)
    {
        if (m_BannerItem is null) return null;
        var go = Engine.Assets.ObjectCopier.Copy(m_BannerItem, m_BannerContent?.Transform);
        if (go is null) return null;
        go.Name = "bannerItem" + index.ToString(CultureInfo.InvariantCulture);
        var item = new UIHotfixHotItem(go);
        go.SetActive(true);
        go.Transform.SetDefaultLocalProperty();
        return item;
    }

    /// <summary>Follows the strip: the centred banner's position selects its dot (without the dot's event).</summary>
    public void UpdateIndex()
    {
        if (m_HotItemDict is not { Count: > 0 } || m_WrapContent is null) return;
        // GetCurIndex is shifted by one to match the one-based positions: index 0 becomes position
        // 1, which selects dot 0.
        var position = m_WrapContent.GetCurIndex() + 1;
        if (position == m_CurSelectIdx) return;
        Engine.Log.Info(IndexLine(position));
        m_CurSelectIdx = position;
        SelectToggle(position);
    }

    // The line of each page is made once: a strip advancing by itself turns pages for as long as it is open.
    private string?[] m_IndexLines = [];

    private string IndexLine(int position)
    {
        // Only positions 0 to 256 are cached, which keeps the array at 257 entries or fewer;
        // others get a new string each time. For example, position 3 with an empty array grows it
        // to four slots and fills the last.
        if (position < 0 || position > 256) return "UpdateIndex:" + position.ToString(CultureInfo.InvariantCulture);
        if (position >= m_IndexLines.Length) Array.Resize(ref m_IndexLines, position + 1);
        return m_IndexLines[position] ??= "UpdateIndex:" + position.ToString(CultureInfo.InvariantCulture);
    }

    public void SelectToggle(int position)
    {
        // Both counts are checked because the toggles can be fewer than the banners. An
        // out-of-range position leaves the dots as they are.
        if (m_ExToggleList is null || m_DataList is null || position < 1 || position > m_DataList.Count || position > m_ExToggleList.Count) return;
        for (var i = 0; i < m_ExToggleList.Count; i++) m_ExToggleList[i].SetIsOnWithoutNotify(i == position - 1);
    }

    public void MoveLeft() => m_WrapContent?.MoveXToLast(DURATION_TIME);

    public void MoveRight() => m_WrapContent?.MoveXToNext(DURATION_TIME);

    public override void OnDestroy()
    {
        // Each item drops its image and file path here, so a picture download that finishes later
        // reaches LoadImage and returns at its first check.
        if (m_HotItemDict is not null)
            foreach (var item in m_HotItemDict.Values) item.OnDestroy();
        m_HotItemDict = null;
        if (m_ToggleItemList is not null)
            foreach (var dot in m_ToggleItemList)
                if (dot.IsAlive) EngineObject.Destroy(dot);
        m_ToggleItemList = null;
        m_ExToggleList = null;
        m_DataList = null;
        Close();
        m_UIHotfix = null;
        m_IsOpen = false;
    }
}
