/*
 * Turns the server's banner reply into m_DataList and decides whether the strip opens.
 * PostRequestSucc returns true only for a fully parsed, non-empty list that was not fetched
 * silently. For a silent fetch it calls Prefetch, which fills the picture cache, and returns
 * false.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace GameFramework;

/// <summary>The banner reply: refusals, the banners in order of their index, the silent fetch's picture downloads.</summary>
public partial class UIHotfixHot
{
    private static readonly AnnounceReply.Texts Refusals = new(
        "url: {0} HttpRequest error : 返回信息异常 ",
        "url: {0} HttpRequest error : code返回值不正常 code: {1}",
        "url: {0} HttpRequest error : 没有data信息 ",
        "url: {0} HttpRequest error : 没有detail信息 ");

    /// <summary>Reads a banner reply; true when the strip should open. A silent fetch downloads the uncached pictures instead.</summary>
    public override bool PostRequestSucc(string? reply)
    {
        LogUtil.Log("热点内容:" + reply);
        var url = m_ServerUrl ?? string.Empty;
        if (AnnounceReply.ReadList(reply, url, "detail", Refusals) is not { } list) return false;
        var banners = new List<HotData>();
        // The field gets the list before it is filled, so entries read ahead of a malformed one
        // are kept. If the third of five entries is bad, m_DataList holds the first two, sorted,
        // and the method returns false without showing the button.
        m_DataList = banners;
        try
        {
            foreach (var node in list)
            {
                if (node is not JsonObject entry) throw new FormatException("detail 元素不是对象");
                var picture = AnnounceReply.Text(entry["url"]) ?? throw new FormatException("url 缺失");
                banners.Add(new HotData(picture, AnnounceReply.SortKey(entry["z_index"], "z_index")));
            }
        }
        catch (FormatException e)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "url: {0} HttpRequest error : 热点信息解析失败 {1} ", url, e.Message));
            AnnounceReply.SortDescending(banners, b => b.m_Index);
            return false;
        }
        if (banners.Count == 0)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "热点信息数据为0 url:{0}", url));
            return false;
        }
        AnnounceReply.SortDescending(banners, b => b.m_Index);
        m_UIHotfix?.SetHotBtnActive(true);
        if (!m_OnlyRequestData) return true;
        Prefetch(banners);
        return false;
    }

    private void Prefetch(List<HotData> banners)
    {
        var store = StorePath;
        HttpRequest.CheckDirection(store);
        foreach (var banner in banners)
        {
            var path = UIHotfixHotItem.CachePath(store, banner.m_Url);
            // The path comes from the same CachePath that SetImage uses, so the strip later finds
            // the file on disk. No completion callback is needed because nothing is displayed yet.
            if (!File.Exists(path)) HttpRequest.DownloadFile(banner.m_Url, path, null, AnnounceReply.MaxPictureBytes);
        }
    }
}
