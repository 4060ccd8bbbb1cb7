using System.Globalization;
using System.Text.Json.Nodes;
using Engine.UI;

namespace GameFramework;

/// <summary>The notice reply: refusals, the notices in order of their sort key, the board's scrolling.</summary>
public partial class UIHotfixNotice
{
    private static readonly AnnounceReply.Texts Refusals = new(
        "url: {0} HttpRequest error : 返回信息异常 ",
        "url: {0} HttpRequest error : code返回值不正常 code: {1} ",
        "url: {0} HttpRequest error : 没有data信息 ",
        "url: {0} HttpRequest error : 没有list信息 ");

    /// <summary>Reads a notice reply; true when the board should open (a parsed reply that was not a silent fetch).</summary>
    public override bool PostRequestSucc(string? reply)
    {
        LogUtil.Log("公告内容:" + reply);
        var url = m_ServerUrl ?? string.Empty;
        if (AnnounceReply.ReadList(reply, url, "list", Refusals) is not { } list) return false;
        var notices = new List<NoticeData>();
        m_NoticeDataList = notices;
        try
        {
            foreach (var node in list)
            {
                if (node is not JsonObject entry || !entry.ContainsKey("title") || !entry.ContainsKey("content")) continue;
                var notice = new NoticeData
                {
                    m_Title = AnnounceReply.Text(entry["title"]),
                    m_Index = AnnounceReply.SortKey(entry["sort"], "sort"),
                };
                if (entry["content"] is not JsonArray contents) throw new FormatException("content 不是数组");
                // Each paragraph element replaces the previous list: the last one is the notice's text.
                foreach (var part in contents)
                    if (part is JsonObject p && p.ContainsKey("content")) notice.AddContent(LuaUtils.GetNoticeContent(AnnounceReply.Text(p["content"]) ?? string.Empty));
                notices.Add(notice);
            }
        }
        catch (FormatException e)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "url: {0} HttpRequest error : 公告信息解析失败 {1} ", url, e.Message));
            AnnounceReply.SortDescending(notices, n => n.m_Index);
            return false;
        }
        if (notices.Count > 0)
        {
            AnnounceReply.SortDescending(notices, n => n.m_Index);
            m_UIHotfix?.SetNoticeBtnActive(true);
        }
        if (m_ScrollRect is not null) m_ScrollRect.MovementType = notices.Count < ElasticFrom ? MovementType.Clamped : MovementType.Elastic;
        return !m_OnlyRequestData;
    }
}
