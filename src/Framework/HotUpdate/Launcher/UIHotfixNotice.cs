using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The launcher's notice board: the operators' notices fetched with one POST whose address and body the scripts
/// give, a recycling list of titles, and the shown notice's paragraphs as rich text whose links open in the
/// system's browser. The notices are kept for as long as the panel lives.
/// </summary>
[ScriptBound]
public partial class UIHotfixNotice : UIHotfixAnnounceUi
{
    public const int ElasticFrom = 5;

    public SceneObject? m_NoticeItem;
    public Transform? m_NoticeContent;
    public ExText? m_TitleTxt;
    public ExButton? m_CloseBtn;
    public ExScrollRect? m_ScrollRect;
    public ScriptListController? m_Sroller;
    public Dictionary<SceneObject, UIHotfixNoticeToggleItem>? m_ToggleItemDict;
    public List<NoticeData>? m_NoticeDataList;
    public List<SceneObject>? m_NotieItemList;
    public NoticeData? m_CurNoticeData;

    private bool _listReady;

    public override void OnInit()
    {
        if (_listReady || m_Sroller is null) return;
        m_Sroller.SetItemUpdate(OnItemUpdate);
        m_Sroller.SetScrollerSnappedCallback((_, _) => { });
        _listReady = true;
    }

    public override void AddEvents() => m_CloseBtn?.AddClickEvent(Close);

    public override void RemoveEvents() => m_CloseBtn?.RemoveAllEvent();

    protected override string RequestKey => "announce/login";

    protected override string BusyText => "正在请求后台公告数据";

    protected override string MissingRequestText => "获取请求公告参数失败 url:{0} body:{1}";

    protected override bool HasData => m_NoticeDataList is { Count: > 0 };

    public override void PostRequestFail(string? error)
    {
        LuaUtils.ChangeHttpHost();
        m_UIHotfix?.SetNoticeBtnActive(true);
        Engine.Log.Error("公告获取失败:" + error);
    }

    public override void CreateView()
    {
        if (m_NotieItemList is { Count: > 0 }) return;
        m_ToggleItemDict = [];
        if (m_NoticeDataList is not { Count: > 0 } list) return;
        // The first open comes before the panel's own start: the title list gets its cell callback here.
        OnInit();
        m_Sroller?.SetItemCount(list.Count, 0);
        CreateNoticeItem(list[0]);
    }

    /// <summary>Fills a title cell with the notice at cellIndex; the first cell's notice is current when none is.</summary>
    public void OnItemUpdate(SceneObject cell, int cellIndex)
    {
        if (m_NoticeDataList is null || cellIndex < 0 || cellIndex >= m_NoticeDataList.Count) return;
        m_ToggleItemDict ??= [];
        if (!m_ToggleItemDict.TryGetValue(cell, out var item))
        {
            item = new UIHotfixNoticeToggleItem(cell);
            var shown = item;
            item.AddClickEvent(() =>
            {
                if (shown.GetNoticeData() is not { } data) return;
                CreateNoticeItem(data);
                m_CurNoticeData = data;
                RefreshSelect();
            });
            m_ToggleItemDict[cell] = item;
        }
        var notice = m_NoticeDataList[cellIndex];
        item.SetData(notice);
        if (cellIndex == 0 && m_CurNoticeData is null) m_CurNoticeData = notice;
        RefreshSelect();
    }

    private void RefreshSelect()
    {
        if (m_ToggleItemDict is null) return;
        foreach (var item in m_ToggleItemDict.Values) item.SetSelect(item.GetNoticeData() == m_CurNoticeData && m_CurNoticeData is not null);
    }

    /// <summary>Shows a notice: its title and one rich-text paragraph object per non-empty paragraph.</summary>
    public void CreateNoticeItem(NoticeData? notice)
    {
        DestroyParagraphs();
        if (notice is null) return;
        if (m_TitleTxt is not null) m_TitleTxt.text = notice.m_Title ?? string.Empty;
        m_NotieItemList ??= [];
        foreach (var paragraph in notice.GetContents())
        {
            if (string.IsNullOrEmpty(paragraph) || m_NoticeItem is null) continue;
            var go = Engine.Assets.ObjectCopier.Copy(m_NoticeItem, m_NoticeContent);
            if (go is null) continue;
            go.SetActive(true);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            if (go.GetComponent<ExRichText>() is { } text)
            {
                text.AddHrefListener(OnLinkClick);
                text.text = paragraph.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&gt;", ">", StringComparison.Ordinal);
            }
            m_NotieItemList.Add(go);
        }
    }

    /// <summary>A clicked link "0|address" opens the address in the system's browser (absolute http and https only).</summary>
    public void OnLinkClick(string? value)
    {
        var parts = (value ?? string.Empty).Split('|');
        if (parts.Length < 2 || parts[0] != "0") return;
        Engine.Net.SystemBrowser.Open(parts[1]);
    }

    private void DestroyParagraphs()
    {
        if (m_NotieItemList is null) return;
        // Out of the layout at once: the destroy itself waits for the end of the frame.
        foreach (var go in m_NotieItemList)
        {
            if (!go.IsAlive) continue;
            go.SetActive(false);
            EngineObject.Destroy(go);
        }
        m_NotieItemList.Clear();
    }

    public override void OnDestroy()
    {
        m_Sroller?.Clear();
        m_Sroller = null;
        DestroyParagraphs();
        m_NotieItemList = null;
        if (m_NoticeDataList is not null)
            foreach (var notice in m_NoticeDataList) notice.OnDestroy();
        m_NoticeDataList = null;
        if (m_ToggleItemDict is not null)
            foreach (var item in m_ToggleItemDict.Values) item.OnDestroy();
        m_ToggleItemDict = null;
        m_CurNoticeData = null;
        Close();
        m_UIHotfix = null;
        m_IsOpen = false;
    }
}
