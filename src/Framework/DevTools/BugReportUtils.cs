using System.Net;
using Engine.Assets;
using Engine.Scripting;
using Engine.Storage;

namespace GameFramework;

/// <summary>
/// Forwards error and warning texts of the running game to the makers' team chat, tagged with the group who should
/// look at them: a text is classified by keywords, gets the account (as a short digest) and the application and
/// resource versions, is dropped when the same text went out less than five minutes ago, and is posted. The
/// scripts build the JSON body ("GetClientLogData" of the utility module); the address it is posted to is the
/// developer setting <see cref="DevSettings.ReportEndpoint"/> (none: nothing is posted), kept out of content, code
/// and logs: HTTPS with the standard certificate checks, plain HTTP to this machine only. Secrets in the text are
/// masked. A report that fails is not reported again. Main thread only; the post runs as a routine on the host.
/// </summary>
[ScriptBound]
public static class BugReportUtils
{
    /// <summary>Who a report is for (the scripts get it as an integer).</summary>
    [ScriptBound]
    public enum InfoTag
    {
        None = 0,

        /// <summary>Programmers: every error without another group's keyword.</summary>
        ChengXu = 1,

        /// <summary>Designers and configuration.</summary>
        CeHua = 2,

        /// <summary>Sound designers.</summary>
        YinXiao = 3,

        /// <summary>Numeric design.</summary>
        ShuZhi = 4,
    }

    /// <summary>Seconds within which the same text is sent once.</summary>
    public const int m_Interval = 300;

    public const int PostTimeOut = 10;

    /// <summary>How a failed post names its address in the log, so that the line is known for what it is.</summary>
    public const string ShownAddressPrefix = "error report to ";

    private static readonly string[] m_CeHua = ["策划", "配置", "导出", "资源", "表", "数据"];
    private static readonly string[] m_YinXiao = ["音效师"];
    private const string ShuZhiKeyword = "数值";

    // Digest of a text → the whole second it was last sent; entries older than the window are dropped.
    private static readonly Dictionary<string, long> m_SendMsgDict = new(StringComparer.Ordinal);
    private const int PruneFrom = 64;

    private static bool s_Sending;
    private static string? s_RefusedEndpoint;

    /// <summary>The clock of the repeat window; tests put their own.</summary>
    [ScriptHidden]
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Reports an error text, tagged by its keywords (programmers when none).</summary>
    public static void SendError(object? obj)
    {
        if (!IsOpenSendLog() || obj is not string msg) return;
        var tag = IsShuZhiMsg(msg) ? InfoTag.ShuZhi : IsYinXiaoMsg(msg) ? InfoTag.YinXiao : IsCeHuaMsg(msg) ? InfoTag.CeHua : InfoTag.ChengXu;
        SendMsg(msg, tag);
    }

    /// <summary>Reports a warning text only when it concerns the designers.</summary>
    public static void SendWarning(object? obj)
    {
        if (IsOpenSendLog() && obj is string msg && IsCeHuaMsg(msg)) SendMsg(msg, InfoTag.CeHua);
    }

    /// <summary>Reporting is open while the application is not in the background.</summary>
    public static bool IsOpenSendLog() => !HotfixMgr.Instance.IsRunInBackground() && !Engine.Application.IsPaused;

    public static bool IsShuZhiMsg(string? msg)
        => Contains(msg, ShuZhiKeyword) || DevSettings.Current.ReportNumericKeywords.Any(k => Contains(msg, k));

    public static bool IsYinXiaoMsg(string? msg) => m_YinXiao.Any(k => Contains(msg, k));

    public static bool IsCeHuaMsg(string? msg) => m_CeHua.Any(k => Contains(msg, k));

    private static bool Contains(string? msg, string keyword)
        => !string.IsNullOrEmpty(msg) && keyword.Length > 0 && msg.Contains(keyword, StringComparison.Ordinal);

    /// <summary>Composes the report, drops a repeat within <see cref="m_Interval"/> seconds, and sends it.</summary>
    public static void SendMsg(string? msg, InfoTag infoTag)
    {
        // A report's own failure line, or a line logged while a report is on its way, goes nowhere.
        if (msg is null || s_Sending || msg.Contains(ShownAddressPrefix, StringComparison.Ordinal)) return;
        var digest = GetMD5(msg);
        var now = Clock.GetUtcNow().ToUnixTimeSeconds();
        if (m_SendMsgDict.TryGetValue(digest, out var last) && now - last <= m_Interval) return;
        m_SendMsgDict[digest] = now;
        if (m_SendMsgDict.Count > PruneFrom) DropOld(now);
        s_Sending = true;
        try { SendToWed(Compose(msg), infoTag); }
        catch (ScriptException e)
        {
            Engine.Log.Warning("Error reports: the scripts failed to give the report's body: " + e.Message);
        }
        finally
        {
            s_Sending = false;
        }
    }

    /// <summary>The text (secrets masked), then " \n user:" with the account's digest and the two versions.</summary>
    [ScriptHidden]
    public static string Compose(string msg)
        => ReportText.MaskSecrets(msg) + " \n user:" + ReportText.AccountDigest(Preferences.GetString("LasetUserAccount", string.Empty))
            + "    appVer:" + LuaUtils.GetAppVer() + "  resVer:" + LuaUtils.GetResVer();

    private static void DropOld(long now)
    {
        List<string>? old = null;
        foreach (var (digest, time) in m_SendMsgDict)
            if (now - time > m_Interval) (old ??= []).Add(digest);
        if (old is not null) foreach (var digest in old) m_SendMsgDict.Remove(digest);
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(string? str) => ContentPaths.Md5Hex(str ?? string.Empty);

    /// <summary>Hands the composed text to the scripts for the body and posts it to the report address.</summary>
    public static void SendToWed(string? msg, InfoTag infoTag)
    {
        if (Endpoint() is not { } endpoint) return;
        // The scripts' first result only says whether to post: where to is the setting.
        var go = LuaUtils.GetClientLogData(msg ?? string.Empty, (int)infoTag, out var body);
        if (string.IsNullOrEmpty(go)) return;
        HttpRequest.CreateQuietPostRequest(endpoint, body, ShownAddressPrefix + ReportText.HostOnly(endpoint), PostTimeOut);
    }

    // The setting's address when it may be used: HTTPS, or plain HTTP to this machine. Another is refused once in
    // the log, by its host only.
    private static string? Endpoint()
    {
        var endpoint = DevSettings.Current.ReportEndpoint;
        if (string.IsNullOrEmpty(endpoint)) return null;
        if (Uri.TryCreate(endpoint, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))) return endpoint;
        if (s_RefusedEndpoint != endpoint)
        {
            s_RefusedEndpoint = endpoint;
            Engine.Log.Warning("Error reports: the report address " + ReportText.HostOnly(endpoint)
                + " is refused (HTTPS, or plain HTTP to this machine only); nothing is sent");
        }
        return null;
    }

    private static bool IsLoopback(Uri uri)
        => uri.IsLoopback || IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address);

    /// <summary>Forgets the texts sent (for tests).</summary>
    [ScriptHidden]
    public static void ClearSent()
    {
        m_SendMsgDict.Clear();
        s_RefusedEndpoint = null;
    }

    /// <summary>How many texts are in the repeat window's map (for tests).</summary>
    [ScriptHidden]
    public static int SentCount => m_SendMsgDict.Count;
}
