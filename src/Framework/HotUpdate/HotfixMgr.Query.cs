/*
 * Asks a content server which version to fetch, downloads that version's list files, and reports
 * the outcome to script callbacks. HttpRequestHotfixInfo posts the body and hands the reply to
 * OnHotfixInfo, which reads it through ReadInfo and ReadPackage and ends in FinishQuery.
 * LoadMd5File and LoadSvnFile share LoadList, which downloads, checks and moves the file, and
 * EndList, which reports. A missing required field travels as a returned message, a field of the
 * wrong type as a ReplyFormatException, and the scripts get a different failure type for each.
 * Callbacks passed in are owned here and disposed after one use.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Scripting;
using Engine.Storage;

namespace GameFramework;

/// <summary>Failure types of the version query, as the scripts receive them.</summary>
[ScriptBound]
public enum HotfixInfoExceptionType { None = 0, RequestInfoFail = 1, DataFormatError = 2, Unknown = 3 }

// The version query and the two list downloads. Every reply is outside input: whatever arrives, exactly one of
// the two script functions is called. A list is fetched beside the cached one and replaces it only when its
// protected form checks out, so a bad download leaves the old list in place.
public partial class HotfixMgr
{
    /// <summary>Seconds the version query waits for its reply.</summary>
    public int m_HotfixInfoTimeout = HttpRequest.DefaultTimeOut;

    /// <summary>
    /// Holds a callback only from the start of a list load until EndList takes it out. The two
    /// lists have separate pairs, so loading one from a callback of the other does not mix them up.
    /// </summary>
    private ScriptFunction? m_DownloadMd5FinishLuaFunc;
    private ScriptFunction? m_DownloadMd5ExceptionLuaFunc;
    private ScriptFunction? m_DownloadSvnFinishLuaFunc;
    private ScriptFunction? m_DownloadSvnExceptionLuaFunc;

    // A reply field of the wrong JSON type.
    private sealed class ReplyFormatException(string message) : Exception(message);

    /// <summary>
    /// Posts the scripts' JSON body to the content server; finisFunc gets the download templates, the version and
    /// the switches, exceptionFunc a <see cref="HotfixInfoExceptionType"/> (with a text for type 3).
    /// </summary>
    public void HttpRequestHotfixInfo(string? url, string? jsonBodyString, ScriptFunction? finisFunc, ScriptFunction? exceptionFunc)
    {
        if (!HotfixDownloadMgr.IsAllowedAddress(url))
        {
            var refused = "refused address (https only): " + HotfixPaths.Printable(url);
            LogUtil.LogError(refused);
            // FinishQuery calls its second argument and only disposes its first, so failures pass
            // exceptionFunc second.
            FinishQuery(finisFunc, exceptionFunc, f => f.Call((int)HotfixInfoExceptionType.Unknown, refused));
            return;
        }
        HttpRequest.CreatePostRequest(url!, jsonBodyString,
            text => OnHotfixInfo(url!, text, finisFunc, exceptionFunc),
            error =>
            {
                LogUtil.LogError(error);
                FinishQuery(finisFunc, exceptionFunc, f => f.Call((int)HotfixInfoExceptionType.Unknown, error));
            },
            timeOut: m_HotfixInfoTimeout);
    }

    private void OnHotfixInfo(string url, string text, ScriptFunction? finisFunc, ScriptFunction? exceptionFunc)
    {
        LogUtil.Log("返回参数:" + text);
        JsonNode? reply;
        try
        {
            // Malformed JSON ends as type 3 with the parser's message. Well-formed text that is no
            // object, such as null or [], passes here and ends as type 1 below.
            reply = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            QueryFault(url, e.Message, finisFunc, exceptionFunc);
            return;
        }
        if (reply is not JsonObject root || !root.ContainsKey("code"))
        {
            LogUtil.LogError(Url("url: {0} HttpRequest error : 返回信息异常 ", url));
            FinishQuery(finisFunc, exceptionFunc, f => f.Call((int)HotfixInfoExceptionType.RequestInfoFail));
            return;
        }
        try
        {
            // Both 1 and "1" pass as success. Any other integer, such as 0, ends as type 1, while
            // a value that is no integer at all throws and ends as type 3.
            var code = Integer(root["code"], "code");
            if (code != 1)
            {
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "url: {0} HttpRequest error : code返回值不正常  code: {1} ", url, code));
                FinishQuery(finisFunc, exceptionFunc, f => f.Call((int)HotfixInfoExceptionType.RequestInfoFail));
                return;
            }
            // Absent required keys come back as a message and end as type 2. Keys that are present
            // with the wrong type throw past this line and end as type 3.
            var missing = ReadInfo(root, out var info);
            if (missing is not null)
            {
                LogUtil.LogError(Url(missing, url));
                FinishQuery(finisFunc, exceptionFunc, f => f.Call((int)HotfixInfoExceptionType.DataFormatError));
                return;
            }
            // The roles are swapped here: finisFunc is called and exceptionFunc only released. The
            // scripts receive these values by position, and the order differs from that of the
            // HotfixInfo record, so a reordering here changes what they read.
            FinishQuery(exceptionFunc, finisFunc, f => f.CallMulti(info.HotUrls, string.Empty, info.ResVer, info.BranchDir, info.ApkVersion,
                info.ApkUrl, info.HotfixType, info.IsReview, info.VideoPath, info.VideoName, info.VideoVer));
        }
        catch (Exception e) when (e is ReplyFormatException or InvalidOperationException or FormatException or OverflowException or JsonException)
        {
            // Number texts reach this point too: int.Parse gives a FormatException for "abc" and
            // an OverflowException for "3000000000".
            QueryFault(url, e.Message, finisFunc, exceptionFunc);
        }
    }

    private void QueryFault(string url, string message, ScriptFunction? finisFunc, ScriptFunction? exceptionFunc)
    {
        // The message is a format argument, not part of the format, so braces quoted from a JSON
        // reply cannot upset string.Format.
        LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "url: {0} HttpRequest error : {1} ", url, message));
        FinishQuery(finisFunc, exceptionFunc, f => f.Call((int)HotfixInfoExceptionType.Unknown, message));
    }

    private static string Url(string format, string url) => string.Format(CultureInfo.InvariantCulture, format, url);

    // Calls the chosen function (when there is one), then releases both.
    private static void FinishQuery(ScriptFunction? other, ScriptFunction? chosen, Action<ScriptFunction> call)
    {
        // The finally block releases both handles even when the call throws. Each path through the
        // query must come here once, because neither function can be used afterwards.
        try { Guard(chosen, call); }
        finally
        {
            other?.Dispose();
            chosen?.Dispose();
        }
    }

    private readonly record struct HotfixInfo(string[] HotUrls, string ResVer, string BranchDir, string HotfixType, int IsReview,
        string VideoPath, string VideoName, string VideoVer, string ApkVersion, string ApkUrl);

    // The fields in their order; the message of the first one missing, or null with the info read.
    private string? ReadInfo(JsonObject root, out HotfixInfo info)
    {
        // The info stays at its default, with null strings, unless null is returned, so callers
        // must test the result before reading it.
        info = default;
        if (Child(root, "data") is not { } data) return "url: {0} HttpRequest error : 没有data信息 ";
        if (Child(data, "config_info") is not { } configInfo) return "url: {0} HttpRequest error : 没有config_info信息 ";
        if (!configInfo.ContainsKey("hot_url")) return "url: {0} HttpRequest error :config_info 没有hot_url信息 ";
        // Only the presence of puffer_url is required; its value is not read.
        if (!configInfo.ContainsKey("puffer_url")) return "url: {0} HttpRequest error : config_info没有puffer_url信息 ";
        if (Child(configInfo, "data") is not { } infoData) return "url: {0} HttpRequest error : config_info没有data信息 ";
        if (!infoData.ContainsKey("res_ver")) return "url: {0} HttpRequest error : configInfo['data']没有res_ver信息 ";
        if (!infoData.ContainsKey("branch_dir")) return "url: {0} HttpRequest error : configInfo['data']没有branch_dir信息 ";
        if (!infoData.ContainsKey("hotfix_type")) return "url: {0} HttpRequest error : configInfo['data']没有hotfix_type信息 ";
        // The type of hot_url is looked at after the presence checks, so a reply with a bad
        // hot_url and no res_ver is reported as missing res_ver (type 2), not as a wrong type
        // (type 3).
        if (configInfo["hot_url"] is not JsonArray hotUrl) throw new ReplyFormatException("hot_url is not an array");
        var urls = new string[hotUrl.Count];
        for (var i = 0; i < urls.Length; i++) urls[i] = Text(hotUrl[i], "hot_url");
        // An absent is_review counts as 0; "1" and 1 both give 1.
        var isReview = infoData.ContainsKey("is_review") ? Integer(infoData["is_review"], "is_review") : 0;
        // Takes the outer data object, because config_extend_info is a sibling of config_info and
        // not part of the inner data.
        ReadPackage(data, out var apkVersion, out var apkUrl);
        info = new HotfixInfo(urls, Text(infoData["res_ver"], "res_ver"), Text(infoData["branch_dir"], "branch_dir"),
            Text(infoData["hotfix_type"], "hotfix_type"), isReview, Optional(infoData, "video_path"), Optional(infoData, "video_name"),
            Optional(infoData, "video_ver"), apkVersion, apkUrl);
        return null;
    }

    // The package version and address of this channel, sub-channel and package identifier; empty otherwise.
    private void ReadPackage(JsonObject data, out string apkVersion, out string apkUrl)
    {
        apkVersion = string.Empty;
        apkUrl = string.Empty;
        // Package data is optional: when it is absent, empty or not an object, both results stay
        // empty and the query still succeeds.
        if (!data.ContainsKey("config_extend_info") || data["config_extend_info"] is not JsonObject extend || extend.Count == 0) return;
        if (string.IsNullOrEmpty(m_ChannelId) || !extend.TryGetPropertyValue(m_ChannelId, out var entry)) return;
        var subChannel = LuaUtils.HotfixGetSdkChId();
        LogUtil.Log("子渠道ID：" + subChannel);
        // Once the channel has an entry, that entry must be an array; anything else fails the
        // whole query as type 3.
        if (entry is not JsonArray packages) throw new ReplyFormatException("config_extend_info['" + m_ChannelId + "'] is not an array");
        foreach (var node in packages)
        {
            if (node is not JsonObject package || !package.ContainsKey("chId") || !package.ContainsKey("identifier")) continue;
            // The first match wins. The reply's values are trimmed before the comparison, the
            // local ones are not, and case matters. A chId that is a number rather than a text
            // throws instead of being skipped.
            if (Text(package["chId"], "chId").Trim() != subChannel || Text(package["identifier"], "identifier").Trim() != m_Identifier) continue;
            apkVersion = Optional(package, "apkVersion");
            apkUrl = Optional(package, "url");
            return;
        }
    }

    private static JsonObject? Child(JsonObject parent, string name)
    {
        // Null means the key is absent. A key that is present with a JSON null or another type
        // throws, so "data": null is a format fault and not a missing field.
        if (!parent.ContainsKey(name)) return null;
        return parent[name] as JsonObject ?? throw new ReplyFormatException(name + " is not an object");
    }

    /// <summary>
    /// Strict on purpose of type: the number 5 or a JSON null is refused, not converted to text.
    /// </summary>
    private static string Text(JsonNode? node, string name)
        => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : throw new ReplyFormatException(name + " is not a string");

    private static string Optional(JsonObject parent, string name) => parent.ContainsKey(name) ? Text(parent[name], name) : string.Empty;

    // An integer, or a text holding one ("is_review" comes as text).
    private static int Integer(JsonNode? node, string name)
    {
        if (node is JsonValue value)
        {
            // A JSON number with a fraction or outside the int range, such as 1.5 or 3000000000,
            // fails both attempts and throws below. In a text only a leading sign is allowed, so
            // "-1" parses and " 1" does not.
            if (value.TryGetValue<int>(out var number)) return number;
            if (value.TryGetValue<string>(out var text)) return int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        throw new ReplyFormatException(name + " is not an integer");
    }

    // ---------- list files ----------

    /// <summary>Downloads the resource list of a version into the cache (blocking); a bad list leaves the old one.</summary>
    public void LoadMd5File(string? resVersion, ScriptFunction? finishFunc, ScriptFunction? exceptionFunc, int timeout)
    {
        ReplaceHandle(ref m_DownloadMd5FinishLuaFunc, finishFunc);
        ReplaceHandle(ref m_DownloadMd5ExceptionLuaFunc, exceptionFunc);
        var ok = LoadList(MD5_FILE, resVersion, timeout, out var type, out var text);
        // The table read earlier belongs to the old list.
        if (ok) m_ResItemDataType = ResItemDataType.None;
        // The table state is reset before this call, so a finish function that calls
        // UpdateResItemData reads the new list. After a failure the state is kept, since the old
        // list is still the cached one.
        EndList(ok, ref m_DownloadMd5FinishLuaFunc, ref m_DownloadMd5ExceptionLuaFunc, type, text);
    }

    /// <summary>Downloads the revision file of a version into the cache (blocking); a bad file leaves the old one.</summary>
    public void LoadSvnFile(string? resVersion, ScriptFunction? finishFunc, ScriptFunction? exceptionFunc, int timeout)
    {
        ReplaceHandle(ref m_DownloadSvnFinishLuaFunc, finishFunc);
        ReplaceHandle(ref m_DownloadSvnExceptionLuaFunc, exceptionFunc);
        var ok = LoadList(SVN_FILE, resVersion, timeout, out var type, out var text);
        EndList(ok, ref m_DownloadSvnFinishLuaFunc, ref m_DownloadSvnExceptionLuaFunc, type, text);
    }

    private static void EndList(bool ok, ref ScriptFunction? finish, ref ScriptFunction? exception, DownloadExceptionType type, string text)
    {
        // The fields are emptied before the call. A callback may then start another load, and the
        // handles that load stores are not disposed by the finally block below.
        var f = finish;
        var x = exception;
        finish = null;
        exception = null;
        try
        {
            if (ok) Guard(f, fn => fn.Call());
            else Guard(x, fn => fn.Call((int)type, text));
        }
        finally
        {
            f?.Dispose();
            x?.Dispose();
        }
        // Runs after the exception function has returned, and for every kind of failure, a full
        // disk included.
        if (!ok) HotfixDownloadMgr.Instance.ChangeCdnUrl();
    }

    private static bool LoadList(string name, string? resVersion, int timeout, out DownloadExceptionType type, out string text)
    {
        type = DownloadExceptionType.None;
        text = string.Empty;
        var downloads = HotfixDownloadMgr.Instance;
        var url = downloads.GetResCdnUrl(resVersion, name);
        if (url is null)
        {
            type = DownloadExceptionType.Unknown;
            text = "没有可用的下载地址";
            return false;
        }
        Log.Info(url);
        var target = CachePath(name);
        // The temporary file lies in the same folder as the target, so the last step is a move and
        // not a second transfer.
        var beside = target + ".download";
        var failedType = DownloadExceptionType.None;
        var failedText = string.Empty;
        var finished = false;
        // The call blocks, so the locals set by the two callbacks can be read straight after it.
        // The finish flag alone decides success.
        downloads.DownloadAction(url, beside, string.Empty, (_, _) => finished = true,
            (_, _, t, m) => { failedType = t; failedText = m; }, timeout, -1, true);
        // The list's progress entry would count in a resource download's progress.
        lock (downloads.m_DownloadLockObj)
        {
            downloads.m_DownloadingList.Remove(string.Empty);
            downloads.m_DownloadingSizeDict.Remove(string.Empty);
        }
        if (!finished)
        {
            PathUtil.DeleteFile(beside);
            type = failedType;
            text = failedText;
            return false;
        }
        // Reads through FileEncrypt directly, so deleting a bad file is left to this method. An
        // empty resource list is refused as well, because it would replace a usable one; an empty
        // revision file is accepted.
        var check = FileEncrypt.Instance.ReadEncrypt(beside, out var tamper);
        if (tamper != 0 || (name == MD5_FILE && string.IsNullOrEmpty(check)))
        {
            PathUtil.DeleteFile(beside);
            type = DownloadExceptionType.Md5Error;
            text = string.Format(CultureInfo.InvariantCulture, "列表文件校验失败 url:{0}", url);
            Log.Error(text);
            return false;
        }
        try
        {
            // Up to this move the cached list is untouched, so each earlier return leaves it
            // usable.
            AtomicFile.Move(beside, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PathUtil.DeleteFile(beside);
            // A full disk has its own type, so the scripts can tell it from other file errors.
            type = DiskErrors.IsDiskFull(e) ? DownloadExceptionType.DownloadDiskFull : DownloadExceptionType.Unknown;
            text = string.Format(CultureInfo.InvariantCulture, "路径:{0} 说明:{1}", target, e.Message);
            return false;
        }
    }
}
